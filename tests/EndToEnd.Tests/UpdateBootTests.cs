using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DevServer;

namespace EndToEnd.Tests;

/// <summary>
/// The hot update as the real App runs it at start-up (a child process booting a built package): the
/// funnel it reports, a delivery that breaks off mid-file, and a first delivery host that fails.
/// </summary>
public sealed class UpdateBootTests : IDisposable
{
    readonly UpdateBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    DevServerHost StartServer()
    {
        var server = DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _boot.Cdn;
        return server;
    }

    static readonly string[] _startupHead =
        ["SetGameSDKListener", "3", "Step_Init", "Step_InitOK", "NoShowFirstPerTips", "Bootstrap", "NoShowFirstPerTips", "Step_UpdateStart"];

    static readonly string[] _loadTail = ["Step_UpdateEnd", "Step_Load", "20", "21", "22"];

    /// <summary>The points up to the load step's last ("22"); the scripts send their own after it.</summary>
    static string[] UpToLoaded(IEnumerable<string> points)
    {
        var list = points.ToList();
        int end = list.IndexOf("22");
        Assert.True(end >= 0, "the load step ended: " + string.Join(' ', list));
        return [.. list.Take(end + 1)];
    }

    [Fact]
    public void An_update_boot_reports_every_funnel_point_in_order_and_the_next_boot_finds_nothing_to_do()
    {
        using var server = StartServer();
        _boot.PointAt(server);

        string first = _boot.Run(_boot.NextGreetingLine);
        Assert.Contains(_boot.NextScriptsLine, first);
        Assert.Contains(_boot.NextGreetingLine, first);
        var firstPoints = _boot.Funnel();
        // No local version yet; a newer resource version: list fetched, compared, resume list read, every
        // file verified and installed, the version written; then the play-while-downloading list handed over
        // (the sample's bundle is still to come) before the update step ends.
        Assert.Equal([.. _startupHead, "BeginUpdateLocalVerFalse", "5", "6", "8", "4001", "UpdateResourceCompare",
            "UpdateResource_temp_down_load_file_list", "4002", "UpdateResourceOk", "4013", .. _loadTail],
            UpToLoaded(firstPoints));

        server.Requests.Clear();
        string second = _boot.Run(_boot.NextGreetingLine);
        Assert.Contains(_boot.NextScriptsLine, second);
        Assert.Contains("<Update> 无需更新！", second);
        // Same version on both sides: only the play-while-downloading list is asked for, every file is in.
        Assert.Equal([.. _startupHead, "5", "6", "7", .. _loadTail], UpToLoaded(_boot.Funnel().Skip(firstPoints.Length)));
        var fetched = server.Requests.All.Where(r => r.Path.StartsWith("/cdn/", StringComparison.Ordinal)).Select(r => r.Method + " " + r.Path);
        Assert.Equal(["GET " + _boot.NextPath("filelist2")], fetched);
    }

    [Fact]
    public void A_delivery_that_breaks_off_mid_file_is_resumed_with_a_range_request_for_the_rest()
    {
        using var server = StartServer();
        _boot.PointAt(server);
        string path = _boot.NextPath("sample");
        string published = Path.Combine(_boot.Cdn, UpdateBoot.Platform, _boot.NextResVersion.ToString(CultureInfo.InvariantCulture), "sample");
        long size = new FileInfo(published).Length;
        const int cut = 100;
        Assert.True(size > cut);
        // Two uses: the downloader's HEAD (asking the size) may take one.
        server.Faults.Set(path, new HttpFault { DropAfterBytes = cut, Times = 2 });

        string output = _boot.Run(_boot.NextGreetingLine);

        Assert.Contains(_boot.NextGreetingLine, output);
        var gets = server.Requests.For(path).Where(r => r.Method == "GET").ToList();
        string seen = string.Join("; ", gets.Select(r => $"{r.Range} {r.Status} {r.Fault}"));
        Assert.True(gets.Count >= 2, seen);
        Assert.NotNull(gets[0].Fault);
        Assert.Null(gets[0].Range);
        // Each request asks for the rest from where the one before broke off, so the file's bytes came over
        // the wire once in total.
        for (int i = 1; i < gets.Count; i++)
            Assert.True(gets[i].Range == $"bytes={i * cut}-", seen);
        Assert.Null(gets[^1].Fault);
        Assert.Equal(206, gets[^1].Status);
        Assert.Equal(UpdateBoot.Md5(published), UpdateBoot.Md5(Path.Combine(_boot.Persistent, "Resources", "sample")));
    }

