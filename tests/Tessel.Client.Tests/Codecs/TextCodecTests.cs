/*
 * Checks the text and byte codecs: gzip and Base64 through Util, and DES through DESHelper. The
 * Util calls are plain conversions that pass bad input to the caller as an exception. DESHelper
 * instead keeps its key and IV in static state and hands back the input when it cannot work, so
 * DesTests resets it around each test. Expected values are fixed texts, so a change that is merely
 * consistent with itself still fails.
 */
using System.Text;
using Tessel.Engine;

namespace Tessel.Tests.Codecs;

public class TextCodecTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(70_000)]   // several read chunks
    public void Gzip_round_trips_and_writes_a_gzip_header(int size)
    {
        var data = new byte[size];
        // Seeding with the size makes the data the same on every run. For size 1 the noise part is
        // empty and the data is a single zero byte.
        new Random(size).NextBytes(data.AsSpan(0, size / 2));   // half noise, half zeros
        byte[] packed = Util.CompressBytes(data);
        // These are the gzip magic bytes and the deflate method. Slicing three bytes also fails on
        // an empty result, so empty data must still produce a header.
        Assert.Equal(new byte[] { 0x1F, 0x8B, 8 }, packed[..3]);
        Assert.Equal(data, Util.DecompressBytes(packed));
        if (size == 0)
        {
            // Other readers must accept it too: gunzip from the system.
            string file = Path.Combine(Path.GetTempPath(), "tessel-empty-" + Guid.NewGuid().ToString("N") + ".gz");
            File.WriteAllBytes(file, packed);
            try
            {
                // Needs a gzip program on the path; -t checks the file without unpacking it, and
                // exit code 0 means it was accepted.
                using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("gzip", ["-t", file]))!;
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
            }
            finally { File.Delete(file); }
        }
    }

    [Fact]
    public void Gzip_of_other_data_fails_to_the_caller()
    {
        Assert.ThrowsAny<InvalidDataException>(() => Util.DecompressBytes(Encoding.ASCII.GetBytes("not gzip at all")));
        // The ten header bytes are acceptable here, so the failure must come from the body, whose
        // first block has the reserved type 3.
        Assert.ThrowsAny<InvalidDataException>(() => Util.DecompressBytes([0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF]));
    }

    [Theory]
    [InlineData("rdata/hero.ab", "aGVybw==")]
    [InlineData("ldata/game/login.lua", "bG9naW4=")]
    [InlineData("rdata/ab?.ab", "YWI/")]        // a "/" inside the Base64 text
    [InlineData("rdata/亿.png", "5Lq/")]
    [InlineData("noext", "bm9leHQ=")]
    [InlineData("a/b.c.d", "Yi5j")]
    public void Base64_names_use_the_file_stem(string path, string expected)
    {
        // Folders and the last extension are dropped before encoding, so "a/b.c.d" encodes "b.c".
        // A name without an extension is used whole.
        Assert.Equal(expected, Util.GetBase64String(path));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("ab?", "YWI/")]
    [InlineData("中文 text", "5Lit5paHIHRleHQ=")]
    public void Base64_text_round_trips(string text, string base64)
    {
        Assert.Equal(base64, Util.ToBase64String(text));
        Assert.Equal(text, Util.FromBase64String(base64));
    }

    [Fact]
    public void Base64_decoding_of_bad_text_fails_to_the_caller()
    {
        // Three characters are not a whole Base64 group of four.
        Assert.Throws<FormatException>(() => Util.FromBase64String("abc"));
    }
}

/// <summary>
/// xUnit builds a new instance for each case, so the constructor and Dispose enclose every test and
/// no key leaks from one into the next.
/// </summary>
public sealed class DesTests : IDisposable
{
    private readonly PlatformSettings _saved = Application.Settings;

    public DesTests() => DESHelper.Reset();

    public void Dispose()
    {
        Application.Settings = _saved;
        DESHelper.Reset();
    }

