namespace Engine.Tween;

/// <summary>
/// The one ease table: tweens and anything else that animates by ease code (bullets, number
/// counters) call it, so the same code moves the same way everywhere. An ease maps elapsed time
/// of a total duration to progress, 0 at the start and 1 at the end (elastic, back and flash
/// kinds leave 0..1 on the way). Callers may run it backwards by passing the time left.
/// </summary>
public static class Easing
{
    /// <summary>Overshoot of the back kinds and amplitude of the elastic ones, when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Period of the elastic kinds (0 picks the usual 0.3 of the run, 0.45 for in-out).</summary>
    public const float DefaultPeriod = 0f;

    /// <summary>The kind <see cref="EaseKind.Unset"/> stands for.</summary>
    public const EaseKind DefaultKind = EaseKind.OutQuad;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Progress of ease <paramref name="kind"/> after <paramref name="elapsed"/> of <paramref name="duration"/> seconds.</summary>
    public static float Evaluate(EaseKind kind, float elapsed, float duration) =>
        Evaluate(kind, elapsed, duration, null, DefaultOvershoot, DefaultPeriod);

    /// <summary>The same, with a curve for <see cref="EaseKind.Curve"/> (without one that kind runs linear).</summary>
    public static float Evaluate(EaseKind kind, float elapsed, float duration, AnimationCurve? curve) =>
        Evaluate(kind, elapsed, duration, curve, DefaultOvershoot, DefaultPeriod);

    /// <summary>
    /// The full form. <paramref name="overshoot"/> is the back kinds' overshoot, the elastic kinds'
    /// amplitude and the flash kinds' number of flashes; <paramref name="period"/> is the elastic
    /// kinds' period and the flash kinds' weight (-1..1: positive settles the flashes toward the end
    /// value as time goes on, negative starts them settled and lets them grow).
    /// </summary>
    public static float Evaluate(EaseKind kind, float elapsed, float duration, AnimationCurve? curve, float overshoot, float period)
    {
        if (kind == EaseKind.Zero)
        {
            return 0f;
        }
        // A run without length is over as soon as it starts; a broken time must not leak NaN.
        if (!(duration > 0f) || float.IsPositiveInfinity(duration))
        {
            return float.IsPositiveInfinity(duration) ? 0f : 1f;
        }
        if (!float.IsFinite(overshoot))
        {
            overshoot = DefaultOvershoot;
        }
        if (!float.IsFinite(period))
        {
            period = DefaultPeriod;
        }
        var p = float.IsNaN(elapsed) ? 0f : Math.Clamp(elapsed / duration, 0f, 1f);
        var v = Progress(kind, p, curve, overshoot, period);
        return float.IsFinite(v) ? v : p;
    }

    /// <summary>Evaluates by raw code as stored in templates; unknown codes run as <see cref="DefaultKind"/>.</summary>
    public static float Evaluate(int code, float elapsed, float duration, AnimationCurve? curve = null) =>
        Evaluate(FromCode(code), elapsed, duration, curve);

    /// <summary>The kind for a stored code; codes outside the table fall back to <see cref="EaseKind.Unset"/>.</summary>
    public static EaseKind FromCode(int code) =>
        code >= (int)EaseKind.Unset && code <= (int)EaseKind.Curve ? (EaseKind)code : EaseKind.Unset;

