namespace Game;

/// <summary>
/// How many bullets the scripts may queue on one unit, and how many children one dividing bullet may be
/// given. Both come from script calls: a script stuck in a loop could otherwise grow a queue that the next
/// bullet clip turns into as many bullet objects in one step. An entry past a limit is refused with one
/// log line. "app.txt" may set them ("BulletQueueLimit", "BulletDivisionLimit"); the defaults are far
/// above any skill.
/// </summary>
public static class BulletLimits
{
    public const int DefaultMaxQueued = 1024;

    public const int DefaultMaxDivisionTargets = 256;

    public static int MaxQueued = DefaultMaxQueued;

    public static int MaxDivisionTargets = DefaultMaxDivisionTargets;

    static BulletLimits() => Engine.EngineStatics.Register("Game.BulletLimits", static () =>
    {
        MaxQueued = DefaultMaxQueued;
        MaxDivisionTargets = DefaultMaxDivisionTargets;
    });
}
