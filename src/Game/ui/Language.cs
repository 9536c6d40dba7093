using Dunerush.Platform;
namespace Dunerush.Gameplay;

/// <summary>A language the game speaks: its code (the name of its file under content/lang), its own name for itself, and its reading direction.</summary>
public sealed record Language(string Code, string Name, bool RightToLeft = false)
{
    public const string English = "en";

    /// <summary>Every language, in the order the settings list them.</summary>
    [ProcessWide("The languages the game ships: a fixed table, never written.")]
    public static readonly Language[] All =
    [
        new("en", "English"),
        new("es", "Español"),
        new("pt-BR", "Português (Brasil)"),
        new("fr", "Français"),
        new("de", "Deutsch"),
        new("it", "Italiano"),
        new("pl", "Polski"),
        new("tr", "Türkçe"),
        new("ru", "Русский"),
        new("ar", "العربية", RightToLeft: true),
    ];

    /// <summary>The language of a code, or null when the game does not speak it.</summary>
    public static Language? Of(string? code) => Array.Find(All, l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The language a system locale names ("de_DE.UTF-8", "pt-BR", "sr@latin", "C"), or null when the
    /// game does not speak it: the language and region first, then the language alone, so any
    /// Portuguese reads Brazilian Portuguese.
    /// </summary>
    public static Language? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        name = name.Replace('_', '-');
        if (Of(name) is { } exact) return exact;
        var dash = name.IndexOf('-');
        var language = dash >= 0 ? name[..dash] : name;
        if (language.Length is < 2 or > 3) return null;
        return Of(language) ?? Array.Find(All, l => l.Code.StartsWith(language + "-", StringComparison.OrdinalIgnoreCase));
    }
}
