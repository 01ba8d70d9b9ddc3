using Lua.Tests.PbFixtures;

namespace Lua.Tests;

/// <summary>pb as the state owner opens it: required by scripts of a real <see cref="LuaState"/>.</summary>
public sealed class PbLuaStateTests
{
    [Fact]
    public void ScriptsOfALuaStateRequirePb()
    {
        using var state = new LuaState();
        state.SetGlobal("schema", PbSchemas.SetOf(PbSchemas.Fixture3()));
        state.DoString("""
            local pb = require("pb")
            assert(pb.load(schema))
            local s = pb.decode("fx.Sub", pb.encode("fx.Sub", { id = 12, label = "x" }))
            assert(s.id == 12 and s.label == "x")
            local ok, err = pcall(pb.decode, "fx.Sub", "\255")
            assert(not ok and err:find("pb.decode: ", 1, true), err)
            """);
    }
}
