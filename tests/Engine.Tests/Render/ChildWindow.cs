using System.Diagnostics;
using System.Globalization;
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>
/// Opens and closes window after window in a child process of this assembly on the display it is given, and
/// reports how many opened and what was logged, so a window that takes the process down ends only that one.
/// </summary>
public static class ChildWindow
{
    public const string Verb = "child-window";

    /// <summary>Runs the child on the display (DISPLAY) for up to the given number of windows, one after the other.</summary>
    public static ChildLoad.Outcome Open(string display, int windows) =>
        ChildLoad.Start([Verb, windows.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        });

    internal static int Run(string[] args)
    {
        EngineConsole.EchoToStandardStreams = false;
        using var capture = EngineConsole.StartCapture();
        int wanted = int.Parse(args[0], CultureInfo.InvariantCulture), opened = 0;
        for (int i = 0; i < wanted; i++)
        {
            using var host = new WindowHost("child window", scale: 0.25f);
            if (!host.Open()) break;
            host.RunFrames(2);
            opened++;
            // Seen even when a later window takes the process down.
            Console.WriteLine("opened window " + opened.ToString(CultureInfo.InvariantCulture));
        }
        Console.WriteLine("result: " + opened.ToString(CultureInfo.InvariantCulture));
        foreach (var (t, text) in capture.Lines) Console.WriteLine(t + ": " + text);
        return 0;
    }
}

/// <summary>
/// An X display of the test's own (a virtual frame buffer server on the first free display number), with no
/// other client on it: its server starts over each time its last client leaves, as a freshly started one does.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;

    public PrivateDisplay()
    {
        var start = new ProcessStartInfo(XvfbFactAttribute.Server!)
        {
            // The server picks a free display number and writes it to standard output.
            ArgumentList = { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        string? number = _server.StandardOutput.ReadLine();
        if (number is null || !int.TryParse(number.Trim(), out _))
        {
            Dispose();
            throw new InvalidOperationException("the virtual display server did not start");
        }
        Name = ":" + number.Trim();
    }

    /// <summary>The display's name, as DISPLAY gives it.</summary>
    public string Name { get; }

    /// <summary>A display name no server answers on.</summary>
    public static string Unreachable()
    {
        for (int n = 4000; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n.ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}

/// <summary>A fact that starts a display of its own; skipped with a reason where no virtual display server is installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>The virtual display server's path, or null when it is not on the PATH.</summary>
    public static readonly string? Server = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "Xvfb"))
        .FirstOrDefault(File.Exists);

    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Server is null) Skip = "No Xvfb on the PATH (install xvfb) to start a display of the test's own";
    }
}
