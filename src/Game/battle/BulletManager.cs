using System.Globalization;
using Actor;
using Engine;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// The bullet pools (one per template key, made on first spawn or by a preload) and the map from bullet
/// id to bullet, through which the scripts steer running bullets. Ids come from the scripts or are
/// generated upward from 100000; an operation on an id that maps to nothing does nothing.
/// </summary>
[LuaExport]
public sealed class BulletManager
{
    /// <summary>The value <see cref="nextId"/> starts from; generated ids are above it.</summary>
    public const int FirstIdBase = 99999;

    static BulletManager() => EngineStatics.Register("Game.BulletManager", ResetForTests);

    static BulletManager? _inst;
    static readonly Dictionary<string, GameObjectPool> _pool = new(StringComparer.Ordinal);
    static readonly Dictionary<int, Bullet> _idMap = [];
    static readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    /// <summary>The last generated id.</summary>
    public int nextId = FirstIdBase;

    public static BulletManager Inst => _inst ??= new BulletManager();

    /// <summary>Pools by template key (tests and diagnostics).</summary>
    [LuaHide] public static IReadOnlyDictionary<string, GameObjectPool> Pools => _pool;

    /// <summary>Bullets by id (tests and diagnostics).</summary>
    [LuaHide] public static IReadOnlyDictionary<int, Bullet> IdMap => _idMap;

