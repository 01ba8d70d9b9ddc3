/*
 * Exercises tween sequences: where children land on the timeline, how loops rewind them, what
 * killing does and which nestings are refused. Children are ordinary tweens made first and then
 * handed to a sequence, which from then on decides when they run. Most tests animate Box fields
 * with linear easing, so each expected value follows from elapsed time, and completions are
 * collected in _log to check their order. Quarter-second steps keep the numbers exact in binary.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class SequenceTests : EngineTestBase
{
    private readonly List<string> _log = new();

    /// <summary>
    /// A reference type, so the tween's getter and setter and the test share one value.
    /// </summary>
    private sealed class Box
    {
        public float V;
    }

    private TweenHandle Linear(Box box, float to, float duration, string name) =>
        TweenManager.To(() => box.V, v => box.V = v, to, duration).WithEase(EaseKind.Linear).OnComplete(() => _log.Add(name));

    private static string Show(params Box[] boxes) =>
        string.Join(" ", boxes.Select(b => b.V.ToString("0.##", CultureInfo.InvariantCulture)));

    [Fact]
    public void Appended_joined_and_inserted_tweens_run_on_the_sequence_timeline()
    {
        Box a = new(), b = new(), c = new(), d = new();
        // The children occupy a 0-1, b 1-2, c 1-1.5 (Join starts with the last appended tween) and
        // d 0.5-1.5. The interval fills 2-2.5 and the callback sits at 2.5.
        var sequence = TweenManager.Sequence()
            .Append(Linear(a, 10f, 1f, "a"))
            .Append(Linear(b, 10f, 1f, "b"))
            .Join(Linear(c, 5f, 0.5f, "c"))
            .Insert(0.5f, Linear(d, 4f, 1f, "d"))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("callback"))
            .OnComplete(() => _log.Add("sequence"));
        Assert.Equal(2.5f, sequence.Duration);
        var seen = new List<string>();
        for (var i = 0; i < 11; i++)
        {
            Host.Step(0.25f);
            seen.Add(Show(a, b, c, d));
        }
        Assert.Equal(
            new[]
            {
                "2.5 0 0 0", "5 0 0 0", "7.5 0 0 1", "10 0 0 2", "10 2.5 2.5 3", "10 5 5 4",
                "10 7.5 5 4", "10 10 5 4", "10 10 5 4", "10 10 5 4", "10 10 5 4",
            },
            seen);
        // c and d both end at 1.5 s, and this pins c as the first to report. The callback at the
        // very end still runs before the sequence's own completion.
        Assert.Equal(new[] { "a", "c", "d", "b", "callback", "sequence" }, _log);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    /// <summary>
    /// Each entry is half a second. On a restart the loop boundary at 2 s already shows the start
    /// of the next loop, 0,0, while the last loop ends on 4,4.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, "2,0 4,0 4,2 4,4 4,2 4,0 2,0 0,0")]
    [InlineData(LoopType.Restart, "2,0 4,0 4,2 0,0 2,0 4,0 4,2 4,4")]
    public void A_looping_sequence_rewinds_its_children_in_order(LoopType type, string expected)
    {
        var walker = new SceneObject("walker").transform;
        // Both moves are created while the walker is at the origin, yet the second has to start
        // from (4, 0, 0). Its start is therefore read when its turn comes; otherwise its midpoint
        // would show 2,2 instead of 4,2.
        TweenManager.Sequence()
            .Append(TweenManager.Move(walker, new Vector3(4, 0, 0), 1f).WithEase(EaseKind.Linear))
            .Append(TweenManager.Move(walker, new Vector3(4, 4, 0), 1f).WithEase(EaseKind.Linear))
            .WithLoops(2, type);
        var seen = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            Host.Step(0.25f);
            Host.Step(0.25f);
            seen.Add(string.Create(CultureInfo.InvariantCulture, $"{walker.position.X:0.##},{walker.position.Y:0.##}"));
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(false, "", "5 0")]
    [InlineData(true, "a b sequence", "10 10")]
    public void Killing_a_sequence_ends_its_children(bool complete, string reported, string values)
    {
        Box a = new(), b = new();
        var first = Linear(a, 10f, 1f, "a");
        var second = Linear(b, 10f, 1f, "b");
        var sequence = TweenManager.Sequence().Append(first).Append(second).OnComplete(() => _log.Add("sequence"));
        Host.Step(0.25f);
        Host.Step(0.25f);
        // At 0.5 s a is halfway and b has not begun. A completing kill also finishes b, and the
        // children report in timeline order before the sequence does.
        sequence.Kill(complete);
        Host.Step(0.25f);
        Assert.Equal(reported, string.Join(" ", _log));
        Assert.Equal(values, Show(a, b));
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void A_child_killed_on_its_own_leaves_the_rest_running_and_a_sequence_cannot_hold_itself()
    {
        Box a = new(), b = new();
        var first = Linear(a, 10f, 1f, "a");
        var sequence = TweenManager.Sequence().Append(first).Join(Linear(b, 10f, 1f, "b"));
        // Appending a sequence to itself must be ignored, since it would otherwise contain its own
        // timeline.
        sequence.Append(sequence);
        var other = TweenManager.Sequence().Append(first);
        // The tween already belongs to the first sequence, so the second does not take it and
        // stays empty.
        Assert.Equal(0f, other.Duration);
        Host.Step(0.25f);
        first.Kill();
        Host.Step(0.25f);
        // a stopped after one step and b went on for two; the loss of one child does not end the
        // sequence.
        Assert.Equal("2.5 5", Show(a, b));
        Assert.True(sequence.IsPlaying);
    }

    /// <summary>A chain of <paramref name="count"/> sequences, each holding the next; the first and the last.</summary>
    private static (TweenHandle Top, TweenHandle Bottom) Chain(int count)
    {
        var top = TweenManager.Sequence();
        var bottom = top;
        // Starts at 1 because the top sequence already counts; for a count of 1 both returned
        // handles are the same sequence.
        for (var i = 1; i < count; i++)
        {
            var next = TweenManager.Sequence();
            bottom.Append(next);
            bottom = next;
        }
        return (top, bottom);
    }

    [Theory]
    // Sequences above the place (the one placed into included), sequences in what is placed, whether it goes in (at most 5).
    [InlineData(1, 0, true)]
    [InlineData(5, 0, true)]
    [InlineData(4, 1, true)]
    [InlineData(5, 1, false)]
    [InlineData(1, 4, true)]
    [InlineData(1, 5, false)]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    public void Nesting_past_the_limit_is_refused_with_a_line(int above, int below, bool placed)
    {
        // A low limit lets short chains reach it. The sum of above and below decides: 2 + 3 fits,
        // 3 + 3 does not, and the leaf itself does not count because it is no sequence.
        TweenLimits.MaxSequenceNesting = 5;
        using var console = EngineConsole.StartCapture();
        var (_, place) = Chain(above);
        var box = new Box();
        var leaf = Linear(box, 10f, 1f, "leaf");
        // What is placed: the leaf alone, or the leaf wrapped in sequences, the innermost first.
        var placedTop = leaf;
        for (var i = 0; i < below; i++)
        {
            // Append returns the sequence it was called on, so each pass makes the new wrapper the
            // thing to be placed.
            placedTop = TweenManager.Sequence().Append(placedTop);
        }
        place.Append(placedTop);

        // The leaf lasts 1 s, so the duration shows whether it went in; a refused child adds no
        // time.
        Assert.Equal(placed ? 1f : 0f, place.Duration);
        Assert.Equal(!placed, console.Lines.Any(l => l.Type == LogType.Error && l.Text.Contains("levels deep", StringComparison.Ordinal)));
    }
}
