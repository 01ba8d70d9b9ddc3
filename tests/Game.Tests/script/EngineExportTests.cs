using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The engine's UI, tween, sound and video classes as scripts reach them, on real components.</summary>
[Collection("statics")]
public sealed class EngineExportTests : IDisposable
{
    readonly ScriptHostFixture fx = new();
    readonly SceneObject root = new("root");

    public EngineExportTests()
    {
        fx.PackageLua("logic/Main.lua", "");
        fx.Manager.Init();
        root.AddComponent<Canvas>();
        new SceneObject("events").AddComponent<EventSystem>();
        Child<Image>("image");
        Child<Text>("label");
        Child<RawImage>("raw");
        Child<Button>("button");
        Child<Toggle>("toggle");
        Child<Slider>("slider");
        Child<Scrollbar>("scrollbar");
        Child<InputField>("input");
        Child<HorizontalLayoutGroup>("row");
        Child<GridLayoutGroup>("grid");
        Child<Engine.Render.SortingGroup>("sorted");
        Child<Engine.Audio.AudioSource>("sound");
        Child<Engine.Video.VideoPlayer>("video");
        fx.Manager.lua!.SetGlobal("root", root);
    }

    void Child<T>(string name) where T : Component
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(root.transform, false);
        go.AddComponent<T>();
    }

    public void Dispose()
    {
        TweenManager.KillAll();
        fx.Dispose();
    }

    void Run(string chunk) => fx.Manager.lua!.DoString(chunk);

    const string Find = """
        local function C(name, kind) return root.transform:Find(name).gameObject:GetComponent(kind) end
        """;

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
        local looped = TweenManager.Value(0, 1, 1, function(v) end):WithLoops(-1, LoopType.Yoyo)
        assert(looped.IsPlaying)
        assert(TweenManager.KillAll() >= 1 and not looped.IsActive)
        assert(not TweenHandle.None.IsActive)
        """,
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void Scripts_reach_the_engines_components(string snippet) => Run(Find + "\n" + snippet);
}
