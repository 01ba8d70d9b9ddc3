using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A 3D body over the colliders of its object and below. Kinematic, it is driven: its colliders follow
/// their transforms and push what they meet. Otherwise the colliders on its own object are simulated and
/// move the transform; colliders of child objects follow their transforms as driven ones.
/// </summary>
public class Rigidbody : Behaviour
{
    [Serialized]
    bool _isKinematic;
    [Serialized]
    bool _useGravity = true;
    [Serialized]
    float _mass = 1f;
    Vector3 _velocity;

    // The simulated body of this object's collider while it is in the world.
    internal Jitter2.Dynamics.RigidBody? Live;

    internal bool Dirty;
    internal int Index = -1;

    internal bool InWorld => EnableCalled && !IsDestroyed;

    internal Vector3 StoredVelocity => _velocity;

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Changed();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Live is { } b) b.AffectedByGravity = value;
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!FiniteValue.Is(value) || value <= 0f)
            {
                EngineConsole.LogWarning($"Rigidbody \"{name}\": mass {value} refused; it must be a positive number");
                return;
            }
            _mass = value;
            if (Live is { } b && b.Shapes.Count > 0) b.SetMassInertia(value);
        }
    }

    public Vector3 velocity
    {
        get => Live is { } b ? PhysicsSpace.FromJitter(b.Velocity) : _velocity;
        set
        {
            if (!FiniteValue.Is(value))
            {
                FiniteValue.Refuse($"Rigidbody \"{name}\"", nameof(velocity), value);
                return;
            }
            _velocity = value;
            if (Live is { } b) b.Velocity = PhysicsSpace.ToJitter(value);
        }
    }

    internal void Observe(Vector3 velocity) => _velocity = velocity;

    void Changed()
    {
        if (Awoken) Physics3DWorld.MarkDirty(this);
    }

    public override void OnEnable() => Changed();

    public override void OnDisable() => Changed();
}
