using System.Xml;
using System.Xml.Linq;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The random runner names, read from the content file "Names.xml".</summary>
public static class RunnerNames
{
    public const string Resource = "Names";
    public const string FileName = "Names.xml";

    /// <summary>Longest name the result rows and the name field have room for.</summary>
    public const int MaxLength = 12;

    public static List<string> Load() => Parse(Resources.LoadText(Resource));

    /// <exception cref="InvalidDataException">The list is malformed, has an empty or overlong name, or fewer than two names.</exception>
    public static List<string> Parse(string xml)
    {
        XDocument doc;
        try
        {
            doc = XDocument.Parse(xml);
        }
        catch (XmlException e)
        {
            throw Bad($"not well-formed XML: {e.Message.TrimEnd('.')}");
        }
        if (doc.Root!.Name != "Names") throw Bad($"the root element is <{doc.Root.Name}>, not <Names>");
        var names = new List<string>();
        foreach (var element in doc.Root.Elements())
        {
            var where = $"name {names.Count + 1}";
            if (element.Name != "Name") throw Bad($"{where}: unknown element <{element.Name}>");
            var name = element.Value.Trim();
            if (name.Length == 0) throw Bad($"{where} is empty");
            if (name.Length > MaxLength) throw Bad($"{where} \"{name}\" is longer than {MaxLength} characters");
            names.Add(name);
        }
        // Each slot redraws until it differs from its last name, which needs a second name to land on.
        if (names.Count < 2) throw Bad($"the runners need at least two names, the list has {names.Count}");
        return names;
    }

    private static InvalidDataException Bad(string what) => new($"{FileName}: {what}.");
}
