using Engine.Scene;

namespace Engine.Animation;

/// <summary>Whether an animator steps when nothing sees it; every mode animates here, since the engine has no visibility cull for it.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>Which clock an animator steps by.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    UnscaledTime = 2,
}

/// <summary>What an animator says of the state it plays on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? s, float normalizedTime, float length, float speed, float multiplier)
    {
        fullPathHash = s?.FullHash ?? 0;
        shortNameHash = s?.ShortHash ?? 0;
        tagHash = s?.TagHash ?? 0;
        loop = s?.loop ?? false;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        speedMultiplier = multiplier;
    }

    /// <summary>Hash of "Base Layer." + the state's name.</summary>
    public int fullPathHash { get; }

    /// <summary>Hash of the state's name alone.</summary>
    public int shortNameHash { get; }

    /// <summary>The same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;

    public int tagHash { get; }

    /// <summary>Time in the state over its clip's length: its whole part counts the loops done.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of the state's clip.</summary>
    public float length { get; }

    public float speed { get; }

    public float speedMultiplier { get; }

    public bool loop { get; }

    /// <summary>True for the state's name or its full path.</summary>
    public bool IsName(string name)
    {
        int h = AnimationHash.Of(name);
        return h == fullPathHash || h == shortNameHash;
    }

    public bool IsTag(string tag) => AnimationHash.Of(tag) == tagHash;
}

/// <summary>
/// Plays a controller's state machine on its object: parameters by name or hash, triggers that wait
/// until a transition takes them, transitions from the state or from any state on conditions and exit
/// times, one layer. Enabled animators step after Update and before LateUpdate; <see cref="Update"/>
/// steps one by hand, and <c>Update(0)</c> takes due transitions without moving time. Switching state
/// is immediate (no cross-fade). Disabling it loses its state and parameters, which come back as the
/// controller sets them, unless <see cref="keepAnimatorStateOnDisable"/>.
/// </summary>
public sealed class Animator : Behaviour, IAnimationStepped
{
    RuntimeAnimatorController? _controller;
    AnimatorController? _machine;
    int _machineVersion = -1;
    int _shapeVersion = -1;
    bool[] _timed = [];
    // Transitions test parameters and, when they have exit times, the time: with neither changed since
    // the last look nothing can be due, which is most frames of most animators.
    bool _dirty = true;
    AnimationClip?[] _clipOfState = [];
    float[] _floats = [];
    int[] _ints = [];
    bool[] _bools = [];
    int _state = -1;
    float _time;
    float _speed = 1f;
    bool _resetPending;
    readonly ClipBindings _binding = new();

    int IAnimationStepped.StepSlot { get; set; } = -1;

    /// <summary>The one string hash of the animation runtime (<see cref="AnimationHash"/>).</summary>
    public static int StringToHash(string name) => AnimationHash.Of(name);

