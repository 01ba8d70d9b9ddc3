using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Video;
using StbImageSharp;

namespace Game.Tests;

/// <summary>The committed intro clip shown for real in a window (under Xvfb): its colours reach the screen.</summary>
[Collection("statics")]
public sealed class IntroWindowTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("intro-window").FullName;

    public IntroWindowTests() => EngineLoop.ResetForTests();

    public void Dispose()
    {
        GameScenes.IntroClip = () => null;
        EngineLoop.ResetForTests();
        Directory.Delete(_folder, true);
    }

    static void Near((byte R, byte G, byte B) want, byte[] rgb, int at, string where)
    {
        var got = (rgb[at], rgb[at + 1], rgb[at + 2]);
        Assert.True(Math.Abs(got.Item1 - want.R) < 30 && Math.Abs(got.Item2 - want.G) < 30 && Math.Abs(got.Item3 - want.B) < 30,
            $"{where}: {got} is not near {want}");
    }

    [ScreenFact]
    public void The_intro_scene_shows_the_sample_clip_full_screen_while_it_plays()
    {
        string path = Path.Combine(TestEnv.RepoRoot(), "content", "Video", "intro.avi");
        var clip = new VideoClip("intro", File.ReadAllBytes(path));
        Assert.Equal(3.0, clip.length, 2);
        using var host = new WindowHost("intro window test", scale: 0.25f);
        Assert.True(host.Open());
        GameScenes.Register();
        GameScenes.IntroClip = () => clip;
        SceneManager.LoadScene(GameScenes.Intro);
        host.RunFrames(1);
        var show = SceneObject.Find("Canvas")!.GetComponent<CGShow>()!;
        for (int i = 0; i < 600 && !(show.status == 1 && show.m_VideoPlayer!.frame > 3); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(1, show.status);
        string shot = Path.Combine(_folder, "intro.png");
        Assert.True(host.TakeScreenshot(shot));
        Assert.Equal(1, show.status); // still playing when the picture was taken

        var frame = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int Px(float fx, float fy) => ((int)(fy * frame.Height) * frame.Width + (int)(fx * frame.Width)) * 3;
        // The clip fills the portrait window: its upper three fifths one colour, its lower two another.
        Near(MediaGen.Program.Upper, frame.Data, Px(0.2f, 0.3f), "upper field");
        Near(MediaGen.Program.Upper, frame.Data, Px(0.8f, 0.5f), "upper field, right");
        Near(MediaGen.Program.Lower, frame.Data, Px(0.2f, 0.8f), "lower field");
        Near(MediaGen.Program.Lower, frame.Data, Px(0.7f, 0.95f), "lower field, bottom");
        // The skip button stays in sight over the clip: its half-black face darkens the upper field, beside its label.
        var (r, g, b) = MediaGen.Program.Upper;
        Near(((byte)(r / 2), (byte)(g / 2), (byte)(b / 2)), frame.Data, Px(860f / 1080, 100f / 1920), "skip button");

        // And a tap on it skips: the clip stops and hides at once.
        var window = host.Letterbox.DesignToWindow(new System.Numerics.Vector2(940, 1920 - 100));
        Engine.Input.WindowInput.SyntheticPointer = (window, true);
        host.RunFrames(2);
        Engine.Input.WindowInput.SyntheticPointer = (window, false);
        host.RunFrames(2);
        Engine.Input.WindowInput.SyntheticPointer = null;
        host.RunFrames(1);
        Assert.False(show.m_VideoPlayer!.isPlaying);
        Assert.False(show.CGObj!.activeSelf);
        Assert.False(show.m_SkipBtn!.gameObject.activeSelf);
    }
}
