/*
 * Overwrites the rect's offsetMax with a preset value on every enable, discarding changes made
 * since the last one.
 */
using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>Sets its rect's upper-right offset each time it is enabled.</summary>
[Lua.LuaExport]
public class UiResetPos : Behaviour
{
    /// <summary>
    /// Z is neither checked nor used, so only X and Y matter.
    /// </summary>
    public Vector3 vPos;

    public override void OnEnable()
    {
        if (transform is not RectTransform rt) return;
        if (!float.IsFinite(vPos.X) || !float.IsFinite(vPos.Y))
        {
            Debugger.LogWarning($"<UiResetPos> \"{name}\": offset ({vPos.X}, {vPos.Y}) is not a point; the rect stays");
            return;
        }
        rt.offsetMax = new Vector2(vPos.X, vPos.Y);
    }
}
