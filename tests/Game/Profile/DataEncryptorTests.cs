/*
 * Checks the profile cipher from three sides: against reference files, against itself in round
 * trips, and against the openssl program where it is installed. The constructor sets the key that
 * the encrypt and decrypt calls depend on, and Dispose clears it again. Failing input takes two
 * paths: text that is not base64 is logged and returned unchanged, while base64 holding a broken
 * cipher throws.
 */
using System.Diagnostics;
using System.Text;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Profile;

public sealed class DataEncryptorTests : IDisposable
{
    /// <summary>
    /// The key is static state, but xUnit builds a new instance for each test, so a test that
    /// switches keys does not pass its own on to the next.
    /// </summary>
    public DataEncryptorTests() => ProfileKey.Use(ProfileVectors.Key);

    public void Dispose() => ProfileKey.Use(null);

    [Fact]
    public void EnciphersTheReferenceDocumentExactlyAsOpensslDoes()
    {
        Assert.Equal(ProfileVectors.Enciphered, DataEncryptor.Encrypt(ProfileVectors.Plain));
        Assert.Equal(ProfileVectors.Plain, DataEncryptor.Decrypt(ProfileVectors.Enciphered));
    }

    /// <summary>
    /// "exactly sixteen!" is 16 bytes, so 16 / 16 + 1 gives two blocks, or 32 cipher bytes; "a"
    /// gives one block.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("Dünen, 砂丘 and 🏁 are more than one byte each")]
    public void DecryptUndoesEncrypt(string text)
    {
        var cipher = DataEncryptor.Encrypt(text);
        Assert.Equal(text, DataEncryptor.Decrypt(cipher));
        // PKCS#7 always pads, so a whole block is added when the text fills its last block.
        var blocks = Encoding.UTF8.GetByteCount(text) / 16 + 1;
        Assert.Equal(blocks * 16, Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void TheEmptyTextBecomesOnePaddingBlock()
    {
        // One block of 16 bytes takes six base64 groups of four characters, padding included: 24.
        Assert.Equal(24, DataEncryptor.Encrypt("").Length);
    }

    [Fact]
    public void AnotherKeyCannotReadTheCipherText()
    {
        var cipher = DataEncryptor.Encrypt(ProfileVectors.Plain);
        ProfileKey.Use(new string('7', 32));
        var wrong = Record.Exception(() => DataEncryptor.Decrypt(cipher));
        // A wrong key almost always breaks the padding; when it happens not to, the text is garbage.
        Assert.True(wrong is System.Security.Cryptography.CryptographicException || DataEncryptor.Decrypt(cipher) != ProfileVectors.Plain);
    }

    [Fact]
    public void PlainXmlIsNotBase64AndComesBackUnchangedWithOneLogEntry()
    {
        using var world = new TempDataDirectory();
        using var log = Log.CaptureThread();
        // The "<" is outside the base64 alphabet, so decoding fails and the input itself is the
        // result.
        Assert.Equal(ProfileVectors.Plain, DataEncryptor.Decrypt(ProfileVectors.Plain));
        var entry = Assert.Single(log.All);
        Assert.StartsWith("Error: FormatException: ", entry);
    }

    [Fact]
    public void ATornCipherTextThrows()
    {
        var cipher = Convert.FromBase64String(DataEncryptor.Encrypt("some profile text"));
        // Encoding the shortened bytes again keeps the base64 valid, so the failure comes from the
        // cipher: 32 bytes less 3 leaves 29, not a whole number of blocks.
        var torn = Convert.ToBase64String(cipher.AsSpan(0, cipher.Length - 3));
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => DataEncryptor.Decrypt(torn));
    }

    [Fact]
    public void EncryptedStringSwapsEverySlashForAHashAndNothingElse()
    {
        // Not every cipher text holds a slash, so the first candidate that has one is taken;
        // without it the swap would go untested.
        var text = Enumerable.Range(0, 200).Select(i => "text " + i).First(t => DataEncryptor.Encrypt(t).Contains('/'));
        var cipher = DataEncryptor.Encrypt(text);
        var swapped = DataEncryptor.GetEncryptedString(text);
        Assert.DoesNotContain('/', swapped);
        Assert.Equal(cipher.Replace('/', '#'), swapped);
        Assert.Equal(cipher.Length, swapped.Length);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Dunerush", "RHVuZXJ1c2g=")]
    [InlineData("ü", "w7w=")]
    public void Base64WithoutCipher(string text, string base64)
    {
        Assert.Equal(base64, DataEncryptor.EncryptBase64(text));
        Assert.Equal(text, DataEncryptor.DecryptBase64(base64));
    }

    [Fact]
    public void DecryptBase64LogsAndReturnsAnInvalidInput()
    {
        using var world = new TempDataDirectory();
        using var log = Log.CaptureThread();
        Assert.Equal("<not base64>", DataEncryptor.DecryptBase64("<not base64>"));
        Assert.Single(log.All);
    }

    [Fact]
    public void OpensslReadsWhatWeWriteAndWeReadWhatItWrites()
    {
        // Without openssl at this path the test ends early and passes.
        if (!File.Exists("/usr/bin/openssl")) return;
        var keyHex = Convert.ToHexString(Encoding.ASCII.GetBytes(ProfileVectors.Key));
        const string text = "<UserData>\n  <CoinValue value=\"-7\" />\n  <Note text=\"Grüße\" />\n</UserData>";

        // openssl takes the key as hex digits, and -A keeps the base64 on a single line.
        Assert.Equal(text, Openssl($"enc -d -aes-256-ecb -K {keyHex} -base64 -A", DataEncryptor.Encrypt(text)));
        Assert.Equal(text, DataEncryptor.Decrypt(Openssl($"enc -aes-256-ecb -K {keyHex} -base64 -A", text)));
    }

    private static string Openssl(string arguments, string input)
    {
        var start = new ProcessStartInfo("/usr/bin/openssl", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.StandardInput.Write(input);
        // Closing the input tells openssl that the text is complete; otherwise it would wait for
        // more and ReadToEnd would not return.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}
