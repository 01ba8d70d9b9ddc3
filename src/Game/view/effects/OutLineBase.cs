using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game.OutLineSystem;

/// <summary>
/// The outline pass of a camera. Once per camera image it has every listed highlighter light its
/// renderers up (layer 7, fill materials), draws them with a hidden copy of the camera
/// ("BrotherCamera") into a pooled screen-sized buffer, puts everything back (also when a step
/// throws), blurs a reduced copy by the quality tier, cuts the silhouettes out of the blur and lays
/// the remaining rim over the camera's picture. Nothing is drawn or taken from the pool in a frame
/// with no highlighter on and on screen.
/// </summary>
#pragma warning disable IDE1006 // named as the templates know them
public class OutLineBase : Behaviour
{
    /// <summary>The outline camera whose pass runs now, else none.</summary>
    public static OutLineBase? instance;

    /// <summary>The enabled highlighters in the order they were enabled.</summary>
    public static List<Highlighter> highlighters = [];

    static OutLineBase() => EngineStatics.Register("outline highlighters", () =>
    {
        highlighters.Clear();
        instance = null;
    });

    public SceneObject? shaderCameraGO;
    public Camera? shaderCamera;
    public RenderTexture? highlightingBuffer;
    public Camera? refCamera;

    public int layerMask = 1 << LayerMask.HighlightLayer;
    public float blurMinSpread = 0.65f;
    public float blurSpread = 0.25f;
    public float offsetFactor;
    public float offsetUnits;
    public int iterations = 3;
    public float _blurIntensity = 0.3f;
    public int _downsampleFactor = 4;

    public Material? _blitMaterial;
    public Material? _blurMaterial;
    public Material? _cutMaterial;
    public Material? _compMaterial;
    public Material? _tansparentMaterial;

    /// <summary>
    /// One copy of the blur material per iteration: a pass's values are read when the frame is drawn,
    /// after this step has returned, so iterations sharing one material would all blur at the last spread.
    /// </summary>
    readonly List<Material> _blurSteps = [];

    readonly List<Highlighter> _listed = [];

    /// <summary>Blur iterations and reduction of the highlight buffer for a shader-quality tier.</summary>
    public static (int Iterations, int Downsample) BlurFor(int tier) => tier switch
    {
        0 => (2, 8),
        1 => (3, 4),
        2 => (4, 4),
        _ => (5, 2),
    };

    public override void Awake()
    {
        ShaderPropertyID.Initialize();
        refCamera = GetComponent<Camera>();
        highlighters ??= [];
    }

    public override void OnEnable() => _blurMaterial?.SetFloat(ShaderPropertyID._Intensity, _blurIntensity);

    public override void OnDisable()
    {
        if (shaderCameraGO is not null) EngineObject.DestroyImmediate(shaderCameraGO);
        shaderCameraGO = null;
        shaderCamera = null;
        ReleaseBuffer();
    }

    public override void OnDestroy()
    {
    }

    public static void AddHighlighter(Highlighter h)
    {
        if (!highlighters.Contains(h)) highlighters.Add(h);
    }

    public static void RemoveHighlighter(Highlighter h) => highlighters.Remove(h);

    void ReleaseBuffer()
    {
        if (highlightingBuffer is null) return;
        RenderTexture.ReleaseTemporary(highlightingBuffer);
        highlightingBuffer = null;
    }

    /// <summary>Draws the lit renderers with the hidden camera (its one render of the frame).</summary>
    protected virtual void RenderSilhouettes(Camera camera) => camera.Render();

    /// <summary>The first half of the pass: the rim of every lit highlighter into the highlight buffer.</summary>
    public void RenderHighlighting(RenderTexture source)
    {
        (iterations, _downsampleFactor) = BlurFor(AppConst.graphicShader);
        ReleaseBuffer();
        if (!isActiveAndEnabled || refCamera is null || !EngineObject.IsAlive(refCamera)) return;
        Highlighter.SetZWrite(1f);
        Highlighter.SetOffsetFactor(offsetFactor);
        Highlighter.SetOffsetUnits(offsetUnits);
        instance = this;
        RenderTexture? silhouettes = null;
        bool drawn = false;
        // A highlighter may disable itself or another while lighting up: walk a copy (kept, so a
        // frame with nothing to outline allocates nothing).
        var listed = _listed;
        listed.Clear();
        listed.AddRange(highlighters);
        try
        {
            bool any = false;
            foreach (var h in listed)
                if (EngineObject.IsAlive(h) && h.Highlight()) any = true;
            if (!any) return;
            // Asked with its filter and wrap: a pooled target changed after taking would match no later ask.
            silhouettes = RenderTexture.GetTemporary(source.width, source.height, 24, RenderTextureFormat.Default, FilterMode.Point, TextureWrapMode.Clamp);
            var cam = BrotherCamera();
            cam.CopyFrom(refCamera);
            cam.cullingMask = layerMask;
            cam.rect = new Rect(0, 0, 1, 1);
            // A pass of its own clears the buffer to transparent black before the silhouettes.
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.clear;
            cam.ResetReplacementShader();
            cam.targetTexture = silhouettes;
            RenderSilhouettes(cam);
            drawn = true;
        }
        finally
        {
            if (!drawn && silhouettes is not null) RenderTexture.ReleaseTemporary(silhouettes);
            // Whatever happened above, no object stays on layer 7 or with a fill material.
            foreach (var h in listed)
                if (EngineObject.IsAlive(h)) h.Extinguish();
            instance = null;
        }
        Blur(silhouettes!);
    }

