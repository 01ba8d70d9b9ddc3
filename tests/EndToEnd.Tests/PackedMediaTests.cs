using System.Globalization;
using BundleTool;
using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's clip and sounds in a built package: it opens with the splash, carries the intro clip for
/// the intro scene and as a bundle for the video manager, and the main panel's music plays from the bundles.
/// </summary>
public sealed class PackedMediaTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-media-" + Guid.NewGuid().ToString("N"));
    readonly string _package;
    readonly string _cdn;

    public PackedMediaTests()
    {
        _package = Path.Combine(_root, "package");
        _cdn = Path.Combine(_root, "cdn");
        EngineLoop.ResetForTests();
        Assert.Equal(0, BundleToolMain.Run([AppPaths.FindPackagePath(AppContext.BaseDirectory), _package, "--publish", _cdn], TextWriter.Null, TextWriter.Null));
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: _package);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_package_opens_with_the_splash_carries_its_intro_clip_and_plays_its_music_from_the_bundles()
    {
        Assert.Equal(GameScenes.Splash, GameScenes.PlayerStart);
        var clip = GameScenes.IntroClip();
        Assert.NotNull(clip);
        Assert.Equal(3.0, clip!.length, 2);

        using var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _cdn;
        PackageFiles.PointAt(_package, server);
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);

        using var capture = AudioDevice.StartCapture();
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        var host = new HeadlessHost();
        for (int i = 0; i < 3000 && AudioManager.instance?.bgm != "bgm_main"; i++)
        {
            host.Step(1f / 60f, 1f / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal(1, AppConst.resourceMode);
        Assert.Equal("bgm_main", AudioManager.instance?.bgm);
        Assert.Contains(capture.Entries, e => e.What == "play" && e.Clip == "bgm_main");
        host.Run(60, 1f / 60f);
        Assert.True(capture.Rms() > 0.01f, "the music is heard");

        // The video table and the clip come from the bundles too: the panel's clip prepares and plays.
        var videos = VideoManager.instance!;
        videos.DOInit([1], "PanelMain", 1f, false);
        var entry = videos.Pool[0];
        Assert.Equal(1, entry.videoSn);
        Assert.Equal(3.0, entry.clip!.length, 2);
        Assert.NotNull(videos.DOPlay([1], 1f));
        for (int i = 0; i < 600 && entry.player?.isPlaying != true; i++)
        {
            host.Step(1f / 60f, 1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(entry.player!.isPlaying);
        Assert.True(videos.BackdropShown);
    }
}
