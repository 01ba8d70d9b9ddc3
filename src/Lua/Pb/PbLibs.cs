/*
 * Gives scripts byte buffers, read cursors, wire-number conversions and binary file access as four
 * Lua modules. Register only places loaders in package.preload; a loader fills its module table
 * with native functions when a script requires it. Buffers and slices sit in a process-wide
 * dictionary, while their userdata holds just an id, so a call checks the metatable, reads the id
 * and looks up the object. The loader must run before such objects are pushed, since it stores
 * their metatable in the registry. Native entry points catch exceptions and report them through
 * Lua, because none may unwind into native code.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua.Pb;

/// <summary>A growable byte buffer that scripts hold (<c>pb.buffer</c>).</summary>
public sealed class PbBuffer : IDisposable
{
    /// <summary>
    /// A field and not a property, because PackFormat hands it by ref to Pack, which appends to it
    /// in place.
    /// </summary>
    public PbWriter Writer = new(64);

    /// <summary>
    /// A view of the writer's storage and not a copy; code that may write to the buffer while
    /// reading this must copy it first, as BytesOf does.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => Writer.Written;

    /// <summary>
    /// Reached from Collect, once Lua has finalized the userdata that carried this buffer's id.
    /// </summary>
    public void Dispose() => Writer.Dispose();
}

/// <summary>A read cursor over bytes, with nested views (<c>pb.slice</c>). Positions are 0-based here and
/// 1-based where scripts see them.</summary>
public sealed class PbSlice
{
    public byte[] Data = [];
    /// <summary>
    /// Offsets into Data with Start &lt;= Pos &lt;= End &lt;= Data.Length; End is exclusive. Start
    /// moves only with the view, while Pos moves with each value read.
    /// </summary>
    public int Pos, Start, End;
    /// <summary>
    /// The enclosing views, outermost first, used as a stack: SliceEnter adds to its end and
    /// SliceLeave takes from there. The Pos kept here is where reading resumes after leaving.
    /// </summary>
    public readonly List<(int Pos, int Start, int End)> Outer = [];

    /// <summary>
    /// Keeps the array it is given without copying, so callers pass one that nothing else writes
    /// to. Clearing Outer matters because saved views hold offsets into the previous Data.
    /// </summary>
    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Pos = Start = start;
        End = end;
        Outer.Clear();
    }

    /// <summary>What is left of the current view.</summary>
    public ReadOnlySpan<byte> Rest => Data.AsSpan(Pos, End - Pos);
}

/// <summary>
/// The modules that come with <c>pb</c>: <c>pb.buffer</c>, <c>pb.slice</c>, <c>pb.conv</c> and <c>pb.io</c>,
/// offered to <c>require</c> through package.preload. Buffers and slices are userdata holding an id of a
/// managed object that their __gc releases.
/// </summary>
public static unsafe class PbLibs
{
    /// <summary>
    /// The registry key of the metatable as well as its type check: ObjectAt accepts a userdata
    /// only if its metatable is the very table stored under this key.
    /// </summary>
    const string BufferMeta = "pb.Buffer";
    const string SliceMeta = "pb.Slice";

    /// <summary>
    /// Shared by all Lua states in the process, hence a concurrent map. An entry keeps its object
    /// alive until Collect removes it, so the lifetime follows the userdata and not any managed
    /// reference.
    /// </summary>
    static readonly ConcurrentDictionary<long, object> _objects = new();
    /// <summary>
    /// Only ever incremented, so an id is not handed out again after its object is gone, and a
    /// finalized userdata cannot reach a newer object.
    /// </summary>
    static long _nextId;

    /// <summary>Puts the loaders of the companion modules into package.preload (when the state has one).</summary>
    public static void Register(IntPtr L)
    {
        // The settop at the end returns to this height, whichever of the nested lookups succeeded,
        // so the caller's stack is unchanged.
        int top = lua_gettop(L);
        lua_rawgetfield(L, LUA_GLOBALSINDEX, "package");
        // Without a package table, or without preload in it, nothing is registered and no error is
        // raised.
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgetfield(L, -1, "preload");
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                int p = lua_gettop(L);
                Preload(L, p, "pb.buffer", &OpenBuffer);
                Preload(L, p, "pb.slice", &OpenSlice);
                Preload(L, p, "pb.conv", &OpenConv);
                Preload(L, p, "pb.io", &OpenIo);
            }
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// The value is set only when the push succeeded; otherwise there is nothing on top to store
    /// and the name stays unset. p must be an absolute index, since the push shifts relative ones.
    /// </summary>
    static void Preload(IntPtr L, int p, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (NativeFunction.Push(L, fn)) lua_rawsetfield(L, p, name);
    }

    static void Add(IntPtr L, int m, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (NativeFunction.Push(L, fn)) lua_rawsetfield(L, m, name);
    }

    /// <summary>
    /// Prefixes the script-visible function name, as in "buffer.len: buffer expected, got ...". A
    /// PbException is worded for scripts and passes as it is; any other exception also shows its
    /// type name, which helps tell an internal failure from a bad argument.
    /// </summary>
    static int Fail(IntPtr L, string fn, Exception e) => NativeFunction.Error(L, fn + ": " + (e is PbException ? e.Message : e.GetType().Name + ": " + e.Message));

    // ---- userdata ----

    static void PushObject(IntPtr L, object o, string meta)
    {
        // Incremented atomically, since states running on different threads share the counter; the
        // first id is 1.
        long id = Interlocked.Increment(ref _nextId);
        // Stored before the userdata exists, so the id it receives can be looked up from the
        // start.
        _objects[id] = o;
        *(long*)lua_newuserdata(L, 8) = id;
        // Relies on MakeClass having stored the metatable. That holds because the constructors
        // calling this are reached through the module table which MakeClass fills.
        lua_rawgetfield(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Turns a stack value into its managed object, or null if it is another kind of value, a
    /// userdata of another class, or one already collected. The stack is left as it was in every
    /// case.
    /// </summary>
    static T? ObjectAt<T>(IntPtr L, int idx, string meta) where T : class
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return has nothing to
        // pop.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgetfield(L, LUA_REGISTRYINDEX, meta);
        // Identity of the metatable is checked before the userdata's memory is read as an id: a
        // foreign userdata may be smaller than 8 bytes or hold something unrelated.
        bool ours = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!ours) return null;
        return _objects.TryGetValue(*(long*)lua_touserdata(L, idx), out object? o) ? o as T : null;
    }

    public static PbBuffer? BufferAt(IntPtr L, int idx) => ObjectAt<PbBuffer>(L, idx, BufferMeta);

    public static PbSlice? SliceAt(IntPtr L, int idx) => ObjectAt<PbSlice>(L, idx, SliceMeta);

    /// <summary>
    /// Used by methods that cannot work without a buffer; the exception becomes a Lua error in the
    /// entry point's catch. BufferAt is the form for callers that accept other values too.
    /// </summary>
    static PbBuffer CheckBuffer(IntPtr L, int idx) => BufferAt(L, idx) ?? throw new PbException("buffer expected, got " + PbValues.TypeName(lua_type(L, idx)));

    static PbSlice CheckSlice(IntPtr L, int idx) => SliceAt(L, idx) ?? throw new PbException("slice expected, got " + PbValues.TypeName(lua_type(L, idx)));

    /// <summary>The bytes of a string, buffer or slice (what is left of its view), copied when they are not
    /// a Lua string so that a hook changing the object meanwhile cannot change what is being read; null
    /// for anything else.</summary>
    public static byte[]? BytesOf(IntPtr L, int idx, out bool isString)
    {
        isString = lua_type(L, idx) == LUA_TSTRING;
        // Null here means "read the string directly" and not "wrong type"; isString tells the two
        // apart.
        if (isString) return null;
        if (BufferAt(L, idx) is PbBuffer b) return b.Bytes.ToArray();
        if (SliceAt(L, idx) is PbSlice s) return s.Rest.ToArray();
        return null;
    }

    /// <summary>
    /// For a Lua string the span points into Lua's own memory, so it holds only while that string
    /// stays on the stack; callers that shrink the stack or keep the data copy it. Buffers and
    /// slices come as private copies. Numbers are refused, although Lua itself would turn them into
    /// strings.
    /// </summary>
    static ReadOnlySpan<byte> DataArg(IntPtr L, int idx, string what)
    {
        if (lua_type(L, idx) == LUA_TSTRING) return lua_tospan(L, idx);
        return BytesOf(L, idx, out _) ?? throw new PbException(what + " expected, got " + PbValues.TypeName(lua_type(L, idx)));
    }

    /// <summary>
    /// The __gc of both classes. TryRemove makes a second call on the same userdata harmless, as
    /// the id is then no longer found. Only objects that are IDisposable need more than removal: a
    /// buffer releases its writer, a slice is just dropped.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collect(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) == LUA_TUSERDATA && _objects.TryRemove(*(long*)lua_touserdata(L, 1), out object? o))
                (o as IDisposable)?.Dispose();
        }
        catch (Exception)
        {
            // Nobody to report to from a finalizer.
        }
        return 0;
    }

    /// <summary>Makes (once per state) the metatable of a userdata kind, its methods under __index, and leaves
    /// the module table on the stack.</summary>
    static void MakeClass(IntPtr L, string meta, string name, Action<int> methods)
    {
        // Built on each run of the loader, even when the metatable already exists. In that case
        // the new module table is returned, while objects keep finding their methods in the table
        // of the first run.
        lua_newtable(L);
        int m = lua_gettop(L);
        // The methods have to be added before the metatable is made, since "len" and "__tostring"
        // are copied out of this table further down.
        methods(m);
        lua_rawgetfield(L, LUA_REGISTRYINDEX, meta);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            int mt = lua_gettop(L);
            NativeFunction.PushRaw(L, &Collect);
            lua_rawsetfield(L, mt, "__gc");
            // The module table doubles as the method table, which is why buffer.len(b) and b:len()
            // reach the same function.
            lua_pushvalue(L, m);
            lua_rawsetfield(L, mt, "__index");
            lua_pushstring(L, name);
            lua_rawsetfield(L, mt, "__name");
            // Makes the # operator on the object give the same number as its len method.
            lua_rawgetfield(L, m, "len");
            lua_rawsetfield(L, mt, "__len");
            lua_rawgetfield(L, m, "__tostring");
            lua_rawsetfield(L, mt, "__tostring");
            lua_pushvalue(L, mt);
            lua_rawsetfield(L, LUA_REGISTRYINDEX, meta);
            // Its finalizer is ours: scripts reach the table through getmetatable only as a facade.
            LuaState.FromPointer(L)?.ProtectMetatable(mt, name);
        }
        // Drops the metatable, and leaves the module table on top as the loader's return value.
        lua_settop(L, m);
    }

    /// <summary>Lua's string.sub rules for an optional range over a length: 1-based, negatives count from the end.</summary>
    static (int From, int To) Range(IntPtr L, int first, int length)
    {
        // Only real numbers count; a missing, nil or other argument means the default, 1 for the
        // start and -1 for the end. Fractions are cut towards zero by the cast.
        long i = lua_type(L, first) == LUA_TNUMBER ? (long)lua_tonumber(L, first) : 1;
        long j = lua_type(L, first + 1) == LUA_TNUMBER ? (long)lua_tonumber(L, first + 1) : -1;
        // For length 10, a start of -3 becomes 8 and a start of -20 is held at 1.
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        // For length 10, an end of -2 becomes 9 and an end of 50 becomes 10. An end that is still
        // zero or negative here makes the range empty below.
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        // The result is a 0-based start and an exclusive end, ready for slicing: 3 and 5 give (2,
        // 5), three bytes. Every empty range becomes (0, 0), even for a start beyond the length,
        // so the offsets never exceed it.
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }

    /// <summary>What tohex shows: a string as it is, a buffer's bytes, or what is left of a slice's view.</summary>
    static ReadOnlySpan<byte> HexSource(IntPtr L)
    {
        // No copy is made here, unlike in BytesOf, because the callers turn the bytes into text
        // before any script can run. Both tohex functions use this, so each accepts all three
        // kinds of value.
        if (lua_type(L, 1) == LUA_TSTRING) return lua_tospan(L, 1);
        if (BufferAt(L, 1) is PbBuffer b) return b.Bytes;
        if (SliceAt(L, 1) is PbSlice s) return s.Rest;
        throw new PbException("string, buffer or slice expected, got " + PbValues.TypeName(lua_type(L, 1)));
    }

    static void PushHex(IntPtr L, ReadOnlySpan<byte> s)
    {
        // Three characters a byte, two digits and a separator, so the builder need not grow. The
        // bytes 8, 150 and 1 give "08 96 01".
        var o = new StringBuilder(s.Length * 3);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0) o.Append(' ');
            o.Append(s[i].ToString("X2"));
        }
        lua_pushstring(L, o.ToString());
    }

    // ---- pb.buffer ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenBuffer(IntPtr L)
    {
        try
        {
            // Drops the arguments require passes, so the module table lands at index 1.
            lua_settop(L, 0);
            MakeClass(L, BufferMeta, "pb.Buffer", m =>
            {
                Add(L, m, "new", &BufferNew);
                Add(L, m, "reset", &BufferReset);
                // Called without further arguments, reset empties the buffer, which is all delete
                // does; the object stays usable afterwards.
                Add(L, m, "delete", &BufferReset);
                Add(L, m, "len", &BufferLen);
                Add(L, m, "tohex", &BufferToHex);
                Add(L, m, "result", &BufferResult);
                Add(L, m, "pack", &BufferPack);
                Add(L, m, "__tostring", &BufferToString);
            });
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.buffer", e); }
    }

    /// <summary><c>buffer.new(...)</c>: a buffer holding the given strings, buffers or slices one after another.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferNew(IntPtr L)
    {
        try
        {
            var b = new PbBuffer();
            int first = lua_type(L, 1) == LUA_TTABLE ? 2 : 1; // buffer.new or buffer:new
            // The content is appended before the userdata is made, so a bad argument raises an
            // error without leaving an entry in the object map.
            Append(L, b, first, lua_gettop(L));
            PushObject(L, b, BufferMeta);
            return 1;
        }
        catch (Exception e) { return Fail(L, "buffer.new", e); }
    }

    static void Append(IntPtr L, PbBuffer b, int first, int last)
    {
        // A buffer may be appended to itself: DataArg copies its bytes before Raw writes any.
        for (int i = first; i <= last; i++) b.Writer.Raw(DataArg(L, i, "string"));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferReset(IntPtr L)
    {
        try
        {
            PbBuffer b = CheckBuffer(L, 1);
            // Read the new content first: it may be this very buffer.
            var parts = new List<byte[]>();
            // Every argument is checked and copied before the clear, so a bad one raises its error
            // with the old content still in place.
            for (int i = 2; i <= lua_gettop(L); i++) parts.Add(DataArg(L, i, "string").ToArray());
            b.Writer.Clear();
            foreach (byte[] p in parts) b.Writer.Raw(p);
            // Leaves only the buffer as the result, which lets calls be chained.
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return Fail(L, "buffer.reset", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferLen(IntPtr L)
    {
        try
        {
            lua_pushnumber(L, CheckBuffer(L, 1).Writer.Length);
            return 1;
        }
        catch (Exception e) { return Fail(L, "buffer.len", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferToHex(IntPtr L)
    {
        try
        {
            // Any of HexSource's three kinds is accepted as the first argument, not just a buffer.
            ReadOnlySpan<byte> s = HexSource(L);
            (int from, int to) = Range(L, 2, s.Length);
            PushHex(L, s[from..to]);
            return 1;
        }
        catch (Exception e) { return Fail(L, "buffer.tohex", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferResult(IntPtr L)
    {
        try
        {
            // Reads the live bytes without a copy; the range is taken over the length at this
            // moment, and the buffer itself is not emptied.
            ReadOnlySpan<byte> s = CheckBuffer(L, 1).Bytes;
            (int from, int to) = Range(L, 2, s.Length);
            lua_pushbytes(L, s[from..to]);
            return 1;
        }
        catch (Exception e) { return Fail(L, "buffer.result", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferToString(IntPtr L)
    {
        try
        {
            // The address identifies the userdata, not the managed buffer; equal content does not
            // give equal text.
            lua_pushstring(L, "pb.Buffer: " + lua_topointer(L, 1).ToString("x"));
            return 1;
        }
        catch (Exception e) { return Fail(L, "buffer", e); }
    }

    /// <summary><c>buf:pack(fmt, ...)</c> appends and returns the buffer; <c>buffer.pack(fmt, ...)</c> returns a string.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int BufferPack(IntPtr L)
    {
        // The work is in a method of its own because an UnmanagedCallersOnly method cannot be
        // called from managed code.
        try { return PackFormat(L); }
        catch (Exception e) { return Fail(L, "buffer.pack", e); }
    }

    /// <summary>Whether a string is made of format letters only (so it cannot be meant as a type name).</summary>
    public static bool IsFormat(ReadOnlySpan<byte> s)
    {
        foreach (byte c in s)
        {
            // These are exactly the characters Pack understands, so a letter added there belongs
            // here too. Unpack's '@', '*' and '+' are absent, as they mean nothing when writing.
            // "vsi" passes, while "Point" fails at its 'P'.
            if ("vxiujybdUIqXYfFsc#() \t\n"u8.IndexOf(c) < 0) return false;
        }
        // An empty string passes the loop, but is not taken for a format.
        return s.Length > 0;
    }

    /// <summary>buffer.pack's work: into the buffer given first (left on top), or into a new string.</summary>
    public static int PackFormat(IntPtr L)
    {
        PbBuffer? b = BufferAt(L, 1);
        // The format is second after a buffer or after the module table of a buffer:pack call, and
        // first in a plain buffer.pack.
        int fmt = b != null ? 2 : lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
        if (lua_type(L, fmt) != LUA_TSTRING) throw new PbException("format string expected, got " + PbValues.TypeName(lua_type(L, fmt)));
        if (b != null)
        {
            // Appends to the buffer's own writer, so positions given to '#' count from the start
            // of the whole buffer, including what it held before this call.
            Pack(L, ref b.Writer, fmt);
            lua_settop(L, 1);
            return 1;
        }
        var w = new PbWriter(64);
        try
        {
            Pack(L, ref w, fmt);
            lua_pushbytes(L, w.Written);
        }
        finally { w.Dispose(); }
        return 1;
    }

    /// <summary>
    /// TryToInteger returns null on success, else the reason, which is wrapped here with the
    /// argument and format letter. The argument number is the stack index, so in a method call the
    /// object itself is #1.
    /// </summary>
    static long Integer(IntPtr L, int idx, bool unsigned64, char c)
    {
        string? why = PbValues.TryToInteger(L, idx, unsigned64, out long n);
        if (why != null) throw new PbException("bad argument #" + idx + " for '" + c + "' (" + why + ")");
        return n;
    }

    static double Number(IntPtr L, int idx, char c)
    {
        // Strings that Lua can read as numbers are accepted as well, which lua_isnumber decides.
        if (lua_type(L, idx) == LUA_TNUMBER || (lua_type(L, idx) == LUA_TSTRING && lua_isnumber(L, idx) != 0)) return lua_tonumber(L, idx);
        throw new PbException("bad argument #" + idx + " for '" + c + "' (number expected, got " + PbValues.TypeName(lua_type(L, idx)) + ")");
    }

    static void Pack(IntPtr L, ref PbWriter w, int fmtIdx)
    {
        // One array for the whole loop, independent of the Lua string while arguments are read and
        // bytes written.
        byte[] fmt = lua_tospan(L, fmtIdx).ToArray();
        int arg = fmtIdx + 1, top = lua_gettop(L);
        // Marks of the '(' still open, innermost on top. The length of a group is known only at
        // its ')', so EndLength completes it there; the order lets groups nest.
        var open = new Stack<int>();
        foreach (byte f in fmt)
        {
            char c = (char)f;
            if (c is ' ' or '\t' or '\n') continue;
            if (c == ')')
            {
                if (open.Count == 0) throw new PbException("unmatched ')' in format");
                w.EndLength(open.Pop());
                continue;
            }
            // Parentheses and blanks are handled before the argument check because they use up no
            // argument; every letter after this point takes exactly one.
            if (c == '(') { open.Push(w.BeginLength()); continue; }
            if (arg > top) throw new PbException("bad argument #" + arg + " for '" + c + "' (value expected)");
            int a = arg++;
            switch (c)
            {
                // The signed result is reinterpreted as unsigned, so the full 64-bit pattern is
                // written.
                case 'v' or 'x': w.Varint((ulong)Integer(L, a, true, c)); break;
                // Cut to 32 bits, then sign-extended to 64 as an int32 field requires: -1 is
                // written as ten bytes. With 'u' the same -1 stays 32 bits wide and takes five.
                case 'i': w.Varint((ulong)(long)(int)Integer(L, a, false, c)); break;
                case 'u': w.Varint((uint)Integer(L, a, false, c)); break;
                // Zigzag keeps small negatives short: -1 becomes 1, 1 becomes 2 and -2 becomes 3.
                // The right shift is arithmetic and gives all ones for a negative number, which
                // flips the doubled value.
                case 'j': { int n = (int)Integer(L, a, false, c); w.Varint((uint)((n << 1) ^ (n >> 31))); break; }
                case 'y': w.Varint(PbWire.ZigZag(Integer(L, a, false, c))); break;
                // Follows Lua's truth rules, so nil and false give 0 and everything else gives 1,
                // the number 0 included.
                case 'b': w.Varint(lua_toboolean(L, a) != 0 ? 1UL : 0UL); break;
                // One case for signed and unsigned, as both have the same 32 bits on the wire; the
                // difference shows only in Unpack.
                case 'd' or 'U' or 'I': w.Fixed32((uint)Integer(L, a, false, c)); break;
                case 'q' or 'X' or 'Y': w.Fixed64((ulong)Integer(L, a, true, c)); break;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, a, c))); break;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, a, c))); break;
                // Writes a length before the bytes, where 'c' below writes them bare; a reader of
                // 'c' data therefore has to be told the length.
                case 's': w.Bytes(DataArg(L, a, "string")); break;
                case 'c': w.Raw(DataArg(L, a, "string")); break;
                case '#':
                    {
                        // The length of everything from the given position on, put in front of it.
                        long at = Integer(L, a, false, c);
                        // With 5 bytes written, position 4 puts the length 2 in front of the last
                        // two bytes. One past the end, 6, is allowed and adds a zero length.
                        if (at < 1 || at > w.Length + 1) throw new PbException("bad argument #" + a + " for '#' (position out of range)");
                        w.PrefixLength((int)at - 1);
                        break;
                    }
                default: throw new PbException("invalid formater: '" + c + "'");
            }
        }
        // A group without its ')' never had its length completed, so the output cannot be used.
        if (open.Count > 0) throw new PbException("unmatched '(' in format");
    }

    // ---- pb.slice ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenSlice(IntPtr L)
    {
        try
        {
            lua_settop(L, 0);
            MakeClass(L, SliceMeta, "pb.Slice", m =>
            {
                Add(L, m, "new", &SliceNew);
                Add(L, m, "reset", &SliceReset);
                // Without data, reset points the slice at an empty array, which also lets go of
                // the old bytes.
                Add(L, m, "delete", &SliceReset);
                Add(L, m, "len", &SliceLen);
                Add(L, m, "level", &SliceLevel);
                Add(L, m, "enter", &SliceEnter);
                Add(L, m, "leave", &SliceLeave);
                Add(L, m, "tohex", &SliceToHex);
                Add(L, m, "result", &SliceResult);
                Add(L, m, "unpack", &SliceUnpack);
                Add(L, m, "__tostring", &SliceToString);
            });
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.slice", e); }
    }

    /// <summary>Points a slice at data[i..j] (string.sub rules) of the value at idx; no value means empty.</summary>
    static void Aim(IntPtr L, PbSlice s, int idx)
    {
        // Only absent or nil data means empty; a value of a wrong type still fails in DataArg.
        if (lua_type(L, idx) is LUA_TNONE or LUA_TNIL) { s.Reset([], 0, 0); return; }
        // The copy detaches the slice from its source, so later changes to a buffer do not show in
        // it. It also lets a slice be reset from itself, as the bytes are taken before Reset runs.
        byte[] data = DataArg(L, idx, "string").ToArray();
        (int from, int to) = Range(L, idx + 1, data.Length);
        s.Reset(data, from, Math.Max(from, to));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceNew(IntPtr L)
    {
        try
        {
            var s = new PbSlice();
            // Index 2 when called as slice:new, where the module table comes first; the optional
            // range follows the data in either form.
            Aim(L, s, lua_type(L, 1) == LUA_TTABLE ? 2 : 1);
            PushObject(L, s, SliceMeta);
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice.new", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceReset(IntPtr L)
    {
        try
        {
            Aim(L, CheckSlice(L, 1), 2);
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice.reset", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceLen(IntPtr L)
    {
        try
        {
            PbSlice s = CheckSlice(L, 1);
            // Counts from the cursor, so the length shrinks as values are read and is 0 once the
            // view is used up.
            lua_pushnumber(L, s.End - s.Pos);
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice.len", e); }
    }

    /// <summary><c>s:level()</c>: how many views deep the slice is (1 at the top); <c>s:level(n)</c>: the
    /// position, start and end of that view (1-based, of the whole data), nothing when there is no such view.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceLevel(IntPtr L)
    {
        try
        {
            PbSlice s = CheckSlice(L, 1);
            int depth = s.Outer.Count + 1;
            if (lua_type(L, 2) != LUA_TNUMBER) { lua_pushnumber(L, depth); return 1; }
            int n = (int)lua_tonumber(L, 2);
            // Negative levels count from the innermost: -1 is the current view, -2 the one around
            // it.
            if (n < 0) n += depth + 1;
            // Zero is no level either, so s:level(0) returns no values.
            if (n < 1 || n > depth) return 0;
            (int pos, int start, int end) = n == depth ? (s.Pos, s.Start, s.End) : s.Outer[n - 1];
            lua_pushnumber(L, pos + 1);
            lua_pushnumber(L, start + 1);
            // End is exclusive and 0-based, which is the same number as an inclusive 1-based end,
            // so nothing is added. A fresh slice of five bytes gives 1, 1 and 5.
            lua_pushnumber(L, end);
            return 3;
        }
        catch (Exception e) { return Fail(L, "slice.level", e); }
    }

    /// <summary><c>s:enter()</c> reads a length-delimited value at the cursor and makes it the view;
    /// <c>s:enter(i, j)</c> makes part of the current view the view. Returns the slice.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceEnter(IntPtr L)
    {
        try
        {
            PbSlice s = CheckSlice(L, 1);
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                (int from, int to) = Range(L, 2, s.End - s.Start);
                // The cursor is saved unmoved: leaving a view chosen by range resumes where
                // reading was, unlike the length-delimited form below.
                s.Outer.Add((s.Pos, s.Start, s.End));
                s.Pos = s.Start = s.Start + from;
                // Start has already moved by from, which is taken off again to get the old base. A
                // view of 10 to 20 entered with (3, 5) has from 2 and to 5, giving Start 12 and
                // End 15.
                s.End = Math.Max(s.Start, s.Start - from + to);
            }
            else
            {
                int p = s.Pos;
                // The span begins at 0 so that p stays an offset into Data, and stops at End so
                // nothing outside the view is read. The length is compared as unsigned before any
                // cast, so a huge one fails here instead of turning negative.
                if (!PbWire.TryReadVarint(s.Data.AsSpan(0, s.End), ref p, out ulong len) || len > (ulong)(s.End - p))
                    throw new PbException("bytes expected at offset " + (s.Pos - s.Start + 1));
                // The saved cursor lies behind the nested value, so leaving it skips what was not
                // read. With the length byte 3 at offset 4, the view is 5 to 8 and the outer
                // cursor becomes 8.
                s.Outer.Add((p + (int)len, s.Start, s.End));
                s.Pos = s.Start = p;
                s.End = p + (int)len;
            }
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice.enter", e); }
    }

    /// <summary><c>s:leave([n])</c>: back out of n views (1 by default); returns the slice and the level reached.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceLeave(IntPtr L)
    {
        try
        {
            PbSlice s = CheckSlice(L, 1);
            int n = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 1;
            // Stops at the outermost view when n is larger than the depth; zero or a negative n
            // leaves the slice where it is.
            for (; n > 0 && s.Outer.Count > 0; n--)
            {
                (s.Pos, s.Start, s.End) = s.Outer[^1];
                s.Outer.RemoveAt(s.Outer.Count - 1);
            }
            lua_settop(L, 1);
            // The same count SliceLevel gives, 1 for the outermost view.
            lua_pushnumber(L, s.Outer.Count + 1);
            return 2;
        }
        catch (Exception e) { return Fail(L, "slice.leave", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceToHex(IntPtr L)
    {
        try
        {
            // For a slice this starts at the cursor, not at the start of the view, so the range in
            // the arguments counts from there too.
            ReadOnlySpan<byte> r = HexSource(L);
            (int from, int to) = Range(L, 2, r.Length);
            PushHex(L, r[from..to]);
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice.tohex", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceResult(IntPtr L)
    {
        try
        {
            // Reads what is left without moving the cursor; only unpack, enter, leave and reset
            // move it.
            ReadOnlySpan<byte> r = CheckSlice(L, 1).Rest;
            (int from, int to) = Range(L, 2, r.Length);
            lua_pushbytes(L, r[from..to]);
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice.result", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceToString(IntPtr L)
    {
        try
        {
            lua_pushstring(L, "pb.Slice: " + lua_topointer(L, 1).ToString("x"));
            return 1;
        }
        catch (Exception e) { return Fail(L, "slice", e); }
    }

    /// <summary><c>s:unpack(fmt, ...)</c> reads at the cursor and moves it; <c>slice.unpack(data, fmt, ...)</c>
    /// reads a string or buffer from its start.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SliceUnpack(IntPtr L)
    {
        try
        {
            PbSlice? s = SliceAt(L, 1);
            if (s == null)
            {
                int first = lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
                byte[] data = DataArg(L, first, "string").ToArray();
                // A temporary slice gives plain data the same reading code; its cursor is lost
                // with it, so each such call starts from the first byte.
                s = new PbSlice();
                s.Reset(data, 0, data.Length);
                return Unpack(L, s, first + 1);
            }
            return Unpack(L, s, 2);
        }
        catch (Exception e) { return Fail(L, "slice.unpack", e); }
    }

    /// <summary>Reads the values a format names, pushing each; a value cut short stops with an error and
    /// leaves the cursor where that value began.</summary>
    public static int Unpack(IntPtr L, PbSlice s, int fmtIdx)
    {
        if (lua_type(L, fmtIdx) != LUA_TSTRING) throw new PbException("format string expected, got " + PbValues.TypeName(lua_type(L, fmtIdx)));
        byte[] fmt = lua_tospan(L, fmtIdx).ToArray();
        // top is taken before any result is pushed. Results land above the arguments, and without
        // this limit a missing argument would be read from among them.
        int arg = fmtIdx + 1, top = lua_gettop(L), pushed = 0;
        var room = new StackRoom();
        foreach (byte f in fmt)
        {
            char c = (char)f;
            if (c is ' ' or '\t' or '\n') continue;
            // Checked for each letter, since the number of results depends on the format and a
            // long one would outgrow the stack a native function starts with.
            if (!room.Ensure(L, 2)) throw new PbException("too many results");
            // Starts at 0 so p can be an absolute offset, and ends with the view so that no value
            // reaches past it.
            ReadOnlySpan<byte> d = s.Data.AsSpan(0, s.End);
            // A working copy of the cursor: it is stored back only after the value was read whole,
            // so a failed read leaves s.Pos alone.
            int p = s.Pos;
            bool ok = true;
            // Nothing left at all gives nil, which is how a reading loop learns it is done; a value cut
            // short is still an error.
            if (p >= s.End && "vxiujybdUIfqXYFsc"u8.IndexOf(f) >= 0)
            {
                // The count for 'c' is used up even though nothing is read, so that later letters
                // keep to their own arguments.
                if (c == 'c') arg++;
                lua_pushnil(L);
                pushed++;
                continue;
            }
            switch (c)
            {
                case 'v' or 'x': ok = Var(d, ref p, out ulong v) && Push64(L, (long)v, false); break;
                // Keeps the low 32 bits, which turns the ten-byte form of -1 back into -1.
                case 'i': ok = Var(d, ref p, out v) && Push(L, (int)v); break;
                case 'u': ok = Var(d, ref p, out v) && Push(L, (uint)v); break;
                case 'j': ok = Var(d, ref p, out v) && Push(L, (int)PbWire.UnZigZag((uint)v)); break;
                case 'y': ok = Var(d, ref p, out v) && Push64(L, PbWire.UnZigZag(v), false); break;
                case 'b':
                    ok = Var(d, ref p, out v);
                    if (ok) lua_pushboolean(L, v != 0 ? 1 : 0);
                    break;
                case 'd' or 'U': ok = Fix32(d, ref p, out uint u) && Push(L, u); break;
                case 'I': ok = Fix32(d, ref p, out u) && Push(L, (int)u); break;
                case 'f': ok = Fix32(d, ref p, out u) && Push(L, BitConverter.UInt32BitsToSingle(u)); break;
                case 'q' or 'X': ok = Fix64(d, ref p, out v) && Push64(L, (long)v, false); break;
                case 'Y': ok = Fix64(d, ref p, out v) && Push64(L, (long)v, true); break;
                case 'F': ok = Fix64(d, ref p, out v) && Push(L, BitConverter.UInt64BitsToDouble(v)); break;
                case 's':
                    // Compared as unsigned against what is left before the casts to int below; p
                    // already stands behind the length here.
                    ok = Var(d, ref p, out v) && v <= (ulong)(s.End - p);
                    if (ok) { lua_pushbytes(L, d.Slice(p, (int)v)); p += (int)v; }
                    break;
                case 'c':
                    {
                        if (arg > top || lua_type(L, arg) != LUA_TNUMBER) throw new PbException("bad argument #" + arg + " for 'c' (number expected)");
                        double n = lua_tonumber(L, arg++);
                        // Compared as a double, so NaN, negative and oversized counts all fail
                        // before the cast; a fraction is cut off.
                        ok = n >= 0 && n <= s.End - p;
                        if (ok) { lua_pushbytes(L, d.Slice(p, (int)n)); p += (int)n; }
                        break;
                    }
                // The cursor as a 1-based position within the view: Pos 7 in a view starting at 5
                // gives 3. It reads nothing.
                case '@': lua_pushnumber(L, s.Pos - s.Start + 1); break;
                case '*' or '+':
                    {
                        if (arg > top || lua_type(L, arg) != LUA_TNUMBER) throw new PbException("bad argument #" + arg + " for '" + c + "' (number expected)");
                        // '*' takes a 1-based position in the view, '+' a distance from the
                        // cursor, which may be negative. In a view starting at 5, '*' with 1 goes
                        // to offset 5. The end itself is allowed.
                        long to = (long)lua_tonumber(L, arg++) + (c == '*' ? s.Start - 1 : s.Pos);
                        if (to < s.Start || to > s.End) throw new PbException("bad argument #" + (arg - 1) + " for '" + c + "' (position out of range)");
                        p = (int)to;
                        // A move gives no result; this cancels the increment after the switch.
                        pushed--;
                        break;
                    }
                default: throw new PbException("invalid formater: '" + c + "'");
            }
            if (!ok) throw new PbException("unexpected end of data for '" + c + "' at offset " + (s.Pos - s.Start + 1));
            // Stored after each value, so if a later one fails, the cursor stays behind those
            // already read.
            s.Pos = p;
            pushed++;
        }
        return pushed;
    }

    static bool Var(ReadOnlySpan<byte> d, ref int p, out ulong v) => PbWire.TryReadVarint(d, ref p, out v);

    /// <summary>
    /// Both fixed readers move p only on success. They read little-endian on every platform, as the
    /// wire format requires.
    /// </summary>
    static bool Fix32(ReadOnlySpan<byte> d, ref int p, out uint v)
    {
        v = 0;
        if (d.Length - p < 4) return false;
        v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(d[p..]);
        p += 4;
        return true;
    }

    static bool Fix64(ReadOnlySpan<byte> d, ref int p, out ulong v)
    {
        v = 0;
        if (d.Length - p < 8) return false;
        v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d[p..]);
        p += 8;
        return true;
    }

    /// <summary>
    /// Returns true so it can follow a read with &amp;&amp;: the push then happens only if the read
    /// succeeded, and the result still says so.
    /// </summary>
    static bool Push(IntPtr L, double v)
    {
        lua_pushnumber(L, v);
        return true;
    }

    static bool Push64(IntPtr L, long v, bool unsigned)
    {
        // Fixed to Number mode, so unpacked values do not follow the int64 option that pb.conv
        // honours.
        PbValues.PushInt64(L, v, unsigned, PbInt64Mode.Number);
        return true;
    }

    // ---- pb.conv ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenConv(IntPtr L)
    {
        try
        {
            lua_settop(L, 0);
            lua_newtable(L);
            int m = lua_gettop(L);
            Add(L, m, "encode_int32", &ConvEncodeInt32);
            Add(L, m, "decode_int32", &ConvInt32);
            // One function serves both directions, since a uint32 is its own wire value; it only
            // reduces the argument to 32 bits.
            Add(L, m, "encode_uint32", &ConvUInt32);
            Add(L, m, "decode_uint32", &ConvUInt32);
            Add(L, m, "encode_sint32", &ConvEncodeSInt32);
            Add(L, m, "decode_sint32", &ConvDecodeSInt32);
            Add(L, m, "encode_sint64", &ConvEncodeSInt64);
            Add(L, m, "decode_sint64", &ConvDecodeSInt64);
            Add(L, m, "encode_float", &ConvEncodeFloat);
            Add(L, m, "decode_float", &ConvDecodeFloat);
            Add(L, m, "encode_double", &ConvEncodeDouble);
            Add(L, m, "decode_double", &ConvDecodeDouble);
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.conv", e); }
    }

    /// <summary>
    /// Takes the unsigned 64-bit range by default because most conversions accept wire values.
    /// Errors name the argument with the letter 'n', as no format is involved.
    /// </summary>
    static long Arg(IntPtr L, bool unsigned64 = true) => Integer(L, 1, unsigned64, 'n');

    /// <summary>The 64-bit results follow the int64 option of the current state, as decoded fields do.</summary>
    static PbInt64Mode Mode(IntPtr L) => PbStates.Current(L).Options.Int64;

    /// <summary>An int32 as its wire varint holds it: sign-extended to 64 bits, so as a string -1 is
    /// "#18446744073709551615"; as a number it stays -1, which is exact.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvEncodeInt32(IntPtr L)
    {
        try
        {
            int n = (int)Arg(L);
            PbInt64Mode mode = Mode(L);
            if (mode == PbInt64Mode.Number) lua_pushnumber(L, n);
            else PbValues.PushInt64(L, n, true, mode);
            return 1;
        }
        catch (Exception e) { return Fail(L, "conv.encode_int32", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvInt32(IntPtr L)
    {
        // Keeps the low 32 bits and reads them as signed, so both 4294967295 and the sign-extended
        // 64-bit form give -1.
        try { lua_pushnumber(L, (int)Arg(L)); return 1; }
        catch (Exception e) { return Fail(L, "conv.decode_int32", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvUInt32(IntPtr L)
    {
        // The low 32 bits as an unsigned number: -1 gives 4294967295.
        try { lua_pushnumber(L, (uint)Arg(L)); return 1; }
        catch (Exception e) { return Fail(L, "conv.encode_uint32", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvEncodeSInt32(IntPtr L)
    {
        // The zigzag form as Pack's 'j' writes it: -1 gives 1, and 1 gives 2.
        try { int n = (int)Arg(L); lua_pushnumber(L, (uint)((n << 1) ^ (n >> 31))); return 1; }
        catch (Exception e) { return Fail(L, "conv.encode_sint32", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvDecodeSInt32(IntPtr L)
    {
        // Undoes encode_sint32 on the low 32 bits: 1 gives -1, and 3 gives -2.
        try { lua_pushnumber(L, (int)PbWire.UnZigZag((uint)Arg(L))); return 1; }
        catch (Exception e) { return Fail(L, "conv.decode_sint32", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvEncodeSInt64(IntPtr L)
    {
        // The argument is read as signed, but the zigzag result uses all 64 bits and is pushed as
        // unsigned; decode_sint64 has the two the other way round.
        try { PbValues.PushInt64(L, (long)PbWire.ZigZag(Arg(L, false)), true, Mode(L)); return 1; }
        catch (Exception e) { return Fail(L, "conv.encode_sint64", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvDecodeSInt64(IntPtr L)
    {
        try { PbValues.PushInt64(L, PbWire.UnZigZag((ulong)Arg(L)), false, Mode(L)); return 1; }
        catch (Exception e) { return Fail(L, "conv.decode_sint64", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvEncodeFloat(IntPtr L)
    {
        // Narrowed to single precision first, then shown as the integer with the same bits: 1
        // gives 1065353216.
        try { lua_pushnumber(L, BitConverter.SingleToUInt32Bits((float)Number(L, 1, 'n'))); return 1; }
        catch (Exception e) { return Fail(L, "conv.encode_float", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvDecodeFloat(IntPtr L)
    {
        try { lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)Arg(L))); return 1; }
        catch (Exception e) { return Fail(L, "conv.decode_float", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvEncodeDouble(IntPtr L)
    {
        // The bit pattern needs up to 64 bits, more than a Lua number holds exactly, so it goes
        // through the int64 option; in Number mode low bits can be lost.
        try { PbValues.PushInt64(L, (long)BitConverter.DoubleToUInt64Bits(Number(L, 1, 'n')), true, Mode(L)); return 1; }
        catch (Exception e) { return Fail(L, "conv.encode_double", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConvDecodeDouble(IntPtr L)
    {
        try { lua_pushnumber(L, BitConverter.UInt64BitsToDouble((ulong)Arg(L))); return 1; }
        catch (Exception e) { return Fail(L, "conv.decode_double", e); }
    }

    // ---- pb.io ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenIo(IntPtr L)
    {
        try
        {
            lua_settop(L, 0);
            lua_newtable(L);
            int m = lua_gettop(L);
            Add(L, m, "read", &IoRead);
            Add(L, m, "write", &IoWrite);
            Add(L, m, "dump", &IoDump);
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.io", e); }
    }

    /// <summary>nil and the reason, as Lua's own io functions report a failure.</summary>
    static int FileFailure(IntPtr L, string? path, Exception e)
    {
        // Clears the arguments so that exactly nil and the message remain. The path is missing
        // from the message for standard input and output.
        lua_settop(L, 0);
        lua_pushnil(L);
        lua_pushstring(L, (path == null ? "" : path + ": ") + e.Message);
        return 2;
    }

    /// <summary>
    /// Decides between the two ways of failing: these come back as nil and a reason, anything else
    /// is raised. A PbException is none of them, so an argument of the wrong type raises an error
    /// even in the io functions.
    /// </summary>
    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary><c>io.read([path])</c>: the whole file (or standard input) as a binary string.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IoRead(IntPtr L)
    {
        // Declared outside the try so the failure message can name the file; it stays null for
        // standard input.
        string? path = null;
        try
        {
            byte[] data;
            if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                // Standard input has no known length, so it is gathered until its end before
                // becoming one string.
                input.CopyTo(copy);
                data = copy.ToArray();
            }
            else
            {
                path = Encoding.UTF8.GetString(DataArg(L, 1, "file name"));
                data = File.ReadAllBytes(path);
            }
            lua_pushbytes(L, data);
            return 1;
        }
        catch (Exception e) when (IsFileError(e)) { return FileFailure(L, path, e); }
        catch (Exception e) { return Fail(L, "io.read", e); }
    }

    static void WriteArgs(IntPtr L, int first, Stream to)
    {
        // Reading the stack height on each round is sound because DataArg leaves the stack as it
        // found it.
        for (int i = first; i <= lua_gettop(L); i++) to.Write(DataArg(L, i, "string"));
    }

    /// <summary><c>io.write(...)</c>: the strings to standard output, unchanged.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IoWrite(IntPtr L)
    {
        try
        {
            using (Stream o = Console.OpenStandardOutput()) WriteArgs(L, 1, o);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (IsFileError(e)) { return FileFailure(L, null, e); }
        catch (Exception e) { return Fail(L, "io.write", e); }
    }

    /// <summary><c>io.dump(path, ...)</c>: the strings into the file, replacing what it held.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IoDump(IntPtr L)
    {
        string? path = null;
        try
        {
            path = Encoding.UTF8.GetString(DataArg(L, 1, "file name"));
            using (var o = new MemoryStream())
            {
                // Everything is gathered first, so a bad argument leaves the file as it was.
                WriteArgs(L, 2, o);
                // With no strings after the path, this leaves an empty file.
                File.WriteAllBytes(path, o.ToArray());
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (IsFileError(e)) { return FileFailure(L, path, e); }
        catch (Exception e) { return Fail(L, "io.dump", e); }
    }
}
