using System.Text.Json;
using Engine.Assets;

namespace Game;

/// <summary>Which map an asset file enters and how a bundle stores it, chosen by its file name.</summary>
public readonly record struct AssetRule(string Suffix, string Kind, int ResType, bool ScanForDependencies);

/// <summary>
/// How a content folder's files become assets: the bundle tool packs them by these rules and resource
/// mode 0 reads the same folders by them, so a key means the same asset either way.
/// </summary>
public static class AssetRules
{
    /// <summary>Names a folder's extra dependencies, one bundle a line.</summary>
    public const string DependencyNoteFile = "bundle.deps";

    /// <summary>Longest suffixes first: "x.prefab.json" is a template, not a text.</summary>
    public static readonly AssetRule[] Rules =
    [
        new(".prefab.json", AssetKinds.Template, Game.ResType.Prefab, true),
        new(".sprite.json", AssetKinds.Sprite, Game.ResType.Sprite, true),
        new(".mat.json", AssetKinds.Material, Game.ResType.Object, true),
        new(".mixer.json", Engine.Audio.AudioMixer.Kind, Game.ResType.Object, false),
        new(".controller.json", AssetKinds.Controller, Game.ResType.Object, true),
        new(".clip.json", AssetKinds.Clip, Game.ResType.Object, false),
        new(".timeline.json", AssetKinds.Timeline, Game.ResType.Object, false),
        new(".skel.json", AssetKinds.Skeleton, Game.ResType.Object, false),
        new(".png", AssetKinds.Texture, Game.ResType.Sprite, false),
        new(".wav", AssetKinds.Audio, Game.ResType.Object, false),
        new(".ogg", AssetKinds.Audio, Game.ResType.Object, false),
        new(".mp3", AssetKinds.Audio, Game.ResType.Object, false),
        new(".ttf", AssetKinds.Font, Game.ResType.Object, false),
        new(".otf", AssetKinds.Font, Game.ResType.Object, false),
        new(".glb", AssetKinds.Model, Game.ResType.Object, false),
        new(".mp4", "video", Game.ResType.Object, false),
        new(".webm", "video", Game.ResType.Object, false),
        new(".avi", "video", Game.ResType.Object, false),
        new(".bytes", AssetKinds.Bytes, Game.ResType.Object, false),
        new(".pb", AssetKinds.Bytes, Game.ResType.Object, false),
        new(".txt", AssetKinds.Text, Game.ResType.Object, false),
        new(".json", AssetKinds.Text, Game.ResType.Object, false),
    ];

    /// <summary>The rule for a file name, and the resource key (the name without the rule's suffix).</summary>
    public static bool TryMatch(string fileName, out AssetRule rule, out string key)
    {
        foreach (var r in Rules)
        {
            if (fileName.Length > r.Suffix.Length && fileName.EndsWith(r.Suffix, StringComparison.OrdinalIgnoreCase))
            {
                rule = r;
                key = fileName[..^r.Suffix.Length];
                return true;
            }
        }
        rule = default;
        key = "";
        return false;
    }

    /// <summary>The name the asset has inside its bundle: templates carry ".prefab" after the key.</summary>
    public static string AssetNameOf(AssetRule rule, string key) => rule.ResType == Game.ResType.Prefab ? key + ".prefab" : key;

    /// <summary>The files of a bundle folder in the one order both readers use; hidden files are skipped.</summary>
    public static IEnumerable<string> FilesUnder(string folder) =>
        Directory.EnumerateFiles(folder, "*", new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = false,
            AttributesToSkip = FileAttributes.Hidden,
        }).Order(StringComparer.Ordinal);

    /// <summary>Bundles named by "$asset" references ({"$asset": "x", "bundle": "b"}) in a JSON asset.
    /// Throws <see cref="JsonException"/> when the bytes are not JSON.</summary>
    /// <remarks>Read as a stream, not as a document: a template's text can hold millions of values, and
    /// only the reference objects matter here. Of a member given twice, the last one counts.</remarks>
    public static List<string> BundleReferences(byte[] json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<string>();
        // Per open object: whether it has "$asset", and its "bundle" when that is a string.
        var open = new Stack<(bool Asset, string? Bundle)>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    open.Push((false, null));
                    break;
                case JsonTokenType.PropertyName:
                    bool asset = reader.ValueTextEquals("$asset"u8), bundle = reader.ValueTextEquals("bundle"u8);
                    if (!asset && !bundle) break;
                    reader.Read();
                    var (hasAsset, name) = open.Pop();
                    if (asset) hasAsset = true;
                    if (bundle) name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    open.Push((hasAsset, name));
                    // A value that opens an object or array is walked like any other.
                    if (reader.TokenType == JsonTokenType.StartObject) open.Push((false, null));
                    break;
                case JsonTokenType.EndObject:
                    var (isRef, b) = open.Pop();
                    if (isRef && !string.IsNullOrEmpty(b)) found.Add(b);
                    break;
            }
        }
        return found;
    }

    /// <summary>The dependency names of a "bundle.deps" text, lower case, comments and blanks skipped.</summary>
    public static IEnumerable<string> DependencyNotes(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            string dep = line.Trim();
            if (dep.Length > 0 && !dep.StartsWith('#')) yield return dep.ToLowerInvariant();
        }
    }
}
