using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Flies a pooled effect object along a quadratic curve, bowed up and partway along by a random amount, to a
/// target (followed while it lives) or a point, and hands it back to its effect pool the frame it arrives.
/// A flight that has no time to run (a duration of 0 or less, or one ended by <see cref="Stop"/>) arrives at
/// once: the object is put at the end, the arrival callback runs and the object goes back to its pool, so
/// no flight leaves an object hanging out of its pool for good.
/// </summary>
public class BezierCurveMove : Behaviour
{
    /// <summary>The effect template whose pool takes the object back; empty: the pool its name points at.</summary>
    public string prefabName = "";
    public Vector3 startPos;
    public Transform? target;
    public Vector3 targetPos;
    public Vector3 controlPos;
    public float flyTime;
    public float remainTime;
    public bool pause;

    /// <summary>Where the bow's numbers come from; tests seed it.</summary>
    internal Random Rng { get; set; } = Random.Shared;

    Action? _arrived;
    int _flight;

    /// <summary>Flies to <paramref name="target"/>, following it while it lives, in <paramref name="duration"/> seconds.</summary>
    public void StartFly(Transform? target, float duration, Action? arrived = null)
    {
        this.target = target;
        var end = EngineObject.IsAlive(target) ? target.position : transform.position;
        if (!EngineObject.IsAlive(target)) MotionLog.Once(nameof(BezierCurveMove), name, nameof(target), "has no target to fly to; it arrives where it is");
        Begin(end, duration, arrived);
    }

    /// <summary>Flies to <paramref name="point"/> in <paramref name="duration"/> seconds; a target of an earlier flight is let go.</summary>
    public void StartFly(Vector3 point, float duration, Action? arrived = null)
    {
        target = null;
        Begin(MotionLog.Finite(point, transform.position, nameof(BezierCurveMove), name, nameof(targetPos)), duration, arrived);
    }

    /// <summary>Ends the flight now: the object arrives, is called back for and goes back to its pool.</summary>
    public void Stop()
    {
        if (_arrived is null && remainTime <= 0f && flyTime <= 0f) return;
        flyTime = remainTime = 0f;
        Arrive();
    }

    void Begin(Vector3 end, float duration, Action? arrived)
    {
        _flight++;
        startPos = transform.position;
        targetPos = end;
        _arrived = arrived;
        float f = Rng.Next(2, 8) / 10f, h = Rng.Next(8, 12) / 10f;
        controlPos = startPos + (end - startPos) * f + new Vector3(0f, 1f, 0f) * h;
        // Not a positive number of seconds: nothing to fly, it is there.
        flyTime = remainTime = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        if (remainTime <= 0f) Arrive();
    }

    // Put back in its pool (or switched off) by someone else mid-flight: that flight is over, so the next
    // copy handed out does not resume it, and nobody waits for its arrival.
    public override void OnDisable()
    {
        if (remainTime <= 0f && _arrived is null) return;
        flyTime = remainTime = 0f;
        _arrived = null;
        _flight++;
    }

    public override void Update()
    {
        if (pause || !(remainTime > 0f) && !float.IsNaN(remainTime)) return;
        // Times set by hand that make no curve (no flight time, not numbers) end the flight where it aims.
        if (!(flyTime > 0f) || !float.IsFinite(flyTime) || !float.IsFinite(remainTime))
        {
            flyTime = remainTime = 0f;
            Arrive();
            return;
        }
        remainTime = MathF.Max(remainTime - Time.deltaTime, 0f);
        float t = 1f - remainTime / flyTime;
        float u = 1f - t;
        transform.position = u * u * startPos + 2f * u * t * controlPos + t * t * End();
        if (remainTime <= 0f) Arrive();
    }

    // The living target where it is now, else the last place it was seen.
    Vector3 End()
    {
        if (EngineObject.IsAlive(target)) targetPos = target.position;
        return targetPos;
    }

    void Arrive()
    {
        transform.position = End();
        int flight = _flight;
        var arrived = _arrived;
        _arrived = null;
        try
        {
            arrived?.Invoke();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
        // The callback sent it on a new flight: that one ends it.
        if (flight != _flight || !EngineObject.IsAlive(gameObject)) return;
        string pool = string.IsNullOrEmpty(prefabName) ? gameObject.name : prefabName;
        if (!FXManager.Pools.ContainsKey(pool)) MotionLog.Once(nameof(BezierCurveMove), name, "pool", $"no effect pool \"{pool}\" takes it back; it stays where it arrived");
        FXManager.Inst.DeSpawn(pool, gameObject);
    }
}
