using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A beam between a point of the casting unit and a point of its target, kept stretched between them
/// while both move, and re-attached when either unit swaps its model.
/// </summary>
public sealed class LightningEffect : Behaviour
{
    /// <summary>How far past the far point the beam reaches each frame.</summary>
    public const float Overshoot = 0.6f;

    [NonSerialized] public Transform? _target;
    [NonSerialized] public Transform? _Start;
    [NonSerialized] public BindPointE _targetBindPoint;
    [NonSerialized] public BindPointE _StartBindPoint;
    [NonSerialized] public Creature? _creatureTarget;
    [NonSerialized] public Creature? _creatureCaster;

    /// <summary>The parts of the beam stretched along its length; each may be absent.</summary>
    public List<ParticleSystem?> ParticleSystems = new();
    public List<Transform?> scaleTransforms = new();
    public List<LineRenderer?> LineRenderers = new();

    public float size;

    Action? _onModelLoad;

    /// <summary>Attaches the beam from the caster's point <paramref name="s"/> to the target's point <paramref name="t"/>.</summary>
    public void SetTarget(BindPointE s, BindPointE t, Creature? caster, Creature? target)
    {
        // Set again on a reused beam: the old units' notifications go first, or each call would add one more.
        Unsubscribe();
        _creatureCaster = caster;
        _creatureTarget = target;
        _onModelLoad ??= OnModelLoaded;
        if (Alive(caster) is { } c) c.OnModelLoad += _onModelLoad;
        if (Alive(target) is { } tg) tg.OnModelLoad += _onModelLoad;
        _StartBindPoint = s;
        _targetBindPoint = t;
        _target = Alive(target)?.GetBindPoint(t, "custom");
        _Start = Alive(caster)?.GetBindPoint(s, "custom");
        if (Alive(_target) is not { } far) return;
        transform.LookAt(far);
        float d = Vector3.Distance(transform.position, far.position);
        Stretch(d, perWorldScale: false);
    }

    // After a swap the old model's points are gone: both ends are looked up again on the new models.
    void OnModelLoaded()
    {
        if (Alive(_creatureCaster) is { } c) _Start = c.GetBindPoint(_StartBindPoint, "custom");
        if (Alive(_creatureTarget) is { } t) _target = t.GetBindPoint(_targetBindPoint, "custom");
    }

    public override void LateUpdate()
    {
        if (Alive(_target) is not { } far || Alive(_Start) is not { } near) return;
        transform.position = near.position;
        transform.LookAt(far);
        Stretch(Vector3.Distance(near.position, far.position) + Overshoot, perWorldScale: true);
    }

    void Stretch(float d, bool perWorldScale)
    {
        foreach (var ps in ParticleSystems)
        {
            if (Alive(ps) is { } p) p.main.startSizeXMultiplier = d;
        }
        foreach (var st in scaleTransforms)
        {
            if (Alive(st) is not { } s) continue;
            float z = d;
            if (perWorldScale)
            {
                float wx = s.lossyScale.X;
                if (wx == 0 || !float.IsFinite(d / wx)) continue;
                z = d / wx;
            }
            s.localScale = s.localScale with { Z = z };
        }
        var near = Alive(_Start);
        var far = Alive(_target);
        foreach (var lr in LineRenderers)
        {
            if (Alive(lr) is not { } l || l.positionCount <= 1) continue;
            if (near is not null) l.SetPosition(0, near.position);
            if (far is not null) l.SetPosition(1, far.position);
        }
    }

    public override void OnDisable()
    {
        Unsubscribe();
        _target = null;
    }

    public override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (_onModelLoad is null) return;
        if (Alive(_creatureCaster) is { } c) c.OnModelLoad -= _onModelLoad;
        if (Alive(_creatureTarget) is { } t) t.OnModelLoad -= _onModelLoad;
    }

    static T? Alive<T>(T? o) where T : EngineObject => o is null || o.IsDestroyed ? null : o;
}
