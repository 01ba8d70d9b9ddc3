/*
 * Checks the digest, Base64, DES and file helpers of Utils against .NET's own MD5, DES and file
 * calls, or against fixed texts. xUnit makes a new instance for each test case, so a case gets a
 * fresh TestEnv, whose Persistent folder holds the files it writes. Dispose then undoes the cipher
 * settings before it drops that environment. The DES cases share the static CipherSettings.DesKey,
 * which the short forms of Encrypt and Decrypt read, so a case that changes it relies on this
 * cleanup.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because CipherSettings is static.
/// </summary>
[Collection("statics")]
public sealed class UtilsDigestTests : IDisposable
{
    readonly TestEnv _env = new();

    public void Dispose()
    {
        CipherSettings.ResetForTests();
        _env.Dispose();
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Text_digests_agree_on_ascii(string text, string hex)
    {
        Assert.Equal(hex, Utils.md5(text));
        Assert.Equal(hex, Utils.HashToMD5Hex(text));
        Assert.Equal(hex, Utils.GetMD5Str(text));
    }

    [Fact]
    public void Ascii_digest_differs_above_127()
    {
        Assert.Equal(Utils.md5("中"), Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("中"))));
        // GetMD5Str encodes as ASCII, where a character above 127 becomes a question mark, so its
        // digest here is that of "?". md5 encodes as UTF-8 and hashes the three real bytes.
        Assert.Equal(Utils.GetMD5Str("中"), Utils.md5("?"));
        Assert.NotEqual(Utils.md5("中"), Utils.GetMD5Str("中"));
    }

    [Fact]
    public void Stream_digest_starts_at_the_current_position()
    {
        using var s = new MemoryStream(Encoding.ASCII.GetBytes("xxabc"));
        // Skips the two leading x bytes, so only "abc" is left to hash. A helper that rewound the
        // stream would give another digest.
        s.Position = 2;
        Assert.Equal(Utils.md5("abc"), Utils.GetMD5Str(s));
    }

    [Fact]
    public void File_digests_match_for_sizes_around_the_buffer()
    {
        // The sizes lie just below, at and above 32768 bytes, where a loop that reads in blocks
        // can lose or repeat bytes; 100,000 is three such blocks plus 1,696 bytes.
        foreach (int size in new[] { 0, 1, 32767, 32768, 32769, 100_000 })
        {
            var data = new byte[size];
            // Seeding with the size gives the same bytes on each run, so a failure can be
            // repeated.
            new Random(size).NextBytes(data);
            string path = Path.Combine(_env.Persistent, $"f{size}.bin");
            File.WriteAllBytes(path, data);
            string expected = Convert.ToHexStringLower(MD5.HashData(data));
            Assert.Equal(expected, Utils.md5FileStream(path));
            Assert.Equal(expected, Utils.md5file(path));
        }
    }

    [Fact]
    public void Missing_file_gives_empty_digest_with_one_logged_exception_or_an_error()
    {
        string missing = Path.Combine(_env.Persistent, "nope.bin");
        using var capture = EngineConsole.StartCapture();
        Assert.Equal("", Utils.md5FileStream(missing));
        // Checked before md5file runs, so the single report belongs to md5FileStream, which
        // swallows the failure; md5file throws with its own prefix instead.
        Assert.Single(_env.ExceptionReports);
        var e = Assert.ThrowsAny<Exception>(() => Utils.md5file(missing));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void Base64_round_trip_and_bad_input()
    {
        // The text is 3 + 3 + 1 + 1 = 8 bytes in UTF-8, which gives twelve Base64 characters with
        // one padding sign.
        Assert.Equal("5Lit5paHIGE=", Utils.Encode("中文 a"));
        Assert.Equal("中文 a", Utils.Decode("5Lit5paHIGE="));
        Assert.Throws<FormatException>(() => Utils.Decode("***"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("1234")]
    [InlineData("中文和 emoji 😀")]
    public void Des_round_trip(string text)
    {
        string cipher = Utils.Encrypt(text, "k3y!");
        Assert.Equal(text, Utils.Decrypt(cipher, "k3y!"));
        Assert.Equal(text, Utils.Decrypt(Utils.Encrypt(text)));
    }

    [Fact]
    public void Des_is_cbc_with_the_key_as_iv_over_utf16()
    {
        // Four UTF-16 units make eight bytes, the size of both a DES key and a DES block, so the
        // same array can serve as key and IV.
        var key = Encoding.Unicode.GetBytes("k3y!");
        using var des = DES.Create();
        des.Key = key;
        string expected = Convert.ToBase64String(des.EncryptCbc(Encoding.Unicode.GetBytes("abcd"), key, PaddingMode.PKCS7));
        Assert.Equal(expected, Utils.Encrypt("abcd", "k3y!"));
        // Four UTF-16 units are a whole block, so a full padding block follows.
        Assert.Equal(16, Convert.FromBase64String(expected).Length);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("abcde")]
    [InlineData("")]
    public void Des_refuses_keys_that_are_not_four_units(string key)
    {
        Assert.Throws<ArgumentException>(() => Utils.Encrypt("x", key));
        // This cipher text decodes to eight bytes, one whole block, so the key is the only thing
        // left to refuse.
        Assert.Throws<ArgumentException>(() => Utils.Decrypt("AAAAAAAAAAA=", key));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void Des_refuses_bad_cipher_text(string cipher) =>
        Assert.ThrowsAny<Exception>(() => Utils.Decrypt(cipher, "k3y!"));

    [Fact]
    public void The_configured_key_is_used_by_the_short_forms()
    {
        CipherSettings.DesKey = "abcd";
        Assert.Equal(Utils.Encrypt("t", "abcd"), Utils.Encrypt("t"));
    }

    [Fact]
    public void File_services()
    {
        string folder = Path.Combine(_env.Persistent, "a", "b");
        Assert.False(Utils.Exists(folder));
        Utils.CreateDirectory(folder);
        // The second call shows that an existing folder is no error.
        Utils.CreateDirectory(folder);
        Assert.True(Utils.Exists(folder));
        string file = Path.Combine(folder, "t.txt");
        // The encoder writes a three-byte mark before the six bytes of text, hence the length of 9
        // below, while GetFileText returns the text without the mark.
        File.WriteAllText(file, "中文", new UTF8Encoding(true));
        // Exists answers for folders only, so a file that is there gives false.
        Assert.False(Utils.Exists(file));
        Assert.Equal("中文", Utils.GetFileText(file));
        Assert.Equal(9, Utils.GetFileLength(file));
        Assert.Equal(9, Utils.FileSize(file));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        Assert.Equal([file], Utils.GetFiles(folder));
        Assert.Equal(1, Utils.GetFilesNum(folder));
        Assert.Equal(0, Utils.GetFileLength(Path.Combine(folder, "none")));
        Assert.Throws<FileNotFoundException>(() => Utils.FileSize(Path.Combine(folder, "none")));
        Assert.Throws<DirectoryNotFoundException>(() => Utils.GetFiles(Path.Combine(folder, "none")));
    }

    [Fact]
    public void File_times()
    {
        string file = Path.Combine(_env.Persistent, "t.txt");
        File.WriteAllText(file, "x");
        var when = new DateTime(2021, 3, 4, 15, 6, 7, DateTimeKind.Local);
        File.SetLastWriteTime(file, when);
        Assert.Equal("2021-03-04 15:06:07", Utils.FileTimeString(file));
        // Ticks are 100 ns units counted from year 1, so dividing by 1e7 gives seconds on that
        // scale, in local time, and not Unix time.
        Assert.Equal(when.Ticks / 1e7, Utils.FileTimeInt(file));
        // For a path that does not exist .NET reports 1601-01-01 UTC as the write time, and
        // FileTimeString passes it on in local time.
        var missing = new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(missing.ToString("yyyy-MM-dd HH:mm:ss"), Utils.FileTimeString(Path.Combine(_env.Persistent, "none")));
    }
}
