using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Moves its own object (local position) along a cubic curve through the four points of <see cref="point"/>
/// in <see cref="duration"/> seconds, forward or backward; playing again starts the move over.
/// </summary>
public class BezierMove : Behaviour
{
    public enum Direction
    {
        FORWARD = 1,
        BACKWARD = -1,
    }

    public Direction dir = Direction.FORWARD;
    public Vector3[] point = new Vector3[4];
    public float duration;
    public float delay;
    public bool playOnEnable;
#pragma warning disable IDE1006
    Bezier? _bezier;
    Coroutine? _move;
    bool _started;
#pragma warning restore IDE1006

    public override void Start()
    {
        if (playOnEnable) Play();
        _started = true;
    }

    public override void OnEnable()
    {
        if (playOnEnable && _started) Play();
    }

    public void Play()
    {
        if (!(duration > 0f))
        {
            // Zero, negative and not-a-number durations all give no move.
            if (!float.IsFinite(duration)) MotionLog.Once(nameof(BezierMove), name, nameof(duration), $"duration {duration} is not a duration; it does not move");
            return;
        }
        if (!TakePoints()) return;
        if (_move is not null) StopCoroutine(_move);
        _move = StartCoroutine(Move());
    }

    /// <summary>Puts the object at share <paramref name="ratio"/> (clamped) of the curve.</summary>
    public void Lerp(float ratio)
    {
        if (!TakePoints()) return;
        transform.localPosition = _bezier!.Lerp(float.IsFinite(ratio) ? Math.Clamp(ratio, 0f, 1f) : 0f);
    }

    IEnumerator Move()
    {
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            float r = t / duration;
            transform.localPosition = _bezier!.Lerp(dir == Direction.BACKWARD ? Math.Clamp(1f - r, 0f, 1f) : Math.Min(r, 1f));
            yield return null;
        }
        _move = null;
    }

    bool TakePoints()
    {
        if (point is not { Length: >= 4 } || !point.Take(4).All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)))
        {
            MotionLog.Once(nameof(BezierMove), name, nameof(point), "needs four points that are points; it does not move");
            return false;
        }
        if (_bezier is null) _bezier = new Bezier(point[0], point[1], point[2], point[3]);
        else _bezier.Set(point[0], point[1], point[2], point[3]);
        return true;
    }
}

/// <summary>Shared drawing of the two curve lines: <c>smooth</c> points along the curve, at least two.</summary>
internal static class CurveLine
{
    public const int DefaultSmooth = 8;

    public static void Draw(LineRenderer? line, Bezier bezier, ref int smooth, string tag, string name)
    {
        if (smooth <= 1) smooth = DefaultSmooth;
        if (smooth > LineRenderer.MaxPositions)
        {
            MotionLog.Once(tag, name, nameof(smooth), $"smooth {smooth} is more points than a line takes; {LineRenderer.MaxPositions} are drawn");
            smooth = LineRenderer.MaxPositions;
        }
        if (!EngineObject.IsAlive(line))
        {
            MotionLog.Once(tag, name, "target", "has no line renderer on its object; nothing is drawn");
            return;
        }
        line.positionCount = smooth;
        for (int i = 0; i < smooth; i++) line.SetPosition(i, bezier.Lerp(i / (float)(smooth - 1)));
    }
}

/// <summary>A line renderer drawn along a cubic curve through the four <see cref="points"/>, on <see cref="Refresh"/>.</summary>
public class GeoBezierLine : Behaviour
{
    public Vector3[] points = new Vector3[4];
    public int smooth;
    public Bezier bezier = new(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
#pragma warning disable IDE1006
    LineRenderer? _renderer;
#pragma warning restore IDE1006

    public override void Awake()
    {
        points = new Vector3[4];
        bezier = new Bezier(points[0], points[1], points[2], points[3]);
        _renderer = GetComponent<LineRenderer>();
    }

    public void Refresh()
    {
        if (points is { Length: >= 4 }) bezier.Set(points[0], points[1], points[2], points[3]);
        else MotionLog.Once(nameof(GeoBezierLine), name, nameof(points), "needs four points; the curve stays as it was");
        CurveLine.Draw(_renderer, bezier, ref smooth, nameof(GeoBezierLine), name);
    }
}

/// <summary>A line renderer drawn along a cubic curve through four named points, redrawn every frame.</summary>
public class GeoBezierLine4Point : Behaviour
{
#pragma warning disable IDE1006
    public Vector3 point_1, point_2, point_3, point_4;
    public int smooth;
    public bool enableUpdateRefresh = true;
    public Bezier bezier = new(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
    LineRenderer? _renderer;
#pragma warning restore IDE1006

    public override void Awake()
    {
        bezier = new Bezier(point_1, point_2, point_3, point_4);
        _renderer = GetComponent<LineRenderer>();
    }

    public override void Update() => Refresh();

    public void Refresh()
    {
        bezier.Set(point_1, point_2, point_3, point_4);
        CurveLine.Draw(_renderer, bezier, ref smooth, nameof(GeoBezierLine4Point), name);
    }
}

/// <summary>
/// A mesh made from given vertices, UVs and triangles. Triangles that name a vertex that is not there, or a
/// list that is not whole triangles, are refused with a log line and the mesh stays empty.
/// </summary>
public class GeoPlane : Behaviour
{
    public Vector3[] vertices = [];
    public Vector2[] uv = [];
    public int[] triangles = [];
#pragma warning disable IDE1006
    MeshFilter? _meshFilter;
    MeshRenderer? _meshRender;
#pragma warning restore IDE1006

