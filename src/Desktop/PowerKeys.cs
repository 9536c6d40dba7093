using Dunerush.Game;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>The number keys 1 to 4 use the power of that number, as its button on the game-play screen does.</summary>
internal sealed class PowerKeys
{
    private static readonly (KeyboardKey top, KeyboardKey pad)[] keys =
    [
        (KeyboardKey.One, KeyboardKey.Kp1),
        (KeyboardKey.Two, KeyboardKey.Kp2),
        (KeyboardKey.Three, KeyboardKey.Kp3),
        (KeyboardKey.Four, KeyboardKey.Kp4),
    ];

    public void Feed(World world)
    {
        // A digit typed into the name field is part of the name.
        if (world.FindSystem<UiSystem>()?.Focused is not null || GameManager.instance is not { } manager) return;
        for (var k = 0; k < keys.Length; k++)
            if (Raylib.IsKeyPressed(keys[k].top) || Raylib.IsKeyPressed(keys[k].pad)) manager.UsePower(k + 1);
    }
}
