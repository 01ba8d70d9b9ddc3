/*
 * Feeds pointer, touch, wheel, text and key input into the static input state and checks what the
 * game-side getters return. The first class covers injected touches, the mouse acting as touch
 * zero, and the mapping from window to design pixels, which needs a real window. The second covers
 * input that lasts a single frame and the rules that ignore or cancel touches. The input state is
 * shared by all tests, so each one relies on the reset done by the base class.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Render;
using Raylib_cs;
using InputState = Engine.Input.Input;
using Touch = Engine.Input.Touch;
using TouchPhase = Engine.Input.TouchPhase;

namespace Engine.Tests.Input;

public sealed class InputTests : EngineTestBase
{
    [Fact]
    public void Injected_mouse_and_touches_are_reported_in_order_until_a_reset()
    {
        InputState.SetMousePosition(new Vector2(12, 34));
        InputState.SetTouches(
            new Touch(3, new Vector2(100, 200), TouchPhase.Began),
            new Touch(7, new Vector2(300, 400), TouchPhase.Moved, new Vector2(5, -5)));

        Assert.Equal(new Vector3(12, 34, 0), InputState.mousePosition);
        Assert.Equal(2, InputState.touchCount);
        Assert.Equal((3, TouchPhase.Began), (InputState.GetTouch(0).fingerId, InputState.GetTouch(0).phase));
        Assert.Equal(new Vector2(300, 400), InputState.GetTouch(1).position);
        Assert.Equal(new Vector2(5, -5), InputState.GetTouch(1).deltaPosition);
        // With two touches the valid indexes are 0 and 1, so this tries the first index past each
        // end.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(-1));
        // The copy handed out cannot change what the next reader sees.
        InputState.touches[0].fingerId = 99;
        Assert.Equal(3, InputState.GetTouch(0).fingerId);
        // Injected touches outlast a frame: they stay until they are replaced or the engine is
        // reset.
        Host.Step(0.1f);
        Assert.Equal(2, InputState.touchCount);

        EngineLoop.ResetForTests();
        Assert.Equal(Vector3.Zero, InputState.mousePosition);
        Assert.Equal(0, InputState.touchCount);
        Assert.Empty(InputState.touches);
    }

    [Fact]
    public void The_fed_mouse_button_is_touch_zero_from_press_to_release()
    {
        // Each row is one feed. The delta is the position minus the one fed before, as (25,27) -
        // (20,30) = (5,-3), except on the press, which reports zero although the pointer came from
        // (10,10). The release moves by (1,0) and is still Ended, not Moved.
        var frames = new (Vector2 Position, bool Pressed, TouchPhase? Phase, Vector2 Delta)[]
        {
            (new(10, 10), false, null, default),
            (new(20, 30), true, TouchPhase.Began, default),
            (new(20, 30), true, TouchPhase.Stationary, default),
            (new(25, 27), true, TouchPhase.Moved, new(5, -3)),
            (new(26, 27), false, TouchPhase.Ended, new(1, 0)),
            (new(26, 27), false, null, default),
        };
        foreach (var (position, pressed, phase, delta) in frames)
        {
            InputState.FeedPointer(position, pressed);
            Assert.Equal(new Vector3(position, 0), InputState.mousePosition);
            // Rows without a touch stop here, since Assert.Single fails on an empty list.
            if (phase is null)
            {
                Assert.Equal(0, InputState.touchCount);
                continue;
            }
            var touch = Assert.Single(InputState.touches);
            Assert.Equal((0, phase.Value, position, delta), (touch.fingerId, touch.phase, touch.position, touch.deltaPosition));
        }
        // A position with a NaN part is dropped whole, so the last good one, (26,27), stays.
        InputState.FeedPointer(new Vector2(float.NaN, 3), false);
        Assert.Equal(new Vector3(26, 27, 0), InputState.mousePosition);
    }

    [WindowFact]
    public void The_window_reports_the_mouse_from_the_bottom_left_corner()
    {
        // At scale 0.25 one window pixel covers four design pixels.
        using var host = new WindowHost("input test", scale: 0.25f);
        Assert.True(host.Open());
        // Let the new window settle under the pointer first, or the pointer's first report wins.
        host.RunFrames(2);
        Raylib.SetMousePosition(30, 100);
        host.RunFrames(2);
        // Through the letterbox into design pixels, origin bottom-left: the window is a quarter of the design size.
        Assert.Equal(new Vector3(host.Letterbox.WindowToDesign(new Vector2(30, 100)), 0), InputState.mousePosition);
        // The same point worked out by hand: 30 / 0.25 = 120 across and 100 / 0.25 = 400 down from
        // the top, which is 1920 - 400 = 1520 up from the bottom. The check above uses the
        // letterbox for its expected value, so only this one would notice a wrong letterbox.
        Assert.Equal(new Vector3(120, 1920 - 400, 0), InputState.mousePosition);
        // Moving the pointer with no button down makes no touch.
        Assert.Equal(0, InputState.touchCount);
    }
}

public sealed class InputFrameTests : EngineTestBase
{
    [Fact]
    public void Wheel_typed_text_and_button_edges_last_one_frame()
    {
        // Wheel feeds add up until the frame reads them: 1 + 2 = 3. The feed with a NaN part is
        // ignored whole, or its 5 would make the sum 8.
        InputState.FeedScroll(new Vector2(0, 1));
        InputState.FeedScroll(new Vector2(0, 2));
        InputState.FeedScroll(new Vector2(float.NaN, 5));
        InputState.FeedText("ab");
        InputState.FeedText("\b");
        InputState.FeedButtons(right: true, middle: false);
        var seen = new List<(Vector2, string, bool, bool, bool)>();
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        // The values are read inside Update, where game code sees them. Button 1 is the one fed as
        // right.
        probe.OnUpdate = _ => seen.Add((InputState.mouseScrollDelta, InputState.inputString, InputState.GetMouseButtonDown(1), InputState.GetMouseButton(1), InputState.GetMouseButtonUp(1)));
        Host.Step(0.016f);
        Host.Step(0.016f);
        // Nothing is fed before the second step, so there the button is still held but no longer
        // newly down. This feed makes the release edge of the third step.
        InputState.FeedButtons(right: false, middle: false);
        Host.Step(0.016f);
        Assert.Equal(
        [
            (new Vector2(0, 3), "ab\b", true, true, false),
            (Vector2.Zero, "", false, true, false),
            (Vector2.Zero, "", false, false, true),
        ], seen);
    }

    [Fact]
    public void Typed_characters_and_editing_keys_keep_the_order_they_came_in_for_one_frame()
    {
        InputState.FeedText("ab");
        InputState.FeedKey(Engine.Input.KeyCode.LeftArrow);
        InputState.FeedKey(Engine.Input.KeyCode.Backspace);
        InputState.FeedText("c\n");
        InputState.FeedKey(Engine.Input.KeyCode.Delete);
        // A key code with no entry among the expected strokes: it must leave no trace.
        InputState.FeedKey((Engine.Input.KeyCode)12345);
        var seen = new List<(string Strokes, string Text, bool Left, bool Home)>();
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        probe.OnUpdate = _ => seen.Add((string.Join(" ", InputState.keyStrokes), InputState.inputString,
            InputState.GetKeyDown(Engine.Input.KeyCode.LeftArrow), InputState.GetKeyDown(Engine.Input.KeyCode.Home)));
        Host.Step(0.016f);
        Host.Step(0.016f);
        // Strokes and text are two views of the same input. The line break shows as Return among
        // the strokes, Backspace also enters the text as \b, and the arrow and Delete add no text.
        // The second frame has neither.
        Assert.Equal([("'a' 'b' LeftArrow Backspace 'c' Return Delete", "ab\bc\n", true, false), ("", "", false, false)], seen);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_down_counts_until_it_lifts()
    {
        // Rows are consecutive feeds and share the state of which finger counts. In the third row
        // finger 7 is listed first, yet 4 is reported, as it went down first and its Ended must
        // still be seen. In the last row both fingers begin together, and the first in the list
        // wins.
        var frames = new (Touch[] Fed, int[] Reported)[]
        {
            ([new Touch(4, new(1, 1), TouchPhase.Began)], [4]),
            ([new Touch(4, new(1, 1), TouchPhase.Stationary), new Touch(7, new(2, 2), TouchPhase.Began)], [4]),
            ([new Touch(7, new(2, 2), TouchPhase.Moved), new Touch(4, new(1, 1), TouchPhase.Ended)], [4]),
            // The second finger went down beside the first: still ignored, until it lifts.
            ([new Touch(7, new(2, 2), TouchPhase.Moved)], []),
            ([new Touch(7, new(2, 2), TouchPhase.Ended)], []),
            ([new Touch(9, new(3, 3), TouchPhase.Began), new Touch(8, new(3, 3), TouchPhase.Began)], [9]),
        };
        InputState.multiTouchEnabled = false;
        foreach (var (fed, reported) in frames)
        {
            InputState.SetTouches(fed);
            Assert.Equal(reported, InputState.touches.Select(t => t.fingerId));
            Assert.Equal(reported.Length, InputState.touchCount);
        }
        // Switched back on, every finger counts; switched off mid-gesture, the first still down counts without a new press.
        InputState.multiTouchEnabled = true;
        // The switch acts on the touches already set, without a new feed: finger 8, hidden a
        // moment ago, appears at once.
        Assert.Equal([9, 8], InputState.touches.Select(t => t.fingerId));
        // The list now starts with 8, so 8 is chosen when multi-touch goes off, although 9 was the
        // finger followed earlier.
        InputState.SetTouches(new Touch(8, new(3, 3), TouchPhase.Moved), new Touch(9, new(3, 3), TouchPhase.Moved));
        InputState.multiTouchEnabled = false;
        Assert.Equal([8], InputState.touches.Select(t => t.fingerId));
    }

    [Fact]
    public void A_press_held_when_the_window_loses_the_focus_is_cancelled()
    {
        // Losing the focus ends the press with one Canceled frame. The next feed still says
        // pressed but gives no touch, so a button held through the loss does not start a new
        // press.
        InputState.FeedPointer(new Vector2(5, 5), pressed: true);
        InputState.FeedPointer(new Vector2(5, 5), pressed: true, focused: false);
        Assert.Equal(TouchPhase.Canceled, Assert.Single(InputState.touches).phase);
        InputState.FeedPointer(new Vector2(5, 5), pressed: true, focused: false);
        Assert.Equal(0, InputState.touchCount);
    }
}
