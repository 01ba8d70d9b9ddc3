using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// What the bar-shaped controls share: the one axis they move along (horizontal or vertical, from the
/// start edge or from the far one), the drag from a pointer to a fraction of their track, and the
/// anchoring of their parts along that axis. The slider, the scrollbar and the scroll views' bars use it.
/// A press on the handle grabs it where it was touched, so the value does not jump until the pointer moves.
/// </summary>
public sealed class DragAxis
{
    Vector2 _grabOffset;

    /// <summary>0 for horizontal, 1 for vertical.</summary>
    public int axis { get; private set; }

    /// <summary>Whether the value grows from the right or the top edge.</summary>
    public bool reverse { get; private set; }

    /// <summary>
    /// Takes a control's direction, numbered as every bar numbers it: 0 left to right, 1 right to left,
    /// 2 bottom to top, 3 top to bottom.
    /// </summary>
    public void SetDirection(int direction)
    {
        axis = direction is 2 or 3 ? 1 : 0;
        reverse = direction is 1 or 3;
    }

    /// <summary>Whether a pointer may move a control: it is active and interactable, and the left button (a finger) is used.</summary>
    public static bool MayDrag(Selectable control, PointerEventData eventData) =>
        control.IsActive() && control.IsInteractable() && eventData.button == InputButton.Left;

    /// <summary>The rectangle when it is set and not destroyed.</summary>
    public static RectTransform? Live(RectTransform? rect) => rect is not null && !rect.IsDestroyed ? rect : null;

    /// <summary>The parent a part moves in (its track), when the part is live.</summary>
    public static RectTransform? TrackOf(RectTransform? part) => Live(part)?.parent as RectTransform;

    /// <summary>
    /// Starts a drag at the pointer's press: on the handle, the handle is held where it was touched
    /// (true); anywhere else it is held by its centre (false).
    /// </summary>
    public bool Grab(RectTransform? handle, PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        var h = Live(handle);
        var at = eventData.pointerPressRaycast.screenPosition;
        var cam = eventData.pressEventCamera;
        if (h is null || !RectTransformUtility.RectangleContainsScreenPoint(h, at, cam)) return false;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(h, at, cam, out var local)) _grabOffset = local - h.rect.center;
        return true;
    }

    /// <summary>
    /// The fraction of the way along the track (0 at the start edge of the direction, 1 at its end) that
    /// puts the held handle under the screen point. The handle covers <paramref name="handleShare"/> of the
    /// track (0 for a point-like handle), so it travels the rest. False when the track has no room to travel
    /// or the point cannot be cast onto it.
    /// </summary>
    public bool FractionAt(RectTransform track, RectTransform? handle, float handleShare, Vector2 screenPoint, Camera? cam, out float fraction)
    {
        fraction = 0f;
        float travel = track.rect.size[axis] * (1f - handleShare);
        if (!(travel > 0f)) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screenPoint, cam, out var local)) return false;
        var corner = local - _grabOffset - track.rect.position;
        // A handle that stretches with the track is placed by its corner, not its centre.
        if (Live(handle) is { } h) corner -= (h.rect.size - h.sizeDelta) * 0.5f;
        float f = Math.Clamp(corner[axis] / travel, 0f, 1f);
        fraction = reverse ? 1f - f : f;
        return true;
    }

    /// <summary>Anchors a part across its parent, and along the axis from <paramref name="from"/> to <paramref name="to"/> of the way (from the far edge when reversed).</summary>
    public void Place(RectTransform part, float from, float to)
    {
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (reverse)
        {
            min[axis] = 1f - to;
            max[axis] = 1f - from;
        }
        else
        {
            min[axis] = from;
            max[axis] = to;
        }
        part.anchorMin = min;
        part.anchorMax = max;
    }
}
