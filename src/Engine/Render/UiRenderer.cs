using System.Numerics;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Render;

/// <summary>
/// Turns the canvases into a draw list each frame: canvases whose camera draws first (by camera
/// depth), overlays last; within that by sorting order; within a canvas in hierarchy order (the
/// cached list the raycasters also read). Graphics outside their camera's depth range or culling
/// mask are left out. When nothing moved, changed or re-sorted the previous list is kept as it is;
/// a graphic whose mesh kept its shape is written over in place, and one switched on or off or
/// changed in shape is spliced into or out of its batch and the batches beside it, so such a frame
/// costs the same however many graphics the canvases hold. Anything wider makes the list again.
/// </summary>
public sealed class UiRenderer : IRenderProducer
{
    readonly List<Root> _roots = new();
    readonly List<Root> _lastRoots = new();
    List<Graphic> _drawn = new();
    List<Graphic> _lastDrawn = new();
    List<int> _drawnOrders = new();
    List<int> _lastDrawnOrders = new();
    List<int> _drawnRoots = new();
    List<int> _lastDrawnRoots = new();
    List<long> _stamps = new();
    List<long> _lastStamps = new();
    static readonly Comparison<Root> _byDrawOrder = CompareRoots;
    (int, int, int, int, int) _lastState = (-1, -1, -1, -1, -1);

    readonly List<Overlay> _overlays = new();
    readonly List<Overlay> _lastOverlays = new();

    /// <summary>An overlay drawn after root <see cref="After"/> (-1: before every root).</summary>
    readonly record struct Overlay(ICameraOverlay Source, GpuTexture Texture, Rect Rect, int After);

    /// <summary>A canvas to draw; <see cref="Group"/> -1: its camera draws into a target, 0: a camera of the screen, 1: an overlay.</summary>
    readonly record struct Root(Canvas Canvas, Camera? Camera, ScreenProjector Projector, int CullingMask, int Group, float CameraDepth, int SortingLayer, int SortingOrder, int Nesting, int Id, RenderTexture? Target = null);

    /// <summary>
    /// What a frame's list depends on beside the graphics' own marks: the UI's hierarchy and
    /// enabled sets (through the draw order), content every graphic may depend on, canvases and the
    /// screen. (A layer change alone is seen with the next change.)
    /// </summary>
    static (int, int, int, int, int) State() =>
        (Graphic.OrderVersion, Graphic.ContentVersion, Canvas.Version, Screen.width, Screen.height);

    /// <summary>
    /// Where a graphic this renderer put in its list is: its batch (by the batch's serial, -1: a
    /// mesh of several batches, which is not looked up), its place among the batch's graphics, the
    /// offsets of its vertices and indices in the batch, and the stamp it was drawn with.
    /// </summary>
    readonly record struct Place(int Serial, int Source, int Vertex, int Index, long Stamp, int Vertices, int Indices);

    readonly Dictionary<Graphic, Place> _places = new(ReferenceEqualityComparer.Instance);
    readonly List<Graphic> _window = new();
    bool _placesValid;
    int _spliceBudget;

    // The last walk's lists no longer say what the list holds: graphics were spliced in or out since.
    bool _drawnStale;

    /// <summary>Graphics spliced into or out of the list in one frame before it is made again instead.</summary>
    internal const int MaxSplicesPerFrame = 64;

    DrawList? _emittedInto;
    int _emittedGeneration = -1;

    int _rebuilds;
    bool _pending;

    public int RenderOrder => 0;

    /// <summary>Meshes built in the last <see cref="Prepare"/>.</summary>
    public int MeshRebuilds => _rebuilds;

    /// <summary>Fills <paramref name="list"/> for this frame on its own (or leaves last frame's in it when nothing changed).</summary>
    public void Build(DrawList list)
    {
        list.BeginFrame();
        if (Prepare(list) || list.VertexCount == 0 && _lastDrawn.Count > 0)
        {
            list.Clear();
            list.Width = Screen.width;
            list.Height = Screen.height;
            Emit(list);
        }
        else
        {
            list.Reused = list.Patches.Count == 0 && !list.Reshaped && !list.Remodelled;
        }
        list.MeshRebuilds = _rebuilds;
    }

