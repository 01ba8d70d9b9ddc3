using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash => AnimationHash.Of(name);
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;

    /// <summary>Index of the parameter in its controller; -1 when the controller lacks it (the condition never holds).</summary>
    internal int ParameterIndex = -1;
}

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
    public bool loop;
    public string tag = "";

    public int nameHash => AnimationHash.Of(name);
    internal int ShortHash;
    internal int FullHash;
    internal int TagHash;
    internal readonly List<AnimatorStateTransition> Transitions = new();
}

public sealed class AnimatorStateTransition
{
    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public AnimatorState? from;
    public AnimatorState destination = null!;
    public readonly List<AnimatorCondition> conditions = new();

    internal AnimatorController? Owner;
    bool _hasExitTime;

    /// <summary>Normalised time of the source state at which it may fire; without it only conditions decide.</summary>
    public bool hasExitTime
    {
        get => _hasExitTime;
        set
        {
            _hasExitTime = value;
            Owner?.Touch();
        }
    }

    public float exitTime = 1f;

    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;

    /// <summary>Whether an any-state transition may restart the state that is playing.</summary>
    public bool canTransitionToSelf;
}

/// <summary>
/// What an animator plays: a state machine, or an override of one. The clips it plays are found
/// through <see cref="ClipFor"/>, so an override only swaps clips and never the machine.
/// </summary>
public abstract class RuntimeAnimatorController : Asset
{
    protected RuntimeAnimatorController(string name) : base(name)
    {
    }

    /// <summary>The state machine underneath, overrides unwrapped; null for an override of nothing.</summary>
    public abstract AnimatorController? Machine { get; }

    /// <summary>The clips the states use, each once, overrides applied.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var m = Machine;
            if (m is null) return [];
            var seen = new List<AnimationClip>();
            foreach (var s in m.States)
                if (s.motion is { } c && ClipFor(c) is { } r && !seen.Contains(r)) seen.Add(r);
            return [.. seen];
        }
    }

    /// <summary>The clip played in place of a state's own one.</summary>
    public abstract AnimationClip? ClipFor(AnimationClip original);

    /// <summary>Bumped whenever <see cref="ClipFor"/> would answer differently.</summary>
    internal abstract int OverrideVersion { get; }
}

/// <summary>
/// Our controller asset: parameters, states (clip, speed, loop), transitions from one state or from
/// any state, and a default state. One layer. Read from a bundle entry of kind "controller".
/// </summary>
/// <remarks>
/// The entry: <c>{"parameters": [{"name": "Hit", "type": "Trigger"}, {"name": "Do", "type": "Int", "default": 0}],
/// "defaultState": "idle", "states": [{"name": "idle", "clip": "idle_clip", "speed": 1, "loop": true, "tag": ""}],
/// "transitions": [{"from": "idle" or "any", "to": "hit", "exitTime": 0.9, "offset": 0, "toSelf": false,
/// "conditions": [{"parameter": "Hit", "mode": "If"}, {"parameter": "Do", "mode": "Equals", "threshold": 10}]}]}</c>.
/// A clip is named as an asset of the same bundle, or as <c>{"$asset": "name", "bundle": "b"}</c>.
/// A transition neither with an exit time nor with a condition would fire at once every time, so it is
/// refused. A transition that names a missing state or parameter is kept out (or never holds), with a
/// warning; a state whose clip is missing plays nothing for one second.
/// </remarks>
public sealed class AnimatorController : RuntimeAnimatorController
{
    /// <summary>The layer name in a state's full path ("Base Layer.idle").</summary>
    public const string LayerName = "Base Layer";

    internal readonly List<AnimatorControllerParameter> Parameters = new();
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorStateTransition> AnyStateTransitions = new();
    readonly Dictionary<int, int> _stateByHash = new();
    readonly Dictionary<int, int> _paramByHash = new();

    public AnimatorController(string name) : base(name)
    {
    }

    public override AnimatorController Machine => this;

    /// <summary>Bumped by every edit of the machine, so animators look at it again.</summary>
    internal int Version { get; private set; }

