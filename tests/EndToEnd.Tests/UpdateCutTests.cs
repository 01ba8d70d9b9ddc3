using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BundleTool;
using DevServer;
using Engine.Platform;
using Game;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The game is killed (SIGKILL) in the middle of a real update, again and again: during a download, as a
/// download begins, while the verified files are installed, after the staging folder went, after the new
/// start-up list was cached, after the version was written. Each time the next start must finish the
/// update, boot the scripts and run only verified files, fetching again at most the changed files that
/// were not staged and verified when the cut came (and nothing once the new list was cached).
/// The number of kills is 20, or UPDATE_CUT_RUNS when set (`./shell killtest`).
/// </summary>
public sealed class UpdateCutTests : IDisposable
{
    const string OldVersion = "1.0.1";
    const string NewVersion = "1.0.2";
    const string LuaStarted = "<Main> LuaStart: scripts are running";
    const int PadBundles = 4;
    const int PadBytes = 24 * 1024;
    // About a third of a second for each changed file: the cuts land inside the transfers.
    const int ThrottleBytesPerSecond = 72 * 1024;

    static readonly TimeSpan _runLimit = TimeSpan.FromSeconds(90);

    readonly ITestOutputHelper _output;
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-cut-" + Guid.NewGuid().ToString("N"));
    readonly string _package;
    readonly string _cdnVersion;
    readonly DevServerHost _server;
    readonly byte[] _remoteListBytes;
    readonly OrderedDictionary<string, DownloadFile> _remote;
    readonly List<DownloadFile> _changed;

    public UpdateCutTests(ITestOutputHelper output)
    {
        this._output = output;
        string content = AppPaths.FindPackagePath(AppContext.BaseDirectory);
        _package = Path.Combine(_root, "package");
        string cdn = Path.Combine(_root, "cdn");
        Assert.Equal(0, BundleToolMain.Run([content, _package, "--publish", cdn], TextWriter.Null, TextWriter.Null));

        // The next version: the sample's greeting changes and a few new bundles of incompressible bytes come.
        string newer = Path.Combine(_root, "content-" + NewVersion);
        PackageFiles.CopyTree(content, newer);
        File.WriteAllText(Path.Combine(newer, "version.txt"), "Version=" + NewVersion + "\n");
        File.WriteAllText(Path.Combine(newer, "Assets", "sample", "greeting.txt"), "你好, update");
        var random = new Random(7);
        for (int i = 0; i < PadBundles; i++)
        {
            string dir = Path.Combine(newer, "Assets", "pad" + i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var bytes = new byte[PadBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "pad" + i.ToString(CultureInfo.InvariantCulture) + ".bytes"), bytes);
        }
        Assert.Equal(0, BundleToolMain.Run([newer, Path.Combine(_root, "package-" + NewVersion), "--publish", cdn], TextWriter.Null, TextWriter.Null));

        _server = DevServerHost.Start(0, 0);
        _server.Settings.CdnRoot = cdn;
        PointPackageAt(_server);

        _cdnVersion = Path.Combine(cdn, "android_zr", Utils.GetResVersion(NewVersion).ToString(CultureInfo.InvariantCulture));
        _remoteListBytes = File.ReadAllBytes(Path.Combine(_cdnVersion, "filelist1"));
        _remote = UpdateFileListEntry.ParseMap(UpdateFileListEntry.TextOfBundle(_remoteListBytes, "filelist1"));
        var packaged = UpdateFileListEntry.ParseMap(UpdateFileListEntry.TextOfBundleFile(Path.Combine(_package, "assetbundle", "filelist1"), "filelist1"));
        _changed = UpdateManager.Diff(_remote, packaged, "tmplua32_");
        Assert.True(_changed.Count > PadBundles, "the update changes the sample and adds the pads");
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Where the game is cut: a point of a transfer seen in the server's log, or a state of the
    /// install seen in the persistent folder.</summary>
    enum Cut { DownloadBegun, DownloadHalfway, InstallBegun, StagingGone, ListCached, VersionWritten }

    [Fact]
    public void After_a_kill_anywhere_in_an_update_the_next_start_finishes_it_and_boots()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("UPDATE_CUT_RUNS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 20;
        var cuts = Enum.GetValues<Cut>();
        var states = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var refetched = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            var cut = cuts[i % cuts.Length];
            // The two transfer cuts of each round share a file, and the rounds step three files on, so over
            // the runs every changed file (the first, the last, the small lists) is cut in some run.
            int file = i / cuts.Length * 3 % _changed.Count;
            var (state, again) = CutAndRestart(i, cut, file);
            states[state] = states.GetValueOrDefault(state) + 1;
            refetched[state] = refetched.GetValueOrDefault(state) + again;
        }
        foreach (var (state, count) in states)
            _output.WriteLine($"{state}: {count} cut(s), {refetched[state]} file(s) fetched again after them");
        _output.WriteLine($"{runs} kills in {clock.Elapsed.TotalSeconds:F0} s");
    }

