/*
 * Checks how the desktop SDK answers calls according to its settings text: which outcome a call
 * has, after how many frames the answer comes, and what is kept in the journal. A test picks the
 * settings with UseDesktop, usually creates the listener next, and then steps frames, since
 * answers arrive on later frames and not inside the call. The listener, the application settings
 * and the quit flag are static, so the tests run one at a time.
 */
using Engine.Platform;

namespace Game.Tests;

[Collection("statics")]
public sealed class DesktopSDKTests : IDisposable
{
    readonly PlatformFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Init_answers_with_the_service_id_a_few_frames_later()
    {
        var sdk = _fx.UseDesktop("DelayFrames=3\n");
        var listener = GameSDKListener.GetInstance();
        Assert.False(listener.IsSDkInit);
        // With DelayFrames=3 the answer is due on the third frame, so two frames must leave the
        // listener closed and one more opens it.
        _fx.Frames(2);
        Assert.False(listener.IsSDkInit);
        _fx.Frames(1);
        Assert.True(listener.IsSDkInit);
        GameSDK.GetInitInfo(out _, out string json);
        Assert.Equal("{\"ServiceId\":\"1000000000000000019\"}", json);
        // The whole list is compared in order, so a call added to or moved within the start-up has
        // to be entered here too.
        Assert.Equal(["Init", "QX_AIHelpResetUserInfo", "LogPoint", "SendGameProcess", "QX_GetSDKChannelExtend"], sdk.Journal.Select(c => c.Name));
    }

    [Fact]
    public void Without_a_file_every_call_succeeds_with_the_defaults()
    {
        var sdk = _fx.UseDesktop();
        var listener = GameSDKListener.GetInstance();
        _fx.Frames(2);
        Assert.True(listener.IsSDkInit);
        Assert.Null(sdk.JournalPath);
        Assert.True(GameSDK.QX_GetAndroidRemainMemory() > 0);
    }

    /// <summary>
    /// The last value is the listener's log line that must appear. Null stands for the silent case,
    /// where no line of either outcome may be logged.
    /// </summary>
    [Theory]
    [InlineData("Init=fail", false, "QX_Init_FailureCB")]
    [InlineData("Init=ok\nInit.Success={\"ServiceId\":\"42\"}", true, "QX_Init_SuccessCB = {\"ServiceId\":\"42\"}")]
    [InlineData("Init=silent", false, null)]
    public void Each_init_outcome_can_be_chosen(string config, bool open, string? line)
    {
        _fx.UseDesktop(config + "\n");
        var listener = GameSDKListener.GetInstance();
        _fx.Frames(5);
        Assert.Equal(open, listener.IsSDkInit);
        if (line is null)
            Assert.DoesNotContain(_fx.SdkLines, l => l.Contains("GameSDKListener.QX_Init_"));
        else
            Assert.Contains(_fx.SdkLines, l => l.Contains("GameSDKListener." + line));
    }

    [Fact]
    public void A_call_set_to_throw_fails_its_caller()
    {
        _fx.UseDesktop("Init=silent\nLogin=throw\n");
        GameSDKListener.GetInstance();
        // No frame is stepped here: the exception comes straight out of the call and not through a
        // later answer.
        Assert.Throws<InvalidOperationException>(() => GameSDK.Login());
    }

    [Fact]
    public void The_cdn_request_answers_the_configured_hosts()
    {
        _fx.UseDesktop("Init=silent\nCDNHosts=http://127.0.0.1:1/cdn/,http://127.0.0.1:2/cdn/\n");
        GameSDKListener.GetInstance();
        AppConst.updateHost = "false";
        GameSDK.GetUpdateCDNPath();
        _fx.Frames(2);
        // The first of the two configured hosts becomes the update host, in the form CleanHost
        // gives it, and both stay in the path list.
        Assert.Equal(AppConst.CleanHost("http://127.0.0.1:1/cdn/"), AppConst.updateHost);
        Assert.Equal(2, AppConst.m_CDN_PathList!.Count);
    }

    [Fact]
    public void The_configuration_asks_the_desktop_sdk_for_hosts_through_its_seam()
    {
        _fx.UseDesktop("Init=silent\nCDNHosts=http://127.0.0.1:3/cdn/\n");
        GameSDKListener.GetInstance();
        _fx.Env.WriteText(Path.Combine(_fx.Env.Package, "app.txt"), "UpdateHost=false\nUpdateHostBackup=http://b/\n");
        AppConst.Init();
        // Init has only sent the request. The setting keeps its "false" until the answer arrives
        // on a later frame, and then the SDK's host replaces it and not the backup from app.txt.
        Assert.Equal("false", AppConst.updateHost);
        _fx.Frames(2);
        Assert.Equal(AppConst.CleanHost("http://127.0.0.1:3/cdn/"), AppConst.updateHost);
    }

