/*
 * Compares the Bezier curve, the BezierMove mover, the line components and GeoPlane with positions
 * worked out by hand. Bezier is evaluated directly; the components get their fields, often on an
 * inactive object, and are then activated and stepped, after which the transform, LineRenderer or
 * mesh is read. Step, Near and Mover serve several tests, and Dispose resets the engine's static
 * state after each one.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The cubic curve, the curve mover and the line and mesh helpers on the stepped clock.</summary>
[Collection("statics")]
public sealed class CurveComponentTests : IDisposable
{
    /// <summary>
    /// Eight frames make one second, so a move lasting 1 advances by an eighth of its curve
    /// parameter per frame.
    /// </summary>
    const float Dt = 0.125f;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(Dt);
    }

    /// <summary>
    /// Digits are decimal places. Used where sevenths, sines or summed products may miss the exact
    /// float.
    /// </summary>
    static void Near(Vector3 expected, Vector3 got, int digits = 4)
    {
        Assert.Equal(expected.X, got.X, digits);
        Assert.Equal(expected.Y, got.Y, digits);
        Assert.Equal(expected.Z, got.Z, digits);
    }

    // Handles relative to their ends: p1 (1,0,0) from p0, p2 (-1,0,0) from p3 give control points 0, 1, 2, 3 on x.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 6f)]
    public void A_curve_with_evenly_spaced_controls_runs_straight_and_is_not_clamped(float t, float x)
    {
        var b = new Bezier(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(3, 0, 0));
        // The controls are evenly spaced, so x is 3t. At t = 2 that gives 6, past the end at 3:
        // Bezier.Lerp extrapolates.
        Assert.Equal(new Vector3(x, 0, 0), b.Lerp(t));
    }

    [Fact]
    public void A_bowed_curve_gives_the_cubic_through_its_control_points_and_ignores_moves_below_a_hair()
    {
        // Controls (0,0,0), (0,4,0), (4,4,0), (4,0,0): at t = 0.5 the cubic is (2, 3, 0).
        var b = new Bezier(Vector3.Zero, new Vector3(0, 4, 0), new Vector3(0, 4, 0), new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(2, 3, 0), b.Lerp(0.5f));
        Near(new Vector3(0.625f, 2.25f, 0), b.Lerp(0.25f));
        // Recomputing with this end point would shift x by about 2.5e-6 and fail the exact
        // comparison, so the curve must still be using its earlier values.
        b.p3 = new Vector3(4f + 5e-6f, 0, 0);
        Assert.Equal(new Vector3(2, 3, 0), b.Lerp(0.5f));
        // The second handle is relative to p3 and moves with it, giving x controls 0, 0, 8, 8 and
        // so x = 4 at the middle; y stays 3.
        b.p3 = new Vector3(8, 0, 0);
        Assert.Equal(new Vector3(4, 3, 0), b.Lerp(0.5f));
    }

    /// <summary>
    /// The object stays inactive until all fields are set, so that enabling it sees the final
    /// playOnEnable and duration.
    /// </summary>
    BezierMove Mover(BezierMove.Direction dir, float duration, bool playOnEnable = false)
    {
        var go = new SceneObject("Mover");
        go.SetActive(false);
        var m = go.AddComponent<BezierMove>();
        m.point = [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(4, 0, 0)];
        (m.dir, m.duration, m.playOnEnable) = (dir, duration, playOnEnable);
        go.SetActive(true);
        return m;
    }

    [Theory]
    [InlineData(BezierMove.Direction.FORWARD, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4f })]
    [InlineData(BezierMove.Direction.BACKWARD, new[] { 3.5f, 3f, 2.5f, 2f, 1.5f, 1f, 0.5f, 0f, 0f })]
    public void A_curve_move_runs_the_curve_in_its_time_in_either_direction(BezierMove.Direction dir, float[] xs)
    {
        var m = Mover(dir, 1f);
        // Handles of 4/3 put the controls at 0, 4/3, 8/3 and 4, so x is 4t and each frame moves
        // 0.5. Mover's own handles of 1 would give uneven steps. The ninth expected value checks
        // that the mover rests at its end.
        m.point = [Vector3.Zero, new Vector3(4f / 3f, 0, 0), new Vector3(-4f / 3f, 0, 0), new Vector3(4, 0, 0)];
        m.Play();
        var seen = new List<float>();
        for (int i = 0; i < xs.Length; i++)
        {
            Step();
            seen.Add(MathF.Round(m.transform.localPosition.X, 4));
        }
        Assert.Equal(xs, seen);
        // The mover clamps where Bezier does not, and the direction is not applied: 7 lands on the
        // far end at 4 in the backward case as well.
        m.Lerp(7f);
        Assert.Equal(4f, m.transform.localPosition.X, 4);
    }

    [Fact]
    public void A_curve_move_plays_once_at_its_start_and_again_at_later_enablings_and_not_without_a_duration()
    {
        var m = Mover(BezierMove.Direction.FORWARD, 0.5f, playOnEnable: true);
        Step();
        Assert.True(m.transform.localPosition.X > 0f);
        // The move takes four frames, so eight more are well past its end.
        Step(8);
        Assert.Equal(4f, m.transform.localPosition.X, 4);
        m.gameObject.SetActive(false);
        m.gameObject.SetActive(true);
        // One frame after being enabled again x is below 4, which shows that the move restarted.
        Step();
        Assert.True(m.transform.localPosition.X < 4f);

        var still = Mover(BezierMove.Direction.FORWARD, float.NaN);
        // A NaN duration makes Play log a warning and leave the object where it is.
        still.Play();
        Step(4);
        Assert.Equal(Vector3.Zero, still.transform.localPosition);
        Assert.True(_console.Contains(LogType.Warning, "<BezierMove> Mover: duration NaN"));
    }

    [Fact]
    public void Curve_lines_draw_their_smooth_count_of_points_and_keep_eight_for_a_count_below_two()
    {
        var go = new SceneObject("Line");
        var line = go.AddComponent<LineRenderer>();
        var curve = go.AddComponent<GeoBezierLine>();
        Assert.All(curve.points, p => Assert.Equal(Vector3.Zero, p));
        curve.points = [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(3, 0, 0)];
        curve.smooth = 0;
        curve.Refresh();
        Assert.Equal(8, curve.smooth);
        Assert.Equal(8, line.positionCount);
        // Eight points span seven intervals, so point i lies at t = i / 7 and x = 3i / 7; the last
        // falls exactly on the end point.
        Near(new Vector3(3f / 7f, 0, 0), line.GetPosition(1));
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(7));
        Assert.Equal(1.5f, curve.bezier.Lerp(0.5f).X);

        var go4 = new SceneObject("Line4");
        go4.SetActive(false);
        var line4 = go4.AddComponent<LineRenderer>();
        var four = go4.AddComponent<GeoBezierLine4Point>();
        (four.point_1, four.point_4, four.smooth) = (Vector3.Zero, new Vector3(0, 0, 6), 3);
        go4.SetActive(true);
        Step();
        // Three points sit at t = 0, 0.5 and 1, so the middle one is halfway to z = 6. Moving
        // point_4 to 10 takes it to 5 after a step, with no Refresh call.
        Assert.Equal(new Vector3(0, 0, 3), line4.GetPosition(1));
        four.point_4 = new Vector3(0, 0, 10);
        Step();
        Assert.Equal(new Vector3(0, 0, 5), line4.GetPosition(1));
    }

    [Fact]
    public void A_ring_of_four_closes_on_its_first_point_and_a_binder_pins_its_point_or_removes_itself()
    {
        var go = new SceneObject("Ring");
        go.SetActive(false);
        var line = go.AddComponent<LineRenderer>();
        var ring = go.AddComponent<GeoRing>();
        (ring.pointCount, ring.radius) = (4, 2f);
        go.SetActive(true);
        Step();
        Assert.False(line.useWorldSpace);
        // Four points plus a repeat of the first to close the ring. They start on +z and turn
        // towards +x by 90 degrees each: (2 sin a, 0, 2 cos a).
        Assert.Equal(5, line.positionCount);
        Vector3[] expected = [new(0, 0, 2), new(2, 0, 0), new(0, 0, -2), new(-2, 0, 0), new(0, 0, 2)];
        for (int i = 0; i < 5; i++) Near(expected[i], line.GetPosition(i));

        var pin = new SceneObject("Pin");
        pin.transform.position = new Vector3(7, 8, 9);
        var binder = pin.AddComponent<LineRendererBinder>();
        (binder.lineRenderer, binder.bindIndex) = (line, 2);
        Step();
        Assert.Equal(new Vector3(7, 8, 9), line.GetPosition(2));
        var wrong = new SceneObject("Wrong").AddComponent<LineRendererBinder>();
        (wrong.lineRenderer, wrong.bindIndex) = (line, 5);
        // The line has five points, so index 5 is one past the last. The binder destroys itself
        // instead of writing.
        Step();
        Assert.True(wrong.IsDestroyed);

        var bad = new SceneObject("BadRing");
        bad.SetActive(false);
        bad.AddComponent<LineRenderer>();
        var badRing = bad.AddComponent<GeoRing>();
        badRing.pointCount = -3;
        bad.SetActive(true);
        Step();
        // A negative count is raised to 1 and written back to the field.
        Assert.Equal(1, badRing.pointCount);
    }

    [Fact]
    public void A_plane_is_built_from_its_arrays_and_triangles_outside_the_vertices_leave_it_empty()
    {
        var go = new SceneObject("Plane");
        go.SetActive(false);
        var plane = go.AddComponent<GeoPlane>();
        plane.vertices = [Vector3.Zero, new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        plane.uv = [Vector2.Zero, new(1, 0), new(0, 1), new(1, 1)];
        plane.triangles = [0, 2, 1, 1, 2, 3];
        go.SetActive(true);
        Step();
        // The test added neither a MeshFilter nor a MeshRenderer; the plane adds both to its
        // object.
        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(6, mesh.triangles.Length);
        Assert.NotNull(go.GetComponent<MeshRenderer>());
        plane.SetColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), go.GetComponent<MeshRenderer>()!.material.GetColor("_Color"));

        // Indices 1 and 2 have no vertex. The mesh fetched earlier is emptied in place, down to 0
        // vertices rather than the 1 supplied, and a warning is logged.
        plane.Set([Vector3.Zero], [], [0, 1, 2]);
        Assert.Equal(0, mesh.vertexCount);
        Assert.True(_console.Contains(LogType.Warning, "<GeoPlane> Plane"));
    }
}
