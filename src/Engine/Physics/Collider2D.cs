using System.Numerics;
using Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Engine.Physics;

/// <summary>
/// A 2D shape. It becomes fixtures of the nearest body on its object or above it (a compound of every
/// collider under that body), or of a static body of its own when there is none; its shape is built in that
/// body's frame from its own transform, so a child's position, turn and scale are part of it. Inactive or
/// disabled, it is out of the world.
/// </summary>
public abstract class Collider2D : Behaviour
{
    static int _nextId;
    [Serialized]
    bool _isTrigger;
    [Serialized]
    Vector2 _offset;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<Fixture> Fixtures = new(1);
    internal BodyEntry2D? Entry;
    internal bool Dirty;

    internal bool InWorld => EnableCalled && !IsDestroyed;

    /// <summary>A sensor: it reports triggers and pushes nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            foreach (var f in Fixtures) f.IsSensor = value;
        }
    }

    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"{GetType().Name} \"{name}\"", nameof(offset), value);
                return;
            }
            _offset = value;
            Reshape();
        }
    }

    /// <summary>The body whose fixtures this collider's are, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => Entry?.Rigidbody ?? FindBody();

    /// <summary>True while its shape is in the world.</summary>
    public bool IsInWorld => Fixtures.Count > 0;

    internal int FixtureCount => Fixtures.Count;

    /// <summary>Whether the world point lies inside this collider's shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!FiniteValue.Is(point)) return false;
        var p = PhysicsSpace.ToAether(point);
        foreach (var f in Fixtures)
        {
            if (f.TestPoint(ref p)) return true;
        }
        return false;
    }

    public override void OnEnable() => Physics2DWorld.MarkDirty(this);

    public override void OnDisable() => Physics2DWorld.MarkDirty(this);

    /// <summary>The shape changed: built again (after the step when inside one).</summary>
    protected void Reshape()
    {
        if (Awoken && EnableCalled) Physics2DWorld.MarkDirty(this);
    }

    internal Rigidbody2D? FindBody()
    {
        for (var t = IsDestroyed ? null : transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.ComponentList)
            {
                if (c is Rigidbody2D rb && rb.InWorld) return rb;
            }
        }
        return null;
    }

    internal void BuildFixtures(BodyEntry2D entry)
    {
        var bodyT = entry.Transform;
        var bodyPos = bodyT.position;
        var bodyAngle = PhysicsSpace.AngleOf(bodyT.rotation);
        var toBody = Matrix4x4.Identity;
        if (bodyT != transform)
        {
            toBody = transform.worldMatrix * Matrix4x4.CreateTranslation(-bodyPos) * Matrix4x4.CreateRotationZ(-bodyAngle);
        }
        else
        {
            // The body's own frame carries the turn and place; only the scale is left to the shape.
            toBody = Matrix4x4.CreateScale(transform.lossyScale);
        }
        var shapes = new List<Shape>(1);
        string? fault;
        try
        {
            fault = MakeShapes(new ShapeFrame(toBody, transform.lossyScale), shapes);
        }
        catch (Exception ex)
        {
            fault = ex.Message;
        }
        if (fault is not null)
        {
            EngineConsole.LogWarning($"{GetType().Name} on \"{name}\": {fault}; left out of the world");
            return;
        }
        foreach (var s in shapes)
        {
            var f = entry.Body.CreateFixture(s);
            f.Tag = this;
            f.IsSensor = _isTrigger;
            Fixtures.Add(f);
        }
    }

    /// <summary>Shapes in the body's frame, or why there are none.</summary>
    private protected abstract string? MakeShapes(ShapeFrame frame, List<Shape> shapes);

    /// <summary>From the collider's own space (offset included by the caller) to its body's.</summary>
    private protected readonly struct ShapeFrame(Matrix4x4 toBody, Vector3 scale)
    {
        public Vector2 Map(Vector2 p)
        {
            var v = Vector3.Transform(new Vector3(p, 0f), toBody);
            return new Vector2(v.X, v.Y);
        }

        public float Scale => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    /// <summary>A convex polygon, or convex pieces of a simple one; null when it has no area.</summary>
    private protected static string? Polygon(ReadOnlySpan<Vector2> points, ShapeFrame frame, Vector2 offset, List<Shape> shapes)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points)
        {
            var m = frame.Map(p + offset);
            if (!FiniteValue.Is(m)) return "a point is not a finite number";
            v.Add(new nkast.Aether.Physics2D.Common.Vector2(m.X, m.Y));
        }
        var min = PhysicsLimits.MinExtent;
        if (MathF.Abs(v.GetSignedArea()) < min * min) return "the shape has no area";
        if (!v.IsSimple()) return "the outline crosses itself";
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            shapes.Add(new PolygonShape(v, 1f));
            return null;
        }
        var parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, false);
        foreach (var part in parts)
        {
            if (part.Count < 3 || MathF.Abs(part.GetSignedArea()) < min * min) continue;
            part.ForceCounterClockWise();
            shapes.Add(new PolygonShape(part, 1f));
        }
        return shapes.Count == 0 ? "the shape has no area" : null;
    }
}

