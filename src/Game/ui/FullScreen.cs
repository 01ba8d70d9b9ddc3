/*
 * Start measures the canvas and passes its size to Fit, which writes either sizeDelta or a uniform
 * localScale; a later canvas resize has no effect until Fit is called again.
 */
using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>
/// Sizes (or scales) its rect to cover the panel manager's canvas while keeping the show proportions,
/// once, when it starts.
/// </summary>
[Lua.LuaExport]
public class FullScreen : Behaviour
{
    public enum AdaptationMethod
    {
        SizeDelta = 0,
        Scale = 1,
    }

    public AdaptationMethod _method = AdaptationMethod.SizeDelta;
    public bool _keepAspect = true;
    public int _showWidth = 1080;
    public int _showHeight = 1920;
    public int _offsetWidth;
    public int _offsetHeight;
    /// <summary>
    /// Picks the manual size as the divisor in Fit; SizeDelta mode still multiplies the show size.
    /// </summary>
    public bool _manualSet;
    public int _manualWidth = 1;
    public int _manualHeight = 1;

    public override void Start()
    {
        if (UIManager.instance?.GetCanvas() is not { } canvas || transform is not RectTransform rt) return;
        var size = canvas.rectTransform.rect;
        Fit(rt, size.width, size.height);
    }

    /// <summary>Fits the rect to a canvas of w × h.</summary>
    [Lua.LuaHide]
    public void Fit(RectTransform rt, float w, float h)
    {
        if (!float.IsFinite(w) || !float.IsFinite(h) || w <= 0 || h <= 0) return;
        float rw = _manualSet ? _manualWidth : _showWidth;
        float rh = _manualSet ? _manualHeight : _showHeight;
        if (rw <= 0 || rh <= 0) return;
        if (_method == AdaptationMethod.Scale)
        {
            if (!_keepAspect) return;
            // Product of both ratios: a 1080 x 2400 canvas against 1080 x 1920 gives 1.25 * 1 =
            // 1.25.
            float s = h / rh * (w / rw);
            rt.localScale = new Vector3(s, s, s);
            return;
        }
        if (!_keepAspect)
        {
            rt.sizeDelta = new Vector2(w, h);
            return;
        }
        // The larger ratio leaves no gap on either axis: 1440 x 1920 against 1080 x 1920 gives k =
        // 1.333, hence 1440 x 2560 before the unscaled offsets.
        float k = MathF.Max(w / rw, h / rh);
        rt.sizeDelta = new Vector2(MathF.Round(k * _showWidth) + _offsetWidth, MathF.Round(k * _showHeight) + _offsetHeight);
    }
}
