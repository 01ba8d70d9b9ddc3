namespace Engine.Loop;

/// <summary>Resumes a task in the first frame the condition no longer holds.</summary>
public sealed class WaitWhile : IAsyncWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool keepWaiting => _condition();
}
