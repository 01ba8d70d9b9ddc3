using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The benchmark program's plain loop mode, run as `./shell bench --loop` runs it.</summary>
public sealed class BenchLoopTests
{
    static (int Code, string Out, string Err) RunBench(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Bench.Program).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, err.Result);
    }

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
}