    [Fact]
    public void Login_answers_the_configured_json_and_exit_quits_after_its_answer()
    {
        var sdk = _fx.UseDesktop("Init=silent\nLogin.Success={\"uid\":\"u9\"}\nDelayFrames=1\n");
        GameSDKListener.GetInstance();
        GameSDK.Login();
        _fx.Frames(1);
        Assert.Contains(GameSDKLogger.Tag + ": GameSDKListener.QX_Login_SuccessCB = {\"uid\":\"u9\"}", _fx.SdkLines);
        GameSDK.Exitgame();
        // The quit waits for the SDK's answer, which is one frame away, so the flag must still be
        // clear right after the call.
        Assert.False(Application.isQuitting);
        _fx.Frames(1);
        Assert.True(Application.isQuitting);
        Assert.Contains(_fx.SdkLines, l => l.Contains("GameSDKListener.QX_Exitgame_FinishCB"));
        var funnel = sdk.Journal.Where(c => c.Name == "LogPoint").Select(c => c.Args[2]).ToArray();
        Assert.Contains("\"actId\":\"10030001-26\"", funnel[0]);
        Assert.Contains("\"actId\":\"10030001-27\"", funnel[1]);
    }

    [Fact]
    public void Remaining_memory_is_the_real_free_space()
    {
        _fx.UseDesktop("Init=silent\n");
        Device.freeStorageOverride = 123456;
        try
        {
            Assert.Equal(123456f, GameSDK.QX_GetAndroidRemainMemory());
        }
        finally
        {
            // The override is static and would feed the made-up size to later tests.
            Device.freeStorageOverride = null;
        }
    }

    [Fact]
    public void The_journal_file_holds_the_funnel_in_start_up_order()
    {
        var sdk = _fx.UseDesktop("Journal=sdk_journal.txt\nInit=fail\nDelayFrames=1\n");
        var listener = GameSDKListener.GetInstance();
        _fx.Frames(1);
        // Init was set to fail, so the success callback is called by hand. This puts the points of
        // both outcomes, step 4 and then step 3, into one journal ahead of the two login steps.
        listener.QX_Init_SuccessCB("{}");
        GameSDK.Login();
        _fx.Frames(1);
        string[] lines = File.ReadAllLines(sdk.JournalPath!);
        Assert.Equal(Path.Combine(_fx.Env.Persistent, "sdk_journal.txt"), Path.GetFullPath(sdk.JournalPath!));
        // Fields in a journal line are separated by tabs. The two splits cut the text between the
        // quotes after actId, for example 10030001-4.
        var steps = lines.Where(l => l.StartsWith("LogPoint\t1003\trole-act\t")).Select(l => l.Split("\"actId\":\"")[1].Split('"')[0]).ToArray();
        Assert.Equal(["10030001-4", "10030001-3", "10030001-26", "10030001-27"], steps);
        Assert.Equal("Init", lines[0]);
    }

    [Fact]
    public void Memory_keeps_the_latest_calls_and_the_file_keeps_them_all()
    {
        var sdk = _fx.UseDesktop("Journal=sdk_journal.txt\nJournalMemory=8\nInit=silent\n");
        // Start-up may have written lines of its own, so they are counted first and the 500 calls
        // are measured from there.
        int before = File.Exists(sdk.JournalPath) ? File.ReadAllLines(sdk.JournalPath).Length : 0;
        for (int i = 0; i < 500; i++)
            GameSDK.LogPoint("k", "v" + i, "{}");
        // Memory holds the last 8 of 500 calls, v492 to v499, while the file gets all 500.
        Assert.Equal(Enumerable.Range(492, 8).Select(i => "v" + i), sdk.Journal.Select(c => c.Args[1]));
        string[] lines = File.ReadAllLines(sdk.JournalPath!);
        Assert.Equal(before + 500, lines.Length);
        Assert.Equal("LogPoint\tk\tv0\t{}", lines[before]);
    }

    [Theory]
    [InlineData("JournalMemory=abc\n")]
    [InlineData("JournalMemory=0\n")]
    [InlineData("JournalMemory=-5\n")]
    public void A_bad_memory_bound_is_reported_and_the_default_kept(string config)
    {
        var sdk = _fx.UseDesktop(config + "Init=silent\n");
        Assert.Contains(_fx.Console.Lines, l => l.Type == Engine.LogType.Warning && l.Text.Contains("JournalMemory"));
        // Ten calls more than the default bound, so a journal without a bound would end up with a
        // higher count.
        for (int i = 0; i < DesktopSDKImpl.DefaultJournalMemory + 10; i++)
            GameSDK.LogPoint("k", "v" + i, "{}");
        Assert.Equal(DesktopSDKImpl.DefaultJournalMemory, sdk.Journal.Count);
    }

    [Fact]
    public void A_journal_name_with_a_path_is_refused()
    {
        // With its folder part this name would leave the persistent folder. It is turned down as a
        // whole, so there is no journal file at all.
        var sdk = _fx.UseDesktop("Journal=../outside.txt\nInit=silent\n");
        Assert.Null(sdk.JournalPath);
    }
}
