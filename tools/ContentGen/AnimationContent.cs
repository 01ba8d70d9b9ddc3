using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The sample's animation assets, written from the tables below into the bundle "anim": clips (keyed
/// local transforms and activations of named children), controllers (states, transitions on
/// parameters and exit times) and timelines (tracks of clips). A clip row keys one property of one
/// child at even steps over the clip; keys are joined by straight lines.
/// </summary>
public static class AnimationContent
{
    public const string Bundle = "anim";

    /// <summary>(clip, length in seconds, loops, rows of (child path, property, values at even steps)).</summary>
    static readonly (string Name, float Length, bool Loop, (string Path, string Property, float[] Values)[] Rows)[] _clips =
    [
        ("KaPaiFanZhuan", 0.5f, false,
        [
            ("", "rotation.y", [0, 90, 180]),
            ("", "scale.x", [1, 1.1f, 1]),
            ("", "scale.y", [1, 1.1f, 1]),
            ("front", "active", [0, 0, 1]),
            ("back", "active", [1, 1, 0]),
        ]),
        ("ui_chouka_animation", 1f, false,
        [
            ("name", "scale.x", [0, 1.2f, 1, 1, 1]),
            ("name", "scale.y", [0, 1.2f, 1, 1, 1]),
            ("icon", "position.y", [-40, 0, 0, 0, 0]),
            ("icon", "active", [0, 1, 1, 1, 1]),
        ]),
        ("ready", 1f, true,
        [
            ("", "position.y", [0, 4, 0]),
        ]),
        ("lapai", 0.5f, false,
        [
            ("", "rotation.z", [0, -15, 15, 0]),
        ]),
        ("KaPaiYiChu", 0.25f, false,
        [
            ("", "scale.x", [1, 0]),
            ("", "scale.y", [1, 0]),
        ]),
        ("hero_show_turn", 2f, false,
        [
            ("", "rotation.y", [0, 90, 180, 270, 360]),
        ]),
        ("hero_idle", 1f, true,
        [
            ("body", "position.y", [0, 0.05f, 0]),
            ("body", "scale.y", [1, 0.98f, 1]),
        ]),
        ("hero_move", 0.5f, true,
        [
            ("body", "position.y", [0, 0.1f, 0, 0.1f, 0]),
            ("body", "rotation.x", [0, 5, 0, 5, 0]),
        ]),
        ("hero_attack", 0.5f, false,
        [
            ("body/arm", "rotation.x", [0, -90, 30, 0]),
            ("body/arm/Muzzle", "active", [0, 0, 1, 0]),
        ]),
        ("hero_hit", 0.25f, false,
        [
            ("body", "position.z", [0, -0.2f, 0]),
            ("body", "rotation.x", [0, -10, 0]),
        ]),
        ("hero_down", 0.5f, false,
        [
            ("body", "rotation.x", [0, -45, -90]),
        ]),
    ];

    /// <summary>(controller, parameters as (name, type), default state, states as (name, clip, loop), transitions).</summary>
    /// <remarks>A transition is (from or "any", to, exit time or null, conditions as "parameter mode threshold").</remarks>
    static readonly (string Name, (string Name, string Type)[] Parameters, string Default, (string Name, string Clip, bool Loop)[] States,
        (string From, string To, float? Exit, string[] Conditions)[] Transitions)[] _controllers =
    [
        ("hero",
            [("IsMove", "Bool"), ("IsDizzy", "Bool"), ("BattleState", "Float"), ("Reset", "Trigger"), ("Hit", "Trigger"),
             ("downB", "Trigger"), ("downF", "Trigger"), ("Attack", "Trigger")],
            "idle",
            [("idle", "hero_idle", true), ("move", "hero_move", true), ("attack", "hero_attack", false), ("hit", "hero_hit", false),
             ("down", "hero_down", false), ("dizzy", "hero_idle", true)],
            [
                ("idle", "move", null, ["IsMove If 0"]),
                ("move", "idle", null, ["IsMove IfNot 0"]),
                ("idle", "dizzy", null, ["IsDizzy If 0"]),
                ("dizzy", "idle", null, ["IsDizzy IfNot 0"]),
                ("any", "attack", null, ["Attack If 0"]),
                ("any", "hit", null, ["Hit If 0"]),
                ("any", "down", null, ["downB If 0"]),
                ("any", "down", null, ["downF If 0"]),
                ("any", "idle", null, ["Reset If 0"]),
                ("attack", "idle", 1f, []),
                ("hit", "idle", 1f, []),
                ("down", "idle", 1f, ["BattleState Less 1"]),
            ]),
        ("card_reveal",
            [("Do", "Int")],
            "hidden",
            [("hidden", "", false), ("ui_chouka_animation", "ui_chouka_animation", false), ("shown", "", true)],
            [
                ("hidden", "ui_chouka_animation", null, ["Do Equals 10"]),
                ("ui_chouka_animation", "shown", 1f, []),
            ]),
        // A card turned over by its state-machine sequencer: the flip holds its last pose, so the
        // sequencer sees the state end.
        ("card",
            [],
            "back",
            [("back", "", true), ("KaPaiFanZhuan", "KaPaiFanZhuan", false)],
            []),
        // The purple card's reveal: the role's name and icons come in and hold; with "Do" at 10 (a reveal
        // skipped in quick mode) it goes straight out instead.
        ("card_purple",
            [("Do", "Int")],
            "hidden",
            [("hidden", "", true), ("ui_chouka_animation", "ui_chouka_animation", false), ("yichu", "KaPaiYiChu", false)],
            [
                ("ui_chouka_animation", "yichu", null, ["Do Equals 10"]),
            ]),
        ("card_idle",
            [],
            "ready",
            [("ready", "ready", true), ("lapai", "lapai", false)],
            [
                ("lapai", "ready", 1f, []),
            ]),
    ];

