using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// One draw call: a run of triangles that share a texture and a material, consecutive in draw
/// order. Indices point into the list's vertex buffer.
/// </summary>
public readonly record struct DrawBatch(GpuTexture? Texture, Material? Material, int IndexStart, int IndexCount, int GraphicCount, int SortingOrder);

/// <summary>
/// What a frame draws, as plain records: vertices in design space (origin bottom-left, y up),
/// triangles over them and the batches that submit them. The engine fills it; a backend draws it
/// or keeps it. The buffers only grow, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    DrawVertex[] vertices = new DrawVertex[1024];
    int[] indices = new int[1536];
    readonly List<DrawBatch> batches = new();
    readonly List<object> order = new();

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public IReadOnlyList<DrawBatch> Batches => batches;

    /// <summary>The things drawn (graphics), in the order they were appended.</summary>
    public IReadOnlyList<object> DrawOrder => order;

    /// <summary>Meshes built for this frame (graphics whose content changed).</summary>
    public int MeshRebuilds { get; internal set; }

    /// <summary>Width and height of the design space the vertices are in.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Whether the list is the previous frame's, kept because nothing changed.</summary>
    public bool Reused { get; internal set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        batches.Clear();
        order.Clear();
        MeshRebuilds = 0;
        Reused = false;
    }

    /// <summary>
    /// Appends one mesh (indices local to <paramref name="verts"/>). It joins the last batch when
    /// texture and material are the same; otherwise it starts a new one.
    /// </summary>
    public void Add(object source, GpuTexture? texture, Material? material, int sortingOrder, ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> localIndices)
    {
        if (verts.Length == 0 || localIndices.Length == 0) return;
        EnsureCapacity(verts.Length, localIndices.Length);
        int baseVertex = VertexCount;
        verts.CopyTo(vertices.AsSpan(baseVertex));
        var dst = indices.AsSpan(IndexCount, localIndices.Length);
        for (int i = 0; i < localIndices.Length; i++) dst[i] = localIndices[i] + baseVertex;
        order.Add(source);
        int n = batches.Count;
        if (n > 0 && ReferenceEquals(batches[n - 1].Texture, texture) && ReferenceEquals(batches[n - 1].Material, material))
        {
            var last = batches[n - 1];
            batches[n - 1] = last with { IndexCount = last.IndexCount + localIndices.Length, GraphicCount = last.GraphicCount + 1 };
        }
        else
        {
            batches.Add(new DrawBatch(texture, material, IndexCount, localIndices.Length, 1, sortingOrder));
        }
        VertexCount += verts.Length;
        IndexCount += localIndices.Length;
    }

    void EnsureCapacity(int moreVertices, int moreIndices)
    {
        if (VertexCount + moreVertices > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + moreVertices));
        if (IndexCount + moreIndices > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + moreIndices));
    }
}

/// <summary>Takes a finished draw list at the end of the engine's render step.</summary>
public interface IRenderBackend
{
    void Submit(DrawList list);
}

/// <summary>
/// The headless host's backend: draws nothing and keeps the last list, so tests read meshes,
/// batches and draw order without a window.
/// </summary>
public sealed class NullBackend : IRenderBackend
{
    public DrawList? Last { get; private set; }

    public int Submissions { get; private set; }

    public void Submit(DrawList list)
    {
        Last = list;
        Submissions++;
    }
}
