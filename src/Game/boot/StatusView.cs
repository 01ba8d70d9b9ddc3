using Engine;
using Engine.Loop;
using Engine.Render;

namespace Game;

/// <summary>
/// What the window shows besides the game. Until the start-up screen and the panels arrive: the title, the
/// start-up stage and the script host's state, drawn in the 1080x1920 design space. Once the game draws
/// something of its own (a panel, the start-up screen, a scene before "Game") this draws nothing over it.
/// In development mode a failure is shown over whatever is on the screen: a script error with its message
/// and traceback, an exception or a failed install or template with its text, and when the start-up
/// stopped on a failure, the step it stopped at.
/// </summary>
public static class StatusView
{
    static readonly Color _background = Color.FromBytes(18, 24, 38);
    static readonly Color _band = Color.FromBytes(40, 96, 168);
    static readonly Color _ready = Color.FromBytes(96, 200, 120);
    static readonly Color _waiting = Color.FromBytes(232, 180, 64);
    static readonly Color _failed = Color.FromBytes(220, 60, 60);
    static readonly Color _shade = new(0.05f, 0.05f, 0.08f, 0.95f);
    static readonly Color _trace = Color.FromBytes(170, 176, 190);

    /// <summary>The failure box: from the top edge down at most to here, so a start-up error panel in the
    /// middle of the screen (and its button) stays in sight.</summary>
    const float FailureFloor = 1290;
    const float Margin = 28;
    const float TitleSize = 44;
    const float LineSize = 32;
    const float LineStep = 40;

    // The wrapped box of the failure last drawn: measuring is redone only when the failure changes.
    static string? _wrappedFor;
    static List<Line> _wrapped = [];

    public static IDisposable Install()
    {
        _wrappedFor = null;
        var watch = RunVerdict.Watch();
        // The one user of the canvas's text: the page first, the failure box over it (and over the game).
        var hook = RenderHooks.Add(Draw, order: 1000);
        return new Both(hook, watch);
    }

