using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The commands README.md gives, run as a reader would type them, in the order below, from a copy of the
/// tree (they write packages, keys and delivery folders into it, and append to content/app.txt). Every
/// command of the README's code blocks has a step here and every step's command is in the README, so an edit
/// to one shows in the other. A command that does not end by itself (a window, a server, every test or
/// benchmark) is either run with "--headless --frames N" appended or named with the reason it is not run.
/// </summary>
public sealed partial class ReadmeCommandsTests(ITestOutputHelper output) : IDisposable
{
    /// <param name="Command">The command as README.md writes it (its comment left out); for a block that
    /// starts with `cd`, the block's first line (the whole block runs as one script).</param>
    /// <param name="Lines">Texts the command must print, each on some line of its output.</param>
    /// <param name="Absent">Texts it must not print.</param>
    /// <param name="Append">What the test adds to the command so that it ends (a window run made headless).</param>
    /// <param name="NotRun">Why the command is not run here.</param>
    /// <param name="InTree">Run in the tree itself, not the copy: it writes nothing there and needs the built tests.</param>
    public sealed record Step(string Command, int Exit = 0, string[]? Lines = null, string[]? Absent = null,
        string? Append = null, string? NotRun = null, bool InTree = false);

    const string Next = "<Main> the scripts of version 1.0.2 are running";
    const string NetReply = "<NetSample> reply: 你好, server";

    static readonly Step[] _steps =
    [
        new("./shell help", Lines: ["./shell killtest [N]", "./shell run --loose"]),
        new("./shell --help", Lines: ["./shell bench [BenchmarkDotNet args]"]),
        new("./shell run --help", Lines: ["--fresh", "--loose", "--frames <N>", "--package <DIR>"], Absent: ["[shell] DevServer"]),
        new("./shell run --version", Lines: ["1.0.0"], Absent: ["[shell] DevServer", "building the sample"]),
        new("./shell bench --help", Lines: ["--list flat", "minutes"]),
        new("./shell killtest --help", Lines: ["./shell killtest 1"]),
        // Before the package is built: the App says what is missing, and no server has taken a port.
        new("./shell run --package package", Exit: 2, Lines: ["[App] --package: no folder"], Absent: ["[shell] DevServer"]),
        new("./shell run", Append: "--headless --frames 900", Lines: ["[shell] building the sample's package", Next]),
        new("./shell run --headless --frames 300", Lines: ["kept in", "<Update> 无需更新！"]),
        new("./shell run --fresh", Append: "--headless --frames 900", Lines: ["[shell] starting over", Next]),
        new("./shell run --loose", Append: "--headless --frames 500", Lines: ["\"mode\":0", NetReply]),
        new("cp -r content mygame && ./shell run --content mygame", Append: "--headless --frames 500", Lines: ["[shell] DevServer on 127.0.0.1", NetReply]),
        new("dotnet run --project tools/BundleTool -- content package", Lines: ["package"]),
        // The DevServer answers the version check with the package's own version: nothing to update.
        new("./shell run --package package", Append: "--headless --frames 600", Lines: ["<Update> 无需更新！", NetReply], Absent: ["连接版本服务器失败"]),
        new("dotnet run --project tools/BundleTool -- content package --publish cdn [--platform android_zr]", Lines: ["announces version 1.0.1"]),
        new("dotnet tools/DevServer/bin/Debug/net10.0/DevServer.dll --help", Lines: ["--config FILE"]),
        new("dotnet tools/DevServer/bin/Debug/net10.0/DevServer.dll --config dev.json", NotRun: "serves until it is stopped"),
        new("dotnet run --project tools/BundleTool -- --new-key keys", Lines: ["keys/list-private.pem"]),
        new("cp keys/list-public.pem content/"),
        new("echo \"ListPublicKey=list-public.pem\" >> content/app.txt"),
        new("dotnet run --project tools/BundleTool -- content package --publish cdn --sign-key keys/list-private.pem", Lines: ["are signed"]),
        new("cd cdn/android_zr/1", Lines: ["Verified OK"]),
        // The sample now names a list key: its own run signs what it publishes, and still updates.
        new("./shell run", Append: "--headless --frames 900", Lines: ["[shell] signing the published lists", Next]),
        new("./shell test", NotRun: "every test, many minutes; this is one of them"),
        new("./shell bench", NotRun: "every benchmark, see `./shell bench --help` for how long"),
        new("./shell bench --loop PbBench.GoogleDecode,PbBench.LuaDecode 10", NotRun: "builds the Release configuration first"),
        new("./shell killtest 1", Lines: ["Test Run Successful."], InTree: true),
    ];

