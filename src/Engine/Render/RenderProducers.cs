using Engine.Platform;

namespace Engine.Render;

/// <summary>
/// Something that puts passes and batches into the frame's draw list: the canvases, the debug
/// overlay, and scene renderers. Each frame every producer is asked first whether what it would
/// emit changed; only when one did is the list emptied and every producer emits again, in
/// <see cref="RenderOrder"/>.
/// </summary>
public interface IRenderProducer
{
    /// <summary>Lower orders emit first.</summary>
    int RenderOrder { get; }

    /// <summary>Gets ready for the frame; true when the output differs from what was last emitted into <paramref name="list"/>.</summary>
    bool Prepare(DrawList list);

    /// <summary>Appends this frame's passes and batches.</summary>
    void Emit(DrawList list);
}

/// <summary>
/// The producers that draw the scene with every host's renderer: renderers register here when they
/// start drawing and leave when they stop, so a new kind of renderer needs no change to any
/// backend or host.
/// </summary>
public static class RenderProducers
{
    static readonly List<IRenderProducer> _items = [];

    static RenderProducers() => Loop.EngineLoop.RegisterReset(() => { lock (_items) _items.Clear(); Version++; });

    /// <summary>Bumped when the set changes, so renderers know their list is out of date.</summary>
    internal static int Version { get; private set; }

    /// <summary>Registers a producer (once); dispose the token to take it out.</summary>
    public static IDisposable Add(IRenderProducer producer)
    {
        ArgumentNullException.ThrowIfNull(producer);
        lock (_items)
        {
            if (!_items.Contains(producer))
            {
                int at = _items.Count;
                while (at > 0 && _items[at - 1].RenderOrder > producer.RenderOrder) at--;
                _items.Insert(at, producer);
                Version++;
            }
        }
        return new Token(producer);
    }

    public static void Remove(IRenderProducer producer)
    {
        lock (_items)
            if (_items.Remove(producer)) Version++;
    }

    internal static void CopyTo(List<IRenderProducer> into)
    {
        into.Clear();
        lock (_items) into.AddRange(_items);
    }

    sealed class Token(IRenderProducer producer) : IDisposable
    {
        public void Dispose() => Remove(producer);
    }
}

/// <summary>
/// The immediate drawing of the render hooks (<see cref="Canvas2D"/>) as a pass over everything
/// else. Its pictures can change at any moment, so while any hook is set every frame is a new one.
/// </summary>
public sealed class DebugOverlayProducer : IRenderProducer, IImmediateDraw
{
    Canvas2D? _canvas;

    public int RenderOrder => int.MaxValue;

    /// <summary>The canvas hooks draw on; the window host gives one, headless hosts have none.</summary>
    internal Canvas2D? Canvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    public bool Prepare(DrawList list) => RenderHooks.Count > 0;

    public void Emit(DrawList list)
    {
        if (RenderHooks.Count > 0) list.AddImmediate(this);
    }

    public void DrawImmediate(int width, int height)
    {
        if (_canvas is { } c) RenderHooks.DrawAll(c);
    }
}

/// <summary>
/// What a host runs in the render step: its producers (the canvases, the registered renderers, the
/// debug overlay) fill the draw list, which goes to the host's backend. A frame where no producer
/// changed hands the backend last frame's list as it is.
/// </summary>
public sealed class FrameRenderer
{
    readonly UiRenderer _ui = new();
    readonly WorldRenderer _world = new();
    readonly List<IRenderProducer> _registered = new();
    readonly List<IRenderProducer> _producers = new();
    int _producersVersion = -1;
    Color _lastClear;
    int _lastGlobals = -1;

    public FrameRenderer(IRenderBackend backend)
    {
        Backend = backend;
        // The canvases' cameras are drawn among the world's, by depth.
        _ui.Frames = _world.Frames;
    }

    public IRenderBackend Backend { get; }

    public DrawList List { get; } = new();

    /// <summary>The colour the frame is cleared to before anything draws.</summary>
    public Color ClearColor { get; set; } = Color.black;

    public DebugOverlayProducer DebugOverlay { get; } = new();

    /// <summary>The cameras' drawing of the world, whose cameras the canvases' join in depth order.</summary>
    public WorldRenderer World => _world;

    /// <summary>The canvases' drawing.</summary>
    public UiRenderer Ui => _ui;

    public void RenderFrame()
    {
        try
        {
            Build();
        }
        catch (Exception ex)
        {
            // A broken producer must not stop the frame loop; the list keeps what was built.
            EngineConsole.LogException(ex);
        }
        Backend.Submit(List);
        // Targets put out of the pool while the list was made are freed now that it is drawn.
        RenderTexture.EndFrame();
    }

    void Build()
    {
        if (_producersVersion != RenderProducers.Version)
        {
            _producersVersion = RenderProducers.Version;
            RenderProducers.CopyTo(_registered);
            _producers.Clear();
            _producers.Add(_world);
            _producers.Add(_ui);
            _producers.AddRange(_registered);
            _producers.Add(DebugOverlay);
            _ui.Invalidate();
        }
        List.BeginFrame();
        // Global shader values are read as a list is drawn: a change to one is a new picture.
        bool changed = List.Passes.Count == 0 || ClearColor != _lastClear || ShaderGlobals.Version != _lastGlobals;
        foreach (var p in _producers)
        {
            try
            {
                changed |= p.Prepare(List);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
                changed = true;
            }
        }
        List.MeshRebuilds = _ui.MeshRebuilds;
        if (!changed)
        {
            // Patched graphics leave the list's shape as it was, yet it is not last frame's.
            List.Reused = List.Patches.Count == 0 && !List.Reshaped && !List.Remodelled;
            return;
        }
        int rebuilds = _ui.MeshRebuilds;
        List.Clear();
        List.MeshRebuilds = rebuilds;
        List.Width = Screen.width;
        List.Height = Screen.height;
        _lastClear = ClearColor;
        _lastGlobals = ShaderGlobals.Version;
        List.BeginScreenPass(null, -1, ClearFlags.ColorAndDepth, ClearColor);
        foreach (var p in _producers)
        {
            try
            {
                p.Emit(List);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
            if (!ReferenceEquals(p, _ui)) continue;
            // The cameras the canvases did not reach go after them, before what other producers add.
            try
            {
                _world.Finish(List);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
            }
        }
    }
}
