using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// Pins a UI element over an object of the 3D scene: the object's screen point through the camera that sees it,
/// turned into a point of the element's parent rectangle through the UI camera, plus an offset in the parent's units.
/// </summary>
[Lua.LuaExport]
public class WorldPostionToUI : Behaviour
{
    // A template may name the target to follow from the start, as Play would.
    [Serialized] Transform? _targetTrans;
    RectTransform? _parentRect;
    [Serialized] bool _isPlay;
    [Serialized] Vector2 _offset;
    bool _warnedBad;

#pragma warning disable IDE1006 // named as the scripts know them
    /// <summary>The camera of the element's canvas; the panel manager's UI camera unless set.</summary>
    public Camera? _camera { get; set; }
#pragma warning restore IDE1006

    /// <summary>The camera that sees the target; the scene's main camera unless set.</summary>
    public Camera? ModelCam { get; set; }

    public bool isPlaying => _isPlay;

    public override void Start() => SetUp();

    void SetUp()
    {
        if (!EngineObject.IsAlive(ModelCam)) ModelCam = Camera.main;
        _parentRect = transform.parent as RectTransform;
        if (!EngineObject.IsAlive(_camera)) _camera = UIManager.instance?.GetUICamera();
    }

    public void Play(SceneObject? target, float offsetX, float offsetY) => Play(target?.transform, offsetX, offsetY);

    public void Play(Transform? target, float offsetX, float offsetY)
    {
        SetUp();
        _targetTrans = target;
        _isPlay = true;
        _offset = new Vector2(offsetX, offsetY);
        _warnedBad = false;
        Place();
    }

    public void Play() => _isPlay = true;

    public void PlayByCamName(Transform? target, string? camName)
    {
        if (!string.IsNullOrEmpty(camName))
        {
            foreach (var c in Camera.allCameras)
            {
                if (c.enabled && c.name.Contains(camName, StringComparison.Ordinal))
                {
                    ModelCam = c;
                    break;
                }
            }
        }
        Play(target, 0f, 0f);
    }

    public void Stop() => _isPlay = false;

    public override void LateUpdate()
    {
        if (_isPlay && EngineObject.IsAlive(ModelCam)) Place();
    }

    void Place()
    {
        var target = _targetTrans;
        var cam = ModelCam;
        if (target is null || target.IsDestroyed || cam is null || cam.IsDestroyed) return;
        var screen = cam.WorldToScreenPoint(target.position);
        var rt = transform as RectTransform;
        if (!FiniteValue.Is(screen) || !FiniteValue.Is(_offset) || rt is null)
        {
            Bad($"target {target.name} shows at {screen} with offset {_offset}");
            return;
        }
        if (_parentRect is null || _parentRect.IsDestroyed)
        {
            Bad("its parent is not a rectangle");
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_parentRect, new Vector2(screen.X, screen.Y), _camera, out var local))
        {
            Bad($"screen point {screen} does not meet the parent's plane");
            return;
        }
        transform.localPosition = new Vector3(local + _offset, 0f);
    }

    void Bad(string why)
    {
        // Logged once per Play: a target parked out of reach would otherwise log every frame.
        if (_warnedBad) return;
        _warnedBad = true;
        Debugger.LogWarning($"WorldPostionToUI {name}: {why}; the element stays where it is");
    }
}
