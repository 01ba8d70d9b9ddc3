using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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
public static partial class JitRoomChild
{
    public const string Verb = "jit-room";

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    /// <summary>Maps all that is free within reach (inaccessible, no memory behind it); the bytes taken.</summary>
    static ulong TakeTheRoom()
    {
        ulong taken = 0;
        // Other threads map while this runs: a few rounds, until nothing is left.
        for (int round = 0; round < 5; round++)
        {
            // Wider than the window: LuaJIT aims from a point inside the library's code, which one is not known.
            var free = MachineCodeRoom.FreeNear(MachineCodeRoom.ReadMaps(), (ulong)MachineCodeRoom.Reach + (1 << 20));
            if (free.Count == 0) break;
            foreach (var (s, e) in free)
            {
                // MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE
                IntPtr p = mmap((IntPtr)(long)s, (nuint)(e - s), 0, 0x02 | 0x20 | 0x4000 | 0x100000, -1, 0);
                if (p == (IntPtr)(long)s) taken += e - s;
            }
        }
        return taken;
    }

    public static int Run(string when)
    {
        LuaLibrary.EnsureLoaded();
        ulong taken = 0;
        if (when == "before") taken = TakeTheRoom();
        if (when == "after")
        {
            // A state has come and gone: the room kept for the first one is back in the open.
            new LuaState().Dispose();
            taken = TakeTheRoom();
        }
        using (var state = new LuaState())
        {
            ulong free = MachineCodeRoom.FreeWithinReach(MachineCodeRoom.ReadMaps()).Aggregate(0UL, (n, g) => n + (g.End - g.Start));
            state.DoString("local s = 0 for i = 1, 2000 do s = s + i % 7 end");
            bool traced = state.DoBuffer("return require('jit.util').traceinfo(1) ~= nil"u8, "=traced") is true;
            Console.WriteLine($"taken: {taken}");
            Console.WriteLine($"free: {free}");
            Console.WriteLine($"traced: {traced}");
        }
        var check = JitCheck.Run();
        Console.WriteLine($"check: {check.TracesMade} {check.Text}");
        return 0;
    }

    public sealed record Outcome(ulong Taken, ulong Free, bool Traced, bool CheckPassed, string CheckText, string Output);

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
            Line("traced: ") == "True", check.StartsWith("True", StringComparison.Ordinal), check, output);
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
