using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>The scenes of the shell, built in code until scene templates arrive with the asset store.</summary>
public static class GameScenes
{
    public const string Main = "Game";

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
            var boot = new SceneObject("Boot");
            boot.AddComponent<Boot>();
        });
    }

    /// <summary>
    /// "UIRoot" with its canvas in front of "UICamera", the touch-effect layer "ClickLayer_30", the
    /// layer-slot roots under <see cref="UITopMgr"/> and the event system. Built inactive and woken
    /// whole, so every component finds the tree complete.
    /// </summary>
    public static SceneObject BuildUi()
    {
        var root = new SceneObject("UIRoot") { layer = 5 };
        root.SetActive(false);
        root.AddComponent<RectTransform>();

        var cameraObject = Child(root, "UICamera", rect: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        // One world unit per design pixel at the canvas plane.
        camera.orthographicSize = 960f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1000f;
        camera.depth = 10f;
        var bloom = cameraObject.AddComponent<MobileBloom>();
        bloom.enabled = false;

        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 100f;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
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
