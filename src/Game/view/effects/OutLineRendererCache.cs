using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game.OutLineSystem;

/// <summary>
/// One renderer of a highlighter: its replacement materials (the highlighter's opaque fill for
/// opaque slots, a cut-out copy of its own for transparent ones) and, while switched on, the layer
/// it had, given back when switched off with the renderer's own materials.
/// </summary>
public sealed class OutLineRendererCache
{
    readonly Renderer _renderer;
    readonly SceneObject _go;
    readonly Material?[] _replacements;
    readonly List<int> _transparentIndexes = [];
    bool _on;
    int _layer;

    internal OutLineRendererCache(Renderer renderer, Material?[] replacements, IEnumerable<int> transparent)
    {
        _renderer = renderer;
        _go = renderer.gameObject;
        _replacements = replacements;
        _transparentIndexes.AddRange(transparent);
    }

    public Renderer renderer => _renderer;

    /// <summary>Whether its object and renderer still exist.</summary>
    public bool IsValid => EngineObject.IsAlive(_go) && EngineObject.IsAlive(_renderer);

    public bool IsVisible => _renderer.isVisible;

    /// <summary>Whether it is on layer 7 with its replacement materials now.</summary>
    public bool IsOn => _on;

    public IReadOnlyList<Material?> Replacements => _replacements;

    public IReadOnlyList<int> TransparentIndexes => _transparentIndexes;

    /// <summary>Writes the outline colour on the slots that got their own transparent copy.</summary>
    internal void SetColor(Color color)
    {
        foreach (int i in _transparentIndexes) _replacements[i]?.SetColor(ShaderPropertyID._Outline, color);
    }

    /// <summary>
    /// On: layer 7 and the replacements lent to the renderer as its draw override (its own materials
    /// and instances untouched); off: its layer back and the override gone. Neither allocates, as a
    /// lit outline switches every cache on and off each frame.
    /// </summary>
    public void SetState(bool state)
    {
        if (state == _on || !IsValid) return;
        if (state)
        {
            _layer = _go.layer;
            _go.layer = LayerMask.HighlightLayer;
            _renderer.overrideMaterials = _replacements;
            _on = true;
            return;
        }
        _go.layer = _layer;
        if (ReferenceEquals(_renderer.overrideMaterials, _replacements)) _renderer.overrideMaterials = null;
        _on = false;
    }
}
