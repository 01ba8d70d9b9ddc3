using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Game;

namespace Bench;

/// <summary>
/// MD5 of a 200 MB file of seeded random bytes, made once in a temp folder (so after the first pass it is
/// read from the page cache by every method alike): both file digests of the shell against the system's
/// md5sum, started as a process that reads the file and prints the digest, which the Baseline reads back.
/// </summary>
public class FileMd5Bench
{
    const int FileSize = 200 * 1024 * 1024;

    string _folder = "";
    string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "md5-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "data.bin");
        var chunk = new byte[1 << 20];
        var rng = new Random(200);
        using (var fs = new FileStream(_path, FileMode.CreateNew, FileAccess.Write))
        {
            for (int written = 0; written < FileSize; written += chunk.Length)
            {
                rng.NextBytes(chunk);
                fs.Write(chunk, 0, Math.Min(chunk.Length, FileSize - written));
            }
        }
        string expected = Md5sum();
        if (expected.Length != 32 || Md5File() != expected || Md5FileStream() != expected)
            throw new InvalidOperationException("the digests disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        var info = new ProcessStartInfo("md5sum", [_path])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("md5sum failed with " + p.ExitCode);
        return output[..32];
    }

    [Benchmark]
    public string Md5File() => Utils.md5file(_path);

    [Benchmark]
    public string Md5FileStream() => Utils.md5FileStream(_path);
}
