using System.Runtime.InteropServices;

namespace Engine.Render;

/// <summary>
/// The native renderer brings its window up without telling us when the display cannot be reached or
/// offers no OpenGL: it goes on to set up drawing through the entry points of a context it never made
/// (none, or those of the window before, long unloaded) and takes the process down. So the display is
/// reached here first, the way the renderer's windowing layer reaches it (DISPLAY, read by the display
/// library itself), and a window is opened only where it answers. The first connection that answers is
/// kept open for the life of the process, unused: an X server starts over when its last client leaves and
/// turns new clients away while it does, which the next window after a closed one (a reopened window, the
/// next test) would otherwise run into under load. The kept connection is the process's hold on the display,
/// not engine state, so no engine reset closes it. Linux only; elsewhere the renderer's own checks stand.
/// </summary>
internal static partial class DisplayConnection
{
    const string DisplayLibrary = "libX11.so.6";

    static nint _kept;

    /// <summary>Whether a window can be opened on the display now; if not, why.</summary>
    public static bool TryReach(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        nint display;
        try
        {
            // Before any other call to the display library, as the windowing layer asks for it too.
            XInitThreads();
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the display library does not load ({e.Message})";
            return false;
        }
        if (display == 0)
        {
            why = name.Length == 0 ? "no X display is set (the renderer's windows need DISPLAY)" : $"cannot reach the display '{name}'";
            return false;
        }
        bool gl = XQueryExtension(display, "GLX", out _, out _, out _) != 0 && GlLoads();
        if (_kept == 0 && gl)
        {
            _kept = display;
        }
        else
        {
            _ = XCloseDisplay(display);
        }
        if (!gl) why = $"the display '{name}' offers no OpenGL (GLX)";
        return gl;
    }

    // The windowing layer loads one of these for the window's context and gives up without it.
    static bool GlLoads()
    {
        foreach (var lib in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1", "libGL.so"])
        {
            if (NativeLibrary.TryLoad(lib, out var handle))
            {
                NativeLibrary.Free(handle);
                return true;
            }
        }
        return false;
    }

    [LibraryImport(DisplayLibrary)]
    private static partial int XInitThreads();

    [LibraryImport(DisplayLibrary)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(DisplayLibrary)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(DisplayLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
