using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The 2D touch camera of a scene whose picture is shown on a 3D surface: a release without a pan is
/// found through the surface (the 3D hit's texture coordinate, scaled to this camera's target, is the
/// screen point on the 2D scene), the first pan of each touch is reported (43) and clicks of objects
/// (41) go to the panel module. It never switches the UI's event system. Without a 3D camera or a
/// target texture it cannot map a release: that is logged once and the click is skipped.
/// </summary>
public class ArcCamera : Camera2D
{
    /// <summary>Its own camera, taken at start.</summary>
    public Camera? camera2D;

    /// <summary>The 3D camera that looks at the surface showing this camera's picture.</summary>
    public Camera? camera3D;

    public UIMod? uiMod;

    bool _warnedMapping;

    public override void Start()
    {
        base.Start();
        camera2D = camera;
    }

    public override void Update() => Step(switchesEventSystem: false, callsMoveStart: true, rubberBandRefreshes: false);

    protected override void OnMoveStart() => CameraUIAgent.SendDragStart(uiMod);

    protected override void OnClick(Transform obj) => CameraUIAgent.SendObject(uiMod, UIEVENT.CAMERA_CLICK, obj, nameof(ArcCamera));

    protected override Transform? ReleasedObject(Touch touch, Vector2 pointer)
    {
        var target = camera2D?.targetTexture;
        if (camera3D is not { IsDestroyed: false } eye || target is null || target.width <= 0 || target.height <= 0)
        {
            if (!_warnedMapping)
            {
                Debugger.LogWarning($"ArcCamera \"{name}\": {(camera3D is null ? "no 3D camera" : camera2D is null ? "no 2D camera" : "the 2D camera has no target texture")}; a release cannot be found on the surface and is not a click");
            }
            _warnedMapping = true;
            return null;
        }
        _warnedMapping = false;
        if (!Physics.Raycast(eye.ScreenPointToRay(new Vector3(pointer, 0f)), out var hit)) return null;
        var onPicture = new Vector2(hit.textureCoord.X * target.width, hit.textureCoord.Y * target.height);
        return ObjectAt(onPicture);
    }
}
