/*
 * Gathers what one exposed type offers to scripts as name and function pointer pairs, kept in
 * separate lists for instance and static methods, getters and setters, plus a single constructor
 * pointer. The registering methods only record and return the builder, so calls can be chained.
 * Nothing goes to the Lua state until End passes the whole builder to LuaState.EndClass, so End
 * comes last and can run only once.
 */
namespace Lua;

/// <summary>
/// Registers one exposed type; obtained from <see cref="LuaState.BeginClass"/>. Every function is a
/// native function of the <see cref="Native.NativeFunction"/> protocol. Instance members receive the
/// object as argument 1; static members and constructors receive the script's arguments from 1.
/// </summary>
public sealed unsafe partial class ClassBuilder
{
    readonly LuaState _state;
    bool _ended;

    internal ClassBuilder(LuaState state, Type type, string luaName, Type? baseType)
    {
        this._state = state;
        Type = type;
        LuaName = luaName;
        BaseType = baseType;
    }

    internal Type Type { get; }
    internal string LuaName { get; }
    internal Type? BaseType { get; }
    /// <summary>
    /// Entries stay in call order and a repeated name is appended, not replaced.
    /// </summary>
    internal List<(string Name, IntPtr Fn)> Methods { get; } = new();
    internal List<(string Name, IntPtr Fn)> Getters { get; } = new();
    internal List<(string Name, IntPtr Fn)> Setters { get; } = new();
    internal List<(string Name, IntPtr Fn)> StaticMethods { get; } = new();
    internal List<(string Name, IntPtr Fn)> StaticGetters { get; } = new();
    internal List<(string Name, IntPtr Fn)> StaticSetters { get; } = new();
    /// <summary>
    /// Stays IntPtr.Zero unless Constructor is given a function.
    /// </summary>
    internal IntPtr Ctor { get; private set; }

    public ClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (fn != null) Methods.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>
    /// Either accessor may be null and is then left out: a null setter adds to Getters alone, which
    /// is how a read-only property is recorded.
    /// </summary>
    public ClassBuilder Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        if (getter != null) Getters.Add((name, (IntPtr)getter));
        if (setter != null) Setters.Add((name, (IntPtr)setter));
        return this;
    }

    public ClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (fn != null) StaticMethods.Add((name, (IntPtr)fn));
        return this;
    }

    public ClassBuilder StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        if (getter != null) StaticGetters.Add((name, (IntPtr)getter));
        if (setter != null) StaticSetters.Add((name, (IntPtr)setter));
        return this;
    }

    /// <summary>
    /// Unlike the named members there is one slot, so a later call replaces the earlier pointer.
    /// </summary>
    public ClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Ctor = (IntPtr)fn;
        return this;
    }

    public void End()
    {
        if (_ended) throw new InvalidOperationException("class " + LuaName + " was already ended");
        // Set before the hand-over, so a second End throws even when EndClass failed.
        _ended = true;
        _state.EndClass(this);
    }
}
