using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// An Aether body with the transform it follows: a rigidbody's, or a collider's own static body when no
/// rigidbody is above it.
/// </summary>
internal sealed class BodyEntry2D
{
    public required Body Body;
    public required Transform Transform;
    public Rigidbody2D? Rigidbody;
    public readonly List<Collider2D> Colliders = new(1);
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;
    public int Index = -1;
}

/// <summary>
/// The one 2D world, stepped in the fixed step after FixedUpdate. The step runs in three parts: transforms
/// moved by scripts are pushed into their bodies, the world steps (contacts begun and ended inside it are only
/// queued), and the bodies' poses are written back to their transforms; then the queued contacts are
/// dispatched as messages. From the start of the step to the end of the dispatch the world is locked:
/// whatever a handler does to bodies and colliders (destroy, deactivate, change a type, add a collider) is
/// marked and applied once the dispatch is over, so no handler ever sees a half-stepped world.
/// </summary>
internal static class Physics2DWorld
{
    static World? _world;
    static IDisposable? _hook;
    static readonly List<BodyEntry2D> _entries = new();
    static readonly List<ContactEvent> _events = new();
    static readonly Dictionary<(int, int), int> _touching = new();
    static readonly List<Rigidbody2D> _dirtyBodies = new();
    static readonly List<Collider2D> _dirtyColliders = new();
    static Vector2 _gravity = new(0f, -9.81f);
    static bool _locked;

    static Physics2DWorld() => EngineLoop.RegisterReset(Reset);

    internal readonly record struct ContactEvent(Collider2D A, Collider2D B, bool Begin, Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity);

    public static bool Locked => _locked;

    public static int BodyCount => _entries.Count;

