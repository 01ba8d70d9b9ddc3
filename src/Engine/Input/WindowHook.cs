using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Hears the window's mouse buttons, keys and typed characters as they happen, not once a frame. The
/// native renderer carries its windowing layer inside its own library without exporting it, so the
/// layer's callback setters are found by name in the library's symbol table. Every step is checked before
/// it is trusted: the table must place the renderer's exported entry point where the loader put it, the
/// window must be the renderer's current one, and each callback replaced must be the renderer's own, which
/// keeps being called first so the renderer's own input state stays whole. Where a check fails (another
/// build of the library, another platform) that callback is left alone and its input is read once a frame
/// as before. Main thread only.
/// </summary>
internal static unsafe class WindowHook
{
    const string ButtonSetterName = "glfwSetMouseButtonCallback";
    const string KeySetterName = "glfwSetKeyCallback";
    const string CharSetterName = "glfwSetCharCallback";
    const string ContextName = "glfwGetCurrentContext";
    const string ButtonCallbackName = "MouseButtonCallback";
    const string KeyCallbackName = "KeyCallback";
    const string CharCallbackName = "CharCallback";
    const string AnchorName = "GetWindowHandle";

    /// <summary>Key strokes kept for frames to come; beyond this the newest are dropped (a stalled frame, not a person).</summary>
    public const int MaxPendingStrokes = 256;

    static nint _window;
    static delegate* unmanaged[Cdecl]<nint, nint, nint> _buttonSetter, _keySetter, _charSetter;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previousButton;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    static delegate* unmanaged[Cdecl]<nint, uint, void> _previousChar;

    /// <summary>The left button's changes since the last frame, while the button hook is in.</summary>
    public static readonly ButtonEdges Left = new();

    static readonly Queue<KeyStroke> _strokes = new();

    public static bool ButtonsInstalled => _previousButton != null;

    public static bool KeysInstalled => _previousKey != null && _previousChar != null;

    /// <summary>Hooks the open window's button, key and character callbacks; what cannot be done safely is left (with a console note).</summary>
    public static void Install()
    {
        if (_window != 0) return;
        Left.Clear();
        _strokes.Clear();
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            nint anchor = NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null), AnchorName);
            if (!FindLibrary(anchor, out string path, out nint loadBase))
            {
                Refuse("the renderer's library was not found in the process");
                return;
            }
            string[] names = [ButtonSetterName, KeySetterName, CharSetterName, ContextName, ButtonCallbackName, KeyCallbackName, CharCallbackName, AnchorName];
            var symbols = ReadSymbols(File.ReadAllBytes(path), names);
            if (!symbols.ContainsKey(ContextName) || !symbols.ContainsKey(AnchorName))
            {
                Refuse("the renderer's library does not name its windowing layer");
                return;
            }
            if (loadBase + (nint)symbols[AnchorName] != anchor)
            {
                Refuse("the renderer's symbol table does not match the loaded library");
                return;
            }
            var current = (delegate* unmanaged[Cdecl]<nint>)(loadBase + (nint)symbols[ContextName]);
            nint handle = current();
            if (handle == 0 || handle != (nint)Raylib.GetWindowHandle())
            {
                Refuse("the window is not the renderer's current one");
                return;
            }
            _window = handle;
            if (Replace(symbols, loadBase, ButtonSetterName, ButtonCallbackName, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton, out _buttonSetter, out nint own))
                _previousButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)own;
            else
                Refuse("quick clicks may be missed (buttons read once a frame): the window's button callback is not the renderer's own");
            bool keys = Replace(symbols, loadBase, KeySetterName, KeyCallbackName, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey, out _keySetter, out nint ownKey);
            if (keys) _previousKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)ownKey;
            nint ownChar = 0;
            bool chars = keys && Replace(symbols, loadBase, CharSetterName, CharCallbackName, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar, out _charSetter, out ownChar);
            if (chars) _previousChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)ownChar;
            if (!chars)
            {
                // Keys and characters go together or not at all, or their order would be lost.
                if (keys) _keySetter(_window, ownKey);
                _previousKey = null;
                Refuse("quick key taps may be missed (keys read once a frame): the window's key callbacks are not the renderer's own");
            }
            if (!ButtonsInstalled && !KeysInstalled) _window = 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or OverflowException or FormatException)
        {
            Refuse(e.Message);
        }
    }

    /// <summary>Puts our callback in place of the renderer's own through the named setter; false (nothing changed) when what was there is not the renderer's.</summary>
    static bool Replace(Dictionary<string, ulong> symbols, nint loadBase, string setterName, string ownName, nint ours,
        out delegate* unmanaged[Cdecl]<nint, nint, nint> setter, out nint own)
    {
        setter = null;
        own = 0;
        if (!symbols.TryGetValue(setterName, out ulong setAt) || !symbols.TryGetValue(ownName, out ulong ownAt)) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)setAt);
        nint expected = loadBase + (nint)ownAt;
        nint replaced = set(_window, ours);
        if (replaced != expected)
        {
            set(_window, replaced);
            return false;
        }
        setter = set;
        own = expected;
        return true;
    }

    /// <summary>Gives the window its own callbacks back, before the window closes.</summary>
    public static void Remove()
    {
        if (_window == 0) return;
        if (_previousButton != null) _buttonSetter(_window, (nint)_previousButton);
        if (_previousKey != null) _keySetter(_window, (nint)_previousKey);
        if (_previousChar != null) _charSetter(_window, (nint)_previousChar);
        _previousButton = null;
        _previousKey = null;
        _previousChar = null;
        _window = 0;
        Left.Clear();
        _strokes.Clear();
    }

    /// <summary>The key strokes heard since the last frame, in order, handed to the input of the coming frame.</summary>
    public static void DrainStrokes(List<KeyStroke> into)
    {
        while (_strokes.TryDequeue(out var s)) into.Add(s);
    }

    static void Refuse(string why) => EngineConsole.LogWarning(why.StartsWith("quick", StringComparison.Ordinal)
        ? "WindowInput: " + why
        : "WindowInput: quick clicks and key taps may be missed (read once a frame): " + why);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint handle, int button, int action, int mods)
    {
        _previousButton(handle, button, action, mods);
        // 0 is the left button; 1 is a press and 0 a release (repeats are not sent for buttons).
        if (handle == _window && button == 0 && action is 0 or 1) Left.Record(action == 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint handle, int key, int scancode, int action, int mods)
    {
        _previousKey(handle, key, scancode, action, mods);
        // 1 is a press, 2 the key repeating while held; return counts only when it goes down.
        if (handle != _window || action is not (1 or 2)) return;
        var code = WindowKeys.ToKeyCode(key);
        if (code == KeyCode.None || (action == 2 && code is KeyCode.Return or KeyCode.KeypadEnter)) return;
        Record(KeyStroke.Pressed(code));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnChar(nint handle, uint codepoint)
    {
        _previousChar(handle, codepoint);
        if (handle != _window || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        // A character outside the basic plane arrives as its pair of UTF-16 units, as typed text is kept.
        string units = char.ConvertFromUtf32((int)codepoint);
        foreach (char c in units)
            if (c >= ' ') Record(new KeyStroke(KeyCode.None, c));
    }

    static void Record(KeyStroke stroke)
    {
        if (_strokes.Count < MaxPendingStrokes) _strokes.Enqueue(stroke);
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
