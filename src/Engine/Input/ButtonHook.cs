using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Hears the window's mouse buttons as they change, not once a frame. The native renderer carries its
/// windowing layer inside its own library without exporting it, so the layer's button-callback setter is
/// found by name in the library's symbol table. Every step is checked before it is trusted: the table must
/// place the renderer's exported entry point where the loader put it, the window must be the renderer's
/// current one, and the callback replaced must be the renderer's own, which keeps being called first so the
/// renderer's button state stays whole. Where any check fails (another build of the library, another
/// platform) nothing is changed and the buttons are read once a frame as before. Main thread only.
/// </summary>
internal static unsafe class ButtonHook
{
    const string SetterName = "glfwSetMouseButtonCallback";
    const string ContextName = "glfwGetCurrentContext";
    const string RendererCallbackName = "MouseButtonCallback";
    const string AnchorName = "GetWindowHandle";

    static nint window;
    static delegate* unmanaged[Cdecl]<nint, nint, nint> setter;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>The left button's changes since the last frame, while the hook is in.</summary>
    public static readonly ButtonEdges Left = new();

    public static bool Installed => window != 0;

    /// <summary>Hooks the open window's button callback; false (and a console note) when it cannot be done safely.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        Left.Clear();
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint anchor = NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null), AnchorName);
            if (!FindLibrary(anchor, out string path, out nint loadBase))
                return Refuse("the renderer's library was not found in the process");
            var symbols = ReadSymbols(File.ReadAllBytes(path), [SetterName, ContextName, RendererCallbackName, AnchorName]);
            if (symbols.Count != 4) return Refuse("the renderer's library does not name its windowing layer");
            if (loadBase + (nint)symbols[AnchorName] != anchor) return Refuse("the renderer's symbol table does not match the loaded library");
            var current = (delegate* unmanaged[Cdecl]<nint>)(loadBase + (nint)symbols[ContextName]);
            nint handle = current();
            if (handle == 0 || handle != (nint)Raylib.GetWindowHandle()) return Refuse("the window is not the renderer's current one");
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)symbols[SetterName]);
            nint own = loadBase + (nint)symbols[RendererCallbackName];
            nint replaced = set(handle, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            if (replaced != own)
            {
                set(handle, replaced);
                return Refuse("the window's button callback is not the renderer's own");
            }
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)own;
            setter = set;
            window = handle;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or OverflowException or FormatException)
        {
            return Refuse(e.Message);
        }
    }

    /// <summary>Gives the window its own callback back, before the window closes.</summary>
    public static void Remove()
    {
        if (!Installed) return;
        setter(window, (nint)previous);
        window = 0;
        Left.Clear();
    }

    static bool Refuse(string why)
    {
        EngineConsole.LogWarning("WindowInput: quick clicks may be missed (buttons read once a frame): " + why);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint handle, int button, int action, int mods)
    {
        previous(handle, button, action, mods);
        // 0 is the left button; 1 is a press and 0 a release (repeats are not sent for buttons).
        if (handle == window && button == 0 && action is 0 or 1) Left.Record(action == 1);
    }

    /// <summary>The file and load address of the library holding an address, from the process's own map.</summary>
    static bool FindLibrary(nint address, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        ulong target = (ulong)address;
        string? file = null;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16);
            if (target >= start && target < end)
            {
                file = fields[5].Trim();
                break;
            }
        }
        if (file is null || !file.StartsWith('/')) return false;
        // The load address is where the file's first bytes are mapped.
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[5].Trim() != file || Convert.ToUInt64(fields[2], 16) != 0) continue;
            loadBase = (nint)Convert.ToUInt64(fields[0].Split('-')[0], 16);
            path = file;
            return true;
        }
        return false;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian shared object's full symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(byte[] elf, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        for (int i = 0; i < count; i++)
        {
            var section = span.Slice(checked((int)sectionTable + i * entrySize), 64);
            // Only the full table (2); the dynamic one lists just what the library exports.
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue;
            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            int symbolSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
            var strings = span.Slice(checked((int)sectionTable + link * entrySize), 64);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            int stringsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var table = span.Slice(stringsAt, stringsSize);
            for (int at = offset; symbolSize >= 24 && at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = span.Slice(at, 24);
                // Functions only (type 2), defined in the library (section index not 0).
                if ((symbol[4] & 0xF) != 2 || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length) continue;
                var rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                foreach (var (n, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found.TryAdd(n, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
            }
        }
        return found;
    }
}
