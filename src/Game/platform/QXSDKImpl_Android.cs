/*
 * Carries the SDK operations to the phone by forwarding them to the static methods of
 * QXSDKNative_Android. Results come back only from the query methods; the overrides here do not
 * call the listener themselves, unlike the base class. A missing Java entry class makes a plain
 * forward throw InvalidOperationException, while the few methods that test IsAvailable first
 * quietly do nothing. SavePhoto is the one that prepares data, working out the target folder with
 * PhotoFolder. Operations without an override keep the base behaviour.
 */
using Engine;
using Engine.Platform;

namespace QXSDK;

/// <summary>The phone strategy: every operation is one call of the Java entry class.</summary>
public class QXSDKImpl_Android : QXSDKImpl
{
    /// <summary>
    /// Unlike the base, reports no success here: a return from this call means only that the Java
    /// method was called.
    /// </summary>
    public override void Init() => QXSDKNative_Android.QX_Init();

    public override void OpenLog(bool open) => QXSDKNative_Android.QX_OpenLog(open);

    public override void Login() => QXSDKNative_Android.QX_Login();

    public override void SwitchLogin() => QXSDKNative_Android.QX_SwitchLogin();

    public override void Logout() => QXSDKNative_Android.QX_Logout();

    /// <summary>
    /// Does not call the base method, so neither the finish callback nor Application.Quit comes
    /// from here; leaving the game is up to the Java side. With the entry class missing the call
    /// has no effect.
    /// </summary>
    public override void Exitgame()
    {
        // The test covers only a missing class. Without an installed bridge, IsAvailable itself
        // throws.
        if (QXSDKNative_Android.IsAvailable)
            QXSDKNative_Android.QX_Exitgame();
    }

    /// <summary>
    /// The base version is empty, so with the class missing this does the same as on other builds.
    /// </summary>
    public override void PersonInfoList()
    {
        if (QXSDKNative_Android.IsAvailable)
            QXSDKNative_Android.QX_OpenPersonalInfolist();
    }

    public override void ThirdInfoList()
    {
        if (QXSDKNative_Android.IsAvailable)
            QXSDKNative_Android.QX_OpenThirdInfolist();
    }

    public override void SendGameProcess(int type) => QXSDKNative_Android.QX_SendGameProcess(type);

    public override void OpenAvtivtyDetils(string activityId, string roleLevel, string roleVipLevel) =>
        QXSDKNative_Android.QX_OpenAvtivtyDetils(activityId, roleLevel, roleVipLevel);

    public override void SetRoleInfo(string json) => QXSDKNative_Android.QX_SetRoleInfo(json);

    public override void ShowUserCenter() => QXSDKNative_Android.QX_ShowUserCenter();

    public override void OpenUserAgreement() => QXSDKNative_Android.QX_OpenUserAgreement();

    public override void GiftExchange(string json) => QXSDKNative_Android.QX_GiftExchange(json);

    public override void ShowNotice(int type) => QXSDKNative_Android.QX_ShowNotice(type);

    public override void GetUpdateCDNPath() => QXSDKNative_Android.QX_GetUpdateCDNPath();

    public override bool TikTok_IsGuest() => QXSDKNative_Android.QX_TikTok_IsGuest();

    public override void TikTok_BindAccount() => QXSDKNative_Android.QX_TikTok_BindAccount();

    public override void TikTok_LogPoint(string key, string json) => QXSDKNative_Android.QX_TikTok_LogPoint(key, json);

    public override void LogPoint(string key, string value, string json) => QXSDKNative_Android.QX_LogPoint(key, value, json);

    /// <summary>
    /// Java gets the source file and the target folder, and no result comes back. The two log lines
    /// follow the call, so they are absent when it throws and do not prove that the photo was
    /// stored.
    /// </summary>
    public override void SavePhoto(string path)
    {
        string destDir = PhotoFolder(AppPaths.PersistentDataPath);
        QXSDKNative_Android.QX_SavePhoto(path, destDir);
        EngineConsole.Log("SavePhoto:path:" + path);
        EngineConsole.Log("SavePhoto:destDir suck:" + destDir);
    }

