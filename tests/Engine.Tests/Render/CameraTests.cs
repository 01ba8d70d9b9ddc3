/*
 * Checks how a camera maps points between world and screen, and where its viewport, aspect and
 * main camera come from. Each test sets the static Screen size first, as the expected pixels are
 * worked out from it, then builds one camera through Make and reads it back.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

public sealed class CameraTests : EngineTestBase
{
    static Camera Make(bool ortho, Vector3 position, Quaternion? rotation = null)
    {
        var go = new SceneObject("cam") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        var cam = go.AddComponent<Camera>()!;
        cam.orthographic = ortho;
        return cam;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_and_world_points_map_both_ways_and_the_centre_looks_ahead(bool ortho)
    {
        Screen.width = 1080;
        Screen.height = 1920;
        var cam = Make(ortho, new Vector3(1, 2, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        var ahead = cam.transform.position + cam.transform.forward * 10f;
        var centre = cam.WorldToScreenPoint(ahead);
        // Half of 1080 by 1920 is 540, 960, and z carries the distance ahead, 10, so that
        // ScreenToWorldPoint can find the way back.
        Near(new Vector3(540, 960, 10), centre);

        var world = new Vector3(2.5f, 3f, 4f);
        var screen = cam.WorldToScreenPoint(world);
        Near(world, cam.ScreenToWorldPoint(screen));

        var ray = cam.ScreenPointToRay(screen);
        var towards = Vector3.Normalize(world - ray.origin);
        Assert.True(Vector3.Dot(towards, ray.direction) > 0.9999f, $"the ray through a point's screen position passes it ({ray})");
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void The_viewport_and_aspect_follow_the_screen_until_set()
    {
        Screen.width = 1000;
        Screen.height = 2000;
        var cam = Make(true, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        // Half of the 1000 wide screen starts at 500 and is 500 wide, so the aspect is 500 / 2000
        // = 0.25.
        Assert.Equal(new Rect(500, 0, 500, 2000), cam.pixelRect);
        Assert.Equal(0.25f, cam.aspect);
        cam.aspect = 2f;
        Assert.Equal(2f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(0.25f, cam.aspect);
        // Make tags its object MainCamera, but a disabled camera is left out of both lookups.
        cam.enabled = false;
        Assert.Null(Camera.main);
        Assert.Empty(Camera.allCameras);
    }
}
