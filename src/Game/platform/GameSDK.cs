using System.Globalization;
using Engine;
using Engine.Platform;
using JPushSDK;
using QXSDK;

namespace Game;

/// <summary>
/// The facade every part and the scripts call for the publisher SDK and the push service. It holds one
/// SDK strategy and one push strategy, forwards each operation and adds its own steps: funnel points,
/// log lines, defaults for empty answers, the stored init result.
/// </summary>
[Lua.LuaExport]
public static class GameSDK
{
    public const string CrashReportAppId = "5e1a7c93b2";

    [Lua.LuaHide] public static QXSDKImpl? s_QXSDKImpl;
    [Lua.LuaHide] public static JPushSDKImpl? s_JPushSDKImpl;

    public static string _Json = "";
    public static Dictionary<string, string> dic = [];
    [Lua.LuaHide] public static bool m_InitState;
    [Lua.LuaHide] public static string m_InitResultJson = "";
    public static bool IsOpenLog;
    public static string JPushGameName = "";
    public static bool IsOpenJPushLog;

    /// <summary>The crash-report plug-in's debug switch and app id; the plug-in itself is not in this build.</summary>
    [Lua.LuaHide] public static bool CrashReportDebug;
    [Lua.LuaHide] public static string CrashReportInitedWith = "";

    static GameSDK()
    {
        s_QXSDKImpl ??= CreateStrategy();
        s_JPushSDKImpl ??= new JPushSDKImpl();
        InstallHooks();
        // The seams are left as a reset of theirs leaves them (empty): the listener installs them when it is made.
        Engine.EngineStatics.Register("Game.GameSDK", static () => ResetState(null, null));
    }

    /// <summary>The phone strategy where a Java bridge is installed on the phone, the desktop stand-in elsewhere.</summary>
    private static QXSDKImpl CreateStrategy() =>
        Device.platform == RuntimePlatform.Android && JavaInterop.Bridge is not null ? new QXSDKImpl_Android() : new DesktopSDKImpl();

    private static QXSDKImpl Sdk => s_QXSDKImpl ??= CreateStrategy();

    private static JPushSDKImpl Push => s_JPushSDKImpl ??= new JPushSDKImpl();

    /// <summary>Points the configuration's seams at this facade; the listener calls it when it is created.</summary>
    [Lua.LuaHide]
    public static void InstallHooks()
    {
        ServiceHooks.GetUpdateCDNPath = GetUpdateCDNPath;
        ServiceHooks.GetInitInfo = static () => (m_InitState, m_InitResultJson);
        ServiceHooks.QX_GetClientIP = QX_GetClientIP;
    }

    /// <summary>Replaces the SDK strategy (tests, and a build that brings its own).</summary>
    [Lua.LuaHide]
    public static void UseStrategy(QXSDKImpl impl, JPushSDKImpl? push = null)
    {
        s_QXSDKImpl = impl;
        if (push is not null)
            s_JPushSDKImpl = push;
    }

    public static bool IsOpenSDK() => true;

    public static bool IsOpenQXSDK() => true;

    public static bool IsOpenJPushSDK() => true;

    [Lua.LuaHide]
    public static void Init(string objectName)
    {
        Sdk.Init();
        JPushGameName = objectName;
        Sdk.QX_AIHelpResetUserInfo();
    }

    public static void OpenLog()
    {
        if (AppConst.devModel == 1)
            IsOpenLog = true;
        IsOpenJPushLog = IsOpenLog;
        Sdk.OpenLog(IsOpenLog);
        CrashReportDebug = IsOpenLog;
    }

    public static void GetInitInfo(out bool state, out string json)
    {
        state = m_InitState;
        json = m_InitResultJson;
    }

    [Lua.LuaHide]
    public static void SetInitInfo(bool state, string? json)
    {
        m_InitState = state;
        m_InitResultJson = json ?? "";
        SendGameProcess(2);
    }

    public static void SendGameProcess(int type)
    {
        EngineConsole.Log("<GameSDK.SendGameProcess> type" + type.ToString(CultureInfo.InvariantCulture));
        Sdk.SendGameProcess(type);
    }

    public static void Login()
    {
        Sdk.Login();
        StartupFunnel.Send("26", "SDKLogin", "");
    }

    public static string GetHostAddress()
    {
        GameSDKLogger.Log("域名是" + AppConst.traceHost);
        return AppConst.traceHost;
    }

    public static string QX_GetClientIP() => Sdk.QX_GetClientIP() ?? "";