    (string State, int Refetched) CutAndRestart(int run, Cut cut, int file)
    {
        string data = Path.Combine(_root, "data" + run.ToString(CultureInfo.InvariantCulture));
        string persistent = Path.Combine(data, "Shell");
        string resources = Path.Combine(persistent, "Resources") + "/";
        string versionFile = Path.Combine(persistent, "Config", "version.txt");
        string staging = resources + "Download/";

        _server.Requests.Clear();
        foreach (var entry in _changed)
            _server.Faults.Set(CdnPath(entry.name), new HttpFault { BytesPerSecond = ThrottleBytesPerSecond });
        var target = _changed[file];
        Func<bool> reached = cut switch
        {
            Cut.DownloadBegun => () => _server.Requests.For(CdnPath(target.name)).Count > 0,
            Cut.DownloadHalfway => () => _server.Requests.For(CdnPath(target.name)).Any(r => r.BytesSent >= target.size / 2),
            Cut.InstallBegun => () => Directory.Exists(resources) && Directory.EnumerateFiles(resources).Any(p =>
                p.EndsWith(StagedInstall.TempSuffix, StringComparison.Ordinal) || _changed.Any(c => p == resources + c.name)),
            Cut.StagingGone => () => File.Exists(resources + UpdateFileListEntry.ResumeListName) && !Directory.Exists(staging),
            Cut.ListCached => () => File.Exists(resources + "filelist1"),
            _ => () => File.Exists(versionFile) && File.ReadAllText(versionFile).Contains("Version=" + NewVersion, StringComparison.Ordinal),
        };
        using (var game = new GameProcess(data, _package))
        {
            game.KillWhen(reached, $"cut {cut} (file {target.name})");
        }

        // What the cut left, and what the next start may fetch again because of it.
        string state = Describe(resources, staging, versionFile, out var mayRefetch);

        _server.Faults.Clear();
        _server.Requests.Clear();
        using (var game = new GameProcess(data, _package))
        {
            game.WaitFor(LuaStarted, $"the start after cut {cut} ({state})");
        }

        Assert.Contains("Version=" + NewVersion, File.ReadAllText(versionFile));
        Assert.Equal(_remoteListBytes, File.ReadAllBytes(resources + "filelist1"));
        foreach (var (name, entry) in _remote)
        {
            // The update folder's copy serves when there is one, else the package's: either must be the listed file.
            string served = File.Exists(resources + name) ? resources + name : Path.Combine(_package, "assetbundle", name);
            Assert.True(Verifies(served, entry), $"{name} as served after cut {cut} ({state}) is not the listed file");
        }
        Assert.Empty(Directory.GetFiles(resources, "*" + StagedInstall.TempSuffix));
        var fetched = _server.Requests.All
            .Where(r => r.Method == "GET" && r.Path.StartsWith(CdnPath(""), StringComparison.Ordinal))
            .Select(r => r.Path[CdnPath("").Length..])
            .Where(name => !name.StartsWith("filelist", StringComparison.Ordinal))
            .ToList();
        foreach (string name in fetched)
            Assert.True(mayRefetch.Contains(name), $"{name} was fetched again after cut {cut} ({state}); allowed: {string.Join(", ", mayRefetch)}");
        Assert.Equal(fetched.Count, fetched.Distinct().Count());
        Directory.Delete(data, true);
        return (state, fetched.Count);
    }

