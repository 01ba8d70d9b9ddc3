/*
 * Exercises a pool of scene objects through hand-out, return and reset, reading its counters and
 * waiting copies after each move. Every test builds its pool from a small inactive template, then
 * steps the fixture's frames by hand wherever the outcome depends on time passing. The size limits
 * are static, so a test sets the one it relies on before its pool makes any copy.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;

namespace Game.Tests;

/// <summary>The board's pools on a real scene: hand-out, return, reset, their bounds and the copies that return themselves.</summary>
[Collection("statics")]
public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own
    /// fixture, released by Dispose.
    /// </summary>
    readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The build callback adds components to the template before the pool receives it, so the
    /// copies carry them too.
    /// </summary>
    static ObjectPool Pool(int initialSize = 0, Action<SceneObject>? build = null)
    {
        var template = new SceneObject("PieceTemplate");
        template.SetActive(false);
        template.AddComponent<SpriteRenderer>();
        build?.Invoke(template);
        var pool = new SceneObject("pool").AddComponent<ObjectPool>();
        pool.prefab = template;
        pool.initialSize = initialSize;
        return pool;
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(100000, 8, true)]
    public void A_pool_starts_with_its_copies_inactive_and_no_more_than_the_limit(int initialSize, int made, bool warned)
    {
        Match3SceneLimits.MaxPoolInitialSize = 8;
        var pool = Pool(initialSize);
        // The initial size is assigned only after the component is added, so the copies are
        // counted after a frame has run.
        _fx.Step();
        Assert.Equal(made, pool.madeCount);
        Assert.Equal(made, pool.instances.Count);
        Assert.All(pool.instances, c => Assert.False(c.activeSelf));
        Assert.Equal(warned, _fx.Logged(LogType.Warning, "initialSize"));
    }

    [Fact]
    public void Copies_past_the_limit_are_refused_with_one_log_line_and_returned_ones_are_handed_out_again()
    {
        Match3SceneLimits.MaxPoolCopies = 2;
        var pool = Pool();
        var a = pool.GetObject()!;
        var b = pool.GetObject()!;
        Assert.Null(pool.GetObject());
        // Asked twice while full, to show that the second refusal adds no further log line.
        Assert.Null(pool.GetObject());
        Assert.Single(_fx.Console.Lines, l => l.Text.Contains("no more", StringComparison.Ordinal));
        Assert.Same(pool, a.GetComponent<PooledObject>()!.pool);
        Assert.Same(pool.transform, a.transform.parent);

        // A second return of the same copy does not put it on the stack twice.
        pool.ReturnObject(a);
        pool.ReturnObject(a);
        Assert.Single(pool.instances);
        Assert.Same(a, pool.GetObject());
        Assert.True(a.activeSelf);
        Assert.Null(pool.GetObject());

        // A copy destroyed while it waited is not handed out; its place can be made again.
        pool.ReturnObject(b);
        SceneObject.DestroyImmediate(b);
        // With a still out and the limit at 2, this succeeds only if the destroyed b no longer
        // counts.
        var c = pool.GetObject();
        Assert.NotNull(c);
        Assert.NotSame(b, c);

        // Both a and c are still out here; Reset alone brings them back.
        pool.Reset();
        Assert.Equal(2, pool.instances.Count);
        Assert.All(pool.instances, x => Assert.False(x.activeSelf));
    }

    [Fact]
    public void A_copy_taken_again_carries_no_tween_of_its_last_use_and_shows_plainly()
    {
        var pool = Pool(build: t => t.AddComponent<Block>());
        var piece = pool.GetObject()!;
        TweenManager.Move(piece.transform, new Vector3(10, 10, 0), 1f);
        var sprite = piece.GetComponent<SpriteRenderer>()!;
        sprite.color = new Color(1, 0, 0, 0.25f);
        piece.transform.localScale = new Vector3(3, 3, 3);
        _fx.Step(5);
        pool.ReturnObject(piece);

        var again = pool.GetObject()!;
        Assert.Same(piece, again);
        Assert.False(TweenManager.IsTweening(again.transform));
        again.transform.position = new Vector3(-1, 2, 0);
        // Ninety steps give a leftover move towards (10, 10, 0) time to show itself.
        _fx.Step(90);
        Assert.Equal(new Vector3(-1, 2, 0), again.transform.position);
        // Only alpha is restored, from 0.25 to 1; the red tint stays.
        Assert.Equal(new Color(1, 0, 0, 1), sprite.color);
        Assert.Equal(Vector3.One, again.transform.localScale);
    }

    [Fact]
    public void An_effect_copy_goes_back_to_its_pool_two_seconds_after_each_hand_out()
    {
        var pool = Pool(build: t => t.AddComponent<AutoKillPooled>());
        for (int round = 0; round < 2; round++)
        {
            var fx = pool.GetObject()!;
            // 110 steps of 1/60 s are about 1.83 s, and 20 more make 2.17 s, so the return falls
            // between the two checks.
            _fx.Step(110, 1f / 60f);
            Assert.True(fx.activeSelf);
            _fx.Step(20, 1f / 60f);
            Assert.False(fx.activeSelf);
            Assert.Single(pool.instances);
        }
        // The second round reused the first copy, so its countdown must have started afresh.
        Assert.Equal(1, pool.madeCount);
    }
}
