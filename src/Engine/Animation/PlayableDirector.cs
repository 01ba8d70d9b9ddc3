using Engine.Scene;

namespace Engine.Animation;

/// <summary>What a director playing on the clock does at the timeline's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing, the last evaluation held.</summary>
    Hold = 0,
    /// <summary>Goes round to the start.</summary>
    Loop = 1,
    /// <summary>Stops: the graph is destroyed and the time goes back to the initial time.</summary>
    None = 2,
}

/// <summary>The clock a playing director advances by.</summary>
public enum DirectorUpdateMode
{
    GameTime = 1,
    UnscaledGameTime = 2,
    /// <summary>Never by itself: only <see cref="PlayableDirector.Evaluate"/> moves what it shows.</summary>
    Manual = 3,
}

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>
/// Plays a timeline asset on its object. Binding an asset destroys the graph of the old one (its
/// playables hear pause, graph stop and destroy); the new graph is built on the next evaluation, play
/// or <see cref="RebuildGraph"/> (its playables hear create and graph start). Each evaluation, by hand
/// or on the clock, tells a clip's behaviour play when the time enters the clip (also when it jumped
/// over all of it since the last evaluation: play, frame and pause then come together), a frame while
/// inside, and pause when it leaves. Faults a behaviour throws in an evaluation by hand reach the
/// caller; on the clock they are logged.
/// </summary>
public sealed class PlayableDirector : Behaviour, IAnimationStepped
{
    TimelineAsset? _asset;
    readonly Dictionary<TrackAsset, EngineObject?> _bindings = new(ReferenceEqualityComparer.Instance);
    Graph? _graph;
    double _time;
    double _initialTime;
    bool _playOnAwakeDone;

    int IAnimationStepped.StepSlot { get; set; } = -1;

