using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Engine;

namespace Game;

/// <summary>
/// The SDK log channel (engine-console lines under "&lt;B&gt;[SDK]&lt;/B&gt;", off unless development mode
/// switches it on), the reporters that turn the logger's errors and exceptions and the downloads'
/// events into analytics points, and the host resolver whose answers go into download-failure points.
/// </summary>
[Lua.LuaExport]
public static partial class GameSDKLogger
{
    static GameSDKLogger() => Engine.EngineStatics.Register("Game.GameSDKLogger", ResetForTests);

    public const string Tag = "<B>[SDK]</B>";
    public const string KindError = "error";
    public const string KindException = "exception";

    /// <summary>Background-download points are sent; nothing in the shell turns this off.</summary>
    [Lua.LuaHide] public static bool s_ReportLogPoint = true;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    private static volatile bool s_Enable;
#pragma warning restore IDE1006

    // One answer per host: a single shared answer would put the first host's addresses into the
    // failure points of every host after a rotation.
    private static readonly ConcurrentDictionary<string, string> _ipCache = new(StringComparer.OrdinalIgnoreCase);
#pragma warning disable IDE1006 // named as the scripts and tools know it
    private static string s_TempCDNIP = "";
#pragma warning restore IDE1006

    // Set when a script (not the resolver) wrote a non-empty answer: that answer then serves every host
    // until a script clears it, which is how the scripts pin the addresses reported in failure points.
#pragma warning disable IDE1006 // named as the scripts and tools know it
    private static bool s_TempCDNIPSetByScript;
#pragma warning restore IDE1006

    /// <summary>Receives (kind, text) for every error or exception report, on whatever thread logged.</summary>
    public static event Action<string, string>? Reported;

    public static bool IsEnable => s_Enable;

    /// <summary>
    /// The latest resolver answer. A script that sets it makes every lookup answer that text; setting
    /// "" clears every cached answer, so the next lookups resolve again.
    /// </summary>
    public static string tempCDNIP
    {
        get => s_TempCDNIP;
        set
        {
            s_TempCDNIP = value ?? "";
            s_TempCDNIPSetByScript = s_TempCDNIP.Length > 0;
            if (s_TempCDNIP.Length == 0)
                _ipCache.Clear();
        }
    }

    // ---- the channel -----------------------------------------------------------------------------

    public static void SetEnable(bool enable)
    {
        if (enable == s_Enable)
            return;
        // Written whatever the old state: switching is worth a line even while the channel was off.
        EngineConsole.Log(Line(string.Format(CultureInfo.InvariantCulture, "GameSDKLogger.SetEnable => {0} to {1}",
            s_Enable ? "True" : "False", enable ? "True" : "False")));
        s_Enable = enable;
    }

    [Lua.LuaHide]
    public static void Log(object? message)
    {
        if (s_Enable)
            EngineConsole.Log(Line(message?.ToString() ?? "null"));
    }

    [Lua.LuaHide]
    public static void LogError(object? message)
    {
        if (s_Enable)
            EngineConsole.LogError(Line(message?.ToString() ?? "null"));
    }

    [Lua.LuaHide]
    public static void LogError(Exception? ex)
    {
        if (ex is not null && s_Enable)
            EngineConsole.LogError(Line(ex.Message));
    }

    [Lua.LuaHide]
    public static void LogError(string? content, Exception? ex)
    {
        if (ex is not null && s_Enable)
            EngineConsole.LogError(Line((content ?? "") + ex.Message));
    }

    private static string Line(string text) => Tag + ": " + text;

    // ---- addresses -------------------------------------------------------------------------------

    [GeneratedRegex(@"^(http://|https://)([\w-]+\.)+[\w-]+(/[\w- ./?%&=]*)?\z", RegexOptions.ECMAScript | RegexOptions.CultureInvariant)]
    private static partial Regex DomainPattern();

    public static bool IsDomain(string? str) => str is not null && DomainPattern().IsMatch(str);