    [Serialized]
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _machine = null;
            _machineVersion = -1;
            ResetMachine();
        }
    }

    /// <summary>Multiplies every state's speed; a broken number is refused.</summary>
    [Serialized]
    public float speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value)) _speed = value;
            else Warn("speed", $"Animator on '{NameOf()}': speed {value} refused");
        }
    }

    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Keeps state and parameters across a disable instead of starting again from the default state.</summary>
    public bool keepAnimatorStateOnDisable;

    public bool isInitialized => EnsureMachine();

    public int layerCount => 1;

    public int parameterCount => EnsureMachine() ? _machine!.Parameters.Count : 0;

    public AnimatorControllerParameter[] parameters => EnsureMachine() ? _machine!.parameters : [];

    public override void OnEnable()
    {
        AnimationSystem.Add(this);
        TakePendingReset();
    }

    public override void OnDisable()
    {
        AnimationSystem.Remove(this);
        // Parameters are still readable until it is enabled again: components that save them on disable rely on that.
        if (!keepAnimatorStateOnDisable) _resetPending = true;
    }

    public override void OnDestroy() => AnimationSystem.Remove(this);

    void IAnimationStepped.Step(float delta, float unscaledDelta) =>
        Update(updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : delta);

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloat(Param(name, AnimatorControllerParameterType.Float), value, name);
    public void SetFloat(int id, float value) => SetFloat(Param(id, AnimatorControllerParameterType.Float), value, null);
    public float GetFloat(string name) => Param(name, AnimatorControllerParameterType.Float) is >= 0 and var i ? _floats[i] : 0f;
    public float GetFloat(int id) => Param(id, AnimatorControllerParameterType.Float) is >= 0 and var i ? _floats[i] : 0f;

    public void SetInteger(string name, int value) { if (Param(name, AnimatorControllerParameterType.Int) is >= 0 and var i) _ints[i] = value; }
    public void SetInteger(int id, int value) { if (Param(id, AnimatorControllerParameterType.Int) is >= 0 and var i) _ints[i] = value; }
    public int GetInteger(string name) => Param(name, AnimatorControllerParameterType.Int) is >= 0 and var i ? _ints[i] : 0;
    public int GetInteger(int id) => Param(id, AnimatorControllerParameterType.Int) is >= 0 and var i ? _ints[i] : 0;

    public void SetBool(string name, bool value) { if (Param(name, AnimatorControllerParameterType.Bool) is >= 0 and var i) _bools[i] = value; }
    public void SetBool(int id, bool value) { if (Param(id, AnimatorControllerParameterType.Bool) is >= 0 and var i) _bools[i] = value; }
    public bool GetBool(string name) => Param(name, AnimatorControllerParameterType.Bool) is >= 0 and var i && _bools[i];
    public bool GetBool(int id) => Param(id, AnimatorControllerParameterType.Bool) is >= 0 and var i && _bools[i];

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) { if (Param(name, AnimatorControllerParameterType.Trigger) is >= 0 and var i) _bools[i] = true; }
    public void SetTrigger(int id) { if (Param(id, AnimatorControllerParameterType.Trigger) is >= 0 and var i) _bools[i] = true; }
    public void ResetTrigger(string name) { if (Param(name, AnimatorControllerParameterType.Trigger) is >= 0 and var i) _bools[i] = false; }
    public void ResetTrigger(int id) { if (Param(id, AnimatorControllerParameterType.Trigger) is >= 0 and var i) _bools[i] = false; }

    /// <summary>Whether a trigger is waiting for a transition.</summary>
    public bool IsTriggerSet(string name) => Param(name, AnimatorControllerParameterType.Trigger) is >= 0 and var i && _bools[i];

    void SetFloat(int i, float value, string? name)
    {
        if (i < 0) return;
        if (float.IsNaN(value))
        {
            Warn("nan " + (name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture)), $"Animator on '{NameOf()}': NaN refused for float parameter '{name ?? _machine!.Parameters[i].name}'");
            return;
        }
        _floats[i] = value;
    }

    int Param(string name, AnimatorControllerParameterType type) => Param(AnimationHash.Of(name), type, name);

    int Param(int hash, AnimatorControllerParameterType type) => Param(hash, type, null);

    int Param(int hash, AnimatorControllerParameterType type, string? name)
    {
        if (!EnsureMachine())
        {
            Warn("nocontroller", $"Animator on '{NameOf()}' has no controller; parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' ignored");
            return -1;
        }
        TakePendingReset();
        int i = _machine!.ParameterIndex(hash);
        _dirty = true;
        if (i < 0)
        {
            string said = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Warn("param " + said, $"Animator on '{NameOf()}': controller '{_machine.Name}' has no parameter '{said}'");
            return -1;
        }
        var p = _machine.Parameters[i];
        if (p.type != type)
        {
            Warn("paramtype " + p.name + type, $"Animator on '{NameOf()}': parameter '{p.name}' is a {p.type}, not a {type}");
            return -1;
        }
        return i;
    }

    // ---- states ----

    /// <summary>Plays a state by its name or full path, from the given normalised time; without one a state
    /// already playing goes on, and another starts at 0. A layer other than 0 (or -1) is refused.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(AnimationHash.Of(stateName), layer, normalizedTime, stateName);

    /// <summary>Plays a state by its short-name or full-path hash.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>The same as <see cref="Play(string, int, float)"/>: switching is immediate here.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        string said = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (layer is not (-1 or 0))
        {
            Warn("layer " + layer, $"Animator on '{NameOf()}': layer {layer} asked for; it has one layer, 0");
            return;
        }
        if (!EnsureMachine())
        {
            Warn("nocontroller", $"Animator on '{NameOf()}' has no controller; state '{said}' not played");
            return;
        }
        TakePendingReset();
        int s = _machine!.StateIndex(hash);
        if (s < 0)
        {
            Warn("state " + said, $"Animator on '{NameOf()}': controller '{_machine.Name}' has no state '{said}'");
            return;
        }
        if (float.IsNaN(normalizedTime))
        {
            Warn("playnan", $"Animator on '{NameOf()}': state '{said}' asked for at NaN; played from 0");
            normalizedTime = 0f;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (s == _state) return;
            normalizedTime = 0f;
        }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        Enter(s, normalizedTime);
    }

    public bool HasState(int layer, int stateId) => layer == 0 && EnsureMachine() && _machine!.StateIndex(stateId) >= 0;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0) Warn("layer " + layerIndex, $"Animator on '{NameOf()}': layer {layerIndex} asked for; it has one layer, 0");
        if (!EnsureMachine() || _state < 0) return default;
        TakePendingReset();
        var st = _machine!.States[_state];
        float len = StateLength(_state);
        return new AnimatorStateInfo(st, _time / len, len, st.speed, _speed);
    }

    /// <summary>Transitions are immediate, so an animator is never between two states.</summary>
    public bool IsInTransition(int layerIndex) => false;

    /// <summary>Finds the animated children again (after the hierarchy under the animator changed).</summary>
    public void Rebind() => _binding.Clear();

    /// <summary>
    /// Steps the machine by <paramref name="deltaTime"/> seconds (times the speeds), takes the first
    /// transition that is due (any-state ones first, then the state's own, each in order), and applies
    /// the state's clip. With 0 time does not move, but transitions are still taken.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
        {
            Warn("delta", $"Animator on '{NameOf()}': step of {deltaTime} s refused");
            return;
        }
        if (!EnsureMachine() || _state < 0) return;
        TakePendingReset();
        var m = _machine!;
        var st = m.States[_state];
        float len = StateLength(_state);
        float prev = _time / len;
        _time = MathF.Max(0f, _time + deltaTime * _speed * st.speed);
        float now = _time / len;

        if (_dirty || _timed[_state])
        {
            _dirty = false;
            var fire = Due(m.AnyStateTransitions, prev, now, st.loop, anyState: true) ?? Due(st.Transitions, prev, now, st.loop, anyState: false);
            if (fire is not null)
            {
                Consume(fire);
                Enter(m.StateIndex(fire.destination.ShortHash), fire.offset);
            }
        }
        Sample();
    }

    AnimatorStateTransition? Due(List<AnimatorStateTransition> list, float prev, float now, bool loop, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState && !t.canTransitionToSelf && ReferenceEquals(t.destination, _machine!.States[_state])) continue;
            if (t.hasExitTime && !ExitReached(t.exitTime, prev, now, loop)) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    static bool ExitReached(float exit, float prev, float now, bool loop)
    {
        if (!loop || exit >= 1f) return loop ? prev < exit && now >= exit : now >= exit;
        // A looping state passes an exit time under 1 once per loop.
        float at = MathF.Floor(now - exit) + exit;
        return at > prev && at <= now;
    }

    bool Holds(AnimatorStateTransition t)
    {
        var ps = _machine!.Parameters;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            int p = c.ParameterIndex;
            if (p < 0) return false;
            var type = ps[p].type;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger && _bools[p],
                AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger && !_bools[p],
                AnimatorConditionMode.Greater => type == AnimatorControllerParameterType.Int ? _ints[p] > c.threshold : _floats[p] > c.threshold,
                AnimatorConditionMode.Less => type == AnimatorControllerParameterType.Int ? _ints[p] < c.threshold : _floats[p] < c.threshold,
                AnimatorConditionMode.Equals => type == AnimatorControllerParameterType.Int && _ints[p] == (int)c.threshold,
                AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int && _ints[p] != (int)c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorStateTransition t)
    {
        var ps = _machine!.Parameters;
        foreach (var c in t.conditions)
            if (c.ParameterIndex >= 0 && ps[c.ParameterIndex].type == AnimatorControllerParameterType.Trigger) _bools[c.ParameterIndex] = false;
    }

    void Enter(int state, float normalizedTime)
    {
        _dirty = true;
        _state = state;
        _time = MathF.Max(0f, normalizedTime) * StateLength(state);
    }

    float StateLength(int state)
    {
        // A state with no clip (or an empty one) runs for one second, so its normalised time still moves.
        float len = _clipOfState[state]?.length ?? 0f;
        return len > 0f ? len : 1f;
    }

    void Sample()
    {
        var clip = _clipOfState[_state];
        if (clip is null || gameObject is null) return;
        var st = _machine!.States[_state];
        float len = clip.length;
        float t = len <= 0f ? 0f : st.loop ? _time % len : MathF.Min(_time, len);
        _binding.Sample(clip, transform, t);
    }

    bool EnsureMachine()
    {
        var c = _controller;
        if (c is null) return false;
        var m = c.Machine;
        if (m is null || m.States.Count == 0) return false;
        if (!ReferenceEquals(m, _machine))
        {
            _machine = m;
            _machineVersion = -1;
            ResetMachine();
        }
        if (_shapeVersion != m.Version || _timed.Length != m.States.Count)
        {
            if (_timed.Length != m.States.Count) _timed = new bool[m.States.Count];
            bool anyTimed = m.AnyStateTransitions.Exists(t => t.hasExitTime);
            for (int i = 0; i < m.States.Count; i++)
                _timed[i] = anyTimed || m.States[i].Transitions.Exists(t => t.hasExitTime);
            GrowParameters(m);
            _shapeVersion = m.Version;
            _dirty = true;
        }
        int v = c.OverrideVersion;
        if (v != _machineVersion || _clipOfState.Length != m.States.Count)
        {
            if (_clipOfState.Length != m.States.Count) _clipOfState = new AnimationClip?[m.States.Count];
            for (int i = 0; i < m.States.Count; i++)
                _clipOfState[i] = m.States[i].motion is { } clip ? c.ClipFor(clip) : null;
            _machineVersion = v;
        }
        return true;
    }

    /// <summary>Parameters added to the controller since: theirs are the defaults, the others keep their values.</summary>
    void GrowParameters(AnimatorController m)
    {
        int had = _floats.Length, n = m.Parameters.Count;
        if (n <= had) return;
        Array.Resize(ref _floats, n);
        Array.Resize(ref _ints, n);
        Array.Resize(ref _bools, n);
        for (int i = had; i < n; i++)
        {
            var p = m.Parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
        }
    }

    void TakePendingReset()
    {
        if (_resetPending && isActiveAndEnabled) ResetMachine();
    }

    void ResetMachine()
    {
        _resetPending = false;
        _dirty = true;
        var m = _machine ?? _controller?.Machine;
        if (m is null || m.States.Count == 0)
        {
            _state = -1;
            return;
        }
        int n = m.Parameters.Count;
        if (_floats.Length != n)
        {
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            var p = m.Parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
        }
        _state = m.defaultState is { } d ? Math.Max(0, m.StateIndex(d.ShortHash)) : 0;
        _time = 0f;
        _binding.Clear();
    }

    string NameOf() => gameObject?.name ?? "?";

    void Warn(string what, string message) =>
        AnimationLog.WarnOnce($"animator {_controller?.Name} {what}", message);
}
