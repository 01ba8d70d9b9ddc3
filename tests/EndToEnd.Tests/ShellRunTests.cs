using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// `./shell run` as a person starts it (the entry script's run step, sourced so the build is not run again
/// under the test): the sample's package plays a real hot update on its first run and finds nothing to do
/// on the next; the loose files still run. Each run keeps its folders under a data folder of this test.
/// </summary>
public sealed partial class ShellRunTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "e2e-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Shell.slnx not found above the test folder");
    }

    (int Code, string Output) Run(string args)
    {
        var info = new ProcessStartInfo("bash", ["-c", "source ./shell && run_game " + args])
        {
            WorkingDirectory = RepoRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["XDG_DATA_HOME"] = _data;
        // The App and tools of the configuration these tests were built in.
        info.Environment["CONFIG"] = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        info.Environment.Remove("DISPLAY");
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("./shell run " + args + " did not stop within 180 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [GeneratedRegex(@"<Download> 下载文件总大小：([0-9]+)")]
    private static partial Regex DownloadTotal();

    [GeneratedRegex(@"\[shell\] DevServer on 127\.0\.0\.1 \(http ([0-9]+), tcp ([0-9]+)\)")]
    private static partial Regex ServerPorts();

    static string NextVersion()
    {
        string v = File.ReadAllLines(Path.Combine(RepoRoot(), "content", "version.txt"))
            .First(l => l.StartsWith("Version=", StringComparison.Ordinal))["Version=".Length..].Trim();
        int cut = v.LastIndexOf('.');
        return v[..(cut + 1)] + (int.Parse(v[(cut + 1)..], System.Globalization.CultureInfo.InvariantCulture) + 1);
    }

    [Fact]
    public void The_first_run_installs_the_published_version_the_next_finds_nothing_to_do_and_fresh_starts_over()
    {
        string scripts = $"<Main> the scripts of version {NextVersion()} are running";
        string package = Path.Combine(_data, "Shell-run", "package");

        var (code, first) = Run("--headless --frames 900");
        Assert.True(code == 0, first);
        Assert.Contains("[shell] building the sample's package", first);
        // The start-up set changed (the entry script): something is downloaded before the scripts start,
        // and the scripts that then run are the new ones.
        Assert.True(long.Parse(DownloadTotal().Match(first).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, first);
        Assert.Contains(scripts, first);
        Assert.Contains($"<SampleGame> greeting: 你好, update {NextVersion()}", first);
        // The ports the DevServer was given by the system reach the game through its files.
        var ports = ServerPorts().Match(first);
        Assert.True(ports.Success, first);
        string[] app = File.ReadAllLines(Path.Combine(package, "app.txt"));
        Assert.Contains($"RootHost=http://127.0.0.1:{ports.Groups[1].Value}/", app);
        Assert.Contains($"UpdateHost=http://127.0.0.1:{ports.Groups[1].Value}/cdn/", app);
        Assert.Contains($"LoginPort={ports.Groups[2].Value}", app);
        Assert.Contains("ResourceMode=1", app);
        Assert.Contains("BackDownLoad=true", app);
        Assert.Contains($"CDNHosts=http://127.0.0.1:{ports.Groups[1].Value}/cdn/", File.ReadAllLines(Path.Combine(package, "DesktopSDK.txt")));

        var (code2, second) = Run("--headless --frames 900");
        Assert.True(code2 == 0, second);
        Assert.Contains("kept in", second);
        Assert.Contains("<Update> 无需更新！", second);
        Assert.DoesNotContain("下载文件总大小", second);
        Assert.Contains(scripts, second);

        var (code3, fresh) = Run("--fresh --headless --frames 900");
        Assert.True(code3 == 0, fresh);
        Assert.Contains("[shell] starting over", fresh);
        Assert.True(DownloadTotal().IsMatch(fresh), fresh);
        Assert.Contains(scripts, fresh);
    }

    static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_run_the_game_started_anew_is_waited_for_and_keeps_its_DevServer_until_it_ends()
    {
        // A copy of the sample whose scripts restart the game once, as the init-failure offer's button does;
        // the new run plays on and talks to the DevServer that ./shell started for the first.
        string mine = Path.Combine(_data, "mygame");
        PackageFiles.CopyTree(Path.Combine(RepoRoot(), "content"), mine);
        string http = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string tcp = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        PackageFiles.SetKeys(Path.Combine(mine, "app.txt"), ("RootHost", $"http://127.0.0.1:{http}/"), ("LoginPort", tcp));
        File.AppendAllText(Path.Combine(mine, "Lua", "logic", "Main.lua"), """

            local play = LuaStart
            function LuaStart()
              local marker = AppConst.logPath .. "started-anew.txt"
              local seen = io.open(marker, "r")
              if seen then
                seen:close()
                Debugger.Log("<Main> the new run plays")
                return play()
              end
              local f = io.open(marker, "w")
              f:write("1")
              f:close()
              GameSDKTool.RestartOrKillApp()
            end
            """);

        var (code, output) = Run($"--content {mine} --headless --frames 400");

        Assert.True(code == 0, output);
        string journal = File.ReadAllText(Path.Combine(_data, "Shell", "sdk_journal.txt"));
        var relaunched = Regex.Match(journal, @"^Relaunched\t([0-9]+)$", RegexOptions.Multiline);
        Assert.True(relaunched.Success, journal);
        int pid = int.Parse(relaunched.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The new run was served to its end (the DevServer answered it), and ./shell ended after it, not before.
        Assert.Contains("<Main> the new run plays", output);
        Assert.Contains("<NetSample> reply: 你好, server", output);
        Assert.Contains($"[shell] the game started anew (process {pid}); waiting for it to end", output);
        Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal), "the new run outlived ./shell run");
    }

    [Fact]
    public void Loose_runs_the_files_of_content_without_an_update()
    {
        var (code, output) = Run("--loose --headless --frames 500");
        Assert.True(code == 0, output);
        Assert.Contains("\"mode\":0", output);
        Assert.DoesNotContain("<Update>", output);
        Assert.Contains("<NetSample> reply: 你好, server", output);
    }
}
