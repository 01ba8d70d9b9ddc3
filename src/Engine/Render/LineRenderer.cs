/*
 * Keeps a list of points and turns it into a flat strip of triangles for whichever camera is
 * drawing. Enabling registers the renderer with WorldRenderer, and disabling or destroying it
 * unregisters it. In a draw, EmitPiece moves the camera's position into the space of the points,
 * WriteRibbon fills the vertex and index buffers, and the filled part goes to the draw list with
 * the model matrix. The strip depends on where the camera stands, so it is written anew on each
 * EmitPiece call. Set positionCount before SetPosition, which refuses indices past the current
 * count.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A line through points, drawn as a ribbon facing the camera, its width and colour running from
/// the start values to the end ones. Points are in world space, or in the object's own space when
/// <see cref="useWorldSpace"/> is off. Points that are not finite are refused with a log line.
/// </summary>
public sealed class LineRenderer : Renderer, IWorldRenderer
{
    /// <summary>The most points a line keeps.</summary>
    public const int MaxPositions = 16384;

    static readonly Lazy<Material> _default = new(() => SpriteRenderer.Unlit("Default-Line"));

    Vector3[] _positions = [];
    /// <summary>
    /// Working buffers reused between draws. They grow but never shrink, so they can be longer than
    /// the current line needs and hold stale entries past its end.
    /// </summary>
    DrawVertex[] _verts = [];
    int[] _indices = [];

    public bool useWorldSpace = true;

    public float startWidth = 1f;

    public float endWidth = 1f;

    public float widthMultiplier = 1f;

    public Color startColor = Color.white;

    public Color endColor = Color.white;

    public override Material defaultMaterial => _default.Value;

    public int positionCount
    {
        get => _positions.Length;
        set
        {
            // Growing keeps the existing points and adds zero ones; shrinking drops points from
            // the end. Asking for 20000 keeps 16384, and a negative count gives 0.
            int n = Math.Clamp(value, 0, MaxPositions);
            if (value != n) EngineConsole.LogWarning($"LineRenderer \"{name}\": {value} points asked; {n} kept");
            if (n != _positions.Length) Array.Resize(ref _positions, n);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // As unsigned, a negative index becomes a huge number, so one comparison refuses both
        // ends.
        if ((uint)index >= (uint)_positions.Length)
        {
            EngineConsole.LogError($"LineRenderer \"{name}\": point {index} is out of range (0 to {_positions.Length - 1})");
            return;
        }
        if (!FiniteValue.Is(position))
        {
            EngineConsole.LogWarning($"LineRenderer \"{name}\": point {index} is not finite; left as it was");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions)
    {
        // The count may be clamped below the array's length, so the loop follows the points kept.
        // A null array gives zero points and the loop never reads it.
        positionCount = positions?.Length ?? 0;
        for (int i = 0; i < _positions.Length; i++) SetPosition(i, positions![i]);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into?.Length ?? 0, _positions.Length);
        Array.Copy(_positions, into!, n);
        return n;
    }

    Matrix4x4 Model => useWorldSpace ? Matrix4x4.Identity : transform.worldMatrix;

    public override Bounds bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = Model;
            var b = new Bounds(Vector3.Transform(_positions[0], m), Vector3.Zero);
            foreach (var p in _positions) b.Encapsulate(Vector3.Transform(p, m));
            // Half the larger width, padded on all axes since the ribbon turns with the camera:
            // widths 1 and 3 with multiplier 2 give 3.
            float w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
            if (float.IsFinite(w)) b.SetMinMax(b.min - new Vector3(w), b.max + new Vector3(w));
            return b;
        }
    }

    public override void OnEnable() => WorldRenderer.Register(this);

    public override void OnDisable() => WorldRenderer.Unregister(this);

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    Renderer IWorldRenderer.Self => this;

    /// <summary>
    /// A single point has no direction, and WriteRibbon needs at least two.
    /// </summary>
    int IWorldRenderer.PieceCount => _positions.Length >= 2 ? 1 : 0;

    Material IWorldRenderer.PieceMaterial(int piece) => drawMaterial;

    Matrix4x4 IWorldRenderer.Model => Model;

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        int n = _positions.Length;
        if (n < 2) return;
        var model = Model;
        Vector3 eye = camera.transform.position;
        // WriteRibbon compares the eye with the raw points, so both must share a space; the model
        // matrix is applied only later.
        if (!useWorldSpace && Matrix4x4.Invert(model, out var inv)) eye = Vector3.Transform(eye, inv);
        if (_verts.Length < n * 2) _verts = new DrawVertex[n * 2];
        if (_indices.Length < (n - 1) * 6) _indices = new int[(n - 1) * 6];
        WriteRibbon(_positions, eye, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, _verts, _indices);
        list.Add(this, 0, texture, state, sort, model, null, _verts.AsSpan(0, n * 2), _indices.AsSpan(0, (n - 1) * 6));
    }

    /// <summary>
    /// A ribbon through <paramref name="points"/> facing <paramref name="eye"/>: two vertices a point,
    /// its sides across the line's direction and the line of sight, width and colour running from
    /// the first point's values to the last's; two triangles a segment.
    /// </summary>
    internal static void WriteRibbon(ReadOnlySpan<Vector3> points, Vector3 eye, float startWidth, float endWidth, Color startColor, Color endColor, Span<DrawVertex> verts, Span<int> indices)
    {
        int n = points.Length;
        var normal = new Vector3(0, 0, -1);
        var tangent = new Vector4(1, 0, 0, -1);
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            // Inner points take the direction between their two neighbours, so adjoining segments
            // share one pair of vertices and the bend has no gap.
            var along = i == 0 ? points[1] - p : i == n - 1 ? p - points[i - 1] : points[i + 1] - points[i - 1];
            var side = Vector3.Cross(along, eye - p);
            // The cross product vanishes when neighbours coincide or the line points straight at
            // the eye; normalizing it would give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Runs by index, not by distance: five points give 0, 0.25, 0.5, 0.75 and 1 however
            // unevenly spaced.
            float t = (float)i / (n - 1);
            float w = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            if (!float.IsFinite(w)) w = 0f;
            Color32 c = new Color(
                startColor.r + (endColor.r - startColor.r) * t, startColor.g + (endColor.g - startColor.g) * t,
                startColor.b + (endColor.b - startColor.b) * t, startColor.a + (endColor.a - startColor.a) * t);
            verts[i * 2] = new DrawVertex { position = p - side * w, normal = normal, tangent = tangent, color = c, uv0 = new Vector4(t, 0, 0, 0) };
            verts[i * 2 + 1] = new DrawVertex { position = p + side * w, normal = normal, tangent = tangent, color = c, uv0 = new Vector4(t, 1, 0, 0) };
        }
        for (int i = 0; i < n - 1; i++)
        {
            // Segment 1 starts at vertex 2 and index 6, giving triangles 2, 3, 5 and 2, 5, 4,
            // which share a diagonal and wind the same way.
            int a = i * 2, o = i * 6;
            indices[o] = a;
            indices[o + 1] = a + 1;
            indices[o + 2] = a + 3;
            indices[o + 3] = a;
            indices[o + 4] = a + 3;
            indices[o + 5] = a + 2;
        }
    }
}
