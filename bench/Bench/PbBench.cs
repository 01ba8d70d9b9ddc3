using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Native;
using Lua.Pb;
using static Lua.Native.LuaApi;
// protoc's own aliases, used by the generated code at the end of this file
#pragma warning disable CS8981
using pb = global::Google.Protobuf;
using pbc = global::Google.Protobuf.Collections;
using pbr = global::Google.Protobuf.Reflection;
using scg = global::System.Collections.Generic;
#pragma warning restore CS8981

namespace Bench;

/// <summary>
/// pb.encode and pb.decode of a login reply (ints, strings, ten nested items with 64-bit ids and enums,
/// a small map), called from Lua, against protoc's generated C# class for the very same .proto. Generated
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
    IntPtr L;
    int encodeRef, decodeRef, buildRef;
    byte[] bytes = [];
    IMessage reply = null!;
    MessageParser parser = null!;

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
        (reply, parser, string type) = Message switch
        {
            "item" => ((IMessage)new Item { Kind = ItemKind.ItemWeapon, Count = 5 }, (MessageParser)Item.Parser, "bench.Item"),
            "reply100" => (SampleReply(100), LoginReply.Parser, "bench.LoginReply"),
            _ => (SampleReply(), LoginReply.Parser, "bench.LoginReply"),
        };
        bytes = reply.ToByteArray();
        FileDescriptorProto file = FileDescriptorProto.Parser.ParseFrom(LoginReflection.Descriptor.SerializedData);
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
        lua_pushstring(L, type);
        lua_rawsetfield(L, LUA_GLOBALSINDEX, "T");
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
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(src), "=bench") != LUA_OK || lua_pcall(L, 0, 3, 0) != LUA_OK)
            throw new InvalidOperationException(lua_tostring(L, -1));
        buildRef = luaL_ref(L, LUA_REGISTRYINDEX);
        decodeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        encodeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Both sides must agree on the bytes, or the comparison measures different work.
        if (!parser.ParseFrom(RunBytes(encodeRef)).Equals(reply))
            throw new InvalidOperationException("pb.encode disagrees with Google.Protobuf");
    }

    byte[] RunBytes(int fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(L, -1));
        byte[] b = lua_tobytes(L, -1) ?? [];
        lua_settop(L, 0);
        return b;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua_close(L);
        PbModule.ReleaseState(StateId);
    }

    int Run(int fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(L, -1));
        int t = lua_type(L, -1);
        lua_settop(L, 0);
        return t;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public int GoogleEncode()
    {
        int n = 0;
        for (int i = 0; i < Calls; i++) n += reply.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public int LuaEncode() => Run(encodeRef);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public object GoogleDecode()
    {
        IMessage? m = null;
        for (int i = 0; i < Calls; i++) m = parser.ParseFrom(bytes);
        return m!;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public int LuaDecode() => Run(decodeRef);

    /// <summary>Not a decoder: the floor under any that makes Lua tables (see the script in Setup).</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public int LuaTablesOnly() => Run(buildRef);
}

// What protoc 3.36.2 writes for bench/login.proto (below), with its doc comments and the
// compatibility-mode branches left out:
//
//   syntax = "proto3";
//   package bench;
//   option csharp_namespace = "Bench";
//   enum ItemKind { ITEM_NONE = 0; ITEM_WEAPON = 1; ITEM_ARMOR = 2; ITEM_POTION = 3; ITEM_MATERIAL = 4; }
//   enum Quality { QUALITY_COMMON = 0; QUALITY_RARE = 1; QUALITY_EPIC = 2; QUALITY_LEGEND = 3; }
//   message Item { int64 uid = 1; int32 config_id = 2; ItemKind kind = 3; Quality quality = 4; int32 count = 5; int64 expire_at = 6; }
//   message LoginReply {
//     int32 code = 1; string message = 2; int64 player_id = 3; string nickname = 4; int32 level = 5; int32 vip = 6;
//     int64 server_time = 7; string token = 8; repeated Item items = 9; map<string, int32> settings = 10;
//   }
#nullable disable
#pragma warning disable 1591, 0612, 3021, 8981

public static partial class LoginReflection
{

    public static pbr::FileDescriptor Descriptor
    {
        get { return descriptor; }
    }
    private static pbr::FileDescriptor descriptor;

    static LoginReflection()
    {
        byte[] descriptorData = global::System.Convert.FromBase64String(
            string.Concat(
              "Cgtsb2dpbi5wcm90bxIFYmVuY2giiAEKBEl0ZW0SCwoDdWlkGAEgASgDEhEK",
              "CWNvbmZpZ19pZBgCIAEoBRIdCgRraW5kGAMgASgOMg8uYmVuY2guSXRlbUtp",
              "bmQSHwoHcXVhbGl0eRgEIAEoDjIOLmJlbmNoLlF1YWxpdHkSDQoFY291bnQY",
              "BSABKAUSEQoJZXhwaXJlX2F0GAYgASgDIpACCgpMb2dpblJlcGx5EgwKBGNv",
              "ZGUYASABKAUSDwoHbWVzc2FnZRgCIAEoCRIRCglwbGF5ZXJfaWQYAyABKAMS",
              "EAoIbmlja25hbWUYBCABKAkSDQoFbGV2ZWwYBSABKAUSCwoDdmlwGAYgASgF",
              "EhMKC3NlcnZlcl90aW1lGAcgASgDEg0KBXRva2VuGAggASgJEhoKBWl0ZW1z",
              "GAkgAygLMgsuYmVuY2guSXRlbRIxCghzZXR0aW5ncxgKIAMoCzIfLmJlbmNo",
              "LkxvZ2luUmVwbHkuU2V0dGluZ3NFbnRyeRovCg1TZXR0aW5nc0VudHJ5EgsK",
              "A2tleRgBIAEoCRINCgV2YWx1ZRgCIAEoBToCOAEqXgoISXRlbUtpbmQSDQoJ",
              "SVRFTV9OT05FEAASDwoLSVRFTV9XRUFQT04QARIOCgpJVEVNX0FSTU9SEAIS",
              "DwoLSVRFTV9QT1RJT04QAxIRCg1JVEVNX01BVEVSSUFMEAQqVQoHUXVhbGl0",
              "eRISCg5RVUFMSVRZX0NPTU1PThAAEhAKDFFVQUxJVFlfUkFSRRABEhAKDFFV",
              "QUxJVFlfRVBJQxACEhIKDlFVQUxJVFlfTEVHRU5EEANCCKoCBUJlbmNoYgZw",
              "cm90bzM="));
        descriptor = pbr::FileDescriptor.FromGeneratedCode(descriptorData,
            new pbr::FileDescriptor[] { },
            new pbr::GeneratedClrTypeInfo(new[] { typeof(global::Bench.ItemKind), typeof(global::Bench.Quality), }, null, new pbr::GeneratedClrTypeInfo[] {
          new pbr::GeneratedClrTypeInfo(typeof(global::Bench.Item), global::Bench.Item.Parser, new[]{ "Uid", "ConfigId", "Kind", "Quality", "Count", "ExpireAt" }, null, null, null, null),
          new pbr::GeneratedClrTypeInfo(typeof(global::Bench.LoginReply), global::Bench.LoginReply.Parser, new[]{ "Code", "Message", "PlayerId", "Nickname", "Level", "Vip", "ServerTime", "Token", "Items", "Settings" }, null, null, null, new pbr::GeneratedClrTypeInfo[] { null, })
            }));
    }

}
public enum ItemKind
{
    [pbr::OriginalName("ITEM_NONE")] ItemNone = 0,
    [pbr::OriginalName("ITEM_WEAPON")] ItemWeapon = 1,
    [pbr::OriginalName("ITEM_ARMOR")] ItemArmor = 2,
    [pbr::OriginalName("ITEM_POTION")] ItemPotion = 3,
    [pbr::OriginalName("ITEM_MATERIAL")] ItemMaterial = 4,
}

public enum Quality
{
    [pbr::OriginalName("QUALITY_COMMON")] Common = 0,
    [pbr::OriginalName("QUALITY_RARE")] Rare = 1,
    [pbr::OriginalName("QUALITY_EPIC")] Epic = 2,
    [pbr::OriginalName("QUALITY_LEGEND")] Legend = 3,
}

[global::System.Diagnostics.DebuggerDisplayAttribute("{ToString(),nq}")]
public sealed partial class Item : pb::IMessage<Item>
    , pb::IBufferMessage
{
    private static readonly pb::MessageParser<Item> _parser = new pb::MessageParser<Item>(() => new Item());
    private pb::UnknownFieldSet _unknownFields;
    public static pb::MessageParser<Item> Parser { get { return _parser; } }

    public static pbr::MessageDescriptor Descriptor
    {
        get { return global::Bench.LoginReflection.Descriptor.MessageTypes[0]; }
    }

    pbr::MessageDescriptor pb::IMessage.Descriptor
    {
        get { return Descriptor; }
    }

    public Item()
    {
        OnConstruction();
    }

    partial void OnConstruction();

    public Item(Item other) : this()
    {
        uid_ = other.uid_;
        configId_ = other.configId_;
        kind_ = other.kind_;
        quality_ = other.quality_;
        count_ = other.count_;
        expireAt_ = other.expireAt_;
        _unknownFields = pb::UnknownFieldSet.Clone(other._unknownFields);
    }

    public Item Clone()
    {
        return new Item(this);
    }

    public const int UidFieldNumber = 1;
    private long uid_;
    public long Uid
    {
        get { return uid_; }
        set
        {
            uid_ = value;
        }
    }

    public const int ConfigIdFieldNumber = 2;
    private int configId_;
    public int ConfigId
    {
        get { return configId_; }
        set
        {
            configId_ = value;
        }
    }

    public const int KindFieldNumber = 3;
    private global::Bench.ItemKind kind_ = global::Bench.ItemKind.ItemNone;
    public global::Bench.ItemKind Kind
    {
        get { return kind_; }
        set
        {
            kind_ = value;
        }
    }

    public const int QualityFieldNumber = 4;
    private global::Bench.Quality quality_ = global::Bench.Quality.Common;
    public global::Bench.Quality Quality
    {
        get { return quality_; }
        set
        {
            quality_ = value;
        }
    }

    public const int CountFieldNumber = 5;
    private int count_;
    public int Count
    {
        get { return count_; }
        set
        {
            count_ = value;
        }
    }

    public const int ExpireAtFieldNumber = 6;
    private long expireAt_;
    public long ExpireAt
    {
        get { return expireAt_; }
        set
        {
            expireAt_ = value;
        }
    }

    public override bool Equals(object other)
    {
        return Equals(other as Item);
    }

    public bool Equals(Item other)
    {
        if (ReferenceEquals(other, null))
        {
            return false;
        }
        if (ReferenceEquals(other, this))
        {
            return true;
        }
        if (Uid != other.Uid) return false;
        if (ConfigId != other.ConfigId) return false;
        if (Kind != other.Kind) return false;
        if (Quality != other.Quality) return false;
        if (Count != other.Count) return false;
        if (ExpireAt != other.ExpireAt) return false;
        return Equals(_unknownFields, other._unknownFields);
    }

    public override int GetHashCode()
    {
        int hash = 1;
        if (Uid != 0L) hash ^= Uid.GetHashCode();
        if (ConfigId != 0) hash ^= ConfigId.GetHashCode();
        if (Kind != global::Bench.ItemKind.ItemNone) hash ^= Kind.GetHashCode();
        if (Quality != global::Bench.Quality.Common) hash ^= Quality.GetHashCode();
        if (Count != 0) hash ^= Count.GetHashCode();
        if (ExpireAt != 0L) hash ^= ExpireAt.GetHashCode();
        if (_unknownFields != null)
        {
            hash ^= _unknownFields.GetHashCode();
        }
        return hash;
    }

    public override string ToString()
    {
        return pb::JsonFormatter.ToDiagnosticString(this);
    }

    public void WriteTo(pb::CodedOutputStream output)
    {
        output.WriteRawMessage(this);
    }

    void pb::IBufferMessage.InternalWriteTo(ref pb::WriteContext output)
    {
        if (Uid != 0L)
        {
            output.WriteRawTag(8);
            output.WriteInt64(Uid);
        }
        if (ConfigId != 0)
        {
            output.WriteRawTag(16);
            output.WriteInt32(ConfigId);
        }
        if (Kind != global::Bench.ItemKind.ItemNone)
        {
            output.WriteRawTag(24);
            output.WriteEnum((int)Kind);
        }
        if (Quality != global::Bench.Quality.Common)
        {
            output.WriteRawTag(32);
            output.WriteEnum((int)Quality);
        }
        if (Count != 0)
        {
            output.WriteRawTag(40);
            output.WriteInt32(Count);
        }
        if (ExpireAt != 0L)
        {
            output.WriteRawTag(48);
            output.WriteInt64(ExpireAt);
        }
        if (_unknownFields != null)
        {
            _unknownFields.WriteTo(ref output);
        }
    }

    public int CalculateSize()
    {
        int size = 0;
        if (Uid != 0L)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt64Size(Uid);
        }
        if (ConfigId != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt32Size(ConfigId);
        }
        if (Kind != global::Bench.ItemKind.ItemNone)
        {
            size += 1 + pb::CodedOutputStream.ComputeEnumSize((int)Kind);
        }
        if (Quality != global::Bench.Quality.Common)
        {
            size += 1 + pb::CodedOutputStream.ComputeEnumSize((int)Quality);
        }
        if (Count != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt32Size(Count);
        }
        if (ExpireAt != 0L)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt64Size(ExpireAt);
        }
        if (_unknownFields != null)
        {
            size += _unknownFields.CalculateSize();
        }
        return size;
    }

    public void MergeFrom(Item other)
    {
        if (other == null)
        {
            return;
        }
        if (other.Uid != 0L)
        {
            Uid = other.Uid;
        }
        if (other.ConfigId != 0)
        {
            ConfigId = other.ConfigId;
        }
        if (other.Kind != global::Bench.ItemKind.ItemNone)
        {
            Kind = other.Kind;
        }
        if (other.Quality != global::Bench.Quality.Common)
        {
            Quality = other.Quality;
        }
        if (other.Count != 0)
        {
            Count = other.Count;
        }
        if (other.ExpireAt != 0L)
        {
            ExpireAt = other.ExpireAt;
        }
        _unknownFields = pb::UnknownFieldSet.MergeFrom(_unknownFields, other._unknownFields);
    }

    public void MergeFrom(pb::CodedInputStream input)
    {
        input.ReadRawMessage(this);
    }

    void pb::IBufferMessage.InternalMergeFrom(ref pb::ParseContext input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if ((tag & 7) == 4)
            {
                // Abort on any end group tag.
                return;
            }
            switch (tag)
            {
                default:
                    _unknownFields = pb::UnknownFieldSet.MergeFieldFrom(_unknownFields, ref input);
                    break;
                case 8:
                    {
                        Uid = input.ReadInt64();
                        break;
                    }
                case 16:
                    {
                        ConfigId = input.ReadInt32();
                        break;
                    }
                case 24:
                    {
                        Kind = (global::Bench.ItemKind)input.ReadEnum();
                        break;
                    }
                case 32:
                    {
                        Quality = (global::Bench.Quality)input.ReadEnum();
                        break;
                    }
                case 40:
                    {
                        Count = input.ReadInt32();
                        break;
                    }
                case 48:
                    {
                        ExpireAt = input.ReadInt64();
                        break;
                    }
            }
        }
    }

}

