/*
 * Runs a VideoPlayer on small generated clips and checks its pictures, state and events. Clip
 * encodes frames as JPEG and packs them into a motion-JPEG file in memory; StepUntil keeps
 * stepping the host until the player reports what the test waits for. Handlers are attached before
 * Prepare or Play, so no early event is missed.
 */
using Engine.Loop;
using Engine.Scene;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>A real decoder playing clips from memory, its events raised on the main thread.</summary>
public sealed class VideoPlayerTests : EngineTestBase
{
    readonly HeadlessHost _host = new();

    /// <summary>A 64 × 48 motion-JPEG clip, reddish at first and bluish at the end.</summary>
    internal static byte[] Clip(int frames = 10, int fps = 10)
    {
        const int W = 64, H = 48;
        var list = new List<byte[]>();
        for (int f = 0; f < frames; f++)
        {
            var px = new byte[W * H * 3];
            // Integer division splits the clip: of 10 frames the first 5 are red. JPEG is lossy,
            // so the tests check colours against limits: 220 / 255 = 0.86 must exceed 0.6, and 20
            // / 255 = 0.08 must stay under 0.3.
            byte r = (byte)(f < frames / 2 ? 220 : 20), b = (byte)(f < frames / 2 ? 20 : 220);
            for (int i = 0; i < W * H; i++) (px[i * 3], px[i * 3 + 1], px[i * 3 + 2]) = (r, 60, b);
            var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(px, W, H, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
            list.Add(ms.ToArray());
        }
        return MjpegAvi.Write(list, W, H, fps);
    }

    /// <summary>Steps frames in real time until the condition holds or ten seconds pass.</summary>
    bool StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step(1f / 60f, 1f / 60f);
            Thread.Sleep(5);
        }
        // Asked once more, so a condition met by the last step counts even if the time ran out;
        // otherwise the caller gets false instead of a hang.
        return done();
    }

    [Fact]
    public void A_prepared_clip_holds_its_first_picture_then_plays_to_its_end_with_events_in_order()
    {
        var events = new List<string>();
        var player = new SceneObject("v").AddComponent<VideoPlayer>();
        player.clip = new VideoClip("intro", Clip());
        player.prepareCompleted += _ => events.Add("prepared");
        player.started += _ => events.Add("started");
        player.loopPointReached += _ => events.Add("end");
        player.errorReceived += (_, e) => events.Add("error " + e);

        player.Prepare();
        Assert.True(StepUntil(() => player.isPrepared));
        Assert.False(player.isPlaying);
        var first = player.texture!.GetPixel(10, 10);
        Assert.True(first.r > 0.6f && first.b < 0.3f, $"first picture is red: {first}");
        // Ten frames at ten a second.
        Assert.Equal(1.0, player.length, 1);

        player.Play();
        Assert.True(StepUntil(() => events.Contains("end")));
        var last = player.texture!.GetPixel(10, 10);
        Assert.True(last.b > 0.6f && last.r < 0.3f, $"last picture is blue: {last}");
        // Comparing the whole list also shows that no event came twice and no error was raised.
        Assert.Equal(["prepared", "started", "end"], events);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_looping_clip_starts_again_and_a_clip_that_does_not_decode_reports_an_error()
    {
        var player = new SceneObject("v").AddComponent<VideoPlayer>();
        // Four frames at 20 a second last 0.2 s, so two ends fit well within StepUntil's limit.
        // Reaching the end raises the event on a looping clip too, but playing goes on.
        player.clip = new VideoClip("loop", Clip(frames: 4, fps: 20));
        player.isLooping = true;
        int ends = 0;
        player.loopPointReached += _ => ends++;
        player.Play();
        Assert.True(StepUntil(() => ends >= 2));
        Assert.True(player.isPlaying);
        player.Stop();
        Assert.False(player.isPlaying);

        string? error = null;
        var broken = new SceneObject("b").AddComponent<VideoPlayer>();
        // The cast keeps the low byte, so the values wrap round: index 37 gives 259, stored as 3.
        // The bytes are the same on every run.
        broken.clip = new VideoClip("junk", [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
        broken.errorReceived += (_, e) => error = e;
        broken.Play();
        Assert.True(StepUntil(() => error is not null));
        Assert.False(broken.isPrepared);
    }

    [Fact]
    public void A_clip_whose_picture_is_larger_than_the_player_allows_is_refused_with_an_error_and_nothing_shown()
    {
        var player = new SceneObject("v").AddComponent<VideoPlayer>();
        // The clip's picture is 64 × 48: one pixel over the bound.
        player.MaxPicturePixels = 64 * 48 - 1;
        player.clip = new VideoClip("large", Clip());
        string? error = null;
        player.errorReceived += (_, e) => error = e;
        player.Play();
        Assert.True(StepUntil(() => error is not null));
        // 64 × 48 is 3072, and the message names both the picture's size and the bound of 3071.
        Assert.Contains("(64 x 48) is larger than the 3071 pixels", error);
        Assert.False(player.isPrepared);
        Assert.Null(player.texture);
    }
}
