using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The common base of every board piece. A piece is pooled: whenever it is switched on or off its look
/// goes back to plain (full alpha, unit scale, no rotation), so a piece taken again never shows how it
/// left the board.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.Common.TileEntity")]
public class TileEntity : Behaviour
{
    [Lua.LuaHide] public readonly UiEvent onSpawn = new();
    [Lua.LuaHide] public readonly UiEvent onExplode = new();

    public override void OnEnable() => Restore();

    public override void OnDisable() => Restore();

    public virtual void Spawn() => onSpawn.Invoke();

    public virtual void Explode() => onExplode.Invoke();

    void Restore()
    {
        if (gameObject.GetComponent<SpriteRenderer>() is { } sprite)
        {
            var c = sprite.color;
            sprite.color = new Color(c.r, c.g, c.b, 1f);
        }
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
    }
}

/// <summary>A piece of one block kind: a colour, a ball, a stone, a collectable or a placeholder.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.Block")]
public class Block : TileEntity
{
    public BlockType type;
}

/// <summary>The ice cover laid over a cell.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.Blocker")]
public class Blocker : TileEntity
{
    public BlockerType type;
}

/// <summary>The particle object a destroyed piece or broken cover leaves behind.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.TileParticles")]
public class TileParticles : Behaviour
{
    public ParticleSystem? fragmentParticles;
}
