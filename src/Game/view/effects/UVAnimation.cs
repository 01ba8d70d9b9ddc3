using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Game;

/// <summary>Scrolls the main texture of <see cref="mat"/> by (X, Y) every frame: a step per frame, not per second.</summary>
public class UVAnimation : Behaviour
{
    public float X;
    public float Y;
    public Material? mat;

    public override void Update()
    {
        if (mat is null) return;
        mat.mainTextureOffset += new Vector2(X, Y);
    }
}
