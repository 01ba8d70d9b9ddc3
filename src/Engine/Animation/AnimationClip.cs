using System.Text.Json;
using Engine.Assets;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Animation;

/// <summary>What one curve of a clip drives on its child: a local transform axis, or the active flag.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees, applied z, then x, then y.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The child is active while the curve is above 0.5.</summary>
    Active,
}

/// <summary>
/// Keyed local transforms and activations of named children, each curve the same keyed curve that
/// templates and tweens use. A child is named by its path below the animated object ("" is the object
/// itself). Made in code or read from a bundle entry of kind "clip".
/// </summary>
/// <remarks>
/// The entry: <c>{"length": 1.0, "loop": true, "children": [{"path": "arm/hand", "curves":
/// {"position.x": [[0, 0, 0, 1], [1, 1, 1, 0]], "rotation.z": [...], "scale.y": [...], "active": [...]}}]}</c>.
/// Keys are written as in templates (<c>[time, value, inTangent, outTangent]</c> or objects). Without a
/// length the clip lasts until its last key.
/// </remarks>
public sealed class AnimationClip : Asset
{
    internal const int PropertyCount = (int)ClipProperty.Active + 1;

    static readonly string[] _propertyNames =
    [
        "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z",
        "scale.x", "scale.y", "scale.z", "active",
    ];

    internal readonly List<ClipChild> Children = new();
    float _length = -1f;
    float _lastKey;
    int _lastKeyVersion = -1;

    public AnimationClip(string name) : base(name)
    {
    }

    /// <summary>Seconds the clip lasts; unless set, the time of its last key.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            if (_lastKeyVersion != Version)
            {
                float last = 0f;
                foreach (var c in Children)
                {
                    foreach (var curve in c.Curves)
                        if (curve is not null) last = MathF.Max(last, curve.LastKeyTime);
                }
                _lastKey = last;
                _lastKeyVersion = Version;
            }
            return _lastKey;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    /// <summary>Whether the legacy player wraps this clip round; the state machine's states say it for themselves.</summary>
    public bool isLooping { get; set; }

    /// <summary>Adds (or replaces) the curve of one property of one child.</summary>
    public void SetCurve(string path, ClipProperty property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        if ((uint)property >= PropertyCount) throw new ArgumentOutOfRangeException(nameof(property));
        var child = Children.Find(c => c.Path == path);
        if (child is null)
        {
            child = new ClipChild(path);
            Children.Add(child);
        }
        child.Curves[(int)property] = curve;
        child.Refresh();
        Version++;
    }

    /// <summary>Bumped when curves change, so bindings made for the old set are made again.</summary>
    internal int Version { get; private set; }

    /// <summary>The property a curve name stands for ("position.x" ... "active"), or -1.</summary>
    public static int PropertyOf(string name) => Array.IndexOf(_propertyNames, name);

    /// <summary>Applies the clip at <paramref name="time"/> seconds to the object and its named children.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var targets = new Transform?[Children.Count];
        Bind(root.transform, targets);
        Sample(targets, time);
    }

    /// <summary>Finds each animated child below <paramref name="root"/>; a child that is not there stays null.</summary>
    internal void Bind(Transform root, Transform?[] targets)
    {
        for (int i = 0; i < Children.Count && i < targets.Length; i++)
        {
            var path = Children[i].Path;
            targets[i] = path.Length == 0 ? root : root.Find(path);
            if (targets[i] is null)
            {
                AnimationLog.WarnOnce($"clip {Name} {path} {root.gameObject.name}",
                    $"Animation clip '{Name}' animates '{path}', which '{root.gameObject.name}' lacks; that child is skipped");
            }
        }
    }

    internal void Sample(Transform?[] targets, float time)
    {
        if (!float.IsFinite(time)) return;
        var children = Children;
        int n = Math.Min(children.Count, targets.Length);
        for (int i = 0; i < n; i++)
        {
            var t = targets[i];
            if (t is null || t.IsDestroyed) continue;
            children[i].Apply(t, time);
        }
    }

    internal static AnimationClip FromJson(string name, byte[] data)
    {
        JsonShape.Check(data, "clip", Math.Max(AnimationLimits.ClipChildren, AnimationLimits.CurveKeys));
        using var doc = JsonDocument.Parse(data);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a clip is an object");
        var clip = new AnimationClip(name);
        if (e.TryGetProperty("length", out var len))
        {
            float l = JsonNumbers.Float(len, "length");
            if (!float.IsFinite(l) || l < 0f)
                AnimationLog.WarnOnce("clip length " + name, $"Animation clip '{name}' has length {l}; it lasts until its last key");
            else clip._length = l;
        }
        if (e.TryGetProperty("loop", out var loop)) clip.isLooping = loop.ValueKind == JsonValueKind.True;
        if (!e.TryGetProperty("children", out var children)) return clip;
        if (children.ValueKind != JsonValueKind.Array) throw new InvalidDataException("'children' is not a list");
        AnimationLimits.Check(children.GetArrayLength(), AnimationLimits.ClipChildren, "animated children");
        foreach (var c in children.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an animated child is not an object");
            string path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            if (!c.TryGetProperty("curves", out var curves) || curves.ValueKind != JsonValueKind.Object) continue;
            int named = 0;
            foreach (var _ in curves.EnumerateObject())
            {
                if (++named > PropertyCount) throw new InvalidDataException($"child '{path}' keys more curves than the {PropertyCount} properties a child has");
            }
            foreach (var cv in curves.EnumerateObject())
            {
                int prop = PropertyOf(cv.Name);
                if (prop < 0)
                {
                    AnimationLog.WarnOnce($"clip prop {name} {cv.Name}", $"Animation clip '{name}' keys '{cv.Name}', which is no animated property; skipped");
                    continue;
                }
                var curve = TemplateCurves.Curve(cv.Value,
                    items => AnimationLimits.Check(items.GetArrayLength(), AnimationLimits.CurveKeys, "keys of one curve"),
                    warn => AnimationLog.WarnOnce($"clip curve {name} {path} {cv.Name} {warn}", $"Animation clip '{name}', '{path}' {cv.Name}: {warn}"));
                clip.SetCurve(path, (ClipProperty)prop, curve);
            }
        }
        return clip;
    }
}

