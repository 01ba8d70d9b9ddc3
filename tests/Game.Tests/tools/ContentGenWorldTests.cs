using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The sample's world scene as ContentGen writes it, read back by the loose-content loader: every engine part
/// it names (cameras, sprite renderers, colliders) is made, the drag component and the follower get what the
/// template gives them, and the models are built under their holders, all without a warning.
/// </summary>
[Collection("statics")]
public sealed class ContentGenWorldTests
{
    static SceneObject Load(ResourceFixture fx)
    {
        AppConst.resourceMode = 0;
        foreach (var (path, data) in ContentGen.Program.Outputs())
        {
            string file = Path.Combine(fx.Env.Package, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        fx.Rm.OnInit();
        SceneObject? made = null;
        fx.Rm.LoadPrefabAsyn(ContentGen.World.Panel, (_, o) => made = o as SceneObject, "world");
        fx.Step();
        Assert.NotNull(made);
        return made;
    }

    [Fact]
    public void The_world_scene_loads_with_its_cameras_renderers_colliders_drag_zones_follower_and_models_and_no_warning()
    {
        using var fx = new ResourceFixture();
        var made = Load(fx);
        var bad = fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).ToList();
        Assert.True(bad.Count == 0, fx.Lines);

        var t = made.transform;
        foreach (string view in new[] { "Map/MapCamera", "House/HouseCamera", "Ground/GroundCamera" })
            Assert.Equal(4f, t.Find("World/" + view)!.GetComponent<Camera>()!.depth);
        Assert.NotNull(t.Find("World/Map/Flag")!.GetComponent<BoxCollider2D>());
        Assert.NotNull(t.Find("World/Map/Land")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(9, t.Find("World/Ground/Floor")!.gameObject.layer);
        Assert.Equal(10, t.Find("Star")!.GetComponent<PolygonCollider2D>()!.points.Length);

        // The drag strip: its camera, surface, dragged model and both zones come from the template.
        var drag = t.Find("HouseUi/DragArea")!.GetComponent<DragComp>()!;
        Assert.Equal(2, drag.boundsCount);
        Assert.Equal(DragComp.NoZone, drag.lastPos);
        var info = typeof(DragComp).GetField("_boundsList", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var zones = (List<DragComp.DragInfo>)info.GetValue(drag)!;
        Assert.Equal([ContentGen.World.LeftZone, ContentGen.World.RightZone], zones.Select(z => z.key));
        Assert.True(zones[0].bounds.Contains(new Vector3(-ContentGen.World.ZoneX, ContentGen.World.ZoneY, 0)));
        Assert.False(zones[0].bounds.Contains(Vector3.Zero));
        Assert.Same(t.Find("World/House/HouseCamera")!.GetComponent<Camera>(), Field<Camera>(drag, "_validCamera"));
        Assert.Same(t.Find("World/House/DragSurface")!.GetComponent<BoxCollider>(), Field<Collider>(drag, "_collider"));
        Assert.Same(t.Find("World/House/Crate"), Field<Transform>(drag, "_dragObj"));

        // The label follows the ground's turret from the start, seen by the ground's camera.
        var label = t.Find("GroundUi/ModelLabel")!.GetComponent<WorldPostionToUI>()!;
        Assert.True(label.isPlaying);
        Assert.Same(t.Find("World/Ground/GroundCamera")!.GetComponent<Camera>(), label.ModelCam);
        Assert.Same(t.Find("World/Ground/Turret"), Field<Transform>(label, "_targetTrans"));

        // The models' objects stand under their holders (built when the holders first wake) on the holders' layer.
        var turret = t.Find("World/Map/Flag")!.parent!.parent!.Find("Ground/Turret")!.GetComponent<SceneModel>()!;
        Assert.Null(turret.built);
        t.Find("World/Ground")!.gameObject.SetActive(true);
        Assert.NotNull(turret.built);
        Assert.NotNull(turret.transform.Find("props/Base/Turret/Muzzle"));
        Assert.NotNull(t.Find("World/Ground/Arm")!.GetComponentInChildren<SkinnedMeshRenderer>());
    }

    static T? Field<T>(object o, string name) where T : class =>
        o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(o) as T;

    [Fact]
    public void A_model_holder_without_a_model_or_with_a_model_that_does_not_read_stays_empty_and_says_so()
    {
        using var capture = EngineConsole.StartCapture();
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var model = holder.AddComponent<SceneModel>();
        holder.SetActive(true);
        Assert.Null(model.built);
        Assert.True(capture.Contains(LogType.Warning, "no model is set"), string.Join("\n", capture.Lines));

        var broken = new SceneObject("Broken");
        broken.SetActive(false);
        broken.AddComponent<SceneModel>().model = new Engine.Assets.ModelAsset("junk", new byte[64]);
        broken.SetActive(true);
        Assert.Null(broken.GetComponent<SceneModel>()!.built);
        Assert.Equal(0, broken.transform.childCount);
        Assert.True(capture.Contains(LogType.Warning, "does not read"), string.Join("\n", capture.Lines));
    }
}
