/*
 * Publishes releases with the bundle tool into a temporary delivery folder, serves them from a
 * DevServer in this process, and steps the game headless to see which version ends up installed.
 * The constructor makes a key pair, puts the public half into the content and publishes a first
 * release. A test then publishes further versions, starts the server, boots, and judges by the Lua
 * greeting, the installed version.txt and the paths the server was asked for. Paths and AppConst
 * are static, so they are set before the server starts, and the server before the boot.
 */
using System.Globalization;
using System.Security.Cryptography;
using BundleTool;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// A package that names a list key in its app.txt boots against a DevServer whose versions the bundle
/// tool published: signed, the newer version is installed; unsigned, it is refused and nothing changes;
/// signed, but for another version, platform folder or list than the one asked for, it is refused too.
/// </summary>
public sealed class SignedPackageBootTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-signed-" + Guid.NewGuid().ToString("N"));
    readonly string _content;
    /// <summary>
    /// Not readonly, because UsePackage swaps it. StartServer points whatever folder it names at
    /// the server.
    /// </summary>
    string _package;
    readonly string _cdn;
    readonly string _privateKey;

    public SignedPackageBootTests()
    {
        EngineLoop.ResetForTests();
        _content = Path.Combine(_root, "content");
        _package = Path.Combine(_root, "package");
        _cdn = Path.Combine(_root, "cdn");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), _content);
        Assert.Equal(0, BundleToolMain.Run(["--new-key", Path.Combine(_root, "keys")], TextWriter.Null, TextWriter.Null));
        _privateKey = Path.Combine(_root, "keys", ListSigner.PrivateKeyFile);
        // The public key and the app.txt entry must be in the content before the build below, so
        // that the package built from it names the key. The private key stays outside the content.
        File.Copy(Path.Combine(_root, "keys", ListSigner.PublicKeyFile), Path.Combine(_content, "list-public.pem"));
        File.AppendAllText(Path.Combine(_content, "app.txt"), "\nListPublicKey=list-public.pem\n");
        // This first release lands in folder android_zr/1 of the delivery folder, which the
        // older-release case later copies from.
        Assert.Equal(0, BundleToolMain.Run([_content, _package, "--publish", _cdn, "--sign-key", _privateKey], TextWriter.Null, TextWriter.Null));
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: _package);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Publishes version 1.0.2 with a new greeting, signed or not.</summary>
    void PublishNewer(bool signed) => Publish("1.0.2", "你好, update", signed: signed);

    /// <summary>Builds the content as a release with its own greeting and publishes it for a platform
    /// folder; gives the package folder it built.</summary>
    string Publish(string version, string greeting, string platform = "android_zr", bool signed = true)
    {
        // The shared content folder is rewritten on each call, so it holds the last published
        // version, while each build goes to a package folder named by platform and version. The
        // last part of the version gives the delivery folder: 1.0.2 goes to android_zr/2.
        File.WriteAllText(Path.Combine(_content, "version.txt"), "Version=" + version + "\n");
        File.WriteAllText(Path.Combine(_content, "Assets", "sample", "greeting.txt"), greeting);
        string built = Path.Combine(_root, "package-" + platform + "-" + version);
        string[] args = [_content, built, "--publish", _cdn, "--platform", platform];
        var err = new StringWriter();
        Assert.True(BundleToolMain.Run(signed ? [.. args, "--sign-key", _privateKey] : args, TextWriter.Null, err) == 0, err.ToString());
        return built;
    }

    /// <summary>Makes the package folder the one the game starts from.</summary>
    void UsePackage(string folder)
    {
        _package = folder;
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: _package);
        AppConst.ResetForTests();
    }

    static void Replace(string folder, string with)
    {
        // The folder is emptied first, so that no file of the release it held is left beside the
        // copied ones.
        Directory.Delete(folder, recursive: true);
        PackageFiles.CopyTree(with, folder);
    }

    /// <summary>
    /// Port 0 lets the system choose free ports, which are then written into the current package
    /// and AppConst. UsePackage changes the package and resets AppConst, so it has to be called
    /// before this.
    /// </summary>
    DevServer.DevServerHost StartServer()
    {
        var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _cdn;
        PackageFiles.PointAt(_package, server);
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);
        return server;
    }

    /// <summary>Boots scene "Game" headless, steps it until done or the bound, then some frames more.</summary>
    static void Boot(Func<bool> done, int bound, int after = 0)
    {
        // The first 120 frames run before done is asked at all. Each further step sleeps 5 ms so
        // that the server and downloads get real time: a bound of 3000 allows at least 15 seconds.
        // Reaching the bound raises nothing here; the caller's assertions have to notice it.
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        var host = new HeadlessHost();
        host.Run(120, 1f / 60f);
        for (int i = 0; i < bound && !done(); i++)
        {
            host.Step(1f / 60f);
            Thread.Sleep(5);
        }
        for (int i = 0; i < after; i++) host.Step(1f / 60f);
    }

    static List<string> CdnGets(DevServer.DevServerHost server) =>
        server.Requests.All.Where(r => r.Method == "GET" && r.Path.StartsWith("/cdn/", StringComparison.Ordinal)).Select(r => r.Path).ToList();

    [Fact]
    public void A_signed_newer_version_is_verified_and_installed()
    {
        PublishNewer(signed: true);
        using var server = StartServer();
        Boot(() => LuaManager.instance?.lua?.GetGlobal<string>("SampleGame.greeting") is not null, 3000);

        Assert.Equal("你好, update", LuaManager.instance!.lua!.GetGlobal<string>("SampleGame.greeting"));
        Assert.Contains("Version=1.0.2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.Contains("/cdn/android_zr/2/filelist1.sig", CdnGets(server));
    }

    [Fact]
    public void An_unsigned_newer_version_is_refused_and_the_installed_one_stays()
    {
        PublishNewer(signed: false);
        using var server = StartServer();
        // Waits until the list has been asked for as often as the updater tries, then runs 30
        // frames more, in which one request too many or a late install would show in the checks
        // below.
        Boot(() => CdnGets(server).Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal)) >= UpdateManager.ListFetchAttempts, 3000, after: 30);

        Assert.Equal(UpdateManager.ListFetchAttempts, CdnGets(server).Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal)));
        // The greeting is still null, so not even the installed version's scripts have set it: the
        // refusal holds the start-up back.
        Assert.Null(LuaManager.instance?.lua?.GetGlobal<string>("SampleGame.greeting"));
        Assert.DoesNotContain("Version=1.0.2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.False(File.Exists(AppConst.resourcesPath + "sample"));
        Assert.DoesNotContain(CdnGets(server), p => p.EndsWith("/sample", StringComparison.Ordinal));
    }

    /// <summary>What the delivery network's folder 3 of this platform serves while the gateway announces 1.0.3
    /// to a player on 1.0.2: each a list signed with the studio's own key, and all but the first vouch for
    /// something else than what the player asks for.</summary>
    [Theory]
    [InlineData("the release asked for", null)]
    [InlineData("an older release", "it is signed for android_zr/1/filelist1, not for android_zr/3/filelist1 that was asked for")]
    [InlineData("another platform's release", "it is signed for ios_zr/3/filelist1, not for android_zr/3/filelist1 that was asked for")]
    [InlineData("another list of the release", "it is signed for android_zr/3/filelist, not for android_zr/3/filelist1 that was asked for")]
    [InlineData("a signature over the list's bytes alone", "its signature is of the earlier kind, over the list's bytes alone")]
    public void A_signed_list_is_used_only_for_the_version_platform_and_list_it_was_signed_for(string served, string? reason)
    {
        // The 1.0.2 package is kept as the one to boot from. The android_zr 1.0.3 release is
        // published last and fills folder 3, which the switch then alters; the release asked for
        // matches no case and leaves the folder as published.
        string installed = Publish("1.0.2", "你好, update 1.0.2");
        Publish("1.0.3", "你好, ios 1.0.3", platform: "ios_zr");
        Publish("1.0.3", "你好, update 1.0.3");
        string folder3 = Path.Combine(_cdn, "android_zr", "3");
        switch (served)
        {
            case "an older release":
                Replace(folder3, Path.Combine(_cdn, "android_zr", "1"));
                break;
            case "another platform's release":
                Replace(folder3, Path.Combine(_cdn, "ios_zr", "3"));
                break;
            case "another list of the release":
                // The list and its signature move together, so the signature still fits the bytes,
                // and only the list name it was made for differs from the file name it is served
                // under.
                File.Copy(Path.Combine(folder3, "filelist"), Path.Combine(folder3, "filelist1"), overwrite: true);
                File.Copy(Path.Combine(folder3, "filelist.sig"), Path.Combine(folder3, "filelist1.sig"), overwrite: true);
                break;
            case "a signature over the list's bytes alone":
                using (var key = ECDsa.Create())
                {
                    // The same private key signs again, but over the list's bytes with no
                    // platform, version or list name, so what was signed is the only difference
                    // from a good signature.
                    key.ImportFromPem(File.ReadAllText(_privateKey));
                    foreach (string list in PackageBuilder.FileLists)
                    {
                        File.WriteAllBytes(Path.Combine(folder3, list + ".sig"),
                            key.SignData(File.ReadAllBytes(Path.Combine(folder3, list)), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
                    }
                }
                break;
        }
        UsePackage(installed);
        using var server = StartServer();
        // Capturing starts before the boot, so the refusal logged during it is in the lines read
        // at the end.
        using var capture = EngineConsole.StartCapture();
        int ListGets() => CdnGets(server).Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal));

        if (reason is null)
        {
            Boot(() => LuaManager.instance?.lua?.GetGlobal<string>("SampleGame.greeting") is not null, 3000);
            Assert.Equal("你好, update 1.0.3", LuaManager.instance!.lua!.GetGlobal<string>("SampleGame.greeting"));
            Assert.Contains("Version=1.0.3", File.ReadAllText(AppConst.configPath + "version.txt"));
            return;
        }
        Boot(() => ListGets() >= UpdateManager.ListFetchAttempts, 3000, after: 30);

        Assert.Equal(UpdateManager.ListFetchAttempts, ListGets());
        Assert.Contains("Version=1.0.2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.Null(LuaManager.instance?.lua?.GetGlobal<string>("SampleGame.greeting"));
        // The resources folder may not exist at all after a refusal, and that counts as empty.
        Assert.Empty(Directory.Exists(AppConst.resourcesPath) ? Directory.GetFiles(AppConst.resourcesPath, "*", SearchOption.AllDirectories) : []);
        // Only the list and its signature were requested, both from folder 3: no content file was
        // fetched on the word of a refused list, and no other version was tried.
        Assert.All(CdnGets(server), p => Assert.Matches("^/cdn/android_zr/3/filelist1(\\.sig)?$", p));
        string log = string.Join("\n", capture.Lines.Select(l => l.Text));
        Assert.Contains("<Update> 无法获取远端文件列表：the file list \"filelist1\" from " + server.VersionFolderUrl("android_zr", 3) + " is refused: " + reason, log);
    }
}
