using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// Contact messages ("OnTriggerEnter2D", "OnCollisionExit" ...) to the behaviours of an object, by name with
/// one argument, as a behaviour declares them. Receivers are looked up once per type and message; a handler
/// that throws is logged and the rest still hear.
/// </summary>
internal static class PhysicsMessages
{
    static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo?> _receivers = new();

    public static void Send(SceneObject? target, string message, object argument)
    {
        if (!EngineObject.IsAlive(target) || !target.activeInHierarchy) return;
        var components = target.ComponentList;
        // A handler may add or remove components: walk a copy only when there are several (a pooled one,
        // so a contact costs no garbage).
        if (components.Count == 2)
        {
            SendTo(components[1], message, argument);
            return;
        }
        var n = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) copy[i] = components[i];
            for (var i = 0; i < n; i++) SendTo(copy[i], message, argument);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>Whether a behaviour of the object takes the message with such an argument (or none), so a caller can skip building it.</summary>
    public static bool Hears(SceneObject? target, string message, Type argument)
    {
        if (!EngineObject.IsAlive(target) || !target.activeInHierarchy) return false;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed && Receiver(b.GetType(), message, argument) is not null) return true;
        }
        return false;
    }

    static MethodInfo? Receiver(Type type, string message, Type argument) =>
        _receivers.GetOrAdd((type, message, argument), static k => Find(k.Item1, k.Item2, k.Item3));

    static void SendTo(Component c, string message, object argument)
    {
        if (c is not Behaviour b || b.IsDestroyed) return;
        var m = Receiver(b.GetType(), message, argument.GetType());
        if (m is null) return;
        try
        {
            m.Invoke(b, m.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException ex)
        {
            EngineConsole.LogException(ex.InnerException ?? ex);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
    }

    static MethodInfo? Find(Type type, string name, Type argument)
    {
        MethodInfo? none = null;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argument)) return m;
                if (ps.Length == 0) none ??= m;
            }
        }
        return none;
    }
}
