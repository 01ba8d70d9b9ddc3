/*
 * Runs effect panels and reward shows against real scene objects, advancing frames by hand and
 * then checking what is visible and what is still referenced. The effect tests request an effect
 * by name, step the fixture so the load can arrive, then compare the copies found in the scene
 * with the module reference counts. The show tests build a small two-object show, start it with
 * SelectShow and check its active flags at chosen times on a simulated clock. The fixture is
 * created per test and must have its data, bundle and OnInit in place before an effect is
 * requested.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// Effects by name on a panel (<see cref="UIEffect"/>: the copy it keeps, the modules it holds, late and
/// superseded loads) and reward shows (<see cref="ItemShowSelecter"/>: when each object shows and hides,
/// pauses, and a show started over a running one).
/// </summary>
[Collection("statics")]
public sealed class EffectShowTests : IDisposable
{
    const string Sparks = """[{"type": "Engine.Render.ParticleSystem", "fields": {"rateOverTime": 8, "startLifetime": [5, 5]}}]""";

    readonly ResourceFixture _fx = new();

    public EffectShowTests()
    {
        // Both names are listed and both templates bundled before OnInit, so that a test can swap
        // one effect for the other.
        _fx.WriteData(prefabs: [["fx_a", "p", "fx"], ["fx_b", "p", "fx"]]);
        _fx.WriteBundle(true, "fx", SimpleTemplate("fx_a", Sparks), SimpleTemplate("fx_b", Sparks));
        _fx.Rm.OnInit();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A module with no count reads as 0, so released and never loaded look the same here.
    /// </summary>
    int Refs(string module) => _fx.Rm.GetModuleCount(module) ?? 0;

    /// <summary>
    /// The placement is set before any load and differs from the usual defaults, so a copy left at
    /// its template's own placement would fail the checks.
    /// </summary>
    static UIEffect Effect(bool playOnWake = true)
    {
        var go = new SceneObject("effect");
        var e = go.AddComponent<UIEffect>();
        e.playeOnWake = playOnWake;
        e.effectPosition = new Vector3(5, 6, 0);
        e.effectRotation = new Vector3(0, 0, 90);
        e.effectScale = new Vector3(2, 2, 2);
        return e;
    }

    /// <summary>Every live copy of the effect templates in the scene, wherever it hangs.</summary>
    static List<SceneObject> Copies()
    {
        var found = new List<SceneObject>();
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects())
        {
            // Searching from the scene roots, inactive objects included, also finds a copy that
            // was orphaned or merely hidden. Copies are recognised by their ParticleSystem, so a
            // template without one would go unseen.
            foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) found.Add(ps.gameObject);
        }
        return found;
    }

    [Fact]
    public void A_loaded_effect_hangs_under_the_component_at_its_placement_and_plays_and_another_name_replaces_it()
    {
        var e = Effect();
        e.Load("fx_a");
        _fx.Step(3);
        var copy = Assert.Single(Copies());
        Assert.Same(e.loadedEffect, copy);
        Assert.Same(e.transform, copy.transform.parent);
        Assert.Equal((new Vector3(5, 6, 0), new Vector3(2, 2, 2)), (copy.transform.localPosition, copy.transform.localScale));
        Assert.Equal(90f, copy.transform.localEulerAngles.Z, 3);
        Assert.True(e.particleSystem!.isPlaying);
        // The request's reference, held until unloaded (the start's own load does not ask again).
        Assert.Equal(1, Refs("fx_a"));

        // Asking again for the name already shown must keep the same instance, not rebuild it.
        e.Load("fx_a");
        _fx.Step(3);
        Assert.Same(copy, Assert.Single(Copies()));

        e.Load("fx_b");
        _fx.Step(3);
        Assert.Equal(0, Refs("fx_a"));
        var next = Assert.Single(Copies());
        Assert.Equal("fx_b", next.name);
        Assert.Same(e.loadedEffect, next);
        Assert.Equal(1, Refs("fx_b"));

        // Destroying the component must take its copy along and give back the reference; the step
        // lets the destruction take effect.
        EngineObject.Destroy(e.gameObject);
        _fx.Step(1);
        Assert.Empty(Copies());
        Assert.Equal(0, Refs("fx_b"));
    }

    [Theory]
    // What happens before the first load arrives: another name asked for, an unload, the component destroyed.
    [InlineData("switch")]
    [InlineData("unload")]
    [InlineData("destroy")]
    public void A_load_that_arrives_for_a_name_no_longer_asked_is_destroyed_and_orphans_nothing(string meanwhile)
    {
        var e = Effect();
        e.Load("fx_a");
        // No frame has run since the first request, so it is still pending when it is superseded.
        if (meanwhile == "switch") e.Load("fx_b");
        else if (meanwhile == "unload") e.Unload();
        else EngineObject.Destroy(e.gameObject);
        _fx.Step(4);

        var copies = Copies();
        if (meanwhile == "switch")
        {
            // Only the effect asked for last is there, under the component; the superseded copy is gone.
            var copy = Assert.Single(copies);
            Assert.Equal("fx_b", copy.name);
            Assert.Same(e.loadedEffect, copy);
            Assert.Same(e.transform, copy.transform.parent);
        }
        else
        {
            Assert.Empty(copies);
        }
        Assert.Equal(0, Refs("fx_a"));
    }

    [Fact]
    public void An_effect_that_does_not_play_on_wake_stays_stopped_until_played()
    {
        var e = Effect(playOnWake: false);
        // Only the name is set, with no call to Load, so the component has to start the load
        // itself during the steps.
        e.effectName = "fx_a";
        _fx.Step(4);
        var ps = e.particleSystem!;
        Assert.False(ps.isPlaying);
        _fx.Step(3);
        Assert.Equal(0, ps.particleCount);
        e.Play();
        Assert.True(ps.isPlaying);
        _fx.Step(30);
        Assert.True(ps.particleCount > 0);
    }

    // ---- Reward shows ----

    sealed class Show
    {
        public readonly ItemShowSelecter Selecter;
        public readonly SceneObject One, Two;
        public readonly ParticleSystem Sparks;

        public Show()
        {
            var go = new SceneObject("show");
            One = new SceneObject("normal");
            Two = new SceneObject("special");
            One.transform.SetParent(go.transform, false);
            Two.transform.SetParent(go.transform, false);
            Sparks = One.AddComponent<ParticleSystem>();
            Sparks.rateOverTime = 10f;
            // Particles live 100 s, far longer than any show test runs, so none expire and the
            // count changes only through emission.
            Sparks.startLifetime = new Vector2(100f, 100f);
            go.SetActive(false);
            // The component is added while its object is inactive, so obj_1 and obj_2 are assigned
            // before it is activated and before Awake runs.
            Selecter = go.AddComponent<ItemShowSelecter>();
            Selecter.obj_1 = One;
            Selecter.obj_2 = Two;
            go.SetActive(true);
            Selecter.Awake();
            Selecter.UnEnableAll();
        }

        /// <summary>
        /// activeSelf ignores the parent, so a false for a child means it was switched off itself,
        /// not just hidden along with the show.
        /// </summary>
        public (bool Own, bool One, bool Two) Shown => (Selecter.gameObject.activeSelf, One.activeSelf, Two.activeSelf);
    }

    /// <summary>Steps to the given time after the start, a tenth of a second a frame.</summary>
    void Until(ref float now, float time)
    {
        // Times are absolute, since now carries over between calls. The small tolerance absorbs
        // rounding in the summed 0.1 steps, which could otherwise cost an extra frame.
        while (now < time - 1e-4f)
        {
            _fx.Host.Step(0.1f);
            now += 0.1f;
        }
    }

    [Fact]
    public void A_show_appears_after_its_wait_and_closes_a_second_later_hiding_itself()
    {
        var s = new Show();
        float now = 0;
        // Shown at 0.5 s and closed a second later at 1.5 s; the checks at 0.7, 1.4 and 1.8 s
        // leave room for a frame either way.
        s.Selecter.SelectShow(2, 0.5f, false, 0f);
        Until(ref now, 0.3f);
        Assert.Equal((true, false, false), s.Shown);
        Until(ref now, 0.7f);
        Assert.Equal((true, false, true), s.Shown);
        Assert.True(s.Selecter.IsRunning);
        Until(ref now, 1.4f);
        Assert.Equal((true, false, true), s.Shown);
        Until(ref now, 1.8f);
        Assert.Equal((false, false, false), s.Shown);
        Assert.False(s.Selecter.IsRunning);
    }

    [Fact]
    public void A_delayed_close_waits_out_its_time_not_counting_a_pause_and_the_pause_holds_the_particles()
    {
        var s = new Show();
        float now = 0;
        s.Selecter.SelectShow(1, 0f, true, 3f);
        Until(ref now, 1f);
        Assert.Equal((true, true, false), s.Shown);
        s.Selecter.PauseALLEffect(true);
        Assert.True(s.Sparks.isPaused);
        // At 10 particles a second, the two paused seconds would add about 20 if emission went on.
        int held = s.Sparks.particleCount;
        Until(ref now, 3f);
        Assert.Equal(held, s.Sparks.particleCount);
        s.Selecter.PauseALLEffect(false);
        Assert.True(s.Sparks.isPlaying);
        // The 3 s delay plus the 2 s pause puts the close at 5 s, between the checks at 4.7 and
        // 5.4 s. Counting the pause would have closed it by 4.7 s.
        Until(ref now, 4.7f);
        Assert.Equal((true, true, false), s.Shown);
        Until(ref now, 5.4f);
        Assert.Equal((false, false, false), s.Shown);
    }

    [Fact]
    public void A_show_started_over_a_running_one_stops_it_so_the_earlier_close_does_not_end_the_new_show()
    {
        var s = new Show();
        float now = 0;
        s.Selecter.SelectShow(1, 0f, false, 0f);
        Until(ref now, 0.8f);
        Assert.Equal((true, true, false), s.Shown);
        s.Selecter.SelectShow(2, 0.5f, false, 0f);
        // The first show would have closed everything at 1.0 s; the second shows at 1.3 s and lasts to 2.3 s.
        Until(ref now, 1.5f);
        // The first object is off as well: the new show replaces what the earlier one displayed.
        Assert.Equal((true, false, true), s.Shown);
        Until(ref now, 2.1f);
        Assert.Equal((true, false, true), s.Shown);
        Until(ref now, 2.6f);
        Assert.Equal((false, false, false), s.Shown);
    }

    [Fact]
    public void Times_that_are_not_numbers_are_taken_as_none_with_a_warning()
    {
        var s = new Show();
        float now = 0;
        // With both times taken as zero the delayed close has nothing to wait for, so all is
        // hidden by 0.5 s, when an undelayed show would still be up.
        s.Selecter.SelectShow(1, float.NaN, true, float.NaN);
        Assert.True(_fx.Logged(Engine.LogType.Warning, "waitTime NaN"));
        Until(ref now, 0.5f);
        Assert.Equal((false, false, false), s.Shown);
    }
}