/// <summary>A rectangle of <see cref="size"/> about the offset.</summary>
public class BoxCollider2D : Collider2D
{
    [Serialized]
    Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"BoxCollider2D \"{name}\"", nameof(size), value);
                return;
            }
            _size = value;
            Reshape();
        }
    }

    private protected override string? MakeShapes(ShapeFrame frame, List<Shape> shapes)
    {
        var h = _size * 0.5f;
        Span<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        return Polygon(corners, frame, offset, shapes);
    }
}

/// <summary>A circle of <see cref="radius"/> about the offset, scaled by the larger of x and y.</summary>
public class CircleCollider2D : Collider2D
{
    [Serialized]
    float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"CircleCollider2D \"{name}\"", nameof(radius), value);
                return;
            }
            _radius = value;
            Reshape();
        }
    }

    private protected override string? MakeShapes(ShapeFrame frame, List<Shape> shapes)
    {
        var r = MathF.Abs(_radius) * frame.Scale;
        if (!(r >= PhysicsLimits.MinExtent)) return $"radius {_radius} has no area";
        var c = frame.Map(offset);
        shapes.Add(new CircleShape(r, 1f) { Position = new nkast.Aether.Physics2D.Common.Vector2(c.X, c.Y) });
        return null;
    }
}

/// <summary>
/// One closed outline of points in the object's space (convex or not: a concave one is split into convex
/// pieces that touch as one collider). The points stay readable for hit tests of their own.
/// </summary>
public class PolygonCollider2D : Collider2D
{
    [Serialized]
    Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>A copy of the outline; setting it checks the count against <see cref="PhysicsLimits.MaxPolygonPoints"/>.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set => SetPath(0, value);
    }

    public int pathCount => 1;

    public Vector2[] GetPath(int index) => index == 0 ? points : [];

    public int GetTotalPointCount() => _points.Length;

    public void SetPath(int index, Vector2[]? path)
    {
        if (index != 0)
        {
            EngineConsole.LogWarning($"PolygonCollider2D \"{name}\": path {index} refused; a collider has one outline");
            return;
        }
        if (path is null || path.Length < 3 || path.Length > PhysicsLimits.MaxPolygonPoints)
        {
            EngineConsole.LogWarning($"PolygonCollider2D \"{name}\": an outline of {path?.Length ?? 0} points refused; it takes 3 to {PhysicsLimits.MaxPolygonPoints}");
            return;
        }
        foreach (var p in path)
        {
            if (!FiniteValue.Is(p))
            {
                FiniteValue.Refuse($"PolygonCollider2D \"{name}\"", "point", p);
                return;
            }
        }
        _points = (Vector2[])path.Clone();
        Reshape();
    }

    private protected override string? MakeShapes(ShapeFrame frame, List<Shape> shapes) => Polygon(_points, frame, offset, shapes);
}
