/*
 * Checks a benchmark loop runner in two ways. Some tests start the benchmark program as a child
 * process and judge its exit code and printed text; the others call LoopRunner inside the test
 * process on the small benchmark classes declared below the tests. Those classes record what the
 * runner did to them in static members, because the runner creates the instances and a test has no
 * other way to reach them. A test must therefore empty that static record before it starts a loop,
 * and reads it only once the loop has returned.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Bench;
using BenchmarkDotNet.Attributes;

namespace EndToEnd.Tests;

/// <summary>The benchmark program's plain loop mode, run as `./shell bench --loop` runs it.</summary>
public sealed class BenchLoopTests
{
    /// <summary>
    /// Runs the benchmark assembly under the dotnet host named by DOTNET_HOST_PATH, or the one on
    /// the PATH when that is unset, and waits for it to end.
    /// </summary>
    static (int Code, string Out, string Err) RunBench(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the assembly's path as its own first argument, so it must come before the
        // arguments meant for the program.
        start.ArgumentList.Add(typeof(Bench.Program).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading stderr has to begin before the blocking read of stdout: a child that fills an
        // undrained stderr pipe stops there, never closes stdout, and both sides would wait
        // forever.
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, err.Result);
    }

    /// <summary>
    /// The second case pairs an unknown name with a good one: a single bad name fails the whole
    /// request with exit code 2.
    /// </summary>
    [Theory]
    [InlineData("LuaCallBench.Nope", "0.1", "no benchmark method 'LuaCallBench.Nope'; known: ")]
    [InlineData("Nowhere.HeldFunction,LuaCallBench.HeldFunction", "0.1", "no benchmark method 'Nowhere.HeldFunction'; known: ")]
    [InlineData("LuaCallBench.HeldFunction", "soon", "the loop's length must be a positive number of seconds, got 'soon'")]
    public void A_bad_request_is_a_clear_error(string names, string seconds, string message)
    {
        var (code, output, err) = RunBench("--loop", names, seconds);
        Assert.True(code == 2, $"exit code {code}\n{output}\n{err}");
        Assert.Contains("[bench] " + message, err);
        Assert.DoesNotContain("Unhandled exception", err);
    }

    [Fact]
    public void LuaJIT_and_NLua_methods_are_compared_in_one_table_without_sharing_a_process()
    {
        var (code, output, err) = RunBench("--loop", "LuaCallBench.HeldFunction,LuaCallBench.NLuaHeldFunction", "0.3");
        Assert.True(code == 0, $"exit code {code}\n{output}\n{err}");
        string[] rows = output.Split('\n');
        Assert.Contains(rows, r => r.StartsWith("LuaCallBench.HeldFunction ", StringComparison.Ordinal) && r.Contains("ratio min 1.00"));
        Assert.Contains(rows, r => r.StartsWith("LuaCallBench.NLuaHeldFunction ", StringComparison.Ordinal) && r.Contains("ratio min") && r.EndsWith("own process", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks methods up by name, so each must be public and not overloaded; GetMethod throws on an
    /// ambiguous name.
    /// </summary>
    static List<LoopResult> Loop(Type type, params string[] methods) =>
        LoopRunner.Measure(LoopRunner.Targets(methods.Select(m => type.GetMethod(m)!)), 0.3);

    [Fact]
    public void Each_method_has_its_own_instance_and_its_own_setup()
    {
        TwoSetups.Seen.Clear();
        Loop(typeof(TwoSetups), nameof(TwoSetups.Small), nameof(TwoSetups.Large));
        var small = TwoSetups.Seen.Where(s => s.Method == nameof(TwoSetups.Small)).ToList();
        var large = TwoSetups.Seen.Where(s => s.Method == nameof(TwoSetups.Large)).ToList();
        Assert.NotEmpty(small);
        Assert.NotEmpty(large);
        Assert.All(small, s => Assert.Equal(10, s.Size));
        Assert.All(large, s => Assert.Equal(1000, s.Size));
        // The tick of one method's instance moves only when that method runs.
        Assert.All(small.Concat(large), s => Assert.Equal(s.Tick, s.Invocation));
        // TwoSetups does not override Equals, so Intersect compares references: an empty result
        // means no object served both methods.
        Assert.Empty(small.Select(s => s.Instance).Intersect(large.Select(s => s.Instance)));
    }

    [Fact]
    public void Params_make_one_run_per_value_each_set_before_the_setup()
    {
        WithParams.Seen.Clear();
        var results = Loop(typeof(WithParams), nameof(WithParams.Run));
        Assert.Equal(["WithParams.Run(Size=1)", "WithParams.Run(Size=3)"], results.Select(r => r.Name));
        Assert.Equal([1, 3], WithParams.Seen.Select(s => s.InSetup).Distinct().Order());
        // Had Size been set only after the setup, InSetup would be 0 while InRun is 1 or 3.
        Assert.All(WithParams.Seen, s => Assert.Equal(s.InSetup, s.InRun));
    }

    [Theory]
    [InlineData(typeof(FromSource), nameof(FromSource.Run), "[ParamsSource] or [ParamsAllValues]")]
    [InlineData(typeof(AllValues), nameof(AllValues.Run), "[ParamsSource] or [ParamsAllValues]")]
    [InlineData(typeof(WithArguments), nameof(WithArguments.Run), "takes arguments")]
    public void What_the_loop_cannot_give_is_refused_before_anything_runs(Type type, string method, string message)
    {
        // Only Targets is called, never Measure, so the refusal has to come while the targets are
        // being built.
        var e = Assert.Throws<ArgumentException>(() => LoopRunner.Targets([type.GetMethods().First(m => m.Name == method)]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_program_shows_one_row_per_params_value()
    {
        var (code, output, err) = RunBench("--loop", "HttpTextBench.Bounded", "0.1");
        Assert.True(code == 0, $"exit code {code}\n{output}\n{err}");
        Assert.Contains("HttpTextBench.Bounded(Gzip=False, Kb=256)", output);
        Assert.Contains("HttpTextBench.Bounded(Gzip=True, Kb=256)", output);
    }

    [Fact]
    public void Iteration_setup_and_cleanup_wrap_every_invocation_and_the_global_cleanup_runs()
    {
        FreshEachTime.Reset();
        var result = Loop(typeof(FreshEachTime), nameof(FreshEachTime.Consume)).Single();
        Assert.True(result.Runs > 0);
        Assert.Equal(0, FreshEachTime.Stale);
        Assert.True(FreshEachTime.Invocations > result.Runs, "warm-up invocations are not counted");
        Assert.Equal(FreshEachTime.Invocations, FreshEachTime.IterationCleanups);
        // Every setup's folder is gone again: no turn leaves its files in the temp folder.
        Assert.Equal(LoopRunner.DefaultTurns, FreshEachTime.Folders.Count);
        Assert.All(FreshEachTime.Folders, f => Assert.False(Directory.Exists(f), f));
    }

    [Fact]
    public void Times_are_read_from_the_stopwatch_ticks_not_in_steps_of_100_ns()
    {
        var result = Loop(typeof(Empty), nameof(Empty.Nothing)).Single();
        // Times cut to 100 ns steps would give samples such as 300 or 400, all divisible by 100;
        // one sample off that grid is enough to pass.
        Assert.Contains(result.Samples, t => t % 100 != 0);
    }
}

public class TwoSetups
{
    public static readonly ConcurrentQueue<(string Method, int Size, int Tick, int Invocation, object Instance)> Seen = new();
    /// <summary>
    /// _tick counts calls of either method on this instance, while _invocations counts them per
    /// method.
    /// </summary>
    int _size, _tick;
    readonly Dictionary<string, int> _invocations = [];

    [GlobalSetup(Target = nameof(Small))]
    public void SetupSmall() => _size = 10;

    [GlobalSetup(Target = nameof(Large))]
    public void SetupLarge() => _size = 1000;

    int Note(string method)
    {
        // A method not seen yet reads as 0, so its first call is number 1. If Small and then Large
        // ran on one shared instance, Large would record tick 2 with invocation 1, and the test's
        // comparison would fail.
        _invocations[method] = _invocations.GetValueOrDefault(method) + 1;
        Seen.Enqueue((method, _size, ++_tick, _invocations[method], this));
        return _size;
    }

    [Benchmark(Baseline = true)]
    public int Small() => Note(nameof(Small));

    [Benchmark]
    public int Large() => Note(nameof(Large));
}

public class WithParams
{
    public static readonly ConcurrentQueue<(int InSetup, int InRun)> Seen = new();
    /// <summary>
    /// Keeps the value Size had during the setup, so that Run can record it beside the value it
    /// sees itself.
    /// </summary>
    int _setupSize;

    [Params(1, 3)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => _setupSize = Size;

    [Benchmark]
    public int Run()
    {
        Seen.Enqueue((_setupSize, Size));
        return Size;
    }
}

public class FromSource
{
    public static IEnumerable<int> Sizes => [1, 2];

    [ParamsSource(nameof(Sizes))]
    public int Size;

    [Benchmark]
    public int Run() => Size;
}

public class AllValues
{
    [ParamsAllValues]
    public bool On;

    [Benchmark]
    public bool Run() => On;
}

public class WithArguments
{
    [Benchmark]
    [Arguments(1)]
    public int Run(int x) => x;
}

public class FreshEachTime
{
    public static int Stale, Invocations, IterationCleanups;
    public static readonly List<string> Folders = [];
    string _folder = "";
    bool _fresh;

    /// <summary>
    /// Forgets the folders' paths without deleting them; removing the folders is left to Cleanup.
    /// </summary>
    public static void Reset()
    {
        Stale = Invocations = IterationCleanups = 0;
        Folders.Clear();
    }

    /// <summary>
    /// Makes a new folder with a 64 KB file (1 &lt;&lt; 16 bytes) under a unique name, and lists
    /// its path so the test can look for it after the loop.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "loop-cleanup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "big.bin"), new byte[1 << 16]);
        Folders.Add(_folder);
    }

    /// <summary>
    /// The delete is recursive because the folder still holds its file; a plain delete throws on a
    /// folder that is not empty.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [IterationSetup]
    public void Fresh() => _fresh = true;

    [IterationCleanup]
    public void After() => IterationCleanups++;

    /// <summary>
    /// Uses up the mark that Fresh sets. A second call without a new iteration setup finds _fresh
    /// false and adds one to Stale, so Stale stays 0 only if a setup came before every call.
    /// </summary>
    [Benchmark]
    public int Consume()
    {
        Invocations++;
        if (!_fresh) Stale++;
        _fresh = false;
        return Invocations;
    }
}

/// <summary>
/// With an empty body a call takes very little time, which leaves the clock's resolution visible in
/// the samples.
/// </summary>
public class Empty
{
    [Benchmark]
    public void Nothing() { }
}
