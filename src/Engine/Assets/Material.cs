using System.Globalization;
using System.Numerics;
using Engine.Render;

namespace Engine.Assets;

/// <summary>
/// A shader name and its named parameters (floats, vectors, colours, matrices, textures). The render
/// layer looks the shader up by name; a material never compiles anything itself. How its batches
/// are drawn (blend, depth test and write, face culling, stencil) comes per pass from the shader's
/// pass lines, else from the material's own settings, else from its parameters "_Blend", "_ZTest",
/// "_ZWrite", "_Cull", "_StencilRef" (or "_Stencil"), "_StencilComp" and "_StencilOp", numbered as
/// content numbers them (<see cref="CompareFromNumber"/>), else from its queue: opaque queues draw
/// solid with depth writes, transparent ones alpha blended without.
/// </summary>
public sealed class Material : Asset
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset?> _textures = new(StringComparer.Ordinal);

    public Material(string name, string shaderName) : base(name) => shader = shaderName ?? "";

    /// <summary>A copy with the same shader and parameters, as renderers make for per-object changes.</summary>
    public Material(Material source) : base(source.Name)
    {
        shader = source.shader;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._matrices) _matrices[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
        _renderQueue = source._renderQueue;
        _stencilRef = source._stencilRef;
        _depthTest = source._depthTest;
        _stencilCompare = source._stencilCompare;
        _stencilOperation = source._stencilOperation;
        _blendMode = source._blendMode;
        _cullMode = source._cullMode;
        _zWrite = source._zWrite;
        _activePass = source._activePass;
    }

    public string shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    string _shader = "";

    /// <summary>Bumped by every change of shader or parameter, so a renderer can tell an unchanged material at once.</summary>
    internal int Version
    {
        get => _version;
        private set
        {
            _version = value;
            AnyVersion++;
        }
    }

    int _version;

    /// <summary>Bumped by a change of any material, so an unchanged frame needs to look at none.</summary>
    internal static int AnyVersion { get; private set; }

    int _renderQueue = -1;

    /// <summary>The queue it draws in: its own when set (0 and up), else the one its shader's "Queue" tag gives.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Declarations.RenderQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
            Version++;
        }
    }

    /// <summary>
    /// The stencil value its batches compare against and write: its own when set, else its
    /// "_StencilRef", else its "_Stencil" (0 when it has neither).
    /// </summary>
    public int stencilRef
    {
        get => _stencilRef ?? Math.Clamp((int)(HasProperty("_StencilRef") ? GetFloat("_StencilRef") : GetFloat("_Stencil")), 0, 255);
        set
        {
            _stencilRef = Math.Clamp(value, 0, 255);
            Version++;
        }
    }

    int? _stencilRef;

    /// <summary>
    /// The depth comparison of its batches: its own when set, else its "_ZTest" (4 less-or-equal,
    /// 8 always, see <see cref="CompareFromNumber"/>), else null (less-or-equal).
    /// </summary>
    public CompareFunction? depthTest
    {
        get => _depthTest ?? (HasProperty("_ZTest") ? CompareFromNumber(GetFloat("_ZTest")) : null);
        set
        {
            _depthTest = value;
            Version++;
        }
    }

    CompareFunction? _depthTest;

    /// <summary>The stencil comparison of its batches: its own, else its "_StencilComp", else null (no stencil test).</summary>
    public CompareFunction? stencilCompare
    {
        get => _stencilCompare ?? (HasProperty("_StencilComp") ? CompareFromNumber(GetFloat("_StencilComp")) : null);
        set
        {
            _stencilCompare = value;
            Version++;
        }
    }

    CompareFunction? _stencilCompare;

    /// <summary>What passing the stencil test writes: its own, else its "_StencilOp", else null (keep).</summary>
    public StencilOp? stencilOperation
    {
        get => _stencilOperation ?? (HasProperty("_StencilOp") ? StencilOpFromNumber(GetFloat("_StencilOp")) : null);
        set
        {
            _stencilOperation = value;
            Version++;
        }
    }

    StencilOp? _stencilOperation;

    /// <summary>How its batches blend: its own, else its "_Blend" (a <see cref="BlendMode"/> value), else null (by queue).</summary>
    public BlendMode? blendMode
    {
        get => _blendMode ?? (HasProperty("_Blend") ? BlendFromNumber(GetFloat("_Blend")) : null);
        set
        {
            _blendMode = value;
            Version++;
        }
    }

    BlendMode? _blendMode;

    /// <summary>Which faces its batches leave out: its own, else its "_Cull" (0 off, 1 front, 2 back), else null (none).</summary>
    public CullMode? cullMode
    {
        get => _cullMode ?? (HasProperty("_Cull") ? CullFromNumber(GetFloat("_Cull")) : null);
        set
        {
            _cullMode = value;
            Version++;
        }
    }

    CullMode? _cullMode;

    /// <summary>Whether its batches write depth: its own, else its "_ZWrite" (non-zero: on), else null (by queue).</summary>
    public bool? zWrite
    {
        get => _zWrite ?? (HasProperty("_ZWrite") ? GetFloat("_ZWrite") != 0 : null);
        set
        {
            _zWrite = value;
            Version++;
        }
    }

    bool? _zWrite;

    /// <summary>How many passes its shader draws (one for a shader without pass lines).</summary>
    public int passCount => Declarations.PassCount;

    /// <summary>The name of pass <paramref name="pass"/> ("" when it has none or there is no such pass).</summary>
    public string GetPassName(int pass) => (uint)pass < (uint)passCount ? Declarations.Passes[pass].Name : "";

    /// <summary>The number of the pass of that name (case-insensitive), or -1.</summary>
    public int FindPass(string passName)
    {
        var passes = Declarations.Passes;
        for (int i = 0; i < passes.Count; i++)
            if (string.Equals(passes[i].Name, passName, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    int _activePass = -1;

    /// <summary>
    /// Makes its renderers draw pass <paramref name="pass"/> alone (true) or, with -1, all of them
    /// in order again (true); a pass the shader does not have changes nothing (false).
    /// </summary>
    public bool SetPass(int pass)
    {
        if (pass != -1 && (uint)pass >= (uint)passCount) return false;
        if (_activePass != pass)
        {
            _activePass = pass;
            Version++;
        }
        return true;
    }

    /// <summary>The pass its renderers draw alone, or -1 for all of them.</summary>
    internal int ActivePass => _activePass < passCount ? _activePass : -1;

    (int Version, int Sources, int Globals, MaterialState[] States) _states = (-1, -1, -1, []);

    /// <summary>The state pass <paramref name="pass"/> draws with (worked out once per change of the material).</summary>
    internal MaterialState StateFor(int pass)
    {
        // A pass's state may name a global ("[_HighlightingZWrite]"), so a change of one counts too.
        if (_states.Version != _version || _states.Sources != ShaderSource.Changed || _states.Globals != ShaderGlobals.Version)
        {
            var passes = Declarations.Passes;
            // Worked out again whenever a value changes (a pass may read one): into the same array
            // when the count holds, so a colour written every frame allocates nothing.
            var states = _states.States.Length == passes.Count ? _states.States : new MaterialState[passes.Count];
            for (int i = 0; i < states.Length; i++) states[i] = Work(passes[i], i);
            _states = (_version, ShaderSource.Changed, ShaderGlobals.Version, states);
        }
        var all = _states.States;
        return all[Math.Clamp(pass, 0, all.Length - 1)];
    }

    MaterialState Work(ShaderPass pass, int index)
    {
        bool transparent = renderQueue >= ShaderDeclarations.FirstTransparentQueue;
        var blend = Read(pass, "Blend", BlendFromName, BlendFromNumber) ?? blendMode ?? (transparent ? BlendMode.Alpha : BlendMode.Opaque);
        var ztest = Read(pass, "ZTest", CompareFromName, CompareFromNumber) ?? depthTest ?? CompareFunction.LessEqual;
        var zwrite = Read<bool>(pass, "ZWrite", n => n.ToLowerInvariant() switch { "on" => true, "off" => false, _ => null }, n => n != 0) ?? zWrite ?? !transparent;
        var cull = Read(pass, "Cull", CullFromName, CullFromNumber) ?? cullMode ?? CullMode.Off;
        var comp = Read(pass, "Stencil", CompareFromName, CompareFromNumber) ?? stencilCompare ?? CompareFunction.Always;
        var op = Read(pass, "StencilOp", StencilOpFromName, StencilOpFromNumber) ?? stencilOperation ?? StencilOp.Keep;
        var reference = Read<int>(pass, "Ref", _ => null, n => Math.Clamp((int)n, 0, 255)) ?? stencilRef;
        return new MaterialState(this, blend, ztest, zwrite, cull, reference, comp, op, index);
    }

    /// <summary>A pass's state value: a name, a number, or a parameter in brackets read as a number; null when the pass leaves it out or it is unreadable.</summary>
    T? Read<T>(ShaderPass pass, string key, Func<string, T?> byName, Func<float, T> byNumber) where T : struct
    {
        if (!pass.State.TryGetValue(key, out var raw)) return null;
        raw = raw.Trim();
        if (raw.Length > 2 && raw[0] == '[' && raw[^1] == ']') return byNumber(GetFloat(BracketedName(raw)));
        if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return byNumber(n);
        // Lowered once per text: the readers' own lowering then hands the same string back.
        return byName(Lowered(raw));
    }

    static readonly Dictionary<string, string> _bracketed = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> _lowered = new(StringComparer.Ordinal);

    /// <summary>The parameter a state value in brackets names ("[_ZTest]": "_ZTest"), cut once per text.</summary>
    static string BracketedName(string raw)
    {
        lock (_bracketed)
        {
            if (!_bracketed.TryGetValue(raw, out var name)) _bracketed[raw] = name = raw[1..^1];
            return name;
        }
    }

    /// <summary>A state value by name in lower case ("Opaque": "opaque"), lowered once per text.</summary>
    static string Lowered(string raw)
    {
        lock (_lowered)
        {
            if (!_lowered.TryGetValue(raw, out var name)) _lowered[raw] = name = raw.ToLowerInvariant();
            return name;
        }
    }

    /// <summary>
    /// A comparison as content numbers it: 0 disabled (passes always), 1 never, 2 less, 3 equal,
    /// 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always.
    /// </summary>
    public static CompareFunction CompareFromNumber(float n) => (int)n switch
    {
        1 => CompareFunction.Never,
        2 => CompareFunction.Less,
        3 => CompareFunction.Equal,
        4 => CompareFunction.LessEqual,
        5 => CompareFunction.Greater,
        6 => CompareFunction.NotEqual,
        7 => CompareFunction.GreaterEqual,
        _ => CompareFunction.Always,
    };

    static CompareFunction? CompareFromName(string name) => name.ToLowerInvariant() switch
    {
        "always" or "off" or "disabled" => CompareFunction.Always,
        "never" => CompareFunction.Never,
        "less" => CompareFunction.Less,
        "equal" => CompareFunction.Equal,
        "lequal" or "lessequal" => CompareFunction.LessEqual,
        "greater" => CompareFunction.Greater,
        "notequal" => CompareFunction.NotEqual,
        "gequal" or "greaterequal" => CompareFunction.GreaterEqual,
        _ => null,
    };

    /// <summary>A stencil operation as content numbers it: 0 keep, 1 zero, 2 replace, 3 and 6 increment, 4 and 7 decrement, 5 invert.</summary>
    public static StencilOp StencilOpFromNumber(float n) => (int)n switch
    {
        1 => StencilOp.Zero,
        2 => StencilOp.Replace,
        3 or 6 => StencilOp.Increment,
        4 or 7 => StencilOp.Decrement,
        5 => StencilOp.Invert,
        _ => StencilOp.Keep,
    };

    static StencilOp? StencilOpFromName(string name) => name.ToLowerInvariant() switch
    {
        "keep" => StencilOp.Keep,
        "zero" => StencilOp.Zero,
        "replace" => StencilOp.Replace,
        "incr" or "incrsat" or "incrwrap" or "increment" => StencilOp.Increment,
        "decr" or "decrsat" or "decrwrap" or "decrement" => StencilOp.Decrement,
        "invert" => StencilOp.Invert,
        _ => null,
    };

    /// <summary>A blend by its <see cref="BlendMode"/> value; an unknown one blends by alpha.</summary>
    public static BlendMode BlendFromNumber(float n) => (int)n is >= 0 and <= 4 ? (BlendMode)(int)n : BlendMode.Alpha;

    static BlendMode? BlendFromName(string name) => name.ToLowerInvariant() switch
    {
        "alpha" => BlendMode.Alpha,
        "additive" or "add" => BlendMode.Additive,
        "multiply" => BlendMode.Multiply,
        "opaque" or "off" => BlendMode.Opaque,
        "premultiplied" => BlendMode.Premultiplied,
        _ => null,
    };

    /// <summary>A face culling as content numbers it: 0 off, 1 front faces, 2 back faces.</summary>
    public static CullMode CullFromNumber(float n) => (int)n switch
    {
        1 => CullMode.Front,
        2 => CullMode.Back,
        _ => CullMode.Off,
    };

    static CullMode? CullFromName(string name) => name.ToLowerInvariant() switch
    {
        "off" => CullMode.Off,
        "back" => CullMode.Back,
        "front" => CullMode.Front,
        _ => null,
    };

    readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>What the shader declares: its parameters with their defaults, tags and queue.</summary>
    public ShaderDeclarations Declarations => ShaderDeclarations.Of(_shader);

    /// <summary>A tag of the material (set over its shader's) or of its shader; <paramref name="defaultValue"/> when neither has it.</summary>
    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
    {
        if (_tags.TryGetValue(tag, out var own)) return own;
        return Declarations.Tags.TryGetValue(tag, out var v) ? v : defaultValue;
    }

    /// <summary>Sets a tag over the shader's (an empty value takes the override away).</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag);
        else _tags[tag] = value;
        Version++;
    }

    /// <summary>Whether the material has the parameter: its shader declares it, or a value was set.</summary>
    public bool HasProperty(string name) => IsSet(name) || Declarations.Parameters.ContainsKey(name);

    /// <summary>Whether a value was set on this material itself (rather than the shader's default standing).</summary>
    public bool IsSet(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _matrices.ContainsKey(name);

    /// <summary>Sets a matrix (row vectors, as the engine's are: a shader multiplies it on the left of a column vector).</summary>
    public void SetMatrix(string name, Matrix4x4 value)
    {
        if (_matrices.TryGetValue(name, out var was) && was == value) return;
        _matrices[name] = value;
        Version++;
    }

    /// <summary>The matrix set, else the identity.</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>The value set, else the shader's default, else a global of that name, else 0.</summary>
    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var v)) return v;
        if (Declarations.Parameters.TryGetValue(name, out var p)) return p.Default.X;
        return ShaderGlobals.GetFloat(name);
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    /// <summary>The value set, else the shader's default, else a global of that name, else zero.</summary>
    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out var v)) return v;
        if (Declarations.Parameters.TryGetValue(name, out var p)) return p.Default;
        return ShaderGlobals.GetVector(name);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Asset? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Where the main texture starts (UV scroll): "_MainTex_ST".zw.</summary>
    public Vector2 mainTextureOffset
    {
        get
        {
            var st = MainTextureST;
            return new Vector2(st.Z, st.W);
        }
        set
        {
            var st = MainTextureST;
            SetVector("_MainTex_ST", new Vector4(st.X, st.Y, Finite(value.X), Finite(value.Y)));
        }
    }

    /// <summary>How many times the main texture repeats: "_MainTex_ST".xy.</summary>
    public Vector2 mainTextureScale
    {
        get
        {
            var st = MainTextureST;
            return new Vector2(st.X, st.Y);
        }
        set
        {
            var st = MainTextureST;
            SetVector("_MainTex_ST", new Vector4(Finite(value.X), Finite(value.Y), st.Z, st.W));
        }
    }

    Vector4 MainTextureST => _vectors.TryGetValue("_MainTex_ST", out var st) ? st
        : Declarations.Parameters.TryGetValue("_MainTex_ST", out var p) ? p.Default : new Vector4(1, 1, 0, 0);

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Asset? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    /// <summary>Sets a texture parameter to what a render target holds (a camera's picture, a projected shadow).</summary>
    public void SetTexture(string name, RenderTexture? target) => SetTexture(name, target?.texture);

    public Asset? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>The float parameters, for the backend to set as uniforms.</summary>
    internal Dictionary<string, float> FloatParameters => _floats;

    /// <summary>The vector and colour parameters, for the backend to set as uniforms.</summary>
    internal Dictionary<string, Vector4> VectorParameters => _vectors;

    /// <summary>The matrix parameters, for the backend to set as uniforms.</summary>
    internal Dictionary<string, Matrix4x4> MatrixParameters => _matrices;

    /// <summary>The texture parameters set on the material.</summary>
    internal Dictionary<string, Asset?> TextureParameters => _textures;

    public string[] GetPropertyNames() => [.. _floats.Keys.Concat(_vectors.Keys).Concat(_matrices.Keys).Concat(_textures.Keys).Concat(Declarations.Parameters.Keys).Distinct()];
}
