using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// How a unit looks for a while: colour, alpha and rim-light fades (timed material effects of the
/// shell's runner), a scale change that holds and returns, model swaps that nest and end in any order
/// with the effects bound to attachment points carried over, a flight of the model along a curve, the
/// special-skill pull toward the battle camera, and drops of pick-up items.
/// </summary>
public sealed partial class Creature
{
    /// <summary>World units the special-skill pull brings a unit toward the battle camera.</summary>
    [Lua.LuaHide]
    public const float PullDistance = 22f;

    /// <summary>How high (world units, times a random 0..1) a flight's curve may rise above its midpoint.</summary>
    [Lua.LuaHide]
    public const float FlyArcHeight = 4f;

    /// <summary>Seconds a drop item lies before it flies to its collector.</summary>
    [Lua.LuaHide]
    public const float DropStayTime = 0.5f;

    // The restore a colour fade scheduled, while it is pending: a newer fade cancels it, so an older
    // fade's restore cannot cut a later fade short. The same for the rim light's return.
    TimeFunc? _colorRestore;
    TimeFunc? _lightRestore;
    Action? _recoverColorNow;
    Action? _recoverLightNow;

    // Where the model's flight began (world).
    Vector3 _flyFrom;

    // The pull toward the camera: whether the shell stands pulled, and where it was put, so a second
    // pull keeps the first home position while the shell has not been moved since.
    bool _pulled;
    Vector3 _pulledTo;

    /// <summary>The random source of flights and drops (tests seed it).</summary>
    internal Random LooksRng { get; set; } = Random.Shared;

    // ---- colour, alpha and rim light ----

    /// <summary>
    /// Fades colour and alpha to <paramref name="color"/> over <paramref name="fadeTime"/> and restores
    /// them after <paramref name="duration"/> (at once for 0). A new fade cancels the restore the
    /// earlier one scheduled.
    /// </summary>
    public void FadeColor(Color color, int buffId = -1, float fadeTime = 0f, float duration = 0f) =>
        StartColorFade(color, buffId, fadeTime, duration, true);

    /// <summary>Back to white over <paramref name="duration"/> seconds; the running colour fade ends without its callback.</summary>
    public void RecoverColor(float duration = 0f)
    {
        fadeColorBUffId = -1;
        CancelPending(ref _colorRestore, _recoverColorNow);
        var runner = _renderEffectController;
        if (runner is null) return;
        runner.StopEffect(ERenderEffect.AlphaFadeEffect);
        runner.StartEffect(ERenderEffect.AlphaFadeEffect, () => _currentColor = Color.white, [duration, Color.white]);
    }

    /// <summary>
    /// The unit's current colour with <paramref name="alpha"/>, faded to over <paramref name="duration"/>
    /// seconds and held until the next colour change or <see cref="RecoverColor"/>, with no buff.
    /// </summary>
    public void FadeAlpha(float alpha, float duration = 0f) =>
        StartColorFade(_currentColor with { a = alpha }, -1, duration, 0f, false);

    void StartColorFade(Color color, int buffId, float fadeTime, float duration, bool restore)
    {
        fadeColorBUffId = buffId;
        CancelPending(ref _colorRestore, _recoverColorNow);
        _renderEffectController?.StartEffect(ERenderEffect.AlphaFadeEffect, () => _currentColor = color, [fadeTime, color]);
        if (!restore) return;
        _recoverColorNow ??= () =>
        {
            _colorRestore = null;
            RecoverColor(0f);
        };
        _colorRestore = Schedule(_recoverColorNow, duration);
    }

    /// <summary>Fades the rim light to <paramref name="light"/> over <paramref name="changeTime"/>, then holds it <paramref name="duration"/> seconds before it goes out.</summary>
    public void FadeLight(float light, float changeTime, float duration = 0f)
    {
        lightDuration = duration;
        CancelPending(ref _lightRestore, _recoverLightNow);
        _recoverLightNow ??= () =>
        {
            _lightRestore = null;
            RecoverLight();
        };
        _renderEffectController?.StartEffect(ERenderEffect.LightFadeEffect, () => _lightRestore = Schedule(_recoverLightNow, lightDuration), [changeTime, light]);
    }

