using System.Text;

namespace Dunerush.Platform.Serialization;

/// <summary>
/// Writes an MS-NRBF stream record by record. The caller lays out the graph (object ids, the order of
/// records, each member's value right after its class record); the writer encodes each record and
/// refuses references to class layouts and libraries it has not written yet.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
    }

    // BinaryArrayTypeEnumeration: a one-dimensional array with a zero lower bound.
    private const byte SingleArray = 0;

    private readonly BinaryWriter output;
    private readonly HashSet<int> classIds = new();
    private readonly HashSet<int> libraryIds = new();

    /// <param name="stream">Receives the records; left open unless <paramref name="leaveOpen"/> is false.</param>
    public NrbfWriter(Stream stream, bool leaveOpen = true)
    {
        // BinaryWriter's string form (7-bit encoded byte length, then UTF-8) is the format's LengthPrefixedString.
        output = new BinaryWriter(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen);
    }

    public void WriteHeader(int rootId, int headerId = -1)
    {
        Record(RecordType.SerializedStreamHeader);
        output.Write(Positive(rootId, nameof(rootId)));
        output.Write(headerId);
        output.Write(1); // major version
        output.Write(0); // minor version
    }

    public void WriteLibrary(int libraryId, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!libraryIds.Add(Positive(libraryId, nameof(libraryId))))
            throw new InvalidOperationException($"Library id {libraryId} is already written.");
        Record(RecordType.BinaryLibrary);
        output.Write(libraryId);
        output.Write(name);
    }

    /// <summary>A library class with its layout; later objects of the class can refer to it with <see cref="WriteClassWithId"/>.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, NrbfClassLayout layout, int libraryId)
    {
        RequireLibrary(libraryId);
        Record(RecordType.ClassWithMembersAndTypes);
        ClassInfo(objectId, layout);
        output.Write(libraryId);
        classIds.Add(objectId);
    }

    /// <summary>A class of the runtime's own library with its layout.</summary>
    public void WriteSystemClassWithMembersAndTypes(int objectId, NrbfClassLayout layout)
    {
        Record(RecordType.SystemClassWithMembersAndTypes);
        ClassInfo(objectId, layout);
        classIds.Add(objectId);
    }

    /// <summary>Another object of a class whose layout the object <paramref name="metadataId"/> wrote.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        if (!classIds.Contains(metadataId)) throw new InvalidOperationException($"No class layout was written with id {metadataId}.");
        Record(RecordType.ClassWithId);
        output.Write(Positive(objectId, nameof(objectId)));
        output.Write(metadataId);
    }

    /// <summary>The head of a one-dimensional array; its <paramref name="length"/> elements follow as values, references or nulls.</summary>
    public void WriteSingleArray(int objectId, int length, NrbfMemberType elementType)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Record(RecordType.BinaryArray);
        output.Write(Positive(objectId, nameof(objectId)));
        output.Write(SingleArray);
        output.Write(1); // rank
        output.Write(length);
        output.Write((byte)elementType.Kind);
        AdditionalInfo(elementType);
    }

    public void WriteObjectString(int objectId, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Record(RecordType.BinaryObjectString);
        output.Write(Positive(objectId, nameof(objectId)));
        output.Write(value);
    }

    public void WriteMemberReference(int idRef)
    {
        Record(RecordType.MemberReference);
        output.Write(Positive(idRef, nameof(idRef)));
    }

    public void WriteNull() => Record(RecordType.ObjectNull);

    /// <summary>A run of nulls in the shortest record that holds it.</summary>
    public void WriteNulls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (count == 1)
        {
            WriteNull();
        }
        else if (count < 256)
        {
            Record(RecordType.ObjectNullMultiple256);
            output.Write((byte)count);
        }
        else
        {
            Record(RecordType.ObjectNullMultiple);
            output.Write(count);
        }
    }

    public void WriteMessageEnd()
    {
        Record(RecordType.MessageEnd);
        output.Flush();
    }

    public void WriteBoolean(bool value) => output.Write(value);
    public void WriteByte(byte value) => output.Write(value);
    public void WriteInt32(int value) => output.Write(value);

    /// <summary>Starts a new stream on the same output: the libraries and class layouts written so far are forgotten.</summary>
    public void Reset()
    {
        output.Flush();
        classIds.Clear();
        libraryIds.Clear();
    }

    public void Dispose() => output.Dispose();

    private void Record(RecordType type) => output.Write((byte)type);

    private void ClassInfo(int objectId, NrbfClassLayout layout)
    {
        if (classIds.Contains(objectId)) throw new InvalidOperationException($"Object id {objectId} already has a class layout.");
        // Indexed, since a foreach over the read-only list would box its enumerator at every record.
        var members = layout.Members;
        for (var i = 0; i < members.Count; i++)
            if (members[i].Type.Kind == NrbfBinaryType.Class) RequireLibrary(members[i].Type.LibraryId);

        output.Write(Positive(objectId, nameof(objectId)));
        output.Write(layout.Name);
        output.Write(members.Count);
        for (var i = 0; i < members.Count; i++) output.Write(members[i].Name);
        for (var i = 0; i < members.Count; i++) output.Write((byte)members[i].Type.Kind);
        for (var i = 0; i < members.Count; i++) AdditionalInfo(members[i].Type);
    }

    private void AdditionalInfo(NrbfMemberType type)
    {
        switch (type.Kind)
        {
            case NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray:
                // A default-constructed member type has no primitive kind.
                if (type.PrimitiveType == 0) throw new ArgumentException("A primitive member type needs its primitive kind.", nameof(type));
                output.Write((byte)type.PrimitiveType);
                break;
            case NrbfBinaryType.SystemClass:
                output.Write(type.ClassName!);
                break;
            case NrbfBinaryType.Class:
                RequireLibrary(type.LibraryId);
                output.Write(type.ClassName!);
                output.Write(type.LibraryId);
                break;
        }
    }

    private void RequireLibrary(int libraryId)
    {
        if (!libraryIds.Contains(libraryId)) throw new InvalidOperationException($"No library was written with id {libraryId}.");
    }

    private static int Positive(int id, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(id, name);
        return id;
    }
}
