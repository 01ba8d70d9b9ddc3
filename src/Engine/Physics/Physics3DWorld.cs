using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The one 3D world, stepped in the fixed step after FixedUpdate (and after the 2D world). Each collider is
/// a Jitter2 body of its own following its transform: static without a rigidbody above it, driven (moved by
/// its transform) under a kinematic one, simulated under a dynamic one on its own object. Pairs that touch
/// are seen by the narrow phase's filter inside the step and only recorded there; triggers are recorded and
/// discarded (they push nothing), solids recorded and kept. After the step the touching set is compared
/// with the last one and the enters and exits dispatched, world unlocked only once the dispatch is over:
/// what handlers change is applied then.
/// </summary>
internal static class Physics3DWorld
{
    static World? _world;
    static IDisposable? _hook;
    static readonly List<Collider> _entries = new();
    static readonly List<Collider> _dirty = new();
    static readonly List<Rigidbody> _dirtyBodies = new();
    // The simulated bodies side by side with what the step reads and writes of them, so a step walks one array.
    static Simulated[] _simulated = new Simulated[16];
    static int _simulatedCount;

    struct Simulated
    {
        public RigidBody Body;
        public Transform Pose;
        public Rigidbody Owner;
        public Vector3 Position;
        public Quaternion Rotation;
    }
    static readonly Dictionary<RigidBodyShape, Collider> _compound = new(ReferenceEqualityComparer.Instance);
    static HashSet<(Collider, Collider)> _touching = new();
    static HashSet<(Collider, Collider)> _touchingNow = new();
    static readonly List<(Collider A, Collider B, bool Begin)> _events = new();
    static bool _locked;
    static int _driven;
    static Vector3 _gravity = new(0f, -9.81f, 0f);

    static Physics3DWorld() => EngineLoop.RegisterReset(Reset);

    public static bool Locked => _locked;

