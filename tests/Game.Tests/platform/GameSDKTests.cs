/*
 * Tests the static GameSDK facade: time and channel texts, log switches, the stored init answer,
 * and what the base strategies return. Tests that don't call UseDesktop run against the base
 * strategies, which answer at once and log their calls, so the log lines show the path taken. With
 * UseDesktop the Journal lists the calls that reached the SDK. Flags and names on GameSDK and
 * AppConst are static, so tests set those they depend on before the call.
 */
using Engine.Platform;

namespace Game.Tests;

[Collection("statics")]
public sealed class GameSDKTests : IDisposable
{
    readonly PlatformFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds the zone by hand, so the results don't depend on the machine's time zone data. The
    /// base offset is one hour, and one more applies from the last Sunday in March to the last
    /// Sunday in October; week 5 means the last one.
    /// </summary>
    static TimeZoneInfo Berlin() => TimeZoneInfo.CreateCustomTimeZone("test/berlin", TimeSpan.FromHours(1), "b", "b", "b",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    /// <summary>
    /// The offset is that of the stamp's own date: 1700000000 is 22:13:20 UTC in November and gains
    /// one hour, while 1690000000 is 04:26:40 UTC in July and gains two. Milliseconds are
    /// recognised with 12 digits as well as 13: 170000000000 is read as 170000000 seconds, in May
    /// 1975. An empty stamp stays empty.
    /// </summary>
    [Theory]
    [InlineData("1700000000", "2023-11-14-23:13:20")]
    [InlineData("1700000000000", "2023-11-14-23:13:20")]
    [InlineData("170000000000", "1975-05-22-16:13:20")]
    [InlineData("1690000000", "2023-07-22-06:26:40")]
    [InlineData("", "")]
    public void GetDateTime_uses_the_offset_of_each_stamp(string stamp, string expected)
    {
        Device.timeZone = Berlin();
        Assert.Equal(expected, GameSDK.GetDateTime(stamp));
    }

    [Fact]
    public void GetDateTime_refuses_a_text_that_is_no_number() => Assert.Throws<FormatException>(() => GameSDK.GetDateTime("12ab"));

    /// <summary>
    /// The code may stand anywhere in the text, as in "ch_310139_x", and a text with two codes
    /// still gives one name. Unknown, empty and null channels give an empty name, not null.
    /// </summary>
    [Theory]
    [InlineData("ch_310139_x", "vivo")]
    [InlineData("310197-310143", "Velmora")]
    [InlineData("311128", "bilibili")]
    [InlineData("999999", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetChannel_takes_the_first_row_that_occurs(string? channel, string expected) => Assert.Equal(expected, GameSDK.GetChannel(channel));

    /// <summary>
    /// OpenLog can switch logging on but not off: a flag set by a script survives development mode
    /// 0. The push and crash report switches end up with the same value.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    public void OpenLog_follows_development_mode_and_the_push_switch_follows_it(int devModel, bool setByScript, bool expected)
    {
        AppConst.devModel = devModel;
        GameSDK.IsOpenLog = setByScript;
        GameSDK.OpenLog();
        Assert.Equal(expected, GameSDK.IsOpenLog);
        Assert.Equal(expected, GameSDK.IsOpenJPushLog);
        Assert.Equal(expected, GameSDK.CrashReportDebug);
    }

    [Fact]
    public void SetInitInfo_stores_the_answer_and_reports_process_step_two()
    {
        var sdk = _fx.UseDesktop();
        GameSDK.SetInitInfo(false, "{\"x\":1}");
        GameSDK.GetInitInfo(out bool state, out string json);
        Assert.False(state);
        Assert.Equal("{\"x\":1}", json);
        // Looks at the last journal entry, so the process step must be the final SDK call that
        // SetInitInfo makes. The service hook below must return the same pair as GetInitInfo.
        Assert.Equal(("SendGameProcess", "2"), (sdk.Journal[^1].Name, sdk.Journal[^1].Args[0]));
        Assert.Contains(_fx.Console.Lines, l => l.Text == "<GameSDK.SendGameProcess> type2");
        Assert.Equal((false, "{\"x\":1}"), ServiceHooks.GetInitInfo!());
    }

    [Fact]
    public void The_base_strategy_answers_init_login_and_gift_exchange_at_once()
    {
        // No desktop SDK is installed here, so the base strategy has already answered by the time
        // GetInstance returns, with success and an empty text.
        var listener = GameSDKListener.GetInstance();
        Assert.True(listener.IsSDkInit);
        GameSDK.GetInitInfo(out bool state, out string json);
        Assert.True(state);
        Assert.Equal("", json);
        Assert.Equal(-1f, GameSDK.QX_GetAndroidRemainMemory());
        Assert.Equal("", GameSDK.QX_GetClientIP());
        Assert.Equal("", GameSDK.GetSystemVersion());
        Assert.True(GameSDK.TikTok_IsGuest());
        _fx.Console.Clear();
        GameSDK.GiftExchange("{}");
        // The full list is compared, which shows that the failure answer with its empty text
        // arrives inside the GiftExchange call and after its own line.
        Assert.Equal([GameSDKLogger.Tag + ": QXSDKImpl.GiftExchange = {}", GameSDKLogger.Tag + ": GameSDKListener.QX_GiftExchange_FailureCB = "], _fx.SdkLines);
    }

    [Fact]
    public void The_base_strategy_exit_quits_the_application()
    {
        GameSDK.Exitgame();
        // The flag shows that quitting was asked for; the test process itself goes on.
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void The_push_base_answers_null_and_writes_nothing_with_the_channel_off()
    {
        GameSDKLogger.SetEnable(false);
        _fx.Console.Clear();
        // The answer is the four-letter text "null", not a null reference, so a caller's null
        // check will not catch it.
        Assert.Equal("null", GameSDK.GetRegistrationId());
        Assert.Empty(_fx.Console.Lines);
    }

    [Fact]
    public void Push_base_lines_are_written_as_given()
    {
        // Name and debug flag are set before the permission request, because that call starts push
        // and writes both. The console is cleared last, so the full comparison starts at the Init
        // line.
        GameSDK.JPushGameName = GameSDKListener.ObjectName;
        GameSDK.IsOpenJPushLog = true;
        _fx.Console.Clear();
        GameSDK.QX_RequestPermission();
        GameSDK.RemoveLocalNotification(-1);
        GameSDK.StopPush();
        Assert.Equal(
        [
            GameSDKLogger.Tag + ": JPushSDKImpl.Init = Singleton_GameSDKListener",
            GameSDKLogger.Tag + ": JPushSDKImpl.SetDebugTrue",
            GameSDKLogger.Tag + ": JPushSDKImpl.RemoveLocalNotification = -1",
            GameSDKLogger.Tag + ": JPushSDKImpl.StopPush",
        ], _fx.SdkLines);
    }

    [Fact]
    public void GetHostAddress_gives_the_trace_host()
    {
        AppConst.traceHost = "http://trace/";
        Assert.Equal("http://trace/", GameSDK.GetHostAddress());
        // The log line joins its label and the host with no separator, and the host's closing
        // slash is kept.
        Assert.Contains(GameSDKLogger.Tag + ": 域名是http://trace/", _fx.SdkLines);
    }
}
