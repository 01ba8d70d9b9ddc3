/*
 * Runs the splash, introduction and server picker scenes on a headless host and checks when each
 * one loads "Game". The constructor resets the static engine and app state, registers the scenes
 * and replaces "Game" with a marker that counts its loads. Timed checks step fixed frames of 0.02
 * s, while clip playback is awaited with real sleeps because decoding takes real time. Dispose
 * puts the static state back for the next test.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;

namespace Game.Tests;

/// <summary>The scenes before "Game": splash, introduction clip (a real decoder) and the server picker.</summary>
[Collection("statics")]
public sealed class BootScenesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console;
    int _gameLoads;

    public BootScenesTests()
    {
        EngineLoop.ResetForTests();
        AppConst.ResetForTests();
        _console = EngineConsole.StartCapture();
        // Must come before the next registration: in the other order the real "Game" scene would
        // replace the counting one.
        GameScenes.Register();
        // "Game" itself is the start-up's business; here it only counts its loads.
        SceneManager.RegisterScene(GameScenes.Main, _ => { _gameLoads++; new SceneObject("GameMarker"); });
    }

    public void Dispose()
    {
        // IntroClip is static, so a clip set by one test would otherwise reach the next.
        GameScenes.IntroClip = () => null;
        _console.Dispose();
        AppConst.ResetForTests();
        EngineLoop.ResetForTests();
    }

    /// <summary>
    /// Turns seconds into frames of 0.02 s: 2.9 becomes 145. Rounding keeps a float product just
    /// under a whole number from losing a frame.
    /// </summary>
    void Seconds(float s) => _host.Run((int)Math.Round(s * 50), 0.02f);

    /// <summary>
    /// Waits at most ten seconds of wall time, so a clip that never reaches its state fails the
    /// assertion instead of hanging the run.
    /// </summary>
    bool StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step(1f / 60f);
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public void The_splash_shows_the_logo_3_s_then_the_advice_2_s_then_loads_Game()
    {
        SceneManager.LoadScene(GameScenes.Splash);
        // The load lands at the end of this frame; the splash starts in the next.
        _host.Step(0.02f);
        _host.Step(0.02f);
        var logo = SceneObject.Find("Canvas")!.transform.Find("logo")!.gameObject;
        var alarm = SceneObject.Find("Canvas")!.GetComponent<Splash>()!.alarm!;
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(Application.runInBackground);

        // Running totals after the start are 2.9, 3.1, 4.9 and 5.2 s, which bracket the switch at
        // 3 s and the load at 5 s from both sides.
        Seconds(2.9f);
        Assert.True(logo.activeSelf);
        Assert.False(alarm.activeSelf);
        Seconds(0.2f);
        Assert.False(logo.activeSelf);
        Assert.True(alarm.activeSelf);
        Seconds(1.8f);
        Assert.Equal(0, _gameLoads);
        Seconds(0.3f);
        Assert.Equal(1, _gameLoads);
    }

    /// <summary>
    /// Builds a Motion JPEG clip of solid grey frames in memory. Its length is frames divided by
    /// fps: 6 at 20 fps last 0.3 s, 200 last 10 s.
    /// </summary>
    static VideoClip Clip(int frames, int fps)
    {
        const int W = 32, H = 24;
        var list = new List<byte[]>();
        for (int f = 0; f < frames; f++)
        {
            var px = new byte[W * H * 3];
            Array.Fill(px, (byte)(40 + f * 10));
            var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(px, W, H, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
            list.Add(ms.ToArray());
        }
        return new VideoClip("intro", MjpegAvi.Write(list, W, H, fps));
    }

    CGShow Intro(Func<VideoClip?> clip)
    {
        // The clip source has to be set before the load, since the scene asks for it when it comes
        // up.
        GameScenes.IntroClip = clip;
        SceneManager.LoadScene(GameScenes.Intro);
        _host.Step(0.02f);
        return SceneObject.Find("Canvas")!.GetComponent<CGShow>()!;
    }

    [Fact]
    public void A_clip_played_to_its_end_hides_the_video_and_skip_and_loads_Game_once()
    {
        var show = Intro(() => Clip(frames: 6, fps: 20));
        var video = show.CGObj!;
        var skip = show.m_SkipBtn!.gameObject;
        Assert.True(StepUntil(() => show.status == 2));
        Assert.False(video.activeSelf);
        Assert.False(skip.activeSelf);
        Assert.True(StepUntil(() => _gameLoads > 0));
        // A further 50 frames would expose a second load.
        Seconds(1f);
        Assert.Equal(1, _gameLoads);
    }

    [Fact]
    public void A_skip_during_playback_stops_at_once_and_Game_follows_a_quarter_second_later_once()
    {
        // Ten seconds of clip leave ample time for the skip to land during playback rather than at
        // its end.
        var show = Intro(() => Clip(frames: 200, fps: 20));
        Assert.True(StepUntil(() => show.status == 1));
        show.m_SkipBtn!.onClick.Invoke();
        Assert.False(show.m_VideoPlayer!.isPlaying);
        // Ten frames after the skip are short of the quarter second; five more pass it.
        Seconds(0.2f);
        Assert.Equal(0, _gameLoads);
        Seconds(0.1f);
        Assert.Equal(1, _gameLoads);
        Seconds(0.5f);
        Assert.Equal(1, _gameLoads);
    }

    [Fact]
    public void A_clip_that_does_not_decode_is_reported_and_the_scene_waits_for_skip()
    {
        var show = Intro(() => new VideoClip("broken", [1, 2, 3, 4, 5, 6, 7, 8]));
        Assert.True(StepUntil(() => _console.Contains(LogType.Error, "VideoPlayer ")));
        Seconds(1f);
        // Status stays 0, neither playing (1) nor ended (2), so skip is the player's way on and
        // its button has to remain visible.
        Assert.Equal(0, show.status);
        Assert.True(show.m_SkipBtn!.gameObject.activeSelf);
        Assert.Equal(0, _gameLoads);
    }

    [Fact]
    public void The_picker_lists_every_server_as_name_and_id_and_a_choice_sets_the_login_and_loads_Game()
    {
        SceneManager.LoadScene(GameScenes.ServerPicker);
        _host.Step(0.02f);
        // The load lands at the end of the first frame; the second lets the picker start and fill
        // its list.
        _host.Step(0.02f);
        var picker = SceneObject.Find("Canvas")!.GetComponent<ServerListHander>()!;
        var buttons = Enumerable.Range(0, picker.listRoot!.childCount).Select(picker.listRoot.GetChild).ToArray();
        Assert.Equal(picker.localList.Select(e => e.name + "(" + e.id + ")"), buttons.Select(b => b.GetChild(0).GetComponent<Text>()!.text));
        Assert.All(buttons, b => Assert.Equal(Vector3.One, b.localScale));

        // Choosing the third entry rather than the first shows that each button carries its own
        // server.
        var chosen = picker.localList[2];
        buttons[2].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal((chosen.ip, chosen.port, true), (AppConst.loginHost, AppConst.loginPort, AppConst.loginOverride));
        _host.Step(0.02f);
        Assert.Equal(1, _gameLoads);
    }
}