    internal void Touch() => Version++;

    public override AnimationClip? ClipFor(AnimationClip original) => original;

    internal override int OverrideVersion => 0;

    public AnimatorState? defaultState { get; set; }

    public AnimatorControllerParameter[] parameters => [.. Parameters];

    public AnimatorState[] states => [.. States];

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = name, type = type };
        Parameters.Add(p);
        _paramByHash[AnimationHash.Of(name)] = Parameters.Count - 1;
        RelinkConditions();
        Version++;
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, bool loop = false, float speed = 1f)
    {
        var s = new AnimatorState { name = name, motion = clip, loop = loop, speed = speed };
        s.ShortHash = AnimationHash.Of(name);
        s.FullHash = AnimationHash.Of(LayerName + "." + name);
        s.TagHash = AnimationHash.Of(s.tag);
        States.Add(s);
        _stateByHash[s.ShortHash] = States.Count - 1;
        _stateByHash[s.FullHash] = States.Count - 1;
        defaultState ??= s;
        Version++;
        return s;
    }

    /// <summary>A transition from <paramref name="from"/>, or from any state when it is null.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState? from, AnimatorState to)
    {
        var t = new AnimatorStateTransition { from = from, destination = to, Owner = this };
        (from is null ? AnyStateTransitions : from.Transitions).Add(t);
        Version++;
        return t;
    }

    public void AddCondition(AnimatorStateTransition t, AnimatorConditionMode mode, float threshold, string parameter)
    {
        var c = new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter };
        c.ParameterIndex = _paramByHash.TryGetValue(AnimationHash.Of(parameter), out var i) ? i : -1;
        t.conditions.Add(c);
        Version++;
    }

    /// <summary>Index of the state with this short-name or full-path hash; -1 when none.</summary>
    internal int StateIndex(int hash) => _stateByHash.TryGetValue(hash, out var i) ? i : -1;

    internal int ParameterIndex(int hash) => _paramByHash.TryGetValue(hash, out var i) ? i : -1;

    void RelinkConditions()
    {
        foreach (var s in States)
            foreach (var t in s.Transitions) Relink(t);
        foreach (var t in AnyStateTransitions) Relink(t);

        void Relink(AnimatorStateTransition t)
        {
            foreach (var c in t.conditions)
                c.ParameterIndex = _paramByHash.TryGetValue(AnimationHash.Of(c.parameter), out var i) ? i : -1;
        }
    }

    internal static AnimatorController FromJson(Bundle? bundle, string name, byte[] data)
    {
        JsonShape.Check(data, "controller", Math.Max(Math.Max(AnimationLimits.States, AnimationLimits.Transitions), Math.Max(AnimationLimits.Conditions, AnimationLimits.Parameters)));
        using var doc = JsonDocument.Parse(data);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a controller is an object");
        var c = new AnimatorController(name);
        var ps = List(e, "parameters", AnimationLimits.Parameters, "parameters");
        var ss = List(e, "states", AnimationLimits.States, "states");
        var ts = List(e, "transitions", AnimationLimits.Transitions, "transitions");

        foreach (var p in ps)
        {
            string pn = JsonNumbers.Text(p, "name") ?? throw new InvalidDataException("a parameter without a name");
            var typeText = JsonNumbers.Text(p, "type") ?? "";
            if (!Enum.TryParse<AnimatorControllerParameterType>(typeText, true, out var type) || !Enum.IsDefined(type))
                throw new InvalidDataException($"parameter '{pn}' has type '{typeText}', not one of Float, Int, Bool, Trigger");
            var made = c.AddParameter(pn, type);
            if (p.TryGetProperty("default", out var d))
            {
                switch (type)
                {
                    case AnimatorControllerParameterType.Float:
                        float f = JsonNumbers.Float(d, "default");
                        made.defaultFloat = float.IsFinite(f) ? f : 0f;
                        break;
                    case AnimatorControllerParameterType.Int:
                        made.defaultInt = d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var i) ? i : throw new InvalidDataException($"parameter '{pn}' has a default that is no integer");
                        break;
                    case AnimatorControllerParameterType.Bool:
                        made.defaultBool = d.ValueKind == JsonValueKind.True;
                        break;
                }
            }
        }

        foreach (var s in ss)
        {
            string sn = JsonNumbers.Text(s, "name") ?? throw new InvalidDataException("a state without a name");
            if (c.StateIndex(AnimationHash.Of(sn)) >= 0) throw new InvalidDataException($"state '{sn}' is declared twice");
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out var ce) && ce.ValueKind != JsonValueKind.Null)
            {
                clip = ClipOf(bundle, ce, out var clipName);
                if (clip is null)
                    EngineConsole.LogWarning($"Animator controller '{name}': state '{sn}' names clip '{clipName}', which is not found; it plays nothing");
            }
            float speed = s.TryGetProperty("speed", out var sp) ? JsonNumbers.Float(sp, "speed") : 1f;
            if (!float.IsFinite(speed))
            {
                EngineConsole.LogWarning($"Animator controller '{name}': state '{sn}' has speed {speed}; 1 is used");
                speed = 1f;
            }
            var st = c.AddState(sn, clip, s.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True, speed);
            st.tag = JsonNumbers.Text(s, "tag") ?? "";
            st.TagHash = AnimationHash.Of(st.tag);
        }

        if (JsonNumbers.Text(e, "defaultState") is { } ds)
        {
            int di = c.StateIndex(AnimationHash.Of(ds));
            if (di < 0) EngineConsole.LogWarning($"Animator controller '{name}': default state '{ds}' is not declared; the first state is used");
            else c.defaultState = c.States[di];
        }

        foreach (var t in ts)
        {
            string from = JsonNumbers.Text(t, "from") ?? "any";
            string to = JsonNumbers.Text(t, "to") ?? throw new InvalidDataException("a transition without 'to'");
            int fi = from == "any" ? -1 : c.StateIndex(AnimationHash.Of(from));
            int ti = c.StateIndex(AnimationHash.Of(to));
            if ((from != "any" && fi < 0) || ti < 0)
            {
                EngineConsole.LogWarning($"Animator controller '{name}': transition '{from}' -> '{to}' names a state that is not declared; left out");
                continue;
            }
            var tr = c.AddTransition(fi < 0 ? null : c.States[fi], c.States[ti]);
            if (t.TryGetProperty("exitTime", out var et) && et.ValueKind != JsonValueKind.Null)
            {
                float x = JsonNumbers.Float(et, "exitTime");
                if (!float.IsFinite(x) || x < 0f) throw new InvalidDataException($"transition '{from}' -> '{to}' has exit time {x}");
                tr.hasExitTime = true;
                tr.exitTime = x;
            }
            if (t.TryGetProperty("offset", out var of))
            {
                float o = JsonNumbers.Float(of, "offset");
                tr.offset = float.IsFinite(o) ? o : 0f;
            }
            tr.canTransitionToSelf = t.TryGetProperty("toSelf", out var ts2) && ts2.ValueKind == JsonValueKind.True;
            foreach (var ce in List(t, "conditions", AnimationLimits.Conditions, "conditions of one transition"))
            {
                string pn = JsonNumbers.Text(ce, "parameter") ?? throw new InvalidDataException($"transition '{from}' -> '{to}' has a condition without a parameter");
                var modeText = JsonNumbers.Text(ce, "mode") ?? "If";
                if (!Enum.TryParse<AnimatorConditionMode>(modeText, true, out var mode) || !Enum.IsDefined(mode))
                    throw new InvalidDataException($"transition '{from}' -> '{to}' has condition mode '{modeText}'");
                float th = ce.TryGetProperty("threshold", out var the) ? JsonNumbers.Float(the, "threshold") : 0f;
                if (float.IsNaN(th)) throw new InvalidDataException($"transition '{from}' -> '{to}' has a NaN threshold");
                c.AddCondition(tr, mode, th, pn);
                if (tr.conditions[^1].ParameterIndex < 0)
                    EngineConsole.LogWarning($"Animator controller '{name}': transition '{from}' -> '{to}' tests parameter '{pn}', which is not declared; it never fires");
            }
            if (!tr.hasExitTime && tr.conditions.Count == 0)
                throw new InvalidDataException($"transition '{from}' -> '{to}' has neither an exit time nor a condition");
        }
        return c;
    }

    static AnimationClip? ClipOf(Bundle? bundle, JsonElement e, out string clipName)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            clipName = e.GetString()!;
            return bundle?.LoadAsset<AnimationClip>(clipName);
        }
        if (e.ValueKind == JsonValueKind.Object && JsonNumbers.Text(e, "$asset") is { } an)
        {
            clipName = an;
            string bn = JsonNumbers.Text(e, "bundle") ?? bundle?.Name ?? "";
            return ObjectTemplate.AssetResolver(bn, an, typeof(AnimationClip)) as AnimationClip;
        }
        throw new InvalidDataException("a clip is named by a text or an {\"$asset\"} object");
    }

    internal static List<JsonElement> List(JsonElement e, string name, int limit, string what)
    {
        if (!e.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"'{name}' is not a list");
        AnimationLimits.Check(list.GetArrayLength(), limit, what);
        var items = new List<JsonElement>(list.GetArrayLength());
        foreach (var x in list.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"an entry of '{name}' is not an object");
            items.Add(x);
        }
        return items;
    }
}

