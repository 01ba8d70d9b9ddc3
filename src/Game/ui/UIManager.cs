/*
 * Moves the game's panels between shown, hidden and destroyed, all keyed by name. Open takes a
 * panel from the cache or loads its prefab, runs its callbacks and then hands it to the panel
 * stack, which uses Cached to find panels and Hide to put covered ones away. Close goes the other
 * way and sends the names the stack gives back through Open again. The dictionary and the list
 * describe the same cached panels, so a change to one has to be matched in the other. Awake must
 * come before Init, because it finds the root the blur backdrop is placed under.
 */
using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using InputSystem = Engine.Input.Input;

namespace Game;

/// <summary>
/// Opens and closes the game's panels by name. Every loaded panel stays in a cache (by name, and in a
/// list from least to most recently opened); the panel stack (<see cref="PanelStack"/>) decides which
/// panels cover which and which comes back when the top one closes; each panel gets its layer slot from
/// <see cref="UITopMgr"/>. It
/// also hands out the UI root, camera, canvas and layer roots, switches the language and offers global
/// touch-ended callbacks and a UI hit test.
/// </summary>
[Lua.LuaExport]
public class UIManager : Behaviour
{
    public static UIManager? instance;

    /// <summary>
    /// Checked before a load, and only with AppConst.autoDestroyUI on: with 12 panels in the list,
    /// opening a thirteenth first runs ReleaseCache.
    /// </summary>
    public const int UI_MAXCOUNT = 12;
    public const int UI_DESCOUNT = 3;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    Transform? _UIRoot;
    Camera? _UICamera;
    Transform? _clickFx;
    readonly Dictionary<string, UISystem> _UIListByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Open moves a reshown panel to the end, so ReleaseCache, scanning from the front, meets the
    /// longest unused ones first.
    /// </summary>
    readonly List<UISystem> _UIList = [];
    readonly PanelStack _stack = new();
    /// <summary>
    /// Names in opening order, each once. A panel hidden by one above it keeps its name here; Close
    /// and ReleaseCache take names out.
    /// </summary>
    readonly List<string> _OnOpenUINameList = [];
#pragma warning restore IDE1006
    EventSystem? _eventSystem;
    /// <summary>
    /// The top of the stack at the last Open call with a usable name, whether or not that call
    /// succeeded.
    /// </summary>
    string _lastUIName = "";
    Lua.LuaFunction? _luaResUnloadFunc, _luaBgmByUIFunc;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    /// <summary>
    /// Scratch list of ReleaseCache, empty between runs.
    /// </summary>
    readonly List<int> removeIndex = [];
    int m_Curlanguage;
    readonly List<RaycastResult> uiRaycastResultCache = [];
    readonly List<Action<SceneObject?>> mGlobalClickCallback = [];
    /// <summary>
    /// Lets Update return at once while no callback is registered.
    /// </summary>
    bool needCheckGlobalClick;
#pragma warning restore IDE1006

    /// <summary>The blurred-backdrop component made by <see cref="Init"/>.</summary>
    public CameraVague? _blurScript { get; set; }

    /// <summary>The bloom switch on the UI camera, when it has one.</summary>
    public MobileBloom? _bloomScript { get; set; }

    public EventSystem? eventSystem => _eventSystem ??= EventSystem.current;

    /// <summary>
    /// Counts covered panels as well as visible ones; a written value is ignored.
    /// </summary>
    public int m_OpenUICnt
    {
        get => _OnOpenUINameList.Count;
        set { }
    }

    public override void Awake()
    {
        instance = this;
        _UIRoot = SceneObject.Find("UIRoot")?.transform;
        _UICamera = _UIRoot?.Find("UICamera")?.GetComponent<Camera>();
        if (_UICamera is not null)
        {
            _UICamera.allowHDR = false;
            _bloomScript = _UICamera.GetComponent<MobileBloom>();
        }
        // The quality's HDR switch reaches the interface camera through this manager while it lives.
        GraphicQuality.UiCameraHdr = SetUiCameraHdr;
        _clickFx = _UIRoot?.Find("ClickLayer_30");
        InputSystem.multiTouchEnabled = false;
    }

