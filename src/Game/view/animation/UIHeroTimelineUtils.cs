using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Game;

/// <summary>
/// Plays a hero showcase: a timeline on the director beside it, with the hero's model and extra objects
/// loaded by key and bound into the timeline's outputs in place of their placeholders. Everything arrives
/// asynchronously; the showcase starts by itself on the engine's clock once what it waits for is in.
/// Only the answers to the latest requests count: a timeline asked for before another one is dropped
/// when it arrives with the extra objects asked for with it (their copies are destroyed), a hero copy that
/// a later <see cref="SetMainHero"/> superseded is destroyed, and so is anything that arrives after the
/// showcase itself is gone. A load answered with none counts as arrived
/// (the timeline, an extra object) or leaves the hero unloaded.
/// </summary>
[Lua.LuaExport]
public class UIHeroTimelineUtils : Behaviour
{
    /// <summary>The output stream the hero is bound to.</summary>
    public const string HERO_MAIN_TRACK = "heroMain";

    public const string OddListError = "动态加载绑定timeline的资源参数，必须是 track 和 asset 一一对应";
    public const string NoTimelineError = "没有加载timeline，不能绑定hero";

    /// <summary>Pairs one extra-object list may hold; "app.txt" may set it ("ShowcaseObjects").</summary>
    public const int DefaultMaxObjectPairs = 256;

    public static int MaxObjectPairs = DefaultMaxObjectPairs;

    static UIHeroTimelineUtils() =>
        EngineStatics.Register("Game.UIHeroTimelineUtils", static () => MaxObjectPairs = DefaultMaxObjectPairs);

#pragma warning disable IDE1006 // named as the templates and scripts know them
    public string CurTimeline = "";
    [Lua.LuaHide] public SceneObject? rotateLayerObj;
    [Lua.LuaHide] public SceneObject? finalCamera;
    [Lua.LuaHide] public PlayableDirector? director;
    [Lua.LuaHide] public Dictionary<string, SceneObject>? preBindingObjDic;
    [Lua.LuaHide] public SceneObject? _MainHeroObj;
    [Lua.LuaHide] public string[]? _rotateAssets;
    [Lua.LuaHide] public string[]? _normalAssets;
    [Lua.LuaHide] public int assetTotalNum;
    [Lua.LuaHide] public int assetLoadNum;
    [Lua.LuaHide] public bool IsWaitLoadAsset;
    [Lua.LuaHide] public bool IsWaitTimelinePlay;
    [Lua.LuaHide] public bool IsTimelineLoaded;
    [Lua.LuaHide] public bool IsAssetLoaded;
    [Lua.LuaHide] public bool IsModelLoaded;
    [Lua.LuaHide] public bool isNoNeedLoadAsset;
#pragma warning restore IDE1006

    // The latest hero copy that arrived (SetMainHero forgets _MainHeroObj before the next one comes).
    SceneObject? _shownHero;

    // Request numbers: an answer whose number is no longer the latest is stale.
    int _timelineRequest;
    int _heroRequest;
    // Each request holds one reference on the module until the showcase goes.
    int _heldRefs;
    string? _module;

    public override void Awake()
    {
        director = GetComponent<PlayableDirector>();
        if (director is not null) director.playableAsset = null;
    }

    public override void OnDestroy()
    {
        if (_heldRefs == 0 || _module is null || Boot.IsQuitGame) return;
        var rm = ResourceManager.instance;
        for (; _heldRefs > 0; _heldRefs--) rm?.DelModuleRef(_module);
    }

    public SceneObject? GetRotateLayerObj() => rotateLayerObj;

    public SceneObject? GetFinalCameraObj() => finalCamera;

    public void SetFinalCamera(Vector3 pos, Vector3 rotate, bool isLocal)
    {
        if (finalCamera is null) return;
        var t = finalCamera.transform;
        t.position = pos;
        t.eulerAngles = rotate;
        if (isLocal) t.localPosition = pos;
    }