    /// <summary>
    /// Gets every drawn graphic ready for the frame (meshes rebuilt, moves projected); true when
    /// what this producer emits differs from what it emitted into <paramref name="list"/> last.
    /// </summary>
    public bool Prepare(DrawList list)
    {
        UiChanges.HandOver(this);
        FontAtlas.NewFrame();
        Graphic.EnsureOrder();
        _roots.Clear();
        foreach (var canvas in Graphic.SortingRoots)
        {
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            var cam = canvas.eventCamera;
            if (cam is not null && (cam.IsDestroyed || !cam.isActiveAndEnabled)) continue;
            int nesting = 0;
            for (var c = Canvas.NearestEnabled(canvas.transform.parent); c is not null; c = Canvas.NearestEnabled(c.transform.parent)) nesting++;
            var target = cam?.targetTexture;
            _roots.Add(new Root(canvas, cam, ScreenProjector.For(cam), cam?.cullingMask ?? -1, cam is null ? 1 : target is null ? 0 : -1, cam?.depth ?? 0f, canvas.renderingSortingLayer, canvas.sortingOrder, nesting, canvas.GetInstanceID(), target));
        }
        _roots.Sort(_byDrawOrder);
        CollectOverlays();
        _rebuilds = 0;
        // A camera's hooks and image steps run every frame: its part of the list is made anew each time.
        bool hooked = false;
        foreach (var r in _roots)
            if (r.Camera is { } c && CameraHookList.HasAny(c)) hooked = true;

        bool changed = _pending || hooked || list.Width != Screen.width || list.Height != Screen.height || _roots.Count != _lastRoots.Count || _overlays.Count != _lastOverlays.Count;
        for (int i = 0; !changed && i < _roots.Count; i++) changed = _roots[i] != _lastRoots[i];
        for (int i = 0; !changed && i < _overlays.Count; i++) changed = _overlays[i] != _lastOverlays[i];
        var state = State();
        // Only the draw order changed (graphics switched on or off) and nothing moved: the graphics
        // not marked are as they were drawn last frame and are taken as they are.
        bool onlyOrder = !changed && !UiChanges.ReadyWide && state.Item1 != _lastState.Item1 && !_drawnStale && !_remodelled
            && (state.Item2, state.Item3, state.Item4, state.Item5) == (_lastState.Item2, _lastState.Item3, _lastState.Item4, _lastState.Item5);
        // Only branches moved whole, nothing in them changed: their batches are drawn through a new
        // model matrix over the vertices the list already holds, so nothing is projected or uploaded.
        if (!changed && !UiChanges.ReadyWideBesidesMoves && UiChanges.ReadyMoved.Count > 0 && UiChanges.Ready.Count == 0 && state == _lastState
            && !_drawnStale && TryRemodel(list))
        {
            return false;
        }
        if (!changed && !UiChanges.ReadyWide && (state.Item2, state.Item3, state.Item4, state.Item5) == (_lastState.Item2, _lastState.Item3, _lastState.Item4, _lastState.Item5))
        {
            // Nothing but some graphics' own meshes changed, or graphics came or went (or nothing at
            // all): their vertices are written over their old ones, or spliced into or out of the
            // batches around them; the rest of the list stands as it is.
            // A patched text that grew a font atlas moved the glyphs of texts drawn as they were: all are looked at.
            if (state.Item1 == _lastState.Item1 && UiChanges.Ready.Count == 0) return false;
            if (TryIncremental(list) && Graphic.ContentVersion == state.Item2)
            {
                _lastState = state;
                return false;
            }
            changed = true;
        }
        // Batches drawn through a model matrix hold vertices of an earlier pose: the list is made again
        // (even when the graphics are back where their vertices were).
        if (_drawnStale || _remodelled) changed = true;
        int markedFrom = UiChanges.Epoch - 1;

        // A graphic built late in the walk may remake a font atlas that graphics before it in this frame
        // already took their uvs from: the walk is made again, and each of those rebuilds against the atlas
        // as it is now. An atlas is remade a bounded number of times a frame (it grows once, empties at most
        // once a frame), so a few walks settle it.
        bool settled = false;
        for (int walk = 0; !settled && walk < 4; walk++)
        {
            int content = Graphic.ContentVersion;
            Walk(onlyOrder, markedFrom, ref changed);
            settled = Graphic.ContentVersion == content;
            onlyOrder = false;
            if (!settled) changed = true;
        }
        if (_drawn.Count != _lastDrawn.Count) changed = true;
        (_drawn, _lastDrawn) = (_lastDrawn, _drawn);
        (_stamps, _lastStamps) = (_lastStamps, _stamps);
        (_drawnRoots, _lastDrawnRoots) = (_lastDrawnRoots, _drawnRoots);
        (_drawnOrders, _lastDrawnOrders) = (_lastDrawnOrders, _drawnOrders);
        _lastRoots.Clear();
        _lastRoots.AddRange(_roots);
        _lastOverlays.Clear();
        _lastOverlays.AddRange(_overlays);
        // Drawn against the atlases as they are now; unsettled, the next frame looks at all again.
        _lastState = settled ? (state.Item1, Graphic.ContentVersion, state.Item3, state.Item4, state.Item5) : state;
        _pending = false;
        _drawnStale = false;
        return changed;
    }

