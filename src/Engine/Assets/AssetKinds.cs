using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The asset kinds a manifest names and how each is made from its entry bytes. Later parts of the
/// engine (animation, video) add theirs with <see cref="Register"/> instead of editing the bundle.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Template = "template";
    public const string Material = "material";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Model = "model";
    public const string Controller = "controller";
    public const string Clip = "clip";
    public const string Timeline = "timeline";
    public const string Skeleton = "skeleton";

    /// <summary>Makes an asset from (bundle, asset name, entry bytes); null when the bytes do not fit.</summary>
    public delegate Asset? Reader(Bundle bundle, string name, byte[] data);

    static readonly Dictionary<string, (Reader Read, Type? Makes)> _readers = new(StringComparer.OrdinalIgnoreCase)
    {
        [Text] = ((_, n, d) => new TextAsset(n, d), typeof(TextAsset)),
        [Bytes] = ((_, n, d) => new TextAsset(n, d), typeof(TextAsset)),
        [Texture] = ((_, n, d) => Texture2D.FromPng(n, d), typeof(Texture2D)),
        [Sprite] = (ReadSprite, typeof(Sprite)),
        [Template] = ((_, n, d) => ObjectTemplate.FromJson(n, d), typeof(ObjectTemplate)),
        [Material] = (ReadMaterial, typeof(Material)),
        [Audio] = ((_, n, d) => new AudioClip(n, d), typeof(AudioClip)),
        [Font] = ((_, n, d) => new FontAsset(n, d), typeof(FontAsset)),
        [Model] = ((_, n, d) => new ModelAsset(n, d), typeof(ModelAsset)),
        [Controller] = ((b, n, d) => Animation.AnimatorController.FromJson(b, n, d), typeof(Animation.AnimatorController)),
        [Clip] = ((_, n, d) => Animation.AnimationClip.FromJson(n, d), typeof(Animation.AnimationClip)),
        [Timeline] = ((b, n, d) => Animation.TimelineAsset.FromJson(b, n, d), typeof(Animation.TimelineAsset)),
        [Skeleton] = (Animation.SkeletonData.Read, typeof(Animation.SkeletonData)),
    };

    /// <summary>Adds or replaces the reader of a kind. Give the type it makes when it is known: then the
    /// bundle never decodes the entry for a caller that asked for something else.</summary>
    public static void Register(string kind, Reader reader, Type? makes = null)
    {
        lock (_readers) _readers[kind] = (reader, makes);
    }

    /// <summary>The asset type an entry of this kind becomes; null when its reader did not say.</summary>
    public static Type? TypeOf(string kind)
    {
        lock (_readers) return _readers.TryGetValue(kind, out var r) ? r.Makes : typeof(TextAsset);
    }

    internal static Asset? Read(Bundle bundle, string kind, string name, byte[] data)
    {
        (Reader Read, Type? Makes) reader;
        bool known;
        lock (_readers) known = _readers.TryGetValue(kind, out reader);
        // A kind nobody reads is still reachable as raw bytes.
        return known ? reader.Read(bundle, name, data) : new TextAsset(name, data);
    }

    /// <summary>
    /// A sprite entry: {"texture": "atlas", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t],
    /// "pixelsPerUnit": 100, "wrapMode": "Repeat"}. The texture is an asset of the same bundle; rect defaults to
    /// all of it. "wrapMode" sets the texture's own wrapping (a scrolled belt or tiled floor needs "Repeat");
    /// absent, it stays clamped.
    /// </summary>
    static Asset? ReadSprite(Bundle bundle, string name, byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        var e = doc.RootElement;
        string texName = e.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var texture = bundle.LoadAsset<Texture2D>(texName);
        if (texture is null)
        {
            string? kind = bundle.KindOf(texName);
            EngineConsole.LogError(kind is null || string.Equals(kind, Texture, StringComparison.OrdinalIgnoreCase)
                ? $"Bundle '{bundle.Name}': sprite '{name}' names texture '{texName}', which it lacks"
                : $"Bundle '{bundle.Name}': sprite '{name}' names '{texName}' as its texture, which is a {kind}, not a texture");
            return null;
        }
        var rect = e.TryGetProperty("rect", out var r) ? Floats(r, 4) : [0, 0, texture.width, texture.height];
        var pivot = e.TryGetProperty("pivot", out var p) ? Floats(p, 2) : [0.5f, 0.5f];
        var border = e.TryGetProperty("border", out var b) ? Floats(b, 4) : [0, 0, 0, 0];
        float ppu = e.TryGetProperty("pixelsPerUnit", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetSingle() : 100f;
        if (e.TryGetProperty("wrapMode", out var w) && w.ValueKind == JsonValueKind.String)
        {
            if (Enum.TryParse<Engine.Render.TextureWrapMode>(w.GetString(), ignoreCase: false, out var mode) && Enum.IsDefined(mode)) texture.wrapMode = mode;
            else EngineConsole.LogWarning($"Bundle '{bundle.Name}': sprite '{name}' has wrap mode '{w.GetString()}', which is neither Clamp nor Repeat; its texture stays as it is");
        }
        return new Sprite(name, texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
            new Vector4(border[0], border[1], border[2], border[3]), ppu);
    }

    /// <summary>
    /// A material entry: {"shader": "UI/Grey", "renderQueue": 3000, "parameters": {"_Amount": 0.5,
    /// "_Color": [1, 0, 0, 1], "_MainTex": {"$asset": "tex", "bundle": "b"}}}. Numbers are floats, arrays of
    /// up to four numbers are vectors (colours too), "$asset" objects are textures resolved on load.
    /// </summary>
    static Asset? ReadMaterial(Bundle bundle, string name, byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        var e = doc.RootElement;
        var m = new Material(name, e.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "");
        if (e.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number) m.renderQueue = q.GetInt32();
        if (e.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ps.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number:
                        m.SetFloat(p.Name, p.Value.GetSingle());
                        break;
                    case JsonValueKind.Array:
                        var v = Floats(p.Value, 0);
                        m.SetVector(p.Name, new Vector4(At(v, 0), At(v, 1), At(v, 2), v.Length > 3 ? v[3] : (v.Length == 3 ? 1f : 0f)));
                        break;
                    case JsonValueKind.Object when p.Value.TryGetProperty("$asset", out var an):
                        string bn = p.Value.TryGetProperty("bundle", out var bv) && bv.ValueKind == JsonValueKind.String ? bv.GetString()! : bundle.Name;
                        string tn = an.ValueKind == JsonValueKind.String ? an.GetString() ?? "" : "";
                        var tex = ObjectTemplate.AssetResolver(bn, tn, typeof(Texture2D)) as Asset;
                        if (tex is null)
                            EngineConsole.LogWarning($"Bundle '{bundle.Name}': material '{name}' parameter '{p.Name}' names texture '{tn}' of bundle '{bn}', which is not found; left empty");
                        m.SetTexture(p.Name, tex);
                        break;
                    default:
                        EngineConsole.LogWarning($"Bundle '{bundle.Name}': material '{name}' parameter '{p.Name}' has an unusable value; skipped");
                        break;
                }
            }
        }
        return m;
    }

    static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    static float[] Floats(JsonElement e, int need)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("expected an array of numbers");
        var v = TemplateReader.Floats(e);
        if (v.Length < need) throw new InvalidDataException($"expected {need} numbers, found {v.Length}");
        return v;
    }
}
