using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game.OutLineSystem;

/// <summary>
/// What may be outlined on an object: its modes (one frame, flashing, constant with a fade) and
/// colours, and the caches of its renderers. The outline camera asks it to light up for its pass
/// and to go out again; outside that pass the object keeps its own layer and materials.
/// Each highlighter fills its opaque parts with its own copy of "OutLine-Opaque", so two objects
/// outlined at once keep their own colours. Without an asset module above it, or without that
/// material, it says so once and is never drawn.
/// </summary>
#pragma warning disable IDE1006 // named as the templates know them
public class Highlighter : Behaviour
{
    public const string OpaqueMaterialName = "OutLine-Opaque";

    public static float transparentCutoff = 0.5f;

    /// <summary>The renderer kinds that take part, in this order.</summary>
    public static readonly Type[] types = [typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(SpriteRenderer)];

    static float zWrite = -1f;
    static float offsetFactor = float.NaN;
    static float offsetUnits = float.NaN;

    public const float constantOnSpeed = 4.5f;
    public const float constantOffSpeed = 4.0f;

    static Highlighter() => EngineStatics.Register("outline globals", () =>
    {
        zWrite = -1f;
        offsetFactor = float.NaN;
        offsetUnits = float.NaN;
        transparentCutoff = 0.5f;
    });

    public bool _useChild;
    public bool stencilRef = true;
    public bool zTest = true;
    public bool renderQueue = true;

    protected readonly List<OutLineRendererCache> _rendererCaches = [];

    public Color onceColor = Color.red;
    protected int _once;

    public bool flashing;
    public Color flashingColorMin = Color.red;
    public Color flashingColorMax = Color.yellow;
    public float flashingValue = 2f;

    public bool transitionActive;
    public bool constantly;
    public float transitionValue;
    public Color constantColor = Color.red;

    protected ResModuleUtility? _resManager;
    protected Transform? tr;

    protected bool materialsIsDirty = true;
    protected bool currentState;
    protected Color currentColor = Color.clear;

    /// <summary>This highlighter's own fill for opaque parts (a copy of "OutLine-Opaque" unless the template gave one).</summary>
    public Material? _opaqueMaterial;

    bool _inert;

    /// <summary>Whether it is drawn in the current frame.</summary>
    public bool CurrentState => currentState;

    /// <summary>The colour last written to its materials.</summary>
    public Color CurrentColor => currentColor;

    /// <summary>Its renderer caches, last built.</summary>
    public IReadOnlyList<OutLineRendererCache> RendererCaches => _rendererCaches;

    /// <summary>True when it found no asset module or no "OutLine-Opaque" and so is never drawn.</summary>
    public bool IsInert => _inert;

    public override void Awake()
    {
        ShaderPropertyID.Initialize();
        tr = transform;
        _resManager = gameObject.GetComponentInParent<ResModuleUtility>();
        var source = _opaqueMaterial;
        if (source is null)
        {
            if (_resManager is null)
            {
                BecomeInert("no asset module above it to load \"" + OpaqueMaterialName + "\" with");
                return;
            }
            source = _resManager.LoadMaterial(OpaqueMaterialName, false);
            if (source is null)
            {
                BecomeInert("\"" + OpaqueMaterialName + "\" could not be loaded");
                return;
            }
        }
        // The loaded one is the shared asset: each highlighter writes its colour on its own copy.
        _opaqueMaterial = new Material(source);
        Prepare(_opaqueMaterial);
    }

    void BecomeInert(string why)
    {
        _inert = true;
        Debugger.LogWarning("Highlighter on \"" + gameObject.name + "\": " + why + "; it draws no outline");
    }

    /// <summary>The queue, depth test and stencil value a fill of this highlighter draws with.</summary>
    void Prepare(Material m)
    {
        m.renderQueue = renderQueue ? 2001 : 2000;
        m.SetFloat(ShaderPropertyID._ZTest, zTest ? 8f : 4f);
        m.SetFloat(ShaderPropertyID._StencilRef, stencilRef ? 1f : 0f);
    }

    public override void OnEnable() => OutLineBase.AddHighlighter(this);

    public override void Update()
    {
        if (!transitionActive) return;
        float target = constantly ? 1f : 0f;
        if (transitionValue == target)
        {
            transitionActive = false;
            return;
        }
        float scale = Time.timeScale;
        if (scale == 0f) return;
        // Unscaled time: the fade takes as long while the game runs slow.
        transitionValue += Time.deltaTime / scale * (constantly ? constantOnSpeed : -constantOffSpeed);
        transitionValue = Math.Clamp(transitionValue, 0f, 1f);
    }

    public override void OnDisable()
    {
        OutLineBase.RemoveHighlighter(this);
        // Out of the list it is never switched off by a pass: give back what is still swapped.
        foreach (var c in _rendererCaches) c.SetState(false);
        _rendererCaches.Clear();
        _once = 0;
        flashing = false;
        transitionValue = 0f;
        transitionActive = false;
        constantly = false;
        materialsIsDirty = true;
        currentState = false;
        currentColor = Color.clear;
    }

    /// <summary>Outlined in the current frame only, with this colour; called each frame to keep it.</summary>
    public void On(bool useChild, Color color)
    {
        SetUseChild(useChild);
        onceColor = color;
        _once = Time.frameCount;
    }

    public void FlashingOn(bool useChild, Color color1, Color color2, float freq)
    {
        SetUseChild(useChild);
        flashingColorMin = color1;
        flashingColorMax = color2;
        flashingValue = freq;
        flashing = true;
    }

    public void FlashingOn() => flashing = true;

    public void FlashingOff() => flashing = false;

    public void FlashingSwitch() => flashing = !flashing;

