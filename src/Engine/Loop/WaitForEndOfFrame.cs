namespace Engine.Loop;

/// <summary>Resumes a task after this frame's rendering.</summary>
public sealed class WaitForEndOfFrame
{
}
