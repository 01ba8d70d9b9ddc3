using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Narrows the camera's viewport to a centred band on screens wider or taller than the portrait
/// design, once when created, and publishes the used fraction of the screen width.
/// </summary>
public sealed class AdvCamRect : Behaviour
{
    /// <summary>The fraction of the screen width given to the fitted camera's viewport.</summary>
    public static float m_ScreenWP = 1f;

    static AdvCamRect() => EngineStatics.Register("AdvCamRect", () => m_ScreenWP = 1f);

    public override void Awake() => Fit(GetComponent<Camera>(), Screen.width, Screen.height);

    /// <summary>Fits <paramref name="camera"/> to a screen of w x h pixels.</summary>
    public static void Fit(Camera? camera, int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            // A window minimised to nothing: no shape to fit, so the viewport and the fraction stay.
            EngineConsole.LogWarning($"AdvCamRect: a {w}x{h} screen has no shape to fit; the viewport is left as it was");
            return;
        }
        float aspect = (float)w / h;
        if ((double)aspect > 0.564)
        {
            int used = (int)(h * 0.56f);
            float b = (float)(w - used) / w;
            m_ScreenWP = 1f - b;
            if (camera != null) camera.pixelRect = new Rect((int)(b * w * 0.5f), 0, (int)((1f - b) * w), h);
        }
        else if ((double)aspect <= 0.461)
        {
            float b = 1f - 2.1667f * w / h;
            if (camera == null) return;
            camera.pixelRect = new Rect(0, (int)(b * h * 0.5f), w, (1f - b) * h);
            camera.aspect = 0.461f;
        }
    }
}

/// <summary>Sets an orthographic size or a field of view each frame so that the design width fills the viewport.</summary>
public sealed class CameraAdjust : Behaviour
{
    public int designWidth = 1080;
    public int designHeight = 1920;
    public float size = 8f;
    public float MaxSize = 9.75f;
    public Camera? _camera;
    public bool flip;

    bool _warned;

    public override void Awake()
    {
        if (GetComponent<AdvCamRect>() == null) gameObject.AddComponent<AdvCamRect>();
        _camera = GetComponent<Camera>();
        if (size <= 0 && _camera != null)
            size = _camera.orthographic ? _camera.orthographicSize : MathF.Tan(_camera.fieldOfView * 0.017453292f * 0.5f) * 10f;
        Adjust();
    }

    public override void Update() => Adjust();

    /// <summary>The calculation of each frame; a screen or design of no size, or a NaN size, leaves the camera as it is.</summary>
    public void Adjust()
    {
        if (_camera == null) return;
        float rW = (int)(AdvCamRect.m_ScreenWP * Screen.width) / (float)designWidth;
        float rH = Screen.height / (float)designHeight;
        float v = rH * size / rW;
        if (_camera.orthographic && flip) v = rW * size / rH;
        if (!float.IsFinite(v) || !(rW > 0) || !(rH > 0))
        {
            if (!_warned) EngineConsole.LogWarning($"CameraAdjust \"{name}\": no size fits a {Screen.width}x{Screen.height} screen (design {designWidth}x{designHeight}, size {size}); the camera is left as it is");
            _warned = true;
            return;
        }
        _warned = false;
        if (_camera.orthographic)
        {
            if (v > MaxSize) v = MaxSize;
            if (!VectorMath.Approximately(_camera.orthographicSize, v)) _camera.orthographicSize = v;
        }
        else
        {
            float fov = MathF.Atan(v / 10f) * 57.29578f * 2f;
            if (!VectorMath.Approximately(_camera.fieldOfView, fov)) _camera.fieldOfView = fov;
        }
    }
}

/// <summary>Scales an orthographic size with the UI camera's aspect each frame: the scene's size at the design aspect.</summary>
public sealed class YKCamSizeAdj : Behaviour
{
    public int designWidth = 1080;
    public int designHeight = 1920;
    public float size;
    public Camera? _camera;
    public float AA = 1f;
    public float UnitPerP = 1f;
    public Camera? RootCam;

    bool _warned;

    public override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null && float.IsFinite(size)) _camera.orthographicSize = size;
        AA = size / ((float)designWidth / designHeight);
        UpdateSize();
    }

    public override void Update() => UpdateSize();

    public void UpdateSize()
    {
        if (RootCam == null) RootCam = UIRoot.FindUICam();
        float aspect = RootCam != null ? RootCam.aspect : (float)Screen.width / Screen.height;
        float next = AA * aspect;
        if (!float.IsFinite(next) || !(aspect > 0))
        {
            if (!_warned) EngineConsole.LogWarning($"YKCamSizeAdj \"{name}\": aspect {aspect} (screen {Screen.width}x{Screen.height}, design {designWidth}x{designHeight}) gives no size; the camera is left as it is");
            _warned = true;
            return;
        }
        _warned = false;
        UnitPerP = aspect;
        size = next;
        if (_camera != null) _camera.orthographicSize = size;
    }
}

/// <summary>Forces a camera's aspect ratio at start and each frame.</summary>
public sealed class CamAspect : Behaviour
{
    public Camera? cam;
    public float aspect = 0.5625f;

    public override void Start() => Apply();

    public override void Update() => Apply();

    // The camera refuses a non-finite or non-positive aspect and keeps its viewport's own.
    void Apply()
    {
        if (cam != null) cam.aspect = aspect;
    }
}