    /// <summary>The rim light goes to 0 at once.</summary>
    public void RecoverLight()
    {
        CancelPending(ref _lightRestore, _recoverLightNow);
        _renderEffectController?.StartEffect(ERenderEffect.LightFadeEffect, null, [0f, 0f]);
    }

    /// <summary>Runs <paramref name="call"/> after <paramref name="time"/> as a delayed call of the unit (at once for 0 or less); gives the pending entry, or null when it ran.</summary>
    TimeFunc? Schedule(Action call, float time)
    {
        int before = funs.Count;
        AddDelayEvent(call, time);
        return funs.Count > before && ReferenceEquals(funs[^1].handler, call) ? funs[^1] : null;
    }

    /// <summary>
    /// Makes a pending restore do nothing when it comes due. The entry stays in the list (a handler may
    /// be running through it now) and goes back to its pool when due; one that already went (run, or
    /// dropped with the shell's calls) is left alone.
    /// </summary>
    void CancelPending(ref TimeFunc? pending, Action? call)
    {
        var entry = pending;
        pending = null;
        if (entry is null || call is null || !ReferenceEquals(entry.handler, call) || !funs.Contains(entry)) return;
        entry.handler = null;
    }

    // ---- scale ----

    /// <summary>
    /// Scales the model to <paramref name="scale"/> times its base scale over <paramref name="changeTime"/>,
    /// holds it <paramref name="keepTime"/> seconds (below 0: for good) and returns over <paramref name="recoverTime"/>.
    /// </summary>
    public void ChangScale(float scale, float changeTime, float keepTime = 0f, float recoverTime = 0f)
    {
        changeScale = true;
        keepScale = false;
        dstScale = scale;
        scaleKeepTime = keepTime;
        StaticScaleTime = scaleTime = changeTime;
        srcScale = CurrentScaleFactor();
        this.recoverTime = recoverTime;
        if (changeTime <= 0f) UpdateScale(0f);
    }

    /// <summary>Ends any scale change or hold; back to the base scale at once, or over <paramref name="time"/>.</summary>
    public void RecoverScale(float time = 0f)
    {
        changeScale = keepScale = false;
        if (time <= 0f)
        {
            if (Model is { } m && EngineObject.IsAlive(m)) m.transform.localScale = originalScale;
            return;
        }
        ChangScale(1f, time, -1f, 0f);
    }

    /// <summary>
    /// The model's scale as a factor of its base scale, read on the first axis whose base is not 0: a
    /// base of 0 on x (a flattened model) must not give an infinite factor.
    /// </summary>
    float CurrentScaleFactor()
    {
        if (Model is not { } m || !EngineObject.IsAlive(m)) return 1f;
        var now = m.transform.localScale;
        for (int axis = 0; axis < 3; axis++)
        {
            float b = originalScale[axis];
            if (b == 0f || !float.IsFinite(b)) continue;
            float f = now[axis] / b;
            if (float.IsFinite(f)) return f;
        }
        return 1f;
    }

    void UpdateScale(float d)
    {
        if (changeScale)
        {
            scaleTime -= d;
            float t = StaticScaleTime > 0f ? Math.Clamp(1f - scaleTime / StaticScaleTime, 0f, 1f) : 1f;
            float factor = srcScale + (dstScale - srcScale) * t;
            if (Model is { } m && EngineObject.IsAlive(m)) m.transform.localScale = originalScale * factor;
            if (scaleTime < 0f)
            {
                changeScale = false;
                if (scaleKeepTime >= 0f) keepScale = true;
            }
        }
        if (keepScale && scaleKeepTime >= 0f)
        {
            scaleKeepTime -= d;
            if (scaleKeepTime < 0f)
            {
                keepScale = false;
                RecoverScale(recoverTime);
            }
        }
    }

    // ---- model swap ----

