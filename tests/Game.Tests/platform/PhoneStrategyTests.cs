/*
 * Runs the Android strategies against FakeJavaBridge and compares the Java calls they make, in
 * order and with their arguments. A test fills Results with the Java answers, calls the GameSDK
 * facade, then reads Lines, or Calls when class lookups matter. Class and object handles are
 * fetched when needed and reused, which is why several tests count lookups. One test replaces the
 * static clock of the push strategy and must put it back.
 */
using JPushSDK;
using QXSDK;

namespace Game.Tests;

[Collection("statics")]
public sealed class PhoneStrategyTests : IDisposable
{
    readonly PlatformFixture _fx = new();
    readonly FakeJavaBridge _java = new();

    /// <summary>
    /// The fake is in place before the strategies are created, so even a lookup made during their
    /// construction would reach it.
    /// </summary>
    public PhoneStrategyTests()
    {
        JavaInterop.Bridge = _java;
        GameSDK.UseStrategy(new QXSDKImpl_Android(), new JPushSDKImpl_Android());
    }

    public void Dispose() => _fx.Dispose();

    const string Q = "com.Velmora.WYN.QXSDK";

    /// <summary>
    /// Ten facade calls give eleven Java calls, because QX_AIHelpResetUserInfo goes out between
    /// QX_Init and QX_OpenLog. The fake prints quotes inside an argument without escaping them, so
    /// JSON appears as it was passed.
    /// </summary>
    [Fact]
    public void Sdk_operations_call_their_java_methods_with_arguments_in_order()
    {
        GameSDK.Init(GameSDKListener.ObjectName);
        GameSDK.OpenLog();
        GameSDK.SendGameProcess(2);
        GameSDK.OpenAvtivtyDetils("a1", "10", "3");
        GameSDK.LogPoint("1003", "role-act", "{}");
        GameSDK.QX_BaseSDKSendShare(2, "{\"j\":1}", "/img.png", "/thumb.png");
        GameSDK.QX_BaseOpenQuestionnaire("q", "1", "2", "{}");
        GameSDK.OpenHwForum();
        GameSDK.OpenForum("p=1");
        GameSDK.ShowNotice(4);
        Assert.Equal(
        [
            $"static {Q}.QX_Init()",
            $"static {Q}.QX_AIHelpResetUserInfo()",
            $"static {Q}.QX_OpenLog(true)",
            $"static {Q}.QX_SendGameProcess(2)",
            $"static {Q}.QX_OpenAvtivtyDetils(\"a1\", \"10\", \"3\")",
            $"static {Q}.QX_LogPoint(\"1003\", \"role-act\", \"{{}}\")",
            $"static {Q}.QX_BaseSDKSendShare(2, \"{{\"j\":1}}\", \"/img.png\", \"/thumb.png\")",
            $"static {Q}.QX_BaseOpenQuestionnaire(\"q\", \"1\", \"2\", \"{{}}\")",
            $"static {Q}.QX_BaseChannels_openForumPage()",
            $"static {Q}.QXOpenForum(\"p=1\")",
            $"static {Q}.QX_ShowNotice(4)",
        ], _java.Lines);
        // All these operations share one class handle, found once. Lines leaves lookups out, so
        // the count has to be made on Calls.
        Assert.Single(_java.Calls, c => c.Kind == "find");
    }

    [Fact]
    public void Answers_of_java_come_back_with_the_facade_defaults()
    {
        // A null from Java must reach the caller as an empty text. The guest flag is set to false
        // because the base strategy says true, so the check proves that the Java answer was used.
        _java.Results["QX_GetClientIP"] = null;
        _java.Results["QX_GetServiceCode"] = "";
        _java.Results["QX_GetAndroidRemainMemory"] = 2048f;
        _java.Results["QX_TikTok_IsGuest"] = false;
        _java.Results["QX_GetSystemVersion"] = "14";
        Assert.Equal("", GameSDK.QX_GetClientIP());
        Assert.Equal("", GameSDK.QX_GetServiceCode());
        Assert.Equal(2048f, GameSDK.QX_GetAndroidRemainMemory());
        Assert.False(GameSDK.TikTok_IsGuest());
        Assert.Equal("14", GameSDK.GetSystemVersion());
        // These keep the base behaviour on the phone.
        Assert.Equal("", GameSDK.QX_GetIDFA());
        Assert.DoesNotContain(_java.Calls, c => c.Method.Contains("IDFA"));
    }

