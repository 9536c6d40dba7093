using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The praise text for a close dodge: each time its object is enabled it picks a phrase, pops in
/// from <see cref="scaleFrom"/> and then rises to the height of <see cref="posTo"/>, fading out
/// whole as it ends the rise. A new request restarts it from its rest position, even while the last
/// one is still running.
/// </summary>
public class AppreciationAnim : Component
{
    public UiText textComponent = null!;
    public Vector3 scaleFrom = new(0.3f, 0.3f, 1f);
    public Vector3 posTo;
    public string[] appreciationText = [];
    public Vector3 startPos;
    private Tween tweenerScale;
    private Tween tweenerMove;

    /// <summary>Seconds after the request when the fade begins, and how long it takes: it ends with the rise.</summary>
    public float fadeAfter = 0.9f;
    public float fadeSeconds = 0.6f;

    private float shown;
    private Color? textColor;
    private UiOutline? edge;
    private Color edgeColor;

    // The praise stays hidden until the screen manager asks for it.
    protected override void OnStart()
    {
        startPos = textComponent.Transform.LocalPosition;
        Object.SetEnabled(false);
    }

    protected override void OnEnabled() => ShowAppreciationTxt();

    public void ShowAppreciationTxt()
    {
        // The phrases are keys of the language files: the praise reads in the player's language.
        LocalText.Show(textComponent, Phrase.Of(RandomTextForAppreciate()));
        tweenerScale.Kill();
        tweenerMove.Kill();
        var t = textComponent.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = startPos;
        shown = 0f;
        Fade(1f);
        // With less motion asked for, the praise stands still where it shows and only fades.
        if (Motion.IsReduced) return;
        tweenerScale = World.Tweens.Scale(t, scaleFrom, 0.5f).AsFrom();
        tweenerMove = World.Tweens.MoveY(t, posTo.Y, 1f).WithDelay(0.5f);
    }

    /// <summary>How opaque the praise is now, from 1 while it pops and rises to 0 once it has faded.</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnUpdate()
    {
        if (Opacity <= 0f) return;
        shown += World.Delta;
        Fade(Math.Clamp(1f - (shown - fadeAfter) / fadeSeconds, 0f, 1f));
    }

    private void Fade(float alpha)
    {
        if (textColor is null)
        {
            textColor = textComponent.Color;
            edge = textComponent.Object.Get<UiOutline>();
            edgeColor = edge?.Color ?? default;
        }
        Opacity = alpha;
        textComponent.Color = textColor.Value.WithAlpha(textColor.Value.A * alpha);
        if (edge is not null) edge.Color = edgeColor.WithAlpha(edgeColor.A * alpha);
    }

    public string RandomTextForAppreciate() => appreciationText[Object.World.Random.Next(0, appreciationText.Length)];
}
