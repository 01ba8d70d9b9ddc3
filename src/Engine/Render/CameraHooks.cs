namespace Engine.Render;

/// <summary>
/// Steps a component on a camera's object takes around that camera's drawing each frame, in
/// component order: before its objects are chosen, before it draws and after it drew.
/// </summary>
public interface ICameraHooks
{
    void OnPreCull()
    {
    }

    void OnPreRender()
    {
    }

    void OnPostRender()
    {
    }
}

/// <summary>
/// An image step on a camera's object: it gets what the camera drew (or the step before it made)
/// and writes the next picture into <paramref name="destination"/>, usually through
/// <see cref="Graphics.Blit"/> with a material. Steps run in component order; their blits are
/// passes of the frame's list, drawn by the window and recorded by headless hosts.
/// </summary>
public interface IImageStep
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>The hooks and image steps of one camera, gathered without allocating.</summary>
internal static class CameraHookList
{
    public static bool HasAny(Camera camera)
    {
        var list = camera.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICameraHooks or IImageStep && Enabled(list[i])) return true;
        return false;
    }

    public static bool HasSteps(Camera camera)
    {
        var list = camera.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IImageStep && Enabled(list[i])) return true;
        return false;
    }

    static bool Enabled(Scene.Component c) => c is not Scene.Behaviour b || (b.enabled && !b.IsDestroyed);

    /// <summary>
    /// Runs one step of the hooks. Given the frame's list, their blits join it as its next passes (after
    /// rendering: after the camera's own), rather than being drawn at once before the frame is.
    /// </summary>
    public static void Run(Camera camera, int step, DrawList? into = null)
    {
        var list = camera.gameObject.ComponentList;
        var was = Graphics.Recording;
        var active = RenderTexture.active;
        if (into is not null) Graphics.Recording = into;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ICameraHooks h || !Enabled(list[i])) continue;
                try
                {
                    if (step == 0) h.OnPreCull();
                    else if (step == 1) h.OnPreRender();
                    else h.OnPostRender();
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
        }
        finally
        {
            Graphics.Recording = was;
            // What a hook's blit left active does not reach the next camera.
            if (into is not null) RenderTexture.active = active;
        }
    }

    /// <summary>
    /// Runs the image steps over <paramref name="drawn"/> (a pooled target the camera drew into),
    /// each into a fresh pooled target of the same size, depth and format, then puts the last picture
    /// over the frame, or copies it into <paramref name="output"/> (the camera's own target). Targets go
    /// back to the pool as soon as the next step has read them; the list's passes keep their order.
    /// </summary>
    public static void RunSteps(Camera camera, RenderTexture drawn, DrawList list, RenderTexture? output = null)
    {
        var source = drawn;
        var components = camera.gameObject.ComponentList;
        var active = RenderTexture.active;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IImageStep step || !Enabled(components[i])) continue;
            var dest = RenderTexture.GetTemporary(drawn.width, drawn.height, drawn.depth, drawn.format, drawn.filterMode, drawn.wrapMode);
            var was = Graphics.Recording;
            Graphics.Recording = list;
            try
            {
                step.OnRenderImage(source, dest);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
            finally
            {
                Graphics.Recording = was;
            }
            RenderTexture.ReleaseTemporary(source);
            source = dest;
        }
        // What a step left active does not reach the next camera.
        RenderTexture.active = active;
        list.AddBlit(source.texture.Gpu, output, null);
        RenderTexture.ReleaseTemporary(source);
    }
}

/// <summary>
/// The cameras of one frame's list, each drawn once in order: those with a target first, then by
/// depth (equal depths in the order they were enabled). A camera's frame runs its hooks before
/// culling and before rendering, draws its world pass (while the world has anything to draw) and the
/// canvases it shows into its picture (a pooled target while it has image steps, else its target or
/// the screen), runs its image steps and then its hooks after rendering. The canvases tell where
/// their cameras' runs come; every camera due before one of them is drawn first, so a world camera
/// of greater depth than the UI's draws over it. Cameras with no size are skipped whole: no hooks,
/// no targets.
/// </summary>
internal sealed class CameraFrames
{
    readonly WorldRenderer? _world;
    readonly List<Camera> _schedule = new();
    readonly List<Camera> _withCanvases = new();
    readonly List<Camera> _done = new();
    readonly List<RenderTexture> _drawnInto = new();
    DrawList? _list;
    int _generation = -1;
    bool _worldDraws;

    public CameraFrames(WorldRenderer? world) => _world = world;

    /// <summary>Whether the camera's frame of the current list is under way or done.</summary>
    bool Done(Camera cam)
    {
        foreach (var c in _done)
            if (ReferenceEquals(c, cam)) return true;
        return false;
    }

    /// <summary>Starts a list: the cameras due, and whether they draw the world at all.</summary>
    internal void Start(DrawList list, List<Camera>? schedule)
    {
        _list = list;
        _generation = list.Generation;
        _schedule.Clear();
        if (schedule is not null) _schedule.AddRange(schedule);
        _worldDraws = schedule is not null;
        _done.Clear();
        _drawnInto.Clear();
        _withCanvases.Clear();
    }

    bool Started(DrawList list) => ReferenceEquals(_list, list) && _generation == list.Generation;

    /// <summary>The canvases' cameras of this list, each drawn where the canvases' order has it rather than before them.</summary>
    internal void CanvasCameras(DrawList list, List<Camera> cameras)
    {
        if (!Started(list)) Start(list, null);
        _withCanvases.Clear();
        _withCanvases.AddRange(cameras);
    }

    bool HasCanvases(Camera cam)
    {
        foreach (var c in _withCanvases)
            if (ReferenceEquals(c, cam)) return true;
        return false;
    }

