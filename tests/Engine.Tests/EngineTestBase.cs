using Engine.Loop;
using Engine.Platform;

namespace Engine.Tests;

/// <summary>Every test that touches the engine's statics runs in this one collection.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine statics";
}

/// <summary>Fresh engine state and a private temp folder per test.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineLoop.ResetForTests();
        TempDir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        AppPaths.Configure(persistent: Path.Combine(TempDir, "persistent"), package: Path.Combine(TempDir, "package"));
        Host = new HeadlessHost();
    }

    protected string TempDir { get; }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        EngineLoop.ResetForTests();
        try
        {
            Directory.Delete(TempDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
