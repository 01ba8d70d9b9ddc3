using Engine.Platform;
using Engine.Ui;

namespace Engine.Render;

/// <summary>
/// Turns the canvases into a draw list each frame: canvases whose camera draws first (by camera
/// depth), overlays last; within that by sorting order; within a canvas in hierarchy order (the
/// cached list the raycasters also read). Graphics outside their camera's depth range or culling
/// mask are left out. When nothing moved, changed or re-sorted the previous list is kept as it is.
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

    // Where each drawn graphic's vertices and indices went in the list, and its batch (-1: it cannot be patched there).
    List<int> _drawnVertexStart = new();
    List<int> _drawnIndexStart = new();
    List<int> _drawnBatch = new();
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
            list.Reused = list.Patches.Count == 0;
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
        bool onlyOrder = !changed && !UiChanges.ReadyWide && state.Item1 != _lastState.Item1
            && (state.Item2, state.Item3, state.Item4, state.Item5) == (_lastState.Item2, _lastState.Item3, _lastState.Item4, _lastState.Item5);
        if (!changed && state == _lastState && !UiChanges.ReadyWide)
        {
            // Nothing but some graphics' own meshes changed (or nothing at all): their vertices are
            // written over their old ones in the list, the rest stands as it is.
            // A patched text that grew a font atlas moved the glyphs of texts drawn as they were: all are looked at.
            if (UiChanges.Ready.Count == 0 || TryPatch(list) && Graphic.ContentVersion == state.Item2) return false;
            changed = true;
        }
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
        return changed;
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
        _drawnVertexStart.Clear();
        _drawnIndexStart.Clear();
        _drawnBatch.Clear();
        int next = 0;
        int passRoot = -1;
        RenderTexture? stepTarget = null;
        _clearedTargets.Clear();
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
                stepTarget = BeginCamera(root, list, _clearedTargets);
                passRoot = ri;
            }
            var g = _lastDrawn[i];
            int vertexStart = list.VertexCount, indexStart = list.IndexCount;
            list.Add(g, g.DrawStamp, g.DrawTexture, MaterialState.Ui(g.DrawMaterial), new SortKey(root.SortingLayer, root.SortingOrder, i),
                System.Numerics.Matrix4x4.Identity, g.DrawClip, g.ScreenVertices, g.MeshIndices);
            g.DrawIndex = i;
            bool patchable = list.VertexCount - vertexStart == g.ScreenVertices.Length && g.ScreenVertices.Length > 0;
            _drawnVertexStart.Add(vertexStart);
            _drawnIndexStart.Add(indexStart);
            _drawnBatch.Add(patchable ? list.Batches.Count - 1 : -1);
        }
        if (passRoot >= 0) EndCamera(_lastRoots[passRoot], stepTarget, list);
        _emittedInto = list;
        _emittedGeneration = list.Generation;
    }

    // The camera targets drawn into so far in this list: only the first pass into one clears it.
    readonly List<RenderTexture> _clearedTargets = new();

    static RenderTexture? BeginCamera(in Root root, DrawList list, List<RenderTexture> cleared)
    {
        var cam = root.Camera;
        var output = root.Target;
        RenderTexture? target = null;
        if (cam is not null && CameraHookList.HasAny(cam))
        {
            CameraHookList.Run(cam, 0);
            CameraHookList.Run(cam, 1);
            if (CameraHookList.HasSteps(cam)) target = RenderTexture.GetTemporary(Math.Max(1, output?.width ?? list.Width), Math.Max(1, output?.height ?? list.Height));
        }
        if (target is null && output is null)
        {
            list.BeginScreenPass(cam, root.CullingMask);
            return null;
        }
        // A pooled target starts empty; the camera's own is cleared by its first pass of the frame.
        var into = target ?? output!;
        var clear = ClearFlags.All;
        if (target is null)
        {
            if (cleared.Contains(into)) clear = ClearFlags.None;
            else cleared.Add(into);
        }
        list.BeginPass(new RenderPass(PassKind.Draw, cam, into, new Rect(0, 0, into.width, into.height), clear, new Color(0, 0, 0, 0),
            System.Numerics.Matrix4x4.Identity, RenderPass.ScreenProjection(into.width, into.height), root.CullingMask, 0, 0));
        return target;
    }

    static void EndCamera(in Root root, RenderTexture? stepTarget, DrawList list)
    {
        if (root.Camera is not { } cam) return;
        if (stepTarget is not null) CameraHookList.RunSteps(cam, stepTarget, list, root.Target);
        if (CameraHookList.HasAny(cam)) CameraHookList.Run(cam, 2);
    }

    /// <summary>
    /// Brings the marked graphics up to date and writes each one's vertices over its old ones in the
    /// list this renderer filled last; false when one of them changed more than its vertices (shape,
    /// texture, material, visibility), so the list is made again.
    /// </summary>
    bool TryPatch(DrawList list)
    {
        if (!ReferenceEquals(_emittedInto, list) || _emittedGeneration != list.Generation) return false;
        foreach (var g in UiChanges.Ready)
        {
            if (g.IsDestroyed) continue;
            int i = g.DrawIndex;
            if (i < 0 || i >= _lastDrawn.Count || !ReferenceEquals(_lastDrawn[i], g))
            {
                // Not drawn: on no canvas it costs nothing; on one it may just have come into view.
                if (g.isActiveAndEnabled && g.canvas is not null) return false;
                continue;
            }
            if (!g.isActiveAndEnabled || _drawnBatch[i] < 0) return false;
            var root = _lastRoots[_lastDrawnRoots[i]];
            var t = g.transform;
            var matrix = t.localMatrix * (t.parent?.worldMatrix ?? System.Numerics.Matrix4x4.Identity);
            if (!root.Projector.InDepthRange(matrix.Translation)) return false;
            int vertexCount = g.ScreenVertices.Length, indexCount = g.MeshIndices.Length;
            var texture = g.DrawTexture;
            var material = g.DrawMaterial;
            var clip = g.DrawClip;
            g.PrepareForFrame(root.Projector, matrix, out bool rebuilt);
            if (rebuilt) _rebuilds++;
            if (g.ScreenVertices.Length != vertexCount || g.MeshIndices.Length != indexCount || !ReferenceEquals(texture, g.DrawTexture) || !ReferenceEquals(material, g.DrawMaterial) || clip != g.DrawClip) return false;
            if (rebuilt && !SameIndices(list, _drawnIndexStart[i], _drawnVertexStart[i], g.MeshIndices)) return false;
            if (_lastStamps[i] == g.DrawStamp) continue;
            list.Patch(_drawnBatch[i], _drawnVertexStart[i], g.ScreenVertices, g.DrawStamp);
            _lastStamps[i] = g.DrawStamp;
        }
        return true;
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
