namespace Engine.Loop;

/// <summary>Anything a stepwise task can wait on; polled once per frame after Update.</summary>
public interface IAsyncWait
{
    bool keepWaiting { get; }
}