    /// <summary>
    /// The camera folder of shared storage: the data folder cut before its first "Android", plus
    /// "/DCIM/Camera". A data folder without "Android" is not on shared storage; the photo then goes
    /// to "DCIM/Camera" inside that folder rather than to a path cut at a random place.
    /// </summary>
    public static string PhotoFolder(string persistentDataPath)
    {
        // The match is case-sensitive, so a folder named "android" does not count. It finds the
        // text anywhere, also inside a longer folder name.
        int at = persistentDataPath.IndexOf("Android", StringComparison.Ordinal);
        // Both branches normally end in a slash: "/storage/emulated/0/Android/data/x" is cut at 20
        // to "/storage/emulated/0/", and "/data/x" becomes "/data/x/". Trimming first keeps a
        // trailing slash of the input from adding one more.
        string root = at >= 0 ? persistentDataPath[..at] : persistentDataPath.TrimEnd('/') + "/";
        // The added text starts with a slash too, so the first example gives
        // "/storage/emulated/0//DCIM/Camera"; the file system reads the double slash as one. Code
        // that compares these paths as text must allow for it.
        return root + "/DCIM/Camera";
    }

    public override void QX_BaseOpenQuestionnaire(string questionID, string roleLv, string rolevipLv, string json) =>
        QXSDKNative_Android.QX_BaseOpenQuestionnaire(questionID, roleLv, rolevipLv, json);

    /// <summary>
    /// May be null when Java answers null, whereas the base gives "".
    /// </summary>
    public override string? QX_GetAndroidID() => QXSDKNative_Android.QX_GetAndroidID();

    public override string? QX_GetClientIP() => QXSDKNative_Android.QX_GetClientIP();

    public override void GoGoogleTheAppStore() => QXSDKNative_Android.QX_GoGoogleTheAppStore();

    public override void QX_BaseSDKSendShare(int type, string jsonStr, string imagePath, string thumbImagePath) =>
        QXSDKNative_Android.QX_BaseSDKSendShare(type, jsonStr, imagePath, thumbImagePath);

    /// <summary>
    /// The value comes from Java as it is. A float holds about seven digits, so a large byte count
    /// is approximate.
    /// </summary>
    public override float QX_GetAndroidRemainMemory() => QXSDKNative_Android.QX_GetAndroidRemainMemory();

    public override void QX_AIHelpFAQSections(int level) => QXSDKNative_Android.QX_AIHelpFAQSections(level);

    public override void QX_AIHelpSetNetworkCheckHostAddress(string hostAddress) =>
        QXSDKNative_Android.QX_AIHelpSetNetworkCheckHostAddress(hostAddress);

    public override void QX_AIHelpResetUserInfo() => QXSDKNative_Android.QX_AIHelpResetUserInfo();

    public override void QX_AIHelpUpdateUserInfo(string json) => QXSDKNative_Android.QX_AIHelpUpdateUserInfo(json);

    public override void QX_AIHelpStartUnreadMessage() => QXSDKNative_Android.QX_AIHelpStartUnreadMessage();

    /// <summary>
    /// With the class missing, the forum request is dropped without an exception or a log line.
    /// </summary>
    public override void QX_OpenForum(string str)
    {
        if (QXSDKNative_Android.IsAvailable)
            QXSDKNative_Android.QXOpenForum(str);
    }

    public override void QX_OpenHWForum()
    {
        if (QXSDKNative_Android.IsAvailable)
            QXSDKNative_Android.QXOpenHuaWeiForum();
    }

    public override string? QX_GetServiceCode() => QXSDKNative_Android.QX_GetServiceCode();

    public override string? QX_GetSystemVersion() => QXSDKNative_Android.QX_GetSystemVersion();

    /// <summary>
    /// Differs from the other forwards: it goes to an instance of another Java class and gives ""
    /// when that instance cannot be had.
    /// </summary>
    public override string? QX_GetSDKChannelExtend(string key) => QXSDKNative_Android.QX_GetSDKChannelExtend(key);
}
