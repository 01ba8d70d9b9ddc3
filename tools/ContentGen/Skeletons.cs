using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The sample's 2D skeleton, written from the tables below: "stickman", a hip with a torso, a head and
/// a two-bone arm, its quads cut from a small generated atlas picture, and two animations: "idle"
/// (the torso sways, the head nods) and "wave" (the arm swings, the forearm's picture switches to a
/// red one half-way and back).
/// </summary>
public static class Skeletons
{
    public const string Bundle = "skeleton_sample";
    public const string Name = "stickman";
    public const string Atlas = "stickman_atlas";

    // name, parent, x, y, rotation, length
    static readonly (string Name, string? Parent, float X, float Y, float Rotation, float Length)[] _boneTable =
    [
        ("root", null, 0, 0, 0, 0),
        ("hip", "root", 0, 1, 0, 0),
        ("torso", "hip", 0, 0, 90, 2),
        ("head", "torso", 2.1f, 0, 0, 1),
        ("arm", "torso", 1.8f, 0, -120, 1.2f),
        ("forearm", "arm", 1.2f, 0, 30, 1.2f),
    ];

    // name, x, y, width, height (pixels from the picture's top left), colour
    static readonly (string Name, int X, int Y, int W, int H, string Colour)[] _regionTable =
    [
        ("torso", 0, 0, 16, 32, "#3a6ed8"),
        ("limb", 16, 0, 8, 24, "#f0a030"),
        ("limb_red", 24, 0, 8, 24, "#e03030"),
        ("head", 32, 0, 24, 24, "#f4d0a8"),
    ];

    // attachment, region, x, y, rotation, width, height (skeleton units, in the bone's space)
    static readonly (string Name, string Region, float X, float Y, float Rotation, float W, float H)[] _attachmentTable =
    [
        ("torso", "torso", 1, 0, 0, 2, 1),
        ("head", "head", 0.5f, 0, 0, 1, 1),
        ("upperArm", "limb", 0.6f, 0, 90, 0.35f, 1.2f),
        ("forearm", "limb", 0.6f, 0, 90, 0.3f, 1.2f),
        ("forearmRed", "limb_red", 0.6f, 0, 90, 0.3f, 1.2f),
    ];

    // slot, bone, attachment, in draw order
    static readonly (string Name, string Bone, string Attachment)[] _slotTable =
    [
        ("torso", "torso", "torso"),
        ("head", "head", "head"),
        ("upperArm", "arm", "upperArm"),
        ("forearm", "forearm", "forearm"),
    ];

    // animation, bone, channel, (time, value) keys: rotations in degrees added to the set-up pose
    static readonly (string Animation, string Bone, string Channel, (float Time, float Value)[] Keys)[] _boneKeyTable =
    [
        ("idle", "torso", "rotate", [(0, 0), (0.5f, 4), (1, 0)]),
        ("idle", "head", "rotate", [(0, 0), (0.25f, -6), (0.75f, 6), (1, 0)]),
        ("wave", "arm", "rotate", [(0, 0), (0.25f, 150), (0.5f, 110), (0.75f, 150), (1, 0)]),
        ("wave", "forearm", "rotate", [(0, 0), (0.25f, 40), (0.5f, -20), (0.75f, 40), (1, 0)]),
    ];

    // animation, slot, (time, attachment) keys, stepped
    static readonly (string Animation, string Slot, (float Time, string Attachment)[] Keys)[] _attachmentKeyTable =
    [
        ("wave", "forearm", [(0, "forearm"), (0.5f, "forearmRed"), (0.875f, "forearm")]),
    ];

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Atlas + ".png", AtlasPicture());
        yield return (Name + ".skel.json", System.Text.Encoding.UTF8.GetBytes(Skeleton().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })));
    }

    static byte[] AtlasPicture() => Png.Of(64, 32, (x, y) =>
    {
        foreach (var r in _regionTable)
        {
            if (x >= r.X && x < r.X + r.W && y >= r.Y && y < r.Y + r.H) return Rgba.Hex(r.Colour);
        }
        return new Rgba(0, 0, 0, 0);
    });

    static JsonObject Skeleton()
    {
        var bones = new JsonArray();
        foreach (var b in _boneTable)
        {
            var o = new JsonObject { ["name"] = b.Name, ["x"] = b.X, ["y"] = b.Y, ["rotation"] = b.Rotation, ["length"] = b.Length };
            if (b.Parent is not null) o["parent"] = b.Parent;
            bones.Add(o);
        }
        var regions = new JsonArray();
        foreach (var r in _regionTable) regions.Add(new JsonObject { ["name"] = r.Name, ["x"] = r.X, ["y"] = r.Y, ["width"] = r.W, ["height"] = r.H });
        var attachments = new JsonArray();
        foreach (var a in _attachmentTable)
        {
            attachments.Add(new JsonObject
            {
                ["name"] = a.Name,
                ["atlas"] = 0,
                ["region"] = a.Region,
                ["x"] = a.X,
                ["y"] = a.Y,
                ["rotation"] = a.Rotation,
                ["width"] = a.W,
                ["height"] = a.H,
            });
        }
        var slots = new JsonArray();
        foreach (var s in _slotTable) slots.Add(new JsonObject { ["name"] = s.Name, ["bone"] = s.Bone, ["attachment"] = s.Attachment, ["color"] = new JsonArray(1, 1, 1, 1) });
        var animations = new JsonObject();
        foreach (var name in _boneKeyTable.Select(k => k.Animation).Distinct())
        {
            var boneKeys = new JsonObject();
            foreach (var k in _boneKeyTable.Where(k => k.Animation == name))
            {
                var keys = new JsonArray();
                foreach (var (time, value) in k.Keys) keys.Add(new JsonObject { ["time"] = time, ["value"] = value });
                if (boneKeys[k.Bone] is not JsonObject bone)
                {
                    bone = new JsonObject();
                    boneKeys[k.Bone] = bone;
                }
                bone[k.Channel] = keys;
            }
            var slotKeys = new JsonObject();
            foreach (var k in _attachmentKeyTable.Where(k => k.Animation == name))
            {
                var keys = new JsonArray();
                foreach (var (time, att) in k.Keys) keys.Add(new JsonObject { ["time"] = time, ["name"] = att });
                slotKeys[k.Slot] = new JsonObject { ["attachment"] = keys };
            }
            animations[name] = new JsonObject { ["duration"] = 1, ["bones"] = boneKeys, ["slots"] = slotKeys };
        }
        return new JsonObject
        {
            ["bones"] = bones,
            ["atlases"] = new JsonArray(new JsonObject { ["texture"] = Atlas, ["regions"] = regions }),
            ["attachments"] = attachments,
            ["slots"] = slots,
            ["animations"] = animations,
        };
    }
}
