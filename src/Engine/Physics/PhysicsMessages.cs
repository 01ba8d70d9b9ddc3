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
        // A handler may add or remove components: walk a copy only when there are several.
        if (components.Count == 2)
        {
            SendTo(components[1], message, argument);
            return;
        }
        foreach (var c in components.ToArray()) SendTo(c, message, argument);
    }

    static void SendTo(Component c, string message, object argument)
    {
        if (c is not Behaviour b || b.IsDestroyed) return;
        var m = _receivers.GetOrAdd((b.GetType(), message, argument.GetType()), static k => Find(k.Item1, k.Item2, k.Item3));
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
