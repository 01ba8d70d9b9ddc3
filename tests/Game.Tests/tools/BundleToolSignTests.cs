using BundleTool;
using DevServer;

namespace Game.Tests;

/// <summary>Key pairs made by the bundle tool, and the package setting that names the public key.</summary>
internal static class ListKeys
{
    /// <summary>A fresh key pair in a folder of its own, made the way an operator makes one.</summary>
    public static (string PrivatePath, string PublicPath) NewPair(string folder)
    {
        var stdout = new StringWriter();
        Assert.Equal(0, BundleToolMain.Run(["--new-key", folder], stdout, new StringWriter()));
        return (Path.Combine(folder, ListSigner.PrivateKeyFile), Path.Combine(folder, ListSigner.PublicKeyFile));
    }

    /// <summary>Puts a key file into the package, names it in the package's app.txt and reads that
    /// setting as start-up does; null names no key.</summary>
    public static void UseInPackage(TestEnv env, string? pemPath)
    {
        if (pemPath is not null)
        {
            Directory.CreateDirectory(Path.Combine(env.Package, "keys"));
            File.Copy(pemPath, Path.Combine(env.Package, "keys", "lists.pem"), true);
        }
        NameInPackage(env, pemPath is null ? null : "keys/lists.pem");
    }

    /// <summary>Writes the package's app.txt naming a key file (or none) and reads it as start-up does.</summary>
    public static void NameInPackage(TestEnv env, string? relative)
    {
        File.WriteAllText(Path.Combine(env.Package, "app.txt"),
            "PlatID=2\n" + (relative is null ? "" : ListSignature.SettingKey + "=" + relative + "\n"));
        var cfg = new ConfigHandler();
        Assert.True(cfg.OpenFromStreamingAssets("app.txt"));
        ListSignature.Read(cfg);
    }

    /// <summary>Signs every list of a delivery version folder (".../platform/version") with the private
    /// key at the path, for that platform folder and version.</summary>
    public static void SignLists(string folder, string privatePath)
    {
        using var signer = ListSigner.Load(privatePath);
        string platform = Path.GetFileName(Path.GetDirectoryName(folder))!;
        foreach (string list in PackageBuilder.FileLists) signer.SignFile(Path.Combine(folder, list), platform, Path.GetFileName(folder));
    }
}

