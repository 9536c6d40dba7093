namespace Dunerush.Platform;

/// <summary>Which way a slider's fill grows as its value rises.</summary>
public enum UiSliderDirection
{
    LeftToRight,
    BottomToTop,
}
