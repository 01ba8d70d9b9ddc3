using System.Globalization;
using Engine.Loop;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>
/// Rolls the integer shown by the <see cref="UIText"/> beside it to a target over <see cref="duration"/>
/// seconds along <see cref="animCurve"/> (0 to 1 over the run). A curve that does not end at 1 stops short.
/// </summary>
[Lua.LuaExport]
public class AnimNumber : Behaviour
{
    public float duration = 1f;

    public AnimationCurve? animCurve;

    [Serialized] internal UIText? m_Text;

    internal int m_StartValue;

    internal int m_TargetValue;

    internal float m_StartTime;

    internal bool m_IsPlay;

    public override void Awake() => m_Text = GetComponent<UIText>();

    /// <summary>Rolls to target from the number shown now; a text that is not a decimal integer fails to the caller.</summary>
    public void Play(int target)
    {
        if (!TryPlay(target, out string? error)) throw new Lua.Native.LuaScriptException(error);
    }

    /// <summary>
    /// The play without raising: false with the reason when the shown text is not a decimal integer (nothing
    /// starts). A negative or broken duration, or no text beside it, is logged and starts nothing either.
    /// </summary>
    [Lua.LuaHide]
    public bool TryPlay(int target, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        error = null;
        if (duration < 0)
        {
            Debugger.LogError("动画持续时间不能小于0");
            return true;
        }
        if (!float.IsFinite(duration))
        {
            Debugger.LogError("<AnimNumber> 动画持续时间不是有效数字: " + duration.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        if (!EngineObject.IsAlive(m_Text))
        {
            Debugger.LogError("<AnimNumber> " + name + " 上没有UIText");
            return true;
        }
        string shown = m_Text.text;
        if (!int.TryParse(shown, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int start))
        {
            error = "the text '" + Cut(shown) + "' is not a decimal integer";
            return false;
        }
        m_StartValue = start;
        m_TargetValue = target;
        m_StartTime = 0f;
        m_IsPlay = true;
        return true;
    }

    static string Cut(string s) => s.Length <= 64 ? s : s[..64] + "…";

    public override void Update()
    {
        if (!m_IsPlay) return;
        if (!EngineObject.IsAlive(m_Text))
        {
            m_IsPlay = false;
            Debugger.LogError("<AnimNumber> " + name + " 的UIText已销毁，停止滚动");
            return;
        }
        m_StartTime += Time.deltaTime;
        // A run of no length is at its end at once; the value never sees a NaN.
        float p = duration > 0f && float.IsFinite(duration) ? m_StartTime / duration : 1f;
        float v = animCurve is { length: > 0 } curve ? curve.Evaluate(p) : Math.Clamp(p, 0f, 1f);
        if (!float.IsFinite(v)) v = 1f;
        double shown = Math.Round(v * ((double)m_TargetValue - m_StartValue) + m_StartValue, MidpointRounding.ToEven);
        m_Text.text = ((long)Math.Clamp(shown, int.MinValue, int.MaxValue)).ToString(CultureInfo.InvariantCulture);
        if (m_StartTime >= duration || !(duration > 0f) || !float.IsFinite(duration)) m_IsPlay = false;
    }
}
