using System.Numerics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>How a canvas is placed: over the whole screen, in front of a camera, or in the world.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, after every camera; world units are screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Spread over a camera's view at <see cref="Canvas.planeDistance"/>; without a camera it acts as an overlay.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle placed in the scene like any other object.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a piece of UI. The graphics below it (up to the next canvas) belong to it. A root
/// canvas in a screen-space mode places its own rect transform over the screen or the camera's
/// view; a canvas inside another takes its parent's mode and camera, and its sorting order too
/// unless <see cref="overrideSorting"/> is set.
/// </summary>
public class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    [Serialized]
    private bool _overrideSorting;

    /// <summary>Bumped when a canvas is enabled, disabled or changes how it sorts, so cached draw orders know to rebuild.</summary>
    internal static int Version;

    static readonly SlotList<Canvas> _enabled = new(Loop.BehaviourSteps.Registry);

    static Canvas() => Loop.EngineLoop.RegisterReset(() => _enabled.Clear());

    /// <summary>
    /// The enabled canvases in the order they were enabled, nested ones included; walk it in place
    /// with <see cref="SlotList{T}.BeginWalk"/> where callbacks may enable or disable canvases.
    /// </summary>
    internal static SlotList<Canvas> Registered => _enabled;

    public RenderMode renderMode;

    /// <summary>The camera of a ScreenSpaceCamera or WorldSpace canvas.</summary>
    public Camera? worldCamera;

    /// <summary>Canvases draw in ascending sorting order, so higher orders are in front.</summary>
    public int sortingOrder;

    /// <summary>A nested canvas with this set sorts by its own order rather than its parent's.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            Version++;
        }
    }

    /// <summary>Sorting layers come before orders: every canvas of a later layer draws above an earlier one's.</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            value ??= "Default";
            if (_sortingLayerName == value) return;
            _sortingLayerName = value;
            Version++;
        }
    }

    [Serialized]
    string _sortingLayerName = "Default";

    /// <summary>The sorting layer this canvas draws in: its own when it sorts by itself, else its sorting root's.</summary>
    public int renderingSortingLayer => Render.SortingLayer.GetLayerValueFromName(sortingRoot.sortingLayerName);

    /// <summary>World units from a ScreenSpaceCamera canvas's camera to the canvas.</summary>
    public float planeDistance = 100f;

    /// <summary>Screen pixels per canvas unit; a root screen-space canvas is this many times its own size.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    public RectTransform rectTransform => EnsureRectTransform();

    /// <summary>The outermost enabled canvas above this one, or this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = NearestEnabled(transform?.parent); c is not null; c = NearestEnabled(c.transform.parent)) root = c;
            return root;
        }
    }

    public bool isRootCanvas => NearestEnabled(transform?.parent) is null;

    /// <summary>The sorting order this canvas draws with: its own when root or overriding, else its parent canvas's.</summary>
    public int renderingSortingOrder => sortingRoot.sortingOrder;

    /// <summary>
    /// The canvas whose sorting order this one draws with: itself when root or overriding, else
    /// its parent's. The graphics of every canvas sharing it are drawn in one hierarchy order.
    /// </summary>
    internal Canvas sortingRoot
    {
        get
        {
            var c = this;
            while (!c.overrideSorting && NearestEnabled(c.transform.parent) is { } up) c = up;
            return c;
        }
    }

    /// <summary>
    /// The camera screen points are cast through for this canvas: none for an overlay (or a
    /// ScreenSpaceCamera canvas without a camera), the world camera otherwise, falling back to
    /// the main camera for a world-space canvas.
    /// </summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode switch
            {
                RenderMode.ScreenSpaceCamera => Alive(root.worldCamera),
                RenderMode.WorldSpace => Alive(root.worldCamera) ?? Camera.main,
                _ => null,
            };
        }
    }

    public override void Awake() => EnsureRectTransform();

    public override void OnEnable()
    {
        _enabled.Add(this);
        Version++;
        PlaceOnScreen();
    }

    public override void OnDisable()
    {
        _enabled.Remove(this);
        Version++;
    }

    public override void OnDestroy()
    {
        _enabled.Remove(this);
        Version++;
    }

    public override void LateUpdate() => PlaceOnScreen();

    /// <summary>
    /// Puts a root screen-space canvas over the screen (overlay: centred on it, one unit a pixel
    /// times the scale factor) or over its camera's view at the plane distance. World-space and
    /// nested canvases are left where they are.
    /// </summary>
    public void PlaceOnScreen()
    {
        if (IsDestroyed || gameObject is null || !isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var rt = EnsureRectTransform();
        var cam = renderMode == RenderMode.ScreenSpaceCamera ? Alive(worldCamera) : null;
        Vector3 position;
        Quaternion rotation;
        Vector2 pixels;
        float unitsPerPixel;
        if (cam is null)
        {
            pixels = new Vector2(Screen.width, Screen.height);
            position = new Vector3(pixels / 2f, 0f);
            rotation = Quaternion.Identity;
            unitsPerPixel = 1f;
        }
        else
        {
            pixels = new Vector2(cam.pixelWidth, cam.pixelHeight);
            var ct = cam.transform;
            rotation = ct.rotation;
            position = ct.position + ct.forward * planeDistance;
            float viewHeight = cam.orthographic ? 2f * cam.orthographicSize : 2f * planeDistance * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
            unitsPerPixel = pixels.Y > 0 ? viewHeight / pixels.Y : 1f;
        }
        float scale = unitsPerPixel * _scaleFactor;
        var size = pixels / _scaleFactor;
        var localScale = new Vector3(scale);
        if (rt.parent is { } parent)
        {
            // Under a plain object (a UI root holder): the placement is in world space all the same.
            var ps = parent.lossyScale;
            localScale = new Vector3(Divide(scale, ps.X), Divide(scale, ps.Y), Divide(scale, ps.Z));
            position = parent.InverseTransformPoint(position);
            rotation = Quaternion.Inverse(parent.rotation) * rotation;
        }
        // A camera kept under the canvas it draws (a UI root holding its UI camera) must not ride along,
        // or each placement would push the canvas a plane distance further: it keeps its world pose.
        bool cameraBelow = cam is not null && cam.transform.IsChildOf(rt);
        var cameraPosition = cameraBelow ? cam!.transform.position : default;
        var cameraRotation = cameraBelow ? cam!.transform.rotation : default;
        // Write only what changed, so the transform's changed flag means a real move.
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != new Vector2(0.5f, 0.5f)) rt.anchorMin = new Vector2(0.5f, 0.5f);
        if (rt.anchorMax != new Vector2(0.5f, 0.5f)) rt.anchorMax = new Vector2(0.5f, 0.5f);
        if (!Near(rt.sizeDelta, size)) rt.sizeDelta = size;
        if (!Near(rt.localScale, localScale)) rt.localScale = localScale;
        if (MathF.Abs(Quaternion.Dot(rt.localRotation, rotation)) < 1f - 1e-6f) rt.localRotation = rotation;
        if (!Near(rt.localPosition, position)) rt.localPosition = position;
        if (cameraBelow)
        {
            var ct = cam!.transform;
            if (!Near(ct.position, cameraPosition) || MathF.Abs(Quaternion.Dot(ct.rotation, cameraRotation)) < 1f - 1e-6f)
                ct.SetPositionAndRotation(cameraPosition, cameraRotation);
        }
    }

    static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= 1e-8f * MathF.Max(1f, b.LengthSquared());

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f * MathF.Max(1f, b.LengthSquared());

    /// <summary>The nearest enabled canvas on this transform or above it.</summary>
    internal static Canvas? NearestEnabled(Transform? from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (go is null || go.IsDestroyed) return null;
            // The component list itself: this runs for every graphic on every raycast, so no copies.
            var list = go.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas canvas && !canvas.IsDestroyed && canvas.isActiveAndEnabled) return canvas;
        }
        return null;
    }

    static Camera? Alive(Camera? cam) => cam is null || cam.IsDestroyed ? null : cam;

    private RectTransform EnsureRectTransform() =>
        transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
}
