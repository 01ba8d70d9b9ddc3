using System.Globalization;
using Engine;
using Engine.Loop;

namespace Game;

/// <summary>
/// Receives every answer of the publisher SDK and the push service ("Singleton_GameSDKListener").
/// It acts on the init result (which gates the start-up), the update-host list and the unread count;
/// every other answer goes to the script function "SDKLuaHandler." + the callback's name unchanged.
/// </summary>
[Lua.LuaExport]
public sealed class GameSDKListener : Singleton<GameSDKListener>
{
    public const string ObjectName = "Singleton_GameSDKListener";
    public const string ScriptTable = "SDKLuaHandler.";

    /// <summary>Seconds between looks for the Lua state while a deferred answer waits.</summary>
    public const float DeferredCheckSeconds = 1f;

    /// <summary>True after the SDK's init success, false after its failure.</summary>
    public bool IsSDkInit;

    sealed class Deferred(string function, string text)
    {
        public readonly string Function = function;
        public readonly string Text = text;
        public float Remaining = DeferredCheckSeconds;
    }

    readonly List<Deferred> _deferred = [];

    /// <summary>While set, deferred answers do not count down (the start-up's global timer pause).</summary>
    public static bool PauseDeferred;

    static GameSDKListener() => Engine.EngineStatics.Register("Game.GameSDKListener", static () => PauseDeferred = false);

    /// <summary>Raised after each init answer has been handled (true for success); lets tests and tools watch the gate.</summary>
    [Lua.LuaHide] public static event Action<bool>? InitAnswered;

    public int PendingDeferredCount => _deferred.Count;

    public override void Awake()
    {
        GameSDKLogger.Log("GameSDKListener.Awake: the SDK listener is created and starts the SDK\n"
            + "GameSDK.IsOpenSDK = " + Flag(GameSDK.IsOpenSDK()) + "\n"
            + "GameSDK.IsOpenQXSDK = " + Flag(GameSDK.IsOpenQXSDK()) + "\n"
            + "GameSDK.IsOpenJPushSDK = " + Flag(GameSDK.IsOpenJPushSDK()) + "\n");
        GameSDK.InstallHooks();
        GameSDK.Init(gameObject.name);
    }

    static string Flag(bool value) => value ? "True" : "False";

    // ---- init -----------------------------------------------------------------------------------

    public void QX_Init_SuccessCB(string text)
    {
        text ??= "";
        GameSDKLogger.Log("GameSDKListener.QX_Init_SuccessCB = " + text);
        StartupFunnel.Send("3", "初始化VelmoraSDK成功", "");
        GameSDK.SetInitInfo(true, text);
        IsSDkInit = true;
        Boot.instance?.OnSDKInitCallBack();

        string zone = GameSDK.QX_GetSDKChannelExtend("serverzone") ?? "";
        if (zone.Length > 0)
        {
            AppConst.ClientArea_Id = zone;
        }
        else
        {
            AppConst.ClientArea_Id = "";
            if (AppConst.ParseSDKInfo())
                AppConst.ClientArea_Id = AppConst.SERVICE_ID;
        }
        EngineConsole.Log("GameSDKListener.QX_Init_SuccessCB serverzone = " + AppConst.ClientArea_Id);
        InitAnswered?.Invoke(true);
    }

    public void QX_Init_FailureCB(string text)
    {
        text ??= "";
        GameSDKLogger.Log("GameSDKListener.QX_Init_FailureCB = " + text);
        GameSDK.SetInitInfo(false, text);
        IsSDkInit = false;
        StartupFunnel.Send("4", "初始化VelmoraSDK失败", "");
        Boot.instance?.OnSDKInitCallBack();
        InitAnswered?.Invoke(false);
    }

    // ---- answers with steps of their own ---------------------------------------------------------

    public void QX_Login_SuccessCB(string text)
    {
        GameSDKLogger.Log("GameSDKListener.QX_Login_SuccessCB = " + text);
        StartupFunnel.Send("27", "QX_Login_SuccessCB", "");
        Forward(nameof(QX_Login_SuccessCB), text);
    }

    public void QX_Login_FailureCB(string text)
    {
        GameSDKLogger.Log("GameSDKListener.QX_Login_FailureCB = " + text);
        StartupFunnel.Send("28", "QX_Login_FailureCB", "");
        Forward(nameof(QX_Login_FailureCB), text);
    }

    public void QX_GetUpdateCDNPath_SuccessCB(string text)
    {
        AppConst.ReSetUpdateHost(text);
        GameSDKLogger.Log("GameSDKListener.QX_GetUpdateCDNPath_SuccessCB = " + text);
    }

    public void QX_GetUpdateCDNPath_FailureCB(string text)
    {
        AppConst.UseDefaultUpdateHost();
        GameSDKLogger.Log("GameSDKListener.QX_GetUpdateCDNPath_FailureCB = " + text);
    }

    public void QX_AIHelpMessageCountPolling(string text)
    {
        GameSDKLogger.Log("GameSDKListener.QX_AIHelpMessageCountPolling = " + text);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            LuaManager.instance?.Call("SDKLuaManager.ShowRedByUnReadMessage", count);
    }

