using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Draws a skeleton with one of <see cref="matList"/> in place of its default (entry 0), and tints it.
/// Animation events and scene bindings call it.
/// </summary>
public class RiggMatReplacer : Behaviour
{
    public Material?[]? matList;

#pragma warning disable IDE1006 // the fields as the scene's bindings know them
    int _overrideMatIndex;
    IMaterialOverrides? _renderer;
#pragma warning restore IDE1006
    bool _saidNoDefault;

    /// <summary>The entry drawn in place of the default (0: none).</summary>
    public int overrideMatIndex => _overrideMatIndex;

    public override void Awake() => _renderer = GetComponent<IMaterialOverrides>();

    public void SetMat(int matIndex, bool force)
    {
        if (matIndex == _overrideMatIndex && !force) return;
        if (matList is null || matIndex < 0 || matIndex >= matList.Length) return;
        if (matList[0] is not { } baseMat)
        {
            // Said once per object: an animation event may ask every frame.
            if (!_saidNoDefault) Debugger.LogError(string.Format("<Rigg> {0}没有默认材质：", name));
            _saidNoDefault = true;
            return;
        }
        var renderer = Renderer();
        if (renderer is null) return;
        if (matIndex != 0 && matList[matIndex] is null)
        {
            MotionLog.Once(nameof(RiggMatReplacer), name, "material|" + matIndex, $"matList entry {matIndex} is missing; nothing is swapped");
            return;
        }
        _overrideMatIndex = matIndex;
        if (matIndex != 0) renderer.SetMaterialOverride(baseMat, matList[matIndex]!);
        else renderer.ClearMaterialOverride(baseMat);
    }

    public void SetColor(byte r, byte g, byte b) => Renderer()?.SetTint(new Color32(r, g, b, 255));

    IMaterialOverrides? Renderer()
    {
        if (_renderer is Component { IsDestroyed: true }) _renderer = null;
        _renderer ??= GetComponent<IMaterialOverrides>();
        if (_renderer is null) MotionLog.Once(nameof(RiggMatReplacer), name, "renderer", "no skeleton renderer on this object; nothing is swapped");
        return _renderer;
    }
}
