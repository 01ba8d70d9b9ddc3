using System.Numerics;
using Engine.Loop;
using Engine.Render;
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
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(-1));
        // The copy handed out cannot change what the next reader sees.
        InputState.touches[0].fingerId = 99;
        Assert.Equal(3, InputState.GetTouch(0).fingerId);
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
            if (phase is null)
            {
                Assert.Equal(0, InputState.touchCount);
                continue;
            }
            var touch = Assert.Single(InputState.touches);
            Assert.Equal((0, phase.Value, position, delta), (touch.fingerId, touch.phase, touch.position, touch.deltaPosition));
        }
        InputState.FeedPointer(new Vector2(float.NaN, 3), false);
        Assert.Equal(new Vector3(26, 27, 0), InputState.mousePosition);
    }

    [WindowFact]
    public void The_window_reports_the_mouse_from_the_bottom_left_corner()
    {
        using var host = new WindowHost("input test", scale: 0.25f);
        Assert.True(host.Open());
        // Let the new window settle under the pointer first, or the pointer's first report wins.
        host.RunFrames(2);
        Raylib.SetMousePosition(30, 100);
        host.RunFrames(2);
        // Through the letterbox into design pixels, origin bottom-left: the window is a quarter of the design size.
        Assert.Equal(new Vector3(host.Letterbox.WindowToDesign(new Vector2(30, 100)), 0), InputState.mousePosition);
        Assert.Equal(new Vector3(120, 1920 - 400, 0), InputState.mousePosition);
        Assert.Equal(0, InputState.touchCount);
    }
}
