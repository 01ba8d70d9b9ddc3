/*
 * Drives buttons, toggles, sliders, scrollbars and input fields with touches, mouse buttons and
 * keys, and checks their values, their events and the parts they move. The helpers put each
 * control at the screen's centre, so touches are written as offsets from Centre, in pixels. Input
 * is fed first and takes effect when the host is stepped, whereas a value set from code is read
 * back at once. Listeners add to lists, so the tests see the order and number of reports as well
 * as the final value. Several tests reuse one control in sequence, so later steps depend on the
 * state that earlier ones left.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Ui;

public sealed class ControlTests : EngineTestBase
{
    /// <summary>
    /// The parent that Control uses when it is given none.
    /// </summary>
    Canvas _canvas = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so all of them start with an
    /// event system and a canvas of their own.
    /// </summary>
    public ControlTests()
    {
        MakeEventSystem();
        _canvas = MakeCanvas("canvas");
    }

    /// <summary>A control on a box of its own at the screen's centre.</summary>
    T Control<T>(string name, Vector2 size, Transform? parent = null) where T : Selectable
    {
        var box = MakeBox(name, parent ?? _canvas.transform, Vector2.Zero, size);
        var control = box.gameObject.AddComponent<T>();
        // The tint is written to this box's colour, which is where the tests read the control's
        // state.
        control.targetGraphic = box;
        return control;
    }

    /// <summary>
    /// Anchors at the parent's corners with no added size make the rect equal to its parent's, so a
    /// bar can then place it by moving the anchors alone.
    /// </summary>
    static RectTransform Stretched(string name, Transform parent)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        (rt.anchorMin, rt.anchorMax, rt.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// The button is down over one step and up over the next, so press and release fall in separate
    /// frames.
    /// </summary>
    void RightClick(Vector2 at)
    {
        InputState.SetMousePosition(at);
        InputState.SetMouseButton(1, true);
        Host.Step(0.016f);
        InputState.SetMouseButton(1, false);
        Host.Step(0.016f);
    }

    [Fact]
    public void A_button_clicks_with_the_left_button_while_interactable_and_tints_its_state()
    {
        var button = Control<Button>("button", new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var normal = button.colors.normalColor;

        Frame(Host, Began(Centre));
        Assert.Equal(button.colors.pressedColor, button.targetGraphic!.color);
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        Frame(Host, Ended(Centre));
        Frame(Host);
        // The click is counted once, after the release.
        Assert.Equal(1, clicks);
        // Still selected after the press, until something else is pressed.
        Assert.Equal(button.colors.selectedColor, button.targetGraphic.color);
        // The button reaches only 50 px above the centre, so this tap misses it and takes the
        // selection away.
        Tap(Host, Centre + new Vector2(0, 400));
        Assert.Equal(normal, button.targetGraphic.color);

        RightClick(Centre);
        Assert.Equal(1, clicks);

        button.interactable = false;
        // The tint follows the flag at once, without a step.
        Assert.Equal(button.colors.disabledColor, button.targetGraphic.color);
        Tap(Host, Centre);
        Assert.Equal(1, clicks);
        button.interactable = true;
        Tap(Host, Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_its_mark_follows_every_set()
    {
        var toggle = Control<Toggle>("toggle", new Vector2(100, 100));
        var mark = MakeBox("mark", toggle.transform, Vector2.Zero, new Vector2(50, 50));
        // Keeps the mark out of raycasts, so the tap at the centre lands on the toggle's own box.
        mark.raycastTarget = false;
        toggle.graphic = mark;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        // The listener is already attached, so if this set were reported, the list checked below
        // would begin with an extra false.
        toggle.isOn = false;
        Assert.False(mark.enabled);

        Tap(Host, Centre);
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
        Tap(Host, Centre);
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], changes);

        // The mark put out of step by hand is put right by a set to the same value, which reports nothing.
        mark.enabled = true;
        toggle.isOn = false;
        Assert.False(mark.enabled);
        Assert.Equal([true, false], changes);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.enabled);
        Assert.Equal([true, false], changes);

        // The toggle is on at this point, so a flip by the right button would show as off.
        RightClick(Centre);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_unless_it_may_switch_off()
    {
        var groupObject = new SceneObject("group");
        var group = groupObject.AddComponent<ToggleGroup>();
        var left = Control<Toggle>("left", new Vector2(100, 100));
        var right = Control<Toggle>("right", new Vector2(100, 100));
        // Both toggles are made at the centre; moved 200 px apart from it, each 100 px box can be
        // tapped alone.
        left.rectTransform().anchoredPosition = new Vector2(-200, 0);
        right.rectTransform().anchoredPosition = new Vector2(200, 0);
        var journal = new List<string>();
        left.onValueChanged.AddListener(v => journal.Add($"left {v}"));
        right.onValueChanged.AddListener(v => journal.Add($"right {v}"));
        left.group = group;
        right.group = group;
        // The group picks its first toggle during this step, not when the toggles join it.
        Host.Step(0.016f);
        // At start the first one is turned on.
        Assert.True(left.isOn);
        Assert.False(right.isOn);

        // Drops whatever the start reported, leaving only what the taps cause.
        journal.Clear();
        Tap(Host, Centre + new Vector2(200, 0));
        // The toggle that goes off reports before the one that comes on.
        Assert.Equal(["left False", "right True"], journal);
        // The one that is on cannot be clicked off...
        Tap(Host, Centre + new Vector2(200, 0));
        Assert.True(right.isOn);
        Assert.Equal(["left False", "right True"], journal);
        // ...unless the group allows it.
        group.allowSwitchOff = true;
        Tap(Host, Centre + new Vector2(200, 0));
        Assert.False(right.isOn);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["left False", "right True", "right False"], journal);
    }

    /// <summary>A 200 x 20 slider: fill in a stretched fill area, handle (20 wide) in a stretched handle area.</summary>
    (Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider(Slider.Direction direction)
    {
        // The long side of 200 px runs along the slider's direction, so 1 px of track is 0.005 of
        // the normalized value.
        var slider = Control<Slider>("slider", direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? new Vector2(200, 20) : new Vector2(20, 200));
        var fill = Stretched("fill", Stretched("fill area", slider.transform));
        var handleArea = Stretched("handle area", slider.transform);
        var handle = MakeBox("handle", handleArea, Vector2.Zero, new Vector2(20, 20)).rectTransform;
        // Size adds to the span of the anchors, so this gives 20 px along the track and lets the
        // anchors decide the thickness across it.
        handle.sizeDelta = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? new Vector2(20, 0) : new Vector2(0, 20);
        slider.direction = direction;
        slider.fillRect = fill;
        slider.handleRect = handle;
        return (slider, fill, handle);
    }

    /// <summary>
    /// A press at 50 of 200 px is 0.25, or 0.75 when the direction is reversed. With a range of 10
    /// to 20, 130 px gives 10 + 0.65 x 10 = 16.5, and whole numbers make it 16. A finger 40 px
    /// before the start is held to the minimum.
    /// </summary>
    public static TheoryData<Slider.Direction, float, float, bool, float> SliderPresses => new()
    {
        // direction, where the press lands along the track (0 the start edge), min, whole numbers, the value
        { Slider.Direction.LeftToRight, 50f, 0f, false, 0.25f },
        { Slider.Direction.RightToLeft, 50f, 0f, false, 0.75f },
        { Slider.Direction.BottomToTop, 150f, 0f, false, 0.75f },
        { Slider.Direction.TopToBottom, 150f, 0f, false, 0.25f },
        { Slider.Direction.LeftToRight, 130f, 10f, true, 16f },
        { Slider.Direction.LeftToRight, -40f, 0f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(SliderPresses))]
    public void A_press_on_the_track_sets_the_slider_and_moves_fill_and_handle(Slider.Direction direction, float along, float min, bool whole, float expected)
    {
        var (slider, fill, handle) = MakeSlider(direction);
        (slider.minValue, slider.maxValue, slider.wholeNumbers) = (min, min == 0 ? 1 : 20, whole);
        // Set before the listener is attached, so the starting value is not in the recorded list.
        slider.value = slider.minValue;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        bool horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        // The left or bottom end of the track, whichever way the value grows; reversed directions
        // are measured from the same end.
        var origin = Centre - (horizontal ? new Vector2(100, 0) : new Vector2(0, 100));
        var at = origin + (horizontal ? new Vector2(along, 0) : new Vector2(0, along));
        // A press off the track still counts when it began on it; here every press lands on the slider's box or its handle.
        if (along < 0) at = origin + (horizontal ? new Vector2(5, 0) : new Vector2(0, 5));

        Frame(Host, Began(at));
        // The press began on the slider, so the drag goes on counting after the finger has left
        // it.
        if (along < 0) Frame(Host, Moved(origin + (horizontal ? new Vector2(along, 0) : new Vector2(0, along))));
        Frame(Host, Ended(at));
        Assert.Equal(expected, slider.value, 4);
        float n = slider.normalizedValue;
        int axis = horizontal ? 0 : 1;
        bool reverse = direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;
        Assert.Equal(reverse ? 1 - n : n, handle.anchorMin[axis], 4);
        // The fill runs from the end where the value starts: RightToLeft at 0.75 fills 0.25 to 1,
        // with the handle at 0.25.
        Assert.Equal(reverse ? (1 - n, 1f) : (0f, n), (fill.anchorMin[axis], fill.anchorMax[axis]));
        // One report for the whole press, with nothing added by the release, and none at all when
        // the value stays at the minimum.
        Assert.Equal(expected != slider.minValue ? [expected] : [], values.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_slider_follows_a_drag_from_its_handle_without_a_jump_and_ignores_the_right_button()
    {
        var (slider, _, handle) = MakeSlider(Slider.Direction.LeftToRight);
        // Puts the handle's centre on the screen's centre, from which the grab below is measured.
        slider.value = 0.5f;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // Grab the handle 6 px right of its centre: the value stays until the finger moves.
        Frame(Host, Began(Centre + new Vector2(6, 0)));
        Assert.Equal(0.5f, slider.value);
        Frame(Host, Moved(Centre + new Vector2(26, 0)));
        Frame(Host, Moved(Centre + new Vector2(46, 0)));
        Frame(Host, Ended(Centre + new Vector2(46, 0)));
        // The 6 px offset of the grab is kept: each 20 px move on the 200 px track adds 0.1.
        // Centring the handle on the finger would give 0.63 first.
        Assert.Equal([0.6f, 0.7f], values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0.7f, handle.anchorMax.X, 4);

        // This point is 10 px from the start and would set 0.05 if the right button counted.
        RightClick(Centre + new Vector2(-90, 0));
        Assert.Equal(0.7f, slider.value, 4);
        slider.value = float.NaN;
        // Not a number is refused and the old value stays.
        Assert.Equal(0.7f, slider.value, 4);
        slider.interactable = false;
        Tap(Host, Centre + new Vector2(-90, 0));
        Assert.Equal(0.7f, slider.value, 4);
    }

    /// <summary>
    /// The handle starts at value x (1 - size) and is size long. In the fourth row 3 steps allow 0,
    /// 0.5 and 1, so 0.3 is read back as 0.5, and the handle runs from 0.5 x 0.75 = 0.375 to 0.625.
    /// In the last row 2 is held to 1, and a size of 0 leaves the handle no length.
    /// </summary>
    public static TheoryData<float, float, int, float, float, float> ScrollbarValues => new()
    {
        // value, size, steps, the value read back, the handle's anchors along the track
        { 0f, 0.2f, 0, 0f, 0f, 0.2f },
        { 1f, 0.2f, 0, 1f, 0.8f, 1f },
        { 0.5f, 0.5f, 0, 0.5f, 0.25f, 0.75f },
        { 0.3f, 0.25f, 3, 0.5f, 0.375f, 0.625f },
        { 2f, 0f, 0, 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(ScrollbarValues))]
    public void A_scrollbar_places_its_handle_by_value_size_and_steps(float value, float size, int steps, float read, float min, float max)
    {
        var bar = Control<Scrollbar>("bar", new Vector2(200, 20));
        // A box with no size of its own is covered wholly by its anchors, so the anchors tell the
        // handle's full extent.
        var handle = MakeBox("handle", Stretched("sliding area", bar.transform), Vector2.Zero, Vector2.Zero).rectTransform;
        bar.handleRect = handle;
        (bar.size, bar.numberOfSteps, bar.value) = (size, steps, value);
        Assert.Equal(read, bar.value, 4);
        Assert.Equal(min, handle.anchorMin.X, 4);
        Assert.Equal(max, handle.anchorMax.X, 4);
        // Across the track the handle fills its whole area.
        Assert.Equal((0f, 1f), (handle.anchorMin.Y, handle.anchorMax.Y));
    }

    [Fact]
    public void A_scrollbar_moves_with_its_handle_and_pages_on_a_press_beside_it()
    {
        var bar = Control<Scrollbar>("bar", new Vector2(200, 20));
        var handle = MakeBox("handle", Stretched("sliding area", bar.transform), Vector2.Zero, Vector2.Zero).rectTransform;
        (bar.handleRect, bar.size, bar.value) = (handle, 0.5f, 0f);
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);
        // The handle covers the left half; drag it by 50 px of the 100 px it can travel.
        var onHandle = Centre + new Vector2(-50, 0);
        Frame(Host, Began(onHandle));
        Frame(Host, Moved(onHandle + new Vector2(25, 0)));
        Frame(Host, Moved(onHandle + new Vector2(50, 0)));
        Frame(Host, Ended(onHandle + new Vector2(50, 0)));
        // The travel is 200 x (1 - 0.5) = 100 px, so each 25 px adds 0.25.
        Assert.Equal([0.25f, 0.5f], values);
        // A press right of the handle pages towards it.
        bar.value = 0f;
        Tap(Host, Centre + new Vector2(90, 0));
        // One page is 0.5 here; jumping so that the handle's centre met the finger would have run
        // to the end, at 1.
        Assert.Equal(0.5f, bar.value);
    }

    /// <summary>The screen direction in which a bar's value grows, for a direction numbered as both bars number it.</summary>
    static Vector2 Growth(int direction) => direction switch
    {
        0 => Vector2.UnitX,
        1 => -Vector2.UnitX,
        2 => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    /// <summary>
    /// Plain numbers let one row drive both bars, being cast to Slider.Direction and to
    /// Scrollbar.Direction; the two enums have to keep the same order.
    /// </summary>
    public static TheoryData<int> Directions => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Both_bars_follow_a_drag_along_their_direction_from_where_the_handle_was_grabbed(int direction)
    {
        var growth = Growth(direction);
        // Directions 0 and 1 run along x, 2 and 3 along y.
        bool horizontal = direction < 2;
        var (slider, _, sliderHandle) = MakeSlider((Slider.Direction)direction);
        slider.value = 0.5f;
        var sliderValues = new List<float>();
        slider.onValueChanged.AddListener(sliderValues.Add);
        // Grabbed 6 px past the handle's centre: no jump, then 20 px of the 200 px track a step.
        var grab = Centre + growth * 6;
        Frame(Host, Began(grab));
        Frame(Host, Moved(grab + growth * 20));
        Frame(Host, Moved(grab + growth * 40));
        Frame(Host, Ended(grab + growth * 40));
        Assert.Equal([0.6f, 0.7f], sliderValues.Select(v => MathF.Round(v, 4)));
        // Anchors are measured from the left or bottom, so in the two reversed directions a value
        // of 0.7 puts the handle at 0.3.
        Assert.Equal(direction is 1 or 3 ? 0.3f : 0.7f, sliderHandle.anchorMin[horizontal ? 0 : 1], 4);
        // The scrollbar takes the same place at the centre, so the slider has to be out of the
        // pointer's way.
        slider.gameObject.SetActive(false);

        var bar = Control<Scrollbar>("bar", horizontal ? new Vector2(200, 20) : new Vector2(20, 200));
        var handle = MakeBox("handle", Stretched("sliding area", bar.transform), Vector2.Zero, Vector2.Zero).rectTransform;
        (bar.direction, bar.handleRect, bar.size, bar.value) = ((Scrollbar.Direction)direction, handle, 0.5f, 0f);
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);
        // The handle covers the first half of the track; 50 px of drag is half of the 100 px it travels.
        var onHandle = Centre - growth * 50;
        Frame(Host, Began(onHandle));
        Frame(Host, Moved(onHandle + growth * 25));
        Frame(Host, Moved(onHandle + growth * 50));
        Frame(Host, Ended(onHandle + growth * 50));
        Assert.Equal([0.25f, 0.5f], values);
        int axis = horizontal ? 0 : 1;
        // At value 0.5 the handle starts at 0.5 x (1 - 0.5) = 0.25, the same for a reversed bar
        // because the middle mirrors onto itself.
        Assert.Equal((0.25f, 0.75f), (handle.anchorMin[axis], handle.anchorMax[axis]));
        // A press beside the handle, towards the start, pages back; at the end the handle sits at the far edge.
        Tap(Host, Centre - growth * 90);
        Assert.Equal(0f, bar.value);
        bar.value = 1f;
        Assert.Equal(direction is 1 or 3 ? (0f, 0.5f) : (0.5f, 1f), (handle.anchorMin[axis], handle.anchorMax[axis]));
        Tap(Host, Centre - growth * 90);
        // From the far end the same press goes back by one page only, not to the start.
        Assert.Equal(0.5f, bar.value);
    }

    /// <summary>An input field with a label, focused by a tap.</summary>
    (InputField Field, Text Label) MakeField(Action<InputField>? setUp = null)
    {
        // Focus is left to the caller: a test taps the field before its keys are taken.
        var field = Control<InputField>("field", new Vector2(400, 80));
        var label = new SceneObject("label").AddComponent<Text>();
        label.transform.SetParent(field.transform, false);
        (label.rectTransform.anchorMin, label.rectTransform.anchorMax, label.rectTransform.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        (label.fontSize, label.alignment) = (40, TextAnchor.MiddleLeft);
        // Presses have to land on the field's box rather than on the label that covers it.
        label.raycastTarget = false;
        field.textComponent = label;
        // Runs once the label is attached, so a text or content type set here finds the label in
        // place.
        setUp?.Invoke(field);
        return (field, label);
    }

    /// <summary>
    /// The whole string is fed before a single step, so the field handles all its characters in one
    /// frame.
    /// </summary>
    void Type(string text)
    {
        InputState.FeedText(text);
        Host.Step(0.016f);
    }

    /// <summary>
    /// Each character is judged against the text so far. "-12a.5-" loses the letter, the dot and
    /// the second minus; "3.1.4x" keeps only its first dot; Name raises the first letter of a word,
    /// lowers the others and drops a doubled space; EmailAddress drops a second @ and a dot
    /// straight after a dot.
    /// </summary>
    public static TheoryData<InputField.ContentType, string, string> Typing => new()
    {
        // content type, keys typed one frame ('\b' backspace), the text
        { InputField.ContentType.Standard, "Hi there!", "Hi there!" },
        { InputField.ContentType.IntegerNumber, "-12a.5-", "-125" },
        { InputField.ContentType.DecimalNumber, "3.1.4x", "3.14" },
        { InputField.ContentType.DecimalNumber, "-.5", "-.5" },
        { InputField.ContentType.Alphanumeric, "ab_C 9é", "abC9" },
        { InputField.ContentType.Name, "jOHN  o'neil", "John O'neil" },
        { InputField.ContentType.EmailAddress, "a..b@c@d.e", "a.b@cd.e" },
        { InputField.ContentType.Standard, "abc\b\bx", "ax" },
        { InputField.ContentType.Standard, "tab\there", "tabhere" },
        { InputField.ContentType.Pin, "12ab34", "1234" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_characters_go_through_the_content_type(InputField.ContentType type, string keys, string expected)
    {
        var (field, label) = MakeField(f => f.contentType = type);
        Tap(Host, Centre);
        Assert.True(field.isFocused);
        Type(keys);
        Assert.Equal(expected, field.text);
        // Pin masks only what the label shows, one star for each character; the field's text keeps
        // the digits.
        Assert.Equal(type == InputField.ContentType.Pin ? new string('*', expected.Length) : expected, label.text);
    }

    [Fact]
    public void A_custom_validator_refuses_what_it_returns_nothing_for_and_the_limit_holds()
    {
        // The game's rule: no surrogate halves, private-use, unassigned or dingbat characters.
        static char Refuse(string text, int index, char c)
        {
            // The check sees one UTF-16 unit at a time, so an emoji beyond the basic plane arrives
            // as two surrogates and both halves are refused.
            var category = char.GetUnicodeCategory(c);
            bool bad = category is System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned
                || c is >= '\u2702' and <= '\u27B0';
            // The null character tells the field to leave the typed one out.
            return bad ? '\0' : c;
        }
        var (field, _) = MakeField(f => (f.onValidateInput, f.characterLimit) = (Refuse, 4));
        var values = new List<string>();
        field.onValueChanged.AddListener(values.Add);
        Tap(Host, Centre);
        Type("😀A\u2705");
        Assert.Equal("A", field.text);
        // Refused characters cause no report: three symbols were typed and one change is heard.
        Assert.Equal(["A"], values);
        Type("bcdef");
        // Only three places are left after "A", so "e" and "f" are dropped.
        Assert.Equal("Abcd", field.text);
        field.text = "123456";
        // The limit also cuts a text set from code.
        Assert.Equal("1234", field.text);
    }

    [Fact]
    public void Return_submits_and_ends_the_edit_and_only_the_focused_field_takes_keys()
    {
        var (first, _) = MakeField();
        var (second, _) = MakeField();
        // Moves the first field clear of the second, so that each can be tapped alone.
        first.rectTransform().anchoredPosition = new Vector2(0, 300);
        var journal = new List<string>();
        first.onSubmit.AddListener(t => journal.Add("submit " + t));
        first.onEndEdit.AddListener(t => journal.Add("end " + t));
        second.onEndEdit.AddListener(t => journal.Add("second end " + t));

        // No field has focus yet, so these keys go nowhere; nor are they kept for the field
        // focused next, whose text becomes just "ok".
        Type("lost");
        Assert.Equal("", first.text);
        Tap(Host, Centre + new Vector2(0, 300));
        Type("ok\n");
        // The submit is reported before the end of the edit, and the newline itself does not enter
        // the text.
        Assert.Equal(["submit ok", "end ok"], journal);
        Assert.False(first.isFocused);
        Type("more");
        Assert.Equal("ok", first.text);

        // Pressing another field ends nothing more on the first (its edit is over) and focuses the second.
        Tap(Host, Centre + new Vector2(0, 300));
        Type("!");
        // Leaving the field by pressing another ends its edit without a submit, hence the lone
        // "end ok!" below.
        Tap(Host, Centre);
        Type("x");
        Assert.Equal("ok!", first.text);
        Assert.Equal("x", second.text);
        Assert.Equal(["submit ok", "end ok", "end ok!"], journal);
    }

    /// <summary>Feeds a script of keys for one frame: ← → the arrows, ⇤ ⇥ home and end, ⌦ delete, \b backspace, anything else typed.</summary>
    static void Keys(string script)
    {
        // The loop goes by UTF-16 unit, so an emoji is fed as two separate halves which the field
        // has to put together.
        foreach (char c in script)
        {
            var key = c switch
            {
                '←' => Engine.Input.KeyCode.LeftArrow,
                '→' => Engine.Input.KeyCode.RightArrow,
                '⇤' => Engine.Input.KeyCode.Home,
                '⇥' => Engine.Input.KeyCode.End,
                '⌦' => Engine.Input.KeyCode.Delete,
                _ => Engine.Input.KeyCode.None,
            };
            if (key == Engine.Input.KeyCode.None) InputState.FeedText(c.ToString());
            else InputState.FeedKey(key);
        }
    }

    /// <summary>
    /// The caret counts UTF-16 units, so an emoji moves it by 2, yet one arrow or one delete takes
    /// the whole pair. With limit 4, "abcdef←←\b" keeps "abcd", moves the caret from 4 to 2 and
    /// deletes "b", leaving "acd" with the caret at 1. Characters refused by the content type or
    /// the limit leave the caret where it was.
    /// </summary>
    public static TheoryData<InputField.ContentType, int, string, string, int> CaretEdits => new()
    {
        // content type, character limit, keys typed in one frame after focusing the empty field, the text, the caret
        { InputField.ContentType.Standard, 0, "abc←←X", "aXbc", 2 },
        { InputField.ContentType.Standard, 0, "abc⇤X", "Xabc", 1 },
        { InputField.ContentType.Standard, 0, "abc⇤⌦", "bc", 0 },
        { InputField.ContentType.Standard, 0, "abc⌦", "abc", 3 },
        { InputField.ContentType.Standard, 0, "abc←\b", "ac", 1 },
        { InputField.ContentType.Standard, 0, "ab⇤⇥c", "abc", 3 },
        { InputField.ContentType.Standard, 0, "ab←←←\b", "ab", 0 },
        { InputField.ContentType.Standard, 0, "ab⇤→→→→c", "abc", 3 },
        { InputField.ContentType.Standard, 0, "a😀b←←\b", "😀b", 0 },
        { InputField.ContentType.Standard, 0, "a😀←⌦", "a", 1 },
        { InputField.ContentType.Standard, 0, "😀⇤→x", "😀x", 3 },
        { InputField.ContentType.IntegerNumber, 0, "12⇤-", "-12", 1 },
        { InputField.ContentType.IntegerNumber, 0, "-12⇤5", "-12", 0 },
        { InputField.ContentType.IntegerNumber, 0, "12←-", "12", 1 },
        { InputField.ContentType.EmailAddress, 0, "a.b⇤.", "a.b", 0 },
        { InputField.ContentType.EmailAddress, 0, "ab←.", "a.b", 2 },
        { InputField.ContentType.EmailAddress, 0, "a.b←←.", "a.b", 1 },
        { InputField.ContentType.Standard, 4, "abcd⇤x", "abcd", 0 },
        { InputField.ContentType.Standard, 4, "abcd⇤⌦x", "xbcd", 1 },
        { InputField.ContentType.Standard, 4, "abcdef←←\b", "acd", 1 },
    };

    [Theory]
    [MemberData(nameof(CaretEdits))]
    public void Typing_deleting_and_moving_happen_at_the_caret(InputField.ContentType type, int limit, string keys, string expected, int caret)
    {
        var (field, label) = MakeField(f => (f.contentType, f.characterLimit) = (type, limit));
        Tap(Host, Centre);
        Assert.True(field.isFocused);
        Keys(keys);
        // One step handles the whole script, so typed text and special keys must be taken in the
        // order they were fed.
        Host.Step(0.016f);
        Assert.Equal(expected, field.text);
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_boundary_and_the_caret_blinks_while_focused()
    {
        // A blink rate of 1 is one full cycle a second, which the quarter-second steps below
        // divide into four.
        var (field, label) = MakeField(f => (f.text, f.caretBlinkRate) = ("abcdef", 1f));
        Assert.False(field.caretVisible);
        // The label is centred on the screen's centre: its local x is the screen's x less the centre's.
        Assert.True(label.GetCursorPosition(3, out float x3, out float top, out float height));
        Assert.True(label.GetCursorPosition(4, out float x4, out _, out _));
        Assert.True(height > 0 && x4 > x3);
        // The press is 0.4 of the way from boundary 3 to boundary 4, so 3 is the nearer one.
        Tap(Host, Centre + new Vector2(x3 + (x4 - x3) * 0.4f, 0));
        Assert.True(field.isFocused);
        Assert.Equal(3, field.caretPosition);
        Assert.True(field.GetCaretRect(out var rect));
        // The caret is centred on the boundary, and its rect starts at the line's bottom, which is
        // the top less the height.
        Assert.Equal((x3, top - height, height), (rect.center.X, rect.y, rect.height));

        // A press past the end goes to the end; one left of the text to its start.
        Tap(Host, Centre + new Vector2(190, 0));
        Assert.Equal(6, field.caretPosition);
        // Still inside the 400 x 80 box, 1 px from its left edge and 30 px above the middle; only
        // the horizontal place matters for the caret here.
        Tap(Host, Centre + new Vector2(-199, 30));
        Assert.Equal(0, field.caretPosition);

        // Shown for the first half of each second, hidden for the second; every move shows it again.
        var seen = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            // Read before the step, so the first entry is the state the tap left and the eight
            // entries cover two full cycles.
            seen.Add(field.caretVisible);
            Host.Step(0.25f);
        }
        Assert.Equal([true, true, false, false, true, true, false, false], seen);
        // Two whole cycles have passed, so another half second ends in the hidden half.
        Host.Step(0.5f);
        Assert.False(field.caretVisible);
        // Moving from 0 to 1 restarts the blink, which is why the caret shows although it was
        // hidden just before.
        Keys("→");
        Host.Step(0.016f);
        Assert.True(field.caretVisible);
        Assert.Equal(1, field.caretPosition);

        // Submitting ends the edit and the caret goes.
        Keys("\n");
        Host.Step(0.016f);
        Assert.False(field.isFocused);
        Assert.False(field.caretVisible);
    }
}

internal static class ControlExtensions
{
    /// <summary>
    /// Gives the controls direct access to their rect; the cast throws if the object has a plain
    /// Transform, so it is only for UI objects.
    /// </summary>
    public static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;
}
