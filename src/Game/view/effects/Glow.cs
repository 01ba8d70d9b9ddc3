using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A glow of chosen materials around them. A hidden glow camera follows the main camera and draws,
/// over black, only what its replacement shader matches by "RenderType" (materials tagged to glow);
/// that picture, at a quarter or half of the camera's size, is blurred over reduced levels, each
/// level kept to the brighter of itself and the one below it, and mixed back over the camera's
/// picture by the chosen blend. Its targets are made with the first picture and again whenever the
/// camera's size in pixels changes (a resized window), and released when it is destroyed.
/// </summary>
[Lua.LuaExport]
public class Glow : Behaviour, ICameraHooks, IImageStep
{
    /// <summary>What the glow camera draws glowing materials with; others it leaves out.</summary>
    public const string GlowOnlyShader = "Effects/GlowOnly";
    public const string BlurShader = "Effects/GlowBlur";
    public const string ComposeShader = "Effects/GlowCompose";
    public const string DownsampleShader = "Effects/GlowDownsample";
    public const string ComposeMaxShader = "Effects/GlowComposeMax";

    /// <summary>The divisor of the glow camera's picture.</summary>
    public enum Resolution
    {
        Half = 2,
        Quarter = 4,
    }

    /// <summary>How the glow is mixed over the picture: the pass of the compose material.</summary>
    public enum BlendMode
    {
        Additive = 0,
        Screen = 1,
    }

    public Material? blurMaterial;
    public Material? composeMaterial;
    public Material? downsampleMaterial;
    public Material? composeMaxMaterial;

    /// <summary>The replacement shader, by name.</summary>
    public string? glowOnly = GlowOnlyShader;

    public Resolution _rerenderResolution = Resolution.Quarter;
    public int downsampleSteps = 2;
    public float innerStrength = 1f;
    public float outerStrength = 1f;
    public float boostStrength = 1f;
    public BlendMode blendMode = BlendMode.Additive;

#pragma warning disable IDE1006 // named as the scene's templates name them
    protected Camera? _mainCam;
    protected Camera? _glowCam;
    RenderTexture? targetTex;
    RenderTexture? temporary1;
    RenderTexture? temporary2;
#pragma warning restore IDE1006
    // Two targets a level; a level too small to be made is null, and so are all after it.
    RenderTexture?[] _downSamArray = [];
    // The main camera's pixel size and the settings the targets were made for.
    (int Width, int Height, Resolution Divisor, int Steps) _madeFor;
    // A frame's blits are drawn after the step returns, each with its material as it is then: every
    // level's max-compose gets a copy holding its own "_DestTex" and "_Strength".
    readonly List<Material> _levelMaterials = [];

    [Lua.LuaHide]
    public Camera? MainCamera => _mainCam;

    [Lua.LuaHide]
    public Camera? GlowCamera => _glowCam;

    [Lua.LuaHide]
    public RenderTexture? TargetTexture => targetTex;

    [Lua.LuaHide]
    public RenderTexture? Temporary1 => temporary1;

    [Lua.LuaHide]
    public RenderTexture? Temporary2 => temporary2;

    /// <summary>The two targets of down-sampling level <paramref name="level"/> (nulls when it was not made).</summary>
    [Lua.LuaHide]
    public (RenderTexture? First, RenderTexture? Second) Level(int level) =>
        2 * level + 1 < _downSamArray.Length ? (_downSamArray[2 * level], _downSamArray[2 * level + 1]) : (null, null);

    /// <summary>The max-compose material each level used in the last picture.</summary>
    [Lua.LuaHide]
    public IReadOnlyList<Material> LevelMaterials => _levelMaterials;

    public override void Awake()
    {
        blurMaterial ??= new Material("GlowBlur", BlurShader);
        composeMaterial ??= new Material("GlowCompose", ComposeShader);
        downsampleMaterial ??= new Material("GlowDownsample", DownsampleShader);
        composeMaxMaterial ??= new Material("GlowComposeMax", ComposeMaxShader);
        FindCameras();
    }

    /// <summary>The main camera on this object and a disabled glow camera made as its child.</summary>
    protected virtual void FindCameras()
    {
        _mainCam = GetComponent<Camera>();
        var child = new SceneObject("GlowCamera");
        child.transform.SetParent(transform, false);
        child.transform.localPosition = Vector3.Zero;
        _glowCam = child.AddComponent<Camera>();
        _glowCam.enabled = false;
    }

    [Lua.LuaHide]
    public void OnPreCull()
    {
        if (!EngineObject.IsAlive(_glowCam) || !EngineObject.IsAlive(_mainCam)) return;
        var own = _glowCam.targetTexture;
        _glowCam.CopyFrom(_mainCam);
        _glowCam.targetTexture = own;
        _glowCam.backgroundColor = Color.black;
        _glowCam.clearFlags = CameraClearFlags.SolidColor;
        if (string.IsNullOrEmpty(glowOnly)) _glowCam.ResetReplacementShader();
        else _glowCam.SetReplacementShader(glowOnly, "RenderType");
    }

    [Lua.LuaHide]
    public void OnPreRender()
    {
        if (EngineObject.IsAlive(_glowCam) && EngineObject.IsAlive(_mainCam)) _glowCam.projectionMatrix = _mainCam.projectionMatrix;
    }

