/*
 * Checks that a scene load is a request carried out at the end of the frame. RegisterScene ties a
 * name to a builder callback, LoadScene or LoadSceneAsync asks for it, and a Host.Step performs
 * the swap: unmarked objects are destroyed, the builder fills the new scene, and marked ones live
 * on in a scene of their own.
 */
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class SceneLoadTests : EngineTestBase
{
    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_keeping_marked_objects()
    {
        SceneManager.RegisterScene("Menu", s => new SceneObject("menu-root"));
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept-child");
        keptChild.transform.SetParent(kept.transform);
        // Marks a child, yet its root must survive with it: kept is found later in the separate
        // scene with the child still under it.
        SceneObject.DontDestroyOnLoad(keptChild);
        var doomed = new SceneObject("doomed");
        var r = doomed.AddComponent<Recorder>();
        var task = r.StartCoroutine(Forever());
        Engine.Scene.Scene? loaded = null;
        SceneManager.sceneLoaded += s => loaded = s;

        Assert.True(SceneManager.LoadScene("Menu"));
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        Host.Step(0.005f);

        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Same(SceneManager.GetActiveScene(), loaded);
        Assert.True(doomed == null);
        // Forever has no end of its own, so a finished task shows that destroying its component
        // stopped it.
        Assert.True(task.isDone);
        Assert.Contains("r.OnDestroy", r.Journal);
        Assert.True(kept != null);
        Assert.True(keptChild != null);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, kept.scene!.name);
        Assert.NotNull(SceneObject.Find("menu-root"));
        Assert.NotNull(SceneObject.Find("kept/kept-child"));
    }

    [Fact]
    public void Objects_built_by_a_scene_start_in_the_next_frame()
    {
        Recorder? built = null;
        SceneManager.RegisterScene("Game", s => built = new SceneObject("boot").AddComponent<Recorder>());
        SceneManager.LoadScene("Game");
        Host.Step(0.005f);
        // The builder ran at the end of the first step, where AddComponent gives Awake and
        // OnEnable at once; Start waits for the second step.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, built!.Journal);
        Host.Step(0.005f);
        Assert.Equal("r.Start", built.Journal[2]);
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_nothing_changes()
    {
        using var capture = EngineConsole.StartCapture();
        var obj = new SceneObject("stays");
        Assert.False(SceneManager.LoadScene("Nope"));
        // Even a refused load returns an operation that becomes done, so a coroutine yielding on
        // it is not left waiting.
        var op = SceneManager.LoadSceneAsync("Nope");
        Host.Step(0.005f);
        Assert.True(op.isDone);
        Assert.True(obj != null);
        Assert.True(capture.Contains(LogType.Error, "Nope"));
    }

    [Fact]
    public void A_task_can_wait_for_an_async_load()
    {
        SceneManager.RegisterScene("Next", _ => { });
        var waiter = new SceneObject("waiter");
        // The coroutine lives on this object's component; without the mark the load would destroy
        // it and "loaded Next" would not be logged.
        SceneObject.DontDestroyOnLoad(waiter);
        var r = waiter.AddComponent<Recorder>();
        var log = new List<string>();
        r.StartCoroutine(LoadAndNote(log));
        Host.Step(0.005f);
        Assert.Equal(new[] { "asked" }, log);
        Host.Step(0.005f);
        Assert.Equal(new[] { "asked", "loaded Next" }, log);
    }

    private static IEnumerator<object?> LoadAndNote(List<string> log)
    {
        var op = SceneManager.LoadSceneAsync("Next");
        log.Add("asked");
        yield return op;
        log.Add("loaded " + SceneManager.GetActiveScene().name);
    }

    private static IEnumerator<object?> Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
