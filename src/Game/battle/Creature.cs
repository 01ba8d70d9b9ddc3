using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// What the player sees of one fighter, on a pooled "NCreature" shell with a pooled model under it. The
/// battle rules live in the scripts; the unit shows what they decide and tells them nothing but through
/// the callbacks they hand in. The timeline, bullet and look parts of the unit are filled in by their
/// own files through the partial hooks declared at the end of this one.
/// </summary>
[Lua.LuaExport]
public sealed partial class Creature : Behaviour
{
    [Lua.LuaHide] public static readonly int MoveState = Animator.StringToHash("IsMove");
    [Lua.LuaHide] public static readonly int DizzyState = Animator.StringToHash("IsDizzy");
    [Lua.LuaHide] public static readonly int BattleState = Animator.StringToHash("BattleState");

    [Lua.LuaHide] public const int Idle = 0;
    [Lua.LuaHide] public const int BallteIdle = 1;

    /// <summary>Life in seconds of the black fade of a special skill.</summary>
    public static float XpBlackTime = 1f;

    int _id;

    /// <summary>Template key of the model now attached; also the module the unit's sounds load under.</summary>
    [Lua.LuaHide][NonSerialized] public string modelName = "";

    [Lua.LuaHide][NonSerialized] public Animator? _animator;
    [Lua.LuaHide][NonSerialized] public RenderEffectController? _renderEffectController;
    [Lua.LuaHide][NonSerialized] public ResModuleUtility? _resModuleUtility;
    [Lua.LuaHide][NonSerialized] public Color _currentColor = Color.white;

    /// <summary>Timeline assets by key; kept with the shell across units.</summary>
    [Lua.LuaHide] public readonly Dictionary<string, TimelineAsset> _timelines = new(StringComparer.Ordinal);

    [Lua.LuaHide][NonSerialized] public bool _pause;
    [Lua.LuaHide][NonSerialized] public bool _autoRotation = true;

    /// <summary>The side the unit fights on.</summary>
    [NonSerialized] public bool LeftSide;

    [Lua.LuaHide][NonSerialized] public Transform? _tmpEffParent;
    [Lua.LuaHide][NonSerialized] public ModelBackpack? modelbackHead;

    /// <summary>The targets of the current action in the order added; the first is the main one.</summary>
    [Lua.LuaHide] public readonly List<Creature> TargetList = new(5);

    [NonSerialized] public string? originalModelName;
    [NonSerialized] public Vector3 originalScale = Vector3.One;

    [NonSerialized] SceneObject? _model;

    [NonSerialized] Action? _onModelLoad;

    [Lua.LuaHide][NonSerialized] public string? _lastAnimatorTrigger;

    // Attachment points looked up so far on this model, misses too, so a lookup walks the model once.
    readonly Dictionary<string, Transform?> _bindPointMap = new(StringComparer.Ordinal);

    /// <summary>Effect objects following an attachment point, with the point's name.</summary>
    [Lua.LuaHide] public readonly Dictionary<Transform, string> _bindEffectMap = new();

    [Lua.LuaHide][NonSerialized] public Vector3 _destPos;
    [Lua.LuaHide][NonSerialized] public bool _isMove;

    /// <summary>World units a second.</summary>
    public float MoveSpeed = 2.5f;

    [Lua.LuaHide][NonSerialized] public bool _resetPos;
    [Lua.LuaHide][NonSerialized] public bool _isDizzy;

    /// <summary>Scratch table of the records that survive a clear.</summary>
    [Lua.LuaHide] public readonly Dictionary<int, EffectData> tmpEff = new();

    [Lua.LuaHide][NonSerialized] public bool isDeath;

    /// <summary>Milliseconds left of a knock-down.</summary>
    [Lua.LuaHide][NonSerialized] public float konckDownTime;

    /// <summary>Milliseconds left of a knock-up.</summary>
    [Lua.LuaHide][NonSerialized] public float hitFlyTime;

    /// <summary>Set when the unit's frame work failed; the shell is destroyed rather than reused.</summary>
    [Lua.LuaHide][NonSerialized] public bool ExceptionBreak;

    [Lua.LuaHide][NonSerialized] public int curLinkId;
    [Lua.LuaHide][NonSerialized] public Dictionary<int, Creature>? nextLink;

