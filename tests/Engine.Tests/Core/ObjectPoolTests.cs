/*
 * Checks how an ObjectPool hands out, takes back and destroys its items. Make builds a pool whose
 * callbacks set flags on Item and add each created one to a list, so a test can tell reuse from
 * creation and see what was destroyed. The pool's counts are compared with those flags after a
 * series of Get and Release calls.
 */
namespace GumLab.Engine.Tests.Core;

public class ObjectPoolTests
{
    private sealed class Item
    {
        public bool Active;
        public bool Destroyed;
    }

    private static ObjectPool<Item> Make(List<Item> made, int maxSize = 4, bool check = true) =>
        new(() =>
        {
            var item = new Item();
            made.Add(item);
            return item;
        }, i => i.Active = true, i => i.Active = false, i => i.Destroyed = true, check, 2, maxSize);

    [Fact]
    public void Get_ReusesTheLastReleasedItem_AndMakesNewOnesOnlyWhenNoneIsIdle()
    {
        var made = new List<Item>();
        ObjectPool<Item> pool = Make(made);
        Item a = pool.Get();
        Item b = pool.Get();
        pool.Release(a);
        pool.Release(b);

        // Idle items come back last in, first out: a was released before b, so b is handed out
        // first.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.True(a.Active);
        Assert.Equal(2, made.Count);
        Assert.Equal(2, pool.CountAll);
        Assert.Equal(2, pool.CountActive);
    }

    [Fact]
    public void Release_OfAnIdleItem_IsRefusedWithTheCheckOn_AndAllowedWithItOff()
    {
        var made = new List<Item>();
        ObjectPool<Item> checkedPool = Make(made);
        Item a = checkedPool.Get();
        checkedPool.Release(a);
        Assert.Throws<InvalidOperationException>(() => checkedPool.Release(a));
        Assert.Equal(1, checkedPool.CountInactive);

        ObjectPool<Item> loose = Make(made, check: false);
        Item b = loose.Get();
        loose.Release(b);
        // With the check off the pool does not notice the repeat, so one item is counted as two
        // idle ones.
        loose.Release(b);
        Assert.Equal(2, loose.CountInactive);
    }

    [Fact]
    public void Release_BeyondTheMaximumOfIdleItems_DestroysTheItem()
    {
        var made = new List<Item>();
        ObjectPool<Item> pool = Make(made, maxSize: 2);
        Item[] items = [pool.Get(), pool.Get(), pool.Get()];
        foreach (Item item in items) pool.Release(item);

        Assert.Equal(2, pool.CountInactive);
        Assert.False(items[0].Destroyed);
        Assert.False(items[1].Destroyed);
        Assert.True(items[2].Destroyed);
        // Three items were made and two idle places exist, so the third release destroys its item
        // and the total falls from 3 to 2.
        Assert.Equal(2, pool.CountAll);
    }

    [Fact]
    public void Clear_DestroysTheIdleItemsOnly()
    {
        var made = new List<Item>();
        ObjectPool<Item> pool = Make(made);
        Item used = pool.Get();
        Item idle = pool.Get();
        pool.Release(idle);
        // Disposing is what empties the pool here. The item still in use is left alone but no
        // longer counted, which is why CountAll ends at 0 and not 1.
        pool.Dispose();

        Assert.True(idle.Destroyed);
        Assert.False(used.Destroyed);
        Assert.Equal(0, pool.CountInactive);
        Assert.Equal(0, pool.CountAll);
    }
}
