using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Game;

/// <summary>A stone that falls and rolls once the game begins; it ends the game when it hits a dog head.</summary>
[Lua.LuaExport]
public sealed class StoneEntity : Behaviour, IDogBeeBaseEntity
{
    Rigidbody2D? _rigidbody;
    Vector3 _originalPosition;
    Quaternion _originalRotation;

    public override void Awake()
    {
        _rigidbody = DogBeeBodies.BodyOf(this);
        _originalPosition = transform.localPosition;
        _originalRotation = transform.localRotation;
        if (_rigidbody != null) _rigidbody.isKinematic = true;
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (DogBeeManager.IsDogHead(collision.collider)) DogBeeManager.Inst?.GameOver();
    }

    public void GameBegin() => DogBeeBodies.Dynamic(_rigidbody);

    // A paused stone stops where it is but keeps turning, as it did when the game was made.
    public void GamePause() => DogBeeBodies.Freeze(_rigidbody, keepSpin: true);

    public void GameOver()
    {
    }

    public void GameReset()
    {
        DogBeeBodies.Freeze(_rigidbody);
        transform.localPosition = _originalPosition;
        transform.localRotation = _originalRotation;
    }
}

/// <summary>Magma: still, and the end of any dog head that touches it or falls into it.</summary>
[Lua.LuaExport]
public sealed class MagmaEntity : Behaviour, IDogBeeBaseEntity
{
    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (DogBeeManager.IsDogHead(collision.collider)) DogBeeManager.Inst?.GameOver();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (DogBeeManager.IsDogHead(other)) DogBeeManager.Inst?.GameOver();
    }

    public void GameBegin()
    {
    }

    public void GamePause()
    {
    }

    public void GameOver()
    {
    }

    public void GameReset()
    {
    }
}
