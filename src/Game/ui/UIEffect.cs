using System.Collections;
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A panel's particle effect by name: the effect's object template is loaded through the asset manager
/// (its module named like it), attached under this component at the set local placement, and played or
/// kept stopped; the scripts switch it with <see cref="Load"/> and release it with <see cref="Unload"/>.
/// </summary>
/// <remarks>
/// Loads arrive late and out of order: a copy that arrives for a name no longer asked for (switched or
/// unloaded meanwhile) is destroyed at once, and a copy replacing one already attached destroys that
/// one, so exactly one copy of the current effect hangs here.
/// </remarks>
[Lua.LuaExport]
public class UIEffect : Behaviour
{
    /// <summary>True: a loaded effect keeps playing; false: it is stopped once loaded, until <see cref="Play"/>.</summary>
    public bool playeOnWake = true;

    /// <summary>The key of the effect's template and the module it is loaded under; empty when nothing is.</summary>
    public string effectName = "";

    public Vector3 effectPosition = Vector3.Zero;

    /// <summary>Euler angles, degrees.</summary>
    public Vector3 effectRotation = Vector3.Zero;

    public Vector3 effectScale = Vector3.One;

    SceneObject? _loaded;
    ParticleSystem? _particles;

    /// <summary>The attached copy of the effect, if one arrived.</summary>
    public SceneObject? loadedEffect => EngineObject.IsAlive(_loaded) ? _loaded : null;

    /// <summary>The first particle system of the copy (inactive ones included), if any.</summary>
    public ParticleSystem? particleSystem => _particles is { IsDestroyed: false } p ? p : null;

    // Whether a load was asked for since this component was made: an effect the scripts loaded before
    // the first frame is not asked for again by the start's own load (two copies, two references).
    bool _asked;

    public override void Start()
    {
        if (!string.IsNullOrEmpty(effectName) && !_asked) StartCoroutine(LoadNextFrame());
    }

    IEnumerator LoadNextFrame()
    {
        yield return null;
        if (!_asked && !string.IsNullOrEmpty(effectName)) Request(effectName);
    }

    public override void OnDestroy() => Unload();

    /// <summary>Switches to the effect <paramref name="resName"/>: the current one is released and the new one asked for.</summary>
    public void Load(string resName)
    {
        if (resName == effectName) return;
        Unload();
        effectName = resName ?? "";
        Request(effectName);
    }

    void Request(string name)
    {
        _asked = true;
        if (ResourceManager.instance is not { } rm)
        {
            EngineConsole.LogError($"UIEffect \"{this.name}\": no asset manager to load \"{name}\"");
            return;
        }
        rm.LoadPrefabAsyn(name, (asset, copy) => Arrived(asset, copy as SceneObject), name);
    }

    void Arrived(string asset, SceneObject? copy)
    {
        if (!EngineObject.IsAlive(copy)) return;
        // Unloaded or switched while it loaded: this copy is nobody's.
        if (IsDestroyed || string.IsNullOrEmpty(effectName) || asset != effectName)
        {
            EngineObject.Destroy(copy);
            return;
        }
        if (EngineObject.IsAlive(_loaded) && !ReferenceEquals(_loaded, copy)) EngineObject.Destroy(_loaded);
        _loaded = copy;
        var t = copy!.transform;
        t.SetParent(transform, true);
        t.localPosition = effectPosition;
        t.localEulerAngles = effectRotation;
        t.localScale = effectScale;
        _particles = copy.transform.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (_particles is not null && !playeOnWake) _particles.Stop();
    }

    /// <summary>Plays the effect's particle system with its children, when one is known.</summary>
    public void Play()
    {
        if (particleSystem is { } ps) ps.Play(true);
    }

    /// <summary>Destroys the attached copy and releases the effect's module.</summary>
    public void Unload()
    {
        if (EngineObject.IsAlive(_loaded)) EngineObject.Destroy(_loaded);
        _loaded = null;
        if (!string.IsNullOrEmpty(effectName))
        {
            ResourceManager.instance?.DelModuleRef(effectName);
            effectName = "";
        }
        _particles = null;
    }
}
