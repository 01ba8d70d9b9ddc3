using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>The component on the UI root: fits the canvas scaler to wide screens and finds the UI camera.</summary>
[Lua.LuaExport]
public class UIRoot : Behaviour
{
    public static UIRoot? _ins;

    public override void Awake()
    {
        _ins = this;
        // Wider than 0.564 (past 9:16) the scaler keeps the whole design in view; taller keeps the scene's mode.
        GetComponent<CanvasScaler>()?.SwitchToExpandAbove(CanvasScaler.WideScreenAspect);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(_ins, this)) _ins = null;
    }

    public static Camera? FindUICam() =>
        SceneObject.Find("UIRoot")?.transform.Find("UICamera")?.GetComponent<Camera>();
}
