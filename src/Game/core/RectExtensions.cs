using Engine;

namespace Game;

public static class RectExtensions
{
    /// <summary>Whether the rectangles overlap (touching edges do not), with the overlap in <paramref name="area"/>.</summary>
    public static bool Intersects(this Rect r1, Rect r2, out Rect area)
    {
        area = new Rect(0, 0, 0, 0);
        if (!(r1.xMax > r2.xMin && r1.xMin < r2.xMax && r1.yMax > r2.yMin && r1.yMin < r2.yMax)) return false;
        float right = Math.Min(r1.xMax, r2.xMax);
        float left = Math.Max(r1.xMin, r2.xMin);
        float top = Math.Min(r1.yMax, r2.yMax);
        float bottom = Math.Max(r1.yMin, r2.yMin);
        area = new Rect(Math.Min(right, left), Math.Min(top, bottom), Math.Max(0, right - left), Math.Max(0, top - bottom));
        return true;
    }
}