    public override void Awake()
    {
        _meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        _meshRender = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
    }

    public override void Start() => Set();

    public void Set() => Set(vertices, uv, triangles);

    public void Set(Vector3[]? newVertices, Vector2[]? newUV, int[]? newTriangles)
    {
        if (!IsAlive(_meshFilter)) return;
        _meshFilter.sharedMesh ??= new Mesh(name);
        var mesh = _meshFilter.sharedMesh;
        mesh.Clear();
        vertices = newVertices ?? [];
        uv = newUV ?? [];
        triangles = newTriangles ?? [];
        if (triangles.Length % 3 != 0 || triangles.Any(i => (uint)i >= (uint)vertices.Length))
        {
            MotionLog.Once(nameof(GeoPlane), name, nameof(triangles), $"{triangles.Length} triangle indices over {vertices.Length} vertices are not whole triangles of those vertices; the mesh stays empty");
            return;
        }
        mesh.vertices = vertices;
        if (uv.Length == vertices.Length) mesh.uv = uv;
        else if (uv.Length > 0) MotionLog.Once(nameof(GeoPlane), name, nameof(uv), $"{uv.Length} UVs for {vertices.Length} vertices; the mesh has none");
        mesh.triangles = triangles;
    }

    public void SetColor(Engine.Color color)
    {
        if (IsAlive(_meshRender)) _meshRender.material.SetColor("_Color", color);
    }
}

/// <summary>A ring of <see cref="pointCount"/> points at <see cref="radius"/> about the object's vertical axis, drawn closed by its line renderer in local space.</summary>
public class GeoRing : Behaviour
{
#pragma warning disable IDE1006
    public int pointCount = 10;
    public float radius = 10f;
    public float angle;
    List<Vector3> _point = [];
    LineRenderer? _renderer;
#pragma warning restore IDE1006

    public override void Start()
    {
        _renderer = GetComponent<LineRenderer>();
        if (_renderer is null)
        {
            MotionLog.Once(nameof(GeoRing), name, "target", "has no line renderer on its object; nothing is drawn");
            return;
        }
        _renderer.useWorldSpace = false;
        int count = pointCount;
        if (count < 1 || count >= LineRenderer.MaxPositions)
        {
            int kept = Math.Clamp(count, 1, LineRenderer.MaxPositions - 1);
            MotionLog.Once(nameof(GeoRing), name, nameof(pointCount), $"pointCount {count} cannot make a ring; {kept} points are used");
            count = pointCount = kept;
        }
        float r = MotionLog.Finite(radius, 0f, nameof(GeoRing), name, nameof(radius));
        angle = 360f / count;
        _point = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
        {
            float a = angle * i * (MathF.PI / 180f);
            // The forward axis turned about +y: a quarter turn takes +z to +x.
            _point.Add(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * r);
        }
        _renderer.positionCount = count + 1;
    }

    public override void Update()
    {
        if (!IsAlive(_renderer) || _point.Count == 0) return;
        for (int i = 0; i < _point.Count; i++) _renderer.SetPosition(i, _point[i]);
        _renderer.SetPosition(_point.Count, _point[0]);
    }
}

/// <summary>Pins one point of a line renderer to its own object's world position, every frame.</summary>
public class LineRendererBinder : Behaviour
{
    public LineRenderer? lineRenderer;
    public int bindIndex;

    public override void Start()
    {
        if (!IsAlive(lineRenderer) || bindIndex < 0 || bindIndex >= lineRenderer.positionCount) Destroy(this);
    }

    public override void Update()
    {
        if (IsAlive(lineRenderer) && bindIndex >= 0 && bindIndex < lineRenderer.positionCount) lineRenderer.SetPosition(bindIndex, transform.position);
    }
}
