using System.Globalization;
using System.Text.RegularExpressions;
using DevServer;

namespace Game.Tests;

/// <summary>
/// The play-while-downloading manager with two real hosts: the DevServer, scripted to misbehave for one
/// file, first in the host list, and the fixture's well-behaved host second. What is on disk, how the
/// tries are counted, which host serves what and in which order tell how a hostile host is left.
/// </summary>
[Collection("statics")]
public sealed partial class BackgroundHostFaultTests : IDisposable
{
    const int Size = 50_000;

    readonly DownloadFixture _fx = new();
    readonly DevServerHost _hostile;
    readonly DownLoadMgr _mgr;
    readonly string _cdnFolder;

    public BackgroundHostFaultTests()
    {
        ZrWebClient.ReadTimeoutMs = 1000;
        ZrWebClient.HeadTimeoutMs = 1000;
        // Loopback moves megabytes a second; a host held to a few kilobytes is far below this floor.
        NetLimits.DownloadMinRate = 50_000;
        NetLimits.DownloadRateWindowMs = 300;
        _cdnFolder = Path.Combine(_fx.Env.Root, "cdn", "plat", "7");
        Directory.CreateDirectory(_cdnFolder);
        _hostile = DevServerHost.Start(0, 0);
        _hostile.Settings.CdnRoot = Path.Combine(_fx.Env.Root, "cdn");
        AppConst.m_CDN_PathList = [_hostile.CdnBase, _fx.Server.Url("/cdn/")];
        AppConst.ms_UseCdnIndex = 0;
        AppConst.updateHost = _hostile.CdnBase;
        _mgr = _fx.BootObject.AddComponent<DownLoadMgr>();
    }

    public void Dispose()
    {
        _mgr.Clear();
        _hostile.Dispose();
        _fx.Dispose();
    }

    /// <summary>The same file on both hosts, listed with its size and MD5.</summary>
    DownloadFile Publish(string name)
    {
        var entry = _fx.Add(name, Size);
        File.WriteAllBytes(Path.Combine(_cdnFolder, name), _fx.Files[name]);
        return entry;
    }

    bool PumpUntil(Func<bool> condition) => DownloadFixture.PumpUntil(condition, _mgr.Tick);

    LoggedRequest[] Tries(string name, string method) =>
        _hostile.Requests.For("/cdn/plat/7/" + name).Where(r => r.Method == method).ToArray();

    /// <summary>One hostile answer for the file and the tries it takes on that host before the file fails there.</summary>
    public sealed record Row(HttpFault Fault, int Tries);

    static readonly Dictionary<string, Row> _rows = new()
    {
        ["endless body without a length"] = new(new HttpFault { NoContentLength = true, TrailingBytes = long.MaxValue, Method = "GET" }, 3),
        ["gzip bomb"] = new(new HttpFault { GzipBombBytes = 1L << 40, Method = "GET" }, 3),
        ["answer far longer than the listed size"] = new(new HttpFault { TrailingBytes = 20_000_000 }, 3),
        ["body longer than its length request"] = new(new HttpFault { TrailingBytes = 2_000_000, Method = "GET" }, 3),
        // Too slow to stay with: the first try ends the file on that host.
        ["a body that drips"] = new(new HttpFault { BytesPerSecond = 2000, Method = "GET" }, 1),
    };

