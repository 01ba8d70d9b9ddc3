/*
 * Checks when a behaviour's callbacks run, from creation through frames to destruction, by
 * comparing the journals that Recorder components keep. Callbacks that fire at once are read
 * straight after the call, and those that belong to a frame after a host step. The step length
 * matters: 0.02 s brings one FixedUpdate, while the shorter steps stay below the fixed step and
 * leave it out. The last tests cover failures inside callbacks and the application-wide pause and
 * quit.
 */
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class LifeCycleTests : EngineTestBase
{
    [Fact]
    public void Callbacks_run_in_frame_order_from_creation_to_destruction()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        var journal = r.Journal;
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);

        journal.Clear();
        Host.Step(0.02f);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);

        journal.Clear();
        SceneObject.Destroy(obj);
        // Destroy only marks the object. It still gets its callbacks in the next frame, and
        // OnDisable and OnDestroy follow after LateUpdate.
        Assert.Empty(journal);
        Host.Step(0.02f);
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, journal);
    }

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
    }

    [Fact]
    public void An_inactive_object_wakes_on_its_first_activation()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Host.Step(0.02f);
        // A component added to an inactive object gets no callback, not even Awake, and a frame
        // passing does not change that.
        Assert.Empty(r.Journal);

        obj.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
        obj.SetActive(false);
        obj.SetActive(true);
        // Awake comes once, on the first activation. Later ones bring only OnDisable and OnEnable.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, r.Journal);
    }

    [Fact]
    public void A_child_follows_its_parent_activation()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        r.Journal.Clear();

        parent.SetActive(false);
        // The child's own flag stays true while its parent is off; only its state in the hierarchy
        // changes.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "r.OnDisable" }, r.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, r.Journal);
    }

    [Fact]
    public void An_object_created_in_Update_gets_Start_in_the_next_frame()
    {
        var journal = new List<string>();
        Recorder? spawned = null;
        var spawner = new SceneObject("spawner").AddComponent<Recorder>();
        spawner.Label = "s";
        spawner.Journal = journal;
        // The new component gets the shared journal only after AddComponent returns, so its Awake
        // and OnEnable go to its own journal and are missing from the lists below.
        spawner.OnUpdate = _ =>
        {
            if (spawned == null)
            {
                spawned = new SceneObject("spawned").AddComponent<Recorder>();
                spawned.Label = "n";
                spawned.Journal = journal;
            }
        };

        // Two frames of 0.005 add up to 0.01, less than one fixed step, so no FixedUpdate appears.
        Host.Step(0.005f);
        Assert.Equal(new[] { "s.Start", "s.Update", "s.LateUpdate" }, journal);
        journal.Clear();
        Host.Step(0.005f);
        // Start runs ahead of the frame's updates, so "n" starts even before the older "s"
        // updates.
        Assert.Equal(new[] { "n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate" }, journal);
    }

    [Fact]
    public void AddComponent_inside_Start_runs_creation_at_once()
    {
        var journal = new List<string>();
        var host = new SceneObject("host").AddComponent<Recorder>();
        host.Label = "h";
        host.Journal = journal;
        host.OnStart = self =>
        {
            var added = self.gameObject.AddComponent<Recorder>();
            // Copied right after AddComponent returns, so the entries prove that both callbacks
            // ran inside it. The added component keeps its own journal, so its later callbacks do
            // not show up here.
            journal.AddRange(added.Journal.Select(j => "added:" + j));
        };
        Host.Step(0.01f);
        Assert.Equal(new[] { "h.Start", "added:r.Awake", "added:r.OnEnable", "h.Update", "h.LateUpdate" }, journal);
    }

    [Fact]
    public void A_disabled_behaviour_is_not_started_or_updated_until_enabled()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.enabled = false;
        // Disabled before its first frame, the behaviour gets OnDisable but has not had Start.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, r.Journal);
        r.Journal.Clear();
        Host.Step(0.005f);
        Assert.Empty(r.Journal);

        r.enabled = true;
        Host.Step(0.005f);
        // OnEnable comes at once when the flag is set, and the Start still owed comes with the
        // next step.
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, r.Journal);
    }

    [Fact]
    public void A_handler_may_remove_other_components_while_the_loop_walks()
    {
        var obj = new SceneObject("a");
        var first = obj.AddComponent<Recorder>();
        var second = obj.AddComponent<Recorder>();
        // "first" was added earlier and so updates earlier. "second" has had Start by then, but it
        // is gone before its own Update.
        first.OnUpdate = _ => SceneObject.DestroyImmediate(second);
        second.Label = "second";
        second.Journal.Clear();
        Host.Step(0.01f);
        Assert.Equal(new[] { "second.Start", "second.OnDisable", "second.OnDestroy" }, second.Journal);
        // The reference still points to an object, whose journal was just read, but a destroyed
        // component compares equal to null.
        Assert.True(second == null);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var capture = EngineConsole.StartCapture();
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        // The throwing behaviour is created first, so the other one's LateUpdate shows that the
        // frame went on after the failure.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        good.Journal.Clear();
        Host.Step(0.01f);
        Assert.Contains("r.LateUpdate", good.Journal);
        Assert.True(capture.Contains(LogType.Exception, "boom"));
    }

    [Fact]
    public void Application_callbacks_reach_every_live_behaviour()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var inactive = new SceneObject("b");
        var b = inactive.AddComponent<Recorder>();
        // Deactivated only after Awake ran, so "b" is live but inactive and must still hear the
        // pause.
        inactive.SetActive(false);
        // Pause reaches the behaviours without a frame step.
        Host.Pause(true);
        Host.Pause(false);
        Assert.Contains("r.Pause(True)", a.Journal);
        Assert.Contains("r.Pause(False)", a.Journal);
        Assert.Contains("r.Pause(True)", b.Journal);

        Engine.Platform.Application.Quit();
        // The effects of the quit are checked after one more step: the host has stopped,
        // behaviours were told, and isPlaying is false.
        Host.Step(0.01f);
        Assert.True(Host.IsStopped);
        Assert.Contains("r.Quit", a.Journal);
        Assert.False(Engine.Platform.Application.isPlaying);
    }
}
