using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The battle's radial blur on the main camera, driven by <see cref="RadialBlur"/>: it ramps in over
/// 0.05 s, holds for the time it was started with, then fades out over 0.5 s in steps of 1/30 s while
/// "_TimeChage" falls from 1 to 0, and stops. The picture is reduced by 2 to the power of the
/// down-sampling shift, blurred towards the centre object's screen point there (pass 0) and mixed
/// back over the sharp picture (pass 1). Stopped, it passes the picture through untouched.
/// </summary>
#pragma warning disable IDE1006 // named as the scene's templates name it
public class FX_CameraBlur : Behaviour, IImageStep
#pragma warning restore IDE1006
{
    /// <summary>The pass that blurs the reduced picture, and the one that mixes it back.</summary>
    public const int BlurPass = 0, MixPass = 1;

    /// <summary>The animation moves in steps of this length, whatever the frame rate.</summary>
    public const float StepTime = 1f / 30f;

    /// <summary>More steps than the longest animation (the 0.5 s fade-out) has.</summary>
    const int MaxStepsPerImage = 16;

    /// <summary>Every shift past this reduces any picture to one pixel (and a shift count wraps past it).</summary>
    public const int MaxDownShift = 31;

#pragma warning disable IDE1006
    public bool _isStart;
    public bool _isEnd;
    public Material? _mat;
    public SceneObject? _go;
    public float _blurFactor;
    public float _lerpBlur;
    public int _downLerp;
    public float _time;
    public float _refTime;
    public float _refFactor;
    public float _refLerpBlur;
    public float _animTime;
    public float _factorPer;
    public float _lerpPer;
    public float _noiseSize = 1f;
    public float _noiseAnim;
#pragma warning restore IDE1006

    /// <summary>Takes the blur material and the centre object, and stops whatever ran.</summary>
    public void Init(Material? mat, SceneObject? go)
    {
        _mat = mat;
        _go = go;
        _isStart = false;
    }

    public void StartAnim(bool isStart, float blurFactor, float lerpBlur, int downSampleFactor, float time)
    {
        if (isStart)
        {
            _mat?.SetFloat("_TimeChage", 1f);
            _isEnd = false;
            _downLerp = downSampleFactor;
            _blurFactor = blurFactor;
            _lerpBlur = lerpBlur;
            _refFactor = 0.005f;
            _refLerpBlur = 0.01f;
            _time = _refTime = time;
            _animTime = 0.05f;
            _factorPer = (blurFactor - 0.005f) / 1.5f;
            _lerpPer = (lerpBlur - 0.01f) / 1.5f;
        }
        // Started with false it stops at once, without the fade-out.
        _isStart = isStart;
    }

    /// <summary>The first call begins the 0.5 s fade-out; a call once it has begun stops the blur.</summary>
    public void EndAnim()
    {
        if (!_isEnd)
        {
            _time = _refTime = 0.5f;
            _blurFactor = 0f;
            _lerpBlur = 0f;
            _isStart = true;
            _animTime = 0.5f;
            _noiseSize = 1f;
            _noiseAnim = 0.5f;
            _factorPer = (0f - _refFactor) / 15f;
            _lerpPer = (0f - _refLerpBlur) / 15f;
        }
        else
        {
            _isStart = false;
            _refFactor = _blurFactor = _factorPer = 0f;
            _refLerpBlur = _lerpBlur = _lerpPer = 0f;
        }
        _isEnd = true;
    }

    /// <summary>The fade-out's strength reaches the material only once the fade-out has begun.</summary>
    public void MatAnim(float size)
    {
        if (!_isEnd) return;
        _mat?.SetFloat("_TimeChage", size < 0f ? 0f : size);
    }

    /// <summary>The camera's screen point of <paramref name="pos"/> as fractions of the configured screen size.</summary>
    public Vector2 WorldToScreenPer(Camera? camera, Vector3 pos)
    {
        if (camera is null) return new Vector2(0.5f, 0.5f);
        var p = camera.WorldToScreenPoint(pos);
        // A screen size not yet read (0) would make the centre infinite: the centre of the picture stands in.
        float w = AppConst.screenWidth, h = AppConst.screenHeight;
        return new Vector2(w > 0f ? p.X / w : 0.5f, h > 0f ? p.Y / h : 0.5f);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!_isStart || _mat is not { } mat)
        {
            Graphics.Blit(source.texture, destination);
            return;
        }
        int shift = Math.Clamp(_downLerp, 0, MaxDownShift);
        int w = Math.Max(1, source.width >> shift), h = Math.Max(1, source.height >> shift);
        var first = RenderTexture.GetTemporary(w, h, 0, source.format);
        var second = RenderTexture.GetTemporary(w, h, 0, source.format);
        try
        {
            Graphics.Blit(source.texture, first);
            var centre = _go is { } go && go != null ? WorldToScreenPer(Camera.main, go.transform.position) : new Vector2(0.5f, 0.5f);
            mat.SetVector("_BlurCenter", new Vector4(centre.X, centre.Y, 0f, 0f));
            mat.SetFloat("_BlurFactor", _refFactor);
            Graphics.Blit(first.texture, second, mat, BlurPass);
            mat.SetTexture("_BlurTex", second);
            mat.SetFloat("_LerpFactor", _refLerpBlur);
            Animate(Time.deltaTime);
            MatAnim(_noiseSize);
            Graphics.Blit(source.texture, destination, mat, MixPass);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(first);
            RenderTexture.ReleaseTemporary(second);
        }
    }

    void Animate(float dt)
    {
        if (_time <= 0f)
        {
            _noiseSize = 0f;
            EndAnim();
            return;
        }
        _refTime -= dt;
        _animTime -= dt;
        if (_animTime > 0f)
        {
            // Steps keep to their 1/30 s beat whatever the frame rate: each one due is taken and the
            // next is counted from where this one was due, not from this frame, so a fade-out of 0.5 s
            // takes its fifteen steps at 64 frames a second as at 30. A long frame takes no more steps
            // than a whole fade-out has.
            for (int i = 0; i < MaxStepsPerImage && _time - _refTime > StepTime; i++)
            {
                _refFactor += _factorPer;
                _refLerpBlur += _lerpPer;
                // Before any fade-out there is no length to step the strength down by.
                if (_noiseAnim > 0f) _noiseSize -= 1f / (_noiseAnim * 30f);
                _time -= StepTime;
            }
        }
        else
        {
            _noiseSize = 0f;
            _refFactor = _blurFactor;
            _refLerpBlur = _lerpBlur;
            _time = _refTime;
        }
    }
}
