/*
 * Makes the Java calls behind the phone strategy. The private Call overloads fetch the bridge and
 * the entry class and run a static Java method by name; the public methods supply that name and
 * the arguments in order. The class handle is looked up once and kept, even when the answer was
 * that the class is missing. QX_GetSDKChannelExtend takes its own path: it needs the running
 * activity to obtain a second, separately cached object. Both caches share one lock and are
 * emptied together by ResetForTests.
 */
using Game;

namespace QXSDK;

/// <summary>
/// One Java call per SDK operation, all static methods of the entry class "com.Velmora.WYN.QXSDK"
/// except the channel extension, an instance method of the publisher's base-SDK object.
/// </summary>
public static class QXSDKNative_Android
{
    /// <summary>
    /// Registers the reset before a method or static field of the class is first used, so no handle
    /// is cached without a registered way to clear it.
    /// </summary>
    static QXSDKNative_Android() => Engine.EngineStatics.Register("Game.QXSDKNative_Android", ResetForTests);

    public const string JavaClassName = "com.Velmora.WYN.QXSDK";
    public const string BaseSdkClassName = "com.qd.sdk.Interface.QXBaseSDK";

    /// <summary>
    /// Guards the three fields below, since calls may arrive on different threads.
    /// </summary>
    private static readonly object _gate = new();
#pragma warning disable IDE1006 // named as the scripts and tools know it
    private static object? s_JavaClass;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and missing", as s_JavaClass is null in both
    /// cases.
    /// </summary>
    private static bool s_Bound;
    /// <summary>
    /// Null until getInstance has given an object; there is no flag beside it, so a failed attempt
    /// is repeated at the next call.
    /// </summary>
    private static object? s_sdkInst;
#pragma warning restore IDE1006

    /// <summary>The entry class, bound at the first call and kept for the run; null when the class is missing.</summary>
    public static object? JavaClass
    {
        get
        {
            lock (_gate)
            {
                if (!s_Bound)
                {
                    // Without a bridge Require throws before s_Bound is set, so a call made too
                    // early does not spoil later ones. A null from FindClass is kept, and the
                    // class is not searched for again until a reset.
                    s_JavaClass = JavaInterop.Require().FindClass(JavaClassName);
                    s_Bound = true;
                }
                return s_JavaClass;
            }
        }
    }

    /// <summary>
    /// Triggers the lookup if it has not run yet. False means that the class is missing; a missing
    /// bridge throws instead.
    /// </summary>
    public static bool IsAvailable => JavaClass is not null;

    /// <summary>
    /// Turns a missing class into an exception that names it, so Call never passes a null handle to
    /// the bridge.
    /// </summary>
    private static object Class => JavaClass ?? throw new InvalidOperationException("Java class " + JavaClassName + " not found");

    /// <summary>
    /// Arguments are matched by position on the Java side, so their order and types in the methods
    /// below must follow the Java method.
    /// </summary>
    private static void Call(string method, params object?[] args) => JavaInterop.Require().CallStatic(Class, method, args);

    /// <summary>
    /// T? on an unconstrained T is plain T for value types, so the bool and float queries below
    /// return non-nullable values.
    /// </summary>
    private static T? Call<T>(string method, params object?[] args) => JavaInterop.Require().CallStatic<T>(Class, method, args);

