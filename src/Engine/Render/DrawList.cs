using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// What a pass does: draw its batches, copy a picture through a material, run immediate debug
/// drawing, or draw one quad over its whole target through a material pass (its "_MainTex" the picture).
/// </summary>
public enum PassKind
{
    Draw = 0,
    Blit = 1,
    Immediate = 2,
    Quad = 3,
}

/// <summary>What a pass clears before it draws.</summary>
[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    ColorAndDepth = Color | Depth,
    Stencil = 4,
    All = Color | Depth | Stencil,
}

/// <summary>How a batch's colour joins what is under it.</summary>
public enum BlendMode
{
    /// <summary>Straight alpha over what is there.</summary>
    Alpha = 0,
    Additive = 1,
    Multiply = 2,
    Opaque = 3,
    /// <summary>Colour already multiplied by its alpha, over what is there.</summary>
    Premultiplied = 4,
}

/// <summary>A depth or stencil comparison.</summary>
public enum CompareFunction
{
    Always = 0,
    Never = 1,
    Less = 2,
    LessEqual = 3,
    Equal = 4,
    GreaterEqual = 5,
    Greater = 6,
    NotEqual = 7,
}

/// <summary>Which faces are left out.</summary>
public enum CullMode
{
    Off = 0,
    Back = 1,
    Front = 2,
}

/// <summary>What a batch does to the stencil value where it draws.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    Increment = 3,
    Decrement = 4,
    Invert = 5,
}

/// <summary>
/// Everything about how a batch is drawn beside its mesh and texture: the material (its shader and
/// named parameters), blending, depth and face culling, the stencil reference with the
/// comparison it passes and what it writes, and which of the shader's passes it is.
/// </summary>
public readonly record struct MaterialState(
    Material? Material,
    BlendMode Blend,
    CompareFunction DepthTest,
    bool DepthWrite,
    CullMode Cull,
    int StencilRef,
    CompareFunction StencilTest,
    StencilOp StencilPass,
    int Pass = 0)
{
    /// <summary>UI drawing: alpha blended, no depth, both faces, stencil untouched.</summary>
    public static MaterialState Ui(Material? material) =>
        new(material, BlendMode.Alpha, CompareFunction.Always, false, CullMode.Off, 0, CompareFunction.Always, StencilOp.Keep);

    /// <summary>The shader name the batch draws with (the default one when the material has none).</summary>
    public string Shader => string.IsNullOrEmpty(Material?.shader) ? UiDefaults.DefaultShader : Material!.shader;

    public bool UsesStencil => StencilTest != CompareFunction.Always || StencilPass != StencilOp.Keep;
}

/// <summary>Where a batch sits among the others of its pass: sorting layer, order, then hierarchy position or depth.</summary>
public readonly record struct SortKey(int SortingLayer, int Order, float Depth) : IComparable<SortKey>
{
    public int CompareTo(SortKey other)
    {
        int c = SortingLayer.CompareTo(other.SortingLayer);
        if (c == 0) c = Order.CompareTo(other.Order);
        return c != 0 ? c : Depth.CompareTo(other.Depth);
    }
}

/// <summary>
/// One draw call: a range of the list's vertices with the triangles over it (indices are into the
/// list's vertex buffer and stay inside the range), drawn with one texture and material state
/// through <see cref="Model"/>, clipped to <see cref="Clip"/> (screen pixels of the pass) when
/// set. <see cref="Revision"/> changes whenever the range's contents do, so a backend keeping GPU
/// buffers knows which to upload again.
/// </summary>
public readonly record struct DrawBatch(
    int Pass,
    GpuTexture? Texture,
    MaterialState State,
    int VertexStart,
    int VertexCount,
    int IndexStart,
    int IndexCount,
    int GraphicCount,
    Matrix4x4 Model,
    Rect? Clip,
    SortKey Sort,
    long Revision)
{
    public Material? Material => State.Material;

    public int SortingOrder => Sort.Order;
}

/// <summary>
/// A step of the frame: a camera's (or the screen's) drawing into a target over a viewport, with
/// what it clears, its view and projection and the batches it holds; or a copy of
/// <see cref="Source"/> into <see cref="Target"/> through <see cref="BlitMaterial"/>; or the
/// immediate debug drawing of <see cref="Producer"/>. A null target is the frame the game sees.
/// </summary>
public readonly record struct RenderPass(
    PassKind Kind,
    Camera? Camera,
    RenderTexture? Target,
    Rect Viewport,
    ClearFlags Clear,
    Color ClearColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    int CullingMask,
    int BatchStart,
    int BatchCount,
    object? Producer = null,
    GpuTexture? Source = null,
    Material? BlitMaterial = null,
    int BlitPass = -1)
{
    /// <summary>The flat projection of a screen-sized pass: pixels, origin bottom-left, y up.</summary>
    public static Matrix4x4 ScreenProjection(float width, float height) =>
        Matrix4x4.CreateOrthographicOffCenter(0, Math.Max(1f, width), 0, Math.Max(1f, height), -1f, 1f);
}

