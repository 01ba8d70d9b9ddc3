using System.Numerics;
using Engine.Animation;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>A skill clip that fires bullets: the unit's queued ones, show-only ones, or one to a point.</summary>
public sealed class BulletEffectClip : FTLClipBase<BulletEffectBehaviour>
{
}

/// <summary>
/// Fires once per built graph, on the first play notification at run time with a unit. The flight mode is
/// <see cref="TargetBindPoint"/>: a panel's object (<see cref="BindPointE.EffectUIPos"/>), a world point
/// (<see cref="BindPointE.EffectWorldPos"/>), or the point of that name on the target units, where the
/// bullets come from the unit's queue unless <see cref="isNotDamage"/> makes them show-only.
/// </summary>
/// <remarks>
/// A bullet that has no start point (it starts at a target that is not there) or no destination (its
/// target lacks the point, the panel's object or a camera is missing) finishes at once: it goes back to its
/// pool with no explosion and no children, and the rest of the firing goes on.
/// </remarks>
public sealed class BulletEffectBehaviour : BasePlayableBehaviour
{
    /// <summary>Above this, a show-only bullet's speed is taken as a mistake and it flies at <see cref="ShowOnlySlowSpeed"/>.</summary>
    public const float ShowOnlyMaxSpeed = 100f;

    public const float ShowOnlySlowSpeed = 10f;

#pragma warning disable IDE1006 // saved with the timeline assets under these names
    /// <summary>Bullet template key, or keys separated by ";" (one per target or queued bullet).</summary>
    public string EffectName = "";

    /// <summary>Explosion effect key; for dividing bullets, the child bullets' template key.</summary>
    public string ExploreEffectName = "";

    public BindPointE CasterBindPoint;

    /// <summary>Extra turn about the vertical axis, degrees.</summary>
    public float rotation;

    public Vector3 offset;

    public Vector3 scale = Vector3.One;

    public BindPointE TargetBindPoint;

    public Vector3 destPos;

    public float Time;

    public float Speed;

    public float MoveStopTime;

    public bool isCurve;

    public Vector3 CurveOffset = new(0, 1, 0);

    public EaseKind SpeedEaseType = EaseKind.Linear;

    public AnimationCurve AnimationCurve = new();

    public float CurvePos = 1f;

    /// <summary>Read by nothing; saved with the assets.</summary>
    public bool isMultiTarget;

    public bool isControlEnd;

    public bool isNotDamage;

    public bool isSelf;

    public bool isConduction;

    public bool isDivision;

    /// <summary>Read by nothing; saved with the assets.</summary>
    public bool retainWhenDead;

    public bool IsJustOneBullet;

    public bool IsWhirlBullet;

    /// <summary>Panel of the destination in the panel mode, and which of its related objects.</summary>
    public string dlg = "";

    public int index;
#pragma warning restore IDE1006

