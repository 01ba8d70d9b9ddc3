namespace Game;

/// <summary>
/// Seams to the subsystems that come after the core (SDK bridge, code patch, boot screen capture,
/// asset manager and bundle store). Each owner sets its hook when it starts; an unset hook means the
/// component is absent and callers fall back as they would without it.
/// </summary>
public static class ServiceHooks
{
    static ServiceHooks() => Engine.EngineStatics.Register("Game.ServiceHooks", ResetForTests);

    /// <summary>Asks the SDK for the content-delivery host list; the answer comes back through the SDK listener.</summary>
    public static Action? GetUpdateCDNPath;

    /// <summary>The SDK's initialisation state and JSON text.</summary>
    public static Func<(bool ok, string info)>? GetInitInfo;

    /// <summary>The client's IP address as the SDK sees it.</summary>
    public static Func<string>? QX_GetClientIP;

    /// <summary>The script-code patch component's update, present only when the boot object carries it.</summary>
    public static Action<string>? UpdateCode;

    /// <summary>Boot's end-of-frame screen capture: x, y, w, h, file path, completion callback.</summary>
    public static Action<int, int, int, int, string, Action<bool>?>? SaveScreen;

    /// <summary>Loads a navigation-mesh asset by name and adds it to the navigation system; the instance or null.</summary>
    public static Func<string, object?>? LoadNavMesh;

    /// <summary>Removes one navigation-mesh instance from the navigation system.</summary>
    public static Action<object>? RemoveNavMesh;

    /// <summary>Releases one reference of an asset-manager module.</summary>
    public static Action<string>? DelModuleRef;

    /// <summary>
    /// Synchronous text-asset load from the bundle store: bundle, asset, module; the text or null. The store
    /// loads the bundle with its dependencies, logs a missing asset and releases the text asset before returning.
    /// </summary>
    public static Func<string, string, string, string?>? LoadTextAsset;

    /// <summary>Synchronous text-asset load through the object map by resource key, under a module; the text or null.</summary>
    public static Func<string, string, string?>? LoadMappedTextAsset;

    /// <summary>The bundle that holds a resource key in the object map, or null when the key is unknown.</summary>
    public static Func<string, string?>? GetResABNameInObj;

    internal static void ResetForTests()
    {
        GetUpdateCDNPath = null;
        GetInitInfo = null;
        QX_GetClientIP = null;
        UpdateCode = null;
        SaveScreen = null;
        LoadNavMesh = null;
        RemoveNavMesh = null;
        DelModuleRef = null;
        LoadTextAsset = null;
        LoadMappedTextAsset = null;
        GetResABNameInObj = null;
    }
}