    public static TheoryData<string> RowNames => new(_rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_hostile_host_fails_the_file_within_its_bound_and_the_next_host_serves_it_after_the_rest_of_the_queue(string rowName)
    {
        var row = _rows[rowName];
        var x = Publish("x.ab");
        var y = Publish("y.ab");
        _hostile.Faults.Set("/cdn/plat/7/x.ab", row.Fault);
        string staged = _fx.UpdateDir + "temp/x.ab";
        long most = 0;
        using var watching = new CancellationTokenSource();
        // Samples the staged file while the manager runs: no moment may find it past the listed size.
        var watcher = new Thread(() =>
        {
            while (!watching.IsCancellationRequested)
            {
                try { most = Math.Max(most, new FileInfo(staged) is { Exists: true } f ? f.Length : 0); }
                catch (IOException) { }
            }
        });
        watcher.Start();

        _mgr.InitBackDownload([x, y]);
        _mgr.StartLoad(false);
        bool installed = PumpUntil(() => _mgr.IsDownloaded("x.ab") && _mgr.IsDownloaded("y.ab"));
        watching.Cancel();
        watcher.Join();

        Assert.True(installed, "the files never came in");
        Assert.Equal(_fx.Files["x.ab"], File.ReadAllBytes(_fx.UpdateDir + "x.ab"));
        Assert.Equal(_fx.Files["y.ab"], File.ReadAllBytes(_fx.UpdateDir + "y.ab"));
        Assert.InRange(most, 0, Size);
        Assert.False(File.Exists(staged));
        // Each try is one length request; the file failed on that host and the host moved on.
        Assert.Equal(row.Tries, Tries("x.ab", "HEAD").Length);
        Assert.True(_fx.Logged("<DownLoadMgr> 下载失败 " + _hostile.CdnBase + "plat/7/x.ab"));
        Assert.Empty(_hostile.Requests.For("/cdn/plat/7/y.ab"));
        Assert.Equal(_fx.Server.Url("/cdn/"), AppConst.updateHost);
        // The failed file went to the back of its queue: the next host serves the rest first.
        string[] order = [.. _fx.Server.Seen().Where(r => r.Method == "GET").Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..])];
        Assert.Equal(["y.ab", "x.ab"], order);
        // Another file was queued, so the failed one never waited.
        Assert.False(_fx.Logged("x.ab 连续失败"));
    }

    [GeneratedRegex(@"x\.ab 连续失败 (\d+) 次, (\d+) 毫秒后重试")]
    private static partial Regex PauseLine();

    (int Streak, long Ms)[] Pauses() =>
        [.. _fx.Console.Lines.Select(l => PauseLine().Match(l.Text)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];

    [Fact]
    public void A_lone_file_that_keeps_failing_waits_a_growing_pause_before_each_new_round_and_is_never_given_up()
    {
        AppConst.m_CDN_PathList = [_hostile.CdnBase];
        NetLimits.DownloadRetryPauseMs = 40;
        NetLimits.DownloadRetryPauseMaxMs = 1000;
        var x = Publish("x.ab");
        _hostile.Faults.Set("/cdn/plat/7/x.ab", new HttpFault { TrailingBytes = 20_000_000 });

        _mgr.InitBackDownload([x]);
        _mgr.StartLoad(false);
        Assert.True(PumpUntil(() => Pauses().Length >= 3), "no pause before fetching the failed file again");

        var pauses = Pauses()[..3];
        Assert.Equal([1, 2, 3], pauses.Select(p => p.Streak));
        // Doubling with a jitter of a quarter either way: each pause is longer than the one before.
        Assert.True(pauses[0].Ms < pauses[1].Ms && pauses[1].Ms < pauses[2].Ms, string.Join(", ", pauses));
        Assert.InRange(pauses[0].Ms, 30, 50);
        // Three tries a round, and no round starts before the pause that precedes it.
        Assert.InRange(Tries("x.ab", "HEAD").Length, 9, 12);
        Assert.Equal(["x.ab"], _mgr.NormalQueue);
        Assert.False(_mgr.IsDownloaded("x.ab"));
    }

    [Fact]
    public void A_priority_request_for_a_file_waiting_out_its_pause_fetches_it_at_once()
    {
        AppConst.m_CDN_PathList = [_hostile.CdnBase];
        NetLimits.DownloadRetryPauseMs = 600_000;
        NetLimits.DownloadRetryPauseMaxMs = 600_000;
        var x = Publish("x.ab");
        _hostile.Faults.Set("/cdn/plat/7/x.ab", new HttpFault { TrailingBytes = 20_000_000 });
        _mgr.InitBackDownload([x]);
        _mgr.StartLoad(false);
        Assert.True(PumpUntil(() => Pauses().Length >= 1), "no pause before fetching the failed file again");
        int tries = Tries("x.ab", "HEAD").Length;

        _hostile.Faults.Clear();
        var record = _mgr.SetFileFast("x.ab", null)!;

        Assert.True(PumpUntil(() => record.m_isLoadOk), "the requested file waited out its pause");
        Assert.Equal(tries + 1, Tries("x.ab", "HEAD").Length);
        Assert.Equal(_fx.Files["x.ab"], File.ReadAllBytes(_fx.UpdateDir + "x.ab"));
    }
}
