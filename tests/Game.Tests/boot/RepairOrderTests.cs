/*
 * Tests the repair where order and timing matter, with the class's Put, ListBundle, _listAnswer
 * and _host. Some tests call Repair and look at the end state; others drive the component
 * themselves, to stop it midway, read its screen between frames or let Boot.RepairGame create it.
 * One rule checked here is that the cached lists and the version go before the first bundle is
 * deleted, so an interruption cannot leave files gone while the old lists still stand.
 */
using System.Text;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The order of the repair's steps, its reference list at the package's own version, the
/// screen the player watches and its hand-over from a running update.</summary>
public sealed partial class RepairManagerTests
{
    /// <summary>
    /// Writes a list bundle into the package and points AppConst.packageABPath at it. It must run
    /// before the repair, which takes its reference from there when the versions are equal.
    /// </summary>
    string PackageList(string lines)
    {
        string folder = Path.Combine(_env.Package, "assetbundle") + "/";
        Directory.CreateDirectory(folder);
        AppConst.packageABPath = folder;
        File.WriteAllBytes(folder + "filelist", ListBundle(lines));
        return folder;
    }

    [Fact]
    public void At_the_package_version_the_package_list_is_the_reference_and_no_list_is_fetched()
    {
        AppConst.remoteVer = Utils.GetResVersion(AppConst.VERSION_PACKAGE);
        byte[] good = Encoding.UTF8.GetBytes("good bundle"), changed = Encoding.UTF8.GetBytes("changed byte");
        Put("good", good);
        var flipped = (byte[])changed.Clone();
        flipped[0] ^= 1;
        Put("changed", flipped);
        // The reference does not name this file, so it is not judged and must survive.
        Put("unlisted", [9]);
        PackageList($"good|{Md5(good)}|{good.Length}\nchanged|{Md5(changed)}|{changed.Length}\n");
        Put(RepairManager.ResumeListName, Encoding.UTF8.GetBytes("changed;good;"));

        Assert.True(Repair());

        Assert.Empty(_server.Seen());
        Assert.True(File.Exists(_update + "good"));
        Assert.False(File.Exists(_update + "changed"));
        Assert.True(File.Exists(_update + "unlisted"));
        Assert.Equal("good;", File.ReadAllText(_update + RepairManager.ResumeListName));
        Assert.Contains("<Repair> 文件MD5不对 " + _update + "changed", Log());
    }

