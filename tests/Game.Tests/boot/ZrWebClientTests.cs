/*
 * Checks ZrWebClient's downloads against a local server from DownloadFixture, which serves each
 * file in a chosen mode and records the requests. Completions land in `_done` while the fixture
 * pumps, so tests request, wait with WaitDone and then compare state, file bytes and request
 * headers. Tests that count completions exactly first wait for IsAbort and drain the queue.
 */
namespace Game.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters here because UnlimitedBudget
/// is a static of the client.
/// </summary>
[Collection("statics")]
public sealed class ZrWebClientTests : IDisposable
{
    readonly DownloadFixture _fx = new();
    readonly string _outDir;
    readonly List<(string Name, NotifyConstState State, string Error)> _done = [];
    readonly ZrWebClient _client = new();

    public ZrWebClientTests()
    {
        // The closing slash is needed: file names are appended to this folder by plain
        // concatenation.
        _outDir = Path.Combine(_fx.Env.Root, "out") + "/";
        Directory.CreateDirectory(_outDir);
        _client.DownloadFileCompleted = (n, s, e) => _done.Add((n, s, e));
    }

    public void Dispose()
    {
        _client.Destroy();
        _fx.Dispose();
    }

    bool Request(string name, int speed = 0) => _client.DownloadFileAsync(_fx.BaseUrl, name, _outDir, speed);

    /// <summary>
    /// Passes on `count` or more completions, so a surplus one has to be caught by the test itself.
    /// </summary>
    void WaitDone(int count) => Assert.True(DownloadFixture.PumpUntil(() => _done.Count >= count), "no completion");

