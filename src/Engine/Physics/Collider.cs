using System.Numerics;
using Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A 3D shape on a scene object; in the world while enabled on an active object (so switching between
/// collider variants is a matter of which is active). <see cref="center"/> is in the object's space.
/// </summary>
public abstract class Collider : Behaviour
{
    static int _nextId;
    [Serialized]
    bool _isTrigger;
    [Serialized]
    Vector3 _center;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal RigidBody? Body;
    internal Rigidbody? Rigidbody;
    internal Transform? Transform;
    internal MotionType Motion;
    // This collider's shapes on its rigidbody's compound body (empty when it has a body of its own).
    internal readonly List<RigidBodyShape> Shapes = new(0);
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal int Index = -1;
    internal bool Dirty;

    internal bool InWorld => EnableCalled && !IsDestroyed;

    /// <summary>Reports overlaps as triggers and pushes nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public Vector3 center
    {
        get => _center;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"{GetType().Name} \"{name}\"", nameof(center), value);
                return;
            }
            _center = value;
            Reshape();
        }
    }

    public Rigidbody? attachedRigidbody => Rigidbody ?? FindBody();

    public bool IsInWorld => Body is not null;

    public override void OnEnable() => Physics3DWorld.MarkDirty(this);

    public override void OnDisable() => Physics3DWorld.MarkDirty(this);

    protected void Reshape()
    {
        if (Awoken && EnableCalled) Physics3DWorld.MarkDirty(this);
    }

    internal Rigidbody? FindBody()
    {
        for (var t = IsDestroyed ? null : transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.ComponentList)
            {
                if (c is Rigidbody rb && rb.EnableCalled && !rb.IsDestroyed) return rb;
            }
        }
        return null;
    }

    /// <summary>Shapes in the object's frame with its scale applied, or why there are none.</summary>
    internal abstract string? MakeShapes(Vector3 scale, List<RigidBodyShape> shapes);

    private protected RigidBodyShape Placed(RigidBodyShape shape, Vector3 scale)
    {
        var offset = _center * scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, PhysicsSpace.ToJitter(offset));
    }

    private protected static bool Usable(float v) => float.IsFinite(v) && v >= PhysicsLimits.MinExtent;
}

public class BoxCollider : Collider
{
    [Serialized]
    Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"BoxCollider \"{name}\"", nameof(size), value);
                return;
            }
            _size = value;
            Reshape();
        }
    }

    internal override string? MakeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Abs(_size * scale);
        if (!Usable(s.X) || !Usable(s.Y) || !Usable(s.Z)) return $"size {s} has no volume";
        shapes.Add(Placed(new BoxShape(s.X, s.Y, s.Z), scale));
        return null;
    }
}

public class SphereCollider : Collider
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
                FiniteValue.Refuse($"SphereCollider \"{name}\"", nameof(radius), value);
                return;
            }
            _radius = value;
            Reshape();
        }
    }

    internal override string? MakeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var a = Vector3.Abs(scale);
        var r = MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!Usable(r)) return $"radius {_radius} has no volume";
        shapes.Add(Placed(new SphereShape(r), scale));
        return null;
    }
}

/// <summary>A capsule along its object's y (direction 1), x (0) or z (2); the height counts both caps.</summary>
public class CapsuleCollider : Collider
{
    [Serialized]
    float _radius = 0.5f;
    [Serialized]
    float _height = 2f;
    [Serialized]
    int _direction = 1;

    public float radius
    {
        get => _radius;
        set
        {
            if (FiniteValue.Is(value))
            {
                _radius = value;
                Reshape();
            }
            else
            {
                FiniteValue.Refuse($"CapsuleCollider \"{name}\"", nameof(radius), value);
            }
        }
    }

    public float height
    {
        get => _height;
        set
        {
            if (FiniteValue.Is(value))
            {
                _height = value;
                Reshape();
            }
            else
            {
                FiniteValue.Refuse($"CapsuleCollider \"{name}\"", nameof(height), value);
            }
        }
    }

    public int direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            Reshape();
        }
    }

    internal override string? MakeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var a = Vector3.Abs(scale);
        var (along, across) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z)),
            2 => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        var r = MathF.Abs(_radius) * across;
        if (!Usable(r)) return $"radius {_radius} has no volume";
        var length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        RigidBodyShape shape = new CapsuleShape(r, length);
        // The library's capsule lies along y; turned onto x or z when asked.
        if (_direction != 1)
        {
            var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
            shape = new TransformedShape(shape, PhysicsSpace.ToJitter(center * scale), turn);
            shapes.Add(shape);
            return null;
        }
        shapes.Add(Placed(shape, scale));
        return null;
    }
}

/// <summary>
/// Triangles of a mesh (static or driven, never simulated). A ray that meets one gives the texture coordinate
/// there, looked up from the triangle's corners by barycentric weights.
/// </summary>
public class MeshCollider : Collider
{
    [Serialized]
    Vector3[] _vertices = [];
    [Serialized]
    int[] _triangles = [];
    [Serialized]
    Vector2[]? _uv;
    // Our triangle index for each triangle handed to the library (degenerate ones are left out).
    int[] _kept = [];
    Vector3 _builtScale = Vector3.One;

    public Vector3[] vertices => (Vector3[])_vertices.Clone();

    public int[] triangles => (int[])_triangles.Clone();

