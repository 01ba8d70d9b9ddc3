namespace Engine.Loop;

/// <summary>Resumes a task right after the next fixed step's FixedUpdate calls.</summary>
public sealed class WaitForFixedUpdate
{
}
