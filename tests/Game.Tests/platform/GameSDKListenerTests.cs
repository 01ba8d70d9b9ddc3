/*
 * Drives GameSDKListener through its callback methods and checks what arrives in AppConst, the SDK
 * journal, the log and the Lua scripts. Most tests first call UseDesktop with "Init=silent", so
 * that creating the listener gives no init answer and the test can send its own. StartScripts then
 * loads a Lua handler table that notes each answer, and Got reads those notes back. Frames moves
 * the engine on for answers that wait for a later frame. The state is static, so each test makes a
 * fresh fixture and disposes of it.
 */
using Engine.Scene;

namespace Game.Tests;

[Collection("statics")]
public sealed class GameSDKListenerTests : IDisposable
{
    /// <summary>
    /// Builds one Lua function per callback name, each adding "name|text" to the got list. The
    /// unread count also notes its Lua type, because "3" and 3 would look the same once turned into
    /// text.
    /// </summary>
    static readonly string _handler = "got = {}\nSDKLuaHandler = {}\n"
        + string.Concat(new[]
        {
            "QX_Login_SuccessCB", "QX_Logout_FinishCB", "JPush_GetAlias_FinishCB", "JPush_GetTags_FinishCB", "QX_ShowNotice_SuccessCB",
            "QX_BaseSDKSendShare", "QX_AIHelpSetNetworkCheckHostAddress",
        }.Select(n => $"function SDKLuaHandler.{n}(text) got[#got + 1] = '{n}|' .. tostring(text) end\n"))
        + """
        SDKLuaManager = { ShowRedByUnReadMessage = function(n) got[#got + 1] = "unread|" .. tostring(n) .. "|" .. type(n) end }
        function Got() return table.concat(got, "\n") end
        """;

    readonly PlatformFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Returns the notes joined by line breaks, in order of arrival; no notes give an empty text.
    /// It needs StartScripts to have run, since Got is defined by the handler script.
    /// </summary>
    string Got() => LuaManager.instance!.CallResult<string>("Got") ?? "";

    [Fact]
    public void Off_the_phone_creation_runs_the_whole_init_path_with_one_listener()
    {
        AppConst.SERVICE_ID = "";
        bool? answered = null;
        // Subscribes before GetInstance, because the default strategy answers init while the
        // listener is being created and a later subscriber would miss it. The event is static,
        // hence the removal in finally.
        GameSDKListener.InitAnswered += Seen;
        try
        {
            var listener = GameSDKListener.GetInstance();
            Assert.True(listener.IsSDkInit);
            Assert.True(answered);
            Assert.Single(SceneObject.FindObjectsOfType<GameSDKListener>());
            Assert.Equal(GameSDKListener.ObjectName, listener.gameObject.name);
            Assert.Equal(GameSDKListener.ObjectName, GameSDK.JPushGameName);
            // Empty serverzone and an empty init text: no service id to fall back on.
            Assert.Equal("", AppConst.ClientArea_Id);
            Assert.Contains(_fx.Console.Lines, l => l.Text == "GameSDKListener.QX_Init_SuccessCB serverzone = ");
            Assert.Contains(_fx.SdkLines, l => l.Contains("GameSDK.IsOpenSDK = True\nGameSDK.IsOpenQXSDK = True\nGameSDK.IsOpenJPushSDK = True\n"));
        }
        finally
        {
            GameSDKListener.InitAnswered -= Seen;
        }

        void Seen(bool ok) => answered = ok;
    }

