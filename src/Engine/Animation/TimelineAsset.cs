using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>How a track's clips act on what is bound to it.</summary>
public enum TrackKind
{
    /// <summary>Clips with behaviours of their own (the script clip families).</summary>
    Script,
    /// <summary>Clips sampling animation clips onto the bound object.</summary>
    Animation,
    /// <summary>The bound object is active while the time is inside one of the clips.</summary>
    Activation,
}

/// <summary>One output of a timeline: its stream name and the track it comes from (the key of its binding).</summary>
public readonly struct PlayableBinding
{
    internal PlayableBinding(TrackAsset track)
    {
        sourceObject = track;
    }

    public string streamName => sourceObject.name;

    public TrackAsset sourceObject { get; }
}

/// <summary>A clip on a track: when it starts, how long it lasts, and what it is.</summary>
public sealed class TimelineClip
{
    internal TimelineClip(TrackAsset track, PlayableAsset asset, double start, double duration)
    {
        parentTrack = track;
        this.asset = asset;
        this.start = start;
        this.duration = duration;
    }

    public TrackAsset parentTrack { get; }

    public PlayableAsset asset { get; }

    public double start { get; }

    public double duration { get; }

    public double end => start + duration;

    public string displayName { get; set; } = "";
}

/// <summary>A track: one output stream (its name), a kind, and clips in time order. Track classes of clip families add nothing to it.</summary>
public class TrackAsset
{
    readonly List<TimelineClip> _clips = new();

    public string name { get; internal set; } = "";

    public TrackKind kind { get; internal set; }

    /// <summary>The class name the asset gives the track (its family); kept as text.</summary>
    public string typeName { get; internal set; } = "";

    /// <summary>Path below the director's object bound when nothing is bound by hand; null for none.</summary>
    public string? defaultBindingPath { get; set; }

    public bool muted { get; set; }

    public IReadOnlyList<TimelineClip> clips => _clips;

    internal TimelineAsset? Owner;

    public TimelineClip CreateClip(PlayableAsset asset, double start, double duration)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!double.IsFinite(start) || !double.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), "a clip's start and duration are finite, its duration not negative");
        var c = new TimelineClip(this, asset, start, duration);
        int at = _clips.FindIndex(x => x.start > start);
        if (at < 0) _clips.Add(c);
        else _clips.Insert(at, c);
        Owner?.Touch();
        return c;
    }
}

/// <summary>
/// Our timeline asset: a duration and tracks of clips; its name is its key. Read from a bundle entry of
/// kind "timeline", or made in code.
/// </summary>
/// <remarks>
/// The entry: <c>{"duration": 2.0, "tracks": [{"name": "heroMain", "kind": "animation", "binding": "model",
/// "clips": [{"start": 0, "duration": 1, "clip": "walk", "clipIn": 0}]}, {"name": "fx", "kind": "activation",
/// "clips": [{"start": 0.5, "duration": 0.2}]}, {"name": "hit", "type": "HitAttackTrack", "clips": [{"type":
/// "HitAttackAnimationClip", "start": 0.1, "duration": 0.01, "name": "shown name", "fields": {"skillName": ["a"]}}]}]}</c>.
/// A script clip's "type" is a class registered with <see cref="TimelineClipTypes"/>; its "fields" fill the
/// clip's template behaviour (numbers, flags, texts, enums by name, vectors as lists, lists of these);
/// fields marked [NonSerialized] are not saved. Without a duration the timeline lasts until its last clip
/// ends. A clip with a time that is not finite, an unknown type or a missing animation clip is left out
/// with a warning.
/// </remarks>
public sealed class TimelineAsset : Asset
{
    readonly List<TrackAsset> _tracks = new();
    double _duration = -1;

    public TimelineAsset(string name) : base(name)
    {
    }

    /// <summary>Seconds: as set, or else the end of the last clip.</summary>
    public double duration
    {
        get
        {
            if (_duration >= 0) return _duration;
            double end = 0;
            foreach (var t in _tracks)
                foreach (var c in t.clips) end = Math.Max(end, c.end);
            return end;
        }
        set => _duration = double.IsFinite(value) && value >= 0 ? value : -1;
    }

    public int outputTrackCount => _tracks.Count;

    /// <summary>Clip intervals of every track in track order, and where each track's end: shared by the graphs built from this asset.</summary>
    internal readonly record struct Spans(double[] Starts, double[] Ends, int[] TrackEnds);

    Spans? _spans;

