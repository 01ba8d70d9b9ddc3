using Engine;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The error panel's button: opens the store page when the scripts set one, quits when no retry is
/// stored, otherwise hides the panel and runs the stored retry (which stays stored).
/// </summary>
[Lua.LuaExport]
public sealed class ExceptionButton : Behaviour
{
    public Transform? UIPanel;

    public override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        if (!string.IsNullOrEmpty(AppConst.iosUpdatePath))
        {
            // The address comes from the scripts (a server answer); OpenURL refuses anything but
            // web and store addresses.
            Application.OpenURL(AppConst.iosUpdatePath);
            return;
        }
        var retry = AppConst.errFunc;
        if (retry is null)
        {
            Application.Quit();
            return;
        }
        if (UIPanel != null)
        {
            Debugger.Log("UIPanel is Close");
            UIPanel.gameObject.SetActive(false);
        }
        else
        {
            transform.parent?.gameObject.SetActive(false);
            Debugger.Log("UIPanel is null");
        }
        retry();
    }
}
