using System.Numerics;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Finds the objects under a screen point for the event system. Every enabled raycaster is
/// asked, in the order they were enabled; the event system sorts what they find.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    static readonly List<BaseRaycaster> Enabled = [];

    static BaseRaycaster() => EngineLoop.RegisterReset(() => Enabled.Clear());

    /// <summary>The camera screen points are cast through; null for a screen overlay.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Adds what lies under the point to <paramref name="results"/>, nearest the eye first.</summary>
    public abstract void Raycast(Vector2 screenPosition, List<RaycastResult> results);

    /// <summary>The enabled raycasters, as a copy.</summary>
    internal static BaseRaycaster[] All() => Enabled.ToArray();

    /// <summary>The enabled raycasters copied into a reused list, so a raycast allocates nothing.</summary>
    internal static void CopyAll(List<BaseRaycaster> into)
    {
        into.Clear();
        into.AddRange(Enabled);
    }

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    public override void OnDisable() => Enabled.Remove(this);

    public override void OnDestroy() => Enabled.Remove(this);
}
