using Engine.Assets;
using Engine.Scene;

namespace Game;

/// <summary>
/// The UI camera's bloom. The panel manager keeps it and the scripts switch it on and off with the
/// component's enabled flag; its settings are the template's.
/// </summary>
[Lua.LuaExport]
public class MobileBloom : Behaviour
{
    public Material? BloomMaterial;

    public Engine.Color colorMix = Engine.Color.white;

    public float threshold = 0.25f;

    public float intensity = 2.2f;

    public float blurSize = 3f;

    public int blurNumber = 4;

    public GraphicQuality.Resolution resolution = GraphicQuality.Resolution.Normal;
}
