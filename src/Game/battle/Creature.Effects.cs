using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The unit's attached effects: pooled objects with a record and an id, shown after a delay, gone after
/// their time or with their buff, and cover groups in which only the members of the lowest value show.
/// </summary>
public sealed partial class Creature
{
    static readonly Dictionary<SceneObject, ParticleSystem[]> _cacheParticles = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<SceneObject, Animator[]> _cacheAnimators = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<SceneObject, AudioSource[]> _cacheAudios = new(ReferenceEqualityComparer.Instance);

    /// <summary>Particle systems of each effect object, gathered once per object for every unit.</summary>
    [Lua.LuaHide] public static IReadOnlyDictionary<SceneObject, ParticleSystem[]> cacheParticles => _cacheParticles;

    /// <summary>Animators of each effect object.</summary>
    [Lua.LuaHide] public static IReadOnlyDictionary<SceneObject, Animator[]> cacheAnimators => _cacheAnimators;

    /// <summary>Audio sources of each effect object.</summary>
    [Lua.LuaHide] public static IReadOnlyDictionary<SceneObject, AudioSource[]> cacheAudios => _cacheAudios;

    /// <summary>The last effect id handed out.</summary>
    [Lua.LuaHide][NonSerialized] public int nextEffecId;

    [Lua.LuaHide] public readonly Dictionary<int, EffectData> effectDatas = new();

    /// <summary>Ids that go at the start of the next effect step.</summary>
    [Lua.LuaHide] public readonly HashSet<int> removeEffects = [];

    /// <summary>The top record's id of each cover group.</summary>
    [Lua.LuaHide] public readonly Dictionary<string, int> topPriEffectIdDic = new(StringComparer.Ordinal);

    [Lua.LuaHide] public readonly List<IndexEffectData> _effectIndex = [];

    // Records whose delay ended this step; they wait for the next to count their life.
    static readonly List<int> _scratchIds = [];

    /// <summary>Empties the shared component caches of effect objects.</summary>
    [Lua.LuaHide]
    public static void ClearCache()
    {
        _cacheParticles.Clear();
        _cacheAnimators.Clear();
        _cacheAudios.Clear();
    }

    /// <summary>An effect on one of this unit's (or the target's) attachment points; its id, or -1.</summary>
    [Lua.LuaHide]
    public int AddEffect(int targetIndex, BindPointE bind, string? bindStr, BindPointE bindTarget, string? bindTargetStr, string? eff,
        bool isHit, bool isFixedScale, bool isFollow, Vector3 scale, Vector3 offset, Vector3 eulerAngles = default,
        Creature? target = null, int buffid = -1, float delay = 0, bool retainWhenDead = false, bool isNotFollowBindPointRotaion = false,
        float duration = 1, string? effpath2 = "", bool isFingerEff = false, string? tagName = null, int coverPriority = 0)
    {
        if ((isDeath && !retainWhenDead) || !EffectRoomLeft()) return -1;
        Transform? point;
        Creature host;
        if (bind == BindPointE.None)
        {
            point = transform;
            host = this;
        }
        else if (bind == BindPointE.EffectTarget)
        {
            if (target is null || !EngineObject.IsAlive(target)) return -1;
            point = target.GetBindPoint(bindTarget, bindTargetStr ?? "custom");
            host = target;
        }
        else
        {
            point = GetBindPoint(bind, bindStr ?? "custom");
            host = this;
        }
        string pointName = bind == BindPointE.Custom ? bindStr ?? "custom" : bind.ToString();
        if (point is null)
        {
            BattleLog.WarningOnce("bind:" + modelName + ":" + pointName, "找不到" + modelName + "的" + pointName + "挂点");
            return -1;
        }
        bool hostHidden = !host.isShow;

        bool mirrored = !string.IsNullOrEmpty(effpath2) && !FacesRight(transform.eulerAngles.Y);
        string? template = mirrored ? effpath2 : eff;
        var go = FXManager.Inst.Spawn(template);
        if (go is null) return -1;
        go.SetActive(!(delay > 0));
        var t = go.transform;
        var off = mirrored ? new Vector3(-offset.X, offset.Y, offset.Z) : offset;
        if (isFollow)
        {
            t.SetParent(point, true);
            t.localPosition = off;
            t.localEulerAngles = eulerAngles;
            var s = scale;
            if (isFixedScale)
            {
                var local = t.localScale;
                var world = t.lossyScale;
                s = new Vector3(s.X * Ratio(local.X, world.X), s.Y * Ratio(local.Y, world.Y), s.Z * Ratio(local.Z, world.Z));
            }
            t.localScale = s;
            if (isNotFollowBindPointRotaion) t.rotation = Quaternion.Identity;
            _bindEffectMap[t] = pointName;
        }
        else
        {
            var baseRot = bind == BindPointE.EffectTarget ? transform.rotation : point.rotation;
            t.rotation = baseRot * VectorMath.Euler(eulerAngles);
            t.localScale = scale;
            t.position = point.position;
            t.localPosition += off;
            if (isNotFollowBindPointRotaion) t.rotation = Quaternion.Identity;
        }

        var data = Pool<EffectData>.Get();
        data.go = go;
        data.id = NextEffectId();
        data.isNotFollowRotate = isNotFollowBindPointRotaion;
        if (isFingerEff && targetIndex >= 0 && targetIndex < _effectIndex.Count)
            LooksShowIndexResult(go, _effectIndex[targetIndex].myIndex, _effectIndex[targetIndex].targetIndex);
        data.name = template;
        go.name = template ?? "";
        data.duration = duration;
        data.buffId = buffid;
        data.delayTime = delay;
        data.willRemoved = false;
        data.isHit = isHit;
        data.retainWhenDead = retainWhenDead;
        TakeComponents(data, go);
        effectDatas[data.id] = data;
        if (hostHidden) go.SetActive(false);
        data.tagName = tagName;
        data.coverPriority = coverPriority;
        data.hidedByCover = false;
        CoverAdd(data);
        return data.id;
    }

