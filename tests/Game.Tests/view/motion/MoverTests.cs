/*
 * Checks the jiggle (Elastic), the timed mover (ObjMove) and the navigation walker (SimpleMove) by
 * building a small scene, advancing the host frame by frame and comparing positions after a known
 * number of frames. Jiggler and World build the objects, Step and Fine move the clock, and the
 * assertions use fractions that binary floats hold exactly wherever they can. The host also runs a
 * Lua chunk that records arrivals in a table, which Eval reads back. Console capture and input go
 * through static members, so the class shares a test collection with others that must not run
 * beside it.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The jiggle, the timed mover and the navigation walker on the stepped clock (steps of 1/16 s, exact in binary).</summary>
[Collection("statics")]
public sealed class MoverTests : IDisposable
{
    const float Dt = 0.0625f;
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    // The L-shaped floor of the navigation tests, scaled by 10: a strip up x in [0, 10] from z 0 to 30 and
    // one along z in [20, 30] out to x 30, inner corner (10, 20).
    static readonly Vector3[] _floor = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 20), new(0, 0, 30), new(30, 0, 30), new(30, 0, 20)];
    /// <summary>
    /// All four triangles share vertex 2, the inner corner (10, 20), so a walk round the notch
    /// bends there. The first two cover the strip up z, the last two the strip along x.
    /// </summary>
    static readonly int[] _triangles = [0, 1, 2, 0, 2, 3, 3, 2, 4, 2, 5, 4];

    public MoverTests()
    {
        // Arrivals are appended rather than overwritten, so a test can check how often the walker
        // reported as well as where. World hands the name Walk.Arrived to the walker.
        _fx.PackageLua("logic/Main.lua", "arrived = {}\nWalk = {}\nfunction Walk.Arrived(p) arrived[#arrived + 1] = p end");
        _fx.Manager.Init();
    }

    public void Dispose()
    {
        _console.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The expression's value is stored in the Lua global result_ and read back from there, so the
    /// text must be one expression that can follow an equals sign. Each call overwrites the
    /// previous result.
    /// </summary>
    T? Eval<T>(string expression)
    {
        _fx.Manager.DoString("result_ = " + expression);
        return _fx.Global<T>("result_");
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _fx.Host.Step(Dt);
    }

    // A jiggle of period 1/8 s is sampled four times a period, so its peaks are seen.
    void Fine(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _fx.Host.Step(Dt / 2f);
    }

    /// <summary>
    /// Builds a jiggling object at home position (5, 0, 0). It stays inactive until setUp has run,
    /// so the component is first enabled with its final settings. Eight swings in one second give
    /// the period of 1/8 s that Fine samples.
    /// </summary>
    Elastic Jiggler(Action<Elastic> setUp)
    {
        var go = new SceneObject("Jelly");
        go.SetActive(false);
        go.transform.localPosition = new Vector3(5, 0, 0);
        var e = go.AddComponent<Elastic>();
        // A fixed seed makes the random part of the swing repeat from run to run.
        e.Rng = new Random(3);
        (e.direction, e.duration, e.times, e.range) = (new Vector3(0, 2, 0), 1f, 8f, 1f);
        setUp(e);
        go.SetActive(true);
        return e;
    }

    [Fact]
    public void A_jiggle_swings_along_its_direction_its_amplitude_falls_from_the_decay_start_and_it_ends_at_its_origin()
    {
        var e = Jiggler(e => e.decayStartTime = 0.5f);
        e.Play();
        var ys = new List<float>();
        // Each sample is taken before its step, so ys[k] is the height k/32 s after Play. The 33
        // steps run past the one second duration, which lets the end state be checked below.
        for (int i = 0; i < 33; i++)
        {
            ys.Add(MathF.Round(e.transform.localPosition.Y, 4));
            Assert.Equal(5f, e.transform.localPosition.X);
            Fine();
        }
        // Period 1/8 s: a quarter of it in, the swing is at its full amplitude (along the normalised direction).
        Assert.Equal(0f, ys[0]);
        Assert.Equal(1f, ys[1]);
        Assert.Equal(-1f, ys[3]);
        // Each new direction starts its swing at angle 0, so from then on the peaks fall every fourth frame;
        // past the decay start (0.5 s) their amplitude falls linearly to nothing at 1 s.
        Assert.Equal([-1f, -1f, -1f, -0.875f, -0.625f, -0.375f, -0.125f], new[] { 3, 11, 15, 19, 23, 27, 31 }.Select(k => ys[k]));
        // The jiggle has run out by now, so the object must be exactly at home, not merely near
        // it.
        Assert.Equal(new Vector3(5, 0, 0), e.transform.localPosition);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Playing_again_mid_jiggle_keeps_the_first_origin_so_the_object_never_drifts()
    {
        var e = Jiggler(_ => { });
        // Each new Play comes three fine frames after the last, while the object is displaced. If
        // Play took the current position as the origin, every tap would shift the home position a
        // little further.
        for (int tap = 0; tap < 6; tap++)
        {
            e.Play();
            Fine(3);
            Assert.NotEqual(new Vector3(5, 0, 0), e.transform.localPosition);
        }
        // Forty fine frames are 1.25 s, longer than the one second the last jiggle runs.
        Fine(40);
        Assert.Equal(new Vector3(5, 0, 0), e.transform.localPosition);
        Assert.False(e.isPlaying);
        // Only one jiggle ran: stopping puts it home and nothing moves it afterwards.
        e.Play();
        Fine(3);
        e.Stop();
        Assert.Equal(new Vector3(5, 0, 0), e.transform.localPosition);
        Fine(3);
        Assert.Equal(new Vector3(5, 0, 0), e.transform.localPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_jiggle_of_no_duration_ends_at_once_at_its_origin(float duration)
    {
        var e = Jiggler(e => e.duration = duration);
        // Three different places are in play: (5, 0, 0) from the setup, (1, 1, 1) where the object
        // stands and (2, 2, 2) passed to Play. Ending at the last shows that the argument becomes
        // the origin.
        e.transform.localPosition = new Vector3(1, 1, 1);
        e.Play(new Vector3(2, 2, 2));
        Assert.False(e.isPlaying);
        Assert.Equal(new Vector3(2, 2, 2), e.transform.localPosition);
        Fine(4);
        Assert.Equal(new Vector3(2, 2, 2), e.transform.localPosition);
    }

    [Fact]
    public void A_disturbed_jiggle_turns_its_direction_for_each_oscillation_and_disabling_puts_it_home()
    {
        // The turn is about z only and the base direction is along y, so the swing stays in the xy
        // plane. That is why Z is expected to be 0 below.
        var e = Jiggler(e => e.disturbance = new Vector3(0, 0, 90));
        e.Play();
        var dirs = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            Fine();
            var off = e.transform.localPosition - new Vector3(5, 0, 0);
            // Offsets near zero have no useful direction and are left out. Multiplying by the sign
            // of Y folds the two halves of a swing into one direction; the small addend keeps a
            // purely horizontal offset from getting sign 0, which would erase it.
            if (off.Length() > 0.1f) dirs.Add(Vector3.Normalize(off) * MathF.Sign(Vector3.Dot(off, Vector3.UnitY) + 1e-6f));
        }
        Assert.True(dirs.Distinct().Count() > 2);
        Assert.All(dirs, d => Assert.Equal(0f, d.Z, 4));
        // Only half of the one second has passed, so the object is disabled while the jiggle is
        // still running.
        e.gameObject.SetActive(false);
        Assert.Equal(new Vector3(5, 0, 0), e.transform.localPosition);
    }

    [Fact]
    public void A_timed_move_at_a_speed_takes_distance_over_speed_and_keeps_its_z()
    {
        var go = new SceneObject("Mover");
        go.transform.position = new Vector3(0, 0, 7);
        var m = go.AddComponent<ObjMove>();
        // The offset (8, 6) is 10 long, and 10 at speed 5 gives the 2 s checked next, which is 32
        // steps.
        m.MoveBySpeed(new Vector3(8, 6, 7), 5f);
        Assert.Equal(2f, m.costDuration);
        Step(16);
        Assert.Equal(new Vector3(4, 3, 7), go.transform.position);
        Step(16);
        Assert.Equal(new Vector3(8, 6, 7), go.transform.position);
        // The flag is read one frame after the target has been reached.
        Step();
        Assert.False(m.isMoving);

        // A move takes its first step when it is called (with the last frame's time).
        m.MoveByTime(new Vector3(0, 0, 3), 1f);
        // One second is 16 steps. The call itself takes the first, so seven more make eight and
        // put the object halfway.
        Step(7);
        Assert.Equal(new Vector3(4, 3, 7), go.transform.position);
        Step(9);
        Assert.Equal(new Vector3(0, 0, 7), go.transform.position);
        // The z of 3 that was passed in is replaced by the object's own 7.
        Assert.Equal(7f, m.toPos.Z);
    }

    [Fact]
    public void A_paused_free_move_holds_still_and_then_runs_its_remaining_time()
    {
        var go = new SceneObject("Drift");
        go.SetActive(false);
        var m = go.AddComponent<ObjMove>();
        (m.mode, m.currSpeed, m.costDuration, m.toPos, m.playOnEnable) = (ObjMove.Mode.LOCAL, 0.5f, 0.5f, new Vector3(0, 0, 3), true);
        go.SetActive(true);
        // Enabling has already taken one step. In this mode toPos gives only a direction: (0, 0,
        // 3) is normalised and each step adds 0.5 along it, whatever the length of the frame.
        Assert.Equal(new Vector3(0, 0, 0.5f), go.transform.localPosition);
        Step(3);
        m.Pause();
        Step(10);
        // The first step and three frames give 4 x 0.5 = 2, and the ten paused frames add nothing.
        Assert.Equal(new Vector3(0, 0, 2f), go.transform.localPosition);
        m.Resume();
        Step(10);
        // Nine steps in all: one when enabled (before any frame time has passed) and one a frame for half a second.
        Assert.Equal(new Vector3(0, 0, 4.5f), go.transform.localPosition);
        Assert.False(m.isMoving);
        m.MoveByTime(new Vector3(1, 1, 1), float.NaN);
        // A NaN duration puts the object at the target at once. Z is masked out because this check
        // concerns only x and y.
        Assert.Equal(new Vector3(1, 1, 0), go.transform.localPosition with { Z = 0 });
    }

    (SimpleMove Walker, Camera Cam) World(Vector3 start)
    {
        var floor = new SceneObject("Floor");
        // The floor is activated only after its surface has been given the mesh data.
        floor.SetActive(false);
        var surface = floor.AddComponent<NavMeshSurface>();
        surface.data = new Engine.Assets.TextAsset("floor", NavMesh.Write(_floor, _triangles));
        floor.SetActive(true);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.transform.position = start + new Vector3(0, 20, -10);
        var go = new SceneObject("Walker");
        go.transform.position = start;
        var w = go.AddComponent<SimpleMove>();
        w.m_Cam = cam;
        w.Speed = 8f;
        // The limits are in the order x from, x to, z from, z to: x in [0, 12] and z in [-5, 12].
        w.SetCameraLimit(0, 12, -5, 12);
        w.SetLuaFunctionName("Walk.Arrived");
        Step();
        return (w, cam);
    }

    [Fact]
    public void A_walker_glides_its_camera_first_then_walks_the_corners_inside_the_camera_box_and_tells_the_script()
    {
        var (w, cam) = World(new Vector3(8, 1, 5));
        Assert.Equal(new Vector3(0, 20, -10), w.offCamera);
        var path = w.DoPathFind(w.transform.position, new Vector3(28, 0, 25));
        // The path starts on the floor at y 0 although the walker stands at y 1, and it bends at
        // the inner corner.
        Assert.Equal([new Vector3(8, 0, 5), new Vector3(10, 0, 20), new Vector3(28, 0, 25)], path);
        w.DoMoveTo(new Vector3(28, 0, 25));
        // DoMoveTo only stores the path. Nothing moves until moveCamera is set, which WalkTo does
        // and DoMoveTo does not.
        Step(4);
        Assert.Equal(new Vector3(8, 1, 5), w.transform.position);
        Assert.False(w.isMove);

        w.WalkTo(new Vector3(28, 0, 25));
        Assert.True(w.moveCamera);
        var seen = new List<Vector3>();
        // Both flags are watched because the camera glides before the walker sets off, while
        // isMove may still be false. The cap of 400 frames turns a walk that never ends into a
        // failed assertion instead of a hang.
        for (int i = 0; i < 400 && (w.isMove || w.moveCamera); i++)
        {
            Step();
            seen.Add(cam.transform.position);
            Assert.Equal(1f, w.transform.position.Y);
        }
        Assert.False(w.isMove);
        Assert.Equal(new Vector3(28, 1, 25), w.transform.position);
        // Whatever the walker does, the camera stays in its box and at its height.
        Assert.All(seen, p => Assert.True(p.X is >= 0f and <= 12f && p.Z is >= -5f and <= 12f && p.Y == 21f, p.ToString()));
        // With its offset, the camera would end at (28, 21, 15); the box holds it at the corner
        // (12, 12).
        Assert.Contains(seen, p => p.X == 12f && p.Z == 12f);
        Assert.Equal(1, Eval<int>("#arrived"));
        Assert.Equal(28f, Eval<float>("arrived[1].x"));

        w.SetCameraOriginPos(new Vector3(100, 50, 100));
        Assert.Equal(new Vector3(100, 50, 100), cam.transform.position);
        // The camera is placed outside its box unclamped, and the offset is taken anew: (100, 50,
        // 100) - (28, 1, 25) = (72, 49, 75).
        Assert.Equal(new Vector3(72, 49, 75), w.offCamera);
        w.SetCameraPos(new Vector3(1, 0, 0));
        // An absolute x of 1 would lie inside the box and be kept, so the argument is not a plain
        // position. The result is clamped in x and z and keeps its height of 50.
        Assert.Equal(new Vector3(12, 50, 12), cam.transform.position);
    }

    /// <summary>
    /// The first point is far from the floor; the second lies in the notch of the L, where x is
    /// over 10 and z is under 20.
    /// </summary>
    [Theory]
    [InlineData(500f, 0f, 500f)]
    [InlineData(25f, 0f, 5f)]
    public void A_tap_no_walk_reaches_ends_the_walk_at_once_and_the_script_hears_where_the_walker_stands(float x, float y, float z)
    {
        var (w, _) = World(new Vector3(5, 0, 5));
        Assert.Empty(w.DoPathFind(w.transform.position, new Vector3(x, y, z)));
        w.WalkTo(new Vector3(x, y, z));
        Step(60);
        Assert.False(w.isMove || w.moveCamera);
        Assert.Equal(new Vector3(5, 0, 5), w.transform.position);
        // An empty path still reports once, so a script waiting for the arrival is not left
        // waiting.
        Assert.Equal(1, Eval<int>("#arrived"));
    }

    [Fact]
    public void A_tap_through_the_camera_onto_a_collider_walks_there_and_a_tap_on_nothing_changes_nothing()
    {
        var (w, cam) = World(new Vector3(5, 0, 5));
        cam.transform.position = new Vector3(5, 30, 5);
        cam.transform.rotation = VectorMath.Euler(90, 0, 0);
        var ground = new SceneObject("Ground");
        // The box is one unit thick and centred at -0.5, so its top lies at y 0, level with the
        // navigation floor.
        ground.transform.position = new Vector3(5, -0.5f, 5);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        Step();
        // Projecting a known floor point to the screen and tapping there must lead back to the
        // same point.
        var at = cam.WorldToScreenPoint(new Vector3(5, 0, 15));
        Engine.Input.Input.SetMousePosition(new Vector2(at.X, at.Y));
        w.ShootRay();
        Assert.True(w.moveCamera);
        // The trip to the screen and back costs some precision, so x and z are rounded to two
        // decimals.
        Assert.Equal(new Vector3(5, 0, 15), w.m_PosList[^1] with { X = MathF.Round(w.m_PosList[^1].X, 2), Z = MathF.Round(w.m_PosList[^1].Z, 2) });
        // The first tap's state is cleared by hand, so anything found after the second tap must
        // have come from that tap.
        w.moveCamera = false;
        w.m_PosList.Clear();
        Engine.Input.Input.SetMousePosition(Vector2.Zero);
        // The navigation floor remains but has no collider, so the ray now has nothing to hit.
        SceneObject.DestroyImmediate(ground);
        Step();
        w.ShootRay();
        Assert.False(w.moveCamera);
        Assert.Empty(w.m_PosList);
    }

    [Fact]
    public void Scripts_find_paths_set_the_walk_and_hear_the_arrival_and_wrong_types_stay_in_the_script()
    {
        var (w, _) = World(new Vector3(8, 0, 5));
        _fx.Manager.lua!.SetGlobal("walker", w.gameObject);
        // The last call passes a string where a vector is needed. Its error is caught by pcall
        // inside the script, and the path stored before it must survive, which the count of three
        // points below confirms.
        _fx.Manager.DoString("""
            local w = walker:GetComponent("SimpleMove")
            w.Speed = 16
            w:SetLuaFunctionName("Walk.Arrived")
            local path = w:DoPathFind(Vector3.New(8, 0, 5), Vector3.New(28, 0, 25))
            corners = #path
            cornerX = path[2].x
            w:DoMoveTo(Vector3.New(28, 0, 25))
            w:SetCameraLimit(0, 12, -5, 12)
            ok, err = pcall(function() w:DoMoveTo("over there") end)
            """);
        Assert.Equal(3, _fx.Global<int>("corners"));
        Assert.Equal(10f, _fx.Global<float>("cornerX"));
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Equal(3, w.m_PosList.Count);
        // The script only stored the path, so the flag that starts the walk is set here.
        w.moveCamera = true;
        Step(200);
        Assert.Equal(new Vector3(28, 0, 25), w.transform.position);
        Assert.Equal(25f, Eval<float>("arrived[1].z"));
    }
}
