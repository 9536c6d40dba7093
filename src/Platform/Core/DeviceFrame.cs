namespace Dunerush.Platform;

/// <summary>
/// What the devices did since the last frame: keys that went down, whether Shift is held, whether
/// a text field is taking the typing (then only keys bound <see cref="KeyBinding.WhileTyping"/>
/// count, so a name with an A or a space in it steers nothing), and every connected gamepad.
/// </summary>
public readonly record struct DeviceFrame(IReadOnlyCollection<Key> KeysPressed, bool Shift, bool Typing, IReadOnlyList<PadFrame> Pads);
