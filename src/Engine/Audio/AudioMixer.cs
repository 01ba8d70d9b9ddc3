using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A tree of named groups, each attenuating what is routed to it, with exposed parameters (decibels)
/// that scripts and code read and write by name. A sound's gain is its source's volume times the sum
/// of the decibels of its group and every group above it; a group at or below the mute level (-80 dB)
/// silences what is under it.
/// </summary>
/// <remarks>
/// The asset is JSON (kind "mixer"): {"groups": [{"name": "Master", "volume": "MasterVolume"},
/// {"name": "MainBgm", "parent": "Master", "volume": "BGMusicVolume", "db": 0}], "parameters":
/// {"MasterVolume": 0}}. A group's "volume" names the parameter that drives it; without one it keeps
/// its fixed "db".
/// </remarks>
public sealed class AudioMixer : Asset
{
    public const string Kind = "mixer";

    readonly List<AudioMixerGroup> _groups = [];
    readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name) : base(name) { }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? volumeParameter = null, float db = 0f)
    {
        var g = new AudioMixerGroup(this, name, parent, volumeParameter, db);
        _groups.Add(g);
        if (volumeParameter is not null) _parameters.TryAdd(volumeParameter, db);
        return g;
    }

    /// <summary>Writes an exposed parameter; false for a name the mixer does not expose or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.ContainsKey(name) || float.IsNaN(value)) return false;
        _parameters[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    /// <summary>The groups whose name or path ("Master/MainBgm") matches, in declaration order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return [.. _groups];
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (g.name == subPath || g.PathEndsWith(subPath)) found.Add(g);
        return [.. found];
    }

    // A group at the mute level silences all under it, whatever its parents add: a muted music group
    // stays muted with the master turned up.
    internal float Decibels(AudioMixerGroup group)
    {
        float db = 0f;
        for (var g = group; g is not null; g = g.parent)
        {
            float own = g.volumeParameter is not null && _parameters.TryGetValue(g.volumeParameter, out var p) ? p : g.db;
            if (own <= AudioDevice.SilentDecibels) return float.NegativeInfinity;
            db += own;
        }
        return db;
    }

    public static AudioMixer FromJson(string name, ReadOnlySpan<byte> json)
    {
        var mixer = new AudioMixer(name);
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var byName = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        int limit = AssetLimits.MixerGroups;
        if (root.TryGetProperty("groups", out var gs) && gs.ValueKind == JsonValueKind.Array)
        {
            if (gs.GetArrayLength() > limit)
                EngineConsole.LogError($"Mixer '{name}' declares {gs.GetArrayLength()} groups; only the first {limit} are read");
            foreach (var g in gs.EnumerateArray())
            {
                if (mixer._groups.Count >= limit) break;
                if (g.ValueKind != JsonValueKind.Object) continue;
                string gname = g.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                if (gname.Length == 0) continue;
                AudioMixerGroup? parent = null;
                if (g.TryGetProperty("parent", out var p) && p.ValueKind == JsonValueKind.String && !byName.TryGetValue(p.GetString()!, out parent))
                    EngineConsole.LogWarning($"Mixer '{name}': group '{gname}' names parent '{p.GetString()}', which comes later or is missing");
                string? volume = g.TryGetProperty("volume", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                float db = g.TryGetProperty("db", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f;
                byName[gname] = mixer.AddGroup(gname, parent, volume, db);
            }
        }
        if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ps.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number) continue;
                if (mixer._parameters.Count >= limit && !mixer._parameters.ContainsKey(p.Name))
                {
                    EngineConsole.LogError($"Mixer '{name}' exposes more than {limit} parameters; the rest are not read");
                    break;
                }
                mixer._parameters[p.Name] = p.Value.GetSingle();
            }
        }
        return mixer;
    }

    // The engine's own asset kinds register as the assembly loads, before any bundle is read.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterKind() => AssetKinds.Register(Kind, static (_, n, d) => FromJson(n, d), typeof(AudioMixer));
}

/// <summary>One group of a mixer; sources routed to it are attenuated by it and its parents.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter, float db)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
        this.db = db;
    }

    public AudioMixer audioMixer { get; }

    public string name { get; }

    /// <summary>
    /// The names from the top group down, joined by "/". Made when asked: a group holds only its parent,
    /// so a long chain costs one link per group, not a copy of every name above it.
    /// </summary>
    public string path
    {
        get
        {
            int length = -1;
            for (var g = this; g is not null; g = g.parent) length += g.name.Length + 1;
            return string.Create(length, this, static (span, group) =>
            {
                int end = span.Length;
                for (var g = group; g is not null; g = g.parent)
                {
                    g.name.AsSpan().CopyTo(span[(end - g.name.Length)..]);
                    end -= g.name.Length;
                    if (end > 0) span[--end] = '/';
                }
            });
        }
    }

    /// <summary>Whether the path is <paramref name="subPath"/> or ends with "/" and it, read backwards up the chain without making the path.</summary>
    internal bool PathEndsWith(string subPath)
    {
        AudioMixerGroup? at = this;
        int pos = name.Length;
        for (int i = subPath.Length - 1; i >= 0; i--)
            if (!Previous(ref at, ref pos, out char c) || c != subPath[i]) return false;
        return !Previous(ref at, ref pos, out char before) || before == '/';
    }

    // The path's unit before (group, pos), moving back: the group's own name, then "/" and its parent's.
    static bool Previous(ref AudioMixerGroup? at, ref int pos, out char c)
    {
        c = '\0';
        if (at is null) return false;
        if (pos > 0)
        {
            c = at.name[--pos];
            return true;
        }
        at = at.parent;
        if (at is null) return false;
        pos = at.name.Length;
        c = '/';
        return true;
    }

    public AudioMixerGroup? parent { get; }

    internal string? volumeParameter { get; }

    internal float db { get; }

    /// <summary>The decibels everything routed here is moved by (the group and its parents); minus infinity when one is muted.</summary>
    public float Decibels => audioMixer.Decibels(this);

    public override string ToString() => path;
}
