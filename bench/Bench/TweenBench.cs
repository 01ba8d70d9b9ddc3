using BenchmarkDotNet.Attributes;
using Engine.Tween;

namespace Bench;

/// <summary>
/// One frame of 10,000 running float tweens (every ease of the table, durations from 0.5 to 2 s,
/// endless loops of all three kinds) stepped by the tween manager, against a plain loop that keeps
/// its own clocks and evaluates the same eases on 10,000 floats. The difference is the manager's
/// bookkeeping: loops, delay, target and handle checks, and the setter call per tween.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    const int Count = 10_000;
    const float Frame = 1f / 60f;

    readonly float[] _values = new float[Count];
    readonly float[] _plainValues = new float[Count];
    readonly float[] _plainElapsed = new float[Count];
    readonly float[] _durations = new float[Count];
    readonly EaseKind[] _kinds = new EaseKind[Count];

    [GlobalSetup]
    public void Setup()
    {
        TweenManager.KillAll();
        TweenManager.Step(0f, 0f);
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            _kinds[i] = (EaseKind)(1 + i % 35);
            _durations[i] = 0.5f + i % 7 * 0.25f;
            TweenManager.To(() => _values[index], v => _values[index] = v, 1f, _durations[i])
                .WithEase(_kinds[i])
                .WithLoops(-1, (LoopType)(i % 3));
        }
        TweenManager.Step(Frame, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TweenManager.KillAll();
        TweenManager.Step(0f, 0f);
    }

    [Benchmark(Baseline = true)]
    public void PlainEaseLoop()
    {
        for (int i = 0; i < Count; i++)
        {
            float d = _durations[i];
            float t = _plainElapsed[i] + Frame;
            if (t >= d) t -= d;
            _plainElapsed[i] = t;
            _plainValues[i] = Easing.Evaluate(_kinds[i], t, d);
        }
    }

    [Benchmark]
    public void StepTweens() => TweenManager.Step(Frame, Frame);
}
