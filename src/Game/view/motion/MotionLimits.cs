namespace Game;

/// <summary>
/// How many points a script may pile onto a path of a tween or a waypoint mover. Points come one call at a
/// time, so a script stuck in a loop could otherwise grow a list (and the path table sampled from it) until
/// the phone runs out of memory; a point past the limit is refused with one log line. "app.txt" may set it
/// ("MotionWayPoints"); the default is far above any path a panel draws.
/// </summary>
public static class MotionLimits
{
    public const int DefaultMaxWayPoints = 4096;

    public static int MaxWayPoints = DefaultMaxWayPoints;

    static MotionLimits() => Engine.EngineStatics.Register("Game.MotionLimits", static () => MaxWayPoints = DefaultMaxWayPoints);

    /// <summary>Appends <paramref name="point"/> unless the list is full or the point is not a point.</summary>
    internal static bool TryAdd(List<System.Numerics.Vector3> list, System.Numerics.Vector3 point, string tag, string name)
    {
        if (!(float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z)))
        {
            MotionLog.Once(tag, name, "point", $"a waypoint {point} is not a point and is left out");
            return false;
        }
        if (list.Count >= MaxWayPoints)
        {
            MotionLog.Once(tag, name, "points", $"a path holds at most {MaxWayPoints} points (MotionWayPoints); the rest are left out");
            return false;
        }
        list.Add(point);
        return true;
    }
}