    /// <summary>
    /// Swaps the model for <paramref name="modelName"/> for the buff <paramref name="buffId"/>; the effects
    /// bound to attachment points move to the same points of the new model, at the same offsets.
    /// </summary>
    public void ChangeModel(string? modelName, int buffId, float scalex, float scaley, float scalez,
        string? skin1 = null, string? skin2 = null, string? skin3 = null, string? skin4 = null)
    {
        if (string.IsNullOrEmpty(modelName) || modelName == this.modelName) return;
        // A model that cannot be made leaves the unit as it is, with no swap to undo.
        var next = CreatureManager.Inst.LoadPrefab(modelName);
        if (next is null)
        {
            BattleLog.WarningOnce("swap:" + modelName, "<Creature> 变身模型加载失败: " + modelName);
            return;
        }
        RecoverScale(0f);
        ResetTrigger();
        LiftRidingEffects(false);

        var record = Pool<ModelBackpack>.Get();
        record.originModel = this.modelName;
        record.targetModel = modelName;
        record.buffId = buffId;
        record.localScale = originalScale;
        record.next = null;
        Append(record);

        CreatureManager.Inst.UnLoadPrefab(this.modelName, Model);
        Attach(next, new Vector3(scalex, scaley, scalez));
        originalScale = next.transform.localScale;
        this.modelName = modelName;
        Model = next;
        ApplySkin(skin1, skin2, skin3, skin4);
        ReattachRidingEffects(false);
    }

    /// <summary>Ends the swap of <paramref name="buffId"/>: the model from before it comes back when it is the one showing; effects keep their world places.</summary>
    public void ChangeBack(int buffId)
    {
        var record = PullSwap(buffId);
        if (record is null) return;
        if (record.originModel == modelName || string.IsNullOrEmpty(record.originModel))
        {
            Pool<ModelBackpack>.Release(record);
            return;
        }
        var back = CreatureManager.Inst.LoadPrefab(record.originModel);
        if (back is null)
        {
            // The swap is over either way; the model showing stays rather than leaving none.
            BattleLog.WarningOnce("swap:" + record.originModel, "<Creature> 还原模型加载失败: " + record.originModel);
            Pool<ModelBackpack>.Release(record);
            return;
        }
        LiftRidingEffects(true);
        ResetTrigger();
        CreatureManager.Inst.UnLoadPrefab(modelName, Model);
        Attach(back, record.localScale);
        originalScale = record.localScale;
        modelName = record.originModel;
        Model = back;
        ReattachRidingEffects(true);
        Pool<ModelBackpack>.Release(record);
    }

    Transform Holder()
    {
        if (_tmpEffParent is { } held && EngineObject.IsAlive(held)) return held;
        var go = new SceneObject("TmpEff");
        go.transform.SetParent(transform, true);
        _tmpEffParent = go.transform;
        return _tmpEffParent;
    }

    void Attach(SceneObject model, Vector3 scale)
    {
        var t = model.transform;
        t.SetParent(transform, true);
        t.localPosition = Vector3.Zero;
        t.localScale = scale;
        t.localRotation = Quaternion.Identity;
    }

    // The effects riding on the model's points while it is swapped, with the name of the point each rode on.
    readonly List<(Transform Fx, string Point)> _riding = [];

    // Lifted effects whose point the model now showing lacks, left in the holder.
    readonly List<(Transform Fx, string Point)> _waiting = [];

    /// <summary>
    /// Lifts every followed effect off the model's points into the holder: this unit's own and those other
    /// units keep on it (a shield cast on it). Effects this unit keeps on other units' points stay where they are.
    /// </summary>
    void LiftRidingEffects(bool keepWorld)
    {
        _riding.Clear();
        // Those that found no point on the last model wait in the holder for one that has it.
        foreach (var (fx, point) in _waiting)
            if (EngineObject.IsAlive(fx) && _tmpEffParent is { } held && fx.parent == held) _riding.Add((fx, point));
        _waiting.Clear();
        if (_model is not { } model || !EngineObject.IsAlive(model)) return;
        var root = model.transform;
        var holder = Holder();
        foreach (var unit in CreatureManager.Inst.Creatures.Values)
        {
            if (!EngineObject.IsAlive(unit)) continue;
            foreach (var fx in unit._bindEffectMap.Keys)
            {
                if (!EngineObject.IsAlive(fx) || fx.parent is not { } point || !(point == root || point.IsChildOf(root))) continue;
                _riding.Add((fx, point.name));
            }
        }
        foreach (var (fx, _) in _riding) fx.SetParent(holder, keepWorld);
    }

