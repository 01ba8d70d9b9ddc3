using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A buff icon of a panel that counts how many times its buff is stacked on the unit: the label shows the
/// number from two stacks on, and the icon tells the scripts when its last stack is gone. The count lives
/// through disabling and enabling and ends with the icon.
/// </summary>
[Lua.LuaExport]
public class BuffIconOverlay : Behaviour
{
    public string iconName = "";
    public bool isShowNumber;
    public SceneObject? textObj;
    public Text? text;
#pragma warning disable IDE1006 // the count the icon's template names
    int _count;
#pragma warning restore IDE1006

    public override void Awake()
    {
        if (string.IsNullOrEmpty(iconName)) iconName = name;
        if (EngineObject.IsAlive(textObj) && !EngineObject.IsAlive(text)) text = textObj.GetComponentInChildren<Text>(true);
    }

    public override void OnEnable() => ShowCount(_count);

    public override void OnDestroy() => _count = 0;

    public void AddOneCount(int buffSn) => ShowCount(_count + 1);

    public void RemoveBuffCount(int buffSn)
    {
        if (_count <= 0)
        {
            EngineConsole.LogError("图标控制添加/删除 没有处理好");
            return;
        }
        ShowCount(_count - 1);
    }

    public bool IsCanRemove() => _count <= 0;

    public string GetIconName() => iconName;

    void ShowCount(int count)
    {
        _count = count;
        if (!EngineObject.IsAlive(textObj)) return;
        if (!isShowNumber)
        {
            textObj.SetActive(false);
            return;
        }
        textObj.SetActive(count > 1);
        if (count > 0 && EngineObject.IsAlive(text)) text.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
