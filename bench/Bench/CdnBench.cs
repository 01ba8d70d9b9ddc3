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

    DevServerHost server = null!;
    System.Net.Http.HttpClient http = null!;
    string root = "";
    string fileUrl = "";
    string memoryUrl = "";
    int half;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "cdn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "android_zr", "1"));
        server = DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = root;
        http = new System.Net.Http.HttpClient();
        memoryUrl = $"{server.HttpBase}text?kb={Kb}";
        // The file holds the very bytes of the memory answer, so both send the same length.
        byte[] same = http.GetByteArrayAsync(memoryUrl).GetAwaiter().GetResult();
        File.WriteAllBytes(Path.Combine(root, "android_zr", "1", "big"), same);
        fileUrl = server.VersionFolderUrl("android_zr", 1) + "big";
        half = same.Length / 2;
        if (Memory() != Whole() || Half() != same.Length - half) throw new InvalidOperationException("the answers disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Memory() => http.GetByteArrayAsync(memoryUrl).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int Whole() => http.GetByteArrayAsync(fileUrl).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int Half()
    {
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, fileUrl);
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(half, null);
        using var response = http.Send(request);
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }
}
