/*
 * Runs the same scripted changes against five sources of callbacks, each wrapped in a Subject that
 * adds and removes callbacks by name and walks them once. Make turns a kind's name into its
 * Subject, and Cases pairs each kind with each change. The callbacks append letters to a list, so
 * the order and number of calls can be compared as text. Further tests cover a walk started inside
 * a walk, the order of hooks, and the memory a walk allocates.
 */
using Engine.Loop;
using Engine.Render;
using Engine.Ui;

namespace Engine.Tests.Loop;

/// <summary>
/// The callback lists the frame walks (loop hooks, draw hooks, control events) let a callback change
/// them mid-walk with what walking a copy would give, without copying: one added is first called by
/// the next walk, one removed is still called by this one, and a steady walk allocates nothing.
/// </summary>
public sealed class CallbackWalkTests : EngineTestBase
{
    /// <summary>One kind of callback list, driven the same way whatever it is.</summary>
    private abstract class Subject
    {
        /// <summary>
        /// How to undo each registration, by name. Adding a name again replaces its entry, so
        /// Remove then acts on the newest registration.
        /// </summary>
        private readonly Dictionary<string, Action> _removers = new();

        public void Add(string name, Action body) => _removers[name] = Register(body);

        /// <summary>
        /// Throws for a name that was never added. The entry stays after a removal, so a second
        /// call runs the same remover again.
        /// </summary>
        public void Remove(string name) => _removers[name]();

        /// <summary>
        /// Registers the body with the list under test and returns the action that takes that one
        /// registration out again.
        /// </summary>
        protected abstract Action Register(Action body);

        public abstract void Walk();
    }

    /// <summary>
    /// Removes through the handle AddHook returns: its Dispose method serves as the remover.
    /// </summary>
    private sealed class LoopHooks(HeadlessHost host) : Subject
    {
        protected override Action Register(Action body) => EngineLoop.AddHook(LoopPhase.AfterUpdate, body).Dispose;

        /// <summary>
        /// The hooks are reached by stepping a whole frame, which runs their phase once.
        /// </summary>
        public override void Walk() => host.Step(0.01f);
    }

    /// <summary>
    /// Removes by phase and delegate instead of by handle, so the same body must be passed to both
    /// calls.
    /// </summary>
    private sealed class LoopHooksByDelegate(HeadlessHost host) : Subject
    {
        protected override Action Register(Action body)
        {
            EngineLoop.AddHook(LoopPhase.Render, body);
            return () => EngineLoop.RemoveHook(LoopPhase.Render, body);
        }

        public override void Walk() => host.Step(0.01f);
    }

    private sealed class DrawHooks : Subject
    {
        private readonly Canvas2D _canvas = new(1080, 1920);

        /// <summary>
        /// The handle removes the hook, so the lambda around the body need not be kept.
        /// </summary>
        protected override Action Register(Action body) => RenderHooks.Add(_ => body()).Dispose;

        /// <summary>
        /// Walks the draw hooks directly, without a frame step.
        /// </summary>
        public override void Walk() => RenderHooks.DrawAll(_canvas);
    }

    private sealed class PlainEvent : Subject
    {
        private readonly UiEvent _event = new();

        protected override Action Register(Action body)
        {
            _event.AddListener(body);
            return () => _event.RemoveListener(body);
        }

        public override void Walk() => _event.Invoke();
    }

    private sealed class ValueEvent : Subject
    {
        private readonly UiEvent<int> _event = new();

        protected override Action Register(Action body)
        {
            // The wrapper is kept in a variable because RemoveListener needs a delegate equal to
            // the one added, and another lambda around the same body would not be.
            Action<int> call = _ => body();
            _event.AddListener(call);
            return () => _event.RemoveListener(call);
        }

        public override void Walk() => _event.Invoke(7);
    }

    /// <summary>
    /// The event with a value is the fallback, so a misspelt kind would also land there without an
    /// error.
    /// </summary>
    private Subject Make(string kind) => kind switch
    {
        "loop hook" => new LoopHooks(Host),
        "loop hook by delegate" => new LoopHooksByDelegate(Host),
        "draw hook" => new DrawHooks(),
        "event" => new PlainEvent(),
        _ => new ValueEvent(),
    };

    /// <summary>
    /// These names must match the arms of Make, apart from the last, which takes its fallback.
    /// </summary>
    public static readonly string[] Kinds = ["loop hook", "loop hook by delegate", "draw hook", "event", "event with a value"];

    /// <summary>What "b" does in the first walk, and who is called in that walk and the next.</summary>
    public static readonly (string Change, string First, string Second)[] Changes =
    [
        ("add", "abc", "abcd"),
        ("remove self", "abc", "ac"),
        ("remove later", "abc", "ab"),
        ("remove earlier", "abc", "bc"),
        ("remove all", "abc", ""),
        ("remove later, add it back", "abc", "abc"),
        ("add, remove what it added", "abc", "abc"),
    ];

