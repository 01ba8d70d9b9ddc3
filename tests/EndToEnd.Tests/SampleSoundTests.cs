using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>The sample as a player hears it: its main panel's music and its buttons' click, from the committed sounds.</summary>
public sealed class SampleSoundTests : IDisposable
{
    readonly string persistent = Path.Combine(Path.GetTempPath(), "e2e-sound-" + Guid.NewGuid().ToString("N"));
    readonly DevServer.DevServerHost server = DevServer.DevServerHost.Start(0, 0);

    public SampleSoundTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: persistent);
        Debugger.ResetForTests();
        AppConst.ResetForTests();
        PuzzleMatchManager.instance = null;
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = server.TcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    public void Dispose()
    {
        // The click filter is shared by every module and outlives the engine's reset: a click here
        // must not filter the first click of the next test, whose clock starts again at 0.
        UIMod.ResetForTests();
        Debugger.Close();
        Debugger.ResetForTests();
        EngineLoop.ResetForTests();
        server.Dispose();
        try { Directory.Delete(persistent, true); } catch (IOException) { }
    }

    [Fact]
    public void The_main_panel_plays_its_music_and_a_button_clicks_over_it()
    {
        using var capture = AudioDevice.StartCapture();
        var host = new HeadlessHost();
        for (int i = 0; i < 2000 && AudioManager.instance?.bgm != "bgm_main"; i++) host.Step(1f / 60f, 1f / 60f);
        Assert.Equal("bgm_main", AudioManager.instance?.bgm);
        Assert.Contains(capture.Entries, e => e.What == "play" && e.Clip == "bgm_main");
        host.Run(90, 1f / 60f); // faded in
        capture.Clear();
        host.Run(30, 1f / 60f);
        float music = capture.Rms();
        Assert.InRange(music, 0.02f, 0.9f);

        var button = SceneObject.FindObjectsOfType<UIButton>().First(b => b.uiMod is not null && b.isActiveAndEnabled);
        capture.Clear();
        button.OnPointerClick(null);
        host.Run(2, 1f / 60f);
        Assert.Contains(capture.Entries, e => e.What == "oneshot" && e.Clip == "UI__common_click");
        Assert.True(capture.Peak() > 0.1f, "the click is heard over the music");
    }
}
