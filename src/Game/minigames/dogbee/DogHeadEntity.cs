/*
 * Holds a dog head kinematic until GameBegin frees its body, and freezes it again on pause or
 * reset. Awake records the pose that GameReset restores. Contact is not detected here: beetles,
 * stones and magma look for this component through DogBeeManager.IsDogHead and end the game
 * themselves.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Scene;

namespace Game;

/// <summary>What the bees go for: it stands still until the game begins, then falls with the rest.</summary>
[Lua.LuaExport]
public sealed class DogHeadEntity : Behaviour, IDogBeeBaseEntity
{
    public const string Stand = "lm_ZR1_Stand";
    public const string Hurt = "lm_ZR1_Hurt";

    public Animator? SelfAnimator;
    Rigidbody2D? _rigidbody;
    Vector3 _originalPosition;
    Quaternion _originalRotation;

    public override void Awake()
    {
        SelfAnimator = DogBeeBodies.AnimatorOf(this, SelfAnimator);
        _rigidbody = DogBeeBodies.BodyOf(this);
        _originalPosition = transform.localPosition;
        _originalRotation = transform.localRotation;
        if (_rigidbody != null) _rigidbody.isKinematic = true;
    }

    public override void FixedUpdate()
    {
        if (_rigidbody == null) return;
        var p = transform.position;
        // Copies the world position, so a moved parent carries the body along too; Z has no place
        // in a 2D body.
        _rigidbody.position = new Vector2(p.X, p.Y);
    }

    public void GameBegin()
    {
        DogBeeBodies.Play(SelfAnimator, Stand);
        DogBeeBodies.Dynamic(_rigidbody);
    }

    public void GamePause()
    {
        DogBeeBodies.Play(SelfAnimator, Stand);
        DogBeeBodies.Freeze(_rigidbody);
    }

    /// <summary>
    /// The body is left dynamic, so a hurt head goes on falling until GamePause or GameReset
    /// freezes it.
    /// </summary>
    public void GameOver() => DogBeeBodies.Play(SelfAnimator, Hurt);

    public void GameReset()
    {
        DogBeeBodies.Play(SelfAnimator, Stand);
        DogBeeBodies.Freeze(_rigidbody);
        transform.localPosition = _originalPosition;
        transform.localRotation = _originalRotation;
    }
}
