/*
 * Turns each push operation into one instance call on the vendor's Java object, using the interop
 * bridge installed in JavaInterop. The public methods only name the Java method and line up its
 * arguments; the two private Call overloads fetch the bridge and the shared object and make the
 * call. That object is looked up on first use and kept in a static field under a lock. Without a
 * bridge, class or object the call throws InvalidOperationException, which is left to the caller.
 */
using Game;

namespace JPushSDK;

/// <summary>One call of the push vendor's Java bridge object per operation, arguments in the vendor's order.</summary>
public static class JPushSDKNative_Android
{
    /// <summary>
    /// Runs before the first use of the class's methods or fields, so the reset is registered
    /// before a Java object can be cached.
    /// </summary>
    static JPushSDKNative_Android() => Engine.EngineStatics.Register("Game.JPushSDKNative_Android", ResetForTests);

    public const string BridgeClassName = "com.velmora.push.JPushBridge";

    /// <summary>
    /// Guards s_JavaObject, because bridge calls may come from several threads.
    /// </summary>
    private static readonly object _gate = new();
#pragma warning disable IDE1006 // named as the scripts and tools know it
    /// <summary>
    /// Null means not obtained yet; it is filled only by the JavaObject getter and emptied by
    /// ResetForTests.
    /// </summary>
    private static object? s_JavaObject;
#pragma warning restore IDE1006

    /// <summary>
    /// Gives the vendor's singleton, fetched once by the static Java method getInstance. A failed
    /// lookup stores nothing, so the next call tries again.
    /// </summary>
    private static object JavaObject
    {
        get
        {
            // The lock covers the whole lookup, so two threads making the first call at once do
            // not both run getInstance.
            lock (_gate)
            {
                if (s_JavaObject is not null)
                    return s_JavaObject;
                IJavaBridge bridge = JavaInterop.Require();
                object cls = bridge.FindClass(BridgeClassName) ?? throw new InvalidOperationException("Java class " + BridgeClassName + " not found");
                // The class handle is needed only to reach getInstance, so it is released even
                // when that call throws; the object handle is kept.
                try
                {
                    s_JavaObject = bridge.CallStatic<object>(cls, "getInstance")
                        ?? throw new InvalidOperationException(BridgeClassName + ".getInstance gave no object");
                }
                finally
                {
                    bridge.Release(cls);
                }
                return s_JavaObject;
            }
        }
    }

    /// <summary>
    /// The lock is held only while the object is fetched, not during this Java call, so a slow
    /// vendor method does not block other threads here.
    /// </summary>
    private static void Call(string method, params object?[] args) => JavaInterop.Require().Call(JavaObject, method, args);

    /// <summary>
    /// For a value type such as bool, T? is plain T, so Call&lt;bool&gt; gives a bool and not a
    /// nullable one.
    /// </summary>
    private static T? Call<T>(string method, params object?[] args) => JavaInterop.Require().Call<T>(JavaObject, method, args);

    public static void Init(string gameObject) => Call("initPush", gameObject);
    public static void SetDebug(bool isDebug) => Call("setDebug", isDebug);
    /// <summary>
    /// May be null, when Java answers with a null string.
    /// </summary>
    public static string? GetRegistrationId() => Call<string>("getRegistrationId");
    /// <summary>
    /// In the alias and tag calls the sequence number goes first, as the Java side tells arguments
    /// apart by position.
    /// </summary>
    public static void SetTags(int sequence, string jsonTags) => Call("setTags", sequence, jsonTags);
    public static void AddTags(int sequence, string jsonTags) => Call("addTags", sequence, jsonTags);
    public static void DeleteTags(int sequence, string jsonTags) => Call("deleteTags", sequence, jsonTags);
    public static void CleanTags(int sequence) => Call("cleanTags", sequence);
    public static void GetAllTags(int sequence) => Call("getAllTags", sequence);
    public static void CheckTagBindState(int sequence, string tag) => Call("checkTagBindState", sequence, tag);
    public static void SetAlias(int sequence, string alias) => Call("setAlias", sequence, alias);
    public static void DeleteAlias(int sequence) => Call("deleteAlias", sequence);
    public static void GetAlias(int sequence) => Call("getAlias", sequence);
    public static void StopPush() => Call("stopPush");
    public static void ResumePush() => Call("resumePush");
    public static bool IsPushStopped() => Call<bool>("isPushStopped");
    public static void SetPushTime(string days, int startHour, int endHour) => Call("setPushTime", days, startHour, endHour);
    /// <summary>
    /// The order is hour, minute, hour, minute. The four ints have the same type, so a swap would
    /// still compile.
    /// </summary>
    public static void SetSilenceTime(int startHour, int startMinute, int endHour, int endMinute) =>
        Call("setSilenceTime", startHour, startMinute, endHour, endMinute);
    public static void SetLatestNotificationNumber(int num) => Call("setLatestNotificationNumber", num);

    // The vendor takes the builder id first and the content before the title.
    public static void AddLocalNotification(int id, string title, string content, int delaySecond, string jsonExtra) =>
        Call("addLocalNotification", 0, content, title, id, delaySecond, jsonExtra);

    /// <summary>
    /// Same reordering as in AddLocalNotification, with the date parts in place of the delay: id 7,
    /// title "A" and content "B" go out as 0, "B", "A", 7, year and so on. Title and content are
    /// both strings, so the compiler would not notice a swap. The date is passed on unchecked;
    /// JPushSDKImpl_Android validates it first.
    /// </summary>
    public static void AddLocalNotificationByDate(int id, string title, string content, int year, int mon, int day, int hour, int min, int sec, string jsonExtra) =>
        Call("addLocalNotificationByDate", 0, content, title, id, year, mon, day, hour, min, sec, jsonExtra);

    public static void RemoveLocalNotification(int id) => Call("removeLocalNotification", id);
    public static void ClearLocalNotifications() => Call("clearLocalNotifications");
    public static void ClearAllNotifications() => Call("clearAllNotifications");
    public static void ClearNotificationById(int id) => Call("clearNotificationById", id);
    public static void RequestPermission() => Call("requestPermission");
    public static void SetBasicPushNotificationBuilder(int builderId, int notiDefaults, int notiFlags) =>
        Call("setBasicPushNotificationBuilder", builderId, notiDefaults, notiFlags);
    public static void SetCustomPushNotificationBuilder(int builderId, string layoutName, string statusBarDrawableName, string layoutIconDrawableName) =>
        Call("setCustomPushNotificationBuilder", builderId, layoutName, statusBarDrawableName, layoutIconDrawableName);
    public static void InitCrashHandler() => Call("initCrashHandler");
    public static void StopCrashHandler() => Call("stopCrashHandler");
    /// <summary>
    /// A direct question to the vendor object at each call; no state is kept on this side.
    /// </summary>
    public static bool GetConnectionState() => Call<bool>("getConnectionState");

    /// <summary>
    /// Empties the cache under the same lock, so the next call looks the object up again through
    /// the bridge installed at that time.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (_gate)
            s_JavaObject = null;
    }
}
