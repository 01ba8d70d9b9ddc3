using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Engine.Scene;

/// <summary>
/// Common base of scene objects and components. Once destroyed, an object compares equal
/// to null through == and !=, which is how game code asks whether something is gone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was called and takes effect at the end of this frame; the object still works until then.</summary>
    public bool IsDestroying { get; internal set; }

    public abstract string name { get; set; }

    public int GetInstanceID() => _id;

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = a is null || a.IsDestroyed;
        var bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
        {
            return aGone && bGone;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Identity between objects, as the hash code: lists and maps find and remove exactly the object
    // given, also among destroyed ones (which == reports as all alike, being gone). Only a comparison
    // with null keeps the "gone" reading.
    public override bool Equals(object? obj) => obj is null ? IsDestroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? "null" : $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame (or after a scaled delay).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        EngineLoop.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, running OnDisable/OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject so:
                so.DestroyNow();
                break;
            case Component c:
                c.DestroyNow();
                break;
        }
    }

    /// <summary>Keeps an object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var target = obj switch
        {
            SceneObject so => so,
            Component c => c.gameObject,
            _ => null,
        };
        if (!IsAlive(target))
        {
            EngineConsole.LogWarning("DontDestroyOnLoad: the object is null or destroyed");
            return;
        }
        SceneManager.MoveToDontDestroy(target.transform.root.gameObject);
    }

    /// <summary>Deep-copies a live object tree (or the tree holding a component) and returns the matching copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        return ObjectCloner.Instantiate(original, parent, worldPositionStays);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var copy = ObjectCloner.Instantiate(original, parent, false);
        var t = copy switch
        {
            SceneObject so => so.transform,
            Component c => c.transform,
            _ => null,
        };
        if (t is not null)
        {
            t.position = position;
            t.rotation = rotation;
        }
        return copy;
    }
}
