using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Captures the screen into "_MainTex" of <see cref="mat"/> at the end of the frame a capture is asked
/// in. The picture is the configured screen size (or the screen's own), never more than the screen has
/// pixels, and it follows the screen: when the size it should have changed (the window resized), the
/// next capture makes a new picture of the new size and gives it to the material, freeing the old.
/// </summary>
[Lua.LuaExport]
public class ScreenCutMat : Behaviour
{
    const float ScaleWidth = 1280f, ScaleHeight = 720f;

    /// <summary>The material that shows the capture, set in the scene.</summary>
    public Material? mat;

    /// <summary>How the capture repeats outside 0..1.</summary>
    public TextureWrapMode Texture = TextureWrapMode.Clamp;

    /// <summary>Whether a capture also scales this object to the canvas against 1280 x 720.</summary>
    public bool screenScale;

    Texture2D? _screenCut;
    Coroutine? _capture;

    /// <summary>The capture picture (what "_MainTex" of the material shows).</summary>
    [Lua.LuaHide]
    public Texture2D? Picture => _screenCut;

    public override void Start() => Remake();

    // The configured screen size when set, else the screen's, held to the pixels the screen has.
    static (int W, int H) Wanted()
    {
        int sw = Math.Clamp(Screen.width, 1, MediaLimits.MaxImageSide), sh = Math.Clamp(Screen.height, 1, MediaLimits.MaxImageSide);
        return AppConst.screenWidth != 0
            ? (Math.Clamp(AppConst.screenWidth, 1, sw), Math.Clamp(AppConst.screenHeight, 1, sh))
            : (sw, sh);
    }

    void Remake()
    {
        var (w, h) = Wanted();
        if (_screenCut is not null && _screenCut.width == w && _screenCut.height == h)
        {
            if (mat is not null && !ReferenceEquals(mat.mainTexture, _screenCut)) mat.mainTexture = _screenCut;
            return;
        }
        _screenCut?.Gpu.Dispose();
        _screenCut = new Texture2D("ScreenCut", new GpuTexture(w, h, new byte[w * h * 4]));
        _screenCut.Gpu.Wrap = Texture;
        mat?.SetTexture("_MainTex", _screenCut);
    }

    /// <summary>Starts a capture (one waiting is dropped for it).</summary>
    public void ScreenCut()
    {
        if (screenScale)
        {
            float w = ScaleWidth, h = ScaleHeight;
            if (AppConst.screenWidth != 0 && UIManager.instance?.GetCanvas() is { } canvas && canvas.GetComponent<RectTransform>() is { } rect)
                (w, h) = (rect.rect.width, rect.rect.height);
            transform.localScale = new Vector3(w / ScaleWidth, h / ScaleHeight, 1f);
        }
        if (_capture is not null) StopCoroutine(_capture);
        _capture = StartCoroutine(Capture());
    }

    IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        _capture = null;
        Remake();
        Graphics.ReadScreen(_screenCut);
    }

    public override void OnDestroy()
    {
        if (mat is not null && _screenCut is not null && ReferenceEquals(mat.GetTexture("_MainTex"), _screenCut)) mat.SetTexture("_MainTex", (Asset?)null);
        _screenCut?.Gpu.Dispose();
        _screenCut = null;
    }
}
