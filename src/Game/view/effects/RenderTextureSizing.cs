using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Gives the camera on its object a screen-sized target with a 32-bit depth buffer in place of the one
/// it had, and keeps it as the main texture of <see cref="m_UseMat"/> while one is set. The target
/// follows the screen: when the screen's pixel size changes, a new one is made and the old handed back.
/// A screen with no pixels (0 x 0) gets no target until it has some.
/// </summary>
[Lua.LuaExport]
public class RenderTextureAspect : Behaviour
{
    /// <summary>The material that shows the target; the scripts read and set it.</summary>
    public Material? m_UseMat;

    RenderTexture? _rt;
    Camera? _camera;

    /// <summary>The target it made for its camera.</summary>
    [Lua.LuaHide]
    public RenderTexture? Target => _rt;

    /// <summary>The size of a screen-sized target for a screen, or null when the screen has no pixels.</summary>
    [Lua.LuaHide]
    public static (int Width, int Height)? SizeFor(int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0 ? null
        : (Math.Min(screenWidth, MediaLimits.MaxImageSide), Math.Min(screenHeight, MediaLimits.MaxImageSide));

    public override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null) return;
        // What the camera drew into before is not ours to keep.
        if (_camera.targetTexture is { } old) RenderTexture.ReleaseTemporary(old);
        _camera.targetTexture = null;
        Fit();
    }

    void Fit()
    {
        if (_camera is null || _camera.IsDestroyed) return;
        var size = SizeFor(Screen.width, Screen.height);
        if (_rt is not null && size is { } s && _rt.width == s.Width && _rt.height == s.Height) return;
        if (_rt is null && size is null) return;
        if (_rt is not null)
        {
            if (ReferenceEquals(_camera.targetTexture, _rt)) _camera.targetTexture = null;
            RenderTexture.ReleaseTemporary(_rt);
            _rt = null;
        }
        if (size is not { } made) return;
        _rt = RenderTexture.GetTemporary(made.Width, made.Height, 32);
        _camera.targetTexture = _rt;
        if (m_UseMat is not null) m_UseMat.mainTexture = _rt.texture;
    }

    public override void Update()
    {
        Fit();
        if (m_UseMat is not null && _rt is not null && !ReferenceEquals(m_UseMat.mainTexture, _rt.texture)) m_UseMat.mainTexture = _rt.texture;
    }

    public override void OnDestroy()
    {
        if (_rt is null) return;
        if (_camera is not null && ReferenceEquals(_camera.targetTexture, _rt)) _camera.targetTexture = null;
        RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
    }
}

/// <summary>
/// Sizes a render target to a fraction of the configured screen when created. A target's size is
/// fixed once made, so a new one of the size takes the place of <see cref="rt"/> (and of what the
/// camera on this object drew into); a size that comes out as no pixels leaves it as it was.
/// </summary>
public class RenderTextureSizer : Behaviour
{
    /// <summary>The target, set in the scene.</summary>
    public RenderTexture? rt;

    /// <summary>The fraction of the screen's size.</summary>
    public float decRatio = 1f;

    /// <summary>decRatio x the screen size, truncated; null when that is not a size a target can have.</summary>
    public static (int Width, int Height)? SizeFor(int screenWidth, int screenHeight, float ratio)
    {
        if (!float.IsFinite(ratio)) return null;
        double w = Math.Truncate((double)ratio * screenWidth), h = Math.Truncate((double)ratio * screenHeight);
        if (w < 1 || h < 1) return null;
        return ((int)Math.Min(w, MediaLimits.MaxImageSide), (int)Math.Min(h, MediaLimits.MaxImageSide));
    }

    public override void Start()
    {
        if (rt is null) return;
        if (SizeFor(AppConst.screenWidth, AppConst.screenHeight, decRatio) is not { } size)
        {
            EngineConsole.LogWarning($"RenderTextureSizer \"{name}\": {decRatio} x {AppConst.screenWidth}x{AppConst.screenHeight} is no size; the target is left as it was");
            return;
        }
        if (rt.width == size.Width && rt.height == size.Height) return;
        var old = rt;
        rt = new RenderTexture(size.Width, size.Height, old.depth, old.format) { filterMode = old.filterMode, wrapMode = old.wrapMode };
        if (GetComponent<Camera>() is { } camera && ReferenceEquals(camera.targetTexture, old)) camera.targetTexture = rt;
    }
}
