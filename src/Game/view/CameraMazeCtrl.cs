using System.Collections;
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// The ground camera of the maze: once the player has dragged it away, a request to look at a point glides
/// there (a spherical path, <see cref="tweenDuraPerM"/> seconds per unit) instead of jumping, so the player
/// sees where the view went.
/// </summary>
public class CameraMazeCtrl : Camera3DCtrl
{
    /// <summary>Glide duration in seconds per world unit of distance.</summary>
    public float tweenDuraPerM = 0.01f;

#pragma warning disable IDE1006 // named as the scenes and subclasses know them
    protected bool _isDrag;
    protected Vector3 _targetPos;
#pragma warning restore IDE1006

    Coroutine? _glide;

    /// <summary>Whether a glide is running.</summary>
    public bool IsGliding => _glide is { isDone: false };

    /// <summary>Where the running glide ends (a camera position).</summary>
    public Vector3 targetPos => _targetPos;

    protected override void OnTouchRelease(Vector2 screenPos) => _isDrag = _Moved;

    public override void LookAtPos(Vector3 pos)
    {
        if (!_isDrag)
        {
            base.LookAtPos(pos);
            return;
        }
        if (!FiniteValue.Is(pos))
        {
            FiniteValue.Refuse($"CameraMazeCtrl \"{name}\".LookAtPos", "point", pos);
            return;
        }
        if (!FieldsSound()) return;
        _targetPos = CameraPositionFor(pos);
        if (!float.IsFinite(tweenDuraPerM))
        {
            FiniteValue.Refuse($"CameraMazeCtrl \"{name}\"", "seconds per unit", tweenDuraPerM);
            return;
        }
        if (!IsGliding) _glide = StartCoroutine(Glide());
    }

    protected override void Zoom(float length, Vector3 focus)
    {
        if (!_isDrag || !IsGliding)
        {
            base.Zoom(length, focus);
            return;
        }
        if (!ZoomedDistance(length, out float d)) return;
        _targetPos -= (d - distance) * transform.forward;
        distance = d;
        CaculateViewBounds();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // The engine drops the task with the component's other tasks; the handle must not outlive it.
        _glide = null;
    }

    IEnumerator Glide()
    {
        var origin = transform.position;
        // The duration is taken once: a later destination changes the path, not how long it lasts.
        float duration = tweenDuraPerM * Vector3.Distance(origin, _targetPos);
        float time = 0f;
        while (time < duration)
        {
            time += Time.deltaTime;
            transform.position = VectorMath.Slerp(origin, _targetPos, time / duration);
            yield return null;
        }
        transform.position = _targetPos;
        _glide = null;
        _isDrag = false;
    }
}