/// <summary>Vertices written over in place: <see cref="Count"/> from <see cref="Offset"/> within a batch, taking its revision from one value to the next.</summary>
public readonly record struct VertexPatch(int Batch, int Offset, int Count, long FromRevision, long ToRevision);

/// <summary>Immediate drawing a pass runs in the window (the debug overlay); headless hosts only record the pass.</summary>
public interface IImmediateDraw
{
    void DrawImmediate(int width, int height);
}

/// <summary>
/// What a frame draws, as plain records: passes in the order they run, the batches each holds,
/// and the vertex and index buffers the batches are ranges of. The engine's producers fill it; a
/// backend draws it or keeps it. The buffers only grow, so a steady frame allocates nothing.
/// Between fresh fills the UI renderer may splice batches (<see cref="BeginSplice"/>): the
/// batches around a change are made again in their old ranges, or at the end of the buffers when
/// they outgrow them, so the list draws what a fresh one would while the rest stays where it is.
/// </summary>
public sealed class DrawList
{
    /// <summary>The most vertices one batch holds: GPU index buffers are 16-bit.</summary>
    public const int MaxBatchVertices = ushort.MaxValue;

    DrawVertex[] _vertices = new DrawVertex[1024];
    int[] _indices = new int[1536];
    readonly List<DrawBatch> _batches = new();
    readonly List<RenderPass> _passes = new();
    bool _open;

    // Beside each batch: the room its ranges have (a batch spliced in place may have shrunk inside
    // it), the things drawn in it, and a serial that stays with it while batches before it come
    // and go. A fresh list is packed; a spliced one may have holes between the ranges.
    /// <summary>What the list holds of one thing drawn: the revision it was added with and its vertex and index counts.</summary>
    internal readonly record struct SourceMesh(long Revision, int Vertices, int Indices);

    internal struct Store
    {
        public int VertexRoom, IndexRoom, SourceStart, SourceCount, SourceRoom, Serial;
    }

    readonly List<Store> _stores = new();
    object?[] _sources = new object?[256];
    SourceMesh[] _sourceMeshes = new SourceMesh[256];
    int _sourceEnd;
    readonly List<int> _batchOfSerial = new();
    readonly List<object> _orderView = new();
    bool _orderViewValid = true;
    int _wasted;

    /// <summary>
    /// How much of the vertex buffer is in use. A fresh list is packed, so that is what its batches
    /// draw; a spliced one may also hold room between batches (see <see cref="DrawBatch.VertexStart"/>).
    /// </summary>
    public int VertexCount { get; private set; }

    /// <summary>How much of the index buffer is in use (see <see cref="VertexCount"/>).</summary>
    public int IndexCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Every batch of every pass, in the order they draw.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    internal ReadOnlySpan<DrawBatch> BatchSpan => CollectionsMarshal.AsSpan(_batches);

    public IReadOnlyList<RenderPass> Passes => _passes;

    /// <summary>The things drawn (graphics, overlays), in the order they draw.</summary>
    public IReadOnlyList<object> DrawOrder
    {
        get
        {
            if (!_orderViewValid)
            {
                // Made when read (tests, tools): the frame itself never needs it.
                _orderView.Clear();
                for (int b = 0; b < _stores.Count; b++)
                {
                    var st = _stores[b];
                    for (int i = 0; i < st.SourceCount; i++) _orderView.Add(_sources[st.SourceStart + i]!);
                }
                _orderViewValid = true;
            }
            return _orderView;
        }
    }

    /// <summary>Meshes built for this frame (graphics whose content changed).</summary>
    public int MeshRebuilds { get; internal set; }

    /// <summary>Width and height of the screen space the screen passes are in.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Whether the list is the previous frame's, kept because nothing changed.</summary>
    public bool Reused { get; internal set; }

    /// <summary>The batches of one pass.</summary>
    public IEnumerable<DrawBatch> BatchesOf(int pass)
    {
        var p = _passes[pass];
        for (int i = 0; i < p.BatchCount; i++) yield return _batches[p.BatchStart + i];
    }

    /// <summary>Bumped by every <see cref="Clear"/>, so a producer knows whether the list still holds what it put there.</summary>
    public int Generation { get; private set; }

    readonly List<(Camera Camera, DebugLine Line)> _debugLines = new();

