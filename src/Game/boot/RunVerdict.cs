using Engine;
using Engine.Scene;

namespace Game;

/// <summary>
/// Whether a run did what it was started for, judged when it ends. A headless run (a test, a build check, a
/// script author trying a change) has nobody to look at the window, so every way the game can stop or fail
/// and still keep its frame loop going becomes a named reason and a non-zero exit: an uncaught failure, a
/// logged script error or exception, a failed install, an update stopped on its panel, a template that gave
/// nothing, a start-up error panel still up, and a start-up that never called "LuaStart".
/// </summary>
public static class RunVerdict
{
    public const int Passed = 0;

    /// <summary>A failure reached the frame loop, or the scripts logged an error.</summary>
    public const int Failed = 1;

    public const int LoggedException = 3;
    public const int InstallFailed = 4;
    public const int UpdateStopped = 5;
    public const int BrokenTemplate = 6;
    public const int ErrorPanel = 7;
    public const int NotStarted = 8;

    /// <summary>One reason a run failed: the exit code it stands for and what to tell the developer.</summary>
    public sealed record Reason(int ExitCode, string Text);

    static readonly object _gate = new();
    static int _uncaught;
    static string? _firstUncaught;

    static RunVerdict() => EngineStatics.Register("Game.RunVerdict", () =>
    {
        lock (_gate)
        {
            _uncaught = 0;
            _firstUncaught = null;
            // The engine's reset drops every console handler: a later watch subscribes again.
            _watchers = 0;
        }
    });

    static int _watchers;

    /// <summary>Counts the failures that reach the frame loop (the engine's exception lines) until the last
    /// watch is disposed; the App and its window's status view may both watch, and each failure counts once.</summary>
    public static IDisposable Watch()
    {
        lock (_gate)
        {
            if (_watchers++ == 0) EngineConsole.MessageReceived += OnMessage;
        }
        return new Unwatch();
    }

    sealed class Unwatch : IDisposable
    {
        bool _disposed;

        public void Dispose()
        {
            lock (_gate)
            {
                if (_disposed) return;
                _disposed = true;
                // After an engine reset the count started over without this watch.
                if (_watchers > 0 && --_watchers == 0) EngineConsole.MessageReceived -= OnMessage;
            }
        }
    }

    static void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        lock (_gate)
        {
            _uncaught++;
            _firstUncaught ??= condition;
        }
    }

    /// <summary>Failures that reached the frame loop since the watch began.</summary>
    public static int UncaughtCount
    {
        get { lock (_gate) return _uncaught; }
    }

    /// <summary>The first of them ("Type: message"), or none.</summary>
    public static string? FirstUncaught
    {
        get { lock (_gate) return _firstUncaught; }
    }

    /// <summary>A start-up screen (the boot's, or the cache repair's own) whose error panel is showing.</summary>
    public static AssetsUpdate? ShownErrorPanel()
    {
        foreach (var screen in SceneObject.FindObjectsOfType<AssetsUpdate>())
            if (screen.IsErrorShown && screen._errorObj!.gameObject.activeInHierarchy) return screen;
        return null;
    }

    /// <summary>Where the start-up got to, for a run that never reached "LuaStart".</summary>
    public static string StartupStage() => StartupFunnel.LastStep is { } step
        ? step.Step == step.Name ? step.Step : step.Step + " (" + step.Name + ")"
        : "none (the start-up sent no step)";

    /// <summary>Every reason the run so far failed, the cause before its symptoms; empty when it passed.</summary>
    public static IReadOnlyList<Reason> Judge()
    {
        var reasons = new List<Reason>();
        if (UncaughtCount is int n and > 0)
            reasons.Add(new(Failed, $"{n} uncaught failure(s) reached the frame loop; the first: {FirstUncaught}"));
        if (Debugger.ScriptErrorCount is int s and > 0)
            reasons.Add(new(Failed, $"{s} script error(s) were logged; the last: {Debugger.LastScriptError}"));
        Logged(reasons, LoggedFailure.Exception, LoggedException, (c, t) => $"{c} exception(s) were logged; the last: {t}");
        Logged(reasons, LoggedFailure.InstallFailed, InstallFailed, (_, t) => $"the update could not install its files: {t}");
        Logged(reasons, LoggedFailure.UpdateStopped, UpdateStopped, (_, t) => $"the resource update stopped on its error panel: \"{OneLine(t)}\"");
        Logged(reasons, LoggedFailure.BrokenTemplate, BrokenTemplate, (c, t) => $"{c} object template(s) gave nothing; the last: {t}");
        if (ShownErrorPanel() is { } screen)
            reasons.Add(new(ErrorPanel, $"the start-up error panel is showing: \"{OneLine(screen.ShownErrorText)}\""));
        if (!Boot.LuaStartReached)
            reasons.Add(new(NotStarted, $"\"LuaStart\" was not reached by the last frame (frame {Engine.Loop.Time.frameCount}); the start-up's last step: {StartupStage()}"));
        return reasons;
    }

    static void Logged(List<Reason> reasons, LoggedFailure kind, int code, Func<int, string, string> say)
    {
        int count = Debugger.FailureCount(kind);
        if (count > 0) reasons.Add(new(code, say(count, Debugger.LastFailureText(kind) ?? "")));
    }

    static string OneLine(string text) => text.Replace("\r", "").Replace('\n', ' ');
}
