using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>What <see cref="TweenAnimComplete"/> does when its animation completes (stored as numbers in templates).</summary>
public enum AniType
{
    Active = 0,
    Scale = 1,
    DestroySelf = 2,
}

/// <summary>
/// Acts when the template's animation on the same object completes: destroys the object, puts its scale back
/// to one, or sets it active or not. Without an animation it does nothing and says so once.
/// </summary>
public class TweenAnimComplete : Behaviour
{
    public TweenAnimation? ani;
    public bool IsActive;
    public AniType Type;

    public override void Start()
    {
        ani = GetComponent<TweenAnimation>();
        if (ani is null)
        {
            MotionLog.Once(nameof(TweenAnimComplete), name, "target", "has no tween animation on its object; it does nothing");
            return;
        }
        ani.onComplete = Completed;
    }

    void Completed()
    {
        if (!IsAlive(ani)) return;
        var go = ani.gameObject;
        switch (Type)
        {
            case AniType.DestroySelf:
                Destroy(gameObject);
                break;
            case AniType.Scale:
                go.transform.localScale = System.Numerics.Vector3.One;
                break;
            case AniType.Active:
                if (go.activeSelf != IsActive) go.SetActive(IsActive);
                break;
        }
    }

    public override void OnDestroy()
    {
        if (IsAlive(ani)) ani.onComplete = null;
    }
}

/// <summary>Plays the template's animation each time the object is enabled; disabling rebuilds it, so the next enabling plays it from its start.</summary>
public class TweenAnimCtl : Behaviour
{
    public override void OnEnable()
    {
        if (GetComponent<TweenAnimation>() is { } ani) ani.Play();
    }

    public override void OnDisable()
    {
        if (GetComponent<TweenAnimation>() is { } ani) ani.Recreate();
    }
}

/// <summary>Hides (type 1) or shows once (type 2, then 1) the animation's object when the animation completes.</summary>
public class TweenAnimMoveAndShow : Behaviour
{
    public TweenAnimation? ani;
    public int type = 1;
    public bool show;

    public override void Start()
    {
        ani = GetComponent<TweenAnimation>();
        if (ani is null)
        {
            MotionLog.Once(nameof(TweenAnimMoveAndShow), name, "target", "has no tween animation on its object; it does nothing");
            return;
        }
        ani.onComplete = Completed;
    }

    void Completed()
    {
        if (!IsAlive(ani)) return;
        if (type == 2)
        {
            ani.gameObject.SetActive(true);
            type = 1;
        }
        else if (type == 1)
        {
            ani.gameObject.SetActive(false);
        }
    }

    public override void OnDestroy()
    {
        if (IsAlive(ani)) ani.onComplete = null;
    }
}
