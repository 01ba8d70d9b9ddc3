using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// Driven entities in the real 3D world: what the scripts' "SmallGameManager" functions hear of collisions
/// between entities and of trigger contacts with obstacles, kept apart; the collider variants chosen by
/// name; driving and coasting; and what a missing or failing script function does.
/// </summary>
[Collection("statics")]
public sealed class PropsEntityTests : IDisposable
{
    readonly PropsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static void Turn(EntityBase e) => e.transform.rotation = VectorMath.LookRotation(-e.transform.forward);

    [Fact]
    public void Two_driven_boxes_meeting_tell_each_their_ids_and_each_the_exit_when_they_part()
    {
        var a = PropsFixture.Entity("a", 1, new Vector3(-2, 0, 0), Vector3.UnitX);
        var b = PropsFixture.Entity("b", 2, new Vector3(2, 0, 0), -Vector3.UnitX);
        a.SetForce(2);
        b.SetForce(2);
        _fx.Seconds(1.5f);
        Assert.Equal(["OnColliderEnter 1 2", "OnColliderEnter 2 1"], _fx.Heard().Order());

        // Turned away from each other, they part.
        Turn(a);
        Turn(b);
        _fx.Seconds(1.5f);
        Assert.Equal(["OnColliderExit 1 2", "OnColliderExit 2 1"], _fx.Heard().Order());
        Assert.True(b.transform.position.X - a.transform.position.X > 2, $"apart: {a.transform.position} {b.transform.position}");
    }

    [Fact]
    public void An_obstacle_is_heard_as_a_trigger_by_its_id_while_other_entities_triggers_and_plain_objects_are_not()
    {
        PropsFixture.Obstacle("rock", 7, new Vector3(0, 0, 0), new Vector3(1, 3, 3));
        // A trigger entity and a plain standing box further along the path.
        PropsFixture.Entity("ghost", 9, new Vector3(3, 0, 0), Vector3.UnitZ, trigger: true);
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(6, 0, 0);
        wall.AddComponent<BoxCollider>();
        var a = PropsFixture.Entity("a", 1, new Vector3(-3, 0, 0), Vector3.UnitX);
        a.SetForce(3);
        _fx.Seconds(0.9f);
        Assert.Equal(["OnTriggerEnter 1 7"], _fx.Heard());
        _fx.Seconds(1.5f);
        Assert.Equal(["OnTriggerExit 1 7"], _fx.Heard());
        // Through the ghost and up against the wall: nothing reported, and the wall holds the box.
        _fx.Seconds(2f);
        Assert.Empty(_fx.Heard());
        Assert.InRange(a.transform.position.X, 4.5f, 5.2f);
    }

