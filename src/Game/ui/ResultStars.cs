using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// On the pass window: as it opens, the stars this race earned light one after another, each with
/// a pop and a chime a step higher than the last; the stars not earned stay dim.
/// </summary>
public class ResultStars : Component
{
    /// <summary>Seconds from the window opening to the first star, and between stars.</summary>
    public const float FirstDelay = 0.45f;
    public const float Between = 0.4f;

    /// <summary>How big a star starts its pop, shrinking to its own size.</summary>
    public const float PopScale = 1.7f;

    public UiImage[] stars = [];

    /// <summary>The colour of a star not (yet) lit.</summary>
    public Color dim = Color.White;

    private int earned;
    private Tween pop;

    /// <summary>How many stars are lit so far.</summary>
    public int Lit { get; private set; }

    /// <summary>How many stars this opening lights in all.</summary>
    public int Earned => earned;

    protected override void OnEnabled()
    {
        earned = Math.Clamp(GameManager.instance?.raceStars ?? 0, 0, stars.Length);
        Lit = 0;
        foreach (var star in stars)
        {
            star.Color = dim;
            star.Transform.LocalScale = Vector3.One;
        }
        if (earned > 0) CallLater(nameof(LightNext), FirstDelay);
    }

    protected override void OnDisabled()
    {
        CancelCall(nameof(LightNext));
        pop.Kill();
    }

    private void LightNext()
    {
        var star = stars[Lit];
        star.Color = Color.White;
        pop.Kill();
        pop = World.Tweens.Scale(star.Transform, PopScale, 0.3f).AsFrom().WithEase(Ease.OutQuad);
        AudioManager.Instance.PlayStarSound(Lit);
        Lit++;
        if (Lit < earned) CallLater(nameof(LightNext), Between);
    }
}
