using BenchmarkDotNet.Attributes;
using DevServer;

namespace Bench;

/// <summary>
/// A content file from the DevServer's delivery folder, whole and as the second half by a range request,
/// against the Baseline of an answer of the same size that the same server sends from memory: the
/// difference is what reading the file, checking the path and the range cost.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CdnBench
{
    const int Kb = 1024;

    DevServerHost _server = null!;
    System.Net.Http.HttpClient _http = null!;
    string _root = "";
    string _fileUrl = "";
    string _memoryUrl = "";
    int _half;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "cdn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "android_zr", "1"));
        _server = DevServerHost.Start(0, 0);
        _server.Settings.CdnRoot = _root;
        _http = new System.Net.Http.HttpClient();
        _memoryUrl = $"{_server.HttpBase}text?kb={Kb}";
        // The file holds the very bytes of the memory answer, so both send the same length.
        byte[] same = _http.GetByteArrayAsync(_memoryUrl).GetAwaiter().GetResult();
        File.WriteAllBytes(Path.Combine(_root, "android_zr", "1", "big"), same);
        _fileUrl = _server.VersionFolderUrl("android_zr", 1) + "big";
        _half = same.Length / 2;
        if (Memory() != Whole() || Half() != same.Length - _half) throw new InvalidOperationException("the answers disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Memory() => _http.GetByteArrayAsync(_memoryUrl).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int Whole() => _http.GetByteArrayAsync(_fileUrl).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int Half()
    {
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, _fileUrl);
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(_half, null);
        using var response = _http.Send(request);
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }
}