    readonly string _copy = Path.Combine(Path.GetTempPath(), "e2e-readme-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_copy, true); } catch (IOException) { }
    }

    static string Config => AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    [GeneratedRegex(@"\s+#\s.*$")]
    private static partial Regex TrailingComment();

    [GeneratedRegex(@"\s*\[[^\]]*\]")]
    private static partial Regex OptionalPart();

    [GeneratedRegex(@"dotnet run --project tools/(\w+) --")]
    private static partial Regex DotnetRun();

    static readonly string[] _commandStarts = ["./shell ", "dotnet ", "cp ", "cd ", "echo "];

    /// <summary>
    /// The commands of README.md's code blocks, each with the script that runs it: a block whose first line is
    /// a command gives one command a line (its trailing comment cut), except a block starting with `cd`,
    /// which is one script named by its first line. Blocks that show files (app.txt lines, a .sig) are passed over.
    /// </summary>
    public static Dictionary<string, string> ReadmeCommands(string readme)
    {
        var commands = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = readme.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("```", StringComparison.Ordinal)) continue;
            var block = new List<string>();
            for (i++; i < lines.Length && !lines[i].StartsWith("```", StringComparison.Ordinal); i++) block.Add(lines[i]);
            if (block.Count == 0 || !_commandStarts.Any(s => block[0].StartsWith(s, StringComparison.Ordinal))) continue;
            if (block[0].StartsWith("cd ", StringComparison.Ordinal))
            {
                commands[block[0].Trim()] = string.Join("\n", block) + "\n";
                continue;
            }
            foreach (string line in block)
            {
                string command = TrailingComment().Replace(line, "").Trim();
                if (command.Length > 0 && !command.StartsWith('#')) commands[command] = command;
            }
        }
        return commands;
    }

    static string RepoRoot() => ShellRunTests.RepoRoot();

    [Fact]
    public void Every_command_of_the_readme_has_a_step_and_every_step_is_in_the_readme()
    {
        var readme = ReadmeCommands(File.ReadAllText(Path.Combine(RepoRoot(), "README.md")));
        var steps = _steps.Select(s => s.Command).ToHashSet(StringComparer.Ordinal);
        var missing = readme.Keys.Where(c => !steps.Contains(c)).ToList();
        var gone = steps.Where(c => !readme.ContainsKey(c)).ToList();
        Assert.True(missing.Count == 0, "README.md gives commands that ReadmeCommandsTests.Steps does not cover (add a step: run, or not run with the reason):\n  "
            + string.Join("\n  ", missing));
        Assert.True(gone.Count == 0, "ReadmeCommandsTests.Steps runs commands that README.md no longer gives:\n  " + string.Join("\n  ", gone));
    }

    /// <summary>
    /// The tree as the commands need it: the entry script, content/, BundleTool's sources (the sample's
    /// package is rebuilt when they change), and the built App and tools of this test's configuration.
    /// </summary>
    void MakeCopy()
    {
        string root = RepoRoot();
        Directory.CreateDirectory(_copy);
        File.Copy(Path.Combine(root, "shell"), Path.Combine(_copy, "shell"));
        CopyTree(Path.Combine(root, "content"), Path.Combine(_copy, "content"));
        // A folder of your own is served on the ports its app.txt names: free ones here, so this run meets
        // no other program on the sample's 7801 and 7802.
        string app = Path.Combine(_copy, "content", "app.txt");
        var (http, tcp) = (FreePort(), FreePort());
        File.WriteAllText(app, File.ReadAllText(app)
            .Replace("127.0.0.1:7801/", $"127.0.0.1:{http}/", StringComparison.Ordinal)
            .Replace("LoginPort=7802", $"LoginPort={tcp}", StringComparison.Ordinal));
        foreach (string project in new[] { "src/App", "tools/BundleTool", "tools/DevServer" })
        {
            string to = Path.Combine(_copy, project);
            Directory.CreateDirectory(to);
            foreach (string f in Directory.GetFiles(Path.Combine(root, project)))
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            Directory.CreateSymbolicLink(Path.Combine(to, "bin"), Path.Combine(root, project, "bin"));
        }
    }

    static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>The command as bash runs it in the copy: `./shell` is the entry script's own step with its build
    /// left out (this test runs on what is built), and `dotnet run --project tools/X --` the tool built already.</summary>
    static string AsRun(string script, string? append)
    {
        string s = OptionalPart().Replace(script, "");
        s = s.Replace("./shell ", "shell_main ", StringComparison.Ordinal);
        s = DotnetRun().Replace(s, m => $"dotnet tools/{m.Groups[1].Value}/bin/{Config}/net10.0/{m.Groups[1].Value}.dll");
        s = s.Replace("/bin/Debug/", $"/bin/{Config}/", StringComparison.Ordinal);
        if (append is not null) s += " " + append;
        return "source ./shell\nbuild() { :; }\n" + s;
    }

    (int Code, string Output) Run(string script, bool inTree)
    {
        var info = new ProcessStartInfo("bash", ["-c", script])
        {
            WorkingDirectory = inTree ? RepoRoot() : _copy,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_copy, ".data");
        info.Environment["CONFIG"] = Config;
        info.Environment.Remove("DISPLAY");
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stdout.Result + stderr.Result + "\n(killed after 180 s)");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_readme_commands_do_what_it_says()
    {
        var readme = ReadmeCommands(File.ReadAllText(Path.Combine(RepoRoot(), "README.md")));
        MakeCopy();
        var table = new StringBuilder("| command | exit | a line printed |\n|---|---|---|\n");
        var failures = new List<string>();
        foreach (var step in _steps)
        {
            string shown = step.Command + (step.Append is null ? "" : " " + step.Append);
            if (step.NotRun is not null)
            {
                table.Append($"| `{shown}` | not run | {step.NotRun} |\n");
                continue;
            }
            if (!readme.TryGetValue(step.Command, out var script)) continue; // the other test names it
            var (code, text) = Run(AsRun(script, step.Append), step.InTree);
            var lines = text.Split('\n');
            string? Seen(string want) => lines.FirstOrDefault(l => l.Contains(want, StringComparison.Ordinal))?.Trim();
            string first = step.Lines is { Length: > 0 } ? Seen(step.Lines[0]) ?? "" : lines.FirstOrDefault(l => l.Length > 0)?.Trim() ?? "";
            table.Append($"| `{shown}` | {code} | {first.Replace("|", "\\|", StringComparison.Ordinal)} |\n");
            var wrong = new List<string>();
            if (code != step.Exit) wrong.Add($"exit code {code}, not {step.Exit}");
            wrong.AddRange((step.Lines ?? []).Where(w => Seen(w) is null).Select(w => $"no line with \"{w}\""));
            wrong.AddRange((step.Absent ?? []).Where(w => Seen(w) is not null).Select(w => $"a line with \"{w}\""));
            if (wrong.Count > 0)
                failures.Add($"`{shown}`: {string.Join(", ", wrong)}\n{string.Join("\n", lines.TakeLast(40))}");
        }
        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, table + "\n" + string.Join("\n\n", failures));

        // What the commands leave at the top of a checkout is kept out of the repository.
        string root = RepoRoot();
        var made = Directory.GetFileSystemEntries(_copy).Select(e => Path.GetFileName(e))
            .Where(n => n is not (".data" or "shell" or "content" or "src" or "tools")).ToList();
        Assert.Contains("keys", made);
        foreach (string name in made)
        {
            var (ignored, _) = Git(root, "check-ignore", "-q", "--no-index", name + "/");
            Assert.True(ignored == 0, $"`{name}/`, which the README's commands write into the tree, is not in .gitignore");
        }
    }

    static (int Code, string Output) Git(string dir, params string[] args)
    {
        var info = new ProcessStartInfo("git", args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(info)!;
        string text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text);
    }
}
