using System.Buffers.Binary;
using Engine;
using Engine.Video;

namespace Game.Tests;

/// <summary>Clips that are gone, empty, cut, noise or whose header lies, through the real manager and the real decoder:
/// each ends with a line naming its key and id, the backdrop gives the interface back and the id is free.</summary>
[Collection("statics")]
public sealed class VideoBadClipTests : IDisposable
{
    const int Sn = 5;
    readonly ResourceFixture _fx = new();

    public VideoBadClipTests()
    {
        VideoLimits.StartTimeOutMs = 3000;
        VideoLimits.MaxFramePixels = 64 * 64;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>A good clip with the 32-bit field at <paramref name="offset"/> after the first <paramref name="tag"/> set to <paramref name="value"/>.</summary>
    static byte[] Patched(byte[] clip, string tag, int offset, uint value)
    {
        int at = clip.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(tag));
        BinaryPrimitives.WriteUInt32LittleEndian(clip.AsSpan(at + 8 + offset), value);
        return clip;
    }

    /// <summary>A clip whose headers (the main header's and the picture format's width and height) say <paramref name="claimed"/> pixels square.</summary>
    static byte[] Claiming(uint claimed, int size = 32)
    {
        var clip = VideoFixture.Clip(200, 30, size: size);
        foreach (var (tag, offset) in new[] { ("avih", 32), ("avih", 36), ("strf", 4), ("strf", 8) }) Patched(clip, tag, offset, claimed);
        return clip;
    }

    public static TheoryData<string, byte[]?, bool, double> Clips() => new()
    {
        // name, the clip's bytes (none: the store has no such clip), whether it is an error, the longest length it may have
        { "missing", null, true, 0 },
        { "empty", [], true, 0 },
        { "cut in its header", VideoFixture.Clip(200, 30)[..150], true, 0 },
        { "random bytes", RandomBytes(), true, 0 },
        { "lying frame size", Claiming(60000), true, 0.25 },
        // Pictures of 128 by 128 under headers that say 32: the decoder's own size is bounded too (64 by 64 here).
        { "pictures larger than their header", Claiming(32, size: 128), true, 0.25 },
        // Five frames at 20 a second: a header's frame count or main frame time gives no more than that.
        { "lying frame count", Patched(VideoFixture.Clip(200, 30), "avih", 16, uint.MaxValue), false, 0.25 },
        { "lying frame time", Patched(VideoFixture.Clip(200, 30), "avih", 0, uint.MaxValue), false, 0.25 },
        // Ten seconds of empty frames before the first picture: longer than the start time-out.
        { "no picture in time", VideoFixture.Clip(200, 30, blank: 200), true, 10.25 },
    };

    static byte[] RandomBytes()
    {
        var bytes = new byte[4096];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_bad_clip_ends_gives_the_screen_back_and_frees_its_id(string name, byte[]? bytes, bool isError, double longest)
    {
        var vm = VideoFixture.Start(_fx, [(Sn, "bad", false)], bytes is null ? [] : [("bad", bytes)]);

        vm.DOInit([Sn], "movies", 1f, false);
        var clip = vm.Pool[0].clip;
        var entry = vm.DOPlay([Sn], 1f);
        bool Over() => !vm.BackdropShown && vm.Pool.Values.All(d => d.videoSn != Sn && !d.isUsing);
        Assert.True(VideoFixture.StepUntil(_fx, Over), name + ": the video never ended\n" + _fx.Lines);

        bool named = _fx.Console.Lines.Any(l => l.Type == LogType.Error && l.Text.Contains("bad", StringComparison.Ordinal) && l.Text.Contains("id " + Sn, StringComparison.Ordinal));
        Assert.True(named == isError, name + ": error line naming the clip and its id " + (isError ? "missing" : "not expected") + "\n" + _fx.Lines);
        Assert.All(vm.Pool.Values, d => Assert.Null(d.player!.clip));
        Assert.InRange(entry?.time ?? 0, 0, longest + 1e-9);
        Assert.InRange(clip?.length ?? 0, 0, longest + 1e-9);
    }

    [Theory]
    // Where the bad clip sits in a chain of three, and the line of the end the chain reaches.
    [InlineData(0, "<视频管理>标准结束 -- 视频回调：c")]
    [InlineData(1, "<视频管理>标准结束 -- 视频回调：c")]
    [InlineData(2, "<视频管理>拼接视频节点 -- 视频回调：b")]
    public void A_chain_goes_on_past_a_bad_segment_and_ends(int bad, string end)
    {
        string[] names = ["a", "b", "c"];
        var vm = VideoFixture.Start(_fx, [(1, "a", false), (2, "b", false), (3, "c", false)],
            [.. names.Select((n, i) => (n, i == bad ? RandomBytes() : VideoFixture.Clip(200, (byte)(60 * i))))]);

        vm.DOInit([1, 2, 3], "movies", 1f, false);
        Assert.NotNull(vm.DOPlay([1, 2, 3], 1f));
        bool Over() => !vm.BackdropShown && vm.Pool.Values.All(d => d.videoSn == -1 && !d.isUsing);
        Assert.True(VideoFixture.StepUntil(_fx, Over), "the chain never ended\n" + _fx.Lines);

        Assert.True(_fx.Logged(LogType.Error, names[bad] + " id " + (bad + 1)), _fx.Lines);
        Assert.True(_fx.Logged(LogType.Log, end), _fx.Lines);
        // The chain is over: a new one is taken.
        vm.DOInit([1, 3], "movies", 1f, false);
        Assert.NotNull(vm.DOPlay([1, 3], 1f));
        vm.DOStopAll();
    }
}
