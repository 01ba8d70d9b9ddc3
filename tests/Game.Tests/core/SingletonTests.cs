/*
 * Checks how Singleton finds, creates, adopts and replaces its instance, and how Utils.Add and
 * Utils.Del swap components. The probes record what happens in Awake in static fields, which
 * outlive a test, so the constructor clears them together with the remembered instances. Replaced
 * and deleted components stay until the frame ends, so the tests step the host before checking
 * that they are gone.
 */
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

public sealed class SingletonProbe : Singleton<SingletonProbe>
{
    public static int Created;

    public override void Awake() => Created++;
}

public sealed class ReentrantProbe : Singleton<ReentrantProbe>
{
    public static int Created;
    /// <summary>
    /// Holds what GetInstance returned while Awake was still running, for comparison with the final
    /// instance.
    /// </summary>
    public static ReentrantProbe? SeenDuringAwake;

    public override void Awake()
    {
        Created++;
        // Creation code that asks for the instance again must get this one, not build another.
        SeenDuringAwake = GetInstance();
    }
}

public sealed class AddProbe : Behaviour;

[Collection("statics")]
public sealed class SingletonTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public SingletonTests()
    {
        EngineLoop.ResetForTests();
        SingletonProbe.ForgetForTests();
        ReentrantProbe.ForgetForTests();
        SingletonProbe.Created = 0;
        ReentrantProbe.Created = 0;
        ReentrantProbe.SeenDuringAwake = null;
    }

    public void Dispose() => EngineLoop.ResetForTests();

    [Fact]
    public void First_request_creates_one_persistent_object_and_reentry_sees_it()
    {
        var a = SingletonProbe.GetInstance();
        Assert.Equal("Singleton_SingletonProbe", a.gameObject.name);
        Assert.Equal(1, SingletonProbe.Created);
        Assert.Same(a, SingletonProbe.Instance);

        var r = ReentrantProbe.GetInstance();
        Assert.Equal(1, ReentrantProbe.Created);
        // The instance must be remembered before Awake runs, otherwise the nested request would
        // start a second creation.
        Assert.Same(r, ReentrantProbe.SeenDuringAwake);
        Assert.Single(SceneObject.FindObjectsOfType<ReentrantProbe>());

        SceneManager.RegisterScene("Other", _ => { });
        SceneManager.LoadScene("Other");
        // The requested scene is loaded during this step, so survival can be judged after it.
        _host.Step(0.02f);
        Assert.True(a != null, "the instance survives a scene load");
        Assert.Same(a, SingletonProbe.GetInstance());
    }

    [Fact]
    public void Two_components_in_the_scene_are_replaced_by_a_new_instance()
    {
        var one = new SceneObject("one").AddComponent<SingletonProbe>();
        var two = new SceneObject("two").AddComponent<SingletonProbe>();
        var made = SingletonProbe.GetInstance();
        // With two candidates neither is preferred: both are dropped and a new object is made.
        Assert.NotSame(one, made);
        Assert.NotSame(two, made);
        _host.Step(0.02f);
        Assert.True(one == null && two == null);
        Assert.True(made != null);
        Assert.Equal("Singleton_SingletonProbe", made.gameObject.name);
    }

    [Fact]
    public void A_single_component_is_adopted_and_renamed()
    {
        var only = new SceneObject("placed").AddComponent<SingletonProbe>();
        // Exactly one candidate is kept as it is, and its object takes the singleton name.
        Assert.Same(only, SingletonProbe.GetInstance());
        Assert.Equal("Singleton_SingletonProbe", only.gameObject.name);
    }

    [Fact]
    public void After_Destory_the_next_request_creates_again()
    {
        var a = SingletonProbe.GetInstance();
        a.Destory();
        // Requested before the frame ends, while the old component is still waiting to be
        // destroyed. It must not be picked up again.
        var b = SingletonProbe.GetInstance();
        Assert.NotSame(a, b);
        _host.Step(0.02f);
        Assert.True(a == null);
        Assert.True(b != null);
    }

    [Fact]
    public void Add_replaces_at_the_end_of_the_frame_and_Del_removes()
    {
        var go = new SceneObject("boot");
        var old = Utils.Add<AddProbe>(go)!;
        var fresh = Utils.Add<AddProbe>(go)!;
        Assert.NotSame(old, fresh);
        // The old component stays attached until the end of the frame, so for now both are
        // present.
        Assert.Equal(2, go.GetComponents<AddProbe>().Length);
        _host.Step(0.02f);
        Assert.Single(go.GetComponents<AddProbe>());
        Assert.True(fresh != null);

        Assert.Null(Utils.Del<AddProbe>(go));
        _host.Step(0.02f);
        Assert.Empty(go.GetComponents<AddProbe>());

        // The cast gives the null a type, so the compiler picks the SceneObject form of Add.
        Assert.Null(Utils.Add<AddProbe>((SceneObject?)null));
        Assert.Null(Utils.Del<AddProbe>(null));
    }
}
