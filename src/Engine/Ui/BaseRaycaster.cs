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
    static readonly SlotList<BaseRaycaster> _enabled = new(BehaviourSteps.Registry);

    static BaseRaycaster() => EngineLoop.RegisterReset(() => _enabled.Clear());

    /// <summary>The camera screen points are cast through; null for a screen overlay.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Adds what lies under the point to <paramref name="results"/>, nearest the eye first.</summary>
    public abstract void Raycast(Vector2 screenPosition, List<RaycastResult> results);

    /// <summary>
    /// The enabled raycasters in the order they were enabled, walked in place with
    /// <see cref="SlotList{T}.BeginWalk"/>: one enabled during the walk lies past its end, one
    /// disabled reads as null.
    /// </summary>
    internal static SlotList<BaseRaycaster> Registered => _enabled;

    public override void OnEnable() => _enabled.Add(this);

    public override void OnDisable() => _enabled.Remove(this);

    public override void OnDestroy() => _enabled.Remove(this);
}
