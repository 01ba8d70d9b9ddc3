using System.Reflection;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Loads LuaJIT once with RTLD_NOW | RTLD_GLOBAL, so that C modules opened later (lpeg.so and
/// cjson.so expect the lua_* symbols to be global) bind against this very copy of the VM.
/// </summary>
public static class LuaLibrary
{
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    static readonly object _gate = new();
    static IntPtr _handle;

    static readonly string[] _candidates =
    [
        "libluajit-5.1.so.2",
        "/usr/lib/" + Multiarch + "/libluajit-5.1.so.2",
        "libluajit-5.1.so",
    ];

    /// <summary>
    /// The system's library folder name for this machine ("x86_64-linux-gnu", "aarch64-linux-gnu", ...), from
    /// the architecture the process runs as, so the system's Lua modules are found on any of them.
    /// </summary>
    public static string Multiarch { get; } = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x86_64-linux-gnu",
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        Architecture.RiscV64 => "riscv64-linux-gnu",
        Architecture.LoongArch64 => "loongarch64-linux-gnu",
        Architecture.S390x => "s390x-linux-gnu",
        Architecture.Ppc64le => "powerpc64le-linux-gnu",
        var other => other.ToString().ToLowerInvariant() + "-linux-gnu",
    };

    /// <summary>Folders searched for Lua C modules (lpeg.so, cjson.so) of the 5.1 ABI: the system's only,
    /// never the working folder nor anything the environment adds.</summary>
    public static readonly string[] ModuleFolders =
    [
        "/usr/lib/" + Multiarch + "/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    static extern IntPtr dlopen(string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    static extern IntPtr dlerror();

    [DllImport("libc.so.6", EntryPoint = "setvbuf")]
    static extern int setvbuf(IntPtr stream, IntPtr buffer, int mode, nuint size);

    const int IOLBF = 1;

    public static IntPtr Handle { get { EnsureLoaded(); return _handle; } }

    public static void EnsureLoaded()
    {
        if (_handle != IntPtr.Zero) return;
        lock (_gate)
        {
            if (_handle != IntPtr.Zero) return;
            string? error = null;
            // Where the library lands decides whether LuaJIT finds room for machine code near it.
            _handle = MachineCodeRoom.Load(() =>
            {
                foreach (string name in _candidates)
                {
                    IntPtr h = dlopen(name, RTLD_NOW | RTLD_GLOBAL);
                    if (h != IntPtr.Zero) return h;
                    error = Marshal.PtrToStringAnsi(dlerror());
                }
                return IntPtr.Zero;
            });
            if (_handle == IntPtr.Zero)
                throw new DllNotFoundException("LuaJIT 2.1 (libluajit-5.1.so.2) could not be loaded: " + error);
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
            LineBufferStandardOutput();
        }
    }

    /// <summary>
    /// What the scripts write through C (io.write, io.stdout) would sit in a block buffer while the output is
    /// a pipe and come out long after the managed console's lines, or never when the process dies. Line
    /// buffering keeps both in the order they were written. Done before the scripts can write anything.
    /// </summary>
    static void LineBufferStandardOutput()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) || !NativeLibrary.TryGetExport(libc, "stdout", out IntPtr slot)) return;
            IntPtr stdout = Marshal.ReadIntPtr(slot);
            if (stdout != IntPtr.Zero) setvbuf(stdout, IntPtr.Zero, IOLBF, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a glibc system: the output keeps the C library's own buffering.
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaApi.Lib ? _handle : IntPtr.Zero;

    /// <summary>Opens a Lua C module (e.g. "lpeg") and returns its luaopen_* entry, or zero when absent.</summary>
    public static IntPtr FindModuleEntry(string file, string entry)
    {
        EnsureLoaded();
        foreach (string folder in ModuleFolders)
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            IntPtr h = dlopen(path, RTLD_NOW | RTLD_GLOBAL);
            if (h == IntPtr.Zero) continue;
            if (NativeLibrary.TryGetExport(h, entry, out IntPtr fn)) return fn;
        }
        return IntPtr.Zero;
    }
}
