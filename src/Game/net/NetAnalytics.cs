namespace Game;

/// <summary>
/// The start-up analytics points of the game-server connection. The SDK bridge points
/// <see cref="LogPointBySDK"/> at its own sender; until it does, points are dropped.
/// </summary>
public static class NetAnalytics
{
    static NetAnalytics() => Engine.EngineStatics.Register("Game.NetAnalytics", static () => LogPointBySDK = null);

    public const string Classification = "10030001";
    public const string Name = "启动到进入游戏";

    /// <summary>classification, name, step id, step name, detail; may be called from any thread.</summary>
    public static Action<string, string, string, string, string>? LogPointBySDK;

    public static void Point(string stepId, string stepName, string detail = "")
    {
        try
        {
            LogPointBySDK?.Invoke(Classification, Name, stepId, stepName, detail);
        }
        catch (Exception e)
        {
            // Analytics must never break the connection path it observes.
            Debugger.threadException(e);
        }
    }
}
