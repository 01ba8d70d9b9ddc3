/*
 * Runs the video manager's pool through its basic cases: two prepared clips played in sequence,
 * requests it refuses, and a play asked for before its clip is ready. The constructor has
 * VideoFixture write the table and clips and initialise the manager; the tests then watch pool
 * entries while StepUntil advances frames. A videoSn of -1 marks an entry as released.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.Video;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>The pool of eight players preparing, playing and chaining real clips from the store.</summary>
[Collection("statics")]
public sealed class VideoManagerTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    readonly VideoManager _vm;


    public VideoManagerTests()
    {
        // Both clips have the default five frames, 5/20 = 0.25 s. Row 2 carries the loop flag, yet
        // the chain test expects it to end as the last segment.
        _vm = VideoFixture.Start(_fx, [(1, "red", false), (2, "blue", true)], ("red", VideoFixture.Clip(220, 20)), ("blue", VideoFixture.Clip(20, 220)));
    }

    public void Dispose() => _fx.Dispose();


    [Fact]
    public void A_chain_of_two_prepared_videos_plays_one_after_the_other_behind_a_black_backdrop()
    {
        _vm.DOInit([1, 2], "movies", 1f, false);
        var first = _vm.Pool[0];
        var second = _vm.Pool[1];
        Assert.Equal((1, 2), (first.videoSn, second.videoSn));
        Assert.True(VideoFixture.StepUntil(_fx, () => first.isReady && second.isReady));

        var last = _vm.DOPlay([1, 2], 1f);
        Assert.Same(second, last);
        Assert.True(_vm.BackdropShown);
        Assert.True(VideoFixture.StepUntil(_fx, () => !first.isUsing));
        // With a segment this short, the second may already have ended when the first is seen
        // free, so either state passes.
        Assert.True(second.player!.isPlaying || !second.isUsing);
        Assert.True(VideoFixture.StepUntil(_fx, () => second.videoSn == -1));
        Assert.False(_vm.BackdropShown);
        Assert.False(second.isUsing);
        _vm.DOStopAll();
        Assert.All(_vm.Pool.Values, d => Assert.Equal(-1, d.videoSn));
    }

    [Fact]
    public void Bad_requests_are_refused_with_their_lines_and_keep_what_was_prepared()
    {
        // Nine ids for eight players: the whole request is refused, and not even the first eight
        // take an entry.
        _vm.DOInit([1, 2, 1, 2, 1, 2, 1, 2, 1], "movies", 1f, false);
        Assert.True(_fx.Logged(LogType.Error, "超过可同时预加载的视频数量！"));
        Assert.All(_vm.Pool.Values, d => Assert.False(d.isUsing));

        // Id 7 has no table row and gives an error, while id 1 keeps slot 0 and can still be
        // played below.
        _vm.DOInit([1, 7], "movies", 1f, false);
        Assert.True(_fx.Logged(LogType.Error, "视频表中不存在ID为：7 的视频！"));
        Assert.Equal(1, _vm.Pool[0].videoSn);
        Assert.Null(_vm.DOPlay([7], 1f));
        Assert.Null(_vm.DOPlay([], 1f));

        // A play asked for before preparation completes starts once it does.
        var entry = _vm.DOPlay([1], 1f);
        Assert.NotNull(entry);
        Assert.True(VideoFixture.StepUntil(_fx, () => entry!.player!.isPlaying));
        _vm.DOStop([entry!.player!]);
        Assert.False(_vm.BackdropShown);
        Assert.Equal(-1, entry.videoSn);
    }
}