    Camera BrotherCamera()
    {
        if (shaderCamera is not null && EngineObject.IsAlive(shaderCamera)) return shaderCamera;
        shaderCameraGO = new SceneObject("BrotherCamera");
        shaderCamera = shaderCameraGO.AddComponent<Camera>();
        // Disabled: it draws only when the pass asks it to.
        shaderCamera.enabled = false;
        return shaderCamera;
    }

    void Blur(RenderTexture silhouettes)
    {
        int w = Math.Max(1, silhouettes.width / Math.Max(1, _downsampleFactor));
        int h = Math.Max(1, silhouettes.height / Math.Max(1, _downsampleFactor));
        var a = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default, FilterMode.Bilinear, TextureWrapMode.Clamp);
        var b = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default, FilterMode.Bilinear, TextureWrapMode.Clamp);
        Graphics.Blit(silhouettes.texture, a, _blitMaterial);
        var last = a;
        for (int i = 0; i < iterations; i++)
        {
            var from = i % 2 == 0 ? a : b;
            var to = i % 2 == 0 ? b : a;
            var step = BlurStep(i);
            step?.SetFloat(ShaderPropertyID._OffsetScale, blurMinSpread + blurSpread * i);
            Graphics.Blit(from.texture, to, step);
            last = to;
        }
        // Our quads test no stencil, so the cut reads the silhouettes' mask beside the blur instead,
        // into a target of the buffer's size that then stands as the highlight buffer.
        var rim = RenderTexture.GetTemporary(silhouettes.width, silhouettes.height, 0, RenderTextureFormat.Default, FilterMode.Point, TextureWrapMode.Clamp);
        if (_cutMaterial is not null)
        {
            _cutMaterial.SetTexture(ShaderPropertyID._MainTex, last);
            _cutMaterial.SetTexture("_SilhouetteTex", silhouettes);
        }
        Graphics.Blit(last.texture, rim, _cutMaterial);
        // Released now, read by the passes already listed: a later taker draws after them.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(silhouettes);
        highlightingBuffer = rim;
    }

    Material? BlurStep(int i)
    {
        if (_blurMaterial is null) return null;
        while (_blurSteps.Count <= i) _blurSteps.Add(new Material(_blurMaterial));
        var step = _blurSteps[i];
        if (step.shader != _blurMaterial.shader) _blurSteps[i] = step = new Material(_blurMaterial);
        step.SetFloat(ShaderPropertyID._Intensity, _blurMaterial.GetFloat(ShaderPropertyID._Intensity));
        return step;
    }

    /// <summary>The materials of the blur's iterations, one per iteration so far.</summary>
    public IReadOnlyList<Material> BlurSteps => _blurSteps;

    /// <summary>The second half of the pass: the camera's picture into <paramref name="destination"/>, with the rim over it when there is one.</summary>
    public void BlitHighlighting(RenderTexture source, RenderTexture destination)
    {
        Graphics.Blit(source.texture, destination, _blitMaterial);
        if (highlightingBuffer is null) return;
        _blitMaterial?.SetTexture(ShaderPropertyID._MainTex, source);
        if (_compMaterial is not null)
        {
            _compMaterial.SetTexture(ShaderPropertyID._MainTex, highlightingBuffer);
            Graphics.SetRenderTarget(destination);
            Graphics.DrawFullScreenQuad(_compMaterial, 0);
        }
        ReleaseBuffer();
    }
}

/// <summary>The outline pass as an image step of the camera it sits on.</summary>
public class OutLineRenderer : OutLineBase, IImageStep
{
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        try
        {
            RenderHighlighting(source);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        BlitHighlighting(source, destination);
    }
}
#pragma warning restore IDE1006
