using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Copies between pictures and reads the finished screen. A blit is the same step everywhere: in a
/// camera's image steps it becomes a pass of the frame's list; otherwise the window draws it at once
/// on the GPU through the material's shader, and a headless host records which picture went into
/// which target through which material (the target's pixels stay as they were: a test that needs
/// the picture runs in a window).
/// </summary>
public static class Graphics
{
    /// <summary>The window's backend while one is open: blits go through its shaders.</summary>
    internal static RaylibBackend? Gpu { get; set; }

    /// <summary>The headless host's backend, which keeps the blits asked outside a frame.</summary>
    internal static NullBackend? Recorder { get; set; }

    /// <summary>The list being built while a camera's image steps run: their blits become its passes.</summary>
    internal static DrawList? Recording { get; set; }

    /// <summary>Reads the last finished frame (RGBA, top row first) into a buffer; set by the host that draws.</summary>
    internal static Func<Texture2D, bool>? ScreenReader { get; set; }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> through
    /// <paramref name="material"/> (all passes when <paramref name="pass"/> is -1, else that one; our
    /// shaders have one pass).
    /// </summary>
    public static void Blit(Texture2D? source, RenderTexture? dest, Material? material = null, int pass = -1)
    {
        if (source is null || dest is null)
        {
            EngineConsole.LogWarning("Graphics.Blit: " + (source is null ? "no source" : "no destination") + " given; nothing is drawn");
            return;
        }
        if (ReferenceEquals(source, dest.texture))
        {
            EngineConsole.LogWarning("Graphics.Blit: a target cannot be copied into itself; nothing is drawn");
            return;
        }
        // Drawing into a picture makes it the one drawn into, as a quad after the blit expects.
        RenderTexture.active = dest;
        if (Recording is { } list)
        {
            list.AddBlit(source.Gpu, dest, material, pass);
            return;
        }
        if (WindowState.IsOpen && Gpu is { } gpu)
        {
            gpu.Blit(source.Gpu, dest.texture.Gpu, material, pass);
            return;
        }
        Recorder?.RecordBlit(source.Gpu, dest, material, pass);
    }

    /// <summary>Makes <paramref name="target"/> the one a full-screen quad draws into (null: the frame).</summary>
    public static void SetRenderTarget(RenderTexture? target) => RenderTexture.active = target;

    /// <summary>
    /// Draws one quad over the whole active target (<see cref="RenderTexture.active"/>; null: the
    /// frame) through pass <paramref name="pass"/> of <paramref name="material"/> (-1: all), its
    /// "_MainTex" as the picture, blended over what the target holds. Inside a camera's steps it is a
    /// pass of the frame's list; in a window it draws at once; headless hosts record it.
    /// </summary>
    public static void DrawFullScreenQuad(Material? material, int pass = -1)
    {
        if (material is null)
        {
            EngineConsole.LogWarning("Graphics.DrawFullScreenQuad: no material given; nothing is drawn");
            return;
        }
        var target = RenderTexture.active;
        if (Recording is { } list)
        {
            list.AddQuad(target, material, pass);
            return;
        }
        if (WindowState.IsOpen && Gpu is { } gpu)
        {
            gpu.Quad(target, material, pass, Platform.Screen.width, Platform.Screen.height);
            return;
        }
        Recorder?.RecordQuad(target, material, pass);
    }

    /// <summary>Reads the whole finished screen into <paramref name="into"/> (the part that fits) as opaque pixels.</summary>
    public static bool ReadScreen(Texture2D? into)
    {
        if (into is null) return false;
        if (ScreenReader is not { } read)
        {
            EngineConsole.LogWarning("ReadScreen: nothing draws the screen; the picture is left as it was");
            return false;
        }
        return read(into);
    }
}