    /// <summary>Puts the lifted effects on the same points of the model now showing; one whose point it lacks stays in the holder.</summary>
    void ReattachRidingEffects(bool keepWorld)
    {
        foreach (var (fx, point) in _riding)
        {
            if (!EngineObject.IsAlive(fx)) continue;
            if (GetBindPoint(point) is { } at) fx.SetParent(at, keepWorld);
            else _waiting.Add((fx, point));
        }
        _riding.Clear();
    }

    void Append(ModelBackpack record)
    {
        if (modelbackHead is null)
        {
            modelbackHead = record;
            return;
        }
        var last = modelbackHead;
        // A list that loops back on itself (a record handed out twice) ends where it first repeats.
        for (int guard = 0; last.next is not null && guard < MaxSwapDepth; guard++) last = last.next;
        last.next = record;
    }

    /// <summary>More nested swaps than a unit ever wears; a longer list is a broken one.</summary>
    const int MaxSwapDepth = 256;

    /// <summary>
    /// Takes the swap record of the buff out of the list. The record of the swap showing now is
    /// returned; an older swap ending under a newer one hands its "from" model and scale on to the
    /// newer record (so ending that one goes back to before both) and returns none.
    /// </summary>
    ModelBackpack? PullSwap(int buffId)
    {
        ModelBackpack? prev = null;
        var found = modelbackHead;
        for (int guard = 0; found is not null && found.buffId != buffId && guard < MaxSwapDepth; guard++)
        {
            prev = found;
            found = found.next;
        }
        if (found is null || found.buffId != buffId) return null;
        if (found.targetModel == modelName)
        {
            if (prev is null) modelbackHead = found.next;
            else prev.next = null;
            found.next = null;
            return found;
        }
        if (found.next is { } newer)
        {
            newer.originModel = found.originModel;
            newer.localScale = found.localScale;
            if (prev is null) modelbackHead = newer;
            else prev.next = newer;
            found.next = null;
            Pool<ModelBackpack>.Release(found);
            return null;
        }
        if (prev is null)
        {
            modelbackHead = null;
            Pool<ModelBackpack>.Release(found);
        }
        return null;
    }

    // ---- flight ----

