using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Turns a finger path into a line that falls: while drawing, points go into the current line's renderer (never
/// a point over a collider, and after crossing one only a point near where the path left it); when the finger
/// lifts, each segment becomes a thin box collider under the line object and the line gets its body. Points
/// come in world units; the colliders are placed in the line object's own space, so the controller may sit
/// anywhere, turned or scaled.
/// </summary>
[Lua.LuaExport]
public sealed class LineBrushEntity
{
    public const float MinStep = 0.2f;
    public const float ResumeReach = 0.5f;
    public const float Thickness = 0.1f;
    public const float LineMass = 3f;
    const float RadToDeg = 57.29578f;

    readonly DogBeeManager _owner;
    LineRenderer? _lineRenderer;
    Vector2 _lastPoint;
    readonly List<SceneObject> _lines = new();
    // The current line's points in its object's space, the colliders' source.
    readonly List<Vector3> _points = new();
    Action? _onDrawBegin, _onDrawFinish;
    bool _loggedFull;

    public bool inCollider;

    internal LineBrushEntity(DogBeeManager owner) => _owner = owner;

    /// <summary>The line objects drawn since the last clear, oldest first.</summary>
    public IReadOnlyList<SceneObject> Lines => _lines;

    public int LineCount => _lines.Count;

    /// <summary>Points of the line being drawn (0 when none is).</summary>
    public int PointCount => IsDrawing ? _points.Count : 0;

    bool IsDrawing => _lineRenderer != null;

    public void Init(Action? begin, Action? finish)
    {
        _onDrawBegin = begin;
        _onDrawFinish = finish;
    }

    /// <summary>Starts a line at p; refused over a collider, for a point out of bounds, or with no usable template.</summary>
    public bool CreateLine(float x, float y)
    {
        var p = new Vector2(x, y);
        if (!DogBeeLimits.Usable(p))
        {
            Debugger.LogWarning("DogBee: a line start at ({0}, {1}) refused: not a usable point", x, y);
            return false;
        }
        if (Physics2D.Raycast(p, Vector2.Zero))
        {
            return false;
        }
        if (_lines.Count >= DogBeeLimits.MaxLines)
        {
            if (!_loggedFull) Debugger.LogWarning("DogBee: {0} lines already drawn; no more until the game is reset", _lines.Count);
            _loggedFull = true;
            return false;
        }
        var template = _owner.LinePrefab;
        if (template == null)
        {
            Debugger.LogWarning("DogBee: no LinePrefab set; no line drawn");
            return false;
        }
        var line = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var renderer = line.GetComponentInChildren<LineRenderer>(true);
        if (renderer == null)
        {
            Debugger.LogWarning("DogBee: the LinePrefab \"{0}\" has no LineRenderer; no line drawn", template.name);
            EngineObject.DestroyImmediate(line);
            return false;
        }
        if (!line.activeSelf) line.SetActive(true);
        line.transform.SetParent(_owner.transform, true);
        _lines.Add(line);
        _lineRenderer = renderer;
        renderer.startWidth = Thickness;
        renderer.endWidth = Thickness;
        _points.Clear();
        renderer.positionCount = 0;
        Append(p);
        inCollider = false;
        _onDrawBegin?.Invoke();
        return true;
    }

    /// <summary>Adds a point to the current line (starting one when there is none).</summary>
    public void UpdatePos(float x, float y)
    {
        var p = new Vector2(x, y);
        if (!DogBeeLimits.Usable(p))
        {
            Debugger.LogWarning("DogBee: a line point at ({0}, {1}) ignored: not a usable point", x, y);
            return;
        }
        if (!IsDrawing)
        {
            CreateLine(x, y);
            return;
        }
        if (Physics2D.Raycast(p, Vector2.Zero))
        {
            inCollider = true;
            return;
        }
        var d = Vector2.Distance(p, _lastPoint);
        if (d < MinStep) return;
        if (inCollider)
        {
            if (d > ResumeReach) return;
            inCollider = false;
        }
        if (_points.Count >= DogBeeLimits.MaxLinePoints)
        {
            if (_points.Count == DogBeeLimits.MaxLinePoints) Debugger.LogWarning("DogBee: a line holds {0} points; later points are dropped", _points.Count);
            return;
        }
        Append(p);
    }

    void Append(Vector2 p)
    {
        var renderer = _lineRenderer!;
        var world = new Vector3(p, 0f);
        var local = renderer.transform.InverseTransformPoint(world);
        var lineLocal = _lines[^1].transform.InverseTransformPoint(world);
        _points.Add(lineLocal);
        renderer.positionCount = _points.Count;
        renderer.SetPosition(_points.Count - 1, renderer.useWorldSpace ? world : local);
        _lastPoint = p;
    }

    /// <summary>Ends the current line: a tap's line goes; any other gets its colliders and body.</summary>
    public void EndDraw()
    {
        if (!IsDrawing) return;
        var line = _lines[^1];
        _lineRenderer = null;
        if (_points.Count <= 1)
        {
            _lines.RemoveAt(_lines.Count - 1);
            Gone(line);
            _points.Clear();
            return;
        }
        if (line == null)
        {
            _lines.RemoveAt(_lines.Count - 1);
            _points.Clear();
            return;
        }
        var t = line.transform;
        // The renderer's width is in the world; so is the thickness, whatever scale the line object carries.
        var sy = MathF.Abs(t.lossyScale.Y);
        var thickness = sy > 1e-6f && float.IsFinite(sy) ? Thickness / sy : Thickness;
        for (var i = 0; i + 1 < _points.Count; i++)
        {
            var a = _points[i];
            var b = _points[i + 1];
            var piece = new SceneObject("BoxCollider2D");
            piece.transform.SetParent(t, true);
            piece.transform.localPosition = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, 0f);
            piece.transform.localRotation = VectorMath.Euler(0f, 0f, MathF.Atan2(b.Y - a.Y, b.X - a.X) * RadToDeg);
            piece.transform.localScale = Vector3.One;
            var box = piece.AddComponent<BoxCollider2D>();
            box.size = new Vector2(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), thickness);
        }
        _points.Clear();
        var body = line.GetComponent<Rigidbody2D>() ?? line.AddComponent<Rigidbody2D>();
        body.useAutoMass = false;
        body.mass = LineMass;
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        _onDrawFinish?.Invoke();
    }

    /// <summary>Every line stops where it is and stays there.</summary>
    public void PauseLines()
    {
        foreach (var line in _lines)
        {
            if (line == null) continue;
            var body = line.GetComponent<Rigidbody2D>() ?? line.AddComponent<Rigidbody2D>();
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0f;
            body.isKinematic = true;
        }
    }

    public void ClearLines()
    {
        for (var i = _lines.Count - 1; i >= 0; i--) Gone(_lines[i]);
        _lines.Clear();
        _points.Clear();
        _lineRenderer = null;
        inCollider = false;
        _loggedFull = false;
    }

    /// <summary>Out of the world at once (a start in the same frame must not meet it), destroyed at the frame's end.</summary>
    static void Gone(SceneObject? line)
    {
        if (line == null) return;
        line.SetActive(false);
        EngineObject.Destroy(line);
    }
}