    internal void Touch() => _spans = null;

    internal Spans ClipSpans()
    {
        if (_spans is { } ready) return ready;
        int total = 0;
        foreach (var t in _tracks) total += t.clips.Count;
        var starts = new double[total];
        var ends = new double[total];
        var trackEnds = new int[_tracks.Count];
        int k = 0;
        for (int i = 0; i < _tracks.Count; i++)
        {
            foreach (var c in _tracks[i].clips)
            {
                starts[k] = c.start;
                ends[k] = c.end;
                k++;
            }
            trackEnds[i] = k;
        }
        var made = new Spans(starts, ends, trackEnds);
        _spans = made;
        return made;
    }

    public TrackAsset GetOutputTrack(int index) => _tracks[index];

    public IEnumerable<TrackAsset> GetOutputTracks() => _tracks;

    /// <summary>Each track's output, in track order.</summary>
    public IEnumerable<PlayableBinding> outputs => _tracks.Select(t => new PlayableBinding(t));

    /// <summary>The track with this stream name, or null.</summary>
    public TrackAsset? FindTrack(string streamName) => _tracks.Find(t => t.name == streamName);

    public TrackAsset CreateTrack(string name, TrackKind kind = TrackKind.Script, string? typeName = null)
    {
        var t = new TrackAsset { name = name, kind = kind, typeName = typeName ?? kind + "Track", Owner = this };
        _tracks.Add(t);
        Touch();
        return t;
    }

    internal static TimelineAsset FromJson(Bundle? bundle, string name, byte[] data)
    {
        JsonShape.Check(data, "timeline", Math.Max(AnimationLimits.Tracks, Math.Max(AnimationLimits.TrackClips, AnimationLimits.SavedValues)));
        using var doc = JsonDocument.Parse(data);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a timeline is an object");
        var asset = new TimelineAsset(name);
        if (e.TryGetProperty("duration", out var d))
        {
            double dv = JsonNumbers.Double(d, "duration");
            if (double.IsFinite(dv) && dv >= 0) asset._duration = dv;
            else EngineConsole.LogWarning($"Timeline '{name}' has duration {dv}; it lasts until its last clip ends");
        }
        foreach (var te in AnimatorController.List(e, "tracks", AnimationLimits.Tracks, "tracks"))
        {
            string tn = JsonNumbers.Text(te, "name") ?? "";
            string kindText = JsonNumbers.Text(te, "kind") ?? "script";
            if (!Enum.TryParse<TrackKind>(kindText, true, out var kind) || !Enum.IsDefined(kind))
                throw new InvalidDataException($"track '{tn}' has kind '{kindText}', not one of script, animation, activation");
            var track = asset.CreateTrack(tn, kind, JsonNumbers.Text(te, "type"));
            track.defaultBindingPath = JsonNumbers.Text(te, "binding");
            track.muted = te.TryGetProperty("muted", out var mu) && mu.ValueKind == JsonValueKind.True;
            foreach (var ce in AnimatorController.List(te, "clips", AnimationLimits.TrackClips, "clips of one track"))
                ReadClip(bundle, asset, track, ce);
        }
        return asset;
    }

    static void ReadClip(Bundle? bundle, TimelineAsset asset, TrackAsset track, JsonElement ce)
    {
        string where = $"Timeline '{asset.Name}', track '{track.name}'";
        double start = ce.TryGetProperty("start", out var s) ? JsonNumbers.Double(s, "start") : 0;
        double dur = ce.TryGetProperty("duration", out var du) ? JsonNumbers.Double(du, "duration") : 0;
        if (!double.IsFinite(start) || !double.IsFinite(dur) || dur < 0)
        {
            EngineConsole.LogWarning($"{where}: a clip at {start} s lasting {dur} s is left out");
            return;
        }
        string type = JsonNumbers.Text(ce, "type") ?? track.kind switch
        {
            TrackKind.Animation => nameof(AnimationPlayableClip),
            TrackKind.Activation => nameof(ActivationPlayableClip),
            _ => "",
        };
        var made = TimelineClipTypes.Make(type);
        if (made is null)
        {
            EngineConsole.LogWarning($"{where}: clip type '{type}' is not known; the clip is left out");
            return;
        }
        if (made is AnimationPlayableClip ac)
        {
            string? clipName = JsonNumbers.Text(ce, "clip");
            ac.clip = clipName is null ? null : bundle?.LoadAsset<AnimationClip>(clipName);
            if (ac.clip is null)
            {
                EngineConsole.LogWarning($"{where}: animation clip '{clipName}' is not found; the clip is left out");
                return;
            }
            if (ce.TryGetProperty("clipIn", out var ci))
            {
                float v = JsonNumbers.Float(ci, "clipIn");
                ac.clipIn = float.IsFinite(v) ? v : 0f;
            }
        }
        if (made.Template is { } behaviour && ce.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: 'fields' is not an object");
            AnimationLimits.Check(fields.EnumerateObject().Count(), AnimationLimits.SavedValues, "saved values of one clip");
            SavedFields.Fill(behaviour, fields, where);
        }
        var clip = track.CreateClip(made, start, dur);
        clip.displayName = JsonNumbers.Text(ce, "name") ?? type;
    }
}

