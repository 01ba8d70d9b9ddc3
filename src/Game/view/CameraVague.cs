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
/// material into the screen-sized target its raw image shows. One capture waits at a time.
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

    // The target each backdrop's raw image shows, released when the backdrop is cleared.
    readonly Dictionary<SceneObject, RenderTexture> _targets = [];

    /// <summary>The last screen read (opaque RGBA, top row first), screen-sized.</summary>
    [Lua.LuaHide]
    public Texture2D? ScreenCut => _screenCut;

    [Lua.LuaHide]
    public RenderTexture? TargetOf(SceneObject? backdrop) => backdrop is not null && _targets.TryGetValue(backdrop, out var rt) ? rt : null;

    public override void Awake()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        _screenCut = new Texture2D("ScreenCut", new GpuTexture(w, h, new byte[w * h * 4]));
    }

    /// <summary>Pooled backdrops, the first the one <see cref="Spawn"/> hands out next.</summary>
    [Lua.LuaHide]
    public IReadOnlyList<SceneObject> Pool => _imgPool;

    [Lua.LuaHide]
    public bool IsCached(string panelName) => _imgCache.ContainsKey(panelName);

    /// <summary>The backdrop of the panel, made to fill it as its first child (drawn behind its content).</summary>
    public SceneObject? Spawn(UISystem? panel)
    {
        if (!EngineObject.IsAlive(panel)) return null;
        if (_imgCache.TryGetValue(panel.uiName, out var shown) && EngineObject.IsAlive(shown))
        {
            shown.SetActive(true);
        }
        else
        {
            shown = TakeFromPool();
            if (shown is null) return null;
            _imgCache[panel.uiName] = shown;
            if (_capture is not null) StopCoroutine(_capture);
            _capture = StartCoroutine(Capture(shown));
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

    IEnumerator Capture(SceneObject backdrop)
    {
        if (!_fxLookedUp)
        {
            _fxLookedUp = true;
            _FXDespawnLua = Game.LuaManager.instance?.GetFunction("FXManager.DespawnAll");
        }
        try { _FXDespawnLua?.CallOrThrow("ClickEffect"); }
        catch (Exception e) { Debugger.LogException(e); }
        yield return new WaitForEndOfFrame();
        _capture = null;
        if (!EngineObject.IsAlive(backdrop)) yield break;
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (_screenCut is null || _screenCut.width != w || _screenCut.height != h)
            _screenCut = new Texture2D("ScreenCut", new GpuTexture(w, h, new byte[w * h * 4]));
        Graphics.ReadScreen(_screenCut);
        var image = backdrop.GetComponentInChildren<UIRawImage>(true);
        if (image is not null)
        {
            if (!_targets.TryGetValue(backdrop, out var rt) || image.texture is null || !ReferenceEquals(image.texture, rt.texture))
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

        backdrop.SetActive(true);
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
    }
}
