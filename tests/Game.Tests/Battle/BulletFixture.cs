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
    /// <summary>The script host, when the fixture was made with one.</summary>
    public readonly LuaManager? Lua;

    public BulletFixture(bool withLua = false)
    {
        // The resource fixture's host was made before its statics reset, which marked the game stopped;
        // clips act only while it runs.
        Engine.Loop.EngineLoop.Initialize();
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
            ResourceFixture.Template("NCreature", """
                {"name":"NCreature","components":[{"type":"Engine.Animation.PlayableDirector"},{"type":"Game.DirectorFixedUpdate"},
                 {"type":"Game.ResModuleUtility"}]}
                """),
            // A unit model: the hit point a metre up, the chest point above it, and a marker for bullets
            // that start at their target.
            ResourceFixture.Template("foe", """
                {"name":"foe","children":[{"name":"effect_hit","transform":{"position":[0,1,0]}},
                 {"name":"H_World_02","transform":{"position":[0,1.5,0]}},{"name":"effect_chest","transform":{"position":[0,1.2,0]}}]}
                """),
            ResourceFixture.Template("bare", """{"name":"bare","children":[{"name":"H_World_02","transform":{"position":[0,1.5,0]}}]}"""),
        };
        // A panel whose related object 0 is where panel bullets go.
        templates.Add(ResourceFixture.Template("PanelHud", """
            {"name":"PanelHud","components":[{"type":"Game.UISystem","fields":{"uiName":"PanelHud","relatedGameObject":[{"$ref":"Coin"}]}}],
             "children":[{"name":"Coin","transform":{"position":[1,2,0]}}]}
            """));
        var rows = new List<string[]> { Row("PanelHud"), Row("arrow"), Row("splitter"), Row("plain"), Row("boom"), Row("NCreature"), Row("foe"), Row("bare") };
        // A skill saved as a file: one bullet clip on a curve read through the ease curve it carries.
        templates.Add(new Engine.Assets.BundleWriter.Item("skill_arc", Engine.Assets.AssetKinds.Timeline, System.Text.Encoding.UTF8.GetBytes("""
            {"duration": 1, "tracks": [{"name": "bullets", "type": "BulletEffectTrack", "clips": [{"type": "BulletEffectClip",
              "start": 0, "duration": 1, "fields": {"EffectName": "arrow", "TargetBindPoint": "EffectWorldPos", "destPos": [1999, 0, 2],
              "Time": 1, "isCurve": true, "CurvePos": 0.5, "CurveOffset": [0, 1, 0], "SpeedEaseType": "Curve",
              "AnimationCurve": [[0, 0], [1, 0.1], [2, 1]]}}]}]}
            """)));
        Res.WriteData(prefabs: [.. rows], objects: [["skill_arc", "Assets/Battle/skill_arc.playable", "battle_fx"]]);
        if (withLua)
        {
            foreach (string folder in LuaLoader.BundleFolders)
            {
                var scripts = new List<Engine.Assets.BundleWriter.Item>();
                if (folder == "logic") scripts.Add(new("Main.lua.bytes", Engine.Assets.AssetKinds.Text, System.Text.Encoding.UTF8.GetBytes("log = {}\n")));
                Res.WriteBundle(false, AppConst.LuaPrefix + folder, [.. scripts]);
            }
            Lua = Res.BootObject.AddComponent<LuaManager>();
            Lua.Init();
        }
        Res.WriteBundle(true, "battle_fx", [.. templates]);
        Res.Rm.OnInit();
    }

    static string[] Row(string key) => [key, "Assets/Battle/" + key + ".prefab", "battle_fx"];

    public static BulletManager Manager => BulletManager.Inst;

    /// <summary>A unit of the model "foe" (or another key) standing at (x, 0, z), facing +z.</summary>
    public Creature Unit(int id, float x, float z, string model = "foe") =>
        CreatureManager.Inst.Create(model, id, new Vector3(x, 0, z), new Vector3(0, 0, 1), 1, 1, 1, true)
        ?? throw new InvalidOperationException("no unit " + model + ": " + Res.Lines);

    /// <summary>Plays a skill of one bullet clip (set up by the caller) on the unit; the clip fires at the next fixed step.</summary>
    public static BulletEffectClip Play(Creature unit, Action<BulletEffectBehaviour> setUp, double length = 0.5)
    {
        var asset = new Engine.Animation.TimelineAsset("skill_bullets");
        var track = asset.CreateTrack("bullets");
        var clip = new BulletEffectClip();
        setUp(clip.behaviour);
        track.CreateClip(clip, 0, length);
        asset.duration = length;
        unit._director!.Play(asset);
        return clip;
    }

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

    /// <summary>Runs a chunk; a script error fails the test.</summary>
    public void Run(string chunk) => Lua!.lua!.DoString(chunk);

    public bool Logged(LogType type, string fragment) => Res.Logged(type, fragment);

    public void Dispose()
    {
        BulletManager.Inst.Clear();
        CreatureManager.Inst.Clear();
        Engine.Loop.Time.fixedDeltaTime = 0.02f;
        Res.Dispose();
    }
}
