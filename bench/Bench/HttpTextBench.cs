using System.Net;
using BenchmarkDotNet.Attributes;
using DevServer;
using Game;

namespace Bench;

/// <summary>
/// One text answer from the loopback DevServer, read the way the scripts' HTTP helpers read it: within
/// the body and decoded limits, decoding done by the shell so the expanded size can be counted. The
/// Baseline is the platform's own client with its automatic decoding and unbounded string read, on the
/// same server in the same run, so the two differ only by the bounded read.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HttpTextBench
{
    DevServerHost _server = null!;
    System.Net.Http.HttpClient _platform = null!;
    string _url = "";

    [Params(false, true)]
    public bool Gzip;

    [Params(256)]
    public int Kb;

    [GlobalSetup]
    public void Setup()
    {
        _server = DevServerHost.Start(0, 0);
        _platform = new System.Net.Http.HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All });
        _url = $"{_server.HttpBase}text?kb={Kb}&gzip={(Gzip ? "true" : "false")}";
        if (Platform().Length != Bounded().Length) throw new InvalidOperationException("the two reads disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _platform.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string Platform() => _platform.GetStringAsync(_url).GetAwaiter().GetResult();

    [Benchmark]
    public string Bounded() => Read().GetAwaiter().GetResult();

    async Task<string> Read()
    {
        using var response = await NetHttp.Shared.GetAsync(_url, System.Net.Http.HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await NetHttp.ReadTextAsync(response, CancellationToken.None).ConfigureAwait(false);
    }
}
