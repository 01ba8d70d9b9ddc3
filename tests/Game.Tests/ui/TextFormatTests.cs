/*
 * Compares TextFormat with string.Format under the invariant culture, which is the reference for
 * results and failures alike. The constructor starts a script host whose Lua package answers
 * Data.TextData from a table named words, so a test can add texts by id while it runs. The same
 * behaviour is then checked through UIText.SetText, UIText.SetTextById and Localization.Get,
 * called from C# or from Lua. Localization holds static state, so it is reset before and after
 * each case.
 */
using System.Globalization;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// Texts filled with arguments: the composite-format meaning for texts that fit, the same failure for a
/// bad format, and a length bound that holds while the text is made, in widgets and localised texts alike.
/// </summary>
[Collection("statics")]
public sealed class TextFormatTests : IDisposable
{
    /// <summary>
    /// The most UTF-16 units a filled text may hold. TextFormat.Format is given it as an argument;
    /// the widget and localisation calls must keep to it without being told.
    /// </summary>
    const int Shown = 16250;

    readonly ScriptHostFixture _fx = new();

    public TextFormatTests()
    {
        Localization.ResetForTests();
        _fx.PackageLua("logic/Main.lua", """
            words = {}
            Data = { TextData = function(id) return words[id] end }
            """);
        // The package has to exist before DoFile runs it, and Localization starts last, when
        // Data.TextData is already defined in Lua.
        _fx.Manager.Init();
        _fx.Manager.DoFile("logic/Main");
        Localization.Init();
    }

    public void Dispose()
    {
        Localization.ResetForTests();
        _fx.Dispose();
    }

