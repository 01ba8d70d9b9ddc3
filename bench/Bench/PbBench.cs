using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Native;
using Lua.Pb;
using static Lua.Native.LuaApi;

namespace Bench;

/// <summary>
/// pb.decode of a typical message (nested and repeated messages, enums, strings, options), called from Lua,
/// against Google.Protobuf's generated parser reading the same bytes.
/// </summary>
[MemoryDiagnoser]
public unsafe class PbBench
{
    const int Decodes = 200;
    const int StateId = 900001;
    IntPtr L;
    int loopRef;
    byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        // descriptor.proto's DescriptorProto of FieldDescriptorProto: a mid-sized, many-field server-like message
        FileDescriptorProto file = FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData);
        bytes = file.MessageType.First(m => m.Name == "FieldDescriptorProto").ToByteArray();
        byte[] set = new FileDescriptorSet { File = { file } }.ToByteArray();

        L = luaL_newstate();
        luaL_openlibs(L);
        NativeFunction.Install(L, StateId);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PbModule.Open, 0);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(L, -1));
        lua_rawsetfield(L, LUA_GLOBALSINDEX, "pb");
        lua_pushbytes(L, set);
        lua_rawsetfield(L, LUA_GLOBALSINDEX, "schema");
        lua_pushbytes(L, bytes);
        lua_rawsetfield(L, LUA_GLOBALSINDEX, "data");
        string src = $$"""
            assert(pb.load(schema))
            local decode, data = pb.decode, data
            return function()
              local m
              for i = 1, {{Decodes}} do m = decode("google.protobuf.DescriptorProto", data) end
              return m
            end
            """;
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(src), "=bench") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            throw new InvalidOperationException(lua_tostring(L, -1));
        loopRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua_close(L);
        PbModule.ReleaseState(StateId);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Decodes)]
    public object GoogleParse()
    {
        DescriptorProto? m = null;
        for (int i = 0; i < Decodes; i++) m = DescriptorProto.Parser.ParseFrom(bytes);
        return m!;
    }

    [Benchmark(OperationsPerInvoke = Decodes)]
    public int LuaDecode()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, loopRef);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(L, -1));
        int t = lua_type(L, -1);
        lua_settop(L, 0);
        return t;
    }
}
