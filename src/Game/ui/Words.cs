using System.Globalization;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The language a world's screens speak and its texts. It starts as the player chose it (kept in
/// the preferences), else as the system's language the host found, else English; choosing another
/// changes every text on the screens at once and mirrors the layout for a right-to-left language.
/// A key the language lacks falls back to English. Log lines, files and the command line stay English.
/// </summary>
public sealed class Words
{
    /// <summary>The preference that keeps the player's choice: a language code.</summary>
    public const string PreferenceKey = "Language";

    private World? world;
    private Language language = Language.All[0];
    private WordTable table = null!;
    private WordTable english = null!;

    /// <summary>Raised after the language changed: texts shown fill themselves again.</summary>
    public readonly HandlerList Changed = new();

    /// <summary>The words of the world this thread runs.</summary>
    public static Words Current => Of(World.Services);

    public static Words Of(World world)
    {
        var words = world.Local<Words>();
        if (words.world is null) words.Attach(world);
        return words;
    }

    /// <summary>The words of one language, apart from any world: for texts made outside a game.</summary>
    public static Words For(Language language)
    {
        var words = new Words { english = WordTable.Load(Language.English) };
        words.Use(language);
        return words;
    }

    public Language Language => language;

    /// <summary>Counts the changes of language, so a text can tell that it was filled in another.</summary>
    public int Version { get; private set; }

    private void Attach(World owner)
    {
        world = owner;
        english = WordTable.Load(Language.English);
        Use(Language.Of(owner.Preferences.GetText(PreferenceKey, "")) ?? Language.FromLocale(PlayOptions.Of(owner).SystemLanguage) ?? Language.All[0]);
    }

    /// <summary>The player's choice: used at once and kept.</summary>
    public void Choose(Language chosen)
    {
        world!.Preferences.SetText(PreferenceKey, chosen.Code);
        if (chosen == language) return;
        Use(chosen);
        world.Log.Write("Language " + chosen.Code);
        Changed.Raise();
    }

    private void Use(Language chosen)
    {
        language = chosen;
        table = WordTable.Load(chosen.Code);
        Version++;
        ApplyDirection();
    }

    /// <summary>Lays the widgets out in the language's reading direction; the screens call it once the widget system is there.</summary>
    public void ApplyDirection()
    {
        if (world?.FindSystem<UiSystem>() is { } ui) ui.RightToLeft = language.RightToLeft;
    }

    /// <summary>The text under a key in the current language, English where it has none, the key itself where neither has.</summary>
    public string Get(string key) => table.Find(key) ?? english.Find(key) ?? key;

    public string Render(Phrase phrase)
    {
        if (phrase.Key is not { } key) return phrase.Literal;
        var text = Get(key);
        if (phrase.Values is not { } values) return text;
        return WordTable.Placeholder().Replace(text, m =>
        {
            foreach (var (name, value) in values)
                if (name == m.Groups[1].Value) return Show(value);
            return m.Value;
        });
    }

    /// <summary>A number with one decimal and the language's decimal mark: 31.3 reads 31,3 in German.</summary>
    public string Decimal(double value)
    {
        var text = Math.Round(value, 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture);
        return text.Replace(".", Get("number.decimal"));
    }

    /// <summary>A race time to a tenth of a second, "31.3 s", or minutes and seconds from a minute on, "1:04.5".</summary>
    public Phrase Seconds(float seconds)
    {
        var tenths = (int)MathF.Round(seconds * 10f);
        if (tenths < 600) return Phrase.Of("time.seconds", ("seconds", tenths / 10.0));
        var rest = Decimal(tenths % 600 / 10.0);
        return Phrase.Of("time.minutes", ("minutes", tenths / 600), ("seconds", rest.Length < 4 ? "0" + rest : rest));
    }

    private string Show(object value) => value switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => Decimal(f),
        double d => Decimal(d),
        Phrase p => Render(p),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
