using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A one-line text field. A press focuses it; while focused it takes typed characters, backspace and
/// enter from <see cref="TextInputQueue"/>. Enter, a press anywhere else, or the field going away ends the
/// edit, which calls <see cref="OnEndEdit"/> with the text. The field holds one line of
/// <see cref="FieldText"/>: its limit counts characters as a reader sees them. A typed character
/// the window's font cannot draw (<see cref="UiSystem.CanDraw"/>) is refused with the marks that follow it.
/// Focusing the field selects its whole text, as <see cref="SelectAll"/> does: the next character
/// typed replaces it and backspace clears it, so a default text is not typed onto.
/// </summary>
public sealed class UiTextInput : UiControl
{
    private string text = "";
    private int characterLimit;
    private UiText? display;
    private SceneObject? placeholder;
    private char pendingHigh;
    private bool refusing;
    private bool allSelected;

    /// <summary>Called with the text each time an edit ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>The whole text is selected: typing replaces it.</summary>
    public bool IsAllSelected => allSelected;

    /// <summary>The content; what a field cannot hold is dropped and longer text is cut to the character limit.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? "");
            refusing = false;
            allSelected = false;
            Show();
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A character limit is 0 (none) or more.");
            characterLimit = value;
            Text = text;
        }
    }

    /// <summary>The text widget that shows the content.</summary>
    public UiText? Display
    {
        get => display;
        set { display = value; Show(); }
    }

    /// <summary>Shown instead while the field is empty and not focused.</summary>
    public SceneObject? Placeholder
    {
        get => placeholder;
        set { placeholder = value; Show(); }
    }

    private string Limit(string s) => FieldText.Fit(s, characterLimit);

    private void Show()
    {
        if (display.Alive())
        {
            display!.Text = text;
            display.ShowsCaret = IsFocused;
            display.ShowsSelection = IsFocused && allSelected;
        }
        if (placeholder.Alive()) placeholder!.SetEnabled(text.Length == 0 && !IsFocused);
    }

    public UiTextInput() => Focusable = true;

    // The press that focuses the field selects its text; a press in a field already being edited
    // puts the caret back after the text, to add to it.
    private protected override void PointerDown(Vector2 canvasPoint)
    {
        if (IsFocused)
        {
            allSelected = false;
            Show();
            return;
        }
        Object.World.System<UiSystem>().Focus(this);
    }

    internal override void Activate() => Object.World.System<UiSystem>().Focus(this);

    internal void BeginEdit()
    {
        IsFocused = true;
        allSelected = text.Length > 0;
        Show();
    }

    /// <summary>Selects the whole text of the focused field; nothing to select in an empty one.</summary>
    public void SelectAll()
    {
        if (!IsFocused) return;
        allSelected = text.Length > 0;
        Show();
    }

    // Typing or erasing over a selection first takes the selected text away.
    private void TakeSelection()
    {
        if (!allSelected) return;
        allSelected = false;
        text = "";
        refusing = false;
        Show();
    }

    internal void EndEdit(bool notify)
    {
        if (!IsFocused) return;
        IsFocused = false;
        allSelected = false;
        pendingHigh = default;
        refusing = false;
        Show();
        if (notify) OnEndEdit.Invoke(text);
    }

    internal void Type(char c)
    {
        // Characters beyond the first plane come as two halves; the first waits for the second.
        if (char.IsHighSurrogate(c))
        {
            pendingHigh = c;
            return;
        }
        string typed;
        if (char.IsLowSurrogate(c))
        {
            if (pendingHigh == default) return;
            typed = new string([pendingHigh, c]);
        }
        else
        {
            typed = c.ToString();
        }
        pendingHigh = default;
        // A character the field refuses leaves the selection as it was.
        if (Object.World.FindSystem<UiSystem>()?.CanDraw is { } canDraw && !canDraw(char.ConvertToUtf32(typed, 0)))
        {
            refusing = true;
            return;
        }
        TakeSelection();
        var grown = FieldText.Fit(text + typed, 0);
        var count = FieldText.Count(grown);
        if (characterLimit > 0 && count > characterLimit)
        {
            refusing = true;
            return;
        }
        // Marks and joiners that follow a refused character belong to it, not to the last one kept.
        if (refusing && count == FieldText.Count(text)) return;
        refusing = false;
        if (grown == text) return;
        text = grown;
        Show();
    }

    /// <summary>Removes the last character whole: a letter with its accents, an emoji sequence, a flag.</summary>
    internal void Erase()
    {
        pendingHigh = default;
        refusing = false;
        if (allSelected)
        {
            TakeSelection();
            return;
        }
        if (text.Length == 0) return;
        text = text[..FieldText.LastCharacterStart(text)];
        Show();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Object.World.FindSystem<UiSystem>()?.Unfocus(this);
    }
}
