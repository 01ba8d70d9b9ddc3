/*
 * Runs the ResourceManager against bundles, maps and lists that the fixture writes to disk, and
 * checks what it loads, records and logs. Tests that use keys or dependencies write their files
 * first and then call OnInit, which reads the maps and the dependency list. A load by key goes
 * from map row to bundle name, opens the bundle with its dependencies and notes them under the
 * calling module. Releasing a module starts a countdown of ten ticks on its bundles, driven here
 * by _fx.Step.
 */
using Engine;
using Engine.Assets;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The tests write static state such as AppConst.lngType and ResourceManager.downloader. xUnit does
/// not run classes of one collection side by side, so tests that touch these statics belong in it.
/// </summary>
[Collection("statics")]
public sealed class ResourceManagerTests : IDisposable
{
    readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    ResourceManager Rm => _fx.Rm;

    /// <summary>
    /// A row is key, editor path and bundle name. OnInit comes last because it reads these maps.
    /// The row "broken" has an empty path although its bundle exists, which separates a bad row
    /// from a missing bundle.
    /// </summary>
    void StandardContent()
    {
        _fx.WriteData(
            sprites: [["icon_close", "Assets/Art/close.png", "ui_common"]],
            prefabs: [["panel_main", "Assets/Prefabs/panel_main.prefab", "ui_main"]],
            objects: [["click", "Assets/Sound/click.txt", "sound"], ["broken", "", "sound"]]);
        _fx.WriteBundle(true, "ui_common", Picture("icon_close", 4, 2));
        _fx.WriteBundle(true, "ui_main", SimpleTemplate("panel_main"));
        _fx.WriteBundle(true, "sound", Text("click", "ding"));
        Rm.OnInit();
    }

    [Fact]
    public void OnInit_reads_the_maps_and_loads_by_key_a_picture_by_its_key_and_a_template_with_the_suffix()
    {
        StandardContent();
        Assert.True(Rm.IsBundleLoaded(ResourceManager.DataBundleName));
        Assert.Contains(ResourceManager.DataBundleName, Rm.GetModuleBundles("data"));

        var tex = Rm.LoadAsset<Texture2D>("icon_close", ResType.Sprite, "hud", false)!;
        Assert.Equal(4, tex.width);
        Assert.Equal(2, Rm.LoadAsset<Sprite>("icon_close", ResType.Sprite, "hud", false)!.texture.height);
        Assert.Equal("ding", Rm.LoadObject<TextAsset>("click", "hud")!.text);

        var go = Rm.LoadInstance("panel_main", "hud")!;
        Assert.Equal("panel_main", go.name);
        Assert.NotNull(go.transform.Find("Child"));
        // Bundles are listed in the order of first use, and the second load from ui_common adds no
        // entry. Loading is not a reference: after four loads the count is still 0.
        Assert.Equal(["ui_common", "sound", "ui_main"], Rm.GetModuleBundles("hud"));
        Assert.Equal(0, Rm.GetModuleCount("hud"));
        Assert.Equal("sound", Rm.GetResABNameInObj("click"));
        Assert.Equal("ui_main", Rm.GetAssetBundle("panel_main", ResType.Prefab));
    }

    [Fact]
    public void Missing_keys_empty_editor_paths_and_missing_assets_give_none_with_their_lines()
    {
        StandardContent();
        Assert.Null(Rm.LoadObject<TextAsset>("nothing", "hud"));
        Assert.True(_fx.Logged(LogType.Error, "映射表中没有这个资源：nothing， 语言类型为：1"));

        // The error just logged contains the text looked for next, so it is cleared before the
        // same key is asked for with the last argument true, which keeps a missing row silent.
        _fx.Console.Clear();
        Assert.Null(Rm.LoadAsset<TextAsset>("nothing", ResType.Object, "hud", true));
        Assert.False(_fx.Logged(LogType.Error, "映射表中没有这个资源"));

        // The empty path ends the load before the bundle is touched, which is why "sound" is still
        // closed afterwards.
        Assert.Null(Rm.LoadObject<TextAsset>("broken", "hud"));
        Assert.False(Rm.IsBundleLoaded("sound"));

        Assert.Null(Rm.LoadAsset<TextAsset>("sound", "not_there", "hud"));
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager> 找不到Asset : not_there"));

        Assert.Null(Rm.LoadAsset<TextAsset>("click", ResType.Object, "", false));
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager> 模块名不能为空，请检查！资源名：click"));
        Assert.Null(Rm.LoadAsset<TextAsset>("", ResType.Object, "hud", false));
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager> 资源名不能为空"));
        Assert.Null(Rm.LoadAsset<TextAsset>("click", 7, "hud", false));
    }

