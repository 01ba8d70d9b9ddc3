namespace Engine.Loop;

/// <summary>Resumes a task in the first frame the condition holds.</summary>
public sealed class WaitUntil : IAsyncWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool keepWaiting => !_condition();
}