    [Theory]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("dead")]
    public void A_failing_first_delivery_host_gives_way_to_the_next_and_the_update_finishes(string failure)
    {
        using var server = StartServer();
        using var bad = failure == "dead" ? null : StartServer();
        string firstHost;
        if (bad is null)
        {
            // A port that was just free: nothing listens there.
            var holder = new TcpListener(IPAddress.Loopback, 0);
            holder.Start();
            int port = ((IPEndPoint)holder.LocalEndpoint).Port;
            holder.Stop();
            firstHost = $"http://127.0.0.1:{port}/cdn/";
        }
        else
        {
            bad.Faults.Set("/cdn/*", new HttpFault { Status = int.Parse(failure, CultureInfo.InvariantCulture) });
            firstHost = bad.CdnBase;
        }
        _boot.PointAt(server, firstHost, server.CdnBase);

        string output = _boot.Run(_boot.NextGreetingLine);

        Assert.Contains(_boot.NextScriptsLine, output);
        Assert.Contains(_boot.NextGreetingLine, output);
        Assert.Contains("Version=" + _boot.NextVersion, File.ReadAllText(Path.Combine(_boot.Persistent, "Config", "version.txt")));
        if (bad is not null)
            Assert.All(bad.Requests.For(_boot.NextPath("filelist1")), r => Assert.Equal(int.Parse(failure, CultureInfo.InvariantCulture), r.Status));
        Assert.Contains(server.Requests.For(_boot.NextPath("filelist1")), r => r.Status == 200);
        // The list fetch failed once on the first host and started again on the next.
        var points = _boot.Funnel().ToList();
        int start = points.IndexOf("4001");
        Assert.Equal(["4001", "fileListWWWError", "4001", "UpdateResourceCompare"], points.Skip(start).Take(4));
    }

    [Fact]
    public void A_first_delivery_host_that_drips_its_files_fails_them_on_the_rate_floor_and_the_next_host_finishes_the_update()
    {
        using var server = StartServer();
        using var slow = StartServer();
        // Every file of the new version comes a few bytes at a time with the right headers, so no idle limit
        // fires; the lists come whole, so the update gets as far as its file downloads.
        string folder = $"/cdn/{UpdateBoot.Platform}/{_boot.NextResVersion}/";
        slow.Faults.Set(folder + "*", new HttpFault { BytesPerSecond = 200 });
        foreach (string list in new[] { "filelist1", "filelist2" }) slow.Faults.Set(folder + list, new HttpFault());
        _boot.PointAt(server, slow.CdnBase, server.CdnBase);
        PackageFiles.SetKeys(Path.Combine(_boot.Package, "app.txt"), ("DownloadMinRate", "50000"), ("DownloadRateWindowMs", "500"));

        string output = _boot.Run(_boot.NextGreetingLine);

        Assert.Contains(_boot.NextScriptsLine, output);
        Assert.Contains(_boot.NextGreetingLine, output);
        Assert.Contains("Version=" + _boot.NextVersion, File.ReadAllText(Path.Combine(_boot.Persistent, "Config", "version.txt")));
        Assert.Contains("below the floor of 50000 B/s", output);
        // A file begun on the dripping host was fetched whole from the next one.
        var dripped = slow.Requests.All.Where(r => r.Method == "GET" && r.Path.StartsWith(folder, StringComparison.Ordinal) && r.Fault?.BytesPerSecond is not null)
            .Select(r => r.Path).Distinct().ToArray();
        Assert.NotEmpty(dripped);
        Assert.All(dripped, path => Assert.Contains(server.Requests.For(path), r => r.Method == "GET" && r.Status is 200 or 206));
        Assert.Contains("4003", _boot.Funnel());
    }
}
