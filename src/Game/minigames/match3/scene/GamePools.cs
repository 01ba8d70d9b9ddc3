using Engine.Scene;

namespace Game;

/// <summary>
/// The board's pools, one per piece kind, cover and effect, set with the scene. The board asks here
/// for the piece of a level tile and for the particles a destroyed piece leaves.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.Common.GamePools")]
public class GamePools : Behaviour
{
    public ObjectPool? block1Pool;
    public ObjectPool? block2Pool;
    public ObjectPool? block3Pool;
    public ObjectPool? block4Pool;
    public ObjectPool? block5Pool;
    public ObjectPool? block6Pool;
    public ObjectPool? emptyTilePool;
    public ObjectPool? ballPool;
    public ObjectPool? stonePool;
    public ObjectPool? collectablePool;
    public ObjectPool? horizontalBombPool;
    public ObjectPool? verticalBombPool;
    public ObjectPool? dynamitePool;
    public ObjectPool? colorBombPool;
    public ObjectPool? icePool;
    public ObjectPool? block1ParticlesPool;
    public ObjectPool? block2ParticlesPool;
    public ObjectPool? block3ParticlesPool;
    public ObjectPool? block4ParticlesPool;
    public ObjectPool? block5ParticlesPool;
    public ObjectPool? block6ParticlesPool;
    public ObjectPool? ballParticlesPool;
    public ObjectPool? stoneParticlesPool;
    public ObjectPool? collectableParticlesPool;
    public ObjectPool? boosterSpawnParticlesPool;
    public ObjectPool? horizontalBombParticlesPool;
    public ObjectPool? verticalBombParticlesPool;
    public ObjectPool? dynamiteParticlesPool;
    public ObjectPool? colorBombParticlesPool;
    public ObjectPool? iceParticlesPool;

    [Lua.LuaHide]
    public readonly List<ObjectPool?> blockPools = [];

    public override void Awake() => FillBlockPools();

    void FillBlockPools()
    {
        blockPools.Clear();
        blockPools.AddRange([block1Pool, block2Pool, block3Pool, block4Pool, block5Pool, block6Pool]);
    }

    /// <summary>The pool of a block kind, or null for a kind without one (<see cref="BlockType.RandomBlock"/>).</summary>
    public ObjectPool? GetBlockPool(BlockType kind) => kind switch
    {
        >= BlockType.Block1 and <= BlockType.Block6 => Colour((int)kind),
        BlockType.Empty => emptyTilePool,
        BlockType.Ball => ballPool,
        BlockType.Stone => stonePool,
        BlockType.Collectable => collectablePool,
        _ => null,
    };

    public ObjectPool? GetBoosterPool(BoosterType kind) => kind switch
    {
        BoosterType.HorizontalBomb => horizontalBombPool,
        BoosterType.VerticalBomb => verticalBombPool,
        BoosterType.Dynamite => dynamitePool,
        BoosterType.ColorBomb => colorBombPool,
        _ => null,
    };

    /// <summary>
    /// An active piece for a level tile, or null (logged) when its kind has no pool or the pool can
    /// make no copy. A random block takes one of the level's colours, drawn by <paramref name="pickColour"/>
    /// (the board's random source, so a seeded board lays out the same way each time).
    /// </summary>
    public TileEntity? GetTileEntity(Level level, LevelTile tile, Func<int, int> pickColour)
    {
        ObjectPool? pool = tile switch
        {
            BlockTile { type: BlockType.RandomBlock } when level.availableColors.Count > 0 =>
                Colour((int)level.availableColors[pickColour(level.availableColors.Count)]),
            BlockTile b => GetBlockPool(b.type),
            BoosterTile b => GetBoosterPool(b.type),
            _ => null,
        };
        return Take(pool, tile);
    }

    /// <summary>The particles of a destroyed piece (blocks only), or null.</summary>
    public SceneObject? GetParticles(TileEntity? entity)
    {
        if (entity is not Block block) return null;
        ObjectPool? pool = block.type switch
        {
            >= BlockType.Block1 and <= BlockType.Block6 => ColourParticles((int)block.type),
            BlockType.Ball => ballParticlesPool,
            BlockType.Stone => stoneParticlesPool,
            BlockType.Collectable => collectableParticlesPool,
            _ => null,
        };
        return EngineObject.IsAlive(pool) ? pool.GetObject() : null;
    }

    /// <summary>Every pool set on this component, in declaration order.</summary>
    public IEnumerable<ObjectPool> All()
    {
        ObjectPool?[] all =
        [
            block1Pool, block2Pool, block3Pool, block4Pool, block5Pool, block6Pool, emptyTilePool, ballPool, stonePool,
            collectablePool, horizontalBombPool, verticalBombPool, dynamitePool, colorBombPool, icePool,
            block1ParticlesPool, block2ParticlesPool, block3ParticlesPool, block4ParticlesPool, block5ParticlesPool,
            block6ParticlesPool, ballParticlesPool, stoneParticlesPool, collectableParticlesPool, boosterSpawnParticlesPool,
            horizontalBombParticlesPool, verticalBombParticlesPool, dynamiteParticlesPool, colorBombParticlesPool, iceParticlesPool,
        ];
        foreach (var p in all)
            if (EngineObject.IsAlive(p)) yield return p;
    }

    ObjectPool? Colour(int index)
    {
        if (blockPools.Count != 6) FillBlockPools();
        return (uint)index < 6u ? blockPools[index] : null;
    }

    ObjectPool? ColourParticles(int index) => index switch
    {
        0 => block1ParticlesPool,
        1 => block2ParticlesPool,
        2 => block3ParticlesPool,
        3 => block4ParticlesPool,
        4 => block5ParticlesPool,
        5 => block6ParticlesPool,
        _ => null,
    };

    static TileEntity? Take(ObjectPool? pool, LevelTile tile)
    {
        if (!EngineObject.IsAlive(pool))
        {
            Debugger.LogError("<GamePools> no pool for the tile " + Describe(tile));
            return null;
        }
        var go = pool.GetObject();
        if (go is null) return null;
        var entity = go.GetComponent<TileEntity>();
        if (entity is null)
        {
            Debugger.LogError($"<GamePools> the template of {pool.name} has no board piece");
            pool.ReturnObject(go);
        }
        return entity;
    }

    static string Describe(LevelTile tile) => tile switch
    {
        BlockTile b => b.type.ToString(),
        BoosterTile b => b.type.ToString(),
        _ => tile.GetType().Name,
    };
}
