/*
 * Covers object pooling at two levels. The first class drives the generic ObjectPool with plain
 * numbered items, where Pool holds the objects made, PoolQueue the free ones and ActiveQueue those
 * handed out, newest first. The second drives ObjectPooler, which keeps such pools by template and
 * copies engine objects under a hidden root. An object goes from the free queue to the active one
 * when picked and to the back of the free queue when released, and most expected orders follow
 * from that.
 */
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.Util;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        public Item(int id) { Id = id; }
        public int Id { get; }
    }

    /// <summary>
    /// The counter is captured by the factory, so ids follow creation order and a first fill of 3
    /// gives 0, 1 and 2.
    /// </summary>
    private static ObjectPool<Item> NewPool(int count, bool autoIncrease = false, bool useActive = false)
    {
        int next = 0;
        var pool = new ObjectPool<Item>(() => new Item(next++), autoIncrease, useActive);
        pool.FillPool(count);
        return pool;
    }

    /// <summary>
    /// Turns a missing object into null, so an exhausted pool can be written into the expected
    /// list.
    /// </summary>
    private static int? Id(Item? item) => item?.Id;

    [Fact]
    public void Hands_out_in_creation_order_and_a_returned_object_waits_behind_the_free_ones()
    {
        var pool = NewPool(3);
        var first = pool.Pick()!;
        Assert.Equal(0, first.Id);
        pool.Release(first);
        // Item 0 was returned behind 1 and 2, so it comes third. The fourth pick finds nothing and
        // yields a null entry; the result is not shortened.
        Assert.Equal(new int?[] { 1, 2, 0, null }, pool.PickCount(4).Select(Id));
        Assert.Equal(3, pool.Pool.Count);
        Assert.Equal(new[] { 0, 2, 1 }, pool.ActiveQueue.Select(i => i.Id)); // newest first
    }

    [Fact]
    public void AutoIncrease_creates_a_new_object_when_none_is_free()
    {
        var pool = NewPool(1, autoIncrease: true);
        // Item 0 was made by the fill; 1 and 2 are created on demand, one per pick, and go
        // straight to the active queue. That is why the free queue is still empty afterwards.
        Assert.Equal(new int?[] { 0, 1, 2 }, pool.PickCount(3).Select(Id));
        Assert.Equal(3, pool.Pool.Count);
        Assert.Empty(pool.PoolQueue);
        Assert.Equal(2, pool.ActiveQueue[0].Id);
    }

    [Theory]
    [InlineData(1, null)] // taking back the only active object would take what its owner is showing
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    public void UseActive_takes_back_the_oldest_active_object_only_when_two_or_more_are_out(int count, int? expected)
    {
        var pool = NewPool(count, useActive: true);
        // The result is dropped, so this relies on PickCount doing its picks at once and not
        // waiting to be enumerated.
        pool.PickCount(count);
        var taken = pool.Pick();
        Assert.Equal(expected, Id(taken));
        if (taken != null)
        {
            // The object taken back moves to the front as the newest one, and the active count
            // does not grow because it was already out.
            Assert.Same(taken, pool.ActiveQueue[0]);
            Assert.Equal(count, pool.ActiveQueue.Count);
        }
    }

    [Fact]
    public void FillPool_starts_over()
    {
        var pool = NewPool(2);
        pool.Pick();
        // The old contents are replaced, not added to: the result is 4 objects, not 6, and the one
        // picked earlier no longer counts as active.
        pool.FillPool(4);
        Assert.Equal(4, pool.Pool.Count);
        Assert.Equal(4, pool.PoolQueue.Count);
        Assert.Empty(pool.ActiveQueue);
    }

    [Fact]
    public void Returning_an_object_twice_does_not_hand_it_to_two_owners()
    {
        var pool = NewPool(2);
        var a = pool.Pick()!;
        pool.Release(a);
        pool.Release(a);
        var picked = pool.PickCount(3);
        // After the double release the free queue must be 1, 0. Had item 0 been queued twice, the
        // third pick would return it again instead of null.
        Assert.Equal(new int?[] { 1, 0, null }, picked.Select(Id));
    }
}

