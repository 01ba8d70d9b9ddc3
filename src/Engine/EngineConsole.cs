using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's own console: tagged lines to stdout/stderr, a message event raised on the
/// logging thread, and in-memory captures for tests. Safe to call from any thread.
/// </summary>
public static class EngineConsole
{
    private static readonly object _gate = new();
    private static readonly List<ConsoleCapture> _captures = new();

    /// <summary>Raised for every line (condition, stack trace, type) on the thread that logged.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Raised when the platform reports memory pressure.</summary>
    public static event Action? LowMemory;

    /// <summary>When false, lines are not echoed to stdout/stderr (captures and the event still see them).</summary>
    public static bool EchoToStandardStreams { get; set; } = true;

    public static void Log(string message) => Write(LogType.Log, message, string.Empty);

    public static void LogWarning(string message) => Write(LogType.Warning, message, string.Empty);

    public static void LogError(string message) => Write(LogType.Error, message, CallerStack());

    public static void LogAssertion(string message) => Write(LogType.Assert, message, CallerStack());

    public static void LogException(Exception exception)
    {
        var text = $"{exception.GetType().Name}: {exception.Message}";
        Write(LogType.Exception, text, exception.ToString());
    }

    public static void RaiseLowMemory() => InvokeEach(LowMemory);

    /// <summary>Calls every handler of an event in turn; a failing one is logged and the rest still run.</summary>
    public static void InvokeEach(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                LogException(ex);
            }
        }
    }

    /// <summary>Starts recording every console line until the returned capture is disposed.</summary>
    public static ConsoleCapture StartCapture()
    {
        var capture = new ConsoleCapture();
        lock (_gate)
        {
            _captures.Add(capture);
        }
        return capture;
    }

    internal static void StopCapture(ConsoleCapture capture)
    {
        lock (_gate)
        {
            _captures.Remove(capture);
        }
    }

    internal static void ResetForTests()
    {
        MessageReceived = null;
        LowMemory = null;
    }

    private static void Write(LogType type, string message, string stackTrace)
    {
        message ??= "null";
        ConsoleCapture[] captures;
        lock (_gate)
        {
            captures = _captures.Count == 0 ? Array.Empty<ConsoleCapture>() : _captures.ToArray();
            if (EchoToStandardStreams)
            {
                // One lock for both streams keeps lines from different threads whole.
                // Game log lines carry their own time stamp and tag and end in a line break.
                var text = message.TrimEnd('\n');
                var line = text.Contains(": [", StringComparison.Ordinal) ? text : $"[{type}] {text}";
                if (type == LogType.Log || type == LogType.Warning)
                {
                    Console.Out.WriteLine(line);
                }
                else
                {
                    Console.Error.WriteLine(line);
                }
            }
        }
        foreach (var capture in captures)
        {
            capture.Add(type, message);
        }
        var handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogType>)handler)(message, stackTrace, type);
            }
            catch (Exception ex)
            {
                // Logging from here again could recurse forever through the same handler.
                Console.Error.WriteLine($"[Exception] console handler failed: {ex.Message}");
            }
        }
    }

    private static string CallerStack()
    {
        try
        {
            return new StackTrace(2, false).ToString();
        }
        catch
        {
            return string.Empty;
        }
    }
}