    public void PreLoadPrefab(string key, Action? callback)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (_pool.ContainsKey(key))
        {
            RunOnce(callback);
            return;
        }
        _pool[key] = new GameObjectPool(key, callback is null ? null : () => RunOnce(callback));
    }

    // A script's callback is called once: its failure is logged here rather than thrown into the loader,
    // and its function is given back after the call.
    static void RunOnce(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            DelegateFactory.Release(callback);
        }
    }

    /// <summary>A bullet from the pool of <paramref name="key"/> under <paramref name="id"/>, or none (logged).</summary>
    [LuaHide]
    public Bullet? Spawn(string key, int id) => Spawn(key, id, false);

    /// <summary>A bullet under a newly generated id.</summary>
    [LuaHide]
    public Bullet? SpawnGenerated(string key) => Spawn(key, GetNextId(), true);

    [LuaHide]
    public int GetNextId() => ++nextId;

    Bullet? Spawn(string key, int id, bool generated)
    {
        if (string.IsNullOrEmpty(key))
        {
            Debugger.LogError("检查是否未加入ResMap：" + key);
            return null;
        }
        if (!_pool.TryGetValue(key, out var pool))
        {
            if (ResModuleUtility.LoadPrefabWithRMU(key, true, false) is not SceneObject copy)
            {
                Debugger.LogError("检查是否未加入ResMap：" + key);
                return null;
            }
            // The loaded copy stays the pool's template and is never handed out itself: a bullet that fails
            // is destroyed (never pooled), and the pool must still have something to copy afterwards.
            pool = new GameObjectPool("", copy, false);
            copy.SetActive(false);
            copy.transform.SetParent(GameObjectPool.cacheRoot, true);
            _pool[key] = pool;
            _templates[key] = copy;
        }
        var go = pool.Spawn(false, key);
        if (go is null)
        {
            Debugger.LogError("严重错误 Bullet Spawn is null:" + key);
            return null;
        }
        var bullet = go.GetComponent<Bullet>() ?? go.AddComponent<Bullet>();
        bullet.RestoreTemplate();
        bullet.ID = id;
        // A generated id that the scripts had already given a bullet in flight: that bullet loses its id
        // and can no longer be steered, which is worth a line when a battle goes wrong.
        if (generated && _idMap.TryGetValue(id, out var earlier) && earlier != null && !ReferenceEquals(earlier, bullet))
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "<BulletManager> 生成的子弹id {0} 覆盖了脚本指定的活动子弹", id));
        _idMap[id] = bullet;
        return bullet;
    }

    public void DeSpawn(int id)
    {
        if (!_idMap.TryGetValue(id, out var bullet)) return;
        _idMap.Remove(id);
        if (bullet != null) GiveBack(bullet);
    }

    /// <summary>A finished bullet goes back to its pool; its id is unmapped only while it is still its own.</summary>
    internal void Release(Bullet bullet)
    {
        if (_idMap.TryGetValue(bullet.ID, out var mapped) && ReferenceEquals(mapped, bullet)) _idMap.Remove(bullet.ID);
        GiveBack(bullet);
    }

    /// <summary>A latched bullet is destroyed rather than pooled.</summary>
    internal void Discard(Bullet bullet)
    {
        if (_idMap.TryGetValue(bullet.ID, out var mapped) && ReferenceEquals(mapped, bullet)) _idMap.Remove(bullet.ID);
        bullet.owener?.RemoveBullet(bullet);
        var go = bullet.gameObject;
        if (_pool.TryGetValue(bullet.name, out var pool)) pool.Destroy(go);
        if (EngineObject.IsAlive(go)) EngineObject.Destroy(go);
    }

    static void GiveBack(Bullet bullet)
    {
        if (bullet.ExceptionBreak)
        {
            Inst.Discard(bullet);
            return;
        }
        string key = bullet.name;
        if (string.IsNullOrEmpty(key)) return;
        bullet.OnRemove();
        if (_pool.TryGetValue(key, out var pool)) pool.DeSpawn(bullet.gameObject);
    }

    /// <summary>A destroyed bullet leaves the map.</summary>
    internal static void Forget(Bullet bullet)
    {
        if (_idMap.TryGetValue(bullet.ID, out var mapped) && ReferenceEquals(mapped, bullet)) _idMap.Remove(bullet.ID);
    }

    public void TurnBak(int id)
    {
        if (Find(id) is { } b) b.TurnBack();
    }

    public void SetNextTarget(int bulletId, int creatureId, float time)
    {
        if (Find(bulletId) is { } b) b.SetNextTargetId(creatureId, time);
    }

    public void SetStopMoveTime(int bulletId, float delayTime)
    {
        if (Find(bulletId) is not { } b) return;
        b._StopMoveTime = delayTime > 0 && b._MoveStopTime > 0 ? b._MoveStopTime : delayTime;
    }

    public void SetPosition(int bulletId, float x, float y, float z)
    {
        if (Find(bulletId) is { } b) b.transform.position = new System.Numerics.Vector3(x, y, z);
    }

    public void IsMirrorCurveOffset(int bulletId, bool isTrue)
    {
        if (Find(bulletId) is { } b) b.curveOffsetVal = isTrue ? -1 : 1;
    }

    public void SetTimeOutEnd(int bulletId, bool isEnd)
    {
        if (Find(bulletId) is { } b) b.SetTimeOutEnd(isEnd);
    }

    public void BulletPause(int bulletId, bool isPause)
    {
        if (Find(bulletId) is { } b) b.Pause(isPause);
    }

    /// <summary>The scripts' table from unit id to leg time; entries that are not two numbers are skipped.</summary>
    public void SetDivisionTargets(int id, LuaTable? targets)
    {
        if (Find(id) is not { } b) return;
        if (targets is null)
        {
            b.divisionTargets = null;
            return;
        }
        var map = new Dictionary<int, float>();
        foreach (var (k, v) in targets.ToDictionary())
        {
            if (k is not double key || v is not double legTime || key != Math.Floor(key) || key is < int.MinValue or > int.MaxValue) continue;
            if (map.Count >= BulletLimits.MaxDivisionTargets)
            {
                BattleLog.WarningOnce("bulletdivision", "<BulletManager> 分裂目标超过 BulletDivisionLimit " + BulletLimits.MaxDivisionTargets + "，其余忽略");
                break;
            }
            map[(int)key] = (float)legTime;
        }
        b.divisionTargets = map;
    }

    /// <summary>Native callers: unit id to leg time.</summary>
    [LuaHide]
    public void SetDivisionTargets(int id, IReadOnlyDictionary<int, float> targets)
    {
        if (Find(id) is { } b) b.divisionTargets = new Dictionary<int, float>(targets.Take(BulletLimits.MaxDivisionTargets));
    }

    /// <summary>Every pool cleared (spawned and cached bullets destroyed), the pools and the id map emptied,
    /// and generated ids start again from 100000.</summary>
    public void Clear()
    {
        foreach (var pool in _pool.Values) pool.Clear();
        foreach (var template in _templates.Values)
            if (EngineObject.IsAlive(template)) EngineObject.DestroyImmediate(template);
        _pool.Clear();
        _templates.Clear();
        _idMap.Clear();
        nextId = FirstIdBase;
    }

    static Bullet? Find(int id) => _idMap.TryGetValue(id, out var b) && b != null ? b : null;

    internal static void ResetForTests()
    {
        _pool.Clear();
        _templates.Clear();
        _idMap.Clear();
        _inst = null;
    }
}
