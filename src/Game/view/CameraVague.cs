using Engine;
using Engine.Scene;

namespace Game;

/// <summary>
/// Blurred screenshots behind panels. It sits on the root of the backdrop template "UI_BlurScreen"
/// and owns a pool of backdrop objects and a cache of the backdrop in use under each panel (by panel
/// name). A backdrop keeps what it was given while it moves between pool and cache, so later uses
/// reuse it; only <see cref="Clear"/> destroys pooled ones.
/// </summary>
[Lua.LuaExport]
public class CameraVague : Behaviour
{
    /// <summary>The backdrop object template, set in the scene.</summary>
    public SceneObject? imgTemplate;

    readonly List<SceneObject> _imgPool = [];
    readonly Dictionary<string, SceneObject> _imgCache = new(StringComparer.Ordinal);

    /// <summary>Pooled backdrops, the first the one <see cref="Spawn"/> hands out next.</summary>
    [Lua.LuaHide]
    public IReadOnlyList<SceneObject> Pool => _imgPool;

    [Lua.LuaHide]
    public bool IsCached(string panelName) => _imgCache.ContainsKey(panelName);

    /// <summary>The backdrop of the panel, made to fill it as its first child (drawn behind its content).</summary>
    public SceneObject? Spawn(UISystem? panel)
    {
        if (!EngineObject.IsAlive(panel)) return null;
        if (_imgCache.TryGetValue(panel.uiName, out var shown) && EngineObject.IsAlive(shown)) shown.SetActive(true);
        else
        {
            shown = TakeFromPool();
            if (shown is null) return null;
            _imgCache[panel.uiName] = shown;
            shown.SetActive(true);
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
        for (int i = 0; i < n; i++) SceneObject.DestroyImmediate(_imgPool[i]);
        _imgPool.RemoveRange(0, n);
    }
}
