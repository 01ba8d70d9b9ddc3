using System.Numerics;

namespace Engine.Render;

/// <summary>
/// World points to design-space screen points (origin bottom-left, pixels) for one camera, with
/// the camera's numbers taken once so a mesh can be projected vertex by vertex cheaply. Without a
/// camera (overlay canvases) world units are screen pixels.
/// </summary>
public readonly record struct ScreenProjector(bool HasCamera, bool Orthographic, Matrix4x4 View, float HalfHeight, float Aspect, Rect PixelRect, float Near, float Far)
{
    public static ScreenProjector Overlay => new(false, true, Matrix4x4.Identity, 1, 1, default, float.NegativeInfinity, float.PositiveInfinity);

    public static ScreenProjector For(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed) return Overlay;
        // Camera space ignores the transform's scale (position and rotation only), unless a view is set.
        var view = camera.worldToCameraMatrix;
        float half = camera.orthographic ? camera.orthographicSize : MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        return new ScreenProjector(true, camera.orthographic, view, half, camera.aspect, camera.pixelRect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>Whether the projection is a flat map (no perspective), so a move shifts every point alike.</summary>
    public bool IsAffine => !HasCamera || Orthographic;

    public Vector2 Project(Vector3 world)
    {
        if (!HasCamera) return new Vector2(world.X, world.Y);
        var v = Vector3.Transform(world, View);
        float scale = Orthographic ? 1f : (MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z);
        float nx = v.X / (scale * HalfHeight * Aspect);
        float ny = v.Y / (scale * HalfHeight);
        return new Vector2(PixelRect.x + (nx * 0.5f + 0.5f) * PixelRect.width, PixelRect.y + (ny * 0.5f + 0.5f) * PixelRect.height);
    }

    /// <summary>Whether a world point lies between the near and far planes (always, without a camera).</summary>
    public bool InDepthRange(Vector3 world)
    {
        if (!HasCamera) return true;
        float z = Vector3.Transform(world, View).Z;
        return z >= Near && z <= Far;
    }
}
