using System.Globalization;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// LuaJIT reaches the VM from its machine code with relative jumps, so it places its code areas within a
/// fixed distance of the library's own code (about 1 GB either way on x64, 64 MB on arm64), probing that
/// window with address hints a bounded number of times. When the window is full the JIT gives up on every
/// trace and Lua runs about a hundred times slower, with nothing said. The runtime's own large reservations
/// (the managed heap's range, the range kept for compiled code) and the mappings made top-down after them can
/// fill the window of a library that the loader put between them.
///
/// So the library is loaded where the address space is wide open: every gap above a point in the middle of
/// the largest free stretch is held for the moment of loading, so the loader's top-down search puts the
/// library there, far below the mappings that later grow from the top. Then the free space within reach is
/// held until the first Lua state is made, and handed back right before it (<see cref="Release"/>).
/// </summary>
public static partial class MachineCodeRoom
{
    const int PROT_NONE = 0;
    const int MAP_PRIVATE = 0x02;
    const int MAP_ANONYMOUS = 0x20;
    const int MAP_NORESERVE = 0x4000;
    const int MAP_FIXED_NOREPLACE = 0x100000;
    const ulong Page = 4096;

    /// <summary>The distance from the library's code within which LuaJIT accepts a machine-code area (its
    /// jump range halved, less 2 MB, as it probes); 0 on an architecture whose range is not known here.</summary>
    public static long Reach { get; } = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => (1L << 30) - (1L << 21),
        Architecture.Arm64 => (1L << 26) - (1L << 21),
        _ => 0,
    };

    // The largest free stretch must be this big for the library to be moved into it: the window on both
    // sides, with the same again to spare.
    const ulong LeastStretch = 16UL << 30;
    // How far below the top of that stretch the library goes at most: the mappings made later come down from
    // there, and a run never maps anything near this much.
    const ulong MostDepth = 1UL << 40;

    static readonly object _gate = new();
    static readonly List<(ulong Start, ulong Length)> _held = [];

    /// <summary>True when the library was loaded into open space by <see cref="Load"/>.</summary>
    public static bool Moved { get; private set; }

    /// <summary>Bytes of the window kept free for LuaJIT until the first state is made.</summary>
    public static ulong Held { get { lock (_gate) return _held.Aggregate(0UL, (s, h) => s + h.Length); } }

    [LibraryImport("libc.so.6", EntryPoint = "mmap", SetLastError = true)]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap", SetLastError = true)]
    private static partial int munmap(IntPtr addr, nuint length);

    /// <summary>One line of the process's memory map.</summary>
    public readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path);

    /// <summary>The process's mappings in address order; empty where /proc is not readable.</summary>
    public static List<Mapping> ReadMaps()
    {
        var maps = new List<Mapping>();
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                string[] f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 5) continue;
                int dash = f[0].IndexOf('-');
                if (dash <= 0
                    || !ulong.TryParse(f[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                    || !ulong.TryParse(f[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                {
                    continue;
                }

                maps.Add(new Mapping(start, end, f[1], f.Length > 5 ? f[5].Trim() : ""));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        maps.Sort((a, b) => a.Start.CompareTo(b.Start));
        return maps;
    }

    /// <summary>The free stretches between the mappings, below the stack (the room the stack grows into is
    /// never counted).</summary>
    static List<(ulong Start, ulong End)> Gaps(List<Mapping> maps)
    {
        var gaps = new List<(ulong, ulong)>();
        for (int i = 1; i < maps.Count; i++)
        {
            if (maps[i].Path == "[stack]") break;
            if (maps[i].Start > maps[i - 1].End) gaps.Add((maps[i - 1].End, maps[i].Start));
        }
        return gaps;
    }

    /// <summary>The library's executable code, from the map; null when it is not mapped.</summary>
    public static (ulong Start, ulong End)? LibraryCode(List<Mapping> maps)
    {
        ulong start = ulong.MaxValue, end = 0;
        foreach (var m in maps)
        {
            if (!m.Path.Contains("libluajit", StringComparison.Ordinal) || !m.Permissions.Contains('x')) continue;
            start = Math.Min(start, m.Start);
            end = Math.Max(end, m.End);
        }
        return end == 0 ? null : (start, end);
    }

    /// <summary>The addresses every part of which the library's code can reach, whatever point of its code
    /// LuaJIT aims from; null when the library is not mapped or the reach is not known.</summary>
    public static (ulong Start, ulong End)? Window(List<Mapping> maps)
    {
        if (Reach == 0 || LibraryCode(maps) is not { } code) return null;
        ulong reach = (ulong)Reach;
        ulong start = code.End > reach ? code.End - reach : 0;
        return (start, code.Start + reach);
    }

    /// <summary>The free stretches inside the window, in address order.</summary>
    public static List<(ulong Start, ulong End)> FreeWithinReach(List<Mapping> maps) =>
        Window(maps) is { } w ? FreeBetween(maps, w.Start, w.End) : [];

    /// <summary>The free stretches less than <paramref name="distance"/> away from any of the library's code.</summary>
    public static List<(ulong Start, ulong End)> FreeNear(List<Mapping> maps, ulong distance) =>
        LibraryCode(maps) is { } code ? FreeBetween(maps, code.Start > distance ? code.Start - distance : 0, code.End + distance) : [];

    static List<(ulong Start, ulong End)> FreeBetween(List<Mapping> maps, ulong from, ulong to)
    {
        var free = new List<(ulong, ulong)>();
        var w = (Start: from, End: to);
        foreach (var (s, e) in Gaps(maps))
        {
            ulong a = Math.Max(s, w.Start), b = Math.Min(e, w.End);
            if (b > a) free.Add((a, b));
        }
        return free;
    }

    /// <summary>A line on the window: where the library is, how much is free within reach, the largest piece.</summary>
    public static string Describe()
    {
        var maps = ReadMaps();
        if (LibraryCode(maps) is not { } code) return "libluajit is not in the memory map";
        if (Reach == 0) return $"libluajit's code is at 0x{code.Start:x}; its jump range on {RuntimeInformation.ProcessArchitecture} is not known here";
        var free = FreeWithinReach(maps);
        ulong total = free.Aggregate(0UL, (s, g) => s + (g.End - g.Start));
        ulong largest = free.Count == 0 ? 0 : free.Max(g => g.End - g.Start);
        return string.Create(CultureInfo.InvariantCulture,
            $"its machine code must lie within {Reach >> 20} MB of libluajit's code at 0x{code.Start:x}: {total >> 10} KB are free there, the largest piece {largest >> 10} KB, and each area takes 64 KB");
    }

    /// <summary>Loads the library through <paramref name="load"/> (which returns its handle) into open
    /// space when it is not loaded yet, then holds the free space within its reach for the first state.</summary>
    public static IntPtr Load(Func<IntPtr> load)
    {
        var maps = ReadMaps();
        if (LibraryCode(maps) is not null || Reach == 0 || maps.Count == 0) return load();
        var fillers = new List<(ulong Start, ulong Length)>();
        IntPtr handle;
        try
        {
            var gaps = Gaps(maps);
            var largest = gaps.Count == 0 ? default : gaps.MaxBy(g => g.End - g.Start);
            if (largest.End - largest.Start >= LeastStretch)
            {
                ulong depth = Math.Min((largest.End - largest.Start) / 2, MostDepth);
                ulong point = (largest.End - depth) & ~0xFFFFUL;
                // Everything free above the point is taken for the moment: the loader's search from the top
                // finds its first room right below it. Other threads map meanwhile (reading the map does
                // too), so what they leave is taken in a few more rounds.
                for (int round = 0; round < 4; round++)
                {
                    bool left = false;
                    foreach (var (s, e) in round == 0 ? gaps : Gaps(ReadMaps()))
                    {
                        if (e <= point) continue;
                        ulong from = Math.Max(s, point);
                        left |= Hold(from, e - from, fillers) == false;
                    }
                    if (!left) break;
                }
            }
            handle = load();
        }
        finally
        {
            foreach (var (s, n) in fillers) munmap((IntPtr)(long)s, (nuint)n);
        }
        maps = ReadMaps();
        if (handle != IntPtr.Zero && LibraryCode(maps) is { } code)
        {
            Moved = fillers.Count > 0 && fillers.Min(f => f.Start) >= code.End;
            lock (_gate)
                foreach (var (s, e) in FreeWithinReach(maps)) Hold(s, e - s, _held);
        }
        return handle;
    }

    /// <summary>Hands the space held within reach back, so that LuaJIT finds it; called before every new
    /// state, does something only the first time.</summary>
    public static void Release()
    {
        if (_held.Count == 0) return;
        lock (_gate)
        {
            foreach (var (s, n) in _held) munmap((IntPtr)(long)s, (nuint)n);
            _held.Clear();
        }
    }

    // An inaccessible reservation that costs no memory; only where nothing is mapped yet.
    // False when something else is mapped there by now.
    static bool Hold(ulong start, ulong length, List<(ulong, ulong)> into)
    {
        start = (start + Page - 1) & ~(Page - 1);
        length &= ~(Page - 1);
        if (length == 0) return true;
        IntPtr p = mmap((IntPtr)(long)start, (nuint)length, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == new IntPtr(-1)) return false;
        // A kernel without the no-replace flag takes the address as a hint only: a reservation elsewhere is no use.
        if ((ulong)(long)p != start) { munmap(p, (nuint)length); return false; }
        into.Add((start, length));
        return true;
    }
}
