/*
 * Exercises BasePools, which keeps idle copies of template objects by kind and hands them out and
 * takes them back. A pool is set up while inactive, with one line per kind, and starts filling
 * when it is switched on; after that, frames must be stepped for the rest to arrive. The tests
 * compare idle counts before and after steps to check the pace of filling, and follow single
 * objects out of the pool and back.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Foundation;

public class PoolTests
{
    /// <summary>
    /// Builds a pool and runs it until its lines are filled. One line is filled per frame, so one
    /// step more than there are lines is enough.
    /// </summary>
    private static (BasePools Pool, GameObject Holder) MakePool(EngineFixture f, params (ObjectName Kind, int Number)[] lines)
    {
        var holder = new GameObject("Templates", null, false);
        // Created inactive so that the lines can be added before the pool wakes and reads them.
        var go = new GameObject("Pools", null, false);
        var pool = go.AddComponent<BasePools>();
        foreach (var (kind, number) in lines)
        {
            var t = new GameObject("T" + kind, holder);
            t.AddComponent<BaseObject>().Name = kind;
            pool._listObject.Add(new ObjectInPool { Number = number, Prefabs = t });
        }
        go.SetActive(true);
        f.Host.Step(lines.Length + 1);
        return (pool, holder);
    }

    [Fact]
    public void Filling_runs_one_line_per_frame()
    {
        using var f = new EngineFixture();
        var holder = new GameObject("Templates", null, false);
        var go = new GameObject("Pools", null, false);
        var pool = go.AddComponent<BasePools>();
        foreach (var kind in new[] { ObjectName.NOTE_TAP, ObjectName.GEOMETRY })
        {
            var t = new GameObject("T" + kind, holder);
            t.AddComponent<BaseObject>().Name = kind;
            pool._listObject.Add(new ObjectInPool { Number = 3, Prefabs = t });
        }
        go.SetActive(true);
        // Switching the pool on fills the first line at once. The second kind is listed but not
        // yet made, so asking for it gives null until the next frame.
        Assert.Equal(3, pool.IdleCount(ObjectName.NOTE_TAP));
        Assert.Null(pool.GetObject(ObjectName.GEOMETRY));
        f.Host.Step();
        Assert.Equal(3, pool.IdleCount(ObjectName.GEOMETRY));
        // A kind without a line gives null even when filling is over.
        Assert.Null(pool.GetObject(ObjectName.ARROW_MOVE));
    }

    [Fact]
    public void Reservations_of_several_kinds_together_make_a_few_copies_a_frame_until_all_are_met()
    {
        using var f = new EngineFixture();
        var (pool, _) = MakePool(f, (ObjectName.NOTE_TAP, 2), (ObjectName.ARROW_MOVE, 2), (ObjectName.GEOMETRY, 2));
        Assert.True(pool.IsReady);
        int Idle() => pool.IdleCount(ObjectName.NOTE_TAP) + pool.IdleCount(ObjectName.ARROW_MOVE) + pool.IdleCount(ObjectName.GEOMETRY);
        int before = Idle();
        // A reservation is a total to reach, not an amount to add: with 2 of each already idle, 20
        // and 9 need 18 and 7 more, and 2 needs none.
        pool.Reserve(ObjectName.NOTE_TAP, 20);
        pool.Reserve(ObjectName.ARROW_MOVE, 9);
        pool.Reserve(ObjectName.GEOMETRY, 2);
        // The three calls together may make no more copies than a single frame may.
        Assert.InRange(Idle() - before, 0, BasePools.SpawnsPerFrame);
        Assert.False(pool.IsReady);
        int frames = 0;
        // The cap of 20 frames stops a pool that never becomes ready from hanging the run; the
        // check after the loop then fails.
        while (!pool.IsReady && frames++ < 20)
        {
            int at = Idle();
            f.Host.Step();
            Assert.InRange(Idle() - at, 0, BasePools.SpawnsPerFrame);
        }
        Assert.True(pool.IsReady);
        Assert.Equal((20, 9, 2), (pool.IdleCount(ObjectName.NOTE_TAP), pool.IdleCount(ObjectName.ARROW_MOVE), pool.IdleCount(ObjectName.GEOMETRY)));
        // 20 + 9 + 2 = 31 idle, less the 6 there at the start, leaves 25 made.
        Assert.Equal(25, Idle() - before);
    }

    [Fact]
    public void An_empty_kind_grows_by_a_batch_and_returns_go_to_the_first_container()
    {
        using var f = new EngineFixture();
        var (pool, _) = MakePool(f, (ObjectName.NOTE_TAP, 1));
        var a = pool.GetObject(ObjectName.NOTE_TAP)!;
        // The only copy is already out, so this call makes the pool grow, and the new batch gets a
        // second container.
        var b = pool.GetObject(ObjectName.NOTE_TAP)!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.Equal(2, pool.GameObject.ChildCount);
        Assert.All(pool.GameObject.Children, c => Assert.Equal("TNOTE_TAP", c.Name));
        var elsewhere = new GameObject("Stage");
        a.SetParent(elsewhere);
        b.SetParent(elsewhere);
        pool.TakeOffToPool(a);
        pool.TakeOffToPool(b);
        // Both go to the first container, although b was made for the second. Each was moved under
        // another parent before, so the pool cannot rely on the current parent to find the way
        // back.
        Assert.Same(pool.GameObject.GetChild(0), a.Parent);
        Assert.Same(pool.GameObject.GetChild(0), b.Parent);
        Assert.False(a.ActiveSelf);
        Assert.Equal("TNOTE_TAP", a.GetComponent<BaseObject>()!.ParentName);
    }

    [Fact]
    public void Returning_twice_changes_nothing_and_order_is_first_in_first_out()
    {
        using var f = new EngineFixture();
        var (pool, _) = MakePool(f, (ObjectName.ARROW_MOVE, 3));
        var a = pool.GetObject(ObjectName.ARROW_MOVE)!;
        var b = pool.GetObject(ObjectName.ARROW_MOVE)!;
        var c = pool.GetObject(ObjectName.ARROW_MOVE)!;
        pool.TakeOffToPool(b);
        pool.TakeOffToPool(a);
        // The object is already idle, so this must not queue it again: the count stays 2, and b
        // cannot be handed out twice.
        pool.TakeOffToPool(b);
        Assert.Equal(2, pool.IdleCount(ObjectName.ARROW_MOVE));
        // b was returned before a, so it comes out first.
        Assert.Same(b, pool.GetObject(ObjectName.ARROW_MOVE));
        Assert.Same(a, pool.GetObject(ObjectName.ARROW_MOVE));
        Assert.NotSame(c, a);
    }
}
