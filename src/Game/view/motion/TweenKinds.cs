/*
 * Supplies the part of a tween that differs by kind: Begin, which the base Play calls after
 * killing the previous run. Begin picks the two ends by direction, writes the starting one onto
 * the target and returns a tween toward the other, which the base then configures and keeps.
 * Returning TweenHandle.None leaves the component without a new run, because Play configures only
 * an active handle. Fill, scroll, slider and colour work on a component fetched in Awake, so Awake
 * has to run before they can play; the two position kinds use the transform directly.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Tween;
using Engine.Ui;

namespace Game;

/// <summary>Tweens the fill amount of the image on its own object.</summary>
[Lua.LuaExport]
public class TweenFill : Tween
{
    /// <summary>
    /// A forward run starts here, a backward run ends here, and ToInit puts the image back to it.
    /// </summary>
    public float from;
    public float to = 1f;
#pragma warning disable IDE1006
    Image? _Graphic;
#pragma warning restore IDE1006

    public override void Awake() => _Graphic = GetComponent<Image>();

    Image? Target()
    {
        // Checked on each call and not only in Awake, since the image can be gone by the time a
        // run starts.
        if (IsAlive(_Graphic)) return _Graphic;
        MotionLog.Once(Tag, name, "target", "has no image on its object; it does not play");
        return null;
    }

    protected override TweenHandle Begin(bool forward)
    {
        if (Target() is not { } image) return TweenHandle.None;
        // With from 0.2 and to 0.9, forward gives a = 0.2 and b = 0.9, and backward swaps them.
        // The far end falls back to a, so a bad one gives a run that holds its starting value and
        // can still complete.
        float a = MotionLog.Finite(forward ? from : to, 0f, Tag, name, forward ? nameof(from) : nameof(to));
        float b = MotionLog.Finite(forward ? to : from, a, Tag, name, forward ? nameof(to) : nameof(from));
        // Written before the tween is made, so the getter yields this end and not the value where
        // the last run stopped.
        image.fillAmount = a;
        return TweenManager.To(() => image.fillAmount, v => image.fillAmount = v, b, RunSeconds);
    }

    public override void ToInit()
    {
        // The run is killed first; otherwise its next step would overwrite the value restored
        // below.
        base.ToInit();
        if (Target() is { } image) image.fillAmount = MotionLog.Finite(from, 0f, Tag, name, nameof(from));
    }
}

/// <summary>Tweens the world position of its own object.</summary>
[Lua.LuaExport]
public class TweenPosition : Tween
{
    public Vector3 from;
    public Vector3 to;

    protected override TweenHandle Begin(bool forward)
    {
        // A start that is not finite falls back to the present position, so the object sets off
        // from where it stands instead of jumping to the origin.
        var a = MotionLog.Finite(forward ? from : to, transform.position, Tag, name, forward ? nameof(from) : nameof(to));
        var b = MotionLog.Finite(forward ? to : from, a, Tag, name, forward ? nameof(to) : nameof(from));
        transform.position = a;
        return TweenManager.Move(transform, b, RunSeconds);
    }

    public override void ToInit()
    {
        base.ToInit();
        transform.position = MotionLog.Finite(from, transform.position, Tag, name, nameof(from));
    }
}

/// <summary>Tweens the local position of its own object.</summary>
[Lua.LuaExport]
public class TweenLocalPosition : Tween
{
    public Vector3 from;
    public Vector3 to;

    protected override TweenHandle Begin(bool forward)
    {
        // Both ends are in the parent's space, so the same numbers give different world positions
        // under different parents.
        var a = MotionLog.Finite(forward ? from : to, transform.localPosition, Tag, name, forward ? nameof(from) : nameof(to));
        var b = MotionLog.Finite(forward ? to : from, a, Tag, name, forward ? nameof(to) : nameof(from));
        transform.localPosition = a;
        return TweenManager.LocalMove(transform, b, RunSeconds);
    }

    public override void ToInit()
    {
        base.ToInit();
        transform.localPosition = MotionLog.Finite(from, transform.localPosition, Tag, name, nameof(from));
    }
}

/// <summary>Tweens the normalised position of the scroll view on its own object; the run lasts duration × durationFactor.</summary>
[Lua.LuaExport]
public class TweenScroll : Tween
{
    public Vector2 from;
    public Vector2 to;
    public float durationFactor = 1f;
#pragma warning disable IDE1006
    ScrollRect? _scrollRect;
#pragma warning restore IDE1006

    public override void Awake() => _scrollRect = GetComponent<ScrollRect>();

    protected override TweenHandle Begin(bool forward)
    {
        if (!IsAlive(_scrollRect))
        {
            MotionLog.Once(Tag, name, "target", "has no scroll view on its object; it does not play");
            return TweenHandle.None;
        }
        // The lambdas below capture this local, which keeps the run on the scroll view checked
        // above.
        var scroll = _scrollRect;
        var a = Finite(forward ? from : to, Vector2.Zero, forward ? nameof(from) : nameof(to));
        var b = Finite(forward ? to : from, a, forward ? nameof(to) : nameof(from));
        scroll.normalizedPosition = a;
        // A duration of 0.5 with a factor of 3 runs for 1.5 seconds; a factor of 0 gives a run of
        // no length.
        float seconds = RunSeconds * MotionLog.Seconds(durationFactor, Tag, name, nameof(durationFactor));
        return TweenManager.To(() => scroll.normalizedPosition, v => scroll.normalizedPosition = v, b, seconds);
    }

    /// <summary>
    /// Borrows the three-component check by adding a Z of 0, which is finite, so only X and Y can
    /// trigger the fallback.
    /// </summary>
    Vector2 Finite(Vector2 v, Vector2 fallback, string setting)
    {
        var p = MotionLog.Finite(new Vector3(v, 0f), new Vector3(fallback, 0f), Tag, name, setting);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Tweens the value of the slider on its own object through its ordinary setter, so its listeners hear every step.</summary>
[Lua.LuaExport]
public class TweenSlider : Tween
{
    public float from;
    public float to;
#pragma warning disable IDE1006
    Slider? _slider;
#pragma warning restore IDE1006

    public override void Awake() => _slider = GetComponent<Slider>();

    protected override TweenHandle Begin(bool forward)
    {
        if (!IsAlive(_slider))
        {
            MotionLog.Once(Tag, name, "target", "has no slider on its object; it does not play");
            return TweenHandle.None;
        }
        var slider = _slider;
        float a = MotionLog.Finite(forward ? from : to, 0f, Tag, name, forward ? nameof(from) : nameof(to));
        float b = MotionLog.Finite(forward ? to : from, a, Tag, name, forward ? nameof(to) : nameof(from));
        // This goes through the setter too, so listeners can hear the jump to the starting value
        // before the first step.
        slider.value = a;
        return TweenManager.To(() => slider.value, v => slider.value = v, b, RunSeconds);
    }
}

/// <summary>Tweens the colour ("_Color") of the material of the line renderer on its own object; it plays when enabled or through the base members.</summary>
public class TweenMeshColor : Tween
{
    public const string ColorParameter = "_Color";

    public Color startValue = Color.white;
    public Color endValue = Color.white;
#pragma warning disable IDE1006
    LineRenderer? _line;
#pragma warning restore IDE1006

    public override void Awake() => _line = GetComponent<LineRenderer>();

    protected override TweenHandle Begin(bool forward)
    {
        if (!IsAlive(_line))
        {
            MotionLog.Once(Tag, name, "target", "has no line renderer on its object; it does not play");
            return TweenHandle.None;
        }
        // Fetched once, so the start colour, the getter and the setter all act on the same
        // material.
        var material = _line.material;
        var a = forward ? startValue : endValue;
        var b = forward ? endValue : startValue;
        // Colours have no fallback: one bad end refuses the run, and the check comes before
        // SetColor so the material keeps its colour.
        if (!FiniteValue.Is(a) || !FiniteValue.Is(b))
        {
            MotionLog.Once(Tag, name, "colour", "a colour is not a colour; it does not play");
            return TweenHandle.None;
        }
        material.SetColor(ColorParameter, a);
        return TweenManager.To(() => material.GetColor(ColorParameter), c => material.SetColor(ColorParameter, c), b, RunSeconds);
    }
}
