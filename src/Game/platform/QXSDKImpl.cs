/*
 * Stands in for the publisher SDK by logging and giving fixed answers, and sets the list of
 * operations that the phone strategy overrides. Operations with an outcome the scripts wait for
 * call the shared listener directly, so the callback runs before the method returns. Query methods
 * give a fixed value instead. Operations that the phone class does not override, such as
 * RestartApp and QX_GetIDFA, behave there as they do here.
 */
using System.Globalization;
using Engine.Platform;
using Game;

namespace QXSDK;

/// <summary>
/// The publisher SDK strategy: one virtual operation per SDK feature. This base serves the builds
/// that do not run on the phone: it logs, returns empty defaults, and answers init, login and
/// account switching with success at once, straight on the listener.
/// </summary>
public class QXSDKImpl
{
    /// <summary>
    /// Fetched anew at each use, so no listener reference is kept in the strategy.
    /// </summary>
    protected static GameSDKListener Listener => GameSDKListener.GetInstance();

    /// <summary>
    /// The success callback runs inside this call, so whatever the caller needs in that callback
    /// must be set up before calling Init. An exception from the listener goes on to the caller.
    /// </summary>
    public virtual void Init()
    {
        GameSDKLogger.Log("QXSDKImpl.Init");
        Listener.QX_Init_SuccessCB("");
    }

    /// <summary>
    /// Does nothing and does not log, so a call leaves no trace in this strategy.
    /// </summary>
    public virtual void OpenLog(bool open) { }

    public virtual void Login()
    {
        GameSDKLogger.Log("QXSDKImpl.Login");
        Listener.QX_Login_SuccessCB("");
    }

    /// <summary>
    /// Answers on its own callback and not on the login one, so scripts can tell a switch from a
    /// first login.
    /// </summary>
    public virtual void SwitchLogin()
    {
        GameSDKLogger.Log("QXSDKImpl.SwitchLogin");
        Listener.QX_SwitchLogin_SuccessCB("");
    }

    public virtual void Logout()
    {
        GameSDKLogger.Log("QXSDKImpl.Logout");
        Listener.QX_Logout_FinishCB("");
    }

    /// <summary>
    /// The listener is told before Quit is asked for, so scripts get the finish callback while the
    /// application is still running.
    /// </summary>
    public virtual void Exitgame()
    {
        GameSDKLogger.Log("QXSDKImpl.Exitgame");
        Listener.QX_Exitgame_FinishCB("");
        Application.Quit();
    }

    public virtual void PersonInfoList() { }

    public virtual void ThirdInfoList() { }

    /// <summary>
    /// The type is accepted but not logged, so the log shows only that a call was made.
    /// </summary>
    public virtual void SendGameProcess(int type) => GameSDKLogger.Log("QXSDKImpl.SendGameProcess");

    public virtual void OpenAvtivtyDetils(string activityId, string roleLevel, string roleVipLevel) { }

    public virtual void SetRoleInfo(string json) => GameSDKLogger.Log("QXSDKImpl.SetRoleInfo = " + json);

    public virtual void ShowUserCenter() => GameSDKLogger.Log("QXSDKImpl.ShowUserCenter");

    public virtual void OpenUserAgreement() => GameSDKLogger.Log("QXSDKImpl.OpenUserAgreement");

    /// <summary>
    /// The one operation here that answers with failure: no gift code can be redeemed without the
    /// SDK, and the scripts still get an outcome.
    /// </summary>
    public virtual void GiftExchange(string json)
    {
        GameSDKLogger.Log("QXSDKImpl.GiftExchange = " + json);
        Listener.QX_GiftExchange_FailureCB("");
    }

    public virtual void ShowNotice(int type) =>
        GameSDKLogger.Log("QXSDKImpl.ShowNotice = " + type.ToString(CultureInfo.InvariantCulture));

    /// <summary>No answer follows here: the update host stays as the configuration chose it.</summary>
    public virtual void GetUpdateCDNPath() => GameSDKLogger.Log("QXSDKImpl.GetUpdateCDNPath");

    /// <summary>
    /// Reports a guest in any case, and BindAccount below only logs, so the answer does not change
    /// after a bind.
    /// </summary>
    public virtual bool TikTok_IsGuest()
    {
        GameSDKLogger.Log("QXSDKImpl.TikTok_IsGuest");
        return true;
    }

