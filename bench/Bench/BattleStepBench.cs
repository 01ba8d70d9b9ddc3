using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace Bench;

/// <summary>
/// One fixed step and frame of a battle on the headless backend: 100 units, each stepping a skill
/// timeline of ten clips (three effects held on the unit, two bullets in flight, and the colour, light,
/// scale, random screen effect and link clips), so 200 live bullets and 300 pooled effects, against the
/// same battle of 10 units (10 timelines, 20 bullets, 30 effects) as the reference. The skills and the
/// flights outlast any run, so the counts stand still over the measured steps; the warm-up runs the
/// battle until every pool is primed. Both report the cost of one step: linear in units is a ratio near
/// 10, and a warm step allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBench
{
    const float Dt = 1f / 64f;

    string _root = "";
    HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(Units10))]
    public void Setup10() => Build(10);

    [GlobalSetup(Target = nameof(Units100))]
    public void Setup100() => Build(100);

    [GlobalCleanup]
    public void Cleanup()
    {
        BulletManager.Inst.Clear();
        CreatureManager.Inst.Clear();
        Time.fixedDeltaTime = 0.02f;
        EngineStatics.ResetAll();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public int Units10() => Step();

    [Benchmark]
    public int Units100() => Step();

    int Step()
    {
        _host.Step(Dt, Dt);
        return BulletManager.IdMap.Count;
    }

    static BundleWriter.Item Template(string key, string json) => new(key + ".prefab", AssetKinds.Template, Encoding.UTF8.GetBytes(json));

    static string Effect(string name) =>
        "{\"name\":\"" + name + "\",\"children\":[{\"name\":\"spark\",\"components\":[{\"type\":\"Engine.Render.ParticleSystem\"}]}]}";

    void Build(int units)
    {
        EngineLoop.ResetForTests();
        _root = Path.Combine(Path.GetTempPath(), "battle-bench-" + Guid.NewGuid().ToString("N"));
        string persistent = Path.Combine(_root, "persistent");
        string package = Path.Combine(_root, "package");
        string update = Path.Combine(persistent, "Resources") + "/";
        string packaged = Path.Combine(package, "assetbundle") + "/";
        Directory.CreateDirectory(update);
        Directory.CreateDirectory(packaged);
        EngineStatics.ResetAll();
        AppPaths.Configure(persistent, package);
        AppConst.resourceMode = 1;
        AppConst.devModel = 0;
        AppConst.lngType = 1;
        AppConst.resourcesPath = update;
        AppConst.packageABPath = packaged;
        AppConst.tempPath = Path.Combine(persistent, "Temp") + "/";
        Debugger.useLog = false;
        EngineConsole.EchoToStandardStreams = false;

        _host = new HeadlessHost();
        var boot = new SceneObject("Boot");
        var rm = boot.AddComponent<ResourceManager>()!;
        _ = new SceneObject(Actor.GameObjectPool.CacheRootName);
        EngineLoop.Initialize();
        Time.fixedDeltaTime = Dt;
        boot.AddComponent<TimerManager>();

        string[] keys = ["NCreature", "foe", "arrow", "fx_a", "fx_b", "fx_c"];
        var rows = new StringBuilder("key\tpath\tbundle\n");
        foreach (string k in keys) rows.Append(k).Append("\tAssets/Battle/").Append(k).Append(".prefab\tbattle_fx\n");
        static BundleWriter.Item Table(string name, string text) => new(name, AssetKinds.Text, Encoding.UTF8.GetBytes(FileUtil.EncryptTxt(text)));
        BundleWriter.WriteFile(update + ResourceManager.DataBundleName, ResourceManager.DataBundleName,
            [Table("resmap_sprite", "key\tpath\tbundle\n"), Table("resmap_prefab", rows.ToString()),
             Table("resmap_obj", "key\tpath\tbundle\n"), Table("localizationResConfig", "key\tlng1\tlng2\n")],
            ResourceManager.IsEncrypt(ResourceManager.DataBundleName));
        BundleWriter.WriteFile(update + "battle_fx", "battle_fx",
            [
                Template("NCreature", """
                    {"name":"NCreature","components":[{"type":"Engine.Animation.PlayableDirector"},{"type":"Game.DirectorFixedUpdate"},
                     {"type":"Game.ResModuleUtility"}]}
                    """),
                Template("foe", """
                    {"name":"foe","children":[{"name":"effect_hit","transform":{"position":[0,1,0]}},
                     {"name":"H_World_01","transform":{"position":[0,1.5,0]}},{"name":"body","components":[{"type":"Engine.Render.SkinnedMeshRenderer"}]}]}
                    """),
                Template("arrow", """
                    {"name":"arrow","components":[{"type":"Game.Bullet","fields":{"speed":3}}],
                     "children":[{"name":"Trail","components":[{"type":"Engine.Render.TrailRenderer"}]}]}
                    """),
                Template("fx_a", Effect("fx_a")), Template("fx_b", Effect("fx_b")), Template("fx_c", Effect("fx_c")),
            ],
            ResourceManager.IsEncrypt("battle_fx"));
        rm.OnInit();

        for (int id = 1; id <= units; id++)
        {
            var unit = CreatureManager.Inst.Create("foe", id, new Vector3(id % 10 * 2, 0, id / 10 * 2), new Vector3(0, 0, 1), 1, 1, 1, id % 2 == 0)
                ?? throw new InvalidOperationException("no unit " + id);
            unit._director!.Play(Skill(id));
        }
        // The skills start, their effects and bullets come out of the pools, and a few hundred steps
        // more bring every list and map the step touches to the size it keeps.
        for (int i = 0; i < 300; i++) _host.Step(Dt, Dt);
        Console.WriteLine($"// {units} units, {BulletManager.IdMap.Count} bullets in flight, {Effects()} effects held");
    }

    static int Effects()
    {
        int n = 0;
        foreach (var c in CreatureManager.Inst.Creatures.Values) n += c.effectDatas.Count;
        return n;
    }

    /// <summary>A skill far longer than any run: every clip stays live and is evaluated at each step.</summary>
    static TimelineAsset Skill(int id)
    {
        const double Long = 100_000;
        var asset = new TimelineAsset("skill_" + id);
        var effects = asset.CreateTrack("effects");
        foreach (string fx in (string[])["fx_a", "fx_b", "fx_c"])
        {
            var c = new ActorEffectClip();
            c.behaviour.effectPath = fx;
            c.behaviour.time = (float)Long;
            effects.CreateClip(c, 0, Long);
        }
        var bullets = asset.CreateTrack("bullets");
        for (int i = 0; i < 2; i++)
        {
            var c = new BulletEffectClip();
            c.behaviour.EffectName = "arrow";
            c.behaviour.TargetBindPoint = BindPointE.EffectWorldPos;
            c.behaviour.destPos = new Vector3(i == 0 ? 1000 : -1000, 0, 1000);
            c.behaviour.Time = (float)Long;
            bullets.CreateClip(c, 0, Long);
        }
        var looks = asset.CreateTrack("looks");
        var colour = new ColorEffectClip();
        colour.behaviour.color = new Color(1, 0, 0, 1);
        colour.behaviour.buffid = 4;
        looks.CreateClip(colour, 0, Long);
        var light = new LightEffectClip();
        light.behaviour.light = 2;
        light.behaviour.keepTime = (float)Long;
        looks.CreateClip(light, 0, Long);
        var scale = new ChangeScaleEffectClip();
        scale.behaviour.scale = 1.5f;
        scale.behaviour.keepTime = (float)Long;
        looks.CreateClip(scale, 0, Long);
        asset.CreateTrack("screen").CreateClip(new ScreenRandomEffectClip(), 0, Long);
        asset.CreateTrack("links").CreateClip(new LinkEffectClip(), 0, Long);
        asset.duration = Long;
        return asset;
    }
}
