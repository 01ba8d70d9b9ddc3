using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A booster piece. Which cells it takes is the board model's business; the piece shows its effect
/// where the model set it off, from the effect pools, each effect going back by itself after 2 s. The
/// set-off's sound comes with the model's own sound notice, so the effect plays none.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.Common.Booster")]
public class Booster : TileEntity
{
    public BoosterType type;

    /// <summary>Shows the set-off at cell <paramref name="cell"/> (y × width + x) of the board.</summary>
    public virtual void ShowFx(GamePools pools, GameScene scene, int cell)
    {
    }

    /// <summary>An effect copy from <paramref name="pool"/> at <paramref name="at"/>, its particles playing and its return timed.</summary>
    internal static SceneObject? PlayEffect(ObjectPool? pool, Vector3 at)
    {
        if (!EngineObject.IsAlive(pool)) return null;
        var fx = pool.GetObject();
        if (fx is null) return null;
        (fx.GetComponent<AutoKillPooled>() ?? fx.AddComponent<AutoKillPooled>()).time = 2f;
        fx.transform.position = at;
        foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.Play();
        return fx;
    }
}

/// <summary>The horizontal or vertical bomb: a line across the board, three lines beside a like bomb, a cross beside the other kind.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.Bomb")]
public class Bomb : Booster
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum ComboType
    {
        None = 0,
        Matching = 1,
        NonMatching = 2,
    }

    public Direction direction;

    /// <summary>Set from the model for the current set-off: a like bomb touched this one.</summary>
    public bool hasMatchingCombo;

    /// <summary>Set from the model for the current set-off: a bomb of the other direction touched this one.</summary>
    public bool hasNonMatchingCombo;

    public override void ShowFx(GamePools pools, GameScene scene, int cell)
    {
        int w = scene.BoardWidth;
        if (w <= 0) return;
        int x = cell % w, y = cell / w;
        if (hasMatchingCombo)
        {
            if (direction == Direction.Vertical)
            {
                ShowFx(pools, scene, x - 1, y, 1);
                ShowFx(pools, scene, x, y, 1);
                ShowFx(pools, scene, x + 1, y, 1);
            }
            else
            {
                ShowFx(pools, scene, x, y - 1, 0);
                ShowFx(pools, scene, x, y, 0);
                ShowFx(pools, scene, x, y + 1, 0);
            }
        }
        else if (hasNonMatchingCombo)
        {
            ShowFx(pools, scene, x, y, 0);
            ShowFx(pools, scene, x, y, 1);
        }
        else
        {
            ShowFx(pools, scene, x, y, (int)direction);
        }
    }

    /// <summary>One line effect through (x, y), spanning the board along its direction; none outside the board.</summary>
    public void ShowFx(GamePools pools, GameScene scene, int x, int y, int effectDirection)
    {
        if (!scene.IsValidTile(x, y)) return;
        var at = scene.CellPosition(y * scene.BoardWidth + x);
        var fx = PlayEffect(effectDirection != 0 ? pools.verticalBombParticlesPool : pools.horizontalBombParticlesPool, new Vector3(at, 0f));
        if (fx is null) return;
        var centre = scene.levelLocation is { } l ? l.position : Vector3.Zero;
        var p = fx.transform.position;
        fx.transform.position = effectDirection != 0 ? new Vector3(p.X, centre.Y, p.Z) : new Vector3(centre.X, p.Y, p.Z);
    }
}

/// <summary>The dynamite: a square around its cell, a wider one beside another dynamite.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.Dynamite")]
public class Dynamite : Booster
{
    public override void ShowFx(GamePools pools, GameScene scene, int cell)
    {
        PlayEffect(pools.dynamiteParticlesPool, new Vector3(scene.CellPosition(cell), 0f));
    }
}

/// <summary>The colour bomb: every block of one colour, every colour beside another colour bomb.</summary>
[Lua.LuaExport("Quillbrook.Game.Common.ColorBomb")]
public class ColorBomb : Booster
{
    public override void ShowFx(GamePools pools, GameScene scene, int cell)
    {
        PlayEffect(pools.colorBombParticlesPool, new Vector3(scene.CellPosition(cell), 0f));
    }
}
