using Engine.Platform;
using Engine.Ui;

namespace Engine.Render;

/// <summary>
/// Turns the canvases into a draw list each frame: canvases whose camera draws first (by camera
/// depth), overlays last; within that by sorting order; within a canvas in hierarchy order (the
/// cached list the raycasters also read). Graphics outside their camera's depth range or culling
/// mask are left out. When nothing moved, changed or re-sorted the previous list is kept as it is.
/// </summary>
public sealed class UiRenderer
{
    readonly List<Root> roots = new();
    readonly List<Root> lastRoots = new();
    List<Graphic> drawn = new();
    List<Graphic> lastDrawn = new();
    readonly List<int> drawnOrders = new();
    List<long> stamps = new();
    List<long> lastStamps = new();
    static readonly Comparison<Root> ByDrawOrder = CompareRoots;
    (int, int, int, int, int, int, int) lastState = (-1, -1, -1, -1, -1, -1, -1);

    readonly List<Overlay> overlays = new();
    readonly List<Overlay> lastOverlays = new();

    /// <summary>An overlay drawn after root <see cref="After"/> (-1: before every root).</summary>
    readonly record struct Overlay(ICameraOverlay Source, GpuTexture Texture, Rect Rect, int After);

    readonly record struct Root(Canvas Canvas, Camera? Camera, ScreenProjector Projector, int CullingMask, int Group, float CameraDepth, int SortingLayer, int SortingOrder, int Nesting, int Id);

    /// <summary>
    /// Everything a frame's list depends on that changes through a setter somewhere: placements,
    /// hierarchy, graphics' content, enabled sets, canvases and the screen. (A layer change alone
    /// is seen with the next of these.)
    /// </summary>
    static (int, int, int, int, int, int, int) State() =>
        (Scene.Transform.ChangeVersion, Scene.Transform.HierarchyVersion, Graphic.ContentVersion, Graphic.EnabledVersion, Canvas.Version, Screen.width, Screen.height);

