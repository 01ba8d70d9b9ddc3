namespace Engine.Physics;

/// <summary>
/// Bounds on collider geometry handed in by scripts and templates. A polygon's points become convex pieces
/// and a mesh's triangles become shapes one by one, so both counts are capped before anything is built; a
/// collider thinner than the smallest extent has no area to collide with and is left out of the world with
/// a log line. The shell sets them from its configuration.
/// </summary>
public static class PhysicsLimits
{
    static PhysicsLimits() => Loop.EngineLoop.RegisterReset(ResetForTests);

    public const int DefaultMaxPolygonPoints = 256;
    public const int DefaultMaxMeshTriangles = 65_536;
    public const float DefaultMinExtent = 1e-4f;

    /// <summary>Points of one polygon collider path.</summary>
    public static int MaxPolygonPoints = DefaultMaxPolygonPoints;

    /// <summary>Triangles of one mesh collider.</summary>
    public static int MaxMeshTriangles = DefaultMaxMeshTriangles;

    /// <summary>The smallest size, radius or area (squared) a collider may have in world units.</summary>
    public static float MinExtent = DefaultMinExtent;

    public static void ResetForTests()
    {
        MaxPolygonPoints = DefaultMaxPolygonPoints;
        MaxMeshTriangles = DefaultMaxMeshTriangles;
        MinExtent = DefaultMinExtent;
    }
}
