/*
 * Reads the outfit XML into a list of characters and refuses the whole table at the first bad
 * entry. Load fetches the text and Parse walks it in document order, using ReadId and ReadColor
 * for the attributes and Bad to word each failure. A list that comes back has at least one
 * character, ids equal to position plus 1, and the same number of dresses, at least one, for each
 * character.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The characters and their dresses, read from the content file "Outfits.xml".</summary>
public static class OutfitTable
{
    public const string Resource = "Outfits";
    public const string FileName = "Outfits.xml";

    public static List<CharacterLook> Load() => Parse(Resources.LoadText(Resource));

    /// <exception cref="InvalidDataException">The table is malformed; the message names the bad entry.</exception>
    public static List<CharacterLook> Parse(string xml)
    {
        XDocument doc;
        try
        {
            doc = XDocument.Parse(xml);
        }
        catch (XmlException e)
        {
            // Turned into the same exception type as the other faults. The parser's own full stop
            // is trimmed because Bad adds one.
            throw Bad($"not well-formed XML: {e.Message.TrimEnd('.')}");
        }
        // A parsed document has a root. The comparison includes the XML namespace, so an Outfits
        // element with an xmlns is refused too.
        if (doc.Root!.Name != "Outfits") throw Bad($"the root element is <{doc.Root.Name}>, not <Outfits>");
        var characters = new List<CharacterLook>();
        foreach (var element in doc.Root.Elements())
        {
            // Messages count entries by position until the id has been read and checked.
            var where = $"character entry {characters.Count + 1}";
            if (element.Name != "Character") throw Bad($"{where}: unknown element <{element.Name}>");
            // Ids are positions: character k sits at k − 1 and dress d at d − 1.
            var id = ReadId(element, where, characters.Count + 1);
            where = $"character {id}";
            var name = (string?)element.Attribute("name") ?? throw Bad($"{where}: name is missing");
            var dresses = new List<DressLook>();
            foreach (var child in element.Elements())
            {
                var dressWhere = $"{where}, dress entry {dresses.Count + 1}";
                if (child.Name != "Dress") throw Bad($"{dressWhere}: unknown element <{child.Name}>");
                var dressId = ReadId(child, dressWhere, dresses.Count + 1);
                dressWhere = $"{where}, dress {dressId}";
                var patternText = (string?)child.Attribute("pattern") ?? throw Bad($"{dressWhere}: pattern is missing");
                // TryParse also accepts numbers: "9" is stopped by IsDefined, and "1", which would
                // become Stripes, by the letter test. Empty text fails TryParse first, so index 0
                // is not read.
                if (!Enum.TryParse<OutfitPattern>(patternText, ignoreCase: true, out var pattern) || !Enum.IsDefined(pattern) || !char.IsLetter(patternText[0]))
                    throw Bad($"{dressWhere}: unknown pattern \"{patternText}\"");
                dresses.Add(new DressLook(dressId, ReadColor(child, "shirt", dressWhere), ReadColor(child, "trim", dressWhere), pattern));
            }
            if (dresses.Count == 0) throw Bad($"{where} has no dresses");
            // Comparing with the first character is enough to keep all the counts equal; the first
            // has nothing to match.
            if (characters.Count > 0 && dresses.Count != characters[0].Dresses.Count)
                throw Bad($"{where} has {dresses.Count} dresses, character 1 has {characters[0].Dresses.Count}; the store offers the same dresses for every character");
            characters.Add(new CharacterLook(id, name, dresses));
        }
        if (characters.Count == 0) throw Bad("no characters");
        return characters;
    }

    /// <summary>
    /// NumberStyles.None refuses signs and spaces. A gap, a repeat or a swap fails as well: after
    /// id 1, an id of "3" is reported as should be 2.
    /// </summary>
    private static int ReadId(XElement element, string where, int expected)
    {
        var text = (string?)element.Attribute("id") ?? throw Bad($"{where}: id is missing");
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id != expected)
            throw Bad($"{where}: id \"{text}\" should be {expected}; ids run 1, 2, 3 … in order");
        return id;
    }

    private static Color ReadColor(XElement element, string name, string where)
    {
        var text = (string?)element.Attribute(name) ?? throw Bad($"{where}: {name} is missing");
        if (text.Length != 7 || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            throw Bad($"{where}: {name} \"{text}\" is not a colour of the form #RRGGBB");
        // Exactly six hex digits remain, two per channel, and each cast keeps the low 8 bits:
        // "#FF8000" gives 255, 128, 0.
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw after ?? and the
    /// compiler sees that the path ends.
    /// </summary>
    private static InvalidDataException Bad(string what) => new($"{FileName}: {what}.");
}