    public Vector2[]? uv => (Vector2[]?)_uv?.Clone();

    /// <summary>Sets the mesh; refused whole (with a log line) when its counts or indices do not hold up.</summary>
    public bool SetMesh(Vector3[]? vertices, int[]? triangles, Vector2[]? uv = null)
    {
        var fault = Check(vertices, triangles, uv);
        if (fault is not null)
        {
            EngineConsole.LogWarning($"MeshCollider \"{name}\": mesh refused: {fault}");
            return false;
        }
        _vertices = (Vector3[])vertices!.Clone();
        _triangles = (int[])triangles!.Clone();
        _uv = (Vector2[]?)uv?.Clone();
        Reshape();
        return true;
    }

    static string? Check(Vector3[]? vertices, int[]? triangles, Vector2[]? uv)
    {
        if (vertices is null || triangles is null) return "no vertices or no triangles";
        if (triangles.Length % 3 != 0) return $"{triangles.Length} indices are not whole triangles";
        if (triangles.Length / 3 > PhysicsLimits.MaxMeshTriangles) return $"{triangles.Length / 3} triangles, more than {PhysicsLimits.MaxMeshTriangles}";
        if (uv is not null && uv.Length != vertices.Length) return $"{uv.Length} texture coordinates for {vertices.Length} vertices";
        foreach (var v in vertices)
        {
            if (!FiniteValue.Is(v)) return $"vertex {v} is not finite";
        }
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length) return $"index {i} outside {vertices.Length} vertices";
        }
        return null;
    }

    internal override string? MakeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var count = _triangles.Length / 3;
        // No mesh yet: out of the world until one is set, without a word.
        if (count == 0) return null;
        var tris = new List<JTriangle>(count);
        var ours = new Dictionary<(JVector, JVector, JVector), int>(count);
        var min = PhysicsLimits.MinExtent;
        for (var t = 0; t < count; t++)
        {
            var a = PhysicsSpace.ToJitter((_vertices[_triangles[3 * t]] + center) * scale);
            var b = PhysicsSpace.ToJitter((_vertices[_triangles[3 * t + 1]] + center) * scale);
            var c = PhysicsSpace.ToJitter((_vertices[_triangles[3 * t + 2]] + center) * scale);
            if (JVector.Cross(b - a, c - a).Length() < min * min) continue;
            tris.Add(new JTriangle(a, b, c));
            ours.TryAdd(Corners(a, b, c), t);
        }
        if (tris.Count == 0) return "every triangle is degenerate";
        var mesh = new TriangleMesh(tris);
        // The library orders its triangles its own way: each is found again among ours by its corners.
        var indices = mesh.Indices;
        var verts = mesh.Vertices;
        _kept = new int[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            var tri = indices[i];
            _kept[i] = ours.TryGetValue(Corners(verts[tri.IndexA], verts[tri.IndexB], verts[tri.IndexC]), out var t) ? t : -1;
            shapes.Add(new TriangleShape(mesh, i));
        }
        _builtScale = scale;
        return null;
    }

    /// <summary>A triangle's corners in a set order, whatever order and winding they come in.</summary>
    static (JVector, JVector, JVector) Corners(JVector a, JVector b, JVector c)
    {
        static bool Less(in JVector x, in JVector y) => x.X != y.X ? x.X < y.X : x.Y != y.Y ? x.Y < y.Y : x.Z < y.Z;
        if (Less(b, a)) (a, b) = (b, a);
        if (Less(c, b)) (b, c) = (c, b);
        if (Less(b, a)) (a, b) = (b, a);
        return (a, b, c);
    }

    /// <summary>Our triangle for a shape's index, and the texture coordinate at a world point on it.</summary>
    internal (int Triangle, Vector2 Uv) Lookup(int shapeIndex, Vector3 worldPoint)
    {
        if ((uint)shapeIndex >= (uint)_kept.Length || _kept[shapeIndex] < 0) return (-1, Vector2.Zero);
        var t = _kept[shapeIndex];
        if (_uv is null) return (t, Vector2.Zero);
        var i0 = _triangles[3 * t];
        var i1 = _triangles[3 * t + 1];
        var i2 = _triangles[3 * t + 2];
        // In the body's frame, where the triangles were built and the ray met them.
        var (position, rotation) = Body is { } body ? (PhysicsSpace.FromJitter(body.Position), PhysicsSpace.FromJitter(body.Orientation)) : (transform.position, transform.rotation);
        var local = Vector3.Transform(worldPoint - position, Quaternion.Inverse(rotation));
        var a = (_vertices[i0] + center) * _builtScale;
        var b = (_vertices[i1] + center) * _builtScale;
        var c = (_vertices[i2] + center) * _builtScale;
        var (u, v, w) = Barycentric(local, a, b, c);
        return (t, _uv[i0] * u + _uv[i1] * v + _uv[i2] * w);
    }

    static (float, float, float) Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var d00 = Vector3.Dot(v0, v0);
        var d01 = Vector3.Dot(v0, v1);
        var d11 = Vector3.Dot(v1, v1);
        var d20 = Vector3.Dot(v2, v0);
        var d21 = Vector3.Dot(v2, v1);
        var denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-12f) return (1f, 0f, 0f);
        var v = (d11 * d20 - d01 * d21) / denom;
        var w = (d00 * d21 - d01 * d20) / denom;
        return (1f - v - w, v, w);
    }
}
