using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Native;
using Lua.Pb;
using static Lua.Native.LuaApi;

namespace Bench;

/// <summary>
/// pb.encode and pb.decode of a login reply (ints, strings, ten nested items with 64-bit ids and enums,
/// a small map), called from Lua, against the C# classes protoc makes of login.proto at build time. Generated
/// code is what a C# client would really use, and it is the fastest way Google.Protobuf has, so it is the
/// fair bar: reflection-driven parsing would flatter pb. The schema pb loads is that class's own descriptor.
/// Three sizes: a 4-byte item (where the fixed cost of a call shows), the 334-byte reply, and a reply with
/// a hundred items.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class PbBench
{
    const int Calls = 200;
    const int StateId = 900001;
    IntPtr _l;
    int _encodeRef, _decodeRef, _buildRef;
    byte[] _bytes = [];
    IMessage _reply = null!;
    MessageParser _parser = null!;

    /// <summary>Which message the calls carry: "item" (4 bytes), "reply" (334 bytes), "reply100" (a hundred items).
    /// The plain loop (--loop) takes it from PB_BENCH_MESSAGE.</summary>
    [Params("item", "reply", "reply100")]
    public string Message = Environment.GetEnvironmentVariable("PB_BENCH_MESSAGE") ?? "reply";

    public static LoginReply SampleReply(int items = 10)
    {
        var r = new LoginReply
        {
            Code = 0,
            Message = "登录成功",
            PlayerId = 1_234_567_890_123,
            Nickname = "玩家一号",
            Level = 57,
            Vip = 3,
            ServerTime = 1_718_000_000_123,
            Token = "9f86d081884c7d659a2feaa0c55ad015",
        };
        for (int i = 0; i < items; i++)
        {
            r.Items.Add(new Item
            {
                Uid = 1_000_000_000_000 + i * 7919,
                ConfigId = 10001 + i,
                Kind = (ItemKind)(i % 4 + 1),
                Quality = (Quality)(i % 4),
                Count = i * 3 + 1,
                ExpireAt = i % 3 == 0 ? 0 : 1_718_600_000,
            });
        }
        r.Settings.Add("music", 1);
        r.Settings.Add("sound", 0);
        r.Settings.Add("lang", 2);
        r.Settings.Add("graphics", 3);
        return r;
    }

    [GlobalSetup]
    public void Setup()
    {
        (_reply, _parser, string type) = Message switch
        {
            "item" => ((IMessage)new Item { Kind = ItemKind.ItemWeapon, Count = 5 }, (MessageParser)Item.Parser, "bench.Item"),
            "reply100" => (SampleReply(100), LoginReply.Parser, "bench.LoginReply"),
            _ => (SampleReply(), LoginReply.Parser, "bench.LoginReply"),
        };
        _bytes = _reply.ToByteArray();
        FileDescriptorProto file = FileDescriptorProto.Parser.ParseFrom(LoginReflection.Descriptor.SerializedData);
        byte[] set = new FileDescriptorSet { File = { file } }.ToByteArray();

        _l = luaL_newstate();
        luaL_openlibs(_l);
        NativeFunction.Install(_l, StateId);
        lua_pushcclosure(_l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PbModule.Open, 0);
        if (lua_pcall(_l, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(_l, -1));
        lua_rawsetfield(_l, LUA_GLOBALSINDEX, "pb");
        lua_pushbytes(_l, set);
        lua_rawsetfield(_l, LUA_GLOBALSINDEX, "schema");
        lua_pushbytes(_l, _bytes);
        lua_rawsetfield(_l, LUA_GLOBALSINDEX, "data");
        lua_pushstring(_l, type);
        lua_rawsetfield(_l, LUA_GLOBALSINDEX, "T");
        string src = $$"""
            assert(pb.load(schema))
            local encode, decode, data, T = pb.encode, pb.decode, data, T
            local msg = decode(T, data)
            if T == "bench.LoginReply" then
              assert(#msg.items >= 10 and msg.settings.lang == 2 and msg.items[2].kind == "ITEM_ARMOR")
              assert(decode(T, encode(T, msg)).player_id == 1234567890123)
            else
              assert(msg.kind == "ITEM_WEAPON" and msg.count == 5 and msg.uid == 0)
            end
            -- The same tables as decode makes, built by Lua itself from constructors: what any decoder
            -- that hands out Lua tables costs at the least (making and collecting them).
            local tnew = require("table.new")
            local function item(s)
              return { uid = s.uid, config_id = s.config_id, kind = s.kind, quality = s.quality, count = s.count, expire_at = s.expire_at }
            end
            local function build(src)
              if T == "bench.Item" then return item(src) end
              local items, st = src.items, src.settings
              local its = tnew(#items, 0)
              for i = 1, #items do
                its[i] = item(items[i])
              end
              return { code = src.code, message = src.message, player_id = src.player_id, nickname = src.nickname,
                level = src.level, vip = src.vip, server_time = src.server_time, token = src.token, items = its,
                settings = { music = st.music, sound = st.sound, lang = st.lang, graphics = st.graphics } }
            end
            return function()
              local s
              for i = 1, {{Calls}} do s = encode(T, msg) end
              return s
            end, function()
              local m
              for i = 1, {{Calls}} do m = decode(T, data) end
              return m
            end, function()
              local m
              for i = 1, {{Calls}} do m = build(msg) end
              return m
            end
            """;
        if (luaL_loadbuffer(_l, System.Text.Encoding.UTF8.GetBytes(src), "=bench") != LUA_OK || lua_pcall(_l, 0, 3, 0) != LUA_OK)
            throw new InvalidOperationException(lua_tostring(_l, -1));
        _buildRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _decodeRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _encodeRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        // Both sides must agree on the bytes, or the comparison measures different work.
        if (!_parser.ParseFrom(RunBytes(_encodeRef)).Equals(_reply))
            throw new InvalidOperationException("pb.encode disagrees with Google.Protobuf");
    }

    byte[] RunBytes(int fn)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, fn);
        if (lua_pcall(_l, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(_l, -1));
        byte[] b = lua_tobytes(_l, -1) ?? [];
        lua_settop(_l, 0);
        return b;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua_close(_l);
        PbModule.ReleaseState(StateId);
    }

    int Run(int fn)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, fn);
        if (lua_pcall(_l, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(_l, -1));
        int t = lua_type(_l, -1);
        lua_settop(_l, 0);
        return t;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public int GoogleEncode()
    {
        int n = 0;
        for (int i = 0; i < Calls; i++) n += _reply.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public int LuaEncode() => Run(_encodeRef);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public object GoogleDecode()
    {
        IMessage? m = null;
        for (int i = 0; i < Calls; i++) m = _parser.ParseFrom(_bytes);
        return m!;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public int LuaDecode() => Run(_decodeRef);

    /// <summary>Not a decoder: the floor under any that makes Lua tables (see the script in Setup).</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public int LuaTablesOnly() => Run(_buildRef);
}