    public static TheoryData<Serve, int, NotifyConstState, bool, string> Answers => new()
    {
        // mode, bytes already on disk, result, file equals the body afterwards, error text
        { Serve.Good, 0, NotifyConstState.Success, true, "" },
        { Serve.Good, 100_000, NotifyConstState.Success, true, "" },
        { Serve.Good, 300_000, NotifyConstState.Success, true, "" },
        { Serve.IgnoreRange, 100_000, NotifyConstState.Success, true, "" },
        { Serve.NoLength, 0, NotifyConstState.Success, true, "" },
        { Serve.Missing, 0, NotifyConstState.NotExist, false, "" },
        { Serve.Redirect, 0, NotifyConstState.Error, false, "HttpWebRequest StatusCode 302" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_ends_in_its_state_and_the_file_on_disk(Serve mode, int onDisk, NotifyConstState state, bool whole, string error)
    {
        _fx.Add("f.bin", 300_000, mode);
        // Puts the first `onDisk` bytes of the real body in place, so that a resumed download can
        // end equal to the whole.
        if (onDisk > 0) File.WriteAllBytes(_outDir + "f.bin", _fx.Files["f.bin"][..onDisk]);

        Assert.True(Request("f.bin"));
        WaitDone(1);

        Assert.Equal(("f.bin", state, error), _done[0]);
        // For the 100,000-byte cases this also shows that nothing was joined twice: a full body
        // added to the partial file would make 400,000 bytes.
        if (whole) Assert.Equal(_fx.Files["f.bin"], File.ReadAllBytes(_outDir + "f.bin"));
        var gets = _fx.Gets("f.bin");
        // A file that already has its full 300,000 bytes succeeds without a GET; a partial one
        // asks from its length onward, here "bytes=100000-".
        if (onDisk == 300_000) Assert.Empty(gets);
        else if (onDisk > 0) Assert.Equal($"bytes={onDisk}-", gets[0].Headers["Range"]);
        // A redirect answer is tried three times before the error is reported.
        if (mode == Serve.Redirect) Assert.Equal(3, gets.Length);
    }

    [Fact]
    public void A_length_request_that_redirects_in_a_loop_stops_at_the_redirect_limit()
    {
        _fx.Add("f.bin", 1000, Serve.HeadRedirectLoop);

        Assert.True(Request("f.bin"));
        WaitDone(1);

        var heads = _fx.Server.Seen().Where(r => r.Method == "HEAD").ToArray();
        // Zero requests would pass the remainder check below, so their presence is asserted first.
        Assert.NotEmpty(heads);
        // Each try asks once and follows at most the limit; the platform's own default would follow fifty.
        Assert.True(heads.Length % (NetLimits.RedirectLimit + 1) == 0 && heads.Length <= 3 * (NetLimits.RedirectLimit + 1), $"{heads.Length} length requests");
        Assert.NotEqual(NotifyConstState.Success, _done[0].State);
    }

    [Fact]
    public void A_name_queued_or_in_hand_is_not_queued_again_but_its_speed_still_counts()
    {
        _fx.Add("a.bin", 1000);
        _fx.Add("b.bin", 1000);
        Assert.True(Request("a.bin"));
        Assert.True(Request("b.bin"));
        // False means the name was not queued, yet the 512 passed with it replaces the budget: 512
        // * 1024 = 524,288 bytes.
        Assert.False(Request("b.bin", 512));
        Assert.Equal(512 * 1024, _client.SpeedLimit);
        WaitDone(2);
        // Once the worker has ended, every completion it made is queued: a third would show now.
        Assert.True(DownloadFixture.PumpUntil(() => _client.IsAbort()));
        DownloadFixture.Drain();
        Assert.Equal(["a.bin", "b.bin"], _done.Select(d => d.Name));
    }

    [Theory]
    [InlineData(0, 10485760)]
    [InlineData(-5, 10485760)]
    [InlineData(512, 524288)]
    [InlineData(20480, 10485760)]
    public void The_budget_of_a_request_is_its_kibibytes_up_to_the_largest(int kib, int bytes)
    {
        // The budget is in force as soon as the request returns, so no completion is awaited.
        // 20480 KiB would be 20,971,520 bytes and is cut to 10,485,760.
        _fx.Add("a.bin", 10);
        Request("a.bin", kib);
        Assert.Equal(bytes, _client.SpeedLimit);
        // Zero leaves the current budget alone, while a negative speed goes back to the largest.
        _client.SetSpeed(0);
        Assert.Equal(bytes, _client.SpeedLimit);
        _client.SetSpeed(-1);
        Assert.Equal(10485760, _client.SpeedLimit);
    }

    [Fact]
    public void A_stop_completes_nothing_and_a_later_request_resumes_the_partial_file()
    {
        // At 256 KiB a portion the 4 MiB body needs sixteen portions, which leaves ample time to
        // stop it part-way.
        _fx.Add("big.bin", 4 * 1024 * 1024);
        ZrWebClient.UnlimitedBudget = false;
        // 256 KiB, then a one-second pause: the stop comes while the first chunks are on disk.
        Request("big.bin", 256);
        Assert.True(DownloadFixture.PumpUntil(() => File.Exists(_outDir + "big.bin") && new FileInfo(_outDir + "big.bin").Length > 0));
        _client.Stop();
        // The length is read after the worker has ended, since the file could still grow before
        // that.
        Assert.True(DownloadFixture.PumpUntil(() => _client.IsAbort()));
        DownloadFixture.Drain();
        Assert.Empty(_done);
        long partial = new FileInfo(_outDir + "big.bin").Length;
        Assert.InRange(partial, 1, 4 * 1024 * 1024 - 1);

        ZrWebClient.UnlimitedBudget = true;
        Request("big.bin");
        WaitDone(1);
        Assert.Equal(NotifyConstState.Success, _done[0].State);
        // The stopped run made a GET of its own, so the last one is the resume. It must start
        // exactly at the partial length.
        Assert.Equal($"bytes={partial}-", _fx.Gets("big.bin").Last().Headers["Range"]);
        Assert.Equal(_fx.Files["big.bin"], File.ReadAllBytes(_outDir + "big.bin"));
    }

    [Fact]
    public void A_dead_host_ends_in_not_exist_with_a_log_line()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves an address where
        // nothing answers.
        var dead = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        dead.Start();
        int port = ((System.Net.IPEndPoint)dead.LocalEndpoint).Port;
        dead.Stop();
        _client.DownloadFileAsync($"http://127.0.0.1:{port}/", "x.bin", _outDir, 0);
        WaitDone(1);
        Assert.Equal(NotifyConstState.NotExist, _done[0].State);
        // The log line is pumped for separately, as it need not be there when the completion
        // arrives.
        Assert.True(DownloadFixture.PumpUntil(() => _fx.Logged("下载地址http://127.0.0.1:" + port + "/x.bin")));
        Assert.False(File.Exists(_outDir + "x.bin"));
    }
}
