using System.Collections;
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// What the orthographic and the perspective touch camera share of their timed moves and zooms: the
/// handles of the running position and size tweens, the checks a starter makes before it starts one,
/// and the bounded move at a constant speed. The tweens themselves stay the cameras' own (each moves
/// its own kind of size), and so does the momentum, which a camera clears when a starter says it started.
/// </summary>
internal sealed class CameraTweens(Behaviour owner, string kind)
{
    const float Epsilon = 1e-10f;

    /// <summary>The running position tween, when a starter kept it; its task clears it when it ends.</summary>
    public Coroutine? position;

    /// <summary>The running size tween, when a starter kept it.</summary>
    public Coroutine? size;

    public bool IsTweeningPosition => position is { isDone: false };

    public bool IsTweeningSize => size is { isDone: false };

    Transform Transform => owner.transform;

    static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < Epsilon;

    /// <summary>Starts a kept position tween to pos unless the camera is there already or one runs; whether it started.</summary>
    public bool To(Vector3 pos, float duration, Func<Vector3, float, IEnumerator> tween)
    {
        if (Same(pos, Transform.position) || IsTweeningPosition || !Args(pos, duration)) return false;
        position = owner.StartCoroutine(tween(pos, duration));
        return true;
    }

    /// <summary>Starts a kept position tween by an offset unless the offset is nothing or one runs.</summary>
    public bool By(Vector3 offset, float duration, Func<Vector3, float, IEnumerator> tween)
    {
        if (offset.LengthSquared() < Epsilon || IsTweeningPosition || !Args(offset, duration)) return false;
        position = owner.StartCoroutine(tween(Transform.position + offset, duration));
        return true;
    }

    /// <summary>A kept position tween to pos's x and y at a speed (units a second); the duration used, 0 when nothing started.</summary>
    public bool AtSpeed(Vector3 pos, float speed, Func<Vector3, float, IEnumerator> tween, out float duration)
    {
        duration = 0f;
        if (Same(pos, Transform.position) || IsTweeningPosition) return false;
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            Debugger.LogWarning($"{kind} \"{owner.name}\": a move at speed {speed} refused; the speed must be a positive number");
            return false;
        }
        var target = new Vector3(pos.X, pos.Y, Transform.position.Z);
        float d = (target - Transform.position).Length() / speed;
        if (!Args(target, d)) return false;
        position = owner.StartCoroutine(tween(target, d));
        duration = d;
        return true;
    }

    /// <summary>Starts a kept size tween from the current size unless it is there exactly or one runs.</summary>
    public bool SizeTo(float current, float target, float duration, Func<float, float, IEnumerator> tween)
    {
        if (current == target || IsTweeningSize || !Args(new Vector3(target), duration)) return false;
        size = owner.StartCoroutine(tween(target, duration));
        return true;
    }

    /// <summary>Starts a size tween without any check on what runs, and without keeping its handle.</summary>
    public void SizeBack(float target, float duration, Func<float, float, IEnumerator> tween)
    {
        if (Args(new Vector3(target), duration)) owner.StartCoroutine(tween(target, duration));
    }

    /// <summary>Starts a size and a position tween back, unchecked and unkept; whether they started.</summary>
    public bool AllBack(float sizeBack, Vector3 positionBack, float duration, Func<float, float, IEnumerator> sizeTween, Func<Vector3, float, IEnumerator> positionTween)
    {
        if (!Args(new Vector3(sizeBack), duration) || !Args(positionBack, duration)) return false;
        owner.StartCoroutine(sizeTween(sizeBack, duration));
        owner.StartCoroutine(positionTween(positionBack, duration));
        return true;
    }

    /// <summary>Stops every task of the camera and forgets both handles.</summary>
    public void Stop()
    {
        owner.StopAllCoroutines();
        Forget();
    }

    public void Forget()
    {
        position = null;
        size = null;
    }

    bool Args(Vector3 value, float duration)
    {
        if (FiniteValue.Is(value) && float.IsFinite(duration)) return true;
        FiniteValue.Refuse(kind + " tween", "target or duration", $"{value}, {duration}");
        return false;
    }

    /// <summary>A move at a constant speed through the camera's own bounded move, so the bounds apply on the way.</summary>
    public IEnumerator InBound(Vector3 pos, float duration, Action<float, float> move)
    {
        var p = Transform.position;
        var speed = duration > 0f ? new Vector2(pos.X - p.X, pos.Y - p.Y) / duration : Vector2.Zero;
        float timer = 0f;
        while (timer < duration)
        {
            float before = timer;
            timer += Time.deltaTime;
            float step = timer >= duration ? duration - before : Time.deltaTime;
            move(-speed.X * step, -speed.Y * step);
            yield return null;
        }
        position = null;
    }
}
