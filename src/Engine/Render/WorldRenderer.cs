using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>A renderer that draws in the world through the cameras: one piece per submesh (or one for the lot).</summary>
internal interface IWorldRenderer
{
    Renderer Self { get; }

    /// <summary>How many pieces it draws, each with its own material.</summary>
    int PieceCount { get; }

    /// <summary>The material piece <paramref name="piece"/> draws with.</summary>
    Material PieceMaterial(int piece);

    /// <summary>The world matrix of its vertices.</summary>
    Matrix4x4 Model { get; }

    /// <summary>Appends a piece to the open pass with the given state and sort key.</summary>
    void EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture);

    /// <summary>
    /// What it draws beside its transform, layer, sort key and materials (its mesh, its sprite and
    /// colour), as a number that changes whenever that does; null when it cannot tell, and it is then
    /// drawn anew every frame while it draws anything.
    /// </summary>
    long? ContentStamp => null;
}

/// <summary>A mesh asked to be drawn for one frame (<see cref="Graphics.DrawMesh"/>), by the cameras that see its layer.</summary>
internal sealed record QueuedMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int Submesh)
{
    public Bounds Bounds
    {
        get
        {
            var local = Mesh.bounds;
            var b = new Bounds(Vector3.Transform(local.center, Matrix), Vector3.Zero);
            var lo = local.min;
            var hi = local.max;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), Matrix));
            return b;
        }
    }

    public void Emit(DrawList list, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        var tris = Mesh.TrianglesOf(Submesh);
        if (tris.Length == 0) return;
        list.Add(Mesh, Mesh.Revision * 31 + Submesh + 1, texture, state, sort, Matrix, null, Mesh.DrawVertices(), tris);
    }
}

/// <summary>
/// Draws the world: every enabled camera, in the order <see cref="CameraFrames"/> gives (cameras with
/// a target first, then by depth, the canvases' cameras among them where their depth puts them), gets
/// a pass over its viewport (its target, clear, view and projection, culling mask) holding the batches
/// of the renderers it sees, opaque ones by render queue then front to back, transparent ones (queue
/// above 2500) by sorting layer, order and queue, then back to front; each piece once per pass of its
/// material's shader, in pass order. Meshes asked for one frame join the renderers of the cameras
/// that see their layer, and every enabled projector draws the pieces it falls on again with its own
/// material. While nothing is to be drawn in the world it emits nothing at all, and the frame is what the canvases alone make. Like the canvases
/// it tracks what it drew from: while no camera's matrices, viewport, clear, mask or target and no
/// renderer's enabled state, layer, transform, sort key, materials or mesh changed, and no camera
/// has hooks, queued meshes or projectors, the list stands as it was and the window shows its last
/// picture again.
/// </summary>
public sealed class WorldRenderer : IRenderProducer
{
    static readonly List<IWorldRenderer> _renderers = new();

    static readonly List<(Camera Camera, string? Shader, string Tag)> _once = new();
    static readonly List<QueuedMesh> _queued = new();
    static readonly List<Projector> _projectors = new();
    static bool _warnedQueueFull;

    // The renderer whose list is being made: a camera asked to draw meanwhile (from a hook or an image step) draws at once.
    static WorldRenderer? _making;

    static WorldRenderer() => Loop.EngineLoop.RegisterReset(() =>
    {
        lock (_renderers)
        {
            _renderers.Clear();
            _once.Clear();
            _queued.Clear();
            _projectors.Clear();
            MaxQueuedMeshes = DefaultMaxQueuedMeshes;
        }
        _making = null;
    });

    /// <summary>The most meshes <see cref="Graphics.DrawMesh"/> may ask for in one frame; the rest of that frame's are dropped.</summary>
    public const int DefaultMaxQueuedMeshes = 10_000;

    public static int MaxQueuedMeshes
    {
        get => _maxQueued;
        set => _maxQueued = value > 0 ? value : DefaultMaxQueuedMeshes;
    }

    static int _maxQueued = DefaultMaxQueuedMeshes;

    /// <summary>Bumped by every culling of the world, so a renderer knows whether a camera saw it in the last one.</summary>
    internal static int CullingSerial { get; private set; }

