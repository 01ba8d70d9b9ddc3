using Engine;
using Engine.Loop;
using Engine.Render;

namespace Game;

/// <summary>
/// What the window shows until the start-up screen and the panels arrive: the title, the start-up
/// stage and the script host's state, drawn in the 1080x1920 design space.
/// </summary>
public static class StatusView
{
    static readonly Color Background = Color.FromBytes(18, 24, 38);
    static readonly Color Band = Color.FromBytes(40, 96, 168);
    static readonly Color Ready = Color.FromBytes(96, 200, 120);
    static readonly Color Waiting = Color.FromBytes(232, 180, 64);

    public static IDisposable Install() => RenderHooks.Add(Draw, order: -1000);

    static void Draw(Canvas2D canvas)
    {
        canvas.Clear(Background);
        canvas.DrawRect(0, 1500, canvas.DesignWidth, 220, Band);
        canvas.DrawText("Game Shell", 80, 1560, 110, Color.white);

        var host = LuaManager.instance;
        bool running = host is { CalledLuaStart: true };
        canvas.DrawRect(80, 1180, 40, 40, running ? Ready : Waiting);
        canvas.DrawText(running ? "脚本已运行 / scripts running" : "正在启动 / starting", 150, 1180, 56, Color.white);
        canvas.DrawText($"version {AppConst.VERSION_PACKAGE}   resource mode {AppConst.resourceMode}", 80, 1060, 44, Color.gray);
        canvas.DrawText($"frame {Time.frameCount}", 80, 980, 44, Color.gray);
    }
}
