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
/// A vertex as the backend draws it: design-space position (origin bottom-left, y up), texture
/// coordinate (v up from the texture's bottom row) and colour.
/// </summary>
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}
