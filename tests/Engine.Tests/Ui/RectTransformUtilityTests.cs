/*
 * Checks the conversions between screen points and points on a rectangle, with a null camera for
 * overlays and with a real one. Panels have their pivot at the bottom-left, so local points run
 * from (0, 0) to (200, 100) and can be read straight off the expected numbers. The camera test
 * goes from a known local point to the screen and back, and the last test covers views in which no
 * point exists.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class RectTransformUtilityTests : EngineTestBase
{
    static RectTransform Panel(Vector3 position, Quaternion rotation)
    {
        var rect = new SceneObject("panel").AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(200, 100);
        rect.pivot = new Vector2(0, 0);
        rect.position = position;
        rect.rotation = rotation;
        return rect;
    }

    /// <summary>
    /// The panel covers x 500 to 700 and y 900 to 1000, with the upper ends left out. Conversion
    /// succeeds outside it as well: x = 499 fails the containment check but still gives a local x
    /// of -1.
    /// </summary>
    [Theory]
    [InlineData(500f, 900f, true)]
    [InlineData(699f, 999f, true)]
    [InlineData(700f, 950f, false)] // the right edge belongs to the neighbour
    [InlineData(600f, 1000f, false)]
    [InlineData(499f, 950f, false)]
    public void Overlay_points_are_inside_from_the_bottom_left_edge_up_to_the_top_right(float x, float y, bool inside)
    {
        var rect = Panel(new Vector3(500, 900, 0), Quaternion.Identity);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(x, y), null));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(x, y), null, out var local));
        Assert.Equal(new Vector2(x - 500, y - 900), local);
    }

    [Fact]
    public void Points_seen_through_a_camera_land_on_a_turned_rectangle()
    {
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(0, 0, -50);
        var cam = camObject.AddComponent<Camera>();
        var rect = Panel(new Vector3(-20, -10, 30), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        // At a tenth of the scale the panel is 20 x 10 in the world, so the local result must have
        // the scale divided out to read (150, 40).
        rect.localScale = new Vector3(0.1f);

        var inside = rect.TransformPoint(new Vector3(150, 40, 0));
        var screen = cam.WorldToScreenPoint(inside);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), cam, out var local));
        Assert.True(Vector2.Distance(new Vector2(150, 40), local) < 0.05f, $"got {local}");
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(screen.X, screen.Y), cam, out var world));
        Assert.True(Vector3.Distance(inside, world) < 0.01f, $"got {world}");
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(screen.X, screen.Y), cam));

        // And back: the local point's world position shows where the screen point was.
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), RectTransformUtility.WorldToScreenPoint(cam, rect.TransformPoint(new Vector3(local, 0)))) < 0.05f);
        // Without a camera, world x and y are the screen point and z is dropped.
        Assert.Equal(new Vector2(3, 4), RectTransformUtility.WorldToScreenPoint(null, new Vector3(3, 4, 9)));

        // Local x = 250 lies on the panel's plane but 50 past its right edge.
        var outside = cam.WorldToScreenPoint(rect.TransformPoint(new Vector3(250, 40, 0)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(outside.X, outside.Y), cam));
    }

    [Fact]
    public void Edge_on_or_behind_the_camera_there_is_no_point()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var edgeOn = Panel(new Vector3(0, 0, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var centre = new Vector2(540, 960);
        // A quarter turn about Y puts the line of sight within the panel's plane, so there is no
        // single crossing; the out value is then zero.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(edgeOn, centre, cam, out var local));
        Assert.Equal(Vector2.Zero, local);
        var behind = Panel(new Vector3(-100, -100, -10), Quaternion.Identity);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(behind, centre, cam, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(behind, centre, cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(null, centre, cam));
    }
}
