using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Ui;

namespace Game;

/// <summary>
/// Colours every quad of its graphic with a colour ramp, top to bottom or left to right, optionally
/// tinting the vertices' own colour. Each stop inside the ramp cuts the quad into one more strip, so
/// the colour changes exactly at the stops. A ramp of one stop paints the quad in that colour.
/// </summary>
public class GradientColor : BaseMeshEffect
{
    public Gradient gradient = new();

    public bool isVertical = true;

    public bool isMultiplyTextColor;

    readonly List<UIVertex> _stream = [];
    readonly List<UIVertex> _added = [];

    protected override void Modify(VertexHelper vh)
    {
        if (vh.currentVertCount == 0) return;
        var keys = (gradient ??= new Gradient()).ColorKeySpan;
        vh.GetUIVertexStream(_stream);
        _added.Clear();
        int n = keys.Length;
        for (int q = 0; q + 5 < _stream.Count; q += 6)
        {
            UIVertex a, b, c, d;
            if (isVertical)
            {
                (a, b, c, d) = (_stream[q], _stream[q + 1], _stream[q + 4], _stream[q + 3]);
            }
            else
            {
                (a, b, c, d) = (_stream[q], _stream[q + 4], _stream[q + 1], _stream[q + 2]);
            }
            for (int j = 0; j < n; j++)
            {
                var key = (Color32)keys[j].color;
                // One stop is both the first and the last: the whole quad takes its colour.
                if (j == 0)
                {
                    a.color = Take(a.color, key);
                    b.color = Take(b.color, key);
                }
                if (j == n - 1)
                {
                    c.color = Take(c.color, key);
                    d.color = Take(d.color, key);
                    _added.Add(a);
                    _added.Add(b);
                    _added.Add(d);
                    _added.Add(d);
                    _added.Add(c);
                    _added.Add(a);
                }
                else if (j > 0)
                {
                    float t = keys[j].time;
                    var bt = At(b, d, t);
                    _added.Add(a);
                    _added.Add(b);
                    _added.Add(bt);
                    var at = At(a, c, t);
                    _added.Add(bt);
                    _added.Add(at);
                    _added.Add(a);
                    a = at;
                    b = bt;
                }
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_added);
        _stream.Clear();
        _added.Clear();
    }

    Color32 Take(Color32 own, Color32 key) => isMultiplyTextColor ? Multiply(own, key) : key;

    /// <summary>The product the ramp tints with: per channel x·y / 256, rounded down.</summary>
    static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)(x.r * y.r >> 8), (byte)(x.g * y.g >> 8), (byte)(x.b * y.b >> 8), (byte)(x.a * y.a >> 8));

    /// <summary>The vertex at <paramref name="t"/> of the way from <paramref name="p"/> to <paramref name="q"/>, coloured by the ramp there.</summary>
    UIVertex At(in UIVertex p, in UIVertex q, float t)
    {
        float s = Math.Clamp(t, 0f, 1f);
        var v = new UIVertex
        {
            position = Vector3.Lerp(p.position, q.position, s),
            normal = Vector3.Lerp(p.normal, q.normal, s),
            tangent = Vector4.Lerp(p.tangent, q.tangent, t),
            uv0 = new Vector4(Lerp(p.uv0.X, q.uv0.X, t), Lerp(p.uv0.Y, q.uv0.Y, t), 0, 0),
            uv1 = new Vector4(Lerp(p.uv1.X, q.uv1.X, t), Lerp(p.uv1.Y, q.uv1.Y, t), 0, 0),
        };
        var ramp = (Color32)gradient.Evaluate(t);
        v.color = isMultiplyTextColor ? Multiply(Color32Lerp(p.color, q.color, t), ramp) : ramp;
        return v;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static Color32 Color32Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    }
}
