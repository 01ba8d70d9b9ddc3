using Engine.Scene;

namespace Game;

/// <summary>Marks a copy with the pool that made it, so anything holding the copy can give it back.</summary>
[Lua.LuaExport("Quillbrook.Core.PooledObject")]
public class PooledObject : Behaviour
{
    public ObjectPool? pool;

    /// <summary>True while the copy sits on its pool's stack (a second return is then ignored).</summary>
    [Lua.LuaHide]
    public bool waiting { get; internal set; }

    /// <summary>Back to the pool that made it; a copy without a pool is destroyed instead.</summary>
    public void Return()
    {
        if (EngineObject.IsAlive(pool)) pool.ReturnObject(gameObject);
        else Destroy(gameObject);
    }
}
