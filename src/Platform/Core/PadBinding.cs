namespace Dunerush.Platform;

/// <summary>A gamepad button that means an action.</summary>
public readonly record struct PadBinding(PadButton Button, InputAction Action);
