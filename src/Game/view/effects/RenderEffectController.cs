using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Runs timed material effects (colour and alpha fade, rim-light fade, skin tint) over the material
/// instances of every renderer below its object. The materials are collected by
/// <see cref="RefreshController"/> (after each model load); effects step once a frame, and once at
/// their start so the first step shows in the frame they were asked for. Finished and stopped
/// effects are kept and reused for their kind, so repeated fades allocate nothing. The values the
/// effects write stay in the materials: a fade back restores them.
/// </summary>
[Lua.LuaExport]
public class RenderEffectController : Behaviour
{
#pragma warning disable IDE1006 // named as the scripts know them
    List<RenderBaseEffect>? m_ApplyEffects;
    List<RenderBaseEffect>? m_EffectCaches;
    List<Material>? m_ApplyMats;

    /// <summary>While set, running effects hold still (the battle unit mirrors its own pause here).</summary>
    public bool isPause;
#pragma warning restore IDE1006

    /// <summary>The material instances the effects write to (empty before the first refresh).</summary>
    [Lua.LuaHide]
    public IReadOnlyList<Material> ApplyMaterials => m_ApplyMats ?? (IReadOnlyList<Material>)[];

    /// <summary>The running (or finished, not yet released) effects, in start order.</summary>
    [Lua.LuaHide]
    public IReadOnlyList<RenderBaseEffect> RunningEffects => m_ApplyEffects ?? (IReadOnlyList<RenderBaseEffect>)[];

    /// <summary>The released effects kept for reuse.</summary>
    [Lua.LuaHide]
    public IReadOnlyList<RenderBaseEffect> CachedEffects => m_EffectCaches ?? (IReadOnlyList<RenderBaseEffect>)[];

    /// <summary>Collects the material instances of the active renderers below (and on) this object, in renderer then slot order.</summary>
    public void RefreshController()
    {
        var renderers = gameObject.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0)
        {
            m_ApplyMats?.Clear();
            return;
        }
        var mats = new List<Material>();
        foreach (var r in renderers)
        {
            if (r is null || r.IsDestroyed) continue;
            var shared = r.sharedMaterials;
            if (shared is not { Length: > 0 }) continue;
            foreach (var m in r.materials)
                if (m is not null) mats.Add(m);
        }
        m_ApplyMats?.Clear();
        m_ApplyMats = mats;
    }

    /// <summary>
    /// Starts an effect of the kind, or gives the running one new data (its earlier callback dropped).
    /// <paramref name="callback"/> is called once when the effect ends by itself, or at once when there
    /// is nothing to draw on or the data cannot be used.
    /// </summary>
    public void StartEffect(ERenderEffect effectType, Action? callback, object?[]? data)
    {
        try
        {
            Start(effectType, callback, data);
        }
        finally
        {
            // No effect keeps a script's table or function from its data: their references go back now.
            if (data is not null)
            {
                foreach (var entry in data)
                    if (entry is Lua.LuaRef r) r.Dispose();
            }
        }
    }

    void Start(ERenderEffect effectType, Action? callback, object?[]? data)
    {
        if (m_ApplyMats is not { Count: > 0 } mats)
        {
            RenderBaseEffect.Call(callback);
            return;
        }
        m_ApplyEffects ??= new List<RenderBaseEffect>();
        var running = Find(m_ApplyEffects, effectType);
        if (running is not null)
        {
            running.SetParams(callback, data);
        }
        else
        {
            var effect = TakeCached(effectType) ?? Create(effectType);
            if (effect is null)
            {
                // Kinds without an effect: the request is dropped, and so is the script's callback.
                MotionLog.Once(nameof(RenderEffectController), name, "kind|" + (int)effectType, $"effect kind {effectType} does nothing here");
                Lua.DelegateFactory.Release(callback);
                return;
            }
            effect.OwnerName = name;
            effect.SetParams(callback, data);
            effect.GetBaseInfo(mats);
            // The callback above may have refreshed, stopped or torn this controller down.
            if (m_ApplyEffects is null)
            {
                effect.Release();
                return;
            }
            m_ApplyEffects.Add(effect);
        }
        UpdatePass();
    }

    /// <summary>Ends the running effect of the kind at once; its callback is dropped uncalled.</summary>
    public void StopEffect(ERenderEffect effectType)
    {
        if (m_ApplyEffects is null) return;
        var running = Find(m_ApplyEffects, effectType);
        if (running is null) return;
        m_ApplyEffects.Remove(running);
        Cache(running);
    }

    public void StartSkinEffect(string? skin1, string? skin2, string? skin3, string? skin4) =>
        StartEffect(ERenderEffect.Skinffect, null, [skin1, skin2, skin3, skin4]);

    public override void Update() => UpdatePass();

    void UpdatePass()
    {
        if (isPause || m_ApplyMats is not { Count: > 0 } || m_ApplyEffects is null) return;
        int count = m_ApplyEffects.Count;
        int i = 0;
        // A callback may start, stop or refresh effects, or tear the controller down: every step looks again.
        while (i < count && m_ApplyEffects is { } list && i < list.Count && m_ApplyMats is { Count: > 0 } mats)
        {
            var effect = list[i];
            if (effect.Disable())
            {
                list.RemoveAt(i);
                Cache(effect);
                count--;
                continue;
            }
            effect.UpdateEffect(mats);
            i++;
        }
    }

    static RenderBaseEffect? Find(List<RenderBaseEffect> list, ERenderEffect kind)
    {
        foreach (var e in list)
            if (e.m_EffectType == kind) return e;
        return null;
    }

    RenderBaseEffect? TakeCached(ERenderEffect kind)
    {
        if (m_EffectCaches is null) return null;
        for (int i = 0; i < m_EffectCaches.Count; i++)
        {
            if (m_EffectCaches[i].m_EffectType != kind) continue;
            var e = m_EffectCaches[i];
            m_EffectCaches.RemoveAt(i);
            return e;
        }
        return null;
    }

    void Cache(RenderBaseEffect effect)
    {
        effect.Release();
        (m_EffectCaches ??= new List<RenderBaseEffect>()).Add(effect);
    }

    static RenderBaseEffect? Create(ERenderEffect kind) => kind switch
    {
        ERenderEffect.AlphaFadeEffect => new ColorFadeEffect(),
        ERenderEffect.LightFadeEffect => new LightFadeEffect(),
        ERenderEffect.Skinffect => new SkinEffect(),
        _ => null,
    };

    public override void OnDisable() => TearDown();

    public override void OnDestroy() => TearDown();

    void TearDown()
    {
        m_EffectCaches?.Clear();
        m_EffectCaches = null;
        var running = m_ApplyEffects;
        m_ApplyEffects = null;
        if (running is not null)
        {
            foreach (var e in running) e.Release();
            running.Clear();
        }
        m_ApplyMats?.Clear();
        m_ApplyMats = null;
    }
}
