using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The start-up screen: a hint line, a progress bar with version and speed texts, the error panel
/// with its one button, and the first-permission tip. Every start-up and update step that fails
/// shows its message here and leaves its retry in <see cref="AppConst.errFunc"/>.
/// </summary>
[Lua.LuaExport]
public sealed class AssetsUpdate : Behaviour
{
    public Text? _hintText;
    public Text? _hintVer;
    public Text? _hintSpeed;
    public Slider? _slider;
    public Transform? _errorObj;
    public Button? btnNext;
    public Button? btnClose;
    public Button? btnBlackClose;
    public SceneObject? gPerTips;
    public string mz_ErrorText = "";

    public override void Awake()
    {
        Show(_slider, false);
        Show(_hintVer, false);
        Show(_hintSpeed, false);
        ShowError(false);
        foreach (var button in new[] { btnNext, btnClose, btnBlackClose })
            button?.onClick.AddListener(OnTipButton);
    }

    void OnTipButton()
    {
        gPerTips?.SetActive(false);
        Boot.instance?.AssetsUpdateNextBootstrap();
    }

    public void UpdateProgress(string hint, string speed, string version, float fraction)
    {
        Show(_slider, true);
        Show(_hintText, true);
        Show(_hintVer, true);
        Show(_hintSpeed, true);
        SetText(_hintText, hint);
        SetText(_hintSpeed, speed);
        SetText(_hintVer, version);
        UpdateProgress(fraction);
    }

    public void UpdateProgress(float fraction)
    {
        if (_slider != null) _slider.value = fraction;
    }

    public void UpdateBegin()
    {
        Show(_slider, true);
        Show(_hintText, true);
        Show(_hintVer, true);
        Show(_hintSpeed, true);
        ShowError(false);
        SetText(_hintText, "");
        SetText(_hintVer, "");
        SetText(_hintSpeed, "");
    }

    public void UpdateDone()
    {
        Show(_slider, false);
        Show(_hintVer, false);
        Show(_hintSpeed, false);
        ShowError(false);
    }

    public void UpdateDesc(string text) => SetText(_hintText, text);

    public void SetVersion(string text) => SetText(_hintVer, text);

    /// <summary>Shows the error panel with the text; the retry stays whatever the caller stored.</summary>
    public void SetErrorText(string text)
    {
        mz_ErrorText = text ?? "";
        SetText(ErrorText, mz_ErrorText);
        ShowError(true);
    }

    /// <summary>The SDK refused to start: the panel's one way on is a restart of the application.</summary>
    public void InitFailTip()
    {
        ShowError(true);
        _errorObj?.Find("close")?.gameObject.SetActive(false);
        var button = _errorObj?.Find("Btn")?.GetComponent<Button>();
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                ShowError(false);
                GameSDKTool.RestartOrKillApp();
            });
        }
        SetText(ErrorText, "初始化失败，请点击确定按钮重启游戏");
        ShowError(true);
    }

    /// <summary>Whether the error panel is showing.</summary>
    [Lua.LuaHide]
    public bool IsErrorShown => _errorObj != null && _errorObj.gameObject.activeSelf;

    /// <summary>The text the error panel shows (the init-failure offer writes its own, not through <see cref="SetErrorText"/>).</summary>
    [Lua.LuaHide]
    public string ShownErrorText => ErrorText?.text ?? mz_ErrorText;

    Text? ErrorText => _errorObj?.Find("txt")?.GetComponent<Text>();

    void ShowError(bool show) => _errorObj?.gameObject.SetActive(show);

    static void Show(Component? c, bool show) => c?.gameObject.SetActive(show);

    static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text ?? "";
    }
}
