using System.Collections;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>One test game server of the developer picker.</summary>
public sealed record ServerInfo(int id, string name, string ip, string port);

/// <summary>A list of servers; the picker keeps its own fixed list.</summary>
public sealed class ServerList
{
    public ServerInfo[] serverLists = [];
}

/// <summary>
/// The developer scene's server picker: one button per test server; a choice sets the login address
/// (which "app.txt" then leaves alone) and starts the normal start-up.
/// </summary>
public sealed class ServerListHander : Behaviour
{
    public Transform? listRoot;
    public SceneObject? buttonTemplate;
    public ServerList _serverList = new();
    public ServerList serverlists = new();

    public ServerInfo[] localList =
    [
        new(1, "本机", "127.0.0.1", "7802"),
        new(2, "本机备用端口", "127.0.0.1", "7812"),
        new(3, "开发服", "192.168.1.10", "7802"),
        new(4, "策划服", "192.168.1.11", "7802"),
        new(5, "测试服一", "192.168.1.20", "7802"),
        new(6, "测试服二", "192.168.1.21", "7802"),
        new(7, "压力测试", "192.168.1.30", "7802"),
        new(8, "战斗测试", "192.168.1.31", "7802"),
        new(9, "活动测试", "192.168.1.32", "7802"),
        new(10, "支付测试", "192.168.1.33", "7802"),
        new(11, "版本预览", "192.168.1.40", "7802"),
        new(12, "合服测试", "192.168.1.41", "7802"),
        new(13, "美术预览", "192.168.1.50", "7802"),
        new(14, "客户端自测", "192.168.1.51", "7802"),
    ];

    public override void Start() => StartCoroutine(GetServer());

    public IEnumerator GetServer()
    {
        if (buttonTemplate == null) yield break;
        for (int i = 0; i < localList.Length; i++)
        {
            var entry = localList[i];
            // Made beside the template, so the copy stands where the template does before it moves into
            // the list keeping that place: a copy made at the root would keep the template's local
            // place as its world place, off the canvas plane and out of the camera's view.
            var copy = Instantiate(buttonTemplate, buttonTemplate.transform.parent);
            copy.SetActive(true);
            copy.transform.SetParent(listRoot, true);
            copy.transform.localScale = System.Numerics.Vector3.One;
            if (copy.transform.childCount > 0 && copy.transform.GetChild(0).GetComponent<Text>() is { } label)
                label.text = entry.name + string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0})", entry.id);
            int index = i;
            copy.GetComponent<Button>()?.onClick.AddListener(() => OnClick(index));
        }
    }

    public void OnClick(int index)
    {
        var entry = localList[index];
        AppConst.loginHost = entry.ip;
        AppConst.loginPort = entry.port;
        AppConst.loginOverride = true;
        SceneManager.LoadScene(GameScenes.Main);
    }
}