    // Yaw in [0, 180] faces the side the effects are drawn for; beyond it the mirrored template is used.
    // The yaw is read back from a rotation, so a unit turned by exactly half a turn may read a hair past it.
    static bool FacesRight(float yaw)
    {
        const float ReadBackSlack = 1e-3f;
        float y = yaw % 360f;
        if (y < 0) y += 360f;
        return y <= 180f + ReadBackSlack || y >= 360f - ReadBackSlack;
    }

    // A world scale of zero has no ratio: the scale is left as given rather than turned into no number.
    static float Ratio(float local, float world) => world == 0 || !float.IsFinite(world) ? 1f : local / world;

    public int AddWorldEffect(string? eff, bool _isScreenEff, UILayer layer, Vector3 offset, Vector3 eulerAngles, Vector3 scale, float time,
        float delay, bool retainWhenDead, Vector2 anchorsMin = default, Vector2 anchorsMax = default, bool isIndexEffect = false)
    {
        if (_removed || (isDeath && !retainWhenDead) || !EffectRoomLeft()) return -1;
        var go = FXManager.Inst.Spawn(eff);
        if (go is null) return -1;
        go.SetActive(!(delay > 0));
        var t = go.transform;
        if (_isScreenEff)
        {
            t.SetParent(UIManager.instance?.GetLayer(layer), true);
            var lp = t.localPosition;
            t.localPosition = new Vector3(lp.X, lp.Y, 0);
            var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            rect.anchorMax = anchorsMax;
            rect.anchorMin = anchorsMin;
            rect.anchoredPosition = new Vector2(offset.X, offset.Y);
        }
        else
        {
            t.localPosition = offset;
        }
        t.localEulerAngles = eulerAngles;
        t.localScale = scale;

        var data = Pool<EffectData>.Get();
        data.go = go;
        data.id = NextEffectId();
        data.name = eff;
        go.name = eff ?? "";
        data.duration = time;
        data.isHit = false;
        data.delayTime = delay;
        data.buffId = 0;
        data.willRemoved = false;
        data.isNotFollowRotate = false;
        data.retainWhenDead = retainWhenDead;
        data.tagName = null;
        data.coverPriority = 0;
        data.hidedByCover = false;
        TakeComponents(data, go);
        if (isIndexEffect && _effectIndex.Count > 0) LooksShowIndexResult(go, _effectIndex[0].myIndex, _effectIndex[0].targetIndex);
        effectDatas[data.id] = data;
        return data.id;
    }

    public int AddWorldEffect(string? eff, Vector3 pos, float time) =>
        AddWorldEffect(eff, false, UILayer.TOP, pos, Vector3.Zero, Vector3.One, time, 0, false, default, default, false);

    /// <summary>A beam object for the link clips; placed by the beam itself.</summary>
    [Lua.LuaHide]
    public int AddLineEffect(int buffId, string? fxName, float duration, bool isHit, out SceneObject? fxObj)
    {
        fxObj = null;
        if (_removed || isDeath || !EffectRoomLeft()) return -1;
        fxObj = FXManager.Inst.Spawn(fxName);
        if (fxObj is null) return -1;
        var data = Pool<EffectData>.Get();
        data.go = fxObj;
        data.id = NextEffectId();
        data.name = fxName;
        data.duration = duration;
        data.delayTime = 0;
        data.buffId = buffId;
        data.retainWhenDead = false;
        data.willRemoved = false;
        data.isHit = isHit;
        data.isNotFollowRotate = false;
        data.tagName = null;
        data.coverPriority = 0;
        data.hidedByCover = false;
        TakeComponents(data, fxObj);
        effectDatas[data.id] = data;
        return data.id;
    }

