using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A shader name and its named parameters (floats, vectors, colours, textures). The render layer
/// looks the shader up by name; a material never compiles anything itself.
/// </summary>
public sealed class Material : Asset
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset?> _textures = new(StringComparer.Ordinal);

    public Material(string name, string shaderName) : base(name) => shader = shaderName ?? "";

    /// <summary>A copy with the same shader and parameters, as renderers make for per-object changes.</summary>
    public Material(Material source) : base(source.Name)
    {
        shader = source.shader;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
        _renderQueue = source._renderQueue;
        stencilRef = source.stencilRef;
        depthTest = source.depthTest;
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

    /// <summary>The stencil value its batches compare against and write (the shader's "_Stencil" when it declares one).</summary>
    public int stencilRef
    {
        get => _stencilRef ?? (int)GetFloat("_Stencil");
        set
        {
            _stencilRef = Math.Clamp(value, 0, 255);
            Version++;
        }
    }

    int? _stencilRef;

    /// <summary>The depth comparison of its batches (null: the renderer's own choice).</summary>
    public Render.CompareFunction? depthTest
    {
        get => _depthTest;
        set
        {
            _depthTest = value;
            Version++;
        }
    }

    Render.CompareFunction? _depthTest;

    readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>What the shader declares: its parameters with their defaults, tags and queue.</summary>
    public Render.ShaderDeclarations Declarations => Render.ShaderDeclarations.Of(_shader);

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
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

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
        return Render.ShaderGlobals.GetFloat(name);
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
        return Render.ShaderGlobals.GetVector(name);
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

    public Asset? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>The float parameters, for the backend to set as uniforms.</summary>
    internal Dictionary<string, float> FloatParameters => _floats;

    /// <summary>The vector and colour parameters, for the backend to set as uniforms.</summary>
    internal Dictionary<string, Vector4> VectorParameters => _vectors;

    /// <summary>The texture parameters set on the material.</summary>
    internal Dictionary<string, Asset?> TextureParameters => _textures;

    public string[] GetPropertyNames() => [.. _floats.Keys.Concat(_vectors.Keys).Concat(_textures.Keys).Concat(Declarations.Parameters.Keys).Distinct()];
}
