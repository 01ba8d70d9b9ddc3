/*
 * Runs SlotList beside a plain List as the model: a random operation is applied to both, then
 * results, counts and order are compared. Items are drawn from one pool, so duplicates, absent
 * items and moves come up by themselves. A separate fact covers the walk rule, where BeginWalk and
 * EndWalk bracket a stretch in which removal is allowed but moving an item is refused.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class SlotListTests
{
    private sealed class Item(int id) : ISlotted
    {
        private int _slot;

        public int Id { get; } = id;

        /// <summary>
        /// Returned by ref so the list can keep its bookkeeping inside the item. The kind is
        /// ignored and one field serves for it, so an item here can sit in only one list at a time.
        /// </summary>
        public ref int Slot(int kind) => ref _slot;

        public override string ToString() => Id.ToString();
    }

    // Long random runs of adds, removes, moves and lookups against a plain list: removals leave holes
    // that inserts fill from either side, so every path of the hole bookkeeping is crossed many times.
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 40)]
    [InlineData(3, 300)]
    public void Adds_removes_and_inserts_keep_the_order_a_plain_list_keeps(int seed, int size)
    {
        var rng = new Random(seed);
        var list = new SlotList<Item>();
        var expected = new List<Item>();
        // Twice size items, so that picks hit both present and absent ones; Item has no Equals of
        // its own, so the model compares by reference.
        var pool = Enumerable.Range(0, size * 2).Select(i => new Item(i)).ToArray();
        for (var step = 0; step < 20_000; step++)
        {
            var item = pool[rng.Next(pool.Length)];
            // Of seven equal chances, two remove, two insert, and one each adds, looks up and
            // walks.
            switch (rng.Next(7))
            {
                case 6:
                    {
                        // A walk that removes a few items as it goes, ends included, and looks items up meanwhile.
                        list.BeginWalk();
                        for (var k = rng.Next(4); k > 0 && expected.Count > 0; k--)
                        {
                            var gone = expected[rng.Next(2) == 0 ? 0 : expected.Count - 1];
                            list.Remove(gone);
                            expected.Remove(gone);
                            if (expected.Count > 0)
                            {
                                var at = rng.Next(expected.Count);
                                Assert.Same(expected[at], list[at]);
                                Assert.Equal(at, list.IndexOf(expected[at]));
                            }
                        }
                        list.EndWalk();
                        break;
                    }
                case 0:
                    // Add must answer false for an item already held, so the expected answer is
                    // worked out before the model changes.
                    Assert.Equal(!expected.Contains(item), list.Add(item));
                    if (!expected.Contains(item))
                    {
                        expected.Add(item);
                    }
                    break;
                case 1:
                case 2:
                    Assert.Equal(expected.Remove(item), list.Remove(item));
                    break;
                case 3:
                case 4:
                    {
                        // Positions past the end go to the end, as sibling indices do.
                        var index = rng.Next(expected.Count + 3);
                        list.Insert(index, item);
                        // Inserting a held item moves it, and the index counts positions after its
                        // removal: with A, B, C, putting A at 2 gives B, C, A.
                        expected.Remove(item);
                        expected.Insert(Math.Min(index, expected.Count), item);
                        break;
                    }
                default:
                    Assert.Equal(expected.IndexOf(item), list.IndexOf(item));
                    if (expected.Count > 0)
                    {
                        var at = rng.Next(expected.Count);
                        Assert.Same(expected[at], list[at]);
                    }
                    break;
            }
            Assert.Equal(expected.Count, list.Count);
            // A full comparison costs a pass over the pool, so it runs on every 97th step, with a
            // last check of the order after the loop.
            if (step % 97 == 0)
            {
                Assert.Equal(expected.Select(i => i.Id), list.ToArray().Select(i => i.Id));
                foreach (var i in pool)
                {
                    Assert.Equal(expected.Contains(i), list.Contains(i));
                }
            }
        }
        Assert.Equal(expected.Select(i => i.Id), list.Select(i => i.Id));
    }

    [Fact]
    public void Moving_an_item_during_a_walk_is_refused_and_changes_nothing()
    {
        var list = new SlotList<Item>();
        var items = Enumerable.Range(0, 4).Select(i => new Item(i)).ToArray();
        foreach (var i in items)
        {
            list.Add(i);
        }
        list.Remove(items[1]);
        list.BeginWalk();
        Assert.Throws<InvalidOperationException>(() => list.Insert(0, items[3]));
        list.EndWalk();
        Assert.Equal([0, 2, 3], list.ToArray().Select(i => i.Id));
    }
}