    public static string QX_GetServiceCode() => Sdk.QX_GetServiceCode() is { Length: > 0 } code ? code : "";

    public static string GetSystemVersion() => Sdk.QX_GetSystemVersion() is { Length: > 0 } version ? version : "";

    public static void OpenForum(string str) => Sdk.QX_OpenForum(str ?? "");

    public static void OpenHwForum() => Sdk.QX_OpenHWForum();

    public static void SwitchLogin() => Sdk.SwitchLogin();

    public static void Logout() => Sdk.Logout();

    public static void Exitgame() => Sdk.Exitgame();

    public static void PersonInfoList() => Sdk.PersonInfoList();

    public static void ThirdInfoList() => Sdk.ThirdInfoList();

    public static void ShowUserCenter() => Sdk.ShowUserCenter();

    public static void OpenUserAgreement() => Sdk.OpenUserAgreement();

    public static void GetUpdateCDNPath() => Sdk.GetUpdateCDNPath();

    public static void TikTok_BindAccount() => Sdk.TikTok_BindAccount();

    public static void QX_AIHelpResetUserInfo() => Sdk.QX_AIHelpResetUserInfo();

    public static void QX_AIHelpStartUnreadMessage() => Sdk.QX_AIHelpStartUnreadMessage();

    public static void OpenAvtivtyDetils(string activityId, string roleLevel, string roleVipLevel) =>
        Sdk.OpenAvtivtyDetils(activityId ?? "", roleLevel ?? "", roleVipLevel ?? "");

    public static void SetRoleInfo(string json) => Sdk.SetRoleInfo(json ?? "");

    public static void GiftExchange(string json) => Sdk.GiftExchange(json ?? "");

    public static void QX_AIHelpUpdateUserInfo(string json) => Sdk.QX_AIHelpUpdateUserInfo(json ?? "");

    public static void ShowNotice(int type) => Sdk.ShowNotice(type);

    public static bool TikTok_IsGuest() => Sdk.TikTok_IsGuest();

    public static void TikTok_LogPoint(string key, string json) => Sdk.TikTok_LogPoint(key ?? "", json ?? "");

    [Lua.LuaHide] public static bool RestartApp() => Sdk.RestartApp();

    public static void SavePhoto(string path) => Sdk.SavePhoto(path ?? "");

    public static void QX_BaseOpenQuestionnaire(string questionID, string roleLv, string rolevipLv, string json) =>
        Sdk.QX_BaseOpenQuestionnaire(questionID ?? "", roleLv ?? "", rolevipLv ?? "", json ?? "");

    public static string? QX_GetIDFA() => Sdk.QX_GetIDFA();

    public static string? QX_GetIDFV() => Sdk.QX_GetIDFV();

    public static string? QX_GetAndroidID() => Sdk.QX_GetAndroidID();

    public static void GoGoogleTheAppStore() => Sdk.GoGoogleTheAppStore();

    public static void QX_BaseSDKSendShare(int type, string jsonStr, string imagePath, string thumbImagePath) =>
        Sdk.QX_BaseSDKSendShare(type, jsonStr ?? "", imagePath ?? "", thumbImagePath ?? "");

    public static float QX_GetAndroidRemainMemory() => Sdk.QX_GetAndroidRemainMemory();

    public static void QX_AIHelpFAQSections(int level) => Sdk.QX_AIHelpFAQSections(level);

    public static void QX_AIHelpSetNetworkCheckHostAddress(string hostAddress) => Sdk.QX_AIHelpSetNetworkCheckHostAddress(hostAddress ?? "");

    [Lua.LuaHide]
    public static string? QX_GetSDKChannelExtend(string key) => Sdk.QX_GetSDKChannelExtend(key ?? "");

    // ---- analytics -------------------------------------------------------------------------------

    public static void LogPointBySDK(string? classifiedId, string? classifiedName, string? actId, string? actName, string? detail)
    {
        classifiedId ??= "";
        RoleActLogPoint.Send(RoleActLogPoint.Members(classifiedId, classifiedName ?? "", classifiedId + "-" + (actId ?? ""), actName ?? "", detail ?? ""));
    }

    public static void LogPoint(string key, string value) => LogPoint(key, value, "");

    /// <summary>Hands one point to the SDK; the reporters call this from any thread, and a failure is dropped silently.</summary>
    public static void LogPoint(string? key, string? value, string? json)
    {
        try
        {
            // The reporters can reach here while the facade is still being set up on this thread.
            s_QXSDKImpl?.LogPoint(key ?? "", value ?? "", json ?? "");
        }
        catch (Exception)
        {
            // Points are best effort: a failing SDK must not turn an error report into another error.
        }
    }