    void SetUiCameraHdr(bool on)
    {
        // The delegate is held by a static, so it can be called after the camera is destroyed.
        if (EngineObject.IsAlive(_UICamera)) _UICamera.allowHDR = on;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        // Delegates are equal when target and method match, so a switch installed by a newer
        // manager stays in place.
        if (GraphicQuality.UiCameraHdr == SetUiCameraHdr) GraphicQuality.UiCameraHdr = null;
        // Walks a copy, since a panel that changes the list while being destroyed would break the
        // enumeration.
        foreach (var panel in _UIList.ToArray())
            if (EngineObject.IsAlive(panel)) SceneObject.DestroyImmediate(panel.gameObject);
        _UIList.Clear();
        _UIListByName.Clear();
        _luaResUnloadFunc?.Dispose();
        _luaBgmByUIFunc?.Dispose();
        EngineConsole.Log("<UIManager> OnDestroy!");
    }

    /// <summary>Loads the backdrop template "UI_BlurScreen", first under the UI root, and keeps its blur component.</summary>
    public void Init()
    {
        if (ResModuleUtility.LoadPrefabWithRMU("UI_BlurScreen", true, false) is not SceneObject go) return;
        if (_UIRoot is not null) go.transform.SetParent(_UIRoot, true);
        go.transform.localScale = System.Numerics.Vector3.One;
        go.transform.SetAsFirstSibling();
        _blurScript = go.GetComponent<CameraVague>();
    }

    /// <summary>
    /// Without a resource manager, a panel counts as loaded only when AppConst.resourceMode is 0.
    /// </summary>
    public bool IsPanelLoaded(string name) =>
        ResourceManager.instance?.IsDownloaded(name, ResType.Prefab) ?? AppConst.resourceMode == 0;

    string Top => _stack.Top;

    /// <summary>
    /// A destroyed panel counts as missing, though its entry stays in the dictionary until Forget
    /// or a later clean-up removes it.
    /// </summary>
    UISystem? Cached(string name) =>
        _UIListByName.TryGetValue(name, out var p) && EngineObject.IsAlive(p) ? p : null;

    /// <summary>
    /// Returns the panel, or null for an empty name, a prefab not downloaded, a failed load, or a
    /// prefab whose panel is absent or carries another name.
    /// </summary>
    public UISystem? Open(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        _lastUIName = Top;

        if (_stack.IsBelowTop(name))
        {
            if (Cached(name) is { } held)
            {
                Debugger.LogError("<UIManager> 无法通过Open方法打开一个已经打开的界面<color=red>{0}</color>，请通过Close返回已经打开的界面。当前栈顶界面为：{1}", name, Top);
                return held;
            }
            // A name whose panel was unloaded would block its panel for good: it goes.
            _stack.RemoveAll(name);
        }

        var panel = Cached(name);
        if (panel is not null)
        {
            // Already visible: no callback runs, and the stack and name list keep their order.
            if (panel.gameObject.activeSelf) return panel;
            panel.gameObject.SetActive(true);
            UITopMgr.instance?.GetUILayer((int)panel.layer, panel.transform);
            _UIList.Remove(panel);
            _UIList.Add(panel);
        }
        else
        {
            // Runs before the count check, so a dead entry of this name does not count towards the
            // limit.
            Forget(name);
            if (AppConst.autoDestroyUI && _UIList.Count >= UI_MAXCOUNT) ReleaseCache();
            if (!IsPanelLoaded(name))
            {
                CallKept(ref _luaResUnloadFunc, "PanelUnLoad.OnTips", null);
                return null;
            }
            var template = ResourceManager.instance?.LoadAsset<ObjectTemplate>(name, ResType.Prefab, name, false);
            var go = template?.Instantiate();
            if (go is null) return null;
            panel = go.GetComponent<UISystem>();
            if (panel is null)
            {
                SceneObject.DestroyImmediate(go);
                Debugger.LogError("<UIManager> UI名称不一致，需要打开的是{0}，实际得到的是：{1}", name, "");
                return null;
            }
            // Close and ReleaseCache find panels by uiName, so one cached under a different key
            // could not be closed or released properly.
            if (!string.Equals(panel.uiName, name, StringComparison.Ordinal))
            {
                // Read before the destroy, because the log message needs it afterwards.
                string got = panel.uiName;
                SceneObject.DestroyImmediate(go);
                Debugger.LogError("<UIManager> UI名称不一致，需要打开的是{0}，实际得到的是：{1}", name, got);
                return null;
            }
            // The music call below passes the object's name to the script, so it has to be the
            // plain panel name.
            go.name = name;
            UITopMgr.instance?.GetUILayer((int)panel.layer, panel.transform);
            _UIListByName[name] = panel;
            _UIList.Add(panel);
        }

        // A failing callback is logged only; the panel is still recorded as open and put on the
        // stack.
        try
        {
            CallKept(ref _luaBgmByUIFunc, "Data.PlayBgmByUIName", panel.gameObject.name);
            // A panel that was merely covered still has isOpen set and gets OnShow; a new or
            // closed one gets OnOpen.
            if (panel.isOpen) panel.OnShow();
            else panel.OnOpen();
        }
        catch (Exception e) { Debugger.LogException(e); }

        // Removing before adding keeps the name unique and makes it the newest.
        _OnOpenUINameList.Remove(name);
        _OnOpenUINameList.Add(name);
        // Comes after the panel's own callbacks, so panels beneath are hidden only once the new
        // one has been set up.
        _stack.Opened(panel, Cached, Hide);
        return panel;
    }

