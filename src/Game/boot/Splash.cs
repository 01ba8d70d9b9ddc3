using System.Collections;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>The first scene: the logo for 3 s, the advisory screen for 2 s, then the scene "Game".</summary>
public sealed class Splash : Behaviour
{
    /// <summary>The advisory screen, hidden until the logo goes.</summary>
    public SceneObject? alarm;

    public override void Start()
    {
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        yield return new WaitForSeconds(3f);
        SceneObject.Find("Canvas")?.transform.Find("logo")?.gameObject.SetActive(false);
        alarm?.SetActive(true);
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(GameScenes.Main);
    }
}
