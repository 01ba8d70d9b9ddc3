using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Render;

/// <summary>What kind of value a shader parameter holds.</summary>
public enum ShaderParameterKind
{
    Float = 0,
    Vector = 1,
    Texture = 2,
    Matrix = 3,
}

/// <summary>A uniform a shader declares, with the value it starts at (from its initialiser; zero when it has none).</summary>
public readonly record struct ShaderParameter(string Name, ShaderParameterKind Kind, Vector4 Default);

/// <summary>
/// One pass of a shader: its name and the state it draws with, as written on its
/// <c>// Pass:</c> line ("Blend", "ZTest", "ZWrite", "Cull", "Stencil", "StencilOp", "Ref").
/// A value in brackets, such as <c>"ZTest"="[_ZTest]"</c>, is read from the material's parameter
/// of that name; a state the line leaves out is the material's own.
/// </summary>
public sealed record ShaderPass(string Name, IReadOnlyDictionary<string, string> State);

/// <summary>
/// What one of our shaders declares, read once from its GLSL: its named uniforms with their
/// initialisers (the defaults a material reports before anything is set), its tags from a
/// <c>// Tags: "RenderType"="Opaque" "Queue"="Geometry"</c> line, the render queue they give, and
/// its passes from <c>// Pass: "Name"="Fill" "Blend"="Additive" ...</c> lines, drawn in the order
/// written (no such line: one pass with the material's state). Each pass is the same source
/// compiled with <c>PASS</c> defined as its number, so <c>#if PASS == 1</c> picks its code.
/// Uniforms the engine sets itself (matrices, "texture0", "colDiffuse") are not parameters.
/// </summary>
public sealed partial class ShaderDeclarations
{
    /// <summary>The queue of opaque geometry, and the first queue drawn back to front.</summary>
    public const int GeometryQueue = 2000, AlphaTestQueue = 2450, TransparentQueue = 3000, OverlayQueue = 4000, FirstTransparentQueue = 2501;

    static readonly Dictionary<string, ShaderDeclarations> _cache = new(StringComparer.Ordinal);

    static ShaderDeclarations() => EngineStatics.Register("shader declarations", () => { lock (_cache) _cache.Clear(); });

    readonly Dictionary<string, ShaderParameter> _parameters = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    readonly List<ShaderPass> _passes = new();

    static readonly ShaderPass _onlyPass = new("", new Dictionary<string, string>());

    ShaderDeclarations(string name) => Name = name;

    /// <summary>Its passes in drawing order (always at least one).</summary>
    public IReadOnlyList<ShaderPass> Passes => _passes.Count > 0 ? _passes : [_onlyPass];

    /// <summary>How many passes it draws.</summary>
    public int PassCount => Math.Max(1, _passes.Count);

    /// <summary>Drops what was read of a shader, so its next asking reads its source again.</summary>
    internal static void Forget(string shaderName)
    {
        lock (_cache) _cache.Remove(shaderName);
    }

    public string Name { get; }

    /// <summary>Whether the shader is one of ours (its source was found).</summary>
    public bool Found { get; private set; }

    public IReadOnlyDictionary<string, ShaderParameter> Parameters => _parameters;

    public IReadOnlyDictionary<string, string> Tags => _tags;

    /// <summary>The queue its "Queue" tag names ("Geometry", "Transparent+10", a number), else geometry.</summary>
    public int RenderQueue { get; private set; } = GeometryQueue;

