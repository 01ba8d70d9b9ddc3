using System.Runtime.CompilerServices;
using Lua.Native;

namespace Lua;

/// <summary>
/// Makes managed delegates that call script functions. Lua.Generator registers one factory for every
/// delegate type that appears in an exposed signature; <see cref="LuaConv.Check{T}"/> uses them.
/// Such a delegate throws a <see cref="LuaException"/> when the script fails (a
/// <see cref="LuaStateClosedException"/> once its state is gone): the native code that calls it decides
/// what a failed callback means (log it, destroy what was made for it, drop a timer).
/// </summary>
public static class DelegateFactory
{
    static class Slot<TDelegate>
    {
        public static Func<LuaFunction, TDelegate>? Make;
    }

    static readonly object _gate = new();
    static readonly HashSet<Type> _known = new();

    // The script function behind each delegate made here, so a holder can give its use back.
    static readonly ConditionalWeakTable<Delegate, LuaFunction> _origins = new();

    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> make) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (_gate)
        {
            Slot<TDelegate>.Make = make;
            _known.Add(typeof(TDelegate));
        }
    }

    public static bool IsRegistered(Type delegateType)
    {
        lock (_gate) return _known.Contains(delegateType);
    }

    /// <summary>
    /// A delegate of type T over fn; the delegate keeps the use of fn it was given. The same script
    /// function gives the same delegate while that delegate lives, so native code that compares
    /// callbacks (remove, look up, refuse a duplicate) recognises a function passed again.
    /// </summary>
    internal static T Make<T>(LuaFunction fn)
    {
        if (fn.Wrapper is T cached)
        {
            // Each hand-out keeps its use, so a holder that releases its copy (see Release) leaves the
            // others' copies callable; the reference is freed when the last use goes.
            return cached;
        }
        Func<LuaFunction, T>? make = Slot<T>.Make;
        if (make == null)
        {
            fn.Dispose();
            throw new LuaScriptException("no delegate factory is registered for " + typeof(T).Name);
        }
        T made = make(fn);
        fn.Wrapper = made as Delegate;
        if (made is Delegate d) _origins.AddOrUpdate(d, fn);
        return made;
    }

    /// <summary>
    /// Gives back the use of a script function that <paramref name="callback"/> holds, when it was made
    /// over one: native code that held a script's callback calls this when it replaces or drops it, so
    /// the function's reference does not outlive its holders. Native delegates are left alone. Call it
    /// once per time the callback was handed in.
    /// </summary>
    public static void Release(Delegate? callback)
    {
        if (callback is null || !_origins.TryGetValue(callback, out LuaFunction? fn)) return;
        if (fn.UseCount > 1 || !fn.IsAlive)
        {
            fn.Dispose();
            return;
        }
        // The last use: the next hand-out of this function makes a fresh delegate over a fresh reference.
        _origins.Remove(callback);
        if (ReferenceEquals(fn.Wrapper, callback)) fn.Wrapper = null;
        fn.Dispose();
    }
}
