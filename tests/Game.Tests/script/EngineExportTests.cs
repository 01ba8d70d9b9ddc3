/*
 * Runs Lua snippets against real UI, tween, sound and video objects to check what the script
 * exports accept, refuse and report. The constructor starts a script host and builds named
 * children under one root, which snippets look up through the C helper. Results are checked by
 * assert in Lua, or in C# from globals the script left and from the components. xUnit makes a new
 * instance for each test and theory row, so rows share no components; tweens and the current event
 * system are static, hence the "statics" collection and the clean-up in Dispose.
 */
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The engine's UI, tween, sound and video classes as scripts reach them, on real components.</summary>
[Collection("statics")]
public sealed class EngineExportTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly SceneObject _root = new("root");

    public EngineExportTests()
    {
        // Packaged before Init so that it is there when the manager starts. Being empty, it adds
        // no globals that a snippet could trip over.
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
        _root.AddComponent<Canvas>();
        // Snippets build PointerEventData from EventSystem.current, so an event system must exist;
        // one row also checks that its object is called events.
        new SceneObject("events").AddComponent<EventSystem>();
        // These names are the keys that snippets, bad-input rows and the C# lookups pass to Find,
        // so renaming a child breaks the rows that use it.
        Child<Image>("image");
        Child<Text>("label");
        Child<RawImage>("raw");
        Child<Button>("button");
        Child<Toggle>("toggle");
        Child<Slider>("slider");
        Child<Scrollbar>("scrollbar");
        Child<ScrollRect>("scroll");
        Child<InputField>("input");
        Child<HorizontalLayoutGroup>("row");
        Child<GridLayoutGroup>("grid");
        Child<Engine.Render.SortingGroup>("sorted");
        Child<Engine.Audio.AudioSource>("sound");
        Child<Engine.Video.VideoPlayer>("video");
        // A global outlives the chunk that uses it, so each later DoString call can reach the same
        // tree.
        _fx.Manager.lua!.SetGlobal("root", _root);
    }

    /// <summary>
    /// Adds T last, when the object already has its RectTransform and sits under the canvas of
    /// _root. The RectTransform is why a snippet can ask for C("image", "RectTransform") as well as
    /// for the Image.
    /// </summary>
    void Child<T>(string name) where T : Component
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(_root.transform, false);
        go.AddComponent<T>();
    }

    public void Dispose()
    {
        // Tweens are kept in static state and may hold Lua functions as getters and setters, so
        // they are ended while the script host still exists. The vector row, for one, leaves two
        // tweens half way, which could otherwise run on into a later test.
        TweenManager.KillAll();
        _fx.Dispose();
    }

    /// <summary>
    /// Chunks run in the same Lua state: globals set by one are seen by the next, while locals end
    /// with their chunk.
    /// </summary>
    void Run(string chunk) => _fx.Manager.lua!.DoString(chunk);

    /// <summary>
    /// Defines C, which finds a child of root by name and returns its component of the given kind.
    /// As a Lua local it exists only in the chunk that contains it, so this text has to be joined
    /// in front of any snippet that calls C.
    /// </summary>
    const string Find = """
        local function C(name, kind) return root.transform:Find(name).gameObject:GetComponent(kind) end
        """;

    /// <summary>
    /// Each row is a chunk that checks itself. In the tween row, a linear run from 0 to 10 over 1 s
    /// reads 5 after a step of 0.5, and still 5 after Kill and another step. In the slider row,
    /// SetValueWithoutNotify(6) changes the value but leaves seen at 4. In the toggle row, a click
    /// turns it on and records true; once the listener is removed, switching off records nothing,
    /// so the last entry stays true. In the vector row, z half way to 6 is 3.
    /// </summary>
    public static TheoryData<string> Snippets => new()
    {
        // Graphics: colours, sprites, fill, enums by name and by number.
        """
        local img = C("image", "Image")
        img.color = Color.New(1, 0, 0, 0.5)
        assert(img.color.r == 1 and img.color.a == 0.5)
        img.type = Image.Type.Filled
        assert(img.type == Image.Type.Filled)
        img.type = "Simple"
        assert(img.type == Image.Type.Simple)
        img.fillAmount = 0.25
        assert(img.fillAmount == 0.25)
        img.sprite = nil
        assert(img.sprite == nil)
        img.raycastTarget = false
        assert(not img.raycastTarget)
        """,
        """
        local t = C("label", "Text")
        t.text = "x"
        t.fontSize = 31
        t.alignment = TextAnchor.MiddleCenter
        assert(t.text == "x" and t.fontSize == 31 and t.alignment == TextAnchor.MiddleCenter)
        """,
        """
        local raw = C("raw", "RawImage")
        raw.uvRect = Rect.New(0, 0, 0.5, 0.5)
        assert(raw.uvRect.width == 0.5)
        """,
        // Rectangles and canvases.
        """
        local rect = C("image", "RectTransform")
        rect.anchoredPosition = Vector2.New(1, 2)
        rect.sizeDelta = Vector2.New(30, 40)
        assert(rect.anchoredPosition.x == 1 and rect.anchoredPosition.y == 2)
        assert(rect.sizeDelta.x == 30 and rect.sizeDelta.y == 40)
        local canvas = root:GetComponent("Canvas")
        canvas.sortingOrder = 7
        assert(canvas.sortingOrder == 7)
        assert(EventSystem.current ~= nil and EventSystem.current.gameObject.name == "events")
        """,
        // Controls: values, and events fired through the control.
        """
        local slider = C("slider", "Slider")
        slider.maxValue = 10
        local seen
        slider.onValueChanged:AddListener(function(v) seen = v end)
        slider.value = 4
        assert(slider.value == 4 and seen == 4)
        slider:SetValueWithoutNotify(6)
        assert(slider.value == 6 and seen == 4)
        assert(slider.direction == Slider.Direction.LeftToRight)
        """,
        """
        local toggle = C("toggle", "Toggle")
        local seen = {}
        local f = function(on) seen[#seen + 1] = on end
        toggle.onValueChanged:AddListener(f)
        toggle.isOn = false
        toggle:OnPointerClick(PointerEventData.New(EventSystem.current))
        assert(toggle.isOn and seen[#seen] == true)
        toggle.onValueChanged:RemoveListener(f)
        toggle.isOn = false
        assert(not toggle.isOn and seen[#seen] == true)
        """,
        """
        local bar = C("scrollbar", "Scrollbar")
        local seen
        bar.onValueChanged:AddListener(function(v) seen = v end)
        bar.value = 0.5
        assert(seen == 0.5 and bar.size >= 0)
        """,
        """
        local scroll = C("scroll", "ScrollRect")
        local content = C("row", "RectTransform")
        scroll.content = content
        scroll.movementType = ScrollRect.MovementType.Clamped
        scroll.elasticity = 0.2
        scroll.decelerationRate = 0.5
        local seen = 0
        scroll.onValueChanged:AddListener(function(v) seen = seen + 1 end)
        scroll.verticalNormalizedPosition = 0.5
        scroll:StopMovement()
        assert(scroll.content == content and scroll.movementType == ScrollRect.MovementType.Clamped)
        assert(scroll.decelerationRate == 0.5 and not scroll.isDragging)
        local n = scroll.normalizedPosition
        assert(n.y >= 0 and n.y <= 1)
        """,
        """
        local input = C("input", "InputField")
        local seen
        input.onValueChanged:AddListener(function(s) seen = s end)
        input.text = "hello"
        assert(input.text == "hello" and seen == "hello")
        input.contentType = InputField.ContentType.IntegerNumber
        assert(input.contentType == InputField.ContentType.IntegerNumber)
        """,
        // Layout, sorting, sound and video components.
        """
        local row = C("row", "HorizontalLayoutGroup")
        row.spacing = 5
        row.childForceExpandWidth = false
        assert(row.spacing == 5 and not row.childForceExpandWidth)
        local grid = C("grid", "GridLayoutGroup")
        grid.cellSize = Vector2.New(10, 20)
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount
        assert(grid.cellSize.y == 20 and grid.constraint == GridLayoutGroup.Constraint.FixedColumnCount)
        local sorted = C("sorted", "SortingGroup")
        sorted.sortingOrder = 3
        assert(sorted.sortingOrder == 3)
        """,
        """
        local sound = C("sound", "AudioSource")
        sound.volume = 0.5
        sound.loop = true
        assert(sound.volume == 0.5 and sound.loop and not sound.isPlaying)
        sound:Stop()
        local video = C("video", "VideoPlayer")
        video.isLooping = true
        video.aspectRatio = VideoAspectRatio.Stretch
        assert(video.isLooping and video.aspectRatio == VideoAspectRatio.Stretch and video.clip == nil)
        """,
        // Tweens started by scripts, their handles kept and killed later.
        """
        local x = 0
        local h = TweenManager.To(function() return x end, function(v) x = v end, 10, 1):WithEase(EaseKind.Linear)
        assert(h.IsActive and h.IsPlaying and h.Duration == 1)
        TweenManager.Step(0.5, 0.5)
        assert(math.abs(x - 5) < 1e-4)
        h:Kill()
        assert(not h.IsActive and not h.IsPlaying)
        TweenManager.Step(0.5, 0.5)
        assert(math.abs(x - 5) < 1e-4)
        local looped = TweenManager.Value(0, 1, 1, function(v) end):WithLoops(-1, "Yoyo"):WithEase("InOutQuad")
        assert(looped.IsPlaying)
        assert(TweenManager.KillAll() >= 1 and not looped.IsActive)
        assert(not TweenHandle.None.IsActive)
        """,
        // The end value's own kind picks the overload: a three-part vector keeps its third part.
        """
        local p = Vector3.New(0, 0, 0)
        TweenManager.To(function() return p end, function(v) p = v end, Vector3.New(2, 4, 6), 1):WithEase(EaseKind.Linear)
        local q = Vector2.New(0, 0)
        TweenManager.To(function() return q end, function(v) q = v end, Vector2.New(2, 4), 1):WithEase(EaseKind.Linear)
        TweenManager.Step(0.5, 0.5)
        assert(math.abs(p.z - 3) < 1e-4 and math.abs(p.y - 2) < 1e-4, tostring(p))
        assert(getmetatable(q) == Vector2 and math.abs(q.y - 2) < 1e-4, tostring(q))
        """,
    };

    /// <summary>
    /// There is no C# assertion here: the row depends on a failed Lua assert leaving DoString as an
    /// error. The newline keeps the helper's text apart from the snippet's first line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void Scripts_reach_the_engines_components(string snippet) => Run(Find + "\n" + snippet);

    [Fact]
    public void A_click_listener_added_by_a_script_runs_on_a_click_through_the_button_until_removed()
    {
        // The button, counter and listener are Lua globals because later chunks click the same
        // button and remove the same function. The listeners are added in a fixed order: one
        // counts, one fails, and one copies the count, so the copy shows whether the call got past
        // the failure.
        Run(Find + """

            btn = C("button", "Button")
            clicks = 0
            onClick = function() clicks = clicks + 1 end
            btn.onClick:AddListener(onClick)
            btn.onClick:AddListener(function() error("listener failed") end)
            btn.onClick:AddListener(function() lastClick = clicks end)
            """);
        var button = _root.transform.Find("button")!.gameObject.GetComponent<Button>()!;
        Assert.Equal(3, button.onClick.listenerCount);

        // The control decides: a left click raises the event, a right click and a disabled button do not.
        using var capture = Engine.EngineConsole.StartCapture();
        // Sends a left click, a right click, and a left click while the button is not
        // interactable. Just the first gets through, which leaves clicks at 1. The button is
        // enabled again at the end for the click sent from C# further down.
        Run("""
            btn:OnPointerClick(PointerEventData.New(EventSystem.current))
            local right = PointerEventData.New(EventSystem.current)
            right.button = InputButton.Right
            btn:OnPointerClick(right)
            btn.interactable = false
            btn:OnPointerClick(PointerEventData.New(EventSystem.current))
            btn.interactable = true
            """);
        Assert.Equal(1, _fx.Global<int>("clicks"));
        // A failing listener is logged with the script's message; the ones after it still run.
        Assert.Equal(1, _fx.Global<int>("lastClick"));
        // Has to be checked before the next click: the failing listener stays registered and would
        // log a second line into the same capture.
        Assert.Single(capture.Lines, l => l.Type == Engine.LogType.Exception && l.Text.Contains("listener failed"));

        // Removal goes by the function value, which is why the script kept it in onClick. The
        // failing and the copying listener remain, hence a count of 2.
        Run("btn.onClick:RemoveListener(onClick)");
        Assert.Equal(2, button.onClick.listenerCount);
        button.OnPointerClick(new PointerEventData(EventSystem.current));
        // This click does pass the control, but the counting listener is gone: clicks stays 1, and
        // the copying listener writes the same 1 again.
        Assert.Equal(1, _fx.Global<int>("clicks"));
        Assert.Equal(1, _fx.Global<int>("lastClick"));
    }

    /// <summary>
    /// Pairs a failing statement with a part of the error it must give. The messages count the
    /// receiver, so a value assigned to Slider.value is argument 2, and AddListener(42) is reported
    /// as (UiEvent, number). An inherited member goes by its base class: setting an Image's colour
    /// is reported as Graphic.color.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "C('slider', 'Slider').value = 'high'", "bad argument #2 to 'Slider.value' (number expected, got string)" },
        { "C('button', 'Button').onClick:AddListener(42)", "no overload of 'UiEvent.AddListener' takes (UiEvent, number)" },
        { "C('toggle', 'Toggle').onValueChanged:AddListener({})", "no overload of 'UiEvent_bool.AddListener' takes (UiEvent_bool, table)" },
        { "C('image', 'Image').type = 'Tiledd'", "bad argument #2 to 'Image.type' (Type name expected, got 'Tiledd')" },
        { "C('image', 'Image').color = 'red'", "bad argument #2 to 'Graphic.color' (Color expected, got string)" },
        { "C('image', 'RectTransform').sizeDelta = 5", "bad argument #2 to 'RectTransform.sizeDelta'" },
        { "TweenManager.To('x', 1, 2, 3)", "no overload of 'TweenManager.To' takes (string, number, number, number)" },
        { "C('sound', 'AudioSource'):Play(1)", "no overload of 'AudioSource.Play'" },
        { "C('image', 'Image'):NoSuchMember()", "attempt to call method 'NoSuchMember'" },
        { "C('slider', 'Slider').noSuchValue = 1", "'Slider' has no property 'noSuchValue'" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Wrong_arguments_give_clear_script_errors_and_change_nothing(string snippet, string error)
    {
        // pcall keeps the error inside Lua and leaves the outcome in the globals ok and err.
        // Without it the error would end the chunk before either could be read.
        Run(Find + "\nok, err = pcall(function() " + snippet + " end)");
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Contains(error, _fx.Global<string>("err"));

        var slider = _root.transform.Find("slider")!.gameObject.GetComponent<Slider>()!;
        var image = _root.transform.Find("image")!.gameObject.GetComponent<Image>()!;
        // These starting values must hold after each row, whichever member it aimed at: slider at
        // 0, image Simple and white, no click listeners. A setter that stored something before
        // checking its argument would show up here.
        Assert.Equal(0f, slider.value);
        Assert.Equal(Image.Type.Simple, image.type);
        Assert.Equal(Engine.Color.white, image.color);
        Assert.Equal(0, _root.transform.Find("button")!.gameObject.GetComponent<Button>()!.onClick.listenerCount);
    }

    /// <summary>Each snippet hands one setter a value with NaN in it and checks that the old value stands.</summary>
    public static TheoryData<string> NaNSetters => new()
    {
        """
        local img = C("image", "Image")
        img.color = Color.New(0/0, 1, 1, 0/0)
        assert(img.color.r == 1 and img.color.a == 1, tostring(img.color))
        """,
        """
        local t = C("image", "RectTransform")
        t.localScale = Vector3.New(1, 0/0, 1)
        assert(t.localScale == Vector3.New(1, 1, 1), tostring(t.localScale))
        """,
        """
        local t = SceneObject.New("plain").transform
        t.localScale = Vector3.New(2, 2, 2)
        t.localScale = Vector3.New(0/0, 0/0, 0/0)
        assert(t.localScale == Vector3.New(2, 2, 2), tostring(t.localScale))
        """,
        """
        local t = SceneObject.New("plain").transform
        t.localPosition = Vector3.New(3, 0, 0)
        t.localPosition = Vector3.New(0/0, 0, 0)
        assert(t.localPosition.x == 3, tostring(t.localPosition))
        """,
        """
        local t = C("image", "RectTransform")
        t.localRotation = Quaternion.Euler(0, 0, 90)
        t.localRotation = Quaternion.New(0/0, 0, 0, 1)
        assert(math.abs(t.localEulerAngles.z - 90) < 1e-3, tostring(t.localEulerAngles))
        """,
        """
        local t = C("image", "RectTransform")
        t.eulerAngles = Vector3.New(0, 0, 45)
        t.eulerAngles = Vector3.New(0, 0/0, 45)
        assert(math.abs(t.eulerAngles.z - 45) < 1e-3, tostring(t.eulerAngles))
        """,
        """
        local t = C("image", "RectTransform")
        t.localEulerAngles = Vector3.New(0, 0, 30)
        t.localEulerAngles = Vector3.New(0/0, 0, 0)
        assert(math.abs(t.localEulerAngles.z - 30) < 1e-3, tostring(t.localEulerAngles))
        """,
        """
        local x = 5
        local h = TweenManager.Value(0, 0/0, 0.5, function(v) x = v end)
        assert(not h.IsActive)
        TweenManager.Step(1, 1)
        assert(x == 5, x)
        """,
        """
        local x = 5
        local h = TweenManager.Value(0/0, 1, 0.5, function(v) x = v end)
        assert(not h.IsActive)
        TweenManager.Step(1, 1)
        assert(x == 5, x)
        """,
        """
        local p = Vector3.New(1, 2, 3)
        local h = TweenManager.To(function() return p end, function(v) p = v end, Vector3.New(0, 0/0, 0), 1)
        assert(not h.IsActive)
        TweenManager.Step(2, 2)
        assert(p == Vector3.New(1, 2, 3), tostring(p))
        """,
    };

    /// <summary>
    /// In Lua 0/0 gives NaN. Rows compare with a default or a value set just before, so storing any
    /// of the refused value's parts that they check would fail them: a scale of (1, NaN, 1) must
    /// leave (1, 1, 1). A tween with NaN in its start or end must come back inactive, and stepping
    /// 1 s, past its 0.5 s duration, leaves x at 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(NaNSetters))]
    public void A_NaN_handed_to_a_setter_is_refused_with_one_warning_and_the_old_value_stands(string snippet)
    {
        // Capture starts before the snippet, since the warning is written while the setter runs.
        using var capture = Engine.EngineConsole.StartCapture();
        Run(Find + "\n" + snippet);
        // Filters on type and text, so unrelated output does not count. Exactly one match is
        // required even when several parts are NaN, as in the colour row with two or the scale row
        // with three: one warning for each refused value, not for each part.
        var refused = capture.Lines.Where(l => l.Type == Engine.LogType.Warning && l.Text.Contains("is not a finite number", StringComparison.Ordinal)).ToList();
        Assert.Single(refused);
    }

    /// <summary>
    /// Covers two ways to go: the Image alone is destroyed and its object stays in the tree, while
    /// the button is destroyed together with its object. The script took img and btn beforehand as
    /// globals, so it still holds both handles afterwards.
    /// </summary>
    [Fact]
    public void A_destroyed_component_reads_as_nil_and_its_members_say_it_is_gone()
    {
        Run(Find + """

            img = C("image", "Image")
            btn = C("button", "Button")
            btn.onClick:AddListener(function() clicked = true end)
            """);
        var imageObject = _root.transform.Find("image")!.gameObject;
        // The immediate form is needed because no frame is stepped before the next chunk looks at
        // the result.
        SceneObject.DestroyImmediate(imageObject.GetComponent<Image>()!);
        SceneObject.DestroyImmediate(_root.transform.Find("button")!.gameObject);
        // The image's object can still be found, so again is nil because the component is missing,
        // not because the lookup failed. Each access to a dead handle has its own pcall, so that
        // one error does not keep the later ones from being tried.
        Run("""
            gone = IsNull(img)
            again = root.transform:Find("image").gameObject:GetComponent("Image")
            ok, err = pcall(function() return img.color end)
            setOk, setErr = pcall(function() img.fillAmount = 1 end)
            clickOk, clickErr = pcall(function() btn:OnPointerClick(PointerEventData.New(EventSystem.current)) end)
            """);
        Assert.True(_fx.Global<bool>("gone"));
        Assert.Null(_fx.Global<object>("again"));
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Contains("the object has been destroyed", _fx.Global<string>("err"));
        // Writing is checked apart from reading: a setter on a destroyed component must fail with
        // the same message as a getter.
        Assert.False(_fx.Global<bool>("setOk"));
        Assert.Contains("the object has been destroyed", _fx.Global<string>("setErr"));
        Assert.False(_fx.Global<bool>("clickOk"));
        // Only the listener sets clicked, so null shows that the failed call never reached it,
        // although it was registered before the button was destroyed.
        Assert.Null(_fx.Global<object>("clicked"));
    }
}
