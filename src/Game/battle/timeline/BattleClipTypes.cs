using System.Reflection;
using Engine.Animation;

namespace Game;

/// <summary>
/// Lets timeline files name the battle clip families: every concrete clip class of this assembly built
/// on <see cref="FTLClipBase"/> is registered once, so a family added beside the others needs no list
/// kept by hand.
/// </summary>
public static class BattleClipTypes
{
    static int _done;

    public static void RegisterAll()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        var register = typeof(TimelineClipTypes).GetMethod(nameof(TimelineClipTypes.Register))!;
        foreach (var type in typeof(FTLClipBase).Assembly.GetTypes())
        {
            if (!typeof(FTLClipBase).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            register.MakeGenericMethod(type).Invoke(null, null);
        }
    }
}
