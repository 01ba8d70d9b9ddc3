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
    static readonly List<Graphic> _enabled = [];
    static readonly Dictionary<Canvas, Order> _bySortingRoot = new();
    static readonly List<Graphic> _none = [];
    static readonly List<Graphic> _toggled = [];
    static readonly List<Graphic> _moved = [];
    static int _wideSeen = -1;
    static readonly List<Canvas> _emptyRoots = [];
    static int _enabledVersion;
    static (int Graphics, int Canvases, int Hierarchy) _orderKey = (-1, -1, -1);

    static Graphic()
    {
        UiChanges.Touch();
        EngineLoop.RegisterReset(() =>
        {
            _enabled.Clear();
            _bySortingRoot.Clear();
            _toggled.Clear();
            ClearMoved();
            _orderKey = (-1, -1, -1);
        });
    }

    /// <summary>Bumped each time the draw order of any canvas is sorted again.</summary>
    internal static int OrderVersion { get; private set; }

    /// <summary>The change round this graphic was last marked in (see <see cref="UiChanges"/>).</summary>
    internal int MarkedEpoch = -1;

    /// <summary>The change round this graphic was last moved in as a lone graphic (see <see cref="UiChanges"/>).</summary>
    internal int MovedEpoch = -1;

    // Waiting in the moves the next sort takes in one by one.
    bool _movePending;

    // Where this graphic was put in its root's list when last placed there: graphics put in or taken
    // out before it since shift it by a few, so it is looked for around there first.
    int _orderAt;

    /// <summary>Where a renderer last put this graphic among those it drew (checked against its own list before use).</summary>
    internal int DrawIndex = -1;

    // The sorting root whose list holds this graphic, and its place in the hierarchy below that root
    // (sibling indices from the top, then its component index), kept between sorts.
    Canvas? _listedIn;
    int[] _sortPath = [];
    int _sortPathLength;
    bool _colourDirty;

    [Serialized]
    Color _color = Color.white;
    [Serialized]
    Material? _material;
    bool _verticesDirty = true;
    bool _materialDirty = true;

    // The built mesh in local space, and its projection into design space.
    UIVertex[] _meshVertices = [];
    int[] _meshIndices = [];
    int _meshVertexCount;
    int _meshIndexCount;
    DrawVertex[] _screenVertices = [];
    bool _screenValid;
    Matrix4x4 _projectedMatrix;
    ScreenProjector _projectedWith;
    Rect _builtRect;
    GpuTexture? _lastTexture;
    Material? _lastMaterial;

    // The masks and groups on and above this graphic, gathered again when the hierarchy or the set of
    // masks and groups changed; the clip and alpha they gave the last frame this graphic was prepared.
    RectMask2D[] _masks = [];
    int _maskCount;
    CanvasGroup[] _groups = [];
    int _groupCount;
    (int Hierarchy, int Masks) _gatheredKey = (-1, -1);
    Rect? _clip;
    float _groupAlpha = 1f;
    bool _alphaDirty;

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
        if (!InEnabled())
        {
            _enabledAt = _enabled.Count;
            _enabled.Add(this);
        }
        Toggle();
        SetAllDirty();
    }

    public override void OnDisable()
    {
        LeaveEnabled();
        Toggle();
    }

    public override void OnDestroy()
    {
        LeaveEnabled();
        Toggle();
    }

    // Where this graphic is in the enabled list, so switching one off costs the same among
    // thousands as among a few (the list's order does not count: it is sorted per canvas).
    int _enabledAt = -1;

    bool InEnabled() => (uint)_enabledAt < (uint)_enabled.Count && ReferenceEquals(_enabled[_enabledAt], this);

    void LeaveEnabled()
    {
        if (!InEnabled()) return;
        var last = _enabled[^1];
        _enabled[_enabledAt] = last;
        last._enabledAt = _enabledAt;
        _enabled.RemoveAt(_enabled.Count - 1);
        _enabledAt = -1;
    }

    void Toggle()
    {
        _enabledVersion++;
        _toggled.Add(this);
        // The renderers learn which graphics came or went from the marks, as they do other changes.
        UiChanges.Mark(this);
    }

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        _screenValid = false;
        UiChanges.Mark(this);
    }

    /// <summary>A canvas group above changed its alpha: the vertex colours are written again.</summary>
    internal void SetGroupAlphaDirty()
    {
        _alphaDirty = true;
        UiChanges.Mark(this);
    }

    public void SetMaterialDirty()
    {
        _materialDirty = true;
        UiChanges.Mark(this);
    }

    /// <summary>
    /// The colour alone changed: the built mesh keeps its shape and only its vertex colours are
    /// written again (when every vertex had the old colour; otherwise it is built again).
    /// </summary>
    void SetColourDirty(Color was)
    {
        if (!_verticesDirty)
        {
            _colourDirty = true;
            _colourBefore = was;
        }
        UiChanges.Mark(this);
    }

    Color32 _colourBefore;

    /// <summary>Bumped when something every graphic may depend on changed (a font atlas remade), so the next frame looks at all.</summary>
    internal static int ContentVersion;

    internal static int EnabledVersion => _enabledVersion;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Builds the mesh now, whether or not it is dirty.</summary>
    public void Rebuild()
    {
        _verticesDirty = true;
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
            if (!_loggedNonFinite) EngineConsole.LogWarning($"Graphic \"{name}\" has a size that is not a number; it is not drawn");
            _loggedNonFinite = true;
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

    static readonly VertexHelper _scratch = new();

    void UpdateGeometry()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        _screenValid = false;
        meshBuildCount++;
        _builtRect = rectTransform.rect;
        FillMesh(_scratch);
        var verts = _scratch.Vertices;
        var idx = _scratch.Indices;
        // Indices outside the vertex list would draw garbage or crash a backend: such a mesh is dropped.
        foreach (var i in idx)
        {
            if ((uint)i >= (uint)verts.Count)
            {
                EngineConsole.LogError($"Graphic \"{name}\": its mesh has a triangle over a missing vertex {i}; nothing is drawn");
                _meshVertexCount = _meshIndexCount = 0;
                return;
            }
        }
        if (_meshVertices.Length < verts.Count) _meshVertices = new UIVertex[Math.Max(verts.Count, _meshVertices.Length * 2)];
        if (_meshIndices.Length < idx.Count) _meshIndices = new int[Math.Max(idx.Count, _meshIndices.Length * 2)];
        verts.CopyTo(_meshVertices);
        idx.CopyTo(_meshIndices);
        _meshVertexCount = verts.Count;
        _meshIndexCount = idx.Count;
    }

    /// <summary>
    /// Gets the graphic ready for a frame: rebuilds its mesh when dirty and re-projects it when it
    /// moved. True when anything the draw list holds for it changed.
    /// </summary>
    internal bool PrepareForFrame(in ScreenProjector projector, in Matrix4x4 matrix, out bool rebuilt)
    {
        rebuilt = false;
        if (MakesOwnScreenMesh) return PrepareOwnScreenMesh(projector, matrix, out rebuilt);
        var rect = rectTransform.rect;
        if (rect != _builtRect) _verticesDirty = true;
        OnBeforeFrame();
        bool changed = false;
        if (_colourDirty && !_verticesDirty)
        {
            _colourDirty = false;
            if (Recolour()) changed = true;
            else _verticesDirty = true;
        }
        _colourDirty = false;
        if (_verticesDirty)
        {
            UpdateGeometry();
            rebuilt = true;
            changed = true;
        }
        var tex = mainTexture;
        var mat = materialForRendering;
        if (_materialDirty || !ReferenceEquals(tex, _lastTexture) || !ReferenceEquals(mat, _lastMaterial))
        {
            _materialDirty = false;
            _lastTexture = tex;
            _lastMaterial = mat;
            changed = true;
        }
        Gather();
        float alpha = GroupAlpha();
        if (alpha != _groupAlpha || _alphaDirty)
        {
            _alphaDirty = false;
            if (alpha != _groupAlpha)
            {
                _groupAlpha = alpha;
                // Only the colours: the positions stand, so the list's vertices can be written over in place.
                Refade();
                changed = true;
            }
        }
        var clip = ClipFor(projector);
        if (clip != _clip)
        {
            _clip = clip;
            changed = true;
        }
        if (!_screenValid || !projector.Equals(_projectedWith))
        {
            Project(matrix, projector);
            changed = true;
        }
        else if (matrix != _projectedMatrix)
        {
            // A plain move (scrolling, tweens) under a flat projection shifts every vertex alike;
            // a full projection now and then keeps rounding from adding up.
            if (_shifts < 64 && _screenValidVertexCount == _meshVertexCount && projector.IsAffine && SameLinearPart(matrix, _projectedMatrix)) Shift(matrix, projector);
            else Project(matrix, projector);
            changed = true;
        }
        if (changed) DrawStamp = ++_lastStamp;
        return changed;
    }

    static long _lastStamp;

    /// <summary>
    /// Whether this graphic writes its screen mesh itself (particles, many quads made anew each frame)
    /// rather than building a local mesh the renderer projects: its rectangle plays no part.
    /// </summary>
    private protected virtual bool MakesOwnScreenMesh => false;

    /// <summary>Writes the screen mesh through <see cref="OwnScreenMesh"/>; called when marked dirty, moved or seen through another camera.</summary>
    private protected virtual void WriteScreenMesh(in ScreenProjector projector, in Matrix4x4 matrix)
    {
    }

    /// <summary>
    /// Room for <paramref name="quads"/> quads of screen vertices (corners TL, TR, BR, BL), whose indices are
    /// filled here: the vertices are the caller's to write, and are what the renderer draws.
    /// </summary>
    private protected Span<DrawVertex> OwnScreenMesh(int quads)
    {
        quads = Math.Max(0, Math.Min(quads, int.MaxValue / 6));
        int vertices = quads * 4, indices = quads * 6;
        if (_screenVertices.Length < vertices) _screenVertices = new DrawVertex[Math.Max(vertices, _screenVertices.Length * 2)];
        if (_meshIndices.Length < indices)
        {
            Array.Resize(ref _meshIndices, Math.Max(indices, _meshIndices.Length * 2));
            _ownIndexQuads = 0;
        }
        // Quad k's triangles are the same in every frame: only those never written before are written.
        for (int k = _ownIndexQuads; k < quads; k++)
        {
            int v = k * 4, i = k * 6;
            _meshIndices[i] = v;
            _meshIndices[i + 1] = v + 1;
            _meshIndices[i + 2] = v + 2;
            _meshIndices[i + 3] = v + 2;
            _meshIndices[i + 4] = v + 3;
            _meshIndices[i + 5] = v;
        }
        _ownIndexQuads = Math.Max(_ownIndexQuads, quads);
        _meshVertexCount = 0;
        _meshIndexCount = indices;
        _screenValidVertexCount = vertices;
        return _screenVertices.AsSpan(0, vertices);
    }

    int _ownIndexQuads;

    bool PrepareOwnScreenMesh(in ScreenProjector projector, in Matrix4x4 matrix, out bool rebuilt)
    {
        var tex = mainTexture;
        var mat = materialForRendering;
        bool changed = _verticesDirty || _materialDirty || !_screenValid || !projector.Equals(_projectedWith) || matrix != _projectedMatrix
            || !ReferenceEquals(tex, _lastTexture) || !ReferenceEquals(mat, _lastMaterial);
        rebuilt = false;
        _colourDirty = false;
        if (!changed) return false;
        rebuilt = _verticesDirty;
        _verticesDirty = false;
        _materialDirty = false;
        _lastTexture = tex;
        _lastMaterial = mat;
        _projectedWith = projector;
        _projectedMatrix = matrix;
        _screenValid = true;
        WriteScreenMesh(projector, matrix);
        DrawStamp = ++_lastStamp;
        return true;
    }

    /// <summary>Writes the new colour into every vertex that has the old one; false (nothing written) when some vertex has another.</summary>
    bool Recolour()
    {
        var before = _colourBefore;
        Color32 now = _color;
        var mesh = _meshVertices.AsSpan(0, _meshVertexCount);
        foreach (ref readonly var v in mesh)
            if (v.color != before) return false;
        foreach (ref var v in mesh) v.color = now;
        var screen = _screenVertices.AsSpan(0, _screenValidVertexCount);
        var faded = Faded(now);
        foreach (ref var v in screen) v.color = faded;
        return true;
    }

    /// <summary>The screen vertices' colours from the mesh's, through the groups' alpha.</summary>
    void Refade()
    {
        int n = Math.Min(_screenValidVertexCount, _meshVertexCount);
        for (int i = 0; i < n; i++) _screenVertices[i].color = Faded(_meshVertices[i].color);
    }

    Color32 Faded(Color32 c) => _groupAlpha >= 1f ? c : c with { a = (byte)MathF.Round(c.a * _groupAlpha) };

    /// <summary>Collects the masks and groups that apply here, when what they depend on changed since the last time.</summary>
    void Gather()
    {
        var key = (UiChanges.HierarchyVersion, RectMask2D.Version);
        if (key == _gatheredKey) return;
        _gatheredKey = key;
        _maskCount = _groupCount = 0;
        bool masksDone = false, groupsDone = false;
        for (var t = transform; t is not null && !(masksDone && groupsDone); t = t.parent)
        {
            var go = t.gameObject;
            if (go is null) break;
            bool ownSorting = false;
            var components = go.ComponentList;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.IsDestroyed) continue;
                if (c is RectMask2D m && m.enabled && !masksDone)
                {
                    Add(ref _masks, ref _maskCount, m);
                }
                else if (c is CanvasGroup g && g.enabled && !groupsDone)
                {
                    Add(ref _groups, ref _groupCount, g);
                    if (g.ignoreParentGroups) groupsDone = true;
                }
                else if (c is Canvas canvas && canvas.enabled && canvas.overrideSorting)
                {
                    ownSorting = true;
                }
            }
            // A canvas sorted by itself is drawn (and hit) on its own: masks above it do not reach in.
            if (ownSorting) masksDone = true;
        }
    }

    static void Add<T>(ref T[] list, ref int count, T item)
    {
        if (count == list.Length) Array.Resize(ref list, Math.Max(2, count * 2));
        list[count++] = item;
    }

    float GroupAlpha()
    {
        float a = 1f;
        for (int i = 0; i < _groupCount; i++)
        {
            var g = _groups[i];
            if (!g.IsDestroyed) a *= g.alpha;
        }
        return a;
    }

    /// <summary>The intersection of the masks' rectangles on the screen; null without masks.</summary>
    Rect? ClipFor(in ScreenProjector projector)
    {
        Rect? clip = null;
        for (int i = 0; i < _maskCount; i++)
        {
            var m = _masks[i];
            if (m.IsDestroyed || !m.isActiveAndEnabled) continue;
            var r = m.ScreenRect(projector);
            clip = clip is { } c ? RectMask2D.Intersect(c, r) : r;
        }
        return clip;
    }

    /// <summary>The clip the renderer draws this graphic with (screen pixels of the pass, bottom-left origin); null: unclipped.</summary>
    internal Rect? DrawClip => _clip;

    /// <summary>The world matrix <see cref="ScreenVertices"/> were last projected with.</summary>
    internal Matrix4x4 ProjectedMatrix => _projectedMatrix;

    /// <summary>Whether a mask this graphic was last clipped by sits on <paramref name="root"/> or below it (and so moves with it).</summary>
    internal bool ClippedWithin(Transform root)
    {
        for (int i = 0; i < _maskCount; i++)
        {
            var m = _masks[i];
            if (m.IsDestroyed) return true;
            for (var t = m.transform; t is not null; t = t.parent)
                if (ReferenceEquals(t, root)) return true;
        }
        return false;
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

    int _shifts;

    static bool SameLinearPart(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M14 == b.M14 && a.M24 == b.M24 && a.M34 == b.M34 && a.M44 == b.M44;

    void Shift(in Matrix4x4 matrix, in ScreenProjector projector)
    {
        var delta = projector.Project(matrix.Translation) - projector.Project(_projectedMatrix.Translation);
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            Project(matrix, projector);
            return;
        }
        var span = _screenVertices.AsSpan(0, _screenValidVertexCount);
        var by = new Vector3(delta, 0);
        for (int i = 0; i < span.Length; i++) span[i].position += by;
        _projectedMatrix = matrix;
        _shifts++;
    }

    void Project(Matrix4x4 matrix, in ScreenProjector projector)
    {
        _shifts = 0;
        if (_screenVertices.Length < _meshVertexCount) _screenVertices = new DrawVertex[Math.Max(_meshVertexCount, _screenVertices.Length * 2)];
        bool finite = true;
        for (int i = 0; i < _meshVertexCount; i++)
        {
            ref readonly var v = ref _meshVertices[i];
            var world = Vector3.Transform(v.position, matrix);
            var screen = projector.Project(world);
            if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) finite = false;
            _screenVertices[i] = new DrawVertex(v, new Vector3(screen, 0));
            _screenVertices[i].color = Faded(v.color);
        }
        _projectedMatrix = matrix;
        _projectedWith = projector;
        _screenValid = true;
        if (!finite)
        {
            // A NaN or infinite position (a broken transform or layout) would poison the whole batch.
            if (!_loggedNonFinite) EngineConsole.LogWarning($"Graphic \"{name}\" has a position that is not a number; it is not drawn");
            _loggedNonFinite = true;
            _screenValidVertexCount = 0;
        }
        else
        {
            _loggedNonFinite = false;
            _screenValidVertexCount = _meshVertexCount;
        }
    }

    bool _loggedNonFinite;
    int _screenValidVertexCount;

    internal ReadOnlySpan<DrawVertex> ScreenVertices => _screenVertices.AsSpan(0, _screenValidVertexCount);

    internal ReadOnlySpan<int> MeshIndices => _screenValidVertexCount == 0 ? ReadOnlySpan<int>.Empty : _meshIndices.AsSpan(0, _meshIndexCount);

    internal GpuTexture? DrawTexture => _lastTexture;

    internal Material? DrawMaterial => _lastMaterial;

    /// <summary>The mesh as last built, in local space (empty before the first frame that drew it).</summary>
    public ReadOnlySpan<UIVertex> builtVertices => _meshVertices.AsSpan(0, _meshVertexCount);

    /// <summary>
    /// The draw order of one sorting root. A graphic switched off stays in <see cref="Items"/> as a
    /// gap (no longer listed there) until the list is tidied, so switching graphics off and on among
    /// thousands moves none of the others; switched on again it takes its gap back.
    /// </summary>
    internal sealed class Order
    {
        public readonly List<Graphic> Items = [];
        public int Live;

        public int Gaps => Items.Count - Live;

        // Graphics were moved in or out without a sort: the sibling indices the others took at the
        // last sort may have shifted, so places are found from the hierarchy as it is now.
        public bool Moved;
    }

    // The gap this graphic left in a root's order when it was switched off (null: none).
    Canvas? _gapIn;

    /// <summary>
    /// The enabled graphics drawn with a sorting root (its own and those of the nested canvases
    /// that sort with it) in the order they are drawn: a parent before its children, an earlier
    /// sibling (with everything below it) before a later one. The list is cached and sorted again
    /// only when graphics, canvases or the hierarchy changed; callers must not change it.
    /// </summary>
    internal static List<Graphic> InDrawOrder(Canvas sortingRoot)
    {
        EnsureOrder();
        if (!_bySortingRoot.TryGetValue(sortingRoot, out var order)) return _none;
        if (order.Gaps > 0) Tidy(sortingRoot, order);
        return order.Items;
    }

    /// <summary>
    /// A sorting root's draw order with the gaps of graphics switched off since it was last tidied
    /// (those no longer listed there), as <see cref="OrderIndex"/> counts; callers must not change it.
    /// </summary>
    internal static List<Graphic> InDrawOrderWithGaps(Canvas sortingRoot) =>
        _bySortingRoot.TryGetValue(sortingRoot, out var order) ? order.Items : _none;

    /// <summary>The sorting roots that have graphics, for the renderer (after <see cref="EnsureOrder"/>).</summary>
    internal static Dictionary<Canvas, Order>.KeyCollection SortingRoots => _bySortingRoot.Keys;

    internal static void EnsureOrder()
    {
        var key = (_enabledVersion, Canvas.Version, UiChanges.HierarchyVersion);
        if (key == _orderKey) return;
        bool incremental = key.Item2 == _orderKey.Item2 && UiChanges.WideHierarchyVersion == _wideSeen && _orderKey.Item1 >= 0;
        _orderKey = key;
        _wideSeen = UiChanges.WideHierarchyVersion;
        OrderVersion++;
        if (incremental)
        {
            // Graphics switched on or off, or lone graphics moved, with nothing else changed: each
            // switched off leaves a gap in its canvas's list or takes its place there, each moved
            // leaves its list and goes in where it is now; the others keep theirs.
            foreach (var g in _moved) Drop(g);
            foreach (var g in _toggled) Unlist(g);
            foreach (var g in _moved) Relist(g, moved: true);
            foreach (var g in _toggled) Relist(g, moved: false);
            _toggled.Clear();
            ClearMoved();
            DropEmptyRoots();
            return;
        }
        _toggled.Clear();
        ClearMoved();
        foreach (var order in _bySortingRoot.Values)
        {
            foreach (var g in order.Items) g._gapIn = null;
            order.Items.Clear();
            order.Live = 0;
            order.Moved = false;
        }
        foreach (var g in _enabled)
        {
            g._listedIn = null;
            if (g.IsDestroyed || !g.isActiveAndEnabled || g.canvas is not { } c) continue;
            var root = c.sortingRoot;
            if (!_bySortingRoot.TryGetValue(root, out var order)) _bySortingRoot[root] = order = new Order();
            g._listedIn = root;
            g.MarkTransforms();
            g.TakePath(root.transform);
            order.Items.Add(g);
            order.Live++;
        }
        foreach (var order in _bySortingRoot.Values)
        {
            order.Items.Sort(_byPath);
            for (int i = 0; i < order.Items.Count; i++) order.Items[i]._orderAt = i;
        }
        DropEmptyRoots();
    }

    /// <summary>Notes a lone graphic moved in the hierarchy for the next sort; false when too many were (the next sort is a whole one).</summary>
    internal static bool NoteMoved(Graphic g)
    {
        if (g._movePending) return true;
        if (_moved.Count >= UiChanges.MaxMovesPerSort) return false;
        g._movePending = true;
        _moved.Add(g);
        return true;
    }

    /// <summary>How many more graphics the next sort takes in one by one as moved (those noted already not counted again).</summary>
    internal static int MovesLeft => UiChanges.MaxMovesPerSort - _moved.Count;

    static void ClearMoved()
    {
        foreach (var g in _moved) g._movePending = false;
        _moved.Clear();
    }

    /// <summary>Takes a moved graphic out of the list that holds it (listed or as a gap).</summary>
    static void Drop(Graphic g)
    {
        if (g._listedIn is { } listed && _bySortingRoot.TryGetValue(listed, out var order))
        {
            RemoveEntry(order, g);
            order.Live--;
        }
        if (g._gapIn is { } gap && !ReferenceEquals(gap, g._listedIn) && _bySortingRoot.TryGetValue(gap, out var gapOrder)) RemoveEntry(gapOrder, g);
        g._listedIn = null;
        g._gapIn = null;
    }

    static void RemoveEntry(Order order, Graphic g)
    {
        int at = Near(order.Items, g);
        if (at >= 0) order.Items.RemoveAt(at);
        order.Moved = true;
    }

    static void Relist(Graphic g, bool moved)
    {
        if (g.IsDestroyed || !g.isActiveAndEnabled || g._listedIn is not null || g.canvas is not { } c) return;
        var root = c.sortingRoot;
        if (moved && _bySortingRoot.TryGetValue(root, out var order)) order.Moved = true;
        Insert(g, root);
    }

    static readonly Comparison<Graphic> _byPath = ComparePaths;
    static readonly IComparer<Graphic> _pathComparer = Comparer<Graphic>.Create(_byPath);

    static int ComparePaths(Graphic a, Graphic b)
    {
        int n = Math.Min(a._sortPathLength, b._sortPathLength) - 1;
        // The last entry is the component index; it counts only on the same object.
        for (int i = 0; i < n; i++)
            if (a._sortPath[i] != b._sortPath[i]) return a._sortPath[i].CompareTo(b._sortPath[i]);
        int byDepth = a._sortPathLength.CompareTo(b._sortPathLength);
        return byDepth != 0 ? byDepth : a._sortPath[a._sortPathLength - 1].CompareTo(b._sortPath[b._sortPathLength - 1]);
    }

    static void Unlist(Graphic g)
    {
        if (g._listedIn is not { } root) return;
        g._listedIn = null;
        if (!_bySortingRoot.TryGetValue(root, out var order)) return;
        order.Live--;
        g._gapIn = root;
        // Many gaps are closed in one pass, so the list stays about as long as what it lists.
        if (order.Gaps > 64 + order.Live / 4) Tidy(root, order);
    }

    /// <summary>Closes the gaps in a root's order.</summary>
    static void Tidy(Canvas root, Order order)
    {
        var items = order.Items;
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var g = items[i];
            if (ReferenceEquals(g._listedIn, root))
            {
                g._orderAt = kept;
                items[kept++] = g;
            }
            else if (ReferenceEquals(g._gapIn, root))
            {
                g._gapIn = null;
            }
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    /// <summary>The sorting root whose draw order holds this graphic (null: none), after <see cref="EnsureOrder"/>.</summary>
    internal Canvas? ListedIn => _listedIn;

    /// <summary>
    /// Where a listed graphic is in its sorting root's draw order with its gaps (-1: not listed),
    /// found by its place in the hierarchy. Only switching graphics on and off changes the order
    /// between sorts, and that leaves every place as it was taken, so the list stays ordered by them.
    /// </summary>
    internal static int OrderIndex(Graphic g) =>
        g._listedIn is { } root && _bySortingRoot.TryGetValue(root, out var order) ? Find(order, root, g) : -1;

    static int Find(Order order, Canvas root, Graphic g)
    {
        var items = order.Items;
        int at;
        if (order.Moved)
        {
            at = order.Gaps == 0 ? Place(items, g, root.transform) : -1;
            if (at >= items.Count) at = -1;
        }
        else
        {
            at = items.BinarySearch(g, _pathComparer);
        }
        return at >= 0 && ReferenceEquals(items[at], g) ? at : Near(items, g);
    }

    /// <summary>Where <paramref name="g"/> is in <paramref name="items"/> (-1: not there), looked for around where it was put first.</summary>
    static int Near(List<Graphic> items, Graphic g)
    {
        const int Reach = 64;
        int hint = g._orderAt;
        for (int d = 0; d <= Reach; d++)
        {
            int up = hint + d, down = hint - d;
            if ((uint)up < (uint)items.Count && ReferenceEquals(items[up], g)) return up;
            if ((uint)down < (uint)items.Count && ReferenceEquals(items[down], g)) return down;
        }
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], g)) return i;
        return -1;
    }

    /// <summary>Where <paramref name="g"/> goes in a list of graphics all listed below <paramref name="top"/>, from the hierarchy as it is now.</summary>
    static int Place(List<Graphic> items, Graphic g, Transform top)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (CompareNow(items[mid], g, top) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The draw order of two graphics below <paramref name="top"/> from the hierarchy as it is now:
    /// a parent before its children, else by the sibling indices where their branches part, and on
    /// one object by component order.
    /// </summary>
    static int CompareNow(Graphic a, Graphic b, Transform top)
    {
        var ta = a.transform;
        var tb = b.transform;
        if (ReferenceEquals(ta, tb)) return IndexOf(a.gameObject.ComponentList, a).CompareTo(IndexOf(b.gameObject.ComponentList, b));
        int da = Depth(ta, top), db = Depth(tb, top);
        Transform ua = ta, ub = tb;
        for (; da > db; da--) ua = ua.parent!;
        for (; db > da; db--) ub = ub.parent!;
        if (ReferenceEquals(ua, ub)) return ReferenceEquals(ua, ta) ? -1 : 1;
        while (ua.parent is { } pa && ub.parent is { } pb && !ReferenceEquals(pa, pb))
        {
            ua = pa;
            ub = pb;
        }
        return ua.GetSiblingIndex().CompareTo(ub.GetSiblingIndex());
    }

    static int Depth(Transform t, Transform top)
    {
        int depth = 0;
        for (var p = t; p is not null && !ReferenceEquals(p, top); p = p.parent) depth++;
        return depth;
    }

    static void Insert(Graphic g, Canvas root)
    {
        if (!_bySortingRoot.TryGetValue(root, out var order)) _bySortingRoot[root] = order = new Order();
        g.MarkTransforms();
        g.TakePath(root.transform);
        int at = ReferenceEquals(g._gapIn, root) ? Find(order, root, g) : -1;
        if (at < 0)
        {
            if (order.Moved)
            {
                // Gaps may be of graphics gone from the hierarchy: only listed ones are compared.
                if (order.Gaps > 0) Tidy(root, order);
                at = Place(order.Items, g, root.transform);
                order.Items.Insert(at, g);
            }
            else
            {
                at = order.Items.BinarySearch(g, _pathComparer);
                if (at < 0) at = ~at;
                order.Items.Insert(at, g);
            }
        }
        g._orderAt = at;
        g._gapIn = null;
        g._listedIn = root;
        order.Live++;
    }

    static void DropEmptyRoots()
    {
        _emptyRoots.Clear();
        foreach (var (root, order) in _bySortingRoot)
            if (order.Live == 0 || root.IsDestroyed) _emptyRoots.Add(root);
        foreach (var root in _emptyRoots)
        {
            foreach (var g in _bySortingRoot[root].Items)
            {
                g._listedIn = null;
                g._gapIn = null;
            }
            _bySortingRoot.Remove(root);
        }
        _emptyRoots.Clear();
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
        if (_sortPath.Length < depth + 1) _sortPath = new int[depth + 4];
        int i = depth;
        for (var t = transform; t is not null && !ReferenceEquals(t, top); t = t.parent) _sortPath[--i] = t.GetSiblingIndex();
        _sortPath[depth] = IndexOf(gameObject.ComponentList, this);
        _sortPathLength = depth + 1;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }
}