/// <summary>
/// A controller that plays another one's state machine with some clips replaced, one replacement per
/// clip. Setting a replacement takes effect in the animator's next step.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<AnimationClip, AnimationClip?> _overrides = new(ReferenceEqualityComparer.Instance);
    RuntimeAnimatorController? _base;
    int _version;

    public AnimatorOverrideController() : base("override")
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController? controller) : base((controller?.Name ?? "") + " (override)")
    {
        runtimeAnimatorController = controller;
    }

    /// <summary>The controller whose machine is played; an override of an override replaces on top of its clips.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _base;
        set
        {
            if (ReferenceEquals(value, this)) return;
            _base = value;
            _overrides.Clear();
            _version++;
        }
    }

    public override AnimatorController? Machine => _base?.Machine;

    public override AnimationClip? ClipFor(AnimationClip original)
    {
        var inner = _base?.ClipFor(original) ?? original;
        return _overrides.TryGetValue(original, out var r) && r is not null ? r : inner;
    }

    internal override int OverrideVersion => _version + (_base?.OverrideVersion ?? 0);

    /// <summary>The original clips with their replacements (null where none is set).</summary>
    public int overridesCount => OriginalClips().Count;

    /// <summary>The replacement of a clip of the machine; setting null plays the original again.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.TryGetValue(original, out var r) ? r : null;
        set => Set(original, value);
    }

    /// <summary>The replacement of the machine's clip of this name.</summary>
    public AnimationClip? this[string originalName]
    {
        get => OriginalClips().Find(c => c.Name == originalName) is { } c ? this[c] : null;
        set
        {
            if (OriginalClips().Find(c => c.Name == originalName) is { } c) Set(c, value);
            else AnimationLog.WarnOnce($"override {Name} {originalName}", $"Override controller '{Name}': its controller plays no clip '{originalName}'; nothing replaced");
        }
    }

    /// <summary>Fills <paramref name="overrides"/> with each original clip and its replacement.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (var c in OriginalClips()) overrides.Add(new(c, this[c]));
    }

    /// <summary>Sets every pair whose original the machine plays; the others are skipped.</summary>
    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var originals = OriginalClips();
        foreach (var (k, v) in overrides)
            if (k is not null && originals.Contains(k)) Set(k, v);
    }

    void Set(AnimationClip original, AnimationClip? replacement)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (replacement is null) _overrides.Remove(original);
        else _overrides[original] = replacement;
        _version++;
    }

    List<AnimationClip> OriginalClips()
    {
        var list = new List<AnimationClip>();
        if (Machine is not { } m) return list;
        foreach (var s in m.States)
            if (s.motion is { } c && !list.Contains(c)) list.Add(c);
        return list;
    }
}
