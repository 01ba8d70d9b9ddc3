/*
 * Drives ParticleSystem components through the test host's frame loop and compares the particles,
 * play flags and draw lists that come out with worked numbers. A test gets a silent system from
 * MakeSystem, or from UiSystem or Field when it is to be drawn, changes its settings, starts it,
 * advances time and then reads the result. Settings go in before Play, since a burst at time 0
 * fires in the first step after it. Steps advances time alone, while Frame advances it by one step
 * and hands back the draw list of that step. Only the window test looks at real pixels.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>
/// Particle systems stepped by the loop under a seed: where particles start for each shape, how many
/// there are as rates, bursts, lifetimes and loops play out, what play, pause, stop and clear do down a
/// tree of systems, what broken settings come to, and the quads the UI renderer draws for them.
/// </summary>
public sealed class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// A quarter is exact in binary, so sums such as 0.5 and 1 come out exact and events due at
    /// those times fall in a predictable step. The expected counts depend on it: a rate of 4 gives
    /// one particle a step.
    /// </summary>
    const float Dt = 0.25f;

    /// <summary>A stopped, empty system that plays only when told, on an object of its own.</summary>
    static ParticleSystem MakeSystem(string name, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        // Stopping with a clear undoes whatever adding the component may have started, since
        // playOnAwake can be turned off only once the component exists. The settings below then
        // leave nothing to chance: no rate, lives of 100 s that outlast the short tests, one fixed
        // speed and a fixed seed.
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.playOnAwake = false;
        ps.rateOverTime = 0f;
        ps.startLifetime = new Vector2(100f, 100f);
        ps.startSpeed = new Vector2(2f, 2f);
        ps.randomSeed = 7;
        return ps;
    }

    /// <summary>
    /// Steps the whole host, so every system alive in the test moves on, not just the one being
    /// looked at.
    /// </summary>
    void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(Dt);
    }

    /// <summary>
    /// Builds a new array, so later steps can't add to or remove from what a test has kept for
    /// comparison.
    /// </summary>
    static Particle[] Snapshot(ParticleSystem ps) => ps.particles.ToArray();

    /// <summary>
    /// Each shape listed here needs its own case in the switch of the test below; without one only
    /// the particle's speed and the spread of positions would be checked.
    /// </summary>
    public static TheoryData<ParticleSystemShapeType> Shapes => new()
    {
        ParticleSystemShapeType.None, ParticleSystemShapeType.Sphere, ParticleSystemShapeType.Cone, ParticleSystemShapeType.Box, ParticleSystemShapeType.Circle,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_starts_particles_inside_it_flying_its_way_and_the_same_seed_repeats_the_run(ParticleSystemShapeType shape)
    {
        // Builds a fresh system each time, so two calls with one seed share no state and can agree
        // only through the seed. Settings a shape has no use for are set all the same, which lets
        // one set-up serve all the shapes.
        ParticleSystem Run(int seed)
        {
            var ps = MakeSystem("ps-" + shape + seed);
            ps.shapeType = shape;
            ps.shapeRadius = 3f;
            ps.shapeAngle = 30f;
            ps.shapeBox = new Vector3(2f, 4f, 6f);
            ps.randomSeed = seed;
            ps.SetBursts(new ParticleBurst(0f, 200));
            ps.Play();
            // One step is enough and also the limit: particles are born at the end of it, so their
            // positions are still the birthplaces the shape chose. A second step would move them
            // out of the shape.
            Steps(1);
            return ps;
        }

        var a = Run(11);
        var born = Snapshot(a);
        Assert.Equal(200, born.Length);
        foreach (var p in born)
        {
            var x = p.position;
            var v = p.velocity;
            // The start speed is the range 2 to 2, so whatever direction the shape picks, the
            // velocity must have length 2.
            Assert.Equal(2f, v.Length(), 3);
            switch (shape)
            {
                case ParticleSystemShapeType.None:
                    Assert.Equal(Vector3.Zero, x);
                    Assert.Equal(new Vector3(0, 0, 2), v);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(x.Length() <= 3.0001f, $"{x} is inside the ball");
                    // The dot product of a unit vector with a velocity of length 2 is 2 only when
                    // both point the same way, so 1.999 allows just rounding error.
                    Assert.True(Vector3.Dot(Vector3.Normalize(x), v) > 1.999f, "outward");
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.Equal(0f, x.Z);
                    Assert.True(new Vector2(x.X, x.Y).Length() <= 3.0001f, $"{x} is on the disc");
                    // A tilt of at most 30 degrees from the z axis leaves at least 2 * cos 30 =
                    // 1.732 of the speed along z.
                    Assert.True(v.Z >= 2f * MathF.Cos(30f * MathF.PI / 180f) - 1e-4f, $"{v} stays within the cone's angle");
                    // Almost on the axis there is no outward direction to compare with, so
                    // positions within 0.001 of it are let through.
                    Assert.True(new Vector2(x.X, x.Y).Length() < 1e-3f || Vector2.Dot(new Vector2(x.X, x.Y), new Vector2(v.X, v.Y)) >= 0f, "tilted outward");
                    break;
                case ParticleSystemShapeType.Box:
                    // The box setting holds full side lengths about the emitter: 2, 4 and 6 give
                    // limits of 1, 2 and 3 on either side.
                    Assert.True(MathF.Abs(x.X) <= 1f && MathF.Abs(x.Y) <= 2f && MathF.Abs(x.Z) <= 3f, $"{x} is inside the box");
                    Assert.Equal(new Vector3(0, 0, 2), v);
                    break;
                case ParticleSystemShapeType.Circle:
                    Assert.Equal(0f, x.Z);
                    Assert.Equal(0f, v.Z);
                    Assert.True(new Vector2(x.X, x.Y).Length() <= 3.0001f, $"{x} is on the disc");
                    Assert.True(Vector3.Dot(x, v) >= 0f, "outward");
                    break;
            }
        }
        if (shape != ParticleSystemShapeType.None)
        {
            // Spread out, not piled on one spot.
            Assert.True(born.Select(p => p.position).Distinct().Count() > 190);
        }

        // Another system with the same seed, and this one played again from a stop, give the same particles.
        Assert.Equal(born.Select(p => p.position), Snapshot(Run(11)).Select(p => p.position));
        // The clear matters here: the old 200 particles must be gone, and Play after a full stop
        // must start the random sequence from the seed again, or the comparison below would fail.
        a.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        a.Play();
        Host.Step(Dt);
        Assert.Equal(born.Select(p => p.position), Snapshot(a).Select(p => p.position));
        // With no shape every particle starts at the origin, so two seeds could not be told apart
        // by position.
        if (shape != ParticleSystemShapeType.None) Assert.NotEqual(born.Select(p => p.position), Snapshot(Run(12)).Select(p => p.position));
    }

    /// <summary>Counts after a number of quarter-second steps: rate, bursts with cycles, lifetimes, loops and a one-shot's end.</summary>
    public static TheoryData<string, Action<ParticleSystem>, int[]> CountCases => new()
    {
        // A rate of 4 a second makes one a step.
        { "rate", ps => ps.rateOverTime = 4f, [1, 2, 3, 4, 5, 6] },
        { "rate of 10", ps => ps.rateOverTime = 10f, [2, 5, 7, 10, 12, 15] },
        { "one burst", ps => ps.SetBursts(new ParticleBurst(0f, 30)), [30, 30, 30, 30, 30, 30] },
        { "a burst later", ps => ps.SetBursts(new ParticleBurst(0.6f, 9)), [0, 0, 9, 9, 9, 9] },
        { "three cycles half a second apart", ps => ps.SetBursts(new ParticleBurst(0f, 5, 3, 0.5f)), [5, 10, 10, 15, 15, 15] },
        { "lives of 1 s", ps => { ps.SetBursts(new ParticleBurst(0f, 20)); ps.startLifetime = new Vector2(1f, 1f); ps.loop = false; ps.duration = 3f; }, [20, 20, 20, 20, 0, 0] },
        { "a loop of 1 s", ps => { ps.SetBursts(new ParticleBurst(0f, 10)); ps.startLifetime = new Vector2(0.6f, 0.6f); ps.duration = 1f; }, [10, 10, 10, 0, 10, 10, 10, 0, 10] },
        { "a one-shot of 1 s", ps => { ps.rateOverTime = 4f; ps.loop = false; ps.duration = 1f; }, [1, 2, 3, 4, 4, 4] },
        { "a start delay", ps => { ps.rateOverTime = 4f; ps.startDelay = 0.5f; }, [0, 0, 1, 2, 3] },
        // Born at the end of a step, they live into the next one.
        { "lives from a range", ps => { ps.SetBursts(new ParticleBurst(0f, 100)); ps.startLifetime = new Vector2(0.1f, 0.2f); }, [100, 0, 0] },
        { "the maximum", ps => { ps.rateOverTime = 100f; ps.maxParticles = 40; }, [25, 40, 40] },
    };

    /// <summary>
    /// Entry i of a case is the count after i + 1 steps. A rate of 10 makes 2.5 a step and the
    /// fraction carries over: 2.5, 5, 7.5 and 10 show as 2, 5, 7 and 10. A burst fires in the step
    /// that reaches its time, so one at 0.6 s shows in the third step, which ends at 0.75 s. In the
    /// 1 s loop, lives of 0.6 s are over at age 0.75 s in step four, and the next loop's burst
    /// comes in step five.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountCases))]
    public void Rates_bursts_lifetimes_and_loops_give_these_counts_step_by_step(string name, Action<ParticleSystem> setUp, int[] counts)
    {
        var ps = MakeSystem(name);
        setUp(ps);
        ps.Play();
        var seen = new List<int>();
        // The expected array only sets how many steps are run; its values are compared at the end,
        // so a failure shows the whole run instead of the first wrong step.
        foreach (var _ in counts)
        {
            Host.Step(Dt);
            seen.Add(ps.particleCount);
        }
        Assert.Equal(counts, seen);
    }

    [Fact]
    public void A_one_shot_stops_playing_when_its_last_particle_dies()
    {
        var ps = MakeSystem("once");
        ps.loop = false;
        ps.duration = 0.5f;
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        ps.SetBursts(new ParticleBurst(0f, 3));
        ps.Play();
        Assert.True(ps.isPlaying);
        // Two steps reach the duration of 0.5 s, which ends emission, but the particles were born
        // at the end of the first step and are only 0.25 s old.
        Steps(2);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying, "its particles still live");
        // The third step brings their age to 0.5 s, the whole of their life. With nothing alive
        // and nothing left to emit, the system goes from playing to stopped by itself.
        Steps(1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Particles_move_by_their_speed_and_fall_with_gravity()
    {
        var ps = MakeSystem("fall");
        ps.shapeType = ParticleSystemShapeType.None;
        ps.gravityModifier = 1f;
        ps.SetBursts(new ParticleBurst(0f, 1));
        ps.Play();
        Host.Step(Dt);
        // The birth step neither moves the particle nor lets gravity act on it, so the two steps
        // that follow are the only motion to account for.
        Assert.Equal(Vector3.Zero, ps.particles[0].position);
        Steps(2);
        var p = ps.particles[0];
        // Two steps of a quarter: v.y = -9.81 * 0.25 after the first, twice that after the second; z at 2 a second.
        Assert.Equal(1f, p.position.Z, 4);
        // Velocity is updated before position in each step, so the first step already falls at
        // 0.25 g and the second at 0.5 g: 0.25 * (0.25 + 0.5) * 9.81 is about 1.84 down. Moving
        // first and accelerating afterwards would give only about 0.61.
        Assert.Equal(-ParticleSystem.Gravity * 0.25f * (0.25f + 0.5f), p.position.Y, 3);
        Assert.Equal(-ParticleSystem.Gravity * 0.5f, p.velocity.Y, 3);
    }

    [Fact]
    public void Local_particles_ride_with_the_emitter_and_world_particles_stay_where_they_were_born()
    {
        var local = MakeSystem("local");
        var world = MakeSystem("world");
        world.simulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.shapeType = ParticleSystemShapeType.None;
            // Without speed of their own, the particles can change place only through the emitter,
            // which is the one thing under test.
            ps.startSpeed = Vector2.Zero;
            ps.transform.position = new Vector3(10, 0, 0);
            ps.SetBursts(new ParticleBurst(0f, 1));
            ps.Play();
        }
        Host.Step(Dt);
        Assert.Equal(Vector3.Zero, local.particles[0].position);
        Assert.Equal(new Vector3(10, 0, 0), world.particles[0].position);
        // The move comes after birth. The local particle keeps its stored position of zero and is
        // carried to 50 by the transform, while the world particle's stored position is already a
        // world one and stays at 10.
        local.transform.position = world.transform.position = new Vector3(50, 0, 0);
        Host.Step(Dt);
        Assert.Equal(new Vector3(50, 0, 0), local.transform.TransformPoint(local.particles[0].position));
        Assert.Equal(new Vector3(10, 0, 0), world.particles[0].position);
        // The renderer's bounds have to follow the particles, not the object, which is now at 50.
        Assert.Equal(new Vector3(10, 0, 0), world.particleRenderer!.bounds.center);
    }

    [Fact]
    public void Play_pause_stop_and_clear_reach_the_children_unless_told_otherwise()
    {
        var parent = MakeSystem("parent");
        var child = MakeSystem("child", parent.transform);
        var inactive = MakeSystem("inactive child", parent.transform);
        // Switched off before anything is played, so its flag can change only by the calls made on
        // the parent; it is never expected to have particles.
        inactive.gameObject.SetActive(false);
        foreach (var ps in new[] { parent, child })
        {
            ps.rateOverTime = 4f;
            ps.shapeType = ParticleSystemShapeType.None;
        }

        parent.Play(withChildren: false);
        Steps(2);
        Assert.Equal((2, 0), (parent.particleCount, child.particleCount));
        Assert.True(parent.isPlaying);
        Assert.False(child.isPlaying);

        // Play on a system that is already playing carries on without a restart: the parent goes
        // from 2 to 4 in two steps, while the child, started only now, has 2.
        parent.Play();
        Assert.True(child.isPlaying);
        Assert.True(inactive.isPlaying, "inactive children are played too");
        Steps(2);
        Assert.Equal((4, 2), (parent.particleCount, child.particleCount));

        parent.Pause();
        Assert.True(parent.isPaused && child.isPaused);
        Assert.False(parent.isPlaying || child.isPlaying);
        // Comparing whole particles and not just the counts shows that a pause also holds ageing
        // and movement still.
        var frozen = Snapshot(child);
        Steps(3);
        Assert.Equal((4, 2), (parent.particleCount, child.particleCount));
        Assert.Equal(frozen, Snapshot(child));

        // Leaving a pause takes up the run where it was held, so one step adds one particle to
        // each: 5 and 3.
        parent.Play();
        Assert.True(parent.isPlaying && child.isPlaying);
        Steps(1);
        Assert.Equal((5, 3), (parent.particleCount, child.particleCount));

        // Clear removes particles but leaves emission running, which is why the parent is back at
        // 1 after the next step.
        parent.Clear(withChildren: false);
        Assert.Equal((0, 3), (parent.particleCount, child.particleCount));
        Steps(1);
        Assert.Equal((1, 4), (parent.particleCount, child.particleCount));

        // A plain Stop ends emission only. Lives of 100 s keep the counts at 1 and 4, and as long
        // as particles live the systems still count as playing.
        parent.Stop();
        Assert.False(parent.isEmitting || child.isEmitting);
        Assert.True(parent.isPlaying && child.isPlaying, "stopped, their particles live on");
        Steps(2);
        Assert.Equal((1, 4), (parent.particleCount, child.particleCount));

        parent.Play();
        // The stop with a clear takes effect at once, with no step in between, and reaches the
        // inactive child as well, whose playing flag was set by the parent's Play.
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, 0), (parent.particleCount, child.particleCount));
        Assert.True(parent.isStopped && child.isStopped && inactive.isStopped);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Emit_makes_particles_now_even_in_a_stopped_system_and_main_sets_the_start_values()
    {
        var ps = MakeSystem("emit");
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        ps.main.startColor = new Color(1, 0, 0);
        ps.main.startSize = 3f;
        // The multiplier applies to the x size alone, so it must follow the line that sets all
        // three: 3 becomes 12 by 3 by 3.
        ps.main.startSizeXMultiplier = 4f;
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        // Live particles make a stopped system count as playing, though its own emission was never
        // started.
        Assert.True(ps.isPlaying);
        Assert.All(ps.particles.ToArray(), p => Assert.Equal((new Color32(255, 0, 0, 255), new Vector3(12, 3, 3)), (p.startColor, p.startSize)));
        // Emitted particles exist before the first step and age in it, so a life of 0.5 s is over
        // after two steps. Particles born within a step need a third.
        Steps(2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    /// <summary>Settings that make no sense: each is held to a sound value with one warning, and nothing throws or goes NaN.</summary>
    public static TheoryData<string, Action<ParticleSystem>, int, string> BadCases => new()
    {
        { "NaN rate", ps => ps.rateOverTime = float.NaN, 0, "rateOverTime NaN" },
        { "negative rate", ps => ps.rateOverTime = -5f, 0, "rateOverTime -5" },
        { "endless rate", ps => { ps.rateOverTime = float.PositiveInfinity; ps.maxParticles = 50; }, 0, "is not a rate" },
        { "huge rate", ps => { ps.rateOverTime = 1e30f; ps.maxParticles = 50; }, 50, "" },
        { "huge burst", ps => ps.SetBursts(new ParticleBurst(0f, int.MaxValue)), 60, "held to 60" },
        { "negative burst", ps => ps.SetBursts(new ParticleBurst(0f, -3)), 0, "not a count" },
        { "NaN burst time", ps => ps.SetBursts(new ParticleBurst(float.NaN, 3)), 0, "never fires" },
        { "endless burst cycles", ps => ps.SetBursts(new ParticleBurst(0f, 1, int.MaxValue, 0f)), 100, "" },
        { "huge maximum", ps => { ps.maxParticles = int.MaxValue; ps.SetBursts(new ParticleBurst(0f, 50), new ParticleBurst(0.5f, 50)); }, 100, "held to 100" },
        { "negative maximum", ps => { ps.maxParticles = -1; ps.rateOverTime = 10f; }, 0, "maxParticles -1" },
        // Held to 0.05 s: five cycles a step, each with its burst (and one more where the sums round short).
        { "zero duration", ps => { ps.duration = 0f; ps.SetBursts(new ParticleBurst(0f, 1)); }, 21, "duration 0" },
        { "NaN duration", ps => { ps.duration = float.NaN; ps.rateOverTime = 4f; }, 4, "duration NaN" },
        { "NaN lifetime", ps => { ps.startLifetime = new Vector2(float.NaN, float.NaN); ps.rateOverTime = 4f; }, 0, "startLifetime" },
        { "NaN speed and gravity", ps => { ps.startSpeed = new Vector2(float.NaN, 1f); ps.gravityModifier = float.NaN; ps.rateOverTime = 4f; }, 4, "gravityModifier NaN" },
        { "endless speed", ps => { ps.startSpeed = new Vector2(float.MaxValue, float.MaxValue); ps.rateOverTime = 4f; }, 4, "" },
    };

    [Theory]
    [MemberData(nameof(BadCases))]
    public void Broken_settings_give_a_warning_and_a_sound_state_never_a_throw_or_a_NaN(string name, Action<ParticleSystem> setUp, int count, string warning)
    {
        // Low limits let the cases hit them within four steps: a burst of int.MaxValue is held to
        // 60, and two bursts of 50 fill the maximum of 100.
        ParticleLimits.MaxParticles = 100;
        ParticleLimits.MaxBurst = 60;
        var logs = new List<string>();
        void Take(string text, string stack, LogType type) => logs.Add(text);
        // Listening starts before the system is made, so a warning is caught whether it is given
        // on setting a value, on Play or in a step.
        EngineConsole.MessageReceived += Take;
        try
        {
            var ps = MakeSystem(name);
            ps.shapeType = ParticleSystemShapeType.Sphere;
            setUp(ps);
            ps.Play();
            Steps(4);
            Assert.Equal(count, ps.particleCount);
            foreach (var p in ps.particles)
                Assert.True(FiniteValue.Is(p.position) && FiniteValue.Is(p.velocity), $"{p.position} {p.velocity}");
            // The case name doubles as the object's name, which ties the warning to this system.
            // An empty warning text means that the case doesn't look for one.
            if (warning.Length > 0) Assert.Contains(logs, l => l.Contains("ParticleSystem \"" + name + "\"") && l.Contains(warning));
            // Said once, not every frame.
            int said = logs.Count;
            Steps(4);
            Assert.Equal(said, logs.Count);
        }
        finally
        {
            // The event is static and would keep this handler after the test, so it is taken off
            // even when an assertion throws.
            EngineConsole.MessageReceived -= Take;
        }
    }

    [Fact]
    public void A_step_of_NaN_or_no_time_changes_nothing_and_one_of_hours_ends_soon()
    {
        var ps = MakeSystem("steps");
        ps.rateOverTime = 4f;
        ps.maxParticles = 30;
        ps.Play();
        Host.Step(Dt);
        var before = Snapshot(ps);
        // These calls go straight to the system instead of through the host, so the step length is
        // exactly the one given.
        ps.Step(float.NaN);
        ps.Step(0f);
        ps.Step(-1f);
        Assert.Equal(before, Snapshot(ps));
        // The new life is for particles yet to be born. The one already out still has its 100 s
        // and can't outlast the day-long step, which at 4 a second asks for 345,600 particles and
        // must stop at the maximum of 30.
        ps.startLifetime = new Vector2(1e9f, 1e9f);
        ps.Step(3600f * 24f);
        Assert.Equal(30, ps.particleCount);
        // An endless step: every particle out dies, and the room fills again with new ones.
        ps.Step(float.PositiveInfinity);
        Assert.Equal(30, ps.particleCount);
        // A remaining life of exactly 1e9 shows that these are newborn and that none of the
        // endless step was taken from them.
        Assert.All(Snapshot(ps), p => Assert.Equal(1e9f, p.remainingLifetime));
        Assert.True(ps.isEmitting);
    }

    // ---- Drawing in the UI ----

    DrawList Frame()
    {
        // The step simulates as well as draws, so a system played just before already has its time
        // 0 burst in the list returned, and each further call ages the particles by a quarter
        // second.
        Host.Step(Dt);
        return Host.Renderer.Last!;
    }

    static ParticleSystem UiSystem(Transform parent, Vector2 at, int count, float size)
    {
        var ps = MakeSystem("sparks", parent);
        ps.transform.localPosition = new Vector3(at, 0);
        // No shape and no speed put all the particles on the emitter's own point, so the corners
        // of the quads can be worked out exactly. The caller still has to call Play.
        ps.shapeType = ParticleSystemShapeType.None;
        ps.startSpeed = Vector2.Zero;
        ps.startSize = new Vector2(size, size);
        ps.startColor = new Color(1, 0.5f, 0);
        ps.SetBursts(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void Under_a_canvas_the_particles_are_one_batch_of_quads_between_the_graphics_around_them()
    {
        var canvas = MakeCanvas("ui");
        MakeBox("before", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var ps = UiSystem(canvas.transform, new Vector2(100, 50), 3, 20f);
        MakeBox("after", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        ps.Play();

        var list = Frame();
        // Canvas order is sibling order, so the system, created between the two boxes, draws
        // between them.
        Assert.Equal(["before", "sparks", "after"], list.DrawOrder.Select(o => ((Component)o).name));
        var batch = list.Batches.Single(b => b.Material?.shader == ParticleSystemRenderer.DefaultShader);
        // Three particles with 4 vertices and 6 indices each, joined in a single batch.
        Assert.Equal((12, 18), (batch.VertexCount, batch.IndexCount));
        Assert.Same(ParticleSystemRenderer.DefaultTexture, batch.Texture);
        var quad = list.Vertices.Slice(batch.VertexStart, 4).ToArray();
        // The canvas centre is the screen's centre; TL, TR, BR, BL of a 20-pixel square around the emitter.
        var c = new Vector2(540 + 100, 960 + 50);
        Assert.Equal(
            [new Vector3(c.X - 10, c.Y + 10, 0), new Vector3(c.X + 10, c.Y + 10, 0), new Vector3(c.X + 10, c.Y - 10, 0), new Vector3(c.X - 10, c.Y - 10, 0)],
            quad.Select(v => v.position));
        // The start colour's green of 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.All(quad, v => Assert.Equal(new Color32(255, 128, 0, 255), v.color));
        // Each corner carries the particle's world position for the clip.
        Assert.All(quad, v => Assert.Equal(new Vector4(ps.transform.position, 0), v.uv1));
        // One box batch lies on each side of the particles: joining the two would save a batch but
        // draw one box on the wrong side of the sparks.
        var boxes = list.Batches.Where(b => b.Material?.shader != ParticleSystemRenderer.DefaultShader).ToList();
        Assert.True(boxes.Count == 2 && boxes[0].VertexStart < batch.VertexStart && batch.VertexStart < boxes[1].VertexStart);

        // More particles, and they go: the list follows.
        ps.Emit(2);
        list = Frame();
        Assert.Equal(20, list.Batches.Single(b => b.Material?.shader == ParticleSystemRenderer.DefaultShader).VertexCount);
        // An empty system leaves the draw order altogether, not just with an empty batch.
        ps.Clear();
        list = Frame();
        Assert.Equal(["before", "after"], list.DrawOrder.Select(o => ((Component)o).name));
    }

    [Theory]
    // The particles' sorting group order (none: at their place in their canvas), and the draw order that gives.
    [InlineData(null, new[] { "before", "sparks", "after", "middle", "front" })]
    [InlineData(5, new[] { "before", "after", "middle", "sparks", "front" })]
    [InlineData(-1, new[] { "sparks", "before", "after", "middle", "front" })]
    // An order equal to a canvas's: the nested one draws after the root one, as nested canvases do.
    [InlineData(3, new[] { "before", "after", "middle", "sparks", "front" })]
    public void A_sorting_group_sorts_the_particles_among_the_canvases_by_its_order(int? order, string[] drawn)
    {
        var back = MakeCanvas("back", sortingOrder: 0);
        MakeBox("before", back.transform, Vector2.Zero, new Vector2(100, 100));
        var ps = UiSystem(back.transform, Vector2.Zero, 2, 10f);
        MakeBox("after", back.transform, Vector2.Zero, new Vector2(100, 100));
        MakeBox("middle", MakeCanvas("middle", sortingOrder: 3).transform, Vector2.Zero, new Vector2(50, 50));
        MakeBox("front", MakeCanvas("front", sortingOrder: 8).transform, Vector2.Zero, new Vector2(50, 50));
        // The group is added only when the case gives an order; without the component the
        // particles keep their sibling place inside their own canvas.
        if (order is { } o) ps.gameObject.AddComponent<SortingGroup>().sortingOrder = o;
        ps.Play();
        Assert.Equal(drawn, Frame().DrawOrder.Select(x => ((Component)x).name));
        if (order is null) return;
        // Its order changed later (a panel re-sorted) takes effect in the next frame.
        ps.GetComponent<SortingGroup>()!.sortingOrder = 10;
        Frame();
        Assert.Equal(["before", "after", "middle", "front", "sparks"], Frame().DrawOrder.Select(x => ((Component)x).name));
    }

    [Fact]
    public void Colour_and_size_over_life_a_sheet_frame_and_the_renderers_material_reach_the_quads()
    {
        var canvas = MakeCanvas("ui");
        var ps = UiSystem(canvas.transform, Vector2.Zero, 1, 40f);
        ps.startColor = Color.white;
        ps.startLifetime = new Vector2(1f, 1f);
        ps.colorOverLifetime = new Gradient();
        // Colour keys come first, then alpha keys: white turns to blue while alpha falls from 1 to
        // 0. The white start colour lets the gradient through unchanged.
        ps.colorOverLifetime.SetKeys([new(Color.white, 0f), new(new Color(0, 0, 1), 1f)], [new(1f, 0f), new(0f, 1f)]);
        ps.sizeOverLifetime = Engine.Tween.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        ps.textureSheetTilesX = 2;
        ps.textureSheetTilesY = 2;
        var material = new Engine.Assets.Material("clip", ParticleSystemRenderer.DefaultShader);
        material.SetFloat("_MinX", 1f);
        ps.particleRenderer!.sharedMaterial = material;
        ps.Play();
        // Born at the end of the first frame; two frames later half its life is gone: half the size, half
        // way to blue and clear, the third frame of the sheet (the bottom-left tile).
        Frame();
        Frame();
        var list = Frame();
        var batch = list.Batches.Single(b => b.Material == material);
        var quad = list.Vertices.Slice(batch.VertexStart, 4).ToArray();
        // Corners 0 and 1 are top left and top right, so their distance is the width: 40 at half
        // size is 20.
        Assert.Equal(20f, quad[1].position.X - quad[0].position.X, 3);
        Assert.Equal(new Color32(128, 128, 255, 128), quad[0].color);
        // Half a life on a sheet of 2 by 2 is frame 2 of 0 to 3, the first of the lower row. V
        // grows upwards, so the top left corner has v = 0.5 and the bottom right one v = 0.
        Assert.Equal(new Vector4(0f, 0.5f, 0, 0), quad[0].uv0);
        Assert.Equal(new Vector4(0.5f, 0f, 0, 0), quad[2].uv0);
        Assert.Equal(1f, Host.Renderer.MaterialOf(list.Batches.ToList().IndexOf(batch)).Floats["_MinX"]);
    }

    [Fact]
    public void Particles_outside_any_canvas_draw_nothing_and_a_disabled_renderer_hides_them()
    {
        var loose = UiSystem(new SceneObject("world").transform, Vector2.Zero, 3, 5f);
        loose.Play();
        var list = Frame();
        // The system is simulated as usual; only the drawing needs a canvas above it. It lives on
        // through the rest of the test, so the single entries counted below also show that it
        // stays out of the list.
        Assert.Equal(3, loose.particleCount);
        Assert.Empty(list.DrawOrder);

        var canvas = MakeCanvas("ui");
        var ps = UiSystem(canvas.transform, Vector2.Zero, 3, 5f);
        ps.Play();
        Assert.Single(Frame().DrawOrder);
        ps.particleRenderer!.enabled = false;
        Assert.Empty(Frame().DrawOrder);
        // The sparks come back without another Play, so switching the renderer off had not removed
        // the particles.
        ps.particleRenderer.enabled = true;
        Assert.Single(Frame().DrawOrder);
        ps.gameObject.SetActive(false);
        Assert.Empty(Frame().DrawOrder);
    }

    /// <summary>A field of white particles over a square of <paramref name="side"/> pixels about a point of the canvas.</summary>
    static ParticleSystem Field(Transform canvas, string name, Vector2 at, float side)
    {
        var ps = MakeSystem(name, canvas);
        ps.transform.localPosition = new Vector3(at, 0);
        ps.shapeType = ParticleSystemShapeType.Box;
        // The field has no depth and reaches half a side each way from the emitter. Its 1200 quads
        // of 40 by 40 would cover a 600 square more than five times over, so few gaps are left for
        // the pixel test to fall into.
        ps.shapeBox = new Vector3(side, side, 0);
        ps.startSpeed = Vector2.Zero;
        ps.startSize = new Vector2(40f, 40f);
        ps.maxParticles = 2000;
        ps.SetBursts(new ParticleBurst(0f, 1200));
        ps.Play();
        return ps;
    }

    [WindowFact]
    public void In_a_window_the_particle_shader_leaves_out_what_lies_beyond_the_world_rectangle_of_its_material()
    {
        using var host = new WindowHost("particle clip test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        // The overlay canvas's world units are screen pixels: the clip keeps the middle 200 x 200 of a 600 x 600 field.
        var clipped = Field(canvas.transform, "clipped", new Vector2(0, 300), 600);
        var clip = new Engine.Assets.Material("clip", ParticleSystemRenderer.DefaultShader);
        // The field's centre is at (540, 960 + 300), so it spans x 240 to 840 and y 960 to 1560,
        // and these limits keep 100 to each side of that centre.
        clip.SetFloat("_MinX", 440);
        clip.SetFloat("_MinY", 1160);
        clip.SetFloat("_MaxX", 640);
        clip.SetFloat("_MaxY", 1360);
        clipped.particleRenderer!.sharedMaterial = clip;
        // Drawn after it with the default material: no clip left over from the batch before.
        Field(canvas.transform, "open", new Vector2(0, -400), 600);
        host.RunFrames(3);
        var path = Path.Combine(TempDir, "clip.png");
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        float k = image.Width / 1080f;
        // Counts lit points on a grid of 10 world units. World y runs up and image rows run down,
        // hence 1920 - y, and each pixel takes three bytes, of which red is read. In an image 270
        // wide k is 0.25, so the point (540, 1260) is column 135 of row 165.
        int Ink(float x0, float y0, float x1, float y1)
        {
            int ink = 0;
            for (float y = y0; y < y1; y += 10)
            {
                for (float x = x0; x < x1; x += 10)
                {
                    int i = ((int)((1920 - y) * k) * image.Width + (int)(x * k)) * 3;
                    ink += image.Data[i] > 60 ? 1 : 0;
                }
            }
            return ink;
        }
        // 20 x 20 points in each square.
        Assert.True(Ink(445, 1165, 635, 1355) > 200, "inside the clip the particles show");
        // The four squares lie inside the field but diagonally beyond the clip's corners. The
        // counts can't be negative, so a sum of zero means that each square is dark.
        Assert.Equal(0, Ink(250, 960, 440, 1150) + Ink(650, 1370, 830, 1550) + Ink(250, 1370, 430, 1550) + Ink(650, 960, 830, 1150));
        Assert.True(Ink(445, 465, 635, 655) > 200, "the field with the default material shows");
        Assert.True(Ink(250, 260, 440, 450) > 200, "and is not clipped");
    }

    [Fact]
    public void A_system_brings_its_renderer_and_a_second_one_added_by_hand_goes_again()
    {
        var canvas = MakeCanvas("ui");
        var ps = UiSystem(canvas.transform, Vector2.Zero, 2, 10f);
        var own = ps.particleRenderer;
        Assert.NotNull(own);
        ps.gameObject.AddComponent<ParticleSystemRenderer>();
        ps.Play();
        var list = Frame();
        // Looked at only after a frame has run, and compared by reference, so it is the system's
        // own renderer that stays and the added one that goes.
        Assert.Same(own, Assert.Single(ps.GetComponents<ParticleSystemRenderer>()));
        Assert.Single(list.DrawOrder);
    }

    [Fact]
    public void A_steady_stream_of_particles_on_a_canvas_allocates_nothing_per_frame()
    {
        var canvas = MakeCanvas("ui");
        MakeBox("under", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        var ps = MakeSystem("stream", canvas.transform);
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 50f;
        ps.startSpeed = new Vector2(20f, 80f);
        ps.startSize = new Vector2(5f, 15f);
        ps.startRotation = new Vector2(0f, 90f);
        ps.startLifetime = new Vector2(1f, 2f);
        ps.rateOverTime = 500f;
        // Size, colour, rotation and gravity are all in use, so the measurement covers the work
        // each of them adds to a frame.
        ps.colorOverLifetime = new Gradient();
        ps.sizeOverLifetime = Engine.Tween.AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
        ps.gravityModifier = 1f;
        ps.Play();
        // Past the longest life, the counts and buffers have grown to what the stream needs.
        for (int i = 0; i < 180; i++) Host.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Host.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure the zero wasn't earned by an idle system: 500 a second with a mean life of
        // 1.5 s settles near 750, and lives of at most 2 s cap it at about 1000.
        Assert.InRange(ps.particleCount, 400, 1000);
    }
}
