using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Draws a 2D skeleton on the object's xy plane (one skeleton unit is one unit of the object's
/// space): each frame one mesh of a quad per slot that shows an attachment, in draw order, the
/// quad's corners carried by its bone's world pose and coloured by the slot's colour times
/// <see cref="tint"/>. Runs of slots drawing with the same material make one piece; a slot draws
/// with its atlas's first material, or what <see cref="materialOverrides"/> maps that material to;
/// the skeleton's own material (the first atlas's) is drawn as the renderer's material, so an
/// instance made through <see cref="Renderer.material"/> is what its slots show.
/// The buffers grow to the largest skeleton drawn and are reused, so a steady skeleton allocates
/// nothing per frame.
/// </summary>
public class SkeletonRenderer : Renderer, IWorldRenderer, IMaterialOverrides
{
    static readonly Lazy<Material> _fallback = new(() => SpriteRenderer.Unlit("Skeleton-Default"));

    static readonly int[] _front = [0, 1, 2, 0, 2, 3];
    static readonly int[] _mirrored = [0, 2, 1, 0, 3, 2];

    [Serialized]
    SkeletonData? _skeletonData;

    readonly Dictionary<Material, Material> _overrides = new(ReferenceEqualityComparer.Instance);

    DrawVertex[] _verts = [];
    int[] _indices = [];
    int _quads;
    // Per piece: its first quad, its quad count and the material its slots are set up with.
    int[] _pieceFirst = [];
    int[] _pieceQuads = [];
    Material?[] _pieceMaterial = [];
    int _pieces;
    long _stamp;
    int _builtFrame = -1;
    bool _dirty = true;
    Vector2 _lo, _hi;