    [Fact]
    public void A_trailing_one_cell_line_in_a_map_does_not_empty_it()
    {
        // The tail is a line of one cell after rows of three. Finding "boom", the last full row,
        // shows that such a line leaves the rows before it readable.
        _fx.WriteData(objects: [["click", "p", "sound"], ["boom", "p", "sound"]], objTail: "tail");
        _fx.WriteBundle(true, "sound", Text("click", "ding"), Text("boom", "bang"));
        Rm.OnInit();
        Assert.Equal("bang", Rm.LoadObject<TextAsset>("boom", "hud")!.text);
    }

    [Fact]
    public void The_language_variant_takes_the_bundle_of_its_own_row_and_the_asset_name_of_the_base_key()
    {
        // A language row is the base key, then one key per language number. With lngType 2 the
        // cell is "title_en", whose row names ui_en, but the asset asked for there is still
        // "title", so the width is 3. With 9 there is no such cell and the base key serves, giving
        // width 1.
        _fx.WriteData(
            sprites: [["title", "p", "ui_cn"], ["title_en", "p", "ui_en"]],
            languages: [["title", "title", "title_en"]]);
        _fx.WriteBundle(true, "ui_cn", Picture("title", 1, 1));
        _fx.WriteBundle(true, "ui_en", Picture("title", 3, 3));
        Rm.OnInit();

        Assert.Equal(1, Rm.LoadAsset<Texture2D>("title", ResType.Sprite, "m", false)!.width);
        AppConst.lngType = 2;
        Assert.Equal(3, Rm.LoadAsset<Texture2D>("title", ResType.Sprite, "m", false)!.width);
        AppConst.lngType = 9;
        Assert.Equal(1, Rm.LoadAsset<Texture2D>("title", ResType.Sprite, "m2", false)!.width);
    }

    /// <summary>
    /// The match is on the start of the name: "video_intro" is ignored, while "myvideo_x" merely
    /// contains the word and counts as encrypted. Opening the bundle shows that both kinds can be
    /// read back.
    /// </summary>
    [Theory]
    [InlineData("video_intro", false)]
    [InlineData("filelist2", false)]
    [InlineData("ui_main", true)]
    [InlineData("myvideo_x", true)]
    public void The_prefix_rule_follows_the_ignore_list(string name, bool encrypted)
    {
        Assert.Equal(encrypted, ResourceManager.IsEncrypt(name));
        _fx.WriteBundle(true, name, Text("a", "x"));
        Assert.NotNull(Rm.LoadAssetBundle(name, "m"));
    }

    [Fact]
    public void Dependencies_open_in_order_once_per_module_and_a_cycle_ends_at_the_record()
    {
        // A bundle is recorded for the module before its dependencies are followed, and a recorded
        // one is not followed again, which ends the cycle. For m1 the walk is a, b, (a known), c.
        // For m2 it is b, a, (b known), c, although the bundles are already loaded, because the
        // record is kept per module.
        _fx.WriteDependencies(true, ("a", ["b", "c"]), ("b", ["a"]), ("c", []));
        foreach (string n in new[] { "a", "b", "c" }) _fx.WriteBundle(true, n, Text(n, n));
        _fx.WriteData();
        Rm.OnInit();

        Assert.NotNull(Rm.LoadAssetBundle("A", "m1"));
        Assert.Equal(["a", "b", "c"], Rm.GetModuleBundles("m1"));
        Assert.Null(Rm.GetAllDependencies("c"));
        Rm.LoadAssetBundle("a", "m1");
        Assert.Equal(["a", "b", "c"], Rm.GetModuleBundles("m1"));
        Rm.LoadAssetBundle("b", "m2");
        Assert.Equal(["b", "a", "c"], Rm.GetModuleBundles("m2"));
    }

