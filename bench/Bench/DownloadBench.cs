using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game;

namespace Bench;

/// <summary>
/// A 32 MB file from a loopback HTTP server of its own (HEAD, GET, ranges, one connection per request):
/// the shell's resumable downloader with its budget switched off against curl started as a process (the
/// Baseline), or the platform HTTP client when curl is missing. Each run starts from an empty folder.
/// </summary>
public class DownloadBench
{
    const int FileSize = 32 * 1024 * 1024;

    readonly byte[] data = new byte[FileSize];
    TcpListener? listener;
    string folder = "";
    string url = "";
    bool haveCurl;

    [GlobalSetup]
    public void Setup()
    {
        new Random(32).NextBytes(data);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(AcceptLoop);
        url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        folder = Path.Combine(Path.GetTempPath(), "dl-bench-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(folder);
        haveCurl = File.Exists("/usr/bin/curl") || File.Exists("/bin/curl");
        ZrWebClient.UnlimitedBudget = true;
        if (Downloader() != FileSize || Reference() != FileSize) throw new InvalidOperationException("a download came out short");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener?.Stop();
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public long Reference()
    {
        string path = folder + "ref.bin";
        File.Delete(path);
        if (haveCurl)
        {
            using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", path, url + "data.bin"]) { UseShellExecute = false })!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        }
        else
        {
            using var client = new System.Net.Http.HttpClient();
            using var body = client.GetStreamAsync(url + "data.bin").GetAwaiter().GetResult();
            using var file = File.Create(path);
            body.CopyTo(file);
        }
        return new FileInfo(path).Length;
    }

    [Benchmark]
    public long Downloader()
    {
        string path = folder + "data.bin";
        File.Delete(path);
        var client = new ZrWebClient();
        client.DownloadFileAsync(url, "data.bin", folder, 0);
        while (!client.IsAbort()) Thread.Sleep(1);
        return new FileInfo(path).Length;
    }

    async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient c;
            try { c = await listener!.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                string text = head.ToString();
                int from = 0;
                int at = text.IndexOf("Range: bytes=", StringComparison.OrdinalIgnoreCase);
                if (at >= 0) from = int.Parse(text[(at + 13)..text.IndexOf('-', at + 13)]);
                int length = FileSize - from;
                string status = from > 0 ? "206 Partial Content" : "200 OK";
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
                if (!text.StartsWith("HEAD", StringComparison.Ordinal)) await s.WriteAsync(data.AsMemory(from, length));
            }
            catch (Exception)
            {
                // A client that stops reading ends its own connection.
            }
        }
    }
}