    /// <summary>
    /// Flies the model (not the shell) along a curve to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds and calls <paramref name="callBack"/> on arrival; with no
    /// time it arrives and calls back at once. A new flight replaces the one under way.
    /// </summary>
    public void StartFly(Transform? target, float duration, Action? callBack)
    {
        // Each hand-in of a script's function is one use: the one replaced is given back, even when it is the same.
        var old = flyCallBack;
        flyCallBack = callBack;
        Lua.DelegateFactory.Release(old);
        this.target = target;
        _flyFrom = Model is { } m && EngineObject.IsAlive(m) ? m.transform.position : transform.position;
        targetPos = target is not null && EngineObject.IsAlive(target) ? target.position : _flyFrom;
        controlPos = (_flyFrom + targetPos) * 0.5f + VectorMath.Up * (FlyArcHeight * LooksRng.NextSingle());
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            remainFlyTime = flyTime = 0f;
            if (Model is { } model && EngineObject.IsAlive(model)) model.transform.position = targetPos;
            Arrived();
            return;
        }
        remainFlyTime = flyTime = duration;
    }

    void UpdateFly(float d)
    {
        if (remainFlyTime <= 0f) return;
        remainFlyTime = Math.Max(remainFlyTime - d, 0f);
        var end = target is not null && EngineObject.IsAlive(target) ? target.position : targetPos;
        float t = 1f - remainFlyTime / flyTime;
        float u = 1f - t;
        if (Model is { } m && EngineObject.IsAlive(m))
            m.transform.position = u * u * _flyFrom + 2f * u * t * controlPos + t * t * end;
        if (remainFlyTime <= 0f) Arrived();
    }

    // A flight belongs to the unit that started it: the next unit on the shell starts still, and the
    // script's function is given back without being called.
    partial void LooksReset()
    {
        remainFlyTime = flyTime = 0f;
        target = null;
        var call = flyCallBack;
        flyCallBack = null;
        Lua.DelegateFactory.Release(call);
    }

    /// <summary>The flight's callback is one-shot: called once, then let go (a script's function is released).</summary>
    void Arrived()
    {
        var call = flyCallBack;
        flyCallBack = null;
        if (call is null) return;
        CallSafely(call);
        Lua.DelegateFactory.Release(call);
    }

    // ---- the special-skill pull ----

    /// <summary>Pulls the unit toward the battle camera for its special skill and sets the black fade's time.</summary>
    public void OnUseXPSkill(float xpBlackTime = 1f)
    {
        var cam = CreatureManager.Inst.GetCurrentCamera();
        if (cam is null || !EngineObject.IsAlive(cam)) return;
        PullToward(cam);
        XpBlackTime = xpBlackTime;
    }

    /// <summary>Pulls the unit toward the battle camera (true) or puts it back home (false).</summary>
    public void OnRoleHighLight(bool show)
    {
        var cam = CreatureManager.Inst.GetCurrentCamera();
        if (cam is null || !EngineObject.IsAlive(cam)) return;
        if (show) PullToward(cam);
        else ReturnHome();
    }

    /// <summary>The special skill is over: the unit goes back home (while there is a main camera).</summary>
    public void OnUseXPSkillEnd()
    {
        if (Camera.main is null) return;
        ReturnHome();
    }

    /// <summary>
    /// The shell stands where the pull put it. A shell moved since (by a script, or handed out by the
    /// pool to a new unit) is no longer pulled: its home from before is not its home now.
    /// </summary>
    bool StillPulled => _pulled && Vector3.DistanceSquared(transform.position, _pulledTo) < 1e-6f;

    void PullToward(Camera cam)
    {
        // Pulled already and not moved since: the home stays the one from before the first pull.
        if (!StillPulled) originalPosition = transform.position;
        _pulledTo = originalPosition - cam.transform.forward * PullDistance;
        transform.position = _pulledTo;
        _pulled = true;
    }

    void ReturnHome()
    {
        // A unit that is not pulled has no home to go back to.
        bool pulled = StillPulled;
        _pulled = false;
        if (pulled) transform.position = originalPosition;
    }

    // ---- drops ----

    /// <summary>Pops an item of <paramref name="prefab"/> out of the unit, which falls, lies 0.5 s and flies to the unit <paramref name="targetId"/> (when there is one).</summary>
    public void Drop(string? prefab, int targetId = -1)
    {
        var go = FXManager.Inst.Spawn(prefab);
        if (go is null) return;
        // A model without the hit point drops from the shell's place.
        var from = GetBindPoint(BindPointE.effect_hit);
        go.transform.position = from is not null ? from.position : transform.position;
        var item = go.GetComponent<DropItem>() ?? go.AddComponent<DropItem>();
        go.transform.Rotate(VectorMath.Up, LooksRng.NextSingle() * 360f, Space.Self);
        item.caster = this;
        item._height = go.transform.position.Y - transform.position.Y;
        var collector = CreatureManager.Inst.GetCreature(targetId)?.GetBindPoint(BindPointE.effect_hit);
        item.StartDrop(collector, DropStayTime);
    }

    // ---- the hooks of the unit's core ----

    partial void LooksRecoverColor() => RecoverColor(0f);

    partial void LooksStep(float deltaTime)
    {
        UpdateScale(deltaTime);
        UpdateFly(deltaTime);
    }

    partial void LooksShowIndexResult(SceneObject go, int myIndex, int targetIndex) =>
        go.GetComponent<IndexEffect>()?.ShowResult(myIndex, targetIndex);
}
