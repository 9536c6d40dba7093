using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Runs the controls card: shows each action's key and gamepad button, and after a press on one
/// catches the next key or button pressed for it. The other device's press, or five seconds
/// without one, leaves the binding as it was; a key another action uses is refused with its name.
/// </summary>
public class ControlsCard : Component
{
    /// <summary>How long the card waits for a new key or button, in seconds of the wall clock.</summary>
    public const float CatchSeconds = 5f;

    public InputAction[] actions = [];
    public UiText[] keyTexts = [];
    public UiText[] padTexts = [];
    public UiText status = null!;

    private int catching = -1;
    private bool catchingPad;
    private float caughtBy;

    /// <summary>The row waiting for its new key or button, or -1.</summary>
    public int Catching => catching;

    protected override void OnEnabled()
    {
        catching = -1;
        ShowAll();
        LocalText.Show(status, Phrase.Of("controls.hint"));
    }

    protected override void OnDisabled()
    {
        catching = -1;
        World.Bindings.StopCatching();
    }

    /// <summary>A press on a row's key (or pad) cell: the next key (or button) pressed becomes its binding.</summary>
    public void Catch(int row, bool pad)
    {
        ShowAll();
        (catching, catchingPad, caughtBy) = (row, pad, World.UnscaledSinceStart + CatchSeconds);
        LocalText.Show(pad ? padTexts[row] : keyTexts[row], Phrase.Of("controls.press"));
        LocalText.Show(status, Phrase.Of("controls.hint"));
        World.Bindings.StartCatching();
    }

    public void ResetToDefaults()
    {
        catching = -1;
        World.Bindings.StopCatching();
        Controls.Of(World).ResetToDefaults();
        ShowAll();
        LocalText.Show(status, Phrase.Of("controls.hint"));
    }

    protected override void OnUpdate()
    {
        if (catching < 0) return;
        var bindings = World.Bindings;
        if (bindings.TakeCaught() is not { } caught)
        {
            if (World.UnscaledSinceStart < caughtBy && bindings.IsCatching) return;
            Done();
            return;
        }
        var action = actions[catching];
        var controls = Controls.Of(World);
        InputAction? taken = null;
        if (!catchingPad && caught.Key is { } key && !controls.Bind(action, key)) taken = bindings.ActionOf(key);
        if (catchingPad && caught.Button is { } button && !controls.Bind(action, button)) taken = bindings.ActionOf(button);
        Done();
        if (taken is { } other) LocalText.Show(status, Phrase.Of("controls.taken", ("action", Controls.ActionName(other))));
    }

    private void Done()
    {
        catching = -1;
        World.Bindings.StopCatching();
        ShowAll();
    }

    private void ShowAll()
    {
        var controls = Controls.Of(World);
        for (var i = 0; i < actions.Length; i++)
        {
            LocalText.Show(keyTexts[i], controls.KeyName(actions[i]));
            LocalText.Show(padTexts[i], controls.ButtonName(actions[i]));
        }
    }
}
