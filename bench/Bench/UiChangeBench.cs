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
/// One change per frame on a panel of 1,000 or 10,000 images (two atlases, runs of three), turned into
/// the frame's draw list on the headless backend: an object outside every canvas moved, one image
/// switched off and on again turn about, one image moved to another panel and back turn about, one
/// image's colour changed; against a frame where nothing changed. A frame should cost what changed, so each case should cost about the same at both sizes
/// and allocate nothing. Beside them, on the same panel with one image given two child images (of
/// the other atlas, so the branch spans batches): the branch moved to the other panel and back turn
/// about, and the branch destroyed with a new one made in its place each frame (what allocates
/// there is the new objects, the same at both sizes).
/// </summary>
[MemoryDiagnoser]
public class UiChangeBench
{
    [Params(1_000, 10_000)]
    public int Images;

    HeadlessHost _host = null!;
    readonly List<Image> _images = [];
    Transform _loose = null!;
    Transform _panel = null!;
    Transform _other = null!;
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        var atlases = new[] { "a", "b" }.Select(n => new Texture2D(n, new GpuTexture(256, 256, new byte[256 * 256 * 4]))).ToArray();
        var sprites = _sprites = atlases.Select(t => new Sprite(t.Name, t, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), Vector4.Zero)).ToArray();
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>().PlaceOnScreen();
        var panel = new SceneObject("panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
        _panel = panel.transform;
        var other = new SceneObject("other");
        other.transform.SetParent(root.transform, false);
        other.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
        _other = other.transform;
        for (int i = 0; i < Images; i++)
        {
            var go = new SceneObject("i" + i);
            go.transform.SetParent(panel.transform, false);
            var image = go.AddComponent<Image>();
            image.sprite = sprites[i / 3 % 2];
            image.rectTransform.sizeDelta = new Vector2(8, 8);
            image.rectTransform.localPosition = new Vector3(i % 100 * 10 - 500, i / 100 % 190 * 10 - 950, 0);
            _images.Add(image);
        }
        _loose = new SceneObject("loose").transform;
        _host = new HeadlessHost();
        for (int i = 0; i < 3; i++) Frame();
        var list = _host.Renderer.Last!;
        Console.WriteLine($"// {Images} images, {list.Batches.Count} batches, {list.VertexCount} vertices");
    }

    Transform _branch = null!;
    Sprite[] _sprites = [];

    [GlobalSetup(Targets = [nameof(BranchReparented), nameof(BranchDestroyed)])]
    public void SetupBranch()
    {
        Setup();
        _branch = MakeBranch(_images[_images.Count / 2].transform.GetSiblingIndex());
        for (int i = 0; i < 3; i++) Frame();
    }

    /// <summary>An image with two child images of the other atlas, put at <paramref name="at"/> among the panel's children.</summary>
    Transform MakeBranch(int at)
    {
        // Made whole outside the panel, then brought in, as a copy of a template is.
        Transform Make(string name, Transform? parent, Sprite sprite)
        {
            var go = new SceneObject(name);
            var image = go.AddComponent<Image>();
            image.sprite = sprite;
            image.rectTransform.sizeDelta = new Vector2(8, 8);
            if (parent is not null) go.transform.SetParent(parent, false);
            return go.transform;
        }
        var top = Make("branch", null, _sprites[0]);
        Make("left", top, _sprites[1]);
        Make("right", top, _sprites[1]);
        top.SetParent(_panel, false);
        top.SetSiblingIndex(at);
        return top;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    // A whole frame of the loop, as the game runs it.
    int Frame()
    {
        _host.Step(1f / 60f);
        return _host.Renderer.Last!.VertexCount;
    }

    [Benchmark(Baseline = true, Description = "nothing changed")]
    public int Unchanged() => Frame();

    [Benchmark(Description = "an object outside the UI moved")]
    public int OutsideMoved()
    {
        _loose.localPosition = new Vector3(++_tick & 7, 0, 0);
        return Frame();
    }

    [Benchmark(Description = "one image toggled")]
    public int Toggled()
    {
        var image = _images[_images.Count / 2];
        image.enabled = !image.enabled;
        return Frame();
    }

    [Benchmark(Description = "one image re-parented")]
    public int Reparented()
    {
        // Turn about to the other panel (on top of it) and back to the end of its own.
        var image = _images[_images.Count / 2].transform;
        image.SetParent(ReferenceEquals(image.parent, _panel) ? _other : _panel, false);
        return Frame();
    }

    [Benchmark(Description = "an image with two children re-parented")]
    public int BranchReparented()
    {
        _branch.SetParent(ReferenceEquals(_branch.parent, _panel) ? _other : _panel, false);
        return Frame();
    }

    [Benchmark(Description = "an image with two children destroyed, a new one made in its place")]
    public int BranchDestroyed()
    {
        // Destroyed as this frame ends; the next frame takes it out of the list.
        int at = _branch.GetSiblingIndex();
        EngineObject.Destroy(_branch.gameObject);
        _branch = MakeBranch(at);
        return Frame();
    }

    [Benchmark(Description = "one colour changed")]
    public int Recoloured()
    {
        _images[_images.Count / 2].color = (++_tick & 1) == 0 ? Color.white : new Color(1, 1, 1, 0.5f);
        return Frame();
    }
}
