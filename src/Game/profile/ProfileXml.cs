using System.Globalization;
using System.Xml.Linq;

namespace Dunerush.Gameplay;

/// <summary>Reads and writes the profile document's values; anything missing or malformed throws.</summary>
internal static class ProfileXml
{
    public static XElement? Child(XDocument doc, string name) => Root(doc).Element(name);

    public static XElement Require(XDocument doc, string name) =>
        Child(doc, name) ?? throw new InvalidDataException($"The profile has no \"{name}\" element.");

    public static XElement Root(XDocument doc) =>
        doc.Root ?? throw new InvalidDataException("The profile document has no root element.");

    public static string ReadText(XElement element, string attribute) =>
        element.Attribute(attribute)?.Value
        ?? throw new InvalidDataException($"\"{element.Name}\" has no \"{attribute}\" attribute.");

    // The element and attribute are named only when the text is not an integer: a wallet change reads one every award.
    public static int ReadInt(XElement element, string attribute)
    {
        var text = ReadText(element, attribute);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : ParseInt(text, element.Name + "/" + attribute);
    }

    /// <summary>
    /// Gives the document every element and attribute of <paramref name="defaults"/> that it lacks, with
    /// the default's values, keeping all it has: the six single elements and their attributes, and the
    /// attributes of each power the default also has (matched by id). Answers what was added, as "Name"
    /// or "Name/attribute".
    /// Then checks the values every later change reads and rewrites.
    /// </summary>
    /// <exception cref="FormatException">A value the game reads as an integer is not one.</exception>
    /// <exception cref="InvalidDataException">The document has no root element.</exception>
    public static List<string> Complete(XDocument doc, XDocument defaults)
    {
        var root = Root(doc);
        var added = new List<string>();
        foreach (var single in Root(defaults).Elements())
        {
            if (single.Name == "Powers") continue;
            var element = root.Element(single.Name);
            if (element is null)
            {
                root.Add(new XElement(single));
                added.Add(single.Name.LocalName);
                continue;
            }
            AddMissingAttributes(single, element, added);
        }
        // The powers a profile lists are its own: none is added, but one of the default's ids gains the attributes it lacks.
        var defaultPowers = Root(defaults).Descendants("Power").ToList();
        foreach (var power in root.Descendants("Power"))
        {
            if (power.Attribute("id") is not { } id) continue;
            var match = defaultPowers.Find(p => p.Attribute("id")!.Value.Trim() == id.Value.Trim());
            if (match is not null) AddMissingAttributes(match, power, added);
        }
        foreach (var name in new[] { "CoinValue", "UserLevel" }) ReadInt(Require(doc, name), "value");
        foreach (var name in new[] { "PlayerDressID", "DanceAnimationID", "PlayerCharacterID", "PlayerNetID" }) ReadInt(Require(doc, name), "value");
        return added;
    }

    private static void AddMissingAttributes(XElement from, XElement to, List<string> added)
    {
        foreach (var attribute in from.Attributes())
        {
            if (to.Attribute(attribute.Name) is not null) continue;
            to.SetAttributeValue(attribute.Name, attribute.Value);
            added.Add(to.Name.LocalName + "/" + attribute.Name.LocalName);
        }
    }

    public static void WriteInt(XElement element, string attribute, int value) =>
        element.SetAttributeValue(attribute, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Blanks around and a sign are allowed; nothing else.</summary>
    public static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{what}\" is not an integer: \"{text}\".");
}
