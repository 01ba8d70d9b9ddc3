using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>Publishes the world height of its (floor) object to every shader as "_FloorWorldYPos", when it changes.</summary>
public class ZRParticleCommonSetValue : Behaviour
{
    public const string FloorName = "_FloorWorldYPos";

    /// <summary>The height last written (0 at start).</summary>
    public float floorYPos;

    public override void FixedUpdate()
    {
        float y = transform.position.Y;
        if (y == floorYPos || !float.IsFinite(y)) return;
        floorYPos = y;
        ShaderGlobals.SetFloat(FloorName, y);
    }
}
