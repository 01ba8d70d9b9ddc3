using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Screen points against rectangles. A screen point is cast through the camera that shows the
/// rectangle; no camera means a screen-space overlay, where world units are screen pixels and
/// the view looks straight down +z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where the screen point's ray meets the rectangle's plane, inside the rectangle or not. False
    /// when the ray runs parallel to the plane or meets it behind the camera.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect is null || rect.IsDestroyed) return false;
        bool overlay = cam is null || cam.IsDestroyed;
        // An overlay has no eye: the ray is the whole line through the point along +z, so a plane at any depth is met.
        var ray = overlay ? new Ray(new Vector3(screenPoint, 0f), Vector3.UnitZ) : cam!.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var normal = rect.forward;
        float facing = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return false;
        float distance = Vector3.Dot(rect.position - ray.origin, normal) / facing;
        if (!overlay && distance < 0f) return false;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>As <see cref="ScreenPointToWorldPointInRectangle"/>, in the rectangle's local coordinates (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect!.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where a world point shows on the screen through the camera (an overlay's world units are pixels); z is dropped.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || cam.IsDestroyed) return new Vector2(worldPoint.X, worldPoint.Y);
        var screen = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Whether the screen point falls on the rectangle: left and bottom edges in, right and top edges out, so side-by-side rectangles never share a point.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        return rect!.rect.Contains(local);
    }
}
