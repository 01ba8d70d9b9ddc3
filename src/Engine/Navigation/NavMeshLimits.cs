namespace Engine.Navigation;

/// <summary>
/// Bounds on a navigation mesh read from a file or handed in by a scene: its vertex and triangle counts are
/// checked against these before anything is allocated, so a corrupt or hostile count cannot claim the
/// memory of the phone; and how far from the mesh a query point may lie and still be moved onto it. The
/// shell sets them from its configuration.
/// </summary>
public static class NavMeshLimits
{
    static NavMeshLimits() => EngineStatics.Register("Engine.Navigation.NavMeshLimits", ResetForTests);

    public const int DefaultMaxVertices = 65_536;
    public const int DefaultMaxTriangles = 131_072;
    public const float DefaultMaxSnapDistance = 10f;

    public static int MaxVertices = DefaultMaxVertices;

    public static int MaxTriangles = DefaultMaxTriangles;

    /// <summary>A start or goal farther than this (on the ground plane) from every walkable triangle has no path.</summary>
    public static float MaxSnapDistance = DefaultMaxSnapDistance;

    public static void ResetForTests()
    {
        MaxVertices = DefaultMaxVertices;
        MaxTriangles = DefaultMaxTriangles;
        MaxSnapDistance = DefaultMaxSnapDistance;
    }
}
