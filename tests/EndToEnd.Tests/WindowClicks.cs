using System.Numerics;
using Engine.Input;
using Engine.Render;

namespace EndToEnd.Tests;

/// <summary>Clicks and keys for the window tests, through the window's own pointer road or the display server.</summary>
static class WindowClicks
{
    /// <summary>Runs the display server's input tool and gives its output; it must answer and succeed.</summary>
    public static string Xdotool(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(20_000), "xdotool answers");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>The display server's id of the window with exactly this title.</summary>
    public static string FindWindow(string title) =>
        Xdotool("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>
    /// Keys sent by the display server while no frame runs, so every one falls between two frames. With no
    /// window manager the window is raised and given the focus in the same breath, since other test runs may
    /// open windows on the same display meanwhile. Taps come a few milliseconds apart, as fast as fingers go:
    /// the windowing layer drops a second press of a key stamped with the same millisecond as the first.
    /// </summary>
    const string TapDelay = "15";

    public static void Keys(string window, params string[] keys) =>
        Xdotool(["windowraise", window, "windowfocus", "--sync", window, "key", "--delay", TapDelay, .. keys]);

    /// <summary>Text typed by the display server while no frame runs, as <see cref="Keys"/>.</summary>
    public static void Type(string window, string text) =>
        Xdotool("windowraise", window, "windowfocus", "--sync", window, "type", "--delay", TapDelay, text);

    /// <summary>
    /// A drag by the display server's mouse from one design point to another: the button goes down, the
    /// pointer moves in <paramref name="steps"/> steps with two frames after each, and the button comes up.
    /// </summary>
    public static void MouseDrag(WindowHost host, string window, Vector2 from, Vector2 to, int steps)
    {
        static string[] At(string window, Vector2 p) => ["mousemove", "--window", window, ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        Xdotool(["windowraise", window, .. At(window, host.Letterbox.DesignToWindow(from))]);
        host.RunFrames(2);
        Xdotool("mousedown", "1");
        host.RunFrames(2);
        for (int i = 1; i <= steps; i++)
        {
            Xdotool(At(window, host.Letterbox.DesignToWindow(Vector2.Lerp(from, to, i / (float)steps))));
            host.RunFrames(2);
        }
        Xdotool("mouseup", "1");
        host.RunFrames(2);
    }

    /// <summary>
    /// A finger's drag between two design points: pressed at the first for two frames, moved there in
    /// <paramref name="steps"/> frames, held <paramref name="hold"/> frames, released.
    /// </summary>
    public static void Drag(WindowHost host, Vector2 from, Vector2 to, int steps, int hold = 0)
    {
        WindowInput.SyntheticPointer = (host.Letterbox.DesignToWindow(from), true);
        host.RunFrames(2);
        for (int i = 1; i <= steps; i++)
        {
            WindowInput.SyntheticPointer = (host.Letterbox.DesignToWindow(Vector2.Lerp(from, to, i / (float)steps)), true);
            host.RunFrames(1);
        }
        host.RunFrames(hold);
        WindowInput.SyntheticPointer = (host.Letterbox.DesignToWindow(to), false);
        host.RunFrames(1);
        WindowInput.SyntheticPointer = null;
        host.RunFrames(1);
    }

    /// <summary>A press and release at a design point, each held for two frames.</summary>
    public static void Click(WindowHost host, Vector2 design)
    {
        var window = host.Letterbox.DesignToWindow(design);
        WindowInput.SyntheticPointer = (window, true);
        host.RunFrames(2);
        WindowInput.SyntheticPointer = (window, false);
        host.RunFrames(2);
        WindowInput.SyntheticPointer = null;
        host.RunFrames(1);
    }
}