    public virtual void TikTok_BindAccount() => GameSDKLogger.Log("QXSDKImpl.TikTok_BindAccount");

    public virtual void TikTok_LogPoint(string key, string json) =>
        GameSDKLogger.Log("QXSDKImpl.TikTok_LogPoint = " + key + ", " + json);

    /// <summary>
    /// The parts are joined as they are, with ", " between them; commas inside the JSON are not
    /// escaped, so the line is for reading and not for parsing.
    /// </summary>
    public virtual void LogPoint(string key, string value, string json) =>
        GameSDKLogger.Log("QXSDKImpl.LogPoint = " + key + ", " + value + ", " + json);

    /// <summary>Starts the application anew where the platform can (the caller then quits); false when it cannot.</summary>
    public virtual bool RestartApp() => false;

    public virtual void SavePhoto(string path) => GameSDKLogger.Log("QXSDKImpl.SavePhoto = " + path);

    public virtual void QX_BaseOpenQuestionnaire(string questionID, string roleLv, string rolevipLv, string json) =>
        GameSDKLogger.Log("QX_BaseOpenQuestionnaire【问卷调查】");

    /// <summary>
    /// The identifier queries below give "" and not null, so callers can use the text without a
    /// null check in this strategy; overrides may return null.
    /// </summary>
    public virtual string? QX_GetIDFA()
    {
        GameSDKLogger.Log("QX_GetIDFA");
        return "";
    }

    public virtual string? QX_GetIDFV()
    {
        GameSDKLogger.Log("QX_GetIDFV");
        return "";
    }

    public virtual string? QX_GetAndroidID()
    {
        GameSDKLogger.Log("QX_GetAndroidID");
        return "";
    }

    public virtual string? QX_GetClientIP()
    {
        GameSDKLogger.Log("【获取客户端IP地址】");
        return "";
    }

    /// <summary>
    /// Only writes the log line; no store page opens and no callback follows.
    /// </summary>
    public virtual void GoGoogleTheAppStore() => GameSDKLogger.Log("【跳转到谷歌应用商店】");

    public virtual void QX_BaseSDKSendShare(int type, string jsonStr, string imagePath, string thumbImagePath) =>
        GameSDKLogger.Log("【自定义分享】");

    /// <summary>Free storage in bytes; -1 here, which callers read as no free space.</summary>
    public virtual float QX_GetAndroidRemainMemory()
    {
        GameSDKLogger.Log("【获取手机存储空间】");
        return -1;
    }

    /// <summary>
    /// The help-desk operations from here on only log a fixed text, without their arguments, and
    /// give no answer.
    /// </summary>
    public virtual void QX_AIHelpFAQSections(int level) => GameSDKLogger.Log("【AIHelp 大金主】");

    public virtual void QX_AIHelpSetSDKAppearanceMode(int mode) => GameSDKLogger.Log("【AIHelp 设置模式】");

    public virtual void QX_AIHelpSetNetworkCheckHostAddress(string hostAddress) => GameSDKLogger.Log("【AIHelp 设置网络状态】");

    public virtual void QX_AIHelpResetUserInfo() => GameSDKLogger.Log("【AIHelp 重置用户信息】");

    public virtual void QX_AIHelpUpdateUserInfo(string json) => GameSDKLogger.Log("【AIHelp 更新用户信息】");

    public virtual void QX_AIHelpStartUnreadMessage() => GameSDKLogger.Log("开始发送未读消息");

    public virtual void QX_OpenForum(string str) => GameSDKLogger.Log("【打开论坛】");

    public virtual void QX_OpenHWForum() => GameSDKLogger.Log("【打开华为论坛】");

    /// <summary>
    /// An empty text stands for no code; the return type allows null because the Java answer of the
    /// phone strategy may be null.
    /// </summary>
    public virtual string? QX_GetServiceCode()
    {
        GameSDKLogger.Log("获取ServiceCode");
        return "";
    }

    public virtual string? QX_GetSystemVersion()
    {
        GameSDKLogger.Log("获取Android系统版本号");
        return "";
    }

    /// <summary>
    /// Logs the key and gives "", the same value the phone class uses while its base-SDK object
    /// cannot be had.
    /// </summary>
    public virtual string? QX_GetSDKChannelExtend(string key)
    {
        GameSDKLogger.Log("QX_GetSDKChannelExtend key = " + key);
        return "";
    }
}