    /// <summary>(timeline, duration, tracks as (stream name, kind, default binding path, clips as (start, duration, animation clip or "")).</summary>
    static readonly (string Name, double Duration, (string Name, string Kind, string Binding, (double Start, double Duration, string Clip)[] Clips)[] Tracks)[] _timelines =
    [
        ("hero_show", 3,
        [
            ("heroMain", "animation", "hero", [(0, 1, "hero_idle"), (1, 0.5, "hero_attack"), (1.5, 1.5, "hero_idle")]),
            ("flash", "activation", "flash", [(1.125, 0.25, "")]),
        ]),
        // The hero showcase: the hero is bound to "heroMain" in place of its slot and turns once; "stage"
        // is an extra object loaded by key and bound in place of its own slot.
        ("hero_showcase", 2,
        [
            ("heroMain", "animation", "heroSlot", [(0, 2, "hero_show_turn")]),
            ("stage", "activation", "stageSlot", [(0, 2, "")]),
        ]),
        ("card_show", 1.5,
        [
            ("card", "animation", "card", [(0, 0.5, "KaPaiFanZhuan")]),
            ("reveal", "animation", "reveal", [(0.5, 1, "ui_chouka_animation")]),
            ("glow", "activation", "glow", [(0.5, 1, "")]),
        ]),
    ];

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        foreach (var c in _clips) yield return (c.Name + ".clip.json", Json(Clip(c.Length, c.Loop, c.Rows)));
        foreach (var c in _controllers) yield return (c.Name + ".controller.json", Json(Controller(c.Parameters, c.Default, c.States, c.Transitions)));
        foreach (var t in _timelines) yield return (t.Name + ".timeline.json", Json(Timeline(t.Duration, t.Tracks)));
    }

    internal static byte[] Json(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });

    internal static JsonObject Clip(float length, bool loop, (string Path, string Property, float[] Values)[] rows)
    {
        var children = new JsonArray();
        foreach (var group in rows.GroupBy(r => r.Path))
        {
            var curves = new JsonObject();
            foreach (var r in group) curves[r.Property] = Keys(length, r.Values, step: r.Property == "active");
            children.Add(new JsonObject { ["path"] = group.Key, ["curves"] = curves });
        }
        return new JsonObject { ["length"] = length, ["loop"] = loop, ["children"] = children };
    }

    /// <summary>Keys at even steps over the length, each span a straight line (or a step, for activations).</summary>
    static JsonArray Keys(float length, float[] values, bool step)
    {
        var keys = new JsonArray();
        float dt = values.Length > 1 ? length / (values.Length - 1) : 0f;
        for (int i = 0; i < values.Length; i++)
        {
            float inSlope = i > 0 ? (values[i] - values[i - 1]) / dt : 0f;
            float outSlope = i < values.Length - 1 ? (values[i + 1] - values[i]) / dt : 0f;
            keys.Add(new JsonArray(
                i * dt,
                values[i],
                step ? (JsonNode)"Infinity" : inSlope,
                step ? (JsonNode)"Infinity" : outSlope));
        }
        return keys;
    }

    internal static JsonObject Controller((string Name, string Type)[] parameters, string defaultState, (string Name, string Clip, bool Loop)[] states,
        (string From, string To, float? Exit, string[] Conditions)[] transitions)
    {
        var ps = new JsonArray();
        foreach (var (n, t) in parameters) ps.Add(new JsonObject { ["name"] = n, ["type"] = t });
        var ss = new JsonArray();
        foreach (var (n, clip, loop) in states)
        {
            var s = new JsonObject { ["name"] = n, ["loop"] = loop };
            if (clip.Length > 0) s["clip"] = clip;
            ss.Add(s);
        }
        var ts = new JsonArray();
        foreach (var (from, to, exit, conditions) in transitions)
        {
            var t = new JsonObject { ["from"] = from, ["to"] = to };
            if (exit is { } e) t["exitTime"] = e;
            var cs = new JsonArray();
            foreach (var c in conditions)
            {
                var parts = c.Split(' ');
                cs.Add(new JsonObject { ["parameter"] = parts[0], ["mode"] = parts[1], ["threshold"] = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) });
            }
            t["conditions"] = cs;
            ts.Add(t);
        }
        return new JsonObject { ["parameters"] = ps, ["defaultState"] = defaultState, ["states"] = ss, ["transitions"] = ts };
    }

    static JsonObject Timeline(double duration, (string Name, string Kind, string Binding, (double Start, double Duration, string Clip)[] Clips)[] tracks)
    {
        var tr = new JsonArray();
        foreach (var (name, kind, binding, clips) in tracks)
        {
            var cs = new JsonArray();
            foreach (var (start, dur, clip) in clips)
            {
                var c = new JsonObject { ["start"] = start, ["duration"] = dur };
                if (clip.Length > 0) c["clip"] = clip;
                cs.Add(c);
            }
            tr.Add(new JsonObject { ["name"] = name, ["kind"] = kind, ["binding"] = binding, ["clips"] = cs });
        }
        return new JsonObject { ["duration"] = duration, ["tracks"] = tr };
    }
}
