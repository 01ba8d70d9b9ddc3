/*
 * Reads country, language and device text through static Java calls; the public methods pick class
 * and method names, and CallText does the lookup and call.
 */
namespace Game;

/// <summary>Country, language and a device descriptor from the developer's Android helper classes; nothing in the shell calls them.</summary>
public static class DeviceHelper
{
    public const string LocaleClass = "com.tarnkit.tarnpluslib.TarnLocale";
    public const string FuncClass = "com.tarnkit.tarnpluslib.TarnFunc";

    /// <summary>
    /// A null answer becomes "", and invariant lower-casing ignores the current culture: "US" gives
    /// "us".
    /// </summary>
    public static string getCountry() => (CallText(LocaleClass, "getCurrentCountry") ?? "").ToLowerInvariant();

    public static string getLanguage() => (CallText(LocaleClass, "getCurrentLanguage") ?? "").ToLowerInvariant();

    public static string? GetDeviceDesc() => CallText(FuncClass, "getDeviceDesc");

    private static string? CallText(string className, string method)
    {
        IJavaBridge bridge = JavaInterop.Require();
        object cls = bridge.FindClass(className) ?? throw new InvalidOperationException("Java class " + className + " not found");
        try
        {
            return bridge.CallStatic<string>(cls, method);
        }
        finally
        {
            // Runs even when the Java call throws, so the class reference is still released.
            bridge.Release(cls);
        }
    }
}
