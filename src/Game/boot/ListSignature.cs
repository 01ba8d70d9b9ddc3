using System.Security.Cryptography;

namespace Game;

/// <summary>
/// Signed file lists. When "app.txt" names a public key ("ListPublicKey": the path of a PEM file
/// holding one "PUBLIC KEY", relative to the package folder), every file list fetched from the
/// delivery network must come with a detached signature "&lt;list&gt;.sig" from the same folder. The
/// signature vouches for the list's bytes together with where they belong: the platform folder, the
/// version folder and the list's name. A signature over the bytes alone would let whoever serves the
/// delivery network put an older signed release, or another platform's, in the place of the one asked
/// for. The ".sig" file is text, LF line ends:
/// <code>
/// ListSignature=2
/// Version=3
/// Platform=android_zr
/// List=filelist1
/// Signature=&lt;Base64 of the signature&gt;
/// </code>
/// The signature is ECDSA P-256 over SHA-256 of the first four lines exactly as above (each ending in
/// LF) followed by the list file's exact bytes, DER-encoded (the RFC 3279 sequence of r and s, as the
/// common command-line tools write it). The client never takes the four lines from the file: it
/// rebuilds them from the address it asked for (host, platform folder, "/", version, "/", list name),
/// so a list signed for another version, platform folder or list is refused, and so is a signature of
/// the earlier kind, over the list's bytes alone, which names none of them. A list without a signature
/// that verifies is not used; the callers treat it exactly like a list that did not arrive.
/// Without the setting nothing is fetched or checked. A key that is named but cannot be read is
/// reported once at start-up, and then no downloaded list verifies: a broken key never means unsigned.
/// Lists that came inside the package are not checked.
/// </summary>
public static class ListSignature
{
    static ListSignature() => Engine.EngineStatics.Register("Game.ListSignature", ResetForTests);

    /// <summary>The "app.txt" key naming the public key file.</summary>
    public const string SettingKey = "ListPublicKey";

    /// <summary>What follows a list's name for its signature file.</summary>
    public const string Suffix = ".sig";

    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;

    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    /// <summary>A signature file is four short lines and a Base64 signature of at most 72 bytes;
    /// anything much longer is not one.</summary>
    public const int SignatureLimit = 1024;

    /// <summary>The first line of a signature file of the form this client reads.</summary>
    public const string FormLine = FormKey + "=" + Form;

    const string FormKey = "ListSignature";
    const string Form = "2";

    static readonly System.Text.UTF8Encoding _utf8 = new(false, false);

    const string NistP256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Replaced whole, never changed in place: list fetches read it from pool threads.</summary>
    sealed record KeyState(bool Required, byte[]? PublicKey, string Problem);

    static volatile KeyState _state = new(false, null, "");

    /// <summary>Takes the key "app.txt" names; an unusable one is logged as an error and makes every
    /// downloaded list fail verification.</summary>
    public static void Read(ConfigHandler cfg)
    {
        string named = cfg.ContainsKey(SettingKey) ? cfg.ReadValue(SettingKey, "").Trim() : "";
        if (named.Length == 0)
        {
            _state = new KeyState(false, null, "");
            return;
        }
        string problem;
        byte[]? key = null;
        if (!named.Split('/').All(FileNames.IsSafeName))
        {
            problem = "it is not a plain path inside the package folder";
        }
        else
        {
            byte[]? pem = FileUtil.GetDataFromWWW(Engine.Platform.AppPaths.PackageDataPath + "/" + named);
            problem = pem is null ? "the file is missing or cannot be read" : ImportPublicKey(pem, out key);
        }
        if (key is null)
        {
            Debugger.LogError("<ListSignature> app.txt: the list key \"{0}\" of \"{1}\" cannot be used: {2}; no downloaded file list will be accepted", named, SettingKey, problem);
            _state = new KeyState(true, null, "the list key \"" + named + "\" cannot be used (" + problem + ")");
            return;
        }
        _state = new KeyState(true, key, "");
    }

    public static void ResetForTests() => _state = new KeyState(false, null, "");

