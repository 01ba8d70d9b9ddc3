using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>How a <see cref="UIProgress"/> shows its fraction.</summary>
[Lua.LuaExport]
public enum ProgressMode
{
    Scale = 0,
    Fill = 1,
    ExpandHorizon = 2,
    Expandvertical = 3,
}

/// <summary>
/// Shows a fraction 0..1 on its bar image: by the bar's x scale, by the image's fill, or by the bar's
/// width or height against the size it had when first set.
/// </summary>
[Lua.LuaExport]
public class UIProgress : Behaviour
{
    [Serialized] internal Vector2 _OriginValue;

    public Image? progress;

    public ProgressMode mode;

    bool _warned;

    public void SetValue(float value)
    {
        if (!EngineObject.IsAlive(progress))
        {
            if (!_warned) Debugger.LogWarning("<UIProgress> " + name + " 没有进度条图片");
            _warned = true;
            return;
        }
        var bar = progress.rectTransform;
        if (_OriginValue == Vector2.Zero) _OriginValue = bar.rect.size;
        if (float.IsNaN(value)) value = 0f;
        value = Math.Clamp(value, 0f, 1f);
        switch (mode)
        {
            case ProgressMode.Scale:
                var s = bar.localScale;
                bar.localScale = new Vector3(value, s.Y, s.Z);
                break;
            case ProgressMode.Fill:
                progress.fillAmount = value;
                break;
            case ProgressMode.ExpandHorizon:
                bar.sizeDelta += new Vector2(value * _OriginValue.X - bar.rect.width, _OriginValue.Y - bar.rect.height);
                break;
            case ProgressMode.Expandvertical:
                bar.sizeDelta += new Vector2(_OriginValue.X - bar.rect.width, value * _OriginValue.Y - bar.rect.height);
                break;
        }
    }
}

/// <summary>Fills the slider beside it from 0 to 1 over <see cref="m_MoveTime"/> seconds each time it is enabled.</summary>
[Lua.LuaExport]
public class SliderAutoFill : Behaviour
{
    [Serialized] internal float m_MoveTime = 1f;

    [Serialized] internal UISlider? sLd;

    bool _warned;

    public override void Awake() => sLd = GetComponent<UISlider>();

    public override void OnEnable()
    {
        if (EngineObject.IsAlive(sLd)) sLd.value = 0f;
    }

    public override void Update()
    {
        if (!EngineObject.IsAlive(sLd) || sLd.value >= 1f) return;
        float step;
        if (m_MoveTime > 0f && float.IsFinite(m_MoveTime))
        {
            step = Time.deltaTime / m_MoveTime;
        }
        else
        {
            // A fill of no (or a broken) length is full at once.
            if (!_warned) Debugger.LogWarning("<SliderAutoFill> " + name + " 填充时间无效，直接填满");
            _warned = true;
            step = 1f;
        }
        sLd.value = Math.Min(sLd.value + step, 1f);
    }
}
