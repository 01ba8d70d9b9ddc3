/*
 * Checks when scene objects and components die and what is left of them afterwards. The tests
 * build a small tree, ask for destruction, advance frames with the inherited Host.Step, and read
 * the Recorder's Journal of callbacks. They lean on two views of a gone object: == null answers
 * true, while the C# reference is still held and its members can still be called.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class DestroyTests : EngineTestBase
{
    [Fact]
    public void Destroy_takes_effect_only_when_the_frame_ends()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("child");
        child.transform.SetParent(obj.transform);
        var r = child.AddComponent<Recorder>();
        var seenDuringFrame = true;
        var watcher = new SceneObject("watcher").AddComponent<Recorder>();
        watcher.OnUpdate = _ =>
        {
            // Runs inside the frame's update, so the next line sees obj and r after the request
            // but before the frame's end carries it out.
            SceneObject.Destroy(obj);
            seenDuringFrame = obj != null && r != null;
        };

        Host.Step(0.005f);
        Assert.True(seenDuringFrame);
        Assert.True(obj == null);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.True(r!.IsDestroyed);
        Assert.Null(SceneObject.Find("child"));
        Assert.Contains("r.OnDestroy", r.Journal);
    }

    [Fact]
    public void DestroyImmediate_acts_at_once()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        SceneObject.DestroyImmediate(obj);
        Assert.True(obj == null);
        // AddComponent already gave Awake and OnEnable, so only OnDisable and then OnDestroy come
        // from DestroyImmediate; no frame ran, hence no Start.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, r.Journal);
        Assert.Empty(SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        SceneObject.Destroy(r);
        Assert.Same(r, obj.GetComponent<Recorder>());
        Host.Step(0.005f);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj != null);
        Assert.True(r == null);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        var obj = new SceneObject("a");
        SceneObject.Destroy(obj, 0.1f);
        Host.Step(0.05f);
        Assert.True(obj != null);
        // 0.05 + 0.05 reaches the 0.1 delay, so the object lives through the first step and goes
        // in the second.
        Host.Step(0.05f);
        Assert.True(obj == null);
    }

    [Fact]
    public void A_destroyed_object_fails_softly()
    {
        using var capture = EngineConsole.StartCapture();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        SceneObject.DestroyImmediate(obj);

        obj.SetActive(true);
        Assert.Null(obj.AddComponent<Recorder>());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Empty(obj.GetComponentsInChildren<Recorder>());
        Assert.False(obj.activeInHierarchy);
        Assert.Null(r!.GetComponent<Transform>());
        Assert.False(r.isActiveAndEnabled);
        // A destroyed component still hands back a task, already done, so a caller waiting on it
        // does not hang.
        var task = r.StartCoroutine(Array.Empty<object>().GetEnumerator());
        Assert.True(task.isDone);
        Assert.True(obj.Equals(null));
        Assert.Equal("null", obj!.ToString());
        SceneObject.DestroyImmediate(obj);
    }

    [Fact]
    public void The_transform_cannot_be_destroyed_alone()
    {
        using var capture = EngineConsole.StartCapture();
        var obj = new SceneObject("a");
        SceneObject.DestroyImmediate(obj.transform);
        Assert.True(obj.transform != null);
        Assert.True(capture.Contains(LogType.Error, "transform"));
    }

    [Fact]
    public void A_list_removes_exactly_the_destroyed_object_it_is_given()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        SceneObject.DestroyImmediate(a);
        SceneObject.DestroyImmediate(b);
        var list = new List<SceneObject> { a, b };
        Assert.True(a == b, "gone objects read alike to game code");
        // List.Remove searches with Equals, not ==. Equals must tell two gone objects apart, or
        // the search would stop at index 0 and take out a.
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
        Assert.Equal(-1, list.IndexOf(b));
    }
}
