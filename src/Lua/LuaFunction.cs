/*
 * Calls a script function held in a registry slot, from C# with typed or loose arguments. A call
 * opens with Begin, which checks the state and the reference and pushes the function; the
 * arguments follow from left to right, and one of the two Finish methods makes the protected call,
 * converts the result and puts the Lua stack back. CallWithResults does that last part itself,
 * because its number of results is not known beforehand. The same path serves two ways of failing:
 * the plain methods report to the state's error sink and return defaults, while the OrThrow
 * methods pass strict and throw.
 */
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// A counted reference to a script function. Calls are protected (with a traceback); a failing
/// call is logged through <see cref="LuaState"/>'s error sink and gives default results.
/// </summary>
public sealed partial class LuaFunction : LuaRef
{
    /// <summary>
    /// Stack top before the function was pushed, written by Begin. CallWithResults copies it to a
    /// local at once, because a script that calls back into this same object runs Begin again and
    /// overwrites the field.
    /// </summary>
    int _callTop;

    /// <summary>The delegate last made over this function (see DelegateFactory.Make).</summary>
    internal Delegate? Wrapper;

    /// <summary>
    /// The base constructor starts the count at one use, so whoever receives the new object owes
    /// one Dispose.
    /// </summary>
    internal LuaFunction(LuaState state, int reference, IntPtr identity) : base(state, reference, identity) { }

    /// <summary>Pushes the function, remembering the stack top so that any failure restores it.
    /// Strict callers learn of a closed state or a released reference by an exception; the others by the error sink.</summary>
    bool Begin(bool strict = false)
    {
        // The closed state is tested before State.L is touched, so no Lua API call is made on a
        // state that is gone.
        if (State.IsDisposed)
        {
            const string closed = "a Lua function was called after its Lua state was closed";
            if (strict) throw new LuaStateClosedException(closed);
            State.ReportError(closed);
            return false;
        }
        _callTop = lua_gettop(State.L);
        // PushForUse would only report a dead reference and return false. Throwing here first is
        // what lets the strict callers ignore the result of Begin.
        if (strict && !IsAlive) throw new LuaException("a Lua function was called after it had been released");
        return PushForUse("a Lua function");
    }

    /// <summary>
    /// Completes a call whose results are not wanted. Expects the function and then exactly nargs
    /// arguments on top of the stack; a wrong nargs would make Lua call the wrong slot.
    /// </summary>
    void Finish(int nargs, bool strict = false)
    {
        IntPtr l = State.L;
        // The height below the function: with 5 values on the stack before Begin and 2 arguments
        // pushed, the top is 8, and 8 - 2 - 1 gives 5 again.
        int top = lua_gettop(l) - nargs - 1;
        string? error = State.ProtectedCall(nargs, 0);
        // The stack is restored before the error is thrown or reported, so neither path leaves
        // values behind.
        lua_settop(l, top);
        if (error == null) return;
        if (strict) throw new LuaException(error);
        State.ReportError(error);
    }

    /// <summary>
    /// Completes a call that wants one value. Lua pads or cuts the results to exactly one, so a
    /// function that returns nothing yields nil, and that nil is what gets converted.
    /// </summary>
    R Finish<R>(int nargs, bool strict = false)
    {
        IntPtr l = State.L;
        int top = lua_gettop(l) - nargs - 1;
        string? error = State.ProtectedCall(nargs, 1);
        if (error != null)
        {
            lua_settop(l, top);
            if (strict) throw new LuaException(error);
            State.ReportError(error);
            return default!;
        }
        string failure;
        try
        {
            // The value is converted while it is still on the stack; the finally block pops it
            // only afterwards, since Lua may collect a value that nothing refers to any more.
            return LuaConv.Check<R>(l, -1);
        }
        catch (Exception e)
        {
            // Only the text is kept here, so that the finally block has restored the stack by the
            // time the failure is thrown or reported below.
            failure = "the result of a Lua function does not convert: " + e.Message;
        }
        finally { lua_settop(l, top); }
        if (strict) throw new LuaException(failure);
        State.ReportError(failure);
        return default!;
    }

