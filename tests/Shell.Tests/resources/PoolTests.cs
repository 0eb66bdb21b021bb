/*
 * Tests the two kinds of pool that PoolManager hands out: named pools of scene objects, and plain
 * pools looked up by element type. The scene pools keep returned copies inactive under a root
 * called "Pool@" plus the name, and the tests look at that root as well as at the returned
 * objects. The plain pools are checked through their counters and callbacks. A miss is handled
 * differently by the two kinds: an unknown pool name is logged, while a type without a pool gives
 * null or does nothing, silently.
 */
using System.Numerics;
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;
using Quenmoor.Shell.Tests.Lua;

namespace Quenmoor.Shell.Tests.Pools;

public class PoolTests : LuaHostFixture
{
    private readonly PoolManager _pools;

    public PoolTests() => _pools = Singleton.GetInstance<PoolManager>()!;

    /// <summary>
    /// The template is inactive and has a child, so an active object from the pool shows that the
    /// pool switched it on.
    /// </summary>
    private static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        new SceneObject("Child", t.Node);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// The check for IsAlive leaves out a destroyed root that has the same name.
    /// </summary>
    private static SceneObject? RootNamed(string name) => World.Roots.FirstOrDefault(r => r.Name == name && r.IsAlive);

    [Fact]
    public void A_pool_keeps_its_initial_copies_inactive_under_its_root_and_a_second_create_returns_it()
    {
        GameObjectPool pool = _pools.CreatePool("Coins", Template("Coin"), 3);
        SceneObject root = RootNamed("Pool@Coins")!;
        Assert.Equal(3, root.Node.ChildCount);
        Assert.All(root.Node.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(root.Node.Children, c => Assert.Equal("Coin", c.SceneObject.Name));

        // The name alone decides: the second call returns the existing pool and ignores both the
        // new template and the count of 10, so three copies remain.
        GameObjectPool again = _pools.CreatePool("Coins", Template("Gem"), 10);
        Assert.Same(pool, again);
        Assert.Equal(3, root.Node.ChildCount);
        Assert.Same(pool, _pools.GetPool("Coins"));
        // Names are case-sensitive.
        Assert.Null(_pools.GetPool("coins"));
    }

    [Fact]
    public void An_empty_pool_makes_a_copy_each_time_and_hands_back_the_last_returned_first()
    {
        GameObjectPool pool = _pools.CreatePool("Items", Template("Item"), 0);
        SceneObject a = pool.GetGameObject();
        SceneObject b = pool.GetGameObject();
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf);
        Assert.Same(pool.PoolRoot, a.Node.Parent);

        // Returned objects form a stack: after a and then b go in, b comes out first and a second.
        // The pool is then empty, so the next request makes a new copy.
        pool.RecyleToPool(a);
        pool.RecyleToPool(b);
        Assert.Same(b, _pools.GetGameObject("Items"));
        Assert.Same(a, _pools.GetGameObject("Items"));
        Assert.NotSame(a, pool.GetGameObject());
    }

