using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Sets the scale factor of the root canvas on its object so that a layout made for the
/// reference (design) resolution fits the screen. With "scale with screen size" the factor
/// follows the screen's width, its height, or a blend of the two in log space
/// (<see cref="matchWidthOrHeight"/> 0 is all width, 1 all height); "expand" picks the smaller
/// ratio so the whole design area stays on screen, "shrink" the larger. A screen of zero size (a
/// minimised window) keeps the last factor.
/// </summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    /// <summary>Screens wider than this (width / height) show the whole design area: see <see cref="SwitchToExpandAbove"/>.</summary>
    public const float WideScreenAspect = 0.564f;

    private Vector2 _referenceResolution = new(Screen.DesignWidth, Screen.DesignHeight);
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [Serialized]
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0f || value.Y <= 0f)
            {
                EngineConsole.LogWarning($"CanvasScaler \"{name}\": reference resolution {value} is not a positive size; ignored");
                return;
            }
            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height; between them, a blend.</summary>
    [Serialized]
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineConsole.LogWarning($"CanvasScaler \"{name}\": match {value} is not a number; ignored");
                return;
            }
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The factor of "constant pixel size".</summary>
    [Serialized]
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineConsole.LogWarning($"CanvasScaler \"{name}\": scale factor {value} is not a positive number; ignored");
                return;
            }
            _scaleFactor = value;
        }
    }

    /// <summary>
    /// Switches the match mode to expand when the screen is wider than <paramref name="aspect"/>
    /// (width / height); otherwise the mode stays as set. True when it switched.
    /// </summary>
    public bool SwitchToExpandAbove(float aspect = WideScreenAspect)
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0 || (float)w / h <= aspect) return false;
        screenMatchMode = ScreenMatchMode.Expand;
        Handle();
        return true;
    }

    /// <summary>The factor for a canvas of this many pixels; null when there is nothing to scale to.</summary>
    public float? FactorFor(Vector2 pixels)
    {
        if (!(pixels.X > 0f && pixels.Y > 0f) || !float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return null;
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        float w = pixels.X / _referenceResolution.X, h = pixels.Y / _referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), _matchWidthOrHeight)),
        };
    }

    public override void OnEnable() => Handle();

    public override void Update() => Handle();

    public override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || canvas.IsDestroyed) return;
        canvas.scaleFactor = 1f;
        canvas.PlaceOnScreen();
    }

    /// <summary>Applies the factor to the canvas now (also done every frame).</summary>
    public void Handle()
    {
        if (IsDestroyed || !isActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas is null || canvas.IsDestroyed || !canvas.isRootCanvas || canvas.renderMode == RenderMode.WorldSpace) return;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceCamera ? canvas.worldCamera : null;
        var pixels = cam is not null && !cam.IsDestroyed ? new Vector2(cam.pixelWidth, cam.pixelHeight) : new Vector2(Screen.width, Screen.height);
        if (FactorFor(pixels) is not float factor || !float.IsFinite(factor) || factor <= 0f) return;
        if (canvas.scaleFactor != factor)
        {
            canvas.scaleFactor = factor;
        }
        canvas.PlaceOnScreen();
    }
}