    [Lua.LuaHide][NonSerialized] public int fadeColorBUffId = -1;
    [Lua.LuaHide][NonSerialized] public float lightDuration;
    [Lua.LuaHide][NonSerialized] public Vector3 originalPosition;

    /// <summary>Pending delayed calls.</summary>
    [Lua.LuaHide] public readonly List<TimeFunc> funs = [];

    [Lua.LuaHide][NonSerialized] public bool changeScale;
    [Lua.LuaHide][NonSerialized] public bool keepScale;
    [Lua.LuaHide][NonSerialized] public float scaleTime;
    [Lua.LuaHide][NonSerialized] public float StaticScaleTime;
    [Lua.LuaHide][NonSerialized] public float scaleKeepTime;
    [Lua.LuaHide][NonSerialized] public float dstScale = 1f;
    [Lua.LuaHide][NonSerialized] public float srcScale = 1f;
    [Lua.LuaHide][NonSerialized] public float recoverTime;

    [Lua.LuaHide] public readonly Dictionary<string, int> _hitNameBuffMap = new(StringComparer.Ordinal);

    [Lua.LuaHide][NonSerialized] public Transform? startPos;
    [Lua.LuaHide][NonSerialized] public Transform? target;
    [Lua.LuaHide][NonSerialized] public Vector3 targetPos;
    [Lua.LuaHide][NonSerialized] public Vector3 controlPos;
    [Lua.LuaHide][NonSerialized] public float flyTime;
    [Lua.LuaHide][NonSerialized] public float remainFlyTime;
    [Lua.LuaHide][NonSerialized] public Action? flyCallBack;

    /// <summary>Units whose model rides on this one.</summary>
    [Lua.LuaHide] public readonly List<Creature> _beRides = [];

    [NonSerialized] bool _removed;

    [Lua.LuaHide][NonSerialized] public AudioSource? _audioSource;

    /// <summary>The model's renderers are shown.</summary>
    [Lua.LuaHide][NonSerialized] public bool isShow;

    [Lua.LuaHide][NonSerialized] public SkinnedMeshRenderer[]? _renderers;

    /// <summary>Seconds left until a timed hide ends.</summary>
    [Lua.LuaHide][NonSerialized] public float _hideDuration;

    // The effects were hidden together with the unit.
    [NonSerialized] bool _effectsHidden;

    public int ID
    {
        get => _id;
        set => _id = value;
    }

    /// <summary>The model now attached; setting it runs the model load.</summary>
    public SceneObject? Model
    {
        get => _model;
        set
        {
            _model = value;
            OnModelLoaded();
        }
    }

    /// <summary>Called at the end of every model load. A script's handler given up is released.</summary>
    public Action? OnModelLoad
    {
        get => _onModelLoad;
        set
        {
            var old = _onModelLoad;
            _onModelLoad = value;
            ReleaseDropped(old, value);
        }
    }

    [Lua.LuaHide] public bool IsPause => _pause;

    [Lua.LuaHide] public bool Removed => _removed;

    public Vector3 Position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion Rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    [Lua.LuaHide] public Vector3 Direction => Vector3.Transform(VectorMath.Forward, transform.rotation);

    /// <summary>The model's "H_World_03", looked up without the cache.</summary>
    [Lua.LuaHide] public Transform? HeadTransform => _model is null ? null : GameObjectUtil.GetBindPoint(_model, BindPointE.H_World_03);

    // ---- life on the shell ----

    public override void Awake()
    {
        _pause = false;
        modelbackHead = null;
        _animator = gameObject.GetComponentInChildren<Animator>(true);
        _resModuleUtility = gameObject.GetComponent<ResModuleUtility>();
        _renderEffectController = gameObject.GetComponent<RenderEffectController>();
        if (_renderEffectController is null)
        {
            _renderEffectController = gameObject.AddComponent<RenderEffectController>();
            _renderEffectController.isPause = false;
        }
        TimelineTakeDirector();
    }

    public override void OnEnable() => ResetForNewUnit();

    public override void OnDestroy()
    {
        _animator = null;
        _renderEffectController = null;
        _resModuleUtility = null;
        TimelineDrop();
        BulletsDrop();
        LooksReset();
        ReleaseDelayedCalls();
        foreach (var data in effectDatas.Values)
        {
            data.go = null;
            Pool<EffectData>.Release(data);
        }
        effectDatas.Clear();
        OnModelLoad = null;
    }

