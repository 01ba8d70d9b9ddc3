using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game.OutLineSystem;

/// <summary>
/// One renderer of a highlighter: its replacement materials (the highlighter's opaque fill for
/// opaque slots, a cut-out copy of its own for transparent ones) and, while switched on, the layer
/// and materials it had, given back when switched off.
/// </summary>
public sealed class OutLineRendererCache
{
    readonly Renderer _renderer;
    readonly SceneObject _go;
    readonly Material?[] _replacements;
    readonly List<int> _transparentIndexes = [];
    Material[]? _saved;
    bool _hadInstance;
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
    public bool IsOn => _saved is not null;

    public IReadOnlyList<Material?> Replacements => _replacements;

    public IReadOnlyList<int> TransparentIndexes => _transparentIndexes;

    /// <summary>Writes the outline colour on the slots that got their own transparent copy.</summary>
    internal void SetColor(Color color)
    {
        foreach (int i in _transparentIndexes) _replacements[i]?.SetColor(ShaderPropertyID._Outline, color);
    }

    public void SetState(bool state)
    {
        if (state == IsOn || !IsValid) return;
        if (state)
        {
            var own = _renderer.sharedMaterials;
            _hadInstance = _renderer.hasMaterialInstance;
            _layer = _go.layer;
            var swapped = new Material[Math.Max(own.Length, _replacements.Length)];
            for (int i = 0; i < swapped.Length; i++)
                swapped[i] = i < _replacements.Length && _replacements[i] is { } r ? r : i < own.Length ? own[i] : _renderer.defaultMaterial;
            _saved = own;
            _go.layer = LayerMask.HighlightLayer;
            _renderer.sharedMaterials = swapped;
            return;
        }
        _go.layer = _layer;
        _renderer.sharedMaterials = _saved!;
        // Per-renderer instances come back as the same objects, still its own.
        if (_hadInstance) _renderer.materials = _saved!;
        _saved = null;
    }
}