    /// <summary>Calls with any arguments and returns every result as objects (empty on failure).</summary>
    public object?[] CallWithResults(params object?[] args)
    {
        if (!Begin()) return [];
        IntPtr l = State.L;
        int top = _callTop;
        // The argument count is up to the caller, so room is requested before pushing. The
        // overloads with fixed arguments push at most seven slots, the function and six arguments,
        // and do not ask.
        if (!Lua.Native.NativeFunction.GrowStack(l, args.Length + 2))
        {
            State.ReportError("a Lua function was called with more arguments than the Lua stack can take");
            lua_settop(l, top);
            return [];
        }
        foreach (object? a in args) LuaConv.Push(l, a);
        string? error = State.ProtectedCall(args.Length, LUA_MULTRET);
        if (error != null)
        {
            State.ReportError(error);
            lua_settop(l, top);
            return [];
        }
        try
        {
            // With LUA_MULTRET, the results are whatever now lies above the old top. If top was 3
            // and the function returned two values, the height is 5, n is 2 and the results sit in
            // slots 4 and 5. A function that returns nothing gives an empty array, just as a
            // failure does.
            int n = lua_gettop(l) - top;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = LuaConv.Check<object>(l, top + 1 + i);
            return results;
        }
        catch (Exception e)
        {
            State.ReportError("the results of a Lua function do not convert: " + e.Message);
            return [];
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>
    /// After a release the number shown is LUA_NOREF, because MarkReleased overwrites Reference.
    /// </summary>
    public override string ToString() => "LuaFunction#" + Reference;

    /// <summary>
    /// Begin has already reported the reason when it returns false, so there is nothing left to do
    /// but return.
    /// </summary>
    public void Call()
    {
        if (!Begin()) return;
        Finish(0);
    }

    /// <summary>
    /// A default result can mean a failed call as well as a real value such as 0 or null; callers
    /// that must tell them apart use InvokeOrThrow.
    /// </summary>
    public R Invoke<R>()
    {
        if (!Begin()) return default!;
        return Finish<R>(0);
    }

    public void Call<T1>(T1 a1)
    {
        if (!Begin()) return;
        IntPtr l = State.L;
        LuaConv.Push(l, a1);
        Finish(1);
    }

    /// <summary>
    /// In the Invoke family the result type comes last among the type parameters, after the
    /// argument types.
    /// </summary>
    public R Invoke<T1, R>(T1 a1)
    {
        if (!Begin()) return default!;
        IntPtr l = State.L;
        LuaConv.Push(l, a1);
        return Finish<R>(1);
    }

    /// <summary>
    /// The number handed to Finish must match the pushes above it, since Finish works out both the
    /// call and the height to restore from it.
    /// </summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin()) return;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2);
        Finish(2);
    }

    public R Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        if (!Begin()) return default!;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2);
        return Finish<R>(2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin()) return;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3);
        Finish(3);
    }

    public R Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin()) return default!;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3);
        return Finish<R>(3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin()) return;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4);
        Finish(4);
    }

    public R Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin()) return default!;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4);
        return Finish<R>(4);
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin()) return;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5);
        Finish(5);
    }

    public R Invoke<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin()) return default!;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5);
        return Finish<R>(5);
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin()) return;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5); LuaConv.Push(l, a6);
        Finish(6);
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin()) return default!;
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5); LuaConv.Push(l, a6);
        return Finish<R>(6);
    }

    // ---- the delegate bridge: native code that handed a script function on as a callback must learn
    // that it failed (to log it its own way, drop an instance made for it, stop a timer), so these throw
    // a LuaException carrying the error and its traceback instead of reporting it themselves. ----

    public void CallOrThrow()
    {
        // The result of Begin can be ignored: under strict, a closed state or a released reference
        // has already thrown.
        Begin(strict: true);
        Finish(0, strict: true);
    }

    /// <summary>
    /// A result that does not convert to R throws as well, so a normal return means that the script
    /// ran and its value was converted.
    /// </summary>
    public R InvokeOrThrow<R>()
    {
        Begin(strict: true);
        return Finish<R>(0, strict: true);
    }

    public void CallOrThrow<T1>(T1 a1)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1);
        Finish(1, strict: true);
    }

    public R InvokeOrThrow<T1, R>(T1 a1)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1);
        return Finish<R>(1, strict: true);
    }

    public void CallOrThrow<T1, T2>(T1 a1, T2 a2)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2);
        Finish(2, strict: true);
    }

    public R InvokeOrThrow<T1, T2, R>(T1 a1, T2 a2)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2);
        return Finish<R>(2, strict: true);
    }

    public void CallOrThrow<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3);
        Finish(3, strict: true);
    }

    public R InvokeOrThrow<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3);
        return Finish<R>(3, strict: true);
    }

    public void CallOrThrow<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4);
        Finish(4, strict: true);
    }

    public R InvokeOrThrow<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4);
        return Finish<R>(4, strict: true);
    }

    public void CallOrThrow<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5);
        Finish(5, strict: true);
    }

    public R InvokeOrThrow<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5);
        return Finish<R>(5, strict: true);
    }

    public void CallOrThrow<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5); LuaConv.Push(l, a6);
        Finish(6, strict: true);
    }

    /// <summary>
    /// The largest strict form: seven slots are in use when Finish runs, and 6 plus 1 are
    /// subtracted to find the old height.
    /// </summary>
    public R InvokeOrThrow<T1, T2, T3, T4, T5, T6, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        Begin(strict: true);
        IntPtr l = State.L;
        LuaConv.Push(l, a1); LuaConv.Push(l, a2); LuaConv.Push(l, a3); LuaConv.Push(l, a4); LuaConv.Push(l, a5); LuaConv.Push(l, a6);
        return Finish<R>(6, strict: true);
    }
}
