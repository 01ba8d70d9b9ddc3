using System.Collections;
using System.Collections.Concurrent;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>
/// The boot component of the scene "Game": owns the main-thread action queue, the quitting flag and
/// the start-up that ends with the scripts running: the SDK listener's init answer runs the init step
/// once (the managers on the boot object, the resource maps) and, on success, the bootstrap:
/// permissions, the network check (the error panel and its retry while offline), the hot update
/// when the build uses packed resources, then the four-frame load step that starts the scripts and
/// calls "LuaStart". The start-up screen shows each stage.
/// </summary>
[Lua.LuaExport]
public sealed partial class Boot : Singleton<Boot>
{
    static Boot()
    {
        // After the scenes' reset: destroying the last test's boot object sets the quit flag, and a flag
        // left set makes every panel and image of the next test skip handing its bundles back.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(EngineLoop).TypeHandle);
        EngineStatics.Register("Game.Boot", static () =>
        {
            IsQuitGame = false;
            LuaStartReached = false;
        });
    }

    public static Boot? instance;

    /// <summary>Set once the application quits or the boot component is destroyed.</summary>
    public static bool IsQuitGame;

    /// <summary>Whether the latest boot component has called "LuaStart": false from its creation until its
    /// load step ends, and kept when the boot object goes with the scene.</summary>
    [Lua.LuaHide] public static bool LuaStartReached { get; internal set; }

#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly ConcurrentQueue<Action> actionQueue = new();
#pragma warning restore IDE1006

    [Lua.LuaHide] public bool isStepInit;

    [Lua.LuaHide] public bool isBootstrap;

    /// <summary>The last reachability that was not offline (1 carrier, 2 local network).</summary>
    public int m_NetState;

    /// <summary>The copy of the audio manager's template made by the load step.</summary>
    SceneObject? _audioManager;

    /// <summary>The start-up screen, made by the init step.</summary>
    AssetsUpdate? _assetsUpdate;

    public override void Awake()
    {
        instance = this;
        IsQuitGame = false;
        LuaStartReached = false;
        NetAnalytics.LogPointBySDK = GameSDK.LogPointBySDK;
        GraphicQuality.Init();
        var reporter = SceneObject.Find("Reporter");
        if (reporter != null) DestroyImmediate(reporter);
        // The script-code patch waits until the scripts ask for it.
        if (GetComponent<CodeDownLoad>() is { } patch) patch.enabled = false;
    }

    public override void Start()
    {
        StopAllCoroutines();
        StartupFunnel.Send("SetGameSDKListener", "SetGameSDKListener", "");
        // Creating the listener starts the SDK's initialisation; its answer comes back to OnSDKInitCallBack.
        GameSDKListener.GetInstance();
    }

    /// <summary>The SDK's init answer (success or failure), after the listener has set IsSDkInit.</summary>
    public void OnSDKInitCallBack()
    {
        StartupFunnel.Send("Step_Init", "Step_Init", "");
        if (!isStepInit)
        {
            InitStep();
            isStepInit = true;
        }
        if (!GameSDKListener.Instance.IsSDkInit)
        {
            _assetsUpdate?.InitFailTip();
            return;
        }
        StartupFunnel.Send("Step_InitOK", "Step_InitOK", "");
        if (_assetsUpdate != null)
        {
            StartupFunnel.Send("NoShowFirstPerTips", "NoShowFirstPerTips", "");
            if (!isBootstrap) StartCoroutine(Bootstrap());
            StartupFunnel.Send("NoShowFirstPerTips", "NoShowFirstPerTips", "");
        }
        else
        {
            StartupFunnel.Send("BootAssetsUpdateIsNil", "BootAssetsUpdateIsNil", "");
            Debugger.Log("Boot _assetsUpdate is nil");
        }
    }

    /// <summary>The start-up screen, or none before the init step.</summary>
    public AssetsUpdate? GetUpdateAssets() => _assetsUpdate;

