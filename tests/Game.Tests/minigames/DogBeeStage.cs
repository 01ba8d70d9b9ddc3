/*
 * Builds small physics levels for tests and steps them at a fixed 0.02 s a frame. The constructor
 * starts the script host, defines the Lua event recorder and makes the root object, the line
 * template and, by default, the ground. A test then creates entities through the factory methods,
 * which go through Entity for their wake order, and hands them to Manager, which must come after
 * them. From there Seconds or Frame moves time on, and Events and Playing read the outcome.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// A dog-and-bee level built in code on the real 2D world and the script host: a ground, a line template, and
/// entities added on inactive objects so their fields are set before they wake, as a template would set them.
/// The scripts' "Data.OnDogBeeEvent" records into the global table "events".
/// </summary>
internal sealed class DogBeeStage : IDisposable
{
    public readonly ScriptHostFixture Fx = new();
    public readonly SceneObject Root;
    public readonly SceneObject LineTemplate;
    /// <summary>
    /// Stays null when the constructor is given ground: false, so such tests must not touch it.
    /// </summary>
    public SceneObject Ground = null!;

    public DogBeeStage(bool ground = true)
    {
        // The empty main script is registered before Init, and Init comes before the first Lua
        // call, which relies on Manager.lua being set.
        Fx.PackageLua("logic/Main.lua", "");
        Fx.Manager.Init();
        Lua("""
            events = {}
            Data = Data or {}
            function Data.OnDogBeeEvent(code) events[#events + 1] = code end
            """);
        Root = new SceneObject("DogBee");
        LineTemplate = new SceneObject("Line");
        // In the line object's space, so the drawing falls with the line's body.
        var renderer = LineTemplate.AddComponent<LineRenderer>();
        renderer.useWorldSpace = false;
        renderer.positionCount = 1;
        // Inactive, so the template itself is not drawn and does not fall.
        LineTemplate.SetActive(false);
        // Centred at y = -0.5 with height 1, so its top face lies at y = 0 and it spans x from -20
        // to 20.
        if (ground) Ground = Box("Ground", new Vector2(0f, -0.5f), new Vector2(40f, 1f), null);
    }

    public void Lua(string chunk) => Fx.Manager.lua!.DoString(chunk);

    /// <summary>The codes the scripts heard, in order.</summary>
    public string Events()
    {
        // Joins everything recorded since the stage was built, for example "1,3", and passes it
        // out through the global "seen". Reading does not clear the table.
        Lua("seen = table.concat(events, ',')");
        return Fx.Manager.lua!.GetGlobal<string>("seen") ?? "";
    }

    /// <summary>
    /// Rounds to whole frames, so 0.5 s runs 25 and float error in the division cannot drop one.
    /// Halves go to the even count: 0.01 s gives 0.5 and runs none.
    /// </summary>
    public void Seconds(float s) => Fx.Host.Run((int)MathF.Round(s / 0.02f), 0.02f);

    public void Frame() => Fx.Host.Run(1, 0.02f);

    /// <summary>
    /// A null type leaves the box with a collider and no rigidbody. The angle is a turn about z.
    /// </summary>
    public static SceneObject Box(string name, Vector2 at, Vector2 size, RigidbodyType2D? type, float angle = 0f)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0f);
        o.transform.rotation = VectorMath.Euler(0f, 0f, angle);
        o.AddComponent<BoxCollider2D>().size = size;
        if (type is { } t) o.AddComponent<Rigidbody2D>().bodyType = t;
        return o;
    }

    /// <summary>An object that wakes only when <paramref name="wake"/> is done with it.</summary>
    public T Entity<T>(string name, Vector2 at, Action<SceneObject>? parts = null, Action<T>? fields = null) where T : Behaviour
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.transform.position = new Vector3(at, 0f);
        // Parts are added before T, so T finds its sibling components when it wakes, and the
        // fields callback can already reach them.
        parts?.Invoke(o);
        var e = o.AddComponent<T>();
        fields?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    public static AnimatorController Controller(params string[] states)
    {
        var c = new AnimatorController("dogbee");
        foreach (var s in states)
        {
            var st = c.AddState(s);
            // The first name given becomes the default state unless one is already set, so callers
            // list the resting state first.
            c.defaultState ??= st;
        }
        return c;
    }

    public static void Animated(SceneObject o, params string[] states) =>
        o.AddComponent<Animator>().runtimeAnimatorController = Controller(states);

    public static bool Playing(Animator? a, string state) => a != null && a.GetCurrentAnimatorStateInfo(0).IsName(state);

    public DogHeadEntity Head(Vector2 at, float size = 1f) => Entity<DogHeadEntity>("Head", at, o =>
    {
        o.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        o.AddComponent<Rigidbody2D>();
        Animated(o, DogHeadEntity.Stand, DogHeadEntity.Hurt);
    });

    public BigBeeEntity BigBee(Vector2 at, float power, float speed, Action<BigBeeEntity>? more = null) => Entity<BigBeeEntity>("BigBee", at, o =>
    {
        o.AddComponent<CircleCollider2D>().radius = 0.25f;
        // No gravity, so the bee does not drop by itself, unlike the head and the stone, which
        // keep the body's default.
        o.AddComponent<Rigidbody2D>().gravityScale = 0f;
        Animated(o, BigBeeEntity.Fly, BigBeeEntity.Attack);
        var img = new SceneObject("img");
        img.transform.SetParent(o.transform, false);
    }, b =>
    {
        b.Power = power;
        b.Speed = speed;
        // Works because the parts callback above has already attached "img" as the first child.
        // Running more last lets a test override any of these values.
        b.img = b.transform.GetChild(0).gameObject;
        more?.Invoke(b);
    });

    public StoneEntity Stone(Vector2 at) => Entity<StoneEntity>("Stone", at, o =>
    {
        o.AddComponent<CircleCollider2D>().radius = 0.4f;
        o.AddComponent<Rigidbody2D>();
    });

    public BeetleEntity Beetle(Vector2 at, Vector2 target, float speed)
    {
        var goal = new SceneObject("BeetleTarget");
        goal.transform.SetParent(Root.transform, false);
        goal.transform.position = new Vector3(target, 0f);
        var beetle = Entity<BeetleEntity>("Beetle", at, o =>
        {
            // Keeps the world position Entity has already set. Being under Root, the beetle is
            // switched off and on again with it when Manager runs.
            o.transform.SetParent(Root.transform, true);
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.4f);
            var body = o.AddComponent<Rigidbody2D>();
            body.fixedRotation = true;
            Animated(o, BeetleEntity.Stand, BeetleEntity.Walk, BeetleEntity.Attack);
        }, b =>
        {
            b.Speed = speed;
            b.Target = goal.transform;
        });
        return beetle;
    }

    /// <summary>The controller on <see cref="Root"/>, waking with the entities given, and bound to the scripts as "game".</summary>
    public DogBeeManager Manager(DogHeadEntity[]? heads = null, BigBeeEntity[]? bees = null, StoneEntity[]? stones = null,
        BeetleEntity[]? beetles = null, MagmaEntity[]? magmas = null, BeehiveEntity[]? hives = null)
    {
        // Root sleeps while the fields are filled in, so the controller wakes with its entities in
        // place. The "game" global is set only afterwards, so scripts cannot use it during that
        // wake.
        Root.SetActive(false);
        var m = Root.AddComponent<DogBeeManager>();
        m.LinePrefab = LineTemplate;
        m.DogHeads = heads;
        m.Bees = bees;
        m.Stones = stones;
        m.Beetles = beetles;
        m.Magmas = magmas;
        m.Beehives = hives;
        Root.SetActive(true);
        Fx.Manager.lua!.SetGlobal("game", m);
        return m;
    }

    public void Dispose() => Fx.Dispose();
}
