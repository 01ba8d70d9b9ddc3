/*
 * Runs ThreadManager's downloads and uploads against a loopback HTTP server and checks the notices
 * and files that come out. A test queues a job built by Job through AddEvent, with a callback that
 * gathers the notices, then WaitFor steps the headless host until the expected end notice is
 * there. Answer is the server's side: the path asked for picks a good, slow, broken or oversized
 * reply, so the file name in a job chooses the scenario. The time and size limits are static
 * settings, so a test that needs tight ones sets them before it queues its job.
 */
using System.Text;
using Engine.Loop;
using Engine.Scene;
using FrameWork.NetWork;

namespace Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the limits
/// and the engine loop are process-wide statics, which two classes running at once would overwrite
/// for each other.
/// </summary>
[Collection("statics")]
public sealed class ThreadManagerTests : IDisposable
{
    readonly TestEnv _env;
    readonly HeadlessHost _host;
    readonly SceneObject _go;
    readonly ThreadManager _tm;
    readonly List<NotifyData> _notices = [];
    readonly LoopbackHttpServer _server;
    /// <summary>
    /// The bytes count up in sevens and wrap at 256: index 37 gives 259, stored as 3. Neighbouring
    /// bytes differ, so a piece that is lost, repeated or moved by a few bytes shows up in a
    /// comparison.
    /// </summary>
    static readonly byte[] _payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public ThreadManagerTests()
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        _host = new HeadlessHost();
        _go = new SceneObject("Boot");
        _tm = _go.AddComponent<ThreadManager>();
        _server = new LoopbackHttpServer(Answer);
    }

    public void Dispose()
    {
        // The component goes first, while the server and the folders it works with still exist;
        // the environment deletes the folders later.
        SceneObject.DestroyImmediate(_go);
        _server.Dispose();
        _env.Dispose();
        EngineLoop.ResetForTests();
    }

    static async Task Answer(HttpRequestSeen r, Stream s)
    {
        switch (r.Path)
        {
            case "/cdn/big.bin":
                await LoopbackHttpServer.Reply(s, 200, _payload);
                break;
            case "/cdn/stall.bin":
                // Three of the promised 100 bytes, then five seconds of silence, far past the 400
                // ms limit set by the tests that ask for this path.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc"));
                await Task.Delay(5000);
                break;
            case "/cdn/trickle.bin":
                // Steady but slow: a piece every 100 ms for about 1.2 s, under an idle limit of 400 ms.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_payload.Length}\r\nConnection: close\r\n\r\n"));
                // 200,000 / 12 + 1 is 16,667, so the loop sends 11 full pieces and a last one of
                // 16,663; Math.Min keeps that last slice inside the array. The pace is roughly
                // 167,000 bytes a second.
                for (int at = 0; at < _payload.Length; at += _payload.Length / 12 + 1)
                {
                    await s.WriteAsync(_payload.AsMemory(at, Math.Min(_payload.Length / 12 + 1, _payload.Length - at)));
                    await s.FlushAsync();
                    await Task.Delay(100);
                }
                break;
            case "/cdn/drip.bin":
                // Right headers, then a byte every 20 ms for a minute: never silent long enough for the idle limit.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_payload.Length}\r\nConnection: close\r\n\r\n"));
                // Only 3000 of the 200,000 announced bytes are ever offered, at about 50 a second,
                // so a client that watches for silence alone would be held for the whole minute.
                for (int at = 0; at < 3000; at++)
                {
                    await s.WriteAsync(_payload.AsMemory(at, 1));
                    await s.FlushAsync();
                    await Task.Delay(20);
                }
                break;
            case "/cdn/packed.bin":
                {
                    var packed = new MemoryStream();
                    // The gzip stream is closed before ToArray is called, because closing it
                    // writes the end of the compressed data; leaveOpen keeps the memory stream
                    // open past that.
                    using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                        gz.Write(_payload);
                    await LoopbackHttpServer.Reply(s, 200, packed.ToArray(), "Content-Encoding: gzip");
                }
                break;
            case "/cdn/bomb.bin":
                {
                    // A few kilobytes that unpack to 4 MB.
                    var packed = new MemoryStream();
                    // The unpacked size is 4,194,304 bytes, sixteen times the 262,144-byte cap of
                    // the test that asks for it.
                    using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
                        gz.Write(new byte[4 * 1024 * 1024]);
                    await LoopbackHttpServer.Reply(s, 200, packed.ToArray(), "Content-Encoding: gzip");
                }
                break;
            case "/cdn/short.bin":
                // The same header and three bytes as the stalled reply, but the handler returns at
                // once, leaving the body 97 bytes short.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc"));
                break;
            case "/up/report.log":
                await LoopbackHttpServer.Reply(s, 200, "ok");
                break;
            default:
                await LoopbackHttpServer.Reply(s, 404, "missing");
                break;
        }
    }

    void Collect(NotifyData n) => _notices.Add(n);

    /// <summary>
    /// Arguments keep their order in evParams: the address prefix, the full local path and, where a
    /// test adds it, the expected size. The prefix ends with a slash and the local path's file name
    /// goes behind it, so "/cdn/" with a target ending in "deep/big.bin" asks for "/cdn/big.bin".
    /// </summary>
    static ThreadEvent Job(int key, params object[] args)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(args);
        return ev;
    }

    /// <summary>
    /// End and progress notices carry different evID values, so asking for DOWNLOAD or UPLOAD
    /// leaves the progress notices out.
    /// </summary>
    NotifyData[] Ends(int kind) => _notices.Where(n => n.evID == kind).ToArray();

    void WaitFor(Func<bool> done)
    {
        // Each round steps the host by 16 ms of game time and sleeps 5 ms of real time so that the
        // worker can get on; 3000 rounds give it at least 15 seconds. The condition is evaluated
        // once more after the loop, so a timeout fails here with a message and not in a later
        // index access.
        for (int i = 0; i < 3000 && !done(); i++)
        {
            _host.Step(0.016f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "the transfer worker did not report in time");
    }

    string Target(string relative) => Path.Combine(_env.Persistent, relative);

    [Fact]
    public void Download_fetches_the_bare_name_into_the_full_path_and_reports_success()
    {
        // Nothing in the test creates Resources/deep, so the download itself has to.
        string target = Target(Path.Combine("Resources", "deep", "big.bin"));
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), target), Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Length == 1);
        var end = Ends(NotifyConst.DOWNLOAD)[0];
        Assert.Equal("big.bin", end.evParam[0]);
        Assert.Equal("", end.evParam[2]);
        Assert.True(end.Succeeded);
        Assert.Equal(_payload, File.ReadAllBytes(target));
        Assert.Equal("/cdn/big.bin", _server.Seen().Single().Path);
        var progress = _notices.Where(n => n.evID == NotifyConst.DOWNLOAD_PROGRESS).ToArray();
        Assert.NotEmpty(progress);
        // The cast unboxes, so the byte count has to be stored as a long; a boxed int would throw
        // here.
        Assert.Equal(_payload.Length, (long)progress[^1].evParam[2]);
        // Comparing the counts with their sorted copy shows that they never fall from one notice
        // to the next.
        Assert.Equal(progress.Select(p => (long)p.evParam[2]).Order(), progress.Select(p => (long)p.evParam[2]));
        Assert.EndsWith(" kb/s", (string)progress[0].evParam[1]);
        // The target is alone in its folder, so no partial file stays beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Theory]
    [InlineData("trickle.bin")]
    [InlineData("packed.bin")]
    public void A_slow_steady_or_compressed_download_arrives_whole(string name)
    {
        // The limit is on silence and on connecting, never on the whole transfer; a steady line above the
        // rate floor is not slow.
        AutoDecompressWebClient.TimeoutMs = 400;
        // The trickle pauses 100 ms at a time, a quarter of the idle limit, but lasts about 1.2 s,
        // three times that limit, so a limit on the whole transfer would fail it.
        NetLimits.DownloadMinRate = 50_000;
        NetLimits.DownloadRateWindowMs = 300;
        string target = Target(Path.Combine("Resources", name));
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), target), Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Length == 1);
        Assert.True(Ends(NotifyConst.DOWNLOAD)[0].Succeeded, (string)Ends(NotifyConst.DOWNLOAD)[0].evParam[2]);
        Assert.Equal(_payload, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("missing.bin")]
    [InlineData("short.bin")]
    [InlineData("stall.bin")]
    [InlineData("drip.bin")]
    public void Failed_downloads_end_with_a_failure_notice_and_leave_the_old_file(string name)
    {
        // The four names fail in different ways: a 404, a body that ends early, silence past 400
        // ms, and a drip whose 20 ms gaps stay under that limit, so that it takes the rate floor
        // to end it.
        AutoDecompressWebClient.TimeoutMs = 400;
        NetLimits.DownloadMinRate = 50_000;
        NetLimits.DownloadRateWindowMs = 300;
        string target = Target(name);
        File.WriteAllText(target, "old");
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), target), Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Length == 1);
        var end = Ends(NotifyConst.DOWNLOAD)[0];
        Assert.Equal(name, end.evParam[0]);
        Assert.False(end.Succeeded);
        Assert.NotEqual("", end.evParam[2]);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_env.Persistent));
    }

    [Theory]
    // No size known: the cap bounds what an answer may unpack to.
    [InlineData("bomb.bin", null, false)]
    [InlineData("packed.bin", null, true)]
    // A size from the job bounds it, a compressed answer included, and must be met exactly.
    [InlineData("packed.bin", 200_000L, true)]
    [InlineData("packed.bin", 1000L, false)]
    [InlineData("packed.bin", 200_001L, false)]
    [InlineData("big.bin", 1000L, false)]
    [InlineData("big.bin", "200000", true)]
    public void A_download_writes_no_more_than_its_expected_size_or_the_cap(string name, object? size, bool ok)
    {
        // The cap of 262,144 bytes lies above the 200,000-byte payload and below the bomb's 4 MB,
        // which lets packed.bin pass and bomb.bin fail when the job names no size.
        NetLimits.DownloadLimit = 256 * 1024;
        string target = Target(name);
        File.WriteAllText(target, "old");
        var job = Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), target);
        // Without a size the job has just two parameters, not a null third one. The size may be a
        // long or text: "200000" works as 200_000L does.
        if (size is not null) job.evParams.Add(size);
        _tm.AddEvent(job, Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Length == 1);
        var end = Ends(NotifyConst.DOWNLOAD)[0];
        Assert.True(ok == end.Succeeded, (string)end.evParam[2]);
        long bound = size is null ? NetLimits.DownloadLimit : Convert.ToInt64(size);
        // Even a download that fails must not report a count beyond its bound: with a size of
        // 1000, no notice may say 1001.
        Assert.All(_notices.Where(n => n.evID == NotifyConst.DOWNLOAD_PROGRESS), n => Assert.True((long)n.evParam[2] <= bound));
        if (ok) Assert.Equal(_payload, File.ReadAllBytes(target));
        else Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_env.Persistent));
    }

    [Fact]
    public void Targets_outside_the_persistent_folders_are_refused()
    {
        string outside = Path.Combine(_env.Root, "elsewhere", "big.bin");
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), outside), Collect);
        // This path starts with the persistent folder as text, but its two steps up lead to the
        // folder above the test's root. A check on the unresolved text would let it pass.
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), Target("../../big.bin")), Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Length == 2);
        Assert.All(Ends(NotifyConst.DOWNLOAD), n => Assert.False(n.Succeeded));
        // The refusal comes before any request is sent.
        Assert.Empty(_server.Seen());
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void Unstartable_jobs_are_dropped_and_the_next_one_runs()
    {
        // Three jobs that cannot start: one without a local path, one with an unknown key, one
        // whose address is not a URL. The wait below looks for a success and not for a count, so
        // it holds whether or not a dropped job sends an end notice.
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/")), Collect);
        _tm.AddEvent(Job(99, _server.Url("/cdn/"), Target("x.bin")), Collect);
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, "not a url/", Target("y.bin")), Collect);
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), Target("big.bin")), Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Any(n => n.Succeeded));
        Assert.Equal(["/cdn/big.bin"], _server.Seen().Select(r => r.Path));
        Assert.False(File.Exists(Target("x.bin")));
    }

    [Fact]
    public void Every_notice_goes_to_the_latest_callback()
    {
        var second = new List<NotifyData>();
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), Target("big.bin")), Collect);
        // The host is not stepped between the two calls, and the callback given here must receive
        // the end notice of the first job as well as its own.
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), Target("missing.bin")), second.Add);
        WaitFor(() => second.Count(n => n.evID == NotifyConst.DOWNLOAD) == 2);
        Assert.Empty(_notices);
    }

    [Fact]
    public void Stop_drops_queued_jobs_and_AddEvent_afterwards_starts_a_new_worker()
    {
        // Ends the stalled transfer below after about 0.4 s of silence, well before the server's
        // five seconds are over.
        AutoDecompressWebClient.TimeoutMs = 400;
        _tm.Stop();
        Assert.Equal(0, ThreadManager.PendingCount);
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), Target("big.bin")), Collect);
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Any(n => n.Succeeded));
        // A stop while a transfer runs still lets its end notice through.
        _tm.AddEvent(Job(NotifyConst.DOWNLOAD, _server.Url("/cdn/"), Target("stall.bin")), Collect);
        // Waiting until the server has the request makes sure the transfer is running, not queued,
        // when Stop is called; a queued job would be dropped and the second end notice would not
        // come.
        WaitFor(() => _server.Seen().Any(r => r.Path == "/cdn/stall.bin"));
        _tm.Stop();
        WaitFor(() => Ends(NotifyConst.DOWNLOAD).Length == 2);
    }

    [Fact]
    public void Upload_posts_the_file_and_reports()
    {
        string path = Target("report.log");
        File.WriteAllBytes(path, _payload);
        _tm.AddEvent(Job(NotifyConst.UPLOAD, _server.Url("/up/"), path), Collect);
        WaitFor(() => Ends(NotifyConst.UPLOAD).Length == 1);
        var end = Ends(NotifyConst.UPLOAD)[0];
        Assert.Equal("report.log", end.evParam[0]);
        Assert.True(end.Succeeded);
        var seen = _server.Seen().Single();
        Assert.Equal("POST", seen.Method);
        // The body is the bare content of the file, with no multipart wrapping.
        Assert.Equal(_payload, seen.Body);
        var progress = _notices.Where(n => n.evID == NotifyConst.UPLOAD_PROGRESS).ToArray();
        // Upload progress holds its byte count at index 1, where a download's is at index 2.
        Assert.Equal(_payload.Length, (long)progress[^1].evParam[1]);
    }

    [Fact]
    public void Upload_of_a_missing_file_reports_failure()
    {
        _tm.AddEvent(Job(NotifyConst.UPLOAD, _server.Url("/up/"), Target("none.log")), Collect);
        WaitFor(() => Ends(NotifyConst.UPLOAD).Length == 1);
        Assert.False(Ends(NotifyConst.UPLOAD)[0].Succeeded);
        // The missing file is noticed before anything is sent.
        Assert.Empty(_server.Seen());
    }

    [Fact]
    public void Speed_text_has_two_decimals() => Assert.Equal("12.50 kb/s", ThreadManager.SpeedText(12.5f));
}
