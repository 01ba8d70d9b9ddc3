namespace Game;

/// <summary>
/// The Java interop the phone strategies are written against. Arguments cross as Java int (int),
/// boolean (bool) and String (string, null for a Java null); a Java null string comes back as null.
/// Calls may come from any thread (the error reporters call from wherever the logger is called).
/// </summary>
public interface IJavaBridge
{
    /// <summary>A handle of the Java class, or null when the class is not there.</summary>
    object? FindClass(string className);

    void CallStatic(object javaClass, string method, params object?[] args);

    T? CallStatic<T>(object javaClass, string method, params object?[] args);

    T? GetStatic<T>(object javaClass, string field);

    void Call(object javaObject, string method, params object?[] args);

    T? Call<T>(object javaObject, string method, params object?[] args);

    /// <summary>Releases a class or object handle that is not kept.</summary>
    void Release(object handle);
}

/// <summary>Where the phone build installs its Java interop; empty on the desktop.</summary>
public static class JavaInterop
{
    static JavaInterop() => Engine.EngineStatics.Register("Game.JavaInterop", static () => Bridge = null);

    /// <summary>The engine's Java player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.velmora.shell.PlayerActivity";

    public static IJavaBridge? Bridge { get; set; }

    /// <summary>The bridge, or a failure for the caller: the strategies let Java failures through.</summary>
    public static IJavaBridge Require() =>
        Bridge ?? throw new InvalidOperationException("no Java bridge on this platform");

    public static object CurrentActivity(IJavaBridge bridge)
    {
        object player = bridge.FindClass(PlayerClass) ?? throw new InvalidOperationException("Java class " + PlayerClass + " not found");
        try
        {
            return bridge.GetStatic<object>(player, "currentActivity") ?? throw new InvalidOperationException("no current activity");
        }
        finally
        {
            bridge.Release(player);
        }
    }
}
