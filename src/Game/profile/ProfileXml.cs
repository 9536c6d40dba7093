using System.Globalization;
using System.Xml.Linq;

namespace Dunerush.Game;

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
    /// Throws unless the document holds the single elements the profile's changes read and rewrite:
    /// all six with an integer "value", the four wardrobe ones with their owned lists.
    /// </summary>
    public static void RequireComplete(XDocument doc)
    {
        foreach (var name in new[] { "CoinValue", "UserLevel" }) ReadInt(Require(doc, name), "value");
        foreach (var (name, owned) in new[] { ("PlayerDressID", "OwenedDresses"), ("DanceAnimationID", "OwenedAnimations"), ("PlayerCharacterID", "OwenedCharacters"), ("PlayerNetID", "OwenedNets") })
        {
            var element = Require(doc, name);
            ReadInt(element, "value");
            ReadText(element, owned);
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
