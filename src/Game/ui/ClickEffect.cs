using Engine;
using Engine.Scene;
using Engine.Ui;
using InputSystem = Engine.Input.Input;

namespace Game;

/// <summary>
/// Reports every touch that begins to the script function "OnClickScreen" with the touch point in the
/// UI root's local space, so the scripts can play a touch effect there.
/// </summary>
[Lua.LuaExport]
public class ClickEffect : Behaviour
{
    public bool isShow = true;

    Lua.LuaFunction? _onClickScreen;

    public override void Start() => _onClickScreen = LuaManager.instance?.GetFunction("OnClickScreen", true);

    public override void Update()
    {
        if (_onClickScreen is null || !_onClickScreen.IsAlive || !isShow) return;
        var root = UIManager.instance?.GetUIRoot() as RectTransform;
        var camera = UIManager.instance?.GetUICamera();
        for (int i = 0; i < InputSystem.touchCount; i++)
        {
            var touch = InputSystem.GetTouch(i);
            if (touch.phase != Engine.Input.TouchPhase.Began) continue;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(root, touch.position, camera, out var local);
            try { _onClickScreen.Call(local.X, local.Y, 0f); }
            catch (Exception e) { Debugger.LogException(e); }
        }
    }

    public override void OnDestroy()
    {
        _onClickScreen?.Dispose();
        _onClickScreen = null;
    }
}
