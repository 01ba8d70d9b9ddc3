using System.Collections.Concurrent;
using System.Text;
using BundleTool;
using Engine.Assets;

namespace Game.Tests;

/// <summary>What a cut or an earlier update may have left in the update folder never decides what runs.</summary>
[Collection("statics")]
public sealed class InstallSafetyTests : IDisposable
{
    readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    byte[] InstalledBytes(string name) => File.ReadAllBytes(_f.Installed(name));

    static void WriteLocalVersion(string version)
    {
        Directory.CreateDirectory(AppConst.configPath);
        File.WriteAllText(AppConst.configPath + "version.txt", "Version=" + version + "\r\n");
    }

    [Fact]
    public void A_newer_package_drops_the_cached_list_before_any_file_it_names()
    {
        // An older install (resource version 4) whose cached list vouches for its own copy of ui_a.
        WriteLocalVersion("1.0.4");
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(_f.Installed("ui_a"), "ui_a of an earlier update");
        File.Copy(Path.Combine(_f.Cdn, "android_zr", "6", "filelist1"), _f.Installed("filelist1"));
        var deleted = new ConcurrentQueue<string>();
        using var watcher = new FileSystemWatcher(AppConst.resourcesPath);
        watcher.Deleted += (_, e) => deleted.Enqueue(e.Name ?? "");
        watcher.EnableRaisingEvents = true;

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        _f.RunUntil(() => deleted.Contains("ui_a") && deleted.Contains("filelist1"));

        var order = deleted.ToList();
        Assert.True(order.IndexOf("filelist1") < order.IndexOf("ui_a"), "deleted in this order: " + string.Join(", ", order));
        Assert.Equal(_f.Remote["ui_a"], InstalledBytes("ui_a"));
    }

    [Fact]
    public void With_an_unreadable_cached_list_a_stale_installed_file_is_fetched_again()
    {
        // ui_b of the package equals the remote one, but the update folder holds another ui_b, which would win.
        WriteLocalVersion("1.0.5");
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(_f.Installed("filelist1"), "not a bundle");
        File.WriteAllText(_f.Installed("ui_b"), "ui_b of an earlier update");

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);

        Assert.Contains("/cdnA/android_zr/6/ui_b", _f.PathsSeen("/cdn"));
        Assert.Equal(_f.Remote["ui_b"], InstalledBytes("ui_b"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Cdn, "android_zr", "6", "filelist1")), InstalledBytes("filelist1"));
    }

    [Fact]
    public void Install_temps_never_take_the_place_of_a_listed_file_and_leftovers_of_a_cut_go()
    {
        // A listed name that looks like a temp name, installed before the file it would belong to.
        _f.Remote["ui_a.tmp"] = BundleWriter.Build("ui_a.tmp", [new BundleWriter.Item("ui_a.tmp", AssetKinds.Text, Encoding.UTF8.GetBytes("a file of its own"))]);
        _f.RepublishRemote(["ui_a.tmp", "ui_a", "ui_b", "ui_c"], ["movie_d"]);
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(_f.Installed("ui_c" + StagedInstall.TempSuffix), "half a copy from a cut install");

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);

        Assert.Empty(_f.Errors);
        Assert.Equal(_f.Remote["ui_a.tmp"], InstalledBytes("ui_a.tmp"));
        Assert.Equal(_f.Remote["ui_a"], InstalledBytes("ui_a"));
        Assert.Empty(Directory.GetFiles(AppConst.resourcesPath, "*" + StagedInstall.TempSuffix));
        Assert.DoesNotContain(Directory.GetFiles(AppConst.resourcesPath, "*.tmp"), p => !p.EndsWith("ui_a.tmp", StringComparison.Ordinal));
    }
}
