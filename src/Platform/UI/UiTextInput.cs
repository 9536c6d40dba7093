using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A one-line text field. A press focuses it; while focused it takes typed characters, backspace and
/// enter from <see cref="UiInput"/>. Enter, a press anywhere else, or the field going away ends the
/// edit, which calls <see cref="OnEndEdit"/> with the text.
/// </summary>
public sealed class UiTextInput : UiControl
{
    private string text = "";
    private int characterLimit;
    private UiText? display;
    private SceneObject? placeholder;

    /// <summary>Called with the text each time an edit ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>The content; longer text is cut to the character limit.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? "");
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

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private void Show()
    {
        if (display.Alive())
        {
            display!.Text = text;
            display.ShowsCaret = IsFocused;
        }
        if (placeholder.Alive()) placeholder!.SetActive(text.Length == 0 && !IsFocused);
    }

    private protected override void PointerDown(Vector2 canvasPoint) => Object.World.System<UiSystem>().Focus(this);

    internal void BeginEdit()
    {
        IsFocused = true;
        Show();
    }

    internal void EndEdit(bool notify)
    {
        if (!IsFocused) return;
        IsFocused = false;
        Show();
        if (notify) OnEndEdit.Invoke(text);
    }

    internal void Type(char c)
    {
        if (char.IsControl(c)) return;
        if (characterLimit > 0 && text.Length >= characterLimit) return;
        text += c;
        Show();
    }

    internal void Erase()
    {
        if (text.Length == 0) return;
        var cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        text = text[..^cut];
        Show();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Object.World.FindSystem<UiSystem>()?.Unfocus(this);
    }
}
