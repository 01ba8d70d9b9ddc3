using System.Numerics;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Something drawn on a canvas: by default a coloured rectangle of its rect transform. While
/// enabled it is listed for its canvas (the nearest enabled canvas above it), which is what the
/// raycasters search and the renderer draws; <see cref="raycastTarget"/> off keeps it visible but
/// transparent to the pointer. Subclasses that override OnEnable, OnDisable or OnDestroy call the
/// base so the listing stays right.
/// </summary>
/// <remarks>
/// The mesh is built only when something it depends on changed: a property setter marks it dirty,
/// and the renderer also compares the rectangle's size each frame (layout writes sizes directly).
/// Moving a graphic re-projects its cached mesh without rebuilding it.
/// </remarks>
public abstract class Graphic : Behaviour
{
    static readonly List<Graphic> Enabled = [];
    static readonly Dictionary<Canvas, List<Graphic>> BySortingRoot = new();
    static readonly List<Graphic> None = [];
    static readonly List<Graphic> Toggled = [];
    static readonly List<Canvas> EmptyRoots = [];
    static int enabledVersion;
    static (int Graphics, int Canvases, int Hierarchy) orderKey = (-1, -1, -1);

    static Graphic()
    {
        UiChanges.Touch();
        EngineLoop.RegisterReset(() =>
        {
            Enabled.Clear();
            BySortingRoot.Clear();
            Toggled.Clear();
            orderKey = (-1, -1, -1);
        });
    }

    /// <summary>Bumped each time the draw order of any canvas is sorted again.</summary>
    internal static int OrderVersion { get; private set; }

    /// <summary>The change round this graphic was last marked in (see <see cref="UiChanges"/>).</summary>
    internal int MarkedEpoch = -1;

    /// <summary>Where a renderer last put this graphic among those it drew (checked against its own list before use).</summary>
    internal int DrawIndex = -1;

    // The sorting root whose list holds this graphic, and its place in the hierarchy below that root
    // (sibling indices from the top, then its component index), kept between sorts.
    Canvas? listedIn;
    int[] sortPath = [];
    int sortPathLength;
    bool colourDirty;

    [Serialized]
    Color _color = Color.white;
    [Serialized]
    Material? _material;
    bool verticesDirty = true;
    bool materialDirty = true;

    // The built mesh in local space, and its projection into design space.
    UIVertex[] meshVertices = [];
    int[] meshIndices = [];
    int meshVertexCount;
    int meshIndexCount;
    DrawVertex[] screenVertices = [];
    bool screenValid;
    Matrix4x4 projectedMatrix;
    ScreenProjector projectedWith;
    Rect builtRect;
    GpuTexture? lastTexture;
    Material? lastMaterial;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget = true;

