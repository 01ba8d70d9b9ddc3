using System.Security.Cryptography;

namespace Game;

/// <summary>
/// Signed file lists. When "app.txt" names a public key ("ListPublicKey": the path of a PEM file
/// holding one "PUBLIC KEY", relative to the package folder), every file list fetched from the
/// delivery network must come with a detached signature "&lt;list&gt;.sig" from the same folder: an
/// ECDSA P-256 signature over SHA-256 of the list file's exact bytes, DER-encoded (the RFC 3279
/// sequence of r and s, as the common command-line tools write it). A list without a signature that
/// verifies is not used; the callers treat it exactly like a list that did not arrive.
/// Without the setting nothing is fetched or checked. A key that is named but cannot be read is
/// reported once at start-up, and then no downloaded list verifies: a broken key never means unsigned.
/// Lists that came inside the package are not checked.
/// </summary>
public static class ListSignature
{
    /// <summary>The "app.txt" key naming the public key file.</summary>
    public const string SettingKey = "ListPublicKey";

    /// <summary>What follows a list's name for its signature file.</summary>
    public const string Suffix = ".sig";

    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;

    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    /// <summary>A DER signature over P-256 is at most 72 bytes; anything much longer is not one.</summary>
    public const int SignatureLimit = 1024;

    const string NistP256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Replaced whole, never changed in place: list fetches read it from pool threads.</summary>
    sealed record KeyState(bool Required, byte[]? PublicKey, string Problem);

    static volatile KeyState state = new(false, null, "");

    /// <summary>Takes the key "app.txt" names; an unusable one is logged as an error and makes every
    /// downloaded list fail verification.</summary>
    public static void Read(ConfigHandler cfg)
    {
        string named = cfg.ContainsKey(SettingKey) ? cfg.ReadValue(SettingKey, "").Trim() : "";
        if (named.Length == 0)
        {
            state = new KeyState(false, null, "");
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
            state = new KeyState(true, null, "the list key \"" + named + "\" cannot be used (" + problem + ")");
            return;
        }
        state = new KeyState(true, key, "");
    }

    public static void ResetForTests() => state = new KeyState(false, null, "");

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

    /// <summary>Checks a list's bytes against its signature file's bytes; "" when the list may be
    /// used, else why not. Always "" when no key is named.</summary>
    public static string Check(byte[] list, byte[]? signature) => Check(state, list, signature);

    static string Check(KeyState s, byte[] list, byte[]? signature)
    {
        if (!s.Required) return "";
        if (s.PublicKey is null) return s.Problem;
        if (signature is null || signature.Length == 0) return "its signature is missing";
        if (signature.Length > SignatureLimit) return "its signature is not one (" + signature.Length + " bytes)";
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(s.PublicKey, out _);
            return ecdsa.VerifyData(list, signature, Hash, Format) ? "" : "its signature does not match the list";
        }
        catch (CryptographicException e)
        {
            return "its signature cannot be read (" + e.Message + ")";
        }
    }

    /// <summary>Fetches "&lt;list url&gt;.sig" and checks the list against it; "" when the list may be
    /// used (always, and without a request, when no key is named), else a reason naming the list and
    /// its host folder.</summary>
    public static async Task<string> VerifyDownloadAsync(string listUrl, byte[] list, CancellationToken cancel)
    {
        // One read of the key for the whole check, so a key read meanwhile cannot mix into it.
        var s = state;
        if (!s.Required) return "";
        byte[]? signature = null;
        string fetchProblem = "";
        if (s.PublicKey is not null)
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
        string why = Check(s, list, signature);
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
