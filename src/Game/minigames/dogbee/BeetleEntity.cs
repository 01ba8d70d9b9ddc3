/*
 * Moves an object back and forth along a straight path between its local position at Awake and
 * Target, mirroring it at each turn. Awake must run first, since it records the start pose and
 * direction that the other methods use. GameBegin switches movement on, GamePause and GameOver
 * switch it off, and FixedUpdate steps only while it is on. Touching a dog head ends the game
 * through DogBeeManager, which then calls GameOver on its listed entities.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;

namespace Game;

/// <summary>Walks to and fro between where it stands and <see cref="Target"/>, and throws up what it meets.</summary>
[Lua.LuaExport]
public sealed class BeetleEntity : Behaviour, IDogBeeBaseEntity
{
    public const string Walk = "lm_beetle_Walk";
    public const string Stand = "lm_beetle_Stand";
    public const string Attack = "lm_beetle_Attack";
    public static readonly Vector2 Throw = new(0f, 8f);

    public float Speed;
    public Transform? Target;
    public Animator? SelfAnimator;
    Rigidbody2D? _rigidbody;
    Vector3 _originalPosition;
    Vector3 _originalScale = Vector3.One;
    Vector3 _dir;
    bool _oriDir;
    public int isforward = 1;
    bool _attacking;

    public bool attacking => _attacking;

    public override void Awake()
    {
        SelfAnimator = DogBeeBodies.AnimatorOf(this, SelfAnimator);
        _rigidbody = GetComponent<Rigidbody2D>();
        _originalPosition = transform.localPosition;
        _originalScale = transform.localScale;
        if (Target == null)
        {
            Debugger.LogWarning("DogBee: beetle \"{0}\" has no Target; it stands", name);
            return;
        }
        var to = Target.localPosition - _originalPosition;
        _dir = VectorMath.SafeNormalize(new Vector3(to.X, to.Y, 0f));
        // Remembers which side Target lies on, because the end test in FixedUpdate must flip its
        // comparison for a path that runs left.
        _oriDir = _dir.X > 0f;
    }

    public override void FixedUpdate()
    {
        // A NaN or infinite Speed would spoil localPosition for good, so such a step is skipped.
        if (!_attacking || Target == null || !float.IsFinite(Speed)) return;
        var step = _dir * (isforward * Speed * Time.deltaTime);
        transform.localPosition += Vector3.Transform(step, transform.localRotation);
        float first, second;
        if (isforward > 0)
        {
            first = transform.localPosition.X;
            second = Target.localPosition.X;
        }
        else
        {
            first = _originalPosition.X;
            second = transform.localPosition.X;
        }
        // With start X 0 and Target X 5, going out turns at 5.1 (5.1 > 5) and coming back turns at
        // -0.1 (0 > -0.1).
        if (_oriDir ? first > second : first < second)
        {
            isforward = -isforward;
            var s = transform.localScale;
            transform.localScale = new Vector3(-s.X, s.Y, s.Z);
        }
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        DogBeeBodies.Play(SelfAnimator, Attack);
        var other = collision.rigidbody;
        // An impulse changes speed by 8 divided by the body's mass, so a drawn line of mass 3
        // gains about 2.7 upward.
        if (other != null) other.AddForce(Throw, ForceMode2D.Impulse);
        if (DogBeeManager.IsDogHead(collision.collider)) DogBeeManager.Inst?.GameOver();
    }

    public void GameBegin()
    {
        DogBeeBodies.Play(SelfAnimator, Walk);
        _attacking = true;
        isforward = 1;
    }

    public void GamePause()
    {
        DogBeeBodies.Play(SelfAnimator, Stand);
        _attacking = false;
        DogBeeBodies.Stop(_rigidbody);
    }

    public void GameOver() => GamePause();

    public void GameReset()
    {
        DogBeeBodies.Play(SelfAnimator, Stand);
        isforward = 1;
        _attacking = false;
        DogBeeBodies.Stop(_rigidbody);
        transform.localPosition = _originalPosition;
        // An odd number of turns leaves X mirrored, so the recorded scale is put back along with
        // the position.
        transform.localScale = _originalScale;
    }
}
