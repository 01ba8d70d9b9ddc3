/*
 * Runs Lua snippets against bound C# classes and checks what crosses between the two sides:
 * overload choice, error texts, properties, enums, delegates, object identity and lifetime. Each
 * test opens its own TestState, so Lua globals do not leak from one test to the next, while C#
 * statics such as Counter.Count outlive it. Results come back through Eval, GetGlobal or an
 * invoked LuaFunction. A script error leaves DoString as a LuaException, whereas t.Errors holds
 * failures reported on the side, so some tests assert that it stays empty.
 */
namespace Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// Counter(5) starts at 5, so one number gives 5 + 2 = 7, while the three-number call shows up
    /// in Sum as 1 + 2 + 3 = 6. Scripts see no difference between 2 and 2.0, so both must reach the
    /// same overload.
    /// </summary>
    [Theory]
    [InlineData("return c:Add(2)", "7")]
    [InlineData("c:Add(1, 2, 3) return c.Sum", "6")]
    [InlineData("return c:Add(1, 2, 3, 4)", "four:10")]
    [InlineData("return c:Add(2.0)", "7")]
    public void OverloadsByCountAndType(string body, string expected)
    {
        using var t = new TestState();
        t.State.DoString("function F() local c = Counter(5) " + body + " end");
        using var f = t.State.GetFunction("F")!;
        Assert.Equal(expected, f.Invoke<string>());
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Argument numbers count the receiver as #1, so the table in c:Add({}) is #2, and so is the
    /// value in a property assignment. The constructor has no receiver, which is why its error
    /// lists just the two numbers.
    /// </summary>
    [Theory]
    [InlineData("c:Add({})", "bad argument #2 to 'Counter.Add' (number expected, got table)")]
    [InlineData("c:Add('x', 2, 3)", "no overload of 'Counter.Add' takes (Counter, string, number, number)")]
    [InlineData("c.Add(5, 1)", "bad argument #1 to 'Counter.Add' (Counter expected, got number)")]
    [InlineData("c.Value = 'many'", "bad argument #2 to 'Counter.Value' (number expected, got string)")]
    [InlineData("c.Sum = 3", "property 'Counter.Sum' is read-only")]
    [InlineData("c.Nope = 3", "'Counter' has no property 'Nope'")]
    [InlineData("c:Echo(1.5)", "bad argument #2 to 'Counter.Echo' (int64 expected, got non-integral number)")]
    [InlineData("c.Quality = 'Ultra'", "bad argument #2 to 'Counter.Quality' (Quality name expected, got 'Ultra')")]
    [InlineData("Counter(1, 2)", "no overload of 'Counter.New' takes (number, number)")]
    [InlineData("c.Value = 1e12", "bad argument #2 to 'Counter.Value' (number in range")]
    public void WrongArgumentsGiveClearScriptErrors(string body, string expected)
    {
        using var t = new TestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local c = Counter(5)\n" + body, "=test"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("test:2:", e.Message);
        // A raised error must leave the state usable for the next call.
        Assert.Equal(7, t.Eval<int>("Counter(7).Value"));
    }

    [Fact]
    public void PropertiesStaticsAndConstructor()
    {
        using var t = new TestState();
        t.State.DoString("""
            local c = Counter.New(3)
            c.Value = c.Value + 4
            c.Name = "名字"
            R1 = c.Value
            R2 = c.Name
            Counter.Count = 42
            R3 = Counter.Count
            R4 = Counter.Make(9).Value
            R5 = Counter().Value
            R6 = tostring(c)
            """);
        Assert.Equal(7, t.State.GetGlobal<int>("R1"));
        Assert.Equal("名字", t.State.GetGlobal<string>("R2"));
        Assert.Equal(42, t.State.GetGlobal<int>("R3"));
        Assert.Equal(42, Counter.Count);
        Assert.Equal(9, t.State.GetGlobal<int>("R4"));
        Assert.Equal(0, t.State.GetGlobal<int>("R5"));
        Assert.Equal("Node(名字)", t.State.GetGlobal<string>("R6"));
    }

    [Fact]
    public void InheritanceReachesBaseMembersAndNestedNames()
    {
        using var t = new TestState();
        t.State.DoString("""
            local d = Game.Derived()
            d.Name = "d"
            d:Add(4)
            R1 = d:Describe() .. "/" .. d:Extra() .. "/" .. d.Value
            R2 = Game.Derived.Make(2).Value
            R3 = Counter(1).Extra
            """);
        Assert.Equal("derived d/extra/4", t.State.GetGlobal<string>("R1"));
        Assert.Equal(2, t.State.GetGlobal<int>("R2"));
        // Reading a member the class lacks gives nil, unlike assigning one, which raises an error.
        Assert.Null(t.State["R3"]);
    }

    [Fact]
    public unsafe void ExtensionMethodsReachInstancesOfTheClassAndDerived()
    {
        using var t = new TestState();
        // Registered on Node once the state already exists, yet found through a Game.Derived
        // instance.
        t.State.AddExtensionMethod(typeof(Node), "Shout", &TestBindings.Node_Shout);
        Assert.Equal("HI!", t.Eval<string>("(function() local d = Game.Derived() d.Name = 'hi' return d:Shout() end)()"));
    }

    [Theory]
    [InlineData("'High'", Quality.High)]
    [InlineData("5", Quality.High)]
    [InlineData("Quality.Medium", Quality.Medium)]
    public void EnumsByNameAndNumber(string value, Quality expected)
    {
        using var t = new TestState();
        t.State.DoString("C = Counter() C.Quality = " + value + " Q = C.Quality");
        Assert.Equal(expected, t.State.GetGlobal<Counter>("C")!.Quality);
        // Scripts read an enum back as a plain number, not a name: after assigning 'High', Q is
        // 5.0.
        Assert.Equal((double)(int)expected, t.State["Q"]);
    }

    [Fact]
    public void DelegatesFromScriptFunctions()
    {
        using var t = new TestState();
        t.State.DoString("""
            Seen = {}
            C = Counter(1)
            C.OnChanged = function(v) Seen[#Seen + 1] = v end
            """);
        var c = t.State.GetGlobal<Counter>("C")!;
        Assert.NotNull(c.OnChanged);
        // Counter(1) plus 2 raises OnChanged with 3; the direct call that follows passes 10, hence
        // "3,10".
        c.Add(2);
        c.OnChanged!(10);
        Assert.Equal("3,10", t.Eval<string>("table.concat(Seen, ',')"));
        t.State.DoString("C.OnChanged = nil");
        Assert.Null(c.OnChanged);
    }

    [Fact]
    public void A_failing_delegate_tells_its_native_caller_instead_of_reporting_itself()
    {
        using var t = new TestState();
        t.State.DoString("C = Counter(1) C.OnChanged = function(v) error('bad value ' .. v) end");
        var c = t.State.GetGlobal<Counter>("C")!;
        var e = Assert.Throws<LuaException>(() => c.OnChanged!(7));
        Assert.Contains(":1: bad value 7", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Empty(t.Errors);

        // Called from inside a native method, the failure reaches the calling script as its error.
        t.State.DoString("ok, err = pcall(function() C:Add(2) end)");
        // The direct call with 7 left the counter at 1, so Add(2) raises the delegate with 1 + 2 =
        // 3.
        Assert.False(t.State.GetGlobal<bool>("ok"));
        Assert.Contains("bad value 3", t.State.GetGlobal<string>("err"));

        // c still holds the delegate after its state is closed, so a late call must throw instead
        // of running the script function.
        t.State.Dispose();
        Assert.Throws<LuaStateClosedException>(() => c.OnChanged!(1));
    }

    [Fact]
    public void SameObjectGivesTheSameUserdata()
    {
        using var t = new TestState();
        var node = new Counter { Name = "n" };
        t.State.SetGlobal("A", node);
        t.State.SetGlobal("B", node);
        t.State.SetGlobal("Other", new Counter());
        // rawequal skips __eq, so it proves one shared userdata; == alone could also pass through
        // a metamethod that compares two.
        Assert.True(t.Eval<bool>("rawequal(A, B)"));
        Assert.True(t.Eval<bool>("A == B"));
        Assert.False(t.Eval<bool>("A == Other"));
        var back = t.State.GetGlobal<Counter>("A");
        Assert.Same(node, back);
    }

    [Fact]
    public void ObjectIdsAreFreedWhenUserdataIsCollectedAndPushingAgainWorks()
    {
        using var t = new TestState();
        var node = new Counter { Name = "n" };
        int before = t.State.ObjectCount;
        t.State.SetGlobal("A", node);
        Assert.Equal(before + 1, t.State.ObjectCount);
        // The global is the one script reference to the userdata, so clearing it lets the
        // collection free the id. The C# object lives on and must get a working userdata when it
        // is pushed again.
        t.State.DoString("A = nil");
        t.State.Collect();
        Assert.Equal(before, t.State.ObjectCount);
        t.State.SetGlobal("A", node);
        Assert.Equal("n", t.Eval<string>("A.Name"));
    }

    [Fact]
    public void DeadObjectsReadAsNullAndPushAsNil()
    {
        using var t = new TestState();
        var node = new Counter { Name = "n" };
        t.State.SetGlobal("Held", node);
        Assert.False(t.Eval<bool>("IsNull(Held)"));
        // Held keeps the userdata it already had, so IsNull has to look at the object's present
        // condition. A new push of the same object gives a real nil instead.
        node.Destroyed = true;
        Assert.True(t.Eval<bool>("IsNull(Held)"));
        Assert.True(t.Eval<bool>("IsNull(nil)"));
        Assert.False(t.Eval<bool>("IsNull(0)"));
        var e = Assert.Throws<LuaException>(() => t.State.DoString("return Held:Add(1)"));
        Assert.Contains("Counter.Add: the object has been destroyed", e.Message);
        t.State.SetGlobal("Again", node);
        Assert.True(t.Eval<bool>("Again == nil"));
    }

    [Fact]
    public void StructsCrossBoxed()
    {
        using var t = new TestState();
        t.State.SetGlobal("P", new DateTime(2020, 1, 2));
        Assert.Equal(new DateTime(2020, 1, 2), t.State.GetGlobal<DateTime>("P"));
        // The struct is opaque to scripts: it travels as userdata and is not unpacked into a
        // table.
        Assert.Equal("userdata", t.Eval<string>("type(P)"));
    }
}
