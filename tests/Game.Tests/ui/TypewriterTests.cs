/*
 * Two typewriters are tested here: UITypeWriter hides and reveals characters in the built mesh,
 * while UITypeWriterN assigns longer and longer strings to the text. Writer builds either one on a
 * canvas and publishes it to Lua as tw, and the script then sets its properties and starts it. The
 * tests step frame by frame, reading the mesh through Shown or the text directly, and collect
 * finish events through Finishes. Meshes are built during rendering, so the constructor has to
 * hook a renderer into the loop before any text is made.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The two typewriters on a panel's text, set up and started from the scripts, stepped on the clock a
/// thirty-second of a second a frame: what shows after each frame, what the scripts hear and when.
/// </summary>
[Collection("statics")]
public sealed class TypewriterTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so sums of frames carry no rounding error
    /// and the expected frame numbers are sharp.
    /// </summary>
    const float Frame = 1f / 32f;
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    readonly Canvas _screen;

    public TypewriterTests()
    {
        Debugger.useLog = true;
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        // Drops the calls recorded while the panel opened, so that later reads hold what the
        // typewriters caused.
        _fx.TakeCalls();
        _fx.Lua.lua!.SetGlobal("shop", (UIMod)_shop);
        _fx.Lua.DoString("told = {}");
        // The texts are drawn on a canvas of their own on the screen, as the headless host draws,
        // whose drawing the fixture's fresh engine dropped; the panel's module hears them.
        Engine.Loop.EngineLoop.AddHook(Engine.Loop.LoopPhase.Render, new Engine.Render.FrameRenderer(new Engine.Render.NullBackend()).RenderFrame);
        _screen = new SceneObject("Screen").AddComponent<Canvas>();
        _screen.PlaceOnScreen();
    }

    public void Dispose() => _fx.Dispose();

    (UIText Text, T Writer) Writer<T>(string content) where T : Behaviour
    {
        // The object stays inactive until size, font, content and writer are all in place. The
        // frame stepped afterwards lets the mesh be built before the script calls Play. Each call
        // replaces the global tw, so script code always addresses the latest writer.
        var go = new SceneObject("Story");
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 200);
        var text = go.AddComponent<UIText>();
        text.fontIndex = "";
        text.fontSize = 20;
        text.text = content;
        var writer = go.AddComponent<T>();
        go.transform.SetParent(_screen.transform, false);
        go.SetActive(true);
        _fx.Step(1, Frame);
        _fx.Lua.lua!.SetGlobal("tw", writer);
        return (text, writer);
    }

    /// <summary>Characters drawn with ink and some alpha.</summary>
    static int Shown(Graphic g)
    {
        // Every character takes four vertices. Vertices 0 and 2 are opposite corners, so equal
        // positions mean a quad with no area, as for a space, and it is not counted. Alpha is read
        // from the first vertex of the quad.
        var v = g.builtVertices;
        int n = 0;
        for (int q = 0; q + 3 < v.Length; q += 4)
            if (v[q].position != v[q + 2].position && v[q].color.a > 0) n++;
        return n;
    }

    /// <summary>
    /// Taking the calls empties the fixture's record, so each result holds the finishes since the
    /// last call, and calls of other kinds are discarded with it. The common prefix is cut, leaving
    /// event, control and arguments.
    /// </summary>
    List<string> Finishes() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent 101", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    /// <summary>
    /// Unlike Finishes, this leaves the Lua table as it is, so the counts add up over a whole test.
    /// </summary>
    List<int> Told()
    {
        using var t = _fx.Lua.lua!.GetGlobal<Lua.LuaTable>("told");
        return [.. t!.ToList<double>().Select(d => (int)d)];
    }

    // Each case: the text, characters per second, delay (as script expressions), the frame that
    // finishes, the counts the callback is told, and (frame, characters shown after it) checks.
    public static TheoryData<string, string, string, int, int[], int[]> Reveals => new()
    {
        { "一二三四五六七八九十", "20", "0.5", 32, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [17, 0, 18, 1, 25, 5, 31, 9, 32, 10] },
        // Spaces, a line break and tags draw nothing and take no time.
        { "一二 三\n四<b>五</b>六七八九十", "20", "0.5", 32, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [18, 1, 25, 5, 32, 10] },
        // A surrogate pair is one character.
        { "a\U00020B9Fb", "32", "0", 3, [1, 2, 3], [1, 1, 2, 2, 3, 3] },
        { "一二三", "0", "0", 1, [], [1, 3] },
        { "一二三", "-3", "0", 1, [], [1, 3] },
        { "一二三", "32", "0/0", 3, [1, 2, 3], [1, 1, 3, 3] },
        { "一二三", "32", "-1", 3, [1, 2, 3], [1, 1, 3, 3] },
        { "一二三", "2147483647", "0", 1, [1 << 26], [1, 3] },
        { "", "20", "0", 1, [], [] },
    };

    /// <summary>
    /// At 20 characters a second with a delay of 0.5 s, the first 16 frames show nothing. Frame 18
    /// has run 2/32 s, or 1.25 characters, and shows 1; frame 25 has 5.625 and shows 5; frame 32
    /// reaches 10 and finishes. A speed of zero or less shows everything on the first frame without
    /// calling onText, and a NaN or negative delay counts as none. The huge speed tells 2^31 / 32 =
    /// 2^26, so the count passed on is not limited to the text's length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reveals))]
    public void The_mesh_typewriter_reveals_drawn_characters_at_its_speed_and_tells_each_step_and_the_end(string content, string speed, string delay, int finishFrame, int[] told, int[] shownAfter)
    {
        var (text, _) = Writer<UITypeWriter>(content);
        // Speed and delay are pasted in as Lua expressions, so 0/0 produces its NaN inside the
        // script.
        _fx.Lua.DoString($"tw.uiMod = shop; tw.controlID = 7; tw.charsPerSecond = {speed}; tw.delay = {delay}; tw.onText = function(n) told[#told + 1] = n end; tw:Play()");
        var finishedAt = new List<int>();
        var shown = new Dictionary<int, int>();
        for (int frame = 1; frame <= 40; frame++)
        {
            _fx.Step(1, Frame);
            shown[frame] = Shown(text);
            if (Finishes() is { Count: > 0 } f)
            {
                Assert.All(f, e => Assert.StartsWith("101 7 nil Shop", e, StringComparison.Ordinal));
                // Adds the frame once for every event, so two finishes in one frame would show up
                // as two entries and fail the comparison below.
                finishedAt.AddRange(f.Select(_ => frame));
            }
        }
        Assert.Equal([finishFrame], finishedAt);
        Assert.Equal(told, Told());
        // The array holds pairs: a frame, then the number of characters visible after it.
        for (int i = 0; i < shownAfter.Length; i += 2) Assert.True(shownAfter[i + 1] == shown[shownAfter[i]], $"frame {shownAfter[i]}: {shown[shownAfter[i]]} shown");
        Assert.DoesNotContain(_fx.Res.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
        bool badSetting = speed is "0" or "-3" || delay is "0/0" or "-1";
        // Compares both ways: a bad setting must be warned about, and a good one must not be.
        Assert.Equal(badSetting, _fx.Res.Console.Lines.Any(l => l.Type == LogType.Warning && l.Text.Contains("<UITypeWriter> Story", StringComparison.Ordinal)));
    }

    /// <summary>
    /// At 8 characters a second each takes 4 frames: 3 frames show none and 11 frames show 2.
    /// Finish reveals the rest, and calling it twice still sends one event. The callback has heard
    /// 1 and 2 and is not told about the skipped characters.
    /// </summary>
    [Fact]
    public void The_mesh_typewriter_finishes_once_when_asked_and_plays_again_from_nothing()
    {
        var (text, _) = Writer<UITypeWriter>("一二三四五六七八九十");
        text.color = new Color(1, 1, 1, 0.5f);
        _fx.Lua.DoString("tw.uiMod = shop; tw.controlID = 3; tw.charsPerSecond = 8; tw.onText = function(n) told[#told + 1] = n end; tw:Play()");
        _fx.Step(3, Frame);
        Assert.Equal(0, Shown(text));
        _fx.Step(8, Frame);
        // Vertex 4 is the first corner of the second character, and half alpha is 128 as a byte.
        Assert.Equal(2, Shown(text));
        // A revealed character keeps the text's own alpha.
        Assert.Equal(128, text.builtVertices[4].color.a);
        _fx.Lua.DoString("assert(tw.ModifyMesh ~= nil and tw.uiMod == shop and tw.controlID == 3 and tw.playOnStart == false and tw.delay == 0); tw:Finish(); tw:Finish()");
        _fx.Step(1, Frame);
        Assert.Equal(10, Shown(text));
        Assert.Single(Finishes());
        _fx.Step(40, Frame);
        Assert.Empty(Finishes());
        Assert.Equal([1, 2], Told());

        // Playing again hides everything first. After 41 frames 10.25 characters are due, so all
        // ten are visible and one new finish is sent.
        _fx.Lua.DoString("tw:Play()");
        _fx.Step(1, Frame);
        Assert.Equal(0, Shown(text));
        _fx.Step(40, Frame);
        Assert.Equal(10, Shown(text));
        Assert.Single(Finishes());
    }

    /// <summary>
    /// The callback fails on its first call, with count 1, and is not called again, yet the reveal
    /// goes on to all four characters and finishes. The closing check for a single error line also
    /// covers the second Play, where the dropped callback stays silent.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_once_and_dropped_and_a_destroyed_text_ends_the_reveal()
    {
        var (text, _) = Writer<UITypeWriter>("一二三四");
        _fx.Lua.DoString("tw.uiMod = shop; tw.charsPerSecond = 32; tw.onText = function(n) error('boom ' .. n) end; tw:Play()");
        _fx.Step(10, Frame);
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("[Exception]", StringComparison.Ordinal) && l.Text.Contains("boom 1", StringComparison.Ordinal));
        Assert.Single(Finishes());
        Assert.Equal(4, Shown(text));

        _fx.Lua.DoString("tw.charsPerSecond = 1; tw:Play()");
        _fx.Step(40, Frame);
        Assert.Equal(1, Shown(text));
        // One character is visible when the text goes. The reveal must then end with one finish
        // and one warning instead of waiting for its remaining time.
        EngineObject.DestroyImmediate(text);
        _fx.Step(3, Frame);
        Assert.Single(Finishes());
        Assert.Single(_fx.Res.Console.Lines, l => l.Type == LogType.Warning && l.Text.Contains("<UITypeWriter> Story", StringComparison.Ordinal));
        Assert.Single(_fx.Res.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The malformed format leaves the raw string "gold {0 of" in the text. It has ten characters,
    /// two of them spaces, so eight are drawn and revealed.
    /// </summary>
    [Fact]
    public void The_mesh_typewriter_reveals_a_text_that_did_not_format_and_ends_on_a_text_without_area()
    {
        var (text, _) = Writer<UITypeWriter>("");
        _fx.Lua.DoString("tw.uiMod = shop; tw.charsPerSecond = 32; tw.onText = function(n) told[#told + 1] = n end");
        _fx.Lua.lua!.SetGlobal("label", text);
        _fx.Lua.DoString("label:SetText('gold {0 of', 5); tw:Play()");
        _fx.Step(12, Frame);
        Assert.Equal("gold {0 of", text.text);
        Assert.Equal(8, Shown(text));
        Assert.Single(Finishes());
        Assert.Single(_fx.Res.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("<UIText>", StringComparison.Ordinal));

        var (empty, _) = Writer<UITypeWriter>("一二三");
        // With no area there is nothing to draw, but the delay still holds: 0.25 s is 8 frames, so
        // there is no finish after 7 and one after the next.
        empty.rectTransform.sizeDelta = Vector2.Zero;
        _fx.Lua.DoString("tw.uiMod = shop; tw.charsPerSecond = 32; tw.delay = 0.25; tw:Play()");
        _fx.Step(7, Frame);
        Assert.Empty(Finishes());
        _fx.Step(1, Frame);
        Assert.Single(Finishes());
    }

    /// <summary>
    /// GradientColor leaves six vertices a character in place of four, so characters can't be
    /// picked out as quads. The writer must then show the text at full alpha, warn and finish
    /// within two frames, although three characters at one a second would take 3 s.
    /// </summary>
    [Fact]
    public void The_mesh_typewriter_behind_an_effect_that_leaves_no_quads_shows_the_text_and_ends()
    {
        var go = new SceneObject("Story");
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 200);
        var text = go.AddComponent<UIText>();
        text.fontIndex = "";
        text.text = "一二三";
        go.AddComponent<GradientColor>();
        var writer = go.AddComponent<UITypeWriter>();
        go.transform.SetParent(_screen.transform, false);
        go.SetActive(true);
        _fx.Step(1, Frame);
        _fx.Lua.lua!.SetGlobal("tw", writer);
        _fx.Lua.DoString("tw.uiMod = shop; tw.charsPerSecond = 1; tw:Play()");
        _fx.Step(2, Frame);
        Assert.Single(Finishes());
        Assert.Equal(3 * 6, text.builtVertices.Length);
        Assert.All(text.builtVertices.ToArray(), v => Assert.Equal(255, v.color.a));
        Assert.Single(_fx.Res.Console.Lines, l => l.Type == LogType.Warning && l.Text.Contains("<UITypeWriter> Story", StringComparison.Ordinal));
    }

    // Each case: the content, seconds per character and delay (script expressions), the frame that
    // finishes, and the texts shown one after another.
    public static TheoryData<string, string, string, int, string[]> Prefixes => new()
    {
        { "一二三四五六七八九十", "0.1", "0", 32, ["", "一", "一二", "一二三", "一二三四", "一二三四五", "一二三四五六", "一二三四五六七", "一二三四五六七八", "一二三四五六七八九", "一二三四五六七八九十"] },
        { "一二三", "0.1", "0.25", 8 + 10, ["", "一", "一二", "一二三"] },
        // A cut never ends inside a tag or a surrogate pair.
        { "<color=#ff0000>红字</color>好", "1/32", "0", 26, ["", "<color=#ff0000>", "<color=#ff0000>红", "<color=#ff0000>红字", "<color=#ff0000>红字</color>", "<color=#ff0000>红字</color>好"] },
        { "a\U00020B9Fb", "1/32", "0", 4, ["", "a", "a\U00020B9F", "a\U00020B9Fb"] },
        { "a <b", "1/32", "0", 4, ["", "a", "a ", "a <", "a <b"] },
        { "一二三", "0", "0", 1, ["", "一二三"] },
        { "一二三", "-1", "0", 1, ["", "一二三"] },
        { "一二三", "0/0", "0", 1, ["", "一二三"] },
        { "一二三", "1/32", "1/0", 3, ["", "一", "一二", "一二三"] },
    };

    /// <summary>
    /// For this writer charsPerSecond holds seconds per character: ten characters at 0.1 take 1 s,
    /// or 32 frames. Tags take time too: 15 + 2 + 8 + 1 characters make 26 frames, but a tag
    /// appears when it is complete. A lone "&lt;" is ordinary text. A zero, negative or NaN time
    /// shows all on the first frame, and an infinite delay counts as none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prefixes))]
    public void The_string_typewriter_shows_longer_beginnings_and_tells_the_end(string content, string secondsPer, string delay, int finishFrame, string[] texts)
    {
        var (text, _) = Writer<UITypeWriterN>("old");
        _fx.Lua.lua!.SetGlobal("content", content);
        _fx.Lua.DoString($"tw.uiMod = shop; tw.controlID = 9; tw.charsPerSecond = {secondsPer}; tw.delay = {delay}; tw.text = content");
        // Read before any frame is stepped: assigning tw.text must clear the previous "old" at
        // once, so the list starts with an empty string.
        var seen = new List<string> { text.text };
        var finishedAt = new List<int>();
        for (int frame = 1; frame <= 40; frame++)
        {
            _fx.Step(1, Frame);
            // Records changes alone, so the list gives the order of the texts and finishFrame
            // covers the timing.
            if (text.text != seen[^1]) seen.Add(text.text);
            if (Finishes() is { Count: > 0 } f)
            {
                Assert.All(f, e => Assert.StartsWith("101 9 nil Shop", e, StringComparison.Ordinal));
                finishedAt.AddRange(f.Select(_ => frame));
            }
        }
        Assert.Equal(texts, seen);
        Assert.Equal([finishFrame], finishedAt);
        // A string cut between the halves of a surrogate pair would show up as a message
        // containing "unpaired".
        Assert.DoesNotContain(_fx.Res.Console.Lines, l => l.Type is LogType.Error or LogType.Exception || l.Text.Contains("unpaired", StringComparison.Ordinal));
    }

    /// <summary>
    /// One character appears per frame. New content given in the middle of a run clears the text
    /// and starts over. Finish sends an event on each call, so two calls give two, unlike the mesh
    /// typewriter, which sends one.
    /// </summary>
    [Fact]
    public void The_string_typewriter_restarts_on_new_content_tells_every_finish_and_survives_its_text()
    {
        var (text, _) = Writer<UITypeWriterN>("");
        _fx.Lua.DoString("tw.uiMod = shop; tw.controlID = 4; tw.charsPerSecond = 1/32; tw.text = 'abcdef'");
        _fx.Step(3, Frame);
        Assert.Equal("abc", text.text);
        _fx.Lua.DoString("tw.text = 'xyz'");
        Assert.Equal("", text.text);
        _fx.Step(1, Frame);
        Assert.Equal("x", text.text);
        _fx.Lua.DoString("tw:Finish(); tw:Finish()");
        Assert.Equal("xyz", text.text);
        Assert.Equal(2, Finishes().Count);
        _fx.Step(10, Frame);
        Assert.Empty(Finishes());

        // Empty content clears the text and starts nothing.
        _fx.Lua.DoString("tw.text = 'long text'");
        _fx.Step(2, Frame);
        // The run in progress must be dropped as well: twenty more frames bring neither text nor a
        // finish.
        _fx.Lua.DoString("tw.text = ''");
        _fx.Step(20, Frame);
        Assert.Equal("", text.text);
        Assert.Empty(Finishes());

        _fx.Lua.DoString("tw.text = 'abcdef'");
        _fx.Step(2, Frame);
        // Losing the text ends the run with one finish. The later Play and Finish together send
        // one more, raise no error and add no second warning.
        EngineObject.DestroyImmediate(text);
        _fx.Step(2, Frame);
        Assert.Single(Finishes());
        _fx.Lua.DoString("tw:Play(); tw:Finish()");
        Assert.Single(Finishes());
        Assert.Single(_fx.Res.Console.Lines, l => l.Type == LogType.Warning && l.Text.Contains("<UITypeWriterN> Story", StringComparison.Ordinal));
        Assert.DoesNotContain(_fx.Res.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
