/*
 * Names the easing curves; an unset value is OutQuad, not Linear.
 */
namespace Dunerush.Platform;

public enum Ease { OutQuad, InOutSine, Linear }
