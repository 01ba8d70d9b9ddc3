/*
 * Feeds VectorMath known inputs with worked results, then exercises two pieces of engine state
 * that refuse bad values. For both the pattern is the same: set a good value, try bad ones under a
 * console capture, count the warnings, and check that the good value still stands. Both tests end
 * by resetting and finding the starting value again.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Vector slerp, relative float equality, the accelerometer stand-in and a camera's set view.</summary>
public sealed class VectorMathTests : EngineTestBase
{
    /// <summary>
    /// Each row gives from, to, t and the expected vector; a NaN t counts as 0, so it yields the
    /// start vector.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Slerps => new()
    {
        // A quarter turn halfway is the diagonal, keeping unit length (a lerp would shorten it).
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0), 0.5f, new Vector3(0.70710677f, 0.70710677f, 0) },
        // Lengths go linearly: 1 to 3 halfway is 2.
        { new Vector3(1, 0, 0), new Vector3(0, 0, 3), 0.5f, new Vector3(1.4142135f, 0, 1.4142135f) },
        // t is clamped.
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0), 2f, new Vector3(0, 1, 0) },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0), -1f, new Vector3(1, 0, 0) },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0), float.NaN, new Vector3(1, 0, 0) },
        // From zero there is no direction to turn: a plain lerp.
        { Vector3.Zero, new Vector3(0, 2, 0), 0.5f, new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Slerps))]
    public void Slerp_turns_along_the_arc_and_moves_the_length_linearly(Vector3 a, Vector3 b, float t, Vector3 expected)
    {
        var got = VectorMath.Slerp(a, b, t);
        Assert.True(Vector3.Distance(expected, got) < 1e-5f, $"{got} is not {expected}");
    }

    [Fact]
    public void Slerp_between_opposite_vectors_turns_half_way_round_without_nan()
    {
        // Opposite vectors have no single plane to turn in, and the sine of 180 degrees is 0,
        // which would spoil the usual slerp division. Which perpendicular comes out is left open:
        // length 1 and x = 0 are what is asked.
        var got = VectorMath.Slerp(new Vector3(1, 0, 0), new Vector3(-1, 0, 0), 0.5f);
        Assert.True(float.IsFinite(got.X) && float.IsFinite(got.Y) && float.IsFinite(got.Z));
        Assert.Equal(1f, got.Length(), 5);
        Assert.Equal(0f, got.X, 5);
    }

    /// <summary>
    /// At 1e6 a gap of 0.5 passes and 2 does not, while near 8 even 0.04 is too much. Against 0 a
    /// purely relative margin shrinks to nothing, so the 1e-44 row needs a small absolute floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-6f, false)]
    [InlineData(8f, 8.04f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    public void Approximately_is_relative_to_the_larger_magnitude(float a, float b, bool equal) =>
        Assert.Equal(equal, VectorMath.Approximately(a, b));

    [Fact]
    public void The_accelerometer_reads_what_a_test_sets_refuses_nan_and_resets_to_lying_flat()
    {
        Assert.Equal(new Vector3(0, -1, 0), Engine.Input.Input.acceleration);
        Engine.Input.Input.SetAcceleration(new Vector3(0.5f, -0.25f, 0.1f));
        Assert.Equal(new Vector3(0.5f, -0.25f, 0.1f), Engine.Input.Input.acceleration);
        using (var capture = EngineConsole.StartCapture())
        {
            Engine.Input.Input.SetAcceleration(new Vector3(float.NaN, 0, 0));
            Engine.Input.Input.SetAcceleration(new Vector3(0, float.PositiveInfinity, 0));
            Assert.Equal(2, capture.Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("Input.SetAcceleration", StringComparison.Ordinal)));
        }
        Assert.Equal(new Vector3(0.5f, -0.25f, 0.1f), Engine.Input.Input.acceleration);
        Engine.Loop.EngineLoop.ResetForTests();
        Assert.Equal(new Vector3(0, -1, 0), Engine.Input.Input.acceleration);
    }

    [Fact]
    public void A_set_view_moves_the_projection_until_reset_and_a_nan_view_or_viewport_is_refused()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
        var ordinary = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Camera.DerivedView(cam.transform), cam.worldToCameraMatrix);
        // System.Numerics uses row vectors, so the factor on the right acts last, in camera space:
        // points rise by one unit on screen as if the camera had sunk.
        cam.worldToCameraMatrix = Camera.DerivedView(cam.transform) * Matrix4x4.CreateTranslation(0, 1, 0);
        Assert.True(cam.hasCustomView);
        var shifted = cam.WorldToScreenPoint(Vector3.Zero);
        // One world unit of a size-5 camera is a tenth of the 1920-pixel height.
        Assert.Equal(ordinary.Y + 192f, shifted.Y, 2);
        Assert.Equal(ordinary.Y + 192f, ScreenProjector.For(cam).Project(Vector3.Zero).Y, 2);
        using (var capture = EngineConsole.StartCapture())
        {
            var m = Matrix4x4.Identity;
            m.M42 = float.NaN;
            cam.worldToCameraMatrix = m;
            // A screen without area gives no base for turning pixels into the 0 to 1 rect, so the
            // next line is refused. The size is restored before the NaN case, to leave NaN as its
            // sole cause, and for the projections below.
            Engine.Platform.Screen.SetSize(0, 0);
            cam.pixelRect = new Rect(0, 0, 10, 10);
            Engine.Platform.Screen.SetSize(1080, 1920);
            cam.pixelRect = new Rect(float.NaN, 0, 10, 10);
            Assert.Equal(3, capture.Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("Camera \"cam\"", StringComparison.Ordinal)));
        }
        Assert.Equal(shifted.Y, cam.WorldToScreenPoint(Vector3.Zero).Y, 2);
        Assert.Equal(new Rect(0, 0, 1, 1), cam.rect);
        cam.ResetWorldToCameraMatrix();
        Assert.False(cam.hasCustomView);
        // Exact equality: after the reset the view is derived from the transform again, with
        // nothing left of the shift.
        Assert.Equal(ordinary, cam.WorldToScreenPoint(Vector3.Zero));
    }
}
