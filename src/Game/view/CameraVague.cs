using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Blurred screenshots behind panels. It sits on the root of the backdrop template "UI_BlurScreen"
/// and owns a pool of backdrop objects and a cache of the backdrop in use under each panel (by panel
/// name). A backdrop keeps what it was given while it moves between pool and cache, so later uses
/// reuse it; only <see cref="Clear"/> destroys pooled ones. A new backdrop shows the screen as it was at
/// the end of the frame it was asked in (touch effects taken off first), copied through the blur
/// material into the screen-sized target its raw image shows. One capture waits at a time and serves
/// every backdrop asked for before it runs, so panels opened together all get their picture. A target
/// follows the screen: when the screen's pixel size changed since it was made, the next capture
/// releases it and takes one of the new size.
/// </summary>
[Lua.LuaExport]
public class CameraVague : Behaviour
{
    /// <summary>The backdrop object template, set in the scene.</summary>
    public SceneObject? imgTemplate;

    /// <summary>The blur material, set in the scene.</summary>
    public Material? blurMat;

    readonly List<SceneObject> _imgPool = [];
    readonly Dictionary<string, SceneObject> _imgCache = new(StringComparer.Ordinal);
#pragma warning disable IDE1006 // named as the scripts and tools know it
    Lua.LuaFunction? _FXDespawnLua;
#pragma warning restore IDE1006
    bool _fxLookedUp;
    Texture2D? _screenCut;
    Coroutine? _capture;
    // Backdrops waiting for the capture at the end of this frame, in the order asked.
    readonly List<SceneObject> _pending = [];

    // The target each backdrop's raw image shows, released when the backdrop is cleared.
    readonly Dictionary<SceneObject, RenderTexture> _targets = [];

    /// <summary>The last screen read (opaque RGBA, top row first), screen-sized.</summary>
    [Lua.LuaHide]
    public Texture2D? ScreenCut => _screenCut;

    [Lua.LuaHide]
    public RenderTexture? TargetOf(SceneObject? backdrop) => backdrop is not null && _targets.TryGetValue(backdrop, out var rt) ? rt : null;

    public override void Awake()
    {
        var (w, h) = ScreenPixels();
        _screenCut = new Texture2D("ScreenCut", new GpuTexture(w, h, new byte[w * h * 4]));
    }

    /// <summary>Pooled backdrops, the first the one <see cref="Spawn"/> hands out next.</summary>
    [Lua.LuaHide]
    public IReadOnlyList<SceneObject> Pool => _imgPool;

    [Lua.LuaHide]
    public bool IsCached(string panelName) => _imgCache.ContainsKey(panelName);

    /// <summary>Screens read since the component was made: one for all the backdrops asked in a frame.</summary>
    [Lua.LuaHide]
    public int CaptureCount { get; private set; }

    /// <summary>The backdrop of the panel, made to fill it as its first child (drawn behind its content).</summary>
    public SceneObject? Spawn(UISystem? panel)
    {
        if (!EngineObject.IsAlive(panel)) return null;
        if (_imgCache.TryGetValue(panel.uiName, out var shown) && EngineObject.IsAlive(shown))
        {
            // One still waiting for its picture is shown by the capture.
            if (!_pending.Contains(shown)) shown.SetActive(true);
        }
        else
        {
            shown = TakeFromPool();
            if (shown is null) return null;
            _imgCache[panel.uiName] = shown;
            DespawnTouchEffects();
            _pending.Add(shown);
            // A capture stopped on the way (the object was hidden) or refused leaves its backdrops waiting for the next.
            if (_capture is not { isDone: false }) _capture = StartCoroutine(Capture());
        }
        var t = shown.transform;
        t.SetParent(panel.transform, false);
        t.localScale = System.Numerics.Vector3.One;
        t.localPosition = System.Numerics.Vector3.Zero;
        t.SetAsFirstSibling();
        if (t is RectTransform rt)
        {
            rt.anchoredPosition = System.Numerics.Vector2.Zero;
            rt.anchorMin = System.Numerics.Vector2.Zero;
            rt.anchorMax = System.Numerics.Vector2.One;
            rt.sizeDelta = System.Numerics.Vector2.Zero;
        }
        return shown;
    }

