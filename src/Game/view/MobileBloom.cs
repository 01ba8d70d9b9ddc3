using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The UI camera's bloom. The panel manager keeps it and the scripts switch it on and off with the
/// component's enabled flag; its settings are the template's. Each picture is cut to its bright part,
/// blurred at a fraction of its size chosen by the shader tier, and mixed back over the picture. It
/// can also bloom a target in place (<see cref="ManualBloom()"/>).
/// Whether the bloom can run is asked when it is enabled and at start only: a tier or intensity
/// changed to 0 later is met by the image step passing the picture through.
/// </summary>
[Lua.LuaExport]
public class MobileBloom : Behaviour, IImageStep
{
    /// <summary>The bloom's shader unless the scene names another: threshold, two blurs, combine.</summary>
    public const string DefaultShader = "Effects/MobileBloom";

    public const int ThresholdPass = 0;
    public const int BlurVerticalPass = 1;
    public const int BlurHorizontalPass = 2;
    public const int CombinePass = 3;

    public string bloomShader = DefaultShader;

    public Material? BloomMaterial;

    public RenderTextureFormat rtFormat = RenderTextureFormat.Default;

    public Engine.Color colorMix = Engine.Color.white;

    public float threshold = 0.25f;

    public float intensity = 2.2f;

    public float blurSize = 3f;

    public int blurNumber = 4;

    public GraphicQuality.Resolution resolution = GraphicQuality.Resolution.Normal;

    /// <summary>The target <see cref="ManualBloom()"/> blooms, set in the scene.</summary>
    public RenderTexture? m_RT;

    // A frame's blits are drawn after the step returns, each with its material as it is then: every
    // blur iteration gets a copy of the material holding its own "_OffsetValue".
    readonly List<Material> _iterations = [];

    public override void Awake() => BloomMaterial = new Material("MobileBloom", bloomShader);

    public override void OnEnable() => CheckResources();

    public override void Start()
    {
        if (SupportsFormat(RenderTextureFormat.RGB565)) rtFormat = RenderTextureFormat.RGB565;
        CheckResources();
    }

    public override void OnDestroy()
    {
        BloomMaterial = null;
        _iterations.Clear();
    }

    static bool SupportsFormat(RenderTextureFormat format) => RenderTexture.SupportsFormat(format);

    /// <summary>Whether the bloom can run here and now; when it cannot, the component switches itself off.</summary>
    [Lua.LuaHide]
    public bool CheckResources()
    {
        if (BloomMaterial is null || BloomMaterial.shader != bloomShader) BloomMaterial = new Material("MobileBloom", bloomShader);
        var uiCamera = UIManager.instance is { } ui && EngineObject.IsAlive(ui) ? ui.GetUICamera() : null;
        bool supported = ShaderDeclarations.Of(bloomShader).Found
            && AppConst.graphicShader != 0
            && intensity != 0f
            && (uiCamera is null || uiCamera.allowHDR);
        if (!supported) enabled = false;
        return supported;
    }

    /// <summary>The size exponent of a shader tier: 1/8 at 1, 1/4 at 2, 1/2 above; 0 at tier 0 (no bloom).</summary>
    [Lua.LuaHide]
    public static int Exponent(int tier) => tier switch
    {
        0 => 0,
        1 => 3,
        2 => 2,
        _ => 1,
    };

    [Lua.LuaHide]
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        int exponent = Exponent(AppConst.graphicShader);
        if (exponent == 0 || intensity == 0f || BloomMaterial is null)
        {
            Graphics.Blit(source.texture, destination);
            return;
        }
        resolution = (GraphicQuality.Resolution)exponent;
        if (blurNumber < 1) blurNumber = 1;
        var material = BloomMaterial;
        int divisor = 1 << exponent;
        material.SetColor("_ColorMix", colorMix);
        material.SetVector("_Parameter", new System.Numerics.Vector4(blurSize * 1.5f / divisor, 0f, intensity, 1f - threshold));
        // A picture smaller than the divisor still blurs, in one pixel.
        int w = Math.Max(1, source.width / divisor), h = Math.Max(1, source.height / divisor);
        var first = RenderTexture.GetTemporary(w, h, 0, rtFormat, FilterMode.Bilinear);
        Graphics.Blit(source.texture, first, material, ThresholdPass);
        for (int i = 0; i < blurNumber; i++)
        {
            material.SetFloat("_OffsetValue", blurNumber == 1 ? 1f : i);
            var pass = IterationMaterial(i, material);
            var second = RenderTexture.GetTemporary(w, h, 0, rtFormat, FilterMode.Bilinear);
            Graphics.Blit(first.texture, second, pass, BlurVerticalPass);
            RenderTexture.ReleaseTemporary(first);
            first = RenderTexture.GetTemporary(w, h, 0, rtFormat, FilterMode.Bilinear);
            Graphics.Blit(second.texture, first, pass, BlurHorizontalPass);
            RenderTexture.ReleaseTemporary(second);
        }
        material.SetTexture("_Bloom", first);
        Graphics.Blit(source.texture, destination, material, CombinePass);
        RenderTexture.ReleaseTemporary(first);
    }

    Material IterationMaterial(int i, Material from)
    {
        while (_iterations.Count <= i) _iterations.Add(new Material(from));
        var copy = _iterations[i];
        if (copy.shader != from.shader) copy.shader = from.shader;
        copy.SetVector("_Parameter", from.GetVector("_Parameter"));
        copy.SetColor("_ColorMix", from.GetColor("_ColorMix"));
        copy.SetFloat("_OffsetValue", from.GetFloat("_OffsetValue"));
        return copy;
    }

    /// <summary>The blur iterations' materials of the last picture, in order (a copy of the bloom material each).</summary>
    [Lua.LuaHide]
    public IReadOnlyList<Material> IterationMaterials => _iterations;

    /// <summary>Blooms the target the scene gave (<see cref="m_RT"/>) in place.</summary>
    public void ManualBloom() => ManualBloom(m_RT);

    /// <summary>Blooms <paramref name="texture"/> in place, through a pooled target of its size, depth and format.</summary>
    public void ManualBloom(RenderTexture? texture)
    {
        if (texture is null) return;
        var work = RenderTexture.GetTemporary(texture.width, texture.height, texture.depth, texture.format);
        try
        {
            OnRenderImage(texture, work);
            Graphics.Blit(work.texture, texture);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(work);
        }
    }
}
