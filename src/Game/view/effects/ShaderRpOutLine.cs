using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// While enabled, the skinned models at and below its object draw with an outline shader. The
/// shared materials themselves get it (every user of them shows it meanwhile); each slot's own
/// shader is given back when it is disabled.
/// </summary>
public class ShaderRpOutLine : Behaviour
{
    public string shaderName = "ZR/SceneAlphaTestRole3_Outline2_EM_Shadow";

#pragma warning disable IDE1006 // named as the templates know it
    public readonly List<List<string?>> m_BackUpShaderNameList = [];
#pragma warning restore IDE1006

    readonly List<SkinnedMeshRenderer> _renderers = [];

    public override void OnEnable()
    {
        m_BackUpShaderNameList.Clear();
        _renderers.Clear();
        foreach (var r in gameObject.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            var names = new List<string?>();
            m_BackUpShaderNameList.Add(names);
            _renderers.Add(r);
            foreach (var m in RawSlots(r))
            {
                if (m is null)
                {
                    names.Add(null);
                    continue;
                }
                names.Add(m.shader);
                m.shader = shaderName;
            }
        }
    }

    public override void OnDisable()
    {
        for (int i = 0; i < _renderers.Count && i < m_BackUpShaderNameList.Count; i++)
        {
            var r = _renderers[i];
            if (!EngineObject.IsAlive(r)) continue;
            var names = m_BackUpShaderNameList[i];
            var slots = RawSlots(r);
            for (int s = 0; s < slots.Length && s < names.Count; s++)
                if (slots[s] is { } m && names[s] is { } name) m.shader = name;
        }
        m_BackUpShaderNameList.Clear();
        _renderers.Clear();
    }

    /// <summary>The renderer's slots as set, an empty one as null (the getter fills those with the default, which must not change).</summary>
    static Engine.Assets.Material?[] RawSlots(SkinnedMeshRenderer r)
    {
        var slots = r.sharedMaterials;
        var fallback = r.defaultMaterial;
        var raw = new Engine.Assets.Material?[slots.Length];
        for (int i = 0; i < slots.Length; i++) raw[i] = ReferenceEquals(slots[i], fallback) ? null : slots[i];
        return raw;
    }
}
