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
        renderQueue = source.renderQueue;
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

    public int renderQueue { get; set; } = -1;

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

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

    public string[] GetPropertyNames() => [.. _floats.Keys.Concat(_vectors.Keys).Concat(_textures.Keys).Distinct()];
}
