using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The sample's battle scene, panel "PanelBattle" of bundle folder ui_battle: a plain stage (sky and
/// ground) under the battle camera, which the script stands over the fixed battle box, and the buttons
/// that drive a battle the script builds through the unit registry out of the generated units (bundle
/// "battle"). Also here: the unit shell "NCreature" every unit stands on (the timeline stepper with its
/// skill and hit directors) and the skill timelines the units play: a straight volley then a curved one,
/// each bullet bursting into a hit spark on its target. Its script is Lua/ui/PanelBattle.lua.
/// </summary>
public static class BattleScene
{
    public const string Panel = "PanelBattle";
    public const string Bundle = "ui_battle";

    /// <summary>The special skill's black screen under the battle camera.</summary>
    public const string BlackPlane = "battle_black";
    public const string Shell = "NCreature";

    /// <summary>The skill timeline: the attack trigger, a straight volley, then a curved one.</summary>
    public const string SkillTimeline = "battle_skill_volley";

    /// <summary>The first panel's button that opens the scene, and where it stands there (design pixels against the centre).</summary>
    public const int MainButton = 1200;
    public const float MainButtonX = 0, MainButtonY = -690, MainButtonWidth = 420, MainButtonHeight = 110;

    public const int BackControl = 1201, SkillControl = 1202, PauseControl = 1203, ClearControl = 1204, ReplayControl = 1205,
        ShieldControl = 1206, LooksControl = 1207, SwapControl = 1208, KillControl = 1209, SpecialControl = 1210;

    public const int BeamControl = 1211, BulletsControl = 1212;

    /// <summary>
    /// The bullet skills "Bullets" takes in turn: a conduction bullet the script leads from foe to foe, a
    /// whirl bullet it turns round mid-flight, and a dividing bullet that splits into one child per foe the
    /// script names. Each fires one bullet at BulletsAt that flies its first leg in BulletsFlight.
    /// </summary>
    public const string ChainTimeline = "battle_skill_chain", WhirlTimeline = "battle_skill_whirl", DivideTimeline = "battle_skill_divide";

    public const double BulletsAt = 0.25, BulletsFlight = 0.5, BulletsLength = 1;

    /// <summary>The beam skill: a beam from the caster's weapon to its first target's hit point, with a lightning line over the caster's head.</summary>
    public const string BeamTimeline = "battle_skill_beam";

    /// <summary>When the beam starts and how long it lives.</summary>
    public const double BeamAt = 0.2, BeamTime = 5;

    /// <summary>How long the beam skill's screen flash lasts.</summary>
    public const double FlashTime = 0.2;

    /// <summary>The shield skill: a shield on each of the caster's team, then a larger one of higher rank over it.</summary>
    public const string ShieldTimeline = "battle_skill_shield";

    /// <summary>The shields' cover group and how long a shield lasts.</summary>
    public const string ShieldGroup = "shield";
    public const double ShieldTime = 3, ShieldSecondAt = 0.5;

    // Design pixels against the screen's centre: two rows of buttons under the stage.
    public const float ButtonsY = -640, Buttons2Y = -520, Buttons3Y = -400, ButtonWidth = 230, ButtonHeight = 100, StatusY = -800;
    public static readonly float[] Columns = [-375, -125, 125, 375];

    /// <summary>The middle of the battle box along x (mirrored sides meet there).</summary>
    public const float Center = 1997.62f;

    // The camera, against the box's middle: 30 units from the teams' middle (a unit's height up, half a unit
    // deep), looking down on it at 30 degrees, so the teams' depth spreads up the screen (a unit standing
    // behind another shows its body over the front one's head) and the ground fills what the sky did. Narrow
    // enough that the two teams fill the view's width; tilted a little more than the line to them, so they
    // stand in the middle of the part of the screen the title and the buttons leave free, not on the
    // buttons. Far enough that a unit pulled toward it for a special skill still stands in front of it.
    public const float CameraY = 16f, CameraZ = -25.48f, CameraTilt = 31.8f, CameraFov = 17.5f;

    /// <summary>The bullets' flight: the straight volley leaves at StraightAt, the curved one at CurvedAt, each taking FlightTime.</summary>
    public const double StraightAt = 0.25, CurvedAt = 1.25, FlightTime = 0.75, SkillLength = 2.5;

    public static readonly Rgba Sky = Rgba.Hex("#101826"), Ground = Rgba.Hex("#2E3B2A");

    /// <summary>How long the special skill holds its caster at the camera.</summary>
    public const float SpecialTime = 1.5f;

    /// <summary>Half the side of the square ground, in world units (its picture has a pixel a unit).</summary>
    public const int GroundHalf = 16;

