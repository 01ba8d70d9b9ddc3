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

/// <summary>What a camera fills its viewport with before drawing: a sky (drawn as its background colour for now), the colour, only a fresh depth, or nothing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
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

    float _orthographicSize = 5f;
    float _fieldOfView = 60f;
    float _nearClipPlane = 0.3f;
    float _farClipPlane = 1000f;
    float _depth;
    Rect _rect = new(0, 0, 1, 1);

    // Scripts and scenes set these; one that is not a finite number would poison every point and
    // matrix the camera gives, so it is refused with a warning and the old value stands.

    /// <summary>Half the view's height in world units.</summary>
    [Serialized]
    public float orthographicSize
    {
        get => _orthographicSize;
        set => Set(ref _orthographicSize, value, nameof(orthographicSize));
    }

    /// <summary>Vertical field of view in degrees.</summary>
    [Serialized]
    public float fieldOfView
    {
        get => _fieldOfView;
        set => Set(ref _fieldOfView, value, nameof(fieldOfView));
    }

    [Serialized]
    public float nearClipPlane
    {
        get => _nearClipPlane;
        set => Set(ref _nearClipPlane, value, nameof(nearClipPlane));
    }

    [Serialized]
    public float farClipPlane
    {
        get => _farClipPlane;
        set => Set(ref _farClipPlane, value, nameof(farClipPlane));
    }

    /// <summary>Cameras draw in ascending depth.</summary>
    [Serialized]
    public float depth
    {
        get => _depth;
        set => Set(ref _depth, value, nameof(depth));
    }

    public int cullingMask = -1;
    public bool allowHDR;
    public TransparencySortMode transparencySortMode;
    /// <summary>The viewport as fractions of the screen (x, y from bottom-left, width, height).</summary>
    [Serialized]
    public Rect rect
    {
        get => _rect;
        set
        {
            if (float.IsFinite(value.x) && float.IsFinite(value.y) && float.IsFinite(value.width) && float.IsFinite(value.height)) _rect = value;
            else EngineConsole.LogWarning($"Camera \"{name}\": viewport ({value.x}, {value.y}, {value.width}, {value.height}) is not finite; ignored");
        }
    }

    void Set(ref float field, float value, string what)
    {
        if (float.IsFinite(value)) field = value;
        else FiniteValue.Refuse($"Camera \"{name}\"", what, value);
    }

    /// <summary>What is cleared before the camera draws.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>
    /// The picture the camera draws into instead of the screen (null: the screen). Its pixels are the
    /// camera's: viewport, screen points and the canvases it shows are sized to it. Cameras with a
    /// target draw before those of the screen, so whatever shows the picture shows this frame's.
    /// </summary>
    public RenderTexture? targetTexture;

    float? _aspect;
    Matrix4x4? _worldToCamera;
    Matrix4x4? _projection;

    /// <summary>What a pass of this camera clears.</summary>
    public ClearFlags PassClear => clearFlags switch
    {
        CameraClearFlags.Skybox or CameraClearFlags.SolidColor => ClearFlags.ColorAndDepth,
        CameraClearFlags.Depth => ClearFlags.Depth,
        _ => ClearFlags.None,
    };

    /// <summary>
    /// World to camera space: the engine's own left-handed space with the camera at the origin
    /// looking down +z, +y up (scale ignored). A component may set it (a shake) until
    /// <see cref="ResetWorldToCameraMatrix"/>; a matrix that is not finite is refused.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _worldToCamera ?? DerivedView(transform);
        set
        {
            if (!Finite(value))
            {
                EngineConsole.LogWarning($"Camera \"{name}\": a world-to-camera matrix that is not finite is ignored");
                return;
            }
            _worldToCamera = value;
        }
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>
    /// Camera space to the backend's clip space (x right, y up, depth -1 near to 1 far), from the
    /// lens (orthographic size or field of view, aspect, clip planes) unless one was set. This is
    /// the one place the engine's left-handed +z-forward view meets the clip space.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? ClipSpace.Projection(orthographic, orthographic ? orthographicSize : fieldOfView, aspect, nearClipPlane, farClipPlane);
        set
        {
            if (!Finite(value))
            {
                EngineConsole.LogWarning($"Camera \"{name}\": a projection that is not finite is ignored");
                return;
            }
            _projection = value;
        }
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>The shader objects are drawn with instead of their own (by name), and the tag that picks them; null: none.</summary>
    public string? replacementShader { get; private set; }

    public string replacementTag { get; private set; } = "";

    /// <summary>
    /// From now on this camera draws each object with <paramref name="shader"/> in place of its
    /// material's, keeping the material's values, when the material's <paramref name="tag"/> (its
    /// own or its shader's) equals the replacement shader's; objects that do not match are left out.
    /// An empty tag replaces every object's shader.
    /// </summary>
    public void SetReplacementShader(string shader, string tag)
    {
        if (string.IsNullOrEmpty(shader))
        {
            ResetReplacementShader();
            return;
        }
        replacementShader = shader;
        replacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = "";
    }

    /// <summary>Draws the camera once in the next frame, enabled or not (a hidden helper camera into its target).</summary>
    public void Render() => WorldRenderer.RenderOnce(this, replacementShader, replacementTag);

    /// <summary>Draws the camera once in the next frame with a replacement shader picked by a tag (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(string shader, string tag) => WorldRenderer.RenderOnce(this, string.IsNullOrEmpty(shader) ? null : shader, tag ?? "");

    /// <summary>Takes another camera's settings and place: lens, clear, depth, culling mask, viewport, target, HDR and transform.</summary>
    public void CopyFrom(Camera other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        depth = other.depth;
        cullingMask = other.cullingMask;
        allowHDR = other.allowHDR;
        transparencySortMode = other.transparencySortMode;
        rect = other.rect;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        targetTexture = other.targetTexture;
        _aspect = other._aspect;
        _projection = other._projection;
        _worldToCamera = other._worldToCamera;
        replacementShader = other.replacementShader;
        replacementTag = other.replacementTag;
        transform.position = other.transform.position;
        transform.rotation = other.transform.rotation;
    }

    static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    /// <summary>Width over height of the viewport unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Whether the view is set by hand rather than derived from the transform.</summary>
    public bool hasCustomView => _worldToCamera is not null;

    /// <summary>The view a transform gives a camera: its position and rotation, not its scale.</summary>
    public static Matrix4x4 DerivedView(Transform t) =>
        Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));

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