    [Lua.LuaHide]
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!EngineObject.IsAlive(_glowCam) || !EngineObject.IsAlive(_mainCam) || !MakeTargets())
        {
            Graphics.Blit(source.texture, destination);
            return;
        }
        _glowCam.targetTexture = targetTex;
        _glowCam.Render();
        BlurAndBlend(targetTex!, source, destination);
    }

    /// <summary>Makes the targets for the main camera's pixel size, unless they were made for it; false when it has none.</summary>
    bool MakeTargets()
    {
        int w = _mainCam!.pixelWidth, h = _mainCam.pixelHeight;
        var want = (w, h, _rerenderResolution, downsampleSteps);
        if (targetTex is not null && _madeFor == want) return true;
        ReleaseTargets();
        int divisor = _rerenderResolution == Resolution.Half ? 2 : 4;
        if (w <= 0 || h <= 0) return false;
        // A camera smaller than the divisor still glows, in one pixel.
        int tw = Math.Max(1, w / divisor), th = Math.Max(1, h / divisor);
        targetTex = RenderTexture.GetTemporary(tw, th, 16);
        temporary1 = RenderTexture.GetTemporary(tw, th, 0);
        temporary2 = RenderTexture.GetTemporary(tw, th, 0);
        int steps = Math.Max(0, downsampleSteps);
        _downSamArray = new RenderTexture?[2 * steps];
        int lw = tw / 4, lh = th / 4;
        for (int k = 0; k < steps && lw >= 1 && lh >= 1; k++)
        {
            _downSamArray[2 * k] = RenderTexture.GetTemporary(lw, lh, 0);
            _downSamArray[2 * k + 1] = RenderTexture.GetTemporary(lw, lh, 0);
        }
        _madeFor = want;
        return true;
    }

    void BlurAndBlend(RenderTexture buffer, RenderTexture picture, RenderTexture destination)
    {
        var down = downsampleMaterial!;
        down.SetFloat("_Strength", innerStrength * 0.25f);
        Graphics.Blit(buffer.texture, temporary1, down, 0);

        int levels = 0;
        while (2 * levels < _downSamArray.Length && _downSamArray[2 * levels] is not null) levels++;
        var from = temporary1!;
        for (int k = 0; k < levels; k++)
        {
            Graphics.Blit(from.texture, _downSamArray[2 * k], down, 0);
            from = _downSamArray[2 * k]!;
        }

        for (int n = levels - 1; n >= 0; n--)
        {
            BlurPair(_downSamArray[2 * n]!, _downSamArray[2 * n + 1]!);
            // The receiver's pair holds a free target: the brighter of both is written there and the
            // pair's two swap, as a target read while it is drawn into gives no sure picture.
            int r = 2 * (n - 1);
            var receiver = n > 0 ? _downSamArray[r]! : temporary1!;
            var spare = n > 0 ? _downSamArray[r + 1]! : temporary2!;
            var max = LevelMaterial(n);
            max.SetTexture("_DestTex", receiver);
            max.SetFloat("_Strength", outerStrength / (n * 0.5f + 1f));
            composeMaxMaterial!.SetTexture("_DestTex", receiver);
            composeMaxMaterial.SetFloat("_Strength", outerStrength / (n * 0.5f + 1f));
            Graphics.Blit(_downSamArray[2 * n]!.texture, spare, max);
            if (n > 0)
                (_downSamArray[r], _downSamArray[r + 1]) = (spare, receiver);
            else
                (temporary1, temporary2) = (spare, receiver);
        }

        BlurPair(temporary1!, temporary2!);
        var compose = composeMaterial!;
        compose.SetFloat("_Strength", boostStrength);
        // The glow and the picture meet in one pass into the destination: a blit replaces what its
        // target held, so the blend is worked out in the shader.
        compose.SetTexture("_GlowTex", temporary1);
        Graphics.Blit(picture.texture, destination, compose, (int)blendMode);
    }

    Material LevelMaterial(int n)
    {
        while (_levelMaterials.Count <= n) _levelMaterials.Add(new Material(composeMaxMaterial!));
        var m = _levelMaterials[n];
        if (m.shader != composeMaxMaterial!.shader) m.shader = composeMaxMaterial.shader;
        return m;
    }

    void BlurPair(RenderTexture a, RenderTexture b)
    {
        var blur = blurMaterial!;
        blur.SetFloat("_offset1", 1.384615f);
        blur.SetFloat("_offset2", 3.230769f);
        Graphics.Blit(a.texture, b, blur, 0);
        Graphics.Blit(b.texture, a, blur, 1);
    }

    void ReleaseTargets()
    {
        if (targetTex is not null) RenderTexture.ReleaseTemporary(targetTex);
        if (temporary1 is not null) RenderTexture.ReleaseTemporary(temporary1);
        if (temporary2 is not null) RenderTexture.ReleaseTemporary(temporary2);
        foreach (var rt in _downSamArray)
            if (rt is not null) RenderTexture.ReleaseTemporary(rt);
        targetTex = temporary1 = temporary2 = null;
        _downSamArray = [];
        if (EngineObject.IsAlive(_glowCam)) _glowCam.targetTexture = null;
    }

    public override void OnDestroy() => ReleaseTargets();
}

/// <summary>The glow of a UI camera: the camera on its own object, the glow camera on its first child, made by the template.</summary>
[Lua.LuaExport]
public class UIGlow : Glow
{
    protected override void FindCameras()
    {
        _mainCam = GetComponent<Camera>();
        _glowCam = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Camera>() : null;
        if (_glowCam is null) EngineConsole.LogWarning($"UIGlow \"{name}\": no camera on a first child to draw the glow; the picture is passed through");
    }

    public void Open() => enabled = true;

    public void Close() => enabled = false;
}
