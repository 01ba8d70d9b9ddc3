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
/// Draws the world: every enabled camera, in depth order, gets a pass over its viewport (its target,
/// clear, view and projection, culling mask) holding the batches of the renderers it sees, opaque
/// ones by render queue then front to back, transparent ones (queue above 2500) by sorting layer,
/// order and queue, then back to front; each piece once per pass of its material's shader, in pass
/// order. Meshes asked for one frame join the renderers of the cameras that see their layer, and
/// every enabled projector draws the pieces it falls on again with its own material. It emits
/// before the canvases, so the UI draws over the world as it did. While nothing is to be drawn in
/// the world it emits nothing at all, and the frame is what the canvases alone make.
/// </summary>
public sealed class WorldRenderer : IRenderProducer
{
    static readonly List<IWorldRenderer> _renderers = new();

    static readonly List<(Camera Camera, string? Shader, string Tag)> _once = new();
    static readonly List<QueuedMesh> _queued = new();
    static readonly List<Projector> _projectors = new();
    static bool _warnedQueueFull;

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
    readonly List<Projector> _projectorsNow = new();
    readonly List<(IWorldRenderer Renderer, Bounds Box, SortKey Sort, float Distance)> _seen = new();

    readonly List<(Camera Camera, string? Shader, string Tag)> _onceNow = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Dictionary<string, (Material Copy, int Version)>> _replaced = new();

    /// <summary>Asks for one drawing of a camera in the next frame.</summary>
    internal static void RenderOnce(Camera camera, string? shader, string tag)
    {
        lock (_renderers) _once.Add((camera, shader, tag));
    }

    readonly List<Camera> _cameras = new();
    readonly List<IWorldRenderer> _snapshot = new();
    readonly List<Item> _items = new();
    readonly HashSet<Renderer> _warnedNaN = new();
    bool _emitted;

    readonly record struct Item(IWorldRenderer? Renderer, QueuedMesh? Queued, int Piece, Material Material, int Queue, SortKey Sort, float Distance, int Index);

    public int RenderOrder => -1000;

    /// <summary>Passes emitted by the last frame (one per camera that drew).</summary>
    public int CameraPasses { get; private set; }

    /// <summary>Batches' worth of pieces the cameras left out by their culling mask or view.</summary>
    public int Culled { get; private set; }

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

    // Cameras and objects move without telling anyone: while anything is drawn in the world, every frame is a new one.
    public bool Prepare(DrawList list)
    {
        lock (_renderers) return _renderers.Count > 0 || _once.Count > 0 || _queued.Count > 0 || _emitted;
    }

    public void Emit(DrawList list)
    {
        CameraPasses = 0;
        Culled = 0;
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
        _emitted = _snapshot.Count > 0 || _onceNow.Count > 0 || _queuedNow.Count > 0;
        if (!_emitted) return;
        CullingSerial++;
        foreach (var p in _projectorsNow) p.BeginCulling();
        if (_snapshot.Count > 0 || _queuedNow.Count > 0)
        {
            Camera.CopyInDepthOrder(_cameras);
            foreach (var cam in _cameras)
            {
                if (cam.IsDestroyed || !cam.isActiveAndEnabled) continue;
                EmitCamera(cam, list, cam.replacementShader, cam.replacementTag);
            }
        }
        // Cameras asked to draw once (helpers, often disabled) come after the frame's own.
        foreach (var (cam, shader, tag) in _onceNow)
            if (!cam.IsDestroyed) EmitCamera(cam, list, shader, tag);
        // What the canvases add next must not land in a camera's pass.
        list.BeginScreenPass();
    }

    void EmitCamera(Camera cam, DrawList list, string? replacement, string tag)
    {
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        var viewProjection = view * projection;
        var viewport = cam.pixelRect;
        if (!(viewport.width > 0 && viewport.height > 0)) return;
        list.BeginPass(new RenderPass(PassKind.Draw, cam, cam.targetTexture, viewport, cam.PassClear, cam.backgroundColor, view, projection, cam.cullingMask, 0, 0));
        CameraPasses++;
        _items.Clear();
        _seen.Clear();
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
        foreach (var it in _items)
        {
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
        }
    }

    /// <summary>
    /// Each projector's receivers among what the camera draws (on a layer it does not ignore, in its
    /// frustum, with a material not tagged "IgnoreProjector") get their pieces again with its material, which carries "_Projector": world to the
    /// projector's clip space, through which the shader places "_ShadowTex" on them.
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