    internal static void Queue(QueuedMesh mesh)
    {
        lock (_renderers)
        {
            if (_queued.Count >= _maxQueued)
            {
                if (!_warnedQueueFull) EngineConsole.LogWarning($"Graphics.DrawMesh: more than {_maxQueued} meshes asked in one frame; the rest are not drawn");
                _warnedQueueFull = true;
                return;
            }
            _queued.Add(mesh);
        }
    }

    internal static void Register(Projector p)
    {
        lock (_renderers)
            if (!_projectors.Contains(p)) _projectors.Add(p);
    }

    internal static void Unregister(Projector p)
    {
        lock (_renderers) _projectors.Remove(p);
    }

    readonly List<QueuedMesh> _queuedNow = new();
    // Debug lines asked for this frame, drawn over each camera's world; the buffers they are written through.
    readonly List<DebugLine> _linesNow = new();
    DrawVertex[] _lineVerts = [];
    int[] _lineIndices = [];
    bool _hadLines;
    readonly List<Projector> _projectorsNow = new();
    readonly List<(IWorldRenderer Renderer, Bounds Box, SortKey Sort, float Distance)> _seen = new();
    bool _hadQueued;
    bool _hadProjectors;

    readonly List<(Camera Camera, string? Shader, string Tag)> _onceNow = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Dictionary<string, (Material Copy, int Version)>> _replaced = new();
    readonly CameraFrames _frames;
    DrawList? _makingList;

    public WorldRenderer() => _frames = new CameraFrames(this);

    /// <summary>The cameras' frames of the list being made, which the canvases join.</summary>
    internal CameraFrames Frames => _frames;

    /// <summary>Asks for one drawing of a camera: at once while a frame's list is being made (a hook or an image step asks), else in the next frame.</summary>
    internal static void RenderOnce(Camera camera, string? shader, string tag)
    {
        if (_making is { _makingList: { } list } w)
        {
            w._hadOnce = true;
            w.EmitCamera(camera, list, shader, tag, camera.targetTexture);
            return;
        }
        lock (_renderers) _once.Add((camera, shader, tag));
    }

    readonly List<Camera> _cameras = new();
    readonly List<Camera> _withTarget = new();
    readonly List<IWorldRenderer> _snapshot = new();
    readonly List<Item> _items = new();
    readonly HashSet<Renderer> _warnedNaN = new();
    bool _draws;
    bool _drewLast;
    bool _hadOnce;

    readonly record struct Item(IWorldRenderer? Renderer, QueuedMesh? Queued, int Piece, Material Material, int Queue, SortKey Sort, float Distance, int Index);

    /// <summary>What a camera's pass was made from.</summary>
    readonly record struct CameraState(Camera Camera, Matrix4x4 View, Matrix4x4 Projection, Rect Viewport, ClearFlags Clear, Color Background, int Mask, RenderTexture? Target, string? Replacement, string Tag);

    /// <summary>What a renderer's pieces were made from (their materials are listed beside).</summary>
    readonly record struct RendererState(IWorldRenderer Renderer, bool Visible, int Layer, Matrix4x4 Model, long? Content, SortKey Sort, int Pieces);

    List<CameraState> _cameraStates = new(), _lastCameraStates = new();
    List<RendererState> _rendererStates = new(), _lastRendererStates = new();
    List<(Material Material, int Version, bool Unloaded)> _materials = new(), _lastMaterials = new();

    public int RenderOrder => -1000;

    /// <summary>Passes emitted by the last frame (one per camera that drew).</summary>
    public int CameraPasses { get; private set; }

    /// <summary>Batches' worth of pieces the cameras left out by their culling mask or view.</summary>
    public int Culled { get; private set; }

    /// <summary>Lists whose world part was made again since the renderer started (a frame that kept its list adds none).</summary>
    public int Rebuilds { get; private set; }

