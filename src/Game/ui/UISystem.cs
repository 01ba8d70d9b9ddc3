using Engine;
using Engine.Scene;
using Engine.Ui;
using Lua;

namespace Game;

/// <summary>
/// The root of a panel that the panel manager opens, closes, hides and shows. It carries the panel's
/// layer, cache rule and stack rule and turns the manager's four transitions into script callbacks and
/// global open and close broadcasts. Enabling and disabling its object calls no script: a panel's
/// transitions come only from the manager.
/// </summary>
[Lua.LuaExport]
public class UISystem : UIMod
{
    public UILayer layer = UILayer.POP;

    public UIState uiState = UIState.NORMAL;

    public AutoManageLevel autoManageLevel = AutoManageLevel.AUTO;

    public bool bloom;

    public bool blur;

    public bool blurNeverChace;

    LuaFunction? _onHide, _onShow;

    bool _isOpen;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    bool isDestroy;
#pragma warning restore IDE1006

    public bool isOpen => _isOpen;

    public bool IsDestroy => isDestroy;

    public override void Awake()
    {
        base.Awake();
        isDestroy = false;
        if (GetLuaTable() is not null)
        {
            _onHide = TableFunction("OnHide");
            _onShow = TableFunction("OnShow");
        }
        if (GetComponent<UISort>() is null) gameObject.AddComponent<UISort>();
    }

    public override void OnEnable() { }

    public override void OnDisable() { }

    public override void OnDestroy()
    {
        isDestroy = true;
        base.OnDestroy();
        if (Boot.IsQuitGame) return;
        using var clear = LuaManager.instance?.GetFunction("FXManager.Clear", true);
        if (clear is null) return;
        try { clear.Call(gameObject); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    /// <summary>Tells every part of the panel the sorting order of the canvas it hangs under ("SetSortGroup").</summary>
    public void UpdateSorting()
    {
        var parent = transform.parent;
        if (parent is null || parent.GetComponent<Canvas>() is not { } canvas) return;
        gameObject.BroadcastMessage("SetSortGroup", canvas.sortingOrder);
    }

    public void ReUpdateSorting() => UpdateSorting();

    internal void OnOpen()
    {
        if (_isOpen) return;
        _isOpen = true;
        if (_isFirst) return; // the start step calls the script for a new panel
        CallTable(_onOpen);
        BoardcastOpen();
    }

    internal void OnClose()
    {
        if (!_isOpen) return;
        _isOpen = false;
        if (EngineObject.IsAlive(gameObject)) CallTable(_onClose);
        BoardcastClose();
    }

    internal void OnHide()
    {
        CallTable(_onHide);
        BoardcastClose();
    }

    internal void OnShow()
    {
        CallTable(_onShow);
        BoardcastOpen();
    }
}
