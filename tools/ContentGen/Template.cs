using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// One object of a template being built: name, rect transform, components with their fields, children.
/// Members come out in the order they were set, so the same calls give the same bytes.
/// </summary>
public sealed class Obj
{
    readonly JsonObject _node = new();
    JsonArray? _components;
    JsonArray? _children;

    public Obj(string name) => _node["name"] = name;

    public string Name => (string)_node["name"]!;

    /// <summary>The object's tag (what drop targets are told apart by).</summary>
    public Obj Tag(string tag)
    {
        _node["tag"] = tag;
        return this;
    }

    /// <summary>The object's layer by number (the UI's is 5: touch cameras leave touches that begin over it alone).</summary>
    public Obj Layer(int layer)
    {
        _node["layer"] = layer;
        return this;
    }

    /// <summary>A plain transform: local position, Euler rotation in degrees and scale.</summary>
    public Obj At(float x, float y, float z, (float X, float Y, float Z)? rotation = null, float scale = 1)
    {
        var t = new JsonObject { ["position"] = Json.Vec(x, y, z) };
        if (rotation is { } r) t["rotation"] = Json.Vec(r.X, r.Y, r.Z);
        if (scale != 1) t["scale"] = Json.Vec(scale, scale, scale);
        _node["transform"] = t;
        return this;
    }

    public Obj Inactive()
    {
        _node["active"] = false;
        return this;
    }

    /// <summary>A rect transform: position and size against the anchors (the parent's centre by default).</summary>
    public Obj Rect(float x, float y, float w, float h, (float X, float Y)? anchorMin = null, (float X, float Y)? anchorMax = null,
        (float X, float Y)? pivot = null)
    {
        var rect = new JsonObject();
        if (anchorMin is { } min) rect["anchorMin"] = Json.Vec(min.X, min.Y);
        if (anchorMax is { } max) rect["anchorMax"] = Json.Vec(max.X, max.Y);
        if (pivot is { } p) rect["pivot"] = Json.Vec(p.X, p.Y);
        rect["anchoredPosition"] = Json.Vec(x, y);
        rect["sizeDelta"] = Json.Vec(w, h);
        _node["rect"] = rect;
        return this;
    }

    /// <summary>A rect transform covering the parent, less the given margins.</summary>
    public Obj Stretch(float margin = 0) =>
        Rect(0, 0, -2 * margin + 0f, -2 * margin + 0f, anchorMin: (0, 0), anchorMax: (1, 1));

    /// <summary>A component by type name; <paramref name="fields"/> sets its fields in order.</summary>
    public Obj With(string type, Action<Fields>? fields = null, bool enabled = true)
    {
        var c = new JsonObject { ["type"] = type };
        if (!enabled) c["enabled"] = false;
        if (fields is not null)
        {
            var f = new Fields();
            fields(f);
            c["fields"] = f.Node;
        }
        (_components ??= []).Add(c);
        return this;
    }

    public Obj Child(Obj child)
    {
        (_children ??= []).Add(child.Build());
        return this;
    }

    public Obj Children(IEnumerable<Obj> list)
    {
        foreach (var c in list) Child(c);
        return this;
    }

    /// <summary>The node as a JSON object (this object's members, then its components, then its children).</summary>
    public JsonObject Build()
    {
        var copy = (JsonObject)_node.DeepClone();
        if (_components is not null) copy["components"] = _components.DeepClone();
        if (_children is not null) copy["children"] = _children.DeepClone();
        return copy;
    }

    /// <summary>The template's file text: indented UTF-8 JSON with a final line end.</summary>
    public byte[] ToJson() => Json.Bytes(Build());
}

/// <summary>The fields of one component.</summary>
public sealed class Fields
{
    internal readonly JsonObject Node = [];

    /// <summary>Sets a field: numbers, bools and strings convert on their own; see <see cref="Json"/> for the rest.</summary>
    public Fields Set(string name, JsonNode? value)
    {
        Node[name] = value;
        return this;
    }
}

/// <summary>Values of template fields in the forms the template reader takes.</summary>
public static class Json
{
    public static JsonArray Vec(params float[] values)
    {
        var a = new JsonArray();
        foreach (float v in values) a.Add(v);
        return a;
    }

    /// <summary>A colour "#RRGGBB" or "#RRGGBBAA".</summary>
    public static JsonNode Color(string hex) => JsonValue.Create(hex)!;

    /// <summary>An object of the same template by path from the root, or its component of that type.</summary>
    public static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["$ref"] = path };
        if (component is not null) o["component"] = component;
        return o;
    }

    /// <summary>An asset by name, of the template's own bundle or of <paramref name="bundle"/>.</summary>
    public static JsonObject Asset(string name, string? bundle = null)
    {
        var o = new JsonObject { ["$asset"] = name };
        if (bundle is not null) o["bundle"] = bundle;
        return o;
    }

    static readonly JsonSerializerOptions _options = new()
    {
        WriteIndented = true,
        IndentSize = 1,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Bytes(JsonNode node)
    {
        string text = node.ToJsonString(_options).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
        return System.Text.Encoding.UTF8.GetBytes(text);
    }
}
