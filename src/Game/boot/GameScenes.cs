using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>The scenes of the shell, built in code until scene templates arrive with the asset store.</summary>
public static class GameScenes
{
    static GameScenes() => EngineStatics.Register("Game.GameScenes", static () => IntroClip = ReadIntroClip);

    public const string Main = "Game";

    /// <summary>The first scene of a player's start: logo and advisory screen, then <see cref="Main"/>.</summary>
    public const string Splash = "Splash";

    /// <summary>The introduction clip with its skip button, then <see cref="Main"/>.</summary>
    public const string Intro = "CGShow";

    /// <summary>The developers' test-server picker, then <see cref="Main"/>.</summary>
    public const string ServerPicker = "ServerList";

    /// <summary>Where the introduction scene takes its clip from: "Video/intro.avi" of the data folder.</summary>
    public static Func<Engine.Video.VideoClip?> IntroClip { get; set; } = ReadIntroClip;

    /// <summary>The data folder's intro clip, which the package carries beside its bundles.</summary>
    public static string IntroClipPath => Path.Combine(AppPaths.DataPath, "Video", "intro.avi");

    /// <summary>The "app.txt" key naming the first scene of a player's start.</summary>
    public const string StartSceneKey = "StartScene";

    /// <summary>
    /// The first scene of a player's start, as the build's scene list has it: "StartScene" of the
    /// package's "app.txt", <see cref="Splash"/> (the default) or <see cref="Intro"/>, and in development
    /// mode ("DevModel" 1, the default) also <see cref="ServerPicker"/>; each goes on to <see cref="Main"/>.
    /// Read each time, before any scene or the configuration has loaded.
    /// </summary>
    public static string PlayerStart
    {
        get
        {
            var cfg = new ConfigHandler();
            bool read = cfg.OpenFromStreamingAssets("app.txt");
            string value = read ? cfg.ReadValue(StartSceneKey, Splash).Trim() : Splash;
            if (value is Splash or Intro) return value;
            if (value == ServerPicker)
            {
                // The test servers are for the studio's own builds: a release build opens as a player's does.
                if (cfg.ReadValue("DevModel", "1").Trim() == "1") return value;
                EngineConsole.LogWarning($"<GameScenes> app.txt: {StartSceneKey}=\"{value}\" opens the developers' server picker only with DevModel=1; the start opens with \"{Splash}\"");
                return Splash;
            }
            EngineConsole.LogWarning($"<GameScenes> app.txt: {StartSceneKey}=\"{value}\" is not \"{Splash}\", \"{Intro}\" or (with DevModel=1) \"{ServerPicker}\"; the start opens with \"{Splash}\"");
            return Splash;
        }
    }

    /// <summary>How many layer-slot roots the UI of scene "Game" has.</summary>
    public const int LayerSlots = 6;

    public static void Register()
    {
        SceneManager.RegisterScene(Main, _ =>
        {
            // Parent of every cached copy of every object pool.
            new SceneObject("PoolCacheRoot");
            BuildUi();
            // Kept across loads: a reload of "Game" finds the first one, and the new copy removes itself.
            new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
            // The play-while-downloading manager is scene data: it is there before the boot adds anything.
            new SceneObject("DownLoadMgr").AddComponent<DownLoadMgr>();
            var boot = new SceneObject("Boot");
            // The script-code patch rides on the boot object; the boot switches it off as it wakes.
            boot.AddComponent<CodeDownLoad>();
            boot.AddComponent<Boot>();
        });
        SceneManager.RegisterScene(Splash, _ => BuildSplash());
        SceneManager.RegisterScene(Intro, _ => BuildIntro());
        SceneManager.RegisterScene(ServerPicker, _ => BuildServerPicker());
    }

    static Engine.Video.VideoClip? ReadIntroClip()
    {
        string path = IntroClipPath;
        return File.Exists(path) ? new Engine.Video.VideoClip("intro", File.ReadAllBytes(path)) : null;
    }

