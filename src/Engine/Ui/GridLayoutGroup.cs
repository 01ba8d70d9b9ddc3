/*
 * Computes the size a grid of equal cells asks for, then places the children in it. It runs in two
 * passes: the width pass reports column widths and sizes the cells, and the height pass derives
 * rows and sets the final places. The order matters because a flexible grid counts its columns
 * from the rectangle's current width, so the widths must be settled before the heights are
 * calculated. Both passes work on the inherited rectChildren list, and their index in it decides
 * their cell.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Lays the children out in a grid of equal cells, filling rows (or columns) from a start corner.
/// The column count follows the width (flexible), or is fixed, or follows from a fixed row count.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetLayoutVertical takes value % 2 as right and value / 2 as lower, so
    /// LowerRight = 3 gives 1 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Constraint _constraint;
    /// <summary>
    /// Used as a divisor in the fixed modes, so it must not fall below 1; the setter clamps it.
    /// </summary>
    private int _constraintCount = 2;

    [Serialized]
    public Corner startCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    [Serialized]
    public Axis startAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    [Serialized]
    public Vector2 cellSize
    {
        get => _cellSize;
        set => SetVector(ref _cellSize, value, nameof(cellSize));
    }

    [Serialized]
    public Vector2 spacing
    {
        get => _spacing;
        set => SetVector(ref _spacing, value, nameof(spacing));
    }

    [Serialized]
    public Constraint constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    [Serialized]
    public int constraintCount
    {
        get => _constraintCount;
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Integer division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
                minColumns = preferredColumns = (n + _constraintCount - 1) / _constraintCount;
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 7 children give a root of about 2.65, so 3
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column is counted with a gap and one gap is taken off again, since k columns have k
        // - 1 gaps: 3 cells of 100 with spacing 10 make 330 - 10 = 320 plus padding. The flexible
        // size of -1 means no opinion.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (n + _constraintCount - 1) / _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Reads the width the rectangle has now, so a stale width would give a wrong row
                // count.
                minRows = (n + FittingCount(0) - 1) / FittingCount(0);
                break;
        }
        float minSpace = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    /// <summary>Cells are sized with the widths; their places need the heights too, so they are set with them.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            // The position 0 is only provisional; SetLayoutVertical overwrites it when it sets
            // both axes.
            SetChildAlongAxis(child, 0, 0f, _cellSize.X);
        }
    }

    public override void SetLayoutVertical()
    {
        int n = rectChildren.Count;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = _constraintCount;
                cellCountY = n > cellCountX ? (n + cellCountX - 1) / cellCountX : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = n > cellCountY ? (n + cellCountY - 1) / cellCountY : 1;
                break;
            default:
                cellCountX = FittingCount(0);
                cellCountY = FittingCount(1);
                break;
        }
        // Splits the corner into two flags, each of which mirrors one axis in the loop below.
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Cuts the grid to the cells in use, so alignment works on the real block: 2 children
            // where 5 columns fit give a block 2 wide. The inner Math.Max keeps the upper limit at
            // 1 with no children, as Math.Clamp throws when its limits cross.
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, (n + cellsPerMainAxis - 1) / cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, (n + cellsPerMainAxis - 1) / cellsPerMainAxis));
        }
        // The block's size without padding, with one gap fewer than cells on each axis;
        // GetStartOffset turns it into the place of the first cell.
        var required = new Vector2(
            actualCellCountX * _cellSize.X + (actualCellCountX - 1) * _spacing.X,
            actualCellCountY * _cellSize.Y + (actualCellCountY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (_startAxis == Axis.Horizontal)
            {
                // The remainder walks along the line being filled and the quotient picks the line:
                // with 3 per row, child 4 lands in column 1 of row 1. A vertical start axis swaps
                // the two roles.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            // Counts from the far side instead: in 3 columns, column 0 becomes 2.
            if (cornerX == 1) posX = actualCellCountX - 1 - posX;
            if (cornerY == 1) posY = actualCellCountY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * posX, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * posY, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit across the inner width (axis 0) or height (axis 1); at least 1.</summary>
    private int FittingCount(int axis)
    {
        float step = _cellSize[axis] + _spacing[axis];
        // Zero-sized cells or negative spacing can leave no step to divide by, so the count is
        // treated as unbounded. Half of int.MaxValue leaves room for the callers, which add the
        // child count before dividing.
        if (step <= 0f) return int.MaxValue / 2;
        float size = rectTransform.rect.size[axis];
        // One spacing is added because the last cell needs no gap after it: an inner width of 320
        // with cells of 100 and spacing 10 gives 330 / 110 = 3. The extra 0.001 keeps rounding
        // from losing a cell that fits exactly.
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical) + _spacing[axis] + 0.001f;
        return Math.Max(1, (int)MathF.Floor(inner / step));
    }

    /// <summary>
    /// Rejects NaN and infinity, which would otherwise spread into the children's positions; the
    /// field keeps its old value. Negative values pass.
    /// </summary>
    private void SetVector(ref Vector2 field, Vector2 value, string what)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            EngineConsole.LogWarning($"GridLayoutGroup \"{name}\": {what} {value} is not a finite number; ignored");
            return;
        }
        SetProperty(ref field, value);
    }
}
