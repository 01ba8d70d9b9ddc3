using System.Globalization;
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace EndToEnd.Tests;

/// <summary>
/// A delivery host that answers the start-up list the way the row says: a body without end, a gzip bomb,
/// a list that unpacks to 200 MB of line ends, a million lines, an entry named like the staging folder,
/// a redirect to itself. A real listener on loopback; it serves the list's folder of one version only.
/// </summary>
public sealed class HostileListHost : IDisposable
{
    readonly Game.Tests.LoopbackHttpServer _server;

    public HostileListHost()
    {
        _server = new((request, s) => Answer(s, request.Path));
    }

    /// <summary>What the host does with the list: a row's name.</summary>
    public volatile string Mode = "";

    /// <summary>The version folder the hostile list lives in ("/cdn/android_zr/N/").</summary>
    public string Folder = "";

    public string CdnBase => _server.Url("/cdn/");

    public string[] Paths => [.. _server.Seen().Select(r => r.Path)];

    public void ClearPaths()
    {
        lock (_server.Requests) _server.Requests.Clear();
    }

    public const string DownloadBody = "this file would land on the staging folder";

    static readonly Lazy<byte[]> _gzipBomb = new(() =>
    {
        var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) gz.Write(zeros);
        }
        return packed.ToArray();
    });

    static byte[] ListBundle(string text) => ListBundle(Encoding.UTF8.GetBytes(text));

    static byte[] ListBundle(byte[] text) =>
        BundleWriter.Build("filelist1", [new BundleWriter.Item("filelist1", AssetKinds.Text, text)], withPrefix: false);

    static byte[] Repeated(string line, int times)
    {
        byte[] one = Encoding.ASCII.GetBytes(line), all = new byte[one.Length * times];
        for (int i = 0; i < times; i++) one.CopyTo(all, i * one.Length);
        return all;
    }

    // About 200 KB packed.
    static readonly Lazy<byte[]> _newlines = new(() => ListBundle(Repeated("\n", 200 << 20)));
    // Short lines, so it is the count of lines that is too much, not their bytes.
    static readonly Lazy<byte[]> _millionLines = new(() => ListBundle(Repeated("x|d|1\n", 1_000_000)));
    static readonly Lazy<byte[]> _downloadEntry = new(() =>
    {
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(DownloadBody)));
        return ListBundle($"Download|{md5}|{Encoding.UTF8.GetByteCount(DownloadBody)}\n");
    });

    /// <summary>Builds what the rows serve before any App runs, so no row waits on it.</summary>
    public static void Prepare()
    {
        _ = _gzipBomb.Value;
        _ = _newlines.Value;
        _ = _millionLines.Value;
        _ = _downloadEntry.Value;
    }

    static Task Head(Stream s, string head) => s.WriteAsync(Encoding.ASCII.GetBytes(head + "Connection: close\r\n\r\n")).AsTask();

    static async Task Whole(Stream s, byte[] body, string extra = "")
    {
        await Head(s, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n{extra}");
        await s.WriteAsync(body);
    }

    async Task Answer(Stream s, string path)
    {
        if (path == Folder + "Download")
        {
            await Whole(s, Encoding.UTF8.GetBytes(DownloadBody));
            return;
        }
        if (path != Folder + "filelist1")
        {
            await Head(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n");
            return;
        }
        switch (Mode)
        {
            case "endless":
                await Head(s, "HTTP/1.1 200 OK\r\n");
                var chunk = new byte[64 * 1024];
                while (true) await s.WriteAsync(chunk);
            case "gzip bomb":
                await Whole(s, _gzipBomb.Value, "Content-Encoding: gzip\r\n");
                break;
            case "200 MB of newlines":
                await Whole(s, _newlines.Value);
                break;
            case "a million lines":
                await Whole(s, _millionLines.Value);
                break;
            case "a Download entry":
                await Whole(s, _downloadEntry.Value);
                break;
            case "a redirect loop":
                await Head(s, $"HTTP/1.1 302 Found\r\nLocation: {CdnBase}{Folder["/cdn/".Length..]}filelist1\r\nContent-Length: 0\r\n");
                break;
            default:
                await Head(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n");
                break;
        }
    }

    public void Dispose() => _server.Dispose();
}

/// <summary>
/// The package after one good update, then started again against a hostile delivery host that offers a
/// newer version: the real App in a child process must refuse the list within its memory, ask the player,
/// keep everything already installed and end its run normally.
/// </summary>
public sealed class HostileListFixture : IDisposable
{
    public readonly UpdateBoot Boot = new();
    public readonly DevServer.DevServerHost Server;
    public readonly HostileListHost Hostile = new();

    /// <summary>The persistent folder (XDG_DATA_HOME) after the good update.</summary>
    public string Baseline => Path.Combine(Boot.Root, "baseline");

    /// <summary>The version the hostile host claims, one past the installed one.</summary>
    public string HostileVersion { get; }

    public HostileListFixture()
    {
        HostileListHost.Prepare();
        Server = DevServer.DevServerHost.Start(0, 0);
        Server.Settings.CdnRoot = Boot.Cdn;
        Boot.PointAt(Server);
        var good = ChildApp.Run(Boot.Package, Baseline, frames: 3600, until: Boot.NextGreetingLine, limit: TimeSpan.FromSeconds(150));
        Assert.True(good.Output.Contains(Boot.NextGreetingLine, StringComparison.Ordinal), good.ToString());

        string[] parts = Boot.NextVersion.Split('.');
        int hostileRes = Boot.NextResVersion + 1;
        HostileVersion = $"{parts[0]}.{parts[1]}.{hostileRes}";
        Hostile.Folder = $"/cdn/{UpdateBoot.Platform}/{hostileRes.ToString(CultureInfo.InvariantCulture)}/";
        PackageFiles.SetKeys(Path.Combine(Boot.Package, "app.txt"), ("UpdateHost", Hostile.CdnBase), ("UpdateHostBackup", Hostile.CdnBase));
        PackageFiles.SetKeys(Path.Combine(Boot.Package, "DesktopSDK.txt"), ("CDNHosts", Hostile.CdnBase));
    }

    public void Dispose()
    {
        Hostile.Dispose();
        Server.Dispose();
        Boot.Dispose();
    }
}

public sealed class HostileListHostTests(HostileListFixture fx) : IClassFixture<HostileListFixture>
{
    /// <summary>Far below what the hostile answers took before they were bounded (up to 10 GB).</summary>
    const long RssCeiling = 400L << 20;

    public static TheoryData<string, string> Rows => new()
    {
        { "endless", "the body is larger than the limit of 8388608 bytes" },
        { "gzip bomb", "the decoded answer is larger than the limit of 33554432 bytes" },
        { "200 MB of newlines", "declares 209715200 bytes, more than the 16777216" },
        { "a million lines", "the list has 1000000 lines, more than the limit of 200000" },
        { "a Download entry", "\"Download\" is a name the update keeps for its own files" },
        { "a +1.+0.+2 version", "<Update> 获取版本信息失败！" },
        { "a redirect loop", "HTTP 302" },
    };

    /// <summary>Every file of the update folder and the local version, with its bytes' digest.</summary>
    static SortedDictionary<string, string> Installed(string dataHome)
    {
        string shell = Path.Combine(dataHome, "Shell");
        var seen = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string folder in new[] { "Resources", "Config" })
        {
            string root = Path.Combine(shell, folder);
            if (!Directory.Exists(root)) continue;
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                seen[Path.GetRelativePath(shell, file)] = UpdateBoot.Md5(file);
        }
        return seen;
    }

    static long Bytes(string dataHome, string folder)
    {
        string root = Path.Combine(dataHome, "Shell", folder);
        return Directory.Exists(root) ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_list_host_is_refused_within_bounds_and_nothing_installed_is_lost(string row, string reason)
    {
        string data = Path.Combine(fx.Boot.Root, "row-" + Guid.NewGuid().ToString("N"));
        PackageFiles.CopyTree(fx.Baseline, data);
        var before = Installed(data);
        Assert.Contains(Path.Combine("Resources", "filelist1"), before.Keys);
        long resourcesBefore = Bytes(data, "Resources");

        fx.Hostile.Mode = row;
        fx.Hostile.ClearPaths();
        fx.Server.Settings.VersionReply = "{\"version\":\"" + (row == "a +1.+0.+2 version" ? "+1.+0.+2" : fx.HostileVersion) + "\"}";
        // A heap cap well above the ceiling: a regression fails the row instead of swamping the machine.
        var run = ChildApp.Run(fx.Boot.Package, data, frames: 1500, limit: TimeSpan.FromSeconds(150),
            environment: new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x60000000" });

        Assert.Contains(reason, run.Output);
        string panel = row == "a +1.+0.+2 version" ? "获取版本信息失败!" : "更新失败，点击重试！";
        Assert.Contains("<Update> 提示: " + panel, run.Output);
        // The process lived to its last frame; the update that stopped on its panel is the named reason it failed.
        Assert.True(run.ExitCode == 5, run.ToString());
        Assert.Contains("[App] the resource update stopped on its error panel: \"" + panel + "\"", run.Output);
        Assert.True(run.PeakRssBytes < RssCeiling, $"{row}: peak RSS {run.PeakRssMiB:F0} MiB");

        // Nothing installed is lost or changed, the version stays, and nothing new is left in the update folder.
        Assert.Equal(before, Installed(data));
        Assert.Equal(resourcesBefore, Bytes(data, "Resources"));
        Assert.DoesNotContain(fx.HostileVersion, File.ReadAllText(Path.Combine(data, "Shell", "Config", "version.txt")));
        Assert.DoesNotContain("+", File.ReadAllText(Path.Combine(data, "Shell", "Config", "version.txt")));

        var paths = fx.Hostile.Paths;
        Assert.DoesNotContain(fx.Hostile.Folder + "Download", paths);
        int lists = paths.Count(p => p == fx.Hostile.Folder + "filelist1");
        if (row == "a +1.+0.+2 version")
        {
            Assert.Equal(0, lists);
        }
        else
        {
            // Twenty tries before the player is asked; a redirect loop costs ten more requests a try at most.
            int perTry = row == "a redirect loop" ? 11 : 1;
            Assert.InRange(lists, 20, 20 * perTry);
        }
    }
}