    /// <summary>The shell is handed out for a new unit: nothing of the last unit may show through.</summary>
    void ResetForNewUnit()
    {
        _removed = false;
        _pause = false;
        isDeath = false;
        _isDizzy = false;
        _isMove = false;
        keepScale = false;
        _autoRotation = true;
        _effectIndex.Clear();
        if (_renderEffectController is not null) _renderEffectController.isPause = false;
        _beRides.Clear();
        _bindEffectMap.Clear();
        _hitNameBuffMap.Clear();
        ReleaseDelayedCalls();
        ReturnAllEffects();
        BulletsReset();
        LooksReset();
        LooksRecoverColor();
        if (_audioSource is not null) _audioSource.clip = null;
        // A pooled shell kept these from its last unit: a new unit would start knocked down, hidden,
        // scaled, or aiming at a unit that is gone.
        TargetList.Clear();
        nextLink?.Clear();
        curLinkId = 0;
        konckDownTime = 0;
        hitFlyTime = 0;
        _hideDuration = 0;
        isShow = false;
        _effectsHidden = false;
        changeScale = false;
        scaleTime = 0;
        StaticScaleTime = 0;
        scaleKeepTime = 0;
        dstScale = 1f;
        srcScale = 1f;
        recoverTime = 0;
        topPriEffectIdDic.Clear();
        // The last unit's handler would hear the new unit's model loads.
        OnModelLoad = null;
    }

    void ReleaseDelayedCalls()
    {
        foreach (var f in funs)
        {
            Lua.DelegateFactory.Release(f.handler);
            f.handler = null;
            Pool<TimeFunc>.Release(f);
        }
        funs.Clear();
    }

    // Releases the script functions of old that kept does not hold any more (kept may be old plus more).
    // The same function handed in again is one hand-in more of it, so the earlier one is given back.
    static void ReleaseDropped(Action? old, Action? kept)
    {
        if (old is null) return;
        if (ReferenceEquals(old, kept))
        {
            Lua.DelegateFactory.Release(old);
            return;
        }
        var still = kept?.GetInvocationList();
        foreach (var d in old.GetInvocationList())
            if (still is null || Array.IndexOf(still, d) < 0) Lua.DelegateFactory.Release(d);
    }

    // ---- skins and model ----

    public void ApplySkin(string? skin1 = null, string? skin2 = null, string? skin3 = null, string? skin4 = null)
    {
        if (skin1 is null) return;
        _renderEffectController?.StartEffect(ERenderEffect.Skinffect, null, [skin1, skin2, skin3, skin4]);
    }