    /// <summary>Reads a PEM "PUBLIC KEY" of a P-256 key into its SubjectPublicKeyInfo bytes; gives the
    /// reason when it is something else. A private key is refused: it has no place in a package.</summary>
    static string ImportPublicKey(byte[] pemBytes, out byte[]? spki)
    {
        spki = null;
        string text = System.Text.Encoding.UTF8.GetString(pemBytes);
        if (!PemEncoding.TryFind(text, out var fields)) return "it holds no PEM block";
        string label = text[fields.Label];
        if (label.Contains("PRIVATE", StringComparison.Ordinal))
            return "it is a private key; the package must hold only the public key";
        if (label != "PUBLIC KEY") return "its PEM block is \"" + label + "\", not \"PUBLIC KEY\"";
        try
        {
            byte[] der = Convert.FromBase64String(text[fields.Base64Data]);
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(der, out _);
            var curve = ecdsa.ExportParameters(false).Curve;
            if (!curve.IsNamed || curve.Oid.Value != NistP256Oid)
                return "it is not a P-256 key";
            spki = der;
            return "";
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return "it is not an EC public key (" + e.Message + ")";
        }
    }

    /// <summary>The bytes a signature is made over: the statement of what the list is, then the list.</summary>
    public static byte[] SignedBytes(ListOrigin origin, byte[] list)
    {
        if (!origin.IsUsable) throw new ArgumentException("a list origin holds an empty field or a line break: " + origin);
        byte[] head = _utf8.GetBytes(Statement(origin));
        var all = new byte[head.Length + list.Length];
        head.CopyTo(all, 0);
        list.CopyTo(all, head.Length);
        return all;
    }

    /// <summary>The text of a ".sig" file for a list of that origin with that DER signature.</summary>
    public static byte[] SignatureFile(ListOrigin origin, byte[] signature) =>
        _utf8.GetBytes(Statement(origin) + "Signature=" + Convert.ToBase64String(signature) + "\n");

    static string Statement(ListOrigin o) =>
        FormLine + "\nVersion=" + o.Version + "\nPlatform=" + o.Platform + "\nList=" + o.Name + "\n";

    /// <summary>Checks a list's bytes against its signature file's bytes, for the list that was asked
    /// for; "" when the list may be used, else why not. Always "" when no key is named.</summary>
    public static string Check(ListOrigin asked, byte[] list, byte[]? signatureFile) => Check(_state, asked, list, signatureFile);

