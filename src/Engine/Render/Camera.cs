using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Render;

/// <summary>How a camera orders transparent objects.</summary>
public enum TransparencySortMode
{
    Default = 0,
    Perspective = 1,
    Orthographic = 2,
    CustomAxis = 3,
}

/// <summary>A half-line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A view into the scene: orthographic or perspective, looking down its own +z with +y up, over a
/// normalised viewport of the screen. Screen points have their origin bottom-left, in pixels; their z
/// is the distance in front of the camera.
/// </summary>
public class Camera : Behaviour
{
    // In the order they were enabled; locked, since a camera's main may be read off the main thread.
    static readonly SlotList<Camera> _enabled = new(Loop.BehaviourSteps.Registry);

    static Camera() => Loop.EngineLoop.RegisterReset(() => { lock (_enabled) _enabled.Clear(); });

    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    public int cullingMask = -1;
    public bool allowHDR;
    public TransparencySortMode transparencySortMode;
    /// <summary>The viewport as fractions of the screen (x, y from bottom-left, width, height).</summary>
    public Rect rect = new(0, 0, 1, 1);

    float? _aspect;

    /// <summary>Width over height of the viewport unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// The picture the camera draws into instead of the screen (null: the screen). Its pixels are the
    /// camera's: viewport, screen points and the canvases it shows are sized to it. Cameras with a
    /// target draw before those of the screen, so whatever shows the picture shows this frame's.
    /// </summary>
    public RenderTexture? targetTexture { get; set; }

    Matrix4x4? _worldToCamera;

    /// <summary>
    /// World to camera space: derived from the transform (position and rotation) unless set. A set
    /// matrix holds until <see cref="ResetWorldToCameraMatrix"/>; one with a NaN or infinite entry is
    /// refused with a log line, so the view never turns into NaN.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _worldToCamera ?? DerivedView(transform);
        set
        {
            if (!IsFinite(value))
            {
                EngineConsole.LogWarning($"Camera \"{name}\": a view matrix with a non-finite entry is refused");
                return;
            }
            _worldToCamera = value;
        }
    }

    /// <summary>Whether the view is set by hand rather than derived from the transform.</summary>
    public bool hasCustomView => _worldToCamera is not null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>The view a transform gives a camera: its position and rotation, not its scale.</summary>
    public static Matrix4x4 DerivedView(Transform t)
    {
        var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
    }

    static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    /// <summary>
    /// The viewport in pixels of what the camera draws into (its target, else the screen). Setting it
    /// stores fractions of that picture; on one of no size, or with a non-finite number, the viewport
    /// stays as it was (with a log line).
    /// </summary>
    public Rect pixelRect
    {
        get => new(rect.x * OutputWidth, rect.y * OutputHeight, rect.width * OutputWidth, rect.height * OutputHeight);
        set
        {
            int w = OutputWidth, h = OutputHeight;
            if (w <= 0 || h <= 0 || !float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.width) || !float.IsFinite(value.height))
            {
                EngineConsole.LogWarning($"Camera \"{name}\": pixel rect ({value.x}, {value.y}, {value.width}, {value.height}) on a {w}x{h} picture refused");
                return;
            }
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    int OutputWidth => targetTexture?.width ?? Screen.width;

    int OutputHeight => targetTexture?.height ?? Screen.height;

    public int pixelWidth => (int)MathF.Round(rect.width * OutputWidth);

    public int pixelHeight => (int)MathF.Round(rect.height * OutputHeight);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            lock (_enabled)
            {
                foreach (var c in _enabled)
                    if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            }

            return null;
        }
    }

    /// <summary>Enabled cameras in depth order; equal depths in the order they were enabled.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            CopyInDepthOrder(list);
            return list.ToArray();
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled cameras in depth order, equal depths in the
    /// order they were enabled. A list kept from frame to frame is refilled with no allocation, and
    /// sorting it costs one pass while the depths keep their order (the usual frame).
    /// </summary>
    internal static void CopyInDepthOrder(List<Camera> into)
    {
        into.Clear();
        lock (_enabled)
        {
            foreach (var c in _enabled)
                if (c.isActiveAndEnabled) into.Add(c);
        }
        // Insertion sort: stable, and linear on a list already in order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].depth > c.depth; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    public override void OnEnable()
    {
        lock (_enabled) _enabled.Add(this);
    }

    public override void OnDisable()
    {
        lock (_enabled) _enabled.Remove(this);
    }

    public override void OnDestroy()
    {
        lock (_enabled) _enabled.Remove(this);
    }

    // Camera space ignores the transform's scale: position and rotation only (unless a view is set).
    Vector3 ToView(Vector3 world) => _worldToCamera is { } m
        ? Vector3.Transform(world, m)
        : Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    Vector3 FromView(Vector3 view) => _worldToCamera is { } m && Matrix4x4.Invert(m, out var inv)
        ? Vector3.Transform(view, inv)
        : transform.position + Vector3.Transform(view, transform.rotation);

    /// <summary>Half the viewport's height at a distance of one (perspective) or in world units (orthographic).</summary>
    float HalfHeight => orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360f);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = ToView(world);
        float scale = orthographic ? 1f : (MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z);
        float nx = v.X / (scale * HalfHeight * aspect);
        float ny = v.Y / (scale * HalfHeight);
        var px = pixelRect;
        return new Vector3(px.x + (nx * 0.5f + 0.5f) * px.width, px.y + (ny * 0.5f + 0.5f) * px.height, v.Z);
    }

    /// <summary>The world point at the screen point, screen.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = Normalised(screen);
        float scale = orthographic ? 1f : screen.Z;
        return FromView(new Vector3(nx * scale * HalfHeight * aspect, ny * scale * HalfHeight, screen.Z));
    }

    /// <summary>The ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var (nx, ny) = Normalised(screen);
        if (orthographic)
        {
            var origin = FromView(new Vector3(nx * HalfHeight * aspect, ny * HalfHeight, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var dir = Vector3.Transform(new Vector3(nx * HalfHeight * aspect, ny * HalfHeight, 1f), transform.rotation);
        dir = VectorMath.SafeNormalize(dir);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    (float, float) Normalised(Vector3 screen)
    {
        var px = pixelRect;
        float nx = px.width > 0 ? (screen.X - px.x) / px.width * 2f - 1f : 0f;
        float ny = px.height > 0 ? (screen.Y - px.y) / px.height * 2f - 1f : 0f;
        return (nx, ny);
    }
}
