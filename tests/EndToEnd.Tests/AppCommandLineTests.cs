/*
 * Checks the App's command line by starting App.dll in a child process and looking at its exit
 * code, output and files. The tests go through Run, which starts the child in the test's own
 * temporary folder with a controlled environment and a time limit. Relative folders in the
 * arguments therefore resolve against that folder, and a test must create what it names there
 * before calling Run.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The App's command line, as a person types it: the real executable in a child process.</summary>
public sealed class AppCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-cli-" + Guid.NewGuid().ToString("N"));

    public AppCommandLineTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    (int Code, string Out, string Err) Run(TimeSpan limit, params string[] args) => Run(limit, args, display: null);

    /// <summary>Runs the App with the command line; with no display given, without any.</summary>
    (int Code, string Out, string Err) Run(TimeSpan limit, string[] args, string? display)
    {
        // The dotnet command line sets this variable to its own host; without it, the host is
        // looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _root,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        // The persistent folder (logs, prefs) goes to this test's folder, not the user's.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        // The child inherits the environment of the test run, so both variables are removed first;
        // otherwise a developer's desktop would decide the result.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        // Both streams are read while the child runs: if it filled a pipe that nobody empties, it
        // would block and look like a timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Child processes go too, as they could outlive the test and hold its folder.
            // Assert.Fail then throws, so the exit code is not read after a timeout.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"App {string.Join(' ', args)} did not stop within {limit}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_prints_the_options_and_starts_nothing()
    {
        var (code, output, _) = Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--headless", "--frames <N>", "--content <DIR>", "--package <DIR>", "Escape quits" })
            Assert.Contains(option, output);
        Assert.DoesNotContain("GraphicQuality", output);
        // Run points XDG_DATA_HOME at this folder, so its absence shows that help ended before any
        // log or prefs were stored there.
        Assert.False(Directory.Exists(Path.Combine(_root, "data")), "the help run must not create the persistent folder");
    }

    /// <summary>
    /// Each row pairs the arguments with a piece of the expected error. In the last row "." is the
    /// existing test folder, so the conflict between the options is what gets reported, not a
    /// missing folder.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--frmaes", "50"], "'--frmaes'" },
        { ["--frames", "abc"], "--frames needs a whole count of 0 or more, not \"abc\"" },
        { ["--frames", "-3"], "not \"-3\"" },
        { ["--frames", "1.5"], "not \"1.5\"" },
        { ["--frames"], "--frames" },
        { ["--headless", "stray"], "'stray'" },
        { ["--content", "no-such-folder"], "--content: no folder" },
        { ["--package", "no-such-folder"], "--package: no folder" },
        { ["--content", ".", "--package", "."], "give one of them" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_the_app_cannot_use_stops_it_with_the_reason(string[] args, string reason)
    {
        var (code, output, error) = Run(TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Assert.Contains("--help", error);
        Assert.DoesNotContain("GraphicQuality", output);
    }

    [Fact]
    public void A_folder_without_app_txt_is_refused()
    {
        Directory.CreateDirectory(Path.Combine(_root, "empty"));
        var (code, _, error) = Run(TimeSpan.FromSeconds(60), "--content", "empty");
        Assert.Equal(2, code);
        Assert.Contains("holds no app.txt", error);
    }

    [Fact]
    public void Content_runs_the_scripts_of_a_copy_of_the_sample()
    {
        string mine = Path.Combine(_root, "mygame");
        PackageFiles.CopyTree(Path.Combine(RepoRoot(), "content"), mine);
        // Only the copy has this line, so seeing it in the output proves that the scripts came
        // from the folder given.
        File.AppendAllText(Path.Combine(mine, "Lua", "logic", "Main.lua"), "\nDebugger.Log(\"<Main> my own copy of the scripts\")\n");

        var (_, output, error) = Run(TimeSpan.FromSeconds(120), "--headless", "--frames", "400", "--content", "mygame");
        Assert.Contains("<Main> my own copy of the scripts", output + error);
    }

    [Fact]
    public void A_display_no_server_answers_ends_the_windowed_app_with_the_reason_not_a_crash()
    {
        string mine = Path.Combine(_root, "mygame");
        PackageFiles.CopyTree(Path.Combine(RepoRoot(), "content"), mine);
        // Starts high and moves past any number that has a socket or lock file, so that no X
        // server should answer on the one chosen.
        int n = 4000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;

        var (code, output, error) = Run(TimeSpan.FromSeconds(120), ["--frames", "10", "--content", "mygame"], display: $":{n}");
        // Assert.True carries the child's output into the failure message, which Assert.Equal
        // would not. The code is 1 here, against 2 for an unusable command line.
        Assert.True(code == 1, $"exit {code}\n{output}{error}");
        Assert.Contains($"cannot reach the display ':{n}'", output + error);
        Assert.Contains("no window could be opened", error);
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one holding Shell.slnx; past the file system
        // root dir is null and the method throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Shell.slnx not found above the test folder");
    }
}
