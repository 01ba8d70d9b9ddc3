using Engine;
using Engine.Ui;
using InputSystem = Engine.Input.Input;

namespace Game;

/// <summary>
/// What every touch camera asks of the UI and the fingers the same way: whether a screen point is over
/// the layer "UI", switching the panels' event system off while a finger drags the scene, and refusing
/// a frame whose fingers carry a NaN position.
/// </summary>
internal static class TouchCameraInput
{
    /// <summary>Whether the current event system has an object of the layer "UI" at the point; the buffer is left empty.</summary>
    public static bool OverUi(System.Numerics.Vector2 at, List<RaycastResult> buffer)
    {
        if (EventSystem.current is not { } es) return false;
        int ui = GameLayers.NameToLayer("UI");
        if (ui < 0) return false;
        es.RaycastAll(at, buffer);
        bool over = false;
        foreach (var hit in buffer)
        {
            if (hit.gameObject is { } go && !go.IsDestroyed && go.layer == ui)
            {
                over = true;
                break;
            }
        }
        buffer.Clear();
        return over;
    }

    /// <summary>Switches the panel manager's event system, when the manager and its event system exist.</summary>
    public static void SwitchEventSystem(bool on)
    {
        if (UIManager.instance is { IsDestroyed: false } ui && ui.eventSystem is { IsDestroyed: false } es) es.enabled = on;
    }

    /// <summary>Whether every finger of the frame has a finite position; a bad frame is logged once until a sound one comes.</summary>
    public static bool TouchesFinite(string owner, ref bool warned)
    {
        for (int i = 0; i < InputSystem.touchCount; i++)
        {
            var t = InputSystem.GetTouch(i);
            if (FiniteValue.Is(t.position)) continue;
            if (!warned) Debugger.LogWarning($"{owner}: {t} is not a finite position; the frame's touches are ignored");
            warned = true;
            return false;
        }
        warned = false;
        return true;
    }
}
