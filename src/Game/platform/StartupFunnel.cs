namespace Game;

/// <summary>The start-up funnel "10030001": one role-act point per start-up step, numbered by the step.</summary>
[Lua.LuaExport]
public static class StartupFunnel
{
    public const string ClassifiedId = "10030001";
    public const string ClassifiedName = "启动到进入游戏";

    public static void Send(string? step, string? name, string? detail = "") =>
        GameSDK.LogPointBySDK(ClassifiedId, ClassifiedName, step, name, detail);
}
