using System.Net;
using System.Net.NetworkInformation;
using Engine.Platform;

namespace Game;

/// <summary>Small device operations for the scripts and the start-up: a URL's address, the MAC address, a restart.</summary>
[Lua.LuaExport]
public static class GameSDKTool
{
    /// <summary>The first address of the URL's host; null (nil for scripts) when the lookup fails.</summary>
    public static string? UrlToIp(string? url)
    {
        try
        {
            string host = new Uri(url ?? "").Host;
            IPAddress[] addresses = host.Length == 0 ? [] : Dns.GetHostAddresses(host);
            string answer = addresses.Length > 0 ? addresses[0].ToString() : "";
            GameSDKLogger.Log("GameSDKTool.UrlToIp => " + answer);
            return answer;
        }
        catch (Exception e)
        {
            GameSDKLogger.LogError("GameSDKTool.UrlToIp Error => " + e.Message);
            return null;
        }
    }

    public static string GetMacAddress()
    {
        try
        {
            string answer = PickMacAddress(NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => (n.Description, n.GetPhysicalAddress().ToString())));
            GameSDKLogger.Log("GameSDKTool.GetMacAddress => " + answer);
            return answer;
        }
        catch (Exception e)
        {
            GameSDKLogger.LogError("GameSDKTool.GetMacAddress Error => " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// The first interface described "en0", or the first with an address. All-zero addresses (the
    /// loopback and some virtual links on Linux) identify no device and are passed over.
    /// </summary>
    [Lua.LuaHide]
    public static string PickMacAddress(IEnumerable<(string Description, string Address)> interfaces)
    {
        foreach (var (description, address) in interfaces)
        {
            bool zero = address.Length > 0 && address.All(c => c == '0');
            if (description == "en0" && !zero)
                return address;
            if (address.Length > 0 && !zero)
                return address;
        }
        return "";
    }

    /// <summary>Restarts the application on the phone; elsewhere the SDK starts a new process where it can, and this one quits.</summary>
    public static void RestartOrKillApp()
    {
        if (Application.platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor)
            return;
        if (Application.platform == RuntimePlatform.Android && JavaInterop.Bridge is { } bridge)
        {
            RestartOnPhone(bridge);
            return;
        }
        try
        {
            GameSDK.RestartApp();
        }
        catch (Exception e)
        {
            // A restart that cannot start anew still ends this run, as the phone's would.
            Debugger.LogException(e);
        }
        Application.Quit();
    }

    [Lua.LuaHide]
    public static void RestartOnPhone(IJavaBridge bridge)
    {
        object player = bridge.FindClass(JavaInterop.PlayerClass) ?? throw new InvalidOperationException("Java class " + JavaInterop.PlayerClass + " not found");
        try
        {
            object activity = bridge.GetStatic<object>(player, "currentActivity") ?? throw new InvalidOperationException("no current activity");
            object manager = bridge.Call<object>(activity, "getPackageManager") ?? throw new InvalidOperationException("no package manager");
            object intent = bridge.Call<object>(manager, "getLaunchIntentForPackage", Application.identifier)
                ?? throw new InvalidOperationException("no launch intent for " + Application.identifier);
            bridge.Call<object>(intent, "setFlags", 0x10008000);
            bridge.Call(activity, "startActivity", intent);
            bridge.Call(activity, "finish");
            object process = bridge.FindClass("android.os.Process") ?? throw new InvalidOperationException("Java class android.os.Process not found");
            int pid = bridge.CallStatic<int>(process, "myPid");
            bridge.CallStatic(process, "killProcess", pid);
        }
        finally
        {
            bridge.Release(player);
        }
    }
}
