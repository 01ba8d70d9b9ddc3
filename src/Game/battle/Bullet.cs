using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>
/// A projectile on a pooled bullet object. It flies legs: straight or along an eased curve to a homed
/// point or a fixed point, or freely along its heading until it leaves the arena box. At the end of a leg
/// it may wait for the scripts (whirl, control-end, conduction), be sent on to the next unit of a chain,
/// split into child bullets or show an explosion, and then goes back to its pool. It moves by frame time.
/// </summary>
/// <remarks>
/// Fields the object template may set (explosion key, speed, time, whirl, curve settings, conduction and
/// division) keep their last values between uses, except that a spawn puts the template's explosion key,
/// conduction, division, rotation and scale back: a bullet taken again from the pool must not divide or
/// explode because of what its last firing set.
/// </remarks>
public sealed class Bullet : Behaviour
{
    /// <summary>Corners of the arena box that ends free flight (x and z only; y is free).</summary>
    public static readonly Vector3 leftUp = new(1993.9f, 0, 12.66f);

    public static readonly Vector3 rightDown = new(2001.46f, 0, -1.83f);

    /// <summary>A leg is over once the bullet is this close (squared distance) to its destination.</summary>
    public const float ArriveDistanceSquared = 0.09f;

    /// <summary>Seconds an explosion effect stays before it goes back to the effect pool.</summary>
    public const float ExplosionSeconds = 1f;

    const float CurveOffsetScale = 1.2f;

#pragma warning disable IDE1006 // the battle code and the templates know these fields by these names
    [NonSerialized] public Creature? owener;

    public string exploreName = "";

    [NonSerialized] public int ID;

    public float speed;

    /// <summary>Time left of the current leg, in seconds.</summary>
    public float time;

    /// <summary>Waits at the end of each leg until ended; the scripts redirect it at once.</summary>
    public bool IsWhirlBall;

    [NonSerialized] public float duration;

    [NonSerialized] public Transform? Target;

    [NonSerialized] public bool _beginFly;

    public bool IsCurve;

    public float CurvePos = 1f;

    [NonSerialized] public Vector3 controlPos;

    [NonSerialized] public Vector3 startPos;

    [NonSerialized] public Vector3 destPos;

    public Vector3 CurveOffest = new(0, 1, 0);

    public EaseKind EaseType = EaseKind.Linear;

    public AnimationCurve AnimationCurve = new();

    [NonSerialized] public bool _hasTaget;

    public bool isConduction;

    public bool isDivision;

    [NonSerialized] public int nextTargetID = -1;

    [NonSerialized] public int currentTargetID = -1;

    [NonSerialized] public float nextDurationTime;

    [NonSerialized] public bool isEnd;

    [NonSerialized] public int curveOffsetVal = 1;

    [NonSerialized] public float _StopMoveTime = -1f;

    [NonSerialized] public float _stopMoveTimeCount = -1f;

    [NonSerialized] public float _MoveStopTime;

    public bool isControlEnd;

    [NonSerialized] public bool _isPause;

    [NonSerialized] public bool ExceptionBreak;

    /// <summary>Unit id to leg time of the children a dividing bullet spawns.</summary>
    [NonSerialized] public Dictionary<int, float>? divisionTargets;
#pragma warning restore IDE1006

    ParticleSystem[] _particles = [];
    TrailRenderer[] _trails = [];
    Animator[] _animators = [];

    // Where the homed point was last seen: a leg whose target is gone flies on to it.
    Vector3 _lastTargetPos;

    // A leg of no length arrives on its first step instead of dividing by its duration.
    bool _arriveAtOnce;

    // The template's own values, taken when the first copy wakes and carried by every copy made from it
    // (serialized, so a copy of a used object still knows the template and not the last firing).
    [Serialized] bool _templateTaken;
    [Serialized] string _templateExploreName = "";
    [Serialized] bool _templateConduction;
    [Serialized] bool _templateDivision;
    [Serialized] Quaternion _templateRotation = Quaternion.Identity;
    [Serialized] Vector3 _templateScale = Vector3.One;

    /// <summary>Hold length for the next leg; setting it sets the hold the scripts' holds give way to.</summary>
    public float MoveStopTime
    {
        get => _MoveStopTime;
        set
        {
            _MoveStopTime = value;
            _StopMoveTime = value;
        }
    }

    public bool IsPause => _isPause;

