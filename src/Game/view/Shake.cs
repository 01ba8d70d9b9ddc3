using System.Collections;
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Jitters a transform's local position in x and y around where it stood when the shaking began. One
/// task shakes at a time: playing again restarts it around the same origin, so a shake played over a
/// shake never takes a jittered position for its rest. Stopping, or disabling the component, puts the
/// target back where it stood.
/// </summary>
public class Shake : Behaviour
{
    /// <summary>The transform to jitter; the own transform when unset at play.</summary>
    public Transform? target;

    /// <summary>Play whenever the component is enabled.</summary>
    public bool playOnEnable;

    /// <summary>Seconds of game time to wait before shaking.</summary>
    public float shakeDelay;

    /// <summary>The largest offset on each of x and y.</summary>
    public float shakeStrength = 10f;

    /// <summary>Seconds between two jumps; 0 jumps every frame.</summary>
    public float shakeRate = 0.1f;

    /// <summary>How long to shake; 0 shakes until stopped.</summary>
    public float shakeTime;

#pragma warning disable IDE1006 // named as the scenes know it
    protected bool _shake;
#pragma warning restore IDE1006

    Coroutine? _task;
    // Where the shaken transform stood before the first jump, until it is put back.
    Transform? _shaken;
    Vector3 _origin;

    /// <summary>The draw of each offset; a test may seed it.</summary>
    public Random random { get; set; } = new();

    /// <summary>Whether a shaking task is running.</summary>
    public bool isShaking => _task is { isDone: false };

    public override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public override void OnDisable()
    {
        StopTask();
        Restore();
    }

    public override void OnDestroy() => Restore();

    public void Play()
    {
        if (!float.IsFinite(shakeDelay) || !float.IsFinite(shakeStrength) || !float.IsFinite(shakeRate) || !float.IsFinite(shakeTime))
        {
            Debugger.LogWarning($"Shake \"{name}\": delay {shakeDelay}, strength {shakeStrength}, rate {shakeRate} or time {shakeTime} is not a finite number; not played");
            return;
        }
        _shake = true;
        if (target is null || target.IsDestroyed) target = transform;
        if (_shaken is not null && !ReferenceEquals(_shaken, target)) Restore();
        StopTask();
        if (!isActiveAndEnabled) return;
        _task = StartCoroutine(Shaking());
    }

    public void Play(float strength, float rate, float time)
    {
        shakeStrength = strength;
        shakeRate = rate;
        shakeTime = time;
        Play();
    }

    public void Stop()
    {
        _shake = false;
        StopTask();
        Restore();
    }

    void StopTask()
    {
        if (_task is not null) StopCoroutine(_task);
        _task = null;
    }

    void Restore()
    {
        if (_shaken is { IsDestroyed: false } t) t.localPosition = _origin;
        _shaken = null;
    }

    IEnumerator Shaking()
    {
        if (shakeDelay > 0f) yield return new WaitForSeconds(shakeDelay);
        float timer = MathF.Abs(shakeTime) < 1e-9f ? -1f : 0f;
        var shaken = target!;
        if (_shaken is null)
        {
            _shaken = shaken;
            _origin = shaken.localPosition;
        }
        while (timer < shakeTime && _shake && !shaken.IsDestroyed)
        {
            if (Time.timeScale < 1e-7f)
            {
                yield return null;
                continue;
            }
            bool everyFrame = shakeRate <= 1e-7f;
            if (everyFrame) shakeRate = Time.deltaTime;
            if (shakeTime > 1e-7f) timer += shakeRate * Time.timeScale;
            float r1 = Draw(), r2 = Draw();
            shaken.localPosition = _origin + new Vector3(r1, r2, 0f);
            if (everyFrame) yield return null;
            else yield return new WaitForSeconds(shakeRate);
        }
        Restore();
        _task = null;
    }

    float Draw() => (float)(random.NextDouble() * 2.0 - 1.0) * shakeStrength;
}
