using System.Numerics;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Tests.Physics;

public sealed class Physics2DTests : EngineTestBase
{
    readonly List<string> _log = new();

    public Physics2DTests()
    {
        EngineConsole.MessageReceived += (text, _, type) =>
        {
            if (type != LogType.Log) _log.Add($"{type}: {text}");
        };
    }

    static SceneObject Ground(float y = 0f, float width = 20f)
    {
        var g = new SceneObject("ground");
        g.transform.position = new Vector3(0, y, 0);
        g.AddComponent<BoxCollider2D>().size = new Vector2(width, 1f);
        return g;
    }

    static SceneObject Box(string name, Vector2 at, RigidbodyType2D? type = RigidbodyType2D.Dynamic, Vector2? size = null)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().size = size ?? Vector2.One;
        if (type is { } t) o.AddComponent<Rigidbody2D>().bodyType = t;
        return o;
    }

    void Seconds(float s) => Host.Run((int)MathF.Round(s / 0.02f), 0.02f);

    static Body BodyOf(Collider2D c) => c.Entry!.Body;

    [Fact]
    public void Child_colliders_are_fixtures_of_the_nearest_body_and_move_to_a_body_added_later()
    {
        Ground();
        var root = new SceneObject("root");
        root.transform.position = new Vector3(0, 5, 0);
        var left = new SceneObject("left");
        left.transform.SetParent(root.transform, false);
        left.transform.localPosition = new Vector3(-1, 0, 0);
        var l = left.AddComponent<BoxCollider2D>();
        var right = new SceneObject("right");
        right.transform.SetParent(root.transform, false);
        right.transform.localPosition = new Vector3(1, 0, 0);
        var r = right.AddComponent<BoxCollider2D>();
        // Without a body each child is a static collider of its own.
        Assert.Equal(3, Physics2D.bodyCount);
        Assert.NotSame(BodyOf(l), BodyOf(r));
        Assert.Equal(BodyType.Static, BodyOf(l).BodyType);

        var log = root.AddComponent<ContactLog>();
        var rb = root.AddComponent<Rigidbody2D>();
        rb.mass = 4f;
        Assert.Equal(2, Physics2D.bodyCount);
        Assert.Same(BodyOf(l), BodyOf(r));
        Assert.Same(rb, l.attachedRigidbody);
        Assert.Equal(2, BodyOf(l).FixtureList.Count);
        // Two unit boxes 2 apart: the inertia of the shapes about the centre, not of a point.
        Assert.Equal(4f, rb.mass, 3);
        Assert.Equal(2f * 2f * (1f / 6f + 1f), rb.inertia, 2);

        Seconds(2f);
        // It fell as one and landed on both feet: one enter per child collider, heard at the body's object.
        Assert.InRange(root.transform.position.Y, 0.9f, 1.1f);
        Assert.Equal(2, log.Count("OnCollisionEnter2D"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_handler_that_changes_bodies_inside_the_step_is_applied_after_it()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var falling = Box("falling", new Vector2(0, 2));
        var other = Box("other", new Vector2(5, 5));
        var otherRb = other.GetComponent<Rigidbody2D>()!;
        var extra = new SceneObject("extra");
        extra.transform.position = new Vector3(-5, 5, 0);
        bool? lockedInside = null;
        BodyType? typeInside = null;
        var bodiesInside = -1;
        groundLog.Act = (message, who) =>
        {
            if (message != "OnCollisionEnter2D") return;
            lockedInside = Physics2DWorld.Locked;
            EngineObject.DestroyImmediate(who.gameObject);
            otherRb.bodyType = RigidbodyType2D.Static;
            extra.AddComponent<CircleCollider2D>();
            typeInside = otherRb.Entry!.Body.BodyType;
            bodiesInside = Physics2D.bodyCount;
            Physics2D.Simulate();
        };

        Seconds(1.5f);

        Assert.True(lockedInside);
        Assert.Equal(BodyType.Dynamic, typeInside);
        Assert.Equal(3, bodiesInside);
        Assert.True(falling == null);
        Assert.Equal(BodyType.Static, otherRb.Entry!.Body.BodyType);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-5, 5)));
        Assert.Equal(3, Physics2D.bodyCount);
        // The removed body's contact ended, and the ground heard it.
        Assert.Equal(["OnCollisionEnter2D:falling", "OnCollisionExit2D:falling"], groundLog.Heard);
        Assert.DoesNotContain(_log, l => l.StartsWith("Error") || l.StartsWith("Exception"));
        Assert.Single(_log, l => l.Contains("from inside the step"));
    }

    [Fact]
    public void Enter_and_exit_come_once_per_collider_pair_however_many_fixtures_touch()
    {
        var zone = Box("zone", new Vector2(0, 3), type: null, size: new Vector2(4, 1));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // A concave outline, split into convex pieces that all cross the zone together.
        var u = new SceneObject("u");
        u.transform.position = new Vector3(0, 6, 0);
        var poly = u.AddComponent<PolygonCollider2D>();
        poly.points = [new(-1, 0), new(1, 0), new(1, 1), new(0.5f, 1), new(0.5f, 0.3f), new(-0.5f, 0.3f), new(-0.5f, 1), new(-1, 1)];
        u.AddComponent<Rigidbody2D>();
        Assert.True(poly.FixtureCount >= 2);

        Seconds(2f);

        Assert.Equal(["OnTriggerEnter2D:u", "OnTriggerExit2D:u"], zoneLog.Heard);
        Assert.Equal(8, poly.GetTotalPointCount());
        Assert.Equal(new Vector2(0.5f, 0.3f), poly.points[4]);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic, null, 0)]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Kinematic, 0)]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Dynamic, 1)]
    [InlineData(RigidbodyType2D.Dynamic, null, 1)]
    public void A_kinematic_body_makes_contacts_only_with_dynamic_ones(RigidbodyType2D mover, RigidbodyType2D? target, int enters)
    {
        Physics2D.gravity = Vector2.Zero;
        var a = Box("a", new Vector2(-3, 0), mover);
        var log = a.AddComponent<ContactLog>();
        Box("b", new Vector2(0, 0), target);
        a.GetComponent<Rigidbody2D>()!.velocity = new Vector2(5, 0);

        Seconds(0.6f);

        Assert.Equal(enters, log.Count("OnCollisionEnter2D"));
        Assert.True(a.transform.position.X > -3f);
    }

    [Fact]
    public void A_sensor_reports_triggers_and_stops_nothing_a_solid_reports_collisions_and_stops()
    {
        var sensor = Box("sensor", new Vector2(0, 4), type: null, size: new Vector2(10, 1));
        sensor.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Ground();
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(0, 7, 0);
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<Rigidbody2D>();
        var log = ball.AddComponent<ContactLog>();

        Seconds(2.5f);

        Assert.Equal(["OnTriggerEnter2D:sensor", "OnTriggerExit2D:sensor", "OnCollisionEnter2D:ground"], log.Heard);
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Inactive_objects_leave_the_world_and_come_back()
    {
        var parent = new SceneObject("parent");
        var child = Box("child", new Vector2(2, 2), RigidbodyType2D.Kinematic);
        child.transform.SetParent(parent.transform, true);
        var still = Box("still", new Vector2(-2, 2), type: null);
        Assert.Equal(2, Physics2D.bodyCount);

        parent.SetActive(false);
        still.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.Equal(0, Physics2D.bodyCount);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 2)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-2, 2)));

        parent.SetActive(true);
        still.GetComponent<BoxCollider2D>()!.enabled = true;
        Assert.Equal(2, Physics2D.bodyCount);
        Assert.Equal("child", Physics2D.OverlapPoint(new Vector2(2, 2))?.name);
        Assert.Equal("still", Physics2D.OverlapPoint(new Vector2(-2, 2))?.name);
        Assert.Equal(RigidbodyType2D.Kinematic, child.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void Transforms_move_bodies_and_bodies_move_transforms()
    {
        Physics2D.gravity = Vector2.Zero;
        var moved = Box("moved", new Vector2(0, 0), type: null);
        moved.transform.position = new Vector3(10, 10, 3);
        Host.Step(0.02f);
        Assert.Equal("moved", Physics2D.OverlapPoint(new Vector2(10, 10))?.name);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));

        var spun = Box("spun", new Vector2(-10, 0), size: new Vector2(2, 0.2f));
        spun.transform.position = new Vector3(-10, 0, 7);
        var rb = spun.GetComponent<Rigidbody2D>()!;
        rb.angularDrag = 0f;
        rb.velocity = new Vector2(1, 0);
        rb.angularVelocity = 90f;
        Seconds(1f);
        Assert.Equal(-9f, spun.transform.position.X, 2);
        Assert.Equal(7f, spun.transform.position.Z);
        Assert.Equal(90f, spun.transform.eulerAngles.Z, 1);
        // A positive turn carries +x to +y in both spaces: the long box now stands upright.
        Assert.Equal(1f, spun.transform.right.Y, 2);
        Assert.Equal("spun", Physics2D.OverlapPoint(new Vector2(-9, 0.9f))?.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-8.2f, 0f)));
    }

    [Fact]
    public void Point_queries_and_zero_length_rays_filter_by_tag()
    {
        var board = Box("board", new Vector2(0, 0), type: null, size: new Vector2(4, 4));
        board.tag = "Board";
        var token = Box("token", new Vector2(0, 0), type: null);
        token.tag = "Token";
        token.layer = 3;

        Assert.Equal("board", Physics2D.OverlapPoint(Vector2.Zero, "Board")?.name);
        Assert.Equal("token", Physics2D.OverlapPoint(Vector2.Zero, "Token")?.name);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, "Nothing"));
        Assert.Equal(2, Physics2D.OverlapPointAll(Vector2.Zero).Length);
        Assert.Equal("board", Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f))?.name);

        var tap = Physics2D.Raycast(new Vector2(0.2f, 0.2f), Vector2.Zero, 0f, Physics2D.AllLayers, "Token");
        Assert.True(tap);
        Assert.Equal("token", tap.collider!.name);
        Assert.Equal(0f, tap.distance);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero, 0f, ~(1 << 3), "Token"));

        var ray = Physics2D.Raycast(new Vector2(-10, 0), new Vector2(2, 0), 100f, Physics2D.AllLayers, "Board");
        Assert.Equal("board", ray.collider!.name);
        Assert.Equal(8f, ray.distance, 3);
        Assert.Equal(new Vector2(-2, 0), ray.point);
        Assert.Equal(new Vector2(-1, 0), ray.normal);
        Assert.False(Physics2D.Raycast(new Vector2(-10, 0), new Vector2(1, 0), 5f));
    }

    public static TheoryData<string, Vector2[]> BadOutlines => new()
    {
        { "two points", [new(0, 0), new(1, 0)] },
        { "a line", [new(0, 0), new(1, 0), new(2, 0), new(3, 0)] },
        { "a bow tie", [new(0, 0), new(1, 1), new(1, 0), new(0, 1)] },
        { "a NaN", [new(0, 0), new(1, 0), new(float.NaN, 1)] },
        { "too many", Enumerable.Range(0, PhysicsLimits.DefaultMaxPolygonPoints + 1).Select(i => new Vector2(MathF.Cos(i * 0.01f), MathF.Sin(i * 0.01f))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadOutlines))]
    public void A_bad_outline_is_refused_with_a_log_line(string what, Vector2[] outline)
    {
        var o = new SceneObject(what);
        var poly = o.AddComponent<PolygonCollider2D>();
        var before = poly.points;
        poly.points = outline;
        Host.Step(0.02f);
        Assert.NotEmpty(_log);
        // Refused as a whole (the old outline stands) or built to nothing: never a crash, never half a shape.
        Assert.True(poly.points.SequenceEqual(before) ? poly.IsInWorld : !poly.IsInWorld);
    }

    [Fact]
    public void Shapes_without_area_and_numbers_that_are_not_finite_are_refused()
    {
        var flat = Box("flat", Vector2.Zero, size: new Vector2(0, 1));
        var dot = new SceneObject("dot").AddComponent<CircleCollider2D>();
        dot.radius = 0f;
        Assert.False(flat.GetComponent<BoxCollider2D>()!.IsInWorld);
        Assert.False(dot.IsInWorld);
        Assert.NotEmpty(_log);
        Assert.All(_log, l => Assert.Contains("no area", l));
        _log.Clear();

        var b = Box("b", new Vector2(5, 5));
        var rb = b.GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(float.NaN, 0);
        rb.AddForce(new Vector2(float.PositiveInfinity, 0));
        rb.AddForceAtPosition(Vector2.One, new Vector2(float.NaN, 0));
        rb.mass = float.NaN;
        rb.mass = -1;
        b.transform.position = new Vector3(float.NaN, 0, 0);
        Assert.Equal(6, _log.Count);
        Seconds(0.2f);
        Assert.True(FiniteValue.Is(b.transform.position));
        Assert.True(FiniteValue.Is(rb.velocity));
        Assert.Equal(1f, rb.mass, 3);
    }

    [Fact]
    public void Forces_impulses_and_fixed_rotation_act_on_the_body()
    {
        Physics2D.gravity = Vector2.Zero;
        var b = Box("b", Vector2.Zero);
        var rb = b.GetComponent<Rigidbody2D>()!;
        rb.mass = 2f;
        rb.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        Assert.Equal(2f, rb.velocity.X, 3);
        rb.AddForceAtPosition(new Vector2(0, 1), new Vector2(0.5f, 0), ForceMode2D.Impulse);
        Assert.True(rb.angularVelocity > 0f);
        rb.angularVelocity = 0f;
        rb.fixedRotation = true;
        rb.AddForceAtPosition(new Vector2(0, 1), new Vector2(0.5f, 0), ForceMode2D.Impulse);
        Assert.Equal(0f, rb.angularVelocity);
        rb.isBullet = true;
        Assert.True(rb.Entry!.Body.IsBullet);
        rb.bodyType = RigidbodyType2D.Kinematic;
        Assert.Equal(BodyType.Kinematic, rb.Entry!.Body.BodyType);
        rb.bodyType = RigidbodyType2D.Dynamic;
        Assert.Equal(2f, rb.mass, 3);
    }

    [Fact]
    public void A_copied_object_carries_its_bodies_and_shapes_into_the_world()
    {
        var original = Box("unit", new Vector2(0, 0), RigidbodyType2D.Kinematic, new Vector2(2, 3));
        original.GetComponent<BoxCollider2D>()!.isTrigger = true;
        original.GetComponent<Rigidbody2D>()!.fixedRotation = true;
        var copy = EngineObject.Instantiate(original, new Vector3(10, 0, 0), Quaternion.Identity);
        var box = copy.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(2, 3), box.size);
        Assert.True(box.isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, copy.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.True(copy.GetComponent<Rigidbody2D>()!.fixedRotation);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(10.9f, 1.4f)));
        Assert.Equal(2, Physics2D.bodyCount);
    }

    /// <summary>A body's gravity scale: 1 is the world's own pull, others a push of their own, 0 none.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void A_body_at_rest_falls_asleep_whatever_its_gravity_scale_and_a_sleeping_one_is_not_woken_by_it(float scale)
    {
        Ground();
        var box = Box("box", new Vector2(0f, scale == 0f ? 3f : 1f), RigidbodyType2D.Dynamic);
        var rb = box.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = scale;
        Seconds(3f);
        Assert.False(rb.IsAwake(), $"a box of gravity scale {scale} resting for 3 s is still awake");
        var y = box.transform.position.Y;
        Seconds(1f);
        Assert.False(rb.IsAwake());
        Assert.Equal(y, box.transform.position.Y);
        // Woken, a scaled body falls by its own scale again: a box in the air drops, one of scale 0 floats.
        box.transform.position = new Vector3(0f, 4f, 0f);
        rb.WakeUp();
        Seconds(0.5f);
        if (scale == 0f) Assert.Equal(4f, box.transform.position.Y, 3);
        else Assert.True(box.transform.position.Y < 4f - 0.5f * 9.81f * scale * 0.25f * 0.8f, $"scale {scale}: at {box.transform.position.Y}");
        Assert.Empty(_log);
    }
}