/// <summary>Making a signing key and publishing signed lists with the bundle tool.</summary>
[Collection("statics")]
public sealed class BundleToolSignTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly string _content;
    readonly string _output;
    readonly string _cdn;

    public BundleToolSignTests()
    {
        _content = Path.Combine(_env.Root, "content");
        _output = Path.Combine(_env.Root, "out");
        _cdn = Path.Combine(_env.Root, "cdn");
        _env.WriteText(Path.Combine(_content, "app.txt"), "PlatID=2\n");
        _env.WriteText(Path.Combine(_content, "version.txt"), "Version=1.0.5\n");
        _env.WriteText(Path.Combine(_content, "backdownload.txt"), "fx\n");
        _env.WriteText(Path.Combine(_content, "Lua/logic/Main.lua"), "function LuaStart() end");
        _env.WriteText(Path.Combine(_content, "Assets/common/icon.png"), "icon one");
        _env.WriteText(Path.Combine(_content, "Assets/fx/boom.mat.json"), """{"shader": "FX/Add"}""");
    }

    public void Dispose() => _env.Dispose();

    string Folder5 => Path.Combine(_cdn, "android_zr", "5");

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = BundleToolMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    static string PemBody(string path) => string.Concat(File.ReadAllLines(path).Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));

    [Fact]
    public void A_new_key_pair_is_written_once_and_the_private_key_never_shows()
    {
        string keys = Path.Combine(_env.Root, "keys");
        var (code, stdout, _) = Run("--new-key", keys);
        Assert.Equal(0, code);
        string privatePath = Path.Combine(keys, ListSigner.PrivateKeyFile);
        string publicPath = Path.Combine(keys, ListSigner.PublicKeyFile);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(privatePath));
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(publicPath));
        Assert.DoesNotContain(PemBody(privatePath)[..24], stdout);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));

        // A second run would lose the key that signed what is published: it is refused and changes nothing.
        byte[] before = File.ReadAllBytes(privatePath);
        var again = Run("--new-key", keys);
        Assert.Equal(1, again.Code);
        Assert.Contains("never overwritten", again.Err);
        Assert.Equal(before, File.ReadAllBytes(privatePath));
    }

    [Fact]
    public async Task Signed_lists_are_published_beside_the_lists_verify_and_are_served_by_the_dev_server()
    {
        var (privatePath, publicPath) = ListKeys.NewPair(Path.Combine(_env.Root, "keys"));
        var (code, stdout, err) = Run(_content, _output, "--publish", _cdn, "--sign-key", privatePath);
        Assert.Equal((0, ""), (code, err));
        Assert.DoesNotContain(PemBody(privatePath)[..24], stdout);
        Assert.DoesNotContain(Directory.EnumerateDirectories(Path.Combine(_cdn, "android_zr")), d => Path.GetFileName(d).StartsWith('.'));

        ListKeys.UseInPackage(_env, publicPath);
        using var server = DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _cdn;
        using var http = new System.Net.Http.HttpClient();
        string folder = server.VersionFolderUrl("android_zr", 5);
        foreach (string list in PackageBuilder.FileLists)
        {
            byte[] listBytes = await http.GetByteArrayAsync(folder + list);
            byte[] sig = await http.GetByteArrayAsync(folder + list + ListSignature.Suffix);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Folder5, list + ".sig")), sig);
            var origin = new ListOrigin("android_zr", "5", list);
            Assert.Equal("", ListSignature.Check(origin, listBytes, sig));
            // The signature covers the exact bytes: one changed byte is refused.
            listBytes[^1] ^= 1;
            Assert.Equal("its signature does not match the list", ListSignature.Check(origin, listBytes, sig));
        }
    }

    [Fact]
    public void Without_a_key_no_signature_is_written_and_republishing_with_one_signs_the_version_in_place()
    {
        Assert.Equal(0, Run(_content, _output, "--publish", _cdn).Code);
        Assert.Empty(Directory.GetFiles(Folder5, "*.sig"));
        byte[] list1 = File.ReadAllBytes(Path.Combine(Folder5, "filelist1"));

        var (privatePath, publicPath) = ListKeys.NewPair(Path.Combine(_env.Root, "keys"));
        Assert.Equal(0, Run(_content, _output, "--publish", _cdn, "--sign-key", privatePath).Code);

        Assert.Equal(list1, File.ReadAllBytes(Path.Combine(Folder5, "filelist1")));
        ListKeys.UseInPackage(_env, publicPath);
        foreach (string list in PackageBuilder.FileLists)
            Assert.Equal("", ListSignature.Check(new ListOrigin("android_zr", "5", list), File.ReadAllBytes(Path.Combine(Folder5, list)), File.ReadAllBytes(Path.Combine(Folder5, list + ".sig"))));
        Assert.Empty(Directory.GetFiles(Folder5, "*.tmp"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("public key")]
    [InlineData("not a key")]
    [InlineData("other curve")]
    public void A_signing_key_that_cannot_be_used_publishes_nothing(string kind)
    {
        var (_, publicPath) = ListKeys.NewPair(Path.Combine(_env.Root, "keys"));
        string key = Path.Combine(_env.Root, "bad.pem");
        switch (kind)
        {
            case "public key": File.Copy(publicPath, key); break;
            case "not a key": File.WriteAllText(key, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n"); break;
            case "other curve":
                using (var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384))
                    File.WriteAllText(key, p384.ExportPkcs8PrivateKeyPem());
                break;
        }

        var (code, _, err) = Run(_content, _output, "--publish", _cdn, "--sign-key", key);

        Assert.Equal(1, code);
        Assert.Contains("signing key", err);
        Assert.False(Directory.Exists(_cdn));
    }

    [Fact]
    public void A_signing_key_without_publishing_is_a_usage_error() =>
        Assert.Equal(2, Run(_content, _output, "--sign-key", "whatever.pem").Code);

    /// <summary>The bytes of a key or a look-alike of the kind named, made here.</summary>
    static byte[] KeyFile(string kind)
    {
        using var ec = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var pbe = new System.Security.Cryptography.PbeParameters(System.Security.Cryptography.PbeEncryptionAlgorithm.Aes256Cbc, System.Security.Cryptography.HashAlgorithmName.SHA256, 1000);
        byte[] Text(string t) => System.Text.Encoding.UTF8.GetBytes(t);
        byte[] OpenSsh() => [.. "openssh-key-v1\0"u8, .. new byte[] { 0, 0, 0, 4 }, .. "none"u8, .. new byte[64]];
        System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate() =>
            new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=studio", ec, System.Security.Cryptography.HashAlgorithmName.SHA256)
                .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        switch (kind)
        {
            case "PKCS#8 PEM": return Text(ec.ExportPkcs8PrivateKeyPem());
            case "EC PEM": return Text(ec.ExportECPrivateKeyPem());
            case "RSA PEM": return Text(rsa.ExportRSAPrivateKeyPem());
            case "encrypted PKCS#8 PEM": return Text(rsa.ExportEncryptedPkcs8PrivateKeyPem("secret", pbe));
            case "PEM pasted into a script": return Text("local key = [[\n" + ec.ExportPkcs8PrivateKeyPem() + "\n]]\nreturn key\n");
            case "OpenSSH PEM": return Text("-----BEGIN OPENSSH PRIVATE KEY-----\n" + Convert.ToBase64String(OpenSsh()) + "\n-----END OPENSSH PRIVATE KEY-----\n");
            case "PKCS#8 DER": return ec.ExportPkcs8PrivateKey();
            case "encrypted PKCS#8 DER": return ec.ExportEncryptedPkcs8PrivateKey("secret", pbe);
            case "EC DER": return ec.ExportECPrivateKey();
            case "RSA DER": return rsa.ExportRSAPrivateKey();
            case "OpenSSH binary": return OpenSsh();
            case "PKCS#12": using (var cert = Certificate()) return cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "secret");
            case "PuTTY": return Text("PuTTY-User-Key-File-3: ssh-ed25519\nEncryption: none\nComment: studio\nPublic-Lines: 2\nAAAA\nAAAA\nPrivate-Lines: 1\nAAAA\n");
            case "public key PEM": return Text(ec.ExportSubjectPublicKeyInfoPem());
            case "public key DER": return ec.ExportSubjectPublicKeyInfo();
            case "RSA public key DER": return rsa.ExportRSAPublicKey();
            case "certificate PEM": using (var cert = Certificate()) return Text(cert.ExportCertificatePem());
            case "certificate DER": using (var cert = Certificate()) return cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Cert);
            case "words about keys": return Text("-- never put a PRIVATE KEY here; the -----BEGIN PUBLIC KEY----- is fine\nreturn 1\n");
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("PKCS#8 PEM", "list-private.pem")]
    [InlineData("EC PEM", "Assets/common/notes.txt")]
    [InlineData("RSA PEM", "server.key")]
    [InlineData("encrypted PKCS#8 PEM", "Data/secrets.txt")]
    [InlineData("PEM pasted into a script", "Lua/logic/Keys.lua")]
    [InlineData("OpenSSH PEM", "id_ed25519")]
    [InlineData("PKCS#8 DER", "Assets/common/blob.bytes")]
    [InlineData("encrypted PKCS#8 DER", "key.p8")]
    [InlineData("EC DER", "Video/clip.mp4")]
    [InlineData("RSA DER", "Assets/fx/rsa.der")]
    [InlineData("OpenSSH binary", "Assets/common/ssh.bytes")]
    [InlineData("PKCS#12", "store.pfx")]
    [InlineData("PuTTY", "Assets/common/putty.txt")]
    public void A_private_key_left_in_the_content_folder_is_refused_and_no_package_is_written(string kind, string where)
    {
        File.WriteAllBytes(_env.WriteText(Path.Combine(_content, where), ""), KeyFile(kind));

        var (code, _, err) = Run(_content, _output, "--publish", _cdn);

        Assert.Equal(1, code);
        Assert.Contains("'" + where + "' in the content folder holds a private key", err);
        Assert.False(Directory.Exists(_output), "a package was written");
        Assert.False(Directory.Exists(_cdn), "a version was published");
    }

    [Theory]
    [InlineData("public key PEM", "list-public.pem")]
    [InlineData("public key DER", "Assets/common/key.bytes")]
    [InlineData("RSA public key DER", "Assets/common/rsa.bytes")]
    [InlineData("certificate PEM", "ca.pem")]
    [InlineData("certificate DER", "Assets/common/ca.bytes")]
    [InlineData("words about keys", "Lua/logic/Note.lua")]
    public void Public_keys_certificates_and_words_about_keys_are_packed_as_before(string kind, string where)
    {
        byte[] bytes = KeyFile(kind);
        File.WriteAllBytes(_env.WriteText(Path.Combine(_content, where), ""), bytes);

        var (code, _, err) = Run(_content, _output);

        Assert.Equal((0, ""), (code, err));
        if (!where.Contains('/')) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_output, where)));
    }
}
