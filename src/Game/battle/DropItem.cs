using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// A pick-up item a unit drops: launched along its own right axis turned up by <see cref="Angle"/>,
/// it falls under <see cref="Gravity"/> until it is <see cref="_height"/> below where it began, lies
/// for its stay time, then flies along a curve to its collector and goes back to its effect pool
/// (at once when it has no collector). The caster's pause holds it still.
/// </summary>
public class DropItem : Behaviour
{
    /// <summary>Seconds the flight to the collector takes.</summary>
    public const float FlyDuration = 0.5f;

#pragma warning disable IDE1006 // named as the effect templates name it
    public float Power = 2f;
    public float Angle = 45f;
    public float Gravity = -10f;
    public Vector3 MoveSpeed;
    public Vector3 GritySpeed;
    public float dTime;
    public bool _startDrop;
    public bool _startStay;
    public float _height;
    public float _startY;
    public float _stayTime;
    public bool _startFly;
    public float _flyTime = 0.5f;
    public Transform? _targetTransform;
    public bool ExceptionBreak;
    public Creature? caster;
    public Vector3 startPos;
    public Vector3 targetPos;
    public Vector3 controlPos;
    public float flyDuration;
#pragma warning restore IDE1006

    /// <summary>The random source of the flight's curve (tests seed it).</summary>
    internal Random Rng { get; set; } = Random.Shared;

    public void SetHeight(float h) => _height = h;

    public void SetCaster(Creature? c) => caster = c;

    /// <summary>
    /// Starts the drop from where the object stands. The launch velocity is taken from the object's
    /// turn now, so an item the pool hands out again launches the way its new drop turned it.
    /// </summary>
    public void StartDrop(Transform? onEndTarget, float stayTime = 1f)
    {
        var turn = Quaternion.CreateFromAxisAngle(VectorMath.Forward, Angle * (MathF.PI / 180f));
        MoveSpeed = Vector3.Transform(transform.right, turn) * Power;
        GritySpeed = Vector3.Zero;
        dTime = 0f;
        _startFly = false;
        _startDrop = true;
        _startStay = false;
        _stayTime = stayTime;
        _targetTransform = onEndTarget;
        _startY = transform.position.Y;
    }

    public override void Update()
    {
        if (ExceptionBreak) return;
        if (caster is not null && caster != null && caster.IsPause) return;
        try
        {
            Step(Time.deltaTime);
        }
        catch (Exception e)
        {
            ExceptionBreak = true;
            Debugger.LogException(e);
        }
    }

    void Step(float d)
    {
        if (_startDrop)
        {
            // A height that is no number would let the item fall for ever.
            float height = float.IsFinite(_height) ? _height : 0f;
            if (_startY - transform.position.Y > height)
            {
                _startDrop = false;
                _startStay = true;
            }
            else
            {
                dTime += d;
                GritySpeed = GritySpeed with { Y = Gravity * dTime };
                transform.position += (MoveSpeed + GritySpeed) * d;
            }
        }
        if (_startStay)
        {
            _stayTime -= d;
            if (_stayTime <= 0f)
            {
                _startStay = false;
                StartFly(FlyDuration);
                return;
            }
        }
        if (_startFly)
        {
            var collector = _targetTransform;
            if (collector is not null && collector != null && flyDuration > 0f)
            {
                _flyTime = Math.Max(_flyTime - d, 0f);
                float t = 1f - _flyTime / flyDuration;
                float u = 1f - t;
                transform.position = u * u * startPos + 2f * u * t * controlPos + t * t * collector.position;
                if (_flyTime > 0f) return;
            }
            _startFly = false;
            FXManager.Inst.DeSpawn(gameObject);
        }
    }

    void StartFly(float duration)
    {
        var collector = _targetTransform;
        if (collector is null || collector == null)
        {
            _startFly = false;
            FXManager.Inst.DeSpawn(gameObject);
            return;
        }
        _startFly = true;
        targetPos = collector.position;
        startPos = transform.position;
        flyDuration = _flyTime = duration;
        int a = Rng.Next(2, 8), b = Rng.Next(8, 12);
        controlPos = Vector3.Lerp(startPos, targetPos, a / 10f) + VectorMath.Up * (b / 10f);
    }
}
