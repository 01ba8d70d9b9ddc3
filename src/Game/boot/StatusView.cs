using Engine;
using Engine.Loop;
using Engine.Render;

namespace Game;

/// <summary>
/// What the window shows until the start-up screen and the panels arrive: the title, the start-up
/// stage and the script host's state, drawn in the 1080x1920 design space. Once a panel or the start-up
/// screen shows, it shrinks to a strip along the bottom edge (the state, and a script error's place), so
/// it never hides what the player is meant to see. The scenes before "Game" (the splash, the intro, the
/// server picker) draw their own screens from their first frame, so there it is only the strip.
/// </summary>
public static class StatusView
{
    static readonly Color Background = Color.FromBytes(18, 24, 38);
    static readonly Color Band = Color.FromBytes(40, 96, 168);
    static readonly Color Ready = Color.FromBytes(96, 200, 120);
    static readonly Color Waiting = Color.FromBytes(232, 180, 64);
    static readonly Color Failed = Color.FromBytes(220, 60, 60);
    const int ErrorLineLength = 44;
    const int ErrorLines = 6;

    public static IDisposable Install() => RenderHooks.Add(Draw, order: -1000);

    /// <summary>Whether something else is on the screen: a scene of its own before "Game", a panel, or the start-up screen.</summary>
    static bool UiShowing() =>
        Engine.Scene.SceneManager.GetActiveScene()?.name is GameScenes.Splash or GameScenes.Intro or GameScenes.ServerPicker
        || UIManager.instance is { m_OpenUICnt: > 0 } || Boot.instance?.GetUpdateAssets() is { } screen && screen.gameObject.activeInHierarchy;

    static void Draw(Canvas2D canvas)
    {
        if (UiShowing())
        {
            DrawStrip(canvas);
            return;
        }
        canvas.Clear(Background);
        canvas.DrawRect(0, 1500, canvas.DesignWidth, 220, Band);
        canvas.DrawText("Game Shell", 80, 1560, 110, Color.white);

        var host = LuaManager.instance;
        bool running = host is { CalledLuaStart: true };
        ScriptError? error = Debugger.LastScriptError;
        canvas.DrawRect(80, 1180, 40, 40, error != null ? Failed : running ? Ready : Waiting);
        string state = error != null ? "脚本错误 / script error" : running ? "脚本已运行 / scripts running" : "正在启动 / starting";
        canvas.DrawText(state, 150, 1180, 56, Color.white);
        canvas.DrawText($"version {AppConst.VERSION_PACKAGE}   resource mode {AppConst.resourceMode}", 80, 1060, 44, Color.gray);
        canvas.DrawText($"frame {Time.frameCount}", 80, 980, 44, Color.gray);
        if (error != null && AppConst.devModel == 1) DrawError(canvas, error);
    }

    /// <summary>The state as a small square and line under the UI's bottom edge, and a script error's place above it.</summary>
    static void DrawStrip(Canvas2D canvas)
    {
        bool running = LuaManager.instance is { CalledLuaStart: true };
        ScriptError? error = Debugger.LastScriptError;
        canvas.DrawRect(24, 24, 36, 36, error != null ? Failed : running ? Ready : Waiting);
        if (error != null && AppConst.devModel == 1)
            canvas.DrawText(error.Location.Length > 0 ? error.Location : error.Message[..Math.Min(ErrorLineLength, error.Message.Length)], 80, 24, 36, Failed);
    }

    /// <summary>The developer's first question after a script error: where, and what it said.</summary>
    static void DrawError(Canvas2D canvas, ScriptError error)
    {
        float y = 880;
        if (error.Location.Length > 0)
        {
            canvas.DrawText(error.Location, 80, y, 44, Failed);
            y -= 64;
        }
        string message = error.Message;
        for (int i = 0; i < ErrorLines && message.Length > 0; i++, y -= 56)
        {
            int take = Math.Min(ErrorLineLength, message.Length);
            canvas.DrawText(message[..take], 80, y, 40, Color.white);
            message = message[take..];
        }
    }
}