    [Lua.LuaHide]
    public void RemoveEffect(int effId)
    {
        if (!effectDatas.TryGetValue(effId, out var data)) return;
        if (EngineObject.IsAlive(data.go)) _bindEffectMap.Remove(data.go.transform);
        FXManager.Inst.DeSpawn(data.go);
        CoverRemove(data);
        effectDatas.Remove(effId);
        data.go = null;
        Pool<EffectData>.Release(data);
    }

    public void RemoveEffectByBuffID(int buffID, bool all = true)
    {
        if (buffID == fadeColorBUffId) LooksRecoverColor();
        foreach (var data in effectDatas.Values)
        {
            if (data.buffId != buffID || data.willRemoved) continue;
            data.willRemoved = true;
            removeEffects.Add(data.id);
            if (!all) break;
        }
    }

    public void ClearEffects()
    {
        ClearEffectRecords();
        _bindEffectMap.Clear();
        nextEffecId = 0;
    }

    public void ClearEffectIndex() => _effectIndex.Clear();

    public void ShowFingerEff(int leftIndex, int rightIndex)
    {
        if (_effectIndex.Count >= BattleLimits.MaxIndexPairs)
        {
            BattleLog.ErrorOnce("pairs:" + modelName, "Creature.ShowFingerEff: " + modelName + " has " + _effectIndex.Count + " index pairs queued already; refused");
            return;
        }
        _effectIndex.Add(new IndexEffectData(leftIndex, rightIndex));
    }

    // Effects a script adds one by one could otherwise pile up without end on one unit.
    bool EffectRoomLeft()
    {
        if (effectDatas.Count < BattleLimits.MaxUnitEffects) return true;
        BattleLog.ErrorOnce("effects:" + modelName, "Creature: " + modelName + " holds " + effectDatas.Count + " effects already; no more is added");
        return false;
    }

    /// <summary>Returns every record not kept for a dead unit, with its object; how many went.</summary>
    int ClearEffectRecords()
    {
        tmpEff.Clear();
        int returned = 0;
        foreach (var (id, data) in effectDatas)
        {
            if (data.retainWhenDead)
            {
                tmpEff[id] = data;
                continue;
            }
            if (EngineObject.IsAlive(data.go)) _bindEffectMap.Remove(data.go.transform);
            FXManager.Inst.DeSpawn(data.go);
            data.go = null;
            Pool<EffectData>.Release(data);
            returned++;
        }
        effectDatas.Clear();
        foreach (var (id, data) in tmpEff) effectDatas[id] = data;
        tmpEff.Clear();
        // Queued removals and group tops may only name records still held, or they would reach a new
        // record that takes the id later.
        removeEffects.RemoveWhere(id => !effectDatas.ContainsKey(id));
        ForgetMissingTops();
        return returned;
    }

    /// <summary>Returns every record, kept ones too, with its object; the unit is gone.</summary>
    void ReturnAllEffects()
    {
        foreach (var data in effectDatas.Values)
        {
            if (EngineObject.IsAlive(data.go)) _bindEffectMap.Remove(data.go.transform);
            FXManager.Inst.DeSpawn(data.go);
            data.go = null;
            Pool<EffectData>.Release(data);
        }
        effectDatas.Clear();
        removeEffects.Clear();
        topPriEffectIdDic.Clear();
        nextEffecId = 0;
    }

    void ForgetMissingTops()
    {
        if (topPriEffectIdDic.Count == 0) return;
        List<string>? gone = null;
        foreach (var (tag, id) in topPriEffectIdDic)
            if (!effectDatas.ContainsKey(id)) (gone ??= []).Add(tag);
        if (gone is null) return;
        foreach (var tag in gone) topPriEffectIdDic.Remove(tag);
    }

    // Ids restart after a clear while kept records hold theirs: an id in use is skipped, so a new record
    // never replaces one whose object still shows.
    int NextEffectId()
    {
        do
        {
            nextEffecId = nextEffecId == int.MaxValue ? 1 : nextEffecId + 1;
        }
        while (effectDatas.ContainsKey(nextEffecId));
        return nextEffecId;
    }

