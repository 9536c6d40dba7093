namespace Dunerush.Platform.Serialization;

/// <summary>
/// The declared type of a member or of an array's elements: a binary type plus the extra information
/// some of them carry (the primitive kind, or a class name and, for library classes, its library id).
/// </summary>
public readonly record struct NrbfMemberType
{
    public NrbfBinaryType Kind { get; }
    public NrbfPrimitiveType PrimitiveType { get; }
    public string? ClassName { get; }
    public int LibraryId { get; }

    private NrbfMemberType(NrbfBinaryType kind, NrbfPrimitiveType primitive = default, string? className = null, int libraryId = 0)
    {
        Kind = kind;
        PrimitiveType = primitive;
        ClassName = className;
        LibraryId = libraryId;
    }

    public static NrbfMemberType String { get; } = new(NrbfBinaryType.String);
    public static NrbfMemberType Object { get; } = new(NrbfBinaryType.Object);
    public static NrbfMemberType ObjectArray { get; } = new(NrbfBinaryType.ObjectArray);
    public static NrbfMemberType StringArray { get; } = new(NrbfBinaryType.StringArray);

    public static NrbfMemberType Primitive(NrbfPrimitiveType type) => new(NrbfBinaryType.Primitive, CheckedPrimitive(type));

    public static NrbfMemberType PrimitiveArray(NrbfPrimitiveType type) => new(NrbfBinaryType.PrimitiveArray, CheckedPrimitive(type));

    /// <summary>A class of the runtime's own library, named with its full type name.</summary>
    public static NrbfMemberType SystemClass(string name) => new(NrbfBinaryType.SystemClass, className: CheckedName(name));

    /// <summary>A class of a library that the stream declares with a library record.</summary>
    public static NrbfMemberType Class(string name, int libraryId)
    {
        if (libraryId <= 0) throw new ArgumentOutOfRangeException(nameof(libraryId), libraryId, "Library ids are positive.");
        return new(NrbfBinaryType.Class, className: CheckedName(name), libraryId: libraryId);
    }

    private static NrbfPrimitiveType CheckedPrimitive(NrbfPrimitiveType type)
    {
        // Null and String are value markers of the format, not types a member can be declared with.
        if (!Enum.IsDefined(type) || type is NrbfPrimitiveType.Null or NrbfPrimitiveType.String)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not a primitive member type.");
        return type;
    }

    private static string CheckedName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
