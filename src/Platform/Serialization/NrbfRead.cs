using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Dunerush.Platform.Serialization;

/// <summary>
/// Bounded, checked reading of an MS-NRBF graph through <see cref="NrbfDecoder"/>: nothing the stream
/// names is instantiated, sizes are checked before anything is materialised, and every mismatch
/// surfaces as an <see cref="NrbfFormatException"/> whose message names the member at fault.
/// </summary>
public static class NrbfRead
{
    /// <summary>Decodes one whole graph; bytes after its end are an error.</summary>
    public static SerializationRecord Decode(byte[] bytes, int maxBytes)
    {
        var root = Decode(bytes, maxBytes, out var extra);
        if (extra > 0) throw new NrbfFormatException(extra == 1 ? "1 byte follows the end of the graph" : $"{extra} bytes follow the end of the graph");
        return root;
    }

    /// <summary>
    /// Decodes the graph at the start of <paramref name="bytes"/> and says how many bytes follow its end,
    /// which the standard serializer never reads either (a copy tool may pad a file).
    /// </summary>
    public static SerializationRecord Decode(byte[] bytes, int maxBytes, out long extra)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > maxBytes) throw new NrbfFormatException($"{bytes.Length} bytes is more than the {maxBytes} allowed");
        if (bytes.Length == 0) throw new NrbfFormatException("it is empty");
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (IsDecoderError(e))
        {
            throw new NrbfFormatException($"not a readable MS-NRBF stream ({e.Message})", e);
        }
        extra = stream.Length - stream.Position;
        return root;
    }

    /// <summary>
    /// A type name with every library name left out, e.g. "System.Collections.Generic.List`1[Level]",
    /// so that files from any library match.
    /// </summary>
    public static string NameWithoutLibraries(TypeName name)
    {
        if (name.IsSZArray) return NameWithoutLibraries(name.GetElementType()) + "[]";
        if (name.IsArray) return NameWithoutLibraries(name.GetElementType()) + "[" + new string(',', name.GetArrayRank() - 1) + "]";
        if (name.IsConstructedGenericType)
            return name.GetGenericTypeDefinition().FullName + "[" + string.Join(",", name.GetGenericArguments().Select(NameWithoutLibraries)) + "]";
        return name.FullName;
    }

    /// <summary>The root as a class record of the given type (library ignored).</summary>
    public static ClassRecord Root(SerializationRecord root, string typeName) => Checked(root, typeName, "the root");

    /// <summary>A member that must hold an object of the given class (library ignored).</summary>
    public static ClassRecord Class(ClassRecord owner, string member, string typeName) =>
        Checked(Raw(owner, member), typeName, $"member \"{member}\" of {NameWithoutLibraries(owner.TypeName)}");

    /// <summary>An array element that must be an object of the given class (library ignored).</summary>
    public static ClassRecord Element(SerializationRecord? element, string typeName, string what) => Checked(element, typeName, what);

    /// <summary>Requires exactly these members, in any order.</summary>
    public static void Members(ClassRecord record, string what, params string[] names)
    {
        foreach (var name in names)
            if (!record.HasMember(name)) throw new NrbfFormatException($"{what} has no member \"{name}\"");
        foreach (var name in record.MemberNames)
            if (Array.IndexOf(names, name) < 0) throw new NrbfFormatException($"{what} has an unknown member {Quote(name)}");
    }

    public static int Int32(ClassRecord record, string member) =>
        Raw(record, member) is int value ? value : throw WrongType(record, member, "a 32-bit integer");

    public static bool Boolean(ClassRecord record, string member) =>
        Raw(record, member) is bool value ? value : throw WrongType(record, member, "a boolean");

    /// <summary>A text member or null; a text longer than <paramref name="maxUtf8Bytes"/> in UTF-8 is refused.</summary>
    public static string? StringOrNull(ClassRecord record, string member, int maxUtf8Bytes)
    {
        switch (Raw(record, member))
        {
            case null:
                return null;
            case string text:
                var size = Encoding.UTF8.GetByteCount(text);
                if (size > maxUtf8Bytes)
                    throw new NrbfFormatException($"member \"{member}\" of {NameWithoutLibraries(record.TypeName)} is {size} bytes long, more than the {maxUtf8Bytes} allowed");
                return text;
            default:
                throw WrongType(record, member, "a text");
        }
    }

    /// <summary>
    /// A one-dimensional array member of records (nulls allowed) whose type is <paramref name="arrayTypeName"/>;
    /// its length is checked against <paramref name="maxLength"/> before the array is built.
    /// </summary>
    public static SerializationRecord?[] RecordArray(ClassRecord record, string member, string arrayTypeName, int maxLength)
    {
        var owner = NameWithoutLibraries(record.TypeName);
        if (Raw(record, member) is not SerializationRecord value) throw WrongType(record, member, "an array");
        if (value is not SZArrayRecord<SerializationRecord> array)
            throw new NrbfFormatException($"member \"{member}\" of {owner} is a {value.RecordType} record, not an array of objects");
        var actual = NameWithoutLibraries(array.TypeName);
        if (actual != arrayTypeName) throw new NrbfFormatException($"member \"{member}\" of {owner} is of type {Quote(actual)}, not \"{arrayTypeName}\"");
        if (array.Length > maxLength)
            throw new NrbfFormatException($"member \"{member}\" of {owner} has {array.Length} elements, more than the {maxLength} allowed");
        try
        {
            return array.GetArray(allowNulls: true);
        }
        catch (Exception e) when (IsDecoderError(e))
        {
            throw new NrbfFormatException($"member \"{member}\" of {owner} cannot be read ({e.Message})", e);
        }
    }

    /// <summary>A text from the stream made fit for one line of a message: control characters escaped, length capped.</summary>
    public static string Quote(string text)
    {
        const int most = 80;
        var builder = new StringBuilder("\"");
        foreach (var c in text.Length > most ? text[..most] : text)
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c);
        return builder.Append(text.Length > most ? "…\"" : "\"").ToString();
    }

    // References are resolved on access, so a dangling one surfaces here rather than in the decoder.
    private static object? Raw(ClassRecord record, string member)
    {
        try
        {
            return record.GetRawValue(member);
        }
        catch (Exception e) when (IsDecoderError(e))
        {
            throw new NrbfFormatException($"member \"{member}\" of {NameWithoutLibraries(record.TypeName)} cannot be read ({e.Message})", e);
        }
    }

    // The decoder reports malformed input through several exception types; all of them mean the same here.
    private static bool IsDecoderError(Exception e) =>
        e is SerializationException or NotSupportedException or IOException or ArgumentException or InvalidOperationException
            or FormatException or OverflowException or InvalidCastException or KeyNotFoundException;

    private static ClassRecord Checked(object? value, string typeName, string what)
    {
        if (value is null) throw new NrbfFormatException($"{what} is null, not a {typeName}");
        if (value is not SerializationRecord record) throw new NrbfFormatException($"{what} is {value.GetType().Name}, not a {typeName}");
        if (record is not ClassRecord classRecord) throw new NrbfFormatException($"{what} is a {record.RecordType} record, not a {typeName}");
        var actual = NameWithoutLibraries(record.TypeName);
        if (actual != typeName) throw new NrbfFormatException($"{what} is of type {Quote(actual)}, not \"{typeName}\"");
        return classRecord;
    }

    private static NrbfFormatException WrongType(ClassRecord record, string member, string expected)
    {
        var raw = Raw(record, member);
        var actual = raw switch
        {
            null => "null",
            SerializationRecord r => $"a {r.RecordType} record",
            _ => raw.GetType().Name,
        };
        return new NrbfFormatException($"member \"{member}\" of {NameWithoutLibraries(record.TypeName)} is {actual}, not {expected}");
    }
}
