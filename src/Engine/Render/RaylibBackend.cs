using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Material = Engine.Assets.Material;

namespace Engine.Render;

/// <summary>
/// Draws a draw list in the open window, pass by pass, one draw call per batch through the
/// material's shader. A shader that reads only position, colour and uv0, as the UI's do, draws
/// from one pair of GPU buffers that hold the whole list (those three alone, a vertex of a third
/// the size): a fresh list goes in with one write of each, however many batches it has (under a
/// virtual display's software GL each write costs about the same whatever its size), and a
/// patched or spliced one has only the ranges that changed written again. Any other shader gets
/// the whole vertex (position, normal, tangent, colour, uv0-uv3) from GPU buffers of its batch's
/// own, kept from frame to frame and written again only when the batch's contents changed. An
/// unchanged frame uploads nothing. Vertices are in
/// the engine's bottom-left space and the pass's projection keeps it: the flip of texture rows to
/// Raylib's top-row-first storage happens in our vertex shader.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IDisposable
{
    // Where the vertex shaders read each channel; Raylib binds the first ones by name when it links a shader.
    internal const uint PositionSlot = 0, Uv0Slot = 1, NormalSlot = 2, ColorSlot = 3, TangentSlot = 4, Uv1Slot = 5, Uv2Slot = 8, Uv3Slot = 9;
    const int FloatType = 0x1406, UnsignedByteType = 0x1401, Triangles = 0x0004;

    readonly Dictionary<(string Name, int Pass), Shader?> _shaders = new();
    int _shaderSources = -1;
    readonly Dictionary<(uint Shader, string Name), int> _locations = new();
    readonly List<Slot> _slots = new();
    ushort[] _indexScratch = new ushort[1536];
    LeanVertex[] _leanScratch = new LeanVertex[1024];
    // By shader id: whether it reads nothing of a vertex beyond position, colour and uv0.
    readonly Dictionary<uint, bool> _readsLean = new();
    bool _warnedStencil;
    // The stencil state last set in GL (rlgl never touches it), so batches that share it set nothing.
    (bool On, int Ref, CompareFunction Test, StencilOp Pass) _stencil;

    /// <summary>
    /// GPU buffers of one batch, by the batch's serial: a fresh list numbers its batches in order,
    /// and a batch keeps its serial while batches are spliced in or out before it, so those behind
    /// a splice keep their buffers.
    /// </summary>
    sealed class Slot
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        public long Revision;
        public int VertexCount, IndexCount;
        // The buffer holds lean vertices (position, colour, uv0) in place of whole ones.
        public bool Lean;
    }

    /// <summary>What a shader that reads position, colour and uv0 alone is sent of a vertex.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct LeanVertex
    {
        public Vector3 Position;
        public Engine.Color32 Color;
        public Vector4 Uv0;
    }

    /// <summary>Draw calls issued by the last submission (one per batch that had a texture to draw).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Bytes of vertices and indices sent to the GPU by the last submission.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>Batches whose buffers the last submission wrote.</summary>
    public int BuffersUpdated { get; private set; }

    /// <summary>The picture the frame's passes draw into (null target); set by the host each frame.</summary>
    internal RenderTexture2D? FrameTarget { get; set; }

    /// <summary>Where the screen's passes land in <see cref="FrameTarget"/>: pixels, origin bottom-left (the rest is cleared black).</summary>
    internal (int X, int Y, int Width, int Height) FrameViewport { get; set; }

    /// <summary>Whether a submission whose list is last frame's, unpatched, may leave the frame target as it is.</summary>
    internal bool KeepUnchangedFrames { get; set; }

    /// <summary>Whether the last submission drew anything (false: the picture already there was kept).</summary>
    public bool Rasterised { get; private set; }

    /// <summary>
    /// Whether a frame that changed right after another that changed may be drawn straight into
    /// the window's own buffer rather than into <see cref="FrameTarget"/> (set by the window host).
    /// While frames keep changing the picture is never kept, so drawing it into a target only for
    /// it to be shown from there is work for nothing; the first frame that leaves it unchanged
    /// draws it into the target, which then holds it for the frames after.
    /// </summary>
    internal bool MayDrawStraight { get; set; }

    /// <summary>Whether the last submission drew straight into the window's own buffer (the frame target then does not hold it).</summary>
    internal bool DrewStraight { get; private set; }

    (uint Target, (int, int, int, int) Viewport, int Generation, int Textures) _lastDrawn;

    // Whether the frame target holds what _lastDrawn names (false: it went straight to the window),
    // whether the last kept-frame submission changed anything, and whether this one draws straight.
    bool _targetHolds;
    bool _streaming;
    bool _straight;

    /// <summary>Whether <paramref name="list"/> draws what was drawn last, into the same target.</summary>
    bool Unchanged(DrawList list, uint target)
    {
        if (!KeepUnchangedFrames || !list.Reused || list.Patches.Count > 0 || _lastDrawn != (target, FrameViewport, list.Generation, GpuTexture.AnyChanged)) return false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var passes = list.Passes;
        for (int i = 0; i < passes.Count; i++)
            if (passes[i].Kind != PassKind.Draw) return false;
        return true;
    }

    /// <summary>Whether a batch of the list tests or writes the stencil (the window's own buffer may have none).</summary>
    static bool UsesStencil(DrawList list)
    {
        var batches = list.Batches;
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].State.UsesStencil) return true;
        return false;
    }

    /// <summary>Draws the list into the frame target again, leaving what the last submission reports as it was (a read of the picture after a frame drawn straight).</summary>
    internal void Redraw(DrawList list)
    {
        var kept = (DrawCalls, UploadedBytes, BuffersUpdated, Rasterised, DrewStraight, _streaming, MayDrawStraight);
        MayDrawStraight = false;
        _targetHolds = false;
        Submit(list);
        (DrawCalls, UploadedBytes, BuffersUpdated, Rasterised, DrewStraight, _streaming, MayDrawStraight) = kept;
    }

    public void Submit(DrawList list)
    {
        DrawCalls = 0;
        UploadedBytes = 0;
        BuffersUpdated = 0;
        DrewStraight = _straight = false;
        if (!WindowState.IsOpen) return;
        Rlgl.DrawRenderBatchActive();
        ApplyPatches(list);
        SyncShared(list);
        uint frameId = FrameTarget?.Id ?? 0;
        bool same = Unchanged(list, frameId);
        Rasterised = !(same && _targetHolds);
        bool streamed = KeepUnchangedFrames && _streaming;
        if (KeepUnchangedFrames) _streaming = !same;
        if (!Rasterised) return;
        DrewStraight = _straight = MayDrawStraight && streamed && !same && KeepUnchangedFrames && FrameTarget is not null && !UsesStencil(list);
        _lastDrawn = (frameId, FrameViewport, list.Generation, GpuTexture.AnyChanged);
        _targetHolds = !_straight;
        // The window's own buffer, where the frame target would be.
        if (_straight) Raylib.EndTextureMode();
        // The bars around the picture; the whole target's depth and stencil start the frame empty.
        Rlgl.ClearColor(0, 0, 0, 255);
        ClearBound(ClearFlags.All);
        var passes = list.Passes;
        RenderTexture? bound = null;
        var drawn = PassDrawn;
        drawn?.Invoke(-1);
        for (int p = 0; p < passes.Count; p++)
        {
            if (p > 0) drawn?.Invoke(p - 1);
            var pass = passes[p];
            switch (pass.Kind)
            {
                case PassKind.Draw:
                    if (!ReferenceEquals(bound, pass.Target))
                    {
                        if (!Bind(pass.Target)) continue;
                        bound = pass.Target;
                    }
                    DrawPass(list, pass);
                    break;
                case PassKind.Blit:
                    if (pass.Source is { } source)
                    {
                        if (pass.Target is { } dest) Blit(source, dest.texture.Gpu, pass.BlitMaterial, pass.BlitPass);
                        else BlitOverFrame(source, pass.BlitMaterial, list.Width, list.Height, pass.BlitPass);
                        bound = null;
                        Bind(null);
                    }
                    break;
                case PassKind.Quad:
                    Quad(pass.Target, pass.BlitMaterial, pass.BlitPass, list.Width, list.Height);
                    bound = null;
                    Bind(null);
                    break;
                case PassKind.Immediate:
                    if (bound is not null && Bind(null)) bound = null;
                    if (pass.Producer is IImmediateDraw draw)
                    {
                        UseDesignSpace(list.Width, list.Height);
                        try
                        {
                            draw.DrawImmediate(list.Width, list.Height);
                        }
                        catch (Exception ex)
                        {
                            EngineConsole.LogException(ex);
                        }
                    }
                    Rlgl.DrawRenderBatchActive();
                    break;
            }
        }
        if (bound is not null) Bind(null);
        if (passes.Count > 0) drawn?.Invoke(passes.Count - 1);
    }

    /// <summary>
    /// Told before a submission's first pass (-1) and after each pass is issued (its index): a
    /// benchmark that waits for the GPU there times the list pass by pass. Null in the game.
    /// </summary>
    internal Action<int>? PassDrawn { get; set; }

    /// <summary>Writes the vertex ranges patched in place into the buffers that hold the batches as they were before.</summary>
    void ApplyPatches(DrawList list)
    {
        var vertices = list.Vertices;
        var patches = list.Patches;
        for (int p = 0; p < patches.Count; p++)
        {
            var patch = patches[p];
            if (patch.Batch >= list.Batches.Count) continue;
            int key = list.StoreOf(patch.Batch).Serial;
            if (key >= _slots.Count) continue;
            var slot = _slots[key];
            var batch = list.Batches[patch.Batch];
            if (slot.Vao == 0 || slot.Revision != patch.FromRevision || slot.VertexCount != batch.VertexCount || slot.IndexCount != batch.IndexCount) continue;
            int bytes = WriteVertices(slot, vertices.Slice(batch.VertexStart + patch.Offset, patch.Count), patch.Offset);
            slot.Revision = patch.ToRevision;
            UploadedBytes += bytes;
            BuffersUpdated++;
        }
    }

    /// <summary>Immediate drawing in the frame: design pixels (origin top-left for Raylib's calls) over the frame's viewport.</summary>
    void UseDesignSpace(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = FrameViewport;
        if (w > 0 && h > 0) Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Math.Max(1, width), Math.Max(1, height), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Where a pass lands in the bound target: the frame's viewport, or the whole of its own target.</summary>
    (int X, int Y, int Width, int Height) ViewportOf(DrawList list, in RenderPass pass)
    {
        if (pass.Target is null && FrameViewport.Width > 0 && FrameViewport.Height > 0)
        {
            var frame = FrameViewport;
            var v = pass.Viewport;
            // A camera's pixel viewport is in screen pixels; the frame may be drawn at another size.
            if (list.Width <= 0 || list.Height <= 0 || v.x == 0 && v.y == 0 && v.width == list.Width && v.height == list.Height) return frame;
            float kx = (float)frame.Width / list.Width, ky = (float)frame.Height / list.Height;
            int x0 = frame.X + (int)MathF.Round(v.x * kx), y0 = frame.Y + (int)MathF.Round(v.y * ky);
            int x1 = frame.X + (int)MathF.Round(v.xMax * kx), y1 = frame.Y + (int)MathF.Round(v.yMax * ky);
            return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (pass.Target is { } target)
        {
            // Into a target, a camera's viewport is in the target's own pixels, counted from its bottom
            // row, which the target stores last.
            var v = pass.Viewport;
            int x0 = Math.Clamp((int)MathF.Round(v.x), 0, target.width), y0 = Math.Clamp((int)MathF.Round(v.y), 0, target.height);
            int x1 = Math.Clamp((int)MathF.Round(v.xMax), x0, target.width), y1 = Math.Clamp((int)MathF.Round(v.yMax), y0, target.height);
            return (x0, target.height - y1, x1 - x0, y1 - y0);
        }
        return (0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    /// <summary>Makes a target (null: the frame) the one drawn into.</summary>
    bool Bind(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            if (_straight)
            {
                Raylib.EndTextureMode();
                return true;
            }
            if (FrameTarget is not { } frame) return true;
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(frame);
            return true;
        }
        if (!target.texture.Gpu.TryGetTarget(out var rt)) return false;
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(rt);
        return true;
    }

    /// <summary>Whether a viewport is the whole of the bound picture: the target, else the frame's.</summary>
    bool Covers(RenderTexture? target, int x, int y, int w, int h)
    {
        if (x != 0 || y != 0) return false;
        if (target is not null) return w == target.width && h == target.height;
        return FrameTarget is { } frame && w == frame.Texture.Width && h == frame.Texture.Height;
    }

    void DrawPass(DrawList list, in RenderPass pass)
    {
        var (vx, vy, vw, vh) = ViewportOf(list, pass);
        Rlgl.Viewport(vx, vy, vw, vh);
        if ((pass.Clear & ClearFlags.All) != 0)
        {
            // A clear covers the pass's viewport only: the frame's bars stay black.
            var (r, g, b, a) = pass.ClearColor.ToBytes();
            // A scissored clear is a drawn quad to a software GL, a whole one a fill: the scissor is
            // set only when the viewport leaves part of the bound picture out.
            bool part = !Covers(pass.Target, vx, vy, vw, vh);
            if (part)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(vx, vy, vw, vh);
            }
            Rlgl.ClearColor(r, g, b, a);
            ClearBound(pass.Clear);
            if (part) Rlgl.DisableScissorTest();
        }
        if (pass.BatchCount == 0) return;
        // A target is a texture like any other, its rows stored top row first: the pass's picture is
        // turned over on its way in (the frame is turned when it is read instead).
        bool turned = pass.Target is not null;
        var viewProjection = pass.View * pass.Projection;
        if (turned) viewProjection *= _rowsTurned;
        var eye = Matrix4x4.Invert(pass.View, out var cameraToWorld) ? new Vector4(cameraToWorld.Translation, 1f) : Vector4.UnitW;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var batches = list.Batches;
        Rlgl.DrawRenderBatchActive();
        _applied = null;
        Rlgl.ActiveTextureSlot(0);
        // What the batch before set, so a run of batches alike (a busy panel's, one shader, one
        // matrix, a few textures) sets only what differs: under a virtual display's software GL
        // each call costs about as much as a small draw.
        uint lastProgram = 0, lastTexture = 0, lastVao = 0;
        bool modelSet = false, materialSet = false, stateSet = false;
        var lastModel = Matrix4x4.Identity;
        Material? lastMaterial = null;
        var lastState = default(MaterialState);
        int units = 0;
        for (int i = pass.BatchStart; i < pass.BatchStart + pass.BatchCount; i++)
        {
            var batch = batches[i];
            var texture = batch.Texture ?? UiDefaults.WhiteTexture;
            if (!texture.TryGetTexture(out var t)) continue;
            var shader = ShaderFor(batch.Material, batch.State.Pass) ?? DefaultShader();
            bool lean = ReadsLean(shader);
            // From the frame's one pair of buffers, or (a shader that reads the whole vertex) its own.
            bool fromShared = _sharedHolds && lean;
            uint vao = _sharedVao;
            if (!fromShared)
            {
                vao = Upload(list.StoreOf(i).Serial, batch, vertices, indices, lean).Vao;
                // Writing its buffers may have bound and let go of another vertex array.
                lastVao = 0;
            }
            if (!stateSet || !SameRaster(batch.State, lastState))
            {
                // Before the program is bound: a change of blend mode flushes rlgl's batch, which
                // lets go of the program, the vertex array and the texture.
                ApplyState(batch.State, turned);
                lastState = batch.State;
                stateSet = true;
                lastProgram = lastTexture = lastVao = 0;
            }
            var values = ValuesOf(shader, batch.Material);
            if (shader.Id != lastProgram)
            {
                Rlgl.EnableShader(shader.Id);
                lastProgram = shader.Id;
                modelSet = materialSet = false;
                int diffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
                if (diffuse >= 0) SetValue(shader, values, diffuse, Vector4.One, isFloat: false, bound: true);
                int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
                int unit = 0;
                if (sampler >= 0) Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
            }
            if (!modelSet || !batch.Model.Equals(lastModel))
            {
                int mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
                if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(batch.Model * viewProjection));
                int model = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
                if (model >= 0) Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(batch.Model));
                lastModel = batch.Model;
                modelSet = true;
            }
            // A program keeps the values the last material gave it: the same material again sets nothing.
            if (!materialSet || !ReferenceEquals(batch.Material, lastMaterial))
            {
                UnbindUnits(units);
                units = batch.Material is { } m ? SetParameters(shader, m, bindNow: true, eye) : 0;
                int eyeAt = Location(shader, "_CameraPos");
                if (eyeAt >= 0) SetValue(shader, values, eyeAt, eye, isFloat: false, bound: true);
                lastMaterial = batch.Material;
                materialSet = true;
                Rlgl.ActiveTextureSlot(0);
                lastTexture = 0;
            }
            if (t.Id != lastTexture)
            {
                Rlgl.EnableTexture(t.Id);
                lastTexture = t.Id;
            }
            if (batch.Clip is { } clip)
            {
                // The clip is in pass pixels, bottom-left origin, as the framebuffer counts its rows.
                float kx = pass.Viewport.width > 0 ? vw / pass.Viewport.width : 1f, ky = pass.Viewport.height > 0 ? vh / pass.Viewport.height : 1f;
                int x0 = vx + (int)MathF.Floor((clip.xMin - pass.Viewport.x) * kx), y0 = vy + (int)MathF.Floor((clip.yMin - pass.Viewport.y) * ky);
                int x1 = vx + (int)MathF.Ceiling((clip.xMax - pass.Viewport.x) * kx), y1 = vy + (int)MathF.Ceiling((clip.yMax - pass.Viewport.y) * ky);
                if (turned) (y0, y1) = (2 * vy + vh - y1, 2 * vy + vh - y0);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            if (vao != lastVao) Rlgl.EnableVertexArray(vao);
            if (fromShared)
            {
                NativeGl.DrawTriangles(batch.IndexStart, batch.IndexCount);
                lastVao = vao;
            }
            else
            {
                Rlgl.DrawVertexArrayElements(0, batch.IndexCount, null);
                lastVao = 0;
                Rlgl.DisableVertexArray();
            }
            if (batch.Clip is not null) Rlgl.DisableScissorTest();
            DrawCalls++;
        }
        UnbindUnits(units);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        ApplyState(MaterialState.Ui(null));
        _applied = null;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>Clears what <paramref name="flags"/> name in the bound target (within the scissor when it is on).</summary>
    void ClearBound(ClearFlags flags)
    {
        if (!NativeGl.Available)
        {
            // rlgl clears colour and depth together, and has no stencil: a depth-only clear masks the colour.
            bool colour = (flags & ClearFlags.Color) != 0;
            if (!colour && (flags & ClearFlags.Depth) == 0) return;
            Rlgl.EnableDepthMask();
            if (!colour) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (!colour) Rlgl.ColorMask(true, true, true, true);
            return;
        }
        int bits = 0;
        if ((flags & ClearFlags.Color) != 0) bits |= NativeGl.ColorBufferBit;
        if ((flags & ClearFlags.Depth) != 0)
        {
            // A depth clear writes only through the depth mask, which a batch may have left off.
            Rlgl.EnableDepthMask();
            bits |= NativeGl.DepthBufferBit;
        }
        if ((flags & ClearFlags.Stencil) != 0)
        {
            NativeGl.StencilMask(0xFF);
            NativeGl.ClearStencil(0);
            bits |= NativeGl.StencilBufferBit;
            _stencil.Pass = (StencilOp)(-1);
        }
        if (bits != 0) NativeGl.Clear(bits);
    }

    /// <summary>Sets the stencil test of a batch: its comparison against the reference, and what passing writes.</summary>
    void ApplyStencil(in MaterialState state)
    {
        if (!NativeGl.Available)
        {
            if (state.UsesStencil && !_warnedStencil)
            {
                _warnedStencil = true;
                EngineConsole.LogWarning("The window's renderer draws stencil batches without the stencil test");
            }
            return;
        }
        if (!state.UsesStencil)
        {
            if (!_stencil.On) return;
            NativeGl.Disable(NativeGl.StencilTest);
            _stencil.On = false;
            return;
        }
        var want = (true, state.StencilRef, state.StencilTest, state.StencilPass);
        if (_stencil == want) return;
        if (!_stencil.On) NativeGl.Enable(NativeGl.StencilTest);
        NativeGl.StencilFunc(GlCompare(state.StencilTest), Math.Clamp(state.StencilRef, 0, 255), 0xFF);
        NativeGl.StencilOp(NativeGl.Keep, NativeGl.Keep, GlStencilOp(state.StencilPass));
        // A batch that only tests leaves the values as they are.
        NativeGl.StencilMask(state.StencilPass == StencilOp.Keep ? 0u : 0xFFu);
        _stencil = want;
    }

    static int GlCompare(CompareFunction f) => f switch
    {
        CompareFunction.Never => NativeGl.Never,
        CompareFunction.Less => NativeGl.Less,
        CompareFunction.LessEqual => NativeGl.LessEqual,
        CompareFunction.Equal => NativeGl.Equal,
        CompareFunction.GreaterEqual => NativeGl.GreaterEqual,
        CompareFunction.Greater => NativeGl.Greater,
        CompareFunction.NotEqual => NativeGl.NotEqual,
        _ => NativeGl.Always,
    };

    static int GlStencilOp(StencilOp op) => op switch
    {
        StencilOp.Zero => NativeGl.Zero,
        StencilOp.Replace => NativeGl.Replace,
        StencilOp.Increment => NativeGl.Incr,
        StencilOp.Decrement => NativeGl.Decr,
        StencilOp.Invert => NativeGl.Invert,
        _ => NativeGl.Keep,
    };

    /// <summary>
    /// A target to draw into, with a depth and stencil attachment where the system's GL gives us the
    /// calls (the renderer's own targets carry depth alone). Unloading it frees whichever it has.
    /// </summary>
    internal static RenderTexture2D LoadTarget(int width, int height) => LoadTarget(width, height, RenderTextureFormat.ARGB32);

    /// <summary>
    /// A target whose colour is stored as <paramref name="format"/>; one the GPU will not complete is
    /// noted as refused and the fallback format is made instead (8 bits a channel and 16 bits stand in
    /// for each other).
    /// </summary>
    internal static RenderTexture2D LoadTarget(int width, int height, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) return default;
        var want = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var made = MakeTarget(width, height, want);
            if (made.Id != 0) return WithStencil(made, width, height);
            RenderTexture.RefuseFormat(want);
            var next = RenderTexture.Supported(want);
            if (next == want) break;
            want = next;
        }
        return default;
    }

    static RenderTexture2D MakeTarget(int width, int height, RenderTextureFormat format)
    {
        var pixels = format switch
        {
            RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
            RenderTextureFormat.ARGB4444 => PixelFormat.UncompressedR4G4B4A4,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        uint colour = Rlgl.LoadTexture(null, width, height, pixels, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, true);
        target.Texture = new Raylib_cs.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = pixels };
        target.Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(target.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    static RenderTexture2D WithStencil(RenderTexture2D target, int width, int height)
    {
        if (target.Id == 0 || !NativeGl.Available) return target;
        uint both = NativeGl.AttachDepthStencil(target.Id, width, height);
        if (both == 0) return target;
        // The framebuffer's unload frees what is attached as its depth: now ours, so the depth-only one goes here.
        NativeGl.DeleteRenderbuffer(target.Depth.Id);
        target.Depth = new Raylib_cs.Texture2D { Id = both, Width = width, Height = height, Mipmaps = 1 };
        return target;
    }

    /// <summary>Raylib's own shader, for when ours did not compile (pictures then show upside down).</summary>
    static Shader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    static readonly Matrix4x4 _rowsTurned = Matrix4x4.CreateScale(1f, -1f, 1f);

    (BlendMode, CompareFunction, bool, CullMode, bool)? _applied;

    /// <summary>Whether two states set the same blending, depth, faces and stencil (the material aside).</summary>
    static bool SameRaster(in MaterialState a, in MaterialState b) =>
        a.Blend == b.Blend && a.DepthTest == b.DepthTest && a.DepthWrite == b.DepthWrite && a.Cull == b.Cull
        && a.StencilRef == b.StencilRef && a.StencilTest == b.StencilTest && a.StencilPass == b.StencilPass;

    /// <param name="turned">Whether the pass's rows are turned over, which turns every face's winding too.</param>
    void ApplyState(in MaterialState state, bool turned = false)
    {
        // Batches in a row mostly share their state: set only what changes (a draw pass starts afresh).
        var key = (state.Blend, state.DepthTest, state.DepthWrite, state.Cull, turned);
        if (_applied == key)
        {
            ApplyStencil(state);
            return;
        }
        _applied = key;
        Rlgl.SetBlendMode(state.Blend switch
        {
            BlendMode.Additive => Raylib_cs.BlendMode.Additive,
            BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
            BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
            _ => Raylib_cs.BlendMode.Alpha,
        });
        if (state.Blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        if (state.DepthTest == CompareFunction.Always) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (state.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (state.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our front faces run clockwise on the screen, which GL (counter-clockwise front) calls back faces.
            Rlgl.SetCullFace(state.Cull == CullMode.Back != turned ? 0 : 1);
        }
        ApplyStencil(state);
    }

    /// <summary>The batch's GPU buffers, written again when its contents changed since they were last.</summary>
    Slot Upload(int key, in DrawBatch batch, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, bool lean)
    {
        while (_slots.Count <= key) _slots.Add(new Slot());
        var slot = _slots[key];
        if (slot.Vao != 0 && slot.Lean == lean && slot.Revision == batch.Revision && slot.VertexCount == batch.VertexCount && slot.IndexCount == batch.IndexCount) return slot;
        var verts = vertices.Slice(batch.VertexStart, batch.VertexCount);
        if (_indexScratch.Length < batch.IndexCount) _indexScratch = new ushort[Math.Max(batch.IndexCount, _indexScratch.Length * 2)];
        var idx = indices.Slice(batch.IndexStart, batch.IndexCount);
        for (int i = 0; i < idx.Length; i++) _indexScratch[i] = (ushort)(idx[i] - batch.VertexStart);
        int vertexBytes, indexBytes = idx.Length * sizeof(ushort);
        fixed (ushort* e = _indexScratch)
        {
            if (slot.Vao == 0 || slot.Lean != lean || slot.VertexCapacity < verts.Length || slot.IndexCapacity < idx.Length)
            {
                Free(slot);
                // Room to grow, so a batch that gains a few graphics keeps its buffers.
                slot.VertexCapacity = Math.Max(verts.Length + verts.Length / 4, 4);
                slot.IndexCapacity = Math.Max(idx.Length + idx.Length / 4, 6);
                slot.Lean = lean;
                slot.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(slot.Vao);
                slot.Vbo = Rlgl.LoadVertexBuffer(null, slot.VertexCapacity * (lean ? sizeof(LeanVertex) : sizeof(DrawVertex)), true);
                vertexBytes = WriteVertices(slot, verts, 0);
                if (lean)
                {
                    int stride = sizeof(LeanVertex);
                    Attribute(PositionSlot, 3, FloatType, false, stride, (int)Marshal.OffsetOf<LeanVertex>(nameof(LeanVertex.Position)));
                    Attribute(ColorSlot, 4, UnsignedByteType, true, stride, (int)Marshal.OffsetOf<LeanVertex>(nameof(LeanVertex.Color)));
                    Attribute(Uv0Slot, 4, FloatType, false, stride, (int)Marshal.OffsetOf<LeanVertex>(nameof(LeanVertex.Uv0)));
                }
                else
                {
                    int stride = sizeof(DrawVertex);
                    Attribute(PositionSlot, 3, FloatType, false, stride, Offset(nameof(DrawVertex.position)));
                    Attribute(NormalSlot, 3, FloatType, false, stride, Offset(nameof(DrawVertex.normal)));
                    Attribute(TangentSlot, 4, FloatType, false, stride, Offset(nameof(DrawVertex.tangent)));
                    Attribute(ColorSlot, 4, UnsignedByteType, true, stride, Offset(nameof(DrawVertex.color)));
                    Attribute(Uv0Slot, 4, FloatType, false, stride, Offset(nameof(DrawVertex.uv0)));
                    Attribute(Uv1Slot, 4, FloatType, false, stride, Offset(nameof(DrawVertex.uv1)));
                    Attribute(Uv2Slot, 4, FloatType, false, stride, Offset(nameof(DrawVertex.uv2)));
                    Attribute(Uv3Slot, 4, FloatType, false, stride, Offset(nameof(DrawVertex.uv3)));
                }
                slot.Ebo = Rlgl.LoadVertexBufferElement(null, slot.IndexCapacity * sizeof(ushort), true);
                Rlgl.UpdateVertexBufferElements(slot.Ebo, e, indexBytes, 0);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Rlgl.EnableVertexArray(slot.Vao);
                vertexBytes = WriteVertices(slot, verts, 0);
                Rlgl.UpdateVertexBufferElements(slot.Ebo, e, indexBytes, 0);
                Rlgl.DisableVertexArray();
            }
        }
        slot.Revision = batch.Revision;
        slot.VertexCount = batch.VertexCount;
        slot.IndexCount = batch.IndexCount;
        UploadedBytes += vertexBytes + indexBytes;
        BuffersUpdated++;
        return slot;
    }

    // The frame's one pair of buffers: every vertex of the list (as a lean vertex) at its place in
    // the list, every index as the list holds it (into the list's vertices, 32-bit), so a batch of
    // a lean shader draws from them by its index range. A fresh list goes in with one write of each;
    // a patched or spliced one gets the ranges that changed, by batch serial, as the slots do.
    uint _sharedVao, _sharedVbo, _sharedEbo;
    int _sharedVertexCapacity, _sharedIndexCapacity;
    DrawList? _sharedList;
    int _sharedGeneration = -1;
    bool _sharedHolds;
    // A copy of the indices the element buffer holds from its start (its first count), and the capacity it was given.
    uint[] _sharedIndexScratch = [];
    int _sharedIndexCount = -1, _sharedIndexEbo = -1;
    readonly List<Held> _held = new();

    /// <summary>What the frame's buffers hold of the batch of one serial: its ranges and revision.</summary>
    readonly record struct Held(int VertexStart, int VertexCount, int IndexStart, int IndexCount, long Revision)
    {
        public static Held Of(in DrawBatch b) => new(b.VertexStart, b.VertexCount, b.IndexStart, b.IndexCount, b.Revision);
    }

    /// <summary>Brings the frame's buffers up to what <paramref name="list"/> holds (without the GL calls it needs, the slots serve alone).</summary>
    void SyncShared(DrawList list)
    {
        _sharedHolds = false;
        if (!NativeGl.BuffersAvailable || list.VertexCount == 0 || list.IndexCount == 0) return;
        if (!ReferenceEquals(_sharedList, list) || _sharedGeneration != list.Generation || list.VertexCount > _sharedVertexCapacity || list.IndexCount > _sharedIndexCapacity)
        {
            WriteAllShared(list);
            _sharedHolds = true;
            return;
        }
        _sharedHolds = true;
        if (list.Reused && list.Patches.Count == 0) return;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var batches = list.Batches;
        Rlgl.EnableVertexArray(_sharedVao);
        var patches = list.Patches;
        for (int p = 0; p < patches.Count; p++)
        {
            var patch = patches[p];
            if (patch.Batch >= batches.Count) continue;
            int serial = list.StoreOf(patch.Batch).Serial;
            var b = batches[patch.Batch];
            if (serial >= _held.Count || _held[serial] != Held.Of(b with { Revision = patch.FromRevision })) continue;
            UploadedBytes += WriteShared(vertices.Slice(b.VertexStart + patch.Offset, patch.Count), b.VertexStart + patch.Offset);
            _held[serial] = _held[serial] with { Revision = patch.ToRevision };
            BuffersUpdated++;
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            int serial = list.StoreOf(i).Serial;
            while (_held.Count <= serial) _held.Add(default);
            var now = Held.Of(b);
            if (_held[serial] == now || !ReadsLean(ShaderFor(b.Material) ?? DefaultShader())) continue;
            UploadedBytes += WriteShared(vertices.Slice(b.VertexStart, b.VertexCount), b.VertexStart);
            fixed (int* e = indices.Slice(b.IndexStart, b.IndexCount))
                NativeGl.BufferSubData(NativeGl.ElementArrayBuffer, _sharedEbo, (long)b.IndexStart * sizeof(int), (long)b.IndexCount * sizeof(int), e);
            // The copy no longer says what the buffer holds: the next fresh list writes its indices.
            _sharedIndexCount = -1;
            UploadedBytes += (long)b.IndexCount * sizeof(int);
            _held[serial] = now;
            BuffersUpdated++;
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>The whole list into the frame's buffers, each given new storage (with room to grow) in one call.</summary>
    void WriteAllShared(DrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        if (_sharedVao == 0)
        {
            _sharedVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_sharedVao);
            _sharedVbo = Rlgl.LoadVertexBuffer(null, sizeof(LeanVertex), true);
            int stride = sizeof(LeanVertex);
            Attribute(PositionSlot, 3, FloatType, false, stride, (int)Marshal.OffsetOf<LeanVertex>(nameof(LeanVertex.Position)));
            Attribute(ColorSlot, 4, UnsignedByteType, true, stride, (int)Marshal.OffsetOf<LeanVertex>(nameof(LeanVertex.Color)));
            Attribute(Uv0Slot, 4, FloatType, false, stride, (int)Marshal.OffsetOf<LeanVertex>(nameof(LeanVertex.Uv0)));
            _sharedEbo = Rlgl.LoadVertexBufferElement(null, sizeof(uint), true);
            Rlgl.DisableVertexArray();
        }
        // Room for splices that put batches at the end of the list's buffers.
        if (vertices.Length > _sharedVertexCapacity || vertices.Length < _sharedVertexCapacity / 4) _sharedVertexCapacity = vertices.Length + vertices.Length / 2 + 1024;
        if (indices.Length > _sharedIndexCapacity || indices.Length < _sharedIndexCapacity / 4) _sharedIndexCapacity = indices.Length + indices.Length / 2 + 1536;
        if (_leanScratch.Length < vertices.Length) _leanScratch = new LeanVertex[_sharedVertexCapacity];
        ToLean(vertices);
        Rlgl.EnableVertexArray(_sharedVao);
        // New storage, so nothing waits on the frame before still drawing from the old; only what is used is copied.
        NativeGl.BufferData(NativeGl.ArrayBuffer, _sharedVbo, (long)_sharedVertexCapacity * sizeof(LeanVertex), null);
        fixed (LeanVertex* v = _leanScratch)
            NativeGl.BufferSubData(NativeGl.ArrayBuffer, _sharedVbo, 0, (long)vertices.Length * sizeof(LeanVertex), v);
        UploadedBytes += (long)vertices.Length * sizeof(LeanVertex);
        // A list made again with the same shape (a panel moved whole) has the same indices: they stay.
        var held = MemoryMarshal.Cast<int, uint>(indices);
        if (_sharedIndexCount != indices.Length || _sharedIndexEbo != _sharedIndexCapacity || !held.SequenceEqual(_sharedIndexScratch.AsSpan(0, _sharedIndexCount)))
        {
            if (_sharedIndexScratch.Length < indices.Length) _sharedIndexScratch = new uint[_sharedIndexCapacity];
            held.CopyTo(_sharedIndexScratch);
            _sharedIndexCount = indices.Length;
            _sharedIndexEbo = _sharedIndexCapacity;
            NativeGl.BufferData(NativeGl.ElementArrayBuffer, _sharedEbo, (long)_sharedIndexCapacity * sizeof(uint), null);
            fixed (uint* e = _sharedIndexScratch)
                NativeGl.BufferSubData(NativeGl.ElementArrayBuffer, _sharedEbo, 0, (long)indices.Length * sizeof(uint), e);
            UploadedBytes += (long)indices.Length * sizeof(uint);
        }
        Rlgl.DisableVertexArray();
        _held.Clear();
        var batches = list.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            int serial = list.StoreOf(i).Serial;
            while (_held.Count <= serial) _held.Add(default);
            _held[serial] = Held.Of(batches[i]);
            if (ReadsLean(ShaderFor(batches[i].Material) ?? DefaultShader())) BuffersUpdated++;
        }
        _sharedList = list;
        _sharedGeneration = list.Generation;
    }

    /// <summary>Writes vertices at vertex <paramref name="at"/> of the frame's buffer, as lean vertices; the bytes sent.</summary>
    int WriteShared(ReadOnlySpan<DrawVertex> verts, int at)
    {
        if (_leanScratch.Length < verts.Length) _leanScratch = new LeanVertex[Math.Max(verts.Length, _leanScratch.Length * 2)];
        ToLean(verts);
        fixed (LeanVertex* v = _leanScratch)
            NativeGl.BufferSubData(NativeGl.ArrayBuffer, _sharedVbo, (long)at * sizeof(LeanVertex), (long)verts.Length * sizeof(LeanVertex), v);
        return verts.Length * sizeof(LeanVertex);
    }

    void ToLean(ReadOnlySpan<DrawVertex> verts)
    {
        var lean = _leanScratch.AsSpan(0, verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var d = ref verts[i];
            lean[i] = new LeanVertex { Position = d.position, Color = d.color, Uv0 = d.uv0 };
        }
    }

    static int Offset(string field) => (int)Marshal.OffsetOf<DrawVertex>(field);

    static void Attribute(uint location, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>Writes vertices into the slot's buffer from vertex <paramref name="at"/> on, as the slot holds them; the bytes sent.</summary>
    int WriteVertices(Slot slot, ReadOnlySpan<DrawVertex> verts, int at)
    {
        if (!slot.Lean)
        {
            fixed (DrawVertex* v = verts)
                Rlgl.UpdateVertexBuffer(slot.Vbo, v, verts.Length * sizeof(DrawVertex), at * sizeof(DrawVertex));
            return verts.Length * sizeof(DrawVertex);
        }
        if (_leanScratch.Length < verts.Length) _leanScratch = new LeanVertex[Math.Max(verts.Length, _leanScratch.Length * 2)];
        ToLean(verts);
        fixed (LeanVertex* v = _leanScratch)
            Rlgl.UpdateVertexBuffer(slot.Vbo, v, verts.Length * sizeof(LeanVertex), at * sizeof(LeanVertex));
        return verts.Length * sizeof(LeanVertex);
    }

    /// <summary>
    /// Whether the linked shader reads nothing of a vertex beyond position, colour and uv0: the
    /// linker drops the inputs no output depends on, so the others are not active in it.
    /// </summary>
    bool ReadsLean(Shader shader)
    {
        if (_readsLean.TryGetValue(shader.Id, out bool lean)) return lean;
        lean = true;
        foreach (var name in _wholeOnly)
            if (Raylib.GetShaderLocationAttrib(shader, name) >= 0) lean = false;
        _readsLean[shader.Id] = lean;
        return lean;
    }

    // The vertex shader inputs a lean vertex does not carry.
    static readonly string[] _wholeOnly = ["vertexNormal", "vertexTangent", "vertexTexCoord2", "vertexTexCoord3", "vertexTexCoord4"];

    static void Free(Slot slot)
    {
        if (slot.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(slot.Vbo);
        Rlgl.UnloadVertexBuffer(slot.Ebo);
        Rlgl.UnloadVertexArray(slot.Vao);
        slot.Vao = slot.Vbo = slot.Ebo = 0;
        slot.Revision = 0;
    }

    /// <summary>
    /// Draws a whole texture over a target through the material's shader (the default when it has
    /// none of ours). The target's rows end up top row first, as every texture's are.
    /// </summary>
    /// <param name="pass">The shader's pass to draw with; -1 draws them all in order, each later one blended as its line says.</param>
    internal bool Blit(GpuTexture source, GpuTexture dest, Material? material, int pass = -1)
    {
        // A picture drawn into itself reads what it is writing: GL leaves that undefined.
        if (ReferenceEquals(source, dest)) return false;
        if (!source.TryGetTexture(out var src) || !dest.TryGetTarget(out var target)) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        // The first pass writes every pixel with blending off, so clearing first is work for nothing,
        // two full writes of the target (colour, then depth) a blit; only a shader that may discard
        // leaves pixels unwritten, and those must read as transparent black.
        if (MayDiscard(material)) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var (first, end) = PassesOf(material, pass);
        for (int p = first; p < end; p++)
        {
            // The first pass replaces what the target held; a later one blends over it only when its line says how.
            if (p > first && material is not null && material.Declarations.Passes[p].State.ContainsKey("Blend"))
            {
                ApplyBlend(material.StateFor(p).Blend);
            }
            else
            {
                Rlgl.DisableColorBlend();
            }
            DrawQuad(src, source.width, source.height, dest.width, dest.height, material, pass: p);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Raylib.EndTextureMode();
        return true;
    }

    readonly Dictionary<string, bool> _discards = new(StringComparer.Ordinal);
    int _discardSources = -1;

    /// <summary>Whether the material's shader may leave a pixel of its quad unwritten (its source discards).</summary>
    bool MayDiscard(Material? material)
    {
        var name = material?.shader;
        if (string.IsNullOrEmpty(name)) name = UiDefaults.DefaultShader;
        if (_discardSources != ShaderSource.Changed)
        {
            _discards.Clear();
            _discardSources = ShaderSource.Changed;
        }
        if (!_discards.TryGetValue(name, out bool discards))
            _discards[name] = discards = ShaderSource.Read(name, ".fs") is not { } fs || fs.Contains("discard", StringComparison.Ordinal);
        return discards;
    }

    /// <summary>The passes a blit draws: the one asked for (when the shader has it), else all of them.</summary>
    static (int First, int End) PassesOf(Material? material, int pass)
    {
        int count = material?.passCount ?? 1;
        return (uint)pass < (uint)count ? (pass, pass + 1) : (0, count);
    }

    /// <summary>A picture laid over the whole frame, blended with what is there (a camera's image steps' result).</summary>
    void BlitOverFrame(GpuTexture source, Material? material, int width, int height, int pass = -1)
    {
        if (FrameTarget is null || !source.TryGetTexture(out var src)) return;
        Bind(null);
        UseDesignSpace(width, height);
        var (first, end) = PassesOf(material, pass);
        for (int p = first; p < end; p++)
        {
            if (material is not null && material.Declarations.Passes[p].State.ContainsKey("Blend")) ApplyBlend(material.StateFor(p).Blend);
            DrawQuad(src, source.width, source.height, width, height, material, topDown: true, pass: p);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    static void ApplyBlend(BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        if (blend == BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(blend switch
        {
            BlendMode.Additive => Raylib_cs.BlendMode.Additive,
            BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
            BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
            _ => Raylib_cs.BlendMode.Alpha,
        });
    }

    /// <summary>
    /// A quad over the whole of <paramref name="target"/> (null: the frame) through one pass of the
    /// material, its "_MainTex" as the picture, blended over what the target holds.
    /// </summary>
    internal bool Quad(RenderTexture? target, Material? material, int pass, int width, int height)
    {
        var main = material?.mainTexture is Engine.Assets.Texture2D { IsUnloaded: false } t ? t.Gpu : UiDefaults.WhiteTexture;
        if (target is not null && ReferenceEquals(main, target.texture.Gpu)) return false;
        if (!main.TryGetTexture(out var src)) return false;
        if (target is null)
        {
            if (FrameTarget is null) return false;
            Bind(null);
            UseDesignSpace(width, height);
            var (first, end) = PassesOf(material, pass);
            for (int p = first; p < end; p++) DrawQuad(src, main.width, main.height, width, height, material, topDown: true, pass: p);
            return true;
        }
        if (!target.texture.Gpu.TryGetTarget(out var into)) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(into);
        var (from, to) = PassesOf(material, pass);
        for (int p = from; p < to; p++) DrawQuad(src, main.width, main.height, target.width, target.height, material, pass: p);
        Raylib.EndTextureMode();
        return true;
    }

    /// <param name="topDown">Drawn in design space (y down the screen) rather than into a target (y up its rows).</param>
    void DrawQuad(Texture2D src, int sourceWidth, int sourceHeight, int w, int h, Material? material, bool topDown = false, int pass = 0)
    {
        var shader = ShaderFor(material, pass);
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
            // A quad is drawn where it is: the place a shader masks by is its own.
            int model = s.Locs[(int)ShaderLocationIndex.MatrixModel];
            if (model >= 0) Raylib.SetShaderValueMatrix(s, model, Matrix4x4.Identity);
            if (material is not null) SetParameters(s, material, bindNow: false);
            int texel = Location(s, "_MainTex_TexelSize");
            if (texel >= 0) SetValue(s, ValuesOf(s, material), texel, new Vector4(1f / sourceWidth, 1f / sourceHeight, sourceWidth, sourceHeight), isFloat: false, bound: false);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(src.Id);
        // The target's projection puts y = 0 at its last row in memory: the source's top row goes at y = h.
        // Coordinates are the engine's (v up from the bottom row); our vertex shader turns them to rows.
        // Over the frame, y = h is the screen's bottom: the source's bottom row (v = 0) goes there.
        ReadOnlySpan<(float X, float Y, float U, float V)> quad = [(0, h, 0, 1), (w, h, 1, 1), (w, 0, 1, 0), (0, h, 0, 1), (w, 0, 1, 0), (0, 0, 0, 0)];
        foreach (var q in quad)
        {
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(q.U, topDown ? 1f - q.V : q.V);
            Rlgl.Vertex2f(q.X, q.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shader is not null) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The compiled program of a material's shader for one of its passes (its source with PASS
    /// defined as the pass's number); null for Raylib's own. A shader that is not ours, or does not
    /// compile, is said once (with the compiler's message) and drawn with our default from then on.
    /// </summary>
    Shader? ShaderFor(Material? material, int pass = 0)
    {
        if (_shaderSources != ShaderSource.Changed)
        {
            // A source made in code since: everything is looked up again (the old programs stay loaded until disposed).
            _shaderSources = ShaderSource.Changed;
            foreach (var known in _shaders.Values)
                if (known is { } old && !_retired.Contains(old.Id)) _retired.Add(old.Id);
            _shaders.Clear();
        }
        var name = material?.shader;
        if (string.IsNullOrEmpty(name)) name = UiDefaults.DefaultShader;
        if (pass < 0) pass = 0;
        if (_shaders.TryGetValue((name, pass), out var cached)) return cached;
        Shader? result = null;
        var fs = ShaderSource.Read(name, ".fs");
        if (fs is null)
        {
            EngineConsole.LogWarning($"Shader \"{name}\" (material \"{material!.Name}\") is not one of ours; drawn with the default");
            result = name == UiDefaults.DefaultShader ? null : ShaderFor(null);
        }
        else
        {
            var vs = ShaderSource.Read(name, ".vs") ?? ShaderSource.Read(UiDefaults.DefaultShader, ".vs") ?? "";
            vs = WithPass(vs, pass);
            fs = WithPass(fs, pass);
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                var why = NativeGl.CompileMessage(vs, fs) ?? "the driver gave no message";
                EngineConsole.LogError($"Shader \"{name}\" pass {pass} did not compile ({why}); drawn with the default");
                result = name == UiDefaults.DefaultShader ? null : ShaderFor(null);
            }
            else
            {
                result = shader;
            }
        }
        _shaders[(name, pass)] = result;
        return result;
    }

    readonly List<uint> _retired = new();

    /// <summary>A source with PASS defined as the pass's number, just after its version line (which must come first).</summary>
    static string WithPass(string source, int pass)
    {
        var define = "#define PASS " + pass.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";
        int start = 0;
        while (start < source.Length && char.IsWhiteSpace(source[start])) start++;
        if (string.CompareOrdinal(source, start, "#version", 0, 8) != 0) return define + source;
        int end = source.IndexOf('\n', start);
        return end < 0 ? source + "\n" + define : source[..(end + 1)] + define + source[(end + 1)..];
    }

    /// <summary>
    /// What a program was last given, by uniform location, and where the parameters its material's
    /// shader declares are in it: a batch sets only the uniforms whose values differ from the last
    /// batch's, since most of a lit model's are the same defaults and globals for every one.
    /// </summary>
    sealed class ProgramValues
    {
        public ShaderDeclarations? Of;
        public (ShaderParameter Parameter, int Location)[] Declared = [];
        public readonly Dictionary<int, Vector4> Last = new();
    }

    readonly Dictionary<uint, ProgramValues> _programs = new();

    ProgramValues ValuesOf(Shader shader, Material? material)
    {
        if (!_programs.TryGetValue(shader.Id, out var values)) _programs[shader.Id] = values = new ProgramValues();
        var declared = ShaderDeclarations.Of(material?.shader);
        if (!ReferenceEquals(values.Of, declared))
        {
            values.Of = declared;
            var found = new List<(ShaderParameter, int)>();
            foreach (var p in declared.Parameters.Values)
            {
                int loc = Location(shader, p.Name);
                if (loc >= 0) found.Add((p, loc));
            }
            values.Declared = [.. found];
        }
        return values;
    }

    /// <param name="bound">The program is in use now (a batch); otherwise it is set through Raylib, which binds it (a blit).</param>
    static void SetValue(Shader shader, ProgramValues values, int loc, Vector4 value, bool isFloat, bool bound)
    {
        if (values.Last.TryGetValue(loc, out var was) && was.Equals(value)) return;
        values.Last[loc] = value;
        if (bound) Rlgl.SetUniform(loc, &value, (int)(isFloat ? ShaderUniformDataType.Float : ShaderUniformDataType.Vec4), 1);
        else if (isFloat) Raylib.SetShaderValue(shader, loc, value.X, ShaderUniformDataType.Float);
        else Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Sets the material's values on the shader's uniforms (what it leaves unset that the shader
    /// declares: a global of that name, else the declared default; "_CameraPos": the pass's camera
    /// when given); the texture parameters besides the main one go to units 1 and up (at once when
    /// <paramref name="bindNow"/>, else through the batch drawer). The number of units used, for
    /// <see cref="UnbindUnits"/>.
    /// </summary>
    int SetParameters(Shader shader, Material material, bool bindNow, Vector4? eye = null)
    {
        var values = ValuesOf(shader, material);
        int units = 0;
        var floats = material.FloatParameters;
        var vectors = material.VectorParameters;
        var matrices = material.MatrixParameters;
        foreach (var (p, loc) in values.Declared)
        {
            switch (p.Kind)
            {
                case ShaderParameterKind.Texture:
                    {
                        if (p.Name is "_MainTex" || units >= MaxTextureUnits) continue;
                        var gpu = material.GetTexture(p.Name) is Engine.Assets.Texture2D { IsUnloaded: false } tex ? tex.Gpu : UiDefaults.WhiteTexture;
                        if (!gpu.TryGetTexture(out var picture)) continue;
                        units++;
                        if (bindNow)
                        {
                            Rlgl.ActiveTextureSlot(units);
                            Rlgl.EnableTexture(picture.Id);
                            int unit = units;
                            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                        }
                        else
                        {
                            Raylib.SetShaderValueTexture(shader, loc, picture);
                        }
                        break;
                    }
                case ShaderParameterKind.Float:
                    {
                        float v = floats.TryGetValue(p.Name, out var own) ? own : ShaderGlobals.TryGetFloat(p.Name, out var g) ? g : p.Default.X;
                        SetValue(shader, values, loc, new Vector4(v, 0, 0, 0), isFloat: true, bindNow);
                        break;
                    }
                case ShaderParameterKind.Vector:
                    {
                        var v = eye is { } at && p.Name == "_CameraPos" ? at
                            : vectors.TryGetValue(p.Name, out var own) ? own : ShaderGlobals.TryGetVector(p.Name, out var g) ? g : p.Default;
                        SetValue(shader, values, loc, v, isFloat: false, bindNow);
                        break;
                    }
                default:
                    // Row vectors here, column vectors in GLSL: the transpose makes "M * v" there mean "v * M" here.
                    var m = matrices.TryGetValue(p.Name, out var mine) ? mine : Matrix4x4.Identity;
                    if (bindNow) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
                    else Raylib.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(m));
                    break;
            }
        }
        // Values set on the material that its shader does not declare (a uniform it has all the same).
        var declared = values.Of!.Parameters;
        foreach (var (key, value) in floats)
        {
            if (declared.ContainsKey(key)) continue;
            int loc = Location(shader, key);
            if (loc >= 0) SetValue(shader, values, loc, new Vector4(value, 0, 0, 0), isFloat: true, bindNow);
        }
        foreach (var (key, value) in vectors)
        {
            if (declared.ContainsKey(key)) continue;
            int loc = Location(shader, key);
            if (loc >= 0) SetValue(shader, values, loc, value, isFloat: false, bindNow);
        }
        foreach (var (key, value) in matrices)
        {
            if (declared.ContainsKey(key)) continue;
            int loc = Location(shader, key);
            if (loc < 0) continue;
            if (bindNow) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(value));
            else Raylib.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(value));
        }
        return units;
    }

    // Units 1 and up, below what every GL 3.3 driver offers a fragment shader.
    const int MaxTextureUnits = 7;

    static void UnbindUnits(int units)
    {
        for (int u = units; u >= 1; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        if (units > 0) Rlgl.ActiveTextureSlot(0);
    }

    int Location(Shader shader, string name)
    {
        if (!_locations.TryGetValue((shader.Id, name), out var loc))
            _locations[(shader.Id, name)] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    public void Dispose()
    {
        if (WindowState.IsOpen)
        {
            foreach (var slot in _slots) Free(slot);
            if (_sharedVao != 0)
            {
                Rlgl.UnloadVertexBuffer(_sharedVbo);
                Rlgl.UnloadVertexBuffer(_sharedEbo);
                Rlgl.UnloadVertexArray(_sharedVao);
            }
        }
        _slots.Clear();
        _sharedVao = _sharedVbo = _sharedEbo = 0;
        _sharedVertexCapacity = _sharedIndexCapacity = 0;
        _sharedList = null;
        _sharedGeneration = -1;
        _sharedIndexCount = _sharedIndexEbo = -1;
        _held.Clear();
        if (WindowState.IsOpen)
        {
            var unloaded = new HashSet<uint>();
            foreach (var id in _retired)
                if (unloaded.Add(id)) Rlgl.UnloadShaderProgram(id);
            foreach (var s in _shaders.Values)
                if (s is { } shader && unloaded.Add(shader.Id)) Raylib.UnloadShader(shader);
        }

        _shaders.Clear();
        _retired.Clear();
        _programs.Clear();
        _locations.Clear();
        _readsLean.Clear();
    }
}

/// <summary>Our GLSL sources, carried in the engine from content/Shaders: "UI/Grey" is "UI_Grey.fs" (and an optional "UI_Grey.vs").</summary>
public static class ShaderSource
{
    static readonly Dictionary<string, (string Fragment, string? Vertex)> _made = new(StringComparer.Ordinal);

    static ShaderSource() => EngineStatics.Register("shader sources made in code", () =>
    {
        lock (_made) _made.Clear();
    });

    /// <summary>
    /// A shader whose source is made in code (a tool, a test) rather than carried: it is read before
    /// a carried one of the same name. What was read of the name before is read again.
    /// </summary>
    public static void Register(string shaderName, string fragment, string? vertex = null)
    {
        if (string.IsNullOrEmpty(shaderName) || fragment is null) return;
        lock (_made) _made[shaderName] = (fragment, vertex);
        ShaderDeclarations.Forget(shaderName);
        Changed++;
    }

    /// <summary>Bumped by every <see cref="Register"/>, so a backend knows to compile again.</summary>
    internal static int Changed { get; private set; }

    public static string? Read(string shaderName, string extension)
    {
        lock (_made)
        {
            if (_made.TryGetValue(shaderName, out var made))
                return extension == ".fs" ? made.Fragment : extension == ".vs" ? made.Vertex : null;
        }
        var file = "Shaders/" + shaderName.Replace('/', '_') + extension;
        using var stream = typeof(ShaderSource).Assembly.GetManifestResourceStream(file);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The shader names we carry.</summary>
    public static IEnumerable<string> Names =>
        typeof(ShaderSource).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Shaders/", StringComparison.Ordinal) && n.EndsWith(".fs", StringComparison.Ordinal))
            .Select(n => n["Shaders/".Length..^3].Replace('_', '/'));
}
