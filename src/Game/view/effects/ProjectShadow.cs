using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Shadows thrown by the projector on its object: a camera of its own, looking as the projector does,
/// draws the shadow casters (the layers of <see cref="_shadowCasterLayer"/>) into a 1024 x 1024 target
/// cleared to <see cref="_cameraColor"/>, and that target is the projector material's "_ShadowTex".
/// The target's clear colour is black with no alpha, so "Projector/Shadow" leaves the ground as it is
/// where no caster was drawn; <see cref="CasterShader"/> draws casters as solid shadow.
/// </summary>
public class ProjectShadow : Behaviour
{
    /// <summary>The side of the shadow picture, in pixels.</summary>
    public const int TextureSize = 1024;

    /// <summary>Our caster shader: a flat "_ShadowColor", picked by the "shadow" tag "Caster".</summary>
    public const string CasterShader = "Projector/ShadowCaster";

    /// <summary>The tag a replacement shader is matched by.</summary>
    public const string ReplacementTag = "shadow";

    /// <summary>Layers whose renderers cast the shadow (a bit per layer).</summary>
    public int _shadowCasterLayer;

    /// <summary>What the shadow picture is cleared to each frame.</summary>
    public Color _cameraColor = new(0f, 0f, 0f, 0f);

    /// <summary>Whether casters are drawn with <see cref="_renderShader"/> in place of their own.</summary>
    public bool _usingShader;

    /// <summary>The replacement shader (by name), matched by the "shadow" tag.</summary>
    public string? _renderShader;

    /// <summary>The shadow picture.</summary>
    public RenderTexture? _renderTex;

    /// <summary>The camera that draws the casters.</summary>
    public Camera? _currCamera;

    Projector? _projector;

    public override void Start()
    {
        _projector = GetComponent<Projector>();
        if (_projector is null)
        {
            EngineConsole.LogWarning($"ProjectShadow \"{name}\": no projector on the object; no shadow is thrown");
            return;
        }
        _currCamera = gameObject.AddComponent<Camera>();
        _currCamera.orthographic = true;
        _currCamera.cullingMask = _shadowCasterLayer;
        _currCamera.orthographicSize = _projector.orthographicSize;
        _currCamera.nearClipPlane = _projector.nearClipPlane;
        _currCamera.farClipPlane = _projector.farClipPlane;
        _currCamera.clearFlags = CameraClearFlags.SolidColor;
        _currCamera.backgroundColor = _cameraColor;
        // The picture is square, as the projector's volume is taken to be.
        _currCamera.aspect = 1f;
        _renderTex = RenderTexture.GetTemporary(TextureSize, TextureSize, 0, RenderTextureFormat.ARGB32);
        _currCamera.targetTexture = _renderTex;
        if (_usingShader && !string.IsNullOrEmpty(_renderShader)) _currCamera.SetReplacementShader(_renderShader, ReplacementTag);
        _projector.material?.SetTexture("_ShadowTex", _renderTex);
    }

    public override void Update()
    {
        if (_currCamera is not null && !_currCamera.IsDestroyed) _currCamera.backgroundColor = _cameraColor;
    }

    public override void OnDestroy()
    {
        if (_renderTex is null) return;
        if (_projector?.material is { } m && ReferenceEquals(m.GetTexture("_ShadowTex"), _renderTex.texture)) m.SetTexture("_ShadowTex", (Engine.Assets.Asset?)null);
        if (_currCamera is not null && ReferenceEquals(_currCamera.targetTexture, _renderTex)) _currCamera.targetTexture = null;
        RenderTexture.ReleaseTemporary(_renderTex);
        _renderTex = null;
    }
}
