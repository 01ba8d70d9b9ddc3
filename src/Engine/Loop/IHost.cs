namespace Engine.Loop;

/// <summary>Owns the clock (and the window, if any) and drives <see cref="EngineLoop"/>.</summary>
public interface IHost
{
    /// <summary>Runs frames until <see cref="Stop"/> or Application.Quit.</summary>
    void Run();

    /// <summary>Asks the host to stop after the current frame.</summary>
    void Stop();

    bool IsHeadless { get; }
}
