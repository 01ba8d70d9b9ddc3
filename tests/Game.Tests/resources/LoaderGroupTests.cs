/*
 * Drives asynchronous loading through the ResourceManager, from the request to the callback. A
 * request joins or opens a LoaderGroup for its asset and kind, and nothing is delivered until a
 * later frame, played by the fixture's Step, walks the groups. Each request counts as one
 * reference on its module and gets one answer, with null when the load fails. Further tests
 * replace the downloader, the clock or a hook to pin down waiting, the time allowed per frame and
 * recovery from errors.
 */
using Engine;
using Engine.Assets;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

[Collection("statics")]
public sealed class LoaderGroupTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    /// <summary>
    /// Records each delivery in the order it arrives, so tests can check order, number and content
    /// together.
    /// </summary>
    readonly List<(string Key, object? Asset)> _got = [];
    /// <summary>
    /// Milliseconds shown by the fake clock. Only the load hook moves it, so the speed of the
    /// machine has no influence.
    /// </summary>
    double _fakeNow;

    public LoaderGroupTests()
    {
        // A row holds the asset key, its path and its bundle. "icon" is listed both as sprite and
        // as object to test requests of different types, "blank" has no path, and "evil" names a
        // bundle that climbs out of the folder.
        _fx.WriteData(
            sprites: [["icon", "p", "ui_common"]],
            prefabs: [["hero", "p", "units"], ["ghost", "p", "units"], ["brittle", "p", "units"], ["p1", "p", "many"], ["p2", "p", "many"], ["p3", "p", "many"]],
            objects: [["icon", "p", "ui_common"], ["click", "p", "sound"], ["o1", "p", "many"], ["o2", "p", "many"], ["o3", "p", "many"], ["o4", "p", "many"], ["blank", "", "sound"], ["evil", "p", "../outside"]]);
        _fx.WriteBundle(true, "ui_common", Picture("icon"));
        // "brittle" has an Image whose sprite lies in another bundle, so making a copy needs the
        // asset resolver. One test uses this to make the copying fail after the template has
        // loaded.
        _fx.WriteBundle(true, "units", SimpleTemplate("hero"),
            SimpleTemplate("brittle", """[{"type": "Engine.Ui.Image", "fields": {"sprite": {"$asset": "icon", "bundle": "ui_common"}}}]"""));
        _fx.WriteBundle(true, "sound", Text("click", "ding"));
        _fx.WriteBundle(true, "many", SimpleTemplate("p1"), SimpleTemplate("p2"), SimpleTemplate("p3"),
            Text("o1", "1"), Text("o2", "2"), Text("o3", "3"), Text("o4", "4"));
        // OnInit must follow the writes, because the requests rely on the map rows and bundles
        // prepared above.
        Rm.OnInit();
    }

    public void Dispose() => _fx.Dispose();

    ResourceManager Rm => _fx.Rm;

    void Collect(string key, object? asset) => _got.Add((key, asset));

    /// <summary>
    /// Replaces the clock used by the walk and adds a fixed cost after each group load, which makes
    /// the time limit per frame predictable.
    /// </summary>
    void UseFakeClock(double msPerLoad)
    {
        Rm.WalkClock = () => _fakeNow;
        Rm.AfterGroupLoadForTests = _ => _fakeNow += msPerLoad;
    }

    [Fact]
    public void Two_template_requests_share_one_load_and_get_two_instances_in_request_order()
    {
        var order = new List<int>();
        Rm.LoadPrefabAsyn("hero", (k, o) => { order.Add(1); Collect(k, o); }, "battle");
        Rm.LoadPrefabAsyn("hero", (k, o) => { order.Add(2); Collect(k, o); }, "battle");
        // The second request found the group of the first, so there is one load but two callbacks.
        // Neither may run inside the request call itself.
        Assert.Equal(1, Rm.QueuedGroupCount);
        Assert.Empty(_got);

        _fx.Step();

        Assert.Equal([1, 2], order);
        var a = Assert.IsType<SceneObject>(_got[0].Asset);
        var b = Assert.IsType<SceneObject>(_got[1].Asset);
        Assert.NotSame(a, b);
        Assert.Equal(("hero", "hero"), (a.name, b.name));
        Assert.Equal(0, Rm.QueuedGroupCount);
        // References are counted per request and not per load, so the shared load still leaves two
        // to release.
        Assert.Equal(2, Rm.GetModuleCount("battle"));
    }

    [Fact]
    public void Preload_delivers_the_template_and_a_prefab_request_never_does()
    {
        Rm.PreloadPrefabAsyn("hero", Collect, "m");
        Rm.LoadPrefabAsyn("hero", Collect, "m");
        // The same asset wanted as template and as instance needs two groups, since a group
        // delivers one kind of result only.
        Assert.Equal(2, Rm.QueuedGroupCount);
        _fx.Step();
        Assert.IsType<ObjectTemplate>(_got[0].Asset);
        Assert.IsType<SceneObject>(_got[1].Asset);
    }

    [Fact]
    public void Requests_of_another_type_get_their_own_group_and_another_module_is_counted_on_its_own()
    {
        Rm.LoadSpriteAsyn("icon", Collect, "m1");
        Rm.LoadObjectAsyn("icon", Collect, "m2");
        Rm.LoadSpriteAsyn("icon", Collect, "m3");
        // The module plays no part in the grouping: the sprite requests of m1 and m3 share a
        // group, and the object request opens the second.
        Assert.Equal(2, Rm.QueuedGroupCount);
        _fx.Step();

        // m3 asked last but is answered second, because its request belongs to the group that was
        // queued first.
        Assert.IsType<Sprite>(_got[0].Asset);
        Assert.IsType<Sprite>(_got[1].Asset);
        Assert.IsType<Texture2D>(_got.Single(g => g.Asset is Texture2D).Asset);
        Assert.Equal((1, 1, 1), (Rm.GetModuleCount("m1"), Rm.GetModuleCount("m2"), Rm.GetModuleCount("m3")));
        // A module that joined an existing group must still be tied to the bundle, or releasing
        // the others could unload it too early.
        Assert.Equal(["ui_common"], Rm.GetModuleBundles("m3"));
    }

    [Fact]
    public void Releasing_every_request_brings_the_module_to_zero_and_starts_the_countdown()
    {
        Rm.LoadObjectAsyn("click", Collect, "sfx");
        Rm.LoadObjectAsyn("click", Collect, "sfx");
        _fx.Step();
        Assert.Equal(2, _got.Count);
        Assert.Equal(2, Rm.GetModuleCount("sfx"));
        Rm.DelModuleRef("sfx");
        Rm.DelModuleRef("sfx");
        Assert.False(Rm.ContainModule("sfx"));
        // The countdown of the bundle starts only when the last of the two references is gone.
        Assert.Equal(10, Rm.GetCountdown("sound"));
    }

    [Theory]
    [InlineData("", "m", "资源名不能为空")]
    [InlineData("click", "", "模块名不能为空")]
    [InlineData("nothing", "m", "映射表中没有这个资源：nothing")]
    [InlineData("blank", "m", "EditorPath 地址为空：blank")]
    public void A_refused_request_is_logged_and_answered_with_none_in_the_next_walk(string key, string module, string line)
    {
        Rm.LoadObjectAsyn(key, Collect, module);
        // The reason is logged during the request, but the callback waits for a step, so callers
        // see the same timing for good and bad requests.
        Assert.True(_fx.Logged(LogType.Error, line), _fx.Lines);
        Assert.Empty(_got);
        // Three steps instead of one also prove that the null answer is not repeated.
        _fx.Step(3);
        Assert.Equal([(key, null)], _got);
        Assert.Equal(0, Rm.QueuedGroupCount);
    }

    [Fact]
    public void A_group_whose_download_fails_for_good_answers_none_and_lets_go()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        File.Delete(_fx.UpdateDir + "sound");
        dl.AddFailingFile("sound", 2);

        Rm.LoadObjectAsyn("click", Collect, "m");
        Rm.LoadObjectAsyn("click", Collect, "m");
        for (int i = 0; i < 4; i++)
        {
            dl.Tick();
            _fx.Step();
        }

        // Both waiting callbacks are answered, and the group leaves the queue instead of waiting
        // forever for the file.
        Assert.Equal([("click", null), ("click", null)], _got);
        Assert.Equal(0, Rm.QueuedGroupCount);
        Assert.True(_fx.Logged(LogType.Error, "下载失败, 无法加载 click : sound"), _fx.Lines);
        // The callers' references are theirs to give back, and giving them back releases the module.
        Assert.True(Rm.DelModuleRef("m"));
        Assert.True(Rm.DelModuleRef("m"));
        Assert.False(Rm.ContainModule("m"));
    }

    [Fact]
    public void A_missing_bundle_or_asset_answers_with_none()
    {
        // Two different failures: the bundle of "lost" does not exist at all, while that of
        // "absent" exists but lacks the asset. Callers get null for either.
        _fx.WriteData(prefabs: [["lost", "p", "no_bundle"], ["hero", "p", "units"], ["absent", "p", "units"]]);
        Rm.OnInit();
        Rm.LoadPrefabAsyn("lost", Collect, "m");
        Rm.LoadPrefabAsyn("absent", Collect, "m");
        _fx.Step();
        Assert.Equal([("lost", null), ("absent", null)], _got);
    }

    [Fact]
    public void Plain_groups_of_eight_milliseconds_are_served_three_a_frame()
    {
        // The clock reads 8, 16 and 24 after the loads. The walk goes on at 16 and stops at 24, so
        // the fourth group waits for the next frame.
        UseFakeClock(8);
        foreach (string k in new[] { "o1", "o2", "o3", "o4" }) Rm.LoadObjectAsyn(k, Collect, "m");
        _fx.Step();
        Assert.Equal(["o1", "o2", "o3"], _got.Select(g => g.Key));
        _fx.Step();
        Assert.Equal(4, _got.Count);
    }

    [Fact]
    public void Template_groups_of_eight_milliseconds_leave_the_second_ones_instances_to_the_next_frame()
    {
        // The first load brings the clock to 8 and p1 is still delivered. The second brings it to
        // 16, which is too late for making instances, so p2 is held back and p3 is not delivered
        // either. Templates thus stop earlier than plain assets.
        UseFakeClock(8);
        foreach (string k in new[] { "p1", "p2", "p3" }) Rm.LoadPrefabAsyn(k, Collect, "m");
        _fx.Step();
        Assert.Equal(["p1"], _got.Select(g => g.Key));
        _fakeNow = 0;
        _fx.Step();
        Assert.Equal(["p1", "p2", "p3"], _got.Select(g => g.Key));
    }

    [Fact]
    public void A_failing_template_callback_loses_its_instance_and_the_next_still_gets_its_own()
    {
        SceneObject? failed = null;
        Rm.LoadPrefabAsyn("hero", (_, o) => { failed = (SceneObject)o!; throw new InvalidOperationException("boom"); }, "m");
        Rm.LoadPrefabAsyn("hero", Collect, "m");
        _fx.Step();
        // The callback threw, so nobody has taken charge of the instance. It is destroyed to keep
        // it from staying in the scene.
        Assert.True(failed!.IsDestroyed);
        var second = Assert.IsType<SceneObject>(_got.Single().Asset);
        Assert.False(second.IsDestroyed);
        Assert.True(_fx.Logged(LogType.Error, "boom"), _fx.Lines);
    }

    [Fact]
    public void A_group_that_throws_while_served_answers_none_and_is_done()
    {
        // Only the group of "click" throws, and it does so after loading. Both of its requests
        // must get null and the walk must still reach o1 in the same step.
        Rm.AfterGroupLoadForTests = g => { if (g.assetName == "click") throw new IOException("disk gone"); };
        Rm.LoadObjectAsyn("click", Collect, "m");
        Rm.LoadObjectAsyn("click", Collect, "m");
        Rm.LoadObjectAsyn("o1", Collect, "m");
        _fx.Step();
        Assert.Equal([("click", null), ("click", null)], _got.Take(2));
        Assert.Equal("1", ((TextAsset)_got[2].Asset!).text);
        Assert.Equal(0, Rm.QueuedGroupCount);

        // The failure is not remembered: once the hook is gone, a new request for the same asset
        // loads normally.
        Rm.AfterGroupLoadForTests = null;
        Rm.LoadObjectAsyn("click", Collect, "m");
        _fx.Step();
        Assert.Equal("ding", ((TextAsset)_got[3].Asset!).text);
    }

    [Fact]
    public void A_copy_that_fails_while_made_answers_its_request_with_none_and_leaves_nothing_in_the_scene()
    {
        // The resolver is static, so it is saved here and put back in the finally block even if
        // the step throws.
        var resolver = ObjectTemplate.AssetResolver;
        ObjectTemplate.AssetResolver = (_, _, _) => throw new IOException("disk gone");
        try
        {
            Rm.LoadPrefabAsyn("brittle", Collect, "m");
            Rm.LoadPrefabAsyn("brittle", Collect, "m");
            Rm.LoadPrefabAsyn("hero", Collect, "m");
            _fx.Step();
        }
        finally
        {
            ObjectTemplate.AssetResolver = resolver;
        }
        Assert.Equal([("brittle", null), ("brittle", null)], _got.Take(2));
        Assert.Equal("hero", Assert.IsType<SceneObject>(_got[2].Asset).name);
        Assert.Equal(0, Rm.QueuedGroupCount);
        Assert.True(_fx.Logged(LogType.Error, "disk gone"), _fx.Lines);
        // Inactive objects are searched too, because a half-built copy could otherwise remain
        // without being noticed.
        Assert.Empty(SceneObject.FindObjectsOfType<Engine.Ui.Image>(includeInactive: true));
    }

    [Fact]
    public void A_request_made_inside_a_delivery_joins_it()
    {
        // The callback asks for the same asset while its group is being served. The new request is
        // added to that delivery and answered within the same step, with the same asset object.
        Rm.LoadObjectAsyn("click", (k, o) => { Collect(k, o); Rm.LoadObjectAsyn("click", Collect, "other"); }, "m");
        _fx.Step();
        Assert.Equal(2, _got.Count);
        Assert.Same(_got[0].Asset, _got[1].Asset);
        // The late request must also link its own module to the bundle, although no further load
        // took place.
        Assert.Contains("sound", Rm.GetModuleBundles("other"));
    }

    [Fact]
    public void A_bundle_still_downloading_holds_its_group_until_the_frame_after_it_is_installed()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        File.Delete(_fx.UpdateDir + "sound");
        dl.AddFile("sound", 3, Text("click", "late ding"));

        Rm.LoadObjectAsyn("click", Collect, "m");
        // The request itself asks the downloader to hurry the missing bundle and does not wait for
        // the first walk.
        Assert.Equal(["sound"], dl.FastRequests);
        for (int i = 0; i < 5; i++)
        {
            // Step runs before Tick, so the file is installed after the walk of that frame. The
            // delivery can then only come with the step after the loop.
            _fx.Step();
            Assert.Empty(_got);
            dl.Tick();
            if (dl.IsDownloaded("sound")) break;
        }
        _fx.Step();
        Assert.Equal("late ding", ((TextAsset)_got.Single().Asset!).text);
    }

    [Fact]
    public void A_map_row_naming_an_unsafe_bundle_never_reaches_the_downloader_and_answers_none()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;

        // Three entry points are tried with the same bad bundle name. Only this one has a callback
        // that records, so exactly one null answer is expected.
        Rm.LoadObjectAsyn("evil", Collect, "m");
        Rm.DownloadAsset("evil", ResType.Object, _ => { });
        Rm.TryLoadAsset("evil", null);
        _fx.Step(2);

        Assert.Empty(dl.FastRequests);
        Assert.Null(Assert.Single(_got).Asset);
        Assert.True(_fx.Logged(LogType.Error, "非法的Assetbundle名"));
    }

    [Fact]
    public void Mode_zero_reports_downloads_one_a_frame()
    {
        AppConst.resourceMode = 0;
        var seen = new List<string>();
        // Each of the three is reported, but not inside the call, and each step reports only one
        // of them.
        foreach (string k in new[] { "a", "b", "c" }) Rm.DownloadAsset(k, ResType.Object, seen.Add);
        Assert.Empty(seen);
        _fx.Step();
        Assert.Equal(["a"], seen);
        _fx.Step(2);
        Assert.Equal(["a", "b", "c"], seen);
    }

    [Fact]
    public void A_download_waits_for_the_bundle_and_its_dependencies()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        // The sound bundle is already on disk, so only its dependency dep1 holds the report back
        // until two ticks have brought it in.
        _fx.WriteDependencies(true, ("sound", ["dep1"]));
        Rm.OnInit();
        dl.AddFile("dep1", 2, Text("d", "d"));
        var seen = new List<string>();

        Rm.DownloadAsset("click", ResType.Object, seen.Add);
        // An unmapped asset is never reported as downloaded. The extra steps at the end make sure
        // that no late report follows.
        Rm.DownloadAsset("nothing", ResType.Object, seen.Add);
        _fx.Step(3);
        Assert.Empty(seen);
        dl.Tick();
        dl.Tick();
        _fx.Step();
        Assert.Equal(["click"], seen);
        _fx.Step(3);
        Assert.Equal(["click"], seen);
    }

    [Fact]
    public void TryLoadAssetBundle_asks_for_what_is_missing_and_walks_dependencies_through_a_cycle()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        // bg2 depends on sound again, which closes a circle. The walk must end all the same and
        // must not put sound on the list.
        _fx.WriteDependencies(true, ("sound", ["bg1", "bg2"]), ("bg2", ["sound"]));
        Rm.OnInit();
        _fx.WritePackageList("data_data");
        Rm.LoadPacageFile();
        var list = new List<string>();

        // The bundle name is given with a capital letter while the files and dependency rows use
        // lower case, so this also covers the name being matched regardless of case.
        Rm.TryLoadAssetBundle("Sound", "click", list);

        Assert.Equal(["bg1", "bg2"], list);
        Assert.Equal(["bg1", "bg2"], dl.FastRequests);
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager>preload 找不到Assetbundle... :bg1 设置快速下载优先级"));
    }

    [Fact]
    public void A_group_can_be_served_by_hand_through_its_own_members()
    {
        var group = new LoaderGroup();
        group.Init("p", "click", "m", "sound", typeof(TextAsset));
        Assert.Equal(LoadStatus.Wait, group.loadStatus);
        var ctx = new LoadContext();
        ctx.Init(Collect);
        // The callback has to be added before LoadAsset, because without a manager that call both
        // loads and delivers.
        group.AddCallback(ctx);
        group.LoadAsset();
        Assert.Equal(LoadStatus.Finish, group.loadStatus);
        Assert.Equal("ding", ((TextAsset)_got.Single().Asset!).text);
        group.Clear();
        // Clear resets the status, name and kind to their empty state, so nothing of the served
        // request remains in the group.
        Assert.Equal((LoadStatus.None, "", false), (group.loadStatus, group.assetName, group.isPrefab));
    }
}
