/*
 * Downloads through one ZrWebClient from a DevServerHost whose faults are set per path, then
 * checks the end state, the requests made and the bytes left on disk. The constructor publishes a
 * 300,000-byte file under the server's CDN root and routes completions into _done. A test sets its
 * fault and any bytes already on disk first, starts the download, then pumps the fixture until a
 * completion is recorded and the client reports IsAbort. Only after that does it read the request
 * log and the output folder. Time-outs and limits are static settings, so these tests share the
 * "statics" collection and do not run beside its other tests.
 */
using DevServer;

namespace Game.Tests;

/// <summary>
/// The resumable downloader against the real DevServer and its scripted faults: how the server behaves
/// and what is on disk before decides the file's end state, how many body requests it took and the bytes
/// left on disk.
/// </summary>
[Collection("statics")]
public sealed class DownloaderServerTests : IDisposable
{
    /// <summary>
    /// The cut points in the rows (1000, 50,000 and 100,000 bytes) all lie below this, so each one
    /// falls inside the body.
    /// </summary>
    const int Size = 300_000;
    const string Name = "f.bin";
    /// <summary>
    /// Faults and the request log are keyed by this path, so it must agree with the plat/7 folder
    /// made in the constructor and with BaseUrl.
    /// </summary>
    const string FilePath = "/cdn/plat/7/" + Name;

    /// <summary>
    /// Field initialisers run in order before the constructor body, so the fixture has set up the
    /// statics before _client exists and before the time-outs are set.
    /// </summary>
    readonly DownloadFixture _fx = new();
    readonly DevServerHost _server;
    readonly string _cdnFolder;
    readonly string _outDir;
    readonly byte[] _data = DownloadFixture.Bytes("served", Size);
    /// <summary>
    /// One entry per completion callback, in the order they arrive; the tests wait on its count.
    /// </summary>
    readonly List<(string Name, NotifyConstState State, string Error)> _done = [];
    readonly ZrWebClient _client = new();

    public DownloaderServerTests()
    {
        // One second separates the rows: a 100 ms delay passes, a 5000 ms delay does not, and the
        // stalled row expects the text "no answer within 1000 ms".
        ZrWebClient.ReadTimeoutMs = 1000;
        ZrWebClient.HeadTimeoutMs = 1000;
        _cdnFolder = Path.Combine(_fx.Env.Root, "cdn", "plat", "7");
        Directory.CreateDirectory(_cdnFolder);
        File.WriteAllBytes(Path.Combine(_cdnFolder, Name), _data);
        // The closing slash matters, because file paths are formed by plain concatenation with the
        // name.
        _outDir = Path.Combine(_fx.Env.Root, "out") + "/";
        Directory.CreateDirectory(_outDir);
        _server = DevServerHost.Start(0, 0);
        _server.Settings.CdnRoot = Path.Combine(_fx.Env.Root, "cdn");
        _client.DownloadFileCompleted = (n, s, e) => _done.Add((n, s, e));
    }

