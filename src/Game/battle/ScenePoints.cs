using Engine.Scene;

namespace Game;

/// <summary>Numbers set in a scene for whoever looks the component up; nothing here reads them.</summary>
public class ScenePoints : Behaviour
{
    public float[] xs = [];
}
