using Engine.Render;
using Engine.Ui;

namespace Game;

/// <summary>
/// Letter spacing for a text: each line's glyphs are pushed apart by <see cref="spacing"/>, the line
/// keeping the text's alignment (left lines grow to the right, right lines to the left, centred lines
/// both ways). Lines are told apart by where the glyphs stand, so wrapped lines count as lines; glyphs
/// that draw nothing (spaces, line breaks) neither move nor count.
/// </summary>
public class CharSpacing : BaseMeshEffect
{
    /// <summary>How the lines keep their place as they widen.</summary>
    public enum Alignment
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }

    public float spacing = 1f;

    public int _charVertex = 6;

    public Text? _text;

    public Alignment textAlignment;

    public Dictionary<int, List<int>> dic = [];

    readonly List<UIVertex> _stream = [];
    bool _warned;

    protected override void Modify(VertexHelper vh)
    {
        if (vh.currentVertCount == 0) return;
        if (_text is null || _text.IsDestroyed) _text = GetComponent<Text>();
        if (_text is not { IsDestroyed: false } text)
        {
            Warn("没有文本组件, 字间距不生效");
            return;
        }
        if (!float.IsFinite(spacing) || _charVertex < 1)
        {
            Warn("spacing 或 _charVertex 不是有效值, 字间距不生效");
            return;
        }
        textAlignment = ((int)text.alignment % 3) switch
        {
            0 => Alignment.Left,
            1 => Alignment.Center,
            _ => Alignment.Right,
        };
        foreach (var list in dic.Values) list.Clear();
        dic.Clear();
        vh.GetUIVertexStream(_stream);
        int per = _charVertex;
        float refBottom = 0f, refTop = 0f;
        int line = 0;
        for (int g = 0; g + per <= _stream.Count; g += per)
        {
            float top = float.MinValue, bottom = float.MaxValue;
            bool flat = true;
            var p0 = _stream[g].position;
            for (int k = g; k < g + per; k++)
            {
                var p = _stream[k].position;
                if (p.X != p0.X || p.Y != p0.Y) flat = false;
                top = Math.Max(top, p.Y);
                bottom = Math.Min(bottom, p.Y);
            }
            if (flat) continue;
            if (top < refBottom)
            {
                line++;
                (refBottom, refTop) = (bottom, top);
            }
            if (refBottom == 0f && refTop == 0f) (refBottom, refTop) = (bottom, top);
            if (!dic.TryGetValue(line, out var indices)) dic[line] = indices = [];
            for (int k = g; k < g + per; k++) indices.Add(k);
        }
        foreach (var indices in dic.Values)
        {
            int n = indices.Count;
            int glyphs = n / per;
            for (int i = 0; i < n; i++)
            {
                int k = i / per;
                float dx = textAlignment switch
                {
                    Alignment.Center => spacing * k - spacing * (glyphs - 1) * 0.5f,
                    Alignment.Left => spacing * k,
                    _ => -spacing * ((n - 1 - i) / per),
                };
                var v = _stream[indices[i]];
                v.position.X += dx;
                _stream[indices[i]] = v;
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
        _stream.Clear();
    }

    void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        Debugger.LogWarning("<CharSpacing> " + name + ": " + what);
    }
}
