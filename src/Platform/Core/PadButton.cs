namespace Dunerush.Platform;

/// <summary>Gamepad buttons by place, as on most pads (South is A on an Xbox pad, Cross on a PlayStation one).</summary>
public enum PadButton
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    South,
    East,
    West,
    North,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
}
