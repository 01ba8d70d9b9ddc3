/*
 * Drives the background downloader by hand against the fixture's local server, calling Tick
 * directly instead of stepping an engine loop. InitBackDownload compares the wanted files with the
 * install list and the disk, StartLoad releases the normal queue, and SetFileFast asks for one
 * file ahead of the rest, even while that queue is paused. A file is staged under temp, checked,
 * moved into the update directory and recorded in the install list. PumpUntil delivers queued
 * completions and ticks until a condition holds. Outcomes are read from the disk, the server's
 * request log, the console and PlayerPrefs.
 */
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

[Collection("statics")]
public sealed class DownLoadMgrTests : IDisposable
{
    readonly DownloadFixture _fx = new();
    readonly DownLoadMgr _mgr;

    public DownLoadMgrTests()
    {
        _mgr = _fx.BootObject.AddComponent<DownLoadMgr>();
    }

    public void Dispose() => _fx.Dispose();

    string Installed(string name) => _fx.UpdateDir + name;

    /// <summary>
    /// Its result must be asserted, since running out of time gives false and throws nothing.
    /// </summary>
    bool PumpUntil(Func<bool> condition, int seconds = 20) => DownloadFixture.PumpUntil(condition, _mgr.Tick, seconds);

    /// <summary>
    /// One line per installed file, as name;md5;size. A list not yet written reads as empty, so
    /// tests can compare it without checking for the file first.
    /// </summary>
    string InstallList => File.Exists(Installed(DownLoadMgr.InstallListName)) ? File.ReadAllText(Installed(DownLoadMgr.InstallListName)) : "";

    [Fact]
    public void Nothing_is_fetched_until_started_then_every_file_is_installed_and_the_download_finishes_only_with_startup()
    {
        var list = new List<DownloadFile> { _fx.Add("a.ab", 5000), _fx.Add("b.ab", 70_000), _fx.Add("c.ab", 1) };
        _mgr.InitBackDownload(list);
        Assert.Equal("False", PlayerPrefs.GetString("BackDownLoadOK"));
        // Twenty rounds give the manager every chance to fetch, so an empty request log shows that
        // InitBackDownload alone starts no transfer.
        for (int i = 0; i < 20; i++) { DownloadFixture.Drain(); _mgr.Tick(); Thread.Sleep(2); }
        Assert.Empty(_fx.Server.Seen());
        Assert.False(_mgr.IsDownloaded("a.ab"));

        _mgr.StartLoad(false);
        Assert.True(PumpUntil(() => list.All(f => _mgr.IsDownloaded(f.name))));
        foreach (var f in list) Assert.Equal(_fx.Files[f.name], File.ReadAllBytes(Installed(f.name)));
        // Files are recorded in the order of the given list, so the whole text can be compared at
        // once.
        Assert.Equal(string.Concat(list.Select(f => $"{f.name};{f.md5};{f.size}\n")), InstallList);
        Assert.Equal(1f, _mgr._DownLoadPer);

        // All files are in, yet the flag stays "False" until IsStartup is set and one more Tick
        // has run.
        for (int i = 0; i < 5; i++) _mgr.Tick();
        Assert.Equal("False", PlayerPrefs.GetString("BackDownLoadOK"));
        _mgr.IsStartup = true;
        _mgr.Tick();
        Assert.Equal("True", PlayerPrefs.GetString("BackDownLoadOK"));
        // Once the download has finished, even a name that was never on the list counts as
        // downloaded.
        Assert.True(_mgr.IsDownloaded("anything"));
    }

