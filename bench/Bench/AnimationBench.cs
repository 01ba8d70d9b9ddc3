/*
 * Pits the engine's animation system and its timeline directors against hand-written loops doing
 * the same work, so each ratio shows what the engine adds. In both classes Setup resets the
 * engine, builds one shared asset (a controller or a timeline) plus the scene objects that play
 * it, and gives the plain loop matching clocks. The clocks and play flags live in fields and carry
 * over from one benchmark call to the next, so successive calls walk through the loop of the clip
 * or timeline instead of repeating one instant.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Scene;
using Engine.Tween;

namespace Bench;

/// <summary>
/// One frame of 1,000 animators, each playing one of four looping states whose clips key the local
/// positions of 20 children, stepped by the animation system (state machine, any-state transitions
/// tested every frame, bindings), against a plain loop that keeps its own clocks and samples the same
/// curves into the same transforms.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    const int Count = 1000;
    const int Children = 20;
    const int States = 4;
    const float Frame = 1f / 60f;

    readonly AnimationClip[] _clips = new AnimationClip[States];
    /// <summary>
    /// Indexed by state, then by c * 3 + axis, so child 2's Y curve sits at 7. The curve objects
    /// are the ones the clips hold, which keeps both sides sampling identical data.
    /// </summary>
    readonly AnimationCurve[][] _curves = new AnimationCurve[States][];
    readonly Transform[][] _targets = new Transform[Count][];
    readonly float[] _plainTime = new float[Count];
    readonly int[] _plainState = new int[Count];
    readonly List<SceneObject> _roots = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Loop.EngineLoop.ResetForTests();
        var controller = new AnimatorController("bench");
        controller.AddParameter("S", AnimatorControllerParameterType.Int);
        for (int s = 0; s < States; s++)
        {
            var clip = new AnimationClip("clip" + s) { length = 1f };
            _curves[s] = new AnimationCurve[Children * 3];
            for (int c = 0; c < Children; c++)
            {
                for (int axis = 0; axis < 3; axis++)
                {
                    var curve = new AnimationCurve(
                        new Keyframe(0f, 0f, 0f, 1f), new Keyframe(0.25f, s + axis, 1f, 1f),
                        new Keyframe(0.75f, c * 0.1f, 1f, 1f), new Keyframe(1f, 0f, 1f, 0f));
                    _curves[s][c * 3 + axis] = curve;
                    // The path must equal the child's name given further down ("c0" to "c19"), and
                    // adding axis to PositionX relies on the X, Y and Z members being consecutive.
                    clip.SetCurve("c" + c, ClipProperty.PositionX + axis, curve);
                }
            }
            _clips[s] = clip;
            controller.AddState("s" + s, clip, loop: true);
        }
        // A null source makes these any-state transitions. State number n is entered when S equals
        // n, so animator 5, with S = 5 % 4, plays state 1, the same index its _plainState entry
        // holds.
        foreach (var st in controller.states)
            controller.AddCondition(controller.AddTransition(null, st), AnimatorConditionMode.Equals, Array.IndexOf(controller.states, st), "S");
        for (int i = 0; i < Count; i++)
        {
            var root = new SceneObject("a" + i);
            _roots.Add(root);
            _targets[i] = new Transform[Children];
            for (int c = 0; c < Children; c++)
            {
                var child = new SceneObject("c" + c);
                child.transform.SetParent(root.transform, false);
                _targets[i][c] = child.transform;
            }
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            a.SetInteger("S", i % States);
            // A zero-length update lets the animator act on S without moving its time on.
            a.Update(0f);
            _plainState[i] = i % States;
        }
        // Takes the first step here, so that one-off work in it stays out of the measured calls.
        AnimationSystem.Step(Frame, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Loop.EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void PlainSampling()
    {
        for (int i = 0; i < Count; i++)
        {
            float t = _plainTime[i] + Frame;
            // One subtraction is enough to wrap, because t was below 1 before a step of 1/60; it
            // stays in the range from 0 up to, but not including, 1.
            if (t >= 1f) t -= 1f;
            _plainTime[i] = t;
            var curves = _curves[_plainState[i]];
            var targets = _targets[i];
            for (int c = 0; c < Children; c++)
                targets[c].localPosition = new Vector3(curves[c * 3].Evaluate(t), curves[c * 3 + 1].Evaluate(t), curves[c * 3 + 2].Evaluate(t));
        }
    }

    [Benchmark]
    public void StepAnimators() => AnimationSystem.Step(Frame, Frame);
}

/// <summary>
/// One fixed step of 200 directors, each with a timeline of 10 script clips over 2 s, evaluated by hand
/// and advanced by the step (as the battle stepper does), against a plain loop over the same clip
/// intervals that keeps its own playing flags and calls the same behaviour notifications.
/// </summary>
[MemoryDiagnoser]
public class DirectorBench
{
    const int Count = 200;
    const int Clips = 10;
    const double Step = 0.02;

    /// <summary>
    /// Both sides notify this same type, so the work inside the callbacks is equal and the
    /// difference lies in deciding when to call them.
    /// </summary>
    public sealed class CountBehaviour : PlayableBehaviour
    {
        public int plays, pauses, frames;

        public override void OnBehaviourPlay(Playable playable, FrameData info) => plays++;

        public override void OnBehaviourPause(Playable playable, FrameData info) => pauses++;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => frames++;
    }

    public sealed class CountClip : ScriptClip<CountBehaviour>
    {
    }

    readonly PlayableDirector[] _directors = new PlayableDirector[Count];
    readonly double[] _starts = new double[Clips];
    readonly double[] _ends = new double[Clips];
    readonly CountBehaviour[] _plainBehaviours = new CountBehaviour[Count * Clips];
    /// <summary>
    /// Whether a clip was playing at the previous call, indexed like _plainBehaviours by director *
    /// Clips + clip. Play and pause are sent when this flag changes.
    /// </summary>
    readonly bool[] _plainPlaying = new bool[Count * Clips];
    readonly double[] _plainTime = new double[Count];
    double _duration;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Loop.EngineLoop.ResetForTests();
        var asset = new TimelineAsset("bench");
        var track = asset.CreateTrack("clips");
        for (int c = 0; c < Clips; c++)
        {
            // Short and long clips, some shorter than a step.
            _starts[c] = c * 0.2;
            // Clips 0, 3, 6 and 9 last 0.01 s, half a step, so time can jump right over them; the
            // others last 0.3 s and overlap the next start, 0.2 s later.
            _ends[c] = _starts[c] + (c % 3 == 0 ? 0.01 : 0.3);
            track.CreateClip(new CountClip(), _starts[c], _ends[c] - _starts[c]);
        }
        // Read from the asset, so both loops wrap at the same time.
        _duration = asset.duration;
        for (int i = 0; i < Count; i++)
        {
            var d = new SceneObject("d" + i).AddComponent<PlayableDirector>();
            // Manual, since StepDirectors sets the time and calls Evaluate itself.
            d.timeUpdateMode = DirectorUpdateMode.Manual;
            d.playableAsset = asset;
            // Spreads the directors over 50 starting times from 0 to 0.98 s, so that one call
            // meets many different clip states; director 73 starts at 23 * 0.02 = 0.46.
            d.time = i % 50 * Step;
            _directors[i] = d;
            _plainTime[i] = d.time;
        }
        for (int i = 0; i < _plainBehaviours.Length; i++) _plainBehaviours[i] = new CountBehaviour();
        StepDirectors();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Loop.EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void PlainIntervals()
    {
        for (int i = 0; i < Count; i++)
        {
            double t = _plainTime[i];
            double prev = t - Step;
            for (int c = 0; c < Clips; c++)
            {
                int k = i * Clips + c;
                var b = _plainBehaviours[k];
                // The end is exclusive: at t equal to _ends[c] the clip is already over and gets
                // its pause.
                bool inside = t >= _starts[c] && t < _ends[c];
                if (inside)
                {
                    if (!_plainPlaying[k])
                    {
                        _plainPlaying[k] = true;
                        // The null playable and default frame data are enough because
                        // CountBehaviour's overrides use neither.
                        b.OnBehaviourPlay(null!, default);
                    }
                    b.PrepareFrame(null!, default);
                    b.ProcessFrame(null!, default, null);
                }
                else if (_plainPlaying[k])
                {
                    _plainPlaying[k] = false;
                    b.OnBehaviourPause(null!, default);
                }
                else if (prev < _starts[c] && t >= _ends[c])
                {
                    // The clip lay wholly between two steps: for clip 3 (0.6 to 0.61), t went from
                    // just under 0.6 to just under 0.62. It still gets one full play, frame and
                    // pause, and its flag stays false.
                    b.OnBehaviourPlay(null!, default);
                    b.PrepareFrame(null!, default);
                    b.ProcessFrame(null!, default, null);
                    b.OnBehaviourPause(null!, default);
                }
            }
            t += Step;
            _plainTime[i] = t >= _duration ? 0 : t;
        }
    }

    [Benchmark]
    public void StepDirectors()
    {
        for (int i = 0; i < Count; i++)
        {
            var d = _directors[i];
            // Evaluates at the current time and then advances, the order PlainIntervals follows.
            // Reaching the end restarts at exactly 0, dropping any remainder.
            d.Evaluate();
            double t = d.time + Step;
            d.time = t >= _duration ? 0 : t;
        }
    }
}
