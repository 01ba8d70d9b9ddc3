using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's two ways to its intro clip, used with the window's pointer and read back from screenshots:
/// the first panel's clip over the interface through the video manager, and the intro scene with its skip
/// button, after which the game starts again and the first panel comes back.
/// </summary>
public sealed class PanelVideoWindowTests : SampleGameFixture
{
    static readonly Vector2 _videoButton = new(540 - 320, 960 + 540);
    static readonly Vector2 _introButton = new(540 + 320, 960 + 540);
    static readonly Vector2 _openSecond = new(540, 960 + 340);


    public PanelVideoWindowTests()
        : base("panel-video")
    {
    }

    sealed class Shot(ImageResult image)
    {
        readonly float _scale = image.Width / 1080f;

        public (int R, int G, int B) At(Vector2 design)
        {
            int x = Math.Clamp((int)(design.X * _scale), 0, image.Width - 1), y = Math.Clamp((int)((1920 - design.Y) * _scale), 0, image.Height - 1);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    Shot Take(WindowHost host, string name)
    {
        string path = Path.Combine(Persistent, name + ".png");
        Assert.True(host.TakeScreenshot(path));
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    static void RunUntil(WindowHost host, Func<bool> done, int bound = 3000)
    {
        for (int i = 0; i < bound && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(3);
        }
    }

    static bool Near((int R, int G, int B) got, (byte R, byte G, byte B) want) =>
        Math.Abs(got.R - want.R) < 30 && Math.Abs(got.G - want.G) < 30 && Math.Abs(got.B - want.B) < 30;

    static bool IsOrange((int R, int G, int B) c) => c.R > 200 && c.G is > 110 and < 190 && c.B < 90;

    // Points of the panel (button faces, frame) that lie in each field of the clip: the clip's upper three
    // fifths one colour, its lower two another; the clip is as tall and wide as the design screen.
    static readonly Vector2[] _upperPoints = [_openSecond + new Vector2(-230, 0), new(100, 1500)];
    static readonly Vector2[] _lowerPoints = [new(540 - 230, 960 - 380), new(100, 300), new(540, 960 - 600)];

    static void ShowsTheClip(Shot shot)
    {
        foreach (var p in _upperPoints) Assert.True(Near(shot.At(p), MediaGen.Program.Upper), $"clip's upper field at {p}, got {shot.At(p)}");
        foreach (var p in _lowerPoints) Assert.True(Near(shot.At(p), MediaGen.Program.Lower), $"clip's lower field at {p}, got {shot.At(p)}");
    }

    WindowHost OpenAtFirstPanel()
    {
        var host = new WindowHost("Game Shell panel video", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => UIManager.instance?.IsUIOpen("PanelMain") == true);
        host.RunFrames(6);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));
        return host;
    }

    [WindowFact]
    public void The_panel_plays_the_clip_over_itself_behind_a_backdrop_that_holds_off_clicks_until_it_ends()
    {
        using var host = OpenAtFirstPanel();
        var before = Take(host, "panel");
        Assert.True(IsOrange(before.At(_openSecond + new Vector2(-230, 0))), "the panel's button shows before the clip");
        Assert.False(Near(before.At(_lowerPoints[1]), MediaGen.Program.Lower), "the frame is not the clip's colour of itself");

        WindowClicks.Click(host, _videoButton);
        var videos = VideoManager.instance!;
        var entry = videos.Pool[0];
        RunUntil(host, () => entry.player is { isPlaying: true, frame: > 3 });
        Assert.True(entry.player!.isPlaying);
        Assert.True(videos.BackdropShown);
        ShowsTheClip(Take(host, "clip"));

        // A click on the panel's button while the clip plays lands on the backdrop.
        WindowClicks.Click(host, _openSecond);
        host.RunFrames(2);
        Assert.False(UIManager.instance!.IsUIOpen("PanelSecond"));
        Assert.True(entry.player.isPlaying, "the clip is still playing after the held-off click");

        RunUntil(host, () => !videos.BackdropShown);
        Assert.False(videos.BackdropShown);
        Assert.False(entry.isUsing);
        host.RunFrames(4);
        var after = Take(host, "after");
        Assert.True(IsOrange(after.At(_openSecond + new Vector2(-230, 0))), $"the panel shows again, got {after.At(_openSecond + new Vector2(-230, 0))}");

        Thread.Sleep(250);
        WindowClicks.Click(host, _openSecond);
        host.RunFrames(4);
        Assert.True(UIManager.instance.IsUIOpen("PanelSecond"));
    }

    [WindowFact]
    public void The_panel_opens_the_intro_scene_whose_skip_starts_the_game_again_with_the_first_panel()
    {
        using var host = OpenAtFirstPanel();
        var firstLua = LuaManager.instance!;
        var firstBoot = Boot.instance!;

        WindowClicks.Click(host, _introButton);
        RunUntil(host, () => SceneObject.Find("Canvas")?.GetComponent<CGShow>() is { status: 1, m_VideoPlayer.frame: > 3 });
        Assert.Equal(GameScenes.Intro, SceneManager.GetActiveScene().name);
        var show = SceneObject.Find("Canvas")!.GetComponent<CGShow>()!;
        Assert.Equal(1, show.status);
        // The game ended with its scene: boot, script state and panels are gone.
        Assert.True(firstBoot.IsDestroyed);
        Assert.Null(firstLua.lua);
        ShowsTheClip(Take(host, "intro"));

        WindowClicks.Click(host, new Vector2(940, 1920 - 100));
        Assert.False(show.m_VideoPlayer!.isPlaying);
        RunUntil(host, () => LuaManager.instance is { CalledLuaStart: true } m && m != firstLua && UIManager.instance?.IsUIOpen("PanelMain") == true);
        host.RunFrames(6);
        Assert.Equal(GameScenes.Main, SceneManager.GetActiveScene().name);
        Assert.NotSame(firstBoot, Boot.instance);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));
        var back = Take(host, "back").At(_openSecond + new Vector2(-230, 0));
        Assert.True(IsOrange(back), $"the first panel's button is back, got {back}");

        // The new run has its own video manager, and the panel's clip plays from it.
        WindowClicks.Click(host, _videoButton);
        var entry = VideoManager.instance!.Pool[0];
        RunUntil(host, () => entry.player is { isPlaying: true });
        Assert.True(entry.player!.isPlaying);
    }
}
