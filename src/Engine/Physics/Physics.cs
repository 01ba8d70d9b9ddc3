using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>What a 3D ray met. <see cref="textureCoord"/> is only known on mesh colliders with texture coordinates.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Vector2 textureCoord;
    public int triangleIndex;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public readonly SceneObject? gameObject => collider?.gameObject;
}

/// <summary>A 3D contact as its handler sees it.</summary>
public sealed class Collision(Collider collider, Collider thisCollider)
{
    /// <summary>The other side.</summary>
    public Collider collider { get; } = collider;

    public Collider thisCollider { get; } = thisCollider;

    public SceneObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>The 3D world's settings and rays.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -5;
    public const int IgnoreRaycastLayer = 1 << 2;

    static int _mask;
    // A lambda, not a method group: it binds to an instance and calls without the thunk a static target needs.
    static readonly DynamicTree.RayCastFilterPre _pre = static proxy =>
        proxy is RigidBodyShape s && Physics3DWorld.ColliderOf(s) is { } c && (_mask & (1 << (c.gameObject.layer & 31))) != 0;

    public static Vector3 gravity
    {
        get => Physics3DWorld.Gravity;
        set
        {
            if (FiniteValue.Is(value)) Physics3DWorld.Gravity = value;
            else FiniteValue.Refuse("Physics", nameof(gravity), value);
        }
    }

    /// <summary>Colliders in the world.</summary>
    public static int bodyCount => Physics3DWorld.BodyCount;

    /// <summary>Moves the colliders to where their transforms are now (the step and every ray do it when a transform moved).</summary>
    public static void SyncTransforms() => Physics3DWorld.Push();

    /// <summary>Steps the world by hand, as the fixed step does.</summary>
    public static void Simulate() => Physics3DWorld.Step();

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    /// <summary>
    /// The nearest collider on a layer of the mask along the ray within the distance. A ray of no length or
    /// direction, or of numbers that are not finite, meets nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var world = Physics3DWorld.WorldIfAny;
        if (world is null) return false;
        if (!FiniteValue.Is(origin) || !FiniteValue.Is(direction) || float.IsNaN(maxDistance))
        {
            EngineConsole.LogWarning($"Physics.Raycast: origin {origin}, direction {direction}, distance {maxDistance} are not finite; nothing hit");
            return false;
        }
        var length = direction.Length();
        if (length < 1e-6f || maxDistance <= 0f) return false;
        var dir = direction / length;
        Physics3DWorld.SyncIfMoved();
        _mask = layerMask;
        if (!world.DynamicTree.RayCast(PhysicsSpace.ToJitter(origin), PhysicsSpace.ToJitter(dir), MathF.Min(maxDistance, 1e7f), _pre, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        if (proxy is not RigidBodyShape shape || Physics3DWorld.ColliderOf(shape) is not { } c) return false;
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = PhysicsSpace.FromJitter(JVector.Normalize(normal));
        hit.triangleIndex = -1;
        if (shape is TriangleShape triangle && c is MeshCollider mesh)
        {
            (hit.triangleIndex, hit.textureCoord) = mesh.Lookup(triangle.Index, hit.point);
        }
        return true;
    }
}
