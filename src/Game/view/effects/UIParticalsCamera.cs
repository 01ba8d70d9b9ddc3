using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// Shows what the camera on its object sees (particles behind UI) in a raw image: the camera follows
/// the image's place and draws into a target of the image's size, made again when that size changes.
/// The target it replaces goes back to the pool, so a window dragged through many sizes holds one.
/// Nothing happens until <see cref="m_isStartOk"/> is set.
/// </summary>
public class UIParticalsCamera : Behaviour
{
    /// <summary>The raw image that shows the camera.</summary>
    public RawImage? m_Img;

    /// <summary>The current target.</summary>
    public RenderTexture? m_Rt;

    /// <summary>The camera on this object.</summary>
    public Camera? m_UIParticalsCamera;

    /// <summary>The raw image's rect.</summary>
    public RectTransform? m_RectTr;

    /// <summary>The size last applied.</summary>
    public Rect m_Rect;

    /// <summary>Not used.</summary>
    public Material? m_Mat;

    /// <summary>Set in the scene once the image and the camera are ready.</summary>
    public bool m_isStartOk;

    bool _warnedSize;

    public override void Update()
    {
        if (!m_isStartOk || m_Img is null || m_Img.IsDestroyed) return;
        m_RectTr ??= m_Img.rectTransform;
        m_UIParticalsCamera ??= GetComponent<Camera>();
        if (m_UIParticalsCamera is null || m_UIParticalsCamera.IsDestroyed) return;
        var camera = m_UIParticalsCamera;
        if (m_Img.texture is null && m_Rt is not null) m_Img.texture = m_Rt.texture;

        var r = m_RectTr.rect;
        if (r.width != m_Rect.width || r.height != m_Rect.height)
        {
            m_Rect = r;
            Remake(camera, r.width, r.height);
        }
        if (camera.transform.position != m_RectTr.position) camera.transform.position = m_RectTr.position;
        m_Img.texture = camera.targetTexture?.texture;
    }

    void Remake(Camera camera, float width, float height)
    {
        int w = (int)width, h = (int)height;
        if (w < 1 || h < 1 || w > MediaLimits.MaxImageSide || h > MediaLimits.MaxImageSide)
        {
            if (!_warnedSize) EngineConsole.LogWarning($"UIParticalsCamera \"{name}\": a {width}x{height} image gets no target (1 to {MediaLimits.MaxImageSide} pixels a side)");
            _warnedSize = true;
            return;
        }
        camera.aspect = width / height;
        if (Screen.height > 0) camera.orthographicSize = height * 5f / Screen.height;
        var old = m_Rt;
        m_Rt = RenderTexture.GetTemporary(w, h, 32);
        camera.targetTexture = m_Rt;
        if (old is not null && !ReferenceEquals(old, m_Rt))
        {
            if (m_Img is not null && ReferenceEquals(m_Img.texture, old.texture)) m_Img.texture = m_Rt.texture;
            RenderTexture.ReleaseTemporary(old);
        }
        camera.Render();
    }

    public override void OnDestroy()
    {
        if (m_Rt is null) return;
        if (m_UIParticalsCamera is not null && ReferenceEquals(m_UIParticalsCamera.targetTexture, m_Rt)) m_UIParticalsCamera.targetTexture = null;
        if (m_Img is not null && ReferenceEquals(m_Img.texture, m_Rt.texture)) m_Img.texture = null;
        RenderTexture.ReleaseTemporary(m_Rt);
        m_Rt = null;
    }
}
