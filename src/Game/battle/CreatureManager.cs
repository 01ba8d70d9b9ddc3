using System.Numerics;
using Actor;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The battle's unit registry: units on pooled "NCreature" shells with pooled models, found by id,
/// removed one by one or all at once with <see cref="Clear"/>; it also holds the battle camera.
/// </summary>
[Lua.LuaExport]
public sealed class CreatureManager
{
    /// <summary>The template every unit's shell is made from.</summary>
    public const string ShellKey = "NCreature";

    static CreatureManager() => EngineStatics.Register("Game.CreatureManager", () => _inst = null);

    Camera? _camera;

    static CreatureManager? _inst;

    readonly Dictionary<int, Creature> _creatures = new(15);

    readonly Dictionary<string, GameObjectPool> _creatureCaches = new(StringComparer.Ordinal);

    GameObjectPool? _charCache;

    readonly PendingCallbacks _preloads = new();

    // Model keys whose template could not be loaded when their pool was made, and whether the pool has
    // said so already.
    readonly Dictionary<string, bool> _missingModels = new(StringComparer.Ordinal);

    public static CreatureManager Inst => _inst ??= new CreatureManager();

    /// <summary>The shell pool, none before the first unit and after <see cref="Clear"/> (tests).</summary>
    [Lua.LuaHide] public GameObjectPool? ShellPool => _charCache;

    /// <summary>The model pools by key (tests).</summary>
    [Lua.LuaHide] public IReadOnlyDictionary<string, GameObjectPool> ModelPools => _creatureCaches;

    /// <summary>The registered units by id (tests).</summary>
    [Lua.LuaHide] public IReadOnlyDictionary<int, Creature> Creatures => _creatures;

    public Creature? Create(string prefab, int id, Vector3 pos, Vector3 dir, float scalex, float scaley, float scalez, bool isLeftSide,
        string? skin1 = null, string? skin2 = null, string? skin3 = null, string? skin4 = null)
    {
        if (_creatures.TryGetValue(id, out var old)) RemoveCreature(old);
        var shellPool = ShellPoolOrMake();
        var charGo = SpawnFrom(shellPool, ShellKey, prefab);
        var model = LoadPrefab(prefab);
        if (charGo is null || model is null)
        {
            BattleLog.ErrorOnce("create:" + prefab, "严重错误 charGo or model is null:" + prefab);
            // Half a unit is no unit: whatever was taken goes back, so nothing is left in the scene.
            if (charGo is not null) shellPool!.DeSpawn(charGo);
            if (model is not null) UnLoadPrefab(prefab, model);
            return null;
        }
        var mt = model.transform;
        mt.localScale = new Vector3(scalex, scaley, scalez);
        mt.SetParent(charGo.transform, true);
        mt.localPosition = Vector3.Zero;
        mt.localRotation = Quaternion.Identity;
        var c = charGo.GetComponent<Creature>() ?? charGo.AddComponent<Creature>();
        c.modelName = prefab;
        c.originalModelName = prefab;
        c.originalScale = new Vector3(scalex, scaley, scalez);
        c.ID = id;
        c.SetPos(pos.X, pos.Y, pos.Z);
        charGo.transform.rotation = VectorUtil.DirectionToRotation(dir, Quaternion.Identity);
        c.LeftSide = isLeftSide;
        c.Model = model;
        c.ApplySkin(skin1, skin2, skin3, skin4);
        _creatures[id] = c;
        return c;
    }

    public void RemoveCreature(int id, bool clear = false)
    {
        if (!_creatures.TryGetValue(id, out var c)) return;
        Remove(c, clear);
    }

    public void RemoveCreature(Creature? c)
    {
        if (c is null) return;
        Remove(c, false);
    }

    void Remove(Creature c, bool clear)
    {
        if (EngineObject.IsAlive(c)) c.OnRemove();
        if (_creatures.TryGetValue(c.ID, out var held) && ReferenceEquals(held, c)) _creatures.Remove(c.ID);
        // The shell (and so the very component) goes to the next unit made: the others stop aiming at it.
        foreach (var other in _creatures.Values)
            if (EngineObject.IsAlive(other)) other.Forget(c);
        if (!EngineObject.IsAlive(c)) return;
        UnLoadPrefab(c.modelName, c.Model, clear);
        var shell = c.gameObject;
        if (_charCache is null) return;
        // A shell whose frame work failed would come back dead for every later unit: it is not reused.
        if (clear || c.ExceptionBreak) _charCache.Destroy(shell);
        else _charCache.DeSpawn(shell);
    }

    public Creature? GetCreature(int id) => _creatures.TryGetValue(id, out var c) && EngineObject.IsAlive(c) ? c : null;

    /// <summary>A copy of the model from its pool; the pool is made (and kept) on first use, also for a missing template.</summary>
    public SceneObject? LoadPrefab(string? prefab)
    {
        if (string.IsNullOrEmpty(prefab)) return null;
        if (!_creatureCaches.TryGetValue(prefab, out var pool))
        {
            var template = ResModuleUtility.LoadPrefabWithRMU(prefab, false, true) as ObjectTemplate;
            pool = new GameObjectPool(prefab, template);
            _creatureCaches[prefab] = pool;
            if (template is null) _missingModels[prefab] = false;
        }
        return SpawnFrom(pool, prefab, prefab);
    }

    // A key without template keeps failing until Clear; the pool's own line is said once, not per unit.
    SceneObject? SpawnFrom(GameObjectPool? pool, string key, string name)
    {
        if (pool is null) return null;
        if (_missingModels.TryGetValue(key, out bool said))
        {
            if (said) return null;
            _missingModels[key] = true;
        }
        return pool.Spawn(false, name);
    }

    public void UnLoadPrefab(string? prefab, SceneObject? go, bool destroy = false)
    {
        if (go is null || string.IsNullOrEmpty(prefab) || !_creatureCaches.TryGetValue(prefab, out var pool)) return;
        if (destroy) pool.Destroy(go);
        else pool.DeSpawn(go);
    }

    public void PreLoadPrefab(string? prefab, Action? callback)
    {
        if (string.IsNullOrEmpty(prefab)) return;
        if (_creatureCaches.ContainsKey(prefab))
        {
            PendingCallbacks.CallOnce(callback);
            return;
        }
        _creatureCaches[prefab] = new GameObjectPool(prefab, _preloads.Hold(callback));
    }

    public void PreloadFXPrefab(string? prefab, Action? action) => FXManager.Inst.PreLoadPrefab(prefab, action);

    /// <summary>Ends the battle: every pool cleared, every unit and effect object destroyed.</summary>
    public void Clear()
    {
        Creature.ClearCache();
        foreach (var pool in _creatureCaches.Values) pool.Clear();
        _creatureCaches.Clear();
        _missingModels.Clear();
        _preloads.ReleaseAll();
        _creatures.Clear();
        _charCache?.Clear();
        _charCache = null;
        FXManager.Inst.Clear();
        BattleLog.Reset();
    }

    public void SetCurrentCamera(Camera? camera) => _camera = camera;

    public Camera? GetCurrentCamera() => _camera;

    GameObjectPool? ShellPoolOrMake()
    {
        if (_charCache is not null) return _charCache;
        if (_creatureCaches.Remove(ShellKey, out var preloaded))
        {
            _charCache = preloaded;
            return _charCache;
        }
        var template = ResModuleUtility.LoadPrefabWithRMU(ShellKey, false, false) as ObjectTemplate;
        _charCache = new GameObjectPool(ShellKey, template);
        if (template is null) _missingModels[ShellKey] = false;
        return _charCache;
    }
}
