/*
 * Runs short scripts of enabling, disabling, destroying and depth changes, then compares the
 * resulting order with the expected names. Apply interprets the scripts for raycasters and cameras
 * alike, reaching the objects through a callback by creation index. The order is read through
 * public results: raycast hits, the current event system, the camera list and the main camera.
 * Names carry the creation index, so an expected string such as "b0 b2 b1" shows directly who
 * moved.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Ui;

/// <summary>
/// The registries of raycasters, event systems and cameras keep the order that shows: the order
/// they were enabled (a re-enabled one goes last), under camera depth for cameras.
/// </summary>
public sealed class RegistryOrderTests : EngineTestBase
{
    static readonly Vector2 _centre = new(540, 960);

    /// <summary>Steps "off N", "on N", "destroy N" and "depth N value", separated by ';'.</summary>
    static void Apply(string steps, Func<int, Behaviour> item, Action<int, float>? setDepth = null)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            // The number is the index at creation, not the present place in the registry, so it
            // keeps its meaning after earlier steps reorder things.
            var b = item(int.Parse(parts[1]));
            switch (parts[0])
            {
                case "off":
                    b.enabled = false;
                    break;
                case "on":
                    b.enabled = true;
                    break;
                case "destroy":
                    // Destroys the component alone; its scene object stays.
                    EngineObject.DestroyImmediate(b);
                    break;
                case "depth":
                    // A script with a depth step needs the setDepth callback; the raycaster test
                    // passes none and uses no such step.
                    setDepth!(int.Parse(parts[1]), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    /// <summary>
    /// In "off 0; off 2; on 0" the registry goes from 0 1 2 3 to 1 2 3, then 1 3, and 0 rejoins at
    /// the end: b1 b3 b0.
    /// </summary>
    [Theory]
    [InlineData("", "b0 b1 b2 b3")]
    [InlineData("off 1; on 1", "b0 b2 b3 b1")]
    [InlineData("off 0; off 2; on 0", "b1 b3 b0")]
    [InlineData("off 3; on 3; off 0; on 0", "b1 b2 b3 b0")]
    [InlineData("destroy 1; off 2; on 2", "b0 b3 b2")]
    [InlineData("off 0; off 1; off 2; off 3; on 2; on 0", "b2 b0")]
    public void Equal_hits_come_in_the_order_their_raycasters_were_enabled(string steps, string expected)
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var raycasters = new List<GraphicRaycaster>();
        for (int i = 0; i < 4; i++)
        {
            var canvas = MakeCanvas("c" + i);
            // The boxes share one size and place, all under the tested point, so the hits differ
            // by their raycasters' order.
            MakeBox("b" + i, canvas.transform, Vector2.Zero, new Vector2(100, 100));
            raycasters.Add(canvas.GetComponent<GraphicRaycaster>()!);
        }
        Apply(steps, i => raycasters[i]);

        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(_centre, results);
        Assert.Equal(expected, string.Join(' ', results.Select(r => r.gameObject!.name)));
    }

    [Fact]
    public void The_current_event_system_is_the_first_enabled_unless_one_is_put_first()
    {
        var a = new SceneObject("a").AddComponent<EventSystem>();
        var b = new SceneObject("b").AddComponent<EventSystem>();
        Assert.Same(a, EventSystem.current);
        a.enabled = false;
        Assert.Same(b, EventSystem.current);
        a.enabled = true;
        Assert.Same(b, EventSystem.current);
        // Assigning moves an enabled system to the front, overriding the place it got when it was
        // enabled again.
        EventSystem.current = a;
        Assert.Same(a, EventSystem.current);
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Same(b, EventSystem.current);
        b.enabled = false;
        Assert.Null(EventSystem.current);
    }

    /// <summary>
    /// Lower depth comes first, and enabling order settles ties. In "off 1; depth 2 -1; on 1"
    /// camera 1 returns at depth -1 behind camera 2, which now has the same depth, giving c2 c1 c0
    /// c3.
    /// </summary>
    [Theory]
    [InlineData("0 -1 0 2", "", "c1 c0 c2 c3")]
    [InlineData("0 -1 0 2", "off 0; on 0", "c1 c2 c0 c3")]
    [InlineData("0 -1 0 2", "depth 3 -5", "c3 c1 c0 c2")]
    [InlineData("0 -1 0 2", "off 1; depth 2 -1; on 1", "c2 c1 c0 c3")]
    [InlineData("1 1 1 1", "off 2; destroy 0; on 2", "c1 c3 c2")]
    [InlineData("3 2 1 0", "", "c3 c2 c1 c0")]
    public void Cameras_come_in_depth_order_then_in_the_order_they_were_enabled(string depths, string steps, string expected)
    {
        // ToList makes the cameras once; a lazy query would add new ones each time it was walked.
        var cams = depths.Split(' ').Select((d, i) =>
        {
            var cam = new SceneObject("c" + i).AddComponent<Camera>()!;
            cam.depth = float.Parse(d, System.Globalization.CultureInfo.InvariantCulture);
            return cam;
        }).ToList();
        Apply(steps, i => cams[i], (i, depth) => cams[i].depth = depth);

        Assert.Equal(expected, string.Join(' ', Camera.allCameras.Select(c => c.name)));
        var reused = new List<Camera>();
        Camera.CopyInDepthOrder(reused);
        // The second copy into the same list must replace the first; appending would list the
        // names twice.
        Camera.CopyInDepthOrder(reused);
        Assert.Equal(expected, string.Join(' ', reused.Select(c => c.name)));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so()
    {
        // Enabled before the others but untagged, so a choice by order alone would wrongly pick
        // it.
        var plain = new SceneObject("plain").AddComponent<Camera>()!;
        var first = new SceneObject("first") { tag = "MainCamera" }.AddComponent<Camera>()!;
        var second = new SceneObject("second") { tag = "MainCamera" }.AddComponent<Camera>()!;
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        first.enabled = true;
        Assert.Same(second, Camera.main);
        // Deactivating the object takes its camera out just as disabling the component does.
        second.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        Assert.NotNull(plain);
    }
}