    public void ConstantOn(bool useChild, Color color)
    {
        SetUseChild(useChild);
        constantColor = color;
        ConstantOn();
    }

    public void ConstantOn()
    {
        constantly = true;
        transitionActive = true;
    }

    public void ConstantOff()
    {
        constantly = false;
        transitionActive = true;
    }

    public void ConstantSwitch()
    {
        constantly = !constantly;
        transitionActive = true;
    }

    public void Off()
    {
        _once = 0;
        flashing = false;
        transitionValue = 0f;
        transitionActive = false;
        constantly = false;
        materialsIsDirty = true;
    }

    public void SetInitMateral() => materialsIsDirty = true;

    void SetUseChild(bool useChild)
    {
        if (_useChild == useChild) return;
        _useChild = useChild;
        materialsIsDirty = true;
    }

    public static void SetZWrite(float value)
    {
        if (zWrite == value) return;
        zWrite = value;
        ShaderGlobals.SetFloat(ShaderPropertyID._HighlightingZWrite, value);
    }

    public static void SetOffsetFactor(float value)
    {
        if (offsetFactor == value) return;
        offsetFactor = value;
        ShaderGlobals.SetFloat(ShaderPropertyID._HighlightingOffsetFactor, value);
    }

    public static void SetOffsetUnits(float value)
    {
        if (offsetUnits == value) return;
        offsetUnits = value;
        ShaderGlobals.SetFloat(ShaderPropertyID._HighlightingOffsetUnits, value);
    }

    /// <summary>Whether any mode is on now.</summary>
    bool AnyMode => _once == Time.frameCount || flashing || constantly || transitionActive;

    /// <summary>
    /// Called by the outline camera inside its pass: lights the renderers up (layer 7, replacement
    /// materials) when a mode is on and any of them is on screen.
    /// </summary>
    public virtual bool Highlight()
    {
        if (_inert) return false;
        if (materialsIsDirty) InitMaterials();
        currentState = AnyMode;
        if (!currentState) return false;
        bool visible = false;
        for (int i = _rendererCaches.Count - 1; i >= 0; i--)
        {
            var c = _rendererCaches[i];
            if (!c.IsValid)
            {
                _rendererCaches.RemoveAt(i);
                continue;
            }
            if (c.IsVisible) visible = true;
        }
        if (!visible)
        {
            currentState = false;
            return false;
        }
        UpdateColors();
        for (int i = _rendererCaches.Count - 1; i >= 0; i--) _rendererCaches[i].SetState(true);
        return true;
    }

    /// <summary>Called by the outline camera after its pass: every renderer back to its own layer and materials.</summary>
    public void Extinguish()
    {
        if (!currentState) return;
        foreach (var c in _rendererCaches) c.SetState(false);
    }

    /// <summary>The colour of the frame by the modes' priority: one frame, flashing, fading, constant.</summary>
    public Color FrameColor()
    {
        if (_once == Time.frameCount) return onceColor;
        if (flashing)
        {
            float t = 0.5f * MathF.Sin(Time.realtimeSinceStartup * flashingValue * 2f * MathF.PI) + 0.5f;
            return Color.Lerp(flashingColorMin, flashingColorMax, t);
        }
        if (transitionActive) return constantColor with { a = constantColor.a * transitionValue };
        if (constantly) return constantColor;
        return currentColor;
    }

    void UpdateColors()
    {
        var color = FrameColor();
        if (color == currentColor) return;
        currentColor = color;
        _opaqueMaterial?.SetColor(ShaderPropertyID._Outline, color);
        foreach (var c in _rendererCaches) c.SetColor(color);
    }

    void InitMaterials()
    {
        foreach (var c in _rendererCaches) c.SetState(false);
        _rendererCaches.Clear();
        var renderers = new List<Renderer>();
        Gather(gameObject, renderers, true);
        foreach (var r in renderers) _rendererCaches.Add(MakeCache(r));
        materialsIsDirty = false;
        currentState = false;
        currentColor = Color.clear;
    }

    void Gather(SceneObject go, List<Renderer> into, bool own)
    {
        if (!own && go.GetComponent<Highlighter>() is not null) return;
        var all = go.GetComponents<Renderer>();
        // Kind by kind, exactly: a skinned renderer is also a mesh renderer.
        foreach (var kind in types)
        {
            foreach (var r in all)
                if (r.GetType() == kind) into.Add(r);
        }
        if (!_useChild) return;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Gather(t.GetChild(i).gameObject, into, false);
    }

    OutLineRendererCache MakeCache(Renderer r)
    {
        var own = r.sharedMaterials;
        var replacements = new Material?[own.Length];
        var transparent = new List<int>();
        var transparentSource = OutLineBase.instance?._tansparentMaterial;
        for (int i = 0; i < own.Length; i++)
        {
            var m = own[i];
            if (m is null) continue;
            string kind = m.GetTag("RenderType", false, "Opaque");
            if (transparentSource is not null && kind is "Transparent" or "TransparentCutout")
            {
                var copy = new Material(transparentSource);
                Prepare(copy);
                if (m.HasProperty(ShaderPropertyID._MainTex))
                {
                    copy.SetTexture(ShaderPropertyID._MainTex, m.mainTexture);
                    copy.mainTextureOffset = m.mainTextureOffset;
                    copy.mainTextureScale = m.mainTextureScale;
                }
                copy.SetFloat(ShaderPropertyID._Cutoff, m.HasProperty(ShaderPropertyID._Cutoff) ? m.GetFloat(ShaderPropertyID._Cutoff) : transparentCutoff);
                replacements[i] = copy;
                transparent.Add(i);
            }
            else
            {
                replacements[i] = _opaqueMaterial;
            }
        }
        return new OutLineRendererCache(r, replacements, transparent);
    }
}
#pragma warning restore IDE1006