    /// <summary>Keeps the pairs (stream name, object key) for the next new timeline: for the turnable layer or for the showcase itself.</summary>
    public void LoadObjAndBindAsset(string[]? tracksAndAsset, bool isCanRotate = false)
    {
        if (tracksAndAsset is not null && tracksAndAsset.Length % 2 != 0)
        {
            EngineConsole.LogError(OddListError);
            return;
        }
        if (tracksAndAsset is not null && tracksAndAsset.Length / 2 > MaxObjectPairs)
        {
            EngineConsole.LogError($"UIHeroTimelineUtils \"{name}\": {tracksAndAsset.Length / 2} objects to bind, more than the {MaxObjectPairs} one list may hold (ShowcaseObjects); the list is refused");
            return;
        }
        if (isCanRotate) _rotateAssets = tracksAndAsset;
        else _normalAssets = tracksAndAsset;
    }

    public void SetMainHero(string? model, bool isCanRotate = true)
    {
        IsModelLoaded = false;
        int request = ++_heroRequest;
        if (model is null) return;
        _MainHeroObj = null;
        Load(model, prefab: true, (_, delivered) => HeroArrived(delivered as SceneObject, request, isCanRotate));
    }

    public void PlayTimeline(string? name, bool usePreObj = false)
    {
        IsWaitTimelinePlay = true;
        if (name != CurTimeline)
        {
            IsTimelineLoaded = false;
            isNoNeedLoadAsset = usePreObj;
            CurTimeline = name ?? "";
            int request = ++_timelineRequest;
            LoadExtraObjects(request);
            Load(CurTimeline, prefab: false, (_, delivered) => TimelineArrived(delivered as TimelineAsset, request, usePreObj));
            return;
        }
        if (director is null) return;
        director.time = 0;
        director.Evaluate();
        director.Play();
    }

    public override void Update()
    {
        if (IsWaitLoadAsset && assetLoadNum >= assetTotalNum && assetLoadNum + assetTotalNum > 0)
        {
            IsAssetLoaded = true;
            IsWaitLoadAsset = false;
            assetLoadNum = assetTotalNum = 0;
            if (IsTimelineLoaded) BindPreObjects();
        }
        if (IsWaitTimelinePlay && IsTimelineLoaded && (isNoNeedLoadAsset || (IsAssetLoaded && IsModelLoaded)))
        {
            director?.Play();
            IsWaitTimelinePlay = false;
        }
    }

    void TimelineArrived(TimelineAsset? timeline, int request, bool usePreObj)
    {
        if (IsDestroyed || request != _timelineRequest) return;
        if (director is not null) director.playableAsset = timeline;
        if (usePreObj) BindPreObjects();
        else BindHero();
        IsTimelineLoaded = true;
        if (IsAssetLoaded) BindPreObjects();
        if (director is not null) director.time = 0;
    }

    void HeroArrived(SceneObject? copy, int request, bool isCanRotate)
    {
        if (copy is null) return;
        if (IsDestroyed || request != _heroRequest)
        {
            Destroy(copy);
            return;
        }
        var previous = _shownHero;
        _shownHero = copy;
        _MainHeroObj = copy;
        if (copy.GetComponent<ShaderRpOutLine>() is null) copy.AddComponent<ShaderRpOutLine>();
        if (isCanRotate && rotateLayerObj is not null) copy.transform.SetParent(rotateLayerObj.transform, true);
        IsModelLoaded = true;
        if (IsTimelineLoaded) BindHero();
        // The hero it replaces is this showcase's own copy, hidden now, and nothing shows it again:
        // kept, every switch of hero would leave one more model behind for as long as the panel lives.
        if (previous is not null && !ReferenceEquals(previous, copy) && !previous.IsDestroyed)
        {
            if (preBindingObjDic is not null)
            {
                foreach (var (stream, obj) in preBindingObjDic.ToArray())
                    if (ReferenceEquals(obj, previous)) preBindingObjDic.Remove(stream);
            }
            Destroy(previous);
        }
    }

