using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Render;
using Engine.Tween;

namespace Engine.Animation;

/// <summary>A bone as set up: its parent and its pose relative to that parent (degrees, counter-clockwise).</summary>
public sealed record SkeletonBoneData(int Index, string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A slot as set up: the bone it hangs from, the attachment it shows first (none when null) and its colour.</summary>
public sealed record SkeletonSlotData(int Index, string Name, int Bone, string? Attachment, Color Color);

/// <summary>A named rectangle of an atlas picture, in pixels from the picture's top-left corner.</summary>
public sealed record SkeletonAtlasRegion(string Name, int X, int Y, int Width, int Height);

/// <summary>
/// A picture and its named regions, with the materials drawing it: the first one (unlit, transparent,
/// "_MainTex" = the picture) is what slots showing regions of this atlas draw with.
/// </summary>
public sealed class SkeletonAtlas
{
    internal SkeletonAtlas(Texture2D? texture, Dictionary<string, SkeletonAtlasRegion> regions, Material material)
    {
        this.texture = texture;
        Regions = regions;
        materials = [material];
    }

    public Texture2D? texture { get; }

    public IReadOnlyDictionary<string, SkeletonAtlasRegion> Regions { get; }

    public Material[] materials { get; }
}

/// <summary>
/// A picture shown by a slot: an atlas region drawn as a quad of the given size, centred at an
/// offset in its bone's space and turned by a rotation there. Its texture coordinates are worked
/// out once from the region.
/// </summary>
public sealed class SkeletonAttachment
{
    internal SkeletonAttachment(string name, SkeletonAtlas atlas, SkeletonAtlasRegion region, float x, float y, float rotation, float width, float height)
    {
        Name = name;
        Atlas = atlas;
        Region = region;
        float tw = Math.Max(1, atlas.texture?.width ?? 1), th = Math.Max(1, atlas.texture?.height ?? 1);
        // Texture coordinates run up from the picture's bottom row.
        U0 = region.X / tw;
        U1 = (region.X + region.Width) / tw;
        V1 = 1f - region.Y / th;
        V0 = 1f - (region.Y + region.Height) / th;
        float r = rotation * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
        float hw = width / 2, hh = height / 2;
        Span<Vector2> corners = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        Corners = new Vector2[4];
        for (int i = 0; i < 4; i++)
            Corners[i] = new Vector2(x + corners[i].X * c - corners[i].Y * s, y + corners[i].X * s + corners[i].Y * c);
    }

    public string Name { get; }

    public SkeletonAtlas Atlas { get; }

    public SkeletonAtlasRegion Region { get; }

    /// <summary>The quad in its bone's space: lower left, upper left, upper right, lower right.</summary>
    internal Vector2[] Corners { get; }

    internal float U0 { get; }
    internal float V0 { get; }
    internal float U1 { get; }
    internal float V1 { get; }
}

/// <summary>What a bone timeline drives.</summary>
public enum SkeletonBoneChannel
{
    /// <summary>Degrees added to the set-up rotation.</summary>
    Rotate,

    /// <summary>An offset added to the set-up position.</summary>
    Translate,

    /// <summary>Factors multiplying the set-up scale.</summary>
    Scale,
}

/// <summary>Keys of one bone channel: one curve for a rotation, two (x, y) for a move or a scale.</summary>
public sealed record SkeletonBoneTimeline(int Bone, SkeletonBoneChannel Channel, AnimationCurve X, AnimationCurve? Y);

/// <summary>A slot's attachment switches (stepped, by name; null shows nothing) and colour keys.</summary>
public sealed record SkeletonSlotTimeline(int Slot, float[] AttachmentTimes, string?[] Attachments, AnimationCurve[]? Color);

/// <summary>An animation by name: bone and slot timelines over a duration (the last key when not given).</summary>
public sealed record SkeletonClip(string Name, float Duration, SkeletonBoneTimeline[] Bones, SkeletonSlotTimeline[] Slots);

/// <summary>
/// A skeleton as read from its file: bones (a parent before nothing in particular; the runtime orders
/// them parent first), slots in draw order, attachments by name, atlases, and animations by name.
/// The file is JSON:
/// {"bones": [{"name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length"}],
///  "atlases": [{"texture": "picture asset", "regions": [{"name", "x", "y", "width", "height"}]}],
///  "attachments": [{"name", "atlas": 0, "region", "x", "y", "rotation", "width", "height"}],
///  "slots": [{"name", "bone", "attachment", "color": [r, g, b, a]}],
///  "animations": {"name": {"duration", "bones": {"bone": {"rotate": [{"time", "value", "curve"}],
///    "translate": [{"time", "x", "y", "curve"}], "scale": [...]}},
///    "slots": {"slot": {"attachment": [{"time", "name"}], "color": [{"time", "color", "curve"}]}}}}}.
/// A key's "curve" is "linear" (the default) or "stepped" (holds until the next key).
/// </summary>
public sealed class SkeletonData : Asset
{
    internal SkeletonData(string name, SkeletonBoneData[] bones, SkeletonSlotData[] slots, SkeletonAtlas[] atlases,
        Dictionary<string, SkeletonAttachment> attachments, Dictionary<string, SkeletonClip> animations, int[] order) : base(name)
    {
        Bones = bones;
        Slots = slots;
        Atlases = atlases;
        Attachments = attachments;
        Animations = animations;
        ParentFirst = order;
    }

    public IReadOnlyList<SkeletonBoneData> Bones { get; }

    /// <summary>In draw order, back first.</summary>
    public IReadOnlyList<SkeletonSlotData> Slots { get; }

    public IReadOnlyList<SkeletonAtlas> Atlases { get; }

    public IReadOnlyDictionary<string, SkeletonAttachment> Attachments { get; }

    public IReadOnlyDictionary<string, SkeletonClip> Animations { get; }

    /// <summary>Bone indices with every parent before its children.</summary>
    internal int[] ParentFirst { get; }

    /// <summary>What the skeleton draws with unless overridden: the first material of the first atlas.</summary>
    public Material? defaultMaterial => Atlases.Count > 0 && Atlases[0].materials.Length > 0 ? Atlases[0].materials[0] : null;

    public SkeletonBoneData? FindBone(string name)
    {
        foreach (var b in Bones)
            if (b.Name == name) return b;
        return null;
    }

    public SkeletonSlotData? FindSlot(string name)
    {
        foreach (var s in Slots)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>The reader of the "skeleton" asset kind: atlas pictures are texture assets of the same bundle.</summary>
    internal static Asset? Read(Bundle bundle, string name, byte[] data) =>
        TryParse(name, data, t => bundle.LoadAsset<Texture2D>(t), out var skeleton, out var reason) ? skeleton
        : Refused($"Bundle '{bundle.Name}': skeleton '{name}' is refused: {reason}");

    static Asset? Refused(string line)
    {
        EngineConsole.LogError(line);
        return null;
    }

    /// <summary>
    /// Reads a skeleton file; false with the reason when it does not parse or breaks a rule (a count
    /// over its limit in <see cref="AssetLimits"/>, a name that points nowhere, a cycle of parents, a
    /// number that is not finite). Nothing is allocated for a count before it is checked.
    /// </summary>
    public static bool TryParse(string name, ReadOnlySpan<byte> json, Func<string, Texture2D?> textures, out SkeletonData? skeleton, out string reason)
    {
        skeleton = null;
        try
        {
            JsonShape.Check(json, "skeleton", Math.Max(Math.Max(Math.Max(AssetLimits.SkeletonBones, AssetLimits.SkeletonSlots), Math.Max(AssetLimits.SkeletonAttachments, AssetLimits.SkeletonAtlases)),
                Math.Max(Math.Max(AssetLimits.SkeletonRegions, AssetLimits.SkeletonAnimations), AssetLimits.SkeletonKeys)), maxDepth: 16);
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            skeleton = Build(name, doc.RootElement, textures);
            reason = "";
            return true;
        }
        catch (JsonException ex)
        {
            reason = "not JSON: " + ex.Message;
        }
        catch (InvalidDataException ex)
        {
            reason = ex.Message;
        }
        catch (FormatException ex)
        {
            reason = ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            // A value of the wrong JSON kind (a text where a number belongs).
            reason = "a value of the wrong kind: " + ex.Message;
        }
        return false;
    }

    static SkeletonData Build(string name, JsonElement root, Func<string, Texture2D?> textures)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not an object");
        // Bones.
        var bonesJson = Array(root, "bones", AssetLimits.SkeletonBones, "bones");
        if (bonesJson.Count == 0) throw new InvalidDataException("it has no bones");
        var boneIndex = new Dictionary<string, int>(bonesJson.Count, StringComparer.Ordinal);
        for (int i = 0; i < bonesJson.Count; i++)
        {
            string n = Text(bonesJson[i], "name") ?? throw new InvalidDataException($"bone {i} has no name");
            if (!boneIndex.TryAdd(n, i)) throw new InvalidDataException($"bone '{n}' is declared twice");
        }
        var bones = new SkeletonBoneData[bonesJson.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var e = bonesJson[i];
            string n = Text(e, "name")!;
            int parent = -1;
            if (Text(e, "parent") is { } p && !boneIndex.TryGetValue(p, out parent)) throw new InvalidDataException($"bone '{n}' names parent '{p}', which is missing");
            bones[i] = new SkeletonBoneData(i, n, parent, Num(e, "x", 0), Num(e, "y", 0), Num(e, "rotation", 0), Num(e, "scaleX", 1), Num(e, "scaleY", 1), Num(e, "length", 0));
        }
        var order = OrderParentFirst(bones);

        // Atlases and their regions.
        var atlasJson = Array(root, "atlases", AssetLimits.SkeletonAtlases, "atlases");
        var atlases = new SkeletonAtlas[atlasJson.Count];
        int regionsLeft = AssetLimits.SkeletonRegions;
        for (int a = 0; a < atlases.Length; a++)
        {
            var e = atlasJson[a];
            string tex = Text(e, "texture") ?? "";
            var texture = tex.Length > 0 ? textures(tex) : null;
            if (texture is null) EngineConsole.LogWarning($"Skeleton '{name}': atlas {a} names picture '{tex}', which is not found; it draws white");
            var regionsJson = Array(e, "regions", regionsLeft, "regions of all atlases");
            regionsLeft -= regionsJson.Count;
            var regions = new Dictionary<string, SkeletonAtlasRegion>(regionsJson.Count, StringComparer.Ordinal);
            foreach (var r in regionsJson)
            {
                string rn = Text(r, "name") ?? throw new InvalidDataException($"a region of atlas {a} has no name");
                int w = Int(r, "width"), h = Int(r, "height");
                if (w <= 0 || h <= 0) throw new InvalidDataException($"region '{rn}' has an empty size");
                regions[rn] = new SkeletonAtlasRegion(rn, Int(r, "x"), Int(r, "y"), w, h);
            }
            var material = SpriteRenderer.Unlit($"{name} atlas {a}");
            material.mainTexture = texture;
            atlases[a] = new SkeletonAtlas(texture, regions, material);
        }

        // Attachments.
        var attJson = Array(root, "attachments", AssetLimits.SkeletonAttachments, "attachments");
        var attachments = new Dictionary<string, SkeletonAttachment>(attJson.Count, StringComparer.Ordinal);
        foreach (var e in attJson)
        {
            string an = Text(e, "name") ?? throw new InvalidDataException("an attachment has no name");
            int a = (int)Num(e, "atlas", 0);
            if ((uint)a >= (uint)atlases.Length) throw new InvalidDataException($"attachment '{an}' names atlas {a}, which is missing");
            string rn = Text(e, "region") ?? an;
            if (!atlases[a].Regions.TryGetValue(rn, out var region)) throw new InvalidDataException($"attachment '{an}' names region '{rn}', which atlas {a} lacks");
            float w = Num(e, "width", region.Width), h = Num(e, "height", region.Height);
            if (!attachments.TryAdd(an, new SkeletonAttachment(an, atlases[a], region, Num(e, "x", 0), Num(e, "y", 0), Num(e, "rotation", 0), w, h)))
                throw new InvalidDataException($"attachment '{an}' is declared twice");
        }

        // Slots, in draw order.
        var slotJson = Array(root, "slots", AssetLimits.SkeletonSlots, "slots");
        var slots = new SkeletonSlotData[slotJson.Count];
        var slotIndex = new Dictionary<string, int>(slots.Length, StringComparer.Ordinal);
        for (int i = 0; i < slots.Length; i++)
        {
            var e = slotJson[i];
            string sn = Text(e, "name") ?? throw new InvalidDataException($"slot {i} has no name");
            string bn = Text(e, "bone") ?? throw new InvalidDataException($"slot '{sn}' names no bone");
            if (!boneIndex.TryGetValue(bn, out int bone)) throw new InvalidDataException($"slot '{sn}' names bone '{bn}', which is missing");
            string? att = Text(e, "attachment");
            if (att is not null && !attachments.ContainsKey(att)) throw new InvalidDataException($"slot '{sn}' shows attachment '{att}', which is missing");
            if (!slotIndex.TryAdd(sn, i)) throw new InvalidDataException($"slot '{sn}' is declared twice");
            slots[i] = new SkeletonSlotData(i, sn, bone, att, e.TryGetProperty("color", out var c) ? ColorOf(c) : Color.white);
        }

        // Animations.
        var animations = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var animsJson))
        {
            if (animsJson.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"animations\" is not an object");
            int keysLeft = AssetLimits.SkeletonKeys;
            int count = 0;
            foreach (var anim in animsJson.EnumerateObject())
            {
                if (++count > AssetLimits.SkeletonAnimations) throw new InvalidDataException($"more animations than the limit of {AssetLimits.SkeletonAnimations}");
                animations[anim.Name] = Clip(anim.Name, anim.Value, boneIndex, slotIndex, attachments, ref keysLeft);
            }
        }
        return new SkeletonData(name, bones, slots, atlases, attachments, animations, order);
    }

    /// <summary>Bone indices parent first; a cycle of parents is refused.</summary>
    static int[] OrderParentFirst(SkeletonBoneData[] bones)
    {
        var depth = new int[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            int d = 0;
            // A chain longer than the bones themselves goes round.
            for (int p = bones[i].Parent; p >= 0; p = bones[p].Parent)
                if (++d > bones.Length) throw new InvalidDataException($"bone '{bones[i].Name}' is its own ancestor");
            depth[i] = d;
        }
        var order = new int[bones.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Stable: bones of one depth keep their file order.
        return [.. order.OrderBy(i => depth[i])];
    }

    static SkeletonClip Clip(string name, JsonElement e, Dictionary<string, int> boneIndex, Dictionary<string, int> slotIndex,
        Dictionary<string, SkeletonAttachment> attachments, ref int keysLeft)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"animation '{name}' is not an object");
        float last = 0;
        var bones = new List<SkeletonBoneTimeline>();
        if (e.TryGetProperty("bones", out var bj) && bj.ValueKind == JsonValueKind.Object)
        {
            foreach (var b in bj.EnumerateObject())
            {
                if (!boneIndex.TryGetValue(b.Name, out int bone)) throw new InvalidDataException($"animation '{name}' keys bone '{b.Name}', which is missing");
                foreach (var (key, channel) in new[] { ("rotate", SkeletonBoneChannel.Rotate), ("translate", SkeletonBoneChannel.Translate), ("scale", SkeletonBoneChannel.Scale) })
                {
                    if (!b.Value.TryGetProperty(key, out _)) continue;
                    var keys = Array(b.Value, key, keysLeft, $"keys of animation '{name}'");
                    keysLeft -= keys.Count;
                    if (keys.Count == 0) continue;
                    // A repeated bone entry makes another timeline: count each as a key more.
                    if (--keysLeft < 0) throw new InvalidDataException($"keys of animation '{name}' over the limit of {AssetLimits.SkeletonKeys}");
                    string xName = channel == SkeletonBoneChannel.Rotate ? "value" : "x";
                    float rest = channel == SkeletonBoneChannel.Scale ? 1 : 0;
                    var x = Curve(keys, i => Num(keys[i], xName, rest), ref last);
                    var y = channel == SkeletonBoneChannel.Rotate ? null : Curve(keys, i => Num(keys[i], "y", rest), ref last);
                    bones.Add(new SkeletonBoneTimeline(bone, channel, x, y));
                }
            }
        }
        var slots = new List<SkeletonSlotTimeline>();
        if (e.TryGetProperty("slots", out var sj) && sj.ValueKind == JsonValueKind.Object)
        {
            foreach (var s in sj.EnumerateObject())
            {
                if (!slotIndex.TryGetValue(s.Name, out int slot)) throw new InvalidDataException($"animation '{name}' keys slot '{s.Name}', which is missing");
                float[] times = [];
                string?[] names = [];
                if (s.Value.TryGetProperty("attachment", out _))
                {
                    var keys = Array(s.Value, "attachment", keysLeft, $"keys of animation '{name}'");
                    keysLeft -= keys.Count;
                    times = new float[keys.Count];
                    names = new string?[keys.Count];
                    for (int i = 0; i < keys.Count; i++)
                    {
                        times[i] = Num(keys[i], "time", 0);
                        if (i > 0 && times[i] < times[i - 1]) throw new InvalidDataException($"animation '{name}': attachment keys of slot '{s.Name}' go back in time");
                        names[i] = Text(keys[i], "name");
                        if (names[i] is { } an && !attachments.ContainsKey(an)) throw new InvalidDataException($"animation '{name}' shows attachment '{an}', which is missing");
                        last = Math.Max(last, times[i]);
                    }
                }
                AnimationCurve[]? color = null;
                if (s.Value.TryGetProperty("color", out _))
                {
                    var keys = Array(s.Value, "color", keysLeft, $"keys of animation '{name}'");
                    keysLeft -= keys.Count;
                    if (keys.Count > 0)
                    {
                        var cols = new Color[keys.Count];
                        for (int i = 0; i < cols.Length; i++) cols[i] = keys[i].TryGetProperty("color", out var c) ? ColorOf(c) : Color.white;
                        color =
                        [
                            Curve(keys, i => cols[i].r, ref last),
                            Curve(keys, i => cols[i].g, ref last),
                            Curve(keys, i => cols[i].b, ref last),
                            Curve(keys, i => cols[i].a, ref last),
                        ];
                    }
                }
                if (times.Length == 0 && color is null) continue;
                if (--keysLeft < 0) throw new InvalidDataException($"keys of animation '{name}' over the limit of {AssetLimits.SkeletonKeys}");
                slots.Add(new SkeletonSlotTimeline(slot, times, names, color));
            }
        }
        float duration = e.TryGetProperty("duration", out _) ? Num(e, "duration", last) : last;
        if (duration < 0) throw new InvalidDataException($"animation '{name}' has a negative duration");
        return new SkeletonClip(name, duration, [.. bones], [.. slots]);
    }

    /// <summary>
    /// The engine's curve through the keys: a linear span gets the span's slope as both its tangents
    /// (so the Hermite piece is the straight line), a stepped span an infinite one (held flat).
    /// </summary>
    static AnimationCurve Curve(List<JsonElement> keys, Func<int, float> value, ref float last)
    {
        int n = keys.Count;
        var t = new float[n];
        var v = new float[n];
        var stepped = new bool[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = Num(keys[i], "time", 0);
            if (t[i] < 0 || (i > 0 && t[i] < t[i - 1])) throw new InvalidDataException("key times go back or below zero");
            v[i] = value(i);
            stepped[i] = Text(keys[i], "curve") is { } c && (c == "stepped" ? true : c == "linear" ? false : throw new InvalidDataException($"unknown curve '{c}'"));
        }
        last = Math.Max(last, t[n - 1]);
        var frames = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float inSlope = i > 0 ? Slope(i - 1) : 0, outSlope = i < n - 1 ? Slope(i) : 0;
            frames[i] = new Keyframe(t[i], v[i], inSlope, outSlope);
        }
        return new AnimationCurve(frames);

        float Slope(int span)
        {
            if (stepped[span]) return float.PositiveInfinity;
            float dt = t[span + 1] - t[span];
            return dt > 0 ? (v[span + 1] - v[span]) / dt : float.PositiveInfinity;
        }
    }

    static List<JsonElement> Array(JsonElement e, string property, int limit, string what)
    {
        if (!e.TryGetProperty(property, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{property}\" is not an array");
        int n = a.GetArrayLength();
        if (n > limit) throw new InvalidDataException($"{n} {what}, more than the limit of {Math.Max(0, limit)}");
        var list = new List<JsonElement>(n);
        foreach (var x in a.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"an entry of \"{property}\" is not an object");
            list.Add(x);
        }
        return list;
    }

    static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float Num(JsonElement e, string property, float fallback)
    {
        if (!e.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"\"{property}\" is not a number");
        float f = v.GetSingle();
        if (!float.IsFinite(f)) throw new InvalidDataException($"\"{property}\" is not a finite number");
        return f;
    }

    static int Int(JsonElement e, string property)
    {
        float f = Num(e, property, 0);
        if (f < 0 || f > 1 << 20) throw new InvalidDataException($"\"{property}\" is out of range");
        return (int)f;
    }

    static Color ColorOf(JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() is < 3 or > 4) throw new InvalidDataException("a colour is not an array of three or four numbers");
        Span<float> v = [1, 1, 1, 1];
        int i = 0;
        foreach (var x in c.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) throw new InvalidDataException("a colour has a value that is not a finite number");
            v[i++] = x.GetSingle();
        }
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
