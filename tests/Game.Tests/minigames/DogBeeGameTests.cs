using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// Whole dog-and-bee games on the real 2D world on the stepped clock, driven by a script through the bound
/// controller: a line that shields the dog heads, a game stopped for its result, and each thing that ends a
/// game by reaching a dog head, heard once.
/// </summary>
[Collection("statics")]
public sealed class DogBeeGameTests : IDisposable
{
    readonly DogBeeStage _st = new();

    public void Dispose() => _st.Dispose();

    /// <summary>A start and nine points 0.3 apart at height y from x0, ended: through the script.</summary>
    void DrawLine(float x0, float y)
    {
        _st.Lua($$"""
            assert(game:OnLineOperation(1, Vector3.New({{x0}}, {{y}}, 0)), "the start was refused")
            assert(game.GameState == DogBeeState.DrawLine)
            for i = 1, 9 do assert(game:OnLineOperation(3, Vector3.New({{x0}} + 0.3 * i, {{y}}, 0))) end
            assert(game:OnLineOperation(2, Vector3.New(0, 0, 0)))
            """);
    }

    [Fact]
    public void A_line_shields_the_heads_and_the_result_freezes_every_body()
    {
        var left = _st.Head(new Vector2(-0.8f, 0.5f));
        var right = _st.Head(new Vector2(0.8f, 0.5f));
        var bee = _st.BigBee(new Vector2(14f, 8f), 0.5f, 0.1f);
        // Out over the edge of the ground: it falls, turning, the whole game.
        var stone = _st.Stone(new Vector2(-30f, 0f));
        var beetle = _st.Beetle(new Vector2(8f, 0.2f), new Vector2(10f, 0.2f), 1f);
        var game = _st.Manager([left, right], [bee], [stone], [beetle]);
        Assert.Equal(DogBeeState.None, game.GameState);
        _st.Lua("game:ResetGame(); assert(game.GameState == DogBeeState.Prepare)");
        _st.Frame();

        DrawLine(-1.35f, 2.5f);
        Assert.Equal("1", _st.Events());
        Assert.Equal(DogBeeState.DrawLine, game.GameState);
        var line = game.lineBrush!.Lines.Single();
        Assert.Equal(9, line.GetComponentsInChildren<BoxCollider2D>().Length);

        _st.Lua("game:SetGameState(DogBeeState.OnGoing)");
        stone.GetComponent<Rigidbody2D>()!.angularVelocity = 180f;
        _st.Seconds(5f);
        Assert.Equal("1", _st.Events());
        Assert.Equal(DogBeeState.OnGoing, game.GameState);
        // Resting on the heads' tops (y 1), not fallen past them and not still falling.
        var lineBody = line.GetComponent<Rigidbody2D>()!;
        foreach (var box in line.GetComponentsInChildren<BoxCollider2D>()) Assert.InRange(box.transform.position.Y, 1.0f, 1.15f);
        Assert.True(lineBody.velocity.Length() < 0.05f, $"the line still moves at {lineBody.velocity}");
        Assert.True(beetle.attacking);

        _st.Lua("game:SetGameState(DogBeeState.Result)");
        Assert.Equal(DogBeeState.Result, game.GameState);
        Assert.Equal(RigidbodyType2D.Kinematic, lineBody.bodyType);
        Assert.Equal(Vector2.Zero, lineBody.velocity);
        foreach (var e in new Behaviour[] { left, right, bee, stone })
        {
            Assert.Equal(RigidbodyType2D.Kinematic, e.GetComponent<Rigidbody2D>()!.bodyType);
            Assert.Equal(Vector2.Zero, e.GetComponent<Rigidbody2D>()!.velocity);
        }
        Assert.NotEqual(0f, stone.GetComponent<Rigidbody2D>()!.angularVelocity);
        Assert.Equal(0f, bee.GetComponent<Rigidbody2D>()!.angularVelocity);
        Assert.False(bee.attacking);
        Assert.False(beetle.attacking);
        Assert.Equal(Vector2.Zero, beetle.GetComponent<Rigidbody2D>()!.velocity);
        Assert.True(DogBeeStage.Playing(beetle.SelfAnimator, BeetleEntity.Stand));
        Assert.True(DogBeeStage.Playing(left.SelfAnimator, DogHeadEntity.Stand));

        // The switch to kinematic settles the body within a hair in the next step; from then on nothing moves it.
        var before = line.transform.position;
        _st.Frame();
        Assert.True(Vector3.Distance(before, line.transform.position) < 1e-3f);
        var linePos = line.transform.position;
        var stonePos = stone.transform.position;
        var stoneTurn = stone.transform.rotation;
        var beetleX = beetle.transform.position.X;
        _st.Seconds(1f);
        Assert.Equal(linePos, line.transform.position);
        Assert.Equal(stonePos, stone.transform.position);
        Assert.NotEqual(stoneTurn, stone.transform.rotation);
        Assert.Equal(beetleX, beetle.transform.position.X);

        // Going on again wakes the entities but not the frozen line.
        _st.Lua("game:SetGameState(DogBeeState.OnGoing)");
        _st.Seconds(1f);
        Assert.Equal(RigidbodyType2D.Kinematic, lineBody.bodyType);
        Assert.Equal(linePos, line.transform.position);
        Assert.Equal("1", _st.Events());

        // A reset puts everything back and takes the line away.
        var heldBee = bee.transform.position;
        _st.Lua("game:ResetGame()");
        _st.Frame();
        Assert.True(line == null);
        Assert.Equal(DogBeeState.Prepare, game.GameState);
        Assert.Equal(new Vector3(-0.8f, 0.5f, 0f), left.transform.position);
        Assert.Equal(new Vector3(-30f, 0f, 0f), stone.transform.position);
        Assert.Equal(new Vector3(14f, 8f, 0f), bee.transform.position);
        Assert.NotEqual(heldBee, bee.transform.position);
        Assert.Equal(RigidbodyType2D.Kinematic, left.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void Through_a_gap_the_big_bee_reaches_a_head_and_the_game_ends_once()
    {
        var head = _st.Head(new Vector2(0f, 0.5f));
        var far = _st.Head(new Vector2(9f, 0.5f));
        var bee = _st.BigBee(new Vector2(0f, 5f), 2f, 3f);
        var game = _st.Manager([head, far], [bee]);
        game.ResetGame();
        _st.Frame();
        // The line lies off to the left: the head is open from above.
        DrawLine(-4.5f, 2.5f);
        _st.Lua("game:SetGameState(DogBeeState.OnGoing)");
        Assert.Same(head.transform, bee.target);
        _st.Seconds(5f);
        Assert.Equal("1,2", _st.Events());
        Assert.Equal(DogBeeState.Over, game.GameState);
        Assert.True(DogBeeStage.Playing(head.SelfAnimator, DogHeadEntity.Hurt));
        Assert.True(DogBeeStage.Playing(far.SelfAnimator, DogHeadEntity.Hurt));
        // The big bee flies on after the end, and meeting the head again says nothing more.
        Assert.True(bee.attacking);
        Assert.True(DogBeeStage.Playing(bee.SelfAnimator, BigBeeEntity.Fly) || DogBeeStage.Playing(bee.SelfAnimator, BigBeeEntity.Attack));
        _st.Lua("game:GameOver()");
        Assert.Equal("1,2", _st.Events());
    }

    /// <summary>Each thing that may reach a dog head, set up beside one head standing on the ground at (0, 0.5).</summary>
    public static TheoryData<string> Enders => new() { "stone", "beetle", "magma trigger", "magma", "hive bee", "big bee" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void Whatever_reaches_a_dog_head_ends_the_game_and_says_so_once(string ender)
    {
        var head = _st.Head(new Vector2(0f, 0.5f));
        StoneEntity[]? stones = null;
        BeetleEntity[]? beetles = null;
        MagmaEntity[]? magmas = null;
        BeehiveEntity[]? hives = null;
        BigBeeEntity[]? bees = null;
        switch (ender)
        {
            case "stone":
                stones = [_st.Stone(new Vector2(0.2f, 4f))];
                break;
            case "beetle":
                beetles = [_st.Beetle(new Vector2(-3f, 0.2f), new Vector2(3f, 0.2f), 2f)];
                break;
            case "magma trigger":
            case "magma":
                // The head stands on the magma: as a trigger it falls in, as a solid it lands on it.
                _st.Ground.transform.position = new Vector3(0f, -5f, 0f);
                magmas = [_st.Entity<MagmaEntity>("Magma", new Vector2(0f, -0.5f), o =>
                {
                    var c = o.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(4f, 1f);
                    c.isTrigger = ender == "magma trigger";
                })];
                break;
            case "hive bee":
                var template = new SceneObject("Bee");
                template.AddComponent<CircleCollider2D>().radius = 0.2f;
                template.AddComponent<Rigidbody2D>().gravityScale = 0f;
                template.AddComponent<BeeEntity>();
                template.SetActive(false);
                hives = [_st.Entity<BeehiveEntity>("Hive", new Vector2(4f, 4f), null, h =>
                {
                    h.BeePrefab = template;
                    h.BeeCount = 3;
                    h.TimeInterval = 0.5f;
                    h.SpawnRange = 0.3f;
                    h.BeePower = 1f;
                    h.BeeSpeed = 2f;
                })];
                break;
            case "big bee":
                bees = [_st.BigBee(new Vector2(-3f, 3f), 2f, 3f)];
                break;
        }
        var game = _st.Manager([head], bees, stones, beetles, magmas, hives);
        _st.Lua("game:ResetGame(); game:SetGameState(DogBeeState.OnGoing)");
        _st.Seconds(5f);
        Assert.True(_st.Events() == "2", $"{ender}: heard \"{_st.Events()}\"");
        Assert.Equal(DogBeeState.Over, game.GameState);
        Assert.True(DogBeeStage.Playing(head.SelfAnimator, DogHeadEntity.Hurt), $"{ender}: the head does not play the hurt state");
        if (hives is [var hive])
        {
            // The hive sends all its bees and they go on after the end; a pause stops them, a reset takes them away.
            Assert.Equal(3, hive.SpawnedCount);
            _st.Lua("game:SetGameState(DogBeeState.Pause)");
            Assert.All(hive.SpawnedBees, b => Assert.False(b.attacking));
            var bees3 = hive.SpawnedBees;
            _st.Lua("game:ResetGame()");
            _st.Frame();
            Assert.Equal(0, hive.SpawnedCount);
            Assert.All(bees3, b => Assert.True(b == null));
        }
    }

    [Fact]
    public void A_hive_spawns_at_its_pace_and_a_pause_stops_it()
    {
        var head = _st.Head(new Vector2(0f, 0.5f));
        var template = new SceneObject("Bee");
        template.AddComponent<Rigidbody2D>().gravityScale = 0f;
        template.AddComponent<CircleCollider2D>().radius = 0.1f;
        template.SetActive(false);
        var hive = _st.Entity<BeehiveEntity>("Hive", new Vector2(-15f, 10f), null, h =>
        {
            h.BeePrefab = template;
            h.BeeCount = 10;
            h.TimeInterval = 1f;
        });
        var game = _st.Manager([head], hives: [hive]);
        game.ResetGame();
        game.SetGameState(DogBeeState.OnGoing);
        // The first at once, then one a second.
        Assert.Equal(1, hive.SpawnedCount);
        _st.Seconds(2.1f);
        Assert.Equal(3, hive.SpawnedCount);
        Assert.All(hive.SpawnedBees, b => Assert.Same(game.transform, b.transform.parent));
        Assert.All(hive.SpawnedBees, b => Assert.Equal((0.01f, 0.1f), (b.Power, b.Speed)));
        game.SetGameState(DogBeeState.Pause);
        _st.Seconds(3f);
        Assert.Equal(3, hive.SpawnedCount);
    }

    [Fact]
    public void Hive_bees_land_in_the_disc_twice_the_range_wide_below_and_left_of_the_birth_point()
    {
        var hive = _st.Entity<BeehiveEntity>("Hive", Vector2.Zero, null, h => h.SpawnRange = 0.5f);
        hive.Random = new Random(7);
        var bee = new SceneObject("b").transform;
        var sum = Vector2.Zero;
        const int n = 4000;
        var left = 0;
        for (var i = 0; i < n; i++)
        {
            bee.position = new Vector3(1f, 2f, 3f);
            hive.InitRandomState(bee);
            var p = bee.position;
            Assert.Equal(3f, p.Z);
            var off = new Vector2(p.X - 1f, p.Y - 2f);
            Assert.True(Vector2.Distance(off, new Vector2(-0.5f, -0.5f)) <= 1f + 1e-4f, $"{off} is outside the disc");
            if (off.X < -0.5f) left++;
            sum += off;
        }
        var mean = sum / n;
        Assert.True(Vector2.Distance(mean, new Vector2(-0.5f, -0.5f)) < 0.05f, $"the bees gather about {mean}");
        // Reaching out to the disc's far side: farther than one range from the birth point.
        Assert.InRange(left, n / 3, 2 * n / 3);
    }

    /// <summary>Where the target stands from the bee, and whether the picture is mirrored for it.</summary>
    public static TheoryData<Vector2, bool> Facings => new()
    {
        { new Vector2(3f, 3f), true },
        { new Vector2(-3f, 3f), false },
        { new Vector2(4f, -1f), true },
        { new Vector2(-2f, -5f), false },
        { new Vector2(0.01f, 6f), true },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_bee_picture_faces_its_target_mirrored_when_it_is_to_the_right(Vector2 target, bool mirrored)
    {
        var head = _st.Head(target);
        head.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
        var bee = _st.BigBee(Vector2.Zero, 0f, 0f, b =>
        {
            b.img!.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            b.img.transform.localRotation = VectorMath.Euler(0f, 0f, 70f);
        });
        var game = _st.Manager([head], [bee]);
        _st.Frame();
        game.SetGameState(DogBeeState.OnGoing);
        head.GetComponent<Rigidbody2D>()!.isKinematic = true;
        _st.Frame();
        var img = bee.img!.transform;
        Assert.Equal(mirrored ? -0.8f : 0.8f, img.localScale.X);
        var facing = mirrored ? img.right : -img.right;
        var want = Vector3.Normalize(new Vector3(target, 0f));
        Assert.True(Vector3.Distance(facing, want) < 1e-3f, $"the picture faces {facing}, not {want}");
        // Stopped, it keeps the pose; a reset mirrors it back to its start and turns it back.
        game.SetGameState(DogBeeState.Pause);
        game.ResetGame();
        Assert.Equal(-0.8f, img.localScale.X);
        Assert.True(Quaternion.Dot(VectorMath.Euler(0f, 0f, 70f), img.localRotation) > 0.9999f);
    }

    [Fact]
    public void The_closest_head_is_by_distance_and_the_first_listed_wins_a_tie()
    {
        var a = _st.Head(new Vector2(-2f, 0.5f));
        var b = _st.Head(new Vector2(2f, 0.5f));
        var c = _st.Head(new Vector2(5f, 0.5f));
        var game = _st.Manager([a, b, c]);
        Assert.Same(a, game.GetClosestDogHead(new Vector3(0f, 0.5f, 0f)));
        game.DogHeads = [b, a, c];
        Assert.Same(b, game.GetClosestDogHead(new Vector3(0f, 0.5f, 0f)));
        Assert.Same(c, game.GetClosestDogHead(new Vector3(4f, 0f, 0f)));
        game.DogHeads = [];
        Assert.Null(game.GetClosestDogHead(Vector3.Zero));
        // The same through the script, with a broken state number refused.
        _st.Lua("""
            assert(game:GetClosestDogHead(Vector3.New(0, 0.5, 0)) == nil)
            game:ResetGame()
            game:SetGameState(42)
            assert(game.GameState == DogBeeState.Prepare)
            assert(DogBeeManager.Inst == game)
            """);
    }

    [Fact]
    public void A_beetle_throws_up_what_it_walks_into_and_turns_at_its_ends()
    {
        var head = _st.Head(new Vector2(-12f, 0.5f));
        var beetle = _st.Beetle(new Vector2(2f, 0.2f), new Vector2(6f, 0.2f), 2f);
        beetle.GetComponent<Rigidbody2D>()!.isKinematic = true;
        var crate = DogBeeStage.Box("Crate", new Vector2(4f, 0.3f), new Vector2(0.6f, 0.6f), RigidbodyType2D.Dynamic);
        var body = crate.GetComponent<Rigidbody2D>()!;
        body.mass = 1f;
        var game = _st.Manager([head], beetles: [beetle]);
        game.ResetGame();
        game.SetGameState(DogBeeState.OnGoing);
        Assert.True(DogBeeStage.Playing(beetle.SelfAnimator, BeetleEntity.Walk));
        var highest = 0f;
        for (var i = 0; i < 100 && highest < 1f; i++)
        {
            _st.Frame();
            highest = MathF.Max(highest, crate.transform.position.Y);
        }
        // Thrown up by the impulse (0, 8) on a mass of 1: well above where it stood.
        Assert.True(highest > 1f, $"the crate rose only to {highest}");
        Assert.True(DogBeeStage.Playing(beetle.SelfAnimator, BeetleEntity.Attack));
        Assert.Equal("", _st.Events());
        // It walks on to the target, turns, mirrored, and comes back past its start.
        var scaleX = beetle.transform.localScale.X;
        var turned = false;
        var back = false;
        for (var i = 0; i < 400 && !back; i++)
        {
            _st.Frame();
            turned |= beetle.isforward < 0;
            back |= turned && beetle.isforward > 0;
        }
        Assert.True(turned && back, "the beetle did not walk to and fro");
        Assert.InRange(beetle.transform.position.X, 1.8f, 6.2f);
        Assert.Equal(scaleX, beetle.transform.localScale.X);
    }
}
