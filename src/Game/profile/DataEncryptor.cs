using System.Buffers.Text;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The profile file's cipher: AES-256 in ECB mode with PKCS#7 padding over UTF-8 text, stored as
/// standard Base64, so the file also opens with stock command-line tools under the same key.
/// A component type by design, but only its static operations are used.
/// </summary>
public class DataEncryptor : Component
{
    public static string Encrypt(string toEncrypt)
    {
        using var aes = NewCipher();
        using var encryptor = aes.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(toEncrypt);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>
    /// A text that is not Base64 comes back unchanged (after one log entry), which is how a profile
    /// kept as plain XML still loads; a wrong key or a torn cipher text throws.
    /// </summary>
    public static string Decrypt(string toDecrypt)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(toDecrypt);
        }
        catch (FormatException e)
        {
            World.Services.Log.Write("Error: ", e);
            return toDecrypt;
        }
        using var aes = NewCipher();
        using var decryptor = aes.CreateDecryptor();
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    /// <summary><see cref="Encrypt"/> with "/" turned into "#", for texts that must not hold a slash.</summary>
    public static string GetEncryptedString(string toEncrypt) => Encrypt(toEncrypt).Replace('/', '#');

    public static string EncryptBase64(string toEncrypt) => Convert.ToBase64String(Encoding.UTF8.GetBytes(toEncrypt));

    public static string DecryptBase64(string toDecrypt)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(toDecrypt));
        }
        catch (FormatException e)
        {
            World.Services.Log.Write("Error: ", e);
            return toDecrypt;
        }
    }

    /// <summary>
    /// Whether a text that did not decipher looks like a whole cipher text under another key rather
    /// than a damaged one under ours. In ECB each block deciphers on its own: under our key nearly every
    /// block of a damaged file still gives plain text, under another key almost none does (a block of
    /// 16 printable ASCII characters by chance is about one in five million).
    /// </summary>
    public static bool IsUnderAnotherKey(string text)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return false;
        }
        if (cipher.Length < 2 * BlockSize || cipher.Length % BlockSize != 0) return false;
        using var aes = NewCipher();
        var plain = aes.DecryptEcb(cipher, PaddingMode.None);
        // The last block holds the padding; the others are the document's text.
        var blocks = plain.Length / BlockSize - 1;
        var readable = 0;
        for (var b = 0; b < blocks; b++)
            if (IsPlainText(plain.AsSpan(b * BlockSize, BlockSize))) readable++;
        return readable * 2 < blocks;
    }

    // Printable ASCII, tabs and line ends: what the profile's XML is made of.
    private static bool IsPlainText(ReadOnlySpan<byte> block)
    {
        foreach (var b in block)
            if (b is not (0x09 or 0x0A or 0x0D) && b is < 0x20 or > 0x7E) return false;
        return true;
    }

    // Each thread keeps its own buffers and cipher, so worlds saving on several threads never share one.
    [ProcessWide("Per thread: the cipher's working buffers, kept between saves so a save allocates nothing; worlds on other threads have their own.")]
    [ThreadStatic] private static byte[]? plain;
    [ProcessWide("Per thread: the cipher's working buffers, kept between saves so a save allocates nothing; worlds on other threads have their own.")]
    [ThreadStatic] private static byte[]? cipher;
    [ProcessWide("Per thread: the cipher's working buffers, kept between saves so a save allocates nothing; worlds on other threads have their own.")]
    [ThreadStatic] private static byte[]? base64;
    [ProcessWide("Per thread: the cipher made for the last key, kept so the next save with that key makes none.")]
    [ThreadStatic] private static ICryptoTransform? kept;
    [ProcessWide("Per thread: the key the kept cipher was made for.")]
    [ThreadStatic] private static byte[]? keptKey;

    /// <summary>
    /// The UTF-8 bytes of <see cref="Encrypt"/>'s text for <paramref name="text"/>, made in buffers kept
    /// between calls on this thread; the span holds until the thread's next call.
    /// </summary>
    internal static ReadOnlySpan<byte> EncryptToBase64Utf8(ReadOnlySpan<char> text)
    {
        var textLength = Encoding.UTF8.GetByteCount(text);
        // PKCS#7 always pads, by a whole block when the text fills its last one, with bytes that each hold the pad's length.
        var pad = BlockSize - textLength % BlockSize;
        var length = textLength + pad;
        Fit(ref plain, length);
        Encoding.UTF8.GetBytes(text, plain);
        plain.AsSpan(textLength, pad).Fill((byte)pad);
        Fit(ref cipher, length);
        // ECB carries nothing from one block to the next, so one transform serves every save.
        KeptEncryptor().TransformBlock(plain, 0, length, cipher, 0);
        Fit(ref base64, Base64.GetMaxEncodedToUtf8Length(length));
        Base64.EncodeToUtf8(cipher.AsSpan(0, length), base64, out _, out var written);
        return base64.AsSpan(0, written);
    }

    private const int BlockSize = 16;

    private static void Fit([NotNull] ref byte[]? buffer, int length)
    {
        if (buffer is null || buffer.Length < length) buffer = new byte[Math.Max(length, Math.Max(4096, (buffer?.Length ?? 0) * 2))];
    }

    // Kept while the key stays; a test that switches keys gets a new one.
    private static ICryptoTransform KeptEncryptor()
    {
        var key = ProfileKey.Bytes;
        if (kept is null || !ReferenceEquals(key, keptKey))
        {
            kept?.Dispose();
            using var aes = NewCipher();
            // The padding is added above, whole blocks go in.
            aes.Padding = PaddingMode.None;
            kept = aes.CreateEncryptor();
            keptKey = key;
        }
        return kept;
    }

    private static Aes NewCipher()
    {
        var aes = Aes.Create();
        aes.Key = ProfileKey.Bytes;
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }
}
