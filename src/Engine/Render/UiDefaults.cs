using Engine.Assets;

namespace Engine.Render;

/// <summary>The built-in texture and materials UI graphics fall back to.</summary>
public static class UiDefaults
{
    /// <summary>The shader of the default UI material: texture times vertex colour.</summary>
    public const string DefaultShader = "UI/Default";

    /// <summary>The shader of the grey material: the texture's luminance times vertex colour.</summary>
    public const string GreyShader = "UI/Grey";

    static readonly Lazy<GpuTexture> _white = new(() => new GpuTexture(1, 1, [255, 255, 255, 255]));
    static readonly Lazy<Material> _defaultMaterial = new(() => new Material("Default UI Material", DefaultShader));
    static readonly Lazy<Material> _spriteGray = new(() => new Material("UI_Mat_SpriteGray", GreyShader));

    /// <summary>One white pixel: solid rectangles and graphics without a picture draw with it, so they batch together.</summary>
    public static GpuTexture WhiteTexture => _white.Value;

    /// <summary>The material a graphic draws with when none is set.</summary>
    public static Material DefaultMaterial => _defaultMaterial.Value;

    /// <summary>A shared grey material, the same one content ships as "UI_Mat_SpriteGray".</summary>
    public static Material SpriteGray => _spriteGray.Value;
}
