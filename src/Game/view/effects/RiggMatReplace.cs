using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Swaps a skeleton's default material for one of <see cref="matList"/>, carrying the default's texture
/// and colours over to it, and swaps it back. Animation events and scene bindings call it, and so do
/// scripts, which have no other road to a skeleton's swap.
/// </summary>
[Lua.LuaExport]
public class RiggMatReplace : Behaviour
{
    const string MainTex = "_MainTex";
    const string ColorName = "_Color";
    const string BlackName = "_Black";

    public Material?[]? matList;

#pragma warning disable IDE1006 // the fields as the scene's bindings know them
    bool _isRevert;
    IMaterialOverrides? _renderer;
    Material? _initMat;
#pragma warning restore IDE1006

    /// <summary>Whether a swap is in place.</summary>
    public bool isReplaced => _isRevert;

    public override void Awake() => _renderer = GetComponent<IMaterialOverrides>();

    public void Replace(int index)
    {
        if (matList is null || index < 0 || matList.Length < index + 1) return;
        var renderer = Renderer();
        if (renderer is null) return;
        var replacement = matList[index];
        _initMat = renderer.defaultMaterial;
        if (_initMat is null || replacement is null)
        {
            MotionLog.Once(nameof(RiggMatReplace), name, "material|" + index,
                _initMat is null ? "the skeleton has no default material; nothing is swapped" : $"matList entry {index} is missing; nothing is swapped");
            return;
        }
        if (_initMat.GetTexture(MainTex) is { } texture) replacement.SetTexture(MainTex, texture);
        if (_initMat.HasProperty(ColorName)) replacement.SetColor(ColorName, _initMat.GetColor(ColorName));
        if (_initMat.HasProperty(BlackName)) replacement.SetColor(BlackName, _initMat.GetColor(BlackName));
        _isRevert = true;
        renderer.SetMaterialOverride(_initMat, replacement);
    }

    public void Revert()
    {
        if (!_isRevert || _initMat is null) return;
        Renderer()?.ClearMaterialOverride(_initMat);
        _isRevert = false;
    }

    IMaterialOverrides? Renderer()
    {
        if (_renderer is Component { IsDestroyed: true }) _renderer = null;
        _renderer ??= GetComponent<IMaterialOverrides>();
        if (_renderer is null) MotionLog.Once(nameof(RiggMatReplace), name, "renderer", "no skeleton renderer on this object; nothing is swapped");
        return _renderer;
    }
}
