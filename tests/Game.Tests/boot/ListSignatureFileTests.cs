/*
 * Tests which signature files ListSignature.Check accepts, and how ListOrigin.FromUrl reads an
 * address. The constructor makes a key pair, keeps the private half in _key and puts the public
 * half in the package, so the check verifies against a key the tests can sign with. SignatureFile
 * turns a label into file bytes; the first theory passes them on with _list and _asked unchanged,
 * so the outcome depends on the signature file alone.
 */
using System.Security.Cryptography;
using System.Text;

namespace Game.Tests;

/// <summary>Signature files as a delivery host may serve them, checked for the list the client asked for
/// ("android_zr/3/filelist1"): only the one that vouches for that list, made by the studio's key over the
/// statement and the list's bytes, lets the list through.</summary>
[Collection("statics")]
public sealed class ListSignatureFileTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly ECDsa _key;
    static readonly byte[] _list = Encoding.UTF8.GetBytes("ui_a|0123456789abcdef0123456789abcdef|12\r\n");
    static readonly ListOrigin _asked = new("android_zr", "3", "filelist1");

    /// <summary>
    /// Runs again for each theory row, so a row has its own key pair; the public key must be in the
    /// package before Check is called.
    /// </summary>
    public ListSignatureFileTests()
    {
        var (privatePath, publicPath) = ListKeys.NewPair(Path.Combine(_env.Root, "keys"));
        _key = ECDsa.Create();
        _key.ImportFromPem(File.ReadAllText(privatePath));
        ListKeys.UseInPackage(_env, publicPath);
    }

    public void Dispose()
    {
        _key.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Signs the origin together with the list's bytes, so signatures over the same _list differ in
    /// what they vouch for.
    /// </summary>
    byte[] SignFor(ListOrigin origin) => _key.SignData(ListSignature.SignedBytes(origin, _list), ListSignature.Hash, ListSignature.Format);

    /// <summary>
    /// Ends the last line with LF too, so replacing LF by CR LF leaves no line end of the other
    /// kind.
    /// </summary>
    static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + "\n"));

    /// <summary>
    /// Many files are put together by hand, to repeat, reorder, drop or add a line. Where only the
    /// form is wrong, as in "a line twice", sig is a genuine signature for _asked, so a refusal can
    /// come from the form alone.
    /// </summary>
    byte[] SignatureFile(string kind)
    {
        string sig = Convert.ToBase64String(SignFor(_asked));
        // Covers the same list bytes under version 1. Beneath a "Version=3" line the origins
        // agree, so the refusal must come from the signature itself.
        string older = Convert.ToBase64String(SignFor(_asked with { Version = "1" }));
        // For "past the limit" the filler alone has SignatureLimit characters, so the file is too
        // long whatever that limit is. A label without a case throws, so a mistyped row fails.
        return kind switch
        {
            "as published" => ListSignature.SignatureFile(_asked, SignFor(_asked)),
            "CR LF line ends" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=3", "Platform=android_zr", "List=filelist1", "Signature=" + sig).Replace("\n", "\r\n")),
            "lines in another order" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Signature=" + sig, "List=filelist1", "Platform=android_zr", "Version=3")),
            "an older release's, as signed" => ListSignature.SignatureFile(_asked with { Version = "1" }, SignFor(_asked with { Version = "1" })),
            "an older release's, its version line changed" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=3", "Platform=android_zr", "List=filelist1", "Signature=" + older)),
            "the right lines over another version's signature" => ListSignature.SignatureFile(_asked with { Version = "4" }, SignFor(_asked)),
            "the earlier kind" => _key.SignData(_list, ListSignature.Hash, ListSignature.Format),
            "a later form" => Encoding.UTF8.GetBytes(Lines("ListSignature=3", "Version=3", "Platform=android_zr", "List=filelist1", "Signature=" + sig)),
            "a line twice" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=1", "Version=3", "Platform=android_zr", "List=filelist1", "Signature=" + sig)),
            "an unknown line" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=3", "Platform=android_zr", "List=filelist1", "Host=any", "Signature=" + sig)),
            "no signature line" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=3", "Platform=android_zr", "List=filelist1")),
            "a signature that is not Base64" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=3", "Platform=android_zr", "List=filelist1", "Signature=***")),
            "text of another kind" => Encoding.UTF8.GetBytes("<html>not found</html>"),
            "past the limit" => Encoding.UTF8.GetBytes(Lines("ListSignature=2", "Version=3", "Platform=android_zr", "List=filelist1", "Signature=" + sig, "#" + new string('x', ListSignature.SignatureLimit))),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [InlineData("as published", "")]
    [InlineData("CR LF line ends", "")]
    [InlineData("lines in another order", "")]
    [InlineData("an older release's, as signed", "it is signed for android_zr/1/filelist1, not for android_zr/3/filelist1 that was asked for")]
    [InlineData("an older release's, its version line changed", "its signature does not match the list")]
    [InlineData("the right lines over another version's signature", "it is signed for android_zr/4/filelist1")]
    [InlineData("the earlier kind", "its signature is of the earlier kind")]
    [InlineData("a later form", "its signature file is of the form \"3\", which this client does not read")]
    [InlineData("a line twice", "its signature file names \"Version\" twice")]
    [InlineData("an unknown line", "its signature file holds the unknown key \"Host\"")]
    [InlineData("no signature line", "its signature file does not name \"Signature\"")]
    [InlineData("a signature that is not Base64", "its signature is not Base64")]
    [InlineData("text of another kind", "its signature file is not one")]
    [InlineData("past the limit", "its signature is not one (")]
    public void Only_a_signature_for_the_list_asked_for_lets_it_through(string kind, string reason)
    {
        // An accepted list gives the empty string. Refusals are compared by their beginning,
        // because a row may hold only the first part, such as the one ending in an open bracket.
        string why = ListSignature.Check(_asked, _list, SignatureFile(kind));
        if (reason.Length == 0) Assert.Equal("", why);
        else Assert.StartsWith(reason, why);
    }

    /// <summary>
    /// In the second row the platform folder occurs twice, and the origin starts at the one
    /// directly before the version. The null rows lack the platform's folder or, with the trailing
    /// slash, the list's name.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example.org/game/android_zr/3/filelist1", "android_zr", "android_zr/3/filelist1")]
    [InlineData("http://127.0.0.1:8080/cdn/android_zr/android_zr/123/filelist", "android_zr", "android_zr/123/filelist")]
    [InlineData("http://127.0.0.1:8080/cdn/ios_zr/3/filelist1", "android_zr", null)]
    [InlineData("http://127.0.0.1:8080/filelist1", "android_zr", null)]
    [InlineData("http://127.0.0.1:8080/cdn/android_zr/3/", "android_zr", null)]
    public void What_was_asked_for_is_read_back_from_the_address_the_client_built(string url, string platformPath, string? asked)
    {
        var origin = ListOrigin.FromUrl(url, platformPath);
        Assert.Equal(asked, origin.IsUsable ? origin.Path : null);
    }
}