    [Fact]
    public void A_dependency_that_names_a_missing_bundle_is_reported_and_the_bundle_still_opens()
    {
        _fx.WriteDependencies(true, ("a", ["ghost"]));
        _fx.WriteBundle(true, "a", Text("a", "a"));
        _fx.WriteBundle(true, "other", Text("o", "o"));
        _fx.WriteData();
        Rm.OnInit();
        Rm.LoadAssetBundle("other", "m");

        Assert.NotNull(Rm.LoadAssetBundle("a", "m"));
        Assert.True(_fx.Logged(LogType.Error, "找不到Assetbundle : " + _fx.PackageDir + "ghost"));
        Assert.True(Rm.IsBundleLoaded("other"));
    }

    [Theory]
    [InlineData("garbage!!")]
    [InlineData("AAAA")]
    [InlineData("AQAAAAVhYmM=")]
    [InlineData("AQAAAAFh////fw==")]
    public void A_damaged_dependency_list_keeps_the_old_one(string text)
    {
        _fx.WriteDependencies(true, ("a", ["b"]));
        _fx.WriteData();
        Rm.OnInit();
        // The second OnInit reads the list again over the one in memory. When the text cannot be
        // parsed the earlier entries must stay, or bundles would open without their dependencies.
        File.WriteAllText(_fx.UpdateDir + "dependency.txt", text);
        Rm.OnInit();
        Assert.Equal(["b"], Rm.GetAllDependencies("a")!);
        Assert.True(_fx.Logged(LogType.Error, "dependency.txt"));
    }