    /// <summary>The skeleton's data; setting it builds the skeleton anew.</summary>
    public SkeletonData? skeletonData
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            Initialize(true);
        }
    }

    /// <summary>The live skeleton (none without data).</summary>
    public Skeleton? skeleton { get; private set; }

    /// <summary>Multiplies every vertex colour (alpha included); white leaves the slots' colours as they are.</summary>
    public Color tint
    {
        get => _tint;
        set
        {
            _tint = value;
            _dirty = true;
        }
    }

    [Serialized]
    Color _tint = Color.white;

    /// <summary>
    /// Materials drawn in place of others: a slot whose material (its atlas's first) is a key draws
    /// with the value instead. Removing the entry draws with the original again.
    /// </summary>
    public IDictionary<Material, Material> materialOverrides => _overrides;

    /// <summary>What the skeleton draws with unless overridden: the first material of its data's first atlas.</summary>
    public Material? skeletonMaterial => _skeletonData?.defaultMaterial;

    public override Material defaultMaterial => _skeletonData?.defaultMaterial ?? _fallback.Value;

    /// <summary>The atlases' materials, first of the first atlas first.</summary>
    public override Material[] sharedMaterials
    {
        get
        {
            if (_skeletonData is not { Atlases.Count: > 0 } data) return [defaultMaterial];
            var all = new List<Material>();
            foreach (var a in data.Atlases) all.AddRange(a.materials);
            return [.. all];
        }
        set => base.sharedMaterials = value;
    }

    /// <summary>
    /// Builds the skeleton from the data anew (set-up pose, world poses worked out) when
    /// <paramref name="overwrite"/> or when there is none yet.
    /// </summary>
    public virtual void Initialize(bool overwrite)
    {
        if (skeleton is not null && !overwrite) return;
        skeleton = _skeletonData is { } d ? new Skeleton(d) : null;
        _dirty = true;
    }

    /// <summary>Enters an override: slots drawing with <paramref name="original"/> draw with <paramref name="replacement"/>.</summary>
    public void SetMaterialOverride(Material original, Material replacement) => _overrides[original] = replacement;

    /// <summary>Takes an override away; the slots draw with the original again.</summary>
    public bool RemoveMaterialOverride(Material original) => _overrides.Remove(original);

    Material? IMaterialOverrides.defaultMaterial => skeletonMaterial;

    void IMaterialOverrides.ClearMaterialOverride(Material original) => RemoveMaterialOverride(original);

    void IMaterialOverrides.SetTint(Color32 color) => tint = color;

    // A template may give the data after the component is made: whichever step first sees it builds the skeleton.
    public override void Awake() => Initialize(false);

    public override void Start() => Initialize(false);

    public override void OnEnable()
    {
        Initialize(false);
        WorldRenderer.Register(this);
    }

    public override void OnDisable() => WorldRenderer.Unregister(this);

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    /// <summary>Makes the mesh again from the skeleton as it stands (drawing does it once a frame by itself).</summary>
    public void UpdateMesh()
    {
        _builtFrame = Time.frameCount;
        _dirty = false;
        _quads = 0;
        _pieces = 0;
        var hash = new HashCode();
        if (skeleton is not { } sk)
        {
            _stamp = 0;
            return;
        }
        var slots = sk.slots;
        int n = slots.Count;
        if (_verts.Length < n * 4)
        {
            int cap = Math.Max(n, 4);
            _verts = new DrawVertex[cap * 4];
            _indices = new int[cap * 6];
        }
        Color32 tint = _tint;
        Material? pieceMaterial = null;
        _lo = new Vector2(float.MaxValue);
        _hi = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var slot = slots[i];
            if (slot.attachment is not { } att) continue;
            var bone = slot.bone;
            Color32 c = Color32.Multiply(slot.color, tint);
            if (c.a == 0) continue;
            var m = att.Atlas.materials[0];
            if (_pieces == 0 || !ReferenceEquals(m, pieceMaterial)) StartPiece(m);
            pieceMaterial = m;
            int v = _quads * 4;
            var corners = att.Corners;
            for (int k = 0; k < 4; k++)
            {
                var p = bone.LocalToWorld(corners[k]);
                _lo = Vector2.Min(_lo, p);
                _hi = Vector2.Max(_hi, p);
                float u = k >= 2 ? att.U1 : att.U0, w = k is 1 or 2 ? att.V1 : att.V0;
                _verts[v + k] = new DrawVertex
                {
                    position = new Vector3(p, 0),
                    normal = new Vector3(0, 0, -1),
                    tangent = new Vector4(1, 0, 0, -1),
                    color = c,
                    uv0 = new Vector4(u, w, 0, 0),
                };
                hash.Add(p);
            }
            hash.Add(c);
            hash.Add(att.U0 + att.V0 * 3 + att.U1 * 7 + att.V1 * 13);
            // A mirrored bone turns the quad over; keep it facing the same way.
            int q = (_quads - _pieceFirst[_pieces - 1]) * 4;
            var tri = bone.a * bone.d - bone.b * bone.c >= 0 ? _front : _mirrored;
            for (int k = 0; k < 6; k++) _indices[_quads * 6 + k] = q + tri[k];
            _quads++;
            _pieceQuads[_pieces - 1]++;
        }
        hash.Add(_quads);
        hash.Add(_pieces);
        long h = hash.ToHashCode();
        _stamp = h == 0 ? 1 : h;
    }

    void StartPiece(Material m)
    {
        if (_pieces == _pieceFirst.Length)
        {
            int cap = Math.Max(4, _pieces * 2);
            Array.Resize(ref _pieceFirst, cap);
            Array.Resize(ref _pieceQuads, cap);
            Array.Resize(ref _pieceMaterial, cap);
        }
        _pieceFirst[_pieces] = _quads;
        _pieceQuads[_pieces] = 0;
        _pieceMaterial[_pieces] = m;
        _pieces++;
    }

    void EnsureMesh()
    {
        if (_dirty || _builtFrame != Time.frameCount) UpdateMesh();
    }

    /// <summary>How many quads the mesh has now (slots showing an attachment and not fully transparent).</summary>
    public int quadCount
    {
        get
        {
            EnsureMesh();
            return _quads;
        }
    }

    /// <summary>The material piece <paramref name="piece"/> draws with, overrides applied.</summary>
    public Material DrawnMaterial(int piece)
    {
        EnsureMesh();
        if ((uint)piece >= (uint)_pieces || _pieceMaterial[piece] is not { } m) return defaultMaterial;
        if (_overrides.TryGetValue(m, out var r) && r is not null) return r;
        // The skeleton's own material follows the renderer's: its instance, or a shared one set on it.
        return ReferenceEquals(m, _skeletonData?.defaultMaterial) ? drawMaterial : m;
    }

    public override Bounds bounds
    {
        get
        {
            EnsureMesh();
            var m = transform.worldMatrix;
            if (_quads == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(Vector3.Transform(new Vector3(_lo, 0), m), Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(_hi, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(_lo.X, _hi.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(_hi.X, _lo.Y, 0), m));
            return b;
        }
    }

    Renderer IWorldRenderer.Self => this;

    int IWorldRenderer.PieceCount
    {
        get
        {
            EnsureMesh();
            return _pieces;
        }
    }

    Material IWorldRenderer.PieceMaterial(int piece) => DrawnMaterial(piece);

    Matrix4x4 IWorldRenderer.Model => transform.worldMatrix;

    long? IWorldRenderer.ContentStamp
    {
        get
        {
            EnsureMesh();
            return _stamp;
        }
    }

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        EnsureMesh();
        if ((uint)piece >= (uint)_pieces || _pieceQuads[piece] == 0) return;
        int first = _pieceFirst[piece], count = _pieceQuads[piece];
        list.Add(this, 0, texture, state, sort, transform.worldMatrix, null, _verts.AsSpan(first * 4, count * 4), _indices.AsSpan(first * 6, count * 6));
    }
}