    /// <summary>Walks the canvases again so the lists say what is drawn now (the list was spliced since the last walk).</summary>
    void RefreshDrawn()
    {
        bool changed = true;
        Walk(false, 0, ref changed);
        (_drawn, _lastDrawn) = (_lastDrawn, _drawn);
        (_stamps, _lastStamps) = (_lastStamps, _stamps);
        (_drawnRoots, _lastDrawnRoots) = (_lastDrawnRoots, _drawnRoots);
        (_drawnOrders, _lastDrawnOrders) = (_lastDrawnOrders, _drawnOrders);
        _drawnStale = false;
    }

    void Walk(bool onlyOrder, int markedFrom, ref bool changed)
    {
        _drawn.Clear();
        _drawnOrders.Clear();
        _drawnRoots.Clear();
        _stamps.Clear();
        // Where each overlay goes among the graphics: (graphics drawn before it, overlay).
        var overlayAt = _overlayPlaces;
        overlayAt.Clear();
        AddOverlaysAfter(-1, overlayAt);
        for (int ri = 0; ri < _roots.Count; ri++)
        {
            var root = _roots[ri];
            int mask = root.CullingMask;
            // Siblings follow each other in draw order: their parent's world matrix is worked out once.
            Scene.Transform? lastParent = null;
            var parentMatrix = System.Numerics.Matrix4x4.Identity;
            foreach (var g in Graphic.InDrawOrder(root.Canvas))
            {
                if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
                if ((mask & (1 << (g.gameObject.layer & 31))) == 0) continue;
                int was = g.DrawIndex;
                if (onlyOrder && g.MarkedEpoch < markedFrom && was >= 0 && was < _lastDrawn.Count && ReferenceEquals(_lastDrawn[was], g) && _lastStamps[was] == g.DrawStamp)
                {
                    if (!changed && (_drawn.Count >= _lastDrawn.Count || !ReferenceEquals(_lastDrawn[_drawn.Count], g))) changed = true;
                    _drawn.Add(g);
                    _stamps.Add(g.DrawStamp);
                    _drawnOrders.Add(root.SortingOrder);
                    _drawnRoots.Add(ri);
                    continue;
                }
                var t = g.transform;
                var parent = t.parent;
                if (!ReferenceEquals(parent, lastParent))
                {
                    lastParent = parent;
                    parentMatrix = parent?.worldMatrix ?? System.Numerics.Matrix4x4.Identity;
                }
                var matrix = t.localMatrix * parentMatrix;
                if (!root.Projector.InDepthRange(matrix.Translation)) continue;
                g.PrepareForFrame(root.Projector, matrix, out bool rebuilt);
                if (rebuilt) _rebuilds++;
                int n = _drawn.Count;
                if (!changed && (n >= _lastDrawn.Count || !ReferenceEquals(_lastDrawn[n], g) || _lastStamps[n] != g.DrawStamp)) changed = true;
                _drawn.Add(g);
                _stamps.Add(g.DrawStamp);
                _drawnOrders.Add(root.SortingOrder);
                _drawnRoots.Add(ri);
            }
            AddOverlaysAfter(ri, overlayAt);
        }
    }

