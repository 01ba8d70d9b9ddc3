using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>
/// The steps the loop calls on behaviours that ask for them. A behaviour joins a step's list only
/// when its type overrides that step, so thousands of objects with nothing to do each frame cost
/// nothing each frame; one that overrides neither Start nor an update step never waits for Start.
/// </summary>
internal static class BehaviourSteps
{
    public const int FixedUpdate = 0;
    public const int Update = 1;
    public const int LateUpdate = 2;
    public const int Pause = 3;
    public const int Focus = 4;
    public const int Quit = 5;
    public const int Count = 6;

    /// <summary>
    /// The slot kind (past the step lists) of the one registry a behaviour's own type keeps it in
    /// while enabled: cameras, raycasters, canvases, layout groups, event systems. No type is in two.
    /// </summary>
    public const int Registry = Count;

    /// <summary>Slots a behaviour keeps: one per step list and the registry's.</summary>
    public const int SlotKinds = Count + 1;

    /// <summary>Mask bit (not a list) of types that override Start.</summary>
    public const int StartBit = 1 << Count;

    /// <summary>Types with any of these bits go through the Start queue: Start, or an update gated by it.</summary>
    public const int StartGated = StartBit | (1 << FixedUpdate) | (1 << Update) | (1 << LateUpdate);

    private static readonly (string Method, Type[] Parameters)[] _methods =
    {
        (nameof(Behaviour.FixedUpdate), Type.EmptyTypes),
        (nameof(Behaviour.Update), Type.EmptyTypes),
        (nameof(Behaviour.LateUpdate), Type.EmptyTypes),
        (nameof(Behaviour.OnApplicationPause), new[] { typeof(bool) }),
        (nameof(Behaviour.OnApplicationFocus), new[] { typeof(bool) }),
        (nameof(Behaviour.OnApplicationQuit), Type.EmptyTypes),
    };

    private static readonly ConcurrentDictionary<Type, int> _masks = new();

    /// <summary>One bit per step that <paramref name="type"/> overrides, and <see cref="StartBit"/>.</summary>
    public static int MaskOf(Type type) => _masks.GetOrAdd(type, static t => Compute(t));

    private static int Compute(Type type)
    {
        var mask = Overrides(type, nameof(Behaviour.Start), Type.EmptyTypes) ? StartBit : 0;
        for (var step = 0; step < Count; step++)
        {
            if (Overrides(type, _methods[step].Method, _methods[step].Parameters))
            {
                mask |= 1 << step;
            }
        }
        return mask;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, Declared, null, parameters, null);
            // A method that only hides the virtual (declared "new") is never called by the loop.
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }
}
