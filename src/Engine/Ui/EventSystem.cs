using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Routes the pointer to the UI. The first enabled event system is <see cref="current"/>; its
/// <see cref="RaycastAll"/> asks every enabled raycaster what lies under a screen point and sorts
/// the hits front to back.
/// </summary>
public class EventSystem : Behaviour
{
    static readonly List<EventSystem> Enabled = [];

    static EventSystem() => EngineLoop.RegisterReset(() => Enabled.Clear());

    /// <summary>The event system in charge: the first enabled one, or null. Setting an enabled one puts it first.</summary>
    public static EventSystem? current
    {
        get => Enabled.Count > 0 ? Enabled[0] : null;
        set
        {
            if (value is null || value.IsDestroyed || !Enabled.Remove(value)) return;
            Enabled.Insert(0, value);
        }
    }

    /// <summary>The object the player selected last (a pressed control), or null.</summary>
    public SceneObject? currentSelectedGameObject { get; set; }

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    public override void OnDisable() => Enabled.Remove(this);

    public override void OnDestroy() => Enabled.Remove(this);

    /// <summary>
    /// Replaces <paramref name="results"/> with everything under the screen point (bottom-left
    /// origin, pixels), front first: overlay canvases before camera ones, then the camera drawn
    /// later (higher depth), then higher canvas sorting order, then the graphic drawn later on its
    /// canvas, then the nearer hit.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var raycaster in BaseRaycaster.All())
        {
            if (!raycaster.isActiveAndEnabled) continue;
            try
            {
                raycaster.Raycast(screenPosition, results);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
        results.Sort(FrontFirst);
    }

    static int FrontFirst(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            var camA = a.module?.eventCamera;
            var camB = b.module?.eventCamera;
            // Overlays are drawn after every camera.
            if ((camA is null) != (camB is null)) return camA is null ? -1 : 1;
            if (camA is not null && camB is not null && !ReferenceEquals(camA, camB) && camA.depth != camB.depth)
                return camB.depth.CompareTo(camA.depth);
        }
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }
}