    /// <summary>
    /// Appends what the last <see cref="Prepare"/> found: one pass per run of canvases with the
    /// same camera (its culling mask on the pass), graphics and overlays in draw order. A camera's
    /// hooks run around its run; with image steps it draws into a pooled target that the steps
    /// then carry to the frame.
    /// </summary>
    public void Emit(DrawList list)
    {
        // (Graphics moved with their batches' model matrices are projected where they are now.)
        if (_drawnStale || _remodelled) RefreshDrawn();
        _remodelled = false;
        _builtAt.Clear();
        // Where each graphic went is worked out from the list when a later frame first needs it:
        // frames that make the whole list (a panel scrolling) pay nothing for it.
        _placesValid = false;
        int next = 0;
        int passRoot = -1;
        RenderTexture? stepTarget = null;
        Frames.CanvasCameras(list, CamerasOfRuns());
        Span<DrawVertex> quad = stackalloc DrawVertex[4];
        var overlayAt = _overlayPlaces;
        for (int i = 0; i <= _lastDrawn.Count; i++)
        {
            for (; next < overlayAt.Count && overlayAt[next].Drawn == i; next++)
            {
                var o = overlayAt[next].Overlay;
                CameraOverlays.Quad(o.Rect, quad);
                list.Add(o.Source, o.Texture, null, i > 0 ? _lastDrawnOrders[i - 1] : 0, quad, CameraOverlays.QuadIndices, (long)(uint)HashCode.Combine(o.Rect, o.Texture) | 1L << 40);
            }
            if (i == _lastDrawn.Count) break;
            int ri = _lastDrawnRoots[i];
            var root = _lastRoots[ri];
            if (passRoot < 0 || !ReferenceEquals(_lastRoots[passRoot].Camera, root.Camera))
            {
                if (passRoot >= 0) EndCamera(_lastRoots[passRoot], stepTarget, list);
                stepTarget = BeginCamera(root, list);
                passRoot = ri;
            }
            var g = _lastDrawn[i];
            AddGraphic(list, g, root);
            g.DrawIndex = i;
        }
        if (passRoot >= 0) EndCamera(_lastRoots[passRoot], stepTarget, list);
        _emittedInto = list;
        _emittedGeneration = list.Generation;
    }

    /// <summary>The frames of the cameras the list draws, which each run of canvases joins (the world's, in a frame renderer).</summary>
    internal CameraFrames Frames { get; set; } = new(null);

    readonly List<Camera> _runCameras = new();

    /// <summary>The cameras the drawn canvases show through, once each.</summary>
    List<Camera> CamerasOfRuns()
    {
        _runCameras.Clear();
        int last = -1;
        for (int i = 0; i < _lastDrawnRoots.Count; i++)
        {
            int ri = _lastDrawnRoots[i];
            if (ri == last) continue;
            last = ri;
            if (_lastRoots[ri].Camera is { } cam && !_runCameras.Contains(cam)) _runCameras.Add(cam);
        }
        return _runCameras;
    }

    // A camera's hooks run around its run, its world before its canvases; with image steps it draws
    // into a pooled target that the steps then carry to the frame.
    RenderTexture? BeginCamera(in Root root, DrawList list) => Frames.BeginCanvases(list, root.Camera, root.Target, root.CullingMask);

    void EndCamera(in Root root, RenderTexture? stepTarget, DrawList list) => Frames.EndCanvases(list, root.Camera, stepTarget);

    /// <summary>One graphic's mesh as the list holds it: the same call for a fresh list and a splice, so both batch it alike.</summary>
    static void AddGraphic(DrawList list, Graphic g, in Root root) =>
        list.Add(g, g.DrawStamp, g.DrawTexture, MaterialState.Ui(g.DrawMaterial), new SortKey(root.SortingLayer, root.SortingOrder, 0),
            System.Numerics.Matrix4x4.Identity, g.DrawClip, g.ScreenVertices, g.MeshIndices);

