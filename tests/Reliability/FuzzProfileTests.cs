/*
 * Writes thousands of damaged profile files and checks that a load ends in one of three ways: the
 * profile loads, is set aside as damaged, or is refused and left in place. ValidDocuments supplies
 * sound XML, Damage spoils it at one layer (Base64 letters, cipher bytes, XML tree or XML text),
 * and the test writes the bytes and lets a new UserProfile load them. The outcome is read from
 * captured log lines, then compared with the files and the document in memory. One seeded Random
 * runs through the helpers, so the order of its draws decides what the cases contain.
 */
using System.Text;
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Game.Profile;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

public sealed class FuzzProfileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The test tells the outcomes apart by how a log line starts, so these texts must match what
    /// the loader logs. If the refusal wording changed there alone, a refused profile would count
    /// as loaded and then fail on its null document.
    /// </summary>
    public const string RefusedLine = "The profile UserData.xml did not load: ";
    public const string DamagedLine = "The profile UserData.xml is damaged (";

    /// <summary>
    /// xUnit makes a new test object for each test, so each run gets a folder of its own, which
    /// Dispose deletes with whatever the cases left in it.
    /// </summary>
    private readonly string folder = FuzzRun.NewFolder();

    public void Dispose()
    {
        ProfileKey.Use(null);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Where the damage lands, from the outermost form of the file inwards; "plain" is a file with
    /// no encryption. The names are also the switch labels in Damage, where a name without a case
    /// of its own takes the plain branch.
    /// </summary>
    private static readonly string[] Layers = ["base64", "cipher", "xml", "xml text", "plain"];

    /// <summary>
    /// Mixes texts that int.Parse refuses by default with ones it takes, such as " 7 ", "+3" and
    /// "-0", and puts the int limits beside the first values beyond them. The character reference
    /// is set through XAttribute.Value, which escapes its ampersand, so it reads back as six
    /// characters and not as 7. The last entry is a no-break space followed by 5.
    /// </summary>
    private static readonly string[] BadNumbers =
        ["abc", "1.5", "", " ", " 7 ", "+3", "-0", "2147483647", "-2147483648", "2147483648", "-2147483649", "99999999999999999999999",
         "0x10", "1e3", "١٢", "５", "1,000", "&#x37;", "\u00A05"];

    /// <summary>
    /// The joined entry holds the ids 1 to 5,000, nearly 24,000 characters, so a long but
    /// well-formed list is tried beside the malformed ones.
    /// </summary>
    private static readonly string[] BadLists = ["", ",,,", "a,b", "1,,2", "-1", string.Join(",", Enumerable.Range(1, 5000)), "1;2", "1, 2"];

    [Fact]
    public void DamagedProfilesEitherLoadOrAreRefusedUntouchedAndNoneEscapesHangsOrOverAllocates()
    {
        var run = new FuzzRun("profile");
        using var host = new HeadlessHost(folder);
        var path = Path.Combine(folder, UserProfile.userDataXMLName);
        FuzzRun.Guarded(() =>
        {
            // The fixed seed repeats the same draws on each run, so the case number in a failure
            // leads back to the same damage. Adding, removing or reordering a draw in the helpers
            // shifts the cases after it.
            var random = new Random(13);
            host.World.MakeCurrent();
            var seeds = ValidDocuments();
            for (var i = 0; i < 10_200; i++)
            {
                // Seeds turn fastest and layers next, so the five documents and five layers pair
                // up once in 25 cases, 408 times over the run. For i = 7 that gives seed 2,
                // "nested powers", and 7 / 5 = 1, "cipher".
                var (seedName, document) = seeds[i % seeds.Count];
                var layer = Layers[i / seeds.Count % Layers.Length];
                var (damage, bytes) = Damage(layer, document, random);
                File.WriteAllBytes(path, bytes);
                // The file must be in place and this reset done before the component is added
                // below, since adding it does the load. The log capture also starts first, or the
                // lines that tell the outcome would be missed.
                UserProfile.ResetForNewRun();
                using var log = Log.CaptureThread();
                UserProfile profile = null!;
                var loadedObject = SceneObject.Create("Profile");
                // The first delegate loads the profile and answers true when neither line was
                // logged; the second checks that outcome. The first one assigns profile, so the
                // second can use it only once the load has returned.
                run.Case($"{layer}: {damage}", $"{seedName} #{i} ({layer}: {damage})", () =>
                {
                    profile = loadedObject.Add<UserProfile>();
                    return !log.All.Any(l => l.StartsWith(RefusedLine) || l.StartsWith(DamagedLine));
                }, loaded =>
                {
                    var aside = path + Storage.AsideSuffix;
                    if (loaded)
                    {
                        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), "the load changed the file");
                        Assert.NotNull(profile.xdoc_userData);
                    }
                    else if (log.All.Any(l => l.StartsWith(DamagedLine)))
                    {
                        // Damaged: set aside whole, and the default takes its place.
                        Assert.Single(log.All, l => l.StartsWith(DamagedLine));
                        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), "the copy set aside differs");
                        Assert.NotNull(profile.xdoc_userData);
                    }
                    else
                    {
                        // Under another key, as far as can be told: kept as it is, for the right key.
                        Assert.Single(log.All, l => l.StartsWith(RefusedLine));
                        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), "the load changed the file");
                        Assert.Null(profile.xdoc_userData);
                    }
                    // What the race's end and the store then do with the profile.
                    Assert.All(new[] { profile.GetOwenedDressIDs(), profile.GetOwenedAnimationIDs(), profile.GetOwenedCharacterIDs() }, Assert.NotNull);
                    UserProfile.AddCoins(60);
                    profile.SetPowerCount(1, 2);
                    profile.UpdateDressID(2);
                    // Only a profile with a document in memory is expected to have been saved. Its
                    // file must then decrypt and mention OwenedDresses, though the "only coins"
                    // seed starts without that attribute.
                    if (profile.xdoc_userData is not null)
                        Assert.Contains("OwenedDresses", DataEncryptor.Decrypt(File.ReadAllText(path)));
                    // The copy goes before the next case, so a later comparison can't meet this
                    // one's bytes. File.Delete does nothing when no copy was made.
                    File.Delete(aside);
                });
                loadedObject.Destroy();
                if (i % 100 == 99) host.Step();
            }
        }, TimeSpan.FromSeconds(120));
        // The loop's 10,200 cases leave a margin of 200 over the number asked for here, so
        // shortening the loop further means lowering this too.
        run.Report(output, atLeast: 10_000);
    }

    /// <summary>
    /// The seeds differ in shape so that the damage finds different targets. "rich" has a negative
    /// coin value, a list with a leading comma, an empty list, int.MaxValue and text outside ASCII;
    /// "only coins" has no lists and no powers, which XmlDamage must allow for.
    /// </summary>
    private static List<(string, string)> ValidDocuments() =>
    [
        ("default", Resources.LoadText(UserProfile.DefaultResource)),
        ("reference", ProfileVectors.Plain),
        ("nested powers", ProfileFixture.Document),
        ("rich", """
            <Profile>
              <CoinValue value="-40" />
              <UserLevel value="12" />
              <PlayerDressID value="8" OwenedDresses="1,2,3,4,5,6,7,8" />
              <DanceAnimationID value="11" OwenedAnimations=",3,11" />
              <PlayerCharacterID value="4" OwenedCharacters="1,4" />
              <PlayerNetID value="1" OwenedNets="" />
              <Powers>
                <Power id="1" value="9" Desc="Zoë's &quot;boost&quot; &amp; 🏁 &lt;fast&gt;" PowerValue="100" />
                <Power id="2" value="0" Desc="" PowerValue="0" />
                <Power id="3" value="2147483647" Desc="דון" PowerValue="-1" />
              </Powers>
            </Profile>
            """),
        ("only coins", "<UserData><CoinValue value=\"5\" /></UserData>"),
    ];

    /// <summary>
    /// Returns the name of the damage with the bytes of the file. Damage to an inner layer is
    /// wrapped again by sound outer steps: spoiled cipher bytes go back into valid Base64, and
    /// spoiled XML is encrypted whole, so the fault reaches the step it is meant for instead of
    /// being stopped earlier.
    /// </summary>
    private static (string, byte[]) Damage(string layer, string document, Random random)
    {
        switch (layer)
        {
            case "base64":
                {
                    var text = DataEncryptor.Encrypt(XDocument.Parse(document).ToString());
                    var (damage, damaged) = Base64Damage(text, random);
                    // ASCII turns the accented letter that Base64Damage may put in into a question
                    // mark, which is outside the Base64 alphabet as well.
                    return (damage, Encoding.ASCII.GetBytes(damaged));
                }
            case "cipher":
                {
                    var cipher = Convert.FromBase64String(DataEncryptor.Encrypt(XDocument.Parse(document).ToString()));
                    var (damage, damaged) = CipherDamage(cipher, random);
                    return (damage, Encoding.ASCII.GetBytes(Convert.ToBase64String(damaged)));
                }
            case "xml":
                {
                    var (damage, text) = XmlDamage(document, random);
                    return (damage, Encoding.ASCII.GetBytes(DataEncryptor.Encrypt(text)));
                }
            case "xml text":
                {
                    var (damage, text) = TextDamage(XDocument.Parse(document).ToString(), random);
                    return (damage, Encoding.ASCII.GetBytes(DataEncryptor.Encrypt(text)));
                }
            default:
                {
                    // A profile kept as plain XML is read as such; damage it the same ways.
                    var (damage, text) = random.Next(2) == 0 ? XmlDamage(document, random) : TextDamage(document, random);
                    // UTF-8 can't hold a lone surrogate, so the one TextDamage may write reaches
                    // the file as the bytes of U+FFFD.
                    return (damage, Encoding.UTF8.GetBytes(text));
                }
        }
    }

    private static (string, string) Base64Damage(string text, Random random)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        var chars = text.ToCharArray();
        switch (random.Next(8))
        {
            case 0:
                // The last two places are left alone because Base64 ends in at most two '=' signs,
                // so the padding stays whole. A draw may pick the letter already there, which
                // changes nothing.
                for (var n = random.Next(1, 4); n > 0; n--) chars[random.Next(chars.Length - 2)] = alphabet[random.Next(64)];
                return ("letters changed", new string(chars));
            case 1:
                chars[random.Next(chars.Length)] = Pick(['!', '#', '-', '_', '<', '\u00e9', '\0', '='], random);
                return ("a letter outside the alphabet", new string(chars));
            case 2:
                return ("cut", text[..random.Next(text.Length)]);
            case 3:
                // Integer division keeps the length a multiple of four, so the text still decodes,
                // but to fewer bytes. From 44 characters, 0 to 40 are left.
                return ("cut to whole quads", text[..(random.Next(text.Length / 4) * 4)]);
            case 4:
                return ("padding removed", text.TrimEnd('='));
            case 5:
                return ("padding added", text + Pick(["=", "==", "A===", "AAAA"], random));
            case 6:
                return ("blanks inserted", text.Insert(random.Next(text.Length), Pick([" ", "\n", "\r\n", "\t", "  \n "], random)));
            default:
                // The drop falls on a quad boundary, so the rest is still valid Base64, while up
                // to three cipher bytes vanish and the length is no longer a multiple of 16.
                var at = random.Next(text.Length / 4) * 4;
                return ("quad dropped", text.Remove(at, 4));
        }
    }

    private static (string, byte[]) CipherDamage(byte[] cipher, Random random)
    {
        var bytes = (byte[])cipher.Clone();
        var blocks = bytes.Length / 16;
        // Copies block k out of the untouched cipher array and not out of bytes; k = 2 covers
        // bytes 32 to 47.
        byte[] Block(int k) => cipher[(k * 16)..(k * 16 + 16)];
        switch (random.Next(8))
        {
            case 0:
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return ("bit flips", bytes);
            case 1:
                return ("cut off a block", bytes[..random.Next(bytes.Length)]);
            case 2:
                return ("last block dropped", bytes[..^16]);
            case 3:
                {
                    var k = random.Next(blocks);
                    return ("block dropped", [.. bytes[..(k * 16)], .. bytes[(k * 16 + 16)..]]);
                }
            case 4:
                {
                    // ECB enciphers blocks alone, so swapped blocks decipher to swapped plaintext.
                    int a = random.Next(blocks - 1), b = random.Next(blocks - 1);
                    // Both draws leave out the last block and may be equal, which leaves the
                    // cipher unchanged. Block reads the original array, so the second copy still
                    // gets block b as it was, though the first has overwritten its place.
                    var swapped = (byte[])bytes.Clone();
                    Block(a).CopyTo(swapped, b * 16);
                    Block(b).CopyTo(swapped, a * 16);
                    return ("blocks swapped", swapped);
                }
            case 5:
                {
                    var k = random.Next(blocks - 1);
                    // With k = 1, bytes 0 to 31 are followed by 16 to 31 again and then by 32
                    // onwards.
                    return ("block repeated", [.. bytes[..(k * 16 + 16)], .. Block(k), .. bytes[(k * 16 + 16)..]]);
                }
            case 6:
                {
                    var extra = new byte[16];
                    random.NextBytes(extra);
                    return ("random block added", [.. bytes, .. extra]);
                }
            default:
                return ("empty", []);
        }
    }

    /// <summary>
    /// Parses a fresh tree on each call, so the cases may change it freely. An element is drawn
    /// before the damage is chosen, which uses up a draw even in cases that ignore it, and the
    /// document must have at least one element below its root.
    /// </summary>
    private static (string, string) XmlDamage(string document, Random random)
    {
        var doc = XDocument.Parse(document);
        var root = doc.Root!;
        var elements = root.Descendants().ToList();
        var element = Pick(elements, random);
        switch (random.Next(12))
        {
            case 0:
                element.Remove();
                return ("element missing", doc.ToString());
            case 1:
                element.AddAfterSelf(new XElement(element));
                return ("element twice", doc.ToString());
            case 2:
                // An element without attributes, such as Powers, stays as it is and keeps the same
                // label.
                if (element.Attributes().ToList() is { Count: > 0 } attributes) Pick(attributes, random).Remove();
                return ("attribute missing", doc.ToString());
            case 3:
                {
                    // Leaves out Desc, which is free text, and the Owened lists, which the next
                    // case spoils. At least one other attribute must remain for Pick.
                    var attribute = Pick(elements.SelectMany(e => e.Attributes()).Where(a => a.Name != "Desc" && !a.Name.LocalName.StartsWith("Owened")).ToList(), random);
                    attribute.Value = Pick(BadNumbers, random);
                    return ("not an integer", doc.ToString());
                }
            case 4:
                {
                    var lists = elements.SelectMany(e => e.Attributes()).Where(a => a.Name.LocalName.StartsWith("Owened")).ToList();
                    // The "only coins" seed has no such list, and Pick fails on an empty one.
                    if (lists.Count > 0) Pick(lists, random).Value = Pick(BadLists, random);
                    return ("bad id list", doc.ToString());
                }
            case 5:
                {
                    // All of it deeper, or only the powers, which may sit at any depth.
                    var depth = Pick([65, 5_000, 15_000, 100_000], random);
                    var all = random.Next(2) == 0;
                    return ($"{(all ? "all" : "powers")} nested {depth} deep", Made(document, $"nested {depth} {all}", () =>
                    {
                        // The elements are detached first because adding a node that still has a
                        // parent would clone it. The first Deep holds them and the loop wraps
                        // depth - 1 more around it, so 65 gives 65 levels.
                        var nested = all ? root.Elements().ToList() : root.Elements("Powers").ToList();
                        foreach (var element in nested) element.Remove();
                        XElement inner = new("Deep", nested);
                        for (var d = 1; d < depth; d++) inner = new XElement("Deep", inner);
                        root.Add(inner);
                        // Indenting adds two blanks a level, some 20 billion characters at a depth
                        // of 100,000, so the text is printed without formatting.
                        return doc.ToString(SaveOptions.DisableFormatting);
                    }));
                }
            case 6:
                {
                    var text = doc.ToString();
                    // The first form matches value="100" with a small v, so a document with only
                    // PowerValue="100" gets the DOCTYPE and no reference. The two external forms
                    // point outside the document: a loader that followed them would read a local
                    // file or open a connection.
                    return (random.Next(4)) switch
                    {
                        0 => ("entity", "<!DOCTYPE UserData [<!ENTITY c \"100\">]>\n" + text.Replace("value=\"100\"", "value=\"&c;\"")),
                        1 => ("entities doubling", BillionLaughs(text)),
                        2 => ("external entity", "<!DOCTYPE UserData [<!ENTITY x SYSTEM \"file:///etc/passwd\">]>\n" + text.Replace("</", "&x;</")),
                        _ => ("external DTD", "<!DOCTYPE UserData SYSTEM \"http://localhost:1/profile.dtd\">\n" + text),
                    };
                }
            case 7:
                {
                    var count = Pick([2_500, 5_000, 20_000], random);
                    return ($"{count:N0} powers", Made(document, $"{count} powers", () =>
                    {
                        var powers = new XElement("Powers");
                        for (var k = 0; k < count; k++) powers.Add(new XElement("Power", new XAttribute("id", k), new XAttribute("value", 1), new XAttribute("Desc", "P"), new XAttribute("PowerValue", 5)));
                        root.Add(powers);
                        return doc.ToString(SaveOptions.DisableFormatting);
                    }));
                }
            // The guard draws only once the switch has picked 8, so about one call in 48 takes
            // this costly branch. The other eights go on to the rename below, which must stay
            // second.
            case 8 when random.Next(4) == 0:
                {
                    // As many small elements as a file under the size bound holds.
                    var count = random.Next(2) == 0 ? 30_000 : 50_000;
                    return ($"{count:N0} empty elements", Made(document, $"{count} empty", () =>
                    {
                        root.Add(Enumerable.Range(0, count).Select(_ => new XElement("a")));
                        return doc.ToString(SaveOptions.DisableFormatting);
                    }));
                }
            case 8:
                element.Name = Pick(["coinvalue", "COINVALUE", "Powers", "x_CoinValue", "Userlevel"], random);
                return ("element renamed", doc.ToString());
            case 9:
                // The first element is dropped and the next three are cloned into Group, since
                // they still have a parent; the loop then removes the originals. "rich" loses
                // CoinValue and gets UserLevel, PlayerDressID and DanceAnimationID inside a Group
                // at the end. "only coins" has nothing left to move, so the loop takes out the
                // empty Group too.
                root.Elements().FirstOrDefault()?.Remove();
                root.Add(new XElement("Group", root.Elements().Take(3).ToList()));
                foreach (var moved in root.Elements().Take(3).ToList()) moved.Remove();
                return ("elements moved down", doc.ToString());
            case 10:
                {
                    var attribute = Pick(elements.SelectMany(e => e.Attributes()).ToList(), random);
                    attribute.Value = new string('9', Pick([1000, 100_000, 800_000], random));
                    return ("huge value", doc.ToString());
                }
            default:
                // XDocument.ToString leaves out the declaration, so the one put in front is the
                // only one. The utf-16 form contradicts the UTF-8 bytes of the plain layer. The
                // namespace covers the root and its unprefixed descendants, so a lookup by bare
                // name no longer matches them.
                return (Pick(["declaration", "utf-16 declaration", "comment and instruction", "namespace"], random)) switch
                {
                    "declaration" => ("declaration", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + doc),
                    "utf-16 declaration" => ("utf-16 declaration", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" + doc),
                    "comment and instruction" => ("comment, instruction and text", CommentedAndFilled(doc, element)),
                    _ => ("namespace", doc.ToString().Replace("<" + root.Name + ">", "<" + root.Name + " xmlns=\"urn:x\">")),
                };
        }
    }

    private static string CommentedAndFilled(XDocument doc, XElement element)
    {
        doc.AddFirst(new XComment(" kept by hand "), new XProcessingInstruction("editor", "v2"));
        // The CDATA holds what looks like a coin element but is text to an XML parser, so it must
        // not be taken for a CoinValue.
        element.Add(new XCData("<CoinValue value=\"9\" />"), "text");
        return doc.ToString();
    }

    // The big documents cost more to make than to refuse, so each is made once per valid document.
    private static readonly Dictionary<(string, string), string> made = new();

    /// <summary>
    /// The key is the document and what, so what must name each drawn choice that shapes the text,
    /// or one variant would be returned for another. Callers draw before calling, which keeps the
    /// random sequence the same whether or not the text is already made.
    /// </summary>
    private static string Made(string document, string what, Func<string> make)
    {
        if (!made.TryGetValue((document, what), out var text)) made[(document, what)] = text = make();
        return text;
    }

    /// <summary>
    /// Each entity repeats the one before it ten times: l0 has 12 characters, l1 has 120, and l9
    /// would expand to 12 billion. The reference goes into each Desc and value attribute, so a
    /// loader that expands entities without a limit runs out of memory or time.
    /// </summary>
    private static string BillionLaughs(string text)
    {
        var dtd = new StringBuilder("<!DOCTYPE UserData [<!ENTITY l0 \"lollollollol\">");
        for (var k = 1; k < 10; k++) dtd.Append($"<!ENTITY l{k} \"{string.Concat(Enumerable.Repeat($"&l{k - 1};", 10))}\">");
        return dtd.Append("]>\n").Append(text.Replace("Desc=\"", "Desc=\"&l9;").Replace("value=\"", "value=\"&l9;")).ToString();
    }

    /// <summary>
    /// Changes characters without regard to markup, so the result may be broken XML or may still
    /// parse with other content.
    /// </summary>
    private static (string, string) TextDamage(string text, Random random)
    {
        switch (random.Next(5))
        {
            case 0:
                return ("cut", text[..random.Next(text.Length)]);
            case 1:
                {
                    var chars = text.ToCharArray();
                    for (var n = random.Next(1, 4); n > 0; n--) chars[random.Next(chars.Length)] = Pick(['<', '>', '"', '&', '/', '=', ' ', 'x', '\0', '\uFFFF', '\uD800'], random);
                    return ("characters changed", new string(chars));
                }
            case 2:
                {
                    var at = random.Next(text.Length);
                    // Takes out 1 to 11 characters, but no more than are left: three places before
                    // the end, at most three go.
                    return ("characters dropped", text.Remove(at, Math.Min(random.Next(1, 12), text.Length - at)));
                }
            case 3:
                return ("characters inserted", text.Insert(random.Next(text.Length), Pick(["<", "</UserData>", "&", "&amp", "&#0;", "<!--", "]]>", "\uFEFF", "<a>", "\"\""], random)));
            default:
                {
                    // Two lines swapped, which moves elements past their parent's end.
                    var lines = text.Split('\n');
                    int a = random.Next(lines.Length), b = random.Next(lines.Length);
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    return ("lines swapped", string.Join('\n', lines));
                }
        }
    }

    /// <summary>
    /// Uses exactly one draw. The list must not be empty, as Next(0) gives 0 and there is no item
    /// 0.
    /// </summary>
    private static T Pick<T>(IReadOnlyList<T> items, Random random) => items[random.Next(items.Count)];
}
