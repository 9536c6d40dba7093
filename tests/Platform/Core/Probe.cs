using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

/// <summary>A behaviour that writes every step it receives into a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Label = "";

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");
    protected internal override void OnEnabled() => Journal.Add($"{Label}.enable");
    protected internal override void OnStart() => Journal.Add($"{Label}.start");
    protected internal override void OnUpdate() => Journal.Add($"{Label}.update");
    protected internal override void OnLateUpdate() => Journal.Add($"{Label}.late");
    protected internal override void OnDisabled() => Journal.Add($"{Label}.disable");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroy");
    protected internal override void OnQuit() => Journal.Add($"{Label}.quit");
}

/// <summary>Overrides only the update step: the base's update must no longer run.</summary>
public sealed class ReplacingProbe : Probe
{
    protected internal override void OnUpdate() => Journal.Add($"{Label}.own-update");
}

public sealed class Counter : Component
{
    public int Calls;
    public void Tick() => Calls++;
    private void Hidden() => Calls += 100;
}
