using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The hero showcase against the real asset manager: loads that arrive late (their bundles come by a
/// priority download some ticks later) or out of order, keys the loader answers with none, the hero and
/// extra objects taking their placeholders' places, and the director playing on the engine clock (steps
/// of 1/8 s) once all it waits for has arrived.
/// </summary>
[Collection("statics")]
public sealed class HeroShowcaseTests : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary floating point, so sums of steps can be compared without a
    /// tolerance: six steps make exactly 0.75.
    /// </summary>
    const float Dt = 0.125f;
    /// <summary>
    /// Tests that want the slow bundles step SlowTicks + 2 = 6 times; after only 2 steps those
    /// bundles are still on their way.
    /// </summary>
    const int SlowTicks = 4;

    // A hero output with a placeholder, and one more output for an extra object.
    const string ShowJson = """
        {"duration": 4, "tracks": [
          {"name": "heroMain", "kind": "activation", "binding": "placeholder", "clips": [{"start": 0, "duration": 4}]},
          {"name": "flash", "kind": "activation", "binding": "flashHolder", "clips": [{"start": 0, "duration": 4}]}]}
        """;

    readonly ResourceFixture _fx = new();
    readonly StandInDownloader _dl;
    readonly UIHeroTimelineUtils _show;
    readonly SceneObject _placeholder;
    readonly SceneObject _flashHolder;

    public HeroShowcaseTests()
    {
        _dl = new StandInDownloader(_fx);
        ResourceManager.downloader = _dl;
        // The last column of each row names the bundle holding the asset. hero_b and prop_slow
        // share units_slow, so they come in with the same download.
        _fx.WriteData(
            objects: [["show_a", "p", "tl_fast"], ["show_b", "p", "tl_slow"]],
            prefabs: [["hero_a", "p", "units"], ["prop", "p", "units"], ["hero_b", "p", "units_slow"], ["prop_slow", "p", "units_slow"]]);
        _fx.WriteBundle(true, "tl_fast", Timeline("show_a"));
        _fx.WriteBundle(true, "units", SimpleTemplate("hero_a"), SimpleTemplate("prop"));
        _dl.AddFile("tl_slow", SlowTicks, Timeline("show_b"));
        _dl.AddFile("units_slow", SlowTicks, SimpleTemplate("hero_b"), SimpleTemplate("prop_slow"));
        _fx.Rm.OnInit();

        var go = new SceneObject("Showcase");
        // The tree is put together while inactive, so the children, rotateLayerObj and finalCamera
        // are all in place when the showcase is activated at the end.
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        _placeholder = Child(go, "placeholder");
        // Neither the position nor the scale is a default value, so a hero that failed to take
        // over this pose would be noticed.
        _placeholder.transform.localPosition = new Vector3(1, 2, 3);
        _placeholder.transform.localScale = new Vector3(2, 2, 2);
        _flashHolder = Child(go, "flashHolder");
        _flashHolder.transform.localPosition = new Vector3(-4, 0, 0);
        _show = go.AddComponent<UIHeroTimelineUtils>();
        _show.rotateLayerObj = Child(go, "RotateLayer");
        _show.finalCamera = Child(go, "FinalCamera");
        go.SetActive(true);
    }

    public void Dispose()
    {
        ResourceManager.downloader = null;
        _fx.Dispose();
    }

    /// <summary>
    /// Both timelines carry the same JSON, so the tests can tell them apart only by the asset's
    /// name.
    /// </summary>
    static BundleWriter.Item Timeline(string key) => new(key, AssetKinds.Timeline, Encoding.UTF8.GetBytes(ShowJson));

    /// <summary>
    /// The local pose is kept on parenting. With the showcase at the origin, a child's local
    /// position is also its world position.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform, false);
        return c;
    }

    PlayableDirector Director => _show.director!;

    /// <summary>
    /// The downloader ticks before the host, so a file that lands in a frame is already there when
    /// the engine runs that frame.
    /// </summary>
    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _dl.Tick();
            _fx.Host.Step(Dt, Dt);
        }
    }

    /// <summary>
    /// Searches inactive objects too, so a leftover copy that was merely hidden still counts and
    /// fails the Single and Empty checks.
    /// </summary>
    static List<SceneObject> Live(string name) =>
        [.. SceneManager.GetActiveScene().GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Select(t => t.gameObject).Where(g => g.name == name)];

    [Fact]
    public void Late_answers_to_superseded_requests_are_dropped_and_the_latest_showcase_plays_on_the_engine_clock()
    {
        // All five requests go out before any step. show_b and hero_b are slow and superseded, so
        // their answers come after those of show_a and hero_a. The object list belongs to the
        // PlayTimeline call that follows it, here show_a.
        _show.PlayTimeline("show_b");
        _show.LoadObjAndBindAsset(["flash", "prop"]);
        _show.PlayTimeline("show_a");
        _show.SetMainHero("hero_b");
        _show.SetMainHero("hero_a");
        Assert.Equal("show_a", _show.CurTimeline);

        // Two steps are enough for the bundles already written, while the slow ones are still
        // under way.
        Step(2);
        var hero = Assert.Single(Live("hero_a"));
        var prop = Assert.Single(Live("prop"));
        Assert.Same(hero, _show._MainHeroObj);
        Assert.Equal("show_a", Director.playableAsset?.Name);
        Assert.Equal(PlayState.Playing, Director.state);
        // The hero takes the placeholder's pose under the turnable layer; the extra object hangs under the showcase.
        Assert.Same(hero, Director.GetGenericBinding("heroMain"));
        Assert.Same(prop, Director.GetGenericBinding("flash"));
        Assert.False(_placeholder.activeSelf);
        Assert.False(_flashHolder.activeSelf);
        Assert.Same(_show.rotateLayerObj!.transform, hero.transform.parent);
        Assert.Same(_show.transform, prop.transform.parent);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (hero.transform.position, hero.transform.localScale));
        Assert.Equal(new Vector3(-4, 0, 0), prop.transform.position);
        Assert.NotNull(hero.GetComponent<ShaderRpOutLine>());
        Assert.True(hero.activeSelf);
        double started = Director.time;

        Step(SlowTicks + 2);
        // The earlier timeline and hero came in at last: the timeline is dropped, the copy destroyed.
        Assert.Equal("show_a", Director.playableAsset?.Name);
        Assert.Empty(Live("hero_b"));
        Assert.Same(hero, _show._MainHeroObj);
        Assert.Same(hero, Director.GetGenericBinding("heroMain"));
        Assert.True(hero.activeSelf);
        // Six more frames add exactly 6 * 0.125 = 0.75 s. A restart or pause caused by the late
        // answers would break the equality.
        Assert.Equal(started + (SlowTicks + 2) * Dt, Director.time);

        // Each request holds one reference on the showcase's module until the showcase goes.
        Assert.Equal(5, _fx.Rm.GetModuleCount("Showcase"));
        SceneObject.DestroyImmediate(_show.gameObject);
        // A module that is gone altogether (null) counts the same as one with no references left.
        Assert.Equal(0, _fx.Rm.GetModuleCount("Showcase") ?? 0);
    }

    [Fact]
    public void A_hero_replaced_by_the_next_one_is_destroyed_so_switching_heroes_leaves_one_copy_in_the_placeholders_pose()
    {
        _show.SetMainHero("hero_a");
        _show.PlayTimeline("show_a");
        Step(2);
        var first = Assert.Single(Live("hero_a"));

        // The same key is asked for again on purpose: the showcase must bring in a fresh copy and
        // destroy the old one, not keep the first.
        _show.SetMainHero("hero_a");
        _show.PlayTimeline("show_a");
        Step(2);
        var second = Assert.Single(Live("hero_a"));
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Director.GetGenericBinding("heroMain"));
        Assert.Same(second, _show.preBindingObjDic!["heroMain"]);
        Assert.True(second.activeSelf);
        // The second hero has the placeholder's pose itself, not one added to the first hero's:
        // the scale is 2, not 4.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (second.transform.position, second.transform.localScale));

        // Another hero: the one shown stays until the next one is in.
        _show.SetMainHero("hero_b");
        Assert.False(second.IsDestroyed);
        Step(SlowTicks + 2);
        Assert.Empty(Live("hero_a"));
        var third = Assert.Single(Live("hero_b"));
        Assert.Same(third, Director.GetGenericBinding("heroMain"));
        Assert.True(third.activeSelf);
    }

    [Fact]
    public void Extra_objects_asked_for_with_a_superseded_timeline_are_destroyed_when_they_arrive_and_do_not_count()
    {
        _show.SetMainHero("hero_a");
        // This list goes with show_b and becomes stale as soon as show_a is asked for with a list
        // of its own.
        _show.LoadObjAndBindAsset(["flash", "prop_slow"]);
        _show.PlayTimeline("show_b");
        _show.LoadObjAndBindAsset(["flash", "no_such_prop", "stage", "prop"]);
        _show.PlayTimeline("show_a");
        // The count is in pairs and covers the current list only: flash and stage make 2, and the
        // earlier prop_slow pair is left out.
        Assert.Equal(2, _show.assetTotalNum);

        Step(2);
        Assert.Equal(PlayState.Playing, Director.state);
        var prop = Assert.Single(Live("prop"));
        Assert.Same(prop, _show.preBindingObjDic!["stage"]);
        // The timeline has no "stage" output: the object waits under the showcase, bound to nothing.
        Assert.Same(_flashHolder, Director.GetGenericBinding("flash"));

        // prop_slow arrives now under the name "flash", which is a real output of the playing
        // timeline. Unless it is recognised as stale, it would take the flash holder's place.
        Step(SlowTicks + 2);
        Assert.Empty(Live("prop_slow"));
        Assert.False(_show.preBindingObjDic!.ContainsKey("flash"));
        Assert.Same(_flashHolder, Director.GetGenericBinding("flash"));
        Assert.True(_flashHolder.activeSelf);
        // Both counters are back at zero and the late arrival does not move them, so it cannot
        // upset the count of a later request.
        Assert.Equal((0, 0), (_show.assetLoadNum, _show.assetTotalNum));
    }

    [Fact]
    public void Keys_the_loader_answers_with_none_count_as_arrived_but_a_missing_hero_keeps_the_showcase_waiting()
    {
        // None of these three keys is in the tables, so the loader answers each of them with
        // nothing.
        _show.LoadObjAndBindAsset(["flash", "no_such_prop"]);
        _show.SetMainHero("no_such_hero");
        _show.PlayTimeline("no_such_timeline");
        Step(3);
        // Timeline and extra objects count as done once answered, even with none. The hero counts
        // only when there is an object, so it alone holds back the director.
        Assert.True(_show.IsTimelineLoaded);
        Assert.True(_show.IsAssetLoaded);
        Assert.False(_show.IsModelLoaded);
        Assert.Null(Director.playableAsset);
        Assert.True(_fx.Logged(LogType.Error, UIHeroTimelineUtils.NoTimelineError), _fx.Lines);
        Assert.True(_show.IsWaitTimelinePlay);
        Assert.Equal(PlayState.Paused, Director.state);

        // A hero that exists is enough to end the wait; neither the timeline nor the objects are
        // asked for again.
        _show.SetMainHero("hero_a");
        Step(2);
        Assert.True(_show.IsModelLoaded);
        Assert.False(_show.IsWaitTimelinePlay);
        Assert.Equal(PlayState.Playing, Director.state);
    }

    [Fact]
    public void With_pre_bound_objects_the_showcase_plays_when_the_timeline_is_in_and_replaying_the_current_one_plays_at_once()
    {
        // With no hero, IsModelLoaded stays false to the end of the test. It is usePreObj that
        // lets the director start without one.
        _show.SetMainHero(null);
        _show.LoadObjAndBindAsset(["flash", "prop_slow"], isCanRotate: true);
        _show.PlayTimeline("show_b", usePreObj: true);
        // Asked again while its first load is under way: the director plays at once, still with no asset.
        _show.PlayTimeline("show_b", usePreObj: true);
        Assert.Equal(PlayState.Playing, Director.state);
        Assert.Null(Director.playableAsset);

        Step(SlowTicks + 2);
        Assert.Equal("show_b", Director.playableAsset?.Name);
        Assert.False(_show.IsWaitTimelinePlay);
        Assert.False(_show.IsModelLoaded);
        var prop = Assert.Single(Live("prop_slow"));
        // isCanRotate puts the extra object under the turnable layer; in the first test, without
        // it, the object hangs under the showcase itself.
        Assert.Same(_show.rotateLayerObj!.transform, prop.transform.parent);
        Assert.Same(prop, Director.GetGenericBinding("flash"));

        // Playing since it was asked again, and from 0 since the timeline came in.
        double at = Director.time;
        // The clock was reset on some frame between the request and the last step, so between one
        // and six frames, 0.125 to 0.75 s, have been played.
        Assert.InRange(at, Dt, (SlowTicks + 2) * Dt);
        Step(4);
        Assert.Equal(at + 0.5, Director.time);
        // The timeline is now loaded, so asking for it again rewinds to 0 at once, with no step in
        // between.
        _show.PlayTimeline("show_b");
        Assert.Equal(0, Director.time);
        Step();
        Assert.Equal(Dt, Director.time);
    }

    [Fact]
    public void Scripts_drive_the_showcase_and_an_odd_or_oversized_list_is_refused_with_an_error()
    {
        // With a limit of two pairs, the second list in the script (three pairs) is too long,
        // while the first (three strings) is refused for its odd length.
        UIHeroTimelineUtils.MaxObjectPairs = 2;
        var lua = _fx.StartScripts("");
        lua.lua!.SetGlobal("showObj", _show.gameObject);
        lua.DoString("""
            sc = showObj:GetComponent("UIHeroTimelineUtils")
            sc:LoadObjAndBindAsset({ "flash", "prop", "stray" }, false)
            sc:LoadObjAndBindAsset({ "a", "prop", "b", "prop", "c", "prop" }, false)
            sc:SetMainHero("hero_a", false)
            sc:PlayTimeline("show_a", false)
            pending = sc.CurTimeline
            sc:SetFinalCamera({ x = 1, y = 2, z = 3 }, { x = 0, y = 90, z = 0 }, false)
            layerName = sc:GetRotateLayerObj().name
            cameraName = sc:GetFinalCameraObj().name
            """);
        Assert.True(_fx.Logged(LogType.Error, UIHeroTimelineUtils.OddListError), _fx.Lines);
        Assert.True(_fx.Logged(LogType.Error, "ShowcaseObjects"), _fx.Lines);
        // Nothing was pending, so the extra objects count as loaded at once.
        Assert.True(_show.IsAssetLoaded);
        // The script read CurTimeline straight after PlayTimeline, so the name is set by the
        // request and not by the arrival of the asset.
        Assert.Equal("show_a", lua.lua.GetGlobal<string>("pending"));
        Assert.Equal(("RotateLayer", "FinalCamera"), (lua.lua.GetGlobal<string>("layerName"), lua.lua.GetGlobal<string>("cameraName")));
        var cam = _show.finalCamera!.transform;
        Assert.Equal(new Vector3(1, 2, 3), cam.position);
        // Compared to three decimals, because the angle is read back from a rotation and may not
        // return as exactly 90.
        Assert.Equal(90f, cam.eulerAngles.Y, 3);

        Step(2);
        var hero = Assert.Single(Live("hero_a"));
        // Not turnable: it stays where the loader put it, bound in the placeholder's place.
        Assert.Null(hero.transform.parent);
        Assert.Same(hero, Director.GetGenericBinding("heroMain"));
        Assert.Equal(PlayState.Playing, Director.state);

        // Moving the showcase makes local and world positions differ. With the last argument true
        // the camera gets (1, 2, 3) as its local position, which is (11, 2, 3) in the world.
        _show.transform.position = new Vector3(10, 0, 0);
        lua.DoString("sc:SetFinalCamera({ x = 1, y = 2, z = 3 }, { x = 0, y = 0, z = 0 }, true) sc.CurTimeline = 'other'");
        Assert.Equal(new Vector3(1, 2, 3), cam.localPosition);
        Assert.Equal("other", _show.CurTimeline);
    }
}
