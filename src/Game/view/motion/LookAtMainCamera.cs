using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>Turns its object every frame so that its forward axis points at the battle camera (the main camera when the battle set none).</summary>
public class LookAtMainCamera : Behaviour
{
    public Transform? mainCameraTranf;

    public override void Start()
    {
        var cam = CreatureManager.Inst.GetCurrentCamera();
        if (!EngineObject.IsAlive(cam)) cam = Camera.main;
        if (EngineObject.IsAlive(cam)) mainCameraTranf = cam.transform;
    }

    public override void Update()
    {
        if (!EngineObject.IsAlive(mainCameraTranf)) return;
        var to = mainCameraTranf.position - transform.position;
        // On the camera itself there is no way to face it.
        if (to.LengthSquared() < 1e-12f || !Engine.FiniteValue.Is(to)) return;
        transform.rotation = VectorMath.LookRotation(to);
    }
}
