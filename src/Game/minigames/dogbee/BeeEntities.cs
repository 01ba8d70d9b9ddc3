using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Scene;

namespace Game;

/// <summary>How a bee flies at its target and how its picture faces it, shared by the big bee and the small ones.</summary>
internal static class BeeFlight
{
    /// <summary>Where the push is applied, above the bee's centre, so a bee tips as it pulls.</summary>
    public const float ForceLift = 0.2f;

    /// <summary>Pushes towards the target until the speed along that way reaches <paramref name="speed"/>, then holds it there.</summary>
    public static void Steer(Rigidbody2D body, Transform bee, Transform target, float power, float speed)
    {
        if (!float.IsFinite(power) || !float.IsFinite(speed)) return;
        var from = bee.position;
        var dir = VectorMath.SafeNormalize(new Vector2(target.position.X - from.X, target.position.Y - from.Y));
        if (speed > Vector2.Dot(dir, body.velocity))
        {
            body.AddForceAtPosition(dir * power, new Vector2(from.X, from.Y + ForceLift));
        }
        else
        {
            body.velocity = dir * speed;
        }
    }

    /// <summary>
    /// Mirrors the picture to look right when the target is to the right, and turns it about the bee's forward
    /// axis so its left side (its right, when mirrored) points at the target.
    /// </summary>
    public static void Face(Transform bee, Transform picture, Transform target, float oriX)
    {
        var delta = target.position - picture.position;
        var d = VectorMath.SafeNormalize(new Vector3(delta.X, delta.Y, 0f));
        if (d == Vector3.Zero) return;
        var left = -picture.right;
        var a = AngleBetween(d, left);
        var s = picture.localScale;
        picture.localScale = new Vector3(d.X > 0 ? -oriX : oriX, s.Y, s.Z);
        var forward = bee.forward;
        float turn;
        if (Vector3.Dot(Vector3.Cross(d, left), forward) > 0f) turn = d.X > 0 ? 180f - a : -a;
        else turn = d.X > 0 ? a - 180f : a;
        if (turn != 0f && float.IsFinite(turn)) picture.Rotate(forward, turn, Space.World);
    }

    /// <summary>The angle between two vectors in degrees (0 to 180); 0 when either is zero.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        var l = a.Length() * b.Length();
        if (!(l > 1e-12f)) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / l, -1f, 1f)) * VectorMath.Rad2Deg;
    }

    public static Transform? Target(Component bee)
    {
        var manager = DogBeeManager.Inst;
        if (manager == null) return null;
        var head = manager.GetClosestDogHead(bee.transform.position);
        return head == null ? null : head.transform;
    }
}

/// <summary>The big bee placed in the scene: it flies at the nearest dog head, and flies on after the game ends.</summary>
[Lua.LuaExport]
public sealed class BigBeeEntity : Behaviour, IDogBeeBaseEntity
{
    public const string Fly = "lm_kingbee_Fly";
    public const string Attack = "lm_kingbee_Attack";

    public float Power;
    public float Speed;
    public Animator? SelfAnimator;
    public SceneObject? img;
    Transform? _target;
    Rigidbody2D? _rigidbody;
    Vector3 _originalPosition;
    Quaternion _originalRotation = Quaternion.Identity;
    float _oriX = 1f;
    bool _attacking;

    public bool attacking => _attacking;

    public Transform? target => _target;

    public override void Awake()
    {
        SelfAnimator = DogBeeBodies.AnimatorOf(this, SelfAnimator);
        _rigidbody = DogBeeBodies.BodyOf(this);
        _originalPosition = transform.localPosition;
        if (img != null)
        {
            _originalRotation = img.transform.localRotation;
            _oriX = img.transform.localScale.X;
        }
        if (_rigidbody != null)
        {
            _rigidbody.freezeRotation = true;
            _rigidbody.isKinematic = true;
        }
    }

    public override void Start() => FindTarget();

    public void FindTarget() => _target = BeeFlight.Target(this);

    public void SetPowerAndSpeed(float power, float speed)
    {
        Power = power;
        Speed = speed;
    }

    public override void FixedUpdate()
    {
        if (_attacking && _target != null && _rigidbody != null) BeeFlight.Steer(_rigidbody, transform, _target, Power, Speed);
    }

    public override void Update()
    {
        if (_attacking && _target != null && img != null) BeeFlight.Face(transform, img.transform, _target, _oriX);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        DogBeeBodies.Play(SelfAnimator, Attack);
        if (DogBeeManager.IsDogHead(collision.collider)) DogBeeManager.Inst?.GameOver();
    }

    public void GameBegin()
    {
        DogBeeBodies.Play(SelfAnimator, Fly);
        DogBeeBodies.Dynamic(_rigidbody);
        _attacking = true;
    }

    public void GamePause()
    {
        DogBeeBodies.Play(SelfAnimator, Fly);
        _attacking = false;
        DogBeeBodies.Freeze(_rigidbody);
    }

    // It keeps flying at its target while the scripts show the end.
    public void GameOver() => DogBeeBodies.Play(SelfAnimator, Fly);

    public void GameReset()
    {
        _attacking = false;
        DogBeeBodies.Play(SelfAnimator, Fly);
        DogBeeBodies.Freeze(_rigidbody);
        transform.localPosition = _originalPosition;
        if (img != null)
        {
            var s = img.transform.localScale;
            img.transform.localScale = new Vector3(-_oriX, s.Y, s.Z);
            img.transform.localRotation = _originalRotation;
        }
    }
}

/// <summary>A small bee from a hive: it flies at the nearest dog head while the game runs.</summary>
[Lua.LuaExport]
public sealed class BeeEntity : Behaviour, IDogBeeBaseEntity
{
    public float Power;
    public float Speed;
    public SceneObject? img;
    Transform? _target;
    Rigidbody2D? _rigidbody;
    float _oriX = 1f;
    Vector3 _originalPosition;
    bool _attacking;

    public bool attacking => _attacking;

    public Transform? target => _target;

    public override void Awake()
    {
        _rigidbody = DogBeeBodies.BodyOf(this);
        _originalPosition = transform.localPosition;
        if (img != null) _oriX = img.transform.localScale.X;
        if (_rigidbody != null)
        {
            _rigidbody.freezeRotation = true;
            _rigidbody.isKinematic = true;
        }
    }

    public override void Start() => FindTarget();

    public void FindTarget() => _target = BeeFlight.Target(this);

    public void SetPowerAndSpeed(float power, float speed)
    {
        Power = power;
        Speed = speed;
    }

    public override void FixedUpdate()
    {
        if (_attacking && _target != null && _rigidbody != null) BeeFlight.Steer(_rigidbody, transform, _target, Power, Speed);
    }

    public override void Update()
    {
        if (_target != null && img != null) BeeFlight.Face(transform, img.transform, _target, _oriX);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (DogBeeManager.IsDogHead(collision.collider)) DogBeeManager.Inst?.GameOver();
    }

    public void GameBegin()
    {
        DogBeeBodies.Dynamic(_rigidbody);
        _attacking = true;
    }

    public void GamePause()
    {
        _attacking = false;
        DogBeeBodies.Freeze(_rigidbody);
    }

    public void GameOver() => GamePause();

    public void GameReset()
    {
        DogBeeBodies.Freeze(_rigidbody);
        transform.localPosition = _originalPosition;
    }
}
