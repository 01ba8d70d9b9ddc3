/*
 * Runs the text lookup against a small script table that counts how often it is asked. The
 * constructor clears the static lookup state, loads the script that defines Data, and only then
 * calls Init; Dispose clears the state again before the script host goes. The tests compare both
 * the returned text and the count, so a cached answer can be told from a fresh one.
 */
namespace Game.Tests;

/// <summary>Texts by id through "Data.TextData": asked once, cached until Reload, filled with arguments.</summary>
[Collection("statics")]
public sealed class LocalizationTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    public LocalizationTests()
    {
        Localization.ResetForTests();
        // The counter goes up before the error for id 9 is raised, so a failing request is counted
        // too.
        _fx.PackageLua("logic/Main.lua", """
            asked = 0
            words = { [1] = '你好', [2] = 'gold {0} of {1}', [3] = nil, [4] = 'plain' }
            Data = { TextData = function(id) asked = asked + 1; if id == 9 then error('bad id') end return words[id] end }
            """);
        _fx.Manager.Init();
        _fx.Manager.DoFile("logic/Main");
        Localization.Init();
    }

    public void Dispose()
    {
        Localization.ResetForTests();
        _fx.Dispose();
    }

    int Asked => (int)_fx.Global<double>("asked");

    /// <summary>
    /// Ids 0 and -5 give an empty text without reaching the script. One argument for two
    /// placeholders gives back the unfilled text.
    /// </summary>
    [Theory]
    [InlineData(0, new object[0], "", 0)]
    [InlineData(-5, new object[0], "", 0)]
    [InlineData(1, new object[0], "你好", 1)]
    [InlineData(2, new object[] { 7, "x" }, "gold 7 of x", 1)]
    [InlineData(4, new object[] { 7 }, "plain", 1)]
    [InlineData(2, new object[] { 7 }, "gold {0} of {1}", 1)]
    public void Get_fills_placeholders_and_never_throws(int id, object[] args, string expected, int asked)
    {
        Debugger.useLog = true;
        Assert.Equal(expected, Localization.Get(id, args));
        Assert.Equal(asked, Asked);
    }

    [Fact]
    public void A_format_failure_is_logged_with_the_text_and_the_argument_count()
    {
        Debugger.useLog = true;
        using var console = Engine.EngineConsole.StartCapture();
        Localization.Get(2, 7);
        Assert.True(console.Contains(Engine.LogType.Error, "，字符串 = gold {0} of {1}，替换个数 = 1"));
    }

    [Fact]
    public void Answers_are_cached_until_Reload_and_nil_is_cached_as_absent()
    {
        Localization.Get(1);
        Localization.Get(1);
        Assert.Equal("", Localization.Get(3));
        Localization.Get(3);
        // Four requests, two asks: one for id 1 and one for the nil of id 3.
        Assert.Equal(2, Asked);

        _fx.Manager.DoString("words[1] = 'hello'");
        Assert.Equal("你好", Localization.Get(1));
        Localization.Init(); // a second Init keeps the cache
        Assert.Equal("你好", Localization.Get(1));
        Localization.Reload();
        Assert.Equal("hello", Localization.Get(1));
    }

    [Fact]
    public void A_failing_call_caches_nothing_and_the_next_request_asks_again()
    {
        Assert.Equal("", Localization.Get(9));
        Assert.Equal("", Localization.Get(9));
        // Unlike the nil of id 3, an error leaves no cache entry, so both requests reach the
        // script.
        Assert.Equal(2, Asked);
    }
}