    internal static void Register(IWorldRenderer r)
    {
        lock (_renderers)
            if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal static void Unregister(IWorldRenderer r)
    {
        lock (_renderers) _renderers.Remove(r);
    }

    internal static int RegisteredCount
    {
        get
        {
            lock (_renderers) return _renderers.Count;
        }
    }

    public bool Prepare(DrawList list)
    {
        lock (_renderers)
        {
            _snapshot.Clear();
            _snapshot.AddRange(_renderers);
            _onceNow.Clear();
            _onceNow.AddRange(_once);
            _once.Clear();
            // Asked for one frame: this one draws them, the next starts empty.
            _queuedNow.Clear();
            _queuedNow.AddRange(_queued);
            _queued.Clear();
            _warnedQueueFull = false;
            _projectorsNow.Clear();
            _projectorsNow.AddRange(_projectors);
        }
        DebugLines.Take(_linesNow);
        // Cameras with a target draw before those of the screen, so whatever shows their picture shows this frame's.
        Camera.CopyInDepthOrder(_cameras);
        _withTarget.Clear();
        int kept = 0;
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].targetTexture is null) _cameras[kept++] = _cameras[i];
            else _withTarget.Add(_cameras[i]);
        }
        _cameras.RemoveRange(kept, _cameras.Count - kept);
        _cameras.InsertRange(0, _withTarget);
        _draws = _snapshot.Count > 0 || _queuedNow.Count > 0 || _linesNow.Count > 0;
        // Meshes asked for a frame, and projections (whose matrices follow their projectors), are drawn anew.
        bool changed = _onceNow.Count > 0 || _hadOnce || _draws != _drewLast || _queuedNow.Count > 0 || _hadQueued || _projectorsNow.Count > 0 || _hadProjectors
            || _linesNow.Count > 0 || _hadLines;
        if (_draws)
        {
            var change = Track();
            foreach (var cam in _cameras)
                if (CameraHookList.HasAny(cam)) changed = true;
            if (change == Change.More) changed = true;
            // Only transforms moved: the pieces are moved where they are when nothing else differs.
            else if (change == Change.Moved && !changed && !TryMove(list)) changed = true;
        }
        return changed;
    }

    /// <summary>What changed since the last list: nothing, only some renderers' transforms (listed in the moved set), or more.</summary>
    enum Change
    {
        None = 0,
        Moved = 1,
        More = 2,
    }

    /// <summary>Notes what this frame's world would be made from, against what the last list was made from.</summary>
    Change Track()
    {
        (_cameraStates, _lastCameraStates) = (_lastCameraStates, _cameraStates);
        (_rendererStates, _lastRendererStates) = (_lastRendererStates, _rendererStates);
        (_materials, _lastMaterials) = (_lastMaterials, _materials);
        _cameraStates.Clear();
        _rendererStates.Clear();
        _materials.Clear();
        foreach (var cam in _cameras)
            _cameraStates.Add(new CameraState(cam, cam.worldToCameraMatrix, cam.projectionMatrix, cam.pixelRect, cam.PassClear, cam.backgroundColor, cam.cullingMask, cam.targetTexture, cam.replacementShader, cam.replacementTag));
        bool unknown = false;
        foreach (var wr in _snapshot)
        {
            var r = wr.Self;
            bool visible = !r.IsDestroyed && r.isActiveAndEnabled;
            int pieces = visible ? wr.PieceCount : 0;
            long? content = pieces > 0 ? wr.ContentStamp : 0;
            // A renderer that cannot tell what it draws is drawn anew while it draws.
            if (content is null) unknown = true;
            _rendererStates.Add(new RendererState(wr, visible, r.gameObject.layer, visible ? wr.Model : default, content, visible ? r.sortKey : default, pieces));
            for (int p = 0; p < pieces; p++)
            {
                var m = wr.PieceMaterial(p);
                _materials.Add((m, m.Version, m.mainTexture is Texture2D { IsUnloaded: true }));
            }
        }
        if (unknown || !Same(_cameraStates, _lastCameraStates) || !Same(_materials, _lastMaterials) || _rendererStates.Count != _lastRendererStates.Count) return Change.More;
        _moved.Clear();
        for (int i = 0; i < _rendererStates.Count; i++)
        {
            var (now, was) = (_rendererStates[i], _lastRendererStates[i]);
            if (now.Equals(was)) continue;
            if (!now.Equals(was with { Model = now.Model })) return Change.More;
            _moved.Add(now.Renderer);
        }
        return _moved.Count == 0 ? Change.None : Change.Moved;
    }

    static bool Same<T>(List<T> a, List<T> b) where T : IEquatable<T>
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>Starts the world's part of a list: the cameras it draws are drawn as the canvases reach them, and by <see cref="Finish"/>.</summary>
    public void Emit(DrawList list)
    {
        CameraPasses = 0;
        Culled = 0;
        _drewLast = _draws;
        _hadOnce = _onceNow.Count > 0;
        _hadQueued = _queuedNow.Count > 0;
        _hadProjectors = _projectorsNow.Count > 0;
        _hadLines = _linesNow.Count > 0;
        if (_draws)
        {
            Rebuilds++;
            CullingSerial++;
            foreach (var p in _projectorsNow) p.BeginCulling();
        }
        else
        {
            // Nothing was tracked while nothing drew: the next frame that draws compares with nothing.
            _lastCameraStates.Clear();
            _lastRendererStates.Clear();
            _lastMaterials.Clear();
            _cameraStates.Clear();
            _rendererStates.Clear();
            _materials.Clear();
        }
        _frames.Start(list, _draws ? _cameras : null);
        _making = this;
        _makingList = list;
        _placed.Clear();
        _emittedInto = list;
        _emittedGeneration = list.Generation;
    }

    /// <summary>
    /// Ends the world's part of a list, after the canvases: the cameras not drawn yet, then the ones
    /// asked to draw once; what producers add after it goes into a screen pass of its own.
    /// </summary>
    public void Finish(DrawList list)
    {
        try
        {
            bool after = _frames.Finish(list);
            // Cameras asked to draw once (helpers, often disabled) come after the frame's own.
            foreach (var (cam, shader, tag) in _onceNow)
                if (!cam.IsDestroyed) EmitCamera(cam, list, shader, tag, cam.targetTexture);
            if (after || _onceNow.Count > 0) list.BeginScreenPass();
        }
        finally
        {
            if (ReferenceEquals(_making, this)) _making = null;
            _makingList = null;
        }
    }

    /// <summary>Emits one camera's world pass into <paramref name="into"/> (null: the screen) over its viewport.</summary>
    internal void EmitCamera(Camera cam, DrawList list, string? replacement, string tag, RenderTexture? into) => EmitCamera(cam, list, replacement, tag, into, -1);

    /// <summary>Emits the world pass of camera <paramref name="scheduled"/> of the frame's order, noting where each piece went.</summary>
    internal void EmitScheduled(Camera cam, DrawList list, RenderTexture? into) =>
        EmitCamera(cam, list, cam.replacementShader, cam.replacementTag, into, _cameras.IndexOf(cam));

    /// <summary>
    /// Gathers the pieces a camera draws, in the order it draws them, into the items; false when its
    /// viewport has no size (it draws nothing).
    /// </summary>
    bool Collect(Camera cam, string? replacement, string tag, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        _items.Clear();
        _seen.Clear();
        var viewport = cam.pixelRect;
        if (!(viewport.width > 0 && viewport.height > 0)) return false;
        bool projecting = replacement is null && _projectorsNow.Count > 0;
        foreach (var wr in _snapshot)
        {
            var r = wr.Self;
            if (r.IsDestroyed || !r.isActiveAndEnabled) continue;
            if (!LayerMask.Contains(cam.cullingMask, r.gameObject.layer))
            {
                Culled++;
                continue;
            }
            var model = wr.Model;
            if (!Finite(model))
            {
                if (_warnedNaN.Add(r)) EngineConsole.LogWarning($"{r.GetType().Name} \"{r.name}\": its transform is not finite; it is not drawn");
                continue;
            }
            var box = r.bounds;
            if (ClipSpace.Outside(box, viewProjection))
            {
                Culled++;
                continue;
            }
            r.SeenInCulling = CullingSerial;
            float distance = Vector3.Transform(box.center, view).Z;
            if (!float.IsFinite(distance)) distance = 0f;
            var sort = r.sortKey;
            int pieces = wr.PieceCount;
            for (int p = 0; p < pieces; p++)
            {
                var m = wr.PieceMaterial(p);
                if (replacement is not null)
                {
                    // Objects whose tag the replacement shader does not carry are not drawn by this camera.
                    if (Replace(m, replacement, tag) is not { } swapped) continue;
                    m = swapped;
                }
                _items.Add(new Item(wr, null, p, m, m.renderQueue, sort, distance, _items.Count));
            }
            if (projecting && pieces > 0) _seen.Add((wr, box, sort, distance));
        }
        foreach (var q in _queuedNow)
        {
            if (q.Camera is { } only && !ReferenceEquals(only, cam)) continue;
            if (!LayerMask.Contains(cam.cullingMask, q.Layer) || ClipSpace.Outside(q.Bounds, viewProjection))
            {
                Culled++;
                continue;
            }
            var m = q.Material;
            if (replacement is not null)
            {
                if (Replace(m, replacement, tag) is not { } swapped) continue;
                m = swapped;
            }
            float distance = Vector3.Transform(q.Matrix.Translation, view).Z;
            _items.Add(new Item(null, q, q.Submesh, m, m.renderQueue, default, float.IsFinite(distance) ? distance : 0f, _items.Count));
        }
        if (projecting) Project();
        _items.Sort(Compare);
        return true;
    }

    void EmitCamera(Camera cam, DrawList list, string? replacement, string tag, RenderTexture? into, int scheduled)
    {
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        var viewProjection = view * projection;
        var viewport = cam.pixelRect;
        if (!Collect(cam, replacement, tag, view, viewProjection)) return;
        list.BeginPass(new RenderPass(PassKind.Draw, cam, into, viewport, cam.PassClear, cam.backgroundColor, view, projection, cam.cullingMask, 0, 0));
        CameraPasses++;
        foreach (var it in _items)
        {
            int before = list.Batches.Count;
            var m = it.Material;
            var texture = m.mainTexture is Texture2D { IsUnloaded: false } t ? t.Gpu : UiDefaults.WhiteTexture;
            // Every pass of the shader in order, or the one the material was set to.
            int only = m.ActivePass, first = only < 0 ? 0 : only, end = only < 0 ? m.passCount : only + 1;
            for (int pass = first; pass < end; pass++)
            {
                var state = m.StateFor(pass);
                try
                {
                    if (it.Queued is { } q) q.Emit(list, state, it.Sort with { Depth = it.Distance }, texture);
                    else it.Renderer!.EmitPiece(list, cam, it.Piece, state, it.Sort with { Depth = it.Distance }, texture);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
            if (scheduled < 0 || it.Renderer is null) continue;
            // A piece in a batch of its own can be moved there alone; one that joined the batch before it, or ran over several, cannot.
            int serial = list.Batches.Count == before + 1 && list.Batches[before].GraphicCount == 1 ? list.StoreOf(before).Serial : -1;
            _placed.Add(new Placed(scheduled, it.Renderer, it.Piece, serial));
        }
        // Over the camera's own drawing; a replacement pass (glow, shadow) is no view a developer looks at.
        if (replacement is null) DebugLines.Emit(list, cam, _linesNow, ref _lineVerts, ref _lineIndices);
    }

    /// <summary>
    /// Each projector's receivers among what the camera draws (on a layer it does not ignore, in its
    /// frustum, with a material not tagged "IgnoreProjector") get their pieces again with its material,
    /// which carries "_Projector": world to the projector's clip space, through which the shader
    /// places "_ShadowTex" on them.
    /// </summary>
    void Project()
    {
        foreach (var p in _projectorsNow)
        {
            if (p.IsDestroyed || !p.isActiveAndEnabled || p.material is not { } pm) continue;
            var clip = p.worldToProjectorClip;
            if (!Finite(clip)) continue;
            pm.SetMatrix("_Projector", clip);
            foreach (var (wr, box, sort, distance) in _seen)
            {
                var r = wr.Self;
                if ((p.ignoreLayers & (1 << (r.gameObject.layer & 31))) != 0 || ClipSpace.Outside(box, clip)) continue;
                int pieces = wr.PieceCount;
                for (int piece = 0; piece < pieces; piece++)
                {
                    // Pieces whose material says so (particles, the projections themselves) take no projection.
                    if (string.Equals(wr.PieceMaterial(piece).GetTag("IgnoreProjector"), "True", StringComparison.OrdinalIgnoreCase)) continue;
                    p.NoteReceiver(r);
                    _items.Add(new Item(wr, null, piece, pm, pm.renderQueue, sort, distance, _items.Count));
                }
            }
        }
    }

    /// <summary>
    /// Where the last list holds a piece of a scheduled camera: the camera's place in the order, the
    /// renderer and piece, and the serial of the batch it alone fills (-1: it shares one, or has several).
    /// </summary>
    readonly record struct Placed(int Camera, IWorldRenderer Renderer, int Piece, int Serial);

    readonly List<Placed> _placed = new();
    readonly List<float> _depths = new();
    readonly HashSet<IWorldRenderer> _moved = new(ReferenceEqualityComparer.Instance);
    DrawList? _emittedInto;
    int _emittedGeneration = -1;

    /// <summary>
    /// Moves the pieces of the renderers that only moved where the last list holds them, when every
    /// camera still sees the same pieces in the same order and each moved piece fills a batch of its
    /// own: their vertices stay as they are (so a backend keeps their buffers), their model matrix is
    /// the new one. False, with the list untouched, when it must be made again.
    /// </summary>
    bool TryMove(DrawList list)
    {
        if (!ReferenceEquals(_emittedInto, list) || _emittedGeneration != list.Generation) return false;
        // What the pieces are gathered again for is no frame's count.
        int culled = Culled;
        try
        {
            return MoveInPlace(list);
        }
        finally
        {
            Culled = culled;
        }
    }

    bool MoveInPlace(DrawList list)
    {
        _depths.Clear();
        int at = 0;
        for (int ci = 0; ci < _cameras.Count; ci++)
        {
            var cam = _cameras[ci];
            var view = cam.worldToCameraMatrix;
            if (!Collect(cam, cam.replacementShader, cam.replacementTag, view, view * cam.projectionMatrix)) continue;
            // A camera the canvases did not reach (no size) placed nothing.
            if (_items.Count > 0 && (at >= _placed.Count || _placed[at].Camera != ci)) return false;
            foreach (var it in _items)
            {
                if (at >= _placed.Count) return false;
                var p = _placed[at];
                if (p.Camera != ci || !ReferenceEquals(p.Renderer, it.Renderer) || p.Piece != it.Piece) return false;
                if (_moved.Contains(p.Renderer))
                {
                    int batch = list.BatchOfSerial(p.Serial);
                    if (p.Serial < 0 || batch < 0 || list.Batches[batch].GraphicCount != 1) return false;
                    var sources = list.SourcesOf(batch);
                    if (sources.Length != 1 || !ReferenceEquals(sources[0], p.Renderer.Self)) return false;
                }
                _depths.Add(it.Distance);
                at++;
            }
        }
        if (at != _placed.Count) return false;
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            if (_moved.Contains(p.Renderer)) list.Remodel(list.BatchOfSerial(p.Serial), p.Renderer.Model, _depths[i]);
        }
        return true;
    }

    /// <summary>
    /// The material drawn in place of <paramref name="m"/> under a replacement shader: a copy with
    /// that shader and the material's values, kept while the material is unchanged; null when the
    /// material's tag does not match the replacement shader's (the object is left out).
    /// </summary>
    Material? Replace(Material m, string shader, string tag)
    {
        if (tag.Length > 0)
        {
            var want = ShaderDeclarations.Of(shader).Tags.TryGetValue(tag, out var w) ? w : null;
            if (want is null || m.GetTag(tag) != want) return null;
        }
        var byShader = _replaced.GetOrCreateValue(m);
        if (byShader.TryGetValue(shader, out var known) && known.Version == m.Version) return known.Copy;
        var copy = new Material(m) { shader = shader };
        byShader[shader] = (copy, m.Version);
        return copy;
    }

    static int Compare(Item a, Item b)
    {
        bool ta = a.Queue >= ShaderDeclarations.FirstTransparentQueue, tb = b.Queue >= ShaderDeclarations.FirstTransparentQueue;
        if (ta != tb) return ta ? 1 : -1;
        if (!ta)
        {
            int q = a.Queue.CompareTo(b.Queue);
            if (q == 0) q = a.Distance.CompareTo(b.Distance);
            return q != 0 ? q : a.Index.CompareTo(b.Index);
        }
        int c = a.Sort.SortingLayer.CompareTo(b.Sort.SortingLayer);
        if (c == 0) c = a.Sort.Order.CompareTo(b.Sort.Order);
        if (c == 0) c = a.Queue.CompareTo(b.Queue);
        if (c == 0) c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}
