using System.Text;

namespace Dunerush.Tests.Game.Core;

/// <summary>
/// The reference saved game that a standard .NET serializer wrote (tests/Fixtures/Reference), the places in it that the damage
/// tests patch, and byte surgery for making variants of it.
/// </summary>
internal static class SavedGameVectors
{
    public const string SampleLibrary = "SampleRecords, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Offsets into the reference file.
    public const int GameClassName = 0x61;
    public const int CurrentLevelType = 0xBF;
    public const int PlayerNameLength = 0x14B;
    public const int ListSize = 0x1F8;
    public const int ArrayLength = 0x20A;
    public const int NullRun = 0x29B;
    public const int StarsName = 0x2B4;
    public const int IsOpenType = 0x2C6;

    public static byte[] Fresh => Fixture.Bytes("Reference/saved-game-fresh.gd");

    public static string ListType(string library) => $"System.Collections.Generic.List`1[[Level, {library}]]";

    /// <summary>Replaces every length-prefixed string equal to <paramref name="from"/> (both under 128 bytes).</summary>
    public static byte[] ReplaceText(byte[] bytes, string from, string to)
    {
        var old = Prefixed(from);
        var replacement = Prefixed(to);
        var result = new List<byte>(bytes.Length);
        for (var i = 0; i < bytes.Length;)
        {
            if (bytes.AsSpan(i).StartsWith(old))
            {
                result.AddRange(replacement);
                i += old.Length;
            }
            else
            {
                result.Add(bytes[i++]);
            }
        }
        return result.ToArray();
    }

    /// <summary>Replaces <paramref name="count"/> bytes at <paramref name="offset"/>, which must hold <paramref name="expected"/>.</summary>
    public static byte[] Splice(byte[] bytes, int offset, byte[] expected, byte[] insert)
    {
        Assert.Equal(expected, bytes[offset..(offset + expected.Length)]);
        return [.. bytes[..offset], .. insert, .. bytes[(offset + expected.Length)..]];
    }

    public static byte[] Int32(int value) => BitConverter.GetBytes(value);

    private static byte[] Prefixed(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Assert.True(utf8.Length < 128);
        return [(byte)utf8.Length, .. utf8];
    }
}
