using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game;

namespace App;

/// <summary>
/// Starts the shell: the scene "Game" with its boot object, under a window (default) or headless
/// ("--headless", optionally "--frames N" to stop after N frames); "--help" lists the options
/// (<see cref="AppCommandLine"/>). Exit code 0; 1 when an uncaught failure reached the frame loop or the
/// host could not start; 2 for a command line the App cannot use. A headless run also fails, naming each
/// reason, when it logged a failure or its start-up stopped (<see cref="RunVerdict"/> gives the codes).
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

        using var watch = RunVerdict.Watch();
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
        if (!headless) return RunVerdict.UncaughtCount == 0 ? RunVerdict.Passed : RunVerdict.Failed;
        // Script errors, a stopped update, a broken template... are caught where they happen and the game goes
        // on or waits on a panel; a headless run has nobody to see that, so it fails and says why.
        var reasons = RunVerdict.Judge();
        foreach (var reason in reasons) Console.Error.WriteLine("[App] " + reason.Text);
        return reasons.Count == 0 ? RunVerdict.Passed : reasons[0].ExitCode;
    }
}
