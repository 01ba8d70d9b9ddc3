using Engine;

namespace Game;

public static partial class Utils
{
    // Straight to the engine console: these never reach the game log file nor the error reports.

    public static void Log(string str) => EngineConsole.Log(str ?? "");

    public static void LogWarning(string str) => EngineConsole.LogWarning(str ?? "");

    public static void LogError(string str) => EngineConsole.LogError(str ?? "");
}