    [Fact]
    public void Wrong_bytes_are_never_installed_the_host_rotates_and_the_rest_still_comes_in()
    {
        // Both entries lead to the same server, so moving to the next host still finds the files,
        // and all tries land in one request log.
        AppConst.m_CDN_PathList = [_fx.Server.Url("/cdn/"), _fx.Server.Url("/cdn/")];
        var bad = _fx.Add("bad.ab", 3000, Serve.WrongBytes);
        var good = _fx.Add("good.ab", 3000);
        // This file is on disk and listed with its true hash, so it must survive unchanged, and
        // its line must stay first in the list.
        File.WriteAllBytes(Installed("kept.ab"), [1, 2, 3]);
        File.WriteAllText(Installed(DownLoadMgr.InstallListName), "kept.ab;" + DownloadFixture.Md5([1, 2, 3]) + ";3\n");
        _mgr.InitBackDownload([bad, good, new DownloadFile("kept.ab", 3, DownloadFixture.Md5([1, 2, 3]))]);
        _mgr.StartLoad(false);

        Assert.True(PumpUntil(() => _mgr.IsDownloaded("good.ab")));
        Assert.True(PumpUntil(() => _fx.Logged("bad.ab 下载失败超过3次，延迟下载")));
        Assert.False(_mgr.IsDownloaded("bad.ab"));
        Assert.False(File.Exists(Installed("bad.ab")));
        Assert.True(_fx.Logged("bad.ab MD5校验失败"));
        // One fetch and three repeats come before bad.ab is put off, hence at least four requests.
        // Meanwhile good.ab must not be held up.
        Assert.True(_fx.Gets("bad.ab").Length >= 4);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("kept.ab")));
        Assert.StartsWith("kept.ab;", InstallList);
        Assert.DoesNotContain("bad.ab", InstallList);
    }

    [Fact]
    public void Install_list_and_files_on_disk_decide_what_is_fetched()
    {
        // Three starting states: listed with another hash, which gets the file deleted and fetched
        // again; on disk but unlisted, which is checked when its turn comes and taken without a
        // request; and listed correctly, which counts as downloaded at once.
        var listedWrong = _fx.Add("listed-wrong.ab", 100);
        var unlistedRight = _fx.Add("unlisted-right.ab", 100);
        var listedRight = _fx.Add("listed-right.ab", 100);
        foreach (var f in new[] { listedWrong, unlistedRight, listedRight }) File.WriteAllBytes(Installed(f.name), _fx.Files[f.name]);
        // The mixed line endings and the blank line are deliberate: reading the list must cope
        // with both.
        File.WriteAllText(Installed(DownLoadMgr.InstallListName),
            $"listed-wrong.ab;{new string('0', 32)};100\r\n\nlisted-right.ab;{listedRight.md5};100\n");

        // The last name would lead out of the update directory. It is logged as illegal, and the
        // server must not see a request for it.
        _mgr.InitBackDownload([listedWrong, unlistedRight, listedRight, new DownloadFile("../escape.ab", 1, "x")]);
        Assert.False(File.Exists(Installed("listed-wrong.ab")));
        Assert.True(File.Exists(Installed("unlisted-right.ab")));
        Assert.True(_mgr.IsDownloaded("listed-right.ab"));
        Assert.True(_fx.Logged("非法的文件名"));

        _mgr.StartLoad(false);
        Assert.True(PumpUntil(() => _mgr.IsDownloaded("listed-wrong.ab") && _mgr.IsDownloaded("unlisted-right.ab")));
        Assert.Empty(_fx.Gets("unlisted-right.ab"));
        Assert.Single(_fx.Gets("listed-wrong.ab"));
        Assert.True(_fx.Logged("unlisted-right.ab 本地存在该资源"));
        Assert.DoesNotContain(_fx.Server.Seen(), r => r.Path.Contains("escape", StringComparison.Ordinal));
    }

    [Fact]
    public void A_priority_request_while_paused_fetches_only_that_file_and_runs_its_actions_once_in_order()
    {
        // StartLoad is not called, so the normal queue stays paused and n1.ab must not move.
        _mgr.InitBackDownload([_fx.Add("n1.ab", 1000), _fx.Add("p.ab", 1000)]);
        var ran = new List<string>();
        // The action notes whether the file exists when it runs; "first:True" shows that actions
        // come after the install.
        var record = _mgr.SetFileFast("p.ab", () => ran.Add("first:" + File.Exists(Installed("p.ab"))));
        // Asking again for a waiting file adds an action to the same record, and the actions then
        // run in request order.
        _mgr.SetFileFast("p.ab", () => ran.Add("second"));
        Assert.True(_fx.Logged("p.ab 在提速列表"));

        Assert.True(PumpUntil(() => record!.m_isLoadOk));
        Assert.Equal(["first:True", "second"], ran);
        for (int i = 0; i < 20; i++) { DownloadFixture.Drain(); _mgr.Tick(); Thread.Sleep(2); }
        Assert.Empty(_fx.Gets("n1.ab"));
        Assert.True(_mgr._isStop);

        var none = new List<string>();
        // For a name not on the list there is no record, yet its action runs at once so that the
        // caller isn't left waiting. An installed file also runs its action at once, but returns
        // its record.
        Assert.Null(_mgr.SetFileFast("other.ab", () => none.Add("none")));
        Assert.Same(record, _mgr.SetFileFast("p.ab", () => none.Add("installed")));
        Assert.Equal(["none", "installed"], none);
    }

    [Fact]
    public void An_action_that_waits_synchronously_for_another_file_inside_an_install_gets_it()
    {
        _mgr.InitBackDownload([_fx.Add("a.ab", 2000), _fx.Add("b.ab", 2000)]);
        bool innerDone = false;
        _mgr.SetFileFast("a.ab", () =>
        {
            // What a synchronous bundle load does: ask first, then pump the queue and Tick until it is in.
            var b = _mgr.SetFileFast("b.ab", null)!;
            // This calls Tick again while the install of a.ab is still running its actions. The
            // manager must therefore be able to start and finish another transfer at that point,
            // or the inner wait would run out.
            innerDone = DownloadFixture.PumpUntil(() => b.m_isLoadOk, _mgr.Tick);
        });
        Assert.True(PumpUntil(() => _mgr.IsDownloaded("a.ab")));
        Assert.True(innerDone);
        Assert.Equal(_fx.Files["b.ab"], File.ReadAllBytes(Installed("b.ab")));
    }

    [Fact]
    public void A_file_missing_on_every_host_marks_its_record_failed_so_a_waiting_load_stops()
    {
        _mgr.InitBackDownload([_fx.Add("gone.ab", 10, Serve.Missing)]);
        var record = _mgr.SetFileFast("gone.ab", null)!;
        // A load waiting on m_isLoadOk alone would not end here; m_isFailed is its signal to stop.
        // The file still keeps its place in the priority queue.
        Assert.True(PumpUntil(() => record.m_isFailed));
        Assert.False(record.m_isLoadOk);
        Assert.Equal(["gone.ab"], _mgr.FastQueue);
    }

    [Fact]
    public void A_stalled_transfer_is_restarted_and_resumes_from_its_partial_length()
    {
        // Half a second keeps the test short; the first reply stalls, and this is how long the
        // manager waits before restarting.
        DownLoadMgr.StallSeconds = 0.5f;
        _mgr.InitBackDownload([_fx.Add("slow.ab", 400_000, Serve.StallOnce)]);
        _mgr.StartLoad(false);
        Assert.True(PumpUntil(() => _mgr.IsDownloaded("slow.ab")));
        var gets = _fx.Gets("slow.ab");
        Assert.Equal(2, gets.Length);
        // The Range header shows that the second request asks only for the rest, and the
        // comparison below shows that both pieces join without a gap or overlap.
        Assert.True(gets[1].Headers.ContainsKey("Range"));
        Assert.Equal(_fx.Files["slow.ab"], File.ReadAllBytes(Installed("slow.ab")));
    }

    [Fact]
    public void Pausing_the_normal_queue_stops_its_transfer_and_resuming_continues_from_the_partial_file()
    {
        // With the budget in force, 2 MiB takes long enough to be caught partway.
        ZrWebClient.UnlimitedBudget = false;
        _mgr.InitBackDownload([_fx.Add("n.ab", 2 * 1024 * 1024)]);
        _mgr.StartLoad(false);
        // Bytes collect under temp, so an unfinished file doesn't appear under its installed name.
        string staged = _fx.UpdateDir + "temp/n.ab";
        Assert.True(PumpUntil(() => File.Exists(staged) && new FileInfo(staged).Length > 0));
        _mgr.SetPauseNormal(true);
        Assert.Equal("", _mgr.CurrentFileName);
        // The worker must have seen the stop and ended before anything asks again: a request during its
        // budget pause would clear the stop and the transfer in hand would run on to its end.
        Assert.True(PumpUntil(() => _mgr.LoaderIdle));
        long partial = new FileInfo(staged).Length;
        // At least one byte and at least one short of the full 2,097,152, so there is something to
        // resume from and something left to fetch.
        Assert.InRange(partial, 1, 2 * 1024 * 1024 - 1);

        ZrWebClient.UnlimitedBudget = true;
        _mgr.SetPauseNormal(false);
        Assert.True(PumpUntil(() => _mgr.IsDownloaded("n.ab")));
        // Only the last request matters: it must continue from the staged bytes.
        Assert.StartsWith("bytes=", _fx.Gets("n.ab").Last().Headers["Range"]);
        Assert.Equal(_fx.Files["n.ab"], File.ReadAllBytes(Installed("n.ab")));
    }

    [Fact]
    public void Priority_files_follow_the_transfer_in_hand_in_request_order_before_the_normal_queue()
    {
        ZrWebClient.UnlimitedBudget = false;
        // c.ab is 1.5 MiB under a limited budget, so it is still in hand when the priority
        // requests arrive.
        _mgr.InitBackDownload([_fx.Add("c.ab", 1536 * 1024), _fx.Add("d.ab", 100), _fx.Add("a.ab", 100), _fx.Add("b.ab", 100)]);
        _mgr.StartLoad(false);
        Assert.True(PumpUntil(() => _fx.Gets("c.ab").Length > 0));
        _mgr.SetFileFast("a.ab", null);
        _mgr.SetFileFast("b.ab", null);
        Assert.Equal(["a.ab", "b.ab"], _mgr.FastQueue);

        // d.ab should come last, so its arrival means the whole order can be read from the
        // server's log.
        Assert.True(PumpUntil(() => _mgr.IsDownloaded("d.ab")));
        string[] order = [.. _fx.Server.Seen().Where(r => r.Method == "GET").Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..])];
        // a.ab and b.ab are also on the normal list behind d.ab, but they overtake it and are not
        // fetched a second time.
        Assert.Equal(["c.ab", "a.ab", "b.ab", "d.ab"], order);
    }

    [Fact]
    public void Progress_is_one_before_any_record_and_the_boot_object_publishes_the_manager()
    {
        // With no records the progress is 1, not a division by zero.
        Assert.Equal(1f, _mgr._DownLoadPer);
        Assert.Same(_mgr, DownLoadMgr._ins);
        Assert.Same(_mgr, ResourceManager.downloader);
        // An empty list has nothing to wait for, so it is marked finished at once, without
        // IsStartup or a Tick.
        _mgr.InitBackDownload([]);
        Assert.Equal("True", PlayerPrefs.GetString("BackDownLoadOK"));
        Assert.False(_mgr.IsBackDownload() && _mgr.NormalQueue.Length > 0);
    }
}