    static void BuildSplash()
    {
        var canvas = BuildCanvas("Canvas");
        var logo = Child(canvas, "logo");
        Stretch(logo);
        logo.AddComponent<Image>().color = new Color(0.07f, 0.09f, 0.15f, 1f);
        var title = Child(logo, "title");
        ((RectTransform)title.transform).sizeDelta = new Vector2(900, 160);
        Label(title, "Game Shell", 110);
        var alarm = Child(canvas, "alarm");
        Stretch(alarm);
        alarm.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.94f, 1f);
        var advice = Child(alarm, "advice");
        ((RectTransform)advice.transform).sizeDelta = new Vector2(900, 600);
        Label(advice, "健康游戏忠告\n抵制不良游戏，拒绝盗版游戏。\n注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。\n合理安排时间，享受健康生活。", 48, new Color(0.1f, 0.1f, 0.1f, 1f));
        alarm.SetActive(false);
        canvas.AddComponent<Splash>().alarm = alarm;
        canvas.SetActive(true);
    }

    static void BuildIntro()
    {
        var canvas = BuildCanvas("Canvas");
        // The canvas is built inactive: its camera is found among inactive children.
        var camera = canvas.GetComponentInChildren<Camera>(includeInactive: true)!;
        var video = Child(canvas, "CG", rect: false);
        var player = video.AddComponent<Engine.Video.VideoPlayer>();
        player.targetCamera = camera;
        // The clip covers everything its camera draws, so the skip button sits on a canvas of its own over the screen.
        var skipCanvas = new SceneObject("SkipCanvas") { layer = 5 };
        skipCanvas.SetActive(false);
        skipCanvas.AddComponent<RectTransform>();
        skipCanvas.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var skipScaler = skipCanvas.AddComponent<CanvasScaler>();
        skipScaler.referenceResolution = new Vector2(1080, 1920);
        skipScaler.matchWidthOrHeight = 1f;
        skipCanvas.AddComponent<GraphicRaycaster>();
        var skip = Child(skipCanvas, "Skip");
        var rt = (RectTransform)skip.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-140, -100);
        rt.sizeDelta = new Vector2(200, 90);
        skip.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        var button = skip.AddComponent<Button>();
        var label = Child(skip, "Label");
        Stretch(label);
        Label(label, "跳过", 44);
        var show = canvas.AddComponent<CGShow>();
        show.videoClip = IntroClip();
        show.m_VideoPlayer = player;
        show.m_SkipBtn = button;
        show.CGObj = video;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        skipCanvas.SetActive(true);
        canvas.SetActive(true);
    }

    static void BuildServerPicker()
    {
        var canvas = BuildCanvas("Canvas");
        var list = Child(canvas, "List");
        var rt = (RectTransform)list.transform;
        rt.sizeDelta = new Vector2(900, 1700);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        var template = Child(canvas, "ServerButton");
        ((RectTransform)template.transform).sizeDelta = new Vector2(900, 100);
        template.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.5f, 1f);
        template.AddComponent<Button>();
        var label = Child(template, "Label");
        Stretch(label);
        Label(label, "", 44);
        template.SetActive(false);
        var picker = canvas.AddComponent<ServerListHander>();
        picker.listRoot = list.transform;
        picker.buttonTemplate = template;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas.SetActive(true);
    }

    /// <summary>A screen canvas with its own camera, built inactive: the caller wakes it whole.</summary>
    static SceneObject BuildCanvas(string name, string cameraName = "Camera")
    {
        var root = new SceneObject(name) { layer = 5 };
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var cameraObject = Child(root, cameraName, rect: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        // One world unit per design pixel at the canvas plane.
        camera.orthographicSize = 960f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1000f;
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 100f;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    static void Label(SceneObject go, string text, int size, Color? color = null)
    {
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = color ?? Color.white;
    }

    /// <summary>
    /// "UIRoot" with its canvas in front of "UICamera", the touch-effect layer "ClickLayer_30", the
    /// layer-slot roots under <see cref="UITopMgr"/> and the event system. Built inactive and woken
    /// whole, so every component finds the tree complete.
    /// </summary>
    public static SceneObject BuildUi()
    {
        var root = BuildCanvas("UIRoot", "UICamera");
        var cameraObject = root.transform.Find("UICamera")!.gameObject;
        cameraObject.GetComponent<Camera>()!.depth = 10f;
        var bloom = cameraObject.AddComponent<MobileBloom>();
        bloom.enabled = false;
        root.AddComponent<UIRoot>();

        Stretch(Child(root, "ClickLayer_30"));
        var top = Child(root, "UITop");
        Stretch(top);
        var slots = new Transform[LayerSlots];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = Child(top, "Layer" + i);
            Stretch(slot);
            slots[i] = slot.transform;
        }
        var fixedRoot = Child(top, "Fixed");
        Stretch(fixedRoot);
        var topMgr = top.AddComponent<UITopMgr>();
        topMgr.m_TopUIList = slots;
        topMgr.m_FixedLayer = fixedRoot.transform;

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        root.SetActive(true);
        return root;
    }

    static SceneObject Child(SceneObject parent, string name, bool rect = true)
    {
        var go = new SceneObject(name) { layer = parent.layer };
        if (rect) go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static void Stretch(SceneObject go)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }
}