    public Color color
    {
        get => _color;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"{GetType().Name} \"{name}\"", nameof(color), value);
                return;
            }
            if (_color == value) return;
            var was = _color;
            _color = value;
            SetColourDirty(was);
        }
    }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas on this object or above it; null when the graphic is on none.</summary>
    public Canvas? canvas => IsDestroyed ? null : Canvas.NearestEnabled(transform);

    /// <summary>The material used when none is set.</summary>
    public virtual Material defaultMaterial => UiDefaults.DefaultMaterial;

    /// <summary>The material set on this graphic, or <see cref="defaultMaterial"/>; setting null goes back to the default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public virtual Material material
    {
        get => _material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the renderer draws with.</summary>
    public virtual Material materialForRendering => material;

    /// <summary>The texture the mesh samples; the white pixel for graphics without a picture.</summary>
    public virtual GpuTexture mainTexture => UiDefaults.WhiteTexture;

    /// <summary>How many times this graphic has built its mesh.</summary>
    public int meshBuildCount { get; private set; }

    public override void Awake() => _ = rectTransform;

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
        Toggle();
        SetAllDirty();
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        Toggle();
    }

    public override void OnDestroy()
    {
        Enabled.Remove(this);
        Toggle();
    }

    void Toggle()
    {
        enabledVersion++;
        Toggled.Add(this);
    }

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        screenValid = false;
        UiChanges.Mark(this);
    }

    public void SetMaterialDirty()
    {
        materialDirty = true;
        UiChanges.Mark(this);
    }

    /// <summary>
    /// The colour alone changed: the built mesh keeps its shape and only its vertex colours are
    /// written again (when every vertex had the old colour; otherwise it is built again).
    /// </summary>
    void SetColourDirty(Color was)
    {
        if (!verticesDirty)
        {
            colourDirty = true;
            colourBefore = was;
        }
        UiChanges.Mark(this);
    }

    Color32 colourBefore;

    /// <summary>Bumped when something every graphic may depend on changed (a font atlas remade), so the next frame looks at all.</summary>
    internal static int ContentVersion;

    internal static int EnabledVersion => enabledVersion;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Builds the mesh now, whether or not it is dirty.</summary>
    public void Rebuild()
    {
        verticesDirty = true;
        UpdateGeometry();
    }

    /// <summary>
    /// Fills <paramref name="vh"/> with this graphic's mesh as it would be drawn now: the graphic's
    /// own quads, then every mesh modifier on its object. Nothing is cached.
    /// </summary>
    public void FillMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        if (!float.IsFinite(r.width) || !float.IsFinite(r.height))
        {
            if (!loggedNonFinite) EngineConsole.LogWarning($"Graphic \"{name}\" has a size that is not a number; it is not drawn");
            loggedNonFinite = true;
            return;
        }
        if (!(r.width > 0 && r.height > 0)) return;
        OnPopulateMesh(vh);
        foreach (var c in gameObject.ComponentList)
        {
            if (c is IMeshModifier m && (c is not Behaviour b || b.enabled))
            {
                try
                {
                    m.ModifyMesh(vh);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
        }
    }

    /// <summary>Builds the graphic's own quads into <paramref name="vh"/>, which is empty. The base fills the rectangle with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// A last say on whether a point that falls on the rectangle hits. The base refuses graphics
    /// the event camera does not draw (outside its depth range); graphics with holes or masks
    /// narrow it further and call the base.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => IsWithinDepthRange(eventCamera);

    /// <summary>Whether a camera draws this graphic: its pivot lies between the camera's near and far planes. Always true without a camera.</summary>
    public bool IsWithinDepthRange(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed) return true;
        var p = ScreenProjector.For(camera);
        return p.InDepthRange(transform.position);
    }

    static readonly VertexHelper Scratch = new();

    void UpdateGeometry()
    {
        if (!verticesDirty) return;
        verticesDirty = false;
        screenValid = false;
        meshBuildCount++;
        builtRect = rectTransform.rect;
        FillMesh(Scratch);
        var verts = Scratch.Vertices;
        var idx = Scratch.Indices;
        // Indices outside the vertex list would draw garbage or crash a backend: such a mesh is dropped.
        foreach (var i in idx)
        {
            if ((uint)i >= (uint)verts.Count)
            {
                EngineConsole.LogError($"Graphic \"{name}\": its mesh has a triangle over a missing vertex {i}; nothing is drawn");
                meshVertexCount = meshIndexCount = 0;
                return;
            }
        }
        if (meshVertices.Length < verts.Count) meshVertices = new UIVertex[Math.Max(verts.Count, meshVertices.Length * 2)];
        if (meshIndices.Length < idx.Count) meshIndices = new int[Math.Max(idx.Count, meshIndices.Length * 2)];
        verts.CopyTo(meshVertices);
        idx.CopyTo(meshIndices);
        meshVertexCount = verts.Count;
        meshIndexCount = idx.Count;
    }

    /// <summary>
    /// Gets the graphic ready for a frame: rebuilds its mesh when dirty and re-projects it when it
    /// moved. True when anything the draw list holds for it changed.
    /// </summary>
    internal bool PrepareForFrame(in ScreenProjector projector, in Matrix4x4 matrix, out bool rebuilt)
    {
        rebuilt = false;
        var rect = rectTransform.rect;
        if (rect != builtRect) verticesDirty = true;
        OnBeforeFrame();
        bool changed = false;
        if (colourDirty && !verticesDirty)
        {
            colourDirty = false;
            if (Recolour()) changed = true;
            else verticesDirty = true;
        }
        colourDirty = false;
        if (verticesDirty)
        {
            UpdateGeometry();
            rebuilt = true;
            changed = true;
        }
        var tex = mainTexture;
        var mat = materialForRendering;
        if (materialDirty || !ReferenceEquals(tex, lastTexture) || !ReferenceEquals(mat, lastMaterial))
        {
            materialDirty = false;
            lastTexture = tex;
            lastMaterial = mat;
            changed = true;
        }
        if (!screenValid || !projector.Equals(projectedWith))
        {
            Project(matrix, projector);
            changed = true;
        }
        else if (matrix != projectedMatrix)
        {
            // A plain move (scrolling, tweens) under a flat projection shifts every vertex alike;
            // a full projection now and then keeps rounding from adding up.
            if (shifts < 64 && screenValidVertexCount == meshVertexCount && projector.IsAffine && SameLinearPart(matrix, projectedMatrix)) Shift(matrix, projector);
            else Project(matrix, projector);
            changed = true;
        }
        if (changed) DrawStamp = ++lastStamp;
        return changed;
    }

    static long lastStamp;

    /// <summary>Writes the new colour into every vertex that has the old one; false (nothing written) when some vertex has another.</summary>
    bool Recolour()
    {
        var before = colourBefore;
        Color32 now = _color;
        var mesh = meshVertices.AsSpan(0, meshVertexCount);
        foreach (ref readonly var v in mesh)
            if (v.color != before) return false;
        foreach (ref var v in mesh) v.color = now;
        var screen = screenVertices.AsSpan(0, screenValidVertexCount);
        foreach (ref var v in screen) v.color = now;
        return true;
    }

    /// <summary>
    /// Changes whenever what the draw list holds for this graphic changed; a renderer compares it
    /// with the one it drew, so each renderer (a test may run two) knows on its own.
    /// </summary>
    internal long DrawStamp { get; private set; }

    /// <summary>A hook for graphics whose mesh depends on something outside them (a font atlas that grew).</summary>
    private protected virtual void OnBeforeFrame()
    {
    }

    int shifts;

    static bool SameLinearPart(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M14 == b.M14 && a.M24 == b.M24 && a.M34 == b.M34 && a.M44 == b.M44;

    void Shift(in Matrix4x4 matrix, in ScreenProjector projector)
    {
        var delta = projector.Project(matrix.Translation) - projector.Project(projectedMatrix.Translation);
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            Project(matrix, projector);
            return;
        }
        var span = screenVertices.AsSpan(0, screenValidVertexCount);
        var by = new Vector3(delta, 0);
        for (int i = 0; i < span.Length; i++) span[i].position += by;
        projectedMatrix = matrix;
        shifts++;
    }

    void Project(Matrix4x4 matrix, in ScreenProjector projector)
    {
        shifts = 0;
        if (screenVertices.Length < meshVertexCount) screenVertices = new DrawVertex[Math.Max(meshVertexCount, screenVertices.Length * 2)];
        bool finite = true;
        for (int i = 0; i < meshVertexCount; i++)
        {
            ref readonly var v = ref meshVertices[i];
            var world = Vector3.Transform(v.position, matrix);
            var screen = projector.Project(world);
            if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) finite = false;
            screenVertices[i] = new DrawVertex(v, new Vector3(screen, 0));
        }
        projectedMatrix = matrix;
        projectedWith = projector;
        screenValid = true;
        if (!finite)
        {
            // A NaN or infinite position (a broken transform or layout) would poison the whole batch.
            if (!loggedNonFinite) EngineConsole.LogWarning($"Graphic \"{name}\" has a position that is not a number; it is not drawn");
            loggedNonFinite = true;
            screenValidVertexCount = 0;
        }
        else
        {
            loggedNonFinite = false;
            screenValidVertexCount = meshVertexCount;
        }
    }

    bool loggedNonFinite;
    int screenValidVertexCount;

    internal ReadOnlySpan<DrawVertex> ScreenVertices => screenVertices.AsSpan(0, screenValidVertexCount);

    internal ReadOnlySpan<int> MeshIndices => screenValidVertexCount == 0 ? ReadOnlySpan<int>.Empty : meshIndices.AsSpan(0, meshIndexCount);

    internal GpuTexture? DrawTexture => lastTexture;

    internal Material? DrawMaterial => lastMaterial;

    /// <summary>The mesh as last built, in local space (empty before the first frame that drew it).</summary>
    public ReadOnlySpan<UIVertex> builtVertices => meshVertices.AsSpan(0, meshVertexCount);

    /// <summary>
    /// The enabled graphics drawn with a sorting root (its own and those of the nested canvases
    /// that sort with it) in the order they are drawn: a parent before its children, an earlier
    /// sibling (with everything below it) before a later one. The list is cached and sorted again
    /// only when graphics, canvases or the hierarchy changed; callers must not change it.
    /// </summary>
    internal static List<Graphic> InDrawOrder(Canvas sortingRoot)
    {
        EnsureOrder();
        return BySortingRoot.TryGetValue(sortingRoot, out var list) ? list : None;
    }

    /// <summary>The sorting roots that have graphics, for the renderer (after <see cref="EnsureOrder"/>).</summary>
    internal static Dictionary<Canvas, List<Graphic>>.KeyCollection SortingRoots => BySortingRoot.Keys;

    internal static void EnsureOrder()
    {
        var key = (enabledVersion, Canvas.Version, UiChanges.HierarchyVersion);
        if (key == orderKey) return;
        bool onlyToggles = key.Item2 == orderKey.Item2 && key.Item3 == orderKey.Item3 && orderKey.Item1 >= 0;
        orderKey = key;
        OrderVersion++;
        if (onlyToggles)
        {
            // Graphics switched on or off with nothing else moved: each leaves or joins its canvas's
            // list at its place; the others keep theirs.
            foreach (var g in Toggled) Unlist(g);
            foreach (var g in Toggled)
                if (!g.IsDestroyed && g.isActiveAndEnabled && g.listedIn is null && g.canvas is { } c) Insert(g, c.sortingRoot);
            Toggled.Clear();
            DropEmptyRoots();
            return;
        }
        Toggled.Clear();
        foreach (var list in BySortingRoot.Values) list.Clear();
        foreach (var g in Enabled)
        {
            g.listedIn = null;
            if (g.IsDestroyed || !g.isActiveAndEnabled || g.canvas is not { } c) continue;
            var root = c.sortingRoot;
            if (!BySortingRoot.TryGetValue(root, out var list)) BySortingRoot[root] = list = [];
            g.listedIn = root;
            g.MarkTransforms();
            g.TakePath(root.transform);
            list.Add(g);
        }
        foreach (var list in BySortingRoot.Values) list.Sort(ByPath);
        DropEmptyRoots();
    }

    static readonly Comparison<Graphic> ByPath = ComparePaths;
    static readonly IComparer<Graphic> PathComparer = Comparer<Graphic>.Create(ByPath);

    static int ComparePaths(Graphic a, Graphic b)
    {
        int n = Math.Min(a.sortPathLength, b.sortPathLength) - 1;
        // The last entry is the component index; it counts only on the same object.
        for (int i = 0; i < n; i++)
            if (a.sortPath[i] != b.sortPath[i]) return a.sortPath[i].CompareTo(b.sortPath[i]);
        int byDepth = a.sortPathLength.CompareTo(b.sortPathLength);
        return byDepth != 0 ? byDepth : a.sortPath[a.sortPathLength - 1].CompareTo(b.sortPath[b.sortPathLength - 1]);
    }

    static void Unlist(Graphic g)
    {
        if (g.listedIn is not { } root) return;
        g.listedIn = null;
        if (BySortingRoot.TryGetValue(root, out var list)) list.Remove(g);
    }

    static void Insert(Graphic g, Canvas root)
    {
        if (!BySortingRoot.TryGetValue(root, out var list)) BySortingRoot[root] = list = [];
        g.MarkTransforms();
        g.TakePath(root.transform);
        int at = list.BinarySearch(g, PathComparer);
        list.Insert(at < 0 ? ~at : at, g);
        g.listedIn = root;
    }

    static void DropEmptyRoots()
    {
        EmptyRoots.Clear();
        foreach (var (root, list) in BySortingRoot)
            if (list.Count == 0 || root.IsDestroyed) EmptyRoots.Add(root);
        foreach (var root in EmptyRoots)
        {
            foreach (var g in BySortingRoot[root]) g.listedIn = null;
            BySortingRoot.Remove(root);
        }
        EmptyRoots.Clear();
    }

    /// <summary>Marks this graphic's transform and those above it, so their changes reach the UI (and only theirs do).</summary>
    void MarkTransforms()
    {
        var t = transform;
        t.UiMark = this;
        for (var p = t.parent; p is not null && p.UiMark is null; p = p.parent) p.UiMark = UiChanges.Above;
    }

    /// <summary>This graphic's place below <paramref name="top"/>: sibling indices from the top down to its object, then its component index, in a buffer it keeps.</summary>
    void TakePath(Transform top)
    {
        int depth = 0;
        for (var t = transform; t is not null && !ReferenceEquals(t, top); t = t.parent) depth++;
        if (sortPath.Length < depth + 1) sortPath = new int[depth + 4];
        int i = depth;
        for (var t = transform; t is not null && !ReferenceEquals(t, top); t = t.parent) sortPath[--i] = t.GetSiblingIndex();
        sortPath[depth] = IndexOf(gameObject.ComponentList, this);
        sortPathLength = depth + 1;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }
}
