using Engine;
using Engine.Assets;
using Engine.Loop;

namespace Game;

/// <summary>
/// One timed material effect of a <see cref="RenderEffectController"/>: it is given its data, steps
/// once per update pass over the controller's material instances and says when it is done by
/// <see cref="Disable"/>. The controller keeps released effects for reuse by kind, so an effect
/// object lives as long as its controller.
/// </summary>
public class RenderBaseEffect
{
#pragma warning disable IDE1006 // named as the rest of the effect family knows them
    public ERenderEffect m_EffectType;
    public Action? m_FinishedCallback;
    public bool m_EnableEffect;
#pragma warning restore IDE1006

    /// <summary>The controller's object name, for log lines.</summary>
    internal string OwnerName = "";

    public virtual void SetParams(Action? callback, object?[]? data)
    {
        Hold(callback);
        m_EnableEffect = true;
    }

    public virtual void GetBaseInfo(List<Material> matList)
    {
    }

    public virtual void UpdateEffect(List<Material> matList)
    {
    }

    public bool Disable() => !m_EnableEffect;

    /// <summary>Ends the effect without a word: its callback is dropped uncalled.</summary>
    public virtual void Release()
    {
        Hold(null);
        m_EnableEffect = false;
    }

    /// <summary>Takes a new callback, giving back the script's use of the one it replaces.</summary>
    protected void Hold(Action? callback)
    {
        var old = m_FinishedCallback;
        m_FinishedCallback = callback;
        // Each hand-in of a script function is one use, so the replaced one is given back even when it is the same.
        Lua.DelegateFactory.Release(old);
    }

    /// <summary>
    /// Disables the effect, then calls and gives back its callback once. The effect is disabled first so
    /// a callback that starts the same kind again gets a running effect that stays running.
    /// </summary>
    protected void Finish()
    {
        m_EnableEffect = false;
        var done = m_FinishedCallback;
        m_FinishedCallback = null;
        Call(done);
    }

    /// <summary>Data the effect cannot use: said once per object and reason, then ended as if done.</summary>
    protected void Refuse(string why)
    {
        MotionLog.Once(nameof(RenderEffectController), OwnerName, m_EffectType + "|" + why, $"{m_EffectType}: {why}; the effect ends at once");
        Finish();
    }

    internal static void Call(Action? done)
    {
        if (done is null) return;
        try
        {
            done();
        }
        catch (Exception ex)
        {
            // A script's failing callback is its own fault: the effects go on.
            Debugger.LogException(ex);
        }
        finally
        {
            Lua.DelegateFactory.Release(done);
        }
    }

    /// <summary>A finite number from a boxed entry (scripts pass doubles, native callers floats).</summary>
    internal static bool TryNumber(object? value, out float number)
    {
        number = value switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            _ => float.NaN,
        };
        return float.IsFinite(number);
    }
}

/// <summary>What both fades share: a time counted down each pass into a blend factor 0..1.</summary>
public abstract class FadeEffectBase : RenderBaseEffect
{
#pragma warning disable IDE1006
    public float m_FadeTime;
    public float m_FadeTick;
    public float m_FadePercentage = -1f;
    public List<Material>? m_TempMatList;
    public bool m_IsFirst;
#pragma warning restore IDE1006

    public override void SetParams(Action? callback, object?[]? data)
    {
        base.SetParams(callback, data);
        if (data is not { Length: 2 })
        {
            Refuse(data is null ? "no data" : $"{data.Length} entries where 2 are wanted");
            return;
        }
        if (!TryNumber(data[0], out float t))
        {
            Refuse($"the time {Describe(data[0])} is not a number");
            return;
        }
        if (!ReadTarget(data[1]))
        {
            Refuse($"the target {Describe(data[1])} is not a {TargetKind}");
            return;
        }
        if (t > 0f)
        {
            m_FadeTime = 1f / t;
            m_FadeTick = t;
        }
        else
        {
            m_FadeTime = 0f;
            m_FadeTick = 0f;
        }
        m_IsFirst = true;
    }

    protected abstract string TargetKind { get; }

    protected abstract bool ReadTarget(object? value);

    protected abstract void ReadStart(List<Material> matList);

    protected abstract void Write(List<Material> matList, float factor);

    public override void UpdateEffect(List<Material> matList)
    {
        if (!m_EnableEffect) return;
        m_TempMatList = matList;
        if (m_IsFirst)
        {
            m_IsFirst = false;
            ReadStart(matList);
        }
        bool timeUp = false;
        if (m_FadeTick > 0f)
        {
            m_FadeTick -= Time.deltaTime;
            m_FadePercentage = Math.Min(1f, 1f - m_FadeTick * m_FadeTime);
        }
        else
        {
            // Time up, or a fade of no time: the target is what is left to write, whatever the factor was.
            m_FadePercentage = 1f;
            timeUp = true;
        }
        Write(matList, Math.Clamp(m_FadePercentage, 0f, 1f));
        if (timeUp) Finish();
    }

    public override void Release()
    {
        base.Release();
        m_FadeTick = 0f;
        m_FadePercentage = 0f;
        m_TempMatList = null;
    }

