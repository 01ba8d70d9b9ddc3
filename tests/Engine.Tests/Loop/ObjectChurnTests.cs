/*
 * Exercises the engine's bookkeeping of objects and behaviours while many of them are created,
 * destroyed, switched on and off, or reset. The removal tests build a large set, destroy the part
 * that Doomed picks for a named order, and compare sibling indices, names and call counts of the
 * rest with what plain index arithmetic predicts. The other tests pin down when Start, Update,
 * delayed destruction and shutdown calls happen, using small behaviours that count their own
 * calls. Frames pass only through Host.Step and Host.Run, so each expected count follows from the
 * number of steps.
 */
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

/// <summary>Many objects made and destroyed in every order: the survivors keep their order and their calls.</summary>
public sealed class ObjectChurnTests : EngineTestBase
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int Starts;

        public override void Start() => Starts++;

        public override void Update() => Updates++;
    }

    private sealed class Quiet : Behaviour
    {
    }

    private abstract class UpdatesInBase : Behaviour
    {
        public int Updates;

        public override void Update() => Updates++;
    }

    private sealed class InheritsUpdate : UpdatesInBase
    {
    }

    private sealed class StartsOnly : Behaviour
    {
        public int Starts;

        public override void Start() => Starts++;
    }

    /// <summary>
    /// Its Update is declared with new, so it does not override the virtual one. A call made
    /// through Behaviour never reaches it, and Calls stays 0.
    /// </summary>
    private sealed class HidesUpdate : Behaviour
    {
        public int Calls;

        public new void Update() => Calls++;
    }

    public static TheoryData<string> Orders => new() { "front", "back", "odd", "shuffled", "all" };

    /// <summary>
    /// Picks which of the indices 0 to n - 1 to destroy, and in what sequence, since the callers
    /// destroy in list order. With n = 600, front gives 0 to 299, back gives 599 down to 300, odd
    /// gives 1, 3, 5 and so on, and any other name gives all of them.
    /// </summary>
    private static List<int> Doomed(string order, int n)
    {
        var all = Enumerable.Range(0, n).ToList();
        // The shuffled case sorts by i * 7919 % n. For 600 and 300 the multiplier shares no factor
        // with n, so the keys are all different and the sequence is the same on each run: with n =
        // 600, index 1 has key 119 and index 2 has key 238. Three quarters are taken, 450 of 600.
        return order switch
        {
            "front" => all.Take(n / 2).ToList(),
            "back" => all.Skip(n / 2).Reverse().ToList(),
            "odd" => all.Where(i => i % 2 == 1).ToList(),
            "shuffled" => all.OrderBy(i => (i * 7919) % n).Take(n * 3 / 4).ToList(),
            _ => all,
        };
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Roots_keep_their_order_and_updates_after_removals(string order)
    {
        const int n = 600;
        // Taken before anything is made, so the later count check does not depend on behaviours
        // that exist already.
        var baseline = EngineLoop.BehaviourCount;
        var objects = Enumerable.Range(0, n).Select(i => new SceneObject("o" + i)).ToArray();
        var counters = objects.Select(o => o.AddComponent<Counter>()).ToArray();
        Host.Step(0.02f);

        var doomed = Doomed(order, n);
        foreach (var i in doomed)
        {
            EngineObject.DestroyImmediate(objects[i]);
        }
        Host.Step(0.02f);

        var survivors = Enumerable.Range(0, n).Except(doomed).ToArray();
        Assert.Equal(survivors.Select(i => "o" + i), SceneManager.GetActiveScene().GetRootObjects().Select(o => o.name));
        Assert.Equal(survivors.Length, SceneManager.GetActiveScene().rootCount);
        for (var k = 0; k < survivors.Length; k++)
        {
            Assert.Equal(k, objects[survivors[k]].transform.GetSiblingIndex());
        }
        // Survivors saw both steps but start once, hence (1, 2). The doomed ones were destroyed
        // between the steps and stay at one update.
        Assert.All(survivors, i => Assert.Equal((1, 2), (counters[i].Starts, counters[i].Updates)));
        Assert.All(doomed, i => Assert.Equal(1, counters[i].Updates));
        Assert.Equal(baseline + survivors.Length, EngineLoop.BehaviourCount);

        // The freed places are used again without disturbing the order.
        var late = new SceneObject("late");
        // A new root goes to the end, so its index equals the number of survivors, which is 0 when
        // all were destroyed.
        Assert.Equal(survivors.Length, late.transform.GetSiblingIndex());
        late.transform.SetAsFirstSibling();
        Assert.Equal("late", SceneManager.GetActiveScene().GetRootObjects()[0].name);
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Children_keep_their_order_after_removals(string order)
    {
        const int n = 300;
        var parent = new SceneObject("pool");
        var children = Enumerable.Range(0, n).Select(i =>
        {
            var c = new SceneObject("c" + i);
            c.transform.SetParent(parent.transform, false);
            return c;
        }).ToArray();

        var doomed = Doomed(order, n);
        foreach (var i in doomed)
        {
            EngineObject.Destroy(children[i]);
        }
        // Destroy is deferred, unlike the DestroyImmediate used for the roots: the parent still
        // counts all 300 children until the step has run.
        Assert.Equal(n, parent.transform.childCount);
        Host.Step(0.02f);

        var survivors = Enumerable.Range(0, n).Except(doomed).ToArray();
        Assert.Equal(survivors.Length, parent.transform.childCount);
        for (var k = 0; k < survivors.Length; k++)
        {
            Assert.Equal("c" + survivors[k], parent.transform.GetChild(k).name);
            Assert.Equal(k, children[survivors[k]].transform.GetSiblingIndex());
        }
        // Moving the last child to the front needs two survivors to show anything, and the "all"
        // case leaves none. The former first child must slide to index 1.
        if (survivors.Length > 1)
        {
            children[survivors[^1]].transform.SetSiblingIndex(0);
            Assert.Equal("c" + survivors[^1], parent.transform.GetChild(0).name);
            Assert.Equal("c" + survivors[0], parent.transform.GetChild(1).name);
        }
    }

    [Fact]
    public void Behaviours_destroyed_or_added_during_an_update_are_skipped_that_frame()
    {
        var objects = Enumerable.Range(0, 40).Select(i => new SceneObject("o" + i)).ToArray();
        var counters = objects.Select(o => o.AddComponent<Counter>()).ToArray();
        Counter? added = null;
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        killer.OnUpdate = _ =>
        {
            // The killer updates again in the second step. Without this return it would replace
            // added with a newer object, and the counts checked below would belong to the wrong
            // one.
            if (added is not null)
            {
                return;
            }
            // Everything made before the killer has run; everything after it must not run now.
            foreach (var o in objects)
            {
                EngineObject.DestroyImmediate(o);
            }
            added = new SceneObject("added").AddComponent<Counter>();
        };
        // Made after the killer, so its update comes after the mass removal in the same frame. It
        // must be neither skipped nor called twice when the entries before it vanish.
        var after = new SceneObject("after").AddComponent<Counter>();
        Host.Step(0.02f);

        Assert.All(counters, c => Assert.Equal(1, c.Updates));
        Assert.Equal(1, after.Updates);
        Assert.NotNull(added);
        Assert.Equal((0, 0), (added!.Starts, added.Updates));
        Host.Step(0.02f);
        Assert.Equal((1, 1), (added.Starts, added.Updates));
        Assert.Equal(2, after.Updates);
    }

    [Fact]
    public void Start_waits_for_activation_and_for_enabling()
    {
        var sleeping = new SceneObject("sleeping");
        sleeping.SetActive(false);
        var a = sleeping.AddComponent<Counter>();
        var b = new SceneObject("b").AddComponent<Counter>();
        b.enabled = false;
        // Enabled and disabled again before any frame, so it ends disabled. Passing through the
        // enabled state must not leave a Start pending.
        var c = new SceneObject("c").AddComponent<Counter>();
        c.enabled = false;
        c.enabled = true;
        c.enabled = false;
        Host.Step(0.02f);
        Assert.Equal((0, 0, 0), (a.Starts, b.Starts, c.Starts));

        sleeping.SetActive(true);
        b.enabled = true;
        Host.Step(0.02f);
        Assert.Equal((1, 1, 0), (a.Starts, b.Starts, c.Starts));
        Assert.Equal((1, 1), (a.Updates, b.Updates));

        c.enabled = true;
        // Switching a started object off and on must not start it again: a stays at 1 while c gets
        // its first Start.
        sleeping.SetActive(false);
        sleeping.SetActive(true);
        Host.Step(0.02f);
        Assert.Equal((1, 1, 1), (a.Starts, b.Starts, c.Starts));
    }

    [Fact]
    public void Delayed_destroys_happen_when_due_and_a_repeated_destroy_is_harmless()
    {
        var early = new SceneObject("early");
        var late = new SceneObject("late");
        var now = new SceneObject("now");
        // The later deadline is asked for first, so request order cannot stand in for due order.
        // Time passed is 0.02 s after the first step, 0.12 s after five more, which is past
        // early's 0.1, and 0.52 s after another twenty, which is past late's 0.5.
        EngineObject.Destroy(late, 0.5f);
        EngineObject.Destroy(early, 0.1f);
        EngineObject.Destroy(now);
        EngineObject.Destroy(now);
        Host.Step(0.02f);
        // The variable still holds a reference; the == of engine objects reports a destroyed one
        // as null.
        Assert.True(now == null);
        Assert.False(early == null);
        Host.Run(5, 0.02f);
        Assert.True(early == null);
        Assert.False(late == null);
        Host.Run(20, 0.02f);
        Assert.True(late == null);
        Assert.Empty(SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void An_update_written_in_a_base_class_is_called_and_a_hiding_one_is_not()
    {
        var inherits = new SceneObject("a").AddComponent<InheritsUpdate>();
        var hides = new SceneObject("b").AddComponent<HidesUpdate>();
        new SceneObject("c").AddComponent<Quiet>();
        var starts = new SceneObject("d").AddComponent<StartsOnly>();
        Host.Run(3, 0.02f);
        Assert.Equal(3, inherits.Updates);
        Assert.Equal(0, hides.Calls);
        Assert.Equal(1, starts.Starts);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_the_behaviours_that_take_them()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Quiet>();
        Host.Pause(true);
        EngineLoop.Shutdown();
        // No frame was stepped, so the journal holds no Start or Update between enabling and the
        // pause.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Pause(True)", "r.Quit" }, a.Journal);
    }

    [Fact]
    public void The_statics_registry_lists_the_engine_modules_and_empties_them()
    {
        Assert.Contains("Engine.SceneManager", EngineStatics.Names);
        Assert.Contains("Engine.Time", EngineStatics.Names);
        Assert.Equal("Engine.SceneManager", EngineStatics.Names[0]);

        new SceneObject("kept").AddComponent<Counter>();
        // Leaves a destroy pending for 5 s, far beyond the three frames run here, so the reset
        // meets unfinished work as well as live objects.
        EngineObject.Destroy(new SceneObject("doomed"), 5f);
        Host.Run(3, 0.02f);
        var resets = 0;
        EngineStatics.Register("test.counter", () => resets++);
        // The same name registered again replaces the first action. The reset therefore adds 10;
        // keeping both would give 11.
        EngineStatics.Register("test.counter", () => resets += 10);
        EngineLoop.ResetForTests();

        Assert.Equal(10, resets);
        Assert.Equal(0, EngineLoop.BehaviourCount);
        Assert.Equal(0, Time.frameCount);
        Assert.Empty(SceneManager.GetActiveScene().GetRootObjects());
    }
}
