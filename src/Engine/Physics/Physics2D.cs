using System.Numerics;
using Engine.Render;

namespace Engine.Physics;

/// <summary>What a 2D ray or point query met; <see cref="collider"/> is null for a miss.</summary>
public readonly record struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
{
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public Scene.Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>A 2D contact as its handler sees it: the other collider, and where and how hard they met.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
{
    /// <summary>The other side.</summary>
    public Collider2D collider { get; } = collider;

    /// <summary>This side.</summary>
    public Collider2D otherCollider { get; } = otherCollider;

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    public Scene.SceneObject gameObject => collider.gameObject;

    public Scene.Transform transform => collider.transform;

    /// <summary>The first contact point in the world (zero on exit).</summary>
    public Vector2 point { get; } = point;

    /// <summary>Pointing from this side to the other.</summary>
    public Vector2 normal { get; } = normal;

    public Vector2 relativeVelocity { get; } = relativeVelocity;
}

/// <summary>The 2D world's settings and queries.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -5;

    [ThreadStatic] static List<Collider2D>? _found;

    public static Vector2 gravity
    {
        get => Physics2DWorld.Gravity;
        set
        {
            if (FiniteValue.Is(value)) Physics2DWorld.Gravity = value;
            else FiniteValue.Refuse("Physics2D", nameof(gravity), value);
        }
    }

    /// <summary>Bodies in the world (static colliders count one each).</summary>
    public static int bodyCount => Physics2DWorld.BodyCount;

    /// <summary>Moves the bodies to where their transforms are now (the step and every query do it when a transform moved).</summary>
    public static void SyncTransforms() => Physics2DWorld.SyncTransforms();

    /// <summary>Steps the world by hand, as the fixed step does (for tools and tests that run no loop).</summary>
    public static void Simulate() => Physics2DWorld.Step();

    /// <summary>A collider holding the point on a layer of the mask, with the tag when one is given.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, string? tag = null)
    {
        if (!FiniteValue.Is(point)) return null;
        var found = Found();
        Physics2DWorld.QueryPoint(point, found);
        Collider2D? best = null;
        foreach (var c in found)
        {
            if (Accepts(c, layerMask, tag) && (best is null || c.transform.position.Z < best.transform.position.Z)) best = c;
        }
        found.Clear();
        return best;
    }

    public static Collider2D? OverlapPoint(Vector2 point, string tag) => OverlapPoint(point, AllLayers, tag);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers, string? tag = null)
    {
        if (!FiniteValue.Is(point)) return [];
        var found = Found();
        Physics2DWorld.QueryPoint(point, found);
        found.RemoveAll(c => !Accepts(c, layerMask, tag));
        var result = found.ToArray();
        found.Clear();
        return result;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="distance"/>. A zero direction or distance is a
    /// point query at the origin (how a tap asks what lies under it): the hit is there with distance 0.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, string? tag = null)
    {
        if (!FiniteValue.Is(origin) || !FiniteValue.Is(direction) || float.IsNaN(distance))
        {
            EngineConsole.LogWarning($"Physics2D.Raycast: origin {origin}, direction {direction}, distance {distance} are not finite; nothing hit");
            return default;
        }
        var length = direction.Length();
        if (length < 1e-6f || distance <= 1e-6f)
        {
            var at = OverlapPoint(origin, layerMask, tag);
            return at is null ? default : new RaycastHit2D(at, origin, Vector2.Zero, 0f, 0f);
        }
        var dir = direction / length;
        // Far enough for any scene, short enough that the ray's end is a finite number.
        var reach = MathF.Min(distance, 1e6f);
        if (!Physics2DWorld.RayCast(origin, origin + dir * reach, c => Accepts(c, layerMask, tag), out var hit, out var point, out var normal, out var fraction))
        {
            return default;
        }
        return new RaycastHit2D(hit, point, normal, fraction * reach, fraction);
    }

    /// <summary>What lies under a screen point (pixels, origin bottom-left) seen through the camera.</summary>
    public static RaycastHit2D RaycastScreenPoint(Camera camera, Vector2 screenPoint, int layerMask = DefaultRaycastLayers, string? tag = null)
    {
        if (!FiniteValue.Is(screenPoint) || camera is null || camera.IsDestroyed) return default;
        var world = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        return Raycast(new Vector2(world.X, world.Y), Vector2.Zero, 0f, layerMask, tag);
    }

    static bool Accepts(Collider2D c, int layerMask, string? tag) =>
        !c.IsDestroyed && (layerMask & (1 << (c.gameObject.layer & 31))) != 0 && (tag is null || c.CompareTag(tag));

    static List<Collider2D> Found()
    {
        var f = _found ??= new List<Collider2D>();
        f.Clear();
        return f;
    }
}
