/*
 * Checks the writer of .NET's binary serialization records (NRBF), by looking at single bytes of
 * its output and by reading the whole back with NrbfDecoder. ArrayOf produces a complete small
 * message around the elements a test supplies, and the second test calls the writer directly to
 * show which record orders and arguments it refuses.
 */
using System.Formats.Nrbf;
using Dunerush.Platform.Serialization;

namespace Dunerush.Tests.Platform.Serialization;

public sealed class NrbfWriterTests
{
    [Theory]
    [InlineData(1, 0x0A)]
    [InlineData(2, 0x0D)]
    [InlineData(255, 0x0D)]
    [InlineData(256, 0x0E)]
    [InlineData(1000, 0x0E)]
    public void ARunOfNullsTakesTheRecordThatHoldsItsCount(int nulls, byte record)
    {
        // The first element points to object 4, which is written only after the array, so the
        // length is the nulls plus one.
        var bytes = ArrayOf(length: nulls + 1, writeElements: w => { w.WriteMemberReference(4); w.WriteNulls(nulls); });

        // A single null is one type byte, a run of up to 255 adds a one-byte count, and a longer
        // run a four-byte count.
        var nullRecordSize = record switch { 0x0A => 1, 0x0D => 2, _ => 5 };
        Assert.Equal(record, bytes[bytes.Length - ItemRecordAndEnd - nullRecordSize]);
        var array = (SZArrayRecord<SerializationRecord>)((ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes))).GetArrayRecord("items")!;
        var items = array.GetArray(allowNulls: true);
        Assert.Equal(nulls + 1, items.Length);
        Assert.Equal(nulls, items.Count(i => i is null));
        Assert.Equal(5, ((ClassRecord)items[0]!).GetInt32("value"));
    }

    [Fact]
    public void RecordsThatReferToUnwrittenLayoutsOrLibrariesAreRefused()
    {
        using var writer = new NrbfWriter(new MemoryStream());
        writer.WriteHeader(1);
        Assert.Throws<InvalidOperationException>(() => writer.WriteClassWithMembersAndTypes(1, Item, libraryId: 2));
        // The refused call above must not have registered class 1, so there is still no layout to
        // reuse.
        Assert.Throws<InvalidOperationException>(() => writer.WriteClassWithId(3, metadataId: 1));
        writer.WriteLibrary(2, "Lib");
        Assert.Throws<InvalidOperationException>(() => writer.WriteLibrary(2, "Lib"));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteNulls(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteMemberReference(0));
        Assert.Throws<ArgumentException>(() => new NrbfClassLayout("Twice", ("a", NrbfMemberType.String), ("a", NrbfMemberType.Object)));
    }

    // The item's class record (type, id, name, member count, member name, its type and kind, library,
    // value) and the message end that follow the nulls.
    private const int ItemRecordAndEnd = 1 + 4 + 5 + 4 + 6 + 1 + 1 + 4 + 4 + 1;

    private static readonly NrbfClassLayout Item = new("Item", ("value", NrbfMemberType.Primitive(NrbfPrimitiveType.Int32)));

    /// <summary>
    /// The ids are fixed: 1 the holder, 2 the library, 3 the array, 4 the item. The callback has to
    /// fill exactly the given length and refer to 4, or the message would not decode as the test
    /// expects.
    /// </summary>
    private static byte[] ArrayOf(int length, Action<NrbfWriter> writeElements)
    {
        var stream = new MemoryStream();
        using (var writer = new NrbfWriter(stream))
        {
            writer.WriteHeader(1);
            writer.WriteLibrary(2, "Lib");
            writer.WriteClassWithMembersAndTypes(1, new NrbfClassLayout("Holder", ("items", NrbfMemberType.ObjectArray)), 2);
            writer.WriteMemberReference(3);
            writer.WriteSingleArray(3, length, NrbfMemberType.Object);
            writeElements(writer);
            writer.WriteClassWithMembersAndTypes(4, Item, 2);
            writer.WriteInt32(5);
            writer.WriteMessageEnd();
        }
        return stream.ToArray();
    }
}