    // Cipher texts made independently with openssl enc -des-cbc.
    [Theory]
    [InlineData("12345678", "87654321", "hello", "9GxQvERTbMU=")]
    [InlineData("Tk3xQr9z", "LmP0a.W5", "中文 text", "SiQg0ZlDQedzPiZyQ6tZeA==")]
    public void Cipher_matches_reference_vectors_in_both_directions(string key, string iv, string plain, string cipher)
    {
        DESHelper.Configure(key, iv);
        Assert.Equal(cipher, DESHelper.DESEncrypt(plain));
        Assert.Equal(cipher, DESHelper.DESEncrypt(Encoding.UTF8.GetBytes(plain)));
        Assert.Equal(plain, DESHelper.DESDecrypt(cipher));
        // The byte overload expects the Base64 text as UTF-8 bytes, not the raw cipher bytes.
        Assert.Equal(plain, DESHelper.DESDecrypt(Encoding.UTF8.GetBytes(cipher)));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]              // valid Base64, not a whole cipher block
    [InlineData("AAAAAAAAAAA=")]      // a whole block whose padding is wrong once decrypted
    [InlineData("")]
    public void Undecryptable_input_comes_back_unchanged(string input)
    {
        DESHelper.Configure("12345678", "87654321");
        Assert.Equal(input, DESHelper.DESDecrypt(input));
        byte[] bytes = Encoding.UTF8.GetBytes(input);
        // The byte overload has no text to return, so it gives the Base64 form of the bytes it
        // received: "AAAA" comes back as "QUFBQQ==".
        Assert.Equal(Convert.ToBase64String(bytes), DESHelper.DESDecrypt(bytes));
    }

    [Fact]
    public void Key_and_iv_come_from_the_package_settings_file_and_nothing_works_without_them()
    {
        string package = Path.Combine(Path.GetTempPath(), "tessel-des-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The package folder does not exist yet, so there is no settings file to find.
            Application.Settings = new PlatformSettings { PackagePath = package };
            // No settings: texts pass through unchanged, as on any other failure.
            Assert.Equal("hello", DESHelper.DESEncrypt("hello"));
            Assert.Null(DESHelper.Keys);

            // Returns the helper to its start state, so that the next call looks for the settings
            // again.
            DESHelper.Reset();
            Directory.CreateDirectory(Path.Combine(package, "settings"));
            File.WriteAllText(Path.Combine(package, DESHelper.SettingsRelativePath),
                "# demo cipher\nKeys=12345678\n\nIV=87654321\n");
            // Nothing calls Configure or LoadSettings here: encrypting loads the file on demand,
            // and its comment and blank lines have to be skipped.
            Assert.Equal("9GxQvERTbMU=", DESHelper.DESEncrypt("hello"));
            Assert.Equal("12345678"u8.ToArray(), DESHelper.Keys);
        }
        finally
        {
            try { Directory.Delete(package, true); } catch { }
        }
    }

    [Theory]
    [InlineData("1234567", "87654321")]
    [InlineData("12345678", "876543210")]
    [InlineData("中文中", "87654321")]          // 9 UTF-8 bytes
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "87654321")]   // a weak key
    public void Bad_key_or_iv_is_refused_and_keeps_the_previous_setting(string key, string iv)
    {
        DESHelper.Configure("12345678", "87654321");
        Assert.Throws<ArgumentException>(() => DESHelper.Configure(key, iv));
        // The old cipher text proves that both values are checked before either is stored.
        Assert.Equal("9GxQvERTbMU=", DESHelper.DESEncrypt("hello"));
    }

    [Fact]
    public void Settings_file_without_both_values_is_refused()
    {
        string file = Path.Combine(Path.GetTempPath(), "tessel-des-" + Guid.NewGuid().ToString("N") + ".cfg");
        try
        {
            File.WriteAllText(file, "Keys=12345678\n");
            Assert.False(DESHelper.LoadSettings(file));
            Assert.False(DESHelper.LoadSettings(file + ".missing"));
            // The file did hold a key, but it is not kept without its IV.
            Assert.Null(DESHelper.Keys);
        }
        finally { File.Delete(file); }
    }
}
