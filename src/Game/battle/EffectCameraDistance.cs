using System.Collections;
using Engine.Scene;

namespace Game;

/// <summary>
/// Pulls an effect <see cref="Distance"/> world units toward the battle camera one frame after it is
/// enabled (when the registry has a camera), and puts it back where it was when disabled.
/// </summary>
public class EffectCameraDistance : Behaviour
{
#pragma warning disable IDE1006 // named as the effect templates name it
    public System.Numerics.Vector3 oldPos;
    public Transform? _cameraTransform;
    public float Distance = 1f;
#pragma warning restore IDE1006

    public override void OnEnable()
    {
        oldPos = transform.localPosition;
        if (_cameraTransform is null && CreatureManager.Inst.GetCurrentCamera() is { } cam && cam != null) _cameraTransform = cam.transform;
        StartCoroutine(MoveNextFrame());
    }

    IEnumerator MoveNextFrame()
    {
        yield return null;
        if (_cameraTransform is { } cam && cam != null)
            transform.position -= cam.forward * Distance;
    }

    public override void OnDisable() => transform.localPosition = oldPos;
}
