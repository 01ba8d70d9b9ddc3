/*
 * Supplies the C# types that test scripts use, the native functions that expose them, and the
 * TestState fixture that puts a working state together. TestState registers the bindings, and a
 * script call then enters a static function in TestBindings, which reads its arguments from the
 * Lua stack, calls the C# member and pushes the result. Exceptions are caught there and handed to
 * LuaConv.Fail with the member's name, since they must not cross into native code. Two things are
 * shared by all tests in the process: LuaState.IsAlive and the static Counter.Count.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Tests;

/// <summary>
/// The values skip from 1 to 5, so a conversion that used a member's position instead of its value
/// would give 2 for High.
/// </summary>
public enum Quality { Low = 0, Medium = 1, High = 5 }

/// <summary>Stands in for an engine object that can be destroyed while scripts still hold it.</summary>
public class Node
{
    public string Name { get; set; } = "";
    /// <summary>
    /// Read by the IsAlive check that TestState installs; setting it makes the object count as dead
    /// while C# still holds it.
    /// </summary>
    public bool Destroyed { get; set; }
    /// <summary>
    /// Virtual, so the single binding on Node gives "derived ..." for a Derived object.
    /// </summary>
    public virtual string Describe() => "node " + Name;
    public override string ToString() => "Node(" + Name + ")";
}

public class Counter : Node
{
    /// <summary>
    /// Static, so it outlives any one state; nothing in this class changes it by itself.
    /// </summary>
    public static int Count { get; set; }
    public int Value { get; set; }
    /// <summary>
    /// Only the three-float Add sets it, hence the null setter in Register.
    /// </summary>
    public float Sum { get; private set; }
    public Quality Quality { get; set; }
    public Action<int>? OnChanged { get; set; }

    public Counter() { }
    public Counter(int start) : this() => Value = start;

    /// <summary>
    /// The handler gets the new total, not n: on a Counter at 5, Add(1) passes 6. Value is read
    /// again for the return, so a handler that changes it also changes the result.
    /// </summary>
    public int Add(int n) { Value += n; OnChanged?.Invoke(Value); return Value; }
    /// <summary>
    /// Replaces Sum instead of adding to it, and leaves Value and OnChanged alone.
    /// </summary>
    public void Add(float a, float b, float c) => Sum = a + b + c;
    /// <summary>
    /// The text result shows which overload ran: 1, 2, 3, 4 gives "four:10".
    /// </summary>
    public string Add(float a, float b, float c, float d) => "four:" + (a + b + c + d);
    public long Echo(long v) => v;
    public ulong EchoU(ulong v) => v;
    /// <summary>
    /// Hands back the same array, so any difference a script sees comes from the conversion.
    /// </summary>
    public byte[] EchoBytes(byte[] b) => b;
    public int Trivial(int x) => x + 1;
    public static Counter Make(int v) => new(v);
}

public class Derived : Counter
{
    public string Extra() => "extra";
    public override string Describe() => "derived " + Name;
}

/// <summary>Hand-written in the shape Lua.Generator emits.</summary>
internal static unsafe class TestBindings
{
    /// <summary>
    /// Registers base types before the types that name them: Node, Counter, then Derived. In
    /// Property, a null getter or setter leaves that direction out, so Sum is read-only and
    /// OnChanged write-only. Node has no constructor here, so its objects must come from C#.
    /// </summary>
    public static void Register(LuaState state)
    {
        state.RegisterEnum(typeof(Quality), "Quality");
        state.BeginClass(typeof(Node), "Node", null)
            .Method("Describe", &Node_Describe)
            .Property("Name", &Node_get_Name, &Node_set_Name)
            .End();
        state.BeginClass(typeof(Counter), "Counter", typeof(Node))
            .Constructor(&Counter_New)
            .Method("Add", &Counter_Add)
            .Method("Echo", &Counter_Echo)
            .Method("EchoU", &Counter_EchoU)
            .Method("EchoBytes", &Counter_EchoBytes)
            .Method("Trivial", &Counter_Trivial)
            .Property("Value", &Counter_get_Value, &Counter_set_Value)
            .Property("Sum", &Counter_get_Sum, null)
            .Property("Quality", &Counter_get_Quality, &Counter_set_Quality)
            .Property("OnChanged", null, &Counter_set_OnChanged)
            .StaticMethod("Make", &Counter_Make)
            .StaticProperty("Count", &Counter_get_Count, &Counter_set_Count)
            .End();
        state.BeginClass(typeof(Derived), "Game.Derived", typeof(Counter))
            .Constructor(&Derived_New)
            .Method("Extra", &Derived_Extra)
            .End();
        // Lets a script function be stored in Counter.OnChanged, whose type is Action<int>.
        DelegateFactory.Register<Action<int>>(fn => a => fn.CallOrThrow(a));
    }

    /// <summary>
    /// Sets the pattern for the bindings below: slot 1 holds the object, further arguments start at
    /// slot 2, and the return value is the number of results pushed. The catch takes every
    /// exception, because one that escaped an UnmanagedCallersOnly method would bring down the
    /// process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Node_Describe(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Node>(L).Describe()); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Node.Describe"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Node_get_Name(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Node>(L).Name); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Node.Name"); }
    }

    /// <summary>
    /// The new value is in slot 2, after the object; a setter pushes nothing and returns 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Node_set_Name(IntPtr L)
    {
        try { LuaConv.CheckSelf<Node>(L).Name = LuaConv.Check<string>(L, 2); return 0; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Node.Name"); }
    }

    /// <summary>
    /// Has no self, so arguments start at slot 1. Counter() and Counter(5) match a constructor;
    /// Counter("x") or two arguments end in NoOverload.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_New(IntPtr L)
    {
        try
        {
            int n = LuaApi.lua_gettop(L);
            if (n == 0) { LuaConv.Push(L, new Counter()); return 1; }
            if (n == 1 && LuaConv.Is<int>(L, 1)) { LuaConv.Push(L, new Counter(LuaConv.Check<int>(L, 1))); return 1; }
            return LuaConv.NoOverload(L, "Counter.New");
        }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.New"); }
    }

    /// <summary>
    /// Does not look at the argument count, so extra arguments are ignored.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Derived_New(IntPtr L)
    {
        try { LuaConv.Push(L, new Derived()); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Derived.New"); }
    }

    /// <summary>
    /// Chooses an overload by argument count and then by type. The count includes self, so c:Add(1)
    /// arrives with n = 2 and the four-float form with n = 5.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_Add(IntPtr L)
    {
        try
        {
            int n = LuaApi.lua_gettop(L);
            if (n == 2 && LuaConv.Is<int>(L, 2)) { var r = LuaConv.CheckSelf<Counter>(L).Add(LuaConv.Check<int>(L, 2)); LuaConv.Push(L, r); return 1; }
            // All three types are tested before anything is converted, so a mismatch falls through
            // to NoOverload rather than failing halfway.
            if (n == 4 && LuaConv.Is<float>(L, 2) && LuaConv.Is<float>(L, 3) && LuaConv.Is<float>(L, 4))
            {
                LuaConv.CheckSelf<Counter>(L).Add(LuaConv.Check<float>(L, 2), LuaConv.Check<float>(L, 3), LuaConv.Check<float>(L, 4));
                return 0;
            }
            if (n == 5 && LuaConv.Is<float>(L, 2) && LuaConv.Is<float>(L, 3) && LuaConv.Is<float>(L, 4) && LuaConv.Is<float>(L, 5))
            {
                var r = LuaConv.CheckSelf<Counter>(L).Add(LuaConv.Check<float>(L, 2), LuaConv.Check<float>(L, 3), LuaConv.Check<float>(L, 4), LuaConv.Check<float>(L, 5));
                LuaConv.Push(L, r);
                return 1;
            }
            // Only one overload takes a single argument, so when Is<int> has refused it,
            // Check<int> gets the last word and can name the bad argument, which is more use than
            // a general "no overload" error.
            if (n == 2) { var r = LuaConv.CheckSelf<Counter>(L).Add(LuaConv.Check<int>(L, 2)); LuaConv.Push(L, r); return 1; }
            return LuaConv.NoOverload(L, "Counter.Add");
        }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Add"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_Echo(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).Echo(LuaConv.Check<long>(L, 2))); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Echo"); }
    }

    /// <summary>
    /// Unsigned values have their own path, since those above long.MaxValue do not fit the long
    /// used by Echo.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_EchoU(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).EchoU(LuaConv.Check<ulong>(L, 2))); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.EchoU"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_EchoBytes(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).EchoBytes(LuaConv.Check<byte[]>(L, 2))); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.EchoBytes"); }
    }

    /// <summary>
    /// Public, unlike most of its neighbours, so code outside this class can take its address.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Counter_Trivial(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).Trivial(LuaConv.Check<int>(L, 2))); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Trivial"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_get_Value(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).Value); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Value"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_set_Value(IntPtr L)
    {
        try { LuaConv.CheckSelf<Counter>(L).Value = LuaConv.Check<int>(L, 2); return 0; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Value"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_get_Sum(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).Sum); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Sum"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_get_Quality(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Counter>(L).Quality); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Quality"); }
    }

    /// <summary>
    /// Check&lt;Quality&gt; does the conversion from the script's value; a failure there leaves the
    /// property as it was, because the assignment comes after it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_set_Quality(IntPtr L)
    {
        try { LuaConv.CheckSelf<Counter>(L).Quality = LuaConv.Check<Quality>(L, 2); return 0; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Quality"); }
    }

    /// <summary>
    /// Check turns the script function into an Action&lt;int&gt; by way of the factory set in
    /// Register. The assignment replaces an earlier handler; it does not add to it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_set_OnChanged(IntPtr L)
    {
        try { LuaConv.CheckSelf<Counter>(L).OnChanged = LuaConv.Check<Action<int>>(L, 2); return 0; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.OnChanged"); }
    }

    /// <summary>
    /// A static call has no self, so its first argument is in slot 1, and that is the number an
    /// error message reports.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_Make(IntPtr L)
    {
        try { LuaConv.Push(L, Counter.Make(LuaConv.Check<int>(L, 1))); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Make"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_get_Count(IntPtr L)
    {
        try { LuaConv.Push(L, Counter.Count); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Count"); }
    }

    /// <summary>
    /// The value is in slot 1, not 2 as for an instance setter, because no object comes before it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counter_set_Count(IntPtr L)
    {
        try { Counter.Count = LuaConv.Check<int>(L, 1); return 0; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Counter.Count"); }
    }

    /// <summary>
    /// Asks for a Derived, so a plain Counter passed as self is not enough.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Derived_Extra(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Derived>(L).Extra()); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Derived.Extra"); }
    }

    /// <summary>
    /// Register leaves this out, so scripts see it only once a caller binds it. The name "ann"
    /// gives "ANN!", in the same way under any system culture.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Node_Shout(IntPtr L)
    {
        try { LuaConv.Push(L, LuaConv.CheckSelf<Node>(L).Name.ToUpperInvariant() + "!"); return 1; }
        catch (Exception e) { return LuaConv.Fail(L, e, "Node.Shout"); }
    }
}

/// <summary>A started state with the test bindings and a captured error list.</summary>
public sealed class TestState : IDisposable
{
    /// <summary>
    /// Runs once, before the first TestState is built. Anything that is not a Node, null included,
    /// counts as alive.
    /// </summary>
    static TestState()
    {
        // Process-wide: only our test Node type can be "destroyed", so parallel tests do not disturb each other.
        LuaState.IsAlive = o => o is not Node n || !n.Destroyed;
    }

    public LuaState State { get; }
    public List<string> Errors { get; } = new();
    public string Folder { get; }
    public LuaFileLoader Loader { get; }

    /// <summary>
    /// Pass start: false to work on the state before Start runs. The error handler is attached
    /// right after the state is made, so that failures in the later steps are recorded, and the
    /// loader and bindings are in place before Start.
    /// </summary>
    public TestState(bool start = true)
    {
        // The GUID gives each instance its own folder, so tests running in parallel do not see
        // each other's scripts.
        Folder = Path.Combine(Path.GetTempPath(), "luatest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        State = new LuaState();
        State.Error += Errors.Add;
        Loader = new LuaFileLoader();
        Loader.AddSearchPath(Folder);
        State.Loader = Loader;
        TestBindings.Register(State);
        if (start) State.Start();
    }

    /// <summary>
    /// Creates missing subfolders first, so "logic/Fail.lua" works in an empty folder; an existing
    /// file is overwritten.
    /// </summary>
    public void Write(string relative, string text)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Goes through a global, so each call overwrites the last result. The parentheses cut an
    /// expression with several values down to its first. Eval&lt;double&gt;("1 + 2") runs "__result
    /// = (1 + 2)" and reads back 3.
    /// </summary>
    public T? Eval<T>(string expression)
    {
        State.DoString("__result = (" + expression + ")");
        return State.GetGlobal<T>("__result");
    }

    /// <summary>
    /// The state goes first, so it is finished with the folder before that is deleted. An
    /// IOException, such as a file in use or a folder already gone, is ignored so that cleanup does
    /// not fail a test.
    /// </summary>
    public void Dispose()
    {
        State.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