    void DespawnTouchEffects()
    {
        if (!_fxLookedUp)
        {
            _fxLookedUp = true;
            _FXDespawnLua = Game.LuaManager.instance?.GetFunction("FXManager.DespawnAll");
        }
        try { _FXDespawnLua?.CallOrThrow("ClickEffect"); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    // The screen's size in pixels, held to what a picture may be.
    static (int W, int H) ScreenPixels() =>
        (Math.Clamp(Screen.width, 1, MediaLimits.MaxImageSide), Math.Clamp(Screen.height, 1, MediaLimits.MaxImageSide));

    IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        _capture = null;
        var backdrops = _pending.ToArray();
        _pending.Clear();
        var (w, h) = ScreenPixels();
        if (_screenCut is null || _screenCut.width != w || _screenCut.height != h)
        {
            _screenCut?.Gpu.Dispose();
            _screenCut = new Texture2D("ScreenCut", new GpuTexture(w, h, new byte[w * h * 4]));
        }
        Graphics.ReadScreen(_screenCut);
        CaptureCount++;
        foreach (var backdrop in backdrops)
        {
            if (!EngineObject.IsAlive(backdrop)) continue;
            Show(backdrop, w, h);
        }
    }

    void Show(SceneObject backdrop, int w, int h)
    {
        var image = backdrop.GetComponentInChildren<UIRawImage>(true);
        if (image is not null)
        {
            if (!_targets.TryGetValue(backdrop, out var rt) || image.texture is null || !ReferenceEquals(image.texture, rt.texture)
                || rt.width != w || rt.height != h)
            {
                if (rt is not null) RenderTexture.ReleaseTemporary(rt);
                rt = RenderTexture.GetTemporary(w, h, 0);
                rt.filterMode = FilterMode.Bilinear;
                _targets[backdrop] = rt;
                image.texture = rt.texture;
            }
            // Every capture is drawn again, so a reused backdrop shows the screen of now.
            Graphics.Blit(_screenCut, rt, blurMat);
        }
        else
        {
            EngineConsole.LogWarning($"CameraVague: backdrop \"{backdrop.name}\" has no raw image to show the capture");
        }
        // One parked (cached) before its picture came keeps it for the next spawn and stays hidden.
        if (!ReferenceEquals(backdrop.transform.parent, transform)) backdrop.SetActive(true);
    }

    SceneObject? TakeFromPool()
    {
        while (_imgPool.Count > 0)
        {
            var first = _imgPool[0];
            _imgPool.RemoveAt(0);
            if (EngineObject.IsAlive(first)) return first;
        }
        if (!EngineObject.IsAlive(imgTemplate)) return null;
        var made = EngineObject.Instantiate(imgTemplate, transform);
        made.name = imgTemplate.name;
        return made;
    }

    public void DeSpawn(UISystem? panel)
    {
        if (!EngineObject.IsAlive(panel) || !_imgCache.Remove(panel.uiName, out var backdrop) || !EngineObject.IsAlive(backdrop)) return;
        // Back in the pool before its picture came: the capture leaves it alone.
        _pending.Remove(backdrop);
        backdrop.transform.SetParent(transform, false);
        backdrop.SetActive(false);
        _imgPool.Add(backdrop);
    }

    /// <summary>Parks the panel's backdrop, still cached, so its next spawn shows it again as it was.</summary>
    public void Cache(UISystem? panel)
    {
        if (!EngineObject.IsAlive(panel) || !_imgCache.TryGetValue(panel.gameObject.name, out var backdrop) || !EngineObject.IsAlive(backdrop)) return;
        backdrop.transform.SetParent(transform, false);
        backdrop.SetActive(false);
    }

    /// <summary>Destroys the first pooled backdrops so that the pool keeps its last retainNum + 1.</summary>
    public void Clear(int retainNum)
    {
        int n = _imgPool.Count - retainNum - 1;
        if (n <= 0) return;
        for (int i = 0; i < n; i++)
        {
            var backdrop = _imgPool[i];
            if (_targets.Remove(backdrop, out var rt)) RenderTexture.ReleaseTemporary(rt);
            if (EngineObject.IsAlive(backdrop) && backdrop.GetComponentInChildren<UIRawImage>(true) is { } image) image.texture = null;
            SceneObject.DestroyImmediate(backdrop);
        }
        _imgPool.RemoveRange(0, n);
    }

    public override void OnDestroy()
    {
        _FXDespawnLua?.Dispose();
        _FXDespawnLua = null;
        _screenCut?.Gpu.Dispose();
        _screenCut = null;
        _pending.Clear();
    }
}