    /// <summary>The declarations of a shader by name (read on first asking; an unknown name declares nothing).</summary>
    public static ShaderDeclarations Of(string? shaderName)
    {
        var name = string.IsNullOrEmpty(shaderName) ? UiDefaults.DefaultShader : shaderName;
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var known)) return known;
            var d = new ShaderDeclarations(name);
            try
            {
                d.Read();
            }
            catch (Exception ex)
            {
                // A source we cannot read declares nothing; drawing falls back as for an unknown shader.
                EngineConsole.LogWarning($"Shader \"{name}\": its declarations could not be read ({ex.Message})");
            }
            _cache[name] = d;
            return d;
        }
    }

    void Read()
    {
        var fs = ShaderSource.Read(Name, ".fs");
        if (fs is null) return;
        Found = true;
        var vs = ShaderSource.Read(Name, ".vs") ?? ShaderSource.Read(UiDefaults.DefaultShader, ".vs") ?? "";
        Parse(vs, passes: false);
        Parse(fs);
    }

    /// <summary>Reads uniforms and tags from one source (public for sources made in code).</summary>
    internal void Parse(string source, bool passes = true)
    {
        foreach (Match m in Uniform().Matches(source))
        {
            var type = m.Groups["type"].Value;
            var name = m.Groups["name"].Value;
            if (Builtin(name)) continue;
            var kind = type switch
            {
                "sampler2D" => ShaderParameterKind.Texture,
                "mat4" => ShaderParameterKind.Matrix,
                "vec2" or "vec3" or "vec4" => ShaderParameterKind.Vector,
                _ => ShaderParameterKind.Float,
            };
            _parameters[name] = new ShaderParameter(name, kind, Value(m.Groups["init"].Value, kind));
        }
        foreach (Match m in TagLine().Matches(source))
        {
            foreach (Match t in TagPair().Matches(m.Groups["tags"].Value)) _tags[t.Groups["k"].Value] = t.Groups["v"].Value;
        }
        if (_tags.TryGetValue("Queue", out var q)) RenderQueue = QueueValue(q);
        foreach (Match m in PassLine().Matches(passes ? source : ""))
        {
            var state = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (Match t in TagPair().Matches(m.Groups["state"].Value)) state[t.Groups["k"].Value] = t.Groups["v"].Value;
            // Bounded: a pass is a program of its own on the GPU.
            if (_passes.Count == MaxPasses)
            {
                EngineConsole.LogWarning($"Shader \"{Name}\": more than {MaxPasses} passes; the rest are left out");
                break;
            }
            _passes.Add(new ShaderPass(state.Remove("Name", out var n) ? n : "", state));
        }
    }

    /// <summary>The most passes one shader draws.</summary>
    public const int MaxPasses = 8;

    static bool Builtin(string name) =>
        name is "texture0" or "colDiffuse" or "mvp" or "matModel" or "matNormal" or "matView" or "matProjection";

    static Vector4 Value(string init, ShaderParameterKind kind)
    {
        if (init.Length == 0) return kind == ShaderParameterKind.Texture ? Vector4.One : Vector4.Zero;
        var numbers = Number().Matches(init);
        Span<float> v = stackalloc float[4];
        int n = 0;
        foreach (Match x in numbers)
        {
            if (n == 4) break;
            v[n++] = float.Parse(x.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        // vec4(1.0) fills every component with the one value, as GLSL does.
        if (n == 1 && kind == ShaderParameterKind.Vector) return new Vector4(v[0]);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A queue from its tag: a name with an optional offset, or a number; geometry when unreadable.</summary>
    public static int QueueValue(string tag)
    {
        var m = QueueTag().Match(tag.Trim());
        if (!m.Success) return GeometryQueue;
        int offset = m.Groups["off"].Success ? int.Parse(m.Groups["off"].Value, CultureInfo.InvariantCulture) : 0;
        if (m.Groups["num"].Success) return int.Parse(m.Groups["num"].Value, CultureInfo.InvariantCulture);
        int baseQueue = m.Groups["name"].Value switch
        {
            "Background" => 1000,
            "Geometry" => GeometryQueue,
            "AlphaTest" => AlphaTestQueue,
            "Transparent" => TransparentQueue,
            "Overlay" => OverlayQueue,
            _ => GeometryQueue,
        };
        return baseQueue + offset;
    }

    [GeneratedRegex(@"^\s*uniform\s+(?<type>float|int|vec2|vec3|vec4|mat4|sampler2D)\s+(?<name>\w+)\s*(=\s*(?<init>[^;]*))?;", RegexOptions.Multiline)]
    private static partial Regex Uniform();

    [GeneratedRegex(@"^\s*//\s*Tags:(?<tags>.*)$", RegexOptions.Multiline)]
    private static partial Regex TagLine();

    [GeneratedRegex(@"^\s*//\s*Pass:(?<state>.*)$", RegexOptions.Multiline)]
    private static partial Regex PassLine();

    [GeneratedRegex("\"(?<k>[^\"]+)\"\\s*=\\s*\"(?<v>[^\"]*)\"")]
    private static partial Regex TagPair();

    [GeneratedRegex(@"(?<![\w.])[-+]?(\d+\.?\d*|\.\d+)([eE][-+]?\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex(@"^((?<num>\d+)|(?<name>[A-Za-z]+)(?<off>[-+]\d+)?)$")]
    private static partial Regex QueueTag();
}

/// <summary>
/// Values every shader sees unless its material sets its own: fog, the light, anything a script
/// sets for all at once. A material's own value wins; a shader's declared default comes last.
/// </summary>
public static class ShaderGlobals
{
    static readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    static ShaderGlobals() => EngineStatics.Register("shader globals", () =>
    {
        _floats.Clear();
        _vectors.Clear();
        Version++;
    });

    /// <summary>Bumped by every change, so a backend knows when to set them again.</summary>
    public static int Version { get; private set; }

    public static void SetFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _floats[name] = float.IsFinite(value) ? value : 0f;
        Version++;
    }

    public static void SetVector(string name, Vector4 value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _vectors[name] = value;
        Version++;
    }

    public static void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public static float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public static Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public static bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public static bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
}
