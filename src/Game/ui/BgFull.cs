using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>
/// Scales a background made for a landscape design size so that it overfills the screen, at start,
/// instead of leaving bars.
/// </summary>
[Lua.LuaExport]
public class BgFull : Behaviour
{
    public int designWidth = 1280;
    public int designHeight = 720;

    public override void Start() => Fit(Engine.Platform.Screen.width, Engine.Platform.Screen.height);

    /// <summary>Scales for a screen of w × h; a screen or design size that is not a positive number leaves the scale alone.</summary>
    [Lua.LuaHide]
    public void Fit(float w, float h)
    {
        if (!float.IsFinite(w) || !float.IsFinite(h) || w <= 0 || h <= 0 || designWidth <= 0 || designHeight <= 0)
        {
            Debugger.LogWarning($"<BgFull> \"{name}\": screen {w} x {h} or design {designWidth} x {designHeight} is not a size; the scale stays");
            return;
        }
        float a = w / designWidth, b = h / designHeight;
        if (MathF.Abs(a - b) < 1e-7f) return;
        float s = MathF.Max(a / b, b / a);
        transform.localScale = new Vector3(s, s, s);
    }
}
