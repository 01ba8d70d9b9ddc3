using System.Text;
using Engine.Assets;

namespace Game.Tests;

/// <summary>The start-up update against a delivery network whose lists are signed (or not), with the
/// package naming a public key (or not).</summary>
[Collection("statics")]
public sealed class SignedListUpdateTests : IDisposable
{
    readonly UpdateFixture f = new();
    readonly string version6;
    readonly (string Private, string Public) key;
    readonly (string Private, string Public) otherKey;

    public SignedListUpdateTests()
    {
        version6 = Path.Combine(f.Cdn, "android_zr", "6");
        key = ListKeys.NewPair(Path.Combine(f.Env.Root, "keys"));
        otherKey = ListKeys.NewPair(Path.Combine(f.Env.Root, "other-keys"));
    }

    public void Dispose() => f.Dispose();

    string Installed(string name) => f.Installed(name);

    /// <summary>A file installed by an earlier update, which a refused list must leave alone.</summary>
    void PutEarlierInstall()
    {
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(Installed("ui_old"), "installed before");
    }

    void AssertNothingChanged()
    {
        Assert.Contains("Version=1.0.5", f.LocalVersion());
        Assert.False(File.Exists(Installed("filelist1")));
        foreach (string name in f.Remote.Keys) Assert.False(File.Exists(Installed(name)), name + " was installed");
        Assert.Equal("installed before", File.ReadAllText(Installed("ui_old")));
    }

    [Theory]
    [InlineData("signed")]
    [InlineData("unsigned, no key named")]
    public void A_list_that_passes_is_used_as_before(string kind)
    {
        if (kind == "signed")
        {
            ListKeys.SignLists(version6, key.Private);
            ListKeys.UseInPackage(f.Env, key.Public);
        }
        else
        {
            ListKeys.UseInPackage(f.Env, null);
        }

        f.Manager.BeginUpdate();
        f.RunUntil(() => f.Manager.isFinish);

        Assert.Empty(f.Errors);
        Assert.Equal(f.Remote["ui_c"], File.ReadAllBytes(Installed("ui_c")));
        Assert.Contains("Version=1.0.6", f.LocalVersion());
        Assert.Equal(3, f.HandedOver!.Count);
        string[] expected = kind == "signed"
            ? ["filelist1", "filelist1.sig", "ui_a", "ui_c", "filelist2", "filelist2.sig"]
            : ["filelist1", "ui_a", "ui_c", "filelist2"];
        Assert.Equal(expected.Select(n => "/cdnA/android_zr/6/" + n), f.PathsSeen("/cdn"));
    }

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
        if (kind != "no signature") ListKeys.SignLists(version6, kind == "other key" ? otherKey.Private : key.Private);
        switch (kind)
        {
            case "tampered list":
                // Same lines, one more: a list an attacker extended after signing.
                new BundleTool.OutputFolder(version6).WriteBundle("filelist1", "filelist1",
                    [new BundleWriter.Item("filelist1", AssetKinds.Text, Encoding.UTF8.GetBytes(ListText("filelist1") + "evil|0123456789abcdef0123456789abcdef|3\r\n"))], false);
                break;
            case "damaged signature":
                f.Faults[("cdnA", "filelist1.sig")] = "corrupt";
                f.Faults[("cdnB", "filelist1.sig")] = "truncate";
                break;
        }
        switch (kind)
        {
            case "key file missing": ListKeys.NameInPackage(f.Env, "keys/lists.pem"); break;
            case "private key named": ListKeys.UseInPackage(f.Env, key.Private); break;
            case "not a key":
                ListKeys.UseInPackage(f.Env, f.Env.WriteText(Path.Combine(f.Env.Root, "junk.pem"), "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n"));
                break;
            default: ListKeys.UseInPackage(f.Env, key.Public); break;
        }

        f.Manager.BeginUpdate();
        f.RunUntil(() => f.Errors.Count > 0);

        var (text, retry) = Assert.Single(f.Errors);
        Assert.Equal("更新失败，点击重试！", text);
        Assert.NotNull(retry);
        Assert.Equal(UpdateManager.ListFetchAttempts, f.PathsSeen("/cdn").Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal)));
        string log = TestEnv.ReadLog();
        Assert.Contains("the file list \"filelist1\" from " + f.Server.Url("/cdnB/android_zr/6/") + " is refused: ", log);
        Assert.Contains(reason, log);
        if (kind is "key file missing" or "private key named" or "not a key")
        {
            // Said once at start-up, and no signature is even asked for with a key that cannot check it.
            Assert.Contains("<ListSignature> app.txt: the list key \"keys/lists.pem\"", log);
            Assert.DoesNotContain(f.PathsSeen("/cdn"), p => p.EndsWith(".sig", StringComparison.Ordinal));
        }
        AssertNothingChanged();
    }

    [Theory]
    [InlineData("filelist1")]
    [InlineData("filelist2")]
    public void A_host_with_a_bad_signature_is_passed_over_for_the_next_one(string list)
    {
        ListKeys.SignLists(version6, key.Private);
        ListKeys.UseInPackage(f.Env, key.Public);
        f.Faults[("cdnA", list + ".sig")] = "missing";

        f.Manager.BeginUpdate();
        f.RunUntil(() => f.Manager.isFinish);

        Assert.Empty(f.Errors);
        Assert.Contains("Version=1.0.6", f.LocalVersion());
        Assert.Equal(3, f.HandedOver!.Count);
        Assert.Contains("/cdnB/android_zr/6/" + list + ".sig", f.PathsSeen("/cdnB"));
        Assert.Contains("the file list \"" + list + "\" from " + f.Server.Url("/cdnA/android_zr/6/") + " is refused: its signature is missing", TestEnv.ReadLog());
    }

    string ListText(string name)
    {
        using var bundle = Bundle.LoadFromFile(Path.Combine(version6, name));
        return bundle!.LoadText(name)!.text;
    }
}
