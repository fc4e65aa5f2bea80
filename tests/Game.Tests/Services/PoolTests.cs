// The program-wide pools: first-in first-out order, hooks, identity of objects and keys, clearing.
using Template.Scripts.Utils;

namespace Game.Tests.Services;

/// <summary>
/// The pools are static, one per set of type arguments, so their contents outlive a test. Tests
/// that depend on an empty pool clear it first.
/// </summary>
public class PoolTests
{
    private sealed class Item(string name, List<string> log) : IPoolObject
    {
        public void OnEnterPool() => log.Add(name + ".enter");

        public void OnExitPool() => log.Add(name + ".exit");

        /// <summary>
        /// Makes all items equal with the same hash code, so a pool that compared with Equals would
        /// take a and b for one object. Only comparison by reference passes these tests.
        /// </summary>
        public override bool Equals(object? obj) => obj is Item;

        public override int GetHashCode() => 0;
    }

    private sealed class Kind(string name)
    {
        public string Name = name;

        /// <summary>
        /// Two kinds with the same name are equal here, which lets a test tell a lookup by identity
        /// from a lookup by value.
        /// </summary>
        public override bool Equals(object? obj) => obj is Kind k && k.Name == Name;

        public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_leave_in_the_order_they_entered_and_a_pooled_twice_object_is_held_once()
    {
        Pool<Item>.ForceClearAll();
        var log = new List<string>();
        var a = new Item("a", log);
        var b = new Item("b", log);
        var fresh = new Item("fresh", log);

        Pool<Item>.SetInPool(a);
        Pool<Item>.SetInPool(b);
        // Entering again runs the enter hook a second time but neither adds an entry nor moves a
        // from the front.
        Pool<Item>.SetInPool(a);

        Assert.Same(a, Pool<Item>.GetFromPool(() => fresh));
        Assert.Same(b, Pool<Item>.GetFromPool(() => fresh));
        // The pool is empty by the third call, so the factory supplies the object, and no exit
        // hook runs for it.
        Assert.Same(fresh, Pool<Item>.GetFromPool(() => fresh));
        Assert.Equal(["a.enter", "b.enter", "a.enter", "a.exit", "b.exit"], log);
    }

    [Fact]
    public void Clearing_drops_everything_without_hooks()
    {
        var log = new List<string>();
        Pool<Item>.SetInPool(new Item("x", log));
        PoolWithSO<Kind, Item>.SetInPool(new Kind("k"), new Item("y", log));
        // Forgets the two enter entries, so anything logged from here on would come from clearing
        // or from the gets below.
        log.Clear();

        Pool<Item>.ForceClearAll();
        PoolWithSO<Kind, Item>.ForceClearAll();

        var made = new Item("made", log);
        Assert.Same(made, Pool<Item>.GetFromPool(() => made));
        Assert.Null(PoolWithSO<Kind, Item>.GetFromPool(new Kind("k"), () => { }));
        Assert.Empty(log);
    }

    [Fact]
    public void Keys_are_told_apart_by_identity_and_a_missing_key_is_stocked_by_onMissing()
    {
        PoolWithSO<Kind, Item>.ForceClearAll();
        var log = new List<string>();
        var first = new Kind("rock");
        var twin = new Kind("rock");
        var rockItem = new Item("rock", log);
        PoolWithSO<Kind, Item>.SetInPool(first, rockItem);

        var stocked = new Item("stocked", log);
        // The callback stocks the pool under twin, and the lookup is then made again, which is how
        // the stocked item is returned. An equality lookup would have found rockItem under first
        // instead.
        var got = PoolWithSO<Kind, Item>.GetFromPool(twin, () => PoolWithSO<Kind, Item>.SetInPool(twin, stocked));

        Assert.Same(stocked, got);
        Assert.Same(rockItem, PoolWithSO<Kind, Item>.GetFromPool(first, () => { }));
        Assert.Equal(["rock.enter", "stocked.enter", "stocked.exit", "rock.exit"], log);
        PoolWithSO<Kind, Item>.ForceClearAll();
    }

    [Fact]
    public void OnMissing_that_stocks_nothing_gives_null()
    {
        PoolWithSO<Kind, Item>.ForceClearAll();
        var calls = 0;

        // The callback runs once and is not retried when it leaves the key without stock.
        Assert.Null(PoolWithSO<Kind, Item>.GetFromPool(new Kind("none"), () => calls++));
        Assert.Equal(1, calls);
    }
}
