using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Rides on the praise text: plays the positive cue with every praise, and puts the praise away
/// when its screen closes, so the next race does not open with the last phrase. The praise's
/// first enabling comes with its screen's first showing, before it hides itself, so it is silent.
/// </summary>
public class PraiseCue : Component
{
    private int enablings;

    protected override void OnEnabled()
    {
        if (enablings++ > 0) AudioManager.Instance.PlayJumperSaveSound();
    }

    protected override void OnDisabled() => Object.SetEnabled(false);
}
