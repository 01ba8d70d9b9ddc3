/*
 * Runs UpdateManager from BeginUpdate to success or error against the two hosts of UpdateFixture.
 * Each test first signs the lists of version 6, names a key in the package and sets faults as its
 * case needs; all of this must be in place before BeginUpdate. RunUntil then steps frames until
 * the manager finishes or reports an error. Success is read from the installed files, the local
 * version and the requests the server saw, failure from the error callback, the log and
 * AssertNothingChanged.
 */
using System.Text;
using Engine.Assets;

namespace Game.Tests;

/// <summary>The start-up update against a delivery network whose lists are signed (or not), with the
/// package naming a public key (or not).</summary>
[Collection("statics")]
public sealed class SignedListUpdateTests : IDisposable
{
    readonly UpdateFixture _f = new();
    readonly string _version6;
    readonly (string Private, string Public) _key;
    /// <summary>
    /// Never named in a package here; it makes signatures that are well formed but belong to
    /// another key.
    /// </summary>
    readonly (string Private, string Public) _otherKey;

    public SignedListUpdateTests()
    {
        // The folder the fixture has already published, so signing works on lists that exist.
        _version6 = Path.Combine(_f.Cdn, "android_zr", "6");
        _key = ListKeys.NewPair(Path.Combine(_f.Env.Root, "keys"));
        _otherKey = ListKeys.NewPair(Path.Combine(_f.Env.Root, "other-keys"));
    }

    public void Dispose() => _f.Dispose();

    string Installed(string name) => _f.Installed(name);

    /// <summary>A file installed by an earlier update, which a refused list must leave alone.</summary>
    void PutEarlierInstall()
    {
        // A new fixture may not have this folder yet; creating one that exists does nothing.
        // "ui_old" is in none of the lists.
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(Installed("ui_old"), "installed before");
    }

    /// <summary>
    /// Needs PutEarlierInstall to have run, since reading "ui_old" throws when the file is missing.
    /// It walks every name of version 6, those in the later list included.
    /// </summary>
    void AssertNothingChanged()
    {
        Assert.Contains("Version=1.0.5", _f.LocalVersion());
        Assert.False(File.Exists(Installed("filelist1")));
        foreach (string name in _f.Remote.Keys) Assert.False(File.Exists(Installed(name)), name + " was installed");
        Assert.Equal("installed before", File.ReadAllText(Installed("ui_old")));
    }

    [Theory]
    [InlineData("signed")]
    [InlineData("unsigned, no key named")]
    public void A_list_that_passes_is_used_as_before(string kind)
    {
        if (kind == "signed")
        {
            ListKeys.SignLists(_version6, _key.Private);
            ListKeys.UseInPackage(_f.Env, _key.Public);
        }
        else
        {
            ListKeys.UseInPackage(_f.Env, null);
        }

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);