    [Fact]
    public void A_repair_cut_short_has_dropped_the_cached_lists_and_reset_the_version_before_it_deletes_a_file()
    {
        Directory.CreateDirectory(AppConst.configPath);
        // A version other than the package's 1.0.1, so the last assert can tell that the repair
        // wrote the file anew.
        File.WriteAllText(AppConst.configPath + "version.txt", "Version=1.0.7\r\n");
        var lines = new StringBuilder();
        // There must be more files than the check handles before its first pause: with 25, b0 is
        // gone and b24 still there when the test cuts in.
        for (int i = 0; i < 25; i++)
        {
            byte[] data = Encoding.UTF8.GetBytes("bundle " + i);
            // Every file is damaged: the check deletes as it goes.
            Put("b" + i, data[..^1]);
            lines.Append($"b{i}|{Md5(data)}|{data.Length}\n");
        }
        _listAnswer = ListBundle(lines.ToString());
        Put("filelist1", [1]);
        Put("filelist2", [2]);

        // The Repair helper would run on to the end, so the component is driven here and stepping
        // stops at the first progress above zero.
        var go = new SceneObject("Boot");
        var repair = go.AddComponent<RepairManager>();
        repair.Init(null);
        for (int i = 0; i < 300 && !(repair.progress > 0f); i++)
        {
            _host.Step(1f / 60f);
            Thread.Sleep(2);
        }
        // The application dies after the first pause of the check.
        Assert.InRange(repair.progress, 0.01f, 0.99f);
        // Proves that deleting had begun; without this, the asserts below would not show that the
        // lists went first.
        Assert.False(File.Exists(_update + "b0"));
        SceneObject.DestroyImmediate(go);

        Assert.True(File.Exists(_update + "b24"));
        Assert.False(File.Exists(_update + "filelist1"));
        Assert.False(File.Exists(_update + "filelist2"));
        Assert.Contains("Version=1.0.1", File.ReadAllText(AppConst.configPath + "version.txt"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/sub")]
    [InlineData("c:outside")]
    public void A_list_naming_a_path_outside_the_update_folder_counts_as_a_failed_fetch(string name)
    {
        byte[] good = Encoding.UTF8.GetBytes("good bundle");
        // Two bytes on disk against 11 in the list: using the list's usable line alone would get
        // this file deleted.
        Put("good", [1, 2]);
        // Lies where "../outside" leads from the update folder, and has 8 bytes where the list
        // says 1, so a repair that followed the name would judge it damaged.
        string outside = _env.WriteText(Path.Combine(_env.Persistent, "outside"), "not ours");
        _listAnswer = ListBundle($"good|{Md5(good)}|{good.Length}\n{name}|{Md5(good)}|1\n");

        Assert.False(Repair(150));

        // Not even the damaged "good" is judged by a list that cannot be used whole.
        Assert.True(File.Exists(_update + "good"));
        Assert.Equal("not ours", File.ReadAllText(outside));
        Assert.True(_server.Seen().Length >= 2, "the list is asked for again");
    }

    [Fact]
    public void The_player_watches_the_repair_on_the_start_up_screen()
    {
        _env.CopySample(Path.Combine("Assets", "boot", "AssetsUpdate.prefab.json"));
        // Loose content: the screen's template is read from the data folder.
        AppConst.resourceMode = 0;
        // The resource manager must be ready before Init, which builds the screen at once:
        // _assetsUpdate is read below with no frame in between.
        var managers = new SceneObject("Managers");
        Utils.Add<ResourceManager>(managers)!.OnInit();
        byte[] good = Encoding.UTF8.GetBytes("good bundle");
        Put("good", good);
        _listAnswer = ListBundle($"good|{Md5(good)}|{good.Length}\n");

        bool done = false;
        var go = new SceneObject("Boot");
        var repair = go.AddComponent<RepairManager>();
        repair.Init(() => done = true);
        var screen = repair._assetsUpdate;
        Assert.True(screen is not null, Log());
        Assert.Equal("AssetsUpdate", screen.gameObject.name);
        Assert.Equal("正在修复中...", screen._hintText!.text);
        Assert.False(screen.IsErrorShown);

        // A single frame must move the screen from its first text to the checking text, with the
        // slider shown.
        _host.Step(1f / 60f);
        Assert.Equal("游戏修复校验", screen._hintText.text);
        Assert.True(screen._slider!.gameObject.activeSelf);

        for (int i = 0; i < 300 && !done; i++)
        {
            _host.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(done);
        Assert.Equal(1f, screen._slider.value);
        Assert.Equal("游戏修复完成", screen._hintText.text);
        SceneObject.DestroyImmediate(managers);
    }

    [Fact]
    public void A_repair_ends_a_running_update_first_and_a_second_one_is_refused()
    {
        Boot.ForgetForTests();
        var go = new SceneObject("Boot");
        var boot = go.AddComponent<Boot>();
        boot.enabled = false;
        go.AddComponent<UpdateManager>();
        Assert.NotNull(UpdateManager.instance);

        boot.RepairGame();
        // No frame is stepped between the call and these asserts, so the update must be gone when
        // RepairGame returns, not at the end of a frame.
        Assert.Null(UpdateManager.instance);
        Assert.Null(go.GetComponent<UpdateManager>());
        var repair = go.GetComponent<RepairManager>();
        Assert.NotNull(repair);

        boot.RepairGame();
        Assert.Same(repair, go.GetComponent<RepairManager>());
        Assert.Contains("当前修复功能未完成", Log());
        // Gone before its end would restart the application.
        SceneObject.DestroyImmediate(go);
    }
}
