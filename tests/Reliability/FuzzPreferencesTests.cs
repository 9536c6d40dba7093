/*
 * Writes damaged preference files and checks that the store either loads each one untouched or
 * moves it aside and starts empty. ValidFiles has the store produce good files, Tokens finds the
 * byte span of their JSON tokens, and Damage uses those spans to break a copy in a chosen way. The
 * test then writes the result to the store's path, reloads and looks at the file, the log and the
 * keys. The cases share one path and one random sequence, so they must run in order and each must
 * clear up after itself.
 */
using System.Text;
using System.Text.Json;
using Dunerush.Platform;
using Dunerush.Tests.Support;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

public sealed class FuzzPreferencesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = FuzzRun.NewFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Taken in turn by case number. A name must match a case label in Damage, except the last,
    /// which is handled by the default branch. The huge file damage is left out because the test
    /// picks it itself, less often.
    /// </summary>
    private static readonly string[] Damages =
        ["truncation", "bit flips", "byte writes", "wrong type", "huge number", "deep nesting", "duplicate",
         "bad text", "token dropped", "tokens swapped", "text inserted"];

    /// <summary>
    /// Pasted in as raw JSON text, which is why strings carry their own quotes. Some are valid
    /// values of another type; others, such as 0x10 or NaN, are not JSON.
    /// </summary>
    private static readonly string[] Replacements =
        ["\"x\"", "1", "-7", "1.5", "true", "false", "null", "[]", "{}", "[1,2]", "{\"a\":1}", "\"\"", "0x10", "NaN", "Infinity", "'single'", ""];

    /// <summary>
    /// Begins one past each end of the int range, then goes beyond float and double. The quoted
    /// ones put the number in a string, and the last three are small numbers in unusual spellings.
    /// </summary>
    private static readonly string[] HugeNumbers =
        ["2147483648", "-2147483649", "99999999999999999999999999999", "1e400", "-1e400", "1e-400", "\"1e39\"", "\"-1e39\"", "\"NaN\"",
         "\"3.4028236e38\"", "1" + new string('0', 5000), "\"" + new string('9', 5000) + "\"", "-0", "0e0", "1E+2"];

    /// <summary>
    /// A doubled backslash leaves a JSON escape in the file, while a single one in \t or \n puts
    /// the raw control character there.
    /// </summary>
    private static readonly string[] BadTexts =
        ["\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"\\x41\"", "\"\t\"", "\"\\\"", "\"\\u12\"", "\"a\nb\""];

    [Fact]
    public void DamagedPreferencesEitherLoadOrAreSetAsideAndNoneEscapesHangsOrOverAllocates()
    {
        var run = new FuzzRun("preferences");
        using var world = TempDataDirectory.WorldOn(folder);
        var path = Path.Combine(folder, PreferenceStore.FileName);
        // Must run before the cases, since it fills the store through the same path they
        // overwrite. It runs on this thread and so uses the outer world.
        var valid = ValidFiles(path);
        FuzzRun.Guarded(() =>
        {
            // The data folder belongs to the world of a thread, and the body runs on a thread of its own.
            using var world = TempDataDirectory.WorldOn(folder);
            // The fixed seed makes each run produce the same cases. The sequence runs on through
            // all the files, so a reported case can be repeated only by running those before it
            // too.
            var random = new Random(13);
            foreach (var (seedName, bytes) in valid)
            {
                var tokens = Tokens(bytes);
                for (var i = 0; i < 1500; i++)
                {
                    // Cases 249, 499 and so on up to 1499 use a huge file, six for each valid
                    // file, which keeps the slow ones few.
                    var damage = i % 250 == 249 ? "huge file" : Damages[i % Damages.Length];
                    var damaged = Damage(damage, bytes, tokens, random);
                    File.WriteAllBytes(path, damaged);
                    // Opened anew for each case, before the reload, so the log holds only this
                    // case's lines.
                    using var log = Log.CaptureThread();
                    run.Case(damage, $"{seedName} #{i} ({damage})", () =>
                    {
                        World.Services.Preferences.Reload();
                        // What start-up reads first.
                        _ = World.Services.Preferences.GetText("PlayerName", "Player");
                        _ = World.Services.Preferences.GetInt("Power_1_Unlocked");
                        // The store moves a refused file away, so a file still at its path means
                        // it was accepted.
                        return File.Exists(path);
                    }, loaded =>
                    {
                        if (loaded)
                        {
                            // Accepting a file must be silent and must not rewrite it, even if its
                            // content is odd.
                            Assert.Empty(log.All);
                            Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(path)), "the file changed");
                            return;
                        }
                        // Exactly one line is allowed. Its start and end are checked, and the
                        // reason between them is left free.
                        var line = Assert.Single(log.All);
                        Assert.StartsWith($"Preferences file {path} was unreadable (", line);
                        Assert.EndsWith($"moved it to {path}{PreferenceStore.CorruptSuffix} and started empty.", line);
                        Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(path + PreferenceStore.CorruptSuffix)), "the copy set aside differs");
                        // Also catches values left in memory from an earlier case that loaded.
                        Assert.False(World.Services.Preferences.HasKey("PlayerName") || World.Services.Preferences.HasKey("TotalCoins"), "the store kept values from a refused file");
                    });
                    // Without this a copy from one case could pass for the next one's. Delete does
                    // nothing when the file is absent, as after a case that loaded.
                    File.Delete(path + PreferenceStore.CorruptSuffix);
                }
            }
        }, TimeSpan.FromSeconds(120));
        // Seven files with 1,500 cases each make 10,500, just over this floor; removing a file or
        // lowering the count can fail the test here.
        run.Report(output, atLeast: 10_000);
    }

    /// <summary>Files our own store writes, from empty to every kind of value and awkward texts.</summary>
    private static List<(string, byte[])> ValidFiles(string path)
    {
        var files = new List<(string, byte[])>();
        void Take(string name, Action fill)
        {
            World.Services.Preferences.DeleteAll();
            fill();
            // Reads the file straight after the last call, so it relies on the store writing each
            // change at once, and on DeleteAll leaving a file behind for the empty case.
            files.Add((name, File.ReadAllBytes(path)));
        }
        Take("empty", () => { });
        Take("the game's keys", () =>
        {
            World.Services.Preferences.SetInt("TotalCoins", 1250);
            World.Services.Preferences.SetText("PlayerName", "Sam");
            for (var k = 1; k <= 3; k++) World.Services.Preferences.SetInt($"Power_{k}_Unlocked", 1);
        });
        Take("extreme numbers", () =>
        {
            World.Services.Preferences.SetInt("Lowest", int.MinValue);
            World.Services.Preferences.SetInt("Highest", int.MaxValue);
            // JSON has no number literal for NaN or the infinities, so these exercise whatever
            // form the store gives them.
            World.Services.Preferences.SetFloat("NaN", float.NaN);
            World.Services.Preferences.SetFloat("Infinite", float.NegativeInfinity);
            World.Services.Preferences.SetFloat("Tiny", float.Epsilon);
            World.Services.Preferences.SetFloat("Huge", float.MaxValue);
        });
        Take("awkward texts", () =>
        {
            // Mixes characters that need escaping with ones that take several bytes in UTF-8, so
            // that damage can land inside an escape or a multi-byte character.
            World.Services.Preferences.SetText("PlayerName", "Zoë \"Dune\" Rush\n\u05D3\u05D5\u05DF 🏁\u0000\u202E");
            World.Services.Preferences.SetText("key with \\ and \" and 🏁", "");
            World.Services.Preferences.SetText("", "empty key");
        });
        Take("long text", () =>
        {
            // Each of these characters takes at least two bytes in the file, so random offsets
            // nearly always fall inside this text.
            World.Services.Preferences.SetText("PlayerName", new string('é', 20_000));
            World.Services.Preferences.SetInt("TotalCoins", -5);
        });
        Take("many keys", () =>
        {
            for (var k = 0; k < 60; k++) World.Services.Preferences.SetInt($"key {k}", k * 1000);
            World.Services.Preferences.SetFloat("Volume", 0.7f);
            World.Services.Preferences.SetText("PlayerName", "Ana");
        });
        // Built by hand to have what a text editor may add: a byte order mark and loose spacing.
        files.Add(("hand edit", Encoding.UTF8.GetBytes("\uFEFF{ \"texts\": { \"PlayerName\": \"Ana\" }, \"ints\": { \"Power_1_Unlocked\": 1 }, \"floats\": {} }")));
        World.Services.Preferences.DeleteAll();
        return files;
    }

    /// <summary>A value or property-name token and the bytes it spans (a whole object or array for a start token).</summary>
    private readonly record struct Token(JsonTokenType Type, int Start, int End);

    private static List<Token> Tokens(byte[] bytes)
    {
        var tokens = new List<Token>();
        // Start offsets of the objects and arrays not yet closed. A container becomes a token only
        // when it closes, so it comes after its contents in the list.
        var open = new Stack<(JsonTokenType, int)>();
        var reader = new Utf8JsonReader(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
        // Utf8JsonReader rejects a byte order mark, so it is cut off above, and its three bytes
        // are added back to make offsets count from the start of the file.
        var offset = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        while (reader.Read())
        {
            var start = offset + (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    open.Push((reader.TokenType, start));
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    var (type, from) = open.Pop();
                    tokens.Add(new Token(type, from, offset + (int)reader.BytesConsumed));
                    break;
                default:
                    // For a property name the consumed bytes include the colon. In {"a":1} the
                    // name spans 1 to 5, the number 5 to 6 and the object 0 to 7.
                    tokens.Add(new Token(reader.TokenType, start, offset + (int)reader.BytesConsumed));
                    break;
            }
        }
        return tokens;
    }

    private static byte[] Damage(string damage, byte[] valid, List<Token> tokens, Random random)
    {
        // Works on a copy, since the same valid bytes serve all 1,500 cases.
        var bytes = (byte[])valid.Clone();
        // Includes whole objects, the outermost too, so a replacement can take the place of the
        // entire document.
        var values = tokens.Where(t => t.Type != JsonTokenType.PropertyName).ToList();
        var names = tokens.Where(t => t.Type == JsonTokenType.PropertyName).ToList();
        switch (damage)
        {
            case "truncation":
                // The upper bound is exclusive, so at least one byte is lost and the result may be
                // empty.
                return bytes[..random.Next(bytes.Length)];
            case "bit flips":
                // One to three flips. Two can hit the same bit and cancel out, so a damaged file
                // may still equal the valid one.
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case "byte writes":
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] = Pick<byte>([0, 0x22, 0x5C, 0x7B, 0x7D, 0xC3, 0xFF, (byte)random.Next(256)], random);
                return bytes;
            case "wrong type":
                return Replace(bytes, Pick(values, random), Pick(Replacements, random));
            case "huge number":
                return Replace(bytes, Pick(values, random), Pick(HugeNumbers, random));
            case "deep nesting":
                {
                    return Replace(bytes, Pick(values, random), Pick(Nestings, random));
                }
            case "duplicate":
                {
                    // A property, or a whole section, written twice in its object.
                    var name = Pick(names, random);
                    var value = values.First(v => v.Start > name.Start);
                    var pair = bytes[name.Start..value.End];
                    return [.. bytes[..value.End], .. ","u8, .. pair, .. bytes[value.End..]];
                }
            case "bad text":
                {
                    var strings = tokens.Where(t => t.Type is JsonTokenType.String or JsonTokenType.PropertyName).ToList();
                    // A file without strings or names falls back to any value.
                    var target = strings.Count > 0 ? Pick(strings, random) : Pick(values, random);
                    // One time in three, raw bytes that are not valid UTF-8 go in just after the
                    // token's first byte, inside the quotes of a string. They are spliced as bytes
                    // because encoding a C# string could not produce them.
                    if (random.Next(3) == 0)
                        return [.. bytes[..(target.Start + 1)], .. Pick<byte[]>([[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xC0, 0xAF]], random), .. bytes[(target.Start + 1)..]];
                    return Replace(bytes, target, Pick(BadTexts, random));
                }
            case "token dropped":
                {
                    var token = Pick(tokens, random);
                    // The separators around it stay: dropping the number from {"a":1} leaves
                    // {"a":}.
                    return [.. bytes[..token.Start], .. bytes[token.End..]];
                }
            case "tokens swapped":
                {
                    var a = Pick(tokens, random);
                    // Keeps only tokens that do not overlap the first, which rules out itself, its
                    // contents and its containers. If the outermost object was picked nothing is
                    // left, and the file goes back unchanged.
                    var apart = tokens.Where(t => t.End <= a.Start || t.Start >= a.End).ToList();
                    if (apart.Count == 0) return bytes;
                    var b = Pick(apart, random);
                    // Put in file order so that the slices below run left to right: {"a":1,"b":2}
                    // with its numbers swapped becomes {"a":2,"b":1}.
                    var (first, second) = a.Start < b.Start ? (a, b) : (b, a);
                    return [.. bytes[..first.Start], .. bytes[second.Start..second.End], .. bytes[first.End..second.Start],
                        .. bytes[first.Start..first.End], .. bytes[second.End..]];
                }
            case "huge file":
                {
                    // Megabytes of nesting, or of entries that each parse well.
                    return random.Next(3) switch
                    {
                        0 => Replace(bytes, Pick(values, random), DeepArray.Value),
                        1 => ManyEntries.Value,
                        _ => MostEntries.Value,
                    };
                }
            default:
                {
                    // The extra 1 allows an insertion after the last byte as well as before the
                    // first.
                    var at = random.Next(bytes.Length + 1);
                    var insert = Pick(["//c\n", "/*", ",", ",}", "\uFEFF", "\0", "]", "{", "\"", "\\", " \"x\": 1,", "\uFEFF\uFEFF"], random);
                    return [.. bytes[..at], .. Encoding.UTF8.GetBytes(insert), .. bytes[at..]];
                }
        }
    }

    /// <summary>
    /// Balanced nesting, so depth is the only thing to object to. 65 is one more than the 64 levels
    /// System.Text.Json allows by default.
    /// </summary>
    private static readonly string[] Nestings = [.. new[] { 65, 1000, 20_000 }.SelectMany(depth => new[]
    {
        new StringBuilder().Insert(0, "[", depth).Append('1').Append(']', depth).ToString(),
        new StringBuilder().Insert(0, "{\"a\":", depth).Append('1').Append('}', depth).ToString(),
    })];

    /// <summary>
    /// Four million openings with no closing. Lazy builds this and the two big files below once, on
    /// first use, and the cases then share them.
    /// </summary>
    private static readonly Lazy<string> DeepArray = new(() => new string('[', 4_000_000));

    private static readonly Lazy<byte[]> ManyEntries = new(() =>
    {
        var entries = new StringBuilder("{ \"ints\": {");
        // The shift binds before the comparison, so entries are added until the text reaches 3
        // MiB. The text is ASCII, so its characters count as bytes.
        for (var k = 0; entries.Length < 3 << 20; k++) entries.Append($"\"k{k}\": {k}, ");
        return Encoding.UTF8.GetBytes(entries.Append("\"last\": 0 } }").ToString());
    });

    // The most entries a file under the size bound can hold, each one parsing well.
    private static readonly Lazy<byte[]> MostEntries = new(() =>
    {
        var entries = new StringBuilder("{\"ints\":{");
        // Hex keys and no spaces keep entries short. The loop adds its last entry at no more than
        // the bound less 33; that entry takes at most 13 characters and the ending 6, so the file
        // stays at least 14 bytes under the bound.
        for (var k = 0; entries.Length < PreferenceStore.MaxFileBytes - 32; k++) entries.Append($"\"{k:x}\":0,");
        return Encoding.UTF8.GetBytes(entries.Append("\"\":0}}").ToString());
    });

    /// <summary>
    /// The new text goes in as it stands, with no quoting or escaping, so it may break the JSON
    /// around it.
    /// </summary>
    private static byte[] Replace(byte[] bytes, Token token, string with) =>
        [.. bytes[..token.Start], .. Encoding.UTF8.GetBytes(with), .. bytes[token.End..]];

    /// <summary>
    /// The list must not be empty, or the indexer throws.
    /// </summary>
    private static T Pick<T>(IReadOnlyList<T> items, Random random) => items[random.Next(items.Count)];
}
