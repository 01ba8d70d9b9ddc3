/*
 * Tests effect components on bare scene objects, with time moved by hand through
 * HeadlessHost.Step, and then the index switchboard once more through a unit. The usual path is to
 * build an object, fill in its component, enable it, step the host, and look at which children are
 * active or where the object stands. Switchboard and Shown are helpers that FingerEffectTests
 * borrows as well. Both classes touch engine-wide static state, so they sit in the "statics"
 * collection, whose tests xUnit does not run in parallel with each other, and they clean up in
 * Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The small components effect templates carry: delayed children, index switchboards and the pull toward the battle camera.</summary>
[Collection("statics")]
public sealed class EffectPartsTests : IDisposable
{
    /// <summary>
    /// A 64th of a second is exact in binary floating point, so 0.125 s is exactly 8 frames and
    /// sums of frames carry no rounding.
    /// </summary>
    const float Dt = 1f / 64f;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The battle camera is held by the shared CreatureManager.Inst, so it is cleared here and
        // does not outlive the test that set it.
        CreatureManager.Inst.SetCurrentCamera(null);
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform, false);
        return c;
    }

    [Fact]
    public void Delayed_children_show_after_their_delays_and_start_over_each_time_the_effect_is_enabled()
    {
        var fx = new SceneObject("fx");
        // Switched off before the component is added, so that its lists are filled in by the time
        // it is first enabled.
        fx.SetActive(false);
        var a = Child(fx, "a");
        var b = Child(fx, "b");
        var never = Child(fx, "never");
        var show = fx.AddComponent<EffectDelayShow>();
        // These are 8 frames, 16 frames, and a negative delay that keeps its child hidden for
        // good.
        show.delayTime = [0.125f, 0.25f, -1f];
        show.go = [a, b, never];

        for (int use = 0; use < 2; use++)
        {
            // As the pool hands it out: enabled with every child switched on from its last use.
            fx.SetActive(true);
            Assert.False(a.activeSelf || b.activeSelf || never.activeSelf);
            // At exactly 0.125 s the first child is still hidden; the next 1/64 s shows it.
            _host.Step(Dt * 8);
            Assert.False(a.activeSelf);
            _host.Step(Dt);
            Assert.True(a.activeSelf);
            Assert.False(b.activeSelf);
            _host.Step(Dt * 8);
            Assert.True(b.activeSelf);
            _host.Step(1f);
            Assert.False(never.activeSelf);
            fx.SetActive(false);
            // The other two are still on from this round, so the next enable has to hide all three
            // again.
            never.SetActive(true);
        }
    }

    [Fact]
    public void Paused_delays_stand_still_and_lists_of_different_lengths_pair_what_both_hold()
    {
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        var a = Child(fx, "a");
        var show = fx.AddComponent<EffectDelayShow>();
        // Two of the delays have no child to go with them and must be passed over without an
        // error.
        show.delayTime = [0.125f, 0.25f, 0.5f];
        show.go = [a];
        show.pause = true;
        fx.SetActive(true);
        // This is eight times the child's delay, so a clock that ran on during the pause would
        // have shown it.
        _host.Step(1f);
        Assert.False(a.activeSelf);
        show.pause = false;
        _host.Step(0.25f);
        Assert.True(a.activeSelf);
    }

    internal static IndexEffect Switchboard(out Dictionary<(bool Left, int Index), SceneObject> entries)
    {
        var fx = new SceneObject("index");
        var board = fx.AddComponent<IndexEffect>();
        entries = [];
        board.effects = [];
        foreach (bool left in new[] { true, false })
        {
            for (int i = 0; i < 4; i++)
            {
                var o = Child(fx, (left ? "L" : "R") + i);
                entries[(left, i)] = o;
                board.effects.Add(new IndexEffData { isLeft = left, index = i, eff = o });
            }
        }
        return board;
    }

    /// <summary>
    /// Reads each child's own switch, not its parents', in child order. Switchboard creates the
    /// left entries first, so a left name comes before a right one.
    /// </summary>
    internal static IEnumerable<string> Shown(SceneObject root) =>
        Enumerable.Range(0, root.transform.childCount).Select(root.transform.GetChild).Where(t => t.gameObject.activeSelf).Select(t => t.name);

    [Fact]
    public void An_index_effect_shows_the_left_and_right_entries_chosen_and_again_when_re_enabled()
    {
        var board = Switchboard(out _);
        board.ShowResult(2, 0);
        Assert.Equal(["L2", "R0"], Shown(board.gameObject));
        // No new ShowResult call follows, so the component has to repeat the last pair by itself.
        board.gameObject.SetActive(false);
        board.gameObject.SetActive(true);
        Assert.Equal(["L2", "R0"], Shown(board.gameObject));
        // An index with no entry shows none of its side.
        board.ShowResult(9, 3);
        Assert.Equal(["R3"], Shown(board.gameObject));

        // A copy switches its own children, not the original's.
        var copy = EngineObject.Instantiate(board.gameObject);
        copy.GetComponent<IndexEffect>()!.ShowResult(1, 1);
        Assert.Equal(["L1", "R1"], Shown(copy));
        Assert.Equal(["R3"], Shown(board.gameObject));
    }

    [Fact]
    public void An_effect_moves_toward_the_battle_camera_a_frame_after_it_is_enabled_and_back_when_disabled()
    {
        var camObject = new SceneObject("BattleCamera");
        camObject.transform.position = new Vector3(0, 0, -10);
        CreatureManager.Inst.SetCurrentCamera(camObject.AddComponent<Camera>());
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        fx.transform.localPosition = new Vector3(1, 2, 3);
        var near = fx.AddComponent<EffectCameraDistance>();
        near.Distance = 2f;
        for (int use = 0; use < 2; use++)
        {
            fx.SetActive(true);
            Assert.Equal(new Vector3(1, 2, 3), fx.transform.position);
            _host.Step(Dt);
            _host.Step(Dt);
            // Moved by 2 along z alone, from 3 to 1. A pull along the line to the camera's
            // position would have changed x and y as well.
            Assert.Equal(new Vector3(1, 2, 1), fx.transform.position);
            fx.SetActive(false);
            // The return has to be exact, or the offset would add up from one use of a pooled
            // effect to the next.
            Assert.Equal(new Vector3(1, 2, 3), fx.transform.localPosition);
        }

        // Without a battle camera it stays where it was placed.
        CreatureManager.Inst.SetCurrentCamera(null);
        var other = new SceneObject("other");
        other.transform.localPosition = new Vector3(5, 0, 0);
        other.AddComponent<EffectCameraDistance>();
        _host.Step(Dt);
        _host.Step(Dt);
        Assert.Equal(new Vector3(5, 0, 0), other.transform.position);
    }
}

/// <summary>An index effect on a unit: the pair the scripts queued reaches the switchboard of the effect the unit adds.</summary>
[Collection("statics")]
public sealed class FingerEffectTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_finger_effect_shows_the_pair_queued_for_its_index()
    {
        var unit = _fx.Unit(1);
        _fx.Step();
        // The effect template's pooled copy carries a switchboard.
        var copy = FXManager.Inst.Spawn("fx_b")!;
        var board = EffectPartsTests.Switchboard(out var entries);
        board.transform.SetParent(copy.transform, false);
        // The component on the copy's root gets the board's own list, so a choice made on the root
        // switches the children below the board object.
        var onCopy = copy.AddComponent<IndexEffect>();
        onCopy.effects = board.effects;
        // Given back to the pool before the unit asks for "fx_b", so that AddEffect receives this
        // prepared copy; Assert.Same below confirms it.
        FXManager.Inst.DeSpawn(copy);

        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            unit:ShowFingerEff(0, 0)
            unit:ShowFingerEff(3, 1)
            """);
        // The script queued (0, 0) and then (3, 1). With 1 as its first argument the effect shows
        // the second pair, L3 and R1.
        int id = unit.AddEffect(1, BindPointE.effect_hit, null, BindPointE.None, null, "fx_b", false, false, true, Vector3.One, Vector3.Zero, isFingerEff: true);
        Assert.Same(copy, unit.effectDatas[id].go);
        Assert.Equal(["L3", "R1"], EffectPartsTests.Shown(board.gameObject));
    }
}
