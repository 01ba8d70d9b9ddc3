namespace Engine.Render;

/// <summary>
/// Screenshots to PNG, taken at the end of the frame they are asked in (after everything drew):
/// the design-size frame as RGB. Without a window there is nothing to capture; the request is
/// dropped with a log line.
/// </summary>
public static class ScreenCapture
{
    static readonly List<string> _pending = new();

    static ScreenCapture() => Loop.EngineLoop.RegisterReset(() => { lock (_pending) _pending.Clear(); });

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
        lock (_pending) _pending.Add(filename);
    }

    internal static void RunPending(WindowHost host)
    {
        string[] files;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            files = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var f in files) host.TakeScreenshot(f);
    }
}
