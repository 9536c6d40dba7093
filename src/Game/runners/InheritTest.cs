namespace Dunerush.Gameplay;

/// <summary>A runner body that neither registers, hides nor moves; every other operation is the runner's own.</summary>
public class InheritTest : PlayerController
{
    protected override void OnStart() { }

    protected override void OnUpdate() { }
}
