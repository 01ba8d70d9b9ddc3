using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Game;

namespace Bench;

/// <summary>
/// Installing an update of 1,000 small files (1 to 4 KiB of seeded random bytes) from a staging folder
/// into the update folder through the install code (every file through a flushed temp, the renames, the
/// folder flushes, the cached list and the version file last), against `cp` of the same files followed by
/// `sync`. Each iteration starts from a fresh staging folder (the install deletes it) over an update folder
/// that holds the previous iteration's files, so both methods overwrite.
/// </summary>
public class InstallBench
{
    const int Files = 1000;

    string _folder = "";
    string _master = "";
    string _staging = "";
    string _target = "";
    string _version = "";
    readonly List<DownloadFile> _downloads = [];
    byte[] _list = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "install-bench-" + Guid.NewGuid().ToString("N"));
        _master = Path.Combine(_folder, "master") + "/";
        _staging = Path.Combine(_folder, "Resources", "Download") + "/";
        _target = Path.Combine(_folder, "Resources") + "/";
        _version = Path.Combine(_folder, "Config", "version.txt");
        Directory.CreateDirectory(_master);
        Directory.CreateDirectory(Path.GetDirectoryName(_version)!);
        AppPaths.Configure(persistent: _folder);
        var rng = new Random(1000);
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[rng.Next(1024, 4097)];
            rng.NextBytes(bytes);
            string name = "bundle_" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllBytes(_master + name, bytes);
            string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            _downloads.Add(new DownloadFile(name, bytes.Length, md5));
            lines.Append(name).Append('|').Append(md5).Append('|').Append(bytes.Length).Append("\r\n");
        }
        _list = System.Text.Encoding.UTF8.GetBytes(lines.ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppPaths.ResetForTests();
        Directory.Delete(_folder, true);
    }

    [IterationSetup]
    public void FreshStaging()
    {
        if (Directory.Exists(_staging)) Directory.Delete(_staging, true);
        Directory.CreateDirectory(_staging);
        foreach (var d in _downloads) File.Copy(_master + d.name, _staging + d.name);
    }

    [Benchmark(Baseline = true)]
    public void CpThenSync()
    {
        var info = new ProcessStartInfo("sh", ["-c", "cp -f \"$1\"* \"$2\" && sync", "sh", _staging, _target])
        {
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("cp or sync failed with " + p.ExitCode);
    }

    [Benchmark]
    public void Install()
    {
        StagedInstall.Run(_staging, _downloads, _target, _list);
        FileUtil.WriteFile(_version, "Version=1.0.2\r\n");
        DiskFlush.Folder(Path.GetDirectoryName(_version)!);
    }
}
