/*
 * Plays one-finger drags through an event system, frame by frame, and checks the canceled flag
 * that the drag's handlers read. The theory ends the same drag in four ways. The listener writes
 * callback names to the journal while its hook collects the flags, so the two lists line up entry
 * for entry.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;
using Touch = Engine.Input.Touch;
using TouchPhase = Engine.Input.TouchPhase;

namespace Engine.Tests.Ui;

/// <summary>Whether a drag's end is a real lift or a let-go, as its handlers read it from the pointer.</summary>
public sealed class PointerCancelTests : EngineTestBase
{
    readonly List<string> _journal = [];

    public static TheoryData<string, bool> Ends => new()
    {
        { "lifted", false },
        { "cancelled", true },
        { "finger lost", true },
        { "system off", true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_drags_end_says_whether_the_finger_was_lifted_or_let_go(string how, bool canceled)
    {
        var events = MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var box = MakeBox("box", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var drag = Listen<DragListener>(box, _journal);
        var seen = new List<bool>();
        drag.During = (what, data) => seen.Add(((PointerEventData)data).canceled);
        var moved = Centre + new Vector2(40, 0);
        Frame(Host, Began(Centre));
        Frame(Host, Moved(moved));
        switch (how)
        {
            case "lifted": Frame(Host, Ended(moved)); break;
            case "cancelled": Frame(Host, new Touch(0, moved, TouchPhase.Canceled)); break;
            // A frame without touches: the finger is gone and no end phase was reported.
            case "finger lost": Frame(Host); break;
            // No frame follows, so the end has to reach the handler during this assignment.
            case "system off": events.enabled = false; break;
        }
        Assert.Equal(["box.init", "box.begin", "box.drag", "box.end"], _journal);
        Assert.Equal([false, false, false, canceled], seen);

        // The next press starts clean.
        events.enabled = true;
        // The second finger stays down, so three flags are expected, without an end; a flag left
        // over from the first drag would show among them.
        seen.Clear();
        Frame(Host, Began(Centre));
        Frame(Host, Moved(moved));
        Assert.Equal([false, false, false], seen);
    }
}
