using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The one short line the game-play window shows when a power is refused ("Unlocks at level 6"):
/// it stays a moment, then fades. A new refusal replaces the line and starts it over.
/// </summary>
public class PowerNote : Component
{
    /// <summary>The shown line's box; hidden while there is nothing to say.</summary>
    public SceneObject note = null!;
    public UiText text = null!;
    public UiImage? back;
    public float showSeconds = 2.2f;
    public float fadeSeconds = 0.4f;

    private float left;
    private Color textColor;
    private Color backColor;
    private UiOutline? edge;
    private Color edgeColor;
    private bool isCaptured;

    // The authored colours, which the fade scales; taken before the first fade touches them.
    private void Capture()
    {
        if (isCaptured) return;
        isCaptured = true;
        textColor = text.Color;
        edge = text.Object.Get<UiOutline>();
        edgeColor = edge?.Color ?? default;
        backColor = back?.Color ?? default;
    }

    protected override void OnEnabled()
    {
        RacePowers.OnRefused += Show;
        Hide();
    }

    protected override void OnDisabled() => RacePowers.OnRefused -= Show;

    public bool IsShowing => note.IsEnabled;

    public void Show(Phrase line)
    {
        LocalText.Show(text, line);
        left = showSeconds + fadeSeconds;
        Fade(1f);
        note.SetEnabled(true);
    }

    private void Hide()
    {
        left = 0f;
        note.SetEnabled(false);
    }

    // Real time: the line is for the player, so it fades the same while the race is held.
    protected override void OnUpdate()
    {
        if (left <= 0f) return;
        left -= World.UnscaledDelta;
        if (left <= 0f) Hide();
        else Fade(MathF.Min(1f, left / fadeSeconds));
    }

    private void Fade(float alpha)
    {
        Capture();
        text.Color = textColor.WithAlpha(textColor.A * alpha);
        if (edge is not null) edge.Color = edgeColor.WithAlpha(edgeColor.A * alpha);
        if (back is not null) back.Color = backColor.WithAlpha(backColor.A * alpha);
    }
}
