using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Tests;

/// <summary>Takes address space away from LuaJIT on purpose, as the runtime's reservations can.</summary>
public static partial class AddressSpace
{
    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    /// <summary>Maps all that is free within jump range of the library (inaccessible, no memory behind it);
    /// the bytes taken.</summary>
    public static ulong TakeRoomNearLuaJit()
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
}