    /// <summary>
    /// Eight values, so 7 is the last good index and {8} fails. The null prints as nothing but is
    /// still padded: {3,4} gives four spaces.
    /// </summary>
    static readonly object?[] _args = [42, "x", 3.14159, null, -7L, true, 'c', 1e21];

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("{0}")]
    [InlineData("{1} before {0}")]
    [InlineData("[{0,6}] [{1,-4}] [{2,10:F2}] [{4,-6:D3}]")]
    [InlineData("{0:X8} {0:x} {2:E3} {2:0.###} {7} {7:R}")]
    [InlineData("{{literal}} {{{0}}} }}{{")]
    [InlineData("{0 , 5 } {0, -5 :D2}|")]
    [InlineData("{3}|{3,4}|{5}|{6}|{5,-8}|")]
    [InlineData("{0:#,##0.00;(#);zero} {4:#,##0.00;(#);zero}")]
    [InlineData("{0,0000006}")]
    [InlineData("a{0:}b")]
    [InlineData("中文 {1} 😀 {0}")]
    public void A_format_that_fits_means_what_composite_formatting_means(string format)
    {
        // For example, {2,10:F2} gives 3.14 after six spaces, and {4,-6:D3} gives -007 before two.
        string expected = string.Format(CultureInfo.InvariantCulture, format, _args);
        Assert.Equal(expected, TextFormat.Format(format, _args, Shown, out bool cut));
        Assert.False(cut);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("}")]
    [InlineData("a } b")]
    [InlineData("{a}")]
    [InlineData("{0")]
    [InlineData("{0,}")]
    [InlineData("{0,-}")]
    [InlineData("{0:{}")]
    [InlineData("{ 0}")]
    [InlineData("{-1}")]
    [InlineData("{8}")]
    [InlineData("{1000000}")]
    public void A_bad_format_fails_as_composite_formatting_fails(string format)
    {
        // The reference runs too, so a format that string.Format accepts cannot stay in this list
        // unnoticed.
        Assert.Throws<FormatException>(() => string.Format(CultureInfo.InvariantCulture, format, _args));
        Assert.Throws<FormatException>(() => TextFormat.Format(format, _args, Shown, out _));
    }

    // The format, its arguments, and the fewest units the cut text keeps (a value longer than the
    // whole bound on its own ends the text before it).
    public static TheoryData<string, object[], int> Hostile => new()
    {
        { string.Concat(Enumerable.Repeat("{0,999999}", 20)), [1], Shown },
        { string.Concat(Enumerable.Repeat("{0,-999999}", 20)), [1], Shown },
        { string.Concat(Enumerable.Repeat("{0}", 20000)), [new string('w', 1000)], Shown },
        { "ab" + string.Concat(Enumerable.Repeat("{0:D999999}", 30)), [5], 2 },
        { "head " + string.Concat(Enumerable.Repeat("{0,3}{1}", 20000)) + " tail", ["😀", "中" + new string('文', 500)], Shown - 1 },
    };

    // Each way a script fills a text: a widget's own text, a widget's text by id, and a text by id.
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_text_that_would_grow_past_what_is_drawn_is_cut_while_it_is_made(string format, object[] args, int kept)
    {
        // Built before measuring starts, because the whole text runs to millions of units: 20
        // fields of width 999999 make 19,999,980.
        string full = string.Format(CultureInfo.InvariantCulture, format, args);
        _fx.Manager.lua!.SetGlobal("hostile", format);
        _fx.Manager.DoString("words[5] = hostile");
        var text = new SceneObject("t").AddComponent<UIText>();

        foreach (var fill in new Func<string>[]
        {
            () => { text.SetText(format, args); return text.text; },
            () => { text.SetTextById(5, args); return text.text; },
            () => Localization.Get(5, args),
        })
        {
            // The allowance follows the format's length. For {0} repeated 20000 times it is 1 MiB
            // + 64 * 60000 bytes, under 5 MB, while the whole text would need 40 MB.
            long before = GC.GetAllocatedBytesForCurrentThread();
            string shown = fill();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // What the format itself holds may be read and copied; what its widths and repeats would build may not.
            Assert.True(allocated < (1L << 20) + 64L * format.Length, $"{allocated} bytes to fill a {format.Length}-unit format");
            Assert.True(shown.Length <= Shown, $"{shown.Length} units");
            // With values of 1000 units the bound holds sixteen of them and 250 units of the next,
            // so a value that is shorter than the bound is cut inside and not dropped.
            Assert.True(shown.Length >= kept, $"{shown.Length} units kept");
            Assert.StartsWith(shown, full, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_bad_format_keeps_its_answer_in_widgets_and_texts_by_id()
    {
        Debugger.useLog = true;
        _fx.Manager.DoString("words[6] = 'gold {0} of {1'");
        var text = new SceneObject("t").AddComponent<UIText>();
        // The second brace is never closed, so formatting fails; each of the three calls answers
        // with the raw format and does not throw.
        text.SetText("gold {0} of {1", 5);
        Assert.Equal("gold {0} of {1", text.text);
        text.SetTextById(6, 5);
        Assert.Equal("gold {0} of {1", text.text);
        Assert.Equal("gold {0} of {1", Localization.Get(6, 5));
    }
    /// <summary>A script's call on a widget's text, and what the widget then shows.</summary>
    [Theory]
    [InlineData("text:SetText('{0}', {'hi'})", "hi")]
    [InlineData("text:SetText('{0} and {1}', {'one', 2})", "one and 2")]
    [InlineData("text:SetText('{0} and {1}', 'one', 2)", "one and 2")]
    [InlineData("text:SetText('{0}', {})", "{0}")]
    [InlineData("text:SetText('plain', nil)", "plain")]
    [InlineData("text:SetTextById(7, {'hi', 3})", "gold hi of 3")]
    [InlineData("text:SetTextById(8, nil)", "no arguments")]
    [InlineData("text:SetTextById(8)", "no arguments")]
    [InlineData("text:SetTextById(99, nil)", "")]
    [InlineData("text.text = Localization.Get(7, {'a', 'b'})", "gold a of b")]
    public void A_table_in_place_of_the_format_arguments_gives_its_elements_and_nil_gives_none(string call, string shown)
    {
        Debugger.useLog = true;
        // The counter is static and may already be above zero, so the change is checked and not
        // the value.
        int errors = Debugger.ScriptErrorCount;
        _fx.Manager.DoString("words[7] = 'gold {0} of {1}'; words[8] = 'no arguments'");
        var text = new SceneObject("t").AddComponent<UIText>();
        _fx.Manager.lua!.SetGlobal("text", text);
        var complaints = new List<string>();
        void Note(string message, string stack, LogType type)
        {
            if (type != LogType.Log) complaints.Add(message);
        }
        EngineConsole.MessageReceived += Note;
        // The handler comes off even when the script throws; otherwise the static event would keep
        // it for later tests.
        try { _fx.Manager.DoString(call); }
        finally { EngineConsole.MessageReceived -= Note; }
        // An empty table counts as no arguments, so {0} is shown as it stands without a complaint,
        // and the unknown id 99 shows an empty text.
        Assert.Equal(shown, text.text);
        Assert.Empty(complaints);
        Assert.Equal(errors, Debugger.ScriptErrorCount);
    }

    [Fact]
    public void A_text_by_id_set_with_nil_from_a_script_keeps_no_arguments_for_the_language_change()
    {
        _fx.Manager.DoString("words[9] = 'no arguments'");
        var text = new SceneObject("t").AddComponent<UIText>();
        _fx.Manager.lua!.SetGlobal("text", text);
        // After the table, the stored list must hold its element, not the table itself or a nil
        // left from the call before. The later nil has to empty the list again.
        _fx.Manager.DoString("text:SetTextById(9, nil); text:SetTextById(9, {'x'})");
        Assert.Equal(["x"], text.m_ParaList);
        _fx.Manager.DoString("text:SetTextById(9, nil)");
        Assert.Empty(text.m_ParaList);
    }
}
