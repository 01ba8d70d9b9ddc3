using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// A timed move to a point (or one at a given speed), or a free drift along a direction for a time, in world
/// or local space, with pause and resume. A new move stops the one before it. Times and speeds that are not
/// numbers end the move at once with one log line.
/// </summary>
public class ObjMove : Behaviour
{
    public enum Mode
    {
        LOCAL = 0,
        WORLD = 1,
    }

    public Mode mode = Mode.WORLD;
    public Vector3 toPos;
    public float costDuration;
    public bool playOnEnable;
    public float currSpeed;
    public bool ignoreZ = true;
#pragma warning disable IDE1006
    Coroutine? _move;
    bool _pause;
#pragma warning restore IDE1006

    public bool isMoving => _move is not null;

    Vector3 Position
    {
        get => mode == Mode.LOCAL ? transform.localPosition : transform.position;
        set
        {
            if (mode == Mode.LOCAL) transform.localPosition = value;
            else transform.position = value;
        }
    }

    public override void OnEnable()
    {
        if (!playOnEnable) return;
        if (currSpeed > 0f) MoveByFree(currSpeed, costDuration, toPos);
        else MoveByTime(toPos, costDuration);
    }

    public override void OnDisable() => _move = null;

    public void MoveByTime(Vector3 to, float duration)
    {
        Stop();
        toPos = MotionLog.Finite(to, Position, nameof(ObjMove), name, "to");
        costDuration = MotionLog.Seconds(duration, nameof(ObjMove), name, "duration");
        Begin(TimedMove());
    }

    public void MoveBySpeed(Vector3 to, float speed)
    {
        var target = MotionLog.Finite(to, Position, nameof(ObjMove), name, "to");
        float distance = Vector3.Distance(Position, target);
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            MotionLog.Once(nameof(ObjMove), name, "speed", $"speed {speed} is not a speed; the move ends at once");
            MoveByTime(target, 0f);
            return;
        }
        MoveByTime(target, distance / speed);
    }

    /// <summary>A drift along <paramref name="dirction"/>: <see cref="currSpeed"/> a frame for <see cref="costDuration"/> seconds (the first two arguments are not used).</summary>
    public void MoveByFree(float speed, float duration, Vector3 dirction)
    {
        Stop();
        toPos = Engine.FiniteValue.Is(dirction) ? VectorMath.SafeNormalize(dirction) : Vector3.Zero;
        Begin(FreeMove());
    }

    public void Stop()
    {
        if (_move is not null) StopCoroutine(_move);
        _move = null;
    }

    public void Pause() => _pause = true;

    public void Resume() => _pause = false;

    void Begin(IEnumerator routine)
    {
        _move = StartCoroutine(routine);
        if (_move.isDone) _move = null;
    }

    IEnumerator TimedMove()
    {
        var start = Position;
        float length = costDuration;
        for (float t = 0f; t < length;)
        {
            if (_pause)
            {
                yield return null;
                continue;
            }
            t += Time.deltaTime;
            float f = Math.Clamp(t / length, 0f, 1f);
            var p = start + (toPos - start) * f;
            if (ignoreZ) p.Z = Position.Z;
            Position = p;
            yield return null;
        }
        if (ignoreZ) toPos.Z = Position.Z;
        Position = toPos;
        _move = null;
    }

    IEnumerator FreeMove()
    {
        float step = MotionLog.Finite(currSpeed, 0f, nameof(ObjMove), name, nameof(currSpeed));
        float length = MotionLog.Seconds(costDuration, nameof(ObjMove), name, nameof(costDuration));
        for (float t = 0f; t < length;)
        {
            if (_pause)
            {
                yield return null;
                continue;
            }
            // A fixed step a frame, as the templates were tuned.
            Position += toPos * step;
            t += Time.deltaTime;
            yield return null;
        }
        _move = null;
    }
}
