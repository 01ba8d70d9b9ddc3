using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using QXSDK;

namespace Game;

/// <summary>
/// The publisher SDK off the phone. It answers the way the phone SDK does: through the listener's named
/// callbacks, a few frames later, on the main thread, with answers read from the packaged
/// "DesktopSDK.txt". Each call can be set to "ok", "fail", "silent" (never answers) or "throw", so every
/// start-up path can be driven, and every call is written to a journal. The journal file ("Journal") is the
/// whole record; memory keeps only the latest calls ("JournalMemory", 1000 by default), since a long run
/// reports every script error as a point and would otherwise grow without end. Unlike the base strategy it never
/// gives the empty answers that would stall the update (an empty init text, no host list, no free space).
/// </summary>
public class DesktopSDKImpl : QXSDKImpl
{
    public const string ConfigFile = "DesktopSDK.txt";
    public const int DefaultDelayFrames = 2;
    public const int DefaultJournalMemory = 1000;
    public const int MaxJournalMemory = 100_000;

    public enum Mode { Ok, Fail, Silent, Throw }

    /// <summary>One journal entry: the operation and its arguments as texts.</summary>
    public sealed record Call(string Name, string[] Args)
    {
        public override string ToString() => Name + (Args.Length == 0 ? "" : "\t" + string.Join("\t", Args.Select(Escape)));

        static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");
    }

    readonly ConfigHandler _config = new();
    readonly object _journalGate = new();
    readonly Queue<Call> _journal = new();
    int _journalMemory = DefaultJournalMemory;
    string? _journalFile;

    public DesktopSDKImpl() => Reload();

    /// <summary>Reads "DesktopSDK.txt" from the package again; a missing file means every call succeeds.</summary>
    public void Reload()
    {
        _config.Clear();
        _config.OpenFromStreamingAssets(ConfigFile);
        string file = _config.ReadValue("Journal", "");
        string memoryText = _config.ReadValue("JournalMemory", "");
        int memory = DefaultJournalMemory;
        if (memoryText.Length > 0 && !(int.TryParse(memoryText, NumberStyles.None, CultureInfo.InvariantCulture, out memory) && memory is >= 1 and <= MaxJournalMemory))
        {
            EngineConsole.LogWarning($"<DesktopSDK> JournalMemory \"{memoryText}\" is not a count from 1 to {MaxJournalMemory}; keeping {DefaultJournalMemory}");
            memory = DefaultJournalMemory;
        }
        lock (_journalGate)
        {
            _journalFile = FileNames.IsSafeName(file) ? AppPaths.PersistentDataPath + "/" + file : null;
            _journalMemory = memory;
            while (_journal.Count > _journalMemory)
                _journal.Dequeue();
        }
        if (file.Length > 0 && _journalFile is null)
            EngineConsole.LogWarning("<DesktopSDK> journal name refused (plain file names only): " + file);
    }

    /// <summary>The latest calls (at most "JournalMemory" of them), oldest first; the journal file has them all.</summary>
    public IReadOnlyList<Call> Journal
    {
        get
        {
            lock (_journalGate)
                return _journal.ToArray();
        }
    }

    /// <summary>Where the journal is also appended, one call per line; null when the file is off.</summary>
    public string? JournalPath
    {
        get
        {
            lock (_journalGate)
                return _journalFile;
        }
    }

    public Mode ModeOf(string op) => _config.ReadValue(op, "ok").Trim().ToLowerInvariant() switch
    {
        "fail" => Mode.Fail,
        "silent" => Mode.Silent,
        "throw" => Mode.Throw,
        _ => Mode.Ok,
    };

    public string Setting(string key, string fallback) => _config.ReadValue(key, fallback);

