namespace Engine.Animation;

/// <summary>
/// How much one controller, clip or timeline read from a bundle may make the engine build. Every count
/// a file declares (states, transitions, conditions, parameters, animated children, keys, tracks,
/// clips, saved values) is checked against these before anything is allocated; past them the file is
/// refused whole with a console error. The game sets them from its configuration; the defaults stay
/// well above real content.
/// </summary>
public static class AnimationLimits
{
    static AnimationLimits() => EngineStatics.Register("Engine.AnimationLimits", ResetForTests);

    public const int DefaultStates = 256;
    public const int DefaultTransitions = 1024;
    public const int DefaultConditions = 16;
    public const int DefaultParameters = 256;
    public const int DefaultClipChildren = 512;
    public const int DefaultCurveKeys = 4096;
    public const int DefaultTracks = 128;
    public const int DefaultTrackClips = 1024;
    public const int DefaultSavedValues = 4096;

    /// <summary>States of one controller.</summary>
    public static int States = DefaultStates;

    /// <summary>Transitions of one controller, any-state ones included.</summary>
    public static int Transitions = DefaultTransitions;

    /// <summary>Conditions of one transition.</summary>
    public static int Conditions = DefaultConditions;

    /// <summary>Parameters of one controller.</summary>
    public static int Parameters = DefaultParameters;

    /// <summary>Animated children of one clip.</summary>
    public static int ClipChildren = DefaultClipChildren;

    /// <summary>Keys of one curve of a clip.</summary>
    public static int CurveKeys = DefaultCurveKeys;

    /// <summary>Tracks of one timeline.</summary>
    public static int Tracks = DefaultTracks;

    /// <summary>Clips of one track.</summary>
    public static int TrackClips = DefaultTrackClips;

    /// <summary>Items of one saved list or array of a timeline clip's behaviour.</summary>
    public static int SavedValues = DefaultSavedValues;

    public static void ResetForTests()
    {
        States = DefaultStates;
        Transitions = DefaultTransitions;
        Conditions = DefaultConditions;
        Parameters = DefaultParameters;
        ClipChildren = DefaultClipChildren;
        CurveKeys = DefaultCurveKeys;
        Tracks = DefaultTracks;
        TrackClips = DefaultTrackClips;
        SavedValues = DefaultSavedValues;
    }

    internal static int Check(int count, int limit, string what)
    {
        if (count > limit)
            throw new InvalidDataException($"{count} {what} exceed the limit of {limit}");
        return count;
    }
}

/// <summary>
/// One console line per distinct fault of the animation runtime: an animator asked every frame for a
/// parameter its controller lacks must not flood the log.
/// </summary>
internal static class AnimationLog
{
    static readonly HashSet<string> _said = new(StringComparer.Ordinal);

    static AnimationLog() => EngineStatics.Register("Engine.AnimationLog", static () => { lock (_said) _said.Clear(); });

    /// <summary>Distinct faults remembered; past them one more line says so and the rest are not shown.</summary>
    public const int MaxRemembered = 4096;

    public static void WarnOnce(string key, string message)
    {
        lock (_said)
        {
            if (_said.Count >= MaxRemembered)
            {
                if (!_said.Add("")) return;
                message = $"{MaxRemembered} distinct animation warnings given; further ones are not shown";
            }
            else if (!_said.Add(key))
            {
                return;
            }
        }
        EngineConsole.LogWarning(message);
    }
}

/// <summary>
/// The one string hash of the animation runtime, used alike for parameter names, state names and
/// state paths: 32-bit FNV-1a over the text's UTF-16 code units, each fed low byte first. It is
/// stable across runs and machines, so scripts and data may store hashes.
/// </summary>
public static class AnimationHash
{
    public static int Of(string? text)
    {
        unchecked
        {
            uint h = 2166136261;
            if (text is null) return (int)h;
            foreach (char c in text)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }
}
