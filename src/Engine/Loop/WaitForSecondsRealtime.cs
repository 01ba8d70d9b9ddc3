namespace Engine.Loop;

/// <summary>Resumes a task once this many unscaled seconds of the host's clock have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public float waitTime { get; set; }
}
