using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A sprite in the world: a quad the sprite's size in world units (its pixels over its pixels per
/// unit) about its pivot, on the object's xy plane, tinted by <see cref="color"/>. Sprites are
/// transparent: they draw after the opaque world, by sorting layer and order, then back to front.
/// </summary>
public sealed class SpriteRenderer : Renderer, IWorldRenderer
{
    static readonly Lazy<Material> _default = new(() => Unlit("Sprites-Default"));

    public Sprite? sprite;

    public Color color = Color.white;

    public bool flipX;

    public bool flipY;

    public override Material defaultMaterial => _default.Value;

    /// <summary>An unlit, transparent material of our model shader, as sprites, lines and trails draw with.</summary>
    internal static Material Unlit(string name)
    {
        var m = new Material(name, MeshRenderer.DefaultShader) { renderQueue = ShaderDeclarations.TransparentQueue };
        m.SetFloat("_Lighting", 0f);
        m.SetOverrideTag("RenderType", "Transparent");
        m.SetOverrideTag("Queue", "Transparent");
        return m;
    }

    /// <summary>The quad's corners in the object's space: lower left and upper right.</summary>
    (Vector2 Lo, Vector2 Hi) Corners
    {
        get
        {
            if (sprite is not { } s) return (Vector2.Zero, Vector2.Zero);
            var size = new Vector2(s.rect.width, s.rect.height) / s.pixelsPerUnit;
            var lo = -s.pivot * size;
            return (lo, lo + size);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (lo, hi) = Corners;
            var m = transform.worldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(lo, 0), m), Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(hi, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(lo.X, hi.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(hi.X, lo.Y, 0), m));
            return b;
        }
    }

    public override void OnEnable() => WorldRenderer.Register(this);

    public override void OnDisable() => WorldRenderer.Unregister(this);

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    Renderer IWorldRenderer.Self => this;

    int IWorldRenderer.PieceCount => sprite is { rect.width: > 0, rect.height: > 0 } ? 1 : 0;

    Material IWorldRenderer.PieceMaterial(int piece) => drawMaterial;

    Matrix4x4 IWorldRenderer.Model => transform.worldMatrix;

    // A sprite keeps its picture and rect; what changes is which sprite, its colour and flips.
    long? IWorldRenderer.ContentStamp => sprite is not { } s ? 0 : HashCode.Combine(s, s.texture.IsUnloaded, color, flipX, flipY);

    static readonly int[] _quad = [0, 1, 2, 0, 2, 3];

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        if (sprite is not { } s) return;
        var tex = s.texture is { IsUnloaded: false } t ? t.Gpu : UiDefaults.WhiteTexture;
        var (lo, hi) = Corners;
        float tw = Math.Max(1, s.texture.width), th = Math.Max(1, s.texture.height);
        float u0 = s.rect.x / tw, v0 = s.rect.y / th, u1 = s.rect.xMax / tw, v1 = s.rect.yMax / th;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Color32 c = color;
        Span<DrawVertex> v = stackalloc DrawVertex[4];
        // Clockwise seen from the front (looking down +z at the sprite).
        v[0] = Corner(new Vector3(lo.X, lo.Y, 0), new Vector2(u0, v0), c);
        v[1] = Corner(new Vector3(lo.X, hi.Y, 0), new Vector2(u0, v1), c);
        v[2] = Corner(new Vector3(hi.X, hi.Y, 0), new Vector2(u1, v1), c);
        v[3] = Corner(new Vector3(hi.X, lo.Y, 0), new Vector2(u1, v0), c);
        list.Add(this, 0, tex, state, sort, transform.worldMatrix, null, v, _quad);
    }

    static DrawVertex Corner(Vector3 p, Vector2 uv, Color32 c) => new()
    {
        position = p,
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = c,
        uv0 = new Vector4(uv, 0, 0),
    };
}
