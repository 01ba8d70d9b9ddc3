using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>A place on a prize cell's coverage grid, in the scratch cover's own coordinates.</summary>
public class Point
{
    public Vector2 Position;
    public bool isPaint;
}

/// <summary>
/// The coverage grid of one prize cell: <see cref="wL"/> x <see cref="hL"/> points laid over the cell's
/// rectangle. The cell counts as uncovered once more than 70 percent of its points have been scratched.
/// </summary>
/// <remarks>
/// The rectangle is kept in the scratch cover's own coordinates, the space the strokes arrive in: a cell
/// measured in world units would meet the strokes only on a card whose layout happens to make both spaces
/// one.
/// </remarks>
public class TargetImage
{
    /// <summary>Points that must be scratched, of the 100, before the cell counts as uncovered (more than 70 percent).</summary>
    public const int UncoveredPoints = 71;

    public bool isPaintedFlag;
    public Image? Image;
    public Rect Rect;
    public float AllSquare;
    public List<Point> points = new(100);
    public int wL = 10;
    public int hL = 10;

    /// <summary>How many of the points have been scratched.</summary>
    public int PaintedCount
    {
        get
        {
            int n = 0;
            foreach (var p in points)
                if (p.isPaint) n++;
            return n;
        }
    }

    /// <summary>Lays the grid afresh over <paramref name="rect"/>: rows bottom to top, columns left to right, none scratched.</summary>
    public void Build(Rect rect, Image? image)
    {
        Rect = rect;
        Image = image;
        isPaintedFlag = false;
        points.Clear();
        for (int i = 0; i < hL; i++)
        {
            float y = rect.y + i * rect.height / hL;
            for (int j = 0; j < wL; j++)
                points.Add(new Point { Position = new Vector2(rect.x + j * rect.width / wL, y) });
        }
    }

    /// <summary>Forgets what was scratched, keeping the points where they are.</summary>
    public void Clear()
    {
        isPaintedFlag = false;
        foreach (var p in points) p.isPaint = false;
    }

    /// <summary>
    /// Marks the points inside <paramref name="area"/> (minimum edges included, maximum edges excluded) and
    /// says whether the cell now counts as uncovered; once it does, it stays so until cleared.
    /// </summary>
    public bool Paint(Rect area)
    {
        foreach (var p in points)
        {
            if (p.Position.X >= area.xMin && p.Position.X < area.xMax && p.Position.Y >= area.yMin && p.Position.Y < area.yMax)
                p.isPaint = true;
        }
        if (!isPaintedFlag && PaintedCount >= UncoveredPoints) isPaintedFlag = true;
        return isPaintedFlag;
    }
}

/// <summary>One prize cell of the scratch card: its coverage grid and the value drawn for it.</summary>
public class ScratchBonus : Behaviour
{
    public RectTransform? ts;
    public Text? m_BonusView;

    readonly TargetImage _target = new();

    public TargetImage TargetImage => _target;

    /// <summary>The value the last draw gave this cell (0 before any draw, or when the draw failed).</summary>
    public int BonusValue { get; private set; }

    public override void Start() => BuildGrid();

    /// <summary>
    /// Lays the grid over the cell's rectangle as the scratch cover sees it (the ticket's painter's cover;
    /// without one, the cell's own parent). Called when the cell starts and at each new card, so a card
    /// moved since keeps its cells under the strokes.
    /// </summary>
    public void BuildGrid()
    {
        if (transform is not RectTransform own || own.IsDestroyed) return;
        Transform? space = GetComponentInParent<LotteryTicket>()?.m_ScratchPainter?.StratchCover;
        if (space is null || space.IsDestroyed) space = own.parent;
        _target.Build(RectIn(own, space), GetComponent<Image>());
    }

    /// <summary>The rectangle of <paramref name="cell"/> in the local coordinates of <paramref name="space"/> (world coordinates without one).</summary>
    static Rect RectIn(RectTransform cell, Transform? space)
    {
        var corners = cell.GetWorldCorners();
        float xMin = float.PositiveInfinity, yMin = float.PositiveInfinity, xMax = float.NegativeInfinity, yMax = float.NegativeInfinity;
        foreach (var c in corners)
        {
            var p = space is null ? c : space.InverseTransformPoint(c);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        if (!float.IsFinite(xMin + yMin + xMax + yMax)) return new Rect(0, 0, 0, 0);
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    public void SetBonusValue(int value)
    {
        BonusValue = value;
        if (EngineObject.IsAlive(m_BonusView)) m_BonusView!.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