    static BulletManager Bullets => BulletManager.Inst;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime || !reset || Unit is not { } unit) return;
        Fire(unit);
    }

    /// <summary>The firing; it stays armed (and fires at the next play) while the caster's point is missing.</summary>
    public void Fire(Creature unit)
    {
        var start = unit.Position;
        if (CasterBindPoint is not (BindPointE.None or BindPointE.EffectWorldPos or BindPointE.EffectTarget))
        {
            var point = unit.GetBindPoint(CasterBindPoint, "custom");
            if (point is null)
            {
                Debugger.LogWarning("找不到" + unit.modelName + "的" + CasterBindPoint + "挂点");
                return;
            }
            start = point.position;
        }
        reset = false;
        switch (TargetBindPoint)
        {
            case BindPointE.EffectUIPos:
                FireToPanel(unit, start);
                break;
            case BindPointE.EffectWorldPos:
                FireToPoint(unit, start, destPos);
                break;
            default:
                var keys = (EffectName ?? "").Split(';');
                if (isNotDamage) FireShowOnly(unit, start, keys);
                else FireQueued(unit, start, keys);
                break;
        }
    }

    void FireToPanel(Creature unit, Vector3 start)
    {
        if (UIManager.instance?.GetDlg(dlg) is not { } panel) return;
        var dest = PanelPoint(panel);
        FireToPoint(unit, start, dest);
    }

    /// <summary>The panel's related object seen through the UI camera, taken back into the battle at depth 0.</summary>
    Vector3? PanelPoint(UISystem panel)
    {
        var related = panel.relatedGameObject;
        if (related is null || index < 0 || index >= related.Length || related[index] == null) return null;
        var uiCamera = UIManager.instance?.GetUICamera();
        var battleCamera = CreatureManager.Inst.GetCurrentCamera();
        if (uiCamera == null || battleCamera == null) return null;
        var screen = uiCamera.WorldToScreenPoint(related[index].transform.position);
        return battleCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
    }

    void FireToPoint(Creature unit, Vector3 start, Vector3? dest)
    {
        var b = Bullets.SpawnGenerated(EffectName);
        if (b is null) return;
        b.name = EffectName;
        b.exploreName = ExploreEffectName;
        b.transform.position = start + offset;
        b.transform.localScale = scale;
        Face(b, unit.Rotation);
        b.time = Time;
        b.owener = unit;
        unit.AddBullet(b);
        if (dest is not { } d)
        {
            FinishAtOnce(b);
            return;
        }
        b.speed = Bullet.LegSpeed(Vector3.Distance(b.transform.position, d), Time, b.speed);
        CopyCurve(b);
        b.SetTargetPos(d);
        b.Fly();
        TakeSettings(b);
        b.gameObject.SetActive(true);
    }

    void FireShowOnly(Creature unit, Vector3 start, string[] keys)
    {
        if (isSelf)
        {
            ShowOnly(unit, start, EffectName, unit);
            return;
        }
        var targets = unit.TargetList;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not { IsDestroyed: false } t) continue;
            ShowOnly(unit, start, keys[i < keys.Length ? i : 0], t);
        }
    }

    void ShowOnly(Creature unit, Vector3 start, string key, Creature target)
    {
        var b = Bullets.SpawnGenerated(key);
        if (b is null) return;
        unit.AddBullet(b);
        b.owener = unit;
        b.name = key;
        b.transform.position = CasterBindPoint == BindPointE.EffectWorldPos ? offset : start + offset;
        var point = target.GetBindPoint(TargetBindPoint, "custom");
        if (point is null)
        {
            FinishAtOnce(b);
            return;
        }
        b.SetTarget(point);
        CopyCurve(b);
        b.time = Time;
        TakeSettings(b);
        float speed = Bullet.LegSpeed(Vector3.Distance(b.transform.position, point.position), Time, b.speed);
        b.speed = speed > ShowOnlyMaxSpeed ? ShowOnlySlowSpeed : speed;
        b.gameObject.SetActive(true);
        b.Fly();
    }

    void FireQueued(Creature unit, Vector3 start, string[] keys)
    {
        int n = unit.GetBulletNum();
        for (int i = 0; i < n; i++)
        {
            var data = unit.GetBulletData();
            Creature? target = null;
            if (data.mustHit)
            {
                foreach (var t in unit.TargetList)
                {
                    if (t is { IsDestroyed: false } && t.ID == data.targetId)
                    {
                        target = t;
                        break;
                    }
                }
            }
            if (data.id == -1) return;
            string key = keys[i < keys.Length ? i : 0];
            var b = Bullets.Spawn(key, data.id);
            if (b is null) return;
            unit.AddBullet(b);
            b.owener = unit;
            b.exploreName = ExploreEffectName;
            b.name = key;

            if (CasterBindPoint == BindPointE.EffectTarget && data.mustHit)
            {
                // Starts at its target: without the target or its point there is nowhere to start.
                if (target?.GetBindPoint(TargetBindPoint, "custom") is not { } from)
                {
                    FinishAtOnce(b);
                    continue;
                }
                b.transform.position = from.position + offset;
            }
            else
            {
                b.transform.position = CasterBindPoint == BindPointE.EffectWorldPos ? offset : start + offset;
            }
            var heading = data.mustHit || data.dir == Vector3.Zero
                ? unit.Rotation
                : VectorMath.LookRotation(new Vector3(data.dir.X, 0, data.dir.Z), VectorMath.Up);
            Face(b, heading);
            b.transform.localScale = scale;
            b.time = data.time >= 0 ? data.time : Time;
            b.speed = data.speed >= 0 ? data.speed : Speed;
            b.isConduction = isConduction;
            b.isDivision = isDivision;
            TakeSettings(b);
            b.gameObject.SetActive(true);

            if (data.mustHit)
            {
                var point = target is null ? null : target.GetBindPoint(TargetBindPoint, "custom") ?? target.GetBindPoint(BindPointE.H_World_02);
                // Shown where it was placed and left for the scripts to take back by id.
                if (point is null) continue;
                if (b.time > 0) b.speed = Vector3.Distance(b.transform.position, point.position) / b.time;
                CopyCurve(b);
                b.SetTarget(point);
            }
            b.Fly();
            if (IsJustOneBullet) return;
        }
    }

    /// <summary>The heading turned by <see cref="rotation"/> degrees about the world's vertical axis.</summary>
    void Face(Bullet b, Quaternion heading)
    {
        b.transform.rotation = heading;
        if (rotation != 0f) b.transform.Rotate(VectorMath.Up, rotation, Space.World);
    }

    void CopyCurve(Bullet b)
    {
        b.IsCurve = isCurve;
        b.CurvePos = CurvePos;
        b.EaseType = SpeedEaseType;
        b.AnimationCurve = AnimationCurve;
        b.CurveOffest = CurveOffset;
    }

    void TakeSettings(Bullet b)
    {
        b.IsWhirlBall = IsWhirlBullet;
        b.MoveStopTime = MoveStopTime;
        b.isControlEnd = isControlEnd;
    }

    static void FinishAtOnce(Bullet b)
    {
        b.owener?.RemoveBullet(b);
        Bullets.Release(b);
    }
}
