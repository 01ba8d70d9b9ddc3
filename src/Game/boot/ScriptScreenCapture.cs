using Engine.Platform;
using Engine.Render;

namespace Game;

/// <summary>
/// The screen capture the scripts see as "ScreenCapture": a screenshot of the whole frame to a PNG file,
/// written only below the persistent folder, by the same rule as the boot's <c>SaveScreen</c>. A path that
/// leaves it ("../" on the way, another root) is refused with a log line.
/// </summary>
[Lua.LuaExport("ScreenCapture")]
public static class ScriptScreenCapture
{
    /// <summary>Whether a script may have a screenshot written to <paramref name="path"/>.</summary>
    public static bool IsAllowed(string? path) => FileNames.IsPathInside(path, AppPaths.PersistentDataPath);

    public static void CaptureScreenshot(string filename)
    {
        if (!IsAllowed(filename))
        {
            Debugger.LogError("<ScreenCapture> CaptureScreenshot 非法的文件路径: " + (filename ?? "").Replace("\0", "\\0"));
            return;
        }
        ScreenCapture.CaptureScreenshot(filename);
    }
}
