using Engine.Scene;

namespace Game;

/// <summary>The scenes of the shell, built in code until scene templates arrive with the asset store.</summary>
public static class GameScenes
{
    public const string Main = "Game";

    public static void Register()
    {
        SceneManager.RegisterScene(Main, _ =>
        {
            // Parent of every cached copy of every object pool.
            new SceneObject("PoolCacheRoot");
            var boot = new SceneObject("Boot");
            boot.AddComponent<Boot>();
        });
    }
}
