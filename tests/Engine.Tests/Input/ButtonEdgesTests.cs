/*
 * Drives a ButtonEdges queue the way a frame would: record the changes heard, ask Next for one
 * button state, feed that state to the pointer input and step the host. The touch phase and the
 * button 0 edges that come out are compared with a table of expected frames. A second test works
 * on the queue alone, overfilling it and counting the changes it still hands out.
 */
using System.Numerics;
using Engine.Input;
using InputState = Engine.Input.Input;
using TouchPhase = Engine.Input.TouchPhase;

namespace Engine.Tests.Input;

/// <summary>Button changes heard between frames become touches, one change a frame, in the order they happened.</summary>
public sealed class ButtonEdgesTests : EngineTestBase
{
    /// <summary>Per frame: the changes heard before its poll, whether the poll sees the button held, and the touch the game sees.</summary>
    public static TheoryData<string, (bool[] Heard, bool Held, TouchPhase? Phase)[]> Cases => new()
    {
        { "a press and release between two frames", [([true, false], false, TouchPhase.Began), ([], false, TouchPhase.Ended), ([], false, null)] },
        { "two quick clicks between two frames", [([true, false, true, false], false, TouchPhase.Began), ([], false, TouchPhase.Ended), ([], false, TouchPhase.Began), ([], false, TouchPhase.Ended), ([], false, null)] },
        { "a held press", [([true], true, TouchPhase.Began), ([], true, TouchPhase.Stationary), ([false], false, TouchPhase.Ended), ([], false, null)] },
        { "a release and a new press between two frames", [([true], true, TouchPhase.Began), ([false, true], true, TouchPhase.Ended), ([], true, TouchPhase.Began), ([], true, TouchPhase.Stationary)] },
        { "a repeated change counts once", [([true, true], true, TouchPhase.Began), ([false, false], false, TouchPhase.Ended), ([], false, null)] },
        { "nothing heard: the poll decides", [([], true, TouchPhase.Began), ([], false, TouchPhase.Ended)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Heard_changes_reach_the_game_as_touch_phases_in_order(string what, (bool[] Heard, bool Held, TouchPhase? Phase)[] frames)
    {
        // One queue serves all frames of a case, because changes that were not handed out yet must
        // carry over to later frames.
        var edges = new ButtonEdges();
        var at = new Vector2(40, 60);
        for (int frame = 0; frame < frames.Length; frame++)
        {
            var (heard, held, phase) = frames[frame];
            foreach (bool down in heard) edges.Record(down);
            // Next is asked once a frame. With two quick clicks, the four changes recorded before
            // frame 0 come out as down, up, down, up over frames 0 to 3, although the poll reports
            // the button as not held throughout.
            InputState.FeedPointer(at, edges.Next(held));
            Host.Step(1f / 60f);
            // The count is checked first because GetTouch throws when there is no touch at that
            // index.
            TouchPhase? seen = InputState.touchCount == 0 ? null : InputState.GetTouch(0).phase;
            Assert.True(phase == seen, $"{what}, frame {frame}: expected {phase?.ToString() ?? "no touch"}, got {seen?.ToString() ?? "no touch"}");
            // Comparing with the phase also demands false in stationary frames and in frames
            // without a touch.
            Assert.Equal(phase is TouchPhase.Began, InputState.GetMouseButtonDown(0));
            Assert.Equal(phase is TouchPhase.Ended, InputState.GetMouseButtonUp(0));
        }
    }

    [Fact]
    public void A_stalled_frame_keeps_only_the_latest_changes()
    {
        var edges = new ButtonEdges();
        // Even numbers press and odd ones release, so each record is a real change and the last
        // one, 99, is a release.
        for (int i = 0; i < 100; i++) edges.Record(i % 2 == 0);
        int changes = 0;
        bool last = false;
        // Next gives at most one change a call, so 100 calls would be enough to bring out all 100
        // records if none had been dropped.
        for (int frame = 0; frame < 100; frame++)
        {
            bool now = edges.Next(false);
            if (now != last) changes++;
            last = now;
        }
        // The count starts and ends in the released state, which takes an even number of changes,
        // so MaxPending must be even for both checks to hold.
        Assert.Equal(ButtonEdges.MaxPending, changes);
        Assert.False(last);
    }
}
