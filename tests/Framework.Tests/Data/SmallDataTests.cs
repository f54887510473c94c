/*
 * Tests three small helpers: a weighted random picker, a random integer with both bounds included,
 * and an object pool. The pool is tried through a subclass that numbers its objects as it makes
 * them, so the ids tell a reused object from a new one.
 */
namespace Pelagrin.Framework.Tests.Data;

public class SmallDataTests
{
    private sealed class Counter
    {
        public int Id;
    }

    private sealed class CounterPool : PoolT<Counter>
    {
        private int _made;

        /// <summary>
        /// The increment comes first, so ids start at 1 and follow creation order.
        /// </summary>
        public override Counter M_create() => new() { Id = ++_made };
    }

    [Fact]
    public void Weighted_choice_follows_the_weights()
    {
        var random = new WeightRandom();
        random.Put(7, 3);
        random.Put(9, 1);
        random.Put(5, 0);

        var sevens = Enumerable.Range(0, 4000).Count(_ => random.Random() == 7);

        // Each value is listed as often as its weight says: 7 three times, 9 once, and 5 with
        // weight 0 not at all. A draw from this list therefore gives 7 with a chance of 3/4.
        Assert.Equal(new[] { 7, 7, 7, 9 }, random.values);
        // 3/4 of 4000 is 3000; the bound is about nine standard deviations wide.
        Assert.InRange(sevens, 2750, 3250);
        random.Reset();
        Assert.Throws<InvalidOperationException>(() => random.Random());
    }

    [Fact]
    public void Inclusive_random_reaches_both_ends()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000 && seen.Count < 3; i++)
        {
            var value = GMath.M_random(1, 3);
            Assert.InRange(value, 1, 3);
            seen.Add(value);
        }

        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
        // Making the upper bound inclusive by adding one would overflow an int here.
        Assert.Equal(int.MaxValue, GMath.M_random(int.MaxValue, int.MaxValue));
    }

    [Fact]
    public void Pool_lends_the_first_item_and_makes_new_ones_when_empty()
    {
        var pool = new CounterPool();
        pool.M_initCache(2);

        var first = pool.M_borrow();
        var second = pool.M_borrow();
        // The cache of two is used up, so this borrow has to create object 3.
        var made = pool.M_borrow();
        pool.M_return(first);

        Assert.Equal(new[] { 1, 2, 3 }, new[] { first.Id, second.Id, made.Id });
        // The first object is the only one returned so far, so the pool must lend it again.
        Assert.Same(first, pool.M_borrow());
        pool.M_return(second);
        pool.M_dispse();
        Assert.Empty(pool.pool);
    }
}
