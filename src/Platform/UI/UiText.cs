namespace Dunerush.Platform;

/// <summary>A line or block of text. Labels let presses through by default, to the button beneath.</summary>
public sealed class UiText : Widget
{
    private string text = "";

    public UiText() => CatchesPointer = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in canvas units; lines are 1.15 times that apart.</summary>
    public float Size { get; set; } = 48f;

    public UiAlign Alignment { get; set; } = UiAlign.Centre;

    /// <summary>The alignment as drawn: left and right swap where the layout is mirrored for a right-to-left reader.</summary>
    public UiAlign DrawnAlignment => Rect.Mirrored && (int)Alignment % 3 != 1 ? (UiAlign)((int)Alignment / 3 * 3 + 2 - (int)Alignment % 3) : Alignment;

    /// <summary>Breaks lines at spaces to fit the width; otherwise only at line breaks in the text.</summary>
    public bool Wrap { get; set; }

    public bool Bold { get; set; }

    /// <summary>Set while a text input field shows its caret after this text.</summary>
    public bool ShowsCaret { get; internal set; }

    /// <summary>Set while a text input field has this whole text selected: drawn highlighted.</summary>
    public bool ShowsSelection { get; internal set; }
}
