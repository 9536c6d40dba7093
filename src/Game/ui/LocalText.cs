using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Keeps a text in the player's language: it fills the text from its phrase, and again whenever
/// the language changes (at once while shown, else when next shown). Code that writes another
/// text into the widget takes it over: the phrase is then left alone.
/// </summary>
public sealed class LocalText : Component
{
    private UiText text = null!;
    private Phrase phrase;
    private string shown = "";
    private int version = -1;

    /// <summary>Shows <paramref name="phrase"/> in <paramref name="label"/>, in the player's language from now on.</summary>
    public static void Show(UiText label, Phrase phrase)
    {
        if (phrase.IsLiteral)
        {
            label.Text = phrase.Literal;
            return;
        }
        var local = label.Object.Get<LocalText>() ?? label.Object.Add<LocalText>();
        local.text = label;
        local.phrase = phrase;
        local.Fill();
    }

    /// <summary>The phrase shown, or null once other text took the widget over.</summary>
    public Phrase? Current => text.Text == shown ? phrase : (Phrase?)null;

    protected override void OnEnabled()
    {
        Words.Current.Changed.Add(Refresh);
        Refresh();
    }

    protected override void OnDisabled() => Words.Current.Changed.Remove(Refresh);

    private void Refresh()
    {
        if (text is null || text.Text != shown || version == Words.Current.Version) return;
        Fill();
    }

    private void Fill()
    {
        var words = Words.Current;
        shown = text.Text = words.Render(phrase);
        version = words.Version;
    }
}
