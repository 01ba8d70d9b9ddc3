using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Tints everything below its object by <see cref="changeColor"/> and takes the tint back: the colours
/// of the sprites, the main colour of the meshes' own materials and the start colour of the particle
/// systems. The colours as they were are kept when the tint goes on and put back when it comes off,
/// so a tint with a channel of 0 (or a tiny one) comes off exactly. Animation events and scene
/// bindings call it; the scripts do not.
/// </summary>
public class ColorChangeHelper : Behaviour
{
    const string MainColor = "_Color";

    public Color changeColor = Color.white;

#pragma warning disable IDE1006 // the fields as the scene's bindings know them
    SpriteRenderer[] _srArray = [];
    MeshRenderer[] _mrArray = [];
    ParticleSystem[] _psArray = [];
    bool _isInit;
    bool _currFlag;
#pragma warning restore IDE1006

    // What each tinted target had before the tint, taken back as it was.
    readonly List<(SpriteRenderer Renderer, Color Color)> _spriteColors = [];
    readonly List<(Material Material, Color Color)> _meshColors = [];
    readonly List<(ParticleSystem System, Color Color)> _particleColors = [];

    /// <summary>Whether the tint is on.</summary>
    public bool isChanged => _currFlag;

    /// <summary>Puts the tint on (true) or takes it off (false); asking for the state it is in does nothing.</summary>
    public void ChangeColor(bool flag)
    {
        if (!_isInit) Gather();
        if (flag == _currFlag) return;
        if (flag)
        {
            var c = changeColor;
            if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a))
            {
                MotionLog.Once(nameof(ColorChangeHelper), name, "changeColor", $"changeColor {c} is not a colour; nothing is tinted");
                return;
            }
            _currFlag = true;
            TintOn(c);
        }
        else
        {
            _currFlag = false;
            TintOff();
        }
    }

    /// <summary>Gathers the sprites, meshes and particle systems again on the next change.</summary>
    public void ReGetComp() => _isInit = false;

    void Gather()
    {
        _srArray = gameObject.GetComponentsInChildren<SpriteRenderer>();
        _mrArray = gameObject.GetComponentsInChildren<MeshRenderer>();
        _psArray = gameObject.GetComponentsInChildren<ParticleSystem>();
        _isInit = true;
    }

    void TintOn(Color c)
    {
        _spriteColors.Clear();
        _meshColors.Clear();
        _particleColors.Clear();
        foreach (var sr in _srArray)
        {
            if (sr is null || sr.IsDestroyed) continue;
            _spriteColors.Add((sr, sr.color));
            sr.color = Times(sr.color, c);
        }
        foreach (var mr in _mrArray)
        {
            if (mr is null || mr.IsDestroyed) continue;
            var m = mr.material;
            if (!m.HasProperty(MainColor)) continue;
            var was = m.GetColor(MainColor);
            _meshColors.Add((m, was));
            m.SetColor(MainColor, Times(was, c));
        }
        foreach (var ps in _psArray)
        {
            if (ps is null || ps.IsDestroyed) continue;
            var main = ps.main;
            _particleColors.Add((ps, main.startColor));
            main.startColor = Times(main.startColor, c);
        }
    }

    void TintOff()
    {
        foreach (var (sr, was) in _spriteColors)
            if (!sr.IsDestroyed) sr.color = was;
        foreach (var (m, was) in _meshColors) m.SetColor(MainColor, was);
        foreach (var (ps, was) in _particleColors)
        {
            if (!ps.IsDestroyed)
            {
                var main = ps.main;
                main.startColor = was;
            }
        }
        _spriteColors.Clear();
        _meshColors.Clear();
        _particleColors.Clear();
    }

    static Color Times(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
