/*
 * Checks how GameScenes.PlayerStart turns "app.txt" into a scene name, first by the name returned
 * and the warnings logged, then by loading that scene in a headless host. The constructor points
 * the static AppPaths at a temporary package folder, and a test writes its own "app.txt" there
 * before it reads PlayerStart. Dispose unhooks the log listener, resets the engine loop and
 * deletes the folder.
 */
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>The first scene of a player's start comes from the package's "app.txt" key "StartScene".</summary>
public sealed class StartSceneTests : IDisposable
{
    readonly string _package = Directory.CreateTempSubdirectory("e2e-start-scene").FullName;
    readonly List<(string Text, LogType Type)> _log = [];

    public StartSceneTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: Path.Combine(_package, "persistent"), package: _package);
        Directory.CreateDirectory(Path.Combine(_package, "Video"));
        // The intro test loads and plays this clip, so the temporary package needs its own copy.
        File.Copy(Path.Combine(AppPaths.FindPackagePath(AppContext.BaseDirectory), "Video", "intro.avi"), Path.Combine(_package, "Video", "intro.avi"));
        EngineConsole.MessageReceived += Heard;
    }

    void Heard(string text, string stack, LogType type) => _log.Add((text, type));

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and listening
        // during later tests.
        EngineConsole.MessageReceived -= Heard;
        EngineLoop.ResetForTests();
        try { Directory.Delete(_package, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, GameScenes.Splash, false)]
    [InlineData("StartScene=Splash", GameScenes.Splash, false)]
    [InlineData("StartScene=CGShow", GameScenes.Intro, false)]
    [InlineData("StartScene=Game", GameScenes.Splash, true)]
    [InlineData("StartScene=../CGShow", GameScenes.Splash, true)]
    // The developers' server picker, in development mode only (DevModel is 1 unless set otherwise).
    [InlineData("StartScene=ServerList", GameScenes.ServerPicker, false)]
    [InlineData("DevModel=1|StartScene=ServerList", GameScenes.ServerPicker, false)]
    [InlineData("DevModel=0|StartScene=ServerList", GameScenes.Splash, true)]
    public void The_start_opens_the_named_scene_and_an_unknown_name_falls_back_to_the_splash(string? lines, string expected, bool warned)
    {
        // Null adds nothing, so the key is absent; "DevModel=0|StartScene=ServerList" gives three
        // lines, with "PlatID=2" first.
        File.WriteAllLines(Path.Combine(_package, "app.txt"), ["PlatID=2", .. lines?.Split('|') ?? []]);

        // This read comes before the log check because it is what logs the warning.
        Assert.Equal(expected, GameScenes.PlayerStart);
        Assert.Equal(warned, _log.Any(l => l.Type == LogType.Warning && l.Text.Contains("StartScene", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_default_start_shows_the_splash_and_StartScene_CGShow_plays_the_intro()
    {
        File.WriteAllLines(Path.Combine(_package, "app.txt"), ["PlatID=2"]);
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.PlayerStart);
        var host = new HeadlessHost();
        host.Step(1f / 60f, 1f / 60f);
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
        // The scene's name alone would not show that its content was built; the component on the
        // canvas does.
        Assert.NotNull(SceneObject.Find("Canvas")?.GetComponent<Splash>());

        // The file changes within one process, so this passes only if PlayerStart picks up the new
        // text.
        File.WriteAllLines(Path.Combine(_package, "app.txt"), ["PlatID=2", "StartScene=CGShow"]);
        SceneManager.LoadScene(GameScenes.PlayerStart);
        host.Step(1f / 60f, 1f / 60f);
        Assert.Equal(GameScenes.Intro, SceneManager.GetActiveScene().name);
        var show = SceneObject.Find("Canvas")!.GetComponent<CGShow>()!;
        Assert.Equal(3.0, show.videoClip!.length, 2);
        // Stops once status leaves 0, or after 600 frames, which is 10 s of stepped time against a
        // 3 s clip; on a timeout status is still 0 and the assertion below fails.
        for (int i = 0; i < 600 && show.status == 0; i++)
        {
            host.Step(1f / 60f, 1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(1, show.status);

        // A development build can start at the developers' server picker.
        File.WriteAllLines(Path.Combine(_package, "app.txt"), ["PlatID=2", "DevModel=1", "StartScene=ServerList"]);
        SceneManager.LoadScene(GameScenes.PlayerStart);
        host.Step(1f / 60f, 1f / 60f);
        Assert.Equal(GameScenes.ServerPicker, SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("Canvas")?.GetComponent<ServerListHander>());
    }
}