    /// <summary>Names the state a cut left and the changed files that the next start may fetch again: those
    /// not staged and verified (and named in the resume list) when it came, none once the new list is cached.</summary>
    string Describe(string resources, string staging, string versionFile, out HashSet<string> mayRefetch)
    {
        bool versionNew = File.Exists(versionFile) && File.ReadAllText(versionFile).Contains("Version=" + NewVersion, StringComparison.Ordinal);
        bool listNew = File.Exists(resources + "filelist1") && File.ReadAllBytes(resources + "filelist1").SequenceEqual(_remoteListBytes);
        string resume = File.Exists(resources + UpdateFileListEntry.ResumeListName) ? File.ReadAllText(resources + UpdateFileListEntry.ResumeListName) : "";
        var resumed = UpdateFileListEntry.ReadResumeNames(resume).ToHashSet(StringComparer.Ordinal);
        var staged = _changed.Where(c => resumed.Contains(c.name) && Verifies(staging + c.name, c)).Select(c => c.name).ToHashSet(StringComparer.Ordinal);
        int installed = _changed.Count(c => Verifies(resources + c.name, c));
        bool temps = Directory.Exists(resources) && Directory.EnumerateFiles(resources, "*" + StagedInstall.TempSuffix).Any();
        mayRefetch = listNew || versionNew ? [] : _changed.Select(c => c.name).Where(c => !staged.Contains(c)).ToHashSet(StringComparer.Ordinal);
        if (versionNew) return "5 after the version was written";
        if (listNew) return "4 list cached, version not yet written";
        if (installed == _changed.Count && staged.Count < _changed.Count) return "3 installed, staging folder gone";
        if (installed > 0 || temps) return "2 during the copy out of the staging folder";
        if (staged.Count == _changed.Count) return "2 every file staged, copy not begun";
        return $"1 during the downloads ({staged.Count} of {_changed.Count} staged)";
    }

    static bool Verifies(string path, DownloadFile entry) =>
        File.Exists(path) && new FileInfo(path).Length == entry.size && Utils.md5FileStream(path) == entry.md5;

    string CdnPath(string name) =>
        "/cdn/android_zr/" + Utils.GetResVersion(NewVersion).ToString(CultureInfo.InvariantCulture) + "/" + name;

    /// <summary>Points the package's hosts at the test's DevServer.</summary>
    void PointPackageAt(DevServerHost host) => PackageFiles.PointAt(_package, host);

    /// <summary>The App as a child process, headless, with its persistent folder under <c>data</c>.</summary>
    sealed class GameProcess : IDisposable
    {
        readonly Process _process;
        readonly ConcurrentQueue<string> _lines = new();

        public GameProcess(string data, string package)
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetDirectoryName(data)!,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
            foreach (string a in new[] { "--headless", "--frames", "1000000", "--package", package }) info.ArgumentList.Add(a);
            info.Environment["XDG_DATA_HOME"] = data;
            info.Environment.Remove("DISPLAY");
            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue("[err] " + e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>Polls without sleeping (an install step lasts milliseconds) and kills at once.</summary>
        public void KillWhen(Func<bool> reached, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!reached())
            {
                if (_process.HasExited) Assert.Fail($"the game ended before {what}:\n{Tail()}");
                if (clock.Elapsed > _runLimit) Assert.Fail($"no {what} within {_runLimit}:\n{Tail()}");
                Thread.Yield();
            }
            _process.Kill();
            _process.WaitForExit();
        }

        public void WaitFor(string line, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!_lines.Any(l => l.Contains(line, StringComparison.Ordinal)))
            {
                if (_process.HasExited) Assert.Fail($"{what} ended (exit {_process.ExitCode}) before \"{line}\":\n{Tail()}");
                if (clock.Elapsed > _runLimit) Assert.Fail($"{what} did not reach \"{line}\" within {_runLimit}:\n{Tail()}");
                Thread.Sleep(20);
            }
        }

        string Tail() => string.Join("\n", _lines.TakeLast(30));

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