    /// <summary>Fills <paramref name="list"/> for this frame (or leaves last frame's in it when nothing changed).</summary>
    public void Build(DrawList list)
    {
        Graphic.EnsureOrder();
        roots.Clear();
        foreach (var canvas in Graphic.SortingRoots)
        {
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            var cam = canvas.eventCamera;
            if (cam is not null && (cam.IsDestroyed || !cam.isActiveAndEnabled)) continue;
            int nesting = 0;
            for (var c = Canvas.NearestEnabled(canvas.transform.parent); c is not null; c = Canvas.NearestEnabled(c.transform.parent)) nesting++;
            roots.Add(new Root(canvas, cam, ScreenProjector.For(cam), cam?.cullingMask ?? -1, cam is null ? 1 : 0, cam?.depth ?? 0f, canvas.renderingSortingLayer, canvas.sortingOrder, nesting, canvas.GetInstanceID()));
        }
        roots.Sort(ByDrawOrder);
        CollectOverlays();

        bool changed = list.Width != Screen.width || list.Height != Screen.height || roots.Count != lastRoots.Count || overlays.Count != lastOverlays.Count;
        for (int i = 0; !changed && i < roots.Count; i++) changed = roots[i] != lastRoots[i];
        for (int i = 0; !changed && i < overlays.Count; i++) changed = overlays[i] != lastOverlays[i];
        if (!changed && State() == lastState)
        {
            // Nothing anywhere was touched since the last frame: its list stands as it is.
            list.Reused = true;
            list.MeshRebuilds = 0;
            return;
        }

        drawn.Clear();
        drawnOrders.Clear();
        stamps.Clear();
        int rebuilds = 0;
        // Where each overlay goes among the graphics: (graphics drawn before it, overlay).
        var overlayAt = overlayPlaces;
        overlayAt.Clear();
        AddOverlaysAfter(-1, overlayAt);
        for (int ri = 0; ri < roots.Count; ri++)
        {
            var root = roots[ri];
            int mask = root.CullingMask;
            // Siblings follow each other in draw order: their parent's world matrix is worked out once.
            Scene.Transform? lastParent = null;
            var parentMatrix = System.Numerics.Matrix4x4.Identity;
            foreach (var g in Graphic.InDrawOrder(root.Canvas))
            {
                if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
                if ((mask & (1 << (g.gameObject.layer & 31))) == 0) continue;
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
                if (rebuilt) rebuilds++;
                int n = drawn.Count;
                if (!changed && (n >= lastDrawn.Count || !ReferenceEquals(lastDrawn[n], g) || lastStamps[n] != g.DrawStamp)) changed = true;
                drawn.Add(g);
                stamps.Add(g.DrawStamp);
                drawnOrders.Add(root.SortingOrder);
            }
            AddOverlaysAfter(ri, overlayAt);
        }
        if (drawn.Count != lastDrawn.Count) changed = true;

        if (changed || list.VertexCount == 0 && drawn.Count > 0)
        {
            list.Clear();
            list.Width = Screen.width;
            list.Height = Screen.height;
            int next = 0;
            Span<DrawVertex> quad = stackalloc DrawVertex[4];
            for (int i = 0; i <= drawn.Count; i++)
            {
                for (; next < overlayAt.Count && overlayAt[next].Drawn == i; next++)
                {
                    var o = overlayAt[next].Overlay;
                    CameraOverlays.Quad(o.Rect, quad);
                    list.Add(o.Source, o.Texture, null, i > 0 ? drawnOrders[i - 1] : 0, quad, CameraOverlays.QuadIndices);
                }
                if (i == drawn.Count) break;
                var g = drawn[i];
                list.Add(g, g.DrawTexture, g.DrawMaterial, drawnOrders[i], g.ScreenVertices, g.MeshIndices);
            }
        }
        else
        {
            list.Reused = true;
        }
        list.MeshRebuilds = rebuilds;
        (drawn, lastDrawn) = (lastDrawn, drawn);
        (stamps, lastStamps) = (lastStamps, stamps);
        lastRoots.Clear();
        lastRoots.AddRange(roots);
        lastOverlays.Clear();
        lastOverlays.AddRange(overlays);
        lastState = State();
    }

    readonly List<(int Drawn, Overlay Overlay)> overlayPlaces = new();

    void AddOverlaysAfter(int rootIndex, List<(int Drawn, Overlay Overlay)> into)
    {
        foreach (var o in overlays)
            if (o.After == rootIndex) into.Add((drawn.Count, o));
    }

    /// <summary>
    /// The overlays to draw, each after the last canvas its camera draws; a camera without canvases
    /// gets it after the camera canvases of no greater depth, before the screen-space ones.
    /// </summary>
    void CollectOverlays()
    {
        overlays.Clear();
        foreach (var source in CameraOverlays.All)
        {
            var cam = source.OverlayCamera;
            var texture = source.OverlayTexture;
            if (cam is null || cam.IsDestroyed || !cam.isActiveAndEnabled || texture is null) continue;
            int after = -1;
            for (int i = 0; i < roots.Count; i++)
                if (ReferenceEquals(roots[i].Camera, cam)) after = i;
            if (after < 0)
                for (int i = 0; i < roots.Count; i++)
                    if (roots[i].Group == 0 && roots[i].CameraDepth <= cam.depth) after = i;
            var rect = CameraOverlays.Fit(cam.pixelRect, texture.width, texture.height, source.OverlayKeepsAspect);
            overlays.Add(new Overlay(source, texture, rect, after));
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

/// <summary>
/// What a host runs in the render step: the UI draw list built and handed to its backend. One per host.
/// </summary>
public sealed class FrameRenderer
{
    readonly UiRenderer ui = new();

    public FrameRenderer(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }

    public DrawList List { get; } = new();

    public void RenderFrame()
    {
        try
        {
            ui.Build(List);
        }
        catch (Exception ex)
        {
            // A broken graphic must not stop the frame loop; the list keeps what was built.
            EngineConsole.LogException(ex);
        }
        Backend.Submit(List);
    }
}