/// <summary>
/// Each test gets its own engine host. ObjectPooler is reached through static calls, so disposing
/// the host and ignoring pools of another engine keep the tests apart.
/// </summary>
public sealed class SceneObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shows that copies carry the template's components, and serves as the template itself where
    /// components are pooled.
    /// </summary>
    private sealed class Marker : Behaviour { }

    private static GameObject Template(string name = "tile")
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<Marker>();
        return t;
    }

    [Fact]
    public void Pool_copies_the_template_under_a_persistent_hidden_root()
    {
        var template = Template();
        var pool = ObjectPooler.CreatePoolFromTemplate(template, 3, autoIncrease: false, useActive: false);

        Assert.True(ObjectPooler.HasSceneObjectPool(template));
        Assert.Equal("PoolRoot (tile)", pool.PoolRoot.Name);
        Assert.Equal("DontDestroyOnLoad", pool.PoolRoot.Scene!.Name);
        Assert.Equal(3, pool.PoolRoot.Transform.ChildCount);
        Assert.All(pool.Pool, o =>
        {
            var go = Assert.IsType<GameObject>(o);
            Assert.False(go.ActiveSelf);
            Assert.Same(pool.PoolRoot.Transform, go.Transform.Parent);
            Assert.NotNull(go.GetComponent<Marker>());
        });

        // Pools outlive the scene they were made in.
        _host.Engine.Scenes.Register("next", _ => { });
        // The load is carried out by the following step, so the pool can be checked only after it.
        SceneManager.LoadScene("next");
        _host.Step();
        // Comparing with null asks the engine whether the object is still alive: a destroyed
        // object equals null even though the reference remains.
        Assert.True(pool.PoolRoot != null);
        Assert.All(pool.Pool, o => Assert.True(o != null));
    }

    [Fact]
    public void Picked_objects_come_hidden_and_return_hidden_under_the_root()
    {
        var template = Template();
        var pool = ObjectPooler.CreatePoolFromTemplate(template, 2, autoIncrease: false, useActive: false);
        var board = new GameObject("board");

        var a = ObjectPooler.GetSceneObjectFromPool(template)!;
        Assert.Same(pool.Pool[0], a);
        Assert.False(a.ActiveSelf);
        // Parenting and showing are left to whoever picked the object; the release must undo both.
        a.Transform.SetParent(board.Transform, false);
        a.SetActive(true);

        ObjectPooler.ReleaseSceneObject(template, a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.PoolRoot.Transform, a.Transform.Parent);
        // The released copy waits behind the one that was never used, so Pool[1] comes first, then
        // a, then nothing.
        Assert.Same(pool.Pool[1], ObjectPooler.GetSceneObjectFromPool(template));
        Assert.Same(a, ObjectPooler.GetSceneObjectFromPool(template));
        Assert.Null(ObjectPooler.GetSceneObjectFromPool(template));
    }

    [Fact]
    public void A_component_template_pools_components_and_hands_out_their_objects()
    {
        var template = Template("effect").GetComponent<Marker>()!;
        var pool = ObjectPooler.CreatePoolFromTemplate(template, 1, autoIncrease: true, useActive: false);
        Assert.Equal("PoolRoot (effect)", pool.PoolRoot.Name);
        Assert.IsType<Marker>(pool.Pool[0]);

        var go = ObjectPooler.GetSceneObjectFromPool(template)!;
        // The pool stores the component, yet picking returns the object it sits on. Release takes
        // that object and has to find its way back to the component entry.
        Assert.Same(((Marker)pool.Pool[0]).GameObject, go);
        go.SetActive(true);
        ObjectPooler.ReleaseSceneObject(template, go);
        Assert.False(go.ActiveSelf);
        Assert.Same(pool.Pool[0], Assert.Single(pool.PoolQueue));
        Assert.Empty(pool.ActiveQueue);
    }

    [Fact]
    public void After_DestroyPool_the_template_has_no_pool_and_returned_objects_are_destroyed()
    {
        var template = Template();
        var pool = ObjectPooler.CreatePoolFromTemplate(template, 2, autoIncrease: false, useActive: false);
        var a = ObjectPooler.GetSceneObjectFromPool(template)!;

        ObjectPooler.DestroyPool(template);
        Assert.False(ObjectPooler.HasSceneObjectPool(template));
        Assert.Null(ObjectPooler.GetSceneObjectFromPool(template));
        // With no pool left to take it back, the object is destroyed, and this shows after the
        // next step.
        ObjectPooler.ReleaseSceneObject(template, a);
        _host.Step();
        Assert.True(a == null);
        Assert.True(pool.Pool[1] != null); // the free copies stay as they were
        Assert.True(pool.PoolRoot != null);
    }

    [Fact]
    public void A_second_pool_for_the_same_template_is_registered_but_look_ups_use_the_first()
    {
        var template = Template();
        var first = ObjectPooler.CreatePoolFromTemplate(template, 1, autoIncrease: false, useActive: false);
        var second = ObjectPooler.CreatePoolFromTemplate(template, 1, autoIncrease: false, useActive: false);
        Assert.NotSame(first.PoolRoot, second.PoolRoot);
        Assert.Same(first.Pool[0], ObjectPooler.GetSceneObjectFromPool(template));
        // The second pool still has a free copy, but an empty first pool does not fall through to
        // it.
        Assert.Null(ObjectPooler.GetSceneObjectFromPool(template));
        // One call clears both registrations; if it removed only the first, the second would now
        // answer for the template.
        ObjectPooler.DestroyPool(template);
        Assert.False(ObjectPooler.HasSceneObjectPool(template));
    }

    [Fact]
    public void Release_timer_returns_a_shown_object_to_its_pool_after_its_time()
    {
        var template = GameObject.CreateTemplate("spark");
        template.AddComponent<ReleaseSceneObjectTimer>(); // 2 seconds by default
        var pool = ObjectPooler.CreatePoolFromTemplate(template, 2, autoIncrease: false, useActive: false);
        // Creating the pool writes the template into each copy's timer. The timer needs it to name
        // the pool it returns its object to.
        Assert.All(pool.Pool, o => Assert.Same(template, ((GameObject)o).GetComponent<ReleaseSceneObjectTimer>()!.Template));

        _host.StepSeconds(3f); // free copies are hidden, so their timers do not run
        Assert.Equal(2, pool.PoolQueue.Count);

        var spark = ObjectPooler.GetSceneObjectFromPool(template)!;
        spark.Transform.SetParent(new GameObject("fx").Transform, false);
        spark.SetActive(true);
        // At 1.9 seconds the object is just short of its 2 seconds; the next 0.2 carry it past.
        _host.StepSeconds(1.9f);
        Assert.True(spark.ActiveSelf);
        _host.StepSeconds(0.2f);
        Assert.False(spark.ActiveSelf);
        Assert.Same(pool.PoolRoot.Transform, spark.Transform.Parent);
        Assert.Empty(pool.ActiveQueue);
        Assert.Same(spark, pool.PoolQueue[0]);

        // Shown again, it counts its time afresh.
        Assert.Same(pool.Pool[1], ObjectPooler.GetSceneObjectFromPool(template));
        // The spark went to the back of the queue, so the unused copy has to be picked before it
        // comes out again.
        Assert.Same(spark, ObjectPooler.GetSceneObjectFromPool(template));
        spark.SetActive(true);
        // A timer that kept its old count would hide the object before 1.5 seconds. Counting from
        // zero, it ends between 1.5 and 2.1.
        _host.StepSeconds(1.5f);
        Assert.True(spark.ActiveSelf);
        _host.StepSeconds(0.6f);
        Assert.False(spark.ActiveSelf);
    }

    [Fact]
    public void A_release_timer_without_a_pool_destroys_its_object()
    {
        var go = new GameObject("orphan");
        // Kept inactive until ReleaseTime is set, so that the timer starts with 0.5 seconds and
        // not with the default.
        go.SetActive(false);
        go.AddComponent<ReleaseSceneObjectTimer>().ReleaseTime = 0.5f;
        go.SetActive(true);
        _host.StepSeconds(0.4f);
        Assert.True(go != null);
        _host.StepSeconds(0.2f);
        Assert.True(go == null);
    }

    [Fact]
    public void A_copy_destroyed_while_handed_out_is_never_handed_out_again()
    {
        var template = Template();
        var pool = ObjectPooler.CreatePoolFromTemplate(template, 2, autoIncrease: false, useActive: true);
        var older = ObjectPooler.GetSceneObjectFromPool(template)!;
        var newer = ObjectPooler.GetSceneObjectFromPool(template)!;
        Object.Destroy(older);
        _host.Step();

        // Taking back an active object needs two that are alive. The destroyed one is dropped
        // first, which leaves only newer, so the pick gives null instead of pulling newer away
        // from its owner.
        Assert.Null(ObjectPooler.GetSceneObjectFromPool(template)); // only one live object is out
        Assert.Same(newer, Assert.Single(pool.Pool));
        // Releasing a destroyed copy must not put it in the free queue, from where it would be
        // handed out again.
        ObjectPooler.ReleaseSceneObject(template, older);
        Assert.Empty(pool.PoolQueue);
    }

    [Fact]
    public void Pools_of_an_earlier_engine_count_as_absent()
    {
        var template = Template();
        ObjectPooler.CreatePoolFromTemplate(template, 1, autoIncrease: false, useActive: false);
        // The first host has not been disposed yet. Starting another engine is enough to make its
        // pools invisible.
        using var second = new HeadlessHost();
        Assert.False(ObjectPooler.HasSceneObjectPool(template));
        Assert.Null(ObjectPooler.GetSceneObjectFromPool(template));
    }
}
