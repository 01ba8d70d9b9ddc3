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

        bool changed = list.Width != Screen.width || list.Height != Screen.height || roots.Count != lastRoots.Count;
        for (int i = 0; !changed && i < roots.Count; i++) changed = roots[i] != lastRoots[i];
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
        foreach (var root in roots)
        {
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
        }
        if (drawn.Count != lastDrawn.Count) changed = true;

        if (changed || list.VertexCount == 0 && drawn.Count > 0)
        {
            list.Clear();
            list.Width = Screen.width;
            list.Height = Screen.height;
            for (int i = 0; i < drawn.Count; i++)
            {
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
        lastState = State();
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
