using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Ui;

namespace Game;

/// <summary>
/// Sets the characters of its text in vertical columns, read top to bottom, the columns right to left:
/// each laid-out line of the text becomes one column. The spacing along a column is a multiple of the
/// font size; the distance between columns is the text's own line spacing.
/// </summary>
public class UIVirticalText : BaseMeshEffect
{
    /// <summary>Distance between the characters of a column, in font sizes.</summary>
    public float spacing = 1f;

    // Worked out again at every rebuild from the text; values set in a template are overwritten.
    public float lineSpacing = 1f;
    public float textSpacing = 1f;
    public float xOffset;
    public float yOffset;

    readonly List<UIVertex> _quads = [];
    bool _warned;

    protected override void Modify(VertexHelper vh)
    {
        if (GetComponent<Text>() is not { IsDestroyed: false } text)
        {
            Warn("没有文本组件, 竖排不生效");
            return;
        }
        if (!float.IsFinite(spacing))
        {
            Warn("spacing 不是有效数字, 竖排不生效");
            return;
        }
        int s = text.fontSize;
        var size = text.rectTransform.rect.size;
        lineSpacing = text.lineSpacing * s;
        textSpacing = spacing * s;
        xOffset = size.X * 0.5f - s / 2;
        yOffset = size.Y * 0.5f - s / 2;

        vh.GetQuads(_quads);
        int quadCount = _quads.Count / 4;
        if (quadCount == 0) return;
        string content = text.text;
        var lines = text.lineInfos;
        int shownEnd = Math.Min(text.shownCharacterEnd, quadCount);
        for (int column = 0; column < lines.Count; column++)
        {
            int first = lines[column].startCharIdx;
            int end;
            if (column + 1 < lines.Count)
            {
                end = lines[column + 1].startCharIdx;
                // A line break stays where it is; a line that wrapped keeps its last character.
                if (end > first && end - 1 < content.Length && content[end - 1] == '\n') end--;
            }
            else
            {
                end = shownEnd;
            }
            end = Math.Min(end, quadCount);
            for (int i = first; i < end; i++) Place(i, column, i - first);
        }
        vh.SetQuads(_quads);
        _quads.Clear();
    }

    void Place(int character, int column, int row)
    {
        int v = character * 4;
        var mid = (_quads[v].position + _quads[v + 2].position) * 0.5f;
        var shift = new Vector3(xOffset - column * lineSpacing - mid.X, yOffset - row * textSpacing - mid.Y, -mid.Z);
        for (int k = 0; k < 4; k++)
        {
            var q = _quads[v + k];
            q.position += shift;
            _quads[v + k] = q;
        }
    }

    void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        Debugger.LogWarning("<UIVirticalText> " + name + ": " + what);
    }
}
