using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// What a generator makes comes from the build, so the tree holds only its sources: the benchmarks' message
/// classes come from their .proto through protoc, and the sample's media from MediaGen, which the build runs
/// into content/ (git ignores what it writes there).
/// </summary>
public sealed class GeneratedOutputTests : IDisposable
{
    readonly string _temp = Path.Combine(Path.GetTempPath(), "generated-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    static IEnumerable<string> SourceFiles(string root) =>
        new[] { "src", "tests", "tools", "bench" }
            .Select(d => Path.Combine(root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal));

    [Fact]
    public void No_source_file_holds_what_protoc_writes()
    {
        // Split so this file is not a hit of its own.
        string mark = "FileDescriptor." + "FromGeneratedCode(";
        var hits = SourceFiles(TestEnv.RepoRoot()).Where(f => File.ReadAllText(f).Contains(mark, StringComparison.Ordinal)).ToList();
        Assert.True(hits.Count == 0, "protoc output checked in (let the build make it from the .proto): " + string.Join(", ", hits));
    }

    [Fact]
    public void The_sample_media_are_what_MediaGen_makes_and_none_is_kept_in_git()
    {
        Directory.CreateDirectory(_temp);
        Assert.Equal(0, MediaGen.Program.Main([_temp]));
        string root = TestEnv.RepoRoot();
        var made = Directory.GetFiles(_temp, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_temp, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(5, made.Count);
        foreach (string file in made)
        {
            string inTree = Path.Combine(root, "content", file);
            Assert.True(File.Exists(inTree), $"content/{file} is missing: the build of tools/MediaGen writes it");
            Assert.True(File.ReadAllBytes(inTree).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_temp, file))), $"content/{file} is not what MediaGen makes now; build again");
            var git = Process.Start(new ProcessStartInfo("git", ["ls-files", "--error-unmatch", Path.Combine("content", file)])
            {
                WorkingDirectory = root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            git.StandardOutput.ReadToEnd();
            git.StandardError.ReadToEnd();
            git.WaitForExit();
            Assert.True(git.ExitCode != 0, $"content/{file} is kept in git; it is build output of tools/MediaGen");
        }
    }
}