    sealed class Both(params IDisposable[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var p in parts) p.Dispose();
        }
    }

    /// <summary>Whether the status page has the screen to itself: scene "Game" with no panel and no start-up
    /// screen yet. The scenes before it draw their own screens from their first frame, and before the first
    /// scene has loaded (it loads at the end of the loop's first frame) there is nothing to tell yet.</summary>
    static bool StatusPageShows()
    {
        if (Engine.Scene.SceneManager.GetActiveScene()?.name != GameScenes.Main) return false;
        if (UIManager.instance is { m_OpenUICnt: > 0 }) return false;
        return Boot.instance?.GetUpdateAssets() is not { } screen || !screen.gameObject.activeInHierarchy;
    }

    /// <summary>One text of the page: where, how big, which colour.</summary>
    readonly record struct Label(string Text, float X, float Y, float Size, Color Color);

    static void Draw(Canvas2D canvas)
    {
        var page = StatusPageShows() ? PageLabels() : null;
        var failure = AppConst.devModel == 1 ? FailureBox(canvas) : null;
        if (page is null && failure is null) return;
        // Every text of the frame is measured before the first is drawn: a character the canvas's font has
        // not drawn yet makes it build its glyphs anew, and texts already drawn in this frame would then
        // show the glyphs of the old build (a garbled first frame).
        foreach (var label in page ?? []) canvas.MeasureText(label.Text, label.Size);
        if (page is not null)
        {
            canvas.Clear(_background);
            canvas.DrawRect(0, 1500, canvas.DesignWidth, 220, _band);
            canvas.DrawRect(80, 1180, 40, 40, StateColour());
            foreach (var label in page) canvas.DrawText(label.Text, label.X, label.Y, label.Size, label.Color);
        }
        if (failure is not null) DrawFailure(canvas, failure);
    }

    static Color StateColour() =>
        Debugger.LastFailure is not null || RunVerdict.UncaughtCount > 0 ? _failed : Boot.LuaStartReached ? _ready : _waiting;

    static List<Label> PageLabels()
    {
        bool failed = Debugger.LastFailure is not null || RunVerdict.UncaughtCount > 0;
        string state = Debugger.LastScriptError != null ? "脚本错误 / script error"
            : failed ? "出错了 / failed"
            : Boot.LuaStartReached ? "脚本已运行 / scripts running" : "正在启动 / starting";
        return
        [
            new("Game Shell", 80, 1560, 110, Color.white),
            new(state, 150, 1180, 56, Color.white),
            new($"version {AppConst.VERSION_PACKAGE}   resource mode {AppConst.resourceMode}", 80, 1060, 44, Color.gray),
            new($"frame {Time.frameCount}   step {RunVerdict.StartupStage()}", 80, 980, 44, Color.gray),
        ];
    }

    /// <summary>One line of the failure box: its text, size and colour.</summary>
    readonly record struct Line(string Text, float Size, Color Color);

    /// <summary>The developer's first questions after a failure (what, where, what it said, how it got
    /// there) as the lines of the box, wrapped to its width and cut to its height; none when nothing failed.</summary>
    static List<Line>? FailureBox(Canvas2D canvas)
    {
        var lines = FailureLines();
        if (lines.Count == 0) return null;
        float width = canvas.DesignWidth - 4 * Margin;
        string key = string.Join("\n", lines.Select(l => l.Text));
        if (key != _wrappedFor)
        {
            _wrapped = [];
            foreach (var line in lines)
            {
                foreach (string part in Wrap(canvas, line.Text, line.Size, width))
                    _wrapped.Add(line with { Text = part });
            }

            _wrappedFor = key;
        }
        var shown = new List<Line>(_wrapped);
        float top = canvas.DesignHeight - Margin;
        int fit = Math.Max(1, (int)((top - FailureFloor - Margin - TitleSize) / LineStep) + 1);
        if (shown.Count > fit)
        {
            shown.RemoveRange(fit - 1, shown.Count - fit + 1);
            shown.Add(new Line("…", LineSize, _trace));
        }
        foreach (var line in shown) canvas.MeasureText(line.Text, line.Size);
        return shown;
    }

    static void DrawFailure(Canvas2D canvas, List<Line> shown)
    {
        float width = canvas.DesignWidth - 2 * Margin;
        float top = canvas.DesignHeight - Margin;
        float height = Margin + TitleSize + (shown.Count - 1) * LineStep + Margin;
        canvas.DrawRect(Margin, top - height, width, height, _shade);
        canvas.DrawRect(Margin, top - 8, width, 8, _failed);
        float y = top - Margin - TitleSize;
        for (int i = 0; i < shown.Count; i++)
        {
            canvas.DrawText(shown[i].Text, 2 * Margin, y, shown[i].Size, shown[i].Color);
            y -= i == 0 ? TitleSize + 12 : LineStep;
        }
    }

    /// <summary>What the box says, title first; none when nothing failed.</summary>
    static List<Line> FailureLines()
    {
        var lines = new List<Line>();
        int uncaught = RunVerdict.UncaughtCount;
        string? failureText = null;
        if (Debugger.LastScriptError is { } script)
        {
            lines.Add(new("脚本错误 / script error" + (script.Location.Length > 0 ? "  " + script.Location : ""), TitleSize, _failed));
            failureText = Debugger.LastFailureText(LoggedFailure.ScriptError) ?? script.Message;
        }
        else if (uncaught > 0)
        {
            lines.Add(new("未处理的错误 / uncaught failure", TitleSize, _failed));
            failureText = RunVerdict.FirstUncaught;
        }
        else if (Debugger.LastFailure is { } logged && logged.Kind != LoggedFailure.UpdateStopped)
        {
            // A stopped update already says so on its own panel, to the player too.
            lines.Add(new(Title(logged.Kind), TitleSize, _failed));
            failureText = logged.Text;
            if (logged.Kind == LoggedFailure.Exception && Debugger.threadStack.Length > 0) failureText += "\n" + Debugger.threadStack;
        }
        else
        {
            return lines;
        }

        bool trace = false;
        foreach (string raw in (failureText ?? "").Replace("\r", "").Split('\n'))
        {
            string text = raw.Replace("\t", "    ");
            if (text.Trim() == "stack traceback:") trace = true;
            if (text.Trim().Length == 0) continue;
            lines.Add(new(text, LineSize, trace ? _trace : Color.white));
            // The stack of a shell exception comes after its first line.
            trace |= raw.StartsWith("   at ", StringComparison.Ordinal);
        }
        if (uncaught > 0 && !Boot.LuaStartReached)
            lines.Insert(1, new("启动已停止 / the start-up stopped at " + RunVerdict.StartupStage(), LineSize, _waiting));
        return lines;
    }

    static string Title(LoggedFailure kind) => kind switch
    {
        LoggedFailure.Exception => "异常 / exception",
        LoggedFailure.InstallFailed => "安装失败 / the install failed",
        LoggedFailure.BrokenTemplate => "模板无法加载 / a template gave nothing",
        _ => kind.ToString(),
    };

    /// <summary>Greedy wrap of one line to the width, at the last blank that fits, else mid-word.</summary>
    static IEnumerable<string> Wrap(Canvas2D canvas, string text, float size, float width)
    {
        while (text.Length > 0)
        {
            if (canvas.MeasureText(text, size).X <= width)
            {
                yield return text;
                yield break;
            }
            int lo = 1, hi = text.Length;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (canvas.MeasureText(text[..mid], size).X <= width) lo = mid; else hi = mid - 1;
            }
            int cut = text.LastIndexOf(' ', lo - 1, lo);
            if (cut <= 0) cut = lo;
            yield return text[..cut].TrimEnd();
            text = text[cut..].TrimStart();
        }
    }
}
