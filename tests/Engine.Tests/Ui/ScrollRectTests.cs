/*
 * Checks how a scroll view moves its content under fingers, wheel, scrollbar, direct writes and
 * bad values, frame by frame on a headless host. The constructor makes an event system and a
 * canvas, View builds a view and its content there, and Drag feeds one touch a frame. The content
 * lies on its top edge at y 0 and a positive y lifts it, so a content 1200 high in a 400 view
 * reaches its bottom edge at y 800.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Ui;

public sealed class ScrollRectTests : EngineTestBase
{
    const float Dt = 0.016f;
    readonly Canvas _canvas;

    public ScrollRectTests()
    {
        MakeEventSystem();
        _canvas = MakeCanvas("canvas");
    }

    /// <summary>A 400 × 400 view at the screen's centre over a content of the given size, its top-left corner on the view's.</summary>
    ScrollRect View(Vector2 contentSize, bool horizontal = false, bool vertical = true, ScrollRect.MovementType type = ScrollRect.MovementType.Elastic)
    {
        var box = MakeBox("view", _canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var scroll = box.gameObject.AddComponent<ScrollRect>();
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(box.transform, false);
        (content.anchorMin, content.anchorMax, content.pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        // Both anchors sit on one point, so sizeDelta is the content's whole size, and the
        // top-left pivot makes anchoredPosition the offset between the two top-left corners.
        content.sizeDelta = contentSize;
        content.anchoredPosition = Vector2.Zero;
        (scroll.content, scroll.horizontal, scroll.vertical, scroll.movementType) = (content, horizontal, vertical, type);
        Host.Step(Dt);
        return scroll;
    }

    /// <summary>A finger pressed at the centre, moved by <paramref name="by"/> in <paramref name="steps"/> frames, held still for a frame when <paramref name="hold"/>, then lifted.</summary>
    void Drag(Vector2 by, int steps = 4, bool hold = false, bool release = true)
    {
        Frame(Host, Began(Centre));
        // The steps are equal and the last lands on the target: 300 in four steps is 75, 150, 225,
        // 300. With release false the finger is still down on return, and a caller that wants a
        // lift feeds Ended itself.
        for (int i = 1; i <= steps; i++) Frame(Host, Moved(Centre + by * i / steps));
        if (hold) Frame(Host, new Engine.Input.Touch(0, Centre + by, Engine.Input.TouchPhase.Stationary));
        if (release) Frame(Host, Ended(Centre + by));
    }

    /// <summary>
    /// No touch is fed here, so whatever still shifts the content is the view's own motion: a
    /// glide, a spring or a clamp.
    /// </summary>
    static void Frames(Engine.Loop.HeadlessHost host, int n)
    {
        for (int i = 0; i < n; i++) Frame(host);
    }

    // A finger pulls the content 200 down past its top edge: clamped stays, free follows, elastic follows ever less.
    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -200f)]
    [InlineData(ScrollRect.MovementType.Elastic, -86.2745f)]
    public void A_pull_past_the_edge_follows_the_finger_by_the_movement_type(ScrollRect.MovementType type, float expectedY)
    {
        // The elastic number fits a damping by the view's height: 400 × (1 − 1 / (200 × 0.55 / 400
        // + 1)) = 86.2745. The finger stays down, since a lift would start the spring and change
        // it.
        var scroll = View(new Vector2(400, 1200), type: type);
        Drag(new Vector2(0, -200), release: false);
        Assert.Equal(expectedY, scroll.content!.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.content.anchoredPosition.X);
    }

    /// <summary>
    /// The lift is fed by hand so that pulled is read while the finger still holds the content, at
    /// about −86. The path is recorded whole and judged afterwards, as its turning point is known
    /// only then.
    /// </summary>
    [Fact]
    public void An_elastic_pull_springs_back_to_the_edge_without_overshoot_once_let_go()
    {
        var scroll = View(new Vector2(400, 1200));
        Drag(new Vector2(0, -200), hold: true, release: false);
        float pulled = scroll.content!.anchoredPosition.Y;
        Frame(Host, Ended(Centre + new Vector2(0, -200)));
        var path = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            Frame(Host);
            path.Add(scroll.content.anchoredPosition.Y);
        }
        Assert.True(pulled < -80f, $"pulled {pulled}");
        // The finger's last speed carries it a little further; from there back towards the edge every frame, never past it.
        int deepest = path.IndexOf(path.Min());
        Assert.True(deepest < 5, $"still going out after {deepest} frames");
        // Equal neighbours pass, which the content needs once it lies still at 0. A value above 0
        // would mean the spring had swung past the edge.
        for (int i = deepest + 1; i < path.Count; i++) Assert.True(path[i] >= path[i - 1] && path[i] <= 0f, $"frame {i}: {path[i - 1]} -> {path[i]}");
        // Most of the way back in a few times the elasticity (0.1 s is six frames), home within a second.
        Assert.True(path[19] > pulled * 0.2f, $"after 20 frames {path[19]}");
        Assert.Equal(0f, path[^1], 2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    /// <summary>
    /// A height of 4000 leaves 3600 to scroll, so after the 300 drag no edge is near enough to cut
    /// the glide short and spoil the distance check.
    /// </summary>
    [Fact]
    public void A_fling_glides_on_with_its_speed_decaying_by_the_rate_each_second_and_comes_to_rest()
    {
        var scroll = View(new Vector2(400, 4000));
        // Up 300 in four frames: the content follows and keeps the finger's speed when lifted mid-move.
        Drag(new Vector2(0, 300), release: false);
        Frame(Host, Ended(Centre + new Vector2(0, 300)));
        float released = scroll.content!.anchoredPosition.Y;
        float v0 = scroll.velocity.Y;
        Assert.True(v0 > 1000f, $"velocity {v0}");

        Frame(Host);
        float v1 = scroll.velocity.Y;
        // One frame multiplies the speed by rate^0.016, so the rate is the share of speed left
        // after a whole second.
        Assert.Equal(v0 * MathF.Pow(scroll.decelerationRate, Dt), v1, 1);
        Assert.True(scroll.content.anchoredPosition.Y > released);

        int frames = 1;
        // A pure decay only approaches zero, so this ends only if the view brings a small speed to
        // exactly zero. The limit of 1000 keeps an endless glide from hanging the run.
        while (scroll.velocity != Vector2.Zero && frames < 1000)
        {
            Frame(Host);
            frames++;
        }
        Assert.True(frames < 1000, "the glide never stopped");
        // A speed decaying as rate^t covers v / ln(1 / rate) in all.
        float glide = scroll.content.anchoredPosition.Y - released;
        // With a rate of 0.5, for example, 1000 units a second would cover 1000 / 0.693, about
        // 1443. Moving in whole frames and stopping at a small speed shift the real distance a
        // little, hence the band below.
        float expected = v0 / MathF.Log(1f / scroll.decelerationRate);
        Assert.InRange(glide, expected * 0.9f, expected * 1.05f);

        float rest = scroll.content.anchoredPosition.Y;
        Frames(Host, 5);
        Assert.Equal(rest, scroll.content.anchoredPosition.Y);
    }

    /// <summary>
    /// Positions are compared exactly, so even a tiny leftover speed would fail. The second drag
    /// starts where the first ended, at 300, which still leaves both edges far away.
    /// </summary>
    [Fact]
    public void Without_inertia_or_after_StopMovement_a_release_stands_still()
    {
        var scroll = View(new Vector2(400, 4000));
        scroll.inertia = false;
        Drag(new Vector2(0, 300), release: false);
        Frame(Host, Ended(Centre + new Vector2(0, 300)));
        float at = scroll.content!.anchoredPosition.Y;
        Frames(Host, 10);
        Assert.Equal(at, scroll.content.anchoredPosition.Y);

        scroll.inertia = true;
        Drag(new Vector2(0, 300), release: false);
        Frame(Host, Ended(Centre + new Vector2(0, 300)));
        scroll.StopMovement();
        at = scroll.content.anchoredPosition.Y;
        Frames(Host, 10);
        Assert.Equal(at, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void A_clamped_fling_stops_at_the_far_edge()
    {
        // Three steps of 200 bring the content to 600, and the speed kept at the lift must cover
        // the last 200. The clamp then holds it at 1200 − 400 = 800.
        var scroll = View(new Vector2(400, 1200), type: ScrollRect.MovementType.Clamped);
        Drag(new Vector2(0, 600), steps: 3, release: false);
        Frame(Host, Ended(Centre + new Vector2(0, 600)));
        Frames(Host, 120);
        Assert.Equal(800f, scroll.content!.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }

    public static TheoryData<bool, float> NormalisedCases => new()
    {
        { false, 0f }, { false, 0.25f }, { false, 0.5f }, { false, 1f },
        { true, 0f }, { true, 0.3f }, { true, 1f },
    };

    /// <summary>
    /// The content is as large as the view on the other axis, so that coordinate has to stay 0.
    /// Horizontally 0.3 gives x = −1000 × 0.3 = −300; vertically 0.25 gives y = 800 × 0.75 = 600.
    /// </summary>
    [Theory]
    [MemberData(nameof(NormalisedCases))]
    public void A_normalised_position_written_reads_back_and_places_the_content(bool horizontal, float value)
    {
        var scroll = horizontal
            ? View(new Vector2(1400, 400), horizontal: true, vertical: false)
            : View(new Vector2(400, 1200));
        if (horizontal) scroll.horizontalNormalizedPosition = value;
        else scroll.verticalNormalizedPosition = value;
        Host.Step(Dt);
        Assert.Equal(value, horizontal ? scroll.horizontalNormalizedPosition : scroll.verticalNormalizedPosition, 4);
        // 1000 (horizontal) or 800 (vertical) hidden; 0 is the left or bottom edge.
        var expected = horizontal ? new Vector2(-1000 * value, 0) : new Vector2(0, 800 * (1 - value));
        Assert.Equal(expected.X, scroll.content!.anchoredPosition.X, 2);
        Assert.Equal(expected.Y, scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void The_change_event_and_the_linked_bar_follow_the_content_and_the_bar_moves_it()
    {
        var scroll = View(new Vector2(400, 1200));
        var bar = MakeBox("bar", _canvas.transform, new Vector2(300, 0), new Vector2(20, 400)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        Host.Step(Dt);
        Assert.Equal(1f, bar.value, 4);
        // The handle's size is the visible share of the content, 400 of 1200.
        Assert.Equal(1f / 3f, bar.size, 4);

        scroll.verticalNormalizedPosition = 0.5f;
        Host.Step(Dt);
        Assert.Equal(0.5f, bar.value, 4);
        Assert.Equal(0.5f, changes[^1].Y, 4);

        bar.value = 0.25f;
        // No step runs in between: writing the bar moves the content at once, to 800 × (1 − 0.25)
        // = 600.
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(600f, scroll.content!.anchoredPosition.Y, 2);

        int before = changes.Count;
        Frames(Host, 3);
        // One more report is allowed, because the bar's move may only be announced in the next
        // frame; after that a still content must stay silent.
        Assert.True(changes.Count <= before + 1, "a still content keeps reporting");
    }

    /// <summary>
    /// The offset is −notch × sensitivity, then limited by the type: −3 × 50 gives 150, −100 gives
    /// 5000 but is clamped to 800, and +1 at the top is clamped to 0 or, unrestricted, goes to −50.
    /// </summary>
    public static TheoryData<ScrollRect.MovementType, float, float, float> WheelCases => new()
    {
        // Type, notch, sensitivity, content y after it (from the top edge at 0).
        { ScrollRect.MovementType.Clamped, -1f, 50f, 50f },
        { ScrollRect.MovementType.Clamped, -3f, 50f, 150f },
        { ScrollRect.MovementType.Clamped, 1f, 50f, 0f },
        { ScrollRect.MovementType.Clamped, -100f, 50f, 800f },
        { ScrollRect.MovementType.Unrestricted, 1f, 50f, -50f },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_moves_the_content_by_the_sensitivity_a_notch(ScrollRect.MovementType type, float notch, float sensitivity, float expectedY)
    {
        var scroll = View(new Vector2(400, 1200), type: type);
        scroll.scrollSensitivity = sensitivity;
        InputState.SetMousePosition(Centre);
        InputState.FeedScroll(new Vector2(0, notch));
        Host.Step(Dt);
        Assert.Equal(expectedY, scroll.content!.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_copy_of_a_view_holds_its_own_content_and_bar_and_its_settings()
    {
        var scroll = View(new Vector2(400, 1200), type: ScrollRect.MovementType.Clamped);
        // The bar is a child of the view here, as the content is, so cloning the view clones both
        // and the copy can refer to its own.
        var bar = MakeBox("bar", scroll.transform, new Vector2(190, 0), new Vector2(20, 400)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        (scroll.verticalScrollbar, scroll.elasticity, scroll.decelerationRate, scroll.scrollSensitivity) = (bar, 0.3f, 0.5f, 7f);
        Host.Step(Dt);
        var copy = EngineObject.Instantiate(scroll.gameObject, _canvas.transform).GetComponent<ScrollRect>()!;
        Assert.NotSame(scroll.content, copy.content);
        Assert.Same(copy.transform, copy.content!.parent);
        Assert.Same(copy.transform, copy.verticalScrollbar!.transform.parent);
        Assert.Equal((ScrollRect.MovementType.Clamped, 0.3f, 0.5f, 7f), (copy.movementType, copy.elasticity, copy.decelerationRate, copy.scrollSensitivity));
        // The copy's bar drives the copy only.
        Host.Step(Dt);
        Assert.Equal(1f, copy.verticalScrollbar.value, 4);
        copy.verticalScrollbar.value = 0.5f;
        Assert.Equal(400f, copy.content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.content!.anchoredPosition.Y);
    }

    [Fact]
    public void Bad_input_leaves_a_sound_state_and_a_log_line_never_a_NaN_or_an_exception()
    {
        using var log = EngineConsole.StartCapture();
        var scroll = View(new Vector2(400, 1200));
        scroll.velocity = new Vector2(float.NaN, 5);
        scroll.verticalNormalizedPosition = float.NaN;
        scroll.normalizedPosition = new Vector2(float.PositiveInfinity, 0.5f);
        scroll.elasticity = float.NaN;
        scroll.decelerationRate = float.NaN;
        Assert.Equal(0.1f, scroll.elasticity);
        Assert.True(log.Contains(LogType.Warning, "not finite"));
        Host.Step(Dt);
        Assert.True(FiniteValue.Is(scroll.content!.anchoredPosition));

        // A content put at NaN by someone else stays where it was.
        var before = scroll.content.anchoredPosition;
        // This write goes straight to the content's transform and past the view's setters, so the
        // view can only undo it in its next frame.
        scroll.content.anchoredPosition = new Vector2(float.NaN, float.NaN);
        Host.Step(Dt);
        Assert.Equal(before, scroll.content.anchoredPosition);

        // A view of no size, a content smaller than the view: positions read 0 or 1, never NaN.
        ((RectTransform)scroll.transform).sizeDelta = Vector2.Zero;
        Host.Step(Dt);
        Drag(new Vector2(0, 100));
        Frames(Host, 3);
        Assert.True(float.IsFinite(scroll.verticalNormalizedPosition));
        Assert.True(FiniteValue.Is(scroll.content.anchoredPosition));
        ((RectTransform)scroll.transform).sizeDelta = new Vector2(400, 400);
        scroll.content.sizeDelta = new Vector2(100, 100);
        // A content of 100 in a 400 view has nothing hidden, so 0.7 has no place to point to, and
        // the frames let the content settle on the top edge.
        scroll.verticalNormalizedPosition = 0.7f;
        Frames(Host, 30);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
        Assert.InRange(scroll.verticalNormalizedPosition, 0f, 1f);

        // A destroyed content: one line, positions 0, drags and frames pass.
        log.Clear();
        EngineObject.Destroy(scroll.content.gameObject);
        Host.Step(Dt);
        Drag(new Vector2(0, 100));
        InputState.FeedScroll(new Vector2(0, 1));
        Host.Step(Dt);
        Assert.Equal(Vector2.Zero, scroll.normalizedPosition);
        scroll.verticalNormalizedPosition = 0.5f;
        // The log was cleared before the destruction, so this count covers the steps, the drag,
        // the wheel, the read and the write together: the loss is reported once, not per access.
        Assert.Single(log.Lines, l => l.Text.Contains("content is destroyed", StringComparison.Ordinal));
    }
}