    [Fact]
    public void A_returned_object_keeps_its_local_placement_and_comes_back_active_under_the_root()
    {
        GameObjectPool pool = _pools.CreatePool("Moved", Template("M"), 0);
        var parent = new SceneObject("Far");
        parent.Node.LocalPosition = new Vector3(100, 100, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        SceneObject go = pool.GetGameObject();
        go.Node.SetParent(parent.Node, keepWorldPlacement: false);
        go.Node.LocalPosition = new Vector3(5, 6, 7);

        // Only the parent changes, and the local values stay. Had the world placement been kept
        // under a root at the origin, the position would be (110, 112, 14) and the scale 2,
        // because the far parent shifts by 100 and doubles.
        pool.RecyleToPool(go);
        Assert.Same(pool.PoolRoot, go.Node.Parent);
        Assert.Equal(new Vector3(5, 6, 7), go.Node.LocalPosition);
        Assert.Equal(Vector3.One, go.Node.LocalScale);
        Assert.False(go.ActiveSelf);

        SceneObject back = pool.GetGameObject();
        Assert.Same(go, back);
        Assert.True(back.ActiveSelf);
        Assert.Same(pool.PoolRoot, back.Node.Parent);
    }

    [Fact]
    public void The_recycle_handler_sees_the_object_still_active()
    {
        GameObjectPool pool = _pools.CreatePool("Handled", Template("H"), 0);
        var seen = new List<bool>();
        // The handler notes the state at the moment it is called, so true proves that it runs
        // before the object is switched off.
        pool.RecyleHandler = o => seen.Add(o.ActiveSelf);
        pool.RecyleToPool(pool.GetGameObject());
        Assert.Equal([true], seen);
    }

    [Fact]
    public void Null_and_destroyed_objects_are_not_taken_back_and_a_lost_root_is_made_again()
    {
        GameObjectPool pool = _pools.CreatePool("Lost", Template("L"), 2);
        pool.RecyleToPool(null);
        SceneObject dead = new("Dead");
        SceneObject.Destroy(dead);
        pool.RecyleToPool(dead);
        // Neither the null nor the destroyed object was added, so the count is still the two
        // initial copies.
        Assert.Equal(2, pool.Count);

        // A scene change takes the root and its copies with it.
        SceneObject.Destroy(pool.PoolRoot.SceneObject);
        // Both stored copies died with the root, so the pool must pass over them, build a root
        // with the same name and make a living copy under it.
        SceneObject fresh = pool.GetGameObject();
        Assert.True(fresh.IsAlive);
        Assert.True(fresh.ActiveSelf);
        Assert.Equal("Pool@Lost", fresh.Node.Parent!.SceneObject.Name);
    }

    [Fact]
    public void Unknown_pool_names_log_and_leave_the_object_where_it_is()
    {
        var go = new SceneObject("Loose");
        // Returning to an unknown pool is a warning and asking one for an object is an error, so
        // the two messages are looked up at different levels.
        _pools.Recyle("Nope", go);
        Assert.True(go.ActiveSelf);
        Assert.Null(go.Node.Parent);
        Assert.Contains("No pool available with name: Nope", Messages(LogLevel.Warning));

        Assert.Null(_pools.GetGameObject("Nope"));
        Assert.Contains("Invalid pool name specified: Nope", Messages(LogLevel.Error));
    }

    [Fact]
    public void A_script_s_nil_pool_name_is_an_unknown_name()
    {
        // A nil name takes the same path as an unknown one and gives nil back, which tostring
        // turns into "nil"; the name in both log messages is then empty. Creating a pool is
        // stricter, as the last line shows: a null name throws.
        Host.mLuaState!.DoString("""
            local pools = Framework.Utility.LuaHelper.GetPoolManager()
            GOT = tostring(pools:GetGameObject(nil)) .. " " .. tostring(pools:GetPool(nil))
            pools:Recyle(nil, nil)
            """);
        Assert.Equal("nil nil", Host.mLuaState!.Get<string>("GOT"));
        Assert.Contains("Invalid pool name specified: ", Messages(LogLevel.Error));
        Assert.Contains("No pool available with name: ", Messages(LogLevel.Warning));
        Assert.Throws<ArgumentNullException>(() => _pools.CreatePool(null!, new SceneObject("T"), 1));
    }

    /// <summary>
    /// Has no content, because the tests only compare references.
    /// </summary>
    private sealed class Bullet
    {
    }

    [Fact]
    public void A_plain_pool_counts_what_it_made_and_what_it_holds()
    {
        var got = new List<Bullet>();
        var released = new List<Bullet>();
        ObjectPool<Bullet> pool = _pools.CreatePool<Bullet>(got.Add, released.Add);
        Bullet a = pool.Get(), b = pool.Get(), c = pool.Get();
        pool.Recyle(b);
        // Three were made and b is back, so one is inactive and two are active.
        Assert.Equal(3, pool.countAll);
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(2, pool.countActive);
        Assert.Same(b, _pools.Get<Bullet>());
        // The get callback also runs for a reused element: three new ones and b again make four
        // calls, while the release callback ran once.
        Assert.Equal(4, got.Count);
        Assert.Equal([b], released);
        Assert.NotSame(a, c);
    }

    [Fact]
    public void Returning_the_element_on_top_again_logs_and_pushes_it_anyway()
    {
        ObjectPool<Bullet> pool = _pools.CreatePool<Bullet>(null, null);
        Bullet a = pool.Get();
        pool.Recyle(a);
        pool.Recyle(a);
        Assert.Contains("Internal error. Trying to destroy object that is already recyle to pool.", Messages(LogLevel.Error));
        // Only one element was ever made, yet the count is 2, because the second return is logged
        // and still pushed.
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void A_second_plain_pool_for_a_type_replaces_the_first_and_types_without_one_answer_nothing()
    {
        ObjectPool<Bullet> first = _pools.CreatePool<Bullet>(null, null);
        ObjectPool<Bullet> second = _pools.CreatePool<Bullet>(null, null);
        Assert.NotSame(first, second);
        // Plain pools are kept by element type, one for each, so the later pool is the one found
        // from now on.
        Assert.Same(second, _pools.GetPool<Bullet>());

        Assert.Null(_pools.GetPool<List<int>>());
        Assert.Null(_pools.Get<List<int>>());
        _pools.Recyle(new List<int>());
        Assert.Empty(Messages(LogLevel.Error));
        Assert.Empty(Messages(LogLevel.Warning));
    }
}
