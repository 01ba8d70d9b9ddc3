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
    /// <paramref name="material"/> (all its shader's passes in order when <paramref name="pass"/> is
    /// -1, else that one).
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

    /// <summary>
    /// Draws <paramref name="mesh"/> (its submesh <paramref name="submeshIndex"/>) placed by
    /// <paramref name="matrix"/> with <paramref name="material"/> (the mesh default when null) in
    /// the next frame only, by every camera whose culling mask holds <paramref name="layer"/> (or by
    /// <paramref name="camera"/> alone), sorted among that camera's renderers as one of them would
    /// be. Asked again each frame to stay; what cannot be drawn is refused with a log line.
    /// </summary>
    public static void DrawMesh(Mesh? mesh, System.Numerics.Matrix4x4 matrix, Material? material, int layer, Camera? camera = null, int submeshIndex = 0)
    {
        bool finite = float.IsFinite(matrix.M11 + matrix.M12 + matrix.M13 + matrix.M14 + matrix.M21 + matrix.M22 + matrix.M23 + matrix.M24
            + matrix.M31 + matrix.M32 + matrix.M33 + matrix.M34 + matrix.M41 + matrix.M42 + matrix.M43 + matrix.M44);
        (string Kind, string Text)? refused = mesh is null ? ("mesh", "no mesh")
            : !finite ? ("matrix", "a matrix that is not finite")
            : layer is < 0 or > 31 ? ("layer", $"layer {layer}, not one of 0 to 31")
            : submeshIndex < 0 || submeshIndex >= mesh.subMeshCount ? ("submesh", $"submesh {submeshIndex} of a mesh of {mesh.subMeshCount}")
            : null;
        if (refused is { } r)
        {
            // Once per kind of fault: a script asks every frame.
            if (_refusals.Add(r.Kind)) EngineConsole.LogWarning("Graphics.DrawMesh: " + r.Text + "; nothing is drawn");
            return;
        }
        WorldRenderer.Queue(new QueuedMesh(mesh!, matrix, material ?? MeshRenderer.DefaultMaterial, layer, camera, submeshIndex));
    }

    static readonly HashSet<string> _refusals = new(StringComparer.Ordinal);

    static Graphics() => EngineStatics.Register("graphics refusals", () => _refusals.Clear());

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
