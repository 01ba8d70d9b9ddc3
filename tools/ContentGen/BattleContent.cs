using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ContentGen;

/// <summary>
/// The sample battle's content, bundle "battle": a unit of each team and a few effects. A unit is a
/// template (its animator and the model under it) over a model file whose body, head and arms are bones of
/// one skinned mesh, so hiding a unit hides its skin; every attachment point a battle looks up by name is a
/// plain node under the bone it moves with. The red team is stocky with a cube head and a club, the blue
/// team slim with a pointed head and a spear. Each team's controller has the states a battle unit plays,
/// with the unit's flags and triggers, and a "Reset" from any state back to idle. The effects are a hit
/// spark (a burst), a shield (a ring-shaped model with a glitter), a bullet (a small model with a trail)
/// and a beam (a line and a band one unit long along its forward axis, for stretching).
/// </summary>
public static class BattleContent
{
    public const string Bundle = "battle";

    public static readonly string[] Teams = ["red", "blue"];

    /// <summary>The unit template of a team ("unit_red").</summary>
    public static string Unit(string team) => "unit_" + team;

    /// <summary>The model file of a team's unit, under the template's root.</summary>
    public static string UnitModel(string team) => "unit_" + team + "_mesh";

    /// <summary>A team's animator controller.</summary>
    public static string UnitController(string team) => "unit_" + team + "_anim";

    public const string HitSpark = "fx_hit_spark", Shield = "fx_shield", Bullet = "fx_bullet", Beam = "fx_beam";

    /// <summary>A jagged lightning line between two points of its own, ChainReach apart along its front.</summary>
    public const string Chain = "fx_chain_lightning";
    public const float ChainReach = 2f;

    /// <summary>A pale wash over the whole screen, and the switch of the battle camera's radial blur.</summary>
    public const string Flash = "fx_screen_flash", RadialBlur = "fx_radial_blur";

    /// <summary>
    /// How long the radial blur holds before it fades out: long after the flash over its first moments is
    /// gone, so the blur is seen on its own and not only as a flicker under the flash.
    /// </summary>
    public const float BlurHold = 1.5f;

    public static readonly string[] Effects = [HitSpark, Shield, Bullet, Beam, Chain, Flash, RadialBlur];

