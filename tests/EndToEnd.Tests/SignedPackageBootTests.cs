using System.Globalization;
using BundleTool;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// A package that names a list key in its app.txt boots against a DevServer whose versions the bundle
/// tool published: signed, the newer version is installed; unsigned, it is refused and nothing changes.
/// </summary>
public sealed class SignedPackageBootTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "e2e-signed-" + Guid.NewGuid().ToString("N"));
    readonly string content;
    readonly string package;
    readonly string cdn;
    readonly string privateKey;

    public SignedPackageBootTests()
    {
        EngineLoop.ResetForTests();
        content = Path.Combine(root, "content");
        package = Path.Combine(root, "package");
        cdn = Path.Combine(root, "cdn");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), content);
        Assert.Equal(0, BundleToolMain.Run(["--new-key", Path.Combine(root, "keys")], TextWriter.Null, TextWriter.Null));
        privateKey = Path.Combine(root, "keys", ListSigner.PrivateKeyFile);
        File.Copy(Path.Combine(root, "keys", ListSigner.PublicKeyFile), Path.Combine(content, "list-public.pem"));
        File.AppendAllText(Path.Combine(content, "app.txt"), "\nListPublicKey=list-public.pem\n");
        Assert.Equal(0, BundleToolMain.Run([content, package, "--publish", cdn, "--sign-key", privateKey], TextWriter.Null, TextWriter.Null));
        AppPaths.Configure(persistent: Path.Combine(root, "persistent"), package: package);
        Debugger.ResetForTests();
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
    }

    public void Dispose()
    {
        Debugger.Close();
        Debugger.ResetForTests();
        EngineLoop.ResetForTests();
        AppPaths.ResetForTests();
        AppConst.ResetForTests();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Publishes version 1.0.2 with a new greeting, signed or not.</summary>
    void PublishNewer(bool signed)
    {
        File.WriteAllText(Path.Combine(content, "version.txt"), "Version=1.0.2\n");
        File.WriteAllText(Path.Combine(content, "Assets", "sample", "greeting.txt"), "你好, update");
        string[] args = [content, Path.Combine(root, "package-1.0.2"), "--publish", cdn];
        Assert.Equal(0, BundleToolMain.Run(signed ? [.. args, "--sign-key", privateKey] : args, TextWriter.Null, TextWriter.Null));
    }

    DevServer.DevServerHost StartServer()
    {
        var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = cdn;
        PackageFiles.PointAt(package, server);
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);
        return server;
    }

    /// <summary>Boots scene "Game" headless, steps it until done or the bound, then some frames more.</summary>
    static void Boot(Func<bool> done, int bound, int after = 0)
    {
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
        Boot(() => CdnGets(server).Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal)) >= UpdateManager.ListFetchAttempts, 3000, after: 30);

        Assert.Equal(UpdateManager.ListFetchAttempts, CdnGets(server).Count(p => p.EndsWith("/filelist1", StringComparison.Ordinal)));
        Assert.Null(LuaManager.instance?.lua?.GetGlobal<string>("SampleGame.greeting"));
        Assert.DoesNotContain("Version=1.0.2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.False(File.Exists(AppConst.resourcesPath + "sample"));
        Assert.DoesNotContain(CdnGets(server), p => p.EndsWith("/sample", StringComparison.Ordinal));
    }
}
