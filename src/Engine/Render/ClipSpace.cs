using System.Numerics;

namespace Engine.Render;

/// <summary>
/// The one place the engine's space meets the backend's: camera space is left-handed with +z
/// forward and +y up, and so is the backend's clip space (x right, y up, depth from -1 at the near
/// plane to 1 at the far one), so the projection maps one into the other with no mirroring and
/// clockwise front faces stay clockwise on the screen. Matrices act on row vectors (v * M), as
/// System.Numerics does; the backend transposes them on their way to the shaders.
/// </summary>
public static class ClipSpace
{
    /// <summary>
    /// A lens: <paramref name="sizeOrFov"/> is the orthographic half height in world units or the
    /// vertical field of view in degrees. Out-of-range values are brought to something drawable.
    /// </summary>
    public static Matrix4x4 Projection(bool orthographic, float sizeOrFov, float aspect, float near, float far)
    {
        if (!float.IsFinite(aspect) || aspect <= 0) aspect = 1f;
        if (!float.IsFinite(near)) near = 0.3f;
        if (!float.IsFinite(far)) far = 1000f;
        if (!orthographic && near < 1e-4f) near = 1e-4f;
        if (far - near < 1e-4f) far = near + 1e-4f;
        var m = default(Matrix4x4);
        if (orthographic)
        {
            float size = float.IsFinite(sizeOrFov) && MathF.Abs(sizeOrFov) > 1e-6f ? sizeOrFov : 1f;
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
            return m;
        }
        float fov = float.IsFinite(sizeOrFov) ? Math.Clamp(sizeOrFov, 1e-3f, 179f) : 60f;
        float f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>Whether a world box is wholly outside the clip volume of <paramref name="viewProjection"/> (all corners beyond one plane).</summary>
    public static bool Outside(in Bounds box, in Matrix4x4 viewProjection)
    {
        var lo = box.min;
        var hi = box.max;
        int outs = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            int o = 0;
            if (c.X < -c.W) o |= 1;
            if (c.X > c.W) o |= 2;
            if (c.Y < -c.W) o |= 4;
            if (c.Y > c.W) o |= 8;
            if (c.Z < -c.W) o |= 16;
            if (c.Z > c.W) o |= 32;
            outs &= o;
            if (outs == 0) return false;
        }
        return outs != 0;
    }
}
