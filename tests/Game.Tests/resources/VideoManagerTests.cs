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
    readonly ResourceFixture fx = new();
    readonly VideoManager vm;

    static byte[] Clip(byte r, byte b, int frames = 5)
    {
        const int W = 32, H = 32;
        var list = new List<byte[]>();
        for (int f = 0; f < frames; f++)
        {
            var px = new byte[W * H * 3];
            for (int i = 0; i < W * H; i++) (px[i * 3], px[i * 3 + 1], px[i * 3 + 2]) = (r, 40, b);
            var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(px, W, H, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
            list.Add(ms.ToArray());
        }
        return MjpegAvi.Write(list, W, H, 20);
    }

    public VideoManagerTests()
    {
        fx.WriteData(objects: [["Video", "p", "data2"], ["red", "p", "movies"], ["blue", "p", "movies"]]);
        string table = "sn\tnote\tname\tmode\tloop\n1\tfirst\tred\t1\t0\n2\tsecond\tblue\t1\t1\n";
        fx.WriteBundle(true, "data2", Text("Video", FileUtil.EncryptTxt(table)));
        fx.WriteBundle(true, "movies", new BundleWriter.Item("red", VideoClip.Kind, Clip(220, 20)), new BundleWriter.Item("blue", VideoClip.Kind, Clip(20, 220)));
        fx.Rm.OnInit();
        var ui = new SceneObject("UIRoot");
        ui.AddComponent<RectTransform>();
        VideoManager.Init();
        vm = VideoManager.instance!;
        var init = vm.OnInit();
        while (init.MoveNext()) { }
    }

    public void Dispose() => fx.Dispose();

    bool StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            fx.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public void A_chain_of_two_prepared_videos_plays_one_after_the_other_behind_a_black_backdrop()
    {
        vm.DOInit([1, 2], "movies", 1f, false);
        var first = vm.Pool[0];
        var second = vm.Pool[1];
        Assert.Equal((1, 2), (first.videoSn, second.videoSn));
        Assert.True(StepUntil(() => first.isReady && second.isReady));

        var last = vm.DOPlay([1, 2], 1f);
        Assert.Same(second, last);
        Assert.True(vm.BackdropShown);
        Assert.True(StepUntil(() => !first.isUsing));
        Assert.True(second.player!.isPlaying || !second.isUsing);
        Assert.True(StepUntil(() => second.videoSn == -1));
        Assert.False(vm.BackdropShown);
        Assert.False(second.isUsing);
        vm.DOStopAll();
        Assert.All(vm.Pool.Values, d => Assert.Equal(-1, d.videoSn));
    }

    [Fact]
    public void Bad_requests_are_refused_with_their_lines_and_keep_what_was_prepared()
    {
        vm.DOInit([1, 2, 1, 2, 1, 2, 1, 2, 1], "movies", 1f, false);
        Assert.True(fx.Logged(LogType.Error, "超过可同时预加载的视频数量！"));
        Assert.All(vm.Pool.Values, d => Assert.False(d.isUsing));

        vm.DOInit([1, 7], "movies", 1f, false);
        Assert.True(fx.Logged(LogType.Error, "视频表中不存在ID为：7 的视频！"));
        Assert.Equal(1, vm.Pool[0].videoSn);
        Assert.Null(vm.DOPlay([7], 1f));
        Assert.Null(vm.DOPlay([], 1f));

        // A play asked for before preparation completes starts once it does.
        var entry = vm.DOPlay([1], 1f);
        Assert.NotNull(entry);
        Assert.True(StepUntil(() => entry!.player!.isPlaying));
        vm.DOStop([entry!.player!]);
        Assert.False(vm.BackdropShown);
        Assert.Equal(-1, entry.videoSn);
    }
}
