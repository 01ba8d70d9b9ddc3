using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A ribbon behind a moving object: each late step while emitting, a point where the object is
/// when it has moved <see cref="minVertexDistance"/> from the last one; points older than
/// <see cref="time"/> seconds go. The width and colour run from the start values at the object
/// to the end values at the oldest point. <see cref="Clear"/> drops every point.
/// </summary>
public sealed class TrailRenderer : Renderer, IWorldRenderer
{
    /// <summary>The most points a trail keeps (the oldest go first).</summary>
    public const int MaxPoints = 4096;

    static readonly Lazy<Material> _default = new(() => SpriteRenderer.Unlit("Default-Trail"));

    readonly List<(Vector3 At, float Born)> _points = new();
    Vector3[] _ordered = [];
    DrawVertex[] _verts = [];
    int[] _indices = [];

    public float time = 5f;

    public float minVertexDistance = 0.1f;

    public bool emitting = true;

    public float startWidth = 1f;

    public float endWidth;

    public Color startColor = Color.white;

    public Color endColor = new(1, 1, 1, 0);

    public override Material defaultMaterial => _default.Value;

    public int positionCount => _points.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].At : Vector3.Zero;

    /// <summary>Drops every point: the trail starts again from where the object is.</summary>
    public void Clear() => _points.Clear();

    public override void LateUpdate()
    {
        float now = Loop.Time.time;
        float life = float.IsFinite(time) && time > 0 ? time : 0f;
        int old = 0;
        while (old < _points.Count && now - _points[old].Born > life) old++;
        if (old > 0) _points.RemoveRange(0, old);
        if (!emitting) return;
        var at = transform.position;
        if (!FiniteValue.Is(at)) return;
        float step = float.IsFinite(minVertexDistance) ? MathF.Max(0f, minVertexDistance) : 0f;
        if (_points.Count > 0 && Vector3.Distance(_points[^1].At, at) < step) return;
        if (_points.Count == MaxPoints) _points.RemoveAt(0);
        _points.Add((at, now));
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            foreach (var (at, _) in _points) b.Encapsulate(at);
            float w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * 0.5f;
            if (float.IsFinite(w)) b.SetMinMax(b.min - new Vector3(w), b.max + new Vector3(w));
            return b;
        }
    }

    public override void OnEnable() => WorldRenderer.Register(this);

    public override void OnDisable() => WorldRenderer.Unregister(this);

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    Renderer IWorldRenderer.Self => this;

    int IWorldRenderer.PieceCount => _points.Count >= 2 ? 1 : 0;

    Material IWorldRenderer.PieceMaterial(int piece) => drawMaterial;

    Matrix4x4 IWorldRenderer.Model => Matrix4x4.Identity;

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        int n = _points.Count;
        if (n < 2) return;
        if (_ordered.Length < n) _ordered = new Vector3[n];
        // Newest first: the start values are at the object.
        for (int i = 0; i < n; i++) _ordered[i] = _points[n - 1 - i].At;
        if (_verts.Length < n * 2) _verts = new DrawVertex[n * 2];
        if (_indices.Length < (n - 1) * 6) _indices = new int[(n - 1) * 6];
        LineRenderer.WriteRibbon(_ordered.AsSpan(0, n), camera.transform.position, startWidth, endWidth, startColor, endColor, _verts, _indices);
        list.Add(this, 0, texture, state, sort, Matrix4x4.Identity, null, _verts.AsSpan(0, n * 2), _indices.AsSpan(0, (n - 1) * 6));
    }
}
