/*
 * Runs two copies of the sample package at once against one home folder, each with an entry script
 * that logs its own name, then checks that each name landed in exactly one of two log files and
 * that the file names fit the time-stamp pattern.
 */
using System.Text.RegularExpressions;
using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>Two Apps started together on one persistent folder, as a player double-clicking does: the real App in two child processes.</summary>
public sealed class SharedLogFolderTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-twologs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    string Package(string name)
    {
        string package = Path.Combine(_root, name);
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), $"Debugger.Log(\"<Main> run {name}\")\n");
        return package;
    }

    [Fact]
    public void Two_runs_started_together_each_keep_a_log_of_their_own()
    {
        string home = Path.Combine(_root, "home");
        string[] runs = ["a", "b"];
        var packages = runs.Select(Package).ToArray();
        // ToArray blocks until both processes have ended. The outcomes may come back in either
        // order, so nothing below pairs one with its package.
        var outcomes = packages.AsParallel().Select(p => ChildApp.Run(p, home, frames: 200)).ToArray();
        foreach (var o in outcomes) Assert.True(o.ExitCode == 0, o.ToString());

        string[] logs = Directory.GetFiles(home, "game*.txt", SearchOption.AllDirectories);
        Assert.Equal(2, logs.Length);
        foreach (string run in runs)
            Assert.Single(logs, l => File.ReadAllText(l).Contains($"[Log]<Main> run {run}", StringComparison.Ordinal));
        // Started in one second, the later one took the numbered name.
        var names = logs.Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var stamp = new Regex(@"^game(\d{4}(?:_\d\d){5})(_2)?\.txt$");
        var parts = names.Select(n => stamp.Match(n!)).ToArray();
        Assert.All(parts, m => Assert.True(m.Success, m.Value));
        // In ordinal order '.' precedes '_', so with equal stamps the plain name comes first and
        // the _2 name second. Runs that fall in different seconds carry different stamps, and the
        // suffix is then left unchecked.
        if (parts[0].Groups[1].Value == parts[1].Groups[1].Value)
            Assert.Equal([false, true], parts.Select(m => m.Groups[2].Success));
    }
}
