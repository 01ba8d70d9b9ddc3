using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevServer;
using Game;

namespace Bench;

/// <summary>
/// A 200 MB bundle from the DevServer's delivery folder over loopback: the shell's resumable downloader
/// with its budget switched off against curl fetching the same file from the same server (the Baseline).
/// Each run writes into an empty place, so neither side resumes. The goal is at least 0.9x curl's
/// throughput, i.e. a ratio of at most about 1.1.
/// </summary>
[MedianColumn]
public class DownloadBench
{
    const long FileSize = 200L * 1000 * 1000;

    DevServerHost _server = null!;
    string _root = "";
    string _folder = "";
    string _baseUrl = "";
    string _curl = "";

    [GlobalSetup]
    public void Setup()
    {
        _curl = new[] { "/usr/bin/curl", "/bin/curl", "/usr/local/bin/curl" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("curl is needed as the reference of this benchmark (apt-get install curl)");
        _root = Path.Combine(Path.GetTempPath(), "dl-bench-" + Guid.NewGuid().ToString("N"));
        string version = Path.Combine(_root, "cdn", "android_zr", "1");
        Directory.CreateDirectory(version);
        using (var file = File.Create(Path.Combine(version, "big.bin")))
        {
            var chunk = new byte[1 << 20];
            var random = new Random(200);
            for (long left = FileSize; left > 0; left -= chunk.Length)
            {
                random.NextBytes(chunk);
                file.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
        }
        _folder = Path.Combine(_root, "out") + "/";
        Directory.CreateDirectory(_folder);
        _server = DevServerHost.Start(0, 0);
        _server.Settings.CdnRoot = Path.Combine(_root, "cdn");
        _baseUrl = _server.VersionFolderUrl("android_zr", 1);
        ZrWebClient.UnlimitedBudget = true;
        if (Downloader() != FileSize || Curl() != FileSize) throw new InvalidOperationException("a download came out short");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        ZrWebClient.UnlimitedBudget = false;
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        string path = _folder + "curl.bin";
        File.Delete(path);
        using var p = Process.Start(new ProcessStartInfo(_curl, ["-s", "-S", "-o", path, _baseUrl + "big.bin"]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return new FileInfo(path).Length;
    }

    [Benchmark]
    public long Downloader()
    {
        string path = _folder + "big.bin";
        File.Delete(path);
        var client = new ZrWebClient();
        try
        {
            client.DownloadFileAsync(_baseUrl, "big.bin", _folder, 0);
            // The file is done once the whole length is in and the client has let go of its name; the
            // worker's idle pause before it ends is not part of the transfer.
            while (!(client.m_LoadedSize == FileSize && client.CurrentFileName.Length == 0) && !client.IsAbort())
                Thread.Sleep(1);
        }
        finally
        {
            client.Destroy();
        }
        return new FileInfo(path).Length;
    }
}
