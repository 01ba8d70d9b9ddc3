/*
 * Runs the start-up resource update end to end against a loopback gateway and two delivery hosts,
 * and judges it by the paths asked for, the files and version installed, and the panels shown. A
 * test arranges files, versions and faults through the fixture, calls BeginUpdate, then pumps
 * frames until isFinish is set or a panel lands in Errors. Unless a test changes it, the run
 * starts at version 1.0.5 and is offered 1.0.6. A panel is recorded as a text and a retry
 * callback; a test plays the player by invoking the callback, and a null one means the panel
 * offers no way on.
 */
namespace Game.Tests;

/// <summary>
/// The tests write to static state (AppConst, NetLimits, the Device overrides), and xUnit does not
/// run classes of one collection in parallel, so another class of "statics" cannot change those
/// values in the middle of a run.
/// </summary>
[Collection("statics")]
public sealed class UpdateManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets a fresh
    /// fixture and Dispose tears it down before the next one.
    /// </summary>
    readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    byte[] InstalledBytes(string name) => File.ReadAllBytes(_f.Installed(name));

    /// <summary>
    /// Holds only for tests that put no file with a remote name into the install folder beforehand;
    /// one that does has to check that file's content and the version by itself.
    /// </summary>
    void AssertNothingInstalled()
    {
        Assert.Contains("Version=1.0.5", _f.LocalVersion());
        Assert.False(File.Exists(_f.Installed("filelist1")));
        foreach (string name in _f.Remote.Keys) Assert.False(File.Exists(_f.Installed(name)), name + " was installed");
    }

    [Fact]
    public void A_full_update_fetches_only_what_changed_installs_it_and_hands_over_the_later_list()
    {
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);

        Assert.Empty(_f.Errors);
        Assert.Equal(_f.Remote["ui_a"], InstalledBytes("ui_a"));
        Assert.Equal(_f.Remote["ui_c"], InstalledBytes("ui_c"));
        // Unchanged files and script bundles of the other width that are installed stay as they are.
        Assert.False(File.Exists(_f.Installed("ui_b")));
        Assert.False(File.Exists(_f.Installed(AppConst.LuaPrefixUnUse + "logic")));
        // The exact sequence matters: the start list comes first because it names the files to
        // compare, and the later list comes last. It also shows that nothing was asked for twice
        // and that the second host stayed unused while the first one served.
        Assert.Equal(["/cdnA/android_zr/6/filelist1", "/cdnA/android_zr/6/ui_a", "/cdnA/android_zr/6/ui_c", "/cdnA/android_zr/6/filelist2"], _f.PathsSeen("/cdn"));
        // The list is installed byte for byte as served, since the next start compares the remote
        // list with this cached copy.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Cdn, "android_zr", "6", "filelist1")), InstalledBytes("filelist1"));
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
        Assert.Equal("1.0.6", AppConst.currenrVersion);
        Assert.False(Directory.Exists(AppConst.resourcesPath + "Download/"));
        // Compared in order and with duplicates, so a handover that merged the two movie_d entries
        // would fail here.
        Assert.Equal(["movie_d", "movie_d", "ui_c"], _f.HandedOver!.Select(e => e.name));
        Assert.Equal(1f, _f.Progress[^1]);
        // Sorting the recorded values changes nothing, so progress never steps back; equal
        // neighbours are allowed.
        Assert.Equal(_f.Progress.Order(), _f.Progress);
    }

    [Fact]
    public void The_next_start_after_an_update_finds_nothing_to_fetch()
    {
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        _f.Restart();
        // Drops the first run's requests, so the path check below sees the second run alone.
        _f.Server.Requests.Clear();
        // The number has to rise above the installed 1.0.6, otherwise the start list would not be
        // fetched and no comparison would take place.
        _f.RemoteVersion = "1.0.7";
        // Version 7 is version 6 again: the cached list now matches it.
        Directory.CreateDirectory(Path.Combine(_f.Cdn, "android_zr", "7"));
        foreach (string file in Directory.GetFiles(Path.Combine(_f.Cdn, "android_zr", "6")))
            File.Copy(file, Path.Combine(_f.Cdn, "android_zr", "7", Path.GetFileName(file)));

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        // Both lists are fetched but no bundle is, and the local version still moves on to 1.0.7.
        Assert.Equal(["/cdnA/android_zr/7/filelist1", "/cdnA/android_zr/7/filelist2"], _f.PathsSeen("/cdn"));
        Assert.Contains("Version=1.0.7", _f.LocalVersion());
    }

    [Fact]
    public void No_newer_resource_version_fetches_only_the_later_list()
    {
        // Equal to the installed version, so the start list is skipped. The folder for version 5
        // therefore needs nothing but the later list.
        _f.RemoteVersion = "1.0.5";
        Directory.CreateDirectory(Path.Combine(_f.Cdn, "android_zr", "5"));
        File.Copy(Path.Combine(_f.Cdn, "android_zr", "6", "filelist2"), Path.Combine(_f.Cdn, "android_zr", "5", "filelist2"));
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Empty(_f.Errors);
        Assert.Equal(["/cdnA/android_zr/5/filelist2"], _f.PathsSeen("/cdn"));
        Assert.Equal(3, _f.HandedOver!.Count);
        Assert.Contains("Version=1.0.5", _f.LocalVersion());
        // remoteVer is the third number of the version, the same one that names the folder on the
        // host.
        Assert.Equal(5, AppConst.remoteVer);
    }

    /// <summary>
    /// One case raises the second number and one the first, each with a third number below the
    /// installed 5. The redirect therefore comes from the first two numbers, whatever the resource
    /// version says.
    /// </summary>
    [Theory]
    [InlineData("1.1.0")]
    [InlineData("2.0.4")]
    public void A_newer_application_version_sends_the_player_to_the_store(string remote)
    {
        _f.RemoteVersion = remote;
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        // Keeps running after the panel to show that the update neither goes on nor raises a
        // second panel.
        _f.RunFor(20);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("您的版本过于陈旧，去商店下载最新版本!", text);
        Assert.Null(retry);
        Assert.False(_f.Manager.isFinish);
        Assert.Empty(_f.PathsSeen("/cdn"));
        AssertNothingInstalled();
    }

    [Fact]
    public void A_file_with_a_wrong_digest_is_dropped_and_fetched_from_the_next_host()
    {
        // Faults are keyed by host and file name, so the second host still serves a good copy of
        // the same file.
        _f.Faults[("cdnA", "ui_c")] = "corrupt";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Empty(_f.Errors);
        Assert.Equal(_f.Remote["ui_c"], InstalledBytes("ui_c"));
        Assert.Contains("/cdnA/android_zr/6/ui_c", _f.PathsSeen("/cdnA"));
        Assert.Contains("/cdnB/android_zr/6/ui_c", _f.PathsSeen("/cdnB"));
        Assert.Contains("<Download> 下载文件损坏：ui_c", TestEnv.ReadLog());
    }

    /// <summary>
    /// Each case fills one of the two arguments: a transfer fault on both hosts, or a list text
    /// that arrives intact but is unusable. A list line reads name|digest|size, so the bad texts
    /// have a size that is no number and a name that climbs out of the folder.
    /// </summary>
    [Theory]
    [InlineData("truncate", "")]
    [InlineData("", "ui_a|0123456789abcdef0123456789abcdef|twelve\n")]
    [InlineData("", "../escape|0123456789abcdef0123456789abcdef|3\n")]
    [InlineData("missing", "")]
    public void A_start_list_that_cannot_be_used_on_any_host_asks_the_player_and_installs_nothing(string fault, string badText)
    {
        if (badText.Length > 0)
        {
            // The bad text is packed as a proper bundle, so the download and unpacking succeed and
            // only the reading of its lines can reject it.
            new BundleTool.OutputFolder(Path.Combine(_f.Cdn, "android_zr", "6")).WriteBundle("filelist1", "filelist1",
                [new Engine.Assets.BundleWriter.Item("filelist1", Engine.Assets.AssetKinds.Text, System.Text.Encoding.UTF8.GetBytes(badText))], false);
        }
        if (fault.Length > 0)
        {
            _f.Faults[("cdnA", "filelist1")] = fault;
            _f.Faults[("cdnB", "filelist1")] = fault;
        }
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("更新失败，点击重试！", text);
        Assert.NotNull(retry);
        // The limit counts tries over all hosts together, not tries per host.
        Assert.Equal(UpdateManager.ListFetchAttempts, _f.PathsSeen("/cdn").Length);
        Assert.Contains("<Update> 无法获取远端文件列表：", TestEnv.ReadLog());
        AssertNothingInstalled();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_failing_start_list_is_asked_for_again_at_once_only_of_another_host(int hosts)
    {
        // One host: a fixed update host, no list from the SDK; the backup host (cdnB) is then never
        // tried. Two: the SDK's list, both failing.
        if (hosts == 1)
        {
            AppConst.m_CDN_PathList = null;
            AppConst.updateHost = _f.Server.Url("/cdnA/");
        }
        _f.Faults[("cdnA", "filelist1")] = "missing";
        _f.Faults[("cdnB", "filelist1")] = "missing";
        _f.Manager.BeginUpdate();
        // Waits for the first request, so the second measured below starts when the fetching does.
        _f.RunUntil(() => _f.PathsSeen("/cdn").Length > 0);

        // A second of frames: each round over the hosts is followed by half a second's pause.
        for (int i = 0; i < 10; i++)
        {
            _f.Host.Step(0.1f);
            // Frame time is simulated but the loopback transfer takes real time; the short sleep
            // lets responses arrive between frames.
            Thread.Sleep(2);
        }
        // Ten steps of 0.1 s make one second. With half a second between rounds, rounds can start
        // at about 0, 0.5 and 1.0 s, so at most three fit: 3 requests for one host, 6 for two.
        Assert.InRange(_f.PathsSeen("/cdn").Length, 1, hosts * 3);

        _f.RunUntil(() => _f.Errors.Count > 0);
        Assert.Equal("更新失败，点击重试！", Assert.Single(_f.Errors).Text);
        Assert.Equal(UpdateManager.ListFetchAttempts, _f.PathsSeen("/cdn").Length);
        // Two hosts take turns, so each gets half of the tries. The division is in integers, so
        // the check relies on ListFetchAttempts being even.
        Assert.Equal(hosts == 1 ? UpdateManager.ListFetchAttempts : UpdateManager.ListFetchAttempts / 2, _f.PathsSeen("/cdnA/").Length);
        AssertNothingInstalled();
    }

    [Fact]
    public void Dead_hosts_ask_the_player_and_install_nothing()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, so connections to it fail.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        AppConst.ReSetUpdateHost($"http://127.0.0.1:{port}/a/,http://127.0.0.1:{port}/b/");
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        Assert.Equal("更新失败，点击重试！", Assert.Single(_f.Errors).Text);
        Assert.Contains("<Update> 无法获取远端文件列表：http://127.0.0.1:" + port, TestEnv.ReadLog());
        AssertNothingInstalled();
    }

    [Fact]
    public void Files_no_host_serves_ask_the_player_and_a_retry_finishes_the_update()
    {
        Directory.CreateDirectory(AppConst.resourcesPath);
        // An older ui_a is already installed, which lets the test tell an untouched file from one
        // replaced too early. AssertNothingInstalled cannot be used here for that reason.
        File.WriteAllBytes(_f.Installed("ui_a"), _f.Packaged["ui_a"]);
        _f.Faults[("cdnA", "ui_c")] = "missing";
        _f.Faults[("cdnB", "ui_c")] = "missing";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        _f.RunFor(10);
        Assert.Equal("更新失败，点击重试！", Assert.Single(_f.Errors).Text);
        Assert.Contains("<Download> 下载失败：ui_c", TestEnv.ReadLog());
        // The file that did verify waits in the staging folder; what was installed is untouched.
        Assert.Equal(_f.Packaged["ui_a"], InstalledBytes("ui_a"));
        Assert.Contains("Version=1.0.5", _f.LocalVersion());
        Assert.False(File.Exists(_f.Installed("ui_c")));

        // The faults must be gone before the callback runs, or the retry would end at the same
        // panel.
        _f.Faults.Clear();
        _f.Errors[0].Retry!();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Equal(_f.Remote["ui_a"], InstalledBytes("ui_a"));
        Assert.Equal(_f.Remote["ui_c"], InstalledBytes("ui_c"));
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
    }

    [Fact]
    public void After_a_drop_the_next_start_keeps_the_verified_files_and_fetches_only_the_rest()
    {
        // The first file of the list downloads and verifies, while the second breaks off on both
        // hosts. That leaves an update with one file done and one missing.
        _f.Faults[("cdnA", "ui_c")] = "cut";
        _f.Faults[("cdnB", "ui_c")] = "cut";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        AssertNothingInstalled();
        // The resume list holds the verified names, each closed by a semicolon; it is what the
        // next start reads to skip them.
        Assert.Contains("ui_a;", File.ReadAllText(AppConst.resourcesPath + UpdateFileListEntry.ResumeListName));

        // The application is closed here and started again with the network back.
        _f.Restart();
        _f.Faults.Clear();
        _f.Server.Requests.Clear();
        // Cleared so that Progress[0] below is the first value of the second run.
        _f.Progress.Clear();
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.DoesNotContain(_f.PathsSeen("/cdn"), p => p.EndsWith("/ui_a", StringComparison.Ordinal));
        Assert.Single(_f.PathsSeen("/cdn"), p => p.EndsWith("/ui_c", StringComparison.Ordinal));
        Assert.Equal(_f.Remote["ui_a"], InstalledBytes("ui_a"));
        Assert.Equal(_f.Remote["ui_c"], InstalledBytes("ui_c"));
        // The resumed file counts as done from the first refresh on.
        Assert.True(_f.Progress[0] > 0f);
    }

    [Fact]
    public void Only_verified_files_of_the_list_leave_the_staging_folder()
    {
        string staging = AppConst.resourcesPath + "Download/";
        Directory.CreateDirectory(staging);
        // Installed at the package's version already, so the package-newer check leaves the resume list be.
        Directory.CreateDirectory(AppConst.configPath);
        File.WriteAllText(AppConst.configPath + "version.txt", "Version=1.0.5\r\n");
        // A stale copy named in the resume list, a stray file, and a name that points outside.
        File.WriteAllBytes(staging + "ui_a", _f.Packaged["ui_a"]);
        File.WriteAllText(staging + "stray", "not in any list");
        string outside = Path.Combine(_f.Env.Persistent, "keep.txt");
        File.WriteAllText(outside, "mine");
        // Four kinds of entry: a real name whose staged copy is stale, an empty name, a path that
        // climbs from the staging folder to keep.txt, and a name with no file behind it.
        File.WriteAllText(AppConst.resourcesPath + UpdateFileListEntry.ResumeListName, "ui_a;;../../keep.txt;stray2;");
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        // The single request shows that being named in the resume list is not enough: the stale
        // copy failed verification and was fetched anew.
        Assert.Single(_f.PathsSeen("/cdn"), p => p.EndsWith("/ui_a", StringComparison.Ordinal));
        Assert.Equal(_f.Remote["ui_a"], InstalledBytes("ui_a"));
        Assert.False(File.Exists(_f.Installed("stray")));
        Assert.Equal("mine", File.ReadAllText(outside));
    }

    [Fact]
    public void A_newer_package_keeps_the_install_list_lines_of_the_files_it_keeps_whole()
    {
        // Installed at 1.0.3 and now started from the 1.0.5 package: the update folder's copy of ui_b is the
        // package's own, the install list also names ui_a, which is not there.
        Directory.CreateDirectory(AppConst.configPath);
        File.WriteAllText(AppConst.configPath + "version.txt", "Version=1.0.3\r\n");
        Directory.CreateDirectory(AppConst.resourcesPath);
        byte[] kept = File.ReadAllBytes(Path.Combine(_f.Env.Package, "assetbundle", "ui_b"));
        File.WriteAllBytes(_f.Installed("ui_b"), kept);
        // An install list line reads name;digest;size, and here it is built from the bytes really
        // on disk, so it describes the file truthfully.
        string keptLine = "ui_b;" + DownloadFixture.Md5(kept) + ";" + kept.Length;
        File.WriteAllText(_f.Installed(RepairManager.InstallListName), keptLine + "\r\nui_a;" + DownloadFixture.Md5([1]) + ";1\r\n");

        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);

        // An exact match on the whole list: the ui_a line goes because its file was not there, and
        // the files this same run fetches add no lines of their own.
        Assert.Equal([keptLine], File.ReadAllLines(_f.Installed(RepairManager.InstallListName)));
        Assert.Equal(kept, InstalledBytes("ui_b"));
    }

    [Fact]
    public void A_damaged_cached_start_list_falls_back_to_the_package_list()
    {
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(_f.Installed("filelist1"), "not a bundle");
        Directory.CreateDirectory(AppConst.configPath);
        File.WriteAllText(AppConst.configPath + "version.txt", "Version=1.0.5\r\n");
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        // The same four requests as on a clean start. Had the damaged list counted as an empty
        // one, the unchanged ui_b would have been fetched too.
        Assert.Equal(["/cdnA/android_zr/6/filelist1", "/cdnA/android_zr/6/ui_a", "/cdnA/android_zr/6/ui_c", "/cdnA/android_zr/6/filelist2"], _f.PathsSeen("/cdn"));
    }

    [Fact]
    public void Loose_file_mode_finishes_without_asking_the_network_for_a_version()
    {
        AppConst.resourceMode = 0;
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        // Checks both the version gateway and the delivery hosts; other requests to the server are
        // allowed.
        Assert.DoesNotContain(_f.Server.Seen(), r => r.Path.StartsWith("/gw/", StringComparison.Ordinal) || r.Path.StartsWith("/cdn", StringComparison.Ordinal));
    }

    [Fact]
    public void Too_little_free_space_stops_before_any_download()
    {
        Engine.Platform.Device.freeStorageOverride = 1000;
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("手机内存已满，请清理后重新启动应用", text);
        Assert.Null(retry);
        // The start list has to be fetched even so, because the sizes to hold against the free
        // space are in it.
        Assert.Equal(["/cdnA/android_zr/6/filelist1"], _f.PathsSeen("/cdn"));
        AssertNothingInstalled();
    }

    [Fact]
    public void On_carrier_data_the_player_confirms_the_download_size_first()
    {
        Engine.Platform.Device.internetReachability = Engine.Platform.NetworkReachability.ViaCarrier;
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        _f.RunFor(10);
        Assert.StartsWith("当前非WIFI环境，是否确认更新？\n下载文件总大小：", _f.Errors[0].Text);
        // While the question is open nothing beyond the start list is asked for, which is where
        // the total size comes from.
        Assert.Equal(["/cdnA/android_zr/6/filelist1"], _f.PathsSeen("/cdn"));
        // On this panel the callback means consent: it lets the waiting download begin.
        _f.Errors[0].Retry!();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
    }

    /// <summary>Version 6's start-up list replaced by this text (the files it names are not served).</summary>
    void PublishStartList(string text) =>
        new BundleTool.OutputFolder(Path.Combine(_f.Cdn, "android_zr", "6")).WriteBundle("filelist1", "filelist1",
            [new Engine.Assets.BundleWriter.Item("filelist1", Engine.Assets.AssetKinds.Text, System.Text.Encoding.UTF8.GetBytes(text))], false);

    /// <summary>
    /// Columns are free space, carrier data or not, and the expected panel. The total is 3 x
    /// 1073741824 = 3221225472 bytes, or 3072M. A signed 32-bit sum would wrap to -1073741824 and
    /// slip past the 2 GiB row's space check. The L suffix matters as well, since 10 &lt;&lt; 30
    /// overflows as an int. The last row passes both checks and fails later, because no host serves
    /// the files.
    /// </summary>
    public static TheoryData<long, bool, string> BigUpdates => new()
    {
        // Three files of 1 GiB each: 3 GiB together, past what a 32-bit sum holds.
        { 10L << 30, true, "当前非WIFI环境，是否确认更新？\n下载文件总大小：3072M" },
        { 2L << 30, false, "手机内存已满，请清理后重新启动应用" },
        { 10L << 30, false, "更新失败，点击重试！" },
    };

    [Theory]
    [MemberData(nameof(BigUpdates))]
    public void An_update_of_more_than_2_GiB_is_totalled_in_64_bits(long free, bool carrier, string panel)
    {
        // Only has to be a well-formed digest; the files are not served, so nothing is ever
        // compared with it.
        const string md5 = "0123456789abcdef0123456789abcdef";
        PublishStartList(string.Concat(new[] { "big_a", "big_b", "big_c" }.Select(n => $"{n}|{md5}|1073741824\r\n")));
        Engine.Platform.Device.freeStorageOverride = free;
        if (carrier) Engine.Platform.Device.internetReachability = Engine.Platform.NetworkReachability.ViaCarrier;
        using var capture = Engine.EngineConsole.StartCapture();
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        Assert.Equal(panel, _f.Errors[0].Text);
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Download> 下载文件总大小：3221225472"));
        // Shows that this case got past the space check and really began to download, so its panel
        // comes from the failed transfer.
        if (panel == "更新失败，点击重试！")
            Assert.Contains("/cdnA/android_zr/6/big_a", _f.PathsSeen("/cdn"));
        AssertNothingInstalled();
    }

    [Fact]
    public void An_exception_that_ends_the_update_shows_the_retry_panel_and_its_retry_runs_the_update_again()
    {
        // A file where the staging folder goes: creating the folder throws inside the update.
        Directory.CreateDirectory(AppConst.resourcesPath);
        File.WriteAllText(AppConst.resourcesPath + "Download", "left behind");
        using var capture = Engine.EngineConsole.StartCapture();
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("更新失败，点击重试！", text);
        Assert.NotNull(retry);
        // Ties the panel to the exception from creating the folder; the same text is also shown
        // for plain download failures.
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Update> 更新中断: IOException"));
        AssertNothingInstalled();

        // Removes the obstacle first, so the retry can create its staging folder.
        File.Delete(AppConst.resourcesPath + "Download");
        retry();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
        Assert.Equal(_f.Remote["ui_c"], InstalledBytes("ui_c"));
        // The retry fetched the list again.
        Assert.Equal(2, _f.PathsSeen("/cdnA/android_zr/6/filelist1").Length);
    }

    /// <summary>
    /// Both lists are fetched in a normal run, so each is made endless in turn; reading one without
    /// a limit would go on until memory ran out.
    /// </summary>
    [Theory]
    [InlineData("filelist1")]
    [InlineData("filelist2")]
    public void A_list_without_end_is_read_to_its_limit_only_and_asks_the_player(string list)
    {
        NetLimits.HttpBodyLimit = 1 << 20;
        // The peak is a static value, so a larger one from an earlier test would otherwise spoil
        // the range check.
        HttpBodyReader.ResetPeakForTests();
        if (list == "filelist2")
        {
            // With no newer version on offer the run goes straight to the later list, so that is
            // the fetch that meets the limit.
            _f.RemoteVersion = "1.0.5";
            Directory.CreateDirectory(Path.Combine(_f.Cdn, "android_zr", "5"));
            File.Copy(Path.Combine(_f.Cdn, "android_zr", "6", "filelist2"), Path.Combine(_f.Cdn, "android_zr", "5", "filelist2"));
        }
        _f.Faults[("cdnA", list)] = "endless";
        _f.Faults[("cdnB", list)] = "endless";
        using var capture = Engine.EngineConsole.StartCapture();
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        Assert.Equal("更新失败，点击重试！", _f.Errors[0].Text);
        Assert.Contains(capture.Lines, l => l.Text.Contains("the body is larger than the limit of 1048576 bytes"));
        // The lower bound proves that the reader was measured at all. The upper one, twice the 1
        // MiB limit, leaves room for buffering but not for reading on.
        Assert.InRange(HttpBodyReader.PeakHeldBytes, 1, 2 << 20);
        Assert.Null(_f.HandedOver);
        AssertNothingInstalled();
    }

    /// <summary>
    /// Calls WebFetch.ForList directly, without the update manager, so the limit is shown to belong
    /// to the fetch itself and not to the update's own handling.
    /// </summary>
    [Theory]
    [InlineData("filelist")]
    [InlineData("filelist1")]
    public void The_repair_s_and_code_patch_s_list_fetch_is_read_to_its_limit_only(string list)
    {
        NetLimits.HttpBodyLimit = 1 << 20;
        HttpBodyReader.ResetPeakForTests();
        _f.Faults[("cdnA", list)] = "endless";
        var fetch = WebFetch.ForList(_f.Server.Url("/cdnA/android_zr/6/" + list));
        // Frames are pumped until the fetch stops asking to wait, which it does on failure as well
        // as on success.
        _f.RunUntil(() => !fetch.keepWaiting);
        // A body cut at the limit is not handed out in part: the caller gets null and the reason
        // in error.
        Assert.Null(fetch.bytes);
        Assert.Equal("the body is larger than the limit of 1048576 bytes", fetch.error);
        Assert.InRange(HttpBodyReader.PeakHeldBytes, 1, 2 << 20);
    }
}
