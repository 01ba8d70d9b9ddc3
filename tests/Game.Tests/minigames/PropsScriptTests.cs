/*
 * Runs Lua chunks against the props and checks the effect from the C# side. A test builds its
 * props in C#, hands them to the script state as globals, runs a chunk with DoString, steps the
 * clock, and reads script globals back through Global or looks at the components. A chunk runs to
 * its end between frames, so whatever needs time shows only after a later Step or Seconds.
 * Collider messages arrive in the recorder script that the fixture starts with, and Heard returns
 * and empties that list.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The props as the mini-game scripts drive them through their generated bindings in a real LuaJIT state:
/// ids, speeds and collider variants on entities, an obstacle's record and hit-point text, the conveyor's
/// steps, a roll and a curve draw; calls the bindings cannot take come back to the script as Lua errors.
/// </summary>
[Collection("statics")]
public sealed class PropsScriptTests : IDisposable
{
    readonly PropsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The null-forgiving mark is for the compiler only and checks nothing at run time, so a chunk
    /// must have assigned the global before it is read.
    /// </summary>
    T Global<T>(string name) => _fx.State.GetGlobal<T>(name)!;

    static SceneObject GameObjectOf(string name) => SceneObject.Find(name)!;

    [Fact]
    public void A_script_gives_entities_ids_and_speeds_and_hears_them_meet_an_obstacle_and_each_other()
    {
        // Entity a is a body over two collider variants: a thin trigger and a solid box.
        var aGo = new SceneObject("a");
        aGo.transform.position = new Vector3(-3, 0, 0);
        aGo.transform.rotation = VectorMath.LookRotation(Vector3.UnitX);
        aGo.AddComponent<Engine.Physics.Rigidbody>()!.useGravity = false;
        foreach (string n in new[] { "A1", "A2" })
        {
            var child = new SceneObject(n);
            child.transform.SetParent(aGo.transform, false);
            // A1 becomes the trigger and A2 the solid box. SetCollider(2) in the script must leave
            // only A2 active, so the variant number counts from 1.
            child.AddComponent<Engine.Physics.BoxCollider>()!.isTrigger = n == "A1";
        }
        var a = aGo.AddComponent<EntityBase>()!;
        // Entity and rock start with the id -1, so the ids heard later can only be those the
        // script assigned.
        var b = PropsFixture.Entity("b", -1, new Vector3(4, 0, 0), -Vector3.UnitX);
        PropsFixture.Obstacle("rock", -1, new Vector3(0, 0, 0), new Vector3(1, 3, 3));
        _fx.State.SetGlobal("aGo", a.gameObject);
        _fx.State.SetGlobal("bGo", b.gameObject);
        _fx.State.SetGlobal("rockGo", GameObjectOf("rock"));
        _fx.Lua.DoString("""
            local a = aGo:GetComponent('EntityBase')
            local b = bGo:GetComponent('EntityBase')
            local rock = rockGo:GetComponent('Obstacle')
            a.Id = 1
            b.Id = 2
            rock.Id = 7
            rock.Type = 2
            rock.HP = 30
            rock:UpdateHp()
            rockText = rock.Text.text
            rockType = rock:GetObsType()
            a:SetCollider(2)
            a:SetForce(3)
            b:SetForce(1)
            ids = a.Id .. ',' .. b.Id .. ',' .. a.velocity
            """);
        Assert.Equal("30", Global<string>("rockText"));
        Assert.Equal(2, Global<int>("rockType"));
        Assert.Equal("1,2,3", Global<string>("ids"));
        Assert.Equal([false, true], new[] { "A1", "A2" }.Select(n => a.transform.Find(n)!.gameObject.activeSelf));
        // The centres of a and b are 7 apart and close at 3 + 1 = 4 units a second, so boxes of
        // side 1 touch after (7 - 1) / 4 = 1.5 s. By then a has crossed the rock at the origin,
        // while b has only come from 4 to 2.5.
        _fx.Seconds(2f);
        var heard = _fx.Heard();
        Assert.Contains("OnTriggerEnter 1 7", heard);
        // A solid contact is reported once from each side, with the reporting entity's id first.
        // The rock is a trigger, so passing it gives OnTriggerEnter instead, and b stays too far
        // away to cause one.
        Assert.Contains("OnColliderEnter 1 2", heard);
        Assert.Contains("OnColliderEnter 2 1", heard);
        Assert.DoesNotContain(heard, h => h.StartsWith("OnTriggerEnter 2", StringComparison.Ordinal));

        _fx.Lua.DoString("aGo:GetComponent('EntityBase'):SetForce(-1)");
        Assert.Equal(-1f, a.velocity);
    }

    /// <summary>
    /// Each row pairs a Lua statement with the member name its error must mention. The rows cover a
    /// wrong argument type, a missing argument, nil for a number, too many arguments, a wrong type
    /// assigned to a property, and an unknown member.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "entity:SetCollider('two')", "SetCollider" },
        { "entity:SetForce()", "SetForce" },
        { "entity.Id = 'x'", "Id" },
        { "floor.MoveTime = {}", "MoveTime" },
        { "roll:StartRoll(nil)", "StartRoll" },
        { "drawer:StartDraw(1, 2, 3)", "StartDraw" },
        { "entity.NoSuch()", "NoSuch" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_the_bindings_cannot_take_is_a_lua_error_the_script_can_catch_and_nothing_changes(string call, string named)
    {
        var e = PropsFixture.Entity("e", 4, Vector3.Zero, Vector3.UnitZ);
        // Id 4 and speed 2 are set first so that the comparison after the failed call would reveal
        // a partial change.
        e.SetForce(2);
        var (floor, _, _) = PropsFixture.Floor(5, -2);
        var roll = new SceneObject("roll").AddComponent<RandomRoll>()!;
        var drawer = PropsFixture.Drawer(1);
        _fx.State.SetGlobal("entity", e);
        _fx.State.SetGlobal("floor", floor);
        _fx.State.SetGlobal("roll", roll);
        _fx.State.SetGlobal("drawer", drawer);
        // The statement becomes the body of a function under pcall, which turns the error into a
        // false result. The error value goes through tostring because Lua lets it be something
        // other than a string.
        _fx.Lua.DoString($"ok, err = pcall(function() {call} end); err = tostring(err)");
        Assert.False(Global<bool>("ok"));
        Assert.Contains(named, Global<string>("err"), StringComparison.Ordinal);
        Assert.Equal((4, 2f), (e.Id, e.velocity));
        Assert.Equal(5f, floor.MoveTime);
        Assert.Equal(0, roll.times);
        Assert.False(drawer._start);
        // The state goes on.
        _fx.Lua.DoString("after = entity.Id");
        Assert.Equal(4, Global<int>("after"));
    }

    [Fact]
    public void A_script_steps_the_conveyor_rolls_a_number_and_draws_a_curve()
    {
        var (floor, carried, _) = PropsFixture.Floor(5, -2);
        var rollGo = new SceneObject("roll");
        var roll = rollGo.AddComponent<RandomRoll>()!;
        var result = new SceneObject("result").AddComponent<UIText>()!;
        var drawer = PropsFixture.Drawer(1);
        _fx.State.SetGlobal("floor", floor);
        _fx.State.SetGlobal("roll", roll);
        _fx.State.SetGlobal("result", result);
        _fx.State.SetGlobal("drawer", drawer);
        _fx.Lua.DoString("""
            floor.MoveTime = 0
            floor:MoveNext()
            moving = floor:IsMoveing()
            roll._resultText = result
            roll:StartRoll(7)
            drawer.drawTime = 0.5
            drawer:StartDraw(true)
            """);
        // The flag was read in the same chunk as MoveNext. Even with a step time of zero the step
        // is finished by the next frame and not by the call.
        Assert.True(Global<bool>("moving"));
        _fx.Step(1, 1f / 60f);
        Assert.False(floor.IsMoveing());
        Assert.Equal(new Vector3(2, 0, 0), carried.localPosition);
        _fx.Lua.DoString("""
            floor:Reset()
            floor.MoveTime = 5
            back = floor:IsMoveing()
            mat = floor.mat
            """);
        Assert.False(Global<bool>("back"));
        Assert.Equal(Vector3.Zero, carried.localPosition);
        // The script must get the very same material object as the floor holds, not an equal copy.
        Assert.Same(floor.mat, Global<Engine.Assets.Material>("mat"));

        // 81 frames have now passed since the roll began, 1.35 s, which is beyond the 1.3 s by
        // which a roll shows its number.
        _fx.Step(80, 1f / 60f);
        Assert.Equal("7", result.text);
        var line = drawer.GetComponent<LineRenderer>()!;
        Assert.False(drawer._start);
        // Half a second at 60 frames a second gives about 31 points, and a third of that in
        // integer division is 10, the number of points in the redrawn line.
        Assert.Equal(31 / 3, drawer.GetComponent<GeoBezierLine>()!.smooth);
        Assert.Equal(10, line.positionCount);
        // This brings the roll to 141 frames, 2.35 s, past the 2.3 s by which it hides its object.
        _fx.Step(60, 1f / 60f);
        Assert.False(rollGo.activeSelf);
    }
}
