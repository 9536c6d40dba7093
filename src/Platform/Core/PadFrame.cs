using System.Numerics;

namespace Dunerush.Platform;

/// <summary>One gamepad in one frame: the buttons that went down and the left stick (x right, y down, each -1 to 1).</summary>
public readonly record struct PadFrame(int Id, IReadOnlyCollection<PadButton> Pressed, Vector2 Stick);
