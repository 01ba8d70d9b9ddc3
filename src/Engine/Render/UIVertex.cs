using System.Numerics;

namespace Engine.Render;

/// <summary>
/// One vertex of a UI mesh in the graphic's local space: position, normal, tangent, colour bytes
/// and four texture coordinate sets (the first is the texture's; the others are free for effects).
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    /// <summary>A white vertex at the origin facing the viewer, as meshes start from.</summary>
    public static UIVertex simpleVert => new()
    {
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = Color32.White,
    };

    public static UIVertex At(Vector2 position, Color32 color, Vector2 uv)
    {
        var v = simpleVert;
        v.position = new Vector3(position, 0);
        v.color = color;
        v.uv0 = new Vector4(uv, 0, 0);
        return v;
    }
}

/// <summary>
/// A vertex as the backend draws it: position (screen pixels of its pass for UI, origin bottom-left,
/// y up; model space for meshes), normal, tangent, colour bytes and four texture coordinate sets (v
/// of the first counts up from the texture's bottom row). The same layout as <see cref="UIVertex"/>,
/// so every channel a mesh modifier writes reaches the shader; the GPU buffers take it as it is.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    /// <summary>A flat vertex facing the viewer with one texture coordinate.</summary>
    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = new Vector3(position, 0);
        normal = new Vector3(0, 0, -1);
        tangent = new Vector4(1, 0, 0, -1);
        this.color = color;
        uv0 = new Vector4(uv, 0, 0);
        uv1 = uv2 = uv3 = default;
    }

    /// <summary>A mesh vertex at a position with every other channel taken from <paramref name="from"/>.</summary>
    public DrawVertex(in UIVertex from, Vector3 position)
    {
        this.position = position;
        normal = from.normal;
        tangent = from.tangent;
        color = from.color;
        uv0 = from.uv0;
        uv1 = from.uv1;
        uv2 = from.uv2;
        uv3 = from.uv3;
    }
}