    /// <summary>The debug lines the list draws, with the camera that draws each, in the order drawn.</summary>
    public IReadOnlyList<(Camera Camera, DebugLine Line)> DrawnDebugLines => _debugLines;

    internal void NoteDebugLines(Camera camera, List<DebugLine> lines)
    {
        foreach (var line in lines) _debugLines.Add((camera, line));
    }

    /// <summary>Vertex ranges written over in place since the frame began (graphics whose mesh kept its shape).</summary>
    public IReadOnlyList<VertexPatch> Patches => _patches;

    readonly List<VertexPatch> _patches = new();

    /// <summary>Whether batches were given new model matrices in place since the frame began (the list then is not last frame's).</summary>
    internal bool Remodelled { get; private set; }

    /// <summary>Gives batch <paramref name="batch"/> a new model matrix and sort depth in place: its vertices, and so its buffers, stay as they are.</summary>
    internal void Remodel(int batch, in Matrix4x4 model, float depth)
    {
        var b = _batches[batch];
        _batches[batch] = b with { Model = model, Sort = b.Sort with { Depth = depth } };
        Remodelled = true;
    }

    /// <summary>Forgets last frame's patches and splices; the renderer calls it as each frame starts.</summary>
    internal void BeginFrame()
    {
        Remodelled = false;
        _patches.Clear();
        ReshapedFrom = int.MaxValue;
        ReshapedTo = -1;
    }

    /// <summary>
    /// The batches spliced this frame, from <see cref="ReshapedFrom"/> to before
    /// <see cref="ReshapedTo"/> (from &gt; to: none); a splice that changed the number of batches
    /// reaches to the end. Their records may differ from last frame's at the same index.
    /// </summary>
    internal int ReshapedFrom { get; private set; } = int.MaxValue;

    internal int ReshapedTo { get; private set; } = -1;

    internal bool Reshaped => ReshapedTo >= ReshapedFrom;

    /// <summary>Vertices the buffers hold that no batch draws any more (holes left by splices).</summary>
    internal int WastedVertices => _wasted;

    /// <summary>
    /// Writes <paramref name="verts"/> over the list's vertices from <paramref name="vertexStart"/>
    /// (inside batch <paramref name="batch"/>), giving the batch a new revision and noting the range
    /// so a backend can write just that part of its buffer.
    /// </summary>
    public void Patch(int batch, int vertexStart, ReadOnlySpan<DrawVertex> verts, long revision)
    {
        var b = _batches[batch];
        if (vertexStart < b.VertexStart || vertexStart + verts.Length > b.VertexStart + b.VertexCount)
            throw new ArgumentOutOfRangeException(nameof(vertexStart), "a patch stays inside its batch");
        verts.CopyTo(_vertices.AsSpan(vertexStart));
        long to = Mix(b.Revision, revision);
        _patches.Add(new VertexPatch(batch, vertexStart - b.VertexStart, verts.Length, b.Revision, to));
        _batches[batch] = b with { Revision = to };
    }

    public void Clear()
    {
        Generation++;
        Remodelled = false;
        _patches.Clear();
        VertexCount = 0;
        IndexCount = 0;
        _batches.Clear();
        _passes.Clear();
        _debugLines.Clear();
        _stores.Clear();
        _batchOfSerial.Clear();
        // Nothing drawn stays alive through a list that no longer draws it.
        Array.Clear(_sources, 0, _sourceEnd);
        _sourceEnd = 0;
        _orderView.Clear();
        _orderViewValid = true;
        _wasted = 0;
        ReshapedFrom = int.MaxValue;
        ReshapedTo = -1;
        MeshRebuilds = 0;
        Reused = false;
        _open = false;
    }

    /// <summary>Starts a pass; the batches added next belong to it. Its batch range is filled in as they come.</summary>
    public int BeginPass(RenderPass pass)
    {
        _passes.Add(pass with { BatchStart = _batches.Count, BatchCount = 0 });
        _open = pass.Kind == PassKind.Draw;
        return _passes.Count - 1;
    }

    /// <summary>A screen pass over the whole list size that clears nothing.</summary>
    public int BeginScreenPass(Camera? camera = null, int cullingMask = -1, ClearFlags clear = ClearFlags.None, Color clearColor = default) =>
        BeginPass(new RenderPass(PassKind.Draw, camera, null, new Rect(0, 0, Width, Height), clear, clearColor,
            Matrix4x4.Identity, RenderPass.ScreenProjection(Width, Height), cullingMask, 0, 0));

