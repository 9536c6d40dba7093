namespace Dunerush.Platform.Serialization;

/// <summary>A class as MS-NRBF describes it: its full type name and its members in order, each with its type.</summary>
public sealed class NrbfClassLayout
{
    public string Name { get; }
    public IReadOnlyList<(string Name, NrbfMemberType Type)> Members { get; }

    public NrbfClassLayout(string name, params (string Name, NrbfMemberType Type)[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (member, _) in members)
        {
            ArgumentException.ThrowIfNullOrEmpty(member, nameof(members));
            if (!seen.Add(member)) throw new ArgumentException($"Class \"{name}\" lists member \"{member}\" twice.", nameof(members));
        }
        Name = name;
        Members = members.ToArray();
    }
}