    /// <summary>
    /// The zone wins when it is filled: "5" beats the ServiceId "77". With an empty zone the init
    /// text's ServiceId is taken, and a text without that key leaves the area empty.
    /// </summary>
    [Theory]
    [InlineData("5", "{\"ServiceId\":\"77\"}", "5")]
    [InlineData("", "{\"ServiceId\":\"77\"}", "77")]
    [InlineData("", "{\"other\":1}", "")]
    public void The_client_area_comes_from_serverzone_or_the_init_text(string zone, string initText, string expected)
    {
        var sdk = _fx.UseDesktop($"Init=silent\nserverzone={zone}\n");
        var listener = GameSDKListener.GetInstance();
        // Still false because the silent desktop SDK has not answered; the next call plays the
        // part of that answer.
        Assert.False(listener.IsSDkInit);
        listener.QX_Init_SuccessCB(initText);
        Assert.Equal(expected, AppConst.ClientArea_Id);
        Assert.Contains(sdk.Journal, c => c.Name == "QX_GetSDKChannelExtend" && c.Args[0] == "serverzone");
    }

    [Fact]
    public void A_failure_then_a_success_leaves_the_gate_open_with_a_point_each()
    {
        var sdk = _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        // A failure is not final: it stores a false state, and the later success replaces both the
        // state and the text.
        listener.QX_Init_FailureCB("{\"code\":1}");
        Assert.False(listener.IsSDkInit);
        GameSDK.GetInitInfo(out bool failed, out _);
        Assert.False(failed);
        listener.QX_Init_SuccessCB("{}");
        Assert.True(listener.IsSDkInit);
        GameSDK.GetInitInfo(out bool ok, out string json);
        Assert.True(ok);
        Assert.Equal("{}", json);
        // The third LogPoint argument holds the JSON text. The failure was sent first, so its
        // point ending in -4 comes before the success point ending in -3, and each of the two
        // answers also sends one process step.
        var steps = sdk.Journal.Where(c => c.Name == "LogPoint").Select(c => c.Args[2]).ToArray();
        Assert.Contains("\"actId\":\"10030001-4\"", steps[0]);
        Assert.Contains("\"actId\":\"10030001-3\"", steps[1]);
        Assert.Equal(2, sdk.Journal.Count(c => c.Name == "SendGameProcess"));
    }

    [Fact]
    public void Answers_reach_the_script_handler_by_name_and_the_unread_count_as_a_number()
    {
        _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        _fx.StartScripts(_handler);
        listener.QX_Login_SuccessCB("{\"uid\":\"1\"}");
        listener.QX_Logout_FinishCB("");
        listener.JPush_GetAlias_FinishCB("{\"alias\":\"a\"}");
        // Spaces and a plus sign are accepted, so " +3 " reaches Lua as the number 3. "abc" is no
        // number and adds no note, which is why the expected text has a single unread line.
        listener.QX_AIHelpMessageCountPolling(" +3 ");
        listener.QX_AIHelpMessageCountPolling("abc");
        listener.JPush_onCommandResult("{}");
        Assert.Equal("QX_Login_SuccessCB|{\"uid\":\"1\"}\nQX_Logout_FinishCB|\nJPush_GetAlias_FinishCB|{\"alias\":\"a\"}\nunread|3|number", Got());
        Assert.Contains(GameSDKLogger.Tag + ": GameSDKListener.JPush_onCommandResult = {}", _fx.SdkLines);
        // Answers passed on to the scripts are not all logged: the alias answer must leave no SDK
        // line, while the command result above does.
        Assert.DoesNotContain(_fx.SdkLines, l => l.Contains("JPush_GetAlias_FinishCB"));
    }

    [Fact]
    public void Sdk_messages_arrive_through_the_engine_next_frame()
    {
        _fx.UseDesktop("Init=silent\n");
        GameSDKListener.GetInstance();
        _fx.StartScripts(_handler);
        // SendMessage queues the call instead of making it at once, so the note is missing until
        // one frame has run.
        SceneObject.SendMessage(GameSDKListener.ObjectName, "QX_ShowNotice_SuccessCB", "n");
        Assert.Equal("", Got());
        _fx.Frames(1);
        Assert.Equal("QX_ShowNotice_SuccessCB|n", Got());
    }