    [Fact]
    public void The_package_copy_of_the_dependency_list_serves_when_the_update_folder_has_none()
    {
        // The name in front of a list is trimmed, so " x " is found as "x", while the dependency
        // names are kept as written, blanks included.
        _fx.WriteDependencies(false, ("a", [" b "]), (" x ", ["y"]));
        _fx.WriteData();
        Rm.OnInit();
        Assert.Equal([" b "], Rm.GetAllDependencies("a")!);
        Assert.Equal(["y"], Rm.GetAllDependencies("x")!);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    public void Unsafe_bundle_names_are_refused_and_never_reach_the_file_system(string name)
    {
        // The name is checked on three routes: the normal load, the load from the package and the
        // path check. A refusal is null or false, not an exception.
        Assert.Null(Rm.LoadAssetBundle(name, "m"));
        Assert.Null(Rm.LoadPacketAssetBundle(name));
        Assert.False(Rm.CheckPathExist(name));
        Assert.True(_fx.Logged(LogType.Error, "非法的Assetbundle名"));
    }

    [Fact]
    public void A_failed_open_is_not_remembered_so_the_bundle_loads_once_its_file_arrives()
    {
        _fx.WriteBundle(true, "other", Text("o", "o"));
        Rm.LoadAssetBundle("other", "m");
        // Three bytes are no readable bundle, so the file exists but the open fails. Were the
        // failure stored as a loaded entry, the second call would not read the rewritten file.
        File.WriteAllBytes(_fx.UpdateDir + "late", [1, 2, 3]);
        Assert.Null(Rm.LoadAssetBundle("late", "m"));
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager> 找不到Assetbundle : " + _fx.UpdateDir + "late"));
        Assert.False(Rm.IsBundleLoaded("late"));

        _fx.WriteBundle(true, "late", Text("t", "here"));
        Assert.Equal("here", Rm.LoadAssetBundle("late", "m")!.LoadText("t")!.text);
        Assert.True(Rm.IsBundleLoaded("other"));
    }

    [Fact]
    public void Counts_clamp_at_zero_and_the_last_release_starts_the_countdown()
    {
        _fx.WriteBundle(true, "a", Text("a", "a"));
        Rm.LoadAssetBundle("a", "m");
        Assert.Equal(0, Rm.GetModuleCount("m"));

        // A release at count 0 warns and starts no countdown, yet returns true because the module
        // is known. Two adds and two releases then go 2, 1, 0; reaching 0 removes the module and
        // sets the countdown of "a" to 10. A release of the now unknown module returns false.
        Assert.True(Rm.DelModuleRef("m"));
        Assert.True(_fx.Logged(LogType.Warning, "模块 m 的引用计数已为0"));
        Assert.Equal(0, Rm.GetModuleCount("m"));
        Assert.Null(Rm.GetCountdown("a"));

        Rm.AddModuleRef("m");
        Rm.AddModuleRef("m");
        Assert.True(Rm.DelModuleRef("m"));
        Assert.Equal(1, Rm.GetModuleCount("m"));
        Assert.True(Rm.DelModuleRef("m"));
        Assert.False(Rm.ContainModule("m"));
        Assert.Equal(10, Rm.GetCountdown("a"));
        Assert.False(Rm.DelModuleRef("m"));
        Assert.False(Rm.DelModuleRef(""));
    }

    [Fact]
    public void A_released_bundle_unloads_with_its_objects_at_the_tenth_tick_of_unscaled_time()
    {
        _fx.WriteBundle(true, "a", Text("a", "a"));
        var text = Rm.LoadAssetBundle("a", "m")!.LoadText("a")!;
        Rm.OnModuleDestroy("m");
        Assert.True(Rm.ContainModule("m"));

        // 0.05 s frames: a tick every third frame (the sum must pass 0.1 s).
        _fx.Step(29, 0.05f);
        Assert.True(Rm.IsBundleLoaded("a"));
        Assert.Equal(1, Rm.GetCountdown("a"));
        _fx.Step(1, 0.05f);
        Assert.False(Rm.IsBundleLoaded("a"));
        Assert.True(text.IsUnloaded);
    }

    [Theory]
    [InlineData(30, 4)]
    [InlineData(60, 7)]
    [InlineData(20, 3)]
    [InlineData(40, 5)]
    [InlineData(9, 1)]
    public void The_countdown_ticks_once_a_tenth_of_a_second_has_passed_at_any_frame_rate(int fps, int framesPerTick)
    {
        // A tick needs more than 0.1 s, and the sum then restarts from zero. At 30 fps three
        // frames give just 0.1 s, so the fourth ticks and ten ticks take 40 frames; carrying the
        // rest over would unload sooner. At 9 fps one frame of 0.111 s is enough.
        _fx.WriteBundle(true, "a", Text("a", "a"));
        Rm.LoadAssetBundle("a", "m");
        Rm.OnModuleDestroy("m");

        _fx.Step(framesPerTick * 10 - 1, 1f / fps);
        Assert.Equal(1, Rm.GetCountdown("a"));
        _fx.Step(1, 1f / fps);
        Assert.False(Rm.IsBundleLoaded("a"));
    }

    [Fact]
    public void Loading_again_before_the_tenth_tick_cancels_the_countdown()
    {
        _fx.WriteBundle(true, "a", Text("a", "a"));
        var bundle = Rm.LoadAssetBundle("a", "m");
        Rm.OnModuleDestroy("m");
        // Nine frames of 0.11 s are nine ticks, one short of unloading. The load for another
        // module must clear the countdown, or the next frame would unload the bundle.
        _fx.Step(9, 0.11f);
        Assert.Same(bundle, Rm.LoadAssetBundle("a", "other"));
        _fx.Step(20, 0.11f);
        Assert.True(Rm.IsBundleLoaded("a"));
    }

    [Fact]
    public void Unloading_a_bundle_takes_any_case_and_a_bundle_not_loaded_only_warns()
    {
        _fx.WriteBundle(true, "a", Text("a", "a"));
        _fx.WriteBundle(true, "b", Text("b", "b"));
        var text = Rm.LoadAssetBundle("a", "m")!.LoadText("a")!;
        Rm.LoadAssetBundle("b", "m");

        // A direct unload drops the bundle from the module's list but leaves its loaded objects
        // alive, while the end of a countdown unloads them too.
        Rm.UnloadAssetBundle("A");
        Assert.False(Rm.IsBundleLoaded("a"));
        Assert.False(text.IsUnloaded);
        Assert.Equal(["b"], Rm.GetModuleBundles("m"));

        Rm.UnloadAssetBundle("a");
        Assert.True(_fx.Logged(LogType.Warning, "<ResourceManager> 卸载a失败，该ab包未加载！"));
        Assert.True(Rm.IsBundleLoaded("b"));
    }

    [Fact]
    public void Presence_counts_the_update_folder_and_the_package_set()
    {
        _fx.WriteData(sprites: [["k", "p", "img"], ["dep_missing", "p", "img2"], ["norow", "", "x"]]);
        _fx.WriteDependencies(true, ("img2", ["img", "ghost"]));
        _fx.WriteBundle(false, "img", Picture("k"));
        _fx.WriteBundle(true, "img2", Picture("dep_missing"));
        Rm.OnInit();

        // With an empty package set a package bundle is not "present", yet it loads from the package.
        Assert.False(Rm.CheckBundleExist("img"));
        Assert.NotNull(Rm.LoadAssetBundle("img", "m"));

        _fx.WritePackageList("img", "data_data");
        Rm.LoadPacageFile();
        Assert.True(Rm.CheckBundleExist("img"));
        Assert.True(Rm.CheckPathExist("img2"));
        Assert.True(Rm.IsDownloaded("k", ResType.Sprite));
        // The dependencies must be present as well: img2 is in the update folder and img in the
        // package set, but ghost is in neither. A row with an empty path, an unknown key and
        // resource mode 0 give true without that check; bundle "x" exists nowhere.
        Assert.False(Rm.IsDownloaded("dep_missing", ResType.Sprite));
        Assert.True(Rm.IsDownloaded("norow", ResType.Sprite));
        Assert.True(Rm.IsDownloaded("nothing", ResType.Sprite));
        AppConst.resourceMode = 0;
        Assert.True(Rm.IsDownloaded("dep_missing", ResType.Sprite));
    }

    [Fact]
    public void A_missing_package_list_keeps_the_set()
    {
        _fx.WritePackageList("a", "b");
        Rm.LoadPacageFile();
        Assert.Equal(2, Rm.PackageFileCount);
        File.Delete(_fx.PackageDir + "filelist1");
        Rm.LoadPacageFile();
        Assert.Equal(2, Rm.PackageFileCount);
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager> 找不到Assetbundle : filelist1"));
    }

    [Fact]
    public void Development_mode_logs_each_newly_used_bundle_once()
    {
        AppConst.devModel = 1;
        AppConst.ms_FileIndexName = "resourceIndex1.txt";
        _fx.WriteBundle(true, "a", Text("a", "a"));
        // A logged line holds the bundle name and the third argument. The second load of "a" adds
        // nothing although its module differs, and "b_missing" is written even though it does not
        // open.
        Rm.LoadAssetBundle("a", "m", "first");
        Rm.LoadAssetBundle("a", "m2", "second");
        Rm.LoadAssetBundle("b_missing", "m", "x");
        Assert.Equal("a|first\nb_missing|x\n", File.ReadAllText(AppConst.tempPath + "resourceIndex1.txt"));
    }

    [Fact]
    public void Resource_mode_zero_takes_nothing_from_the_packed_bundles()
    {
        StandardContent();
        AppConst.resourceMode = 0;
        Assert.Null(Rm.LoadAssetBundle("ui_common", "m"));
        Assert.Null(Rm.LoadPacketAssetBundle("ui_common"));
        Assert.Null(Rm.LoadAsset<Texture2D>("icon_close", ResType.Sprite, "m", false));
        Assert.True(_fx.Logged(LogType.Error, "<ResourceManager> 找不到Assetbundle : " + Path.Combine(_fx.Env.Package, "Assets", "ui_common")), _fx.Lines);
        Assert.Equal("", Rm.GetAssetBundle("icon_close", ResType.Sprite));
    }

    [Fact]
    public void UnloadUnused_reports_the_end_one_frame_later_and_no_progress_when_done_at_once()
    {
        int progress = 0, done = 0;
        // The end is reported from a later frame, not inside the call. When progress is null the
        // end callback is not called either, so done stays at 1 below.
        Rm.UnloadUnused(_ => progress++, () => done++);
        Assert.Equal(0, done);
        _fx.Step();
        Assert.Equal((0, 1), (progress, done));
        _fx.Step(3);
        Assert.Equal(1, done);
        Rm.UnloadUnused(null, () => done++);
        _fx.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_bundle_the_package_lacks_waits_for_its_priority_download_then_opens_from_the_update_folder()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        _fx.WritePackageList("data_data");
        Rm.LoadPacageFile();
        dl.AddFile("later", 5, Text("t", "arrived"));

        // The call blocks: the downloader is ticked five times inside LoadAssetBundle, with no
        // _fx.Step, and the bundle opens once its file is there.
        var bundle = Rm.LoadAssetBundle("later", "m");

        Assert.Equal("arrived", bundle!.LoadText("t")!.text);
        Assert.Equal(5, dl.Ticks);
        Assert.Equal(["later"], dl.FastRequests);
        Assert.True(_fx.Logged(LogType.Log, "<ResourceManager> 优先下载 Assetbundle... : later"));
    }

    [Fact]
    public void A_failing_or_endless_priority_download_ends_the_wait_with_an_error()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        _fx.WritePackageList("data_data");
        Rm.LoadPacageFile();
        dl.AddFailingFile("broken", 3);
        dl.AddFile("endless", int.MaxValue);

        Assert.Null(Rm.LoadAssetBundle("broken", "m"));
        Assert.True(_fx.Logged(LogType.Error, "优先下载失败 : broken"));

        // The endless file needs int.MaxValue ticks, so the time limit has to end the wait. The
        // open is still tried after that and logs its own error.
        ResourceManager.priorityWaitSeconds = 0.05f;
        Assert.Null(Rm.LoadAssetBundle("endless", "m"));
        Assert.True(_fx.Logged(LogType.Error, "优先下载超时 : endless"));
        Assert.True(_fx.Logged(LogType.Error, "找不到Assetbundle : " + _fx.UpdateDir + "endless"));
    }

