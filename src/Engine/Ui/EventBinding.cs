/*
 * Connects a control's event to a method chosen by name, using reflection at both ends. Awake
 * looks up the event on the source and adds a handler; each raise then goes through Call, which
 * builds the arguments from the mode, finds a matching method through Find and invokes it.
 * OnDestroy takes the same handler off again. The source and event name are read only in Awake,
 * while the target and arguments are read at each raise.
 */
using System.Reflection;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A call made in a template: when the source control raises its event (by field name, "onClick",
/// "onValueChanged", ...), the named public method of the target component runs, with the event's
/// own value or with a fixed argument. Templates carry these as plain components, so copies bind
/// their own controls.
/// </summary>
public sealed class EventBinding : Behaviour
{
    public enum ArgumentMode
    {
        /// <summary>The event's value when the method takes one, else nothing.</summary>
        EventDefined = 0,
        Void = 1,
        Bool = 2,
        Int = 3,
        Float = 4,
        String = 5,
    }

    public Component? source;
    public string eventName = "onClick";
    public Component? target;
    public string method = "";
    public ArgumentMode mode = ArgumentMode.EventDefined;
    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";

    object? _subscribedTo;
    Delegate? _handler;
    /// <summary>
    /// Kept from the first search that succeeds; a failed search leaves it null, so the next raise
    /// searches again.
    /// </summary>
    MethodInfo? _cached;

    public override void Awake() => Subscribe();

    public override void OnDestroy() => Unsubscribe();

    void Subscribe()
    {
        if (!EngineObject.IsAlive(source) || string.IsNullOrEmpty(eventName)) return;
        var type = source.GetType();
        // A public field wins; the property is tried when there is no such field or its value is
        // null.
        object? ev = type.GetField(eventName, BindingFlags.Public | BindingFlags.Instance)?.GetValue(source)
            ?? type.GetProperty(eventName, BindingFlags.Public | BindingFlags.Instance)?.GetValue(source);
        switch (ev)
        {
            case UiEvent plain:
                Action a = () => Call(null, hasValue: false);
                plain.AddListener(a);
                _handler = a;
                break;
            // The value type is known only at run time, so MakeHandler is closed over it to get
            // the exact delegate type: a UiEvent<int> gives T = int and an Action<int>.
            case not null when ev.GetType().IsGenericType && ev.GetType().GetGenericTypeDefinition() == typeof(UiEvent<>):
                var valueType = ev.GetType().GetGenericArguments()[0];
                var make = typeof(EventBinding).GetMethod(nameof(MakeHandler), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(valueType);
                _handler = (Delegate)make.Invoke(this, null)!;
                ev.GetType().GetMethod("AddListener")!.Invoke(ev, [_handler]);
                break;
            default:
                EngineConsole.LogWarning($"EventBinding on \"{name}\": {type.Name} has no event \"{eventName}\"");
                return;
        }
        _subscribedTo = ev;
    }

    Action<T> MakeHandler<T>() => value => Call(value, hasValue: true);

    void Unsubscribe()
    {
        if (_subscribedTo is null || _handler is null) return;
        // Looked up on the runtime type, so one line serves both the plain and the generic event.
        _subscribedTo.GetType().GetMethod("RemoveListener")?.Invoke(_subscribedTo, [_handler]);
        _subscribedTo = null;
        _handler = null;
    }

    void Call(object? value, bool hasValue)
    {
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(method)) return;
        object?[] args = mode switch
        {
            ArgumentMode.Bool => [boolArgument],
            ArgumentMode.Int => [intArgument],
            ArgumentMode.Float => [floatArgument],
            ArgumentMode.String => [stringArgument],
            ArgumentMode.Void => [],
            _ => hasValue ? [value] : [],
        };
        _cached ??= Find(target.GetType(), args);
        if (_cached is null)
        {
            EngineConsole.LogWarning($"EventBinding on \"{name}\": {target.GetType().Name} has no public {method} for these arguments");
            return;
        }
        try
        {
            // Find may settle on a method without parameters although the event carried a value;
            // passing that value would then throw for a wrong argument count.
            _cached.Invoke(target, _cached.GetParameters().Length == 0 ? null : args);
        }
        catch (TargetInvocationException ex)
        {
            EngineConsole.LogException(ex.InnerException ?? ex);
        }
    }

    /// <summary>
    /// A one-parameter method that accepts the argument wins over a parameterless one. Types are
    /// not widened: a boxed int 3 fits an int or object parameter, not a float. The parameterless
    /// method is the fallback only for EventDefined or an empty argument list, so a fixed argument
    /// is not silently dropped.
    /// </summary>
    MethodInfo? Find(Type type, object?[] args)
    {
        MethodInfo? none = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none = m;
            else if (ps.Length == 1 && args.Length == 1 && (args[0] is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(args[0]))) return m;
        }
        return mode == ArgumentMode.EventDefined || args.Length == 0 ? none : null;
    }
}