    public void QX_AIHelpSetNetworkCheckHostAddress(string text) =>
        HandOverDeferred(nameof(QX_AIHelpSetNetworkCheckHostAddress), text, "GameSDKListener.QX_AIHelpSetNetworkCheckHostAddress = ");

    public void QX_BaseSDKSendShare(string text) =>
        HandOverDeferred(nameof(QX_BaseSDKSendShare), text, "GameSDKListener.QX_BaseSDKSendShare");

    public void JPush_onCommandResult(string text) => GameSDKLogger.Log("GameSDKListener.JPush_onCommandResult = " + text);

    // ---- answers that only go to the scripts -----------------------------------------------------

    public void QX_SwitchLogin_SuccessCB(string text) => LogAndForward(nameof(QX_SwitchLogin_SuccessCB), text);
    public void QX_SwitchLogin_FailureCB(string text) => LogAndForward(nameof(QX_SwitchLogin_FailureCB), text);
    public void QX_Logout_FinishCB(string text) => LogAndForward(nameof(QX_Logout_FinishCB), text);
    public void QX_Exitgame_FinishCB(string text) => LogAndForward(nameof(QX_Exitgame_FinishCB), text);
    public void QX_GiftExchange_SuccessCB(string text) => LogAndForward(nameof(QX_GiftExchange_SuccessCB), text);
    public void QX_GiftExchange_FailureCB(string text) => LogAndForward(nameof(QX_GiftExchange_FailureCB), text);
    public void QX_ShowNotice_SuccessCB(string text) => LogAndForward(nameof(QX_ShowNotice_SuccessCB), text);
    public void QX_ShowNotice_FailureCB(string text) => LogAndForward(nameof(QX_ShowNotice_FailureCB), text);
    public void QX_Share_SuccessCB(string text) => LogAndForward(nameof(QX_Share_SuccessCB), text);
    public void QX_Share_FailureCB(string text) => LogAndForward(nameof(QX_Share_FailureCB), text);
    public void QX_TikTok_BindAccount_SuccessCB(string text) => LogAndForward(nameof(QX_TikTok_BindAccount_SuccessCB), text);
    public void QX_TikTok_BindAccount_FailureCB(string text) => LogAndForward(nameof(QX_TikTok_BindAccount_FailureCB), text);
    public void QX_TikTok_ShowAd_SuccessCB(string text) => LogAndForward(nameof(QX_TikTok_ShowAd_SuccessCB), text);
    public void QX_TikTok_ShowAd_FailureCB(string text) => LogAndForward(nameof(QX_TikTok_ShowAd_FailureCB), text);
    public void QX_SavePhoto_SuccessCB(string text) => LogAndForward(nameof(QX_SavePhoto_SuccessCB), text);
    public void QX_SavePhoto_SuccessFail(string text) => LogAndForward(nameof(QX_SavePhoto_SuccessFail), text);

    // These four come without a log line.
    public void QX_SetExtendListener(string text) => Forward(nameof(QX_SetExtendListener), text);
    public void JPush_GetAlias_FinishCB(string text) => Forward(nameof(JPush_GetAlias_FinishCB), text);
    public void JPush_GetTags_FinishCB(string text) => Forward(nameof(JPush_GetTags_FinishCB), text);
    public void OnGetRegistrationId(string text) => Forward(nameof(OnGetRegistrationId), text);

    void LogAndForward(string callback, string text)
    {
        GameSDKLogger.Log("GameSDKListener." + callback + " = " + text);
        Forward(callback, text);
    }

    /// <summary>Hands the text to the script at once; without a Lua state the script host drops it.</summary>
    static void Forward(string callback, string text) => LuaManager.instance?.Call(ScriptTable + callback, text);

    static bool ScriptsRunning => LuaManager.instance is { } manager && manager.lua is { IsDisposed: false };

    // ---- deferred hand-over ----------------------------------------------------------------------

    /// <summary>
    /// These answers can arrive while the scripts are being prepared: kept and offered once a second
    /// until the Lua state exists, then handed over exactly once.
    /// </summary>
    void HandOverDeferred(string callback, string text, string logPrefix)
    {
        text ??= "";
        GameSDKLogger.Log(logPrefix + text);
        if (ScriptsRunning)
        {
            Forward(callback, text);
            return;
        }
        // Before the init step there is no script host at all; the answer is dropped as any other.
        if (LuaManager.instance is null)
            return;
        _deferred.Add(new Deferred(callback, text));
    }

    public override void FixedUpdate()
    {
        // Held by its own switch and by the timers' global pause, as a pausable timer would be.
        if (_deferred.Count == 0 || PauseDeferred || TimerManager.Pause)
            return;
        float dt = Time.fixedDeltaTime;
        foreach (var entry in _deferred.ToArray())
        {
            entry.Remaining -= dt;
            if (entry.Remaining > 0)
                continue;
            if (ScriptsRunning)
            {
                _deferred.Remove(entry);
                Forward(entry.Function, entry.Text);
            }
            else
            {
                entry.Remaining = DeferredCheckSeconds;
            }
        }
    }
}
