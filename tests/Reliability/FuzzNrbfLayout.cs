/*
 * Walks a serialized stream once, front to back, and notes the position of its records and fields.
 * Of creates the walker and calls ReadRecord until the message-end record; ReadRecord switches on
 * the type byte and recurses through Values and ElementRecord for nested records. The small
 * readers Byte, TypeByte, Int and Text share one cursor, position, so they must be called in
 * exactly the order the format lays its fields out. Class records leave their member types in
 * layouts, which later records of the same class need. An unsupported kind throws instead of being
 * skipped, since its length would be unknown.
 */
using System.Text;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// The record layout of an MS-NRBF stream, walked independently of the game's reader: where each
/// record starts and ends, and where its length, count and id fields sit, so that damage can aim at
/// them instead of at guessed offsets. Covers the record kinds a saved game uses.
/// </summary>
internal sealed class FuzzNrbfLayout
{
    public enum FieldKind { Length, Count, Id, Value, TypeByte }

    /// <summary>A field: its offset and width in bytes (a length prefix is 1 to 5 bytes).</summary>
    public readonly record struct Field(FieldKind Kind, int Offset, int Width, string Name);

    /// <summary>One record, nested records included; <see cref="Depth"/> 0 for the top level.</summary>
    public readonly record struct Record(byte Type, int Start, int End, int Depth);

    public List<Field> Fields { get; } = new();
    /// <summary>
    /// A record is added once its end is known, so nested records come before the one that holds
    /// them; sort by Start to get stream order.
    /// </summary>
    public List<Record> Records { get; } = new();

    private readonly byte[] bytes;
    /// <summary>
    /// Member types by the object id of the class record that declared them. A type 1 record
    /// carries no types of its own and is read with the entry its metadata id names.
    /// </summary>
    private readonly Dictionary<int, List<(byte binaryType, byte primitive)>> layouts = new();
    /// <summary>
    /// Offset of the next unread byte.
    /// </summary>
    private int position;

    private FuzzNrbfLayout(byte[] bytes) => this.bytes = bytes;

    /// <summary>Walks a well-formed stream to its message end.</summary>
    public static FuzzNrbfLayout Of(byte[] bytes)
    {
        var layout = new FuzzNrbfLayout(bytes);
        // Type 11 is the message end. A stream without one runs into the end of the bytes, where
        // Byte throws, so the loop cannot spin forever.
        while (layout.ReadRecord(0) != 11) { }
        if (layout.position != bytes.Length) throw new InvalidDataException("bytes after the message end");
        return layout;
    }

    // Returns the record type it read.
    private byte ReadRecord(int depth)
    {
        var start = position;
        var type = Byte("record type");
        Fields.Add(new Field(FieldKind.TypeByte, start, 1, "record type"));
        switch (type)
        {
            case 0:
                Int(FieldKind.Id, "root id");
                Int(FieldKind.Id, "header id");
                Int(FieldKind.Value, "major version");
                Int(FieldKind.Value, "minor version");
                break;
            case 12:
                Int(FieldKind.Id, "library id");
                Text("library name");
                break;
            case 5:
            case 4:
                {
                    // Order matters here: id, class name, member count, names, types, then a
                    // library id for type 5 only, and last the values.
                    var id = Int(FieldKind.Id, "object id");
                    Text("class name");
                    var count = Int(FieldKind.Count, "member count");
                    for (var i = 0; i < count; i++) Text("member name");
                    var members = MemberTypes(count);
                    if (type == 5) Int(FieldKind.Id, "library id");
                    // Stored before the values are read, because a value may be an object of this
                    // same class, such as the next node of a linked list, that refers back to this
                    // id.
                    layouts[id] = members;
                    Values(members, depth);
                    break;
                }
            case 1:
                {
                    Int(FieldKind.Id, "object id");
                    var metadata = Int(FieldKind.Id, "metadata id");
                    // The class must have been met earlier in the stream; an unknown metadata id
                    // throws from the dictionary.
                    Values(layouts[metadata], depth);
                    break;
                }
            case 6:
                Int(FieldKind.Id, "object id");
                Text("string value");
                break;
            case 7:
                {
                    Int(FieldKind.Id, "object id");
                    var arrayType = TypeByte("array type");
                    if (arrayType != 0) throw new InvalidDataException("only single arrays are walked");
                    var rank = Int(FieldKind.Count, "array rank");
                    var length = 1;
                    // A single-dimension array has rank 1 and so one length; the product is the
                    // number of slots to fill.
                    for (var i = 0; i < rank; i++) length *= Int(FieldKind.Count, "array length");
                    // The element type is encoded like the type of one class member, so the same
                    // reader serves with a count of 1.
                    var element = MemberTypes(1)[0];
                    if (element.binaryType == 0) throw new InvalidDataException("primitive arrays are not walked");
                    // Counts slots, not records, since one null run fills several. With length 5,
                    // a string, a run of 3 nulls and a reference fill 1 + 3 + 1. A length of 0
                    // reads no records.
                    for (var filled = 0; filled < length;) filled += ElementRecord(depth + 1);
                    break;
                }
            case 9:
                Int(FieldKind.Id, "reference");
                break;
            case 10:
            case 11:
                break;
            case 13:
                // The field is noted before Byte moves the cursor past it.
                Fields.Add(new Field(FieldKind.Count, position, 1, "null run"));
                Byte("null run");
                break;
            case 14:
                Int(FieldKind.Count, "null run");
                break;
            default:
                throw new InvalidDataException($"record type {type} at {start} is not walked");
        }
        Records.Add(new Record(type, start, position, depth));
        return type;
    }

