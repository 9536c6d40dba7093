using System.Text;
using System.Text.RegularExpressions;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// One language's texts, read from its file content/lang/&lt;code&gt;.txt: one "key = text" a line,
/// "#" starts a comment line, "\n" in a text starts a new line on screen, and {name} marks a value
/// the game puts in. The files are plain UTF-8 text, for translators to edit.
/// </summary>
public sealed partial class WordTable
{
    private readonly Dictionary<string, string> texts;

    private WordTable(string code, Dictionary<string, string> texts) => (Code, this.texts) = (code, texts);

    public string Code { get; }

    public IReadOnlyDictionary<string, string> Texts => texts;

    public string? Find(string key) => texts.GetValueOrDefault(key);

    [ProcessWide("Each language's table, read once from the shipped files under this lock and shared by every world; a table never changes once read.")]
    private static readonly Dictionary<string, WordTable> loaded = new();

    /// <summary>The table of a language, read once per run.</summary>
    public static WordTable Load(string code)
    {
        lock (loaded)
        {
            if (!loaded.TryGetValue(code, out var table)) loaded[code] = table = Parse(code, Resources.LoadText("lang/" + code));
            return table;
        }
    }

    /// <summary>Reads a table; a line that is not "key = text", or a key given twice, is an error naming its line.</summary>
    public static WordTable Parse(string code, string file)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = file.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (i == 0) line = line.TrimStart('\uFEFF');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var equals = line.IndexOf('=');
            var key = equals > 0 ? line[..equals].Trim() : "";
            if (!KeyShape().IsMatch(key)) throw new InvalidDataException($"lang/{code}.txt line {i + 1}: not \"key = text\".");
            if (!texts.TryAdd(key, Unescape(line[(equals + 1)..].Trim()))) throw new InvalidDataException($"lang/{code}.txt line {i + 1}: \"{key}\" is there twice.");
        }
        return new WordTable(code, texts);
    }

    /// <summary>The names of the values a text takes, in order of first appearance.</summary>
    public static IEnumerable<string> Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Groups[1].Value).Distinct();

    private static string Unescape(string text)
    {
        if (!text.Contains('\\')) return text;
        var s = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 1 < text.Length && text[i + 1] is 'n' or '\\')
            {
                s.Append(text[++i] == 'n' ? '\n' : '\\');
                continue;
            }
            s.Append(text[i]);
        }
        return s.ToString();
    }

    [GeneratedRegex(@"^[a-z0-9_]+(\.[a-z0-9_]+)*$")]
    private static partial Regex KeyShape();

    [GeneratedRegex(@"\{([a-z0-9_]+)\}")]
    internal static partial Regex Placeholder();
}
