/*
 * Checks how a frame's time is split into fixed steps and how the clock settings bend it. Each
 * test steps the headless host by a chosen delta, then reads the step count, the carried remainder
 * or the Time values. The figures rest on the default fixed step of 0.02 s unless a test sets
 * another.
 */
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class FixedStepTests : EngineTestBase
{
    [Theory]
    [InlineData(0.05f, 2, 0.01)]
    [InlineData(0.02f, 1, 0.0)]
    [InlineData(0.01f, 0, 0.01)]
    [InlineData(0.039f, 1, 0.019)]
    public void A_frame_runs_the_steps_its_time_owes(float delta, int steps, double carried)
    {
        // With a step of 0.02, a frame of 0.039 owes one step and carries 0.019, while 0.01 owes
        // none and is carried whole.
        var r = new SceneObject("a").AddComponent<Recorder>();
        Host.Step(delta);
        Assert.Equal(steps, EngineLoop.LastFixedSteps);
        Assert.Equal(steps, r.Journal.Count(j => j == "r.FixedUpdate"));
        Assert.Equal(carried, EngineLoop.FixedAccumulator, 4);
    }

    [Fact]
    public void The_carry_adds_up_across_frames()
    {
        Host.Step(0.05f);
        Assert.Equal(2, EngineLoop.LastFixedSteps);
        Host.Step(0.05f);
        // The 0.01 left over plus 0.05 makes 0.06, three steps. Five steps in all bring the fixed
        // time to 0.1.
        Assert.Equal(3, EngineLoop.LastFixedSteps);
        Assert.Equal(0.0, EngineLoop.FixedAccumulator, 4);
        Assert.Equal(0.1f, Time.fixedTime, 4);
    }

    [Fact]
    public void A_long_stall_owes_at_most_the_maximum_delta()
    {
        Time.maximumDeltaTime = 0.1f;
        Host.Step(5f);
        // The 5 s are cut to 0.1 before steps are counted: 0.1 / 0.02 = 5, where the full stall
        // would owe 250. The unscaled delta keeps the real 5 s.
        Assert.Equal(5, EngineLoop.LastFixedSteps);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime);
    }

    [Fact]
    public void Time_scale_slows_scaled_time_but_not_the_real_clock()
    {
        Time.timeScale = 0.5f;
        Host.Step(0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.05f, Time.time, 5);
        Assert.Equal(0.1f, Time.unscaledTime, 5);
        Assert.Equal(0.1f, Time.realtimeSinceStartup, 5);
        // Steps are owed on scaled time: 0.05 holds two, where the unscaled 0.1 would hold five.
        Assert.Equal(2, EngineLoop.LastFixedSteps);
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void Inside_a_fixed_step_the_delta_is_the_fixed_step()
    {
        var seen = new List<float>();
        var probe = new SceneObject("a").AddComponent<DeltaProbe>();
        probe.Seen = seen;
        Time.fixedDeltaTime = 0.025f;
        Host.Step(0.05f);
        // Two fixed steps of 0.025 fill the frame, and then Update sees the frame's own delta
        // again.
        Assert.Equal(new[] { 0.025f, 0.025f, 0.05f }, seen);
    }

    [Fact]
    public void Bad_clock_settings_are_refused_with_a_warning()
    {
        using var capture = EngineConsole.StartCapture();
        Time.fixedDeltaTime = 0f;
        Time.timeScale = -1f;
        // A refused value leaves the old setting in place, here the defaults, with one warning for
        // each.
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(2, capture.Lines.Count(l => l.Type == LogType.Warning));
    }

    /// <summary>
    /// Both callbacks write to one list, so it shows their order as well as the deltas.
    /// </summary>
    public sealed class DeltaProbe : Behaviour
    {
        public List<float>? Seen;

        public override void FixedUpdate() => Seen?.Add(Time.deltaTime);

        public override void Update() => Seen?.Add(Time.deltaTime);
    }
}
