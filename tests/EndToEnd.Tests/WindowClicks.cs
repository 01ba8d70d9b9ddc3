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
    /// Each event is waited for until the game has seen it (a loaded machine hands the server's events over
    /// late, and a press seen only with the later moves makes a shorter drag than the one made).
    /// </summary>
    public static void MouseDrag(WindowHost host, string window, Vector2 from, Vector2 to, int steps)
    {
        static string[] At(string window, Vector2 p) => ["mousemove", "--window", window, ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var before = Engine.Input.Input.mousePosition;
        Xdotool(["windowraise", window, "windowfocus", "--sync", window, .. At(window, host.Letterbox.DesignToWindow(from))]);
        host.RunFrames(2);
        Moved(host, before);
        Xdotool("mousedown", "1");
        host.RunFrames(2);
        Seen(host, () => Engine.Input.Input.GetMouseButton(0));
        for (int i = 1; i <= steps; i++)
        {
            var p = host.Letterbox.DesignToWindow(Vector2.Lerp(from, to, i / (float)steps));
            var last = host.Letterbox.DesignToWindow(Vector2.Lerp(from, to, (i - 1) / (float)steps));
            before = Engine.Input.Input.mousePosition;
            Xdotool(At(window, p));
            host.RunFrames(2);
            if ((int)p.X != (int)last.X || (int)p.Y != (int)last.Y) Moved(host, before);
        }
        Xdotool("mouseup", "1");
        host.RunFrames(2);
        Seen(host, () => !Engine.Input.Input.GetMouseButton(0));
    }

    // Frames until the game sees what was sent, a second at most (then the test goes on and its checks tell).
    static void Seen(WindowHost host, Func<bool> seen)
    {
        for (int i = 0; i < 60 && !seen(); i++)
        {
            Thread.Sleep(15);
            host.RunFrames(1);
        }
    }

    // The pointer moved from where it was (a move onto the same pixel is not waited for).
    static void Moved(WindowHost host, System.Numerics.Vector3 before) => Seen(host, () => Engine.Input.Input.mousePosition != before);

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