    /// <summary>The states of every unit controller, the default first.</summary>
    public static readonly string[] States = ["idle", "battle_idle", "move", "dizzy", "hit", "downB", "downF", "attack01", "skill02"];

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        foreach (string team in Teams)
        {
            yield return (UnitModel(team) + ".glb", UnitGlb(team));
            yield return (Unit(team) + ".prefab.json", UnitTemplate(team).ToJson());
            foreach (var (name, length, loop, rows) in Clips(UnitModel(team)))
                yield return (ClipName(team, name) + ".clip.json", AnimationContent.Json(AnimationContent.Clip(length, loop, rows)));
            yield return (UnitController(team) + ".controller.json", AnimationContent.Json(Controller(team)));
        }
        yield return (Shield + "_mesh.glb", ShieldGlb());
        yield return (Bullet + "_mesh.glb", BulletGlb());
        yield return (Beam + "_mesh.glb", BeamGlb());
        yield return (HitSpark + ".prefab.json", HitSparkTemplate().ToJson());
        yield return (Shield + ".prefab.json", ShieldTemplate().ToJson());
        yield return (Bullet + ".prefab.json", BulletTemplate().ToJson());
        yield return (Beam + ".prefab.json", BeamTemplate().ToJson());
        yield return (Chain + ".prefab.json", ChainTemplate().ToJson());
        yield return (Flash + ".prefab.json", FlashTemplate().ToJson());
        yield return (RadialBlur + ".prefab.json", RadialBlurTemplate().ToJson());
    }

    static string ClipName(string team, string state) => "unit_" + team + "_" + state;

    // ---- the units' models ---------------------------------------------------------------------

    /// <summary>How a team's unit is shaped and painted.</summary>
    sealed record Look(Vector4 Body, Vector4 Head, Vector4 Weapon, float Width, float Height, bool PointedHead, float WeaponLength);

    static Look LookOf(string team) => team == "red"
        ? new Look(new(0.85f, 0.18f, 0.16f, 1), new(0.95f, 0.8f, 0.65f, 1), new(0.35f, 0.25f, 0.2f, 1), 0.9f, 0.7f, false, 0.6f)
        : new Look(new(0.16f, 0.35f, 0.9f, 1), new(0.85f, 0.9f, 1f, 1), new(0.75f, 0.78f, 0.82f, 1), 0.55f, 0.9f, true, 1.4f);

    // The bones (file space: right-handed, the unit's front +z, so its left is +x) and where they sit.
    const int BodyBone = 0, HeadBone = 1, LeftArm = 2, RightArm = 3;
    static readonly Vector3 _headAt = new(0, 1.6f, 0);

    /// <summary>Where a shoulder sits: an arm's width out from the torso's side, so the arm swings clear of it.</summary>
    static Vector3 Shoulder(Look look, float side) => new(side * (look.Width / 2 + 0.09f), 1.45f, 0);

    /// <summary>The attachment points: (name, bone, place against the bone).</summary>
    static readonly (string Name, int Bone, Vector3 At)[] _points =
    [
        ("H_World_01", BodyBone, new(0, 0, 0)),
        ("H_World_02", BodyBone, new(0, 1.0f, 0)),
        ("H_World_03", HeadBone, new(0, 0.6f, 0)),
        ("effect_hand_L", LeftArm, new(0, -0.6f, 0)),
        ("WeaponLeft2", LeftArm, new(0, -0.65f, 0.1f)),
        ("WeaponRight", RightArm, new(0, -0.65f, 0.1f)),
        ("ShoulderLeft", LeftArm, new(0, 0, 0)),
        ("effect_ShoulderLeft", LeftArm, new(0, 0.05f, 0)),
        ("ShoulderLeftNub", LeftArm, new(0.1f, 0, 0)),
        ("ShoulderRight", RightArm, new(0, 0, 0)),
        ("effect_ShoulderRight", RightArm, new(0, 0.05f, 0)),
        ("ShoulderRightNub", RightArm, new(-0.1f, 0, 0)),
        ("effect_Spine", BodyBone, new(0, 1.0f, -0.2f)),
        ("WeaponBack", BodyBone, new(0, 1.25f, -0.3f)),
        ("effect_Foot_R", BodyBone, new(-0.22f, 0.05f, 0.05f)),
        ("effect_head", HeadBone, new(0, 0.2f, 0)),
        ("effect_Neck", HeadBone, new(0, -0.05f, 0)),
        ("effect_chest", BodyBone, new(0, 1.25f, 0.25f)),
        ("effect_Weapon", RightArm, new(0, -0.65f, 0.7f)),
        ("effect_hand_R", RightArm, new(0, -0.6f, 0)),
        ("Bip001HeadNub", HeadBone, new(0, 0.45f, 0)),
        ("effect_hit", BodyBone, new(0, 1.0f, 0.3f)),
        ("effect_weiba", BodyBone, new(0, 0.75f, -0.35f)),
    ];

    /// <summary>The names of every attachment point a unit model carries.</summary>
    public static IEnumerable<string> PointNames => _points.Select(p => p.Name);

    /// <summary>One skinned part: its faces, all on one bone, in one material.</summary>
    sealed class Part(int bone, int material)
    {
        public readonly int Bone = bone, Material = material;
        public readonly List<Vector3> Pos = [], Nrm = [];
        public readonly List<Vector2> Uv = [];
        public readonly List<int> Tris = [];
    }

    /// <summary>
    /// A unit's paint: its colour in a small picture and the material's tint white. A battle unit's colour
    /// fades and recoveries set the tint outright (recovering to white at every model load), so a colour kept
    /// in the tint would be lost on the unit's first load.
    /// </summary>
    static SharpGLTF.Schema2.Material Pictured(ModelRoot model, string name, Vector4 colour)
    {
        var m = Models.Paint(model, name, Vector4.One);
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
        var png = Png.Of(2, 2, (_, _) => new Rgba(B(colour.X), B(colour.Y), B(colour.Z), B(colour.W)));
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(png));
        image.Name = name;
        m.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        return m;
    }

    static byte[] UnitGlb(string team)
    {
        var look = LookOf(team);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(UnitModel(team));
        var materials = new[] { Pictured(model, team + "_body", look.Body), Pictured(model, team + "_head", look.Head), Pictured(model, team + "_weapon", look.Weapon) };

        var body = scene.CreateNode("Body");
        var head = body.CreateNode("Head");
        head.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, _headAt);
        // The arms are the shoulder points themselves: a weapon held there swings with the arm.
        var left = body.CreateNode("ShoulderLeft");
        left.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, Shoulder(look, 1));
        var right = body.CreateNode("ShoulderRight");
        right.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, Shoulder(look, -1));
        var bones = new[] { body, head, left, right };
        foreach (var (name, bone, at) in _points)
        {
            if (name is "ShoulderLeft" or "ShoulderRight") continue;
            var n = bones[bone].CreateNode(name);
            n.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, at);
        }

        // The faces in the bind pose (the skin's node stands at the origin, so bind space is the model's).
        float w = look.Width, h = look.Height;
        var parts = new List<Part>();
        Part Add(int bone, int material)
        {
            var p = new Part(bone, material);
            parts.Add(p);
            return p;
        }
        var legs = Add(BodyBone, 0);
        Models.BoxFaces(new(0.18f, 0.4f, 0), new(0.22f, 0.8f, 0.25f), legs.Pos, legs.Nrm, legs.Uv, legs.Tris);
        Models.BoxFaces(new(-0.18f, 0.4f, 0), new(0.22f, 0.8f, 0.25f), legs.Pos, legs.Nrm, legs.Uv, legs.Tris);
        var torso = Add(BodyBone, 0);
        Models.BoxFaces(new(0, 0.8f + h / 2, 0), new(w, h, 0.4f), torso.Pos, torso.Nrm, torso.Uv, torso.Tris);
        var skull = Add(HeadBone, 1);
        if (look.PointedHead) Diamond(_headAt + new Vector3(0, 0.25f, 0), new(0.4f, 0.55f, 0.4f), skull);
        else Models.BoxFaces(_headAt + new Vector3(0, 0.2f, 0), new(0.42f, 0.42f, 0.42f), skull.Pos, skull.Nrm, skull.Uv, skull.Tris);
        float reach = Shoulder(look, 1).X;
        var leftArm = Add(LeftArm, 0);
        Models.BoxFaces(new(reach, 1.45f - 0.3f, 0), new(0.16f, 0.65f, 0.18f), leftArm.Pos, leftArm.Nrm, leftArm.Uv, leftArm.Tris);
        var rightArm = Add(RightArm, 0);
        Models.BoxFaces(new(-reach, 1.45f - 0.3f, 0), new(0.16f, 0.65f, 0.18f), rightArm.Pos, rightArm.Nrm, rightArm.Uv, rightArm.Tris);
        var weapon = Add(RightArm, 2);
        Models.BoxFaces(new(-reach, 1.45f - 0.65f, look.WeaponLength / 2), new(0.08f, 0.08f, look.WeaponLength), weapon.Pos, weapon.Nrm, weapon.Uv, weapon.Tris);

        var mesh = model.CreateMesh(UnitModel(team));
        foreach (var group in parts.GroupBy(p => p.Material))
        {
            var (pos, nrm, uv, tris, joints, weights) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>(), new List<byte>(), new List<Vector4>());
            foreach (var p in group)
            {
                int baseIndex = pos.Count;
                pos.AddRange(p.Pos);
                nrm.AddRange(p.Nrm);
                uv.AddRange(p.Uv);
                tris.AddRange(p.Tris.Select(i => i + baseIndex));
                foreach (var _ in p.Pos)
                {
                    joints.AddRange([(byte)p.Bone, 0, 0, 0]);
                    weights.Add(Vector4.UnitX);
                }
            }
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Models.Vertices(model, pos.ToArray(), SharpGLTF.Schema2.DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Models.Vertices(model, nrm.ToArray(), SharpGLTF.Schema2.DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", Models.Vertices(model, uv.ToArray(), SharpGLTF.Schema2.DimensionType.VEC2));
            prim.SetVertexAccessor("JOINTS_0", Models.Vertices(model, joints.ToArray(), SharpGLTF.Schema2.DimensionType.VEC4, SharpGLTF.Schema2.EncodingType.UNSIGNED_BYTE, pos.Count));
            prim.SetVertexAccessor("WEIGHTS_0", Models.Vertices(model, weights.ToArray(), SharpGLTF.Schema2.DimensionType.VEC4));
            prim.SetIndexAccessor(Models.Indices(model, [.. tris]));
            prim.Material = materials[group.Key];
        }
        var skinned = scene.CreateNode("Skin");
        skinned.Mesh = mesh;
        var skin = model.CreateSkin(UnitModel(team));
        skin.BindJoints(Matrix4x4.Identity, bones);
        skinned.Skin = skin;
        return model.WriteGLB().ToArray();
    }

    /// <summary>An eight-faced diamond: flat faces, counter-clockwise from outside.</summary>
    static void Diamond(Vector3 center, Vector3 size, Part into) => Diamond(center, size, into.Pos, into.Nrm, into.Uv, into.Tris);

    static void Diamond(Vector3 center, Vector3 size, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> tris)
    {
        var half = size / 2;
        Vector3 top = center + new Vector3(0, half.Y, 0), bottom = center - new Vector3(0, half.Y, 0);
        var ring = new[] { new Vector3(half.X, 0, 0), new Vector3(0, 0, half.Z), new Vector3(-half.X, 0, 0), new Vector3(0, 0, -half.Z) };
        for (int i = 0; i < 4; i++)
        {
            var a = center + ring[i];
            var b = center + ring[(i + 1) % 4];
            foreach (var (p0, p1, p2) in new[] { (a, top, b), (b, bottom, a) })
            {
                // Counter-clockwise seen from outside, as the file's space wants: the face's normal points away from the middle.
                var (q1, q2) = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), (p0 + p1 + p2) / 3 - center) >= 0 ? (p1, p2) : (p2, p1);
                var n = Vector3.Normalize(Vector3.Cross(q1 - p0, q2 - p0));
                int at = pos.Count;
                pos.AddRange([p0, q1, q2]);
                nrm.AddRange([n, n, n]);
                uv.AddRange([new Vector2(0, 1), new Vector2(0.5f, 0), new Vector2(1, 1)]);
                tris.AddRange([at, at + 1, at + 2]);
            }
        }
    }

    static Obj UnitTemplate(string team) =>
        new Obj(Unit(team))
            .With("Engine.Animation.Animator", f => f.Set("runtimeAnimatorController", Json.Asset(UnitController(team))))
            .With("Game.SceneModel", f => f.Set("model", Json.Asset(UnitModel(team))));

    // ---- the units' animations -----------------------------------------------------------------

    /// <summary>Each state's clip: (state, length, loops, rows of (path under the unit, property, values at even steps)).</summary>
    static (string Name, float Length, bool Loop, (string Path, string Property, float[] Values)[] Rows)[] Clips(string model)
    {
        string b = model + "/Body", head = b + "/Head", l = b + "/ShoulderLeft", r = b + "/ShoulderRight";
        return
        [
            ("idle", 1f, true,
            [
                (b, "position.y", [0, 0.03f, 0]),
                (l, "rotation.z", [0, 4, 0]),
                (r, "rotation.z", [0, -4, 0]),
            ]),
            ("battle_idle", 0.8f, true,
            [
                (b, "position.y", [0, -0.06f, 0]),
                (b, "rotation.x", [6, 9, 6]),
                (l, "rotation.x", [-30, -36, -30]),
                (r, "rotation.x", [-45, -52, -45]),
            ]),
            ("move", 0.5f, true,
            [
                (b, "position.y", [0, 0.1f, 0, 0.1f, 0]),
                (b, "rotation.x", [8, 8, 8, 8, 8]),
                (l, "rotation.x", [35, 0, -35, 0, 35]),
                (r, "rotation.x", [-35, 0, 35, 0, -35]),
            ]),
            ("dizzy", 1f, true,
            [
                (b, "rotation.z", [-6, 6, -6]),
                (head, "rotation.z", [-18, 18, -18]),
                (head, "rotation.y", [0, 40, 0]),
            ]),
            ("hit", 0.3f, false,
            [
                (b, "position.z", [0, -0.25f, 0]),
                (b, "rotation.x", [0, -15, 0]),
            ]),
            ("downB", 1.5f, false,
            [
                (b, "rotation.x", [0, -90, -90, -90, 0]),
                (b, "position.z", [0, -0.5f, -0.5f, -0.5f, 0]),
            ]),
            ("downF", 1.5f, false,
            [
                (b, "rotation.x", [0, 90, 90, 90, 0]),
                (b, "position.z", [0, 0.5f, 0.5f, 0.5f, 0]),
            ]),
            ("attack01", 0.6f, false,
            [
                (r, "rotation.x", [0, -150, 30, 0]),
                (b, "rotation.y", [0, -20, 15, 0]),
                (b, "position.z", [0, 0, 0.3f, 0]),
            ]),
            ("skill02", 1.2f, false,
            [
                (b, "rotation.y", [0, 180, 360, 360]),
                (b, "position.y", [0, 0.6f, 0.6f, 0]),
                (l, "rotation.z", [0, 80, 80, 0]),
                (r, "rotation.z", [0, -80, -80, 0]),
            ]),
        ];
    }

    /// <summary>
    /// A team's state machine over the unit's flags ("IsMove", "IsDizzy", "BattleState") and triggers
    /// (a trigger per one-shot state, "Hit" and "Reset"); the one-shot states go back to the battle idle at
    /// their clip's end, and a trigger fired again in its own state plays it again.
    /// </summary>
    static JsonObject Controller(string team)
    {
        (string, string)[] parameters =
        [
            ("IsMove", "Bool"), ("IsDizzy", "Bool"), ("BattleState", "Float"), ("Reset", "Trigger"), ("Hit", "Trigger"),
            ("downB", "Trigger"), ("downF", "Trigger"), ("attack01", "Trigger"), ("skill02", "Trigger"),
        ];
        var states = States.Select(s => (s, ClipName(team, s), s is "idle" or "battle_idle" or "move" or "dizzy")).ToArray();
        (string From, string To, float? Exit, string[] Conditions)[] transitions =
        [
            ("any", "idle", null, ["Reset If 0"]),
            ("any", "hit", null, ["Hit If 0"]),
            ("any", "downB", null, ["downB If 0"]),
            ("any", "downF", null, ["downF If 0"]),
            ("any", "attack01", null, ["attack01 If 0"]),
            ("any", "skill02", null, ["skill02 If 0"]),
            // The flags before the battle stance, so a reset into idle goes straight on to what the unit does.
            ("idle", "dizzy", null, ["IsDizzy If 0"]),
            ("battle_idle", "dizzy", null, ["IsDizzy If 0"]),
            ("move", "dizzy", null, ["IsDizzy If 0"]),
            ("dizzy", "battle_idle", null, ["IsDizzy IfNot 0"]),
            ("idle", "move", null, ["IsMove If 0"]),
            ("battle_idle", "move", null, ["IsMove If 0"]),
            ("move", "battle_idle", null, ["IsMove IfNot 0"]),
            ("idle", "battle_idle", null, ["BattleState Greater 0.5"]),
            ("battle_idle", "idle", null, ["BattleState Less 0.5"]),
            ("hit", "battle_idle", 1f, []),
            ("downB", "battle_idle", 1f, []),
            ("downF", "battle_idle", 1f, []),
            ("attack01", "battle_idle", 1f, []),
            ("skill02", "battle_idle", 1f, []),
        ];
        var json = AnimationContent.Controller(parameters, "idle", states, transitions);
        // Any-state ones may enter their own state: a second hit replays the flinch, and "Reset" is always taken.
        foreach (var t in json["transitions"]!.AsArray())
            if ((string?)t!["from"] == "any") t["toSelf"] = true;
        return json;
    }

    // ---- the effects ---------------------------------------------------------------------------

    static byte[] ShieldGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(Shield + "_mesh");
        var paint = Models.Paint(model, "shield", new Vector4(0.4f, 0.85f, 1f, 0.35f));
        paint.Alpha = AlphaMode.BLEND;
        paint.DoubleSided = true;
        var (pos, nrm, uv, tris) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        Diamond(new Vector3(0, 1f, 0), new Vector3(1.6f, 2.2f, 1.6f), pos, nrm, uv, tris);
        scene.CreateNode("Dome").Mesh = Primitive(model, Shield, pos, nrm, uv, tris, paint);
        return model.WriteGLB().ToArray();
    }

    static byte[] BulletGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(Bullet + "_mesh");
        var (pos, nrm, uv, tris) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        Diamond(Vector3.Zero, new Vector3(0.18f, 0.18f, 0.5f), pos, nrm, uv, tris);
        scene.CreateNode("Shot").Mesh = Primitive(model, Bullet, pos, nrm, uv, tris, Models.Paint(model, "bullet", new Vector4(1f, 0.85f, 0.2f, 1)));
        return model.WriteGLB().ToArray();
    }

    static byte[] BeamGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(Beam + "_mesh");
        var (pos, nrm, uv, tris) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        // One unit long from the origin along the front: a scale along z stretches it to a length.
        Models.BoxFaces(new Vector3(0, 0, 0.5f), new Vector3(0.12f, 0.12f, 1f), pos, nrm, uv, tris);
        scene.CreateNode("Band").Mesh = Primitive(model, Beam, pos, nrm, uv, tris, Models.Paint(model, "beam", new Vector4(0.75f, 0.45f, 1f, 1)));
        return model.WriteGLB().ToArray();
    }

    /// <summary>A thin square plate of side <paramref name="side"/> round the origin, facing both ways (so no face is culled).</summary>
    public static byte[] PlateGlb(string name, float side)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(name);
        var (pos, nrm, uv, tris) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        Models.BoxFaces(Vector3.Zero, new Vector3(side, side, 0.01f), pos, nrm, uv, tris);
        scene.CreateNode("Plate").Mesh = Primitive(model, name, pos, nrm, uv, tris, Models.Paint(model, name, new Vector4(1, 1, 1, 1)));
        return model.WriteGLB().ToArray();
    }

    static SharpGLTF.Schema2.Mesh Primitive(ModelRoot model, string name, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> tris, SharpGLTF.Schema2.Material material)
    {
        var mesh = model.CreateMesh(name);
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Models.Vertices(model, pos.ToArray(), SharpGLTF.Schema2.DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Models.Vertices(model, nrm.ToArray(), SharpGLTF.Schema2.DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Models.Vertices(model, uv.ToArray(), SharpGLTF.Schema2.DimensionType.VEC2));
        p.SetIndexAccessor(Models.Indices(model, [.. tris]));
        p.Material = material;
        return mesh;
    }

    static JsonObject Fade(float fadeFrom) => new()
    {
        ["colorKeys"] = new JsonArray(new JsonObject { ["color"] = "#FFFFFF", ["time"] = 0 }, new JsonObject { ["color"] = "#FFFFFF", ["time"] = 1 }),
        ["alphaKeys"] = new JsonArray(new JsonObject { ["alpha"] = 1, ["time"] = 0 }, new JsonObject { ["alpha"] = 1, ["time"] = fadeFrom }, new JsonObject { ["alpha"] = 0, ["time"] = 1 }),
    };

    static Obj HitSparkTemplate() =>
        new Obj(HitSpark)
            .With("Engine.Render.ParticleSystem", f => f
                .Set("duration", 0.3f).Set("loop", false).Set("playOnAwake", true)
                .Set("startLifetime", Json.Vec(0.25f, 0.45f)).Set("startSpeed", Json.Vec(2.5f, 5f))
                .Set("startSize", Json.Vec(0.08f, 0.2f)).Set("startRotation", Json.Vec(0f, 360f))
                .Set("startColorMode", "TwoColors").Set("startColor", Json.Color("#FFF4A0")).Set("startColorMax", Json.Color("#FF7A30"))
                .Set("gravityModifier", 0.6f).Set("maxParticles", 60).Set("rateOverTime", 0f)
                .Set("bursts", new JsonArray(Json.Vec(0f, 24f, 1f, 0.01f)))
                .Set("shapeType", "Sphere").Set("shapeRadius", 0.1f)
                .Set("colorOverLifetime", Fade(0.5f))
                .Set("randomSeed", 11));

    static Obj ShieldTemplate() =>
        new Obj(Shield)
            .With("Game.SceneModel", f => f.Set("model", Json.Asset(Shield + "_mesh")))
            .Child(new Obj("Glitter").At(0, 1, 0)
                .With("Engine.Render.ParticleSystem", f => f
                    .Set("duration", 1f).Set("loop", true).Set("playOnAwake", true)
                    .Set("startLifetime", Json.Vec(0.6f, 1f)).Set("startSpeed", Json.Vec(0.1f, 0.3f))
                    .Set("startSize", Json.Vec(0.05f, 0.12f)).Set("startColor", Json.Color("#B8F0FF"))
                    .Set("maxParticles", 40).Set("rateOverTime", 16f)
                    .Set("shapeType", "Sphere").Set("shapeRadius", 0.9f)
                    .Set("colorOverLifetime", Fade(0.4f))
                    .Set("randomSeed", 12)));

    static Obj BulletTemplate() =>
        new Obj(Bullet)
            .With("Game.SceneModel", f => f.Set("model", Json.Asset(Bullet + "_mesh")))
            .Child(new Obj("Trail")
                .With("Engine.Render.ParticleSystem", f => f
                    .Set("duration", 1f).Set("loop", true).Set("playOnAwake", true)
                    .Set("startLifetime", Json.Vec(0.2f, 0.35f)).Set("startSpeed", Json.Vec(0f, 0.2f))
                    .Set("startSize", Json.Vec(0.06f, 0.14f)).Set("startColor", Json.Color("#FFD060"))
                    .Set("maxParticles", 80).Set("rateOverTime", 60f)
                    .Set("shapeType", "Sphere").Set("shapeRadius", 0.05f)
                    .Set("colorOverLifetime", Fade(0.2f))
                    .Set("randomSeed", 13)));

    static Obj BeamTemplate() =>
        new Obj(Beam)
            .With("Engine.Render.LineRenderer", f => f
                .Set("useWorldSpace", true).Set("startWidth", 0.15f).Set("endWidth", 0.08f)
                .Set("startColor", Json.Color("#E0C0FF")).Set("endColor", Json.Color("#8A50FF")))
            // The beam component stretches the band along its length and draws the line between both ends.
            .With("Game.LightningEffect", f => f
                .Set("scaleTransforms", new JsonArray(Json.Ref("Band", "Engine.Scene.Transform")))
                .Set("LineRenderers", new JsonArray(Json.Ref(".", "Engine.Render.LineRenderer"))))
            .Child(new Obj("Band").With("Game.SceneModel", f => f.Set("model", Json.Asset(Beam + "_mesh"))));

    /// <summary>A lightning line redrawn between its two end points, which stand ChainReach apart along its front.</summary>
    static Obj ChainTemplate() =>
        new Obj(Chain)
            .With("Engine.Render.LineRenderer", f => f
                .Set("useWorldSpace", true).Set("startWidth", 0.06f).Set("endWidth", 0.06f)
                .Set("startColor", Json.Color("#C8F0FF")).Set("endColor", Json.Color("#70C8FF")))
            .With("Game.ChainLightning", f => f
                .Set("detail", 0.1f).Set("displacement", 0.6f)
                .Set("StartPosition", Json.Ref("From", "Engine.Scene.Transform"))
                .Set("EndPostion", Json.Ref("To", "Engine.Scene.Transform")))
            .Child(new Obj("From").At(0, 0, 0))
            .Child(new Obj("To").At(0, 0, ChainReach));

    /// <summary>A screen effect: the skill's clip stretches it over its layer by its anchors.</summary>
    static Obj FlashTemplate() =>
        new Obj(Flash).Layer(5).Stretch()
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#FFFFFFB0")).Set("raycastTarget", false));

    /// <summary>Switched on as it is made, it starts the main camera's radial blur round itself.</summary>
    static Obj RadialBlurTemplate() =>
        new Obj(RadialBlur)
            .With("Game.RadialBlur", f => f.Set("_isPlay", true).Set("_blurFactor", 0.08f).Set("_lerpFactor", 0.8f)
                .Set("downSampleFactor", 1).Set("_time", BlurHold));
}
