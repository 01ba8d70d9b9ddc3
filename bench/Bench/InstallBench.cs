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

    string folder = "";
    string master = "";
    string staging = "";
    string target = "";
    string version = "";
    readonly List<DownloadFile> downloads = [];
    byte[] list = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "install-bench-" + Guid.NewGuid().ToString("N"));
        master = Path.Combine(folder, "master") + "/";
        staging = Path.Combine(folder, "Resources", "Download") + "/";
        target = Path.Combine(folder, "Resources") + "/";
        version = Path.Combine(folder, "Config", "version.txt");
        Directory.CreateDirectory(master);
        Directory.CreateDirectory(Path.GetDirectoryName(version)!);
        AppPaths.Configure(persistent: folder);
        var rng = new Random(1000);
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[rng.Next(1024, 4097)];
            rng.NextBytes(bytes);
            string name = "bundle_" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllBytes(master + name, bytes);
            string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            downloads.Add(new DownloadFile(name, bytes.Length, md5));
            lines.Append(name).Append('|').Append(md5).Append('|').Append(bytes.Length).Append("\r\n");
        }
        list = System.Text.Encoding.UTF8.GetBytes(lines.ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppPaths.ResetForTests();
        Directory.Delete(folder, true);
    }

    [IterationSetup]
    public void FreshStaging()
    {
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        foreach (var d in downloads) File.Copy(master + d.name, staging + d.name);
    }

    [Benchmark(Baseline = true)]
    public void CpThenSync()
    {
        var info = new ProcessStartInfo("sh", ["-c", "cp -f \"$1\"* \"$2\" && sync", "sh", staging, target])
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
        StagedInstall.Run(staging, downloads, target, list);
        FileUtil.WriteFile(version, "Version=1.0.2\r\n");
        DiskFlush.Folder(Path.GetDirectoryName(version)!);
    }
}
