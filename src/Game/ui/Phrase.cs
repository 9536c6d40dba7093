namespace Dunerush.Gameplay;

/// <summary>
/// A text as a screen shows it: either words looked up by key in the player's language, with the
/// values they take, or a literal (a name, a number, a sign) shown as it stands. A string converts
/// to a literal, so a widget's text may be either.
/// </summary>
/// <remarks>
/// A value is shown as it is for a string, in plain digits for an integer, with one decimal and
/// the language's mark for a float or double, and in the language for a nested phrase.
/// </remarks>
public readonly record struct Phrase(string? Key, string Literal, (string Name, object Value)[]? Values)
{
    public static implicit operator Phrase(string literal) => new(null, literal, null);

    /// <summary>The words under <paramref name="key"/>, with their values.</summary>
    public static Phrase Of(string key, params (string Name, object Value)[] values) => new(key, "", values.Length == 0 ? null : values);

    public bool IsLiteral => Key is null;

    /// <summary>The text in the current language.</summary>
    public override string ToString() => Words.Current.Render(this);

    /// <summary>The text in the language of <paramref name="words"/>.</summary>
    public string ToString(Words words) => words.Render(this);
}
