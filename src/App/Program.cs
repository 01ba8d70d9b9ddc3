using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game;

namespace App;

/// <summary>
/// Starts the shell: the scene "Game" with its boot object, under a window (default) or headless
/// ("--headless", optionally "--frames N" to stop after N frames); "--help" lists the options
/// (<see cref="AppCommandLine"/>). Exit code 0, 1 when an uncaught failure reached the frame loop, the
/// host could not start or a headless run logged a script error, 2 for a command line the App cannot use.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var (options, exitCode) = AppCommandLine.Parse(args, Console.Out, Console.Error);
        if (options is null) return exitCode;
        bool headless = options.Headless;
        int frames = options.Frames ?? (headless ? 600 : -1);
        if (options.DataFolder is { } dir) Engine.Platform.AppPaths.Configure(package: dir);

        int failures = 0;
        EngineConsole.MessageReceived += (_, _, type) =>
        {
            if (type == LogType.Exception) Interlocked.Increment(ref failures);
        };

        try
        {
            GameScenes.Register();
            using var view = StatusView.Install();
            // A player's start opens with the scene the package names (the splash by default); a headless run (tests, tools) goes straight to "Game".
            SceneManager.LoadScene(headless ? GameScenes.Main : GameScenes.PlayerStart);
            if (headless)
            {
                // Paced like a display would be, so network answers and timers meet real time.
                var host = new HeadlessHost { SleepBetweenFrames = TimeSpan.FromSeconds(1.0 / 60) };
                if (frames >= 0) host.Run(frames, host.FrameDelta); else host.Run();
            }
            else
            {
                Engine.Audio.AudioDevice.Enabled = true;
                using var host = new WindowHost("Game Shell");
                if (!host.Open()) { Console.Error.WriteLine("[App] no window could be opened (is a display available?)"); return 1; }
                if (frames >= 0) host.RunFrames(frames); else host.Run();
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("[App] the shell stopped: " + e);
            return 1;
        }
        // Script errors are caught where they happen and the game goes on; a headless run still fails on them.
        if (headless && Debugger.ScriptErrorCount > 0)
        {
            Console.Error.WriteLine($"[App] {Debugger.ScriptErrorCount} script error(s) were logged; the last: {Debugger.LastScriptError}");
            return 1;
        }
        return failures == 0 ? 0 : 1;
    }
}
