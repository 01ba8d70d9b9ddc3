namespace Game;

/// <summary>
/// The SDK log channel and the analytics reporters. This first version only switches the channel and
/// hands every report to whoever listens (the SDK bridge subscribes later).
/// </summary>
public static class GameSDKLogger
{
    public const string KindError = "error";
    public const string KindException = "exception";

    private static volatile bool enabled;

    /// <summary>Receives (kind, text) for every report; raised on whatever thread logged.</summary>
    public static event Action<string, string>? Reported;

    public static bool IsEnable => enabled;

    public static void SetEnable(bool enable) => enabled = enable;

    // Reports go out whatever the channel switch says: errors matter in every mode.
    public static void ReportError(string text) => Raise(KindError, text);

    public static void ReportExceptionLua(string text) => Raise(KindException, text);

    private static void Raise(string kind, string text)
    {
        var handlers = Reported;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string>)handler)(kind, text ?? "");
            }
            catch (Exception e)
            {
                // Straight to the console: going through the logger's error path would report again and loop.
                Engine.EngineConsole.LogWarning("<GameSDKLogger> report handler failed: " + e.Message);
            }
        }
    }

    internal static void ResetForTests() => enabled = false;
}
