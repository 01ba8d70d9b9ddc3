namespace Engine.Animation;

/// <summary>
/// Plays one animation of a skeleton at a time (track 0): by name, looped or once, at a time scale.
/// Switching is immediate, without a blend: the skeleton goes back to its set-up pose and the new
/// animation applies from its start, so nothing the old one keyed lingers. <see cref="Complete"/>
/// comes each time a looped animation wraps and once when one played once reaches its end (it then
/// holds its last pose).
/// </summary>
public sealed class SkeletonAnimationState
{
    public SkeletonAnimationState(Skeleton skeleton) => Skeleton = skeleton;

    public Skeleton Skeleton { get; }

    /// <summary>The animation playing, or none.</summary>
    public SkeletonClip? current { get; private set; }

    /// <summary>Seconds into the current animation (within its duration).</summary>
    public float time { get; private set; }

    public bool loop { get; set; }

    /// <summary>Multiplies the seconds given to <see cref="Update"/>; 0 freezes, negatives are taken as 0.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>True once an animation played once reached its end.</summary>
    public bool isComplete { get; private set; }

    /// <summary>Called with the animation's name each time it completes a run.</summary>
    public event Action<string>? Complete;

    /// <summary>Starts the animation of that name from its start; false, and no change, when the skeleton has none of that name.</summary>
    public bool SetAnimation(string name, bool loop)
    {
        if (name is null || !Skeleton.Data.Animations.TryGetValue(name, out var clip)) return false;
        current = clip;
        this.loop = loop;
        time = 0;
        isComplete = false;
        Skeleton.SetToSetupPose();
        return true;
    }

    /// <summary>Stops playing: the skeleton keeps its pose.</summary>
    public void ClearTrack()
    {
        current = null;
        time = 0;
        isComplete = false;
    }

    /// <summary>Advances by <paramref name="delta"/> scaled seconds, then applies the pose and works out the world poses.</summary>
    public void Update(float delta)
    {
        if (current is { } clip && !isComplete)
        {
            float step = delta * timeScale;
            if (!(step > 0) || !float.IsFinite(step)) step = 0;
            float t = time + step;
            if (clip.Duration <= 0)
            {
                time = 0;
                if (step > 0) Completed(clip, !loop);
            }
            else if (t >= clip.Duration)
            {
                if (loop)
                {
                    // Every wrap in one long step is one completion.
                    int runs = (int)Math.Min(int.MaxValue, MathF.Floor(t / clip.Duration));
                    time = Math.Clamp(t - runs * clip.Duration, 0, clip.Duration);
                    for (int i = 0; i < Math.Min(runs, 16) && current == clip; i++) Complete?.Invoke(clip.Name);
                }
                else
                {
                    time = clip.Duration;
                    Completed(clip, true);
                }
            }
            else
            {
                time = t;
            }
        }
        Apply();
    }

    void Completed(SkeletonClip clip, bool stop)
    {
        if (stop) isComplete = true;
        Complete?.Invoke(clip.Name);
    }

    /// <summary>Poses the skeleton at the current time and works out its world poses.</summary>
    public void Apply()
    {
        if (current is { } clip) Pose(Skeleton, clip, time);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>Sets the bones and slots an animation keys as it has them at <paramref name="t"/> seconds.</summary>
    internal static void Pose(Skeleton skeleton, SkeletonClip clip, float t)
    {
        var bones = skeleton.bones;
        foreach (var tl in clip.Bones)
        {
            var bone = bones[tl.Bone];
            var setup = bone.Data;
            switch (tl.Channel)
            {
                case SkeletonBoneChannel.Rotate:
                    bone.rotation = setup.Rotation + tl.X.Evaluate(t);
                    break;
                case SkeletonBoneChannel.Translate:
                    bone.x = setup.X + tl.X.Evaluate(t);
                    bone.y = setup.Y + tl.Y!.Evaluate(t);
                    break;
                case SkeletonBoneChannel.Scale:
                    bone.scaleX = setup.ScaleX * tl.X.Evaluate(t);
                    bone.scaleY = setup.ScaleY * tl.Y!.Evaluate(t);
                    break;
            }
        }
        var slots = skeleton.slots;
        foreach (var tl in clip.Slots)
        {
            var slot = slots[tl.Slot];
            if (tl.AttachmentTimes.Length > 0 && t < tl.AttachmentTimes[0])
            {
                // Before its first key (again, after a wrap) a slot shows what it is set up with.
                slot.SetAttachment(slot.Data.Attachment);
            }
            else if (tl.AttachmentTimes.Length > 0)
            {
                // The last key at or before the time holds.
                int i = Array.BinarySearch(tl.AttachmentTimes, t);
                if (i < 0) i = ~i - 1;
                while (i + 1 < tl.AttachmentTimes.Length && tl.AttachmentTimes[i + 1] <= t) i++;
                slot.SetAttachment(tl.Attachments[i]);
            }
            if (tl.Color is { } c) slot.color = new Color(c[0].Evaluate(t), c[1].Evaluate(t), c[2].Evaluate(t), c[3].Evaluate(t));
        }
    }
}
