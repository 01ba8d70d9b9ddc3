/*
 * Sets up a battle for one test: it writes the prefab table and the asset bundles, starts Lua and
 * the resource manager, then hands out units, clock steps and script access. The constructor's
 * order matters, because the Lua bundles are written before Lua starts and the battle bundle
 * before the resource manager initialises. A test then creates units with Unit, moves time with
 * Step and reads script results through Global or Log. The creature manager and the fixed time
 * step are static, so Dispose has to put them back and two fixtures should not be alive together.
 */
using System.Text;
using Actor;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Lua;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// A battle on real bundles and real LuaJIT: the shell template "NCreature", a model "hero" whose animator
/// offers the unit's parameters and triggers and whose children are attachment points, a model "mute"
/// without an animator, effect templates "fx_a", "fx_b" (a particle system and an audio source inside),
/// the mirrored "fx_a_r" and a one-second sound "hit_sound". The clock steps in exact binary times: frames of 1/64 s and fixed steps
/// of 1/64 s unless a test says otherwise.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// A power of two, so adding frames together has no rounding: 64 frames make exactly one second
    /// and tests can count frames instead of using tolerances.
    /// </summary>
    public const float Frame = 1f / 64f;

    public readonly ResourceFixture Res = new();
    public readonly LuaManager Lua;
    public readonly SceneObject PoolRoot = new(GameObjectPool.CacheRootName);

    /// <summary>
    /// Reset, BattleState and skill exist as parameters but drive no transition. The states hit,
    /// downB, downF and dizzy have no transition back to idle, so a unit leaves them only through
    /// one of the "any" transitions.
    /// </summary>
    const string Controller = """
        {"parameters": [{"name": "IsMove", "type": "Bool"}, {"name": "IsDizzy", "type": "Bool"},
                        {"name": "BattleState", "type": "Float"},
                        {"name": "Reset", "type": "Trigger"}, {"name": "Hit", "type": "Trigger"},
                        {"name": "downB", "type": "Trigger"}, {"name": "downF", "type": "Trigger"},
                        {"name": "skill", "type": "Trigger"}],
         "defaultState": "idle",
         "states": [{"name": "idle", "clip": "still", "loop": true}, {"name": "hit", "clip": "still"},
                    {"name": "downB", "clip": "still"}, {"name": "downF", "clip": "still"},
                    {"name": "move", "clip": "still", "loop": true}, {"name": "dizzy", "clip": "still", "loop": true}],
         "transitions": [{"from": "any", "to": "hit", "conditions": [{"parameter": "Hit", "mode": "If"}]},
                         {"from": "any", "to": "downB", "conditions": [{"parameter": "downB", "mode": "If"}]},
                         {"from": "any", "to": "downF", "conditions": [{"parameter": "downF", "mode": "If"}]},
                         {"from": "idle", "to": "move", "conditions": [{"parameter": "IsMove", "mode": "If"}]},
                         {"from": "move", "to": "idle", "conditions": [{"parameter": "IsMove", "mode": "IfNot"}]},
                         {"from": "idle", "to": "dizzy", "conditions": [{"parameter": "IsDizzy", "mode": "If"}]}]}
        """;

    /// <summary>
    /// The animator finds its controller by the asset name "hero_ctrl", so that name must match the
    /// item in the battle bundle. Without the animator the component list is empty, while the
    /// children stay the same for both models.
    /// </summary>
    static string Model(string name, bool animator) =>
        "{\"name\":\"" + name + "\",\"components\":[" +
        (animator ? "{\"type\":\"Engine.Animation.Animator\",\"fields\":{\"runtimeAnimatorController\":{\"$asset\":\"hero_ctrl\"}}}" : "") +
        "],\"children\":[{\"name\":\"body\",\"components\":[{\"type\":\"Engine.Render.SkinnedMeshRenderer\"}]}," +
        "{\"name\":\"effect_hit\"},{\"name\":\"H_World_03\"},{\"name\":\"spine\",\"children\":[{\"name\":\"custom\"}]}]}";

    static string Effect(string name) =>
        "{\"name\":\"" + name + "\",\"children\":[{\"name\":\"spark\",\"components\":[{\"type\":\"Engine.Render.ParticleSystem\"}]}," +
        "{\"name\":\"hum\",\"components\":[{\"type\":\"Engine.Audio.AudioSource\"}]}]}";

    /// <summary>
    /// Names must agree between the prefab rows written here and the templates in the battle bundle
    /// below; a new prefab needs an entry in both.
    /// </summary>
    public BattleFixture()
    {
        string[] prefabs = ["NCreature", "hero", "mute", "fx_a", "fx_b", "fx_a_r"];
        Res.WriteData(prefabs: [.. prefabs.Select(p => new[] { p, "Assets/battle/" + p + ".prefab.json", "battle" })],
            objects: [["hit_sound", "Assets/battle/hit.wav", "battle"]]);
        foreach (string folder in LuaLoader.BundleFolders)
        {
            // Folders other than "logic" get an empty bundle, so each name in BundleFolders has
            // one. Main.lua creates the global table "log", which test scripts fill and Log reads.
            var scripts = new List<BundleWriter.Item>();
            if (folder == "logic") scripts.Add(new("Main.lua.bytes", AssetKinds.Text, Encoding.UTF8.GetBytes("log = {}\n")));
            Res.WriteBundle(false, AppConst.LuaPrefix + folder, [.. scripts]);
        }
        Lua = Res.BootObject.AddComponent<LuaManager>();
        Lua.Init();
        // The controller and its clip "still" travel in the same bundle as the hero that refers to
        // them. The sound is 8000 mono samples at 8000 Hz, which is where its one second comes
        // from.
        Res.WriteBundle(true, "battle",
            Template("NCreature", """{"name":"NCreature","components":[{"type":"Game.ResModuleUtility"}]}"""),
            Template("hero", Model("hero", true)),
            Template("mute", Model("mute", false)),
            Template("fx_a", Effect("fx_a")),
            Template("fx_b", Effect("fx_b")),
            Template("fx_a_r", Effect("fx_a_r")),
            new BundleWriter.Item("hero_ctrl", AssetKinds.Controller, Encoding.UTF8.GetBytes(Controller)),
            new BundleWriter.Item("hit_sound", AssetKinds.Audio, Engine.Assets.AudioClip.FromPcm16("hit", new short[8000], 1, 8000).GetBytes()),
            new BundleWriter.Item("still", AssetKinds.Clip, Encoding.UTF8.GetBytes("""{"length": 1, "children": []}""")));
        Res.Rm.OnInit();
        // Fixed steps as long as a frame keep the two clocks together, one fixed step to a default
        // frame.
        Time.fixedDeltaTime = Frame;
    }

    public CreatureManager Manager => CreatureManager.Inst;

    /// <summary>
    /// A null from the manager becomes an exception carrying the captured log lines, so a failed
    /// load is reported here and not as a null reference later in the test.
    /// </summary>
    public Creature Unit(int id, string model = "hero", float x = 0, bool left = true) =>
        Manager.Create(model, id, new System.Numerics.Vector3(x, 0, 0), new System.Numerics.Vector3(0, 0, 1), 1, 1, 1, left)
        ?? throw new InvalidOperationException("no unit " + model + " for " + Res.Lines);

    public void Step(int frames = 1, float dt = Frame) => Res.Step(frames, dt);

    /// <summary>Runs a chunk and fails the test on a script error.</summary>
    public void Run(string chunk) => Lua.lua!.DoString(chunk);

    public T? Global<T>(string name) => Lua.lua!.GetGlobal<T>(name);

    /// <summary>
    /// The list is filled before the table reference is disposed of, so callers may keep it. A
    /// script must leave "log" a table, since a nil there fails on the next line.
    /// </summary>
    public List<string> Log()
    {
        using var t = Lua.lua!.GetGlobal<LuaTable>("log");
        return t!.ToList<string>();
    }

    /// <summary>Every scene object there is, pooled ones included.</summary>
    public static int ObjectCount() => SceneObject.FindObjectsOfType<Transform>(true).Length;

    /// <summary>
    /// Units are cleared while the resources behind them still exist. The fixed step goes back to
    /// 0.02 because it is static and would otherwise leak into the next test.
    /// </summary>
    public void Dispose()
    {
        CreatureManager.Inst.Clear();
        Time.fixedDeltaTime = 0.02f;
        Res.Dispose();
    }
}
