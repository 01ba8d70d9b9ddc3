using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Child objects of an effect that switch on after their own delays: <see cref="go"/>[i] shows once
/// <see cref="delayTime"/>[i] seconds have passed (a delay below 0 never shows it). The delays start
/// over, and the objects are hidden again, every time the effect's object is enabled, so an effect
/// the pool hands out again plays its reveal again instead of showing everything at once.
/// </summary>
public class EffectDelayShow : Behaviour
{
#pragma warning disable IDE1006 // named as the effect templates name it
    public List<float> delayTime = [];
    public List<SceneObject?> go = [];
    /// <summary>While set, no delay counts down.</summary>
    public bool pause;
    /// <summary>Template data that nothing reads.</summary>
    public bool show;
    public List<float> _time = [];
#pragma warning restore IDE1006

    /// <summary>Entries paired by index: a template whose two lists differ in length pairs only what both hold.</summary>
    int Count => Math.Min(delayTime?.Count ?? 0, go?.Count ?? 0);

    public override void OnEnable()
    {
        _time.Clear();
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            _time.Add(delayTime[i]);
            if (go[i] is { } o && o != null) o.SetActive(false);
        }
    }

    public override void Update()
    {
        if (pause) return;
        float dt = Time.deltaTime;
        int n = Math.Min(_time.Count, Count);
        for (int i = 0; i < n; i++)
        {
            if (_time[i] < 0f) continue;
            _time[i] -= dt;
            if (_time[i] < 0f && go[i] is { } o && o != null) o.SetActive(true);
        }
    }
}
