using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Scene;

namespace Game;

/// <summary>The few things every entity does to its body and animator, each safe when the part is missing.</summary>
internal static class DogBeeBodies
{
    public static void Play(Animator? animator, string state)
    {
        if (animator != null) animator.Play(state);
    }

    /// <summary>Stops it and takes it out of the simulation's push and pull (spin kept when asked).</summary>
    public static void Freeze(Rigidbody2D? body, bool keepSpin = false)
    {
        if (body == null) return;
        body.velocity = Vector2.Zero;
        if (!keepSpin) body.angularVelocity = 0f;
        body.isKinematic = true;
    }

    public static void Stop(Rigidbody2D? body)
    {
        if (body == null) return;
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
    }

    public static void Dynamic(Rigidbody2D? body)
    {
        if (body != null) body.isKinematic = false;
    }

    /// <summary>The component's own body, said once in the log when the template forgot it.</summary>
    public static Rigidbody2D? BodyOf(Component owner)
    {
        var body = owner.GetComponent<Rigidbody2D>();
        if (body == null) Debugger.LogWarning("DogBee: \"{0}\" has no Rigidbody2D; it will not move", owner.name);
        return body;
    }

    public static Animator? AnimatorOf(Component owner, Animator? set) =>
        set != null ? set : owner.GetComponentInChildren<Animator>(true);
}
