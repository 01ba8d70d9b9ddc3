/*
 * Drives transforms along waypoint paths through TweenManager.Path and LocalPath and checks
 * position, facing and waypoint reports frame by frame. Each test builds a walker at the origin or
 * under a parent, starts a path and advances time with Host.Step or StepFor. The walker's starting
 * position counts as waypoint 0, so the supplied points are reported from 1 upward. Callbacks
 * write into _log, which xUnit renews for each test by creating a new class instance.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class PathTweenTests : EngineTestBase
{
    private readonly List<string> _log = new();

    private static Transform NewTransform(Vector3 at = default)
    {
        var t = new SceneObject("walker").transform;
        t.position = at;
        return t;
    }

    /// <summary>
    /// Advances the host in fixed steps until the given time is covered. The small margin absorbs
    /// rounding in the summed steps; without it, ten steps of 0.1 could turn into eleven.
    /// </summary>
    private void StepFor(float seconds, float step = 0.25f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            Host.Step(step);
        }
    }

    [Fact]
    public void A_straight_path_moves_at_constant_speed_and_reports_each_waypoint_as_it_is_reached()
    {
        // Legs of 2, 2 and 4 units over 4 s: 2 units a second, waypoints at 1 s, 2 s and 4 s.
        var walker = NewTransform();
        var frame = 0;
        // Linear easing makes distance proportional to time, so the frame of each waypoint can be
        // computed: at 0.25 s a frame, 1 s is frame 4.
        TweenManager.Path(walker, new[] { new Vector3(2, 0, 0), new Vector3(2, 0, 2), new Vector3(6, 0, 2) }, 4f)
            .WithEase(EaseKind.Linear)
            .OnWaypoint(i => _log.Add($"{i}@{frame}"))
            .OnComplete(() => _log.Add($"done@{frame}"));
        for (frame = 1; frame <= 6; frame++)
        {
            Host.Step(0.25f);
        }
        // Six frames are 1.5 s, or 3 units: the whole first leg and half of the second.
        AssertNear(new Vector3(2, 0, 1), walker.position);
        // The loop carries on from frame 7 and runs one frame past the end at 16, to show that
        // nothing is reported twice.
        for (; frame <= 17; frame++)
        {
            Host.Step(0.25f);
        }
        Assert.Equal(new[] { "0@1", "1@4", "2@8", "3@16", "done@16" }, _log);
        AssertNear(new Vector3(6, 0, 2), walker.position);
    }

    /// <summary>
    /// At the turn of a yoyo the end waypoint is reported once, not once per direction. A restart
    /// jumps back and reports waypoint 0 again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, "0 1 2 1 0")]
    [InlineData(LoopType.Restart, "0 1 2 0 1 2")]
    public void Waypoints_are_reported_on_every_loop_in_the_order_passed(LoopType type, string expected)
    {
        var walker = NewTransform();
        TweenManager.Path(walker, new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, 1f)
            .WithEase(EaseKind.Linear)
            .WithLoops(2, type)
            .OnWaypoint(i => _log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        StepFor(2.5f, 0.1f);
        Assert.Equal(expected, string.Join(" ", _log));
    }

    [Fact]
    public void A_catmull_rom_path_is_sampled_by_arc_length()
    {
        // Unevenly spaced points: by spline parameter the walker would crawl on short legs and rush on long ones.
        var walker = NewTransform();
        var points = new[] { new Vector3(1, 0, 0), new Vector3(1.2f, 0, 3), new Vector3(5, 0, 3), new Vector3(5.5f, 0, 0) };
        // The start and the four points make five waypoints, numbered 0 to 4, and the 40 steps of
        // 0.025 s below cover the run exactly.
        TweenManager.Path(walker, points, 1f, PathType.CatmullRom, PathMode.Full3D, resolution: 20)
            .WithEase(EaseKind.Linear)
            .OnWaypoint(i => _log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var positions = new List<Vector3> { walker.position };
        for (var i = 0; i < 40; i++)
        {
            Host.Step(0.025f);
            positions.Add(walker.position);
        }
        var steps = positions.Zip(positions.Skip(1), Vector3.Distance).ToList();
        var mean = steps.Average();
        // Equal time steps must give nearly equal distances; 5 percent leaves room for arc length
        // measured on a sampled spline and for chords cutting corners.
        Assert.All(steps, d => Assert.InRange(d, mean * 0.95f, mean * 1.05f));
        AssertNear(points[^1], walker.position);
        Assert.Equal("0 1 2 3 4", string.Join(" ", _log));
        // The curve goes through its points: the second waypoint is on it.
        Assert.Contains(positions, p => Vector3.Distance(p, points[1]) < mean);
    }

    [Theory]
    [InlineData(PathMode.Full3D, 0f, 0f, 1f)]
    [InlineData(PathMode.TopDown2D, 0f, 0f, 1f)]
    [InlineData(PathMode.SideScroller2D, 0f, 1f, 0f)]
    public void Orientation_to_path_faces_along_the_way(PathMode mode, float x, float y, float z)
    {
        // Up and forward at once; each mode keeps the part of the heading it allows.
        var walker = NewTransform();
        var along = new Vector3(0, 1, 1);
        // A look-ahead of 0 takes the heading at the current position rather than towards a later
        // point.
        TweenManager.Path(walker, new[] { along * 4f }, 1f, PathType.Linear, mode).WithEase(EaseKind.Linear).WithLookAhead(0f);
        Host.Step(0.25f);
        // In side-scroller mode the right axis is what points along the path, so that axis is
        // compared instead of forward.
        var facing = mode == PathMode.SideScroller2D ? walker.right : walker.forward;
        // Full3D keeps the whole heading, about (0, 0.707, 0.707). The top-down mode drops its Y
        // part and the side-scroller mode its Z part.
        var expected = mode == PathMode.Full3D ? Vector3.Normalize(along) : new Vector3(x, y, z);
        AssertNear(expected, facing);
    }

    [Fact]
    public void A_look_ahead_faces_a_point_further_along_the_path()
    {
        // A quarter of the way round an L, looking half the path ahead: at the middle of the second leg.
        var walker = NewTransform();
        TweenManager.Path(walker, new[] { new Vector3(4, 0, 0), new Vector3(4, 0, 4) }, 1f)
            .WithEase(EaseKind.Linear)
            .WithLookAhead(0.5f);
        Host.Step(0.25f);
        AssertNear(new Vector3(2, 0, 0), walker.position);
        // The path is 8 units long. Progress 0.25 is (2, 0, 0) and 0.25 + 0.5 = 0.75 is (4, 0, 2),
        // so the direction is (2, 0, 2) normalised.
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), walker.forward);
    }

    [Fact]
    public void Look_at_orientation_faces_a_point_while_moving()
    {
        var walker = NewTransform();
        TweenManager.Path(walker, new[] { new Vector3(4, 0, 0) }, 1f).WithEase(EaseKind.Linear).WithLookAt(new Vector3(2, 0, 10));
        Host.Step(0.25f);
        Host.Step(0.25f);
        // After half the run the walker stands at (2, 0, 0), straight in front of the target, so
        // only Z remains.
        AssertNear(new Vector3(0, 0, 1), walker.forward);
    }

    [Fact]
    public void A_local_path_runs_in_the_parent_space_and_incremental_loops_carry_on()
    {
        var parent = NewTransform(new Vector3(10, 0, 0));
        var walker = new SceneObject("child").transform;
        walker.SetParent(parent, false);
        TweenManager.LocalPath(walker, new[] { new Vector3(0, 0, 4) }, 1f).WithEase(EaseKind.Linear).WithLoops(2, LoopType.Incremental);
        StepFor(0.5f);
        // The local position is (0, 0, 2); the parent's offset of 10 on X appears only in world
        // space.
        AssertNear(new Vector3(10, 0, 2), walker.position);
        StepFor(1f);
        // After 1.5 s the second loop is half done and starts from the end of the first: 4 + 2 =
        // 6.
        AssertNear(new Vector3(0, 0, 6), walker.localPosition);
    }

    [Fact]
    public void A_path_ends_when_its_transform_is_destroyed()
    {
        var walker = NewTransform();
        var tween = TweenManager.Path(walker, new[] { new Vector3(1, 0, 0) }, 1f).OnComplete(() => _log.Add("done"));
        Host.Step(0.25f);
        EngineObject.DestroyImmediate(walker.gameObject);
        Host.Step(0.25f);
        Assert.False(tween.IsActive);
        Assert.Empty(_log);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
