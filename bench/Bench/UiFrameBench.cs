using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Bench;

/// <summary>
/// A busy panel of 1,000 elements (600 sprites from two atlases, 400 texts of 12 mixed CJK and Latin
/// characters) turned into a frame's draw list on the headless backend, against the floor: a plain
/// loop filling the same vertex and index arrays with the same quads, with no engine around it.
/// Cases: a frame where nothing changed (the steady state), one where the whole panel moved (its
/// batches given the move as their model matrix: nothing re-projected, rebuilt or written), and
/// one where every colour changed (every mesh rebuilt, texts laid out again), and a whole loop frame where nothing changed (behaviours, loop hooks and the
/// renderer as the render hook): what the frame loop itself costs an idle panel beside the list.
/// The number of batches is printed once: it must equal the texture/material runs.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    const int Rows = 100;
    const string Label = "金币 Gold 奖励12";
    readonly List<Graphic> _graphics = [];
    FrameRenderer _renderer = null!;

    /// <summary>The canvas object of the panel.</summary>
    public SceneObject Root { get; private set; } = null!;
    Transform _panel = null!;
    int _tick;

    // The floor's own data: per quad its rectangle and texture coordinates, filled into plain arrays.
    (Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, Color32 Color)[] _quads = [];
    DrawVertex[] _floorVertices = [];
    int[] _floorIndices = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        var atlasA = new Texture2D("atlasA", new GpuTexture(1024, 1024, new byte[1024 * 1024 * 4]));
        var atlasB = new Texture2D("atlasB", new GpuTexture(1024, 1024, new byte[1024 * 1024 * 4]));
        var sprites = new[] { atlasA, atlasB }.Select(t => Enumerable.Range(0, 8)
            .Select(i => new Sprite($"{t.Name}_{i}", t, new Rect(i * 128, 0, 128, 128), new Vector2(0.5f, 0.5f), Vector4.Zero)).ToArray()).ToArray();

        var root = Root = new SceneObject("ui");
        var canvas = root.AddComponent<Canvas>();
        canvas.PlaceOnScreen();
        var panelObject = new SceneObject("panel");
        panelObject.transform.SetParent(root.transform, false);
        panelObject.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
        _panel = panelObject.transform;
        for (int row = 0; row < Rows; row++)
        {
            // Each row: three icons of one atlas, three of the other, four labels: three runs a row.
            for (int k = 0; k < 6; k++)
            {
                var image = Add<Image>($"icon{row}_{k}", new Vector2(-500 + k * 90, -950 + row * 19), new Vector2(80, 80));
                image.sprite = sprites[k / 3][(row + k) % 8];
            }
            for (int k = 0; k < 4; k++)
            {
                var text = Add<Text>($"label{row}_{k}", new Vector2(100 + k * 110, -950 + row * 19), new Vector2(240, 40));
                text.fontSize = 18;
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
                text.text = Label;
            }
        }
        _renderer = new FrameRenderer(new NullBackend());
        _renderer.RenderFrame();
        _renderer.RenderFrame();

        // The floor draws the very quads the engine produced, so both fill the same arrays.
        var list = _renderer.List;
        _quads = new (Vector2, Vector2, Vector2, Vector2, Color32)[list.VertexCount / 4];
        for (int q = 0; q < _quads.Length; q++)
        {
            var tl = list.Vertices[q * 4];
            var br = list.Vertices[q * 4 + 2];
            _quads[q] = (new Vector2(tl.position.X, br.position.Y), new Vector2(br.position.X, tl.position.Y), new Vector2(tl.uv0.X, br.uv0.Y), new Vector2(br.uv0.X, tl.uv0.Y), tl.color);
        }
        _floorVertices = new DrawVertex[_quads.Length * 4];
        _floorIndices = new int[_quads.Length * 6];
        Console.WriteLine($"// {_graphics.Count} graphics, {_quads.Length} quads, {list.Batches.Count} batches for {Runs(list)} texture/material runs");
    }

    T Add<T>(string name, Vector2 at, Vector2 size) where T : Graphic
    {
        var go = new SceneObject(name);
        go.transform.SetParent(_panel, false);
        var g = go.AddComponent<T>();
        g.rectTransform.sizeDelta = size;
        g.rectTransform.localPosition = new Vector3(at, 0);
        _graphics.Add(g);
        return g;
    }

    static int Runs(DrawList list)
    {
        int runs = 0;
        object? lastTexture = null, lastMaterial = null;
        foreach (var source in list.DrawOrder)
        {
            var g = (Graphic)source;
            if (runs == 0 || !ReferenceEquals(g.mainTexture, lastTexture) || !ReferenceEquals(g.materialForRendering, lastMaterial)) runs++;
            lastTexture = g.mainTexture;
            lastMaterial = g.materialForRendering;
        }
        return runs;
    }

    [Benchmark(Baseline = true, Description = "floor: plain loop filling the arrays")]
    public int Floor()
    {
        var v = _floorVertices;
        var idx = _floorIndices;
        for (int q = 0; q < _quads.Length; q++)
        {
            var (min, max, uvMin, uvMax, color) = _quads[q];
            int b = q * 4;
            v[b] = new DrawVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
            v[b + 1] = new DrawVertex(max, uvMax, color);
            v[b + 2] = new DrawVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
            v[b + 3] = new DrawVertex(min, uvMin, color);
            int i = q * 6;
            idx[i] = b;
            idx[i + 1] = b + 1;
            idx[i + 2] = b + 2;
            idx[i + 3] = b + 2;
            idx[i + 4] = b + 3;
            idx[i + 5] = b;
        }
        return v.Length;
    }

    [Benchmark(Description = "engine: nothing changed")]
    public int Unchanged()
    {
        _renderer.RenderFrame();
        return _renderer.List.VertexCount;
    }

    /// <summary>Moves the whole panel by a pixel and back, turn about.</summary>
    public void MoveOnly() => _panel.localPosition = new Vector3(++_tick & 1, 0, 0);

    [Benchmark(Description = "engine: whole panel moved")]
    public int Moved()
    {
        MoveOnly();
        _renderer.RenderFrame();
        return _renderer.List.VertexCount;
    }

    double _clock;

    /// <summary>The same panel driven by whole loop frames (behaviours, hooks, the renderer as the render hook).</summary>
    [GlobalSetup(Target = nameof(LoopUnchanged))]
    public void SetupLoop()
    {
        Setup();
        EngineLoop.Initialize();
        EngineLoop.AddHook(LoopPhase.Render, _renderer.RenderFrame);
        for (int i = 0; i < 3; i++) LoopUnchanged();
    }

    [Benchmark(Description = "engine: whole loop frame, nothing changed")]
    public int LoopUnchanged()
    {
        _clock += 1.0 / 60;
        EngineLoop.RunFrame(1f / 60, 1f / 60, _clock);
        return _renderer.List.VertexCount;
    }

    [Benchmark(Description = "engine: every colour changed")]
    public int Recoloured()
    {
        var c = (++_tick & 1) == 0 ? Color.white : new Color(1, 1, 1, 0.9f);
        foreach (var g in _graphics) g.color = c;
        _renderer.RenderFrame();
        return _renderer.List.VertexCount;
    }
}