    public override void Awake()
    {
        _particles = gameObject.GetComponentsInChildren<ParticleSystem>(true);
        _trails = gameObject.GetComponentsInChildren<TrailRenderer>(true);
        _animators = gameObject.GetComponentsInChildren<Animator>(true);
        if (_templateTaken) return;
        _templateTaken = true;
        _templateExploreName = exploreName ?? "";
        _templateConduction = isConduction;
        _templateDivision = isDivision;
        _templateRotation = transform.localRotation;
        _templateScale = transform.localScale;
    }

    /// <summary>Puts back the template's explosion key, conduction, division, rotation and scale.</summary>
    public void RestoreTemplate()
    {
        exploreName = _templateExploreName;
        isConduction = _templateConduction;
        isDivision = _templateDivision;
        transform.localRotation = _templateRotation;
        transform.localScale = _templateScale;
    }

    /// <summary>Homes on a point: the leg ends there, wherever the point moves.</summary>
    public void SetTarget(Transform? target)
    {
        Target = target;
        if (target is not null) _lastTargetPos = target.position;
        startPos = transform.position;
        _hasTaget = true;
    }

    /// <summary>Flies to a fixed point.</summary>
    public void SetTargetPos(Vector3 pos)
    {
        Target = null;
        _hasTaget = true;
        startPos = transform.position;
        destPos = pos;
    }

    /// <summary>Starts a leg of <see cref="time"/> seconds from where the bullet is.</summary>
    public void Fly()
    {
        foreach (var trail in _trails)
            if (trail != null) trail.Clear();
        duration = time;
        if (_hasTaget && IsCurve)
        {
            var p = transform.position;
            var d = CurrentDestination();
            controlPos = p + (d - p) * Math.Clamp(CurvePos, 0f, 1f) + CurveOffest * CurveOffsetScale * curveOffsetVal;
        }
        _arriveAtOnce = _hasTaget && !(time > 0);
        _isPause = false;
        _beginFly = true;
    }

    public void Pause(bool isPause)
    {
        _isPause = isPause;
        foreach (var ps in _particles)
        {
            if (ps == null) continue;
            if (isPause) ps.Pause();
            else ps.Play();
        }
        foreach (var animator in _animators)
            if (animator != null) animator.speed = isPause ? 0f : 1f;
    }

    /// <summary>The scripts end the bullet: the current leg is over at the next frame.</summary>
    public void SetTimeOutEnd(bool end)
    {
        isEnd = end;
        if (!end) return;
        time = -1f;
        _arriveAtOnce = false;
    }

    /// <summary>The next chain target and its leg time; -1 ends the bullet. A whirl bullet turns at once.</summary>
    public void SetNextTargetId(int targetId, float legTime)
    {
        if (targetId == -1) isEnd = true;
        nextTargetID = targetId;
        nextDurationTime = legTime;
        if (targetId <= 0 || !IsWhirlBall || targetId == currentTargetID) return;
        currentTargetID = targetId;
        var point = HitPointOf(targetId);
        if (point is null)
        {
            isEnd = true;
            return;
        }
        SetTarget(point);
        time = nextDurationTime;
        _stopMoveTimeCount = _StopMoveTime;
        Fly();
    }

    /// <summary>Heading reversed (the bullet turns about its up axis).</summary>
    public void TurnBack() => transform.rotation = VectorMath.LookRotation(-transform.forward, transform.up);

    public override void Update()
    {
        if (_isPause || !_beginFly || ExceptionBreak) return;
        try
        {
            Step(Time.deltaTime);
        }
        catch (Exception e)
        {
            ExceptionBreak = true;
            Debugger.LogException(e);
            // A latched bullet never moves or finishes again; kept, it would hang frozen in the battle and
            // come back frozen from the pool, so it goes for good.
            BulletManager.Inst.Discard(this);
        }
    }

    void Step(float dt)
    {
        if (_stopMoveTimeCount > 0)
        {
            _stopMoveTimeCount -= dt;
            return;
        }
        if (_arriveAtOnce)
        {
            _arriveAtOnce = false;
            var d = CurrentDestination();
            Face(d);
            transform.position = d;
            time = -1f;
        }
        else if (time > 0)
        {
            var pos = transform.position;
            if (_hasTaget)
            {
                var d = CurrentDestination();
                Face(d);
                Vector3 next;
                if (IsCurve)
                {
                    float u = 1f - Easing.Evaluate(EaseType, time, duration, AnimationCurve);
                    float v = 1f - u;
                    next = v * v * startPos + 2f * v * u * controlPos + u * u * d;
                }
                else
                {
                    next = pos + transform.forward * speed * dt;
                    // A step that would pass the destination lands on it.
                    if (!VectorUtil.Inside(next, pos, d)) next = d;
                }
                transform.position = next;
                if (Vector3.DistanceSquared(next, d) <= ArriveDistanceSquared) time = -1f;
            }
            else
            {
                var next = pos + transform.forward * speed * dt;
                transform.position = next;
                if (next.X < leftUp.X || next.X > rightDown.X || next.Z < rightDown.Z || next.Z > leftUp.Z) time = 0f;
            }
            time -= dt;
        }
        if (time <= 0) LegOver();
    }

