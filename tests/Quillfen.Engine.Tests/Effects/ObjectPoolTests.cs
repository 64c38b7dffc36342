/*
 * Checks the life of pooled objects: made up front, woken by Get, put to sleep by Release, and
 * handled by policy when none is free. Thing records its wake and sleep calls, so the tests can
 * tell not only which object came back but also that the callbacks ran the right number of times.
 * One test uses real game objects and destroys them while they are out, to show that the pool
 * replaces them.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Effects;

public class ObjectPoolTests
{
    private sealed class Thing
    {
        public int Id;
        public bool Awake;
        public int Wakes, Sleeps;
    }

    /// <summary>
    /// The counter is captured by the factory of this one pool, so ids start at 0 and also show how
    /// many objects were made.
    /// </summary>
    private static ObjectPool<Thing> Pool(int size, PoolExhaustedPolicy policy = PoolExhaustedPolicy.ReturnNull)
    {
        var made = 0;
        return new ObjectPool<Thing>(size, () => new Thing { Id = made++ },
            t => { t.Awake = true; t.Wakes++; }, t => { t.Awake = false; t.Sleeps++; }, policy);
    }

    [Fact]
    public void Objects_are_made_up_front_asleep_and_woken_and_put_to_sleep_by_get_and_release()
    {
        var pool = Pool(3);
        Assert.Equal(3, pool.Capacity);
        // New objects go through the sleep callback once and have not been woken, which gives 0
        // wakes and 1 sleep.
        Assert.All(pool.Items.ToArray(), t => Assert.Equal((false, 0, 1), (t.Awake, t.Wakes, t.Sleeps)));

        var a = pool.Get()!;
        Assert.True(a.Awake);
        Assert.Equal(1, pool.CountActive);
        Assert.True(pool.Release(a));
        Assert.False(a.Awake);
        // The second sleep is the release; the first was at creation.
        Assert.Equal((1, 2), (a.Wakes, a.Sleeps));
        Assert.Equal(0, pool.CountActive);
        // Nothing new is made for later gets.
        for (var i = 0; i < 10; i++) pool.Release(pool.Get()!);
        // Ids still 0 to 2 prove that the factory was not called again. They are sorted because
        // the order inside the pool is not part of the check.
        Assert.Equal(new[] { 0, 1, 2 }, pool.Items.ToArray().Select(t => t.Id).Order());
    }

    [Fact]
    public void An_empty_pool_returns_null_when_so_made()
    {
        var pool = Pool(2);
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Null(pool.Get());
        Assert.Equal(2, pool.CountActive);
        pool.Release(a!);
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void An_empty_pool_that_reuses_takes_the_oldest_back_through_sleep_and_wake()
    {
        var pool = Pool(3, PoolExhaustedPolicy.ReuseOldest);
        var first = pool.Get()!;
        var second = pool.Get()!;
        var third = pool.Get()!;
        Assert.Same(first, pool.Get());
        // Taking back an object that is out runs both callbacks: sleeps are creation and reuse,
        // wakes are the first Get and the reuse. Skipping the sleep would hand over an object
        // still in its old state.
        Assert.Equal((2, 2), (first.Wakes, first.Sleeps));
        Assert.Same(second, pool.Get()); // now the oldest out
        pool.Release(third);
        Assert.Same(third, pool.Get()); // a free one first
        Assert.Equal(3, pool.CountActive);
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_stranger_is_refused()
    {
        var pool = Pool(2);
        var a = pool.Get()!;
        Assert.True(pool.Release(a));
        Assert.False(pool.Release(a));
        Assert.False(pool.Release(new Thing()));
        // A refused release must not run the sleep callback again, so the count stays at creation
        // plus one release.
        Assert.Equal(2, a.Sleeps);
        Assert.Equal(0, pool.CountActive);
        // A double release must not let one object be handed out twice.
        var x = pool.Get();
        var y = pool.Get();
        Assert.NotSame(x, y);
        Assert.Null(pool.Get());
    }

    [Fact]
    public void Game_objects_destroyed_while_out_are_replaced_so_the_pool_never_runs_dry()
    {
        var game = new TestGame();
        var made = 0;
        var pool = new ObjectPool<GameObject>(2, () => game.Create("card" + made++), go => go.SetActive(true), go => go.SetActive(false));
        Assert.All(pool.Items.ToArray(), go => Assert.False(go.ActiveSelf));
        for (var showing = 0; showing < 3; showing++)
        {
            var a = pool.Get();
            var b = pool.Get();
            Assert.NotNull(a);
            Assert.NotNull(b);
            Assert.True(a!.ActiveSelf && b!.ActiveSelf);
            // A screen that destroys its cards instead of handing them back.
            game.Host.Destroy(a);
            game.Host.Destroy(b!);
            game.Step();
        }
        // 2 are made at the start and 2 more in each of the second and third rounds, so 2 + 2 + 2
        // = 6. The last destroyed pair is replaced only by a later Get, which is why the count is
        // read before it.
        Assert.Equal(6, made);
        var next = pool.Get();
        Assert.False(next!.IsDestroyed);
        // One Get has to clear out both destroyed objects, not just the one it hands over.
        Assert.All(pool.Items.ToArray(), go => Assert.False(go.IsDestroyed));
    }

    [Fact]
    public void Release_all_puts_every_object_back()
    {
        var pool = Pool(4);
        // Three of the four are taken, so ReleaseAll also meets an object that is already asleep.
        for (var i = 0; i < 3; i++) pool.Get();
        pool.ReleaseAll();
        Assert.Equal(0, pool.CountActive);
        Assert.All(pool.Items.ToArray(), t => Assert.False(t.Awake));
    }

    [Fact]
    public void A_pool_needs_a_size_and_a_factory_that_makes_something()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Thing>(0, () => new Thing()));
        // The objects are made in the constructor, so a factory that returns null fails there and
        // not at the first Get.
        Assert.Throws<InvalidOperationException>(() => new ObjectPool<Thing>(1, () => null!));
    }
}