    static Obj Ui(Obj o) => o.Layer(5);

    public static Obj Build()
    {
        var root = Widgets.SceneRoot(Panel);
        root.Child(Stage());
        root.Child(Widgets.TopShade());
        root.Child(Widgets.BackButton(BackControl, BattleTexts.Back));
        root.Child(Widgets.Label("Title", BattleTexts.Title, 60, 110, 860, 560, 110));
        root.Child(new Obj("Controls").Stretch()
            .Child(Ui(Widgets.Button("Skill", SkillControl, BattleTexts.Skill, Columns[0], ButtonsY, ButtonWidth, ButtonHeight, "#FFB0B0")))
            .Child(Ui(Widgets.Button("Pause", PauseControl, BattleTexts.Pause, Columns[1], ButtonsY, ButtonWidth, ButtonHeight, "#B0E0FF")))
            .Child(Ui(Widgets.Button("Clear", ClearControl, BattleTexts.Clear, Columns[2], ButtonsY, ButtonWidth, ButtonHeight, "#C8F0B0")))
            .Child(Ui(Widgets.Button("Replay", ReplayControl, BattleTexts.Replay, Columns[3], ButtonsY, ButtonWidth, ButtonHeight, "#FFE08A")))
            .Child(Ui(Widgets.Button("Shield", ShieldControl, BattleTexts.Shield, Columns[0], Buttons2Y, ButtonWidth, ButtonHeight, "#A8F0E0")))
            .Child(Ui(Widgets.Button("Looks", LooksControl, BattleTexts.Looks, Columns[1], Buttons2Y, ButtonWidth, ButtonHeight, "#D8C8FF")))
            .Child(Ui(Widgets.Button("Swap", SwapControl, BattleTexts.Swap, Columns[2], Buttons2Y, ButtonWidth, ButtonHeight, "#F0C8E8")))
            .Child(Ui(Widgets.Button("Kill", KillControl, BattleTexts.Kill, Columns[3], Buttons2Y, ButtonWidth, ButtonHeight, "#FFC8A0")))
            .Child(Ui(Widgets.Button("Special", SpecialControl, BattleTexts.Special, Columns[0], Buttons3Y, ButtonWidth, ButtonHeight, "#FFF0A0")))
            .Child(Ui(Widgets.Button("Beam", BeamControl, BattleTexts.Beam, Columns[1], Buttons3Y, ButtonWidth, ButtonHeight, "#E0C8FF")))
            .Child(Ui(Widgets.Button("Bullets", BulletsControl, BattleTexts.Bullets, Columns[2], Buttons3Y, ButtonWidth, ButtonHeight, "#C8E8FF"))));
        root.Child(new Obj("Status").Rect(0, StatusY, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    /// <summary>
    /// The stage: camera and ground against the box's middle. The script stands the stage at (Center, 0, 0) in
    /// the world, where the registry's units are, whatever the panel's own place.
    /// </summary>
    static Obj Stage()
    {
        // Drawn before the UI camera (depth 4 against its 10); the script has the UI camera clear depth only while the panel shows.
        // The battle's main camera: a unit's return home after its special skill goes by it.
        var camera = new Obj("BattleCamera").Tag("MainCamera").At(0, CameraY, CameraZ, (CameraTilt, 0, 0))
            .With("Engine.Render.Camera", f => f.Set("fieldOfView", CameraFov).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100).Set("depth", 4)
                .Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color("#101826")));
        // The special skill's black screen: a plate just before the lens, switched on by the script, faded in
        // and out over the skill's black time by its fade, which then switches it off again.
        camera.Child(new Obj(BlackPlane).At(0, 0, 1).Inactive()
            .With("Engine.Render.MeshFilter", f => f.Set("sharedMesh", Json.Asset(BlackPlane + "_mesh")))
            .With("Engine.Render.MeshRenderer", f => f.Set("sharedMaterial", Json.Asset(BlackPlane + "_material")))
            .With("Game.BlackFade", f => f.Set("m_FadeTimeF", 0.25f).Set("m_FadeTimeB", 0.4f)));
        var ground = new Obj("Ground").At(0, 0, 0, (90, 0, 0))
            .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("battle_ground")));
        return new Obj("Stage").At(0, 0, -100).Child(camera).Child(ground);
    }

    /// <summary>
    /// The unit shell: its asset loader, the skill director and the stepper on the root, the hit director on
    /// the child "hitTimeLine". The unit itself and its material effects are added by the registry.
    /// </summary>
    public static Obj ShellTemplate() =>
        new Obj(Shell)
            .With("Game.ResModuleUtility")
            .With("Engine.Animation.PlayableDirector")
            .With("Game.DirectorFixedUpdate", f => f.Set("HitDirector", Json.Ref("hitTimeLine", "Engine.Animation.PlayableDirector")))
            .Child(new Obj("hitTimeLine").With("Engine.Animation.PlayableDirector"));

    /// <summary>The skill: the attack trigger at once, then the two volleys at the first target's hit point.</summary>
    public static JsonObject Skill() => new()
    {
        ["duration"] = SkillLength,
        ["tracks"] = new JsonArray(
            Track("attack", "AttackTrack", Clip("AttackAnimationClip", 0, 0.5, new JsonObject { ["skillName"] = "attack01" })),
            Track("bullets", "BulletEffectTrack",
                Clip("BulletEffectClip", StraightAt, 0.1, Volley(curved: false)),
                Clip("BulletEffectClip", CurvedAt, 0.1, Volley(curved: true)))),
    };

    /// <summary>
    /// The shield: each target (the caster's own team) gets a shield of rank 2, then a larger one of rank 1 in
    /// the same cover group, which alone shows while both last. The caster keeps them all, on its targets' points. The skill lasts as long as its shields, since
    /// its clips take their effects back when it ends.
    /// </summary>
    public static JsonObject ShieldSkill() => new()
    {
        ["duration"] = ShieldTime + ShieldSecondAt + 0.25,
        ["tracks"] = new JsonArray(
            Track("attack", "AttackTrack", Clip("AttackAnimationClip", 0, 0.5, new JsonObject { ["skillName"] = "skill02" })),
            Track("shields", "ActorEffectTrack",
                Clip("ActorEffectClip", 0, 0.1, Shield(1, 2)),
                Clip("ActorEffectClip", ShieldSecondAt, 0.1, Shield(1.3, 1)))),
    };

    /// <summary>
    /// The beam: the attack trigger, then the beam from the weapon to the first target's hit point for
    /// BeamTime (taken back when the skill is cleared), and a lightning line standing up from the caster's head as long.
    /// </summary>
    public static JsonObject BeamSkill() => new()
    {
        ["duration"] = BeamAt + BeamTime + 0.25,
        ["tracks"] = new JsonArray(
            Track("attack", "AttackTrack", Clip("AttackAnimationClip", 0, 0.5, new JsonObject { ["skillName"] = "attack01" })),
            Track("beam", "FlashEffectTrack", Clip("FlashEffectClip", BeamAt, 0.1, new JsonObject
            {
                ["EffectName"] = BattleContent.Beam,
                ["CasterBindPoint"] = "effect_Weapon",
                ["TargetBindPoint"] = "effect_hit",
                ["time"] = BeamTime,
                ["isDestoryEffect"] = true,
            })),
            // As the beam leaves: a pale flash over the screen, and the camera blurred round the target's side.
            Track("flash", "ScreenEffectTrack", Clip("ScreenEffectClip", BeamAt, 0.1, new JsonObject
            {
                ["effectPath"] = BattleContent.Flash,
                ["AnchorsMin"] = new JsonArray(0, 0),
                ["AnchorsMax"] = new JsonArray(1, 1),
                ["time"] = FlashTime,
            })),
            Track("blur", "ScreenEffectTrack", Clip("ScreenEffectClip", BeamAt, 0.1, new JsonObject
            {
                ["effectPath"] = BattleContent.RadialBlur,
                ["_isScreenEff"] = false,
                ["offset"] = new JsonArray(Center + 1.6, 1, 0),
                ["time"] = BattleContent.BlurHold + 0.6,
            })),
            Track("lightning", "ActorEffectTrack", Clip("ActorEffectClip", BeamAt, 0.1, new JsonObject
            {
                ["effectPath"] = BattleContent.Chain,
                ["BindPoint"] = "effect_head",
                ["eulerAngles"] = new JsonArray(-90, 0, 0),
                ["time"] = BeamTime,
            }))),
    };

    /// <summary>One bullet skill: the attack trigger, then one bullet clip of the kind given.</summary>
    public static JsonObject BulletSkill(Action<JsonObject> kind)
    {
        var bullet = new JsonObject
        {
            ["EffectName"] = BattleContent.Bullet,
            ["ExploreEffectName"] = BattleContent.HitSpark,
            ["CasterBindPoint"] = "effect_Weapon",
            ["TargetBindPoint"] = "H_World_02",
            ["Time"] = BulletsFlight,
            ["Speed"] = 6,
        };
        kind(bullet);
        return new()
        {
            ["duration"] = BulletsLength,
            ["tracks"] = new JsonArray(
                Track("attack", "AttackTrack", Clip("AttackAnimationClip", 0, 0.5, new JsonObject { ["skillName"] = "attack01" })),
                Track("bullets", "BulletEffectTrack", Clip("BulletEffectClip", BulletsAt, 0.1, bullet))),
        };
    }

    /// <summary>A conduction bullet: it waits on each foe it reaches until the script sends it on or ends it, holding a moment before each new leg.</summary>
    public static JsonObject ChainSkill() => BulletSkill(b =>
    {
        b["isConduction"] = true;
        b["MoveStopTime"] = 0.1;
    });

    /// <summary>A whirl bullet: curved, and turned at once onto whichever foe the script names, even mid-flight.</summary>
    public static JsonObject WhirlSkill() => BulletSkill(b =>
    {
        b["IsWhirlBullet"] = true;
        b["isCurve"] = true;
        b["CurveOffset"] = new JsonArray(0, 1.5, 0);
    });

    /// <summary>A dividing bullet: where it lands it splits into one bullet of its own kind for each foe the script names.</summary>
    public static JsonObject DivideSkill() => BulletSkill(b =>
    {
        b["isDivision"] = true;
        b["ExploreEffectName"] = BattleContent.Bullet;
    });

    static JsonObject Shield(double scale, int rank) => new()
    {
        ["effectPath"] = BattleContent.Shield,
        ["BindPoint"] = "EffectTarget",
        ["BindPointTarget"] = "H_World_01",
        ["isMultiTargets"] = true,
        ["isFollowBindPoint"] = true,
        ["scale"] = new JsonArray(scale, scale, scale),
        ["time"] = ShieldTime,
        ["tagName"] = ShieldGroup,
        ["coverPriority"] = rank,
    };

    static JsonObject Volley(bool curved)
    {
        var f = new JsonObject
        {
            ["EffectName"] = BattleContent.Bullet,
            ["ExploreEffectName"] = BattleContent.HitSpark,
            ["CasterBindPoint"] = "effect_Weapon",
            // Into the body's middle: a bullet ends within its arrival reach (0.3) of the point it flies at,
            // so one aimed at the chest's front would burst short of the body.
            ["TargetBindPoint"] = "H_World_02",
            ["Time"] = FlightTime,
            ["Speed"] = 6,
        };
        if (curved)
        {
            f["isCurve"] = true;
            f["CurveOffset"] = new JsonArray(0, 2.5, 0);
        }
        return f;
    }

    static JsonObject Track(string name, string type, params JsonObject[] clips) =>
        new() { ["name"] = name, ["type"] = type, ["clips"] = new JsonArray(clips) };

    static JsonObject Clip(string type, double start, double duration, JsonObject fields) =>
        new() { ["type"] = type, ["start"] = start, ["duration"] = duration, ["fields"] = fields };

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        yield return (Shell + ".prefab.json", ShellTemplate().ToJson());
        yield return (SkillTimeline + ".timeline.json", AnimationContent.Json(Skill()));
        yield return (ShieldTimeline + ".timeline.json", AnimationContent.Json(ShieldSkill()));
        yield return (BeamTimeline + ".timeline.json", AnimationContent.Json(BeamSkill()));
        yield return (ChainTimeline + ".timeline.json", AnimationContent.Json(ChainSkill()));
        yield return (WhirlTimeline + ".timeline.json", AnimationContent.Json(WhirlSkill()));
        yield return (DivideTimeline + ".timeline.json", AnimationContent.Json(DivideSkill()));
        yield return (BlackPlane + "_mesh.glb", BattleContent.PlateGlb(BlackPlane + "_mesh", 2f));
        yield return (BlackPlane + "_pic.png", Png.Of(2, 2, (_, _) => Rgba.Hex("#000000")));
        yield return (BlackPlane + "_material.mat.json", System.Text.Encoding.UTF8.GetBytes(
            $"{{ \"shader\": \"Model/Default\", \"renderQueue\": 3000, \"parameters\": {{ \"_MainTex\": {{ \"$asset\": \"{BlackPlane}_pic\" }}, \"_Lighting\": 0, \"_Color\": [1, 1, 1, 0] }} }}\n"));
        yield return ("battle_ground_pic.png", Png.Of(2 * GroundHalf, 2 * GroundHalf, (_, _) => Ground));
        yield return ("battle_ground.sprite.json",
            System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"battle_ground_pic\", \"pixelsPerUnit\": 1 }}\n"));
    }
}

/// <summary>The battle scene's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class BattleTexts
{
    public const int Title = 250, Back = 251, Skill = 252, Pause = 253, Clear = 254, Replay = 255, Shield = 256, Looks = 257, Swap = 258,
        Kill = 259, Special = 260, Beam = 261, Bullets = 262;
}