    static void TakeComponents(EffectData data, SceneObject go)
    {
        if (!_cacheParticles.TryGetValue(go, out var ps))
        {
            ps = go.GetComponentsInChildren<ParticleSystem>(true);
            _cacheParticles[go] = ps;
        }
        if (!_cacheAnimators.TryGetValue(go, out var an))
        {
            an = go.GetComponentsInChildren<Animator>(true);
            _cacheAnimators[go] = an;
        }
        if (!_cacheAudios.TryGetValue(go, out var au))
        {
            au = go.GetComponentsInChildren<AudioSource>(true);
            _cacheAudios[go] = au;
        }
        data.ParticleSystems = ps;
        data.Animators = an;
        data.Audios = au;
        foreach (var a in an)
            if (EngineObject.IsAlive(a)) a.speed = 1;
        foreach (var a in au)
            if (EngineObject.IsAlive(a)) a.UnPause();
    }

    // ---- cover groups ----

    EffectData? TopOf(string tag)
    {
        if (!topPriEffectIdDic.TryGetValue(tag, out var id)) return null;
        if (effectDatas.TryGetValue(id, out var top)) return top;
        // A top that is no longer held is no top.
        topPriEffectIdDic.Remove(tag);
        return null;
    }

    void CoverAdd(EffectData n)
    {
        if (!n.InGroup) return;
        string tag = n.tagName!;
        var top = TopOf(tag);
        if (top is null || n.coverPriority < top.coverPriority) topPriEffectIdDic[tag] = n.id;
        // An object inactive now (delayed, or its host hidden) shows next to the top when it appears.
        bool mayHide = EngineObject.IsAlive(n.go) && n.go.activeSelf;
        foreach (var other in effectDatas.Values)
        {
            if (ReferenceEquals(other, n) || other.willRemoved || other.tagName != tag) continue;
            if (other.coverPriority > n.coverPriority)
            {
                if (EngineObject.IsAlive(other.go)) other.go.SetActive(false);
                other.hidedByCover = true;
            }
            else if (other.coverPriority < n.coverPriority && mayHide)
            {
                if (EngineObject.IsAlive(n.go)) n.go.SetActive(false);
                n.hidedByCover = true;
                mayHide = false;
            }
        }
    }

    void CoverRemove(EffectData r)
    {
        if (!r.InGroup) return;
        string tag = r.tagName!;
        var top = TopOf(tag);
        if (top is not null && !ReferenceEquals(top, r)) return;
        EffectData? lowest = null;
        bool any = false;
        foreach (var other in effectDatas.Values)
        {
            if (ReferenceEquals(other, r) || other.willRemoved || other.tagName != tag) continue;
            any = true;
            if (other.coverPriority == r.coverPriority)
            {
                topPriEffectIdDic[tag] = other.id;
                return;
            }
            if (lowest is null || other.coverPriority <= lowest.coverPriority) lowest = other;
        }
        if (!any || lowest is null)
        {
            topPriEffectIdDic.Remove(tag);
            return;
        }
        topPriEffectIdDic[tag] = lowest.id;
        foreach (var other in effectDatas.Values)
        {
            if (ReferenceEquals(other, r) || other.willRemoved || other.tagName != tag || other.coverPriority != lowest.coverPriority) continue;
            other.hidedByCover = false;
            // A member still in its delay appears when the delay ends.
            if (other.delayTime <= 0 && EngineObject.IsAlive(other.go)) other.go.SetActive(true);
        }
    }

    // ---- the effect step ----

    /// <summary>Queued removals first, then delays and lives count down; runs while paused for hit effects.</summary>
    [Lua.LuaHide]
    public void UpdateEffect(float deltaTime)
    {
        if (removeEffects.Count > 0)
        {
            _scratchIds.Clear();
            _scratchIds.AddRange(removeEffects);
            removeEffects.Clear();
            foreach (var id in _scratchIds) RemoveEffect(id);
            _scratchIds.Clear();
        }
        foreach (var data in effectDatas.Values)
        {
            if (_pause && !data.isHit) continue;
            if (data.delayTime > 0)
            {
                data.delayTime -= deltaTime;
                if (data.delayTime <= 0 && isShow && !data.hidedByCover && EngineObject.IsAlive(data.go)) data.go.SetActive(true);
                continue;
            }
            data.duration -= deltaTime;
            if (data.duration <= 0) removeEffects.Add(data.id);
            else if (data.isNotFollowRotate && EngineObject.IsAlive(data.go)) data.go.transform.rotation = Quaternion.Identity;
        }
    }

    /// <summary>Index effect: show the pair's result on the object's index component.</summary>
    partial void LooksShowIndexResult(SceneObject go, int myIndex, int targetIndex);
}
