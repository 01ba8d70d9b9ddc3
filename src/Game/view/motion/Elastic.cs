using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// A decaying back-and-forth jiggle of a transform's local position along <see cref="direction"/>, turned at
/// random by up to <see cref="disturbance"/> for each oscillation, ending back at its origin. One jiggle runs
/// at a time: playing while one runs stops it and starts again from the same origin, so repeated taps never
/// take a jiggled position for the rest position. A duration of 0 (or one that is not a number) ends the
/// jiggle at once, at its origin.
/// </summary>
public class Elastic : Behaviour
{
    public Transform? target;
    public bool playOnEnable;
    public Vector3 direction;
    public Vector3 disturbance;
    public float delay;
    public float duration = 1f;
    public float decayStartTime;
    public float times = 8f;
    public float range = 1f;
    public float rangeRandom;
#pragma warning disable IDE1006
    Vector3 _originPos;
    float _currRange;
    Coroutine? _jiggle;
#pragma warning restore IDE1006

    /// <summary>The random source of the amplitude and the turns (tests seed it).</summary>
    internal Random Rng { get; set; } = Random.Shared;

    /// <summary>True while a jiggle runs (its delay included).</summary>
    public bool isPlaying => _jiggle is not null;

    public override void Awake() => target ??= transform;

    public override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>A jiggle about where the target rests: its position now, or the origin of a jiggle that is running.</summary>
    public void Play()
    {
        if (!IsAlive(target)) target = transform;
        Play(_jiggle is not null ? _originPos : target.localPosition);
    }

    public void Play(Vector3 originPos)
    {
        if (!IsAlive(target)) target = transform;
        Stop();
        float extra = MotionLog.Finite(rangeRandom, 0f, nameof(Elastic), name, nameof(rangeRandom));
        _currRange = MotionLog.Finite(range, 0f, nameof(Elastic), name, nameof(range)) + (float)Rng.NextDouble() * extra;
        _originPos = MotionLog.Finite(originPos, target.localPosition, nameof(Elastic), name, "origin");
        _jiggle = StartCoroutine(Jiggle(target));
        if (_jiggle.isDone) _jiggle = null;
    }

    /// <summary>Stops a running jiggle and puts the target back at its origin at once.</summary>
    public void Stop()
    {
        if (_jiggle is null) return;
        StopCoroutine(_jiggle);
        _jiggle = null;
        if (IsAlive(target)) target.localPosition = _originPos;
    }

    Vector3 Disturbed()
    {
        if (disturbance == Vector3.Zero || !Engine.FiniteValue.Is(disturbance)) return direction;
        float r = (float)Rng.NextDouble();
        return Vector3.Transform(direction, VectorMath.Euler(disturbance * (2f * r - 1f)));
    }

    IEnumerator Jiggle(Transform moved)
    {
        var pos = moved.localPosition;
        var dir = Disturbed();
        float a = _currRange;
        float length = MotionLog.Seconds(duration, nameof(Elastic), name, nameof(duration));
        float count = times;
        if (!(count > 0f) || !float.IsFinite(count))
        {
            MotionLog.Once(nameof(Elastic), name, nameof(times), $"times {times} is not a count of oscillations; 1 is used");
            count = 1f;
        }
        float period = length / count;
        float decayAt = MotionLog.Finite(decayStartTime, 0f, nameof(Elastic), name, nameof(decayStartTime));
        float wait = MotionLog.Seconds(delay, nameof(Elastic), name, nameof(delay));
        for (float waited = 0f; waited < wait; waited += Time.deltaTime) yield return null;
        float s = 0f;
        for (float t = 0f; t < length; t += Time.deltaTime, s += Time.deltaTime)
        {
            if (!IsAlive(moved)) break;
            float angle;
            if (s > period)
            {
                s -= period;
                dir = Disturbed();
                angle = 0f;
            }
            else
            {
                angle = s / period * 2f * MathF.PI;
            }
            moved.localPosition = pos + VectorMath.SafeNormalize(dir) * MathF.Sin(angle) * a;
            // The amplitude falls linearly from the decay start to nothing at the end.
            if (t >= decayAt && length > decayAt) a = _currRange * (1f - (t - decayAt) / (length - decayAt));
            yield return null;
        }
        if (IsAlive(moved)) moved.localPosition = _originPos;
        _jiggle = null;
    }
}
