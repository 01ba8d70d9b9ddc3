using Engine.Render;
using Engine.Ui;

namespace Game;

/// <summary>
/// Letter spacing for a text whose lines are its line breaks: each line's characters are pushed apart
/// by <see cref="Spacing"/>, keeping the text's alignment. Lines are read from the string (one quad a
/// character, the line break included), so a line that wraps in its rectangle widens as one line.
/// </summary>
public class UITextSpacing : BaseMeshEffect
{
    public enum AligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One line of the text as a run of triangle-stream vertices, six a character.</summary>
    public sealed class Line
    {
        readonly int _startVertexIndex;
        readonly int _endVertexIndex;
        readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;

        public int EndVertexIndex => _endVertexIndex;

        public int VertexCount => _vertexCount;
    }

    public float Spacing = 1f;

    readonly List<UIVertex> _quads = [];
    bool _warned;

    protected override void Modify(VertexHelper vh)
    {
        if (vh.currentVertCount == 0) return;
        if (GetComponent<Text>() is not { IsDestroyed: false } text) return;
        if (!float.IsFinite(Spacing))
        {
            if (!_warned) Debugger.LogWarning("<UITextSpacing> " + name + ": Spacing 不是有效数字, 字间距不生效");
            _warned = true;
            return;
        }
        var alignment = ((int)text.alignment % 3) switch
        {
            0 => AligmentType.Left,
            1 => AligmentType.Center,
            _ => AligmentType.Right,
        };
        vh.GetQuads(_quads);
        int streamCount = _quads.Count / 4 * 6;
        if (streamCount == 0) return;
        string content = text.text;
        int lineStart = 0, lineFirstChar = 0;
        while (lineFirstChar <= content.Length)
        {
            int br = content.IndexOf('\n', lineFirstChar);
            bool last = br < 0;
            int length = (last ? content.Length : br) - lineFirstChar + (last ? 0 : 1);
            var line = new Line(lineStart, length);
            Shift(line, last, alignment, streamCount);
            if (last) break;
            lineFirstChar = br + 1;
            lineStart = line.EndVertexIndex + 1;
            if (lineStart >= streamCount) break;
        }
        vh.SetQuads(_quads);
        _quads.Clear();
    }

    void Shift(Line line, bool last, AligmentType alignment, int streamCount)
    {
        int s = line.StartVertexIndex;
        int e = line.EndVertexIndex - s + (last ? 6 : 0);
        float half = e / 6 % 2 == 0 ? 0.5f : 0f;
        for (int v = s; v <= line.EndVertexIndex && v < streamCount; v++)
        {
            int k = (v - s) / 6;
            float dx = alignment switch
            {
                AligmentType.Left => Spacing * k,
                AligmentType.Center => Spacing * (k - e / 12 + half),
                _ => Spacing * ((v - e - s) / 6 + 1),
            };
            // Stream positions 0, 1, 2 and 4 of a quad are its corners; 3 and 5 repeat two of them.
            int p = v % 6;
            if (p is 3 or 5) continue;
            int corner = v / 6 * 4 + (p == 4 ? 3 : p);
            var q = _quads[corner];
            q.position.X += dx;
            _quads[corner] = q;
        }
    }
}
