using Actor;
using Engine;
using Engine.Scene;

namespace Game;

/// <summary>
/// One object pool per effect template. Units, clips, bullets and curve movers take effect objects
/// here and give them back; each object is named after its key so that it finds its pool again.
/// </summary>
public sealed class FXManager
{
    static FXManager() => EngineStatics.Register("Game.FXManager", () =>
    {
        _fxPool.Clear();
        _preloads.ReleaseAll();
    });

    static FXManager? _inst;

    static readonly Dictionary<string, GameObjectPool> _fxPool = new(StringComparer.Ordinal);

    static readonly PendingCallbacks _preloads = new();

    public static FXManager Inst => _inst ??= new FXManager();

    /// <summary>The pools by key (tests and diagnostics).</summary>
    public static IReadOnlyDictionary<string, GameObjectPool> Pools => _fxPool;

    /// <summary>An active copy of the effect template, or null (logged) when it cannot be made.</summary>
    public SceneObject? Spawn(string? prefab)
    {
        if (string.IsNullOrEmpty(prefab))
        {
            BattleLog.ErrorOnce("fx:", "<FXManager> Spawn prefab is null:");
            return null;
        }
        if (!_fxPool.TryGetValue(prefab, out var pool))
        {
            // The pool is primed with the loaded copy itself, so the first hand-out costs no second copy.
            if (ResModuleUtility.LoadPrefabWithRMU(prefab, true, false) is not SceneObject first)
            {
                BattleLog.ErrorOnce("fx:" + prefab, "<FXManager> 检查是否未加入ResMap：" + prefab);
                return null;
            }
            pool = new GameObjectPool("", first, true);
            _fxPool[prefab] = pool;
        }
        var go = pool.Spawn(false, prefab);
        if (go is null)
        {
            BattleLog.ErrorOnce("fxnull:" + prefab, "<FXManager> Spawn prefab is null:" + prefab);
            return null;
        }
        go.name = prefab;
        return go;
    }

    /// <summary>Gives the object back to the pool its name points at; other objects are ignored.</summary>
    public void DeSpawn(SceneObject? go)
    {
        if (go is null || !EngineObject.IsAlive(go)) return;
        DeSpawn(go.name, go);
    }

    public void DeSpawn(string? prefab, SceneObject? go)
    {
        if (go is null || string.IsNullOrEmpty(prefab)) return;
        if (_fxPool.TryGetValue(prefab, out var pool)) pool.DeSpawn(go);
    }

    /// <summary>Makes the pool of <paramref name="prefab"/> by an asynchronous load when there is none;
    /// the callback runs when the template arrives, or at once when a pool exists already.</summary>
    public void PreLoadPrefab(string? prefab, Action? callback)
    {
        if (string.IsNullOrEmpty(prefab)) return;
        if (_fxPool.ContainsKey(prefab))
        {
            PendingCallbacks.CallOnce(callback);
            return;
        }
        _fxPool[prefab] = new GameObjectPool(prefab, _preloads.Hold(callback));
    }

    /// <summary>Destroys every pooled and handed-out effect and forgets the pools.</summary>
    public void Clear()
    {
        foreach (var pool in _fxPool.Values) pool.Clear();
        _fxPool.Clear();
        _preloads.ReleaseAll();
    }
}
