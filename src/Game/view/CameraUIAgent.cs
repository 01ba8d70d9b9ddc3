using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>
/// The 2D touch camera reporting to a panel's script: a click (41) and a press (42) of an object with its
/// item id (entry 0 of the object's <see cref="ShareData"/> integers) and its transform, and the start of
/// a drag (43). Silent while no panel module is set; an object without an id is logged and not reported.
/// </summary>
public class CameraUIAgent : Camera2D
{
    /// <summary>The panel module that hears the camera.</summary>
    public UIMod? uiMod;

    protected override void OnDragStart(Vector2 pos) => SendDragStart(uiMod);

    protected override void OnClick(Transform obj) => SendObject(uiMod, UIEVENT.CAMERA_CLICK, obj, nameof(CameraUIAgent));

    protected override void OnPress(Transform obj) => SendObject(uiMod, UIEVENT.CAMERA_PRESS, obj, nameof(CameraUIAgent));

    internal static void SendDragStart(UIMod? to)
    {
        if (to is { IsDestroyed: false }) to.OnEvent(UIEVENT.CAMERA_DRAGSTART, 0, null, null);
    }

    internal static void SendObject(UIMod? to, int code, Transform obj, string reporter)
    {
        if (to is not { IsDestroyed: false }) return;
        if (ShareData.TryItemId(obj, reporter, out int id)) to.OnEvent(code, id, obj, null);
    }
}
