using System.Diagnostics;
using System.Globalization;
using Lua.Native;

namespace Lua.Tests;

/// <summary>The test assembly's entry point: idle, or a child process that takes address space away.</summary>
public static class TestProgram
{
    public static int Main(string[] args) => args.Length > 1 && args[0] == JitRoomChild.Verb ? JitRoomChild.Run(args[1]) : 0;
}

/// <summary>
/// A process of its own that loads the library, maps every free page within jump range of it (before the
/// first state, or after it), and says whether a hot loop made a trace and what the check found.
/// </summary>
public static class JitRoomChild
{
    public const string Verb = "jit-room";

    public static int Run(string when)
    {
        LuaLibrary.EnsureLoaded();
        ulong taken = 0;
        if (when == "before") taken = AddressSpace.TakeRoomNearLuaJit();
        if (when == "after")
        {
            // A state has come and gone: the room kept for the first one is back in the open.
            new LuaState().Dispose();
            taken = AddressSpace.TakeRoomNearLuaJit();
        }
        using (var state = new LuaState())
        {
            ulong free = MachineCodeRoom.FreeWithinReach(MachineCodeRoom.ReadMaps()).Aggregate(0UL, (n, g) => n + (g.End - g.Start));
            state.DoString("local s = 0 for i = 1, 2000 do s = s + i % 7 end");
            bool traced = state.DoBuffer("return require('jit.util').traceinfo(1) ~= nil"u8, "=traced") is true;
            Console.WriteLine($"taken: {taken}");
            Console.WriteLine($"moved: {MachineCodeRoom.Moved}");
            Console.WriteLine($"free: {free}");
            Console.WriteLine($"traced: {traced}");
        }
        var check = JitCheck.Run();
        Console.WriteLine($"check: {check.TracesMade} {check.Text}");
        return 0;
    }

    public sealed record Outcome(ulong Taken, ulong Free, bool Moved, bool Traced, bool CheckPassed, string CheckText, string Output);

    public static Outcome Start(string when)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            ArgumentList = { "exec", typeof(JitRoomChild).Assembly.Location, Verb, when },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        output += errors.Result;
        string Line(string key) => output.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..].Trim() ?? "";
        Assert.True(child.ExitCode == 0, output);
        string check = Line("check: ");
        return new Outcome(ulong.Parse(Line("taken: "), CultureInfo.InvariantCulture), ulong.Parse(Line("free: "), CultureInfo.InvariantCulture),
            Line("moved: ") == "True", Line("traced: ") == "True", check.StartsWith("True", StringComparison.Ordinal), check, output);
    }
}

public class JitRoomTests
{
    const ulong MiB = 1 << 20;

    [Fact]
    public void A_fresh_process_makes_traces_with_room_to_spare_near_the_library()
    {
        var o = JitRoomChild.Start("none");
        Assert.True(o.Traced, o.Output);
        Assert.True(o.CheckPassed, o.Output);
        // The room outlasts the start: the library sits in open space, not between the runtime's reservations.
        Assert.True(o.Moved, o.Output);
        Assert.True(o.Free >= 1024 * MiB, $"only {o.Free / MiB} MiB free within reach\n{o.Output}");
    }

    [Fact]
    public void Room_taken_before_the_first_state_leaves_what_was_kept_for_machine_code()
    {
        var o = JitRoomChild.Start("before");
        Assert.True(o.Traced, o.Output);
        Assert.True(o.CheckPassed, o.Output);
    }

    [Fact]
    public void Room_taken_after_the_start_is_named_by_the_check()
    {
        var o = JitRoomChild.Start("after");
        Assert.True(o.Taken >= 1024 * MiB, o.Output);
        Assert.False(o.Traced, o.Output);
        Assert.False(o.CheckPassed, o.Output);
        Assert.Contains("made no trace of a hot loop", o.CheckText);
        Assert.Contains("failed to allocate mcode memory", o.CheckText);
        Assert.Contains(" 0 KB are free there", o.CheckText);
    }
}