    public static void QX_Init() => Call("QX_Init");
    public static void QX_OpenLog(bool open) => Call("QX_OpenLog", open);
    public static void QX_Login() => Call("QX_Login");
    public static void QX_SwitchLogin() => Call("QX_SwitchLogin");
    public static void QX_Logout() => Call("QX_Logout");
    public static void QX_Exitgame() => Call("QX_Exitgame");
    public static void QX_OpenPersonalInfolist() => Call("QX_OpenPersonalInfolist");
    public static void QX_OpenThirdInfolist() => Call("QX_OpenThirdInfolist");
    public static void QX_SendGameProcess(int type) => Call("QX_SendGameProcess", type);
    public static void QX_OpenAvtivtyDetils(string activityId, string roleLevel, string roleVipLevel) =>
        Call("QX_OpenAvtivtyDetils", activityId, roleLevel, roleVipLevel);
    public static void QX_SetRoleInfo(string json) => Call("QX_SetRoleInfo", json);
    public static void QX_ShowUserCenter() => Call("QX_ShowUserCenter");
    public static void QX_OpenUserAgreement() => Call("QX_OpenUserAgreement");
    public static void QX_GiftExchange(string json) => Call("QX_GiftExchange", json);
    public static void QX_ShowNotice(int type) => Call("QX_ShowNotice", type);
    public static void QX_GetUpdateCDNPath() => Call("QX_GetUpdateCDNPath");
    /// <summary>
    /// A missing class throws here and is not reported as false.
    /// </summary>
    public static bool QX_TikTok_IsGuest() => Call<bool>("QX_TikTok_IsGuest");
    public static void QX_TikTok_BindAccount() => Call("QX_TikTok_BindAccount");
    public static void QX_TikTok_LogPoint(string key, string json) => Call("QX_TikTok_LogPoint", key, json);
    public static void QX_LogPoint(string key, string value, string json) => Call("QX_LogPoint", key, value, json);
    public static void QX_SavePhoto(string path, string destDir) => Call("QX_SavePhoto", path, destDir);
    public static void QX_BaseOpenQuestionnaire(string questionID, string roleLv, string rolevipLv, string json) =>
        Call("QX_BaseOpenQuestionnaire", questionID, roleLv, rolevipLv, json);
    public static string? QX_GetAndroidID() => Call<string>("QX_GetAndroidID");
    public static string? QX_GetClientIP() => Call<string>("QX_GetClientIP");
    public static void QX_GoGoogleTheAppStore() => Call("QX_GoGoogleTheAppStore");
    /// <summary>
    /// Three strings in a row: a swap of JSON, image path and thumbnail path would compile and only
    /// show in Java.
    /// </summary>
    public static void QX_BaseSDKSendShare(int type, string jsonStr, string imagePath, string thumbImagePath) =>
        Call("QX_BaseSDKSendShare", type, jsonStr, imagePath, thumbImagePath);
    public static float QX_GetAndroidRemainMemory() => Call<float>("QX_GetAndroidRemainMemory");
    public static void QX_AIHelpFAQSections(int level) => Call("QX_AIHelpFAQSections", level);
    public static void QX_AIHelpSetNetworkCheckHostAddress(string hostAddress) => Call("QX_AIHelpSetNetworkCheckHostAddress", hostAddress);
    public static void QX_AIHelpResetUserInfo() => Call("QX_AIHelpResetUserInfo");
    public static void QX_AIHelpUpdateUserInfo(string json) => Call("QX_AIHelpUpdateUserInfo", json);
    public static void QX_AIHelpStartUnreadMessage() => Call("QX_AIHelpStartUnreadMessage");
    public static void QXOpenForum(string str) => Call("QXOpenForum", str);
    /// <summary>
    /// The Java name differs from the C# one, so a search for the C# name does not find the Java
    /// method.
    /// </summary>
    public static void QXOpenHuaWeiForum() => Call("QX_BaseChannels_openForumPage");
    public static string? QX_GetServiceCode() => Call<string>("QX_GetServiceCode");
    public static string? QX_GetSystemVersion() => Call<string>("QX_GetSystemVersion");

    /// <summary>The channel extension of the base-SDK object; "" while that object cannot be had (tried again next time).</summary>
    public static string? QX_GetSDKChannelExtend(string key)
    {
        IJavaBridge bridge = JavaInterop.Require();
        object? inst;
        // Held through the activity lookup and getInstance, so the object is created once even
        // when several threads ask at the same time. Other calls that need the entry class wait
        // meanwhile.
        lock (_gate)
        {
            if (s_sdkInst is null)
            {
                object activity;
                try
                {
                    activity = JavaInterop.CurrentActivity(bridge);
                }
                catch (InvalidOperationException e)
                {
                    // Too early (no activity yet): no answer now, the lookup is tried again next time.
                    GameSDKLogger.LogError("QXSDKNative_Android.QX_GetSDKChannelExtend: ", e);
                    // Nothing was stored, so the next call starts again from the activity lookup.
                    // Only InvalidOperationException is handled this way; other bridge failures go
                    // on to the caller.
                    return "";
                }
                // A missing base-SDK class leaves the instance null and ends in "" below; unlike
                // the entry class, it is searched for again at the next call.
                object? baseSdk = bridge.FindClass(BaseSdkClassName);
                if (baseSdk is not null)
                {
                    try
                    {
                        s_sdkInst = bridge.CallStatic<object>(baseSdk, "getInstance", activity);
                    }
                    finally
                    {
                        // The class handle served only to reach getInstance, so it is released
                        // whether or not that call threw.
                        bridge.Release(baseSdk);
                    }
                }
            }
            // Copied to a local so that the Java call below can run outside the lock, unaffected
            // by a reset in between.
            inst = s_sdkInst;
        }
        if (inst is null)
            return "";
        // The result may be null if Java answers null, so callers have to expect both null and "".
        return bridge.Call<string>(inst, "QXBaseSDKChannelExtend", key);
    }

    internal static void ResetForTests()
    {
        // The three fields change together under the lock; leaving s_Bound true with a null class
        // would make the entry class look missing from then on.
        lock (_gate)
        {
            s_JavaClass = null;
            s_Bound = false;
            s_sdkInst = null;
        }
    }
}
