using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The switch of the battle's radial camera blur: when <see cref="_isPlay"/> turns on (from the scene
/// or an animation) the main camera's <see cref="FX_CameraBlur"/> (added when it has none) is started
/// with this component's values and object as the centre; when it turns off the blur is stopped at
/// once. It acts on changes only, so a switch held on for many frames starts the blur once; each time its
/// object is switched on (a pooled effect used again) it counts as off until it is seen.
/// </summary>
public class RadialBlur : Behaviour
{
    /// <summary>Our radial blur shader: pass 0 blurs the reduced picture, pass 1 mixes it back.</summary>
    public const string DefaultShader = "Effects/RadialBlur";

#pragma warning disable IDE1006 // named as the scene's templates name it
    public Material? _material;
    public bool _isPlay;
    public float _blurFactor = 0.05f;
    public float _lerpFactor = 0.5f;
    public int downSampleFactor = 2;
    public float _time = 0.5f;
    public FX_CameraBlur? _cameraScript;
    public bool play;
#pragma warning restore IDE1006

    // An effect object comes back from its pool with the latch of its last life still set: with the
    // switch left on it would never start the blur again. Each life acts on its switch afresh.
    public override void OnEnable() => play = false;

    public override void Update()
    {
        if (_isPlay && !play)
        {
            play = true;
            Prepare()?.StartAnim(true, _blurFactor, _lerpFactor, downSampleFactor, _time);
        }
        else if (!_isPlay && play)
        {
            play = false;
            Prepare()?.StartAnim(false, 0f, _lerpFactor, downSampleFactor, _time);
        }
    }

    FX_CameraBlur? Prepare()
    {
        var cam = Camera.main;
        if (cam is null)
        {
            _cameraScript = null;
            return null;
        }
        _cameraScript = cam.GetComponent<FX_CameraBlur>() ?? cam.gameObject.AddComponent<FX_CameraBlur>();
        // A scene that sets no material still blurs, through our own shader.
        _material ??= new Material("RadialBlur", DefaultShader);
        _cameraScript.Init(_material, gameObject);
        return _cameraScript;
    }
}
