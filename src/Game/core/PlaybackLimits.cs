using Engine.Tween;
using Engine.Video;

namespace Game;

/// <summary>
/// What a clip or a script's tweens may make the engine wait for or hold: how long a video may take to show
/// its first picture, the largest picture a video may claim, and how deep sequences may nest, and how many rows an open dropdown builds. "app.txt" may
/// set each one (a plain positive number); the defaults fit a phone.
/// </summary>
public static class PlaybackLimits
{
    /// <summary>Takes the limits "app.txt" sets ("VideoStartTimeOutMs", "VideoFramePixels", "TweenNestLimit",
    /// "DropdownListLimit", "PhysicsPolygonPoints", "PhysicsMeshTriangles", "NavMeshVertices", "NavMeshTriangles", "MotionWayPoints", "ShowcaseObjects"); a value that is not a positive number keeps the default and says so in the log.</summary>
    /// "DropdownListLimit", "PhysicsPolygonPoints", "PhysicsMeshTriangles", "NavMeshVertices", "NavMeshTriangles", "MotionWayPoints", "BulletQueueLimit", "BulletDivisionLimit"); a value that is not a positive number keeps the default and says so in the log.</summary>
    public static void Read(ConfigHandler cfg)
    {
        VideoLimits.StartTimeOutMs = cfg.ReadPositiveInt("VideoStartTimeOutMs", VideoLimits.DefaultStartTimeOutMs);
        VideoLimits.MaxFramePixels = cfg.ReadPositive("VideoFramePixels", VideoLimits.DefaultMaxFramePixels);
        TweenLimits.MaxSequenceNesting = cfg.ReadPositiveInt("TweenNestLimit", TweenLimits.DefaultMaxSequenceNesting);
        Engine.Ui.Dropdown.MaxListItems = cfg.ReadPositiveInt("DropdownListLimit", Engine.Ui.Dropdown.DefaultMaxListItems);
        // A polygon needs three points, whatever the file says.
        Engine.Physics.PhysicsLimits.MaxPolygonPoints = Math.Max(3, cfg.ReadPositiveInt("PhysicsPolygonPoints", Engine.Physics.PhysicsLimits.DefaultMaxPolygonPoints));
        Engine.Physics.PhysicsLimits.MaxMeshTriangles = cfg.ReadPositiveInt("PhysicsMeshTriangles", Engine.Physics.PhysicsLimits.DefaultMaxMeshTriangles);
        Engine.Navigation.NavMeshLimits.MaxVertices = cfg.ReadPositiveInt("NavMeshVertices", Engine.Navigation.NavMeshLimits.DefaultMaxVertices);
        Engine.Navigation.NavMeshLimits.MaxTriangles = cfg.ReadPositiveInt("NavMeshTriangles", Engine.Navigation.NavMeshLimits.DefaultMaxTriangles);
        MotionLimits.MaxWayPoints = cfg.ReadPositiveInt("MotionWayPoints", MotionLimits.DefaultMaxWayPoints);
        UIHeroTimelineUtils.MaxObjectPairs = cfg.ReadPositiveInt("ShowcaseObjects", UIHeroTimelineUtils.DefaultMaxObjectPairs);
        BulletLimits.MaxQueued = cfg.ReadPositiveInt("BulletQueueLimit", BulletLimits.DefaultMaxQueued);
        BulletLimits.MaxDivisionTargets = cfg.ReadPositiveInt("BulletDivisionLimit", BulletLimits.DefaultMaxDivisionTargets);
    }
}