    [Fact]
    public void An_instance_with_a_module_component_counts_its_module_until_destroyed()
    {
        _fx.WriteData(prefabs: [["hero", "p", "units"]]);
        _fx.WriteBundle(true, "units", SimpleTemplate("hero", "[{\"type\":\"Game.ResModuleUtility\"}]"));
        Rm.OnInit();

        var go = (SceneObject)ResModuleUtility.LoadPrefabWithRMU("hero", true, false)!;
        Assert.Equal("hero", go.GetComponent<ResModuleUtility>()!.moduleName);
        Assert.Equal(1, Rm.GetModuleCount("hero"));
        Assert.Equal(["units"], Rm.GetModuleBundles("hero"));

        // Destroying the instance gives back its one reference, which takes the count from 1 to 0
        // and starts the countdown of "units".
        SceneObject.DestroyImmediate(go);
        Assert.False(Rm.ContainModule("hero"));
        Assert.Equal(10, Rm.GetCountdown("units"));
    }

    [Theory]
    [InlineData("[{\"type\":\"Game.ResModuleUtility\"}]", false, true)]
    [InlineData("[]", false, false)]
    [InlineData("[]", true, true)]
    public void LoadPrefabWithRMU_without_instance_wants_a_module_component_unless_trying(string components, bool isTry, bool found)
    {
        _fx.WriteData(prefabs: [["hero", "p", "units"]]);
        _fx.WriteBundle(true, "units", SimpleTemplate("hero", components));
        Rm.OnInit();
        // Without an instance the template itself is returned. A missing component gives null and
        // an error, unless isTry is true, which returns the template with no error.
        var result = ResModuleUtility.LoadPrefabWithRMU("hero", false, isTry);
        Assert.Equal(found, result is ObjectTemplate);
        Assert.Equal(!found, _fx.Logged(LogType.Error, "<ResourceManager> 需要在预制体hero上挂载ResModuleUtility脚本！"));
    }

