using System.Security.Cryptography;
using Game;

namespace BundleTool;

/// <summary>
/// Signs published file lists with an ECDSA P-256 private key: a detached "&lt;list&gt;.sig" beside each
/// list that names the platform folder, the version and the list, signed over that statement and the
/// list file's exact bytes, in the form the client checks (<see cref="ListSignature"/>).
/// The key's text is never written to any output; messages name only its file.
/// </summary>
public sealed class ListSigner : IDisposable
{
    public const string PrivateKeyFile = "list-private.pem";
    public const string PublicKeyFile = "list-public.pem";

    readonly ECDsa _key;

    ListSigner(ECDsa key) => this._key = key;

    /// <summary>Reads a PEM private key ("PRIVATE KEY" or "EC PRIVATE KEY") of a P-256 key.</summary>
    public static ListSigner Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read the signing key '{path}': {e.Message}");
        }
        var key = ECDsa.Create();
        try
        {
            if (!PemEncoding.TryFind(text, out var fields) || !text[fields.Label].Contains("PRIVATE KEY", StringComparison.Ordinal))
                throw new BuildException($"the signing key '{path}' holds no PEM private key");
            key.ImportFromPem(text);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != "1.2.840.10045.3.1.7")
                throw new BuildException($"the signing key '{path}' is not a P-256 key");
            return new ListSigner(key);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new BuildException($"the signing key '{path}' cannot be read: {e.Message}");
        }
        catch (BuildException)
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The ".sig" file's bytes for a list of that origin.</summary>
    public byte[] Sign(ListOrigin origin, byte[] list) =>
        ListSignature.SignatureFile(origin, _key.SignData(ListSignature.SignedBytes(origin, list), ListSignature.Hash, ListSignature.Format));

    /// <summary>Writes "&lt;list&gt;.sig" beside a list file of a version folder, through a temp file and
    /// a rename; the list's name is its file name.</summary>
    public void SignFile(string listPath, string platformPath, string version)
    {
        string target = listPath + ListSignature.Suffix;
        string temp = target + ".tmp";
        File.WriteAllBytes(temp, Sign(new ListOrigin(platformPath, version, Path.GetFileName(listPath)), File.ReadAllBytes(listPath)));
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>Makes a new key pair in a folder: the private key readable by its owner only, the public
    /// key to ship in the package. Existing key files are never replaced.</summary>
    public static (string PrivatePath, string PublicPath) NewKeyPair(string folder)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFile);
        string publicPath = Path.Combine(folder, PublicKeyFile);
        foreach (string p in new[] { privatePath, publicPath })
            if (File.Exists(p)) throw new BuildException($"'{p}' exists; a key pair is never overwritten");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(privatePath, new System.Text.UTF8Encoding(false), options))
                w.Write(key.ExportPkcs8PrivateKeyPem());
            File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write a key pair into '{folder}': {e.Message}");
        }
        return (privatePath, publicPath);
    }

    public void Dispose() => _key.Dispose();
}
