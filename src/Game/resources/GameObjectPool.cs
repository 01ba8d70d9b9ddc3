using Engine;
using Engine.Assets;
using Engine.Scene;
using Game;

namespace Actor;

/// <summary>
/// Keeps the copies of one object template for reuse: spawned copies are handed out, returned copies
/// wait inactive under the shared "PoolCacheRoot". While the pool lives it holds one module reference,
/// so the bundle of its template stays loaded.
/// </summary>
public sealed class GameObjectPool
{
    public const string CacheRootName = "PoolCacheRoot";

    private static Transform? _cacheRoot;
    private readonly List<SceneObject> _spawnList = [];
    private readonly Queue<SceneObject> _cacheQueue = new();
    private SceneObject? _instanceTarget;
    // Unit models hand over the loaded template asset itself rather than an object made from it.
    private ObjectTemplate? _templateAsset;
    public bool needDestory;
    public bool isClear;
    public string referenceModule = "";

    /// <summary>A pool over a template the caller already has; with isInsertCache the template itself is
    /// parked as the first cached copy.</summary>
    public GameObjectPool(string? moduleName, SceneObject? instanceTarget, bool isInsertCache)
    {
        FindCacheRoot();
        referenceModule = moduleName ?? "";
        ResourceManager.instance?.AddModuleRef(referenceModule);
        _instanceTarget = instanceTarget;
        if (isInsertCache && EngineObject.IsAlive(instanceTarget)) Park(instanceTarget);
    }

    /// <summary>A pool over a loaded template asset; the asset stays the caller's.</summary>
    public GameObjectPool(string? moduleName, ObjectTemplate? template)
    {
        FindCacheRoot();
        referenceModule = moduleName ?? "";
        ResourceManager.instance?.AddModuleRef(referenceModule);
        _templateAsset = template;
    }

    /// <summary>A pool whose template is loaded by asset name; callback runs when it has arrived.</summary>
    public GameObjectPool(string assetName, Action? callback)
    {
        referenceModule = assetName ?? "";
        isClear = false;
        FindCacheRoot();
        var manager = ResourceManager.instance;
        if (manager is null || string.IsNullOrEmpty(assetName))
        {
            EngineConsole.LogError("GameObjectPool: no asset manager to load " + assetName);
            return;
        }
        manager.AddModuleRef(referenceModule);
        manager.LoadPrefabAsyn(assetName, (_, delivered) => OnTemplateArrived(assetName, delivered as SceneObject, callback), assetName);
    }

    /// <summary>The template copies are made from, if any (tests and diagnostics).</summary>
    public SceneObject? instanceTarget => _instanceTarget;

    public int spawnedCount => _spawnList.Count;

    public int cachedCount => _cacheQueue.Count;

    public static Transform? cacheRoot => _cacheRoot;

    private void OnTemplateArrived(string assetName, SceneObject? delivered, Action? callback)
    {
        // The loader counted a reference for the request on the module; the request is answered now, and
        // the pool's own reference keeps the bundle for as long as the pool lives.
        ResourceManager.instance?.DelModuleRef(assetName);
        if (isClear)
        {
            if (EngineObject.IsAlive(delivered)) EngineObject.Destroy(delivered);
            return;
        }
        if (!EngineObject.IsAlive(delivered)) return;
        needDestory = true;
        _instanceTarget = delivered;
        delivered.SetActive(false);
        delivered.transform.SetParent(AliveRoot());
        callback?.Invoke();
    }

    public SceneObject? Spawn(bool isPreSpawn, string Name)
    {
        if (!isPreSpawn)
        {
            while (_cacheQueue.Count > 0)
            {
                var cached = _cacheQueue.Dequeue();
                // A copy destroyed from outside (a scene change) cannot be handed out again.
                if (!EngineObject.IsAlive(cached)) continue;
                cached.SetActive(true);
                cached.name = Name;
                _spawnList.Add(cached);
                return cached;
            }
        }
        SceneObject? copy = null;
        if (EngineObject.IsAlive(_instanceTarget)) copy = EngineObject.Instantiate(_instanceTarget);
        else if (_templateAsset is { IsUnloaded: false }) copy = _templateAsset.Instantiate();
        if (copy is null)
        {
            EngineConsole.LogError("严重错误 GameObjectPool Spawn _instanceTarget is null:" + Name);
            return null;
        }
        copy.name = Name;
        if (isPreSpawn)
        {
            Park(copy);
            return copy;
        }
        copy.SetActive(true);
        _spawnList.Add(copy);
        return copy;
    }

    public void DeSpawn(SceneObject? go)
    {
        int i = IndexOfSpawned(go);
        if (i < 0) return;
        _spawnList.RemoveAt(i);
        if (EngineObject.IsAlive(go)) Park(go);
    }

    public void Destroy(SceneObject? go)
    {
        int i = IndexOfSpawned(go);
        if (i < 0) return;
        _spawnList.RemoveAt(i);
        EngineObject.DestroyImmediate(go);
    }

    public void DeSpawnAll()
    {
        if (!EngineObject.IsAlive(_cacheRoot)) return;
        foreach (var go in _spawnList)
            if (EngineObject.IsAlive(go)) Park(go);
        _spawnList.Clear();
    }

    public bool IsDeSpawn(SceneObject? go) => go is not null && _cacheQueue.Any(c => ReferenceEquals(c, go));

    public void Clear()
    {
        foreach (var go in _spawnList)
            if (EngineObject.IsAlive(go)) EngineObject.DestroyImmediate(go);
        while (_cacheQueue.Count > 0)
        {
            var go = _cacheQueue.Dequeue();
            if (EngineObject.IsAlive(go)) EngineObject.DestroyImmediate(go);
        }
        _spawnList.Clear();
        if (needDestory && EngineObject.IsAlive(_instanceTarget)) EngineObject.Destroy(_instanceTarget);
        _instanceTarget = null;
        _templateAsset = null;
        isClear = true;
        if (referenceModule.Length > 0)
        {
            ResourceManager.instance?.DelModuleRef(referenceModule);
            referenceModule = "";
        }
    }

    private int IndexOfSpawned(SceneObject? go)
    {
        if (go is null) return -1;
        for (int i = 0; i < _spawnList.Count; i++)
            if (ReferenceEquals(_spawnList[i], go)) return i;
        return -1;
    }

    private void Park(SceneObject go)
    {
        go.transform.SetParent(AliveRoot(), true);
        go.SetActive(false);
        _cacheQueue.Enqueue(go);
    }

    private static Transform? AliveRoot() => EngineObject.IsAlive(_cacheRoot) ? _cacheRoot : null;

    private static void FindCacheRoot()
    {
        if (EngineObject.IsAlive(_cacheRoot)) return;
        var found = SceneObject.Find(CacheRootName);
        if (found is null)
        {
            // Without the main scene's root the copies would be strewn over the scene top level; a root
            // of our own keeps them together until the scene ends.
            EngineConsole.LogWarning("GameObjectPool: no \"" + CacheRootName + "\" in the scene; made one");
            found = new SceneObject(CacheRootName);
        }
        _cacheRoot = found.transform;
    }
}
