/*
 * Drives an Animator and a PlayableDirector from Lua to check that their exported members reach
 * the real components. The constructor starts the script host, builds a bundle in memory with a
 * controller, two clips and a timeline, attaches them to one scene object and hands that object to
 * Lua as the global unit. The tests then run chunks that do most of the checking with Lua's own
 * assert. No frame loop runs: the scripts move time themselves through Update, Evaluate and the
 * time property.
 */
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Game.Tests;

/// <summary>An animator and a director driven from real LuaJIT through their exported members.</summary>
[Collection("statics")]
public sealed class AnimationExportTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    /// <summary>
    /// The trigger transition has no exitTime, so idle can leave for attack at once, which the
    /// script's Update(0) relies on. Attack returns only at exitTime 1, the end of its clip.
    /// Moving, Do and Pace appear in no condition, so setting them does not change the state.
    /// </summary>
    const string Controller = """
        {"parameters": [{"name": "Attack", "type": "Trigger"}, {"name": "Moving", "type": "Bool"},
                        {"name": "Do", "type": "Int"}, {"name": "Pace", "type": "Float"}],
         "states": [{"name": "idle", "clip": "idle", "loop": true}, {"name": "attack", "clip": "attack"}],
         "transitions": [{"from": "idle", "to": "attack", "conditions": [{"parameter": "Attack"}]},
                         {"from": "attack", "to": "idle", "exitTime": 1}]}
        """;

    public AnimationExportTests()
    {
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("lua_anim",
        [
            new("hero", AssetKinds.Controller, Encoding.UTF8.GetBytes(Controller)),
            new("idle", AssetKinds.Clip, Encoding.UTF8.GetBytes("""{"length": 1, "children": [{"path": "body", "curves": {"position.x": [[0, 0, 0, 1], [1, 1, 1, 0]]}}]}""")),
            new("attack", AssetKinds.Clip, Encoding.UTF8.GetBytes("""{"length": 0.5, "children": []}""")),
            new("show", AssetKinds.Timeline, Encoding.UTF8.GetBytes("""{"duration": 2, "tracks": [{"name": "heroMain", "kind": "activation", "clips": [{"start": 0.5, "duration": 1}]}]}""")),
        ], withPrefix: false))!;
        var unit = new SceneObject("unit");
        // The child's name must match the path "body" in the idle clip's curves.
        new SceneObject("body").transform.SetParent(unit.transform, false);
        unit.AddComponent<Animator>().runtimeAnimatorController = bundle.LoadAsset<AnimatorController>("hero");
        var director = unit.AddComponent<PlayableDirector>();
        // In manual mode the timeline waits for the script's Evaluate calls, so a time set to 0.75
        // still reads 0.75 afterwards.
        director.timeUpdateMode = DirectorUpdateMode.Manual;
        director.playableAsset = bundle.LoadAsset<TimelineAsset>("show");
        _fx.Manager.lua!.SetGlobal("unit", unit);
        _fx.Manager.lua!.SetGlobal("flag", new SceneObject("flag"));
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Scripts_set_parameters_play_states_and_read_the_layer_state()
    {
        // Attack lasts 0.5 s, so at speed 2 Update(0.125) advances 0.25 s and normalizedTime
        // becomes 0.25 / 0.5 = 0.5. Play and SetInteger are called with a name and with a hash,
        // which covers both overloads. The full path hash includes the layer name, the short one
        // does not.
        _fx.Manager.lua!.DoString("""
            local a = unit:GetComponent("Animator")
            a:SetTrigger("Attack")
            a:Update(0)
            local info = a:GetCurrentAnimatorStateInfo(0)
            assert(info:IsName("attack"), "trigger taken")
            assert(info.shortNameHash == Animator.StringToHash("attack"))
            assert(info.fullPathHash == Animator.StringToHash("Base Layer.attack"))
            assert(not info.loop)
            a.speed = 2
            assert(a.speed == 2)
            a:Update(0.125)
            assert(a:GetCurrentAnimatorStateInfo(0).normalizedTime == 0.5)
            a:Play("idle")
            assert(a:GetCurrentAnimatorStateInfo(0):IsName("idle"))
            a:Play(Animator.StringToHash("attack"), 0, 0.25)
            assert(a:GetCurrentAnimatorStateInfo(0).normalizedTime == 0.25)
            a:SetBool("Moving", true)
            a:SetInteger("Do", 10)
            a:SetFloat("Pace", 0.5)
            assert(a:GetBool("Moving") and a:GetInteger("Do") == 10 and a:GetFloat("Pace") == 0.5)
            a:SetInteger(Animator.StringToHash("Do"), 4)
            assert(a:GetInteger("Do") == 4)
            a:ResetTrigger("Attack")
            a.cullingMode = AnimatorCullingMode.AlwaysAnimate
            """);
        // Reads the component from C#, which shows that the script's last writes, Do = 4 and speed
        // = 2, landed on the engine object itself.
        var a = ((SceneObject)_fx.Global<object>("unit")!).GetComponent<Animator>()!;
        Assert.Equal(4, a.GetInteger("Do"));
        Assert.Equal(2f, a.speed);
    }

    [Fact]
    public void Scripts_step_a_director_by_hand_and_bind_its_outputs()
    {
        // The activation clip covers 0.5 to 0.5 + 1 = 1.5 s, so flag is on at 0.75 and off at
        // 1.75. The binding comes before the first Evaluate because it is what ties the heroMain
        // track to flag. Stop must also rewind time to 0.
        _fx.Manager.lua!.DoString("""
            local d = unit:GetComponent("PlayableDirector")
            assert(d.duration == 2)
            d:SetGenericBinding("heroMain", flag)
            d.time = 0.75
            d:Evaluate()
            assert(flag.activeSelf)
            assert(d.time == 0.75)
            d.time = 1.75
            d:Evaluate()
            assert(not flag.activeSelf)
            d:Play()
            assert(d.state == PlayState.Playing)
            d:Stop()
            assert(d.state == PlayState.Paused and d.time == 0)
            d.extrapolationMode = DirectorWrapMode.Loop
            """);
    }
}