    /// <summary>
    /// The five operations up to OpenHwForum do nothing when the class is missing, while Login
    /// throws. Lines stays empty even though lookups were tried, since it doesn't show them.
    /// </summary>
    [Fact]
    public void Calls_that_need_the_entry_class_are_skipped_without_it()
    {
        _java.MissingClasses.Add(Q);
        GameSDK.Exitgame();
        GameSDK.PersonInfoList();
        GameSDK.ThirdInfoList();
        GameSDK.OpenForum("x");
        GameSDK.OpenHwForum();
        Assert.Empty(_java.Lines);
        Assert.Throws<InvalidOperationException>(() => GameSDK.Login());
    }

    [Fact]
    public void The_channel_extension_is_tried_again_until_the_base_sdk_exists()
    {
        // Before the activity exists: no answer and no failure for the caller.
        Assert.Equal("", GameSDK.QX_GetSDKChannelExtend("serverzone"));
        // Without an activity the SDK object isn't even asked for, because getInstance needs the
        // activity as its argument.
        Assert.DoesNotContain(_java.Calls, c => c.Method == "getInstance");
        _java.Results["currentActivity"] = "activity";
        Assert.Equal("", GameSDK.QX_GetSDKChannelExtend("serverzone"));
        // The request before this one found no SDK object and kept nothing, so getInstance is
        // called again here. The object is then kept: four requests make two getInstance calls,
        // and the last two reach baseSdk.
        _java.Results["getInstance"] = "baseSdk";
        _java.Results["QXBaseSDKChannelExtend"] = "5";
        Assert.Equal("5", GameSDK.QX_GetSDKChannelExtend("serverzone"));
        Assert.Equal("5", GameSDK.QX_GetSDKChannelExtend("serverzone"));
        Assert.Equal(2, _java.Calls.Count(c => c.Method == "getInstance"));
        Assert.Contains("static com.qd.sdk.Interface.QXBaseSDK.getInstance(\"activity\")", _java.Lines);
        Assert.Equal(2, _java.Lines.Count(l => l == "call baseSdk.QXBaseSDKChannelExtend(\"serverzone\")"));
    }

    /// <summary>
    /// On shared storage the path is cut before "/Android", and "//DCIM/Camera" is added to what
    /// remains. A path without that part is kept whole and gets the same ending. The double slash
    /// belongs to the expected result.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0/Android/data/pkg/files", "/storage/emulated/0//DCIM/Camera")]
    [InlineData("/data/user/0/pkg/files", "/data/user/0/pkg/files//DCIM/Camera")]
    public void Photos_go_to_the_camera_folder_of_shared_storage(string data, string expected) =>
        Assert.Equal(expected, QXSDKImpl_Android.PhotoFolder(data));

    /// <summary>
    /// The permission request starts push and makes the first five calls; the name is set before it
    /// because initPush passes it on. Alias reads and writes carry 11 and 12, tag reads and writes
    /// 21 and 22. The bridge object is fetched once and reused, and one handle is released in the
    /// whole run.
    /// </summary>
    [Fact]
    public void Push_calls_carry_the_sequence_numbers()
    {
        _java.Results["getInstance"] = "bridge";
        GameSDK.JPushGameName = GameSDKListener.ObjectName;
        GameSDK.QX_RequestPermission();
        GameSDK.GetAlias();
        GameSDK.SetAlias("me");
        GameSDK.GetTags();
        GameSDK.SetTags("[\"a\"]");
        GameSDK.RemoveLocalNotification(7);
        _java.Results["getRegistrationId"] = "rid";
        Assert.Equal("rid", GameSDK.GetRegistrationId());
        const string B = "bridge";
        Assert.Equal(
        [
            "static com.velmora.push.JPushBridge.getInstance()",
            $"call {B}.initPush(\"Singleton_GameSDKListener\")",
            $"call {B}.clearAllNotifications()",
            $"call {B}.setLatestNotificationNumber(5)",
            $"call {B}.setDebug(false)",
            $"call {B}.getAlias(11)",
            $"call {B}.setAlias(12, \"me\")",
            $"call {B}.getAllTags(21)",
            $"call {B}.setTags(22, \"[\"a\"]\")",
            $"call {B}.removeLocalNotification(7)",
            $"call {B}.getRegistrationId()",
        ], _java.Lines);
        Assert.Single(_java.Released);
    }

