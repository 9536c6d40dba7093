namespace Dunerush.Platform;

/// <summary>
/// Keeps its object's children in their own left-to-right order when the canvas is mirrored for a
/// right-to-left reader: things that stand for real directions, such as a swipe's arrows.
/// </summary>
public sealed class UiKeepDirection : Component;