    void LoadExtraObjects(int request)
    {
        IsAssetLoaded = false;
        // What a superseded request still had coming no longer counts, so the count starts again.
        assetLoadNum = 0;
        assetTotalNum = (_rotateAssets?.Length ?? 0) / 2 + (_normalAssets?.Length ?? 0) / 2;
        LoadPairs(_rotateAssets, rotatable: true, request);
        LoadPairs(_normalAssets, rotatable: false, request);
        _rotateAssets = null;
        _normalAssets = null;
        IsWaitLoadAsset = true;
        if (assetTotalNum == 0) IsAssetLoaded = true;
    }

    void LoadPairs(string[]? pairs, bool rotatable, int request)
    {
        if (pairs is null) return;
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            string stream = pairs[i] ?? "";
            Load(pairs[i + 1] ?? "", prefab: true, (_, delivered) => ExtraArrived(stream, delivered as SceneObject, rotatable, request));
        }
    }

    void ExtraArrived(string stream, SceneObject? copy, bool rotatable, int request)
    {
        if (IsDestroyed || request != _timelineRequest)
        {
            if (copy is not null) Destroy(copy);
            return;
        }
        if (copy is not null)
        {
            var parent = rotatable && rotateLayerObj is not null ? rotateLayerObj.transform : transform;
            copy.transform.SetParent(parent, false);
            (preBindingObjDic ??= new(StringComparer.Ordinal))[stream] = copy;
        }
        assetLoadNum++;
    }

    void BindPreObjects()
    {
        if (director?.playableAsset is not { } timeline || preBindingObjDic is not { Count: > 0 } dic) return;
        foreach (var output in timeline.outputs)
        {
            if (dic.TryGetValue(output.streamName, out var obj) && obj is not null) Bind(output.sourceObject, obj);
        }
    }

    void BindHero()
    {
        if (director?.playableAsset is not { } timeline)
        {
            EngineConsole.LogError(NoTimelineError);
            return;
        }
        var hero = _MainHeroObj;
        if (hero is null) return;
        foreach (var output in timeline.outputs)
        {
            if (output.streamName != HERO_MAIN_TRACK) continue;
            Bind(output.sourceObject, hero);
            (preBindingObjDic ??= new(StringComparer.Ordinal))[output.streamName] = hero;
        }
    }

    /// <summary>The object takes the placeholder's place: its pose, and its binding; the placeholder is hidden.</summary>
    void Bind(TrackAsset track, SceneObject obj)
    {
        // Binding again what is bound already must not hide it.
        if (director!.GetGenericBinding(track) is SceneObject placeholder && !ReferenceEquals(placeholder, obj) && !placeholder.IsDestroyed)
        {
            placeholder.SetActive(false);
            obj.transform.position = placeholder.transform.position;
            obj.transform.rotation = placeholder.transform.rotation;
            obj.transform.localScale = placeholder.transform.localScale;
        }
        director.SetGenericBinding(track, obj);
    }

    void Load(string key, bool prefab, Action<string, object?> arrived)
    {
        if (ResourceManager.instance is not { } rm)
        {
            EngineConsole.LogError($"UIHeroTimelineUtils \"{name}\": no asset manager to load \"{key}\"");
            return;
        }
        _module ??= ModuleName();
        _heldRefs++;
        if (prefab) rm.LoadPrefabAsyn(key, arrived, _module);
        else rm.LoadObjectAsyn(key, arrived, _module);
    }

    // The panel's module when the showcase hangs in one, so its loads go with the panel's.
    string ModuleName()
    {
        var res = GetComponentInParent<ResModuleUtility>();
        return res is not null && res.moduleName.Length > 0 ? res.moduleName : gameObject.name.Replace("(Clone)", "").TrimEnd();
    }
}