    [Fact]
    public void Local_notifications_by_date_are_scheduled_only_in_the_future()
    {
        _java.Results["getInstance"] = "bridge";
        // Fixes the present at second 5. A note for second 5 is not in the future and one for
        // second 4 is past, so neither is scheduled, while second 6 is.
        JPushSDKImpl_Android.UtcNow = () => new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        try
        {
            // Numbers are written as JSON strings, so the strategy has to parse them; the id "x"
            // is there to make that fail.
            string Note(string id, int sec) =>
                $"{{\"Id\":\"{id}\",\"Title\":\"T\",\"Content\":\"C\",\"Year\":\"2030\",\"Mon\":\"1\",\"Day\":\"2\",\"Hour\":\"3\",\"Min\":\"4\",\"Sec\":\"{sec}\",\"JsonExtra\":\"{{}}\"}}";
            GameSDK.AddLocalNotificationByDate(Note("1", 5));
            GameSDK.AddLocalNotificationByDate(Note("2", 4));
            GameSDK.AddLocalNotificationByDate(Note("x", 9));
            GameSDK.AddLocalNotificationByDate("not json");
            GameSDK.AddLocalNotificationByDate(Note("3", 6));
            // Java gets the content before the title, the reverse of the JSON order, then the id
            // and the date from year to second.
            Assert.Equal(["call bridge.addLocalNotificationByDate(0, \"C\", \"T\", 3, 2030, 1, 2, 3, 4, 6, \"{}\")"],
                _java.Lines.Where(l => l.Contains("addLocalNotification")));
            // Four notes were dropped but two log lines are expected, so not every refusal is
            // reported.
            Assert.Equal(2, _fx.SdkLines.Count(l => l.Contains("AddLocalNotificationByDate: ")));
        }
        finally
        {
            // The clock is static and would stay in 2030 for later tests if an assertion failed,
            // so finally restores it.
            JPushSDKImpl_Android.UtcNow = static () => DateTime.UtcNow;
        }
    }

    [Fact]
    public void A_local_notification_is_built_from_its_json_and_no_test_notice_is_ever_sent()
    {
        _java.Results["getInstance"] = "bridge";
        // An empty object is refused without a call. The second note has no JsonExtra, which
        // becomes an empty text, and its "60" is passed as a number.
        GameSDK.AddLocalNotification("{}");
        GameSDK.AddLocalNotification("{\"Id\":\"8\",\"Title\":\"T\",\"Content\":\"C\",\"DelaySecond\":\"60\"}");
        Assert.Equal(["call bridge.addLocalNotification(0, \"C\", \"T\", 8, 60, \"\")"], _java.Lines.Where(l => l.Contains("addLocalNotification")));
        Assert.DoesNotContain(_java.Lines, l => l.Contains("szwfff"));
    }

    /// <summary>
    /// Each answer feeds the next call: the activity gives the package manager, which gives the
    /// launch intent. The new start is requested before finish, and killProcess comes last because
    /// nothing after it would run. The process id is stored as an int, since the fake unboxes it.
    /// </summary>
    [Fact]
    public void Restart_on_the_phone_relaunches_and_ends_the_process()
    {
        _java.Results["currentActivity"] = "activity";
        _java.Results["getPackageManager"] = "pm";
        _java.Results["getLaunchIntentForPackage"] = "intent";
        _java.Results["myPid"] = 4242;
        GameSDKTool.RestartOnPhone(_java);
        Assert.Equal(
        [
            "get com.velmora.shell.PlayerActivity.currentActivity()",
            "call activity.getPackageManager()",
            $"call pm.getLaunchIntentForPackage(\"{Engine.Platform.Application.identifier}\")",
            "call intent.setFlags(268468224)",
            "call activity.startActivity(\"intent\")",
            "call activity.finish()",
            "static android.os.Process.myPid()",
            "static android.os.Process.killProcess(4242)",
        ], _java.Lines);
    }
}
