/*
 * Keeps a 2D body's settings and motion in serialized or plain fields and mirrors them onto an
 * Aether body while `Entry` is set. Setters either write straight to that live body or mark the
 * component dirty with `Physics2DWorld`, which is left to act on the change. `ApplyTo` copies the
 * stored values onto a body and `ApplyMass` derives its densities. Around a step, `BeforeStep`
 * turns pending moves and scaled gravity into velocities and forces, and `AfterStep` must follow
 * to clear those moves and store the resulting motion.
 */
using System.Numerics;
using Engine.Scene;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// Dynamic is zero, so a component whose type was never set is dynamic; `ApplyTo` also falls back
/// to dynamic for a value outside these names.
/// </summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

/// <summary>
/// Force acts over the coming step and so depends on its length; Impulse changes the velocity at
/// once.
/// </summary>
public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}

/// <summary>
/// Both values map onto the single `_bullet` flag.
/// </summary>
public enum CollisionDetectionMode2D
{
    Discrete = 0,
    Continuous = 1,
}

/// <summary>
/// A 2D body. The colliders on its object and below it (down to the next body) are its fixtures; it follows
/// its transform where a script moves it and moves its transform where the world does. Its values live here
/// and are handed to the world's body while it is in the world, so they survive deactivation.
/// </summary>
public class Rigidbody2D : Behaviour
{
    [Serialized]
    RigidbodyType2D _bodyType;
    [Serialized]
    float _mass = 1f;
    /// <summary>
    /// While true, `_mass` is ignored but kept, so switching this off returns to the last mass set.
    /// </summary>
    [Serialized]
    bool _useAutoMass;
    [Serialized]
    float _gravityScale = 1f;
    [Serialized]
    bool _fixedRotation;
    [Serialized]
    bool _bullet;
    [Serialized]
    bool _simulated = true;
    Vector2 _velocity;
    /// <summary>
    /// Degrees per second, whereas Aether works in radians; each crossing between the two converts.
    /// </summary>
    float _angularVelocity;
    [Serialized]
    float _drag;
    [Serialized]
    float _angularDrag = 0.05f;
    /// <summary>
    /// Pending target for the next step, null when none. A later call before that step replaces it.
    /// </summary>
    Vector2? _movePosition;
    /// <summary>
    /// Pending angle, already in radians, unlike `_angularVelocity`.
    /// </summary>
    float? _moveRotation;
    /// <summary>
    /// Null while no world body exists; getters then answer from the stored fields or the
    /// transform.
    /// </summary>
    internal BodyEntry2D? Entry;
    internal bool Dirty;

    Body? Live => Entry?.Body;