    public void Dispose()
    {
        // The client goes before the server it talks to, and the fixture last, because its Root
        // holds the folders that both use.
        _client.Destroy();
        _server.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Points at the DevServer, not at the loopback server that the fixture also starts.
    /// </summary>
    string BaseUrl => _server.VersionFolderUrl("plat", 7);

    /// <summary>What is on disk after the transfer.</summary>
    public enum Disk
    {
        None,
        Whole,
        /// <summary>
        /// Each byte complemented, so 0x0F becomes 0xF0; the length stays the same.
        /// </summary>
        Inverted,
        Prefix,
    }

    /// <summary>One row: the fault on the file's path, bytes already on disk, the end, the body requests and the disk.</summary>
    public sealed record Row(HttpFault? Fault, int OnDisk, NotifyConstState State, string Error, int Gets, Disk Disk, int PrefixLength = 0);

    /// <summary>
    /// A fault that never clears is met by three tries; Times = 1 costs two GETs and Times = 2
    /// costs three. With a drop after 1000 bytes each try resumes where the last one ended, which
    /// leaves 3 × 1000 = 3000 bytes. A length request that stalls or gets 404 ends as NotExist
    /// without a GET. Wrong bytes of the right length still end as Success, since the call passes
    /// no digest to compare.
    /// </summary>
    static readonly Dictionary<string, Row> _rows = new()
    {
        ["plain"] = new(null, 0, NotifyConstState.Success, "", 1, Disk.Whole),
        ["partial on disk resumes"] = new(null, 100_000, NotifyConstState.Success, "", 1, Disk.Whole),
        ["whole on disk needs no body"] = new(null, Size, NotifyConstState.Success, "", 0, Disk.Whole),
        ["missing everywhere"] = new(new HttpFault { Status = 404 }, 0, NotifyConstState.NotExist, "", 0, Disk.None),
        ["server error on every body"] = new(new HttpFault { Status = 500, Method = "GET" }, 0, NotifyConstState.Error, "HttpWebRequest StatusCode 500", 3, Disk.None),
        ["server error twice, then fine"] = new(new HttpFault { Status = 503, Method = "GET", Times = 2 }, 0, NotifyConstState.Success, "", 3, Disk.Whole),
        ["delay within the idle time-out"] = new(new HttpFault { DelayMs = 100, Method = "GET" }, 0, NotifyConstState.Success, "", 1, Disk.Whole),
        ["delay past the idle time-out, once"] = new(new HttpFault { DelayMs = 5000, Method = "GET", Times = 1 }, 0, NotifyConstState.Success, "", 2, Disk.Whole),
        ["stalled body request"] = new(new HttpFault { Stall = true, Method = "GET" }, 0, NotifyConstState.Error, "no answer within 1000 ms", 3, Disk.None),
        ["stalled length request"] = new(new HttpFault { Stall = true, Method = "HEAD" }, 0, NotifyConstState.NotExist, "", 0, Disk.None),
        ["dropped once after 100000 bytes"] = new(new HttpFault { DropAfterBytes = 100_000, Method = "GET", Times = 1 }, 0, NotifyConstState.Success, "", 2, Disk.Whole),
        ["dropped after 1000 bytes every time"] = new(new HttpFault { DropAfterBytes = 1000, Method = "GET" }, 0, NotifyConstState.Error, "", 3, Disk.Prefix, 3000),
        ["200 to a range request"] = new(new HttpFault { IgnoreRange = true }, 100_000, NotifyConstState.Success, "", 1, Disk.Whole),
        ["no length anywhere"] = new(new HttpFault { NoContentLength = true }, 0, NotifyConstState.Success, "", 1, Disk.Whole),
        ["no length, partial on disk"] = new(new HttpFault { NoContentLength = true }, 100_000, NotifyConstState.Success, "", 1, Disk.Whole),
        ["no length, whole on disk"] = new(new HttpFault { NoContentLength = true }, Size, NotifyConstState.Success, "", 1, Disk.Whole),
        ["body without length cut once"] = new(new HttpFault { NoContentLength = true, DropAfterBytes = 50_000, Method = "GET", Times = 1 }, 0, NotifyConstState.Success, "", 2, Disk.Whole),
        ["wrong bytes"] = new(new HttpFault { WrongBytes = true, Method = "GET" }, 0, NotifyConstState.Success, "", 1, Disk.Inverted),
    };

    /// <summary>
    /// Hands over only the names, which label the cases; the test looks its row up again.
    /// </summary>
    public static TheoryData<string> RowNames => new(_rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Server_behaviour_decides_the_end_the_tries_and_the_bytes_on_disk(string rowName)
    {
        var row = _rows[rowName];
        // Set before the start so that the first length request meets it too; a fault with Method
        // = "GET" leaves the HEAD alone.
        if (row.Fault is not null) _server.Faults.Set(FilePath, row.Fault);
        // A true prefix of the served bytes, so appending the rest yields the whole file.
        if (row.OnDisk > 0) File.WriteAllBytes(_outDir + Name, _data[..row.OnDisk]);

        // The 0 asks for no bandwidth budget. No listed size is passed, so the client can learn
        // the length only from the server or from what is on disk.
        Assert.True(_client.DownloadFileAsync(BaseUrl, Name, _outDir, 0));
        // IsAbort also becomes true after a successful transfer, so here it means that the client
        // has finished, not that something was cancelled.
        Assert.True(DownloadFixture.PumpUntil(() => _done.Count >= 1 && _client.IsAbort()), "the transfer never ended");

        // Exactly one completion may arrive however many tries were made: a failed try that is
        // repeated is not reported.
        var (name, state, error) = Assert.Single(_done);
        Assert.Equal((Name, row.State), (name, state));
        // Only the start of an error text is compared, so an empty expected text leaves just the
        // state to be checked.
        if (row.State == NotifyConstState.Error) Assert.StartsWith(row.Error, error);
        else Assert.Equal("", error);
        var gets = _server.Requests.For(FilePath).Where(r => r.Method == "GET").ToArray();
        Assert.Equal(row.Gets, gets.Length);
        // A resumed body must be the plain file, so a range asks for identity; a whole body may come packed.
        foreach (var get in gets)
        {
            if (get.Range is null) Assert.Contains("gzip", get.Headers["Accept-Encoding"]);
            else Assert.Equal("identity", get.Headers["Accept-Encoding"]);
        }
        // With 100,000 bytes on disk the first GET must ask for "bytes=100000-", even in the row
        // where the server ignores ranges. With the whole file on disk the range is not checked.
        if (row.OnDisk is > 0 and < Size && gets.Length > 0) Assert.Equal($"bytes={row.OnDisk}-", gets[0].Range);

        string path = _outDir + Name;
        switch (row.Disk)
        {
            case Disk.None:
                Assert.False(File.Exists(path));
                break;
            case Disk.Whole:
                Assert.Equal(_data, File.ReadAllBytes(path));
                break;
            case Disk.Inverted:
                Assert.Equal(_data.Select(b => (byte)~b).ToArray(), File.ReadAllBytes(path));
                break;
            case Disk.Prefix:
                Assert.Equal(_data[..row.PrefixLength], File.ReadAllBytes(path));
                break;
        }
    }

    /// <summary>
    /// One hostile body: the fault, the size the owner's list gives (0: not known), the cap for a file of
    /// no known length, the bound that follows and the body requests the three tries make.
    /// </summary>
    public sealed record Hostile(HttpFault Fault, long Listed, long Cap, long Bound, int Gets);

    /// <summary>
    /// The bound is the listed size if there is one, else the length from the HEAD, else the cap. A
    /// cap of 100,000,000 is far above Size, so those rows can stop at Size only through a known
    /// length. The row with 0 GETs has a fault without a Method, so its length request is hit as
    /// well and each try ends before asking for a body.
    /// </summary>
    static readonly Dictionary<string, Hostile> _hostileRows = new()
    {
        ["endless body without a length, size listed"] =
            new(new HttpFault { NoContentLength = true, TrailingBytes = long.MaxValue, Method = "GET" }, Size, 1_000_000, Size, 3),
        ["endless body, no length anywhere, no size listed"] =
            new(new HttpFault { NoContentLength = true, TrailingBytes = long.MaxValue }, 0, 1_000_000, 1_000_000, 3),
        ["gzip bomb, size listed"] = new(new HttpFault { GzipBombBytes = 1L << 40, Method = "GET" }, Size, 1_000_000, Size, 3),
        ["gzip bomb, length from the length request"] = new(new HttpFault { GzipBombBytes = 1L << 40, Method = "GET" }, 0, 1_000_000, Size, 3),
        ["answer far longer than the listed size"] = new(new HttpFault { TrailingBytes = 20_000_000 }, Size, 100_000_000, Size, 0),
        ["body longer than its length request"] = new(new HttpFault { TrailingBytes = 2_000_000, Method = "GET" }, 0, 100_000_000, Size, 3),
        ["body longer than its length request, sent without a length"] =
            new(new HttpFault { TrailingBytes = 2_000_000, NoContentLength = true, Method = "GET" }, 0, 100_000_000, Size, 3),
    };

    public static TheoryData<string> HostileNames => new(_hostileRows.Keys);

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_body_past_what_the_file_may_hold_stops_at_the_bound_leaves_nothing_and_fails_three_tries(string rowName)
    {
        var row = _hostileRows[rowName];
        NetLimits.DownloadLimit = row.Cap;
        _server.Faults.Set(FilePath, row.Fault);
        string path = _outDir + Name;
        // Written only by the watcher thread and read after Join, so it needs no lock.
        long most = 0;
        using var watching = new CancellationTokenSource();
        // Samples the file's length while the transfer runs: no moment may find it past the bound.
        var watcher = new Thread(() =>
        {
            while (!watching.IsCancellationRequested)
            {
                // A new FileInfo each round, because it caches what it saw. Exists and Length come
                // from the same look, so a delete between them does not throw, and an IOException
                // only loses one sample.
                try { most = Math.Max(most, new FileInfo(path) is { Exists: true } f ? f.Length : 0); }
                catch (IOException) { }
            }
        });
        watcher.Start();

        Assert.True(_client.DownloadFileAsync(BaseUrl, Name, _outDir, 0, row.Listed));
        // Kept in a variable and asserted after Join, so a transfer that never ends still lets the
        // watcher thread stop.
        bool ended = DownloadFixture.PumpUntil(() => _done.Count >= 1 && _client.IsAbort());
        watching.Cancel();
        watcher.Join();

        Assert.True(ended, "the transfer never ended");
        var (name, state, _) = Assert.Single(_done);
        Assert.Equal((Name, NotifyConstState.Error), (name, state));
        var tries = _server.Requests.For(FilePath).ToArray();
        // Each try begins with its own length request, so the HEADs count the tries even where no
        // GET follows.
        Assert.Equal(3, tries.Count(r => r.Method == "HEAD"));
        Assert.Equal(row.Gets, tries.Count(r => r.Method == "GET"));
        Assert.InRange(most, 0, row.Bound);
        // A dropped body leaves its prefix for resuming; one that runs past the bound leaves no
        // file, so the next try cannot resume from it.
        Assert.False(File.Exists(path));
        // Three failed tries leave the count at zero, so they are not charged to the next file.
        Assert.Equal(0, _client.ErrorCount);
    }

    /// <summary>The rate floor: the fault, the floor, the budget the request asks (KiB, 0 for none) and the end.</summary>
    public sealed record Slow(HttpFault? Fault, long MinRate, int Budget, NotifyConstState State, int Gets);

    /// <summary>
    /// At 2000 bytes per second against a floor of 50,000 the first row must fail. In the second,
    /// 128 KiB is 131,072 bytes per second, below the floor of 200,000, so it can succeed only if
    /// the pauses are left out of the average.
    /// </summary>
    static readonly Dictionary<string, Slow> _slowRows = new()
    {
        // Bytes keep coming, so no idle time-out fires; the floor ends the try and the file at once, so the
        // owner can take the next host.
        ["a body that drips"] = new(new HttpFault { BytesPerSecond = 2000, Method = "GET" }, 50_000, 0, NotifyConstState.Error, 1),
        // The budget's own one-second pauses put the average below the floor: they must not count.
        ["a fast body under a budget slower than the floor"] = new(null, 200_000, 128, NotifyConstState.Success, 1),
    };

    public static TheoryData<string> SlowNames => new(_slowRows.Keys);

    [Theory]
    [MemberData(nameof(SlowNames))]
    public void A_try_slower_than_the_floor_ends_the_file_while_its_own_budget_pauses_do_not_count(string rowName)
    {
        var row = _slowRows[rowName];
        NetLimits.DownloadMinRate = row.MinRate;
        // A short window lets the floor act early: the whole file would need 150 seconds at 2000
        // bytes per second, far past the 20 seconds PumpUntil allows.
        NetLimits.DownloadRateWindowMs = 300;
        // The fixture turns budgets off, so the row that has one must turn them on again.
        ZrWebClient.UnlimitedBudget = row.Budget == 0;
        if (row.Fault is not null) _server.Faults.Set(FilePath, row.Fault);

        Assert.True(_client.DownloadFileAsync(BaseUrl, Name, _outDir, row.Budget, Size));
        Assert.True(DownloadFixture.PumpUntil(() => _done.Count >= 1 && _client.IsAbort()), "the transfer never ended");

        var (name, state, error) = Assert.Single(_done);
        Assert.Equal((Name, row.State), (name, state));
        // One GET in both rows: unlike a server error or a drop, a rate below the floor is not
        // tried again on this host.
        Assert.Equal(row.Gets, _server.Requests.For(FilePath).Count(r => r.Method == "GET"));
        if (row.State == NotifyConstState.Error)
        {
            Assert.StartsWith("transfer rate", error);
            Assert.Contains("below the floor of " + row.MinRate, error);
            // What came is the file's start, kept for the next host to resume.
            byte[] kept = File.ReadAllBytes(_outDir + Name);
            Assert.InRange(kept.Length, 1, Size - 1);
            Assert.Equal(_data[..kept.Length], kept);
        }
        else
        {
            Assert.Equal(_data, File.ReadAllBytes(_outDir + Name));
        }
    }

    /// <summary>
    /// Puts two files on one client with three failures between them, one and then two, as many as
    /// a single file may have.
    /// </summary>
    [Fact]
    public void Each_file_gets_its_own_three_tries()
    {
        File.WriteAllBytes(Path.Combine(_cdnFolder, "b.bin"), _data);
        _server.Faults.Set(FilePath, new HttpFault { Status = 500, Method = "GET", Times = 1 });
        _server.Faults.Set("/cdn/plat/7/b.bin", new HttpFault { Status = 500, Method = "GET", Times = 2 });

        // Both calls are made before any pumping; the order expected in _done shows that the files
        // end in the order they were asked for.
        _client.DownloadFileAsync(BaseUrl, Name, _outDir, 0);
        _client.DownloadFileAsync(BaseUrl, "b.bin", _outDir, 0);
        Assert.True(DownloadFixture.PumpUntil(() => _done.Count >= 2 && _client.IsAbort()), "the transfers never ended");

        // The second file's two failures come after one of the first file's: it still gets its third try.
        Assert.Equal([(Name, NotifyConstState.Success, ""), ("b.bin", NotifyConstState.Success, "")], _done);
        Assert.Equal(3, _server.Requests.For("/cdn/plat/7/b.bin").Count(r => r.Method == "GET"));
        Assert.Equal(_data, File.ReadAllBytes(_outDir + "b.bin"));
    }

    /// <summary>
    /// Have is 2,147,484,148, past int.MaxValue (2,147,483,647), so a length or offset held in 32
    /// bits would turn negative and spoil the range.
    /// </summary>
    [Fact]
    public void A_file_past_two_gibibytes_resumes_from_its_length()
    {
        // Sparse on both sides: only the tail is real, so the test needs a few kilobytes of disk.
        const long Big = (1L << 31) + 1000;
        const long Have = (1L << 31) + 500;
        byte[] tail = DownloadFixture.Bytes("tail", 500);
        using (var served = File.Create(Path.Combine(_cdnFolder, "huge.bin")))
        {
            served.SetLength(Big);
            served.Position = Have;
            served.Write(tail);
        }
        // All zeros, like the first Have bytes of the served file, so the two agree up to the
        // point of resuming.
        using (var local = File.Create(_outDir + "huge.bin")) local.SetLength(Have);

        _client.DownloadFileAsync(BaseUrl, "huge.bin", _outDir, 0);
        Assert.True(DownloadFixture.PumpUntil(() => _done.Count >= 1 && _client.IsAbort()), "the transfer never ended");

        Assert.Equal(("huge.bin", NotifyConstState.Success, ""), _done[0]);
        // Single also proves that one GET was enough, without a retry or a fresh start from zero.
        Assert.Equal($"bytes={Have}-", _server.Requests.For("/cdn/plat/7/huge.bin").Single(r => r.Method == "GET").Range);
        using var result = File.OpenRead(_outDir + "huge.bin");
        // The length and the last 500 bytes show that the tail landed at the right offset, without
        // reading two gibibytes back.
        Assert.Equal(Big, result.Length);
        result.Position = Have;
        var got = new byte[500];
        result.ReadExactly(got);
        Assert.Equal(tail, got);
    }
}