    /// <summary>Progress at normalised time <paramref name="p"/> in 0..1.</summary>
    private static float Progress(EaseKind kind, float p, AnimationCurve? curve, float s, float period)
    {
        switch (kind)
        {
            case EaseKind.Unset:
                return Progress(DefaultKind, p, curve, s, period);
            case EaseKind.Linear:
                return p;
            case EaseKind.InSine:
                return p >= 1f ? 1f : 1f - MathF.Cos(p * HalfPi);
            case EaseKind.OutSine:
                return MathF.Sin(p * HalfPi);
            case EaseKind.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * p) - 1f);
            case EaseKind.InQuad:
                return p * p;
            case EaseKind.OutQuad:
                return p * (2f - p);
            case EaseKind.InOutQuad:
                return InOut(p, 2);
            case EaseKind.InCubic:
                return p * p * p;
            case EaseKind.OutCubic:
                return 1f - Pow(1f - p, 3);
            case EaseKind.InOutCubic:
                return InOut(p, 3);
            case EaseKind.InQuart:
                return Pow(p, 4);
            case EaseKind.OutQuart:
                return 1f - Pow(1f - p, 4);
            case EaseKind.InOutQuart:
                return InOut(p, 4);
            case EaseKind.InQuint:
                return Pow(p, 5);
            case EaseKind.OutQuint:
                return 1f - Pow(1f - p, 5);
            case EaseKind.InOutQuint:
                return InOut(p, 5);
            case EaseKind.InExpo:
                return p <= 0f ? 0f : MathF.Pow(2f, 10f * (p - 1f));
            case EaseKind.OutExpo:
                return p >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case EaseKind.InOutExpo:
                if (p <= 0f || p >= 1f)
                {
                    return p;
                }
                return p < 0.5f ? 0.5f * MathF.Pow(2f, 20f * p - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * p + 10f);
            case EaseKind.InCirc:
                return 1f - MathF.Sqrt(1f - p * p);
            case EaseKind.OutCirc:
                return MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            case EaseKind.InOutCirc:
                return p < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * p * p))
                    : 0.5f * (MathF.Sqrt(1f - (2f * p - 2f) * (2f * p - 2f)) + 1f);
            case EaseKind.InElastic:
                return InElastic(p, s, period > 0f ? period : 0.3f);
            case EaseKind.OutElastic:
                return OutElastic(p, s, period > 0f ? period : 0.3f);
            case EaseKind.InOutElastic:
                {
                    var per = period > 0f ? period : 0.45f;
                    return p < 0.5f ? 0.5f * InElastic(2f * p, s, per) : 0.5f + 0.5f * OutElastic(2f * p - 1f, s, per);
                }
            case EaseKind.InBack:
                return InBack(p, s);
            case EaseKind.OutBack:
                return 1f - InBack(1f - p, s);
            case EaseKind.InOutBack:
                {
                    // The classic in-out scales the overshoot so each half peaks like the whole in kind.
                    var s2 = s * 1.525f;
                    return p < 0.5f ? 0.5f * InBack(2f * p, s2) : 1f - 0.5f * InBack(2f - 2f * p, s2);
                }
            case EaseKind.InBounce:
                return 1f - OutBounce(1f - p);
            case EaseKind.OutBounce:
                return OutBounce(p);
            case EaseKind.InOutBounce:
                return p < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * p)) : 0.5f * (1f + OutBounce(2f * p - 1f));
            case EaseKind.Flash:
            case EaseKind.InFlash:
            case EaseKind.OutFlash:
            case EaseKind.InOutFlash:
                return FlashProgress(kind, p, s, period);
            case EaseKind.Curve:
                return curve is null || curve.length == 0 ? p : curve.Evaluate(p * curve.LastKeyTime);
            default:
                return Progress(DefaultKind, p, curve, s, period);
        }
    }

    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    private static float InOut(float p, int n) =>
        p < 0.5f ? 0.5f * Pow(2f * p, n) : 1f - 0.5f * Pow(2f - 2f * p, n);

    private static float InBack(float p, float s) => p * p * ((s + 1f) * p - s);

    private static float InElastic(float p, float amplitude, float period)
    {
        if (p <= 0f || p >= 1f)
        {
            return p <= 0f ? 0f : 1f;
        }
        var phase = ElasticPhase(ref amplitude, period);
        var q = p - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * q) * MathF.Sin((q - phase) * TwoPi / period));
    }

    private static float OutElastic(float p, float amplitude, float period)
    {
        if (p <= 0f || p >= 1f)
        {
            return p <= 0f ? 0f : 1f;
        }
        var phase = ElasticPhase(ref amplitude, period);
        return amplitude * MathF.Pow(2f, -10f * p) * MathF.Sin((p - phase) * TwoPi / period) + 1f;
    }

    private static float ElasticPhase(ref float amplitude, float period)
    {
        // An amplitude below the travel cannot reach the end value: use the travel and a quarter-period phase.
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float OutBounce(float p)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (p < 1f / d)
        {
            return n * p * p;
        }
        if (p < 2f / d)
        {
            p -= 1.5f / d;
            return n * p * p + 0.75f;
        }
        if (p < 2.5f / d)
        {
            p -= 2.25f / d;
            return n * p * p + 0.9375f;
        }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }

    /// <summary>
    /// Flashes: the run is cut into <paramref name="count"/> equal legs that swing between start
    /// and end (up on even legs, down on odd ones), each shaped by the in/out kind. With an odd
    /// count the run ends at the end value, with an even one back at the start; a weight pulls the
    /// swing toward the plain linear ramp, at the end (positive) or the start (negative).
    /// </summary>
    private static float FlashProgress(EaseKind kind, float p, float count, float weight)
    {
        if (count < 1f)
        {
            count = 1f;
        }
        weight = Math.Clamp(weight, -1f, 1f);
        var s = p * count;
        var leg = MathF.Floor(s);
        var f = s - leg;
        var up = ((int)leg & 1) == 0;
        var shaped = kind switch
        {
            EaseKind.InFlash => f * f,
            EaseKind.OutFlash => f * (2f - f),
            EaseKind.InOutFlash => InOut(f, 2),
            _ => f,
        };
        var swing = up ? shaped : 1f - shaped;
        if (weight == 0f)
        {
            return swing;
        }
        var pull = weight > 0f ? weight * p : -weight * (1f - p);
        return swing + (p - swing) * pull;
    }
}
