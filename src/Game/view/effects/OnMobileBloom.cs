using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>Blooms its bloom component's target in place once its own camera has drawn.</summary>
[Lua.LuaExport]
public class OnMobileBloom : Behaviour, ICameraHooks
{
    public MobileBloom? m_Mbloom;

    [Lua.LuaHide]
    public void OnPostRender()
    {
        if (m_Mbloom is not null && EngineObject.IsAlive(m_Mbloom)) m_Mbloom.ManualBloom();
    }
}