    static string Describe(object? value) => value is null ? "nil" : value.GetType().Name;
}

/// <summary>Fades the colour ("_Color", its alpha held at 1) and the separate alpha ("_Alpha") to a target colour.</summary>
public sealed class ColorFadeEffect : FadeEffectBase
{
    const string ColorId = "_Color";
    const string AlphaId = "_Alpha";

#pragma warning disable IDE1006
    public Color m_DstColor = Color.white;
    public float m_DstAlpha = 1f;
    public float m_SrcAlpha = 1f;
    public Color m_SrcColor = Color.white;
#pragma warning restore IDE1006

    public ColorFadeEffect() => m_EffectType = ERenderEffect.AlphaFadeEffect;

    protected override string TargetKind => "colour";

    protected override bool ReadTarget(object? value)
    {
        Color c;
        switch (value)
        {
            case Color color: c = color; break;
            case Color32 c32: c = c32; break;
            default: return false;
        }
        if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a)) return false;
        m_DstColor = new Color(c.r, c.g, c.b, 1f);
        m_DstAlpha = c.a;
        return true;
    }

    protected override void ReadStart(List<Material> matList)
    {
        foreach (var m in matList)
        {
            if (!m.HasProperty(ColorId)) continue;
            var c = m.GetColor(ColorId);
            m_SrcColor = new Color(c.r, c.g, c.b, 1f);
            // The colour's own alpha is held at 1 by this fade: where the alpha is kept apart, a fade
            // back starts from there, not from full.
            m_SrcAlpha = m.HasProperty(AlphaId) ? m.GetFloat(AlphaId) : c.a;
            return;
        }
    }

    protected override void Write(List<Material> matList, float factor)
    {
        var color = Color.Lerp(m_SrcColor, m_DstColor, factor) with { a = 1f };
        float alpha = m_SrcAlpha + (m_DstAlpha - m_SrcAlpha) * factor;
        foreach (var m in matList)
        {
            if (m.HasProperty(ColorId)) m.SetColor(ColorId, color);
            if (m.HasProperty(AlphaId)) m.SetFloat(AlphaId, alpha);
        }
    }
}

/// <summary>Fades the rim light ("_RimPower") to a target value.</summary>
public sealed class LightFadeEffect : FadeEffectBase
{
    const string RimId = "_RimPower";

#pragma warning disable IDE1006
    public float m_DstLight = 1f;
    public float m_SrcLight;
#pragma warning restore IDE1006

    public LightFadeEffect() => m_EffectType = ERenderEffect.LightFadeEffect;

    protected override string TargetKind => "number";

    protected override bool ReadTarget(object? value)
    {
        if (!TryNumber(value, out float v)) return false;
        m_DstLight = v;
        return true;
    }

    protected override void ReadStart(List<Material> matList)
    {
        foreach (var m in matList)
        {
            if (!m.HasProperty(RimId)) continue;
            m_SrcLight = m.GetFloat(RimId);
            return;
        }
    }

    protected override void Write(List<Material> matList, float factor)
    {
        float v = m_SrcLight + (m_DstLight - m_SrcLight) * factor;
        foreach (var m in matList)
            if (m.HasProperty(RimId)) m.SetFloat(RimId, v);
    }
}

/// <summary>Sets the four region tints "_Color0".."_Color3" from colour texts, once.</summary>
public sealed class SkinEffect : RenderBaseEffect
{
    static readonly string[] _ids = ["_Color0", "_Color1", "_Color2", "_Color3"];

#pragma warning disable IDE1006
    public string? _c0;
    public string? _c1;
    public string? _c2;
    public string? _c3;
#pragma warning restore IDE1006

    public SkinEffect() => m_EffectType = ERenderEffect.Skinffect;

    public override void SetParams(Action? callback, object?[]? data)
    {
        base.SetParams(callback, data);
        if (data is not { Length: >= 4 })
        {
            Refuse(data is null ? "no data" : $"{data.Length} entries where 4 are wanted");
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            if (data[i] is not (null or string))
            {
                Refuse($"entry {i + 1} is a {data[i]!.GetType().Name}, not a colour text");
                return;
            }
        }
        (_c0, _c1, _c2, _c3) = ((string?)data[0], (string?)data[1], (string?)data[2], (string?)data[3]);
    }

    public override void UpdateEffect(List<Material> matList)
    {
        if (!m_EnableEffect) return;
        Span<Color> colors = stackalloc Color[4];
        Span<bool> has = stackalloc bool[4];
        has[0] = Color.TryParseHtml(_c0, out colors[0]);
        has[1] = Color.TryParseHtml(_c1, out colors[1]);
        has[2] = Color.TryParseHtml(_c2, out colors[2]);
        has[3] = Color.TryParseHtml(_c3, out colors[3]);
        foreach (var m in matList)
        {
            for (int i = 0; i < 4; i++)
                if (has[i]) m.SetColor(_ids[i], colors[i]);
        }
        // Done after one pass; the next pass releases it, which drops its callback uncalled.
        m_EnableEffect = false;
    }
}
