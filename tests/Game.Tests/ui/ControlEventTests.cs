/*
 * Drives the game's button, toggle, slider and input field with touches and typed keys, and checks
 * the event lines that reach the Shop panel's script. The constructor opens the panel and throws
 * away the calls made by opening; Control then places a control on it, and Frame and Tap set the
 * static touch input before stepping the engine. Events empties the fixture's record as it reads,
 * so each assertion sees what happened since the previous read. A second class needs no panel: it
 * instantiates one object template twice and checks that each copy's event binding stays within
 * that copy.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>The game's controls reporting to their panel's script, driven through the event system's dispatch.</summary>
[Collection("statics")]
public sealed class ControlEventTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    /// <summary>
    /// Control gives its objects no position, so they sit at the middle of the panel, and a touch
    /// at this pixel lands on them.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    public ControlEventTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The object is inactive while its parts are added, it is parented and setUp runs, so the
    /// control first becomes active with its fields set and its panel above it. Parenting with
    /// false keeps the local values; the scale is set after that.
    /// </summary>
    T Control<T>(string name, Vector2 size, Vector3? scale = null, Action<T>? setUp = null) where T : Component
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        var c = go.AddComponent<T>();
        go.transform.SetParent(_shop.transform, false);
        if (scale is { } s) go.transform.localScale = s;
        setUp?.Invoke(c);
        go.SetActive(true);
        _fx.Step();
        return c;
    }

    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    void Tap(Vector2 at)
    {
        Frame(new Touch(0, at, TouchPhase.Began));
        Frame(new Touch(0, at, TouchPhase.Ended));
        Frame();
    }

    /// <summary>
    /// Calls to other script functions are dropped, but they leave the record too. "Shop.OnEvent 10
    /// 7 0 Shop Buy #5" is returned as "10 7 0 Shop Buy #5".
    /// </summary>
    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    [Fact]
    public void A_tap_on_a_button_reports_press_release_and_click_and_springs_back_to_its_scale()
    {
        var button = Control<UIButton>("Buy", new Vector2(200, 100), new Vector3(2, 2, 2));
        button.controlID = 7;
        Frame(new Touch(0, _centre, TouchPhase.Began));
        for (int i = 0; i < 6; i++) Frame(new Touch(0, _centre, TouchPhase.Stationary));
        // The six held frames give the press animation time to finish; 1.88 is 0.94 times the
        // control's own scale of 2.
        Assert.Equal(1.88f, button.transform.localScale.X, 3);
        Frame(new Touch(0, _centre, TouchPhase.Ended));
        Frame();
        Assert.Equal(["11 7 0 Shop Buy #5", "11 7 1 Shop Buy #5", "10 7 0 Shop Buy #5"], Events());
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(2f, button.transform.localScale.X, 3);
    }

    [Fact]
    public void A_cooldown_holds_back_clicks_and_a_button_that_is_not_interactable_says_nothing()
    {
        var button = Control<UIButton>("Buy", new Vector2(200, 100));
        var cd = button.gameObject.AddComponent<ButtonEventCD>();
        Tap(_centre);
        // The second click comes 30 frames after the first: one frame left of the first tap, these
        // 27, and two of the next tap. The third comes 43 frames after the second, or 73 after the
        // first, and is let through.
        for (int i = 0; i < 27; i++) Frame(); // half a second
        Tap(_centre);
        for (int i = 0; i < 40; i++) Frame();
        Tap(_centre);
        Assert.Equal(2, Events().Count(e => e.StartsWith("10 ", StringComparison.Ordinal)));
        // The click that was let through last has started the cooldown again, so some of it must
        // be left.
        Assert.True(cd.GetCD() > 0);

        button.interactable = false;
        Tap(_centre);
        Assert.Empty(Events());
        Assert.Equal(1f, button.transform.localScale.X, 3);
    }

    [Fact]
    public void A_toggle_reports_its_change_before_its_click_and_its_objects_always_follow_the_value()
    {
        var toggle = Control<UIToggle>("Sound", new Vector2(200, 100));
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        toggle.child = on.transform;
        toggle.hide = off.transform;
        toggle.controlID = 3;
        Tap(_centre);
        Assert.Equal(["21 3 true Shop - #4", "22 3 0 Shop - #4"], Events());
        Assert.Equal((true, false), (on.activeSelf, off.activeSelf));

        toggle.isOn = false; // back to false: reported, since the last report was true
        Assert.Equal(["21 3 false Shop - #4"], Events());
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(true);
        Events();
        // A value equal to the last report is not reported, but the objects are set all the same.
        toggle._lastValue = false;
        // Both objects are switched on by hand, so finding the first one off below proves that the
        // toggle set it without sending a report.
        on.SetActive(true);
        off.SetActive(true);
        toggle.isOn = false;
        Assert.Empty(Events());
        Assert.Equal((false, true), (on.activeSelf, off.activeSelf));
    }

    [Fact]
    public void A_slider_reports_left_button_presses_and_drags_only()
    {
        var slider = Control<UISlider>("Volume", new Vector2(400, 50));
        slider.controlID = 9;
        slider.uiMod = _shop; // set in the template: a slider does not look for its module
        var right = new PointerEventData(EventSystem.current) { button = InputButton.Right, position = _centre };
        // The handler is called directly because the touches used here act as the left button.
        slider.OnPointerDown(right);
        Assert.Empty(Events());
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(40, 0), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(80, 0), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(80, 0), TouchPhase.Ended));
        var got = Events();
        Assert.Equal("34 9 0 Shop - #4", got[0]);
        Assert.Contains("31 9 1 Shop - #4", got);
        Assert.Equal("34 9 1 Shop - #4", got[^1]);

        // A left release is still reported when the slider is not interactable, so a script that
        // heard the press also hears its end.
        slider.interactable = false;
        slider.OnPointerUp(new PointerEventData(EventSystem.current) { button = InputButton.Left });
        Assert.Equal(["34 9 1 Shop - #4"], Events());
    }

    /// <summary>
    /// The check sees one UTF-16 unit at a time, so an emoji such as U+1F600 arrives as the halves
    /// D83D and DE00 and each must be refused alone. A refused character comes back as '\0'. U+2708
    /// is refused and U+27B1 accepted, so a refused range ends between them.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData('中', true)]
    [InlineData('\uD83D', false)]
    [InlineData('\uDE00', false)]
    [InlineData('\uE000', false)]
    [InlineData('\u2708', false)]
    [InlineData('\u27B1', true)]
    public void The_input_field_refuses_emoji_and_private_characters(char typed, bool accepted) =>
        Assert.Equal(accepted ? typed : '\0', UIInputField.RefuseEmoji("", 0, typed));

    [Fact]
    public void The_input_field_reports_each_edit_at_its_caret_and_its_text_on_return()
    {
        var field = Control<UIInputField>("Name", new Vector2(400, 80), setUp: f => (f.controlID, f.uiMod, f.enableValueChangeEvent) = (4, _shop, true));
        Tap(_centre);
        Assert.True(field.isFocused);
        Events();
        // Typed at the caret: the emoji's halves are refused wherever it stands.
        Input.FeedText("ab");
        // Home moves the caret in front of "ab", so c gives "cab"; Delete then removes the a to
        // the right of the caret and leaves "cb". All keys are queued first and handled in order
        // by the single step below, and Return reports the final text and takes the focus away.
        Input.FeedKey(KeyCode.Home);
        Input.FeedText("😀c");
        Input.FeedKey(KeyCode.Delete);
        Input.FeedKey(KeyCode.End);
        Input.FeedKey(KeyCode.Return);
        _fx.Step();
        Assert.Equal("cb", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(["62 4 a Shop - #4", "62 4 ab Shop - #4", "62 4 cab Shop - #4", "62 4 cb Shop - #4", "61 4 cb Shop - #4"], Events());
    }
}

/// <summary>Calls made in templates: a control's event running a method of another component of the same copy.</summary>
[Collection("statics")]
public sealed class TemplateBindingTests
{
    [Fact]
    public void Each_copy_of_a_template_binds_its_own_toggle_to_its_own_grey_helper()
    {
        // No fixture is used here, so the engine's static state is reset before the test and again
        // at its end.
        Engine.Loop.EngineLoop.ResetForTests();
        const string json = """
            {"name": "Row", "rect": {}, "components": [
              {"type": "Game.UIToggle"},
              {"type": "Game.GroupGrayHelper"},
              {"type": "Engine.Ui.EventBinding", "fields": {"source": {"$ref": "", "component": "Game.UIToggle"}, "eventName": "onValueChanged",
                "target": {"$ref": "", "component": "Game.GroupGrayHelper"}, "method": "SetGray"}}],
             "children": [{"name": "Label", "rect": {}, "components": [{"type": "Game.UIText"}]}]}
            """;
        var template = Engine.Assets.ObjectTemplate.FromJson("Row", System.Text.Encoding.UTF8.GetBytes(json))!;
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        var labelA = a.transform.Find("Label")!.GetComponent<UIText>()!;
        var labelB = b.transform.Find("Label")!.GetComponent<UIText>()!;
        // The binding passes the toggle's new value to SetGray: true greys the label, false turns
        // it white again. The other copy's label must stay white, which fails if the binding's
        // references lead to a shared object.
        a.GetComponent<UIToggle>()!.isOn = true;
        Assert.Equal(new Engine.Color(0.2075f, 0.2075f, 0.2075f, 1f), labelA.color);
        Assert.Equal(Engine.Color.white, labelB.color);
        a.GetComponent<UIToggle>()!.isOn = false;
        Assert.Equal(Engine.Color.white, labelA.color);
        Engine.Loop.EngineLoop.ResetForTests();
    }
}