    void OnModelLoaded()
    {
        _animator = gameObject.GetComponentInChildren<Animator>(true);
        if (_animator is not null)
        {
            _animator.speed = _pause ? 0 : 1;
            _animator.SetFloat(BattleState, BallteIdle);
            _animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
        SetMoveState(_isMove, true);
        SetDizzyState(_isDizzy, true);
        _renderEffectController?.RefreshController();
        LooksRecoverColor();
        _bindPointMap.Clear();
        _renderers = _model is null ? [] : _model.GetComponentsInChildren<SkinnedMeshRenderer>(false);
        isShow = false;
        Show(true, false);
        if (keepScale && _model is not null) _model.transform.localScale = originalScale * dstScale;
        if (_onModelLoad is { } loaded) CallSafely(loaded);
    }

    // ---- targets and links ----

    public void AddTarget(int id)
    {
        var c = CreatureManager.Inst.GetCreature(id);
        if (c is null)
        {
            BattleLog.WarningOnce("target:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "Creature.AddTarget: no unit " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (TargetList.Contains(c)) return;
        TargetList.Add(c);
    }

    public void ClearTargets() => TargetList.Clear();

    [Lua.LuaHide]
    public Creature? GetFirstTarget()
    {
        for (int i = 0; i < TargetList.Count; i++)
            if (EngineObject.IsAlive(TargetList[i])) return TargetList[i];
        return null;
    }

    public void StartLink(Creature? target)
    {
        if (target is null) return;
        nextLink ??= new Dictionary<int, Creature>();
        if (nextLink.ContainsKey(target.ID)) return;
        curLinkId = target.ID;
        nextLink[target.ID] = target;
    }

    public void ClearLink(Creature? target)
    {
        if (target is null || nextLink is null) return;
        nextLink.Remove(target.ID);
    }

    [Lua.LuaHide]
    public Creature? GetNextLink() =>
        nextLink is not null && nextLink.TryGetValue(curLinkId, out var c) && EngineObject.IsAlive(c) ? c : null;

    /// <summary>A unit left the registry: its shell may carry another unit next, so nothing here may still point at it.</summary>
    internal void Forget(Creature gone)
    {
        TargetList.Remove(gone);
        _beRides.Remove(gone);
        if (nextLink is null) return;
        foreach (var (id, linked) in nextLink)
        {
            if (!ReferenceEquals(linked, gone)) continue;
            nextLink.Remove(id);
            break;
        }
    }

    [Lua.LuaHide]
    public void BeRide(Creature? owner)
    {
        if (owner is not null) _beRides.Add(owner);
    }

    [Lua.LuaHide]
    public void UnBeRide(Creature? owner)
    {
        if (owner is not null) _beRides.Remove(owner);
    }

    // ---- attachment points ----

    public Transform? GetBindPoint(string? bindPoint)
    {
        string name = bindPoint ?? "";
        if (_bindPointMap.TryGetValue(name, out var known)) return EngineObject.IsAlive(known) ? known : null;
        var found = GameObjectUtil.GetBindPoint(_model ?? gameObject, name);
        _bindPointMap[name] = found;
        return found;
    }

    public Transform? GetBindPoint(BindPointE bindPoint, string custom = "custom") =>
        GetBindPoint(bindPoint == BindPointE.Custom ? custom : bindPoint.ToString());

    // ---- facing and walking ----

    public void SetDir(float x, float z)
    {
        if (!_autoRotation) return;
        transform.rotation = VectorUtil.DirectionToRotation(new Vector3(x, 0, z), Quaternion.Identity);
    }

    public void SetPos(float x, float z) => SetPos(x, transform.position.Y, z);

    public void SetPos(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        if (!_isMove) transform.position = p;
        _destPos = p;
    }

    public void SetAutoRotation(bool isClose) => _autoRotation = isClose;

    public void SetBornAngle(float x, float y, float z) => transform.eulerAngles = new Vector3(x, y, z);

    // ---- animator ----

    public void ResetTrigger()
    {
        if (_animator is null || string.IsNullOrEmpty(_lastAnimatorTrigger)) return;
        _animator.ResetTrigger(_lastAnimatorTrigger);
        _lastAnimatorTrigger = "";
    }

    public void SetAnimTrigger(string? name)
    {
        if (_animator is null || string.IsNullOrEmpty(name)) return;
        ResetTrigger();
        _animator.Update(0);
        _animator.SetTrigger(name);
        _lastAnimatorTrigger = name;
    }

    public void SetMoveState(bool move, bool force = false)
    {
        if (move == _isMove && !force) return;
        if (move) SetAnimTrigger("Reset");
        _animator?.SetBool(MoveState, move);
        _isMove = move;
    }

    public void SetDizzyState(bool isDizzy, bool force = false)
    {
        if (isDizzy == _isDizzy && !force) return;
        if (isDizzy)
        {
            SetMoveState(false, false);
            SetAnimTrigger("Reset");
        }
        _animator?.SetBool(DizzyState, isDizzy);
        _isDizzy = isDizzy;
    }

    // ---- delayed calls ----

    public void AddDelayEvent(Action? fun, float time, bool loop = false)
    {
        if (fun is null) return;
        if (!(time > 0))
        {
            // Due at once: a time of 0 (or no number) arrives now rather than after a frame.
            PendingCallbacks.CallOnce(fun);
            return;
        }
        if (funs.Count >= BattleLimits.MaxDelayedCalls)
        {
            BattleLog.ErrorOnce("delays:" + modelName, "Creature.AddDelayEvent: " + modelName + " holds " + funs.Count + " delayed calls already; refused");
            Lua.DelegateFactory.Release(fun);
            return;
        }
        var entry = Pool<TimeFunc>.Get();
        entry.handler = fun;
        entry.time = time;
        entry.maxTime = time;
        entry.loop = loop;
        entry.canPause = true;
        // The frame's time went by before the call came, so its countdown starts with the next frame.
        entry.addedFrame = Engine.Loop.Time.frameCount;
        funs.Add(entry);
    }

    static void CallSafely(Action fun)
    {
        try
        {
            fun();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    // ---- sound ----

    public void PlaySound(string? sound, float volume = 1f)
    {
        if (string.IsNullOrEmpty(sound)) return;
        if (_audioSource is null)
        {
            _audioSource = gameObject.AddComponent<AudioSource>();
            _audioSource.outputAudioMixerGroup = AudioManager.instance?.FightMixerGroup;
            _audioSource.loop = false;
        }
        var clip = ResourceManager.instance?.LoadObject<AudioClip>(sound, modelName);
        if (clip is null)
        {
            BattleLog.WarningOnce("sound:" + sound, "Creature: no sound " + sound + " under " + modelName);
            return;
        }
        _audioSource.clip = clip;
        _audioSource.volume = volume;
        _audioSource.Play();
    }

    // ---- show and hide ----

    public void Hide(float duration = 1f, bool includeEff = false)
    {
        Show(false, includeEff);
        _hideDuration = duration;
    }

    public void Show(bool visible, bool includeEff = false)
    {
        // Effects hidden with the unit come back with a later show of effects even once the renderers
        // are shown again (a timed hide shows the renderers first).
        bool effectsBack = includeEff && visible && _effectsHidden;
        if (isShow == visible && !effectsBack) return;
        if (_renderers is not null)
        {
            foreach (var r in _renderers)
                if (EngineObject.IsAlive(r)) r.enabled = visible;
            isShow = visible;
        }
        if (includeEff)
        {
            foreach (var data in effectDatas.Values)
            {
                // A member still in its delay shows when the delay ends.
                if (data.hidedByCover || !EngineObject.IsAlive(data.go) || (visible && data.delayTime > 0)) continue;
                data.go.SetActive(visible);
            }
            _effectsHidden = !visible;
        }
        if (isShow) _hideDuration = 0;
    }

    // ---- pause ----

    public void Pause(bool isPause)
    {
        if (_pause == isPause) return;
        _pause = isPause;
        if (_renderEffectController is not null) _renderEffectController.isPause = isPause;
        TimelinePause(isPause);
        // Only the animator's own speed needs an animator; bullets, effects and the sound stop either way.
        if (_animator is not null) _animator.speed = isPause ? 0 : 1;
        BulletsPause(isPause);
        foreach (var data in effectDatas.Values) PauseEffect(data, isPause);
        if (_audioSource is not null)
        {
            if (isPause) _audioSource.Pause();
            else _audioSource.UnPause();
        }
    }

    static void PauseEffect(EffectData data, bool isPause)
    {
        foreach (var ps in data.ParticleSystems)
        {
            if (!EngineObject.IsAlive(ps)) continue;
            if (isPause) ps.Pause();
            else ps.Play();
        }
        foreach (var a in data.Audios)
        {
            if (!EngineObject.IsAlive(a)) continue;
            if (isPause) a.Pause();
            else a.UnPause();
        }
        foreach (var an in data.Animators)
            if (EngineObject.IsAlive(an)) an.speed = isPause ? 0 : 1;
    }

    // ---- hits, death, removal ----

    public void StartHit(EHitType knockType, bool downBack = true, int duration = 0)
    {
        if (knockType == EHitType.NORMAL)
        {
            if (konckDownTime > 0 || hitFlyTime > 0 || _isDizzy) return;
            SetAnimTrigger("Hit");
            return;
        }
        SetMoveState(false, false);
        TimelineStop();
        switch (knockType)
        {
            case EHitType.KNOCK_UP:
                hitFlyTime = duration;
                SetAnimTrigger("downB");
                break;
            case EHitType.KNOCK_DOWN:
                if (konckDownTime > 0) break;
                SetAnimTrigger(downBack ? "downB" : "downF");
                konckDownTime = duration;
                break;
        }
    }

    /// <summary>The unit has died: its effects go (those kept after death stay) and its skill ends.</summary>
    public void OnDeath()
    {
        isDeath = true;
        ClearEffectRecords();
        // A dead unit casts nothing, whether or not it carried effects: how many records went back to a
        // pool says nothing about the skill, so the skill stops either way.
        TimelineStop();
    }

    [Lua.LuaHide]
    public void OnRemove()
    {
        modelbackHead = null;
        _isDizzy = false;
        _isMove = false;
        _removed = true;
        foreach (var rider in _beRides)
        {
            if (!EngineObject.IsAlive(rider) || rider._model is null || !EngineObject.IsAlive(rider._model)) continue;
            rider._model.transform.SetParent(rider.transform, true);
        }
        _beRides.Clear();
        ClearEffects();
        // Effects kept for a dead unit end with the unit: left on the pooled shell they would show on the
        // next unit, or under the pooled model on whichever unit takes it next.
        ReturnAllEffects();
        BulletsRemove();
        LooksReset();
        TimelineRemove();
        TimelineStop();
    }

    // ---- frame work ----

    public override void Update()
    {
        if (ExceptionBreak) return;
        try
        {
            float dt = Time.deltaTime;
            UpdateEffect(dt);
            if (_pause) return;
            LooksStep(dt);
            if (_hideDuration > 0)
            {
                _hideDuration -= dt;
                // The hide's end brings back what the hide took, effects included.
                if (_hideDuration <= 0) Show(true, _effectsHidden);
            }
            StepDelayedCalls(dt);
        }
        catch (Exception e)
        {
            ExceptionBreak = true;
            Debugger.LogException(e);
        }
    }

    void StepDelayedCalls(float dt)
    {
        // Entries a handler adds wait for the next frame: only those present now are visited.
        int count = funs.Count;
        for (int i = 0; i < count && i < funs.Count; i++)
        {
            var f = funs[i];
            if (f.addedFrame == Engine.Loop.Time.frameCount) continue;
            f.time -= dt;
            if (f.time > 0) continue;
            var handler = f.handler;
            bool loop = f.loop;
            if (loop)
            {
                f.time = f.maxTime;
            }
            else
            {
                funs.RemoveAt(i);
                i--;
                count--;
                f.handler = null;
                Pool<TimeFunc>.Release(f);
            }
            if (handler is not null) CallSafely(handler);
            if (!loop && handler is not null) Lua.DelegateFactory.Release(handler);
        }
    }

    public override void FixedUpdate()
    {
        // Knock timers count fixed steps, so their length does not follow the frame rate.
        if (ExceptionBreak || _pause) return;
        float step = Time.fixedDeltaTime * 1000f;
        if (konckDownTime > 0) konckDownTime -= step;
        if (hitFlyTime > 0) hitFlyTime -= step;
    }

    public override void LateUpdate()
    {
        if (_pause) return;
        if (_isMove)
        {
            transform.position += Direction * MoveSpeed * Time.deltaTime;
            _resetPos = false;
        }
        else if (!_resetPos)
        {
            _resetPos = true;
            transform.position = _destPos;
        }
    }

    // ---- the parts of the unit kept beside their own systems ----

    /// <summary>Shell made: take the shell's timeline stepper.</summary>
    partial void TimelineTakeDirector();

    /// <summary>Pause or resume the timeline stepper.</summary>
    partial void TimelinePause(bool isPause);

    /// <summary>Clear the skill timeline and set "Reset" (StopTimeLine).</summary>
    partial void TimelineStop();

    /// <summary>Unit removed: stop the hit timelines and forget queued hits.</summary>
    partial void TimelineRemove();

    /// <summary>Shell destroyed: drop the stepper reference.</summary>
    partial void TimelineDrop();

    /// <summary>Pause or resume the bullets this unit owns.</summary>
    partial void BulletsPause(bool isPause);

    /// <summary>Shell handed out: empty the bullet queue.</summary>
    partial void BulletsReset();

    /// <summary>Unit removed: empty the bullet queue and set.</summary>
    partial void BulletsRemove();

    /// <summary>Shell destroyed: empty the bullet set.</summary>
    partial void BulletsDrop();

    /// <summary>RecoverColor(0).</summary>
    partial void LooksRecoverColor();

    /// <summary>Shell handed out, unit removed or shell destroyed: a flight under way ends without its call.</summary>
    partial void LooksReset();

    /// <summary>The scale step and the flight step of the frame.</summary>
    partial void LooksStep(float deltaTime);
}
