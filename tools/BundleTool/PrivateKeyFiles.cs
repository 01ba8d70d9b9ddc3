using System.Formats.Asn1;
using System.Text;

namespace BundleTool;

/// <summary>
/// Finds private keys among the content files, by what they hold rather than by their names: a key
/// that is left in the content folder (a signing key copied next to its public half, a server key
/// renamed to ".txt") would otherwise travel inside every package to every player. Looked for: PEM
/// blocks of any private key ("PRIVATE KEY", "EC PRIVATE KEY", "RSA PRIVATE KEY", "ENCRYPTED PRIVATE
/// KEY", "OPENSSH PRIVATE KEY", ...) anywhere in a file; and whole files that are one DER private key
/// (PKCS#8, encrypted PKCS#8, PKCS#1 RSA, SEC 1 EC, DSA), a PKCS#12 key store, an OpenSSH key in its
/// binary form or a PuTTY key. Public keys and certificates are not keys to hide and pass.
/// </summary>
public static class PrivateKeyFiles
{
    /// <summary>Files up to this length are looked at as a whole for a binary key; a key store is a
    /// few KiB, so a bigger file is no key and only its text is searched for PEM blocks.</summary>
    public const int WholeFileLimit = 1 << 20;

    const int Chunk = 1 << 20;

    /// <summary>Room for "-----BEGIN ", a label and "-----" across the end of a read chunk.</summary>
    const int MarkerRoom = 128;

    static readonly byte[] _pemBegin = "-----BEGIN "u8.ToArray();

    /// <summary>What kind of private key the file holds, or null when it holds none.</summary>
    public static string? KindOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = stream.Length;
        var buffer = new byte[(int)Math.Min(length, Chunk) + MarkerRoom];
        int kept = 0;
        bool first = true;
        while (true)
        {
            int read = stream.ReadAtLeast(buffer.AsSpan(kept, buffer.Length - kept), buffer.Length - kept, throwOnEndOfStream: false);
            int filled = kept + read;
            var data = buffer.AsSpan(0, filled);
            if (first && length <= WholeFileLimit && filled == length && BinaryKind(data) is { } binary) return binary;
            first = false;
            if (PemKind(data) is { } pem) return pem;
            if (read == 0 || filled < buffer.Length) return null;
            // The tail is looked at again with the next chunk, so a marker cut in two is still found.
            kept = Math.Min(MarkerRoom, filled);
            data[(filled - kept)..].CopyTo(buffer);
        }
    }

    /// <summary>The label of the first PEM block of a private key in the bytes, as "PEM "label"".</summary>
    static string? PemKind(ReadOnlySpan<byte> data)
    {
        int at = 0;
        while (true)
        {
            int begin = data[at..].IndexOf(_pemBegin);
            if (begin < 0) return null;
            int start = at + begin + _pemBegin.Length;
            var rest = data[start..Math.Min(data.Length, start + MarkerRoom - _pemBegin.Length)];
            int end = rest.IndexOf("-----"u8);
            if (end > 0)
            {
                string label = Encoding.ASCII.GetString(rest[..end]);
                if (label.Contains("PRIVATE KEY", StringComparison.Ordinal) && label.All(c => c is (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' '))
                    return "PEM \"" + label + "\"";
            }
            at = start;
        }
    }

    /// <summary>The kind of a file that is one private key or key store in a binary form.</summary>
    static string? BinaryKind(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("openssh-key-v1\0"u8)) return "OpenSSH private key";
        if (data.StartsWith("PuTTY-User-Key-File-"u8)) return "PuTTY private key";
        if (data.Length < 8 || data[0] != 0x30) return null;
        try
        {
            return DerKind(data.ToArray());
        }
        catch (AsnContentException)
        {
            return null;
        }
    }

    static readonly Asn1Tag _sequence = Asn1Tag.Sequence;
    static readonly Asn1Tag _integer = Asn1Tag.Integer;
    static readonly Asn1Tag _octetString = Asn1Tag.PrimitiveOctetString;

    static string? DerKind(byte[] data)
    {
        var outer = new AsnReader(data, AsnEncodingRules.BER);
        var seq = outer.ReadSequence();
        if (outer.HasData) return null;
        if (!seq.HasData) return null;
        var tag = seq.PeekTag();
        if (tag.HasSameClassAndValue(_sequence))
        {
            // EncryptedPrivateKeyInfo: the encryption's algorithm, then the encrypted key.
            if (!StartsWithOid(seq.ReadSequence())) return null;
            if (!seq.HasData || !seq.PeekTag().HasSameClassAndValue(_octetString)) return null;
            seq.ReadOctetString();
            return seq.HasData ? null : "encrypted PKCS#8 private key (DER)";
        }
        if (!tag.HasSameClassAndValue(_integer)) return null;
        if (!seq.TryReadInt32(out int version)) return null;
        if (!seq.HasData) return null;
        var second = seq.PeekTag();
        if (version is 0 or 1 && second.HasSameClassAndValue(_sequence))
        {
            // PrivateKeyInfo: version, the key's algorithm, the key.
            if (!StartsWithOid(seq.ReadSequence())) return null;
            return seq.HasData && seq.PeekTag().HasSameClassAndValue(_octetString) ? "PKCS#8 private key (DER)" : null;
        }
        if (version == 1 && second.HasSameClassAndValue(_octetString))
            return "EC private key (DER)";
        if (version == 3 && second.HasSameClassAndValue(_sequence))
        {
            // PFX: version 3, then the authenticated safe as PKCS#7 data or signed data.
            var content = seq.ReadSequence();
            return content.HasData && content.PeekTag().HasSameClassAndValue(Asn1Tag.ObjectIdentifier)
                && content.ReadObjectIdentifier().StartsWith("1.2.840.113549.1.7.", StringComparison.Ordinal)
                ? "PKCS#12 key store" : null;
        }
        if (version is 0 or 1 && second.HasSameClassAndValue(_integer))
        {
            int integers = 1;
            while (seq.HasData && seq.PeekTag().HasSameClassAndValue(_integer))
            {
                seq.ReadIntegerBytes();
                integers++;
            }
            if (seq.HasData && version == 0) return null;
            // PKCS#1: version, n, e, d, p, q, dp, dq, qinv (more for several primes); DSA: version, p, q, g, y, x.
            return integers >= 9 ? "RSA private key (DER)" : integers == 6 && version == 0 ? "DSA private key (DER)" : null;
        }
        return null;
    }

    static bool StartsWithOid(AsnReader algorithm) =>
        algorithm.HasData && algorithm.PeekTag().HasSameClassAndValue(Asn1Tag.ObjectIdentifier);
}
