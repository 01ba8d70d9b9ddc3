using System.Numerics;
using Actor;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The asset manager over a bundle of bullet and effect templates, a timer manager on the boot object and
/// the pool root, stepped in frames of exactly 1/64 s (fixed steps of 1/64 s too, so one frame is one
/// timer tick).
/// </summary>
internal sealed class BulletFixture : IDisposable
{
    public const float Dt = 1f / 64f;

    public readonly ResourceFixture Res = new();
    public readonly TimerManager Timers;
    public readonly SceneObject PoolRoot = new(GameObjectPool.CacheRootName);

    /// <summary>Keys of the bullet templates: "arrow" (a bare bullet with a trail), "splitter" (explodes into
    /// "boom" and divides), "plain" (no bullet component: one is added at spawn).</summary>
    public BulletFixture(params (string Key, string Json)[] extra)
    {
        Engine.Loop.Time.fixedDeltaTime = Dt;
        Timers = Res.BootObject.AddComponent<TimerManager>();
        var templates = new List<Engine.Assets.BundleWriter.Item>
        {
            ResourceFixture.Template("arrow", """
                {"name":"arrow","components":[{"type":"Game.Bullet","fields":{"speed":3}}],
                 "children":[{"name":"Trail","components":[{"type":"Engine.Render.TrailRenderer"}]}]}
                """),
            ResourceFixture.Template("splitter", """
                {"name":"splitter","transform":{"scale":[2,2,2],"rotation":[0,90,0]},
                 "components":[{"type":"Game.Bullet","fields":{"exploreName":"boom","isConduction":false,"isDivision":false}}]}
                """),
            ResourceFixture.Template("plain", """{"name":"plain"}"""),
            ResourceFixture.Template("boom", """{"name":"boom","children":[{"name":"Spark"}]}"""),
            ResourceFixture.Template("NCreature", """{"name":"NCreature","components":[{"type":"Game.ResModuleUtility"}]}"""),
            // A unit model: the hit point a metre up, the chest point above it, and a marker for bullets
            // that start at their target.
            ResourceFixture.Template("foe", """
                {"name":"foe","children":[{"name":"effect_hit","transform":{"position":[0,1,0]}},
                 {"name":"H_World_02","transform":{"position":[0,1.5,0]}},{"name":"effect_chest","transform":{"position":[0,1.2,0]}}]}
                """),
            ResourceFixture.Template("bare", """{"name":"bare","children":[{"name":"H_World_02","transform":{"position":[0,1.5,0]}}]}"""),
        };
        var rows = new List<string[]> { Row("arrow"), Row("splitter"), Row("plain"), Row("boom"), Row("NCreature"), Row("foe"), Row("bare") };
        foreach (var (key, json) in extra)
        {
            templates.Add(ResourceFixture.Template(key, json));
            rows.Add(Row(key));
        }
        Res.WriteData(prefabs: [.. rows]);
        Res.WriteBundle(true, "battle_fx", [.. templates]);
        Res.Rm.OnInit();
    }

    static string[] Row(string key) => [key, "Assets/Battle/" + key + ".prefab", "battle_fx"];

    public static BulletManager Manager => BulletManager.Inst;

    /// <summary>A unit of the model "foe" (or another key) standing at (x, 0, z), facing +z.</summary>
    public Creature Unit(int id, float x, float z, string model = "foe") =>
        CreatureManager.Inst.Create(model, id, new Vector3(x, 0, z), new Vector3(0, 0, 1), 1, 1, 1, true)
        ?? throw new InvalidOperationException("no unit " + model + ": " + Res.Lines);

    public static Vector3 HitPoint(Creature c) => c.GetBindPoint(BindPointE.effect_hit)!.position;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Res.Host.Step(Dt, Dt);
    }

    /// <summary>Steps until the condition holds, at most the given frames; the frames taken come back.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("condition not reached in " + maxFrames + " frames");
    }

    /// <summary>A bullet of the key with a script id, placed and facing +z.</summary>
    public Bullet Spawn(string key, int id, Vector3 at)
    {
        var b = Manager.Spawn(key, id)!;
        Assert.NotNull(b);
        b.transform.position = at;
        b.transform.rotation = Quaternion.Identity;
        return b;
    }

    /// <summary>A bullet is back in its pool: inactive and no longer mapped under its id.</summary>
    public static bool Pooled(Bullet b) => !b.gameObject.activeSelf && !BulletManager.IdMap.ContainsKey(b.ID);

    public bool Logged(LogType type, string fragment) => Res.Logged(type, fragment);

    public void Dispose()
    {
        BulletManager.Inst.Clear();
        CreatureManager.Inst.Clear();
        Engine.Loop.Time.fixedDeltaTime = 0.02f;
        Res.Dispose();
    }
}