    static string Check(KeyState s, ListOrigin asked, byte[] list, byte[]? signatureFile)
    {
        if (!s.Required) return "";
        if (s.PublicKey is null) return s.Problem;
        if (!asked.IsUsable) return "its address names no platform folder and version to check it against";
        if (signatureFile is null || signatureFile.Length == 0) return "its signature is missing";
        if (signatureFile.Length > SignatureLimit) return "its signature is not one (" + signatureFile.Length + " bytes)";
        string why = ReadSignatureFile(signatureFile, out var signed, out byte[] der);
        if (why.Length > 0) return why;
        if (signed != asked)
            return "it is signed for " + Shown(signed.Path) + ", not for " + asked.Path + " that was asked for (another release or list served in its place)";
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(s.PublicKey, out _);
            // Hashed in two parts, so the list (up to the answer limit) is not copied behind the statement.
            using var sha = IncrementalHash.CreateHash(Hash);
            sha.AppendData(_utf8.GetBytes(Statement(asked)));
            sha.AppendData(list);
            return ecdsa.VerifyHash(sha.GetHashAndReset(), der, Format) ? "" : "its signature does not match the list";
        }
        catch (CryptographicException e)
        {
            return "its signature cannot be read (" + e.Message + ")";
        }
    }

    /// <summary>Reads a ".sig" file: what it says it vouches for and the DER signature; "" or why it is
    /// not a signature file of the form this client reads.</summary>
    static string ReadSignatureFile(byte[] file, out ListOrigin signed, out byte[] der)
    {
        signed = default;
        der = [];
        string text = _utf8.GetString(file);
        if (!text.StartsWith(FormKey + "=", StringComparison.Ordinal))
        {
            // The earlier kind was the bare DER sequence over the list's bytes alone.
            return file[0] == 0x30
                ? "its signature is of the earlier kind, over the list's bytes alone, which names no version or platform folder; sign the version again"
                : "its signature file is not one (it does not start with \"" + FormLine + "\")";
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) return "its signature file holds a line that is not key=value";
            string key = line[..eq];
            if (key is not (FormKey or "Version" or "Platform" or "List" or "Signature"))
                return "its signature file holds the unknown key \"" + Shown(key) + "\"";
            if (!fields.TryAdd(key, line[(eq + 1)..])) return "its signature file names \"" + key + "\" twice";
        }
        if (fields[FormKey] != Form)
            return "its signature file is of the form \"" + Shown(fields[FormKey]) + "\", which this client does not read";
        foreach (string key in new[] { "Version", "Platform", "List", "Signature" })
            if (!fields.ContainsKey(key)) return "its signature file does not name \"" + key + "\"";
        signed = new ListOrigin(fields["Platform"], fields["Version"], fields["List"]);
        try
        {
            der = Convert.FromBase64String(fields["Signature"]);
        }
        catch (FormatException)
        {
            return "its signature is not Base64";
        }
        return "";
    }

    /// <summary>Text of a served file as a log line may show it: short, without control characters.</summary>
    static string Shown(string text)
    {
        string cut = text.Length > 80 ? text[..80] + "..." : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// <summary>Fetches "&lt;list url&gt;.sig" and checks the list against it; "" when the list may be
    /// used (always, and without a request, when no key is named), else a reason naming the list and
    /// its host folder.</summary>
    public static async Task<string> VerifyDownloadAsync(string listUrl, byte[] list, CancellationToken cancel)
    {
        // One read of the key for the whole check, so a key read meanwhile cannot mix into it.
        var s = _state;
        if (!s.Required) return "";
        // What was asked for is read back from the address the client built for it.
        var asked = ListOrigin.FromUrl(listUrl, AppConst.platformPath);
        byte[]? signature = null;
        string fetchProblem = "";
        if (s.PublicKey is not null && asked.IsUsable)
        {
            try
            {
                using var response = await NetHttp.Shared.GetAsync(listUrl + Suffix, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) signature = await ReadBounded(response, cancel).ConfigureAwait(false);
                else fetchProblem = "HTTP " + (int)response.StatusCode;
            }
            catch (Exception e) when (e is System.Net.Http.HttpRequestException or IOException or OperationCanceledException)
            {
                fetchProblem = e is OperationCanceledException ? "the answer did not arrive in time" : e.Message;
            }
        }
        string why = Check(s, asked, list, signature);
        if (why.Length == 0) return "";
        if (signature is null && fetchProblem.Length > 0) why += " (" + listUrl + Suffix + ": " + fetchProblem + ")";
        return Describe(listUrl) + " is refused: " + why;
    }

    /// <summary>"the file list X from host folder Y", for the log lines of a refused list.</summary>
    public static string Describe(string listUrl)
    {
        int slash = listUrl.LastIndexOf('/');
        return "the file list \"" + listUrl[(slash + 1)..] + "\" from " + NetHttp.ForLog(listUrl[..(slash + 1)]);
    }

    /// <summary>At most one byte past the limit is read, which is enough for the check to refuse it.</summary>
    static async Task<byte[]> ReadBounded(System.Net.Http.HttpResponseMessage response, CancellationToken cancel)
    {
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[SignatureLimit + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await body.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return buffer[..total];
    }
}

/// <summary>What a signed list vouches for: its platform folder, its version folder (the resource
/// version, or the code version of a code patch, as the folder is named) and its name.</summary>
public readonly record struct ListOrigin(string Platform, string Version, string Name)
{
    /// <summary>Every field is present and none holds a line break, so the statement is unambiguous.</summary>
    public bool IsUsable =>
        Platform is not null && Version is not null && Name is not null && Version.Length > 0 && Name.Length > 0
        && !$"{Platform}{Version}{Name}".Any(char.IsControl);

    /// <summary>"platform/version/name", for log lines.</summary>
    public string Path => Platform + "/" + Version + "/" + Name;

    /// <summary>The origin of a list address the client built as host, platform folder, "/", version,
    /// "/", list name; an unusable origin when the address does not end that way.</summary>
    public static ListOrigin FromUrl(string listUrl, string platformPath)
    {
        int last = listUrl.LastIndexOf('/');
        int prev = last > 0 ? listUrl.LastIndexOf('/', last - 1) : -1;
        if (prev < 0 || !listUrl.AsSpan(0, prev).EndsWith("/" + platformPath, StringComparison.Ordinal)) return default;
        return new ListOrigin(platformPath, listUrl[(prev + 1)..last], listUrl[(last + 1)..]);
    }
}
