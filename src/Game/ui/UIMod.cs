using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// A scripted piece of UI: bound by name to a script table whose OnInit, OnOpen, OnClose, OnEvent and
/// OnDestroy it calls at each step of its life. Every widget below it reports through <see cref="OnEvent"/>.
/// A module without a table works on with no callbacks. A plain module (not a panel) follows its
/// object's activation: each enable after its start opens it, each disable closes it.
/// </summary>
[Lua.LuaExport]
public class UIMod : Behaviour
{
    static UIMod() => Engine.EngineStatics.Register("Game.UIMod", ResetStatics);

    public SceneObject[] relatedGameObject = [];

    public string uiName = "";

    public ResModuleUtility? resUtility;

    protected LuaFunction? _onOpen, _onClose, _onEvent, _onDestroy, _onInit;

    static LuaFunction? _boardcastOpenLua, _boardcastCloseLua;

    protected bool _isFirst = true;

    /// <summary>The control id and game time of the last accepted click, shared by every module.</summary>
    public static int ms_CurrentBtnCtlID = -1000000;

    public static float ms_ClickTime;

    LuaTable? _luaTable;

    public bool isFirst => _isFirst;

    /// <summary>The module's script table (native callers only).</summary>
    [LuaHide]
    public LuaTable? GetLuaTable() => _luaTable;

    /// <summary>Tests restart the clock at 0 between runs in one process; the click filter must start over too.</summary>
    public static void ResetForTests() => ResetStatics();

    internal static void ResetStatics()
    {
        ms_CurrentBtnCtlID = -1000000;
        ms_ClickTime = 0f;
        _boardcastOpenLua = null;
        _boardcastCloseLua = null;
    }

    public override void Awake()
    {
        if (string.IsNullOrEmpty(uiName)) uiName = gameObject.name.Replace("(Clone)", "").TrimEnd(' ');
        _luaTable = LuaManager.instance?.CallResult<LuaTable>("LuaUIManager.GetUILuaTable", uiName);
        if (_luaTable is not null)
        {
            _onEvent = TableFunction("OnEvent");
            _onOpen = TableFunction("OnOpen");
            _onClose = TableFunction("OnClose");
            _onDestroy = TableFunction("OnDestroy");
            _onInit = TableFunction("OnInit");
        }
        if (resUtility == null) resUtility = GetComponent<ResModuleUtility>();
        CallTable(_onInit);
    }

    public override void Start()
    {
        CallTable(_onOpen);
        BoardcastOpen();
        _isFirst = false;
    }

    public override void OnEnable()
    {
        if (_isFirst) return;
        CallTable(_onOpen);
        BoardcastOpen();
    }

    public override void OnDisable()
    {
        CallTable(_onClose);
        BoardcastClose();
    }

    public override void OnDestroy()
    {
        _isFirst = true;
        if (!Boot.IsQuitGame)
        {
            if (EngineObject.IsAlive(gameObject)) CallTable(_onClose);
            if (EngineObject.IsAlive(gameObject)) CallTable(_onDestroy);
        }
        if (_luaTable is not null && _luaTable.IsAlive) _luaTable.Dispose();
        _luaTable = null;
    }

    /// <summary>
    /// The one entry of every widget event. Clicks (code 10) pass a shared double-click filter: a second
    /// click on the same control id within 0.2 s of the last accepted one is dropped, and a dropped
    /// click does not move the filter's time.
    /// </summary>
    public void OnEvent(int eventID, int controlID, object? value, SceneObject? originalObj)
    {
        if (eventID == UIEVENT.UIBUTTON_CLICK)
        {
            float now = Time.time;
            if (controlID == ms_CurrentBtnCtlID && now - ms_ClickTime < 0.2f)
            {
                EngineConsole.LogWarning("click return by time delay=" + (now - ms_ClickTime).ToString(CultureInfo.InvariantCulture));
                return;
            }
            ms_CurrentBtnCtlID = controlID;
            ms_ClickTime = now;
        }
        if (_onEvent is null || !_onEvent.IsAlive) return;
        try
        {
            if (originalObj is null) _onEvent.Call(eventID, controlID, value, gameObject);
            else _onEvent.Call(eventID, controlID, value, gameObject, originalObj);
        }
        catch (Exception e) { Debugger.LogException(e); }
    }

    public void OnEvent(int eventID, int controlID, object? value) => OnEvent(eventID, controlID, value, null);

    public Texture2D? GetTexture(string key, bool isTry = false) => resUtility?.LoadTexture(key, isTry);

    public Sprite? GetSprite(string key, bool isTry = false) => resUtility?.LoadSprite(key, isTry);

    public Asset? GetObject(string key, bool isTry = false) => resUtility?.LoadObject(key, isTry);

    public Material? GetMaterial(string key, bool isTry = false) => resUtility?.LoadMaterial(key, isTry);

    public object? GetPrefab(string key, bool instantiate = false, bool isTry = false) => resUtility?.LoadPrefab(key, instantiate, isTry);

    public void BoardcastOpen() => Broadcast(ref _boardcastOpenLua, "DispatchEventUIOpen");

    public void BoardcastClose() => Broadcast(ref _boardcastCloseLua, "DispatchEventUIClose");

    void Broadcast(ref LuaFunction? cached, string name)
    {
        if (cached is null || !cached.IsAlive) cached = LuaManager.instance?.GetFunction(name, true);
        if (cached is null || !cached.IsAlive) return;
        try { cached.Call(this); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    protected LuaFunction? TableFunction(string name)
    {
        try { return _luaTable?.Get<LuaFunction>(name); }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    /// <summary>Calls a table function with the module's object when it is there; a failure is logged and the step goes on.</summary>
    protected void CallTable(LuaFunction? fn)
    {
        if (fn is null || !fn.IsAlive) return;
        try { fn.Call(gameObject); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}