    public static int BodyCount => _entries.Count + _simulatedCount;

    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = PhysicsSpace.ToJitter(value);
        }
    }

    internal static World? WorldIfAny => _world;

    public static World World
    {
        get
        {
            if (_world is null)
            {
                _world = new World();
                _world.Gravity = PhysicsSpace.ToJitter(_gravity);
                // Sleeping bodies skip the narrow phase, and a trigger's stay would read as an exit.
                _world.AllowDeactivation = false;
                _world.NarrowPhaseFilter = new ContactRecorder();
                _hook = EngineLoop.AddHook(LoopPhase.FixedStep, Step, 10);
            }
            return _world;
        }
    }

    static void Reset()
    {
        _hook?.Dispose();
        _hook = null;
        _world?.Dispose();
        _world = null;
        _entries.Clear();
        _dirty.Clear();
        _dirtyBodies.Clear();
        Array.Clear(_simulated);
        _simulatedCount = 0;
        _compound.Clear();
        _touching.Clear();
        _touchingNow.Clear();
        _events.Clear();
        _locked = false;
        _driven = 0;
        _syncedVersion = -1;
        _gravity = new Vector3(0f, -9.81f, 0f);
    }

    public static void MarkDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
        if (!_locked) Flush();
    }

    static void Flush()
    {
        for (var round = 0; round < 64 && (_dirty.Count > 0 || _dirtyBodies.Count > 0); round++)
        {
            var bodies = _dirtyBodies.ToArray();
            _dirtyBodies.Clear();
            foreach (var rb in bodies)
            {
                rb.Dirty = false;
                try
                {
                    RebuildBody(rb);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogError($"Physics: Rigidbody of \"{rb.name}\" could not be placed in the world: {ex.Message}");
                }
            }
            var batch = _dirty.ToArray();
            _dirty.Clear();
            foreach (var c in batch)
            {
                c.Dirty = false;
                try
                {
                    Rebuild(c);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogError($"Physics: {c.GetType().Name} of \"{c.name}\" could not be placed in the world: {ex.Message}");
                }
            }
        }
    }

    public static void MarkDirty(Rigidbody rb)
    {
        if (!rb.Dirty)
        {
            rb.Dirty = true;
            _dirtyBodies.Add(rb);
        }
        if (!_locked) Flush();
    }

    /// <summary>The collider a shape in the world stands for: a body's own, or one of a compound's.</summary>
    internal static Collider? ColliderOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag as Collider ?? (_compound.TryGetValue(shape, out var c) ? c : null);

    /// <summary>
    /// A simulated rigidbody is one library body for every collider under it (a compound): created here when
    /// it enters the world, removed when it leaves or turns kinematic; either way its colliders are placed again.
    /// </summary>
    static void RebuildBody(Rigidbody rb)
    {
        if (rb.Live is { } old)
        {
            foreach (var c in _entriesOf(old)) Remove(c);
            rb.Observe(PhysicsSpace.FromJitter(old.Velocity));
            var last = _simulated[--_simulatedCount];
            _simulated[rb.Index] = last;
            last.Owner.Index = rb.Index;
            _simulated[_simulatedCount] = default;
            rb.Index = -1;
            rb.Live = null;
            if (_world is not null && !_world.IsDisposed) _world.Remove(old);
        }
        if (rb.InWorld && !rb.isKinematic)
        {
            var t = rb.transform;
            var body = World.CreateRigidBody();
            body.Tag = rb;
            body.Position = PhysicsSpace.ToJitter(t.position);
            body.Orientation = PhysicsSpace.ToJitter(t.rotation);
            body.MotionType = MotionType.Dynamic;
            body.AffectedByGravity = rb.useGravity;
            body.Velocity = PhysicsSpace.ToJitter(rb.StoredVelocity);
            rb.Live = body;
            if (_simulatedCount == _simulated.Length) Array.Resize(ref _simulated, _simulatedCount * 2);
            rb.Index = _simulatedCount;
            _simulated[_simulatedCount++] = new Simulated { Body = body, Pose = t, Owner = rb, Position = t.position, Rotation = t.rotation };
        }
        if (rb.IsDestroyed) return;
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.InWorld || c.Body is not null) MarkDirtyQuiet(c);
        }
    }

    static List<Collider> _entriesOf(RigidBody body)
    {
        var list = new List<Collider>();
        foreach (var c in _compound.Values)
        {
            if (c.Body == body && !list.Contains(c)) list.Add(c);
        }
        return list;
    }

    static void MarkDirtyQuiet(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    static void Rebuild(Collider c)
    {
        Remove(c);
        if (!c.InWorld) return;
        var shapes = new List<RigidBodyShape>(1);
        string? fault;
        try
        {
            fault = c.MakeShapes(c.transform.lossyScale, shapes);
        }
        catch (Exception ex)
        {
            fault = ex.Message;
        }
        if (fault is not null)
        {
            EngineConsole.LogWarning($"{c.GetType().Name} on \"{c.name}\": {fault}; left out of the world");
            return;
        }
        if (shapes.Count == 0) return;
        var rb = c.FindBody();
        var t = c.transform;
        if (rb?.Live is { } compound && c is not MeshCollider)
        {
            AddToCompound(c, rb, compound, shapes);
            return;
        }
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.Position = PhysicsSpace.ToJitter(t.position);
        body.Orientation = PhysicsSpace.ToJitter(t.rotation);
        // Without a rigidbody a collider stands still; under a kinematic one (or a mesh under any) it is driven by its transform.
        body.MotionType = rb is null ? MotionType.Static : MotionType.Kinematic;
        c.Body = body;
        c.Rigidbody = rb;
        c.Transform = t;
        c.Motion = body.MotionType;
        if (c.Motion == MotionType.Kinematic) _driven++;
        c.SyncedPosition = t.position;
        c.SyncedRotation = t.rotation;
        c.Index = _entries.Count;
        _entries.Add(c);
    }

    /// <summary>The collider's shapes placed in the body's frame (as they lie now under it), the mass spread again.</summary>
    static void AddToCompound(Collider c, Rigidbody rb, RigidBody body, List<RigidBodyShape> shapes)
    {
        var bodyT = rb.transform;
        var t = c.transform;
        var inverse = Quaternion.Inverse(bodyT.rotation);
        var offset = Vector3.Transform(t.position - bodyT.position, inverse);
        var turn = Quaternion.Normalize(inverse * t.rotation);
        var placed = offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 0.999999f;
        foreach (var shape in shapes)
        {
            RigidBodyShape s = placed ? shape : new TransformedShape(shape, PhysicsSpace.ToJitter(offset), JMatrix.CreateFromQuaternion(PhysicsSpace.ToJitter(turn)));
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _compound[s] = c;
            c.Shapes.Add(s);
        }
        if (rb.mass > 0f) body.SetMassInertia(rb.mass);
        c.Body = body;
        c.Rigidbody = rb;
        c.Transform = t;
        c.Motion = MotionType.Dynamic;
    }

    internal static void Remove(Collider c)
    {
        if (c.Body is not { } body) return;
        if (c.Shapes.Count > 0)
        {
            // One of a compound's: its shapes leave the body, which stays.
            var inWorld = _world is not null && !_world.IsDisposed && c.Rigidbody?.Live == body;
            foreach (var s in c.Shapes)
            {
                _compound.Remove(s);
                if (inWorld) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.Shapes.Clear();
            if (inWorld && body.Shapes.Count > 0 && c.Rigidbody!.mass > 0f) body.SetMassInertia(c.Rigidbody.mass);
        }
        else
        {
            var last = _entries[^1];
            _entries[c.Index] = last;
            last.Index = c.Index;
            _entries.RemoveAt(_entries.Count - 1);
            c.Index = -1;
            if (c.Motion == MotionType.Kinematic) _driven--;
            if (_world is not null && !_world.IsDisposed) _world.Remove(body);
        }
        c.Body = null;
        c.Rigidbody = null;
        c.Transform = null;
        // Its touching pairs end now and are heard after the next step, like any other exit.
        foreach (var pair in _touching)
        {
            if (pair.Item1 == c || pair.Item2 == c) _events.Add((pair.Item1, pair.Item2, false));
        }
        _touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    internal static void Step()
    {
        if (_world is null) return;
        if (_locked)
        {
            EngineConsole.LogWarning("Physics: a step asked for from inside the step or its contact handlers; ignored");
            return;
        }
        var dt = Time.fixedDeltaTime;
        _locked = true;
        try
        {
            // Nothing moved since the last step wrote its poses back: nothing to push.
            SyncIfMoved();
            try
            {
                _world.Step(dt, false);
            }
            catch (Exception ex)
            {
                EngineConsole.LogError($"Physics: the step failed and was dropped: {ex.Message}");
            }
            Pull();
            _syncedVersion = Transform.ChangeVersion;
            DrivenOverlaps();
            Compare();
            Dispatch();
        }
        finally
        {
            _locked = false;
        }
        Flush();
    }

    static int _syncedVersion = -1;

    /// <summary>Before a ray: colliders put where their transforms are when any transform moved since the last sync.</summary>
    internal static void SyncIfMoved()
    {
        if (_world is not null && Transform.ChangeVersion != _syncedVersion) Push();
    }

    internal static void Push()
    {
        if (_world is null) return;
        _syncedVersion = Transform.ChangeVersion;
        for (var i = 0; i < _entries.Count; i++)
        {
            var c = _entries[i];
            var t = c.Transform!;
            var p = t.position;
            var r = t.rotation;
            if (p == c.SyncedPosition && r == c.SyncedRotation) continue;
            var body = c.Body!;
            body.Position = PhysicsSpace.ToJitter(p);
            body.Orientation = PhysicsSpace.ToJitter(r);
            c.SyncedPosition = p;
            c.SyncedRotation = r;
        }
        for (var i = 0; i < _simulatedCount; i++)
        {
            ref var e = ref _simulated[i];
            var t = e.Pose;
            var p = t.position;
            var r = t.rotation;
            if (p == e.Position && r == e.Rotation) continue;
            e.Body.Position = PhysicsSpace.ToJitter(p);
            e.Body.Orientation = PhysicsSpace.ToJitter(r);
            e.Position = p;
            e.Rotation = r;
        }
    }

    static void Pull()
    {
        for (var i = 0; i < _simulatedCount; i++)
        {
            ref var e = ref _simulated[i];
            var body = e.Body;
            var p = PhysicsSpace.FromJitter(body.Position);
            var r = PhysicsSpace.FromJitter(body.Orientation);
            // One test for all seven numbers: a NaN or an infinity in any makes the sum one too.
            if (!float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z + r.W))
            {
                EngineConsole.LogWarning($"Physics: the body of \"{e.Owner.name}\" left the finite numbers; put back where its transform is");
                body.Position = PhysicsSpace.ToJitter(e.Position);
                body.Orientation = PhysicsSpace.ToJitter(e.Rotation);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            if (p == e.Position && r == e.Rotation) continue;
            var t = e.Pose;
            t.SetPoseFromStep(p, r);
            // A root holds what it was given; under a parent, what it holds after the round trip.
            var root = t.parent is null;
            e.Position = root ? p : t.position;
            e.Rotation = root ? r : t.rotation;
        }
    }

    static readonly List<IDynamicTreeProxy> _near = new();

    /// <summary>
    /// The library's narrow phase only looks at pairs with a simulated body in them. A driven body meets
    /// static and other driven colliders (triggers or not) here: the tree gives what its box overlaps, and the
    /// shapes' own overlap test decides.
    /// </summary>
    static void DrivenOverlaps()
    {
        if (_driven == 0) return;
        var tree = _world!.DynamicTree;
        for (var i = 0; i < _entries.Count; i++)
        {
            var c = _entries[i];
            var body = c.Body!;
            if (c.Motion != MotionType.Kinematic) continue;
            foreach (var shape in body.Shapes)
            {
                _near.Clear();
                tree.Query(_near, shape.WorldBoundingBox);
                foreach (var proxy in _near)
                {
                    if (proxy is not RigidBodyShape other || other.RigidBody is not { } ob || ob == body || ColliderOf(other) is not { } d) continue;
                    if (ob.MotionType == MotionType.Dynamic) continue;
                    var pair = c.Id < d.Id ? (c, d) : (d, c);
                    if (_touchingNow.Contains(pair)) continue;
                    if (NarrowPhase.Overlap(shape, other, body.Orientation, ob.Orientation, body.Position, ob.Position)) _touchingNow.Add(pair);
                }
            }
        }
        _near.Clear();
    }

    static void Compare()
    {
        foreach (var pair in _touchingNow)
        {
            if (!_touching.Contains(pair)) _events.Add((pair.Item1, pair.Item2, true));
        }
        foreach (var pair in _touching)
        {
            if (!_touchingNow.Contains(pair)) _events.Add((pair.Item1, pair.Item2, false));
        }
        (_touching, _touchingNow) = (_touchingNow, _touching);
        _touchingNow.Clear();
    }

    static void Dispatch()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var (a, b, begin) = _events[i];
            if (a.IsDestroyed && b.IsDestroyed) continue;
            if (a.isTrigger || b.isTrigger)
            {
                var name = begin ? "OnTriggerEnter" : "OnTriggerExit";
                SendBoth(a, name, b);
                SendBoth(b, name, a);
            }
            else
            {
                var name = begin ? "OnCollisionEnter" : "OnCollisionExit";
                SendBoth(a, name, new Collision(b, a));
                SendBoth(b, name, new Collision(a, b));
            }
        }
        _events.Clear();
    }

    static void SendBoth(Collider self, string message, object argument)
    {
        var owner = self.gameObject;
        PhysicsMessages.Send(owner, message, argument);
        var rb = self.attachedRigidbody;
        if (rb is not null && !rb.IsDestroyed && rb.gameObject != owner) PhysicsMessages.Send(rb.gameObject, message, argument);
    }

    /// <summary>Sees every pair the narrow phase finds touching; keeps solids, discards triggers.</summary>
    sealed class ContactRecorder : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (ColliderOf(shapeA) is not { } a || ColliderOf(shapeB) is not { } b) return true;
            var pair = a.Id < b.Id ? (a, b) : (b, a);
            _touchingNow.Add(pair);
            return !a.isTrigger && !b.isTrigger;
        }
    }
}
