/*
 * Exposes protobuf schema loading, encoding, decoding and reflection to Lua scripts as a table of
 * native functions. Open fills that table and then runs a small Lua script that wraps the same
 * functions as methods of a state object. An entry point typically takes the current schema from
 * PbStates, checks its arguments on the Lua stack, hands the work to PbSchema, PbEncoder or
 * PbDecoder, and returns the number of values it left on top. The checking helpers throw rather
 * than return a status, so they belong inside the try block of an entry point, whose catch passes
 * the exception to Fail. Hooks and defaults tables live in the Lua registry, and the types and
 * schemas hold integer references to them that are released before being replaced.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua.Pb;

/// <summary>
/// The <c>pb</c> module. Each function reports failure by returning <see cref="NativeFunction.Error(IntPtr,string)"/>
/// (the stub raises it), so no Lua error ever unwinds through these frames; the codec throws
/// <see cref="PbException"/> internally, which is caught right here.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>
    /// Entry point that builds the module table and returns it as the single result.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        PbNative.ProbeSlots(L);
        lua_createtable(L, 0, 24);
        // An absolute index, so it still points at the module table while later calls push and pop
        // above it.
        int m = lua_gettop(L);
        Add(L, m, "load", &Load);
        Add(L, m, "loadfile", &LoadFile);
        Add(L, m, "encode", &Encode);
        Add(L, m, "decode", &Decode);
        Add(L, m, "pack", &Pack);
        Add(L, m, "unpack", &Unpack);
        Add(L, m, "types", &Types);
        Add(L, m, "type", &TypeInfo);
        Add(L, m, "fields", &Fields);
        Add(L, m, "field", &FieldInfo);
        Add(L, m, "enum", &Enum);
        Add(L, m, "defaults", &Defaults);
        Add(L, m, "hook", &Hook);
        Add(L, m, "encode_hook", &EncodeHook);
        Add(L, m, "option", &Option);
        Add(L, m, "clear", &Clear);
        Add(L, m, "state", &State);
        Add(L, m, "tohex", &ToHex);
        Add(L, m, "fromhex", &FromHex);
        PbLibs.Register(L);
        // Has to follow the Add calls: the script reads each function out of the module table once
        // and keeps it in a local, so one registered later would be captured as nil.
        MakeStateMethods(L, m);
        // Drops whatever the setup steps left above the module table, such as the error message of
        // a failed script, so that the table is on top for the return.
        lua_settop(L, m);
        return 1;
    }

    // The methods of a state object: the module's functions run with that state current, the one before put
    // back afterwards (also when they raise). Iterators switch for each of their steps.
    const string StateMethodsSource = """
        local pb = ...
        local methods = {}
        local function switch(self, f, ...)
          local prev = pb.state(self)
          local function finish(ok, ...)
            pb.state(prev)
            if not ok then error((...), 0) end
            return ...
          end
          return finish(pcall(f, ...))
        end
        for _, name in ipairs({ "load", "loadfile", "encode", "decode", "pack", "unpack", "type", "field",
                                "enum", "defaults", "hook", "encode_hook", "option", "clear" }) do
          local f = pb[name]
          methods[name] = function(self, ...) return switch(self, f, ...) end
        end
        -- Makes the state the one the module's functions use from now on; gives the one before.
        function methods.setdefault(self) return pb.state(self) end
        for _, name in ipairs({ "types", "fields" }) do
          local f = pb[name]
          methods[name] = function(self, ...)
            local step, s, c = switch(self, f, ...)
            return function(s2, c2) return switch(self, step, s2, c2) end, s, c
          end
        end
        return methods
        """;

    /// <summary>
    /// Compiles and runs the method script with the module table as its one argument, then stores
    /// the table it returns in the registry under the key PbStates defines. If loading or running
    /// fails, nothing is stored and the message stays on the stack for Open to cut off; the module
    /// itself still opens.
    /// </summary>
    static void MakeStateMethods(IntPtr L, int m)
    {
        if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(StateMethodsSource), "=pb.state") != LUA_OK) return;
        lua_pushvalue(L, m);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) return;
        lua_rawsetfield(L, LUA_REGISTRYINDEX, PbStates.MethodsKey);
    }

    /// <summary>Forgets the schema states of a Lua state that is being closed.</summary>
    public static void ReleaseState(int stateId) => PbStates.ReleaseState(stateId);

    /// <summary>
    /// Stores a native function under a name in the table at m. When the push fails the name is
    /// simply left out, since lua_rawsetfield would otherwise take an unrelated value off the
    /// stack.
    /// </summary>
    static void Add(IntPtr L, int m, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (NativeFunction.Push(L, fn)) lua_rawsetfield(L, m, name);
    }

    /// <summary>
    /// Turns an exception into the error result of an entry point. A raw PbException keeps its text
    /// untouched because scripts match it; another one gets the function name in front, as in
    /// "pb.enum: 'X' is not an enum"; any other exception also carries its .NET type name, which
    /// marks it as something the codec did not raise itself.
    /// </summary>
    static int Fail(IntPtr L, string fn, Exception e) => e switch
    {
        PbException { Raw: true } p => NativeFunction.Error(L, p.Message),
        PbException p => NativeFunction.Error(L, fn + ": " + p.Message),
        _ => NativeFunction.Error(L, fn + ": " + e.GetType().Name + ": " + e.Message),
    };

    /// <summary>
    /// Resolves a required type argument in the given schema or throws. The index goes into the
    /// message as the argument number, so it must be the position the script used, and fn is the
    /// bare function name without the "pb." prefix.
    /// </summary>
    static PbType CheckType(IntPtr L, PbSchema s, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING) throw new PbException("type name expected, got " + PbValues.TypeName(t));
        return s.Find(PbNative.StringAt(L, idx)) ?? throw UnknownType(L, idx, fn);
    }

    /// <summary>Worded as scripts written for this API match it.</summary>
    static PbException UnknownType(IntPtr L, int idx, string fn) =>
        new("bad argument #" + idx + " to '" + fn + "' (type '" + lua_tostring(L, idx) + "' does not exists)") { Raw = true };

    /// <summary>
    /// The lenient counterpart of CheckType: a value that is not a string and a name the schema
    /// does not know both give null, so callers can't tell the two apart.
    /// </summary>
    static PbType? OptType(IntPtr L, PbSchema s, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? s.Find(PbNative.StringAt(L, idx)) : null;

    /// <summary>
    /// Demands a real Lua string. A number is refused although Lua would convert it, because the
    /// test is on the type and not on convertibility.
    /// </summary>
    static ReadOnlySpan<byte> CheckBytes(IntPtr L, int idx, string what)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING) throw new PbException(what + " expected, got " + PbValues.TypeName(t));
        return PbNative.StringAt(L, idx);
    }

    /// <summary>Message data: a string, or a buffer or slice of the companion modules.</summary>
    static ReadOnlySpan<byte> CheckData(IntPtr L, int idx) => CheckDataOr(L, idx, "data");

    /// <summary>
    /// Tries a string first and then asks PbLibs for the bytes of a buffer or slice; a null from
    /// there means the value is neither, and the error names what the caller expected through the
    /// what argument.
    /// </summary>
    static ReadOnlySpan<byte> CheckDataOr(IntPtr L, int idx, string what)
    {
        if (lua_type(L, idx) == LUA_TSTRING) return PbNative.StringAt(L, idx);
        return PbLibs.BytesOf(L, idx, out _) ?? throw new PbException(what + " expected, got " + PbValues.TypeName(lua_type(L, idx)));
    }

    // ---- schema loading ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Load(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            // Arguments are evaluated from left to right, so s.Load has set offset and error
            // before they are read as the second and third arguments. A schema that fails to load
            // is thus an ordinary false result, while a wrong argument type throws and becomes a
            // Lua error.
            return PushLoad(L, s.Load(L, CheckDataOr(L, 1, "descriptor data"), out long offset, out string? error), offset, error);
        }
        catch (Exception e) { return Fail(L, "pb.load", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadFile(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            string path = Encoding.UTF8.GetString(CheckBytes(L, 1, "file name"));
            byte[] bytes;
            // The listed exceptions mean the file could not be read, which the script receives as
            // false, offset 0 and a reason. Other exceptions pass on to the outer catch and become
            // a Lua error.
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return PushLoad(L, false, 0, "cannot read '" + path + "': " + e.Message);
            }
            return PushLoad(L, s.Load(L, bytes, out long offset, out string? error), offset, error);
        }
        catch (Exception e) { return Fail(L, "pb.loadfile", e); }
    }

    /// <summary>true; or false, the offset reached and why (the reason is an extra for logs).</summary>
    static int PushLoad(IntPtr L, bool ok, long offset, string? error)
    {
        lua_pushboolean(L, ok ? 1 : 0);
        // Success gives one value and failure three, so the count returned has to match the pushes
        // on each path.
        if (ok) return 1;
        lua_pushnumber(L, offset);
        lua_pushstring(L, error);
        return 3;
    }

    // ---- codec ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        // Taken before lua_settop changes the height, so the encoder is told how many arguments
        // the script really passed.
        int entry = lua_gettop(L);
        try
        {
            PbSchema s = PbStates.Current(L);
            PbType t = CheckType(L, s, 1, "encode");
            // A third argument that is not userdata is ignored rather than refused; the settop
            // that follows removes it.
            PbBuffer? into = lua_type(L, 3) == LUA_TUSERDATA ? PbLibs.BufferAt(L, 3) : null;
            // Fixes the layout the encoder works on: the value at 2 and, if there is one, the
            // buffer at 3. It also pads, so pb.encode("T") without a value presents nil at index 2
            // instead of an empty slot.
            lua_settop(L, into != null ? 3 : 2);
            PbEncoder.Encode(L, s, t, 2, into, entry);
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.encode", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        // Read ahead of lua_settop for the same reason as in Encode: it is the argument count of
        // the call, not the padded height of 3.
        int entry = lua_gettop(L);
        try
        {
            PbSchema s = PbStates.Current(L);
            PbType t = CheckType(L, s, 1, "decode");
            // Pads missing arguments with nil and cuts extra ones, so the tests on indexes 2 and 3
            // need to consider nil but not an absent slot.
            lua_settop(L, 3);
            // Nil data is decoded as zero bytes, that is, as a message with no fields set.
            ReadOnlySpan<byte> data = lua_type(L, 2) == LUA_TNIL ? default : CheckData(L, 2);
            // The stack index of the table to decode into, or 0 when the script gave none. Index 0
            // is not a valid stack position, so it can't be confused with an argument.
            int target = lua_type(L, 3) switch
            {
                LUA_TTABLE => 3,
                LUA_TNIL => 0,
                int other => throw new PbException("table expected as argument 3, got " + PbValues.TypeName(other)),
            };
            PbDecoder.Decode(L, s, t, data, target, entry);
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.decode", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Pack(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            // A buffer first, or a format that names no type: the values go by the format, as buffer.pack does.
            if (lua_type(L, 1) == LUA_TUSERDATA || (lua_type(L, 1) == LUA_TSTRING && OptType(L, s, 1) == null && PbLibs.IsFormat(PbNative.StringAt(L, 1))))
                return PbLibs.PackFormat(L);
            // Reached by a string that is neither a known type nor a format as well, so the script
            // then sees the unknown type error rather than one about formats.
            PbType t = CheckType(L, s, 1, "pack");
            // The values to pack run from index 2 up to the current top; nothing may be pushed
            // before this call or it would be counted as a value.
            PbEncoder.Pack(L, s, t, 2, lua_gettop(L));
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.pack", e); }
    }

    /// <summary><c>pb.unpack(type, data, ...)</c>: the values of the named fields (names or numbers), or of
    /// every field in number order when none is named. <c>pb.unpack(data, type, ...)</c> is taken too when
    /// only the second argument names a type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Unpack(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            // Position 2 is chosen when it names a type and position 1 does not. If neither does,
            // 1 is kept, so the error below speaks of the first argument.
            int typeAt = OptType(L, s, 1) == null && OptType(L, s, 2) != null ? 2 : 1;
            PbType t = CheckType(L, s, typeAt, "unpack");
            // The data sits in the other of the first two positions: typeAt 1 gives 3 - 1 = 2, and
            // typeAt 2 gives 3 - 2 = 1.
            ReadOnlySpan<byte> data = CheckData(L, 3 - typeAt);
            // Must be read before decoding pushes the message, since it tells how many field
            // arguments follow the first two.
            int top = lua_gettop(L);
            PbDecoder.Decode(L, s, t, data, 0);
            int msg = lua_gettop(L);
            // If decoding left something other than a table, there are no fields to look up, and
            // that value is returned as the single result.
            if (lua_type(L, msg) != LUA_TTABLE) return 1;
            // With five arguments, 5 - 2 = 3 fields were named and three values come back; with
            // two arguments there is one value for each field of the type.
            int count = top > 2 ? top - 2 : t.Fields.Length;
            // Room for the results plus a few slots for temporary values. The count depends on the
            // script and the schema, so the stack space a C function starts with may not be
            // enough.
            if (!NativeFunction.GrowStack(L, count + 4)) throw new PbException("too many values");
            if (top > 2)
            {
                for (int i = 3; i <= top; i++)
                {
                    PbField? f = lua_type(L, i) == LUA_TNUMBER ? t.FieldByNumber((int)lua_tonumber(L, i))
                        : lua_type(L, i) == LUA_TSTRING ? t.FieldByName(lua_tospan(L, i)) : null;
                    // An unknown field still takes up a nil, so the values after it stay lined up
                    // with the names the script passed.
                    if (f == null) { lua_pushnil(L); continue; }
                    f.PushName(L);
                    // The lookup replaces the name with its value, so a round adds exactly one
                    // slot and the loop ends with count values on top.
                    lua_rawget(L, msg);
                    if (lua_type(L, -1) == LUA_TNIL) UnpackDefault(L, s, f);
                }
            }
            else
            {
                foreach (PbField f in t.Fields)
                {
                    f.PushName(L);
                    lua_rawget(L, msg);
                    if (lua_type(L, -1) == LUA_TNIL) UnpackDefault(L, s, f);
                }
            }
            return count;
        }
        catch (Exception e) { return Fail(L, "pb.unpack", e); }
    }

    /// <summary>Replaces the nil on top, an absent field, with what unpacking gives for it whatever the default
    /// options: an empty table for a message or list, the declared default, or the zero value of a field
    /// declared in a proto3 file (extensions too); nil stays for a proto2 scalar without a default.</summary>
    static void UnpackDefault(IntPtr L, PbSchema s, PbField f)
    {
        // Lists and messages are tested first because they get a table whatever their default text
        // or syntax says. Both branches pop the nil before pushing, so the stack height is
        // unchanged and the result count in Unpack stays right.
        if (f.Repeated || f.IsMessage)
        {
            lua_pop(L, 1);
            lua_newtable(L);
        }
        else if (f.DefaultText != null || f.Proto3)
        {
            lua_pop(L, 1);
            PbValues.PushDefault(L, f, s.Options);
        }
    }

    // ---- reflection ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Types(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            PbType[] all = s.Sorted;
            // Pushes the three values a generic for loop expects: the step function, its state and
            // the initial control value.
            NativeFunction.Push(L, &TypesNext);
            lua_createtable(L, 0, all.Length + 1);
            // The key that starts the chain. Nil can't be a table key, and a boolean can't collide
            // with a type name.
            lua_pushboolean(L, 1);
            // Links each name to the next one. For types A and B the table becomes t[true] = A and
            // t[A] = B; B has no entry, which ends the walk. Because the names are copied here,
            // types loaded during the loop are not visited.
            for (int i = 0; i < all.Length; i++)
            {
                lua_pushstring(L, all[i].Name);
                lua_pushvalue(L, -1);
                // Turns key, name, name into name, key, name. The rawset then consumes the upper
                // two as key and value, and the remaining name is the key of the next round.
                lua_insert(L, -3);
                lua_rawset(L, -4);
            }
            // Removes the last name, which was kept as a key for an entry that does not follow.
            lua_pop(L, 1);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return Fail(L, "pb.types", e); }
    }

    /// <summary>Steps the name chain made by <see cref="Types"/>; names dropped meanwhile are passed over.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypesNext(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            lua_settop(L, 2);
            if (lua_type(L, 1) != LUA_TTABLE) return 0;
            // The first step arrives with nil as the control value and is mapped to the starting
            // key that Types used.
            if (lua_type(L, 2) == LUA_TNIL) { lua_pushboolean(L, 1); lua_replace(L, 2); }
            while (true)
            {
                lua_pushvalue(L, 2);
                lua_rawget(L, 1);
                if (lua_type(L, -1) != LUA_TSTRING) { lua_pushnil(L); return 1; }
                // Moves the position on before the type is looked up, so that a name whose type is
                // gone is skipped by continuing from it instead of repeating it.
                lua_replace(L, 2);
                PbType? t = s.Find(lua_tospan(L, 2));
                if (t == null) continue;
                return PushTypeInfo(L, t);
            }
        }
        catch (Exception e) { return Fail(L, "pb.types", e); }
    }

    /// <summary>
    /// The full name comes first because a for loop hands the first result back as the control
    /// value, and TypesNext uses it as the key into its chain.
    /// </summary>
    static int PushTypeInfo(IntPtr L, PbType t)
    {
        lua_pushstring(L, t.Name);
        lua_pushstring(L, t.BaseName);
        lua_pushstring(L, t.KindText);
        return 3;
    }

    /// <summary>
    /// Asks without raising: an unknown name or an argument that is not a string gives nil, unlike
    /// the functions that go through CheckType.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypeInfo(IntPtr L)
    {
        try
        {
            PbType? t = OptType(L, PbStates.Current(L), 1);
            if (t == null) { lua_pushnil(L); return 1; }
            return PushTypeInfo(L, t);
        }
        catch (Exception e) { return Fail(L, "pb.type", e); }
    }

    /// <summary><c>pb.fields(type)</c>: the fields of a message in number order, or the values of an enum in
    /// declaration order. Each step finds the previous entry by name and moves to the one after it.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Fields(IntPtr L)
    {
        try
        {
            PbType t = CheckType(L, PbStates.Current(L), 1, "fields");
            NativeFunction.Push(L, &FieldsNext);
            // The loop state is the type's name and not the type itself, so the type is looked up
            // again at each step and a loop ends quietly once it has been removed.
            lua_pushstring(L, t.Name);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return Fail(L, "pb.fields", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldsNext(IntPtr L)
    {
        try
        {
            // Leaves exactly the loop state at 1 and the previous name at 2, padded with nil.
            lua_settop(L, 2);
            PbType? t = OptType(L, PbStates.Current(L), 1);
            if (t == null) return 0;
            bool first = lua_type(L, 2) == LUA_TNIL;
            if (!first && lua_type(L, 2) != LUA_TSTRING) return 0;
            if (t.Kind == PbTypeKind.Enum)
            {
                // Enum entries are walked by position. With values A and B, the start gives 0 and
                // so A; after A the index 0 becomes 1 and gives B; after B the index 2 reaches the
                // count and the loop ends.
                int i = first ? 0 : t.EnumIndexOf(lua_tospan(L, 2));
                if (!first && i < 0) return 0;
                if (!first) i++;
                if (i >= t.EnumValues.Count) return 0;
                lua_pushstring(L, t.EnumValues[i].Key);
                lua_pushnumber(L, t.EnumValues[i].Value);
                return 2;
            }
            int next = 0;
            if (!first)
            {
                PbField? prev = t.FieldByName(lua_tospan(L, 2));
                // The previous field may have been removed by the loop body; without it there is
                // no position to go on from, so the iteration stops.
                if (prev == null) return 0;
                next = prev.Index + 1;
            }
            if (next >= t.Fields.Length) return 0;
            return PushFieldInfo(L, t, t.Fields[next]);
        }
        catch (Exception e) { return Fail(L, "pb.fields", e); }
    }

    /// <summary>name, number, type, default, label[, oneof name, oneof index].</summary>
    static int PushFieldInfo(IntPtr L, PbType t, PbField f)
    {
        f.PushName(L);
        lua_pushnumber(L, f.Number);
        lua_pushstring(L, f.TypeText);
        lua_pushstring(L, f.DefaultText);
        // Packed is tested before repeated, so a packed list shows the more specific label. A
        // field with neither flag is reported as optional.
        lua_pushstring(L, f.Packed ? "packed" : f.Repeated ? "repeated" : "optional");
        // A negative index marks a field outside any oneof. The last two results are then left
        // out, which also avoids indexing Oneofs with it.
        if (f.OneofIndex < 0) return 5;
        lua_pushstring(L, t.Oneofs[f.OneofIndex]);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldInfo(IntPtr L)
    {
        try
        {
            PbType t = CheckType(L, PbStates.Current(L), 1, "field");
            if (t.Kind == PbTypeKind.Enum)
            {
                // Stays -1 for an argument that is neither string nor number and for a number
                // without a name, so these cases share the nil answer below.
                int i = -1;
                if (lua_type(L, 2) == LUA_TSTRING)
                {
                    i = t.EnumIndexOf(lua_tospan(L, 2));
                }
                else if (lua_type(L, 2) == LUA_TNUMBER)
                {
                    string? name = t.EnumName((int)lua_tonumber(L, 2));
                    // EnumValues is addressed by position, not by number, so a number is first
                    // turned into its name and the name into its position.
                    if (name != null) i = t.EnumIndexOf(Encoding.UTF8.GetBytes(name));
                }
                if (i < 0) { lua_pushnil(L); return 1; }
                lua_pushstring(L, t.EnumValues[i].Key);
                lua_pushnumber(L, t.EnumValues[i].Value);
                return 2;
            }
            PbField? f = lua_type(L, 2) switch
            {
                LUA_TSTRING => t.FieldByName(lua_tospan(L, 2)),
                LUA_TNUMBER => t.FieldByNumber((int)lua_tonumber(L, 2)),
                _ => null,
            };
            if (f == null) { lua_pushnil(L); return 1; }
            // Same result list as a step of pb.fields, so scripts can treat both alike.
            return PushFieldInfo(L, t, f);
        }
        catch (Exception e) { return Fail(L, "pb.field", e); }
    }

    /// <summary>
    /// Translates in both directions: a name gives its number and a number gives its name. An
    /// unknown name gives nil, while an argument of any other type is an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Enum(IntPtr L)
    {
        try
        {
            PbType t = CheckType(L, PbStates.Current(L), 1, "enum");
            if (t.Kind != PbTypeKind.Enum) throw new PbException("'" + t.Name + "' is not an enum");
            int kind = lua_type(L, 2);
            if (kind == LUA_TSTRING)
            {
                if (t.TryEnumValue(lua_tospan(L, 2), out int v)) lua_pushnumber(L, v);
                else lua_pushnil(L);
            }
            else if (kind == LUA_TNUMBER)
            {
                double d = lua_tonumber(L, 2);
                // The cast is made for whole numbers within the int range. 1.5, 2147483648 and NaN
                // fail the test and leave the name null instead of being cut down to some other
                // enum number.
                string? name = d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? t.EnumName((int)d) : null;
                lua_pushstring(L, name);
            }
            else
            {
                throw new PbException("enum name or number expected, got " + PbValues.TypeName(kind));
            }

            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.enum", e); }
    }

    /// <summary><c>pb.defaults(type)</c> gives the defaults table; a second argument sets it (a table) or
    /// drops the script's own (nil). Either way the table in force before the call is returned.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Defaults(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            int top = lua_gettop(L);
            ReadOnlySpan<byte> name = CheckBytes(L, 1, "type name");
            // Checked before anything is changed, so a bad second argument leaves the defaults as
            // they were. The top test separates a plain query from an explicit nil, which does
            // change them.
            if (top >= 2 && lua_type(L, 2) is not (LUA_TTABLE or LUA_TNIL))
                throw new PbException("table or nil expected as argument 2, got " + PbValues.TypeName(lua_type(L, 2)));
            // These two names stand for tables kept on the schema rather than on a type, and must
            // be handled before CheckType, which looks for a type by that name.
            if (name.SequenceEqual("*array"u8)) return PseudoDefaults(L, ref s.ArrayDefaultsRef, top);
            if (name.SequenceEqual("*map"u8)) return PseudoDefaults(L, ref s.MapDefaultsRef, top);
            PbType t = CheckType(L, s, 1, "defaults");
            // Pushed before the references are released: the stack then keeps the old table alive,
            // and it becomes the return value.
            PbDecoder.PushDefaults(L, s, t);
            if (top < 2) return 1;
            PbSchema.Unref(L, ref t.DefaultsRef);
            PbSchema.Unref(L, ref t.MetaRef);
            t.CustomDefaults = lua_type(L, 2) == LUA_TTABLE;
            if (t.CustomDefaults)
            {
                lua_pushvalue(L, 2);
                // luaL_ref pops the copy it stores, so the previous table is on top again for the
                // return.
                t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.defaults", e); }
    }

    /// <summary>
    /// Query and replace for a defaults table that belongs to no type. The reference is passed by
    /// ref so the schema's own field is updated. A first access creates an empty table and stores
    /// it, so what a script writes into the returned table is kept.
    /// </summary>
    static int PseudoDefaults(IntPtr L, ref int r, int top)
    {
        if (r == LUA_NOREF)
        {
            lua_newtable(L);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        if (top < 2) return 1;
        // The old table is already on the stack, so dropping its registry reference can't free it
        // before it is returned. With nil as the second argument nothing is stored in its place.
        PbSchema.Unref(L, ref r);
        if (lua_type(L, 2) == LUA_TTABLE)
        {
            lua_pushvalue(L, 2);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Hook(IntPtr L)
    {
        try
        {
            PbType t = CheckType(L, PbStates.Current(L), 1, "hook");
            // Passing the field by ref lets SwapHook serve decode and encode hooks with the same
            // code; this one runs on the decode side.
            return SwapHook(L, ref t.DecodeHook);
        }
        catch (Exception e) { return Fail(L, "pb.hook", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeHook(IntPtr L)
    {
        try
        {
            PbType t = CheckType(L, PbStates.Current(L), 1, "encode_hook");
            return SwapHook(L, ref t.EncodeHook);
        }
        catch (Exception e) { return Fail(L, "pb.encode_hook", e); }
    }

    /// <summary>Pushes the hook in force; with a second argument (a function or nil) replaces it.</summary>
    static int SwapHook(IntPtr L, ref int hook)
    {
        // Taken before the old hook is pushed, because afterwards the height would no longer tell
        // whether the script gave a second argument.
        int top = lua_gettop(L);
        if (top >= 2 && lua_type(L, 2) is not (LUA_TFUNCTION or LUA_TNIL))
            throw new PbException("function or nil expected as argument 2, got " + PbValues.TypeName(lua_type(L, 2)));
        // LUA_NOREF means that no hook is set. Otherwise the function is fetched now, before its
        // reference is released, so it survives as the return value.
        if (hook == LUA_NOREF) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        if (top < 2) return 1;
        PbSchema.Unref(L, ref hook);
        if (lua_type(L, 2) == LUA_TFUNCTION)
        {
            lua_pushvalue(L, 2);
            hook = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Option(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            string name = Encoding.UTF8.GetString(CheckBytes(L, 1, "option name"));
            if (!s.Options.Set(name, out bool defaultsChanged)) throw new PbException("unknown option '" + name + "'");
            // Defaults are invalidated just for options that report affecting them, so that later
            // calls don't work from tables built under the old setting.
            if (defaultsChanged) s.InvalidateDefaults(L);
            return 0;
        }
        catch (Exception e) { return Fail(L, "pb.option", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Clear(IntPtr L)
    {
        try
        {
            PbSchema s = PbStates.Current(L);
            // An absent argument has type -1 and nil has type 0, so this comparison covers both
            // pb.clear() and pb.clear(nil). The same test is used for the second argument below.
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                s.Clear(L);
            }
            else
            {
                PbType? t = OptType(L, s, 1);
                // Clearing a type that is not loaded is no error; there is nothing to remove.
                if (t == null) return 0;
                if (lua_type(L, 2) <= LUA_TNIL)
                {
                    s.Remove(L, t);
                }
                else if (t.Kind != PbTypeKind.Enum)
                {
                    PbField? f = lua_type(L, 2) switch
                    {
                        LUA_TSTRING => t.FieldByName(lua_tospan(L, 2)),
                        LUA_TNUMBER => t.FieldByNumber((int)lua_tonumber(L, 2)),
                        _ => null,
                    };
                    if (f != null) s.RemoveField(L, t, f);
                }
            }
            return 0;
        }
        catch (Exception e) { return Fail(L, "pb.clear", e); }
    }

    /// <summary>
    /// Leaves the arguments and results to PbStates.Switch. The method script relies on getting the
    /// previous state back from this call, so that it can restore it after running a function.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int State(IntPtr L)
    {
        try { return PbStates.Switch(L); }
        catch (Exception e) { return Fail(L, "pb.state", e); }
    }

    // ---- debugging ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ToHex(IntPtr L)
    {
        try
        {
            ReadOnlySpan<byte> s = CheckBytes(L, 1, "string");
            // Handled apart because the size formula below would give -1 for an empty string.
            if (s.Length == 0) { lua_pushbytes(L, default); return 1; }
            // Two digits per byte and a space between bytes: three bytes need 3 * 3 - 1 = 8
            // characters, as in "01 AB FF".
            byte[] o = new byte[s.Length * 3 - 1];
            for (int i = 0; i < s.Length; i++)
            {
                o[i * 3] = (byte)"0123456789ABCDEF"[s[i] >> 4];
                o[i * 3 + 1] = (byte)"0123456789ABCDEF"[s[i] & 15];
                // The last byte has no room for a space: for i = 2 of three bytes the index is 8,
                // equal to the length.
                if (i * 3 + 2 < o.Length) o[i * 3 + 2] = (byte)' ';
            }
            lua_pushbytes(L, o);
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.tohex", e); }
    }

    /// <summary>Reads hex digits two by two; spaces and other separators between bytes are passed over.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FromHex(IntPtr L)
    {
        try
        {
            ReadOnlySpan<byte> s = CheckBytes(L, 1, "string");
            // An upper bound, as two digits make one byte; separators leave part of it unused, and
            // n counts what was really written.
            byte[] o = new byte[s.Length / 2 + 1];
            // half holds the first digit of a pair, with -1 meaning that none is pending, since 0
            // is a valid digit.
            int n = 0, half = -1;
            foreach (byte c in s)
            {
                // Setting bit 0x20 turns A to F into a to f, so both cases share one range; -1
                // marks anything that is not a hex digit.
                int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (d < 0)
                {
                    // Separators may stand between pairs but not inside one: "41 0a" gives two
                    // bytes, while "4 1" stops here, and so does "0x41", at the x.
                    if (half >= 0) throw new PbException("a hex digit is missing its pair");
                    continue;
                }
                if (half < 0)
                {
                    half = d;
                }
                else { o[n++] = (byte)(half << 4 | d); half = -1; }
            }
            // Catches a digit left over at the end of the input, as in "414", which the loop
            // itself can't notice.
            if (half >= 0) throw new PbException("odd number of hex digits");
            lua_pushbytes(L, o.AsSpan(0, n));
            return 1;
        }
        catch (Exception e) { return Fail(L, "pb.fromhex", e); }
    }
}