    int DelayFrames(string op)
    {
        string text = _config.ReadValue(op + ".DelayFrames", _config.ReadValue("DelayFrames", DefaultDelayFrames.ToString(CultureInfo.InvariantCulture)));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 1, 600) : DefaultDelayFrames;
    }

    void Record(string name, params string[] args)
    {
        var call = new Call(name, args);
        lock (_journalGate)
        {
            if (_journal.Count >= _journalMemory)
                _journal.Dequeue();
            _journal.Enqueue(call);
            if (_journalFile is null)
                return;
            try
            {
                File.AppendAllText(_journalFile, call + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A lost journal line must not fail the call, and the logger's error path would report it again.
                EngineConsole.LogWarning("<DesktopSDK> journal not written: " + e.Message);
            }
        }
    }

    /// <summary>Journals the call and decides its outcome; "throw" fails here, as a failing Java call would.</summary>
    Mode Enter(string op, params string[] args)
    {
        Record(op, args);
        GameSDKLogger.Log("DesktopSDK." + op + " " + string.Join(", ", args));
        Mode mode = ModeOf(op);
        if (mode == Mode.Throw)
            throw new InvalidOperationException("desktop SDK: " + op + " is set to throw");
        return mode;
    }

    /// <summary>Success or failure answer after the configured frames; silent sends nothing.</summary>
    void Answer(string op, Mode mode, string success, string failure, string successText, string failureText, Action? after = null)
    {
        if (mode == Mode.Silent)
            return;
        bool ok = mode == Mode.Ok;
        string callback = ok ? success : failure;
        string text = _config.ReadValue(op + (ok ? ".Success" : ".Failure"), ok ? successText : failureText);
        Deliver(DelayFrames(op), callback, text, after);
    }

    static void Deliver(int frames, string callback, string text, Action? after)
    {
        if (frames > 1)
        {
            MainThread.Post(() => Deliver(frames - 1, callback, text, after));
            return;
        }
        SceneObject.SendMessage(GameSDKListener.ObjectName, callback, text);
        if (after is not null)
            MainThread.Post(after);
    }

    static string FailureText(string op) => SdkJson.Object(("code", "-1"), ("msg", "desktop SDK: " + op + " failed"));

    // ---- operations with an answer ---------------------------------------------------------------

    public override void Init()
    {
        Mode mode = Enter(nameof(Init));
        Answer(nameof(Init), mode, nameof(GameSDKListener.QX_Init_SuccessCB), nameof(GameSDKListener.QX_Init_FailureCB),
            SdkJson.Object(("ServiceId", AppConst.SERVICE_ID_EDITOR)), FailureText(nameof(Init)));
    }

    public override void Login()
    {
        Mode mode = Enter(nameof(Login));
        Answer(nameof(Login), mode, nameof(GameSDKListener.QX_Login_SuccessCB), nameof(GameSDKListener.QX_Login_FailureCB),
            SdkJson.Object(("uid", "desktop-1"), ("token", "desktop")), FailureText(nameof(Login)));
    }

    public override void SwitchLogin()
    {
        Mode mode = Enter(nameof(SwitchLogin));
        Answer(nameof(SwitchLogin), mode, nameof(GameSDKListener.QX_SwitchLogin_SuccessCB), nameof(GameSDKListener.QX_SwitchLogin_FailureCB),
            SdkJson.Object(("uid", "desktop-2"), ("token", "desktop")), FailureText(nameof(SwitchLogin)));
    }

    public override void Logout()
    {
        Mode mode = Enter(nameof(Logout));
        Answer(nameof(Logout), mode, nameof(GameSDKListener.QX_Logout_FinishCB), nameof(GameSDKListener.QX_Logout_FinishCB), "", FailureText(nameof(Logout)));
    }

    /// <summary>Answers, and quits once the answer has been delivered.</summary>
    public override void Exitgame()
    {
        Mode mode = Enter(nameof(Exitgame));
        if (mode == Mode.Silent)
        {
            Application.Quit();
            return;
        }
        Answer(nameof(Exitgame), mode, nameof(GameSDKListener.QX_Exitgame_FinishCB), nameof(GameSDKListener.QX_Exitgame_FinishCB), "", "",
            Application.Quit);
    }

    public override void GiftExchange(string json)
    {
        Mode mode = Enter(nameof(GiftExchange), json);
        Answer(nameof(GiftExchange), mode, nameof(GameSDKListener.QX_GiftExchange_SuccessCB), nameof(GameSDKListener.QX_GiftExchange_FailureCB),
            json, FailureText(nameof(GiftExchange)));
    }

    public override void ShowNotice(int type)
    {
        string t = type.ToString(CultureInfo.InvariantCulture);
        Mode mode = Enter(nameof(ShowNotice), t);
        Answer(nameof(ShowNotice), mode, nameof(GameSDKListener.QX_ShowNotice_SuccessCB), nameof(GameSDKListener.QX_ShowNotice_FailureCB),
            t, FailureText(nameof(ShowNotice)));
    }

    /// <summary>Answers the configured hosts ("CDNHosts"), by default the backup host of "app.txt".</summary>
    public override void GetUpdateCDNPath()
    {
        Mode mode = Enter(nameof(GetUpdateCDNPath));
        string hosts = _config.ReadValue("CDNHosts", "");
        if (hosts.Length == 0)
            hosts = AppConst.updateHost_bk;
        Answer(nameof(GetUpdateCDNPath), mode, nameof(GameSDKListener.QX_GetUpdateCDNPath_SuccessCB), nameof(GameSDKListener.QX_GetUpdateCDNPath_FailureCB),
            hosts, "");
    }

    public override void TikTok_BindAccount()
    {
        Mode mode = Enter(nameof(TikTok_BindAccount));
        Answer(nameof(TikTok_BindAccount), mode, nameof(GameSDKListener.QX_TikTok_BindAccount_SuccessCB), nameof(GameSDKListener.QX_TikTok_BindAccount_FailureCB),
            "", FailureText(nameof(TikTok_BindAccount)));
    }

    public override void SavePhoto(string path)
    {
        Mode mode = Enter(nameof(SavePhoto), path);
        Answer(nameof(SavePhoto), mode, nameof(GameSDKListener.QX_SavePhoto_SuccessCB), nameof(GameSDKListener.QX_SavePhoto_SuccessFail),
            path, path);
    }

    public override void QX_BaseSDKSendShare(int type, string jsonStr, string imagePath, string thumbImagePath)
    {
        Mode mode = Enter(nameof(QX_BaseSDKSendShare), type.ToString(CultureInfo.InvariantCulture), jsonStr, imagePath, thumbImagePath);
        Answer(nameof(QX_BaseSDKSendShare), mode, nameof(GameSDKListener.QX_Share_SuccessCB), nameof(GameSDKListener.QX_Share_FailureCB),
            jsonStr, FailureText("QX_BaseSDKSendShare"));
    }

    public override void QX_AIHelpStartUnreadMessage()
    {
        Mode mode = Enter(nameof(QX_AIHelpStartUnreadMessage));
        string count = _config.ReadValue("UnreadCount", "0");
        Answer(nameof(QX_AIHelpStartUnreadMessage), mode, nameof(GameSDKListener.QX_AIHelpMessageCountPolling), nameof(GameSDKListener.QX_AIHelpMessageCountPolling),
            count, "");
    }

    public override void QX_AIHelpSetNetworkCheckHostAddress(string hostAddress)
    {
        Mode mode = Enter(nameof(QX_AIHelpSetNetworkCheckHostAddress), hostAddress);
        Answer(nameof(QX_AIHelpSetNetworkCheckHostAddress), mode, nameof(GameSDKListener.QX_AIHelpSetNetworkCheckHostAddress),
            nameof(GameSDKListener.QX_AIHelpSetNetworkCheckHostAddress), hostAddress, "");
    }

    // ---- queries answered at once ----------------------------------------------------------------

    string Query(string op, string key, string fallback, params string[] args)
    {
        Mode mode = Enter(op, args);
        return mode == Mode.Ok ? _config.ReadValue(key, fallback) : "";
    }

    public override bool TikTok_IsGuest()
    {
        Mode mode = Enter(nameof(TikTok_IsGuest));
        return mode == Mode.Ok && !string.Equals(_config.ReadValue("TikTok_IsGuest.Value", "true"), "false", StringComparison.OrdinalIgnoreCase);
    }

    public override string? QX_GetIDFA() => Query(nameof(QX_GetIDFA), "IDFA", "");

    public override string? QX_GetIDFV() => Query(nameof(QX_GetIDFV), "IDFV", "");

    public override string? QX_GetAndroidID() => Query(nameof(QX_GetAndroidID), "AndroidID", Device.deviceUniqueIdentifier);

    public override string? QX_GetClientIP() => Query(nameof(QX_GetClientIP), "ClientIP", "127.0.0.1");

    public override string? QX_GetServiceCode() => Query(nameof(QX_GetServiceCode), "ServiceCode", "");

    public override string? QX_GetSystemVersion() => Query(nameof(QX_GetSystemVersion), "SystemVersion", Environment.OSVersion.VersionString);

    /// <summary>A key is read from "ChannelExtend." + key ("serverzone" also plainly); missing keys answer "".</summary>
    public override string? QX_GetSDKChannelExtend(string key) =>
        Query(nameof(QX_GetSDKChannelExtend), "ChannelExtend." + key, key == "serverzone" ? _config.ReadValue("serverzone", "") : "", key);

    /// <summary>The real free bytes of the disk holding the persistent folder.</summary>
    public override float QX_GetAndroidRemainMemory()
    {
        Mode mode = Enter(nameof(QX_GetAndroidRemainMemory));
        if (mode != Mode.Ok)
            return -1;
        return Device.FreeStorageBytes();
    }

    // ---- operations without an answer ------------------------------------------------------------

    public override void OpenLog(bool open) => Enter(nameof(OpenLog), open ? "True" : "False");

    public override void PersonInfoList() => Enter(nameof(PersonInfoList));

    public override void ThirdInfoList() => Enter(nameof(ThirdInfoList));

    /// <summary>The program and arguments a restart starts: by default this process's own command line.</summary>
    public (string program, string[] args) RelaunchCommand { get; set; } = OwnCommandLine();

    static (string, string[]) OwnCommandLine()
    {
        string[] line = Environment.GetCommandLineArgs();
        string program = Environment.ProcessPath ?? line[0];
        // Started as "dotnet App.dll ...": the host needs the assembly again in front of the arguments.
        bool viaHost = Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return (program, viaHost ? line : line[1..]);
    }

    public override bool RestartApp()
    {
        var (program, args) = RelaunchCommand;
        Mode mode = Enter(nameof(RestartApp), [program, .. args]);
        if (mode != Mode.Ok) return false;
        var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var child = System.Diagnostics.Process.Start(start);
            // The new run's process id, so whoever watches the journal can follow (or end) the run that took over.
            if (child is not null) Record("Relaunched", child.Id.ToString(CultureInfo.InvariantCulture));
            return child is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineConsole.LogError("<DesktopSDK> restart failed: " + program + ": " + e.Message);
            return false;
        }
    }

    public override void SendGameProcess(int type) => Enter(nameof(SendGameProcess), type.ToString(CultureInfo.InvariantCulture));

    public override void OpenAvtivtyDetils(string activityId, string roleLevel, string roleVipLevel) =>
        Enter(nameof(OpenAvtivtyDetils), activityId, roleLevel, roleVipLevel);

    public override void SetRoleInfo(string json) => Enter(nameof(SetRoleInfo), json);

    public override void ShowUserCenter() => Enter(nameof(ShowUserCenter));

    public override void OpenUserAgreement() => Enter(nameof(OpenUserAgreement));

    public override void TikTok_LogPoint(string key, string json) => Enter(nameof(TikTok_LogPoint), key, json);

    /// <summary>Journalled from whatever thread reports; never throws, whatever the file says.</summary>
    public override void LogPoint(string key, string value, string json)
    {
        Record(nameof(LogPoint), key, value, json);
        GameSDKLogger.Log("DesktopSDK.LogPoint = " + key + ", " + value + ", " + json);
    }

    public override void QX_BaseOpenQuestionnaire(string questionID, string roleLv, string rolevipLv, string json) =>
        Enter(nameof(QX_BaseOpenQuestionnaire), questionID, roleLv, rolevipLv, json);

    public override void GoGoogleTheAppStore() => Enter(nameof(GoGoogleTheAppStore));

    public override void QX_AIHelpFAQSections(int level) => Enter(nameof(QX_AIHelpFAQSections), level.ToString(CultureInfo.InvariantCulture));

    public override void QX_AIHelpSetSDKAppearanceMode(int mode) =>
        Enter(nameof(QX_AIHelpSetSDKAppearanceMode), mode.ToString(CultureInfo.InvariantCulture));

    public override void QX_AIHelpResetUserInfo() => Enter(nameof(QX_AIHelpResetUserInfo));

    public override void QX_AIHelpUpdateUserInfo(string json) => Enter(nameof(QX_AIHelpUpdateUserInfo), json);

    public override void QX_OpenForum(string str) => Enter(nameof(QX_OpenForum), str);

    public override void QX_OpenHWForum() => Enter(nameof(QX_OpenHWForum));
}