    /// <summary>A copy of a picture into a target (null: the frame) through a material, as a pass of its own.</summary>
    public int AddBlit(GpuTexture source, RenderTexture? target, Material? material, int materialPass = -1)
    {
        var viewport = target is null ? new Rect(0, 0, Width, Height) : new Rect(0, 0, target.width, target.height);
        return BeginPass(new RenderPass(PassKind.Blit, null, target, viewport, ClearFlags.None, default, Matrix4x4.Identity,
            RenderPass.ScreenProjection(viewport.width, viewport.height), -1, 0, 0, null, source, material, materialPass));
    }

    /// <summary>A quad over the whole of a target (null: the frame) through a material pass, blended over what is there, as a pass of its own.</summary>
    public int AddQuad(RenderTexture? target, Material? material, int materialPass = -1)
    {
        var viewport = target is null ? new Rect(0, 0, Width, Height) : new Rect(0, 0, target.width, target.height);
        return BeginPass(new RenderPass(PassKind.Quad, null, target, viewport, ClearFlags.None, default, Matrix4x4.Identity,
            RenderPass.ScreenProjection(viewport.width, viewport.height), -1, 0, 0, null, null, material, materialPass));
    }

    /// <summary>Immediate drawing of a producer over the frame, as a pass of its own.</summary>
    public int AddImmediate(IImmediateDraw producer) =>
        BeginPass(new RenderPass(PassKind.Immediate, null, null, new Rect(0, 0, Width, Height), ClearFlags.None, default,
            Matrix4x4.Identity, RenderPass.ScreenProjection(Width, Height), -1, 0, 0, producer));

    /// <summary>
    /// Appends one screen-space UI mesh (indices local to <paramref name="verts"/>): flat, no model
    /// matrix, no clip. It joins the last batch when texture and material are the same.
    /// </summary>
    public void Add(object source, GpuTexture? texture, Material? material, int sortingOrder, ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> localIndices, long revision = 0) =>
        Add(source, revision, texture, MaterialState.Ui(material), new SortKey(0, sortingOrder, 0), Matrix4x4.Identity, null, verts, localIndices);

    /// <summary>
    /// Appends one mesh (indices local to <paramref name="verts"/>) to the open pass (a screen pass
    /// is opened when none is). It joins the last batch of that pass when texture, material state,
    /// model matrix and clip are the same and the batch has room; otherwise it starts a new one.
    /// <paramref name="revision"/> names the mesh's contents (0: worked out from them).
    /// </summary>
    public void Add(object source, long revision, GpuTexture? texture, in MaterialState state, in SortKey sort, in Matrix4x4 model, Rect? clip, ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> localIndices)
    {
        if (verts.Length == 0 || localIndices.Length == 0) return;
        if (!_open) BeginScreenPass();
        if (revision == 0) revision = ContentHash(verts, localIndices);
        if (_splicing)
        {
            SpliceAdd(source, revision, texture, state, sort, model, clip, verts, localIndices);
            return;
        }
        _orderViewValid = false;
        if (verts.Length > MaxBatchVertices)
        {
            AddLarge(source, revision, texture, state, sort, model, clip, verts, localIndices);
            return;
        }
        EnsureCapacity(verts.Length, localIndices.Length);
        int baseVertex = VertexCount;
        verts.CopyTo(_vertices.AsSpan(baseVertex));
        var dst = _indices.AsSpan(IndexCount, localIndices.Length);
        for (int i = 0; i < localIndices.Length; i++) dst[i] = localIndices[i] + baseVertex;
        Append(source, revision, texture, state, sort, model, clip, verts.Length, localIndices.Length);
    }

    void Append(object source, long revision, GpuTexture? texture, in MaterialState state, in SortKey sort, in Matrix4x4 model, Rect? clip, int vertexCount, int indexCount)
    {
        int pass = _passes.Count - 1;
        ref var p = ref CollectionsMarshal.AsSpan(_passes)[pass];
        int n = _batches.Count;
        AddSource(source, new SourceMesh(revision, vertexCount, indexCount));
        if (p.BatchCount > 0)
        {
            // In place: the records are large, and a busy panel appends thousands a frame.
            ref var last = ref CollectionsMarshal.AsSpan(_batches)[n - 1];
            ref var store = ref CollectionsMarshal.AsSpan(_stores)[n - 1];
            if (ReferenceEquals(last.Texture, texture) && SameState(last.State, state) && last.Model.Equals(model) && last.Clip == clip
                && last.VertexCount + vertexCount <= MaxBatchVertices && AtEnd(last, store))
            {
                last = last with
                {
                    VertexCount = last.VertexCount + vertexCount,
                    IndexCount = last.IndexCount + indexCount,
                    GraphicCount = last.GraphicCount + 1,
                    Revision = Mix(last.Revision, revision),
                };
                store.VertexRoom += vertexCount;
                store.IndexRoom += indexCount;
                store.SourceCount++;
                store.SourceRoom++;
                VertexCount += vertexCount;
                IndexCount += indexCount;
                return;
            }
        }
        _batches.Add(new DrawBatch(pass, texture, state, VertexCount, vertexCount, IndexCount, indexCount, 1, model, clip, sort, Mix(17, revision)));
        AddStore(vertexCount, indexCount, _sourceEnd - 1, 1);
        p = p with { BatchCount = p.BatchCount + 1 };
        VertexCount += vertexCount;
        IndexCount += indexCount;
    }

