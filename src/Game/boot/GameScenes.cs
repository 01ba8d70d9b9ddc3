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
            var boot = new SceneObject("Boot");
            boot.AddComponent<Boot>();
        });
    }
}
