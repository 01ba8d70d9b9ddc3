using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game;

/// <summary>
/// A liquid level on a raw image: the picture shows only below a sine wave that travels along it, with a
/// band of <see cref="outlineColor"/> along the wave. The picture is redrawn into a working copy of
/// <see cref="ShowTexture"/> at every update of an endless tween. One working copy serves every
/// <see cref="DrawBoDongAnim"/>; it is always cut from the original picture (never from itself) and it is
/// released with the component. The wave's phase is kept within one turn, so a long run draws what a fresh one does.
/// </summary>
[Lua.LuaExport]
public class UIAmplitude : Behaviour
{
    public RawImage? CurRawImage;

    /// <summary>Seconds per loop of the phase tween.</summary>
    public float AnimTime = 3f;

    /// <summary>The picture shown; while drawing, its working copy.</summary>
    public Texture2D? ShowTexture;

    /// <summary>The level as a share of the picture's height, from the bottom.</summary>
    public float HPrecent;

    /// <summary>The wave's height as a share of the picture's height.</summary>
    public float CurSwingPrecent;

    /// <summary>Radians of the wave per pixel column.</summary>
    public float CurSwingCycle;

    /// <summary>Phase travel per loop, as a share of the picture's width in radians.</summary>
    public float CurXiangWei;

    /// <summary>Rows of the band along the wave.</summary>
    public int outlineWidth;

    /// <summary>The band's colour; its alpha is the picture's own.</summary>
    public Color32 outlineColor;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    int m_CurSwingValue;
    byte[]? m_PixelsBase;
    byte[]? m_PixelsDrawLine;
    TweenHandle m_CurTween;
#pragma warning restore IDE1006

    /// <summary>The picture the working copy is cut from.</summary>
    Texture2D? _source;

    Texture2D? _working;

    /// <summary>The phase tween's change per loop (radians).</summary>
    float _loopTravel;

    bool _warned;

    /// <summary>The phase of the last redraw, in [0, 2π).</summary>
    [Lua.LuaHide]
    public double phase { get; private set; }

    /// <summary>The working copy drawn into, or null before the first <see cref="DrawBoDongAnim"/> and after the end.</summary>
    [Lua.LuaHide]
    public Texture2D? workingCopy => _working;

    public override void Awake() => ClampSettings();

    void ClampSettings()
    {
        HPrecent = Share(HPrecent, nameof(HPrecent));
        CurSwingPrecent = Share(CurSwingPrecent, nameof(CurSwingPrecent));
        CurXiangWei = Share(CurXiangWei, nameof(CurXiangWei));
        if (!float.IsFinite(CurSwingCycle))
        {
            Warn($"CurSwingCycle {CurSwingCycle.ToString(CultureInfo.InvariantCulture)} is not a number; 0 is used");
            CurSwingCycle = 0f;
        }
    }

    float Share(float value, string setting)
    {
        if (float.IsFinite(value)) return Math.Clamp(value, 0f, 1f);
        Warn($"{setting} {value.ToString(CultureInfo.InvariantCulture)} is not a number; 0 is used");
        return 0f;
    }

    /// <summary>Starts the wave over with the current settings; without a picture it only stops the running one.</summary>
    public void DrawBoDongAnim()
    {
        m_CurTween.Kill();
        m_CurTween = TweenHandle.None;
        if (ShowTexture is null) return;
        ClampSettings();
        // A picture the scripts set since the last call is the new original; the working copy itself never is.
        if (!ReferenceEquals(ShowTexture, _working)) _source = ShowTexture;
        if (_source is null) return;
        int w = _source.width, h = _source.height;
        if (_working is null || _working.width != w || _working.height != h)
        {
            Release();
            _working = new Texture2D(_source.Name + " (wave)", new GpuTexture(w, h, new byte[_source.Pixels.Length]));
        }
        ShowTexture = _working;
        m_CurSwingValue = (int)Math.Round(CurSwingPrecent * h, MidpointRounding.ToEven);
        m_PixelsBase = _source.Pixels;
        m_PixelsDrawLine = _working.Pixels;
        if (EngineObject.IsAlive(CurRawImage))
        {
            CurRawImage.texture = _working;
            CurRawImage.SetNativeSize();
        }
        _loopTravel = CurXiangWei * w;
        Redraw(0f);
        float seconds = AnimTime;
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            Warn($"AnimTime {seconds.ToString(CultureInfo.InvariantCulture)} is not a duration; the wave stands still");
            return;
        }
        m_CurTween = TweenManager.Value(0f, _loopTravel, seconds, Redraw).WithEase(EaseKind.Linear).WithLoops(-1, LoopType.Restart).WithTarget(this);
        if (!isActiveAndEnabled) m_CurTween.Pause();
    }

    /// <summary>Draws the picture at the tween's value of the current loop: each loop goes on from where the last one ended.</summary>
    void Redraw(float value)
    {
        double turns = (double)m_CurTween.CompletedLoops * _loopTravel + value;
        Draw(turns % (2 * Math.PI));
    }

    /// <summary>Draws the picture with the wave at <paramref name="at"/> radians.</summary>
    [Lua.LuaHide]
    public void Draw(double at)
    {
        if (_working is null || m_PixelsBase is null || m_PixelsDrawLine is null) return;
        phase = at;
        int w = _working.width, h = _working.height;
        var from = m_PixelsBase;
        var to = m_PixelsDrawLine;
        Buffer.BlockCopy(from, 0, to, 0, 4 * w * h);
        int band = Math.Clamp(outlineWidth, 0, h);
        int level = (int)(HPrecent * h);
        var c = outlineColor;
        for (int x = 0; x < w; x++)
        {
            int s = (int)Math.Round(Math.Sin(CurSwingCycle * x - at) * m_CurSwingValue, MidpointRounding.ToEven);
            int r0 = Math.Clamp(s + level - band, 0, h - 1);
            // Rows count from the bottom; the pixels are stored top row first.
            for (int r = r0; r < h; r++)
            {
                int i = ((h - 1 - r) * w + x) * 4;
                if (r <= r0 + band)
                {
                    to[i] = c.r;
                    to[i + 1] = c.g;
                    to[i + 2] = c.b;
                }
                else
                {
                    to[i] = to[i + 1] = to[i + 2] = to[i + 3] = 0;
                }
            }
        }
        _working.Gpu.MarkChanged();
    }

    public override void OnEnable()
    {
        if (m_CurTween.IsActive) m_CurTween.Play();
    }

    // A hidden wave is not redrawn.
    public override void OnDisable()
    {
        if (m_CurTween.IsActive) m_CurTween.Pause();
    }

    public override void OnDestroy()
    {
        m_CurTween.Kill();
        m_CurTween = TweenHandle.None;
        if (EngineObject.IsAlive(CurRawImage) && ReferenceEquals(CurRawImage.texture, _working)) CurRawImage.texture = _source;
        if (ReferenceEquals(ShowTexture, _working)) ShowTexture = _source;
        Release();
        m_PixelsBase = m_PixelsDrawLine = null;
    }

    void Release()
    {
        _working?.Gpu.Dispose();
        _working = null;
    }

    void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        Debugger.LogWarning("<UIAmplitude> " + name + ": " + what);
    }
}
