using System.Collections;
using System.Collections.Concurrent;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// The boot component of the scene "Game": owns the main-thread action queue, the quitting flag and
/// the start-up that ends with the scripts running. The SDK wait, the hot update and the start-up
/// screen join this sequence as those subsystems arrive; today it runs the init step and the load
/// step straight away (as after a successful SDK answer in resource mode 0).
/// </summary>
[Lua.LuaExport]
public sealed class Boot : Singleton<Boot>
{
    public static Boot? instance;

    /// <summary>Set once the application quits or the boot component is destroyed.</summary>
    public static bool IsQuitGame;

    readonly ConcurrentQueue<Action> actionQueue = new();

    [Lua.LuaHide] public bool isStepInit;

    /// <summary>The last reachability that was not offline (1 carrier, 2 local network).</summary>
    public int m_NetState;

    public override void Awake()
    {
        instance = this;
        IsQuitGame = false;
    }

    public override void Start()
    {
        StopAllCoroutines();
        if (!isStepInit)
        {
            InitStep();
            isStepInit = true;
        }
        StartCoroutine(Bootstrap());
    }

    /// <summary>Queues an action for the main thread; safe from any thread, never blocks.</summary>
    public void RunOnMainThread(Action action)
    {
        if (action is not null) actionQueue.Enqueue(action);
    }

    /// <summary>The per-frame drain: every queued action (also those queued meanwhile), then the
    /// logger's step. A failing action ends this frame's drain; the rest run next frame.</summary>
    public override void Update()
    {
        while (actionQueue.TryDequeue(out var action)) action();
        Debugger.Update();
    }

    void InitStep()
    {
        var now = DateTime.Now;
        AppConst.ms_FileIndexName = $"resourceIndex{now.Day}{now.Hour}{now.Minute}{now.Second}.txt";
        Debugger.Create(AppConst.logPath);
        Debugger.Log("<Boot> 初始化开始!");
        AppConst.Init();
        AppConst.lngType = 1;
        Utils.Add<LuaManager>(gameObject);
        Debugger.Log("<Boot> 初始化结束!");
    }

    IEnumerator Bootstrap()
    {
        yield return new WaitForSeconds(0.2f);
        if (AppConst.resourceMode != 0)
            Debugger.LogWarning("<Boot> 资源更新尚未接入, 直接使用已安装的资源");
        yield return new WaitForSeconds(1.5f);
        yield return LoadStep();
    }

    IEnumerator LoadStep()
    {
        Debugger.Log("<Boot> 资源加载开始!");
        yield return null;
        LuaManager.instance!.Init();
        yield return null;
        yield return null;
        Debugger.Log("<Boot> 资源加载结束!");
        LuaManager.instance.Call("LuaStart");
        LuaManager.instance.CalledLuaStart = true;
    }

    public override void OnApplicationQuit()
    {
        IsQuitGame = true;
        Debugger.Close();
    }

    public override void OnDestroy()
    {
        IsQuitGame = true;
        if (instance == this) instance = null;
    }
}
