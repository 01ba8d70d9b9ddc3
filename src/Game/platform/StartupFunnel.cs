namespace Game;

/// <summary>The start-up funnel "10030001": one role-act point per start-up step, numbered by the step.</summary>
[Lua.LuaExport]
public static class StartupFunnel
{
    public const string ClassifiedId = "10030001";
    public const string ClassifiedName = "启动到进入游戏";

    static StartupFunnel() => Engine.EngineStatics.Register("Game.StartupFunnel", () => LastStep = null);

    /// <summary>The step and name of the last point sent: where a start-up that stopped got to.</summary>
    [Lua.LuaHide] public static (string Step, string Name)? LastStep { get; private set; }

    public static void Send(string? step, string? name, string? detail = "")
    {
        LastStep = (step ?? "", name ?? "");
        GameSDK.LogPointBySDK(ClassifiedId, ClassifiedName, step, name, detail);
    }
}
