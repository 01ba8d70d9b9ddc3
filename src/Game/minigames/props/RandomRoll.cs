using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// A number roll: <see cref="StartRoll"/> shows the object with an empty result, then the result after
/// <see cref="ShowAfter"/> seconds, and hides the object <see cref="HideAfter"/> seconds after that. A roll
/// started while one runs is a second roll of its own: each shows its result and hides the object when its
/// time comes. The rolls are timed from the frame loop rather than as tasks of this object, since a roll that
/// hides the object must not cut short a later roll that is still running.
/// </summary>
[Lua.LuaExport]
public class RandomRoll : Behaviour
{
    public const float ShowAfter = 1.25f, HideAfter = 1f;

#pragma warning disable IDE1006 // the scripts' names
    public UIText? _rollText;
    public UIText? _resultText;
    /// <summary>Rolls running now.</summary>
    public int times;
#pragma warning restore IDE1006

    sealed class Roll
    {
        public float Elapsed;
        public int Result;
        public bool Shown;
    }

    readonly List<Roll> _rolls = new();
    IDisposable? _hook;

    public void StartRoll(int result)
    {
        if (_rolls.Count >= PropsLimits.MaxRolls)
        {
            MotionLog.Once(nameof(RandomRoll), name, "rolls", $"{_rolls.Count} rolls are running (PropsRollLimit); a roll of {result} is not started");
            return;
        }
        gameObject.SetActive(true);
        if (EngineObject.IsAlive(_resultText)) _resultText.text = "";
        else MotionLog.Once(nameof(RandomRoll), name, nameof(_resultText), "has no result text; the roll only shows and hides");
        _rolls.Add(new Roll { Result = result });
        times = _rolls.Count;
        _hook ??= EngineLoop.AddHook(LoopPhase.AfterUpdate, Tick);
    }

    void Tick()
    {
        if (IsDestroyed)
        {
            Stop();
            return;
        }
        float dt = Time.deltaTime;
        for (int i = 0; i < _rolls.Count; i++)
        {
            var r = _rolls[i];
            r.Elapsed += dt;
            if (!r.Shown && r.Elapsed >= ShowAfter)
            {
                r.Shown = true;
                if (EngineObject.IsAlive(_resultText)) _resultText.text = r.Result.ToString(CultureInfo.InvariantCulture);
            }
            if (r.Shown && r.Elapsed >= ShowAfter + HideAfter)
            {
                _rolls.RemoveAt(i--);
                gameObject.SetActive(false);
            }
        }
        times = _rolls.Count;
        if (_rolls.Count == 0) Stop();
    }

    void Stop()
    {
        _hook?.Dispose();
        _hook = null;
        _rolls.Clear();
        times = 0;
    }

    public override void OnDestroy() => Stop();
}
