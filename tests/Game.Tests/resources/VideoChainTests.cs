/*
 * Plays short generated clips as chains through a real VideoManager and checks how its pool,
 * backdrop and focus handling behave over time. Each test gets a new fixture and manager, prepares
 * ids with DOInit, starts them with DOPlay, then steps frames in real time until an entry reports
 * its end. An entry whose videoSn is -1 is free again. The manager is reached through a static
 * instance, so the class joins the "statics" collection, whose classes do not run in parallel with
 * one another.
 */
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>Chains of real clips from the store: their summed length, their players given back, and focus.</summary>
[Collection("statics")]
public sealed class VideoChainTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    readonly VideoManager _vm;


    public VideoChainTests()
    {
        // At 20 frames a second these clips last 6/20 = 0.3 s, 10/20 = 0.5 s and 20/20 = 1 s, and
        // the length, sum and focus checks rest on those counts. No row loops, so each clip has an
        // end to wait for.
        _vm = VideoFixture.Start(_fx, [(1, "red", false), (2, "blue", false), (3, "long", false)],
            ("red", VideoFixture.Clip(220, 20, 6)), ("blue", VideoFixture.Clip(20, 220, 10)), ("long", VideoFixture.Clip(200, 200, 20)));
    }

    public void Dispose() => _fx.Dispose();


    [Fact]
    public void A_chain_sums_its_lengths_gives_each_segment_back_as_it_ends_and_frees_the_chain_at_its_end()
    {
        _vm.DOInit([1, 2], "movies", 1f, false);
        var (first, second) = (_vm.Pool[0], _vm.Pool[1]);
        Assert.True(VideoFixture.StepUntil(_fx, () => first.isReady && second.isReady));
        Assert.Equal(0.3, first.clip!.length, 2);
        Assert.Equal(0.5, second.clip!.length, 2);

        var last = _vm.DOPlay([1, 2], 1f);
        Assert.Same(second, last);
        // The returned entry carries the length of the whole chain: 0.3 + 0.5 = 0.8 s. It is the
        // last segment's entry, the one whose end is also the chain's end.
        Assert.Equal(0.8, last!.time, 2);
        Assert.True(VideoFixture.StepUntil(_fx, () => !first.isUsing));
        // The played segment is free: no clip, no id, and the next preparation takes its player.
        Assert.Equal((-1, (VideoClip?)null, (VideoClip?)null), (first.videoSn, first.clip, first.player!.clip));
        Assert.True(_vm.BackdropShown);
        _vm.DOInit([3], "movies", 1f, false);
        Assert.Equal(3, _vm.Pool[0].videoSn);

        Assert.True(VideoFixture.StepUntil(_fx, () => second.videoSn == -1));
        Assert.False(_vm.BackdropShown);
        // The chain is over, so a new one is taken.
        _vm.DOInit([1, 2], "movies", 1f, false);
        Assert.NotNull(_vm.DOPlay([1, 2], 1f));
        // Checked before the refused call, so that the line found after it can only come from that
        // call.
        Assert.False(_fx.Logged(LogType.Error, "拼接视频存在！"));
        Assert.Null(_vm.DOPlay([1, 2], 1f)); // while it plays, a second chain is still refused
        Assert.True(_fx.Logged(LogType.Error, "拼接视频存在！"));
        _vm.DOStopAll();
    }

    [Fact]
    public void While_a_video_shows_its_black_backdrop_takes_the_touches_meant_for_the_panel_under_it()
    {
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Canvas>();
        panel.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("Button");
        button.transform.SetParent(panel.transform, false);
        ((RectTransform)button.AddComponent<RectTransform>()).sizeDelta = new System.Numerics.Vector2(400, 200);
        button.AddComponent<Image>();
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        string FirstHit()
        {
            // Steps a frame first, so the hit test sees the current state of scene and video. An
            // empty name means nothing was hit.
            _fx.Step();
            hits.Clear();
            events.RaycastAll(new System.Numerics.Vector2(540, 960), hits);
            return hits.Count > 0 ? hits[0].gameObject!.name : "";
        }
        Assert.Equal("Button", FirstHit());

        _vm.DOInit([1], "movies", 1f, false);
        var entry = _vm.DOPlay([1], 1f)!;
        Assert.Equal("VideoManager", FirstHit());
        Assert.True(VideoFixture.StepUntil(_fx, () => entry.videoSn == -1));
        Assert.Equal("Button", FirstHit());
    }

    [Fact]
    public void A_showing_video_pauses_without_focus_and_plays_on_with_it()
    {
        _vm.DOInit([3], "movies", 1f, false);
        var entry = _vm.DOPlay([3], 1f)!;
        var player = entry.player!;
        // Waits past frame 2 so that the focus loss interrupts running playback; a player that had
        // not started would report isPlaying as false too.
        Assert.True(VideoFixture.StepUntil(_fx, () => player.isPlaying && player.frame > 2));
        EngineLoop.BroadcastApplicationFocus(false);
        Assert.False(player.isPlaying);
        // Held for longer than the whole clip: a paused video does not reach its end.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.3))
        {
            _fx.Step();
            Thread.Sleep(5);
        }
        // Reaching the end would have reset this to -1, as it does after focus returns.
        Assert.Equal(3, entry.videoSn);
        Assert.False(player.isPlaying);
        Assert.True(_vm.BackdropShown);
        EngineLoop.BroadcastApplicationFocus(true);
        Assert.True(player.isPlaying);
        Assert.True(VideoFixture.StepUntil(_fx, () => entry.videoSn == -1));
        Assert.False(_vm.BackdropShown);
    }
}
