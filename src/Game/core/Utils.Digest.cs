using System.Security.Cryptography;
using System.Text;

namespace Game;

public static partial class Utils
{
    const int Md5BufferSize = 32768;

    /// <summary>MD5 of the text's ASCII bytes (units above 127 count as "?"), lower-case hex.</summary>
    public static string GetMD5Str(string str) => Hex(MD5.HashData(Encoding.ASCII.GetBytes(str ?? "")));

    /// <summary>MD5 of the stream from its current position to its end.</summary>
    public static string GetMD5Str(Stream stream) => Hex(MD5.HashData(stream));

    public static string HashToMD5Hex(string sourceStr) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr ?? "")));

    public static string md5(string source) => HashToMD5Hex(source);

    /// <summary>MD5 of a whole file; any failure is raised with "md5file() fail, error:" in front.</summary>
    public static string md5file(string file)
    {
        try
        {
            return Md5OfFile(file);
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>True when the file exists with the listed length and MD5; the digest is read only when the
    /// length fits, so a file of the wrong size costs no read.</summary>
    public static bool FileMatches(string path, long size, string md5) =>
        File.Exists(path) && new FileInfo(path).Length == size && md5FileStream(path) == md5;

    /// <summary>
    /// MD5 of a file through one 32 KB buffer, so a file of any size costs no more memory; the empty
    /// text on any failure (logged), which every caller treats as a mismatch.
    /// </summary>
    public static string md5FileStream(string f)
    {
        try
        {
            return Md5OfFile(f);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return "";
        }
    }

    // Unbuffered stream, read ahead by the system, in 32 KB pieces: few system calls, little memory.
    static string Md5OfFile(string path)
    {
        var buffer = new byte[Md5BufferSize];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
        return Hex(md5.GetHashAndReset());
    }

    /// <summary>Standard Base64 of the text's UTF-8 bytes.</summary>
    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message ?? ""));

    /// <summary>The UTF-8 text inside a Base64 text; invalid Base64 is an error.</summary>
    public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message ?? ""));

    /// <summary>
    /// DES-CBC with the key bytes also used as IV: kept only because stored texts were made that
    /// way; nothing new should rely on it for secrecy. The key is 4 UTF-16 units (8 bytes).
    /// </summary>
    public static string Encrypt(string str, string encryptKey)
    {
        var key = DesKey(encryptKey);
        using var des = DES.Create();
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.Unicode.GetBytes(str ?? ""), key, PaddingMode.PKCS7));
    }

    public static string Decrypt(string str, string encryptKey)
    {
        var key = DesKey(encryptKey);
        var data = Convert.FromBase64String(str ?? "");
        if (data.Length % 8 != 0) throw new CryptographicException("the cipher text is not a whole number of blocks");
        using var des = DES.Create();
        des.Key = key;
        return Encoding.Unicode.GetString(des.DecryptCbc(data, key, PaddingMode.PKCS7));
    }

    /// <summary>Encrypt with the configured key (<see cref="CipherSettings.DesKey"/>).</summary>
    public static string Encrypt(string str) => Encrypt(str, CipherSettings.DesKey);

    public static string Decrypt(string str) => Decrypt(str, CipherSettings.DesKey);

    static byte[] DesKey(string? key)
    {
        if (key is null || key.Length != 4)
            throw new ArgumentException($"the DES key must be 4 characters, not {key?.Length ?? 0}", nameof(key));
        return Encoding.Unicode.GetBytes(key);
    }

    static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
}