    // Whether a batch's ranges end where the buffers do, so what is appended next can join it.
    bool AtEnd(in DrawBatch b, in Store st) =>
        b.VertexStart + st.VertexRoom == VertexCount && b.IndexStart + st.IndexRoom == IndexCount && st.SourceStart + st.SourceRoom == _sourceEnd - 1;

    void AddSource(object source, SourceMesh mesh)
    {
        if (_sourceEnd == _sources.Length) GrowSources(_sourceEnd + 1);
        _sourceMeshes[_sourceEnd] = mesh;
        _sources[_sourceEnd++] = source;
    }

    void GrowSources(int atLeast)
    {
        int size = Math.Max(_sources.Length * 2, atLeast);
        Array.Resize(ref _sources, size);
        Array.Resize(ref _sourceMeshes, size);
    }

    void AddStore(int vertexRoom, int indexRoom, int sourceStart, int sourceCount)
    {
        int serial = _batchOfSerial.Count;
        _batchOfSerial.Add(_stores.Count);
        _stores.Add(new Store { VertexRoom = vertexRoom, IndexRoom = indexRoom, SourceStart = sourceStart, SourceCount = sourceCount, SourceRoom = sourceCount, Serial = serial });
    }

    // A splice being made: the batches it replaces, and the new ones as they are built (ranges
    // relative to the scratch buffers until they are put in place).
    bool _splicing, _spliceFailed;
    int _spliceFirst, _spliceCount, _splicePass;
    DrawVertex[] _spliceVertices = new DrawVertex[256];
    int[] _spliceIndices = new int[384];
    object?[] _spliceSources = new object?[32];
    SourceMesh[] _spliceSourceMeshes = new SourceMesh[32];
    int _spliceVertexCount, _spliceIndexCount, _spliceSourceCount;
    readonly List<DrawBatch> _spliceBatches = new();
    readonly List<Store> _spliceStores = new();
    readonly List<(int Serial, long Revision, int Vertices, int Indices)> _oldSerials = new();
    readonly List<int> _newSerials = new();
    readonly List<DrawBatch> _extraBatches = new();
    readonly List<Store> _extraStores = new();

    internal int BatchOfSerial(int serial) => (uint)serial < (uint)_batchOfSerial.Count ? _batchOfSerial[serial] : -1;

    internal int SerialCount => _batchOfSerial.Count;

    internal ref readonly Store StoreOf(int batch) => ref CollectionsMarshal.AsSpan(_stores)[batch];

    /// <summary>What batch <paramref name="batch"/> draws, in order.</summary>
    internal ReadOnlySpan<object?> SourcesOf(int batch)
    {
        var st = _stores[batch];
        return _sources.AsSpan(st.SourceStart, st.SourceCount);
    }

    /// <summary>What batch <paramref name="batch"/> holds of each thing it draws, in the order of <see cref="SourcesOf"/>.</summary>
    internal ReadOnlySpan<SourceMesh> SourceMeshesOf(int batch)
    {
        var st = _stores[batch];
        return _sourceMeshes.AsSpan(st.SourceStart, st.SourceCount);
    }

    /// <summary>
    /// Starts replacing batches <paramref name="first"/> to <paramref name="first"/> +
    /// <paramref name="count"/> - 1 (all of one draw pass): what <see cref="Add(object, long, GpuTexture?, in MaterialState, in SortKey, in Matrix4x4, Rect?, ReadOnlySpan{DrawVertex}, ReadOnlySpan{int})"/>
    /// gets until <see cref="EndSplice"/> is their new content, batched as a fresh list would batch it.
    /// </summary>
    internal void BeginSplice(int first, int count)
    {
        _splicing = true;
        _spliceFailed = count <= 0 || first < 0 || first + count > _batches.Count;
        _spliceFirst = first;
        _spliceCount = count;
        _splicePass = _spliceFailed ? -1 : _batches[first].Pass;
        for (int k = first; !_spliceFailed && k < first + count; k++)
            if (_batches[k].Pass != _splicePass) _spliceFailed = true;
        _spliceVertexCount = _spliceIndexCount = _spliceSourceCount = 0;
        _spliceBatches.Clear();
        _spliceStores.Clear();
    }