/// <summary>Fills a behaviour's saved fields from a clip's "fields"; a value that does not fit is skipped with a warning.</summary>
internal static class SavedFields
{
    const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    public static void Fill(object target, JsonElement fields, string where)
    {
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var f = FindField(type, p.Name);
            if (f is null)
            {
                AnimationLog.WarnOnce($"saved {type.Name} {p.Name}", $"{where}: {type.Name} saves no field '{p.Name}'; skipped");
                continue;
            }
            try
            {
                f.SetValue(target, Value(p.Value, f.FieldType));
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
            {
                EngineConsole.LogWarning($"{where}: field '{p.Name}' of {type.Name}: {ex.Message}; skipped");
            }
        }
    }

    static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) return null;
            return f.IsPublic || f.IsDefined(typeof(SerializedAttribute)) ? f : null;
        }
        return null;
    }

    static object? Value(JsonElement e, Type t)
    {
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : e.ValueKind == JsonValueKind.String ? e.GetString() : throw new InvalidDataException("expected a text");
        if (t == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new InvalidDataException("expected true or false") };
        if (t == typeof(int)) return e.ValueKind == JsonValueKind.Number ? e.GetInt32() : throw new InvalidDataException("expected an integer");
        if (t == typeof(long)) return e.ValueKind == JsonValueKind.Number ? e.GetInt64() : throw new InvalidDataException("expected an integer");
        if (t == typeof(float)) return Finite(JsonNumbers.Float(e, "value"));
        if (t == typeof(double)) return FiniteD(JsonNumbers.Double(e, "value"));
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var en) && Enum.IsDefined(t, en!)) return en;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && Enum.IsDefined(t, Enum.ToObject(t, n))) return Enum.ToObject(t, n);
            throw new InvalidDataException($"not a member of {t.Name}");
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color))
        {
            var v = Numbers(e, t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4);
            if (t == typeof(Vector2)) return new Vector2(v[0], v[1]);
            if (t == typeof(Vector3)) return new Vector3(v[0], v[1], v[2]);
            if (t == typeof(Vector4)) return new Vector4(v[0], v[1], v[2], v[3]);
            return new Color(v[0], v[1], v[2], v[3]);
        }
        // Bullet clips carry their own ease curve; the keys are bounded like any other saved list.
        if (t == typeof(Tween.AnimationCurve))
            return TemplateCurves.Curve(e, x => AnimationLimits.Check(x.GetArrayLength(), AnimationLimits.SavedValues, "keys of one saved curve"), m => EngineConsole.LogWarning("saved curve: " + m));
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = Items(e);
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(Value(items[i], t.GetElementType()!), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(e);
            var list = (IList)Activator.CreateInstance(t, items.Count)!;
            foreach (var x in items) list.Add(Value(x, t.GetGenericArguments()[0]));
            return list;
        }
        throw new InvalidDataException($"a {t.Name} is not a saved kind of value");
    }

    static List<JsonElement> Items(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("expected a list");
        AnimationLimits.Check(e.GetArrayLength(), AnimationLimits.SavedValues, "saved values of one list");
        return [.. e.EnumerateArray()];
    }

    static float[] Numbers(JsonElement e, int n)
    {
        var items = Items(e);
        if (items.Count != n) throw new InvalidDataException($"expected {n} numbers");
        var v = new float[n];
        for (int i = 0; i < n; i++) v[i] = Finite(JsonNumbers.Float(items[i], "value"));
        return v;
    }

    static float Finite(float f) => float.IsFinite(f) ? f : throw new InvalidDataException($"{f} is not a finite number");

    static double FiniteD(double f) => double.IsFinite(f) ? f : throw new InvalidDataException($"{f} is not a finite number");
}
