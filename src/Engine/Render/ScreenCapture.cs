namespace Engine.Render;

/// <summary>
/// Screenshots to PNG, taken at the end of the frame they are asked in (after everything drew):
/// the design-size frame as RGB. Without a window there is nothing to capture; the request is
/// dropped with a log line.
/// </summary>
public static class ScreenCapture
{
    static readonly List<string> Pending = new();

    static ScreenCapture() => Loop.EngineLoop.RegisterReset(() => { lock (Pending) Pending.Clear(); });

    public static void CaptureScreenshot(string filename)
    {
        if (string.IsNullOrWhiteSpace(filename))
        {
            EngineConsole.LogError("CaptureScreenshot: no file name given");
            return;
        }
        if (!WindowState.IsOpen)
        {
            EngineConsole.LogWarning($"CaptureScreenshot({filename}): no window is open, nothing is captured");
            return;
        }
        lock (Pending) Pending.Add(filename);
    }

    internal static void RunPending(WindowHost host)
    {
        string[] files;
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            files = Pending.ToArray();
            Pending.Clear();
        }
        foreach (var f in files) host.TakeScreenshot(f);
    }
}