    /// <summary>Drops a cache entry whose panel was destroyed behind the manager's back.</summary>
    void Forget(string name)
    {
        if (!_UIListByName.TryGetValue(name, out var dead)) return;
        _UIListByName.Remove(name);
        _UIList.Remove(dead);
    }

    /// <summary>Hides a panel covered by one opened above it; it stays on the stack and open.</summary>
    static void Hide(UISystem below)
    {
        below.gameObject.SetActive(false);
        UITopMgr.instance?.CloseUI(below.transform);
        try { below.OnHide(); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    public void OpenPeek()
    {
        // If the top panel is already visible, Open returns it unchanged; a hidden one is shown
        // again.
        if (_stack.Count > 0) Open(_stack.Top);
    }

    public void Close(UISystem? panel)
    {
        if (EngineObject.IsAlive(panel)) Close(panel.uiName);
    }

    /// <summary>
    /// How far a close reaches depends on autoManageLevel: FREE leaves the stack alone, HALF leaves
    /// it without bringing anything back, and other levels reopen what lay beneath when the top
    /// closes.
    /// </summary>
    public void Close(string name)
    {
        var panel = Cached(name);
        if (panel is null)
        {
            Forget(name);
            return;
        }
        _OnOpenUINameList.Remove(name);
        switch (panel.autoManageLevel)
        {
            case AutoManageLevel.FREE:
                CloseOne(panel);
                return;
            case AutoManageLevel.HALF:
                if (_stack.Count > 0 && Top != name)
                    Debugger.Log("<UIMopenanager> 无法关闭非栈顶界面<color=red>{0}</color>。当前栈顶界面为：{1}", name, Top);
                CloseOne(panel);
                _stack.Remove(name);
                return;
        }
        // With A, B, C on the stack, closing B leaves A, C and reopens nothing, since C still
        // covers what is below.
        if (_stack.Count > 0 && Top != name)
        {
            Debugger.Log("<UIManager> 无法通过关闭非栈顶界面<color=red>{0}</color>。当前栈顶界面为：{1}", name, Top);
            CloseOne(panel);
            _stack.Remove(name);
            return;
        }
        CloseOne(panel);
        // The name must be gone before the stack is asked what comes back, or the closing panel
        // would still be on top.
        _stack.Remove(name);
        foreach (string back in _stack.TakeForPopBack(Cached)) Open(back);
    }

    void CloseOne(UISystem panel)
    {
        panel.gameObject.SetActive(false);
        UITopMgr.instance?.CloseUI(panel.transform);
        if (panel.isOpen)
        {
            try { panel.OnClose(); }
            catch (Exception e) { Debugger.LogException(e); }
        }
        // Panels in other states stay cached and inactive, ready for a quick reopen.
        if (panel.uiState != UIState.DESTROYONCLOSE) return;
        try { panel.OnClose(); }
        catch (Exception e) { Debugger.LogException(e); }
        string key = panel.uiName;
        SceneObject.DestroyImmediate(panel.gameObject);
        _UIList.Remove(panel);
        // OnClose may have led to another panel being cached under this name; that entry must
        // survive.
        if (_UIListByName.TryGetValue(key, out var same) && ReferenceEquals(same, panel)) _UIListByName.Remove(key);
    }

    /// <summary>
    /// Frees at least three of the least recently opened panels that may go: NORMAL, off the stack and not
    /// shown (a shown panel is never pulled from under the player). A released panel's name leaves the
    /// open-name list with it.
    /// </summary>
    void ReleaseCache()
    {
        removeIndex.Clear();
        foreach (var panel in _UIList)
        {
            if (removeIndex.Count >= UI_DESCOUNT) break;
            if (!EngineObject.IsAlive(panel) || panel.uiState != UIState.NORMAL || _stack.Contains(panel.uiName) || panel.gameObject.activeSelf) continue;
            // Only indices are collected here, since removing from the list during its own
            // enumeration would throw.
            Note(_UIList.IndexOf(panel));
            // Nested panels die with their parent, so they must leave the cache too. They count
            // towards the limit: a panel at 0 with nested ones at 4 and 7 ends the search.
            foreach (var nested in panel.GetComponentsInChildren<UISystem>(includeInactive: true))
                if (!ReferenceEquals(nested, panel)) Note(_UIList.IndexOf(nested));
        }
        removeIndex.Sort();
        // Goes from the highest index down, so removals do not shift those still to come: 7, then
        // 4, then 0.
        for (int i = removeIndex.Count - 1; i >= 0; i--)
        {
            int index = removeIndex[i];
            // A nested panel that is not in the list was noted as -1 and is skipped here.
            if (index < 0 || index >= _UIList.Count)
            {
                Debugger.LogError("_UIList has not index:{0}", index);
                continue;
            }
            var panel = _UIList[index];
            if (EngineObject.IsAlive(panel))
            {
                _UIListByName.Remove(panel.uiName);
                _OnOpenUINameList.Remove(panel.uiName);
                if (!panel.IsDestroy) SceneObject.DestroyImmediate(panel.gameObject);
            }
            _UIList.RemoveAt(index);
        }
        removeIndex.Clear();

        void Note(int index)
        {
            // A nested panel can also be picked by the outer loop; a repeated index would remove a
            // second, unrelated entry.
            if (!removeIndex.Contains(index)) removeIndex.Add(index);
        }
    }

    /// <summary>
    /// False for a covered panel, even though its name is still in the open-name list.
    /// </summary>
    public bool IsUIOpen(string name) => Cached(name) is { } p && p.gameObject.activeSelf;

    public UISystem? GetDlg(string name) => Cached(name);

    public object? GetLuaDlg(string name) => null;

    public void UnloadAllUI(bool cacheBlur = false)
    {
        foreach (var panel in _UIList.ToArray())
        {
            if (!EngineObject.IsAlive(panel)) continue;
            try { panel.OnClose(); }
            catch (Exception e) { Debugger.LogException(e); }
            UITopMgr.instance?.CloseUI(panel.transform);
            SceneObject.DestroyImmediate(panel.gameObject);
        }
        _UIList.Clear();
        _UIListByName.Clear();
    }

    public void CloseAllUI()
    {
        // Emptied first, so the Close calls below find no covered panel to bring back.
        _stack.Clear();
        foreach (var panel in _UIList.ToArray())
            if (EngineObject.IsAlive(panel) && panel.gameObject.activeInHierarchy) Close(panel.uiName);
    }

    public void CloseUIExceptFull()
    {
        foreach (var panel in _UIList.ToArray())
        {
            if (!EngineObject.IsAlive(panel)) continue;
            if (panel.layer is UILayer.FULL or UILayer.Bottom or UILayer.Fixed) continue;
            Close(panel.uiName);
        }
    }

    public void BackupStack() => _stack.Save();

    public void BackupStack(string name) => _stack.Save(name);

    /// <summary>
    /// Changes the stack only; OpenPeek then shows its top panel.
    /// </summary>
    public void RecoverStackByBackup() => _stack.Restore();

    public void ClearStack() => _stack.Clear();

    public void ClearBlur(int retainNum) => _blurScript?.Clear(retainNum);

    public void BackupHideUI() { }

    public void HideAllUI() { }

    public void RecoverHideUIByBackup() { }

    public Transform? GetUIRoot() => _UIRoot;

    public Camera? GetUICamera() => _UICamera;

    public Canvas? GetCanvas() => _UIRoot?.GetComponent<Canvas>();

    /// <summary>
    /// Layer 30 is the click layer found in Awake, outside UITopMgr's slots.
    /// </summary>
    public Transform? GetLayer(int layer) => layer == 30 ? _clickFx : UITopMgr.instance?.GetUILayer(layer, null);

    public Transform? GetLayer(UILayer layer) => UITopMgr.instance?.GetUILayer((int)layer, null);

    /// <summary>
    /// Hands out the live list: a caller that edits it also changes m_OpenUICnt.
    /// </summary>
    public List<string> GetOpenUINameList() => _OnOpenUINameList;

    public string GetLastUIName() => _lastUIName ?? "";

    /// <summary>The stack, bottom first (a copy, for tests and tools).</summary>
    [Lua.LuaHide]
    public IReadOnlyList<string> Stack => _stack.Names;

    [Lua.LuaHide]
    public IReadOnlyList<string>? Backup => _stack.Backup;

    public void ChangeLanguage(int index)
    {
        if (index == m_Curlanguage) return;
        // Taken all the same (the stored choice may name a language whose table comes with a later update),
        // but every picture swap would quietly fall back to the base key: say so once, here.
        if (ResourceManager.instance is { } res && (index < 1 || index > res.LanguageColumns))
            Debugger.LogWarning($"<UIManager> ChangeLanguage({index}): localizationResConfig has no column for it (language columns known: {(res.LanguageColumns > 0 ? "1-" + res.LanguageColumns : "none")})");
        m_Curlanguage = index;
        PlayerPrefs.SetInt("lngType", index);
        PlayerPrefs.Save();
        // Set before the two events are raised, so listeners that read it already see the new
        // language.
        AppConst.lngType = index;
        UILanguageSprite.RaiseLanguageChange();
        UIText.RaiseLanguageChange();
    }

    public void AddGlobalClickCallback(Action<SceneObject?> callback)
    {
        // Adding the same callback twice keeps one entry, moved to the end, so it runs once per
        // touch.
        mGlobalClickCallback.Remove(callback);
        mGlobalClickCallback.Add(callback);
        needCheckGlobalClick = true;
    }

    public void RemoveGlobalClickCallback(Action<SceneObject?> callback)
    {
        mGlobalClickCallback.Remove(callback);
        needCheckGlobalClick = mGlobalClickCallback.Count > 0;
    }

    public override void Update()
    {
        if (!needCheckGlobalClick || EventSystem.current is not { } es) return;
        if (InputSystem.touchCount == 0 || InputSystem.GetTouch(0).phase != Engine.Input.TouchPhase.Ended) return;
        // Walks a copy, so a callback may add or remove callbacks, itself included. Each gets the
        // selected object, which may be null, and a failure does not stop the rest.
        foreach (var cb in mGlobalClickCallback.ToArray())
        {
            try { cb(es.currentSelectedGameObject); }
            catch (Exception e) { Debugger.LogException(e); }
        }
    }

    /// <summary>Whether a UI raycast at the screen point hits anything.</summary>
    [Lua.LuaHide]
    public bool IsScreenPositionOverUI(float x, float y)
    {
        if (EventSystem.current is not { } es) return false;
        es.RaycastAll(new System.Numerics.Vector2(x, y), uiRaycastResultCache);
        return uiRaycastResultCache.Count > 0;
    }

    /// <summary>
    /// Passing the field by ref stores the function found, so later calls skip the lookup until it
    /// is no longer alive. A null arg calls the function with no argument at all.
    /// </summary>
    void CallKept(ref Lua.LuaFunction? kept, string name, string? arg)
    {
        if (kept is null || !kept.IsAlive) kept = LuaManager.instance?.GetFunction(name, true);
        if (kept is null || !kept.IsAlive) return;
        try
        {
            if (arg is null) kept.Call();
            else kept.Call(arg);
        }
        catch (Exception e) { Debugger.LogException(e); }
    }
}