    /// <summary>
    /// Brings the marked graphics up to date in the list this renderer filled last: one whose mesh
    /// kept its shape gets its vertices written over the old ones; one that came, went or changed
    /// shape (texture, material, vertex count) is spliced into or out of its batch and the batches
    /// beside it. False when that cannot be done as a fresh list would have it, or when so much
    /// changed that the list is better made again.
    /// </summary>
    bool TryIncremental(DrawList list)
    {
        // Vertices written now would be drawn through the model matrices of batches moved whole.
        if (_remodelled) return false;
        if (!ReferenceEquals(_emittedInto, list) || _emittedGeneration != list.Generation) return false;
        if (!_placesValid) FindPlaces(list);
        // Holes left by splices are taken back by making the list again now and then.
        if (list.WastedVertices > 4096 + list.VertexCount / 2 || list.SerialCount > 1024 + 2 * list.Batches.Count) return false;
        int splices = 0;
        // What the splices of a frame may make again before a fresh list is the cheaper way.
        _spliceBudget = 4096 + list.VertexCount / 4;
        // Graphics moved in the hierarchy (a branch of several at once) all leave their old places
        // first, so each then goes in among graphics that are all where they belong.
        int moved = UiChanges.Epoch - 1;
        foreach (var g in UiChanges.Ready)
        {
            if (g.MovedEpoch != moved || !_places.TryGetValue(g, out var place)) continue;
            int batch = Locate(list, g, place);
            if (batch < 0 || ++splices > MaxSplicesPerFrame || !Splice(list, g, batch, false)) return false;
        }
        foreach (var g in UiChanges.Ready)
        {
            int batch = -1;
            bool had = _places.TryGetValue(g, out var place);
            if (had)
            {
                // A mesh of several batches, or places that do not match the list: it is made again.
                batch = Locate(list, g, place);
                if (batch < 0) return false;
            }
            int ri = DrawnRoot(g);
            if (ri < 0 && !had) continue;
            // What the list holds of it (another renderer may have prepared it since).
            int vertexCount = had ? place.Vertices : 0, indexCount = had ? place.Indices : 0;
            var texture = had ? list.Batches[batch].Texture : null;
            var material = had ? list.Batches[batch].Material : null;
            bool rebuilt = false;
            if (ri >= 0)
            {
                var root = _lastRoots[ri];
                var t = g.transform;
                var matrix = t.localMatrix * (t.parent?.worldMatrix ?? System.Numerics.Matrix4x4.Identity);
                if (root.Projector.InDepthRange(matrix.Translation))
                {
                    g.PrepareForFrame(root.Projector, matrix, out rebuilt);
                    if (rebuilt) _rebuilds++;
                    if (g.ScreenVertices.Length == 0 || g.MeshIndices.Length == 0) ri = -1;
                    else if (g.ScreenVertices.Length > DrawList.MaxBatchVertices) return false;
                }
                else
                {
                    ri = -1;
                }
            }
            if (ri < 0 && !had) continue;
            if (had && ri >= 0 && g.ScreenVertices.Length == vertexCount && g.MeshIndices.Length == indexCount
                && ReferenceEquals(texture, g.DrawTexture) && ReferenceEquals(material, g.DrawMaterial) && list.Batches[batch].Clip == g.DrawClip
                && (!rebuilt || SameIndices(list, list.Batches[batch].IndexStart + place.Index, list.Batches[batch].VertexStart + place.Vertex, g.MeshIndices)))
            {
                // The same shape: written over in place.
                if (place.Stamp == g.DrawStamp) continue;
                list.Patch(batch, list.Batches[batch].VertexStart + place.Vertex, g.ScreenVertices, g.DrawStamp);
                _places[g] = place with { Stamp = g.DrawStamp };
                continue;
            }
            if (++splices > MaxSplicesPerFrame || !Splice(list, g, had ? batch : -1, ri >= 0)) return false;
        }
        return true;
    }

    // Batches given a model matrix since the list was made (their graphics' vertices are behind the list).
    bool _remodelled;

    // By batch serial: the world matrix of the batch's first graphic that the batch's vertices were
    // projected with, kept from the first move that remodelled it until the list is made again.
    readonly Dictionary<int, Matrix4x4> _builtAt = new();
    readonly List<(int Batch, int Serial, Matrix4x4 Built, Matrix4x4 Model)> _remodels = new();

