/*
 * Drives the shared camera shake through its start, its cycles, its decay, its cancelling and its
 * failures. A test starts a shake with a callback that counts, steps the host so that game time
 * passes, and then checks the camera's view, the shake's own state and the count. The shake is one
 * shared instance and the clock is static, so the tests run in one xUnit collection and Dispose
 * resets the engine's statics. A shake runs its first step inside the starting call, so some
 * results can be checked before any frame.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using VKREngine;

namespace Game.Tests;

/// <summary>View shakes written into a camera's view matrix on the stepped clock, and the view restored after.</summary>
[Collection("statics")]
public sealed class CameraShakeTests : IDisposable
{
    /// <summary>
    /// A full turn in radians. Used as the speed it makes one cycle last one second, so cycle
    /// counts can be read as seconds.
    /// </summary>
    const float Turn = 2f * MathF.PI;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// Standing ten units back on z puts the origin, which the tests project to the screen, in
    /// front of the camera.
    /// </summary>
    static Camera OrthoCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>Steps a tenth of a second until the callback came (or a bound of steps); the game time then.</summary>
    float StepUntil(Func<bool> done, int bound = 400)
    {
        // Running out of steps is not an error here, so callers must check their own counter
        // afterwards. A condition that is never true steps exactly the bound: 5 steps are half a
        // second.
        for (int i = 0; i < bound && !done(); i++) _host.Step(0.1f);
        return Time.time;
    }

    [Fact]
    public void A_shake_offsets_the_view_each_frame_without_moving_the_camera_and_restores_it_after_its_cycles()
    {
        var cam = OrthoCamera();
        var ordinary = cam.WorldToScreenPoint(Vector3.Zero);
        var shake = VKRCameraShake.Instance;
        Assert.Same(shake, VKRCameraShake.Instance);
        int finished = 0;
        float start = Time.time;
        shake.DoShake(cam, 3, new Vector3(0, 1, 0), Vector3.Zero, 1f, Turn, 0f, false, () => finished++);
        // The first step ran inside the call: at angle 0 the offset is the whole y amplitude, one
        // world unit, a tenth of the 1920-pixel height of a size-5 camera.
        Assert.True(shake.m_Shaking);
        // Size 5 means ten units from bottom to top, so one unit is 1920 / 10 = 192 pixels.
        Assert.Equal(192f, MathF.Abs(cam.WorldToScreenPoint(Vector3.Zero).Y - ordinary.Y), 2);
        Assert.Equal(new Vector3(0, 0, -10), cam.transform.position);
        _host.Step(0.25f);
        // A quarter turn later cos is 0: the view is back on the centre line.
        Assert.Equal(ordinary.Y, cam.WorldToScreenPoint(Vector3.Zero).Y, 1);

        float end = StepUntil(() => finished > 0);
        Assert.Equal(1, finished);
        // Three one-second cycles (each completes on the first frame past its full turn).
        Assert.InRange(end - start, 3f, 3.7f);
        Assert.False(shake.m_Shaking);
        Assert.Empty(shake.m_States);
        Assert.Null(shake.m_TargetCam);
        Assert.False(cam.hasCustomView);
        Assert.Equal(ordinary, cam.WorldToScreenPoint(Vector3.Zero));
        // Half a second more shows that a finished shake does not call back again.
        StepUntil(() => false, 5);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Nine halvings leave 0.00195 and the tenth 0.00098, the first below 0.001. The fives of the
    /// other vector would need thirteen halvings, which would take longer than the upper bound
    /// allows.
    /// </summary>
    [Fact]
    public void A_decaying_shake_ends_when_its_amplitude_is_below_the_smallest_before_its_cycles_run_out()
    {
        var cam = OrthoCamera();
        int finished = 0;
        float start = Time.time;
        VKRCameraShake.Instance.DoShake(cam, 100, new Vector3(1, 1, 1), new Vector3(5, 5, 5), 1f, Turn, 0.5f, false, () => finished++);
        float end = StepUntil(() => finished > 0);
        Assert.Equal(1, finished);
        // Halved at each of ten cycles: 1/1024 is the first amplitude under 0.001.
        Assert.InRange(end - start, 10f, 12.5f);
        Assert.False(cam.hasCustomView);
    }

    /// <summary>
    /// Zero, a backward speed and NaN can't carry the angle forward to a full turn, so no cycle
    /// would ever complete. The shake warns, clears its state and calls back before DoShake
    /// returns, which is why no frame is stepped.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_shake_whose_angle_never_turns_ends_at_once_with_its_callback(float speed)
    {
        var cam = OrthoCamera();
        int finished = 0;
        var shake = VKRCameraShake.Instance;
        shake.DoShake(cam, 3, Vector3.One, Vector3.One, 1f, speed, 0f, false, () => finished++);
        Assert.Equal(1, finished);
        Assert.False(shake.m_Shaking);
        Assert.False(cam.hasCustomView);
        Assert.Equal(0, shake.m_ShakeCount);
        Assert.Equal(1, _console.Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("VKRCameraShake:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The callback still comes for a refused shake, so a caller that waits for it is not left
    /// hanging. The three calls cover a missing camera, a NaN amount and an infinite one, and the
    /// count of 3 shows that each completed.
    /// </summary>
    [Fact]
    public void A_nan_amount_or_no_camera_starts_nothing_and_completes_at_once()
    {
        var cam = OrthoCamera();
        int finished = 0;
        var shake = VKRCameraShake.Instance;
        shake.DoShake(null, 3, Vector3.One, Vector3.One, 1f, Turn, 0f, false, () => finished++);
        shake.DoShake(cam, 3, new Vector3(float.NaN, 0, 0), Vector3.One, 1f, Turn, 0f, false, () => finished++);
        shake.DoShake(cam, 3, Vector3.One, Vector3.One, float.PositiveInfinity, Turn, 0f, false, () => finished++);
        Assert.Equal(3, finished);
        Assert.False(shake.m_Shaking);
        Assert.False(cam.hasCustomView);
    }

    [Fact]
    public void A_shake_whose_camera_is_destroyed_ends_on_its_next_step_with_its_callback()
    {
        var cam = OrthoCamera();
        int finished = 0;
        var shake = VKRCameraShake.Instance;
        // A thousand cycles can't run out in two steps, so the ending must come from the destroyed
        // camera.
        shake.DoShake(cam, 1000, Vector3.One, Vector3.Zero, 1f, Turn, 0f, false, () => finished++);
        _host.Step(0.1f);
        EngineObject.DestroyImmediate(cam.gameObject);
        _host.Step(0.1f);
        Assert.Equal(1, finished);
        Assert.False(shake.m_Shaking);
        Assert.Equal(0, shake.m_ShakeCount);
        Assert.Empty(shake.m_States);
        Assert.Null(shake.m_TargetCam);
        // A new shake on a live camera runs as usual.
        var other = OrthoCamera();
        // The same instance has to be reusable after losing its camera, and the count then goes
        // from 1 to 2.
        shake.DoShake(other, 1, Vector3.One, Vector3.Zero, 1f, Turn, 0f, false, () => finished++);
        Assert.True(other.hasCustomView);
        StepUntil(() => finished > 1);
        Assert.Equal(2, finished);
        Assert.False(other.hasCustomView);
    }

    [Fact]
    public void Cancelling_restores_the_view_at_once_and_drops_the_callback_and_a_new_shake_cancels_the_running_one()
    {
        var cam = OrthoCamera();
        var ordinary = cam.worldToCameraMatrix;
        var shake = VKRCameraShake.Instance;
        // Cancelling with nothing running must be harmless.
        shake.DoCancelShake();
        Assert.False(shake.m_Shaking);
        int first = 0, second = 0;
        shake.DoShake(cam, 5, Vector3.One, Vector3.One, 1f, Turn, 0f, false, () => first++);
        _host.Step(0.1f);
        shake.DoShake(cam, 5, Vector3.One, Vector3.One, 1f, Turn, 0f, false, () => second++);
        // The running shake was dropped before the new one began, so there is one state and a
        // count of 1, not two stacked up.
        Assert.Single(shake.m_States);
        Assert.Equal(1, shake.m_ShakeCount);
        _host.Step(0.1f);
        shake.DoCancelShake();
        Assert.False(cam.hasCustomView);
        Assert.Equal(ordinary, cam.worldToCameraMatrix);
        // Eight seconds is longer than either five-cycle shake would have lasted, so a callback
        // still pending would have come by now.
        StepUntil(() => false, 80);
        Assert.Equal((0, 0), (first, second));
    }

    /// <summary>
    /// With the scaling flag set, the offset is multiplied by a time scale of 0. The view is still
    /// overridden, but to the ordinary one within rounding, and the one-cycle shake is unfinished
    /// after thirty frames. Setting the scale back to 1 lets it run out normally.
    /// </summary>
    [Fact]
    public void While_paused_the_angle_stands_still_and_a_shake_scaled_by_a_paused_clock_offsets_nothing()
    {
        var cam = OrthoCamera();
        var ordinary = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Time.timeScale = 0f;
        int finished = 0;
        var shake = VKRCameraShake.Instance;
        shake.DoShake(cam, 1, Vector3.One, new Vector3(3, 3, 3), 1f, Turn, 0f, true, () => finished++);
        StepUntil(() => false, 30);
        Assert.Equal(0, finished);
        Assert.True(shake.m_Shaking);
        Assert.True(cam.hasCustomView);
        var paused = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(ordinary, paused) < 1e-3f, $"{paused} is not {ordinary}");
        Time.timeScale = 1f;
        StepUntil(() => finished > 0);
        Assert.Equal(1, finished);
        Assert.False(cam.hasCustomView);
    }

    /// <summary>
    /// The mean of (2, 0, 0) and (0, 4, 0) is (1, 2, 0), returned negated. Two equal rotations must
    /// average to themselves, and a quaternion with a NaN part becomes the identity.
    /// </summary>
    [Fact]
    public void The_averages_negate_the_positions_and_keep_the_rotation_up_to_sign()
    {
        var states = new List<VKRCameraShake.ShakeState> { new(), new() };
        states[0].Init(new Vector3(2, 0, 0), VectorMath.Euler(0, 10, 0));
        states[1].Init(new Vector3(0, 4, 0), VectorMath.Euler(0, 10, 0));
        Assert.Equal(new Vector3(-1, -2, 0), VKRCameraShake.GetGeometricAvg(states));
        var q = VKRCameraShake.NormalizeQuaternion(VKRCameraShake.GetAvgRotation(states));
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(q, VectorMath.Euler(0, 10, 0))), 5);
        Assert.Equal(Quaternion.Identity, VKRCameraShake.NormalizeQuaternion(new Quaternion(float.NaN, 0, 0, 0)));
    }
}