    /// <summary>Plays the bound asset when the object first becomes active.</summary>
    public bool playOnAwake = true;

    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;

    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    /// <summary>The bound timeline; setting another (or null) destroys the graph built for the old one at once.</summary>
    [Serialized]
    public TimelineAsset? playableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            DestroyGraph();
            _asset = value;
        }
    }

    /// <summary>The director's time in seconds; a number that is not finite is refused.</summary>
    public double time
    {
        get => _time;
        set
        {
            if (double.IsFinite(value)) _time = value;
            else AnimationLog.WarnOnce("director time " + gameObject?.name, $"Director on '{gameObject?.name}': time {value} refused");
        }
    }

    /// <summary>Where <see cref="Stop"/> puts the time back to.</summary>
    [Serialized]
    public double initialTime
    {
        get => _initialTime;
        set
        {
            if (double.IsFinite(value)) _initialTime = value;
        }
    }

    /// <summary>The bound asset's duration; 0 without one.</summary>
    public double duration => _asset?.duration ?? 0;

    public PlayState state { get; private set; } = PlayState.Paused;

    /// <summary>True while a graph is built for the bound asset.</summary>
    public bool IsGraphBuilt => _graph is not null;

    public override void OnEnable()
    {
        if (!_playOnAwakeDone)
        {
            _playOnAwakeDone = true;
            if (playOnAwake && _asset is not null) Play();
        }
        if (state == PlayState.Playing) AnimationSystem.Add(this);
    }

    public override void OnDisable() => AnimationSystem.Remove(this);

    public override void OnDestroy()
    {
        AnimationSystem.Remove(this);
        DestroyGraph();
    }

    // ---- bindings ----

    /// <summary>Binds an object to an output: the key is a track of the asset, or its stream name.</summary>
    public void SetGenericBinding(object key, EngineObject? value)
    {
        if (TrackOf(key) is not { } track) return;
        _bindings[track] = value;
        _graph?.Rebind(this);
    }

    /// <summary>The object bound to an output by hand, or else by the track's default path; null for none.</summary>
    public EngineObject? GetGenericBinding(object key)
    {
        if (TrackOf(key) is not { } track) return null;
        if (_bindings.TryGetValue(track, out var v)) return v;
        return DefaultBinding(track);
    }

    public void ClearGenericBinding(object key)
    {
        if (TrackOf(key) is not { } track) return;
        _bindings.Remove(track);
        _graph?.Rebind(this);
    }

    TrackAsset? TrackOf(object key)
    {
        switch (key)
        {
            case TrackAsset t:
                return t;
            case string stream:
                var found = _asset?.FindTrack(stream);
                if (found is null)
                    AnimationLog.WarnOnce($"director stream {_asset?.Name} {stream}", $"Director on '{gameObject?.name}': timeline '{_asset?.Name}' has no output '{stream}'");
                return found;
            default:
                AnimationLog.WarnOnce("director key " + key?.GetType().Name, $"Director on '{gameObject?.name}': {key?.GetType().Name ?? "null"} is no output key (a track or a stream name)");
                return null;
        }
    }

    EngineObject? DefaultBinding(TrackAsset track)
    {
        if (track.defaultBindingPath is not { } path || gameObject is null) return null;
        var t = path.Length == 0 ? transform : transform.Find(path);
        if (t is null)
            AnimationLog.WarnOnce($"director path {_asset?.Name} {track.name} {path}", $"Director on '{gameObject.name}': output '{track.name}' binds '{path}', which is not found");
        return t?.gameObject;
    }

    // ---- playing ----

    /// <summary>Builds the graph when needed and plays on the clock from the current time.</summary>
    public void Play()
    {
        if (_asset is null)
            AnimationLog.WarnOnce("director noasset " + gameObject?.name, $"Director on '{gameObject?.name}' plays with no timeline bound");
        else EnsureGraph();
        if (state == PlayState.Playing) return;
        state = PlayState.Playing;
        if (isActiveAndEnabled) AnimationSystem.Add(this);
        played?.Invoke(this);
    }

    public void Play(TimelineAsset asset)
    {
        playableAsset = asset;
        Play();
    }

    public void Play(TimelineAsset asset, DirectorWrapMode mode)
    {
        extrapolationMode = mode;
        Play(asset);
    }

    /// <summary>Stops advancing on the clock; clips that play hear pause. The graph stays.</summary>
    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        AnimationSystem.Remove(this);
        _graph?.PauseAll(this, manual: true);
        paused?.Invoke(this);
    }

    public void Resume() => Play();

    /// <summary>Stops: clips that play hear pause, the graph is destroyed, and the time goes back to <see cref="initialTime"/>.</summary>
    public void Stop()
    {
        bool was = state == PlayState.Playing || _graph is not null;
        state = PlayState.Paused;
        AnimationSystem.Remove(this);
        DestroyGraph();
        _time = _initialTime;
        if (was) stopped?.Invoke(this);
    }

    /// <summary>Evaluates the graph at the current time, building it when needed.</summary>
    public void Evaluate()
    {
        if (_asset is null)
        {
            AnimationLog.WarnOnce("director eval noasset " + gameObject?.name, $"Director on '{gameObject?.name}' evaluated with no timeline bound");
            return;
        }
        EnsureGraph();
        _graph!.Evaluate(this, _time, manual: true);
    }

    /// <summary>Destroys the graph and builds it anew for the bound asset.</summary>
    public void RebuildGraph()
    {
        DestroyGraph();
        if (_asset is not null) EnsureGraph();
    }

    void IAnimationStepped.Step(float delta, float unscaledDelta)
    {
        if (state != PlayState.Playing || timeUpdateMode == DirectorUpdateMode.Manual || _asset is null) return;
        double dur = _asset.duration;
        _time += timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? unscaledDelta : delta;
        if (_time >= dur)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    _time = dur > 0 ? _time % dur : 0;
                    break;
                case DirectorWrapMode.None:
                    EnsureGraph();
                    _graph!.Evaluate(this, dur, manual: false);
                    Stop();
                    return;
                default:
                    _time = dur;
                    break;
            }
        }
        EnsureGraph();
        _graph!.Evaluate(this, _time, manual: false);
    }

    void EnsureGraph()
    {
        if (_graph is not null || _asset is null) return;
        _graph = new Graph(this, _asset);
        _graph.Start(this);
    }

    void DestroyGraph()
    {
        var g = _graph;
        if (g is null) return;
        _graph = null;
        g.Destroy(this);
    }

    /// <summary>
    /// The playables built for one asset; made on demand, destroyed when the asset is unbound. Clip
    /// intervals and playing flags sit in flat arrays in track order, so an evaluation that finds most
    /// clips outside the time reads little more than those.
    /// </summary>
    internal sealed class Graph
    {
        readonly Playable[] _playables;
        readonly double[] _starts;
        readonly double[] _ends;
        readonly bool[] _playing;
        readonly int[] _trackEnds;
        readonly TrackAsset[] _trackAssets;
        readonly EngineObject?[] _bound;
        readonly double _duration;
        double _last = double.NaN;
        bool _dead;

        public Graph(PlayableDirector d, TimelineAsset asset)
        {
            _duration = asset.duration;
            int n = asset.outputTrackCount;
            _trackAssets = new TrackAsset[n];
            _bound = new EngineObject?[n];
            // The asset's intervals are one copy for all its graphs; a graph owns its playables and flags.
            (_starts, _ends, _trackEnds) = asset.ClipSpans();
            int total = _starts.Length;
            _playables = new Playable[total];
            _playing = new bool[total];
            var owner = d.gameObject;
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                var track = asset.GetOutputTrack(i);
                _trackAssets[i] = track;
                foreach (var clip in track.clips) _playables[k++] = new Playable(d, track, clip, clip.asset.CreateBehaviour(d, owner));
            }
            Rebind(d);
        }

        public void Rebind(PlayableDirector d)
        {
            for (int i = 0; i < _trackAssets.Length; i++) _bound[i] = d.GetGenericBinding(_trackAssets[i]);
        }

        public void Start(PlayableDirector d)
        {
            foreach (var p in _playables)
            {
                if (_dead) return;
                p.Behaviour?.OnPlayableCreate(p);
            }
            foreach (var p in _playables)
            {
                if (_dead) return;
                p.Behaviour?.OnGraphStart(p);
            }
        }

        public void PauseAll(PlayableDirector d, bool manual)
        {
            var info = new FrameData(d._time, 0f, manual);
            for (int k = 0; k < _playables.Length; k++)
            {
                if (!_playing[k]) continue;
                _playing[k] = false;
                var p = _playables[k];
                p.Behaviour?.OnBehaviourPause(p, info);
            }
        }

        public void Destroy(PlayableDirector d)
        {
            PauseAll(d, manual: true);
            _dead = true;
            foreach (var p in _playables) p.Behaviour?.OnGraphStop(p);
            foreach (var p in _playables)
            {
                p.Alive = false;
                p.Behaviour?.OnPlayableDestroy(p);
            }
        }

        public void Evaluate(PlayableDirector d, double t, bool manual)
        {
            double prev = _last;
            _last = t;
            bool fresh = double.IsNaN(prev);
            var info = new FrameData(t, fresh ? 0f : (float)(t - prev), manual);
            var starts = _starts;
            var ends = _ends;
            var playing = _playing;
            int k = 0;
            for (int i = 0; i < _trackEnds.Length; i++)
            {
                int last = _trackEnds[i];
                var track = _trackAssets[i];
                if (track.muted)
                {
                    k = last;
                    continue;
                }
                var bound = _bound[i];
                bool anyInside = false;
                for (; k < last; k++)
                {
                    double start = starts[k], end = ends[k];
                    // The last clip still shows at the timeline's very end, where a held director stays.
                    bool inside = t >= start && (t < end || (t == end && end >= _duration && end > start));
                    if (inside)
                    {
                        anyInside = true;
                        var p = _playables[k];
                        if (!playing[k])
                        {
                            playing[k] = true;
                            p.Behaviour?.OnBehaviourPlay(p, info);
                            // A notification may have unbound the asset: the rest of this graph is gone.
                            if (_dead) return;
                        }
                        Frame(p, t - start, bound, info);
                        if (_dead) return;
                    }
                    else if (playing[k])
                    {
                        playing[k] = false;
                        var p = _playables[k];
                        p.Behaviour?.OnBehaviourPause(p, info);
                        if (_dead) return;
                    }
                    else if (!fresh && prev < start && t >= end)
                    {
                        // Jumped over the whole clip in one evaluation: it still plays once.
                        var p = _playables[k];
                        p.Behaviour?.OnBehaviourPlay(p, info);
                        if (_dead) return;
                        Frame(p, end - start, bound, info);
                        if (_dead) return;
                        p.Behaviour?.OnBehaviourPause(p, info);
                        if (_dead) return;
                    }
                }
                if (track.kind == TrackKind.Activation && GameObjectOf(bound) is { } go && go.activeSelf != anyInside)
                    go.SetActive(anyInside);
            }
        }

        static void Frame(Playable p, double local, EngineObject? bound, FrameData info)
        {
            if (p.Behaviour is { } b)
            {
                b.PrepareFrame(p, info);
                if (p.Alive)
                {
                    b.ProcessFrame(p, info, bound);
                }
            }
            else if (p.Clip.asset is AnimationPlayableClip a && a.clip is { } clip && GameObjectOf(bound) is { } go)
            {
                double at = Math.Min(local, p.Clip.duration) + a.clipIn;
                float len = clip.length;
                float ft = clip.isLooping && len > 0 ? (float)(at % len) : (float)Math.Min(at, len);
                p.Binding.Sample(clip, go.transform, ft);
            }
        }

        static SceneObject? GameObjectOf(EngineObject? o) => o switch
        {
            SceneObject s when !s.IsDestroyed => s,
            Component c when !c.IsDestroyed => c.gameObject,
            _ => null,
        };
    }
}