/// <summary>The curves of one animated child.</summary>
internal sealed class ClipChild
{
    public readonly string Path;
    public readonly AnimationCurve?[] Curves = new AnimationCurve?[AnimationClip.PropertyCount];
    bool _position, _fullPosition, _rotation, _fullRotation, _scale, _fullScale;

    public ClipChild(string path) => Path = path;

    public void Refresh()
    {
        var c = Curves;
        _position = c[0] is not null || c[1] is not null || c[2] is not null;
        _fullPosition = c[0] is not null && c[1] is not null && c[2] is not null;
        _rotation = c[3] is not null || c[4] is not null || c[5] is not null;
        _fullRotation = c[3] is not null && c[4] is not null && c[5] is not null;
        _scale = c[6] is not null || c[7] is not null || c[8] is not null;
        _fullScale = c[6] is not null && c[7] is not null && c[8] is not null;
    }

    public void Apply(Transform t, float time)
    {
        var c = Curves;
        if (_position)
        {
            var p = _fullPosition ? default : t.localPosition;
            if (c[0] is { } x) p.X = x.Evaluate(time);
            if (c[1] is { } y) p.Y = y.Evaluate(time);
            if (c[2] is { } z) p.Z = z.Evaluate(time);
            t.localPosition = p;
        }
        if (_rotation)
        {
            // An axis without a curve keeps what the child has; reading it back is only paid for then.
            var e = _fullRotation ? default : t.localEulerAngles;
            if (c[3] is { } x) e.X = x.Evaluate(time);
            if (c[4] is { } y) e.Y = y.Evaluate(time);
            if (c[5] is { } z) e.Z = z.Evaluate(time);
            t.localRotation = VectorMath.Euler(e);
        }
        if (_scale)
        {
            var s = _fullScale ? default : t.localScale;
            if (c[6] is { } x) s.X = x.Evaluate(time);
            if (c[7] is { } y) s.Y = y.Evaluate(time);
            if (c[8] is { } z) s.Z = z.Evaluate(time);
            t.localScale = s;
        }
        if (c[9] is { } a)
        {
            bool on = a.Evaluate(time) > 0.5f;
            if (t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
        }
    }
}

/// <summary>A clip's children as found under one object, made again when the clip's curves change.</summary>
internal struct ClipBinding
{
    public AnimationClip? Clip;
    public Transform? Root;
    public Transform?[]? Targets;
    public int Version;

    public void Sample(AnimationClip clip, Transform root, float time)
    {
        if (!ReferenceEquals(clip, Clip) || !ReferenceEquals(root, Root) || Version != clip.Version || Targets is null)
        {
            Clip = clip;
            Root = root;
            Version = clip.Version;
            Targets = new Transform?[clip.Children.Count];
            clip.Bind(root, Targets);
        }
        clip.Sample(Targets, time);
    }
}

/// <summary>
/// The bindings of every clip one object has played, kept so that going back and forth between states
/// finds its children once per clip and then allocates nothing.
/// </summary>
internal sealed class ClipBindings
{
    ClipBinding[] _items = new ClipBinding[4];
    int _count;
    int _last;

    public void Sample(AnimationClip clip, Transform root, float time)
    {
        if (_last < _count && ReferenceEquals(_items[_last].Clip, clip))
        {
            _items[_last].Sample(clip, root, time);
            return;
        }
        for (int i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_items[i].Clip, clip))
            {
                _last = i;
                _items[i].Sample(clip, root, time);
                return;
            }
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _last = _count++;
        _items[_last].Sample(clip, root, time);
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _last = 0;
    }
}

/// <summary>Numbers of the animation files; the texts "NaN" and "Infinity" read as what they say, for the caller to refuse.</summary>
internal static class JsonNumbers
{
    public static float Float(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String when float.TryParse(e.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) => f,
        _ => throw new InvalidDataException($"'{what}' is not a number"),
    };

    public static double Double(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.String when double.TryParse(e.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) => f,
        _ => throw new InvalidDataException($"'{what}' is not a number"),
    };

    public static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
