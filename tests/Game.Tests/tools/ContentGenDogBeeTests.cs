using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The sample's dog-and-bee level as ContentGen writes it, read back by the loose-content loader and switched
/// on as its script does: the controller gets every entity, its line template and its camera from the template,
/// all without a warning, and a line drawn where nothing stands becomes a body with its colliders.
/// </summary>
[Collection("statics")]
public sealed class ContentGenDogBeeTests
{
    [Fact]
    public void The_level_loads_with_every_entity_in_the_controller_and_draws_a_line_without_a_warning()
    {
        using var fx = new ResourceFixture();
        AppConst.resourceMode = 0;
        foreach (var (path, data) in ContentGen.Program.Outputs())
        {
            string file = Path.Combine(fx.Env.Package, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        fx.Rm.OnInit();
        SceneObject? made = null;
        fx.Rm.LoadPrefabAsyn(ContentGen.DogBeeScene.Panel, (_, o) => made = o as SceneObject, "dogbee");
        fx.Step();
        Assert.NotNull(made);
        var stage = made.transform.Find("Stage")!.gameObject;
        Assert.False(stage.activeSelf, "the level waits for its script");
        stage.SetActive(true);
        fx.Step();
        var bad = fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).ToList();
        Assert.True(bad.Count == 0, fx.Lines);

        var game = stage.GetComponent<DogBeeManager>()!;
        Assert.Same(game, DogBeeManager.Inst);
        Assert.Equal(["LeftHead", "RightHead"], game.DogHeads!.Select(h => h!.name));
        Assert.Single(game.Beehives!);
        Assert.Single(game.Bees!);
        Assert.Single(game.Magmas!);
        Assert.Single(game.Stones!);
        Assert.Single(game.Beetles!);
        Assert.Equal(7, game.AllItems.Count);
        Assert.All(game.AllItems, e => Assert.NotNull(e));
        Assert.Same(stage.transform.Find("LineTemplate")!.gameObject, game.LinePrefab);
        Assert.False(game.LinePrefab!.GetComponent<LineRenderer>()!.useWorldSpace);
        Assert.NotNull(game.Bees![0]!.img);
        Assert.NotNull(game.Beetles![0]!.Target);
        Assert.NotNull(game.Beehives![0]!.BeePrefab);
        Assert.True(stage.transform.Find("Magma")!.GetComponent<BoxCollider2D>()!.isTrigger);
        Assert.Equal(ContentGen.DogBeeScene.CameraSize, stage.transform.Find("Camera")!.GetComponent<Camera>()!.orthographicSize);

        game.ResetGame();
        // Over a dog head a line is refused; in the open sky it is taken.
        var head = game.DogHeads![0]!.transform.position;
        Assert.False(game.OnLineOperation(1, head));
        Assert.True(game.OnLineOperation(1, new Vector3(-2f, -2f, 0f)));
        for (int i = 1; i <= 8; i++) Assert.True(game.OnLineOperation(3, new Vector3(-2f + 0.5f * i, -2f, 0f)));
        Assert.True(game.OnLineOperation(2, Vector3.Zero));
        var line = game.lineBrush!.Lines.Single();
        Assert.Equal(8, line.GetComponentsInChildren<BoxCollider2D>().Length);
        Assert.NotNull(line.GetComponent<Rigidbody2D>());
        Assert.Same(stage.transform, line.transform.parent);
    }
}