    public static Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = PhysicsSpace.ToAether(value);
        }
    }

    public static World World
    {
        get
        {
            if (_world is null)
            {
                _world = new World(PhysicsSpace.ToAether(_gravity));
                _world.ContactManager.BeginContact = OnBegin;
                _world.ContactManager.EndContact = OnEnd;
                _hook = EngineLoop.AddHook(LoopPhase.FixedStep, Step);
            }
            return _world;
        }
    }

    internal static World? WorldIfAny => _world;

    static void Reset()
    {
        _hook?.Dispose();
        _hook = null;
        _world = null;
        _entries.Clear();
        _events.Clear();
        _touching.Clear();
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
        _gravity = new Vector2(0f, -9.81f);
        _locked = false;
        _syncedVersion = -1;
    }

    public static void MarkDirty(Rigidbody2D body)
    {
        if (!body.Dirty)
        {
            body.Dirty = true;
            _dirtyBodies.Add(body);
        }
        if (!_locked) Flush();
    }

    public static void MarkDirty(Collider2D collider)
    {
        if (!collider.Dirty)
        {
            collider.Dirty = true;
            _dirtyColliders.Add(collider);
        }
        if (!_locked) Flush();
    }

    /// <summary>Applies what was marked: bodies first (a new body claims the colliders below it), then colliders.</summary>
    static void Flush()
    {
        for (var round = 0; round < 64 && (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0); round++)
        {
            for (var i = 0; i < _dirtyBodies.Count; i++)
            {
                var b = _dirtyBodies[i];
                b.Dirty = false;
                Guarded(b, RebuildBody);
            }
            _dirtyBodies.Clear();
            for (var i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                c.Dirty = false;
                Guarded(c, RebuildCollider);
            }
            _dirtyColliders.Clear();
        }
    }

    static void Guarded<T>(T item, Action<T> apply) where T : Component
    {
        try
        {
            apply(item);
        }
        catch (Exception ex)
        {
            EngineConsole.LogError($"Physics2D: {typeof(T).Name} of \"{item.name}\" could not be placed in the world: {ex.Message}");
        }
    }

    static void RebuildBody(Rigidbody2D rb)
    {
        var wanted = rb.InWorld;
        if (rb.Entry is { } entry && !wanted)
        {
            // Its colliders fall to the next body above, or to bodies of their own.
            foreach (var c in entry.Colliders.ToArray()) MarkDirtyQuiet(c);
            RemoveEntry(entry);
            rb.Entry = null;
            return;
        }
        if (!wanted) return;
        if (rb.Entry is null)
        {
            var body = World.CreateBody(PhysicsSpace.ToAether(rb.transform.position), PhysicsSpace.AngleOf(rb.transform.rotation));
            var created = new BodyEntry2D { Body = body, Transform = rb.transform, Rigidbody = rb };
            body.Tag = created;
            rb.Entry = created;
            AddEntry(created, rb.transform);
            rb.ApplyTo(body);
            // A body added later takes over the colliders already placed under it (they were static or another's).
            foreach (var c in rb.gameObject.GetComponentsInChildren<Collider2D>())
            {
                if (c.InWorld && c.FindBody() == rb) MarkDirtyQuiet(c);
            }
        }
        else
        {
            rb.ApplyTo(rb.Entry.Body);
            rb.ApplyMass(rb.Entry);
        }
    }

    static void MarkDirtyQuiet(Collider2D c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    static void RebuildCollider(Collider2D c)
    {
        Detach(c);
        if (!c.InWorld) return;
        var rb = c.FindBody();
        BodyEntry2D entry;
        if (rb is not null && rb.Entry is { } owned)
        {
            entry = owned;
        }
        else
        {
            var body = World.CreateBody(PhysicsSpace.ToAether(c.transform.position), PhysicsSpace.AngleOf(c.transform.rotation), BodyType.Static);
            entry = new BodyEntry2D { Body = body, Transform = c.transform };
            body.Tag = entry;
            AddEntry(entry, c.transform);
        }
        c.Entry = entry;
        entry.Colliders.Add(c);
        c.BuildFixtures(entry);
        if (entry.Rigidbody is { } r) r.ApplyMass(entry);
    }

    /// <summary>Takes a collider's fixtures out of its body (and its own body out of the world).</summary>
    internal static void Detach(Collider2D c)
    {
        if (c.Entry is not { } entry) return;
        // A body already out of the world keeps its fixtures; there is nothing to take out of it.
        if (entry.Body.World is not null)
        {
            foreach (var f in c.Fixtures)
            {
                if (f.Body is not null) entry.Body.Remove(f);
            }
        }
        c.Fixtures.Clear();
        entry.Colliders.Remove(c);
        c.Entry = null;
        if (entry.Rigidbody is null)
        {
            RemoveEntry(entry);
        }
        else if (entry.Rigidbody.Entry == entry)
        {
            entry.Rigidbody.ApplyMass(entry);
        }
    }

    static void AddEntry(BodyEntry2D entry, Transform t)
    {
        entry.SyncedPosition = t.position;
        entry.SyncedRotation = t.rotation;
        entry.Index = _entries.Count;
        _entries.Add(entry);
    }

    static void RemoveEntry(BodyEntry2D entry)
    {
        if (entry.Index < 0) return;
        var last = _entries[^1];
        _entries[entry.Index] = last;
        last.Index = entry.Index;
        _entries.RemoveAt(_entries.Count - 1);
        entry.Index = -1;
        // Touching contacts end here, and are queued like any other.
        if (entry.Body.World is not null) _world!.Remove(entry.Body);
    }

    static bool OnBegin(Contact contact)
    {
        Queue(contact, true);
        return true;
    }

    static void OnEnd(Contact contact) => Queue(contact, false);

    static void Queue(Contact contact, bool begin)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || a == b) return;
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        _touching.TryGetValue(key, out var count);
        // Several fixtures of one collider (a split polygon) touch as one: enter on the first, exit on the last.
        if (begin)
        {
            _touching[key] = count + 1;
            if (count > 0) return;
        }
        else
        {
            if (count <= 0) return;
            if (count > 1)
            {
                _touching[key] = count - 1;
                return;
            }
            _touching.Remove(key);
        }
        var point = Vector2.Zero;
        var normal = Vector2.Zero;
        if (begin && !a.isTrigger && !b.isTrigger)
        {
            contact.GetWorldManifold(out var n, out var points);
            normal = PhysicsSpace.FromAether(n);
            point = PhysicsSpace.FromAether(points[0]);
        }
        var va = contact.FixtureA.Body?.LinearVelocity ?? AVector2.Zero;
        var vb = contact.FixtureB.Body?.LinearVelocity ?? AVector2.Zero;
        _events.Add(new ContactEvent(a, b, begin, point, normal, PhysicsSpace.FromAether(vb - va)));
    }

    internal static void Step()
    {
        if (_world is null) return;
        if (_locked)
        {
            EngineConsole.LogWarning("Physics2D: a step asked for from inside the step or its contact handlers; ignored");
            return;
        }
        var dt = Time.fixedDeltaTime;
        _locked = true;
        try
        {
            PushTransforms(dt);
            try
            {
                _world.Step(dt);
            }
            catch (Exception ex)
            {
                EngineConsole.LogError($"Physics2D: the step failed and was dropped: {ex.Message}");
            }
            PullTransforms();
            _syncedVersion = Transform.ChangeVersion;
            Dispatch();
        }
        finally
        {
            _locked = false;
        }
        Flush();
        // What the flush ended (bodies removed by handlers) is heard now, not a step late.
        if (_events.Count > 0)
        {
            _locked = true;
            try
            {
                Dispatch();
            }
            finally
            {
                _locked = false;
            }
            Flush();
        }
    }

    static void PushTransforms(float dt)
    {
        SyncIfMoved();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Rigidbody?.BeforeStep(e.Body, dt);
        }
    }

    static int _syncedVersion = -1;

    /// <summary>
    /// Before a query: the bodies are put where their transforms are when any transform moved since the last
    /// sync (one number tells), so a tap asks about what the player sees, not what the last step saw.
    /// </summary>
    internal static void SyncIfMoved()
    {
        if (_world is not null && Transform.ChangeVersion != _syncedVersion) SyncTransforms();
    }

    internal static void SyncTransforms()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var t = e.Transform;
            var p = t.position;
            var r = t.rotation;
            if (p != e.SyncedPosition || r != e.SyncedRotation)
            {
                e.Body.SetTransform(PhysicsSpace.ToAether(p), PhysicsSpace.AngleOf(r));
                e.SyncedPosition = p;
                e.SyncedRotation = r;
            }
        }
        _syncedVersion = Transform.ChangeVersion;
    }

    static void PullTransforms()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var body = e.Body;
            if (body.BodyType == BodyType.Static || e.Rigidbody is null) continue;
            e.Rigidbody.AfterStep(body);
            if (!body.Awake) continue;
            var pos = body.Position;
            var angle = body.Rotation;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(angle))
            {
                EngineConsole.LogWarning($"Physics2D: the body of \"{e.Transform.name}\" left the finite numbers; put back where its transform is");
                body.SetTransform(PhysicsSpace.ToAether(e.SyncedPosition), PhysicsSpace.AngleOf(e.SyncedRotation));
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0f;
                continue;
            }
            var t = e.Transform;
            var old = e.SyncedPosition;
            var p = new Vector3(pos.X, pos.Y, old.Z);
            var r = body.FixedRotation ? e.SyncedRotation : PhysicsSpace.RotationOf(angle);
            if (p != old) t.position = p;
            if (r != e.SyncedRotation) t.rotation = r;
            // Read back what the transform holds (a parent may round it), so the next push sees no change.
            e.SyncedPosition = t.position;
            e.SyncedRotation = t.rotation;
        }
    }

    static void Dispatch()
    {
        for (var i = 0; i < _events.Count && i < 1_000_000; i++)
        {
            var ev = _events[i];
            // A side destroyed by then hears nothing, but the other still hears the contact end.
            if (ev.A.IsDestroyed && ev.B.IsDestroyed) continue;
            var trigger = ev.A.isTrigger || ev.B.isTrigger;
            if (trigger)
            {
                var name = ev.Begin ? "OnTriggerEnter2D" : "OnTriggerExit2D";
                SendBoth(ev.A, name, ev.B);
                SendBoth(ev.B, name, ev.A);
            }
            else
            {
                var name = ev.Begin ? "OnCollisionEnter2D" : "OnCollisionExit2D";
                // The contact's record is made only for a side that has a handler: most bodies have none.
                if (HearBoth(ev.A, name)) SendBoth(ev.A, name, new Collision2D(ev.B, ev.A, ev.Point, ev.Normal, ev.RelativeVelocity));
                if (HearBoth(ev.B, name)) SendBoth(ev.B, name, new Collision2D(ev.A, ev.B, ev.Point, -ev.Normal, -ev.RelativeVelocity));
            }
        }
        _events.Clear();
    }

    static bool HearBoth(Collider2D self, string message)
    {
        var owner = self.gameObject;
        if (PhysicsMessages.Hears(owner, message, typeof(Collision2D))) return true;
        var rb = self.attachedRigidbody;
        return rb is not null && !rb.IsDestroyed && rb.gameObject != owner && PhysicsMessages.Hears(rb.gameObject, message, typeof(Collision2D));
    }

    /// <summary>To the collider's object, and to its rigidbody's object when that is another (a compound's root).</summary>
    static void SendBoth(Collider2D self, string message, object argument)
    {
        var owner = self.gameObject;
        PhysicsMessages.Send(owner, message, argument);
        var rb = self.attachedRigidbody;
        if (rb is not null && !rb.IsDestroyed && rb.gameObject != owner) PhysicsMessages.Send(rb.gameObject, message, argument);
    }

    /// <summary>Fixtures whose shape holds the point, in no set order.</summary>
    internal static void QueryPoint(Vector2 point, List<Collider2D> found)
    {
        if (_world is null) return;
        SyncIfMoved();
        var p = PhysicsSpace.ToAether(point);
        var box = new AABB(p, 1e-4f, 1e-4f);
        _world.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && f.TestPoint(ref p) && !found.Contains(c)) found.Add(c);
            return true;
        }, ref box);
    }

    internal static bool RayCast(Vector2 origin, Vector2 end, Func<Collider2D, bool> accept, out Collider2D? collider, out Vector2 point, out Vector2 normal, out float fraction)
    {
        collider = null;
        point = normal = Vector2.Zero;
        fraction = 1f;
        if (_world is null) return false;
        SyncIfMoved();
        Collider2D? best = null;
        var bestFraction = 1f;
        var bestPoint = AVector2.Zero;
        var bestNormal = AVector2.Zero;
        _world.RayCast((f, p, n, fr) =>
        {
            if (f.Tag is not Collider2D c || !accept(c)) return -1f;
            best = c;
            bestFraction = fr;
            bestPoint = p;
            bestNormal = n;
            return fr;
        }, PhysicsSpace.ToAether(origin), PhysicsSpace.ToAether(end));
        if (best is null) return false;
        collider = best;
        point = PhysicsSpace.FromAether(bestPoint);
        normal = PhysicsSpace.FromAether(bestNormal);
        fraction = bestFraction;
        return true;
    }
}
