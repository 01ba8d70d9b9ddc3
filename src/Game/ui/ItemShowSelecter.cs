using System.Collections;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A reward show: one of two prepared effect objects appears after a wait and goes again, one second
/// later or after a time that <see cref="PauseALLEffect"/> can hold; then this object hides itself.
/// </summary>
/// <remarks>
/// A new show stops the one still running before it starts: left running, the earlier show's close
/// would hide the newer one early.
/// </remarks>
[Lua.LuaExport]
public class ItemShowSelecter : Behaviour
{
    public SceneObject? obj_1;

    public SceneObject? obj_2;

    /// <summary>Whether an effect object is shown.</summary>
    public bool IsRunning;

    /// <summary>The object shown last.</summary>
    public SceneObject? curObj;

    public ParticleSystem[] particles_1 = [];

    public ParticleSystem[] particles_2 = [];

#pragma warning disable IDE1006 // named as the design names it
    bool _IsPause;
#pragma warning restore IDE1006

    Coroutine? _show;

    public override void Awake()
    {
        particles_1 = obj_1?.GetComponentsInChildren<ParticleSystem>(includeInactive: true) ?? [];
        particles_2 = obj_2?.GetComponentsInChildren<ParticleSystem>(includeInactive: true) ?? [];
        IsRunning = false;
    }

    /// <summary>
    /// Shows <c>obj_1</c> (index 1) or <c>obj_2</c> (index 2) after <paramref name="waitTime"/> seconds, and
    /// closes the show one second later, or with <paramref name="isDelayClose"/> after
    /// <paramref name="endTime"/> seconds not counting pauses.
    /// </summary>
    public void SelectShow(int index, float waitTime, bool isDelayClose, float endTime)
    {
        gameObject.SetActive(true);
        UnEnableAll();
        if (!gameObject.activeInHierarchy) return;
        if (_show is not null) StopCoroutine(_show);
        _IsPause = false;
        _show = StartCoroutine(Show(index, Seconds(waitTime, nameof(waitTime)), isDelayClose, Seconds(endTime, nameof(endTime))));
    }

    float Seconds(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        EngineConsole.LogWarning($"ItemShowSelecter \"{name}\": {what} {value} is not a time; 0 is taken");
        return 0f;
    }

    IEnumerator Show(int index, float waitTime, bool isDelayClose, float endTime)
    {
        yield return new WaitForSeconds(waitTime);
        if (index == 1) curObj = obj_1;
        else if (index == 2) curObj = obj_2;
        IsRunning = true;
        if (EngineObject.IsAlive(curObj)) curObj!.SetActive(true);
        if (!isDelayClose)
        {
            yield return new WaitForSeconds(1f);
            Close();
            yield break;
        }
        float c = 0f;
        while (c < endTime + 1f)
        {
            if (c >= endTime)
            {
                Close();
                yield break;
            }
            if (!_IsPause) c += Time.deltaTime;
            yield return null;
        }
    }

    void Close()
    {
        _show = null;
        if (EngineObject.IsAlive(curObj)) curObj!.SetActive(false);
        UnEnableAll();
        gameObject.SetActive(false);
    }

    /// <summary>Hides both effect objects.</summary>
    public void UnEnableAll()
    {
        if (EngineObject.IsAlive(obj_1)) obj_1!.SetActive(false);
        if (EngineObject.IsAlive(obj_2)) obj_2!.SetActive(false);
        IsRunning = false;
    }

    /// <summary>Pauses (or resumes) the particles of the effect shown, and the count of a delayed close.</summary>
    public void PauseALLEffect(bool isPause)
    {
        if (!IsRunning || _IsPause == isPause) return;
        var list = EngineObject.IsAlive(obj_1) && obj_1!.activeSelf ? particles_1
            : EngineObject.IsAlive(obj_2) && obj_2!.activeSelf ? particles_2 : [];
        foreach (var ps in list)
        {
            if (ps is null || ps.IsDestroyed) continue;
            if (isPause) ps.Pause(false);
            else ps.Play(false);
        }
        _IsPause = isPause;
    }
}
