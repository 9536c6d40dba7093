namespace Dunerush.Platform;

/// <summary>A key that means an action. <see cref="Shift"/>: null for either, else whether Shift must be held.</summary>
public readonly record struct KeyBinding(Key Key, InputAction Action, bool? Shift = null, bool WhileTyping = false);