    [Fact]
    public void A_deferred_answer_reaches_the_scripts_once_after_their_state_exists()
    {
        _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        // The script host has to exist for an answer to be held. Without it the answer is dropped,
        // as the "early" case in the next test shows.
        _fx.AddScriptHost();
        listener.QX_BaseSDKSendShare("{\"share\":1}");
        Assert.Equal(1, listener.PendingDeferredCount);
        // Waiting does not use the answer up while the scripts have no state: it is still pending
        // after 120 frames.
        _fx.Frames(120);
        Assert.Equal(1, listener.PendingDeferredCount);

        _fx.StartScripts(_handler);
        // Once the scripts exist a delay still applies: nothing has arrived after 10 frames, and
        // the answer is there after 70. The 200 frames further down show that it is not sent
        // twice.
        _fx.Frames(10);
        Assert.Equal("", Got());
        _fx.Frames(60);
        Assert.Equal("QX_BaseSDKSendShare|{\"share\":1}", Got());
        Assert.Equal(0, listener.PendingDeferredCount);
        _fx.Frames(200);
        Assert.Equal("QX_BaseSDKSendShare|{\"share\":1}", Got());
        Assert.Contains(GameSDKLogger.Tag + ": GameSDKListener.QX_BaseSDKSendShare{\"share\":1}", _fx.SdkLines);
    }

    [Fact]
    public void A_deferred_answer_with_scripts_running_goes_at_once_and_before_the_init_step_is_dropped()
    {
        _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        // No script host exists yet, so this answer is neither kept nor sent later; "early" is
        // absent from the final notes.
        listener.QX_AIHelpSetNetworkCheckHostAddress("early");
        Assert.Equal(0, listener.PendingDeferredCount);
        _fx.StartScripts(_handler);
        listener.QX_AIHelpSetNetworkCheckHostAddress("host");
        Assert.Equal("QX_AIHelpSetNetworkCheckHostAddress|host", Got());
    }

    [Fact]
    public void A_paused_deferred_answer_does_not_count_down()
    {
        _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        _fx.AddScriptHost();
        listener.QX_BaseSDKSendShare("x");
        GameSDKListener.PauseDeferred = true;
        _fx.Frames(100);
        Assert.Equal(1, listener.PendingDeferredCount);
        // The timers' global pause holds it too.
        GameSDKListener.PauseDeferred = false;
        // This pause is shared by the timers of the whole program, so finally clears it even when
        // the assertion fails; otherwise later tests would run with stopped timers.
        TimerManager.Pause = true;
        try
        {
            _fx.Frames(100);
            Assert.Equal(1, listener.PendingDeferredCount);
        }
        finally
        {
            TimerManager.Pause = false;
        }
    }

    [Fact]
    public void The_push_echo_reaches_the_scripts_within_the_call()
    {
        _fx.UseDesktop("Init=silent\n");
        GameSDKListener.GetInstance();
        _fx.StartScripts(_handler);
        GameSDK.SetAlias("");
        GameSDK.SetAlias("a\"名");
        GameSDK.SetTags("[\"t1\",\"t2\"]");
        Assert.Equal("JPush_GetAlias_FinishCB|{\"alias\":\"\"}\nJPush_GetAlias_FinishCB|{\"alias\":\"a\\\"\\u540d\"}\nJPush_GetTags_FinishCB|{\"tags\":\"[\\\"t1\\\",\\\"t2\\\"]\"}", Got());
    }

    [Fact]
    public void Cdn_answers_set_the_update_host()
    {
        _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        AppConst.updateHost_bk = "http://backup/";
        // "\/" is a JSON escape for a plain slash, and the array gives two paths. The failure
        // answer then sets updateHost to the backup host, so the backup has to be filled in
        // beforehand.
        listener.QX_GetUpdateCDNPath_SuccessCB("[\"http:\\/\\/a\\/cdn\",\"http:\\/\\/b\\/cdn\"]");
        Assert.Equal(2, AppConst.m_CDN_PathList!.Count);
        listener.QX_GetUpdateCDNPath_FailureCB("");
        Assert.Equal("http://backup/", AppConst.updateHost);
    }
}
