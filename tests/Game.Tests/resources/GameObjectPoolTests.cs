/*
 * Pins down the life of pooled objects in GameObjectPool: a copy is either spawned or cached, and
 * Spawn and DeSpawn move it between the two. A pool gets its template directly from the caller or
 * by asset name through the ResourceManager, in which case it cannot spawn until a later step
 * delivers the template. Cached objects are inactive and hang under one shared cache root found in
 * the scene. Clear ends the pool, destroying its copies and giving back its module reference.
 */
using System.Numerics;
using Actor;
using Engine;
using Engine.Scene;

namespace Game.Tests;

[Collection("statics")]
public sealed class GameObjectPoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the fixture is set up before the cache root
    /// object is made.
    /// </summary>
    readonly ResourceFixture _fx = new();
    /// <summary>
    /// Gives the pools a ready root to park under. The test for a missing root destroys it first.
    /// </summary>
    readonly SceneObject _root = new(GameObjectPool.CacheRootName);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The child makes a copy recognisable: a spawned object with one child shows that the whole
    /// tree was cloned and not just the top object.
    /// </summary>
    static SceneObject Effect(string name = "Boom")
    {
        var go = new SceneObject(name);
        new SceneObject("Spark").transform.SetParent(go.transform, false);
        return go;
    }

    [Fact]
    public void A_parked_template_is_handed_out_first_and_destroyed_by_Clear()
    {
        var template = Effect();
        // With true the pool takes the template over: it is switched off, moved under the root and
        // counted as a cached copy, so the first Spawn hands out the template itself.
        var pool = new GameObjectPool("", template, true);
        Assert.False(template.activeSelf);
        Assert.Same(_root.transform, template.transform.parent);
        Assert.True(pool.IsDeSpawn(template));

        var first = pool.Spawn(false, "fx1");
        Assert.Same(template, first);
        Assert.True(first!.activeSelf);
        Assert.Equal("fx1", first.name);
        var second = pool.Spawn(false, "fx2");
        Assert.NotSame(template, second);
        Assert.Equal(1, second!.transform.childCount);

        pool.Clear();
        // The variable still holds a reference, so this works through SceneObject's own ==
        // operator, which treats a destroyed object as null. Assert.Null would fail here.
        Assert.True(template == null);
        Assert.True(second == null);
        Assert.True(pool.isClear);
    }

    [Fact]
    public void An_unparked_template_stays_the_callers_after_Clear()
    {
        var template = Effect();
        // With false the template stays with the caller: it is only cloned from, and Clear must
        // not destroy it.
        var pool = new GameObjectPool("", template, false);
        var copy = pool.Spawn(false, "c");
        Assert.NotSame(template, copy);
        pool.Clear();
        Assert.False(template == null);
        Assert.True(copy == null);
    }

    [Fact]
    public void A_pre_spawn_instantiates_even_with_cached_copies_and_parks_what_it_made()
    {
        var pool = new GameObjectPool("", Effect(), true);
        // Passing true asks for a new copy to be made in advance, even though the template is
        // waiting in the cache. The result goes straight to the cache, giving two cached objects,
        // template and copy, and none spawned.
        var made = pool.Spawn(true, "pre");
        Assert.NotNull(made);
        Assert.False(made.activeSelf);
        Assert.Same(_root.transform, made.transform.parent);
        Assert.True(pool.IsDeSpawn(made));
        Assert.Equal(2, pool.cachedCount);
        Assert.Equal(0, pool.spawnedCount);
    }

    [Fact]
    public void Cached_copies_come_back_oldest_first_and_keep_their_world_placement()
    {
        var pool = new GameObjectPool("", Effect(), false);
        // The root is moved so that a wrong way of parking shows. If the local position were kept,
        // a would end up at (101, 2, 3) and not at (1, 2, 3).
        _root.transform.position = new Vector3(100, 0, 0);
        var a = pool.Spawn(false, "a")!;
        var b = pool.Spawn(false, "b")!;
        a.transform.position = new Vector3(1, 2, 3);
        pool.DeSpawn(a);
        pool.DeSpawn(b);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.False(a.activeSelf);
        // The cache is a queue: a went in before b, so it comes out first and takes the new name.
        Assert.Same(a, pool.Spawn(false, "again"));
        Assert.Equal("again", a.name);
        Assert.Same(b, pool.Spawn(false, "b2"));
    }

    [Fact]
    public void Returning_twice_or_destroying_a_cached_copy_does_nothing()
    {
        var pool = new GameObjectPool("", Effect(), false);
        var a = pool.Spawn(false, "a")!;
        pool.DeSpawn(a);
        // The second return must not enter a again, or two later spawns would hand out the same
        // object.
        pool.DeSpawn(a);
        Assert.Equal(1, pool.cachedCount);
        // Destroy acts on spawned copies only. A cached one survives it, and becomes destroyable
        // once it has been spawned again.
        pool.Destroy(a);
        Assert.False(a == null);
        Assert.True(pool.IsDeSpawn(a));

        var b = pool.Spawn(false, "b")!;
        Assert.Same(a, b);
        pool.Destroy(b);
        Assert.True(b == null);
        // An object the pool never handed out is ignored, so both counts stay at zero.
        pool.DeSpawn(new SceneObject("stranger"));
        Assert.Equal(0, pool.cachedCount + pool.spawnedCount);
    }

    [Fact]
    public void DeSpawnAll_parks_every_spawned_copy_in_spawn_order()
    {
        var pool = new GameObjectPool("", Effect(), false);
        var a = pool.Spawn(false, "a")!;
        var b = pool.Spawn(false, "b")!;
        pool.DeSpawnAll();
        Assert.Equal(0, pool.spawnedCount);
        Assert.True(pool.IsDeSpawn(a) && pool.IsDeSpawn(b));
        Assert.Same(a, pool.Spawn(false, "x"));
    }

    [Fact]
    public void A_cached_copy_destroyed_from_outside_is_passed_over()
    {
        var pool = new GameObjectPool("", Effect(), false);
        var a = pool.Spawn(false, "a")!;
        var b = pool.Spawn(false, "b")!;
        pool.DeSpawn(a);
        pool.DeSpawn(b);
        // This removes a behind the pool's back while its entry is still first in the queue. Spawn
        // has to drop the dead entry and go on to b.
        SceneObject.DestroyImmediate(a);
        Assert.Same(b, pool.Spawn(false, "b"));
        pool.Clear();
    }

    [Fact]
    public void Without_a_template_Spawn_reports_and_gives_nothing()
    {
        var pool = new GameObjectPool("", (SceneObject?)null, false);
        Assert.Null(pool.Spawn(false, "ghost"));
        Assert.True(_fx.Logged(LogType.Error, "严重错误 GameObjectPool Spawn _instanceTarget is null:ghost"));
        var cleared = new GameObjectPool("", Effect(), false);
        // A cleared pool has let go of its template, so it behaves like one that never had any.
        cleared.Clear();
        Assert.Null(cleared.Spawn(false, "late"));
    }

    [Fact]
    public void The_module_reference_is_taken_once_and_released_once()
    {
        // The test's own reference makes two together with the pool's. If the second Clear
        // released again, it would use up this one and the module would vanish too early.
        _fx.Rm.AddModuleRef("units");
        var pool = new GameObjectPool("units", Effect(), false);
        pool.Clear();
        pool.Clear();
        Assert.True(_fx.Rm.ContainModule("units"));
        _fx.Rm.DelModuleRef("units");
        Assert.False(_fx.Rm.ContainModule("units"));

        // An empty module name takes no reference, so no nameless module may appear.
        _ = new GameObjectPool("", Effect(), false);
        Assert.False(_fx.Rm.ContainModule(""));
    }

    [Fact]
    public void A_missing_cache_root_is_made_once()
    {
        SceneObject.DestroyImmediate(_root);
        _ = new GameObjectPool("", Effect(), true);
        var made = GameObjectPool.cacheRoot;
        Assert.NotNull(made);
        _ = new GameObjectPool("", Effect(), true);
        Assert.Same(made, GameObjectPool.cacheRoot);
        // Both templates parked under the same new root, which shows that the second pool found
        // the root and did not make another.
        Assert.Equal(2, made.childCount);
    }

    void WriteUnitBundle()
    {
        _fx.WriteData(prefabs: [["Unit", "Assets/units/Unit.prefab.json", "units"]]);
        _fx.WriteBundle(true, "units", ResourceFixture.SimpleTemplate("Unit"));
        // OnInit runs after the files are written so that the manager knows the row mapping Unit
        // to its bundle.
        _fx.Rm.OnInit();
    }

    [Fact]
    public void A_pool_by_asset_name_parks_the_delivered_template_and_releases_every_reference_on_Clear()
    {
        WriteUnitBundle();
        int called = 0;
        var pool = new GameObjectPool("Unit", () => called++);
        Assert.Null(pool.instanceTarget);
        // Spawning before the template has arrived gives null and does not wait for the load.
        Assert.Null(pool.Spawn(false, "early"));
        for (int i = 0; i < 5 && called == 0; i++) _fx.Step();
        Assert.Equal(1, called);
        var template = pool.instanceTarget!;
        Assert.Equal("Unit", template.name);
        Assert.False(template.activeSelf);
        Assert.Same(GameObjectPool.cacheRoot, template.transform.parent);
        // Unlike a parked template passed in by the caller, a loaded one is not in the cache. It
        // serves only as the source of copies and is not handed out.
        Assert.False(pool.IsDeSpawn(template));
        Assert.True(pool.needDestory);

        var unit = pool.Spawn(false, "u1")!;
        Assert.True(unit.activeSelf);
        Assert.Equal(1, unit.transform.childCount);
        Assert.True(_fx.Rm.ContainModule("Unit"));

        pool.Clear();
        Assert.True(unit == null);
        // Clear destroys the copies at once, but the loaded template only disappears with the next
        // step, hence the check on both sides of it.
        Assert.False(template == null);
        _fx.Step();
        Assert.True(template == null);
        Assert.False(_fx.Rm.ContainModule("Unit"));
    }

    [Fact]
    public void A_template_that_arrives_after_Clear_is_destroyed_without_the_callback()
    {
        WriteUnitBundle();
        int called = 0;
        var pool = new GameObjectPool("Unit", () => called++);
        // The request cannot be recalled, so the pool must notice on delivery that it was cleared,
        // destroy the template and skip the callback.
        pool.Clear();
        _fx.Step(5);
        Assert.Equal(0, called);
        Assert.Null(pool.instanceTarget);
        Assert.Null(SceneObject.Find("Unit"));
        Assert.False(_fx.Rm.ContainModule("Unit"));
    }

    [Fact]
    public void A_load_that_delivers_nothing_leaves_the_pool_without_template_and_no_callback()
    {
        // The map names the bundle but no bundle file is written, so the lookup succeeds and the
        // load delivers nothing. Clear must still give back the reference taken for Unit.
        _fx.WriteData(prefabs: [["Unit", "Assets/units/Unit.prefab.json", "units"]]);
        _fx.Rm.OnInit();
        int called = 0;
        var pool = new GameObjectPool("Unit", () => called++);
        _fx.Step(5);
        Assert.Equal(0, called);
        Assert.Null(pool.Spawn(false, "none"));
        pool.Clear();
        Assert.False(_fx.Rm.ContainModule("Unit"));
    }
}
