using System.Numerics;

namespace Engine.Tween;

/// <summary>
/// A path through points, sampled once into a table of arc lengths so that a tween can move
/// along it at constant speed: progress is a share of the length, not of the spline parameter
/// (which bunches up where points are close). Lists are reused when a pooled tween takes a new path.
/// </summary>
internal sealed class TweenPath
{
    public const int MaxResolution = 1000;

    private readonly List<Vector3> _points = new();
    private readonly List<float> _sampleDistance = new();
    private readonly List<float> _sampleParam = new();
    private readonly List<float> _pointDistance = new();
    private PathType _type;

    public int PointCount => _points.Count;

    public float Length { get; private set; }

    /// <summary>Added to every point: incremental loops carry the path on from where it ended.</summary>
    public Vector3 Offset;

    public Vector3 First => _points.Count == 0 ? Vector3.Zero : _points[0];

    public Vector3 Last => _points.Count == 0 ? Vector3.Zero : _points[^1];

    public void Build(Vector3 start, IReadOnlyList<Vector3> waypoints, PathType type, int resolution)
    {
        _points.Clear();
        _points.Add(start);
        foreach (var p in waypoints)
        {
            // A broken point would turn the whole table into NaN: drop it with the path still whole.
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
            {
                _points.Add(p);
            }
        }
        _type = type;
        Offset = Vector3.Zero;
        var perSegment = type == PathType.Linear ? 1 : Math.Clamp(resolution, 1, MaxResolution);
        _sampleDistance.Clear();
        _sampleParam.Clear();
        _pointDistance.Clear();
        var total = 0f;
        var previous = _points[0];
        _sampleDistance.Add(0f);
        _sampleParam.Add(0f);
        _pointDistance.Add(0f);
        for (var seg = 0; seg < _points.Count - 1; seg++)
        {
            for (var k = 1; k <= perSegment; k++)
            {
                var param = seg + (float)k / perSegment;
                var p = PointAtParam(param);
                total += Vector3.Distance(previous, p);
                previous = p;
                _sampleDistance.Add(total);
                _sampleParam.Add(param);
            }
            _pointDistance.Add(total);
        }
        Length = total;
    }

    /// <summary>The point at a share <paramref name="u"/> (0..1, clamped) of the length.</summary>
    public Vector3 PointAt(float u) => PointAtParam(ParamAtDistance(Math.Clamp(u, 0f, 1f) * Length)) + Offset;

    /// <summary>Index of the last point reached at share <paramref name="u"/> of the length.</summary>
    public int PointIndexAt(float u)
    {
        if (_points.Count <= 1)
        {
            return 0;
        }
        if (Length <= 0f)
        {
            return u >= 1f ? _points.Count - 1 : 0;
        }
        var d = Math.Clamp(u, 0f, 1f) * Length + Length * 1e-5f;
        var index = 0;
        for (var i = 1; i < _pointDistance.Count && _pointDistance[i] <= d; i++)
        {
            index = i;
        }
        return index;
    }

    private float ParamAtDistance(float distance)
    {
        var n = _sampleDistance.Count;
        if (n <= 1 || Length <= 0f)
        {
            return 0f;
        }
        if (distance >= Length)
        {
            return _sampleParam[n - 1];
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_sampleDistance[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = _sampleDistance[hi] - _sampleDistance[lo];
        var f = span > 0f ? (distance - _sampleDistance[lo]) / span : 0f;
        return _sampleParam[lo] + (_sampleParam[hi] - _sampleParam[lo]) * f;
    }

    private Vector3 PointAtParam(float param)
    {
        var last = _points.Count - 1;
        if (last <= 0)
        {
            return First;
        }
        var seg = Math.Clamp((int)MathF.Floor(param), 0, last - 1);
        var t = Math.Clamp(param - seg, 0f, 1f);
        var p1 = _points[seg];
        var p2 = _points[seg + 1];
        if (_type == PathType.Linear)
        {
            return Vector3.Lerp(p1, p2, t);
        }
        // The ends have no outer neighbour: mirror the next point so the curve leaves straight.
        var p0 = seg > 0 ? _points[seg - 1] : 2f * p1 - p2;
        var p3 = seg + 2 <= last ? _points[seg + 2] : 2f * p2 - p1;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1)
            + (p2 - p0) * t
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
            + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