    static bool NoSize(Camera cam, DrawList list)
    {
        var output = cam.targetTexture;
        int w = output?.width ?? list.Width, h = output?.height ?? list.Height;
        var px = cam.pixelRect;
        return w <= 0 || h <= 0 || !(px.width >= 1 && px.height >= 1) || !float.IsFinite(px.x + px.y + px.width + px.height);
    }

    /// <summary>Draws every due camera without canvases up to <paramref name="upTo"/> (null: all of them).</summary>
    internal void DrawUpTo(DrawList list, Camera? upTo)
    {
        if (!Started(list)) return;
        foreach (var cam in _schedule)
        {
            if (upTo is not null && ReferenceEquals(cam, upTo)) return;
            if (Done(cam) || HasCanvases(cam)) continue;
            if (NoSize(cam, list))
            {
                _done.Add(cam);
                continue;
            }
            var picture = Begin(list, cam);
            End(list, cam, picture);
        }
    }

    /// <summary>
    /// Begins a camera's frame: hooks, the picture it draws into, its world pass. The pooled target
    /// it draws into while it has image steps is returned (null: none); cameras with no size are marked
    /// done and give nothing.
    /// </summary>
    RenderTexture? Begin(DrawList list, Camera cam)
    {
        _done.Add(cam);
        var output = cam.targetTexture;
        RenderTexture? picture = null;
        if (CameraHookList.HasAny(cam))
        {
            CameraHookList.Run(cam, 0);
            CameraHookList.Run(cam, 1);
            if (CameraHookList.HasSteps(cam))
            {
                int w = output?.width ?? list.Width, h = output?.height ?? list.Height;
                picture = RenderTexture.GetTemporary(w, h, _worldDraws ? 24 : 0);
            }
        }
        if (picture is not null && _worldDraws)
        {
            // A pooled target starts empty: what the camera leaves unpainted shows what is under it.
            list.BeginPass(new RenderPass(PassKind.Draw, cam, picture, new Rect(0, 0, picture.width, picture.height), ClearFlags.All, new Color(0, 0, 0, 0),
                System.Numerics.Matrix4x4.Identity, RenderPass.ScreenProjection(picture.width, picture.height), cam.cullingMask, 0, 0));
            _drawnInto.Add(picture);
        }
        if (_worldDraws && _world is not null)
        {
            var into = picture ?? output;
            _world.EmitScheduled(cam, list, into);
            if (into is not null && !_drawnInto.Contains(into)) _drawnInto.Add(into);
        }
        return picture;
    }

    void End(DrawList list, Camera cam, RenderTexture? picture)
    {
        if (picture is not null) CameraHookList.RunSteps(cam, picture, list, cam.targetTexture);
        if (CameraHookList.HasAny(cam)) CameraHookList.Run(cam, 2, list);
    }

    /// <summary>
    /// Opens the pass of a run of canvases shown through <paramref name="cam"/> (null: the overlays,
    /// after every camera): the cameras due before it are drawn first, then its own frame begins (on
    /// its first run) and the canvases' pass goes into its picture. Returns the pooled target of its
    /// image steps (null: none).
    /// </summary>
    internal RenderTexture? BeginCanvases(DrawList list, Camera? cam, RenderTexture? output, int cullingMask)
    {
        if (!Started(list)) Start(list, null);
        DrawUpTo(list, cam);
        RenderTexture? picture = null;
        // Whether the picture already holds this camera's world (drawn into it just now).
        bool holdsWorld = false;
        bool sized = cam is not null && !NoSize(cam, list);
        if (cam is not null && sized)
        {
            // A camera shown through several runs (canvases of cameras of equal depth between them)
            // has its hooks run for each, its world drawn with the first.
            if (!Done(cam))
            {
                picture = Begin(list, cam);
                holdsWorld = _worldDraws;
            }
            else if (CameraHookList.HasAny(cam))
            {
                CameraHookList.Run(cam, 0);
                CameraHookList.Run(cam, 1);
                if (CameraHookList.HasSteps(cam)) picture = RenderTexture.GetTemporary(output?.width ?? list.Width, output?.height ?? list.Height);
            }
        }
        else if (cam is not null && !Done(cam))
        {
            _done.Add(cam);
        }
        if (picture is null && output is null)
        {
            list.BeginScreenPass(cam, cullingMask);
            return null;
        }
        var into = picture ?? output!;
        // A pooled picture starts empty unless the camera's world is in it; the camera's own target is
        // cleared by the first pass into it in this list.
        var clear = ClearFlags.None;
        if (picture is not null ? !holdsWorld : !_drawnInto.Contains(into)) clear = ClearFlags.All;
        if (!_drawnInto.Contains(into)) _drawnInto.Add(into);
        list.BeginPass(new RenderPass(PassKind.Draw, cam, into, new Rect(0, 0, into.width, into.height), clear, new Color(0, 0, 0, 0),
            System.Numerics.Matrix4x4.Identity, RenderPass.ScreenProjection(into.width, into.height), cullingMask, 0, 0));
        return sized ? picture : null;
    }

    /// <summary>Ends a run of canvases: the camera's image steps over its picture, then its hooks after rendering.</summary>
    internal void EndCanvases(DrawList list, Camera? cam, RenderTexture? picture)
    {
        if (cam is null || NoSize(cam, list)) return;
        End(list, cam, picture);
    }

    /// <summary>Draws the cameras still due; true when any was drawn after the canvases.</summary>
    internal bool Finish(DrawList list)
    {
        if (!Started(list)) return false;
        int before = list.Passes.Count;
        DrawUpTo(list, null);
        _withCanvases.Clear();
        return list.Passes.Count != before;
    }
}