    void SpliceAdd(object source, long revision, GpuTexture? texture, in MaterialState state, in SortKey sort, in Matrix4x4 model, Rect? clip, ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> localIndices)
    {
        // A mesh of several batches is left to a fresh list.
        if (_spliceFailed || verts.Length > MaxBatchVertices)
        {
            _spliceFailed = true;
            return;
        }
        if (_spliceVertexCount + verts.Length > _spliceVertices.Length) Array.Resize(ref _spliceVertices, Math.Max(_spliceVertices.Length * 2, _spliceVertexCount + verts.Length));
        if (_spliceIndexCount + localIndices.Length > _spliceIndices.Length) Array.Resize(ref _spliceIndices, Math.Max(_spliceIndices.Length * 2, _spliceIndexCount + localIndices.Length));
        if (_spliceSourceCount == _spliceSources.Length)
        {
            Array.Resize(ref _spliceSources, _spliceSources.Length * 2);
            Array.Resize(ref _spliceSourceMeshes, _spliceSources.Length);
        }
        int baseVertex = _spliceVertexCount;
        verts.CopyTo(_spliceVertices.AsSpan(baseVertex));
        var dst = _spliceIndices.AsSpan(_spliceIndexCount, localIndices.Length);
        for (int i = 0; i < localIndices.Length; i++) dst[i] = localIndices[i] + baseVertex;
        _spliceSources[_spliceSourceCount] = source;
        _spliceSourceMeshes[_spliceSourceCount] = new SourceMesh(revision, verts.Length, localIndices.Length);
        int n = _spliceBatches.Count;
        if (n > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_spliceBatches)[n - 1];
            if (ReferenceEquals(last.Texture, texture) && SameState(last.State, state) && last.Model.Equals(model) && last.Clip.Equals(clip)
                && last.VertexCount + verts.Length <= MaxBatchVertices)
            {
                last = last with
                {
                    VertexCount = last.VertexCount + verts.Length,
                    IndexCount = last.IndexCount + localIndices.Length,
                    GraphicCount = last.GraphicCount + 1,
                    Revision = Mix(last.Revision, revision),
                };
                CollectionsMarshal.AsSpan(_spliceStores)[n - 1].SourceCount++;
                _spliceVertexCount += verts.Length;
                _spliceIndexCount += localIndices.Length;
                _spliceSourceCount++;
                return;
            }
        }
        _spliceBatches.Add(new DrawBatch(_splicePass, texture, state, _spliceVertexCount, verts.Length, _spliceIndexCount, localIndices.Length, 1, model, clip, sort, Mix(17, revision)));
        _spliceStores.Add(new Store { SourceStart = _spliceSourceCount, SourceCount = 1 });
        _spliceVertexCount += verts.Length;
        _spliceIndexCount += localIndices.Length;
        _spliceSourceCount++;
    }

    /// <summary>
    /// Puts the batches built since <see cref="BeginSplice"/> in place of the old ones; false, with
    /// the list as it was, when the result would not be what a fresh list holds (a batch beside the
    /// splice that a fresh list would join with it, a mesh of several batches).
    /// </summary>
    internal bool EndSplice()
    {
        _splicing = false;
        if (_spliceFailed) return false;
        var pass = _passes[_splicePass];
        int passEnd = pass.BatchStart + pass.BatchCount;
        int first = _spliceFirst, end = first + _spliceCount, n = _spliceBatches.Count;
        // Beside the splice a fresh list starts a new batch only where texture or state change;
        // batches alike side by side (one full, the next begun) are left to a fresh list.
        if (n > 0)
        {
            if (first > pass.BatchStart && Alike(_batches[first - 1], _spliceBatches[0])) return false;
            if (end < passEnd && Alike(_spliceBatches[n - 1], _batches[end])) return false;
        }
        else if (first > pass.BatchStart && end < passEnd && Alike(_batches[first - 1], _batches[end]))
        {
            return false;
        }

        // Over the old batches' ranges when they lie one after another and the new content fits
        // there; otherwise at the end of the buffers, with as much again to grow into.
        int vAt = _batches[first].VertexStart, iAt = _batches[first].IndexStart, sAt = _stores[first].SourceStart;
        int vRoom = 0, iRoom = 0, sRoom = 0;
        bool together = true;
        for (int k = first; k < end; k++)
        {
            var b = _batches[k];
            var st = _stores[k];
            if (b.VertexStart != vAt + vRoom || b.IndexStart != iAt + iRoom || st.SourceStart != sAt + sRoom) together = false;
            vRoom += st.VertexRoom;
            iRoom += st.IndexRoom;
            sRoom += st.SourceRoom;
        }
        if (n == 0)
        {
            for (int k = first; k < end; k++)
            {
                var st = _stores[k];
                _wasted += st.VertexRoom;
                Array.Clear(_sources, st.SourceStart, st.SourceRoom);
            }
        }
        else if (!together || _spliceVertexCount > vRoom || _spliceIndexCount > iRoom || _spliceSourceCount > sRoom)
        {
            for (int k = first; k < end; k++)
            {
                var st = _stores[k];
                _wasted += st.VertexRoom;
                Array.Clear(_sources, st.SourceStart, st.SourceRoom);
            }
            vRoom = Math.Max(4, _spliceVertexCount * 2);
            iRoom = Math.Max(6, _spliceIndexCount * 2);
            sRoom = Math.Max(1, _spliceSourceCount * 2);
            EnsureCapacity(vRoom, iRoom);
            if (_sourceEnd + sRoom > _sources.Length) GrowSources(_sourceEnd + sRoom);
            vAt = VertexCount;
            iAt = IndexCount;
            sAt = _sourceEnd;
            VertexCount += vRoom;
            IndexCount += iRoom;
            _sourceEnd += sRoom;
        }
        if (n > 0)
        {
            _spliceVertices.AsSpan(0, _spliceVertexCount).CopyTo(_vertices.AsSpan(vAt));
            var idx = _indices.AsSpan(iAt, _spliceIndexCount);
            for (int i = 0; i < idx.Length; i++) idx[i] = _spliceIndices[i] + vAt;
            _spliceSources.AsSpan(0, _spliceSourceCount).CopyTo(_sources.AsSpan(sAt));
            _spliceSourceMeshes.AsSpan(0, _spliceSourceCount).CopyTo(_sourceMeshes.AsSpan(sAt));
            _sources.AsSpan(sAt + _spliceSourceCount, sRoom - _spliceSourceCount).Clear();
            Array.Clear(_spliceSources, 0, _spliceSourceCount);
        }

        int common = Math.Min(n, _spliceCount);
        // Patches of the replaced batches (or of any batch that moves) are no longer where they say.
        int patchedFrom = first, patchedTo = n == _spliceCount ? end : int.MaxValue;
        for (int k = _patches.Count - 1; k >= 0; k--)
            if (_patches[k].Batch >= patchedFrom && _patches[k].Batch < patchedTo) _patches.RemoveAt(k);
        // A new batch that draws what an old one did takes its serial (and so its GPU buffers);
        // the others take the serials left, in order, then new ones.
        _oldSerials.Clear();
        for (int k = first; k < end; k++) _oldSerials.Add((_stores[k].Serial, _batches[k].Revision, _batches[k].VertexCount, _batches[k].IndexCount));
        _newSerials.Clear();
        for (int j = 0; j < n; j++)
        {
            var b = _spliceBatches[j];
            int serial = -1;
            for (int k = 0; k < _oldSerials.Count && serial < 0; k++)
            {
                var o = _oldSerials[k];
                if (o.Serial >= 0 && o.Revision == b.Revision && o.Vertices == b.VertexCount && o.Indices == b.IndexCount)
                {
                    serial = o.Serial;
                    _oldSerials[k] = o with { Serial = -1 };
                }
            }
            _newSerials.Add(serial);
        }
        for (int j = 0, k = 0; j < n; j++)
        {
            if (_newSerials[j] >= 0) continue;
            while (k < _oldSerials.Count && _oldSerials[k].Serial < 0) k++;
            if (k < _oldSerials.Count)
            {
                _newSerials[j] = _oldSerials[k].Serial;
                _oldSerials[k] = _oldSerials[k] with { Serial = -1 };
            }
            else
            {
                _newSerials[j] = _batchOfSerial.Count;
                _batchOfSerial.Add(-1);
            }
        }
        foreach (var o in _oldSerials)
            if (o.Serial >= 0) _batchOfSerial[o.Serial] = -1;
        if (n < _spliceCount)
        {
            _batches.RemoveRange(first + n, _spliceCount - n);
            _stores.RemoveRange(first + n, _spliceCount - n);
        }
        for (int j = 0; j < n; j++)
        {
            var b = _spliceBatches[j];
            var st = _spliceStores[j];
            bool last = j == n - 1;
            var placed = b with { VertexStart = vAt + b.VertexStart, IndexStart = iAt + b.IndexStart };
            var store = new Store
            {
                VertexRoom = last ? vRoom - b.VertexStart : b.VertexCount,
                IndexRoom = last ? iRoom - b.IndexStart : b.IndexCount,
                SourceStart = sAt + st.SourceStart,
                SourceCount = st.SourceCount,
                SourceRoom = last ? sRoom - st.SourceStart : st.SourceCount,
            };
            store.Serial = _newSerials[j];
            _batchOfSerial[store.Serial] = first + j;
            if (j < common)
            {
                _batches[first + j] = placed;
                _stores[first + j] = store;
            }
            else
            {
                _extraBatches.Add(placed);
                _extraStores.Add(store);
            }
        }
        if (_extraBatches.Count > 0)
        {
            // One shift of the batches behind for all the new ones.
            _batches.InsertRange(first + common, _extraBatches);
            _stores.InsertRange(first + common, _extraStores);
            _extraBatches.Clear();
            _extraStores.Clear();
        }
        int delta = n - _spliceCount;
        if (delta != 0)
        {
            var stores = CollectionsMarshal.AsSpan(_stores);
            var batchOfSerial = CollectionsMarshal.AsSpan(_batchOfSerial);
            for (int k = first + n; k < stores.Length; k++) batchOfSerial[stores[k].Serial] = k;
            var passes = CollectionsMarshal.AsSpan(_passes);
            passes[_splicePass] = passes[_splicePass] with { BatchCount = passes[_splicePass].BatchCount + delta };
            for (int p = _splicePass + 1; p < passes.Length; p++) passes[p] = passes[p] with { BatchStart = passes[p].BatchStart + delta };
        }
        ReshapedFrom = Math.Min(ReshapedFrom, first);
        ReshapedTo = delta != 0 ? int.MaxValue : Math.Max(ReshapedTo, first + n);
        _orderViewValid = false;
        return true;
    }

    static bool Alike(in DrawBatch a, in DrawBatch b) =>
        ReferenceEquals(a.Texture, b.Texture) && SameState(a.State, b.State) && a.Model.Equals(b.Model) && a.Clip.Equals(b.Clip);

    static bool SameState(in MaterialState a, in MaterialState b) =>
        ReferenceEquals(a.Material, b.Material) && a.Blend == b.Blend && a.DepthTest == b.DepthTest && a.DepthWrite == b.DepthWrite
        && a.Cull == b.Cull && a.StencilRef == b.StencilRef && a.StencilTest == b.StencilTest && a.StencilPass == b.StencilPass && a.Pass == b.Pass;

    /// <summary>A mesh too large for one batch: its triangles go out in runs, each with its own copies of the corners.</summary>
    void AddLarge(object source, long revision, GpuTexture? texture, in MaterialState state, in SortKey sort, in Matrix4x4 model, Rect? clip, ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> localIndices)
    {
        const int PerRun = MaxBatchVertices / 3 * 3;
        AddSource(source, new SourceMesh(revision, verts.Length, localIndices.Length));
        int triangles = localIndices.Length / 3 * 3;
        for (int start = 0, run = 0; start < triangles; start += PerRun, run++)
        {
            int count = Math.Min(PerRun, triangles - start);
            EnsureCapacity(count, count);
            for (int i = 0; i < count; i++)
            {
                int local = localIndices[start + i];
                _vertices[VertexCount + i] = (uint)local < (uint)verts.Length ? verts[local] : default;
                _indices[IndexCount + i] = VertexCount + i;
            }
            // A run never joins the one before: each fills a batch of its own.
            _batches.Add(new DrawBatch(_passes.Count - 1, texture, state, VertexCount, count, IndexCount, count, 1, model, clip, sort, Mix(revision, run)));
            // The mesh is listed once, with its first run.
            AddStore(count, count, run == 0 ? _sourceEnd - 1 : _sourceEnd, run == 0 ? 1 : 0);
            _passes[^1] = _passes[^1] with { BatchCount = _passes[^1].BatchCount + 1 };
            VertexCount += count;
            IndexCount += count;
        }
    }

    static long Mix(long a, long b) => unchecked((a ^ b) * 0x100000001B3L + (b << 7) + (long)0x9E3779B97F4A7C15UL);

    static long ContentHash(ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> localIndices)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(verts));
        h.AddBytes(MemoryMarshal.AsBytes(localIndices));
        return (long)h.ToHashCode() << 32 | (uint)verts.Length;
    }

    void EnsureCapacity(int moreVertices, int moreIndices)
    {
        if (VertexCount + moreVertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + moreVertices));
        if (IndexCount + moreIndices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + moreIndices));
    }
}

/// <summary>Submits a frame's draw list somewhere: a window, or nowhere (headless).</summary>
public interface IRenderBackend
{
    void Submit(DrawList list);
}