    /// <summary>";"-prefixed addresses of the host of a URL (the part before a comma), cached per host; "" when none.</summary>
    public static string HostNameToIP(string? hostName)
    {
        if (s_TempCDNIPSetByScript && s_TempCDNIP.Length > 0)
            return s_TempCDNIP;
        if (string.IsNullOrEmpty(hostName))
            return "";
        try
        {
            string text = hostName;
            int comma = text.IndexOf(',');
            if (comma >= 0)
                text = text[..comma];
            // A scheme is added only when the text has none: "host:port" fails the domain pattern
            // and would otherwise end up with a scheme twice.
            if (!text.Contains("://", StringComparison.Ordinal))
                text = "http://" + text;
            string host = new Uri(text).Host;
            if (host.Length == 0)
                return "";
            if (_ipCache.TryGetValue(host, out string? cached))
                return cached;

            IPAddress[] addresses = Dns.GetHostAddresses(host);
            string answer = string.Concat(addresses.Select(a => ";" + a));
            if (answer.Length > 0)
            {
                _ipCache[host] = answer;
                s_TempCDNIP = answer;
            }
            return answer;
        }
        catch (Exception e)
        {
            LogError(e);
            return "";
        }
    }

    // ---- analytics points ------------------------------------------------------------------------

    public static void LogPointBySDK(string? logId, string? LogKey, Dictionary<string, string>? data) =>
        GameSDK.LogPoint(logId ?? "", LogKey ?? "", SdkJson.Object((data ?? []).Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))));

    [Lua.LuaHide]
    public static void LogPointBySDK(string logId, string LogKey, IEnumerable<KeyValuePair<string, string?>> data) =>
        GameSDK.LogPoint(logId, LogKey, SdkJson.Object(data));

    public static void LogPointBackDownBySDK(string? state, string? dataPath, string? failType)
    {
        if (!s_ReportLogPoint)
            return;
        try
        {
            LogPointBySDK(BackDownLogPoint.Key, BackDownLogPoint.Value,
                BackDownLogPoint.Members(state ?? "", dataPath ?? "", HostNameToIP(dataPath), failType ?? ""));
        }
        catch (Exception)
        {
            EngineConsole.LogError("LogPointBackDownBySDK Error");
        }
    }

    public static void ReportUpdateLog(string? updateKey, string? updateVal, string? dataPath)
    {
        try
        {
            LogError("GameSDKLogger.ReportUpdateLog begin");
            GameSDK.LogPoint(updateKey ?? "", updateVal ?? "", SdkJson.Object(("dataPath", dataPath ?? ""), ("detail", "update")));
            LogError("GameSDKLogger.ReportUpdateLog end");
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    // ---- reporters of the logger: any thread, never through the logger's error path --------------

    public static void ReportError(string? error)
    {
        string text = RedactTokens(error ?? "");
        Raise(KindError, text);
        try
        {
            RoleActLogPoint.Send(RoleActLogPoint.Error(text));
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    public static void ReportError(string? format, params object?[]? args) => ReportError(FormatText(format, args));

    public static void ReportExceptionLua(string? exMessage)
    {
        string text = RedactTokens(exMessage ?? "");
        Raise(KindException, text);
        try
        {
            RoleActLogPoint.Send(RoleActLogPoint.ScriptException(text));
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    [Lua.LuaHide]
    public static void ReportException(Exception? ex)
    {
        if (ex is null)
            return;
        try
        {
            string message = RedactTokens(ex.Message);
            string detail = RedactTokens(ExceptionText.Build(ex));
            Raise(KindException, detail);
            RoleActLogPoint.Send(RoleActLogPoint.NativeException(message, detail));
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    [GeneratedRegex(@"(token=)[^&\s""',;]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TokenPattern();

    /// <summary>Blanks the value after every "token=": error texts often carry request URLs.</summary>
    [Lua.LuaHide]
    public static string RedactTokens(string text) =>
        text.Contains("token=", StringComparison.OrdinalIgnoreCase) ? TokenPattern().Replace(text, "$1") : text;

    private static string FormatText(string? format, object?[]? args)
    {
        if (format is null)
            return "";
        if (args is null || args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static void Raise(string kind, string text)
    {
        var handlers = Reported;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string>)handler)(kind, text);
            }
            catch (Exception e)
            {
                // Straight to the console: going through the logger's error path would report again and loop.
                EngineConsole.LogWarning("<GameSDKLogger> report handler failed: " + e.Message);
            }
        }
    }

    internal static void ResetForTests()
    {
        s_Enable = false;
        s_ReportLogPoint = true;
        tempCDNIP = "";
    }
}