    /// <summary>
    /// Five kinds times seven changes gives 35 cases.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var kind in Kinds)
        {
            foreach (var (change, first, second) in Changes)
            {
                data.Add(kind, change, first, second);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_made_during_a_walk_shows_in_the_next_walk(string kind, string change, string first, string second)
    {
        var subject = Make(kind);
        var calls = new List<char>();
        // Limits the change to the first walk. Without it "b" would repeat the change in the
        // second walk.
        var changed = false;
        subject.Add("a", () => calls.Add('a'));
        subject.Add("b", () =>
        {
            calls.Add('b');
            if (changed)
            {
                return;
            }
            changed = true;
            switch (change)
            {
                case "add":
                    subject.Add("d", () => calls.Add('d'));
                    break;
                case "remove self":
                    subject.Remove("b");
                    break;
                case "remove later":
                    subject.Remove("c");
                    break;
                case "remove earlier":
                    subject.Remove("a");
                    break;
                case "remove all":
                    // Here "b" removes itself and "c" while "c" is still to come, yet the first
                    // walk must finish as "abc".
                    subject.Remove("a");
                    subject.Remove("b");
                    subject.Remove("c");
                    break;
                case "remove later, add it back":
                    // The new "c" must wait for the next walk: if this one saw it too, the calls
                    // would read "abcc".
                    subject.Remove("c");
                    subject.Add("c", () => calls.Add('c'));
                    break;
                case "add, remove what it added":
                    // Added and removed within one walk, "d" must not be called in either walk.
                    subject.Add("d", () => calls.Add('d'));
                    subject.Remove("d");
                    break;
            }
        });
        // Registered last, so that "c" comes after "b" and "remove later" removes a callback not
        // yet reached.
        subject.Add("c", () => calls.Add('c'));

        subject.Walk();
        Assert.Equal(first, new string(calls.ToArray()));
        calls.Clear();
        subject.Walk();
        Assert.Equal(second, new string(calls.ToArray()));
    }

    [Theory]
    [InlineData("draw hook")]
    [InlineData("event")]
    [InlineData("event with a value")]
    public void A_walk_inside_a_walk_sees_the_changes_made_before_it(string kind)
    {
        var subject = Make(kind);
        var calls = new List<string>();
        // Read when a callback runs, so the same callback is labelled "inner" only while the
        // nested walk is under way.
        var depth = 0;
        var changed = false;
        subject.Add("a", () => calls.Add(depth == 0 ? "a" : "inner a"));
        subject.Add("b", () =>
        {
            calls.Add(depth == 0 ? "b" : "inner b");
            if (changed)
            {
                return;
            }
            // Must be set before the nested walk, which calls "b" again: otherwise "b" would start
            // walk after walk without end.
            changed = true;
            subject.Remove("a");
            subject.Add("c", () => calls.Add(depth == 0 ? "c" : "inner c"));
            depth++;
            subject.Walk();
            depth--;
        });

        subject.Walk();
        // The outer walk still calls what it began with; the inner one saw the change.
        Assert.Equal(["a", "b", "inner b", "inner c"], calls);
        calls.Clear();
        subject.Walk();
        // "b" makes no further change, so this walk shows the list as the first one left it.
        Assert.Equal(["b", "c"], calls);
    }

    [Fact]
    public void Hooks_run_by_order_then_in_the_order_they_were_added()
    {
        var calls = new List<string>();
        // The highest order is added first, so running in the order of adding would fail. Hooks
        // added without an order land between -5 and 10, and equal ones keep the order they were
        // added in.
        EngineLoop.AddHook(LoopPhase.AfterUpdate, () => calls.Add("late"), order: 10);
        EngineLoop.AddHook(LoopPhase.AfterUpdate, () => calls.Add("first"), order: -5);
        EngineLoop.AddHook(LoopPhase.AfterUpdate, () => calls.Add("zero 1"));
        EngineLoop.AddHook(LoopPhase.AfterUpdate, () => calls.Add("zero 2"));
        var canvas = new Canvas2D(1080, 1920);
        RenderHooks.Add(_ => calls.Add("draw 5"), order: 5);
        RenderHooks.Add(_ => calls.Add("draw -1"), order: -1);

        // The step runs the loop hooks and DrawAll the draw hooks. Each draw entry is expected
        // once, so the step must not call them as well.
        Host.Step(0.01f);
        RenderHooks.DrawAll(canvas);

        Assert.Equal(["first", "zero 1", "zero 2", "late", "draw -1", "draw 5"], calls);
    }

    [Theory]
    [InlineData("loop hook")]
    [InlineData("draw hook")]
    [InlineData("event")]
    [InlineData("event with a value")]
    public void A_steady_walk_allocates_nothing(string kind)
    {
        var subject = Make(kind);
        var calls = 0;
        for (var i = 0; i < 8; i++)
        {
            // The callback only raises a captured counter, which allocates nothing, so any bytes
            // measured come from the walk.
            subject.Add("h" + i, () => calls++);
        }
        // The first frames settle whatever the loop makes once.
        for (var i = 0; i < 3; i++)
        {
            subject.Walk();
        }
        // The count is per thread, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            subject.Walk();
        }
        // Taken before the asserts, which may allocate memory themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 8 callbacks times 3 + 100 walks is 824 calls, which proves the measured walks really
        // called them.
        Assert.Equal(8 * 103, calls);
    }
}
