using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>A material as a batch or a blit used it: its shader and the values of its named parameters then.</summary>
public sealed class MaterialRecord
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset?> _textures = new(StringComparer.Ordinal);

    public Material? Material { get; private set; }

    public string Shader { get; private set; } = UiDefaults.DefaultShader;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    public IReadOnlyDictionary<string, Asset?> Textures => _textures;

    int _takenVersion = -1;

    internal void Take(Material? material)
    {
        // The same material unchanged since it was taken: the record stands.
        if (ReferenceEquals(Material, material) && (material is null || material.Version == _takenVersion) && _takenVersion != -1) return;
        _takenVersion = material?.Version ?? 0;
        Material = material;
        Shader = string.IsNullOrEmpty(material?.shader) ? UiDefaults.DefaultShader : material!.shader;
        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
        if (material is null) return;
        foreach (var (k, v) in material.FloatParameters) _floats[k] = v;
        foreach (var (k, v) in material.VectorParameters) _vectors[k] = v;
        foreach (var (k, v) in material.MatrixParameters) _matrices[k] = v;
        foreach (var (k, v) in material.TextureParameters) _textures[k] = v;
    }
}

/// <summary>
/// A picture copied through a material into a target, as a window would have drawn it; or, with
/// <see cref="Quad"/>, a full-screen quad through a material pass into a target (null: the frame)
/// with no source of its own.
/// </summary>
public sealed record BlitRecord(GpuTexture? Source, RenderTexture? Target, MaterialRecord Material, int Pass, bool Quad = false);

/// <summary>
/// What one camera drew in a submitted frame: where (target, viewport), what it saw (culling mask),
/// what it cleared, and its run of passes (its world and canvas passes, then the blits and quads of
/// its image steps), in the order cameras drew.
/// </summary>
public readonly record struct CameraRecord(Camera Camera, float Depth, RenderTexture? Target, Rect Viewport, int CullingMask, ClearFlags Clear, int FirstPass, int PassCount);

/// <summary>
/// The headless host's backend: draws nothing and keeps the last list, so tests read passes,
/// batches, meshes and draw order without a window, with each batch's material parameters as they
/// were when the frame was submitted, and the blits asked outside a frame.
/// </summary>
public sealed class NullBackend : IRenderBackend
{
    /// <summary>How many of the latest blits are kept.</summary>
    public const int BlitsKept = 64;

    readonly List<MaterialRecord> _materials = new();
    // What each record was last taken from, read without touching the record.
    (Material? Material, int Version)[] _seen = [];
    readonly Queue<BlitRecord> _blits = new();
    int _materialCount;

    public DrawList? Last { get; private set; }

    public int Submissions { get; private set; }

    /// <summary>Blits asked since the host started (including those no longer kept).</summary>
    public int BlitCount { get; private set; }

    /// <summary>The latest blits, oldest first.</summary>
    public IReadOnlyCollection<BlitRecord> Blits => _blits;

    readonly List<CameraRecord> _cameras = new();

    /// <summary>The cameras of the last submitted frame in the order they drew, each with its passes.</summary>
    public IReadOnlyList<CameraRecord> Cameras => _cameras;

    /// <summary>The debug lines of the last submitted frame, with the camera that drew each.</summary>
    public IReadOnlyList<(Camera Camera, DebugLine Line)> DebugLines => Last?.DrawnDebugLines ?? [];

    /// <summary>The material of batch <paramref name="batch"/> of the last submission as it was then.</summary>
    public MaterialRecord MaterialOf(int batch)
    {
        if ((uint)batch >= (uint)_materialCount) throw new ArgumentOutOfRangeException(nameof(batch));
        return _materials[batch];
    }

    int _recordedMaterials = -1;
    int _recordedGeneration = -1;

    public void Submit(DrawList list)
    {
        // Patched vertices leave every batch's material as it was.
        bool same = ReferenceEquals(Last, list) && list.Generation == _recordedGeneration && _recordedMaterials == Material.AnyVersion;
        Last = list;
        Submissions++;
        RecordCameras(list);
        var batches = list.Batches;
        // The same batches and no material changed since the last frame: the records stand, but
        // for the batches spliced in since.
        if (same && !list.Reshaped && _materialCount == batches.Count) return;
        int from = 0, to = batches.Count;
        if (same && list.Reshaped)
        {
            from = Math.Min(list.ReshapedFrom, _materialCount);
            if (list.ReshapedTo < batches.Count && _materialCount == batches.Count) to = list.ReshapedTo;
        }
        _recordedMaterials = Material.AnyVersion;
        _recordedGeneration = list.Generation;
        // Parameters are read every frame, reused list or not: a script may change a material alone.
        var span = list.BatchSpan;
        if (_seen.Length < to) Array.Resize(ref _seen, Math.Max(to, _seen.Length * 2));
        for (int i = from; i < to; i++)
        {
            var material = span[i].State.Material;
            // Batches shifted by a splice mostly land on records of the same material (most often none).
            var seen = _seen[i];
            if (i < _materials.Count && ReferenceEquals(seen.Material, material) && (material is null || material.Version == seen.Version)) continue;
            if (i == _materials.Count) _materials.Add(new MaterialRecord());
            _materials[i].Take(material);
            _seen[i] = (material, material?.Version ?? 0);
        }
        _materialCount = batches.Count;
    }

    internal void RecordBlit(GpuTexture source, RenderTexture target, Material? material, int pass) => Keep(source, target, material, pass, false);

    internal void RecordQuad(RenderTexture? target, Material? material, int pass) => Keep(null, target, material, pass, true);

    void Keep(GpuTexture? source, RenderTexture? target, Material? material, int pass, bool quad)
    {
        var record = new MaterialRecord();
        record.Take(material);
        if (_blits.Count == BlitsKept) _blits.Dequeue();
        _blits.Enqueue(new BlitRecord(source, target, record, pass, quad));
        BlitCount++;
    }

    /// <summary>
    /// Groups the list's passes by the camera that made them: a run starts at a camera's first pass
    /// and holds the passes after it that no other camera made (its blits and quads).
    /// </summary>
    void RecordCameras(DrawList list)
    {
        _cameras.Clear();
        var passes = list.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            var pass = passes[i];
            if (pass.Camera is not { } cam) continue;
            if (_cameras.Count > 0 && ReferenceEquals(_cameras[^1].Camera, cam) && _cameras[^1].FirstPass + _cameras[^1].PassCount >= i)
            {
                _cameras[^1] = _cameras[^1] with { PassCount = i - _cameras[^1].FirstPass + 1 };
                continue;
            }
            _cameras.Add(new CameraRecord(cam, cam.depth, pass.Target, pass.Viewport, pass.CullingMask, pass.Clear, i, 1));
        }
        // A camera's run reaches over the step passes that follow it (they name no camera).
        for (int k = 0; k < _cameras.Count; k++)
        {
            var c = _cameras[k];
            int end = c.FirstPass + c.PassCount;
            while (end < passes.Count && passes[end].Camera is null && passes[end].Kind is PassKind.Blit or PassKind.Quad) end++;
            _cameras[k] = c with { PassCount = end - c.FirstPass };
        }
    }
}