    /// <summary>Enabled on an active object (OnEnable has run, OnDisable not since) and simulated.</summary>
    internal bool InWorld => EnableCalled && !IsDestroyed && _simulated;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            Changed();
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        // False selects Dynamic, so a Static body becomes Dynamic too.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Out of the world while false, as if inactive.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            // Does not go through `Changed`, which needs an entry: a body being switched back on
            // may have none yet and must still be marked.
            if (Awoken) Physics2DWorld.MarkDirty(this);
        }
    }

    /// <summary>The mass; the fixtures' densities are set from their areas so the inertia is the shape's own.</summary>
    public float mass
    {
        // Only a dynamic body reports its live mass, which under auto mass is the area-based
        // figure; otherwise the stored number is returned.
        get => Live is { } b && b.BodyType == BodyType.Dynamic ? b.Mass : _mass;
        set
        {
            if (!FiniteValue.Is(value) || value <= 0f)
            {
                EngineConsole.LogWarning($"Rigidbody2D \"{name}\": mass {value} refused; it must be a positive number");
                return;
            }
            _mass = value;
            // An explicit mass ends auto mass, or `ApplyMass` would ignore the new value.
            _useAutoMass = false;
            // Applied at once only when the world is not locked; while it is locked the body is
            // marked dirty instead. With no entry the value just waits in the field.
            if (Entry is { } e && !Physics2DWorld.Locked) ApplyMass(e);
            else Changed();
        }
    }

    /// <summary>Mass from the fixtures' areas at density 1.</summary>
    public bool useAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            Changed();
        }
    }

    public float inertia => Live?.Inertia ?? 0f;

    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(gravityScale), value);
                return;
            }
            _gravityScale = value;
            // Any scale other than 1 takes the body out of the world's own gravity, and
            // `BeforeStep` supplies the scaled pull instead. Without this flag both would act.
            if (Live is { } b) b.IgnoreGravity = value != 1f;
        }
    }

    public bool fixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            Changed();
        }
    }

    public bool freezeRotation
    {
        get => fixedRotation;
        set => fixedRotation = value;
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _bullet ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete;
        set => isBullet = value == CollisionDetectionMode2D.Continuous;
    }

    public bool isBullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            if (Live is { } b) b.IsBullet = value;
        }
    }

    public float drag
    {
        get => _drag;
        set
        {
            // Negative or non-finite damping is dropped without a log line, and the old value
            // stays.
            if (!FiniteValue.Is(value) || value < 0f) return;
            _drag = value;
            if (Live is { } b) b.LinearDamping = value;
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!FiniteValue.Is(value) || value < 0f) return;
            _angularDrag = value;
            if (Live is { } b) b.AngularDamping = value;
        }
    }

    public Vector2 velocity
    {
        get => Live is { } b ? PhysicsSpace.FromAether(b.LinearVelocity) : _velocity;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(velocity), value);
                return;
            }
            // Stored even when a live body takes it, so the value is there for `ApplyTo` if the
            // body is made later.
            _velocity = value;
            if (Live is { } b) b.LinearVelocity = PhysicsSpace.ToAether(value);
        }
    }

    /// <summary>Degrees per second.</summary>
    public float angularVelocity
    {
        get => Live is { } b ? b.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(angularVelocity), value);
                return;
            }
            _angularVelocity = value;
            if (Live is { } b) b.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    public Vector2 position
    {
        get => Live is { } b ? PhysicsSpace.FromAether(b.Position) : new Vector2(transform.position.X, transform.position.Y);
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(position), value);
                return;
            }
            var p = transform.position;
            // The move goes through the transform, keeping its z, and does not touch the body
            // here.
            transform.position = new Vector3(value, p.Z);
        }
    }

    /// <summary>Degrees about z.</summary>
    public float rotation
    {
        get => Live is { } b ? b.Rotation * (180f / MathF.PI) : PhysicsSpace.AngleOf(transform.rotation) * (180f / MathF.PI);
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(rotation), value);
                return;
            }
            transform.rotation = PhysicsSpace.RotationOf(value * (MathF.PI / 180f));
        }
    }

    public Vector2 worldCenterOfMass => Live is { } b ? PhysicsSpace.FromAether(b.WorldCenter) : position;

    public bool IsAwake() => Live?.Awake ?? false;

    public void WakeUp()
    {
        if (Live is { } b) b.Awake = true;
    }

    public void Sleep()
    {
        if (Live is { } b) b.Awake = false;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // The value is checked first, so a bad force is logged even when there is no body. A good
        // force without a body is dropped, not queued.
        if (!Usable(force, nameof(AddForce)) || Live is not { } b) return;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(PhysicsSpace.ToAether(force));
        else b.ApplyForce(PhysicsSpace.ToAether(force));
    }

    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Usable(force, nameof(AddForceAtPosition)) || !Usable(point, nameof(AddForceAtPosition)) || Live is not { } b) return;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(PhysicsSpace.ToAether(force), PhysicsSpace.ToAether(point));
        else b.ApplyForce(PhysicsSpace.ToAether(force), PhysicsSpace.ToAether(point));
    }

    /// <summary>Degrees-free torque (newton metres); an impulse changes the spin at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        // One test covers both exits so that `b` is assigned below; the inner test logs only the
        // non-finite case, leaving a missing body silent.
        if (!FiniteValue.Is(torque) || Live is not { } b)
        {
            if (!FiniteValue.Is(torque)) FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(AddTorque), torque);
            return;
        }
        if (mode == ForceMode2D.Impulse) b.ApplyAngularImpulse(torque);
        else b.ApplyTorque(torque);
    }

    /// <summary>Moves a kinematic body to the point over the next step, pushing what it meets.</summary>
    public void MovePosition(Vector2 target)
    {
        // Only records the target; `BeforeStep` does the moving. No body type is checked here.
        if (Usable(target, nameof(MovePosition))) _movePosition = target;
    }

    public void MoveRotation(float degrees)
    {
        if (FiniteValue.Is(degrees)) _moveRotation = degrees * (MathF.PI / 180f);
        else FiniteValue.Refuse($"Rigidbody2D \"{name}\"", nameof(MoveRotation), degrees);
    }

    bool Usable(Vector2 v, string what)
    {
        if (FiniteValue.Is(v)) return true;
        FiniteValue.Refuse($"Rigidbody2D \"{name}\"", what, v);
        return false;
    }

    void Changed()
    {
        // Without an entry there is nothing to update, since the stored fields are what a new body
        // receives.
        if (Awoken && Entry is not null) Physics2DWorld.MarkDirty(this);
    }

    /// <summary>
    /// Marks unconditionally, because on first enabling `Entry` is still null and `Changed` would
    /// do nothing.
    /// </summary>
    public override void OnEnable() => Physics2DWorld.MarkDirty(this);

    public override void OnDisable() => Physics2DWorld.MarkDirty(this);

    /// <summary>Hands this component's values to the world's body.</summary>
    internal void ApplyTo(Body b)
    {
        b.BodyType = _bodyType switch
        {
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            RigidbodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        b.FixedRotation = _fixedRotation;
        b.IsBullet = _bullet;
        b.IgnoreGravity = _gravityScale != 1f;
        b.LinearDamping = _drag;
        b.AngularDamping = _angularDrag;
        // Velocities come after the type and rotation lock, because setting `FixedRotation` clears
        // the spin in Aether.
        b.LinearVelocity = PhysicsSpace.ToAether(_velocity);
        b.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
    }

    /// <summary>
    /// Densities from the fixtures' areas so the body weighs its mass, then the mass data worked out again:
    /// the inertia is the one of the shapes, not of a point.
    /// </summary>
    internal void ApplyMass(BodyEntry2D entry)
    {
        var b = entry.Body;
        // A body outside a world is left alone.
        if (b.World is null) return;
        var area = 0f;
        foreach (var f in b.FixtureList)
        {
            area += f.Shape.MassData.Area;
        }
        // One density is shared by all fixtures: mass 6 over areas 1 and 2 gives density 2, so
        // they weigh 2 and 4. Zero total area falls back to 1, avoiding a division by zero.
        var density = _useAutoMass || area <= 0f ? 1f : _mass / area;
        foreach (var f in b.FixtureList)
        {
            if (f.Shape.Density != density) f.Shape.Density = density;
        }
        // Needed after the density changes, since the body holds its own summed mass and inertia.
        b.ResetMassData();
    }

    internal void BeforeStep(Body b, float dt)
    {
        if (b.BodyType == BodyType.Dynamic && _gravityScale != 1f)
        {
            // Multiplying by mass makes the resulting acceleration independent of it: scale 0.5 on
            // mass 2 gives a force of one gravity, hence half the normal acceleration.
            var g = Physics2DWorld.Gravity * (_gravityScale * b.Mass);
            b.ApplyForce(PhysicsSpace.ToAether(g));
        }
        if (_movePosition is { } target)
        {
            // Picks the velocity that covers the gap in exactly one step: from x 2 to x 3 with
            // `dt` 0.02 is 50 units per second. `dt` must be above zero.
            b.LinearVelocity = PhysicsSpace.ToAether((target - PhysicsSpace.FromAether(b.Position)) / dt);
            b.Awake = true;
        }
        if (_moveRotation is { } angle)
        {
            b.AngularVelocity = (angle - b.Rotation) / dt;
            b.Awake = true;
        }
    }

    /// <summary>
    /// Clearing comes before the copy, so the speed used for a pending move is not stored as the
    /// body's own velocity and does not carry into later steps.
    /// </summary>
    internal void AfterStep(Body b)
    {
        if (_movePosition is not null)
        {
            b.LinearVelocity = AVector2.Zero;
            _movePosition = null;
        }
        if (_moveRotation is not null)
        {
            b.AngularVelocity = 0f;
            _moveRotation = null;
        }
        _velocity = PhysicsSpace.FromAether(b.LinearVelocity);
        _angularVelocity = b.AngularVelocity * (180f / MathF.PI);
    }
}
