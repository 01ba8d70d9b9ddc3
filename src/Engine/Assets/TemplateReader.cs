using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Reads object templates, the one content format for scenes, panels, units and effects.
///
/// A template entry (kind "template") is one UTF-8 JSON object: the root node. A node is
///
///   {
///     "name": "PanelMain",                 required, the object's name
///     "active": true,                      optional, default true
///     "layer": 5, "tag": "Untagged",        optional
///     "transform": {                       optional, local values
///       "position": [x, y, z],
///       "rotation": [x, y, z]               Euler degrees (z, then x, then y), or [x, y, z, w] a quaternion
///       "scale": [x, y, z] },
///     "rect": {                            optional; present = the node has a rect transform
///       "anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y],
///       "anchoredPosition": [x, y], "sizeDelta": [w, h] },
///     "components": [                      optional, in order (the transform is implicit)
///       { "type": "Game.ResModuleUtility",  full type name, or the bare class name when it is unique
///         "enabled": true,                  optional, behaviours only
///         "fields": { "moduleName": "ui_main" } } ],
///     "children": [ node, ... ]            optional, in sibling order
///   }
///
/// Field values: numbers, booleans and strings as themselves; enums by name or number; vectors,
/// quaternions and rects as arrays ([x, y(, z(, w))], a rect is [x, y, w, h]); colours as [r, g, b(, a)]
/// in 0..1 or "#RRGGBB(AA)"; arrays and lists as JSON arrays; any other class or struct as an object of
/// its fields. Two reference forms:
///
///   { "$ref": "Body/Icon", "component": "Game.Image" }   an object of this template by path from the
///       root ("" is the root itself; names separated by "/", the first child of that name wins). The
///       field's type picks what is handed over: the object, its transform, or its first component of
///       that type; "component" (optional) names the component type when the field's type is broader.
///   { "$asset": "icon_close", "bundle": "ui_common" }    an asset by bundle and asset name; without
///       "bundle" the template's own bundle. Resolved through <see cref="ObjectTemplate.AssetResolver"/>
///       when an instance is made, as the field's type asks (a texture entry read as a sprite, ...).
///
/// Instantiate builds the tree inactive, adds the components, sets the fields (references point into
/// the new copy), names the root "name(Clone)", parents it and only then activates it, so creation code
/// sees a complete object. Unknown members and values that do not convert are skipped and never stop
/// the rest of the instance; each is warned on the console once a run for its template, place and field,
/// however many copies are made. A text that does not parse says where, line and column counted from 1.
///
/// What a template may declare is bounded by <see cref="AssetLimits"/>: its objects, their nesting and
/// each object's components are counted while it is read, before anything is kept, and a template past
/// one of them does not load at all.
/// </summary>
internal static class TemplateReader
{
    public static TemplateNode Parse(ReadOnlySpan<byte> json)
    {
        // Each level of objects costs two levels of JSON (the node and its children array); field
        // values may nest a few more below the deepest node.
        int depth = Math.Max(1, AssetLimits.TemplateDepth);
        var options = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = (int)Math.Min(4096, 2L * depth + 32),
        };
        Precount(json, options);
        using var doc = JsonDocument.Parse(json.ToArray(), options);
        var counts = new Counts();
        return ReadNode(doc.RootElement, "", 1, ref counts);
    }

    enum Frame : byte { Node, Children, Components, Other }

    // One streaming pass over the text counts the objects, their nesting and their components before
    // a document is made of it: a small entry can expand to millions of empty nodes, and the document
    // of those alone would cost hundreds of megabytes. It counts every "children" and "components"
    // list it meets, so it refuses no less than the reading after it.
    static void Precount(ReadOnlySpan<byte> json, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        });
        var stack = new Stack<Frame>();
        int objects = 0, components = 0, levels = 0, inNode = 0;
        Frame pending = Frame.Other;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pending = stack.Count > 0 && stack.Peek() == Frame.Node
                        ? reader.ValueTextEquals("children"u8) ? Frame.Children : reader.ValueTextEquals("components"u8) ? Frame.Components : Frame.Other
                        : Frame.Other;
                    break;
                case JsonTokenType.StartObject:
                    if (stack.Count == 0 || stack.Peek() == Frame.Children)
                    {
                        if (++levels > AssetLimits.TemplateDepth)
                            throw new InvalidDataException($"a node lies more than {AssetLimits.TemplateDepth} levels deep");
                        if (++objects > AssetLimits.TemplateObjects)
                            throw new InvalidDataException($"the template declares more than {AssetLimits.TemplateObjects} objects");
                        stack.Push(Frame.Node);
                        inNode = 0;
                        break;
                    }
                    if (stack.Peek() == Frame.Components)
                    {
                        if (++inNode > AssetLimits.TemplateComponents)
                            throw new InvalidDataException($"a node declares more than {AssetLimits.TemplateComponents} components");
                        if (++components > AssetLimits.TemplateAllComponents)
                            throw new InvalidDataException($"the template declares more than {AssetLimits.TemplateAllComponents} components");
                    }
                    stack.Push(Frame.Other);
                    break;
                case JsonTokenType.StartArray:
                    bool list = stack.Count > 0 && stack.Peek() == Frame.Node && pending != Frame.Other;
                    stack.Push(list ? pending : Frame.Other);
                    if (list && pending == Frame.Components) inNode = 0;
                    break;
                case JsonTokenType.EndObject:
                    if (stack.Pop() == Frame.Node) levels--;
                    break;
                case JsonTokenType.EndArray:
                    stack.Pop();
                    break;
            }
            if (reader.TokenType is not JsonTokenType.PropertyName) pending = Frame.Other;
        }
    }

    struct Counts
    {
        public int objects;
        public int components;
    }

    static TemplateNode ReadNode(JsonElement e, string where, int level, ref Counts counts)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"node {where} is not a JSON object");
        if (level > AssetLimits.TemplateDepth)
            throw new InvalidDataException($"node {where} lies more than {AssetLimits.TemplateDepth} levels deep");
        if (++counts.objects > AssetLimits.TemplateObjects)
            throw new InvalidDataException($"the template declares more than {AssetLimits.TemplateObjects} objects");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        string path = where.Length == 0 ? "" : where;
        var node = new TemplateNode
        {
            name = name,
            active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            layer = e.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : 0,
            tag = e.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "Untagged",
        };
        if (e.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
        {
            if (tr.TryGetProperty("position", out var p)) node.position = ToVector3(p, Vector3.Zero);
            if (tr.TryGetProperty("rotation", out var r)) node.rotation = ToRotation(r);
            if (tr.TryGetProperty("scale", out var s)) node.scale = ToVector3(s, Vector3.One);
        }
        if (e.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.Object)
            node.rect = rect.Clone();
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            int declared = comps.GetArrayLength();
            if (declared > AssetLimits.TemplateComponents)
                throw new InvalidDataException($"node '{name}' declares {declared} components, more than {AssetLimits.TemplateComponents}");
            counts.components += declared;
            if (counts.components > AssetLimits.TemplateAllComponents)
                throw new InvalidDataException($"the template declares more than {AssetLimits.TemplateAllComponents} components");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var ty) || ty.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"a component of node '{name}' has no type");
                node.components.Add(new TemplateComponent
                {
                    typeName = ty.GetString()!,
                    enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False,
                    fields = c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object ? f.Clone() : null,
                });
            }
        }
        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            // The declared count is checked before one child is read, so a flat list of millions of
            // empty nodes is refused at the cost of counting it.
            int declared = kids.GetArrayLength();
            if ((long)counts.objects + declared > AssetLimits.TemplateObjects)
                throw new InvalidDataException($"node '{name}' declares {declared} children; the template would hold more than {AssetLimits.TemplateObjects} objects");
            int i = 0;
            foreach (var k in kids.EnumerateArray())
                node.children.Add(ReadNode(k, path + "/" + Short(name) + "[" + i++ + "]", level + 1, ref counts));
        }
        return node;
    }

    // Where a node stands is only for messages; whole names would make the deeper paths repeat their
    // parents' names over and over.
    static string Short(string name) => name.Length <= 24 ? name : name[..24] + "…";

    internal static Vector3 ToVector3(JsonElement e, Vector3 fallback)
    {
        if (e.ValueKind != JsonValueKind.Array) return fallback;
        float[] v = Floats(e);
        return new Vector3(v.Length > 0 ? v[0] : fallback.X, v.Length > 1 ? v[1] : fallback.Y, v.Length > 2 ? v[2] : fallback.Z);
    }

    static Quaternion ToRotation(JsonElement e)
    {
        float[] v = e.ValueKind == JsonValueKind.Array ? Floats(e) : [];
        if (v.Length == 4) return Scene.VectorMath.SafeNormalize(new Quaternion(v[0], v[1], v[2], v[3]));
        return Scene.VectorMath.Euler(v.Length > 0 ? v[0] : 0, v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0);
    }

    /// <summary>Numbers a vector, quaternion, rect or colour may hold; more is not one of them.</summary>
    internal const int MaxVectorNumbers = 16;

    internal static float[] Floats(JsonElement e)
    {
        int declared = e.GetArrayLength();
        if (declared > MaxVectorNumbers) throw new InvalidDataException($"a vector of {declared} numbers");
        var list = new List<float>(declared);
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new InvalidDataException("a vector holds a value that is not a number");
            list.Add(x.GetSingle());
        }
        return [.. list];
    }
}

/// <summary>One object of a template, as read.</summary>
internal sealed class TemplateNode
{
    public string name = "";
    public bool active = true;
    public int layer;
    public string tag = "Untagged";
    public Vector3 position = Vector3.Zero;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public JsonElement? rect;
    public readonly List<TemplateComponent> components = [];
    public readonly List<TemplateNode> children = [];

    /// <summary>Objects in this subtree; the count stops a little past <paramref name="stop"/>.</summary>
    public int CountObjects(int stop)
    {
        int n = 1;
        foreach (var c in children)
        {
            if (n > stop) break;
            n += c.CountObjects(stop - n);
        }
        return n;
    }
}

/// <summary>One component of a template node, as read; the type is resolved when an instance is made.</summary>
internal sealed class TemplateComponent
{
    public string typeName = "";
    public bool enabled = true;
    public JsonElement? fields;
}
