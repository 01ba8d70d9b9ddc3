using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// A skeleton drawn and played on its object: the renderer with an animation state on track 0 that
/// advances by the scaled frame time each Update. Setting <see cref="animationName"/> starts that
/// animation (looped while <see cref="loop"/>); <see cref="Initialize"/> with overwrite builds the
/// skeleton and its state anew and starts the named animation again.
/// </summary>
public sealed class SkeletonAnimation : SkeletonRenderer
{
    [Serialized]
    string? _animationName;

    /// <summary>Whether animations started through <see cref="animationName"/> loop.</summary>
    [Serialized]
    public bool loop = true;

    /// <summary>Multiplies the frame time the state advances by.</summary>
    [Serialized]
    public float timeScale = 1f;

    /// <summary>The animation state (none without a skeleton).</summary>
    public SkeletonAnimationState? state { get; private set; }

    /// <summary>Called with the animation's name each time it completes a run (see <see cref="SkeletonAnimationState.Complete"/>).</summary>
    public event Action<string>? Complete;

    /// <summary>
    /// The animation playing; setting a different one starts it from its start (a name the skeleton
    /// lacks logs a warning and leaves the animation as it was; null or empty stops).
    /// </summary>
    public string? animationName
    {
        get => state?.current?.Name ?? _animationName;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                _animationName = null;
                state?.ClearTrack();
                return;
            }
            if (state?.current?.Name == value) return;
            _animationName = value;
            Start(value);
        }
    }

    public override void Initialize(bool overwrite)
    {
        if (skeleton is not null && state is not null && !overwrite) return;
        base.Initialize(overwrite || state is null);
        state = skeleton is { } sk ? new SkeletonAnimationState(sk) : null;
        if (state is not null) state.Complete += OnComplete;
        if (!string.IsNullOrEmpty(_animationName)) Start(_animationName);
    }

    void OnComplete(string name) => Complete?.Invoke(name);

    void Start(string name)
    {
        if (state is null) return;
        if (!state.SetAnimation(name, loop))
        {
            EngineConsole.LogWarning($"Skeleton '{skeletonData?.Name}' on '{this.name}' has no animation '{name}'");
            return;
        }
        state.Apply();
    }

    public override void Update()
    {
        if (state is not { } s) return;
        s.timeScale = timeScale;
        s.Update(Time.deltaTime);
    }
}