    [Fact]
    public void A_table_load_through_the_hook_reads_and_hands_back_the_text()
    {
        _fx.WriteData(objects: [["cfg", "p", "tables"]]);
        _fx.WriteBundle(true, "tables", Text("cfg", "a\tb\n1\t2\n"));
        Rm.OnInit();
        Assert.Equal("a\tb\n1\t2\n", ServiceHooks.LoadMappedTextAsset!("cfg", "m"));
        var t = new TableHandler();
        Assert.True(t.OpenFromData("resmap_obj"));
        Assert.Equal("cfg", t.GetValue(0, 0));
    }

    [Fact]
    public void Destroying_the_manager_unloads_the_store_and_keeps_loaded_objects()
    {
        _fx.WriteBundle(true, "a", Text("a", "a"));
        var text = Rm.LoadAssetBundle("a", "m")!.LoadText("a")!;
        // Bundles are closed with the manager, whose ticks would otherwise have released them,
        // while an object already loaded stays usable for its holder.
        SceneObject.DestroyImmediate(_fx.BootObject);
        Assert.Null(ResourceManager.instance);
        Assert.False(text.IsUnloaded);
        Assert.Empty(Bundle.GetAllLoaded());
        Assert.True(_fx.Logged(LogType.Log, "<ResourceManager> OnDestroy!"));
    }
}
