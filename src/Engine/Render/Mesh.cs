using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Triangles over vertices, built from arrays: positions, and optionally normals, tangents, colours
/// and four texture coordinate channels, each as long as the positions; one or more submeshes of
/// triangle indices (each drawn with the renderer's material of the same index). A channel of the
/// wrong length is refused with a log line and the mesh keeps what it had; triangles that reach
/// past the vertices are refused the same way.
/// </summary>
public sealed class Mesh : Asset
{
    static int _nextId;

    Vector3[] _vertices = [];
    Vector3[]? _normals;
    Vector4[]? _tangents;
    Color32[]? _colors;
    BoneWeight[]? _weights;
    Matrix4x4[] _bindposes = [];
    readonly Vector4[]?[] _uvs = new Vector4[]?[4];
    int[][] _submeshes = [[]];
    Bounds _bounds;
    DrawVertex[]? _built;
    readonly int _id = Interlocked.Increment(ref _nextId);

    public Mesh(string name = "mesh") : base(name)
    {
    }

    /// <summary>Bumped by every change, so what was built from the mesh is built again.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Names the mesh's contents for a batch's revision: the mesh and its version.</summary>
    internal long Revision => (long)_id << 32 | (uint)Version;

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var v = value ?? [];
            if (v.Length != _vertices.Length)
            {
                // New vertex count: channels of the old length no longer fit, and neither may triangles.
                _normals = null;
                _tangents = null;
                _colors = null;
                _weights = null;
                Array.Clear(_uvs);
                foreach (var tris in _submeshes)
                {
                    foreach (var i in tris)
                    {
                        if ((uint)i >= (uint)v.Length)
                        {
                            _submeshes = [[]];
                            break;
                        }
                    }
                }
            }
            _vertices = (Vector3[])v.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] normals
    {
        get => _normals is null ? [] : (Vector3[])_normals.Clone();
        set => _normals = Channel(value, "normals", _normals);
    }

    public Vector4[] tangents
    {
        get => _tangents is null ? [] : (Vector4[])_tangents.Clone();
        set => _tangents = Channel(value, "tangents", _tangents);
    }

    public Color[] colors
    {
        get => _colors is null ? [] : [.. _colors.Select(c => (Color)c)];
        set => _colors = Channel(value?.Select(c => (Color32)c).ToArray(), "colors", _colors);
    }

    public Color32[] colors32
    {
        get => _colors is null ? [] : (Color32[])_colors.Clone();
        set => _colors = Channel(value, "colors32", _colors);
    }

    /// <summary>The bones each vertex follows, for a skinned renderer; as long as the vertices.</summary>
    public BoneWeight[] boneWeights
    {
        get => _weights is null ? [] : (BoneWeight[])_weights.Clone();
        set => _weights = Channel(value, "boneWeights", _weights);
    }

    /// <summary>Per bone, the matrix from the mesh's space into that bone's space as the mesh was bound.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set => _bindposes = value is null ? [] : (Matrix4x4[])value.Clone();
    }

    internal ReadOnlySpan<BoneWeight> BoneWeightsSpan => _weights;

    internal ReadOnlySpan<Matrix4x4> BindposesSpan => _bindposes;

    internal ReadOnlySpan<Vector3> VerticesSpan => _vertices;

    internal ReadOnlySpan<Vector3> NormalsSpan => _normals;

    public Vector2[] uv
    {
        get => GetUV2(0);
        set => SetUVs(0, value);
    }

    public Vector2[] uv2
    {
        get => GetUV2(1);
        set => SetUVs(1, value);
    }

    public Vector2[] uv3
    {
        get => GetUV2(2);
        set => SetUVs(2, value);
    }

    public Vector2[] uv4
    {
        get => GetUV2(3);
        set => SetUVs(3, value);
    }

    Vector2[] GetUV2(int channel) => _uvs[channel] is { } u ? [.. u.Select(x => new Vector2(x.X, x.Y))] : [];

    /// <summary>Texture coordinates of a channel (0-3) as 2D points.</summary>
    public void SetUVs(int channel, Vector2[]? uvs) => SetUVs(channel, uvs?.Select(u => new Vector4(u, 0, 0)).ToArray());

    /// <summary>Texture coordinates of a channel (0-3) with all four components.</summary>
    public void SetUVs(int channel, Vector4[]? uvs)
    {
        if ((uint)channel >= 4u)
        {
            EngineConsole.LogError($"Mesh \"{Name}\": there is no texture coordinate channel {channel} (0 to 3)");
            return;
        }
        _uvs[channel] = Channel(uvs, "uv" + channel, _uvs[channel]);
    }

    public int subMeshCount
    {
        get => _submeshes.Length;
        set
        {
            int n = Math.Clamp(value, 1, MaxSubmeshes);
            if (n == _submeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _submeshes.Length ? _submeshes[i] : [];
            _submeshes = next;
            Changed();
        }
    }

    /// <summary>The most submeshes a mesh keeps (each is a draw call).</summary>
    public const int MaxSubmeshes = 256;

    /// <summary>All triangles of all submeshes; setting them makes one submesh.</summary>
    public int[] triangles
    {
        get => [.. _submeshes.SelectMany(t => t)];
        set
        {
            if (!Valid(value, "triangles")) return;
            _submeshes = [(int[])value.Clone()];
            Changed();
        }
    }

    public int[] GetTriangles(int submesh) => (uint)submesh < (uint)_submeshes.Length ? (int[])_submeshes[submesh].Clone() : [];

    public void SetTriangles(int[] triangles, int submesh)
    {
        if ((uint)submesh >= (uint)MaxSubmeshes)
        {
            EngineConsole.LogError($"Mesh \"{Name}\": submesh {submesh} is out of range");
            return;
        }
        if (!Valid(triangles, "triangles")) return;
        if (submesh >= _submeshes.Length) subMeshCount = submesh + 1;
        _submeshes[submesh] = (int[])triangles.Clone();
        Changed();
    }

    /// <summary>The triangles of a submesh without a copy, for drawing.</summary>
    internal ReadOnlySpan<int> TrianglesOf(int submesh) => (uint)submesh < (uint)_submeshes.Length ? _submeshes[submesh] : default;

    /// <summary>The box holding the vertices, in the mesh's own space.</summary>
    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        if (lo.X > hi.X) lo = hi = Vector3.Zero;
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>Normals from the triangles: each vertex gets the sum of its faces' (clockwise front faces, as seen by the viewer).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Left-handed, clockwise front: (b - a) x (c - a) points out of the front face.
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                if (!float.IsFinite(f.X + f.Y + f.Z)) continue;
                n[a] += f;
                n[b] += f;
                n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : new Vector3(0, 0, -1);
        _normals = n;
        Changed();
    }

    public void Clear()
    {
        _vertices = [];
        _normals = null;
        _tangents = null;
        _colors = null;
        _weights = null;
        Array.Clear(_uvs);
        _submeshes = [[]];
        _bounds = default;
        Changed();
    }

    /// <summary>The vertices as the draw list takes them, built again only after a change.</summary>
    internal ReadOnlySpan<DrawVertex> DrawVertices()
    {
        if (_built is { } b) return b;
        var verts = new DrawVertex[_vertices.Length];
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < verts.Length; i++)
        {
            ref var d = ref verts[i];
            var p = _vertices[i];
            d.position = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : Vector3.Zero;
            d.normal = _normals?[i] ?? new Vector3(0, 0, -1);
            d.tangent = _tangents?[i] ?? new Vector4(1, 0, 0, -1);
            d.color = _colors?[i] ?? white;
            d.uv0 = _uvs[0]?[i] ?? default;
            d.uv1 = _uvs[1]?[i] ?? default;
            d.uv2 = _uvs[2]?[i] ?? default;
            d.uv3 = _uvs[3]?[i] ?? default;
        }
        _built = verts;
        return verts;
    }

    T[]? Channel<T>(T[]? values, string what, T[]? keep = null)
    {
        if (values is null || values.Length == 0)
        {
            Changed();
            return null;
        }
        if (values.Length != _vertices.Length)
        {
            EngineConsole.LogError($"Mesh \"{Name}\": {values.Length} {what} for {_vertices.Length} vertices; left as it was");
            return keep;
        }
        Changed();
        return (T[])values.Clone();
    }

    bool Valid(int[]? tris, string what)
    {
        if (tris is null)
        {
            EngineConsole.LogError($"Mesh \"{Name}\": no {what} given");
            return false;
        }
        if (tris.Length % 3 != 0)
        {
            EngineConsole.LogError($"Mesh \"{Name}\": {tris.Length} {what} indices is not a whole number of triangles; left as it was");
            return false;
        }
        foreach (var i in tris)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                EngineConsole.LogError($"Mesh \"{Name}\": a triangle refers to vertex {i} of {_vertices.Length}; left as it was");
                return false;
            }
        }
        return true;
    }

    void Changed()
    {
        _built = null;
        Version++;
    }
}
