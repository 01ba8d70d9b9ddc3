/*
 * Checks that LuaManager.CheckJit fails loudly when LuaJIT has no room for machine code, and
 * passes silently on a healthy start. The starved case runs in a child process, so the address
 * space it takes is not taken from the other tests. RunChild starts this same assembly with the
 * verb, Main hands over to Child, and Child prints the outcome under prefixes that the test then
 * looks for.
 */
using System.Diagnostics;
using Engine;
using Lua;

namespace Game.Tests;

/// <summary>The test assembly's entry point: idle, or the child process of <see cref="JitCheckTests"/>.</summary>
public static class TestProgram
{
    /// <summary>
    /// Both arguments are needed to enter the child: "jit-loud on" runs it with useLog true,
    /// "jit-loud off" with false, and other argument lists just return 0.
    /// </summary>
    public static int Main(string[] args) => args.Length > 1 && args[0] == JitCheckTests.Verb ? JitCheckTests.Child(args[1] == "on") : 0;
}

[Collection("statics")]
public sealed class JitCheckTests
{
    public const string Verb = "jit-loud";
    const string Loud = "<LuaManager> LuaJIT made no trace of a hot loop";

    /// <summary>A state comes and goes, the room within jump range of LuaJIT is taken, and the check runs with
    /// the game's logger; what reached the game log and the error report is printed.</summary>
    public static int Child(bool useLog)
    {
        using var env = new TestEnv();
        Debugger.Create(AppConst.logPath);
        Debugger.useLog = useLog;
        new LuaState().Dispose();
        Lua.Tests.AddressSpace.TakeRoomNearLuaJit();
        Console.WriteLine("passed: " + LuaManager.CheckJit());
        Debugger.Close();
        foreach (string line in TestEnv.ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("file: " + line);
        foreach (string report in env.ErrorReports) Console.WriteLine("report: " + report);
        return 0;
    }

    static (string Out, string Err) RunChild(bool useLog)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            ArgumentList = { "exec", typeof(JitCheckTests).Assembly.Location, Verb, useLog ? "on" : "off" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var child = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could hang both processes once the unread pipe fills
        // up.
        var err = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, output + err.Result);
        return (output, err.Result);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_room_for_machine_code_is_said_on_the_console_in_the_game_log_and_in_the_report(bool useLog)
    {
        var (output, err) = RunChild(useLog);
        string[] lines = output.Split('\n');
        // TrimEnd drops the '\r' that splitting on '\n' leaves behind where lines end in "\r\n".
        Assert.Contains("passed: False", lines.Select(l => l.TrimEnd()));
        Assert.Contains(lines, l => l.StartsWith("file: ", StringComparison.Ordinal) && l.Contains("[Error]" + Loud) && l.Contains(" 0 KB are free there"));
        Assert.Contains(lines, l => l.StartsWith("report: " + Loud, StringComparison.Ordinal));
        // The console copy may come out on either stream, so both are searched.
        Assert.Contains("[Error]" + Loud, err + output);
    }

    [Fact]
    public void A_healthy_start_says_nothing()
    {
        using var env = new TestEnv();
        Debugger.Create(AppConst.logPath);
        using var capture = EngineConsole.StartCapture();
        Assert.True(LuaManager.CheckJit());
        Assert.Empty(capture.Lines);
        Assert.Equal("", TestEnv.ReadLog());
        Assert.Empty(env.ErrorReports);
    }
}