    /// <summary>
    /// Takes in branches moved whole (<see cref="UiChanges.ReadyMoved"/>, nothing below them
    /// changed) by giving each batch that holds only graphics of one moved branch the screen move
    /// from the pose its vertices were projected at to the pose now, as its model matrix: the
    /// vertices, the backend's buffers and the graphics' own meshes stay as they are. False, with
    /// the list untouched, when a batch holds graphics of a moved branch and others, a mask moves
    /// with a branch, a branch is drawn through a perspective camera, or a move leaves the screen
    /// plane; the list is then made again.
    /// </summary>
    bool TryRemodel(DrawList list)
    {
        if (!ReferenceEquals(_emittedInto, list) || _emittedGeneration != list.Generation) return false;
        var moved = UiChanges.ReadyMoved;
        for (int i = 0; i < moved.Count; i++)
        {
            if (moved[i].IsDestroyed) return false;
            // One moved inside another: what is below the inner one moved by both.
            for (int j = 0; j < moved.Count; j++)
                if (i != j && Below(moved[i], moved[j])) return false;
        }
        if (!_placesValid) FindPlaces(list);
        _remodels.Clear();
        var batches = list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var sources = list.SourcesOf(b);
            int root = -1, under = 0;
            for (int k = 0; k < sources.Length; k++)
            {
                if (sources[k] is not Graphic g) continue;
                int r = MovedRootOf(g.transform, moved);
                if (r < 0) continue;
                if (root >= 0 && r != root) return false;
                root = r;
                under++;
            }
            if (under == 0) continue;
            // A batch of moved graphics and others, or a mesh of several batches.
            if (under != sources.Length) return false;
            var batch = batches[b];
            int serial = list.StoreOf(b).Serial;
            var first = (Graphic)sources[0]!;
            if (!_builtAt.TryGetValue(serial, out var built))
            {
                // Drawn as the list was made or patched: each graphic's vertices in the list are the
                // ones it projected last, all at one pose of the branch.
                if (!batch.Model.IsIdentity) return false;
                for (int k = 0; k < sources.Length; k++)
                {
                    var g = (Graphic)sources[k]!;
                    if (!_places.TryGetValue(g, out var place) || place.Serial < 0 || place.Stamp != g.DrawStamp) return false;
                }
                built = first.ProjectedMatrix;
            }
            if (batch.Clip is not null)
            {
                for (int k = 0; k < sources.Length; k++)
                    if (((Graphic)sources[k]!).ClippedWithin(moved[root])) return false;
            }
            int ri = FindRoot(first);
            if (ri < 0) return false;
            var t = first.transform;
            var now = t.localMatrix * (t.parent?.worldMatrix ?? Matrix4x4.Identity);
            if (!ScreenMove(_lastRoots[ri].Projector, built, now, out var model)) return false;
            _remodels.Add((b, serial, built, model));
        }
        // A pose written again as it was (a script setting the same place each frame) moves nothing
        // on the screen: the list stays last frame's.
        bool moves = false;
        foreach (var r in _remodels) moves |= !r.Model.IsIdentity;
        if (moves || _remodelled)
        {
            foreach (var (b, serial, built, model) in _remodels)
            {
                _builtAt[serial] = built;
                if (!list.Batches[b].Model.Equals(model)) list.Remodel(b, model, list.Batches[b].Sort.Depth);
            }
            _remodelled = true;
        }
        _remodels.Clear();
        return true;
    }

    static bool Below(Scene.Transform t, Scene.Transform above)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (ReferenceEquals(p, above)) return true;
        return false;
    }

    /// <summary>The index in <paramref name="moved"/> of the transform <paramref name="t"/> is on or below; -1: none.</summary>
    static int MovedRootOf(Scene.Transform t, List<Scene.Transform> moved)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            for (int i = 0; i < moved.Count; i++)
                if (ReferenceEquals(moved[i], p)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The move on the screen of <paramref name="projector"/> that takes points projected at world
    /// matrix <paramref name="from"/> to where they project at <paramref name="to"/>: false when it
    /// is not a flat map of the screen plane (a perspective camera, a turn out of that plane, a move
    /// along the view that may change what the camera's depth range keeps).
    /// </summary>
    internal static bool ScreenMove(in ScreenProjector projector, in Matrix4x4 from, in Matrix4x4 to, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        if (!projector.IsAffine || !Matrix4x4.Invert(from, out var inverse)) return false;
        // World points: p * to = (p * from) * (inverse * to); in camera space the same move is V^-1 * move * V.
        var move = inverse * to;
        if (projector.HasCamera)
        {
            if (!Matrix4x4.Invert(projector.View, out var viewInverse)) return false;
            move = viewInverse * move * projector.View;
        }
        const float Flat = 1e-4f;
        if (MathF.Abs(move.M13) > Flat || MathF.Abs(move.M23) > Flat || MathF.Abs(move.M31) > Flat || MathF.Abs(move.M32) > Flat
            || MathF.Abs(move.M33 - 1f) > Flat || MathF.Abs(move.M14) > Flat || MathF.Abs(move.M24) > Flat || MathF.Abs(move.M34) > Flat
            || MathF.Abs(move.M44 - 1f) > Flat || MathF.Abs(move.M43) > 1e-3f)
        {
            return false;
        }
        // Camera space to pass pixels is x * kx + ox, y * ky + oy (world x and y themselves without a camera).
        float kx = 1f, ky = 1f, ox = 0f, oy = 0f;
        if (projector.HasCamera)
        {
            var px = projector.PixelRect;
            kx = px.width / (2f * projector.HalfHeight * projector.Aspect);
            ky = px.height / (2f * projector.HalfHeight);
            ox = px.x + 0.5f * px.width;
            oy = px.y + 0.5f * px.height;
            if (!float.IsFinite(kx) || !float.IsFinite(ky) || kx == 0f || ky == 0f) return false;
        }
        // s' = ((s - o) / k) * A + t, then * k + o.
        float a11 = move.M11, a12 = move.M12 * ky / kx, a21 = move.M21 * kx / ky, a22 = move.M22;
        float tx = move.M41 * kx + ox - (ox * a11 + oy * a21);
        float ty = move.M42 * ky + oy - (ox * a12 + oy * a22);
        if (!float.IsFinite(a11) || !float.IsFinite(a12) || !float.IsFinite(a21) || !float.IsFinite(a22) || !float.IsFinite(tx) || !float.IsFinite(ty)) return false;
        // Rounding of the matrices' inverse alone is no move (a thousandth of a pixel at most).
        bool still = MathF.Abs(a11 - 1f) < 1e-6f && MathF.Abs(a12) < 1e-6f && MathF.Abs(a21) < 1e-6f && MathF.Abs(a22 - 1f) < 1e-6f
            && MathF.Abs(tx) < 1e-3f && MathF.Abs(ty) < 1e-3f;
        if (!still) model = new Matrix4x4(a11, a12, 0, 0, a21, a22, 0, 0, 0, 0, 1, 0, tx, ty, 0, 1);
        return true;
    }

    /// <summary>
    /// Notes where each graphic is in the list, from what the list holds of each (another renderer
    /// may have prepared the graphics since they were emitted here).
    /// </summary>
    void FindPlaces(DrawList list)
    {
        _places.Clear();
        for (int b = 0; b < list.Batches.Count; b++) NotePlaces(list, b);
        _placesValid = true;
    }

    void NotePlaces(DrawList list, int batch)
    {
        int serial = list.StoreOf(batch).Serial;
        var sources = list.SourcesOf(batch);
        var meshes = list.SourceMeshesOf(batch);
        int vertex = 0, index = 0;
        for (int k = 0; k < sources.Length; k++)
        {
            if (sources[k] is not Graphic g) continue;
            var mesh = meshes[k];
            // A mesh of several batches is not looked up: it is made again with the list.
            _places[g] = new Place(mesh.Vertices > DrawList.MaxBatchVertices ? -1 : serial, k, vertex, index, mesh.Revision, mesh.Vertices, mesh.Indices);
            vertex += mesh.Vertices;
            index += mesh.Indices;
        }
    }

    /// <summary>The batch that holds <paramref name="g"/> where its place says (-1: it is not there, or not to be looked up).</summary>
    static int Locate(DrawList list, Graphic g, in Place place)
    {
        if (place.Serial < 0) return -1;
        int batch = list.BatchOfSerial(place.Serial);
        if (batch < 0) return -1;
        var sources = list.SourcesOf(batch);
        return place.Source < sources.Length && ReferenceEquals(sources[place.Source], g) ? batch : -1;
    }

    /// <summary>The root (of last frame's, which this frame's equal) that draws <paramref name="g"/> now; -1 when none does.</summary>
    int DrawnRoot(Graphic g)
    {
        if (g.IsDestroyed || !g.isActiveAndEnabled || g.ListedIn is not { } canvas) return -1;
        for (int ri = 0; ri < _lastRoots.Count; ri++)
        {
            if (!ReferenceEquals(_lastRoots[ri].Canvas, canvas)) continue;
            return (_lastRoots[ri].CullingMask & (1 << (g.gameObject.layer & 31))) != 0 ? ri : -1;
        }
        return -1;
    }

    /// <summary>
    /// Makes the batch that holds (or is to hold) <paramref name="g"/> and the batches either side
    /// of it again from the graphics they draw, with <paramref name="g"/> taken out
    /// (<paramref name="drawn"/> false), put in at its place in its canvas's order, or as it is now.
    /// A graphic that comes goes right after the nearest one before it in the order that the list
    /// holds (the first of its canvas: right before the nearest after it).
    /// </summary>
    bool Splice(DrawList list, Graphic g, int batch, bool drawn)
    {
        Graphic? after = null, before = null;
        if (batch < 0)
        {
            var order = Graphic.InDrawOrderWithGaps(g.ListedIn!);
            int at = Graphic.OrderIndex(g);
            if (at < 0) return false;
            const int Reach = 64;
            for (int k = at - 1; k >= 0 && k >= at - Reach && batch == -1; k--)
                batch = Neighbour(list, order[k], ref after);
            for (int k = at + 1; k < order.Count && k <= at + Reach && batch == -1; k++)
                batch = Neighbour(list, order[k], ref before);
            if (batch < 0) return false;
        }
        var pass = list.Passes[list.Batches[batch].Pass];
        int first = Math.Max(pass.BatchStart, batch - 1), last = Math.Min(pass.BatchStart + pass.BatchCount - 1, batch + 1);
        int count = last - first + 1, batchesBefore = list.Batches.Count;
        _window.Clear();
        for (int b = first; b <= last; b++)
        {
            _spliceBudget -= list.Batches[b].VertexCount;
            if (_spliceBudget < 0) return false;
            foreach (var source in list.SourcesOf(b))
            {
                // Overlays and other producers' meshes are not this renderer's to make again.
                if (source is not Graphic m || !_places.TryGetValue(m, out var p) || p.Serial < 0) return false;
                _window.Add(m);
            }
        }
        list.BeginSplice(first, count);
        foreach (var m in _window)
        {
            if (ReferenceEquals(m, before)) AddGraphic(list, g, _lastRoots[DrawnRoot(g)]);
            if (ReferenceEquals(m, g))
            {
                if (drawn) AddGraphic(list, g, _lastRoots[DrawnRoot(g)]);
            }
            else if (FindRoot(m) is int ri and >= 0)
            {
                AddGraphic(list, m, _lastRoots[ri]);
            }
            // (A graphic of the window switched off too is left out now; its own turn finds it gone.)
            if (ReferenceEquals(m, after)) AddGraphic(list, g, _lastRoots[DrawnRoot(g)]);
        }
        if (!list.EndSplice())
        {
            _window.Clear();
            return false;
        }
        foreach (var m in _window) _places.Remove(m);
        _places.Remove(g);
        _window.Clear();
        int made = count + list.Batches.Count - batchesBefore;
        for (int b = first; b < first + made; b++) NotePlaces(list, b);
        _drawnStale = true;
        return true;
    }

    /// <summary>
    /// The batch of <paramref name="candidate"/> when the list holds it (and it becomes
    /// <paramref name="found"/>); -1 when the list does not, -2 when its place cannot be told.
    /// </summary>
    int Neighbour(DrawList list, Graphic candidate, ref Graphic? found)
    {
        if (!_places.TryGetValue(candidate, out var p)) return -1;
        int b = Locate(list, candidate, p);
        if (b < 0) return -2;
        found = candidate;
        return b;
    }

    /// <summary>The root a graphic the list holds is drawn with (-1: it is no longer listed).</summary>
    int FindRoot(Graphic g)
    {
        if (g.ListedIn is not { } canvas) return -1;
        for (int ri = 0; ri < _lastRoots.Count; ri++)
            if (ReferenceEquals(_lastRoots[ri].Canvas, canvas)) return ri;
        return -1;
    }

    static bool SameIndices(DrawList list, int indexStart, int vertexStart, ReadOnlySpan<int> local)
    {
        var had = list.Indices.Slice(indexStart, local.Length);
        for (int k = 0; k < local.Length; k++)
            if (had[k] - vertexStart != local[k]) return false;
        return true;
    }

    /// <summary>Makes the next <see cref="Prepare"/> report a change (the list was cleared for another producer).</summary>
    internal void Invalidate() => _pending = true;

    readonly List<(int Drawn, Overlay Overlay)> _overlayPlaces = new();

    void AddOverlaysAfter(int rootIndex, List<(int Drawn, Overlay Overlay)> into)
    {
        foreach (var o in _overlays)
            if (o.After == rootIndex) into.Add((_drawn.Count, o));
    }

    /// <summary>
    /// The overlays to draw, each after the last canvas its camera draws; a camera without canvases
    /// gets it after the camera canvases of no greater depth, before the screen-space ones.
    /// </summary>
    void CollectOverlays()
    {
        _overlays.Clear();
        foreach (var source in CameraOverlays.All)
        {
            var cam = source.OverlayCamera;
            var texture = source.OverlayTexture;
            if (cam is null || cam.IsDestroyed || !cam.isActiveAndEnabled || texture is null) continue;
            int after = -1;
            for (int i = 0; i < _roots.Count; i++)
                if (ReferenceEquals(_roots[i].Camera, cam)) after = i;
            if (after < 0)
            {
                for (int i = 0; i < _roots.Count; i++)
                    if (_roots[i].Group == 0 && _roots[i].CameraDepth <= cam.depth) after = i;
            }

            var rect = CameraOverlays.Fit(cam.pixelRect, texture.width, texture.height, source.OverlayKeepsAspect);
            _overlays.Add(new Overlay(source, texture, rect, after));
        }
    }

    static int CompareRoots(Root a, Root b)
    {
        int c = a.Group.CompareTo(b.Group);
        if (c == 0) c = a.CameraDepth.CompareTo(b.CameraDepth);
        if (c == 0) c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c == 0) c = a.Nesting.CompareTo(b.Nesting);
        if (c == 0) c = a.Id.CompareTo(b.Id);
        return c;
    }
}
