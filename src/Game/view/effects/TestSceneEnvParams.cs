using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// The scene's fog, written to the global shader values "_GlobalFogParams" and "_GlobalFogColor" that
/// the model shader reads: its own fog while enabled (or applied), no fog while disabled.
/// </summary>
[Lua.LuaExport]
public class TestSceneEnvParams : Behaviour
{
    [Lua.LuaHide]
    public const string FogParamsName = "_GlobalFogParams";
    [Lua.LuaHide]
    public const string FogColorName = "_GlobalFogColor";

    /// <summary>Linear fog from <see cref="start"/> over <see cref="distance"/> towards <see cref="color"/>.</summary>
    [Lua.LuaExport]
    public sealed class Fog
    {
        public bool enable;
        public float start = 20f;
        public float distance = 100f;
        public Color color = new(0.1f, 0.5f, 0.7f, 1f);

        /// <summary>Fog off, with the values a new one starts from.</summary>
        public static Fog Default => new();

        public void ResetToDefault()
        {
            enable = false;
            start = 20f;
            distance = 100f;
            color = new Color(0.1f, 0.5f, 0.7f, 1f);
        }

        /// <summary>(1 / d, -start / d, 0, 0) with d at least 1; zero when off.</summary>
        public Vector4 CalculateFogRangeParams()
        {
            if (!enable) return Vector4.Zero;
            float d = float.IsFinite(distance) ? Math.Max(distance, 1f) : 1f;
            float s = float.IsFinite(start) ? start : 0f;
            return new Vector4(1f / d, -s / d, 0f, 0f);
        }

        /// <summary>The fog colour; zero when off.</summary>
        public Vector4 GetFogColorParam() => enable ? new Vector4(color.r, color.g, color.b, color.a) : Vector4.Zero;

        public void SetShaderParams()
        {
            ShaderGlobals.SetVector(FogParamsName, CalculateFogRangeParams());
            ShaderGlobals.SetVector(FogColorName, GetFogColorParam());
        }
    }

    public Fog m_fog = new();

    public override void OnEnable() => Apply(true);

    public override void OnDisable() => Apply(false);

    /// <summary>Writes this scene's fog (true) or no fog (false).</summary>
    public void Apply(bool enable) => (enable ? m_fog ?? Fog.Default : Fog.Default).SetShaderParams();
}
