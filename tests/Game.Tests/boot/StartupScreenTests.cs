/*
 * Builds the start-up screen from its prefab in the content folder and checks it with no update
 * running. The constructor resets the engine and AppConst statics, captures the console and
 * replaces the URL launcher with a list, then keeps the screen's AssetsUpdate component. Tests
 * call that component as the start-up would and use Tap for the player's press on the error panel.
 * What a tap does depends on AppConst.errFunc and AppConst.iosUpdatePath, so a test sets them
 * before it taps.
 */
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The start-up screen of content/ and its error panel, driven as the start-up and the player drive them.</summary>
[Collection("statics")]
public sealed class StartupScreenTests : IDisposable
{
    readonly AssetsUpdate _screen;
    readonly List<string> _opened = [];
    readonly ConsoleCapture _console;

    public StartupScreenTests()
    {
        EngineLoop.ResetForTests();
        AppConst.ResetForTests();
        _console = EngineConsole.StartCapture();
        // Addresses are recorded in the list, so no browser opens during a test.
        Application.UrlLauncher = _opened.Add;
        string json = File.ReadAllText(Path.Combine(TestEnv.RepoRoot(), "content", "Assets", "boot", "AssetsUpdate.prefab.json"));
        var template = ObjectTemplate.FromJson("AssetsUpdate", System.Text.Encoding.UTF8.GetBytes(json))!;
        _screen = template.Instantiate()!.GetComponent<AssetsUpdate>()!;
    }

    public void Dispose()
    {
        _console.Dispose();
        // Retry and store address are static; without this reset they would reach the next test of
        // the collection.
        AppConst.ResetForTests();
        EngineLoop.ResetForTests();
    }

    /// <summary>
    /// The helpers below find children by their prefab names, "txt" and "Btn". If one is renamed in
    /// the prefab, Find has nothing to return and the tests fail here.
    /// </summary>
    Transform Panel => _screen._errorObj!;
    string PanelText => Panel.Find("txt")!.GetComponent<Text>()!.text;
    /// <summary>
    /// Calls the click handlers directly, with no pointer event or hit test.
    /// </summary>
    void Tap() => Panel.Find("Btn")!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void A_new_screen_shows_only_its_hint_and_progress_shows_bar_texts_and_fraction()
    {
        Assert.False(_screen._slider!.gameObject.activeSelf);
        Assert.False(_screen._hintVer!.gameObject.activeSelf);
        Assert.False(_screen._hintSpeed!.gameObject.activeSelf);
        Assert.False(_screen.IsErrorShown);
        Assert.True(_screen._hintText!.gameObject.activeSelf);

        _screen.UpdateProgress("正在下载", "1.5MB/s", "1.0.2", 0.4f);
        Assert.True(_screen._slider.gameObject.activeSelf && _screen._hintVer.gameObject.activeSelf && _screen._hintSpeed.gameObject.activeSelf);
        Assert.Equal(("正在下载", "1.5MB/s", "1.0.2", 0.4f), (_screen._hintText.text, _screen._hintSpeed.text, _screen._hintVer.text, _screen._slider.value));

        _screen.UpdateProgress(0.75f);
        Assert.Equal(0.75f, _screen._slider.value);
        // Beginning again empties the three texts, so nothing of an earlier run stays on screen.
        _screen.UpdateBegin();
        Assert.Equal(("", "", ""), (_screen._hintText.text, _screen._hintSpeed.text, _screen._hintVer.text));
        _screen.UpdateDone();
        Assert.False(_screen._slider.gameObject.activeSelf);
        // The end hides the bar but leaves the hint text visible.
        Assert.True(_screen._hintText.gameObject.activeSelf);
    }

    /// <summary>
    /// Two errors come in a row without a tap between them; the panel and the retry must both
    /// follow the second one.
    /// </summary>
    [Fact]
    public void The_panel_shows_the_last_text_and_a_tap_hides_it_and_runs_the_last_retry_which_stays()
    {
        var runs = new List<string>();
        AppConst.errFunc = () => runs.Add("first");
        _screen.SetErrorText("网络错误 1");
        AppConst.errFunc = () => runs.Add("second");
        _screen.SetErrorText("网络错误 2");
        Assert.True(_screen.IsErrorShown);
        Assert.Equal("网络错误 2", PanelText);
        Assert.Equal("网络错误 2", _screen.mz_ErrorText);

        Tap();
        Assert.False(_screen.IsErrorShown);
        Assert.Equal(["second"], runs);
        // The tap runs the retry without clearing it, so it is still stored for a later error.
        Assert.NotNull(AppConst.errFunc);
        Assert.False(Application.isQuitting);

        // After an error the end of the start-up leaves the panel hidden.
        _screen.SetErrorText("again");
        _screen.UpdateDone();
        Assert.False(_screen.IsErrorShown);
    }

    /// <summary>
    /// The address is handed to the system's launcher, so the scheme decides: https and itms-apps
    /// pass, while a file path or something shaped like a command-line switch is logged as refused
    /// and never reaches the launcher.
    /// </summary>
    [Theory]
    [InlineData("itms-apps://itunes.apple.com/app/id1234567", true)]
    [InlineData("https://example.org/store", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--no-sandbox", false)]
    public void With_a_store_address_each_tap_opens_it_only_when_it_is_a_web_or_store_page_and_keeps_the_panel(string address, bool opens)
    {
        int retries = 0;
        AppConst.errFunc = () => retries++;
        AppConst.iosUpdatePath = address;
        _screen.SetErrorText("请更新");
        Tap();
        // The second tap shows that the panel still works after the first; an accepted address is
        // therefore recorded twice.
        Tap();
        Assert.Equal(opens ? [address, address] : [], _opened);
        Assert.Equal(!opens, _console.Contains(LogType.Error, "refused"));
        Assert.True(_screen.IsErrorShown);
        // A store address takes precedence over the stored retry, even when the address is
        // refused.
        Assert.Equal(0, retries);
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void A_tap_with_no_retry_quits()
    {
        // The constructor's reset leaves no store address either, so the tap has neither a page to
        // open nor a retry to run.
        AppConst.errFunc = null;
        _screen.SetErrorText("无法继续");
        Tap();
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void The_init_failure_offer_hides_close_and_its_tap_restarts_instead_of_any_stored_retry()
    {
        // A retry is stored on purpose, to show that this offer does not run it.
        int retries = 0;
        AppConst.errFunc = () => retries++;
        _screen.InitFailTip();
        Assert.True(_screen.IsErrorShown);
        Assert.Equal("初始化失败，请点击确定按钮重启游戏", PanelText);
        Assert.False(Panel.Find("close")!.gameObject.activeSelf);

        Tap();
        Assert.False(_screen.IsErrorShown);
        Assert.Equal(0, retries);
    }

    [Fact]
    public void The_tip_buttons_hide_the_tip()
    {
        // Shown by hand first, so that the check sees the button hide it.
        _screen.gPerTips!.SetActive(true);
        _screen.btnNext!.onClick.Invoke();
        Assert.False(_screen.gPerTips.activeSelf);
    }

}
