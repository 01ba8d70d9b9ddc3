/*
 * Holds four whole-number insets as a mutable value whose equality, operators and hash all rest on
 * the same four fields.
 */
namespace Engine.Ui;

/// <summary>Insets from the four edges of a rectangle, in canvas units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    /// <summary>
    /// Stores the values unchecked, negatives included; mind the order, which pairs opposite edges
    /// rather than going round.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>
    /// Summed on each read, so it follows later field changes: left 3 and right 5 give 8.
    /// </summary>
    public readonly int horizontal => left + right;

    public readonly int vertical => top + bottom;

    public readonly bool Equals(RectOffset other) => left == other.left && right == other.right && top == other.top && bottom == other.bottom;

    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);

    /// <summary>
    /// Must cover no field that Equals ignores, or equal values could hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);

    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);

    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);

    public override readonly string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}
