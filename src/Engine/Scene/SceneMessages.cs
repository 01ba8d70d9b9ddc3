using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Named messages with one argument, delivered at once to every component of a subtree. Receivers are
/// optional: a component without a matching method is passed over in silence.
/// </summary>
public static class SceneMessages
{
    public static void BroadcastMessage(this SceneObject root, string method, object? argument)
    {
        if (!EngineObject.IsAlive(root)) return;
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component.IsDestroyed) continue;
            var target = FindReceiver(component.GetType(), method, argument);
            if (target is null) continue;
            try
            {
                target.Invoke(component, target.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException ex)
            {
                EngineConsole.LogException(ex.InnerException ?? ex);
            }
        }
    }

    static MethodInfo? FindReceiver(Type type, string method, object? argument)
    {
        MethodInfo? none = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none = m;
            else if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
        }
        return none;
    }
}