    /// <summary>The first-permission tip's buttons continue the start-up here.</summary>
    public void AssetsUpdateNextBootstrap()
    {
        EngineConsole.Log("AssetsUpdateNextBootstrap ReqRedAndWritePermisson");
        StartCoroutine(Bootstrap());
    }

    /// <summary>A resource update begins: the screen shows its bar with empty texts.</summary>
    public void SetUpdateBegin() => _assetsUpdate?.UpdateBegin();

    [Lua.LuaHide]
    public void UpdateUI(string hint, string speed, string version, float fraction) =>
        _assetsUpdate?.UpdateProgress(hint, speed, version, fraction);

    /// <summary>Shows a failure on the error panel; a tap on its button runs the retry.</summary>
    [Lua.LuaHide]
    public void ErrorUI(string text, Action? retry)
    {
        AppConst.errFunc = retry;
        _assetsUpdate?.SetErrorText(text);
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
        GameSDK.OpenLog();
        EngineConsole.Log("<Boot> SDKLog 的状态是" + AppConst.devModel);
        AppConst.lngType = 1;
        Utils.Add<ResourceManager>(gameObject);
        Utils.Add<UIManager>(gameObject);
        Utils.Add<TimerManager>(gameObject);
        ResourceManager.instance!.OnInit();
        Localization.Init();
        // The start-up screen is always taken from the package.
        string updatedScreen = AppConst.resourcesPath + "res_assetsupdate";
        if (File.Exists(updatedScreen)) File.Delete(updatedScreen);
        MakeStartupScreen();
        Utils.Add<LuaManager>(gameObject);
        Utils.Add<NetworkManager>(gameObject);
        Utils.Add<UpdateManager>(gameObject);
        Utils.Add<ThreadManager>(gameObject);
        Debugger.Log("<Boot> 初始化结束!");
    }

    void MakeStartupScreen()
    {
        var template = ResourceManager.instance!.LoadAsset<Engine.Assets.ObjectTemplate>("AssetsUpdate", ResType.Prefab, "AssetsUpdate", false);
        var copy = template?.Instantiate();
        if (copy == null) return;
        copy.name = "AssetsUpdate";
        _assetsUpdate = copy.GetComponent<AssetsUpdate>();
        copy.transform.SetParent(UIManager.instance!.GetLayer(0), false);
        copy.transform.localScale = System.Numerics.Vector3.One;
        copy.transform.localPosition = System.Numerics.Vector3.Zero;
        copy.transform.Find("Sorting/notice")?.gameObject.SetActive(false);
        if (_assetsUpdate?._hintText is { } hint)
        {
            hint.gameObject.SetActive(true);
            hint.text = "正在初始化！";
        }
    }

    IEnumerator Bootstrap()
    {
        GameSDK.QX_RequestPermission();
        Debugger.LogWarning("Bootstrap 非权限申请，极光初始化");
        isBootstrap = true;
        StartupFunnel.Send("Bootstrap", "Bootstrap", "");
        if (Device.internetReachability == NetworkReachability.NotReachable)
        {
            AppConst.errFunc = () => StartCoroutine(RetryBootstrap());
            _assetsUpdate?.SetErrorText("请检测您的网络连接！");
            StartupFunnel.Send("NetworkReachabilityNotReachable", "NetworkReachabilityNotReachable", "");
            Debugger.Log("NetworkReachabilityNotReachable");
            yield break;
        }
        SetNetName();
        float noted = Time.time;
        SetHint("正在校验版本信息！");
        yield return new WaitForSeconds(0.2f);
        if (AppConst.resourceMode != 0) yield return UpdateStep();
        // Resource mode 0 reads the loose content folders: there is nothing to download.
        else DownLoadMgr._ins?.SetDownloadOK(true);
        Debugger.LogWarning("use time .Step_Update.............." + (Time.time - noted));
        noted = Time.time;
        SetHint("正在加载资源数据！");
        yield return new WaitForSeconds(1.5f);
        yield return LoadStep();
        if (_assetsUpdate?._hintText is { } hint) hint.gameObject.SetActive(false);
        Debugger.LogWarning("use time .Step_Load.............." + (Time.time - noted));
    }

