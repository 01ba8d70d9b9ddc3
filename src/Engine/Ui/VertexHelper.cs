using System.Numerics;
using Engine.Render;

namespace Engine.Ui;

/// <summary>
/// The mesh a graphic builds each time it is dirty: vertices in the graphic's local space and
/// triangles over them. Graphics build their meshes out of quads given with corners in the order
/// top-left, top-right, bottom-right, bottom-left; effects can read and replace the mesh as a
/// triangle stream (six vertices a quad) or as that quad list.
/// </summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> _vertices = new();
    readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;

    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        _vertices.Add(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds one quad of four vertices: top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _vertices.Count;
        foreach (var v in quad) _vertices.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from its bottom-left and top-right corners and texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = UIVertex.At(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        q[1] = UIVertex.At(max, color, uvMax);
        q[2] = UIVertex.At(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        q[3] = UIVertex.At(min, color, uvMin);
        AddUIVertexQuad(q);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>The mesh as a triangle stream: three vertices per triangle, six per quad.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Adds a triangle stream (three vertices per triangle); modifiers clear the helper first to replace the mesh.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _vertices.Count;
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            _vertices.Add(stream[i]);
            _vertices.Add(stream[i + 1]);
            _vertices.Add(stream[i + 2]);
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    /// <summary>
    /// The mesh as a quad list, four vertices a quad (top-left, top-right, bottom-right, bottom-left),
    /// read from its triangles as they were added by <see cref="AddUIVertexQuad"/>. A mesh made of
    /// other triangles has no quad form; it gives an empty list.
    /// </summary>
    public void GetQuads(List<UIVertex> quads)
    {
        quads.Clear();
        if (_indices.Count % 6 != 0) return;
        for (int i = 0; i < _indices.Count; i += 6)
        {
            // Quads are (a, b, c), (c, d, a).
            if (_indices[i + 3] != _indices[i + 2] || _indices[i + 5] != _indices[i])
            {
                quads.Clear();
                return;
            }
            quads.Add(_vertices[_indices[i]]);
            quads.Add(_vertices[_indices[i + 1]]);
            quads.Add(_vertices[_indices[i + 2]]);
            quads.Add(_vertices[_indices[i + 4]]);
        }
    }

    /// <summary>Replaces the mesh with a quad list (four vertices a quad, top-left first, clockwise).</summary>
    public void SetQuads(List<UIVertex> quads)
    {
        Clear();
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < quads.Count; i += 4)
        {
            q[0] = quads[i];
            q[1] = quads[i + 1];
            q[2] = quads[i + 2];
            q[3] = quads[i + 3];
            AddUIVertexQuad(q);
        }
    }
}

/// <summary>
/// An effect on a graphic's mesh: a component on the graphic's object that gets the mesh after
/// the graphic built it and before it is drawn (outlines, shadows, gradients, per-character motion).
/// Modifiers run in component order. A modifier whose settings change calls the graphic's
/// <see cref="Graphic.SetVerticesDirty"/>.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
