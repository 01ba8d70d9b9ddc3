/*
 * Checks three queries of Utils: the width of a text's first character, the preferred size of a
 * rectangle, and whether the pointer is over an object of a given name. Each test builds scene
 * objects and calls its query both from Lua, through Run, and directly from C#, so the script
 * binding is covered along with the method. Script results come back as globals read through the
 * fixture. Expected text sizes rest on the system CJK font, which therefore has to be installed.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The utility library's text-measuring and pointer queries, as C# and as the scripts call them.</summary>
[Collection("statics")]
public sealed class UiQueryTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    public UiQueryTests()
    {
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
    }

    public void Dispose() => _fx.Dispose();

    void Run(string chunk) => _fx.Manager.lua!.DoString(chunk);

    /// <summary>
    /// Throws where the font is missing, so the test fails with that message and not with a null
    /// reference.
    /// </summary>
    static FontFace SystemFace => FontAsset.SystemDefault?.Face ?? throw new InvalidOperationException("the system CJK font is not installed");

    static int Advance(char c, int size) => SystemFace.GetAdvancePixels(SystemFace.GetGlyphIndex(c), size);

    [Fact]
    public void Character_widths_are_the_first_characters_advance_at_the_texts_size()
    {
        var go = new SceneObject("label");
        go.AddComponent<Text>().fontSize = 30;
        _fx.Manager.lua!.SetGlobal("go", go);
        // A full-width ideograph advances by the whole font size, 30, and "i" by less. A nil
        // string is measured as a full stop, and pcall turns the error raised for a string without
        // characters into false plus its message.
        Run("""
            local t = go:GetComponent("Text")
            wide = Utils.GetCharacterWidth(t, "中文")
            narrow = Utils.GetCharacterWidth(t, "i中")
            dot = Utils.GetCharacterWidth(t, nil)
            ok, err = pcall(Utils.GetCharacterWidth, t, "")
            """);
        Assert.Equal(30, _fx.Global<int>("wide"));
        Assert.Equal(Advance('i', 30), _fx.Global<int>("narrow"));
        Assert.InRange(Advance('i', 30), 1, 29);
        Assert.Equal(Advance('.', 30), _fx.Global<int>("dot"));
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Contains("empty", _fx.Global<string>("err"));

        // The whole string was taken in at the text's size in normal style, not only its first character.
        Assert.True(FontAsset.SystemDefault!.GetCharacterInfo('文', out var info, 30, FontStyle.Normal));
        Assert.Equal(30, info.advance);

        // A font of the text's own, and the error as C# callers see it.
        var text = go.GetComponent<Text>()!;
        // The text is now bold, yet the character is found in its font at size 50 in normal style:
        // the measuring goes by the text's font and size and leaves its style out.
        text.font = new FontAsset("own", FontAsset.SystemDefault.GetBytes());
        text.fontSize = 50;
        text.fontStyle = FontStyle.Bold;
        Assert.Equal(50, Utils.GetCharacterWidth(text, "中"));
        Assert.True(text.font.GetCharacterInfo('中', out _, 50, FontStyle.Normal));
        Assert.Throws<ArgumentException>(() => Utils.GetCharacterWidth(text, ""));
        // U+0378 is an unassigned code point. It measures 0 and raises no error, and so does a
        // missing text component.
        Assert.Equal(0, Utils.GetCharacterWidth(text, "\u0378"));
        Assert.Equal(0, Utils.GetCharacterWidth(null, "x"));
    }

    [Fact]
    public void Preferred_sizes_come_from_the_layout_elements_of_the_rectangle()
    {
        var label = new SceneObject("label").AddComponent<Text>();
        label.text = "中文\n中";
        label.fontSize = 20;
        var empty = new SceneObject("empty").AddComponent<RectTransform>();
        _fx.Manager.lua!.SetGlobal("label", label);
        _fx.Manager.lua.SetGlobal("empty", empty);
        // The second argument picks the axis, 0 for width and 1 for height; 3 raises an error. The
        // width is that of the longer line, two characters of 20 pixels, and the height is two
        // lines. The rectangle named empty has no layout element and gives 0.
        Run("""
            w = Utils.GetPreferredSize(label.rectTransform, 0)
            h = Utils.GetPreferredSize(label.rectTransform, 1)
            none = Utils.GetPreferredSize(empty, 0)
            ok = pcall(Utils.GetPreferredSize, label.rectTransform, 3)
            """);
        Assert.Equal(40.0, _fx.Global<double>("w"));
        Assert.Equal(2 * FontAsset.SystemDefault!.LineHeight(20), _fx.Global<double>("h"), 3);
        Assert.Equal(0.0, _fx.Global<double>("none"));
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Equal(40f, Utils.GetPreferredSize(label.rectTransform, 0));
        Assert.Equal(0f, Utils.GetPreferredSize(null, 1));
    }

    [Fact]
    public void The_pointer_is_over_an_object_when_a_raycast_of_the_mouse_or_a_phones_first_touch_hits_it()
    {
        // No event system exists yet; the answer is then a plain false, not an error.
        Assert.False(Utils.IsPointerOverUIObject("Btn"));
        new SceneObject("events").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        // Screen 1080x1920: the button covers x 440..640 around y 960, its label x 490..590, "Far" sits at the bottom.
        var button = Box("Btn", canvasObject.transform, new Vector2(0, 0), new Vector2(200, 100));
        Box("Label", button.transform, Vector2.Zero, new Vector2(100, 50));
        Box("Far", canvasObject.transform, new Vector2(0, -800), new Vector2(200, 100));
        // It has the place and size of the button but is no raycast target, so its row expects
        // false with the pointer at its very centre.
        Box("Ghost", canvasObject.transform, Vector2.Zero, new Vector2(200, 100)).raycastTarget = false;
        // x 460 is on the button but left of the label, which starts at 490, while 540 is on both.
        // There "Label" and "Btn" both count, so the query does not stop at the topmost object.
        var onButton = new Vector2(460, 960);
        var onLabel = new Vector2(540, 960);
        var onFar = new Vector2(540, 160);

        var cases = new (RuntimePlatform Platform, Vector2 Mouse, Vector2? Touch, string Name, bool Over)[]
        {
            (RuntimePlatform.LinuxPlayer, onButton, null, "Btn", true),
            (RuntimePlatform.LinuxPlayer, onButton, null, "Label", false),
            (RuntimePlatform.LinuxPlayer, onLabel, null, "Label", true),
            (RuntimePlatform.LinuxPlayer, onLabel, null, "Btn", true),
            (RuntimePlatform.LinuxPlayer, onLabel, null, "Ghost", false),
            (RuntimePlatform.LinuxPlayer, onLabel, null, "btn", false),
            (RuntimePlatform.LinuxPlayer, onLabel, null, "canvas", false),
            (RuntimePlatform.LinuxPlayer, new Vector2(10, 10), null, "Btn", false),
            // On the desktop a touch does not move the pointer.
            (RuntimePlatform.WindowsPlayer, onFar, onButton, "Btn", false),
            // On a phone the first touch is the pointer; with no touch it is the mouse.
            (RuntimePlatform.Android, onFar, onButton, "Btn", true),
            (RuntimePlatform.Android, onFar, onButton, "Far", false),
            (RuntimePlatform.IPhonePlayer, onButton, onFar, "Far", true),
            (RuntimePlatform.IPhonePlayer, onFar, null, "Far", true),
        };
        foreach (var (platform, mouse, touch, name, over) in cases)
        {
            Device.platform = platform;
            Input.SetMousePosition(mouse);
            // Whenever there is a touch, a second one lies on "Far". The Android row that expects
            // false for "Far" thus shows that neither the second touch nor the mouse, also on
            // "Far", is taken for the pointer.
            Input.SetTouches(touch is { } t ? [new Touch(0, t, TouchPhase.Stationary), new Touch(1, onFar, TouchPhase.Began)] : []);
            Assert.True(over == Utils.IsPointerOverUIObject(name), $"{platform}, mouse {mouse}, touch {touch}: over \"{name}\" should be {over}");
        }

        // The last row left a phone with the mouse on "Far"; the script calls need the desktop
        // pointer on the label.
        Device.platform = RuntimePlatform.LinuxPlayer;
        Input.SetTouches();
        Input.SetMousePosition(onLabel);
        Run("""
            overLabel = Utils.IsPointerOverUIObject("Label")
            overFar = Utils.IsPointerOverUIObject("Far")
            overNil = Utils.IsPointerOverUIObject(nil)
            """);
        Assert.True(_fx.Global<bool>("overLabel"));
        Assert.False(_fx.Global<bool>("overFar"));
        Assert.False(_fx.Global<bool>("overNil"));
    }

    static Text Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var graphic = go.AddComponent<Text>();
        graphic.rectTransform.sizeDelta = size;
        // The position is relative to the parent: y -800 below the canvas centre at 960 is 160 on
        // the screen, and zero puts "Label" in the middle of "Btn".
        graphic.rectTransform.localPosition = new Vector3(centre, 0);
        return graphic;
    }
}
