namespace Game;

/// <summary>The kinds of material effect, with the numbers the scripts pass.</summary>
[Lua.LuaExport]
public enum ERenderEffect
{
    DissolveEffect = 0,
    RimLightEffect = 1,
    LightFadeEffect = 2,
    AlphaFadeEffect = 3,
    Skinffect = 4,
}