    // How many array slots the record fills.
    private int ElementRecord(int depth)
    {
        var at = position;
        var type = ReadRecord(depth);
        // The run length sits right after the type byte: one byte for type 13, four for type 14.
        // It is read again from the saved offset because ReadRecord returns only the type.
        return type switch
        {
            13 => bytes[at + 1],
            14 => BitConverter.ToInt32(bytes, at + 1),
            _ => 1,
        };
    }

    private List<(byte binaryType, byte primitive)> MemberTypes(int count)
    {
        var kinds = new byte[count];
        // The format puts the type bytes of all members first and their extra details after them,
        // so this takes two passes. Merging them would misread any class with two or more members
        // where one has details.
        for (var i = 0; i < count; i++) kinds[i] = TypeByte("member type");
        var members = new List<(byte binaryType, byte primitive)>(count);
        foreach (var kind in kinds)
        {
            byte primitive = 0;
            // Kinds 0 and 7 are followed by a primitive type, 3 by a class name, 4 by a class name
            // and a library id. The other kinds have nothing extra to read.
            switch (kind)
            {
                case 0 or 7:
                    primitive = TypeByte("primitive type");
                    break;
                case 3:
                    Text("class type name");
                    break;
                case 4:
                    Text("class type name");
                    Int(FieldKind.Id, "class library id");
                    break;
            }
            members.Add((kind, primitive));
        }
        return members;
    }

    private void Values(List<(byte binaryType, byte primitive)> members, int depth)
    {
        foreach (var (kind, primitive) in members)
        {
            // Only primitives are stored inline; any other member is a record of its own, one
            // level deeper.
            if (kind != 0)
            {
                ReadRecord(depth + 1);
                continue;
            }
            // The width has to be known to step over the value, so a primitive without a fixed
            // width here throws.
            var size = primitive switch
            {
                1 or 2 or 10 => 1, // boolean, byte, signed byte
                7 or 14 => 2,
                8 or 11 or 15 => 4, // 32-bit integer, single, 32-bit unsigned
                6 or 9 or 12 or 13 or 16 => 8,
                _ => throw new InvalidDataException($"primitive type {primitive} is not walked"),
            };
            // Only four-byte values are filed as Value; the other widths go under TypeByte, so go
            // by Width when writing to such a field.
            Fields.Add(new Field(size == 4 ? FieldKind.Value : FieldKind.TypeByte, position, size, "member value"));
            position += size;
        }
    }

    private byte Byte(string what) =>
        position < bytes.Length ? bytes[position++] : throw new InvalidDataException($"the stream ends inside {what}");

    private byte TypeByte(string name)
    {
        Fields.Add(new Field(FieldKind.TypeByte, position, 1, name));
        return Byte(name);
    }

    private int Int(FieldKind kind, string name)
    {
        Fields.Add(new Field(kind, position, 4, name));
        // BitConverter throws an argument exception if fewer than four bytes are left, unlike
        // Byte, which throws InvalidDataException.
        var value = BitConverter.ToInt32(bytes, position);
        position += 4;
        return value;
    }

    private void Text(string name)
    {
        var start = position;
        int length = 0, shift = 0;
        byte b;
        do
        {
            b = Byte(name);
            // Each byte gives seven bits, lowest first, and its top bit says another follows. 0xAC
            // 0x02 gives 44 + (2 << 7) = 300.
            length |= (b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        // Added after the loop, when the prefix's width is known. The text itself is stepped over
        // without being decoded or recorded.
        Fields.Add(new Field(FieldKind.Length, start, position - start, name));
        position += length;
    }

    /// <summary>A length prefix as the format writes it: 7 bits a byte, low bits first, at most 5 bytes.</summary>
    public static byte[] LengthPrefix(uint length)
    {
        var result = new List<byte>();
        do
        {
            var b = (byte)(length & 0x7F);
            length >>= 7;
            // The continuation bit is set only while bits remain: 300 gives 0xAC 0x02. Testing
            // after the first pass makes 0 come out as one zero byte, and the largest uint takes
            // five bytes.
            result.Add(length != 0 ? (byte)(b | 0x80) : b);
        } while (length != 0);
        return result.ToArray();
    }
}
