using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game;

namespace App;

/// <summary>
/// Starts the shell: the scene "Game" with its boot object, under a window (default) or headless
/// ("--headless", optionally "--frames N" to stop after N frames). Exit code 0, or 1 when an
/// uncaught failure reached the frame loop, the host could not start, or a headless run logged a script error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = ReadInt(args, "--frames", headless ? 600 : -1);
        // A package folder built by tools/BundleTool instead of the loose files of content/.
        int pkg = Array.IndexOf(args, "--package");
        if (pkg >= 0 && pkg + 1 < args.Length)
        {
            string dir = Path.GetFullPath(args[pkg + 1]);
            if (!File.Exists(Path.Combine(dir, "app.txt")))
            {
                Console.Error.WriteLine($"[App] {dir} holds no app.txt: build it with `dotnet run --project tools/BundleTool -- content {args[pkg + 1]}`");
                return 1;
            }
            Engine.Platform.AppPaths.Configure(package: dir);
        }

        int failures = 0;
        EngineConsole.MessageReceived += (_, _, type) =>
        {
            if (type == LogType.Exception) Interlocked.Increment(ref failures);
        };

        try
        {
            GameScenes.Register();
            using var view = StatusView.Install();
            SceneManager.LoadScene(GameScenes.Main);
            if (headless)
            {
                // Paced like a display would be, so network answers and timers meet real time.
                var host = new HeadlessHost { SleepBetweenFrames = TimeSpan.FromSeconds(1.0 / 60) };
                if (frames >= 0) host.Run(frames, host.FrameDelta); else host.Run();
            }
            else
            {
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

    static int ReadInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
