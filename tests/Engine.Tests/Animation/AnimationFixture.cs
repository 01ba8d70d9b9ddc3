/*
 * Supplies the shared animation data for tests as JSON constants, a method that packs them into an
 * in-memory bundle, and one that builds an object hierarchy to play them on. The texts depend on
 * each other by name: the controller's states name clips by their bundle item names, and the clips
 * address children by the names that Unit creates. Renaming any of these means changing all the
 * places that use it. Tests also rely on the exact lengths and key values, so changing a number
 * here shifts the results they expect.
 */
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Animation;

/// <summary>
/// A real bundle holding a three-state controller and its clips, read through the asset kinds:
/// idle (looping, 1 s, moves "body" along x), attack (0.5 s, turns "arm" about z and scales it),
/// hit (0.5 s, switches "fx" on at 0.25 s).
/// </summary>
internal static class AnimationFixture
{
    /// <summary>
    /// Two separate transitions lead from "idle" to "hit", so either one suffices: Moving being
    /// true, or Do equal to 10, which its default of 3 does not meet. "hit" returns only once its
    /// clip has ended and Moving is false, so it is held for as long as Moving stays true.
    /// </summary>
    public const string Controller = """
        {"parameters": [{"name": "Attack", "type": "Trigger"}, {"name": "Hit", "type": "Trigger"},
                        {"name": "Moving", "type": "Bool"}, {"name": "Do", "type": "Int", "default": 3},
                        {"name": "Pace", "type": "Float", "default": 0.5}],
         "defaultState": "idle",
         "states": [{"name": "idle", "clip": "idle", "loop": true},
                    {"name": "attack", "clip": "attack"},
                    {"name": "hit", "clip": "hit", "speed": 1}],
         "transitions": [{"from": "idle", "to": "attack", "conditions": [{"parameter": "Attack", "mode": "If"}]},
                         {"from": "idle", "to": "hit", "conditions": [{"parameter": "Moving", "mode": "If"}]},
                         {"from": "idle", "to": "hit", "conditions": [{"parameter": "Do", "mode": "Equals", "threshold": 10}]},
                         {"from": "attack", "to": "idle", "exitTime": 1},
                         {"from": "hit", "to": "idle", "exitTime": 1, "conditions": [{"parameter": "Moving", "mode": "IfNot"}]},
                         {"from": "any", "to": "hit", "conditions": [{"parameter": "Hit", "mode": "If"}]}]}
        """;

    /// <summary>
    /// A key is time, value, incoming and outgoing tangent. Tangents of 4 match the rise from 0 to
    /// 4 over 1 s, so x is a straight line: 2 at 0.5 s.
    /// </summary>
    public const string Idle = """
        {"length": 1, "loop": true, "children": [{"path": "body", "curves": {"position.x": [[0, 0, 0, 4], [1, 4, 4, 0]]}}]}
        """;

    /// <summary>
    /// The slopes again match the rise, 180 degrees and 2 units a second; at 0.25 s the rotation is
    /// 45 and the scale 1.5.
    /// </summary>
    public const string Attack = """
        {"length": 0.5, "children": [{"path": "arm", "curves": {"rotation.z": [[0, 0, 0, 180], [0.5, 90, 180, 0]],
                                                              "scale.y": [[0, 1, 0, 2], [0.5, 2, 2, 0]]}}]}
        """;

    /// <summary>
    /// Infinite tangents make a step: "active" stays 0 until 0.25 s and then becomes 1 with no
    /// values between. The second path names a child that Unit does not create.
    /// </summary>
    public const string Hit = """
        {"length": 0.5, "children": [{"path": "fx", "curves": {"active": [[0, 0, 0, "Infinity"], [0.25, 1, "Infinity", 0]]}},
                                     {"path": "missing/child", "curves": {"position.y": [[0, 1], [1, 1]]}}]}
        """;

    /// <summary>
    /// Holds x at 10, outside the 0 to 4 range of "idle", so the position alone tells which of the
    /// two clips is playing.
    /// </summary>
    public const string IdleAlt = """
        {"length": 1, "loop": true, "children": [{"path": "body", "curves": {"position.x": [[0, 10, 0, 0], [1, 10, 0, 0]]}}]}
        """;

    public static Bundle Bundle(params (string Name, string Kind, string Json)[] extra)
    {
        var items = new List<BundleWriter.Item>
        {
            new("hero", AssetKinds.Controller, Encoding.UTF8.GetBytes(Controller)),
            new("idle", AssetKinds.Clip, Encoding.UTF8.GetBytes(Idle)),
            new("attack", AssetKinds.Clip, Encoding.UTF8.GetBytes(Attack)),
            new("hit", AssetKinds.Clip, Encoding.UTF8.GetBytes(Hit)),
            new("idle_alt", AssetKinds.Clip, Encoding.UTF8.GetBytes(IdleAlt)),
        };
        foreach (var (n, k, j) in extra) items.Add(new(n, k, Encoding.UTF8.GetBytes(j)));
        // The type is written in full because, within this class, Bundle in an expression means
        // this method. The GUID gives each built bundle a name of its own.
        return Engine.Assets.Bundle.LoadFromMemory(BundleWriter.Build("anim_" + Guid.NewGuid().ToString("N"), items, withPrefix: false), name: "anim")!;
    }

    /// <summary>A unit with the three animated children and an animator playing the fixture's controller.</summary>
    public static Animator Unit(Bundle bundle, string name = "unit")
    {
        var root = new SceneObject(name);
        foreach (var child in new[] { "body", "arm", "fx" })
        {
            var c = new SceneObject(child);
            c.transform.SetParent(root.transform, false);
        }
        // Switched off first, so that "hit" turning it on is a visible change.
        root.transform.Find("fx")!.gameObject.SetActive(false);
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = bundle.LoadAsset<AnimatorController>("hero");
        return a;
    }
}