    void LegOver()
    {
        if (IsWhirlBall && !isEnd) return;
        if (nextTargetID > 0 && nextTargetID != currentTargetID)
        {
            currentTargetID = nextTargetID;
            var point = HitPointOf(nextTargetID);
            if (point is not null)
            {
                SetTarget(point);
                time = nextDurationTime;
                speed = LegSpeed(Vector3.Distance(transform.position, point.position), time, speed);
                Fly();
                _stopMoveTimeCount = _StopMoveTime;
                return;
            }
            isEnd = true;
        }
        if ((!isControlEnd || isEnd) && (!isConduction || isEnd)) Finish();
    }

    void Finish()
    {
        bool noChildren = isDivision && divisionTargets is null;
        if (!noChildren)
        {
            if (!isDivision)
            {
                if (!string.IsNullOrEmpty(exploreName)) Explode(exploreName, transform.position);
            }
            else
            {
                Divide();
            }
        }
        _beginFly = false;
        owener?.RemoveBullet(this);
        BulletManager.Inst.Release(this);
    }

    static void Explode(string key, Vector3 at)
    {
        var fx = FXManager.Inst.Spawn(key);
        if (fx is null) return;
        fx.transform.position = at;
        fx.SetActive(true);
        void GiveBack() => FXManager.Inst.DeSpawn(key, fx);
        if (TimerManager.Instance is { } timers)
        {
            timers.SetTimeout(GiveBack, ExplosionSeconds, false, true);
            return;
        }
        // Nothing would ever count the second down: hand the effect back now rather than leak it.
        Debugger.LogWarning("<Bullet> no TimerManager: explosion " + key + " returned at once");
        GiveBack();
    }

    void Divide()
    {
        if (divisionTargets is null) return;
        string key = string.IsNullOrEmpty(exploreName) ? name : exploreName;
        var at = transform.position;
        var manager = BulletManager.Inst;
        foreach (var (unitId, legTime) in divisionTargets)
        {
            var point = HitPointOf(unitId);
            if (point is null) continue;
            var child = manager.SpawnGenerated(key);
            if (child is null) continue;
            child.name = key;
            child.transform.position = at;
            child.time = legTime;
            child.SetTarget(point);
            child.speed = LegSpeed(Vector3.Distance(at, point.position), legTime, child.speed);
            child.Fly();
        }
    }

    /// <summary>Speed that covers the distance in the time; a time of 0 or less keeps the fallback, since
    /// such a leg arrives at once.</summary>
    public static float LegSpeed(float distance, float legTime, float fallback) =>
        legTime > 0 ? distance / legTime : fallback;

    static Transform? HitPointOf(int unitId)
    {
        var unit = CreatureManager.Inst.GetCreature(unitId);
        return unit == null ? null : unit.GetBindPoint(BindPointE.effect_hit);
    }

    /// <summary>Where the leg ends now: the homed point, its last place once it is gone, or the fixed point.</summary>
    public Vector3 CurrentDestination()
    {
        if (!_hasTaget) return Vector3.Zero;
        if (Target is not null)
        {
            if (Target != null && Target.gameObject.activeInHierarchy) _lastTargetPos = Target.position;
            return _lastTargetPos;
        }
        return destPos;
    }

    void Face(Vector3 d)
    {
        var to = d - transform.position;
        if (to.LengthSquared() > 1e-12f) transform.rotation = VectorMath.LookRotation(to, VectorMath.Up);
    }

    /// <summary>Back to the pool: the per-use state is cleared, template fields keep their last values.</summary>
    public void OnRemove()
    {
        _isPause = false;
        _beginFly = false;
        nextDurationTime = 0;
        _hasTaget = false;
        nextTargetID = -1;
        currentTargetID = -1;
        Target = null;
        isEnd = false;
        owener = null;
        divisionTargets = null;
        curveOffsetVal = 1;
        _StopMoveTime = -1f;
        _stopMoveTimeCount = -1f;
        _arriveAtOnce = false;
    }

    public override void OnDestroy()
    {
        _particles = [];
        _animators = [];
        _trails = [];
        curveOffsetVal = 1;
        _StopMoveTime = -1f;
        _stopMoveTimeCount = -1f;
        owener?.RemoveBullet(this);
        BulletManager.Forget(this);
    }
}