    /// <summary>Pairs of the list as a JSON object: at most 7 pairs, a lone last text ignored; fewer than 2 texts send "".</summary>
    [Lua.LuaHide]
    public static void LogPoint(string key, string value, IList<string?>? keyValues)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(keyValues);
            if (keyValues.Count < 2)
            {
                LogPoint(key, value, "");
                return;
            }
            var map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
            for (int r = 0; r < 7; r++)
            {
                int i = 2 * r;
                if (i + 1 >= keyValues.Count)
                    break;
                string name = keyValues[i] ?? throw new ArgumentException("a point name is missing at position " + i);
                map.Add(name, keyValues[i + 1]);
            }
            LogPoint(key, value, SdkJson.Object(map));
        }
        catch (Exception e)
        {
            GameSDKLogger.LogError(e);
        }
    }

    // ---- push ------------------------------------------------------------------------------------

    public static string? GetRegistrationId() => Push.GetRegistrationId();

    public static void GetAlias() => Push.GetAlias();

    public static void GetTags() => Push.GetTags();

    public static void ClearAllNotifications() => Push.ClearAllNotifications();

    public static void StopPush() => Push.StopPush();

    public static void ResumePush() => Push.ResumePush();

    public static void SetAlias(string alias) => Push.SetAlias(alias ?? "");

    public static void SetTags(string jsonTags) => Push.SetTags(jsonTags ?? "");

    public static void AddLocalNotification(string json) => Push.AddLocalNotification(json ?? "");

    public static void AddLocalNotificationByDate(string json) => Push.AddLocalNotificationByDate(json ?? "");

    public static void RemoveLocalNotification(int id) => Push.RemoveLocalNotification(id);

    public static void QX_RequestPermission()
    {
        Push.Init(JPushGameName);
        Push.SetDebug(IsOpenJPushLog);
    }

    // ---- small helpers for the scripts -----------------------------------------------------------

    /// <summary>
    /// A Unix stamp (10 digits: seconds, any other length: milliseconds) as local "yyyy-MM-dd-HH:mm:ss".
    /// Each stamp gets the offset in force at its own date. A text that is no integer fails the call.
    /// </summary>
    public static string GetDateTime(string? timeStamp)
    {
        if (string.IsNullOrEmpty(timeStamp))
            return "";
        if (!long.TryParse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
            throw new FormatException("GetDateTime: \"" + timeStamp + "\" is not a decimal time stamp");
        DateTimeOffset utc = timeStamp.Length == 10
            ? DateTimeOffset.FromUnixTimeSeconds(number)
            : DateTimeOffset.FromUnixTimeMilliseconds(number);
        DateTimeOffset local = TimeZoneInfo.ConvertTime(utc, Device.timeZone);
        return local.ToString("yyyy-MM-dd-HH:mm:ss", CultureInfo.InvariantCulture);
    }

    private static readonly (string Id, string Name)[] _channels =
    [
        ("310143", "Velmora"),
        ("310197", "huawei"),
        ("310230", "UC(jiuyou)"),
        ("310993", "taptap"),
        ("310013", "oppo"),
        ("310139", "vivo"),
        ("311128", "bilibili"),
        ("310123", "xiaomi"),
    ];

    public static string GetChannel(string? channelName)
    {
        if (string.IsNullOrEmpty(channelName))
            return "";
        foreach (var (id, name) in _channels)
        {
            if (channelName.Contains(id, StringComparison.Ordinal))
                return name;
        }
        return "";
    }

    public static void GetJson(string? json) => _Json = json ?? "";

    [Lua.LuaHide]
    public static void InitBugly()
    {
        GameSDKLogger.Log("【初始化Bugly】");
        CrashReportInitedWith = CrashReportAppId;
    }

    internal static void ResetForTests(QXSDKImpl? impl = null, JPushSDKImpl? push = null)
    {
        ResetState(impl, push);
        InstallHooks();
    }

    static void ResetState(QXSDKImpl? impl, JPushSDKImpl? push)
    {
        s_QXSDKImpl = impl ?? new QXSDKImpl();
        s_JPushSDKImpl = push ?? new JPushSDKImpl();
        _Json = "";
        dic = [];
        m_InitState = false;
        m_InitResultJson = "";
        IsOpenLog = false;
        JPushGameName = "";
        IsOpenJPushLog = false;
        CrashReportDebug = false;
        CrashReportInitedWith = "";
    }
}
