/*
 * Checks the geometry and texture coordinates that Image and RawImage produce for sliced, tiled,
 * filled and plain pictures. Make and Framed build an image over a plain sprite, and the tests
 * call FillMesh on it directly, with no frame stepped, so positions are in the image's own space
 * with zero at its centre. Upright rectangles are compared through DrawFixtures.Boxes; where
 * texture coordinates or slanted corners matter, the quads are read from a VertexHelper, four
 * vertices each from the top left corner for rectangles.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

public sealed class ImageMeshTests : EngineTestBase
{
    /// <summary>
    /// Each call makes a canvas of its own, so images made in one test do not share a parent.
    /// </summary>
    static Image Make(Sprite? sprite, Vector2 size, Image.Type type)
    {
        var canvas = MakeCanvas("c");
        var image = DrawFixtures.Sprite("img", canvas.transform, sprite, Vector2.Zero, size);
        image.type = type;
        return image;
    }

    /// <summary>
    /// The sprite covers its whole texture. In the border, X is the left side and Z the right, in
    /// sprite pixels; Y and W are the vertical sides.
    /// </summary>
    static Sprite Framed(Vector4 border, int w = 30, int h = 30) =>
        new("s", DrawFixtures.Texture("t", w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), border);

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var image = Make(Framed(new Vector4(10, 5, 10, 5)), new Vector2(100, 60), Image.Type.Sliced);
        // The borders cut x at -50, -40, 40, 50 and y at -30, -25, 25, 30. The nine pieces come
        // row by row from the bottom, left to right, which makes the middle one number 4.
        Assert.Equal(
            [
                (-50, -30, -40, -25), (-40, -30, 40, -25), (40, -30, 50, -25),
                (-50, -25, -40, 25), (-40, -25, 40, 25), (40, -25, 50, 25),
                (-50, 25, -40, 30), (-40, 25, 40, 30), (40, 25, 50, 30),
            ],
            DrawFixtures.Boxes(image));
        var vh = new VertexHelper();
        image.FillMesh(vh);
        var quads = new List<UIVertex>();
        vh.GetQuads(quads);
        // The middle quad samples the sprite inside its border: u 10/30..20/30, v 5/30..25/30 (top-left corner first).
        Assert.Equal(new Vector4(10f / 30, 25f / 30, 0, 0), quads[4 * 4].uv0, new Vector4Comparer());
        Assert.Equal(new Vector4(20f / 30, 5f / 30, 0, 0), quads[4 * 4 + 2].uv0, new Vector4Comparer());

        image.fillCenter = false;
        // Only the middle piece goes; the eight border pieces stay.
        Assert.Equal(8, DrawFixtures.Boxes(image).Count);
    }

    [Fact]
    public void A_rectangle_smaller_than_the_borders_and_a_border_larger_than_the_sprite_shrink_in_proportion()
    {
        using var capture = EngineConsole.StartCapture();
        // The shares are 10 * 20 / 25 = 8 and 15 * 20 / 25 = 12. The vertical borders fit in 100
        // units and keep their 10, and the empty middle column is left out, giving six pieces
        // instead of nine.
        var small = Make(Framed(new Vector4(10, 10, 15, 10)), new Vector2(20, 100), Image.Type.Sliced);
        // 25 units of left and right border in 20 units of width: both shrink to 8 and 12, nothing in the middle.
        Assert.Equal([(-10, -50, -2, -40), (-2, -50, 10, -40), (-10, -40, -2, 40), (-2, -40, 10, 40), (-10, 40, -2, 50), (-2, 40, 10, 50)], DrawFixtures.Boxes(small));
        // Shrinking borders to fit a small rectangle is ordinary layout and logs nothing, unlike
        // the oversized border below.
        Assert.DoesNotContain(capture.Lines, l => l.Type == LogType.Warning);

        // Scaled by 30 / 60, the borders become 20 and 10. There is no top or bottom border, so a
        // single row of three pieces remains.
        var bad = Make(Framed(new Vector4(40, 0, 20, 0)), new Vector2(120, 100), Image.Type.Sliced);
        // A 60-pixel border on a 30-pixel sprite is cut to 20 + 10; the image is drawn, with one warning.
        Assert.Equal([(-60, -50, -40, 50), (-40, -50, 50, 50), (50, -50, 60, 50)], DrawFixtures.Boxes(bad));
        Assert.Single(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("larger than its 30x30"));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_cuts_the_last_tile()
    {
        var image = Make(Framed(Vector4.Zero, 20, 20), new Vector2(50, 20), Image.Type.Tiled);
        // Tiles start at the left edge: 20 + 20 + 10 units fill the width of 50.
        Assert.Equal([(-25, -10, -5, 10), (-5, -10, 15, 10), (15, -10, 25, 10)], DrawFixtures.Boxes(image));
        var vh = new VertexHelper();
        image.FillMesh(vh);
        var quads = new List<UIVertex>();
        vh.GetQuads(quads);
        // The last tile's top right corner stops at u = 10 / 20, so the sprite is cut off there
        // rather than squeezed into the narrower space.
        Assert.Equal(0.5f, quads[2 * 4 + 1].uv0.X, 4);

        // A tiny tile over a huge rectangle stays within the quad budget.
        using var capture = EngineConsole.StartCapture();
        // One quad per tile would need 20000 * 20000, or 400 million.
        var huge = Make(Framed(Vector4.Zero, 1, 1), new Vector2(20000, 20000), Image.Type.Tiled);
        var count = DrawFixtures.Boxes(huge).Count;
        Assert.InRange(count, 1, Image.MaxQuads);
        Assert.Contains(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("quads"));
    }

    /// <summary>
    /// Rows hold method, origin, clockwise, amount and expected boxes. The origin is a plain number
    /// whose meaning depends on the method, hence the casts. On a 100-unit square an amount of 0.25
    /// shows 25 units measured from the origin side, and 0 gives no quad at all.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, (float, float, float, float)[]> Fills => new()
    {
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, true, 0.25f, [(-50, -50, -25, 50)] },
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, true, 0.25f, [(25, -50, 50, 50)] },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, true, 0.5f, [(-50, 0, 50, 50)] },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, true, 0f, [] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Linear_fills_show_the_amount_from_their_origin(Image.FillMethod method, int origin, bool clockwise, float amount, (float, float, float, float)[] boxes)
    {
        var image = Make(Framed(Vector4.Zero), new Vector2(100, 100), Image.Type.Filled);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        Assert.Equal(boxes, DrawFixtures.Boxes(image));
    }

    /// <summary>
    /// A sector that is only a triangle repeats its last corner to fill the quad. In the first row
    /// the pivot is the bottom left corner, and half of 90 degrees counterclockwise sweeps from the
    /// bottom edge up to the diagonal: (-50, -50), (50, -50), (50, 50), (50, 50). For Radial360 the
    /// pivot is the centre, and 0.125 clockwise from the top is 45 degrees, ending at (50, 50).
    /// </summary>
    [Theory]
    // method, origin, clockwise, amount, corners of the sector quads (x, y), four per quad
    [InlineData(Image.FillMethod.Radial90, 0, false, 0.5f, new float[] { -50, -50, 50, -50, 50, 50, 50, 50 })]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, new float[] { -50, -50, -50, 50, 50, 50, 50, 50 })]
    [InlineData(Image.FillMethod.Radial90, 2, true, 1f, new float[] { 50, 50, 50, -50, -50, -50, -50, 50 })]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, new float[] { 0, -50, -50, -50, -50, 50, 0, 50 })]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.125f, new float[] { 0, 0, 0, 50, 50, 50, 50, 50 })]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, new float[] { 0, 0, 0, -50, 50, -50, 50, 0 })]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0f, new float[0])]
    public void Radial_fills_sweep_sector_by_sector_from_their_origin(Image.FillMethod method, int origin, bool clockwise, float amount, float[] corners)
    {
        var image = Make(Framed(Vector4.Zero), new Vector2(100, 100), Image.Type.Filled);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        var vh = new VertexHelper();
        image.FillMesh(vh);
        var quads = new List<UIVertex>();
        vh.GetQuads(quads);
        // Flattens each vertex to x then y, so a quad is eight numbers, and an amount of 0 must
        // match the empty array.
        Assert.Equal(corners, quads.SelectMany(v => new[] { MathF.Round(v.position.X, 2), MathF.Round(v.position.Y, 2) }));
        // Texture coordinates follow positions over the whole sprite.
        Assert.All(quads, v => Assert.Equal((v.position.X + 50) / 100, v.uv0.X, 4));
    }

    [Fact]
    public void A_raw_image_shows_its_uv_rectangle_and_an_image_without_sprite_is_solid()
    {
        var canvas = MakeCanvas("c");
        var raw = DrawFixtures.Add<RawImage>("raw", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var tex = DrawFixtures.Texture("t", 4, 4);
        raw.texture = tex;
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        var vh = new VertexHelper();
        raw.FillMesh(vh);
        var quads = new List<UIVertex>();
        vh.GetQuads(quads);
        // The rectangle covers u 0.25 to 0.75 and v 0.5 to 0.75. Corners start at the top left, so
        // the higher v comes first.
        Assert.Equal([new(0.25f, 0.75f, 0, 0), new(0.75f, 0.75f, 0, 0), new(0.75f, 0.5f, 0, 0), new Vector4(0.25f, 0.5f, 0, 0)], quads.Select(v => v.uv0));
        Assert.Same(tex.Gpu, raw.mainTexture);
        var solid = DrawFixtures.Sprite("solid", canvas.transform, null, Vector2.Zero, new Vector2(10, 10));
        // With no sprite the shared white texture stands in, so the image still has one quad to
        // draw in its plain colour.
        Assert.Same(UiDefaults.WhiteTexture, solid.mainTexture);
        Assert.Single(DrawFixtures.Boxes(solid));
    }

    /// <summary>
    /// Texture coordinates come out of divisions, so they are compared by distance within 0.0001
    /// instead of exactly.
    /// </summary>
    sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal must have equal hashes, and nearly equal ones could hash
        /// apart by value, so all share one constant.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
