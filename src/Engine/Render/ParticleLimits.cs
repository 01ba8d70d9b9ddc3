namespace Engine.Render;

/// <summary>
/// How many particles an effect may ask for. A template's (or a script's) particle count, burst count
/// or rate is held to these before anything is allocated, so one broken effect cannot swamp the
/// process. The game reads its values from "app.txt".
/// </summary>
public static class ParticleLimits
{
    /// <summary>The most live particles one system holds ("MaxParticles"); its own maximum is held to it.</summary>
    public const int DefaultMaxParticles = 20_000;

    /// <summary>The most particles one burst or one <c>Emit</c> call makes ("MaxParticleBurst").</summary>
    public const int DefaultMaxBurst = 10_000;

    static int _maxParticles = DefaultMaxParticles;
    static int _maxBurst = DefaultMaxBurst;

    static ParticleLimits() => EngineStatics.Register("particle limits", Reset);

    public static int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value > 0 ? value : DefaultMaxParticles;
    }

    public static int MaxBurst
    {
        get => _maxBurst;
        set => _maxBurst = value > 0 ? value : DefaultMaxBurst;
    }

    public static void Reset()
    {
        _maxParticles = DefaultMaxParticles;
        _maxBurst = DefaultMaxBurst;
    }
}
