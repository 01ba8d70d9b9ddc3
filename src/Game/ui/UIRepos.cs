using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>
/// Moves its rect to a set anchored position on screens no taller than a height-to-width ratio
/// (16:9 by default), once, when it is created.
/// </summary>
[Lua.LuaExport]
public class UIRepos : Behaviour
{
    public float m_Respect = 1.778f;
    public Vector3 m_ResetPos;
    public bool UseX;
    public bool UseY = true;
    public RectTransform? rec;

    public override void Awake()
    {
        rec = transform as RectTransform;
        Fit(Engine.Platform.Screen.width, Engine.Platform.Screen.height);
    }

    /// <summary>Places the rect for a screen of w × h; no rect or a screen that is not a size changes nothing.</summary>
    [Lua.LuaHide]
    public void Fit(float w, float h)
    {
        if (rec is null || rec.IsDestroyed) return;
        if (!float.IsFinite(w) || !float.IsFinite(h) || w <= 0 || h <= 0)
        {
            Debugger.LogWarning($"<UIRepos> \"{name}\": screen {w} x {h} is not a size; the position stays");
            return;
        }
        if (h / w > m_Respect) return;
        var p = rec.anchoredPosition;
        if (UseX) p.X = m_ResetPos.X;
        if (UseY) p.Y = m_ResetPos.Y;
        rec.anchoredPosition = p;
    }
}