        Assert.Empty(_f.Errors);
        Assert.Equal(_f.Remote["ui_c"], File.ReadAllBytes(Installed("ui_c")));
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
        // "filelist2" has three lines, "movie_d" twice and "ui_c", and three entries are handed
        // over.
        Assert.Equal(3, _f.HandedOver!.Count);
        // Order counts: each signature is asked for right after its list. "ui_b" is absent because
        // the package has the same bytes. The "/cdn" prefix covers both hosts, so the comparison
        // also shows that cdnB was not asked for anything.
        string[] expected = kind == "signed"
            ? ["filelist1", "filelist1.sig", "ui_a", "ui_c", "filelist2", "filelist2.sig"]
            : ["filelist1", "ui_a", "ui_c", "filelist2"];
        Assert.Equal(expected.Select(n => "/cdnA/android_zr/6/" + n), _f.PathsSeen("/cdn"));
    }

    /// <summary>
    /// The second argument is a piece of the expected log text. For "damaged signature" it is kept
    /// short, because the two hosts damage the signature in different ways.
    /// </summary>
    [Theory]
    [InlineData("tampered list", "its signature does not match the list")]
    [InlineData("other key", "its signature does not match the list")]
    [InlineData("no signature", "its signature is missing")]
    [InlineData("damaged signature", "its signature")]
    [InlineData("key file missing", "cannot be used (the file is missing or cannot be read)")]
    [InlineData("private key named", "cannot be used (it is a private key")]
    [InlineData("not a key", "cannot be used (it is not an EC public key")]
    public void A_start_list_that_does_not_verify_on_any_host_is_a_failed_fetch_and_installs_nothing(string kind, string reason)
    {
        PutEarlierInstall();
        // The three bad-key cases sign with the right key, so only the key named in the package
        // can cause their refusal.
        if (kind != "no signature") ListKeys.SignLists(_version6, kind == "other key" ? _otherKey.Private : _key.Private);
        switch (kind)
        {
            case "tampered list":
                // Same lines, one more: a list an attacker extended after signing.
                new BundleTool.OutputFolder(_version6).WriteBundle("filelist1", "filelist1",
                    [new BundleWriter.Item("filelist1", AssetKinds.Text, Encoding.UTF8.GetBytes(ListText("filelist1") + "evil|0123456789abcdef0123456789abcdef|3\r\n"))], false);
                break;
            case "damaged signature":
                // "corrupt" keeps the length and changes the bytes, "truncate" sends the first
                // half. Both hosts need a fault, or the update would go on with the good one.
                _f.Faults[("cdnA", "filelist1.sig")] = "corrupt";
                _f.Faults[("cdnB", "filelist1.sig")] = "truncate";
                break;
        }
        switch (kind)
        {
            case "key file missing": ListKeys.NameInPackage(_f.Env, "keys/lists.pem"); break;
            case "private key named": ListKeys.UseInPackage(_f.Env, _key.Private); break;
            case "not a key":
                // The markers are those of a public key but the body is not one, so the file can
                // be read and the refusal comes from parsing it.
                ListKeys.UseInPackage(_f.Env, _f.Env.WriteText(Path.Combine(_f.Env.Root, "junk.pem"), "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n"));
                break;
            default: ListKeys.UseInPackage(_f.Env, _key.Public); break;
        }

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);

        // One error for the whole fetch, however many attempts it took.
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("更新失败，点击重试！", text);
        Assert.NotNull(retry);
        // Counts the requests to both hosts together; the ending "/filelist1" leaves out those for
        // "filelist1.sig".
        Assert.Equal(UpdateManager.ListFetchAttempts, _f.PathsSeen("/cdn").Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal)));
        string log = TestEnv.ReadLog();
        // Naming cdnB shows that the second host was tried and refused as well.
        Assert.Contains("the file list \"filelist1\" from " + _f.Server.Url("/cdnB/android_zr/6/") + " is refused: ", log);
        Assert.Contains(reason, log);
        if (kind is "key file missing" or "private key named" or "not a key")
        {
            // Said once at start-up, and no signature is even asked for with a key that cannot check it.
            Assert.Contains("<ListSignature> app.txt: the list key \"keys/lists.pem\"", log);
            Assert.DoesNotContain(_f.PathsSeen("/cdn"), p => p.EndsWith(".sig", StringComparison.Ordinal));
        }
        AssertNothingChanged();
    }

    [Theory]
    [InlineData("filelist1")]
    [InlineData("filelist2")]
    public void A_host_with_a_bad_signature_is_passed_over_for_the_next_one(string list)
    {
        ListKeys.SignLists(_version6, _key.Private);
        ListKeys.UseInPackage(_f.Env, _key.Public);
        // Only cdnA lacks the signature, so the update can finish only by taking this list from
        // cdnB. For "filelist2" the change of host comes late, after the start list has already
        // passed.
        _f.Faults[("cdnA", list + ".sig")] = "missing";

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);

        Assert.Empty(_f.Errors);
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
        Assert.Equal(3, _f.HandedOver!.Count);
        Assert.Contains("/cdnB/android_zr/6/" + list + ".sig", _f.PathsSeen("/cdnB"));
        Assert.Contains("the file list \"" + list + "\" from " + _f.Server.Url("/cdnA/android_zr/6/") + " is refused: its signature is missing", TestEnv.ReadLog());
    }

    /// <summary>
    /// Reads the text of a published list so that a test can extend the real lines. The bundle is
    /// closed on return, before the caller writes the same file again.
    /// </summary>
    string ListText(string name)
    {
        using var bundle = Bundle.LoadFromFile(Path.Combine(_version6, name));
        return bundle!.LoadText(name)!.text;
    }
}