    public static TheoryData<int, bool[]> Variants => new()
    {
        { 2, [false, true, false] },
        { 12, [false, false, true] },
        { 1, [true, false, false] },
        { 3, [false, false, true] },
        { 0, [false, false, true] },
        { -1, [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_collider_variant_is_chosen_by_the_number_in_its_name_and_the_last_stands_in_when_none_has_it(int x, bool[] active)
    {
        var go = new SceneObject("shape");
        go.AddComponent<Rigidbody>()!.useGravity = false;
        var names = new[] { "A1", "A2", "A3" };
        foreach (string n in names)
        {
            var child = new SceneObject(n);
            child.transform.SetParent(go.transform, false);
            child.AddComponent<BoxCollider>();
        }
        // An inactive variant is one of the list too.
        go.transform.Find("A2")!.gameObject.SetActive(false);
        var e = go.AddComponent<EntityBase>()!;
        Assert.Equal(names, e.colliderList.Select(c => c.name));
        e.SetCollider(x);
        Assert.Equal(active, names.Select(n => go.transform.Find(n)!.gameObject.activeSelf));
        _fx.Seconds(0.04f);
        Assert.Equal(active, e.colliderList.Select(c => c.IsInWorld));
    }

    [Fact]
    public void An_entity_without_colliders_gets_a_body_and_ignores_a_variant_choice()
    {
        var go = new SceneObject("bare");
        var e = go.AddComponent<EntityBase>()!;
        Assert.NotNull(e._rigidbody);
        Assert.Same(go.GetComponent<Rigidbody>(), e._rigidbody);
        Assert.Empty(e.colliderList);
        e.SetCollider(2);
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void Driven_an_entity_moves_forward_at_its_speed_and_let_go_it_coasts_on_its_last_velocity()
    {
        var e = PropsFixture.Entity("runner", 1, Vector3.Zero, Vector3.UnitZ);
        e.SetForce(3);
        _fx.Seconds(1f);
        Assert.Equal(3f, e.transform.position.Z, 1);
        e.SetForce(-1);
        Assert.Equal(-1f, e.velocity);
        _fx.Seconds(0.02f);
        Assert.Equal(3f, e._rigidbody!.velocity.Z, 1);
        // Left alone it goes on, slowed only by the world's damping.
        _fx.Seconds(1f);
        Assert.InRange(e.transform.position.Z, 5.6f, 6.05f);
        Assert.InRange(e._rigidbody.velocity.Z, 2.5f, 3.01f);
        // Turned, a coasting body keeps going the old way; driven again it takes its new forward.
        Turn(e);
        _fx.Seconds(0.5f);
        Assert.InRange(e._rigidbody.velocity.Z, 2.3f, 3.01f);
        e.SetForce(3);
        _fx.Seconds(0.5f);
        Assert.Equal(-3f, e._rigidbody.velocity.Z, 1);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e9f)]
    [InlineData(-5000f)]
    public void A_speed_that_is_not_a_number_or_past_the_limit_is_refused_and_the_entity_keeps_its_own(float x)
    {
        var e = PropsFixture.Entity("runner", 1, Vector3.Zero, Vector3.UnitZ);
        e.SetForce(2);
        e.SetForce(x);
        Assert.Equal(2f, e.velocity);
        Assert.True(_fx.Logged(LogType.Warning, "PropsSpeedLimit"));
        _fx.Seconds(1f);
        Assert.Equal(2f, e.transform.position.Z, 1);
        e.SetForce(PropsLimits.MaxSpeed);
        Assert.Equal(PropsLimits.MaxSpeed, e.velocity);
    }

    public static TheoryData<string, string[]> Scripts => new()
    {
        // Only the enter functions: the exits are not heard, each missing one said once when looked up.
        {
            "SmallGameManager.OnColliderExit = nil; SmallGameManager.OnTriggerExit = nil",
            ["OnColliderEnter 1 2", "OnColliderEnter 2 1"]
        },
        // No manager at all.
        { "SmallGameManager = nil", [] },
        // An enter function that fails: logged, and the exits still come.
        {
            "SmallGameManager.OnColliderEnter = function(a, b) error('no room for ' .. b) end",
            ["OnColliderExit 1 2", "OnColliderExit 2 1"]
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_missing_script_function_is_said_once_and_a_failing_one_is_logged_without_stopping_the_others(string change, string[] heard)
    {
        _fx.Lua.DoString(change);
        var a = PropsFixture.Entity("a", 1, new Vector3(-2, 0, 0), Vector3.UnitX);
        var b = PropsFixture.Entity("b", 2, new Vector3(2, 0, 0), -Vector3.UnitX);
        a.SetForce(2);
        b.SetForce(2);
        _fx.Seconds(1.5f);
        Turn(a);
        Turn(b);
        _fx.Seconds(1.5f);
        Assert.Equal(heard.Order(), _fx.Heard().Order());
        foreach (string fn in new[] { "OnColliderEnter", "OnColliderExit", "OnTriggerEnter", "OnTriggerExit" })
        {
            bool missing = change.Contains("SmallGameManager = nil", StringComparison.Ordinal) || change.Contains(fn + " = nil", StringComparison.Ordinal);
            // Looked up once by each of the two entities.
            Assert.Equal(missing ? 2 : 0, _fx.Count("SmallGameManager." + fn + " not exists"));
        }
        if (change.Contains("error(", StringComparison.Ordinal))
        {
            Assert.Equal(2, _fx.Res.Console.Lines.Count(l => l.Text.Contains("no room for", StringComparison.Ordinal) && l.Type is LogType.Error or LogType.Exception));
        }
    }

    [Fact]
    public void Set_up_again_finds_functions_the_scripts_defined_later_and_drops_the_old_ones()
    {
        _fx.Lua.DoString("SmallGameManager = nil");
        var a = PropsFixture.Entity("a", 1, new Vector3(-2, 0, 0), Vector3.UnitX);
        var b = PropsFixture.Entity("b", 2, new Vector3(2, 0, 0), -Vector3.UnitX);
        _fx.Lua.DoString(PropsFixture.Recorder);
        a.Awake();
        b.BindingCallBack();
        a.SetForce(2);
        b.SetForce(2);
        _fx.Seconds(1.5f);
        Assert.Equal(["OnColliderEnter 1 2", "OnColliderEnter 2 1"], _fx.Heard().Order());
        // The ids are read when a contact is told, so the scripts may give them late.
        a.Id = 11;
        Turn(a);
        Turn(b);
        _fx.Seconds(1.5f);
        Assert.Equal(["OnColliderExit 11 2", "OnColliderExit 2 11"], _fx.Heard().Order());
    }
}