    /// <summary>
    /// The resource update: the update manager reports to the start-up screen; once it has finished, the
    /// asset manager re-reads the installed package set, the start-up modules are let go, and the update
    /// manager and the transfer worker are stopped.
    /// </summary>
    IEnumerator UpdateStep()
    {
        Debugger.Log("<Boot> 资源更新开始!");
        var update = UpdateManager.instance;
        if (update is null)
        {
            Debugger.LogError("<Boot> UpdateManager is missing; the installed resources are used as they are");
            yield break;
        }
        update.updateVersion = v => _assetsUpdate?.SetVersion(v);
        update.updateCallBack = UpdateUI;
        update.errorCallBack = ErrorUI;
        UpdateManager.InitBackDownload ??= list => DownLoadMgr._ins?.InitBackDownload(list);
        StartupFunnel.Send("Step_UpdateStart", "资源更新检查资源开始", "");
        update.BeginUpdate();
        while (!update.isFinish) yield return null;
        ResourceManager.instance?.LoadPacageFile();
        ResourceManager.instance?.OnModuleDestroy("data");
        ResourceManager.instance?.OnModuleDestroy("manifest");
        ResModuleUtility.UnloadUnused(null, null);
        Debugger.Log("<Boot> 资源更新结束!");
        StartupFunnel.Send("Step_UpdateEnd", "资源更新检查资源结束", "");
        Destroy(update);
        ThreadManager.instance?.Stop();
    }

    /// <summary>The offline panel's retry: 3 s, then the whole bootstrap again.</summary>
    IEnumerator RetryBootstrap()
    {
        yield return new WaitForSeconds(3f);
        yield return Bootstrap();
    }

    void SetHint(string text)
    {
        if (_assetsUpdate?._hintText is { } hint) hint.text = text;
    }

    /// <summary>Records the network type: 1 carrier data, 2 local network; offline changes nothing.</summary>
    public void SetNetName()
    {
        var reach = Device.internetReachability;
        if (reach == NetworkReachability.NotReachable) return;
        m_NetState = (int)reach;
        if (reach == NetworkReachability.ViaCarrier)
        {
            AppConst.netState = 0;
            Debugger.Log("当前网络为 4g");
        }
        else
        {
            AppConst.netState = 1;
            Debugger.Log("当前网络为 wifi");
        }
    }

    IEnumerator LoadStep()
    {
        Debugger.Log("<Boot> 资源加载开始!");
        StartupFunnel.Send("Step_Load", "资源加载开始", "");
        ResourceManager.instance!.OnInit();
        Localization.Reload();
        yield return null;
        _assetsUpdate?.UpdateDone();
        LuaManager.instance!.Init();
        StartupFunnel.Send("20", "Lua初始化", "");
        yield return null;
        NetworkManager.instance!.Init();
        StartupFunnel.Send("21", "网络初始化", "");
        yield return null;
        if (_audioManager != null) DestroyImmediate(_audioManager);
        var audioTemplate = ResourceManager.instance!.LoadAsset<Engine.Assets.ObjectTemplate>("AudioManager", ResType.Prefab, "AudioManager", false);
        _audioManager = audioTemplate?.Instantiate();
        AudioManager.instance?.LoadMixer();
        UIManager.instance?.Init();
        PuzzleMatchManager.instance?.LoadConfig();
        Debugger.Log("<Boot> 资源加载结束!");
        StartupFunnel.Send("22", "资源加载结束", "");
        var host = LuaManager.instance;
        host.Call("LuaStart");
        LuaStartReached = true;
        // "LuaStart" may have destroyed the host; a destroyed host stays cleared.
        if (LuaManager.instance == host) host.CalledLuaStart = true;
        Utils.Add<ClickEffect>(gameObject);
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
