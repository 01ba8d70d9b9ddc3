using Engine.Assets;

namespace BundleTool;

/// <summary>Which map an asset file enters and how the bundle stores it, chosen by its file name.</summary>
public readonly record struct AssetRule(string Suffix, string Kind, int ResType, bool ScanForDependencies);

public static class AssetRules
{
    /// <summary>Longest suffixes first: "x.prefab.json" is a template, not a text.</summary>
    public static readonly AssetRule[] Rules =
    [
        new(".prefab.json", AssetKinds.Template, Game.ResType.Prefab, true),
        new(".sprite.json", AssetKinds.Sprite, Game.ResType.Sprite, true),
        new(".mat.json", AssetKinds.Material, Game.ResType.Object, true),
        new(".mixer.json", Engine.Audio.AudioMixer.Kind, Game.ResType.Object, false),
        new(".png", AssetKinds.Texture, Game.ResType.Sprite, false),
        new(".wav", AssetKinds.Audio, Game.ResType.Object, false),
        new(".ogg", AssetKinds.Audio, Game.ResType.Object, false),
        new(".mp3", AssetKinds.Audio, Game.ResType.Object, false),
        new(".ttf", AssetKinds.Font, Game.ResType.Object, false),
        new(".otf", AssetKinds.Font, Game.ResType.Object, false),
        new(".mp4", "video", Game.ResType.Object, false),
        new(".webm", "video", Game.ResType.Object, false),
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
}
