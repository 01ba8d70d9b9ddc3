using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public sealed class Physics3DTests : EngineTestBase
{
    readonly List<string> _log = new();

    public Physics3DTests()
    {
        EngineConsole.MessageReceived += (text, _, type) =>
        {
            if (type != LogType.Log) _log.Add($"{type}: {text}");
        };
    }

    void Seconds(float s) => Host.Run((int)MathF.Round(s / 0.02f), 0.02f);

    static T Make<T>(string name, Vector3 at, int layer = 0) where T : Collider
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// A 2x2 quad facing -z, texture coordinates 0..1 from its bottom-left corner; the upper-left triangle has
    /// corners of its own placed one to the right in the texture (an atlas), so a hit looked up on the wrong
    /// triangle reads a wrong coordinate.
    /// </summary>
    static MeshCollider Quad(string name, Vector3 at, float scale = 1f, int layer = 0)
    {
        var mesh = Make<MeshCollider>(name, at, layer);
        mesh.transform.localScale = new Vector3(scale);
        Assert.True(mesh.SetMesh(
            [new(-1, -1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
            [0, 1, 2, 3, 4, 5],
            [new(0, 0), new(1, 1), new(1, 0), new(1, 0), new(1, 1), new(2, 1)]));
        return mesh;
    }

    [Theory]
    [InlineData(Physics.AllLayers, 100f, "wall")]
    [InlineData(~(1 << 8), 100f, "quad")]
    [InlineData(1 << 9, 100f, "quad")]
    [InlineData(1 << 8, 100f, "wall")]
    [InlineData(~((1 << 8) | (1 << 9)), 100f, null)]
    [InlineData(Physics.AllLayers, 2f, null)]
    public void Rays_honour_the_layer_mask_and_the_distance(int mask, float distance, string? expected)
    {
        Make<BoxCollider>("wall", new Vector3(0.5f, -0.5f, 3), layer: 8);
        Quad("quad", new Vector3(0, 0, 5), layer: 9);
        var hitSomething = Physics.Raycast(new Ray(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ), out var hit, distance, mask);
        Assert.Equal(expected is not null, hitSomething);
        Assert.Equal(expected, hit.collider?.name);
        if (expected == "wall")
        {
            Assert.Equal(2.5f, hit.distance, 3);
            Assert.Equal(-1f, hit.normal.Z, 3);
        }
        else if (expected == "quad")
        {
            Assert.Equal(5f, hit.distance, 3);
            Assert.Equal(new Vector2(0.75f, 0.25f), hit.textureCoord);
        }
    }

    [Theory]
    [InlineData(0.5f, -0.5f, 0.75f, 0.25f, 0)]
    [InlineData(-0.5f, 0.5f, 1.25f, 0.75f, 1)]
    [InlineData(-0.9f, -0.8f, 1.05f, 0.1f, 1)]
    public void A_mesh_hit_gives_its_texture_coordinate_on_a_moved_and_scaled_object(float x, float y, float u, float v, int triangle)
    {
        var quad = Quad("quad", new Vector3(10, 0, 5), scale: 2f);
        quad.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Turned half a circle about z: a local point p lies at -p in the world.
        Assert.True(Physics.Raycast(new Vector3(10 - 2 * x, -2 * y, -1), Vector3.UnitZ, out var hit));
        Assert.Equal(u, hit.textureCoord.X, 3);
        Assert.Equal(v, hit.textureCoord.Y, 3);
        Assert.Equal(triangle, hit.triangleIndex);
        Assert.Same(quad.gameObject, hit.gameObject);
        Assert.Equal(6f, hit.distance, 3);
    }

    [Fact]
    public void Triggers_and_body_contacts_are_kept_apart()
    {
        var zone = Make<BoxCollider>("zone", new Vector3(0, 5, 0));
        zone.size = new Vector3(4, 1, 4);
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var floor = Make<BoxCollider>("floor", Vector3.Zero);
        floor.size = new Vector3(20, 1, 20);
        var ball = Make<SphereCollider>("ball", new Vector3(0, 8, 0));
        ball.gameObject.AddComponent<Rigidbody>();
        var ballLog = ball.gameObject.AddComponent<ContactLog>();

        Seconds(2.5f);

        Assert.Equal(["OnTriggerEnter:zone", "OnTriggerExit:zone", "OnCollisionEnter:floor"], ballLog.Heard);
        Assert.Equal(["OnTriggerEnter:ball", "OnTriggerExit:ball"], zoneLog.Heard);
        // Stopped by the floor, not by the trigger.
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void A_driven_body_reports_triggers_and_a_handler_that_removes_it_is_applied_after_the_step()
    {
        var zone = Make<BoxCollider>("zone", new Vector3(3, 0, 0));
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var mover = Make<BoxCollider>("mover", Vector3.Zero);
        mover.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var target = Make<SphereCollider>("target", new Vector3(0, 0, 3));
        target.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var moverLog = mover.gameObject.AddComponent<ContactLog>();
        var countInside = -1;
        moverLog.Act = (message, other) =>
        {
            if (message != "OnCollisionEnter") return;
            other.gameObject.SetActive(false);
            countInside = Physics.bodyCount;
        };

        for (var i = 1; i <= 30; i++)
        {
            mover.transform.position = new Vector3(i * 0.2f, 0, 0);
            Host.Step(0.02f);
        }
        Assert.Equal(["OnTriggerEnter:mover", "OnTriggerExit:mover"], zoneLog.Heard);

        for (var i = 1; i <= 20; i++)
        {
            mover.transform.position = new Vector3(0, 0, i * 0.2f);
            Host.Step(0.02f);
        }
        Assert.Equal(3, countInside);
        Assert.Equal(2, Physics.bodyCount);
        Assert.Equal(1, moverLog.Count("OnCollisionEnter"));
        Assert.Equal(1, moverLog.Count("OnCollisionExit"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Objects_made_inactive_leave_the_world_and_variants_switch_by_activation()
    {
        var root = new SceneObject("unit");
        root.transform.position = new Vector3(0, 0, 5);
        var near = new SceneObject("near");
        near.transform.SetParent(root.transform, false);
        near.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
        var far = new SceneObject("far");
        far.transform.SetParent(root.transform, false);
        far.transform.localPosition = new Vector3(0, 0, 3);
        far.AddComponent<SphereCollider>();
        far.SetActive(false);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.collider!.name);
        near.SetActive(false);
        far.SetActive(true);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal("far", hit.collider!.name);
        Assert.Equal(7.5f, hit.distance, 3);
        root.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.Equal(0, Physics.bodyCount);
        root.SetActive(true);
        Assert.Equal(1, Physics.bodyCount);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal("far", hit.collider!.name);
        // Moved by its transform, the collider is found where it now is after a step.
        root.transform.position = new Vector3(20, 0, 5);
        Host.Step(0.02f);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(20, 0, 0), Vector3.UnitZ), out _));
    }

    public static TheoryData<string, Vector3[]?, int[]?, Vector2[]?> BadMeshes => new()
    {
        { "no vertices", null, [0, 1, 2], null },
        { "half a triangle", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null },
        { "an index outside", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null },
        { "a negative index", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, -1, 2], null },
        { "a NaN vertex", [Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitY], [0, 1, 2], null },
        { "short texture coordinates", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector2.Zero] },
        { "too many triangles", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], new int[(PhysicsLimits.DefaultMaxMeshTriangles + 1) * 3], null },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_bad_mesh_is_refused_whole_with_a_log_line(string what, Vector3[]? vertices, int[]? triangles, Vector2[]? uv)
    {
        var good = Quad(what, new Vector3(0, 0, 5));
        Assert.False(good.SetMesh(vertices, triangles, uv));
        Assert.Single(_log);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(6, hit.collider is MeshCollider m ? m.vertices.Length : 0);
    }

    [Fact]
    public void Rays_and_shapes_of_no_size_or_numbers_that_are_not_finite_meet_nothing()
    {
        Make<BoxCollider>("box", new Vector3(0, 0, 5));
        var flat = Make<BoxCollider>("flat", new Vector3(0, 0, 9));
        flat.size = new Vector3(1, 0, 1);
        var line = Make<MeshCollider>("line", new Vector3(0, 0, 2));
        line.SetMesh([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], [0, 1, 2]);
        Assert.False(flat.IsInWorld);
        Assert.False(line.IsInWorld);
        Assert.Equal(1, Physics.bodyCount);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 0f));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, float.PositiveInfinity), out _));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        var body = Make<SphereCollider>("ball", new Vector3(5, 5, 5)).gameObject.AddComponent<Rigidbody>();
        body.velocity = new Vector3(float.NaN, 0, 0);
        Seconds(0.1f);
        Assert.True(FiniteValue.Is(body.transform.position));
        Assert.NotEmpty(_log);
    }

    [Fact]
    public void A_copied_mesh_collider_carries_its_mesh()
    {
        var quad = Quad("quad", new Vector3(0, 0, 5));
        var copy = EngineObject.Instantiate(quad.gameObject, new Vector3(10, 0, 5), Quaternion.Identity);
        Assert.True(Physics.Raycast(new Vector3(10.5f, -0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.gameObject);
        Assert.Equal(new Vector2(0.75f, 0.25f), hit.textureCoord);
    }

    [Fact]
    public void A_simulated_body_is_one_compound_of_its_child_colliders_and_switches_variants_by_activation()
    {
        Physics.gravity = Vector3.Zero;
        var entity = new SceneObject("entity");
        var rb = entity.AddComponent<Rigidbody>();
        var small = new SceneObject("small");
        small.transform.SetParent(entity.transform, false);
        small.AddComponent<SphereCollider>().radius = 0.5f;
        var wide = new SceneObject("wide");
        wide.transform.SetParent(entity.transform, false);
        wide.transform.localPosition = new Vector3(0, 2, 0);
        wide.AddComponent<BoxCollider>().size = new Vector3(4, 1, 1);
        wide.SetActive(false);
        var log = entity.AddComponent<ContactLog>();
        var wall = Make<BoxCollider>("wall", new Vector3(0, 0, 6));
        wall.size = new Vector3(10, 10, 1);
        Assert.Equal(2, Physics.bodyCount);

        // Driven by velocity: the whole entity moves, both children with it.
        rb.velocity = new Vector3(0, 0, 2);
        Seconds(1f);
        // (the library's own damping takes a little of the speed)
        Assert.InRange(entity.transform.position.Z, 1.8f, 2.05f);
        Assert.InRange(rb.velocity.Z, 1.7f, 2.01f);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Equal("small", hit.collider!.name);
        Assert.Same(rb, hit.rigidbody);
        Assert.True(Physics.Raycast(new Vector3(1.5f, 2, -5), Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.collider!.name);

        small.SetActive(false);
        wide.SetActive(true);
        Assert.Equal(2, Physics.bodyCount);
        Assert.True(Physics.Raycast(new Vector3(1.5f, 2, -5), Vector3.UnitZ, out hit));
        Assert.Equal("wide", hit.collider!.name);
        Assert.InRange(hit.distance, 6.3f, 6.6f);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.collider!.name);

        Seconds(2f);
        // The wide variant reached the wall: heard at the entity, as the wide child's contact.
        Assert.Equal(1, log.Count("OnCollisionEnter"));
        Assert.Contains("OnCollisionEnter:wall", log.Heard);
        Assert.InRange(entity.transform.position.Z, 4.5f, 5.1f);
        Assert.Empty(_log);
    }
}