[global::System.Diagnostics.DebuggerDisplayAttribute("{ToString(),nq}")]
public sealed partial class LoginReply : pb::IMessage<LoginReply>
    , pb::IBufferMessage
{
    private static readonly pb::MessageParser<LoginReply> _parser = new pb::MessageParser<LoginReply>(() => new LoginReply());
    private pb::UnknownFieldSet _unknownFields;
    public static pb::MessageParser<LoginReply> Parser { get { return _parser; } }

    public static pbr::MessageDescriptor Descriptor
    {
        get { return global::Bench.LoginReflection.Descriptor.MessageTypes[1]; }
    }

    pbr::MessageDescriptor pb::IMessage.Descriptor
    {
        get { return Descriptor; }
    }

    public LoginReply()
    {
        OnConstruction();
    }

    partial void OnConstruction();

    public LoginReply(LoginReply other) : this()
    {
        code_ = other.code_;
        message_ = other.message_;
        playerId_ = other.playerId_;
        nickname_ = other.nickname_;
        level_ = other.level_;
        vip_ = other.vip_;
        serverTime_ = other.serverTime_;
        token_ = other.token_;
        items_ = other.items_.Clone();
        settings_ = other.settings_.Clone();
        _unknownFields = pb::UnknownFieldSet.Clone(other._unknownFields);
    }

    public LoginReply Clone()
    {
        return new LoginReply(this);
    }

    public const int CodeFieldNumber = 1;
    private int code_;
    public int Code
    {
        get { return code_; }
        set
        {
            code_ = value;
        }
    }

    public const int MessageFieldNumber = 2;
    private string message_ = "";
    public string Message
    {
        get { return message_; }
        set
        {
            message_ = pb::ProtoPreconditions.CheckNotNull(value, "value");
        }
    }

    public const int PlayerIdFieldNumber = 3;
    private long playerId_;
    public long PlayerId
    {
        get { return playerId_; }
        set
        {
            playerId_ = value;
        }
    }

    public const int NicknameFieldNumber = 4;
    private string nickname_ = "";
    public string Nickname
    {
        get { return nickname_; }
        set
        {
            nickname_ = pb::ProtoPreconditions.CheckNotNull(value, "value");
        }
    }

    public const int LevelFieldNumber = 5;
    private int level_;
    public int Level
    {
        get { return level_; }
        set
        {
            level_ = value;
        }
    }

    public const int VipFieldNumber = 6;
    private int vip_;
    public int Vip
    {
        get { return vip_; }
        set
        {
            vip_ = value;
        }
    }

    public const int ServerTimeFieldNumber = 7;
    private long serverTime_;
    public long ServerTime
    {
        get { return serverTime_; }
        set
        {
            serverTime_ = value;
        }
    }

    public const int TokenFieldNumber = 8;
    private string token_ = "";
    public string Token
    {
        get { return token_; }
        set
        {
            token_ = pb::ProtoPreconditions.CheckNotNull(value, "value");
        }
    }

    public const int ItemsFieldNumber = 9;
    private static readonly pb::FieldCodec<global::Bench.Item> _repeated_items_codec
        = pb::FieldCodec.ForMessage(74, global::Bench.Item.Parser);
    private readonly pbc::RepeatedField<global::Bench.Item> items_ = new pbc::RepeatedField<global::Bench.Item>();
    public pbc::RepeatedField<global::Bench.Item> Items
    {
        get { return items_; }
    }

    public const int SettingsFieldNumber = 10;
    private static readonly pbc::MapField<string, int>.Codec _map_settings_codec
        = new pbc::MapField<string, int>.Codec(pb::FieldCodec.ForString(10, ""), pb::FieldCodec.ForInt32(16, 0), 82);
    private readonly pbc::MapField<string, int> settings_ = new pbc::MapField<string, int>();
    public pbc::MapField<string, int> Settings
    {
        get { return settings_; }
    }

    public override bool Equals(object other)
    {
        return Equals(other as LoginReply);
    }

    public bool Equals(LoginReply other)
    {
        if (ReferenceEquals(other, null))
        {
            return false;
        }
        if (ReferenceEquals(other, this))
        {
            return true;
        }
        if (Code != other.Code) return false;
        if (Message != other.Message) return false;
        if (PlayerId != other.PlayerId) return false;
        if (Nickname != other.Nickname) return false;
        if (Level != other.Level) return false;
        if (Vip != other.Vip) return false;
        if (ServerTime != other.ServerTime) return false;
        if (Token != other.Token) return false;
        if (!items_.Equals(other.items_)) return false;
        if (!Settings.Equals(other.Settings)) return false;
        return Equals(_unknownFields, other._unknownFields);
    }

    public override int GetHashCode()
    {
        int hash = 1;
        if (Code != 0) hash ^= Code.GetHashCode();
        if (Message.Length != 0) hash ^= Message.GetHashCode();
        if (PlayerId != 0L) hash ^= PlayerId.GetHashCode();
        if (Nickname.Length != 0) hash ^= Nickname.GetHashCode();
        if (Level != 0) hash ^= Level.GetHashCode();
        if (Vip != 0) hash ^= Vip.GetHashCode();
        if (ServerTime != 0L) hash ^= ServerTime.GetHashCode();
        if (Token.Length != 0) hash ^= Token.GetHashCode();
        hash ^= items_.GetHashCode();
        hash ^= Settings.GetHashCode();
        if (_unknownFields != null)
        {
            hash ^= _unknownFields.GetHashCode();
        }
        return hash;
    }

    public override string ToString()
    {
        return pb::JsonFormatter.ToDiagnosticString(this);
    }

    public void WriteTo(pb::CodedOutputStream output)
    {
        output.WriteRawMessage(this);
    }

    void pb::IBufferMessage.InternalWriteTo(ref pb::WriteContext output)
    {
        if (Code != 0)
        {
            output.WriteRawTag(8);
            output.WriteInt32(Code);
        }
        if (Message.Length != 0)
        {
            output.WriteRawTag(18);
            output.WriteString(Message);
        }
        if (PlayerId != 0L)
        {
            output.WriteRawTag(24);
            output.WriteInt64(PlayerId);
        }
        if (Nickname.Length != 0)
        {
            output.WriteRawTag(34);
            output.WriteString(Nickname);
        }
        if (Level != 0)
        {
            output.WriteRawTag(40);
            output.WriteInt32(Level);
        }
        if (Vip != 0)
        {
            output.WriteRawTag(48);
            output.WriteInt32(Vip);
        }
        if (ServerTime != 0L)
        {
            output.WriteRawTag(56);
            output.WriteInt64(ServerTime);
        }
        if (Token.Length != 0)
        {
            output.WriteRawTag(66);
            output.WriteString(Token);
        }
        items_.WriteTo(ref output, _repeated_items_codec);
        settings_.WriteTo(ref output, _map_settings_codec);
        if (_unknownFields != null)
        {
            _unknownFields.WriteTo(ref output);
        }
    }

    public int CalculateSize()
    {
        int size = 0;
        if (Code != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt32Size(Code);
        }
        if (Message.Length != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeStringSize(Message);
        }
        if (PlayerId != 0L)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt64Size(PlayerId);
        }
        if (Nickname.Length != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeStringSize(Nickname);
        }
        if (Level != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt32Size(Level);
        }
        if (Vip != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt32Size(Vip);
        }
        if (ServerTime != 0L)
        {
            size += 1 + pb::CodedOutputStream.ComputeInt64Size(ServerTime);
        }
        if (Token.Length != 0)
        {
            size += 1 + pb::CodedOutputStream.ComputeStringSize(Token);
        }
        size += items_.CalculateSize(_repeated_items_codec);
        size += settings_.CalculateSize(_map_settings_codec);
        if (_unknownFields != null)
        {
            size += _unknownFields.CalculateSize();
        }
        return size;
    }

    public void MergeFrom(LoginReply other)
    {
        if (other == null)
        {
            return;
        }
        if (other.Code != 0)
        {
            Code = other.Code;
        }
        if (other.Message.Length != 0)
        {
            Message = other.Message;
        }
        if (other.PlayerId != 0L)
        {
            PlayerId = other.PlayerId;
        }
        if (other.Nickname.Length != 0)
        {
            Nickname = other.Nickname;
        }
        if (other.Level != 0)
        {
            Level = other.Level;
        }
        if (other.Vip != 0)
        {
            Vip = other.Vip;
        }
        if (other.ServerTime != 0L)
        {
            ServerTime = other.ServerTime;
        }
        if (other.Token.Length != 0)
        {
            Token = other.Token;
        }
        items_.Add(other.items_);
        settings_.MergeFrom(other.settings_);
        _unknownFields = pb::UnknownFieldSet.MergeFrom(_unknownFields, other._unknownFields);
    }

    public void MergeFrom(pb::CodedInputStream input)
    {
        input.ReadRawMessage(this);
    }

    void pb::IBufferMessage.InternalMergeFrom(ref pb::ParseContext input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if ((tag & 7) == 4)
            {
                // Abort on any end group tag.
                return;
            }
            switch (tag)
            {
                default:
                    _unknownFields = pb::UnknownFieldSet.MergeFieldFrom(_unknownFields, ref input);
                    break;
                case 8:
                    {
                        Code = input.ReadInt32();
                        break;
                    }
                case 18:
                    {
                        Message = input.ReadString();
                        break;
                    }
                case 24:
                    {
                        PlayerId = input.ReadInt64();
                        break;
                    }
                case 34:
                    {
                        Nickname = input.ReadString();
                        break;
                    }
                case 40:
                    {
                        Level = input.ReadInt32();
                        break;
                    }
                case 48:
                    {
                        Vip = input.ReadInt32();
                        break;
                    }
                case 56:
                    {
                        ServerTime = input.ReadInt64();
                        break;
                    }
                case 66:
                    {
                        Token = input.ReadString();
                        break;
                    }
                case 74:
                    {
                        items_.AddEntriesFrom(ref input, _repeated_items_codec);
                        break;
                    }
                case 82:
                    {
                        settings_.AddEntriesFrom(ref input, _map_settings_codec);
                        break;
                    }
            }
        }
    }

}
#pragma warning restore 1591, 0612, 3021, 8981
#nullable restore
