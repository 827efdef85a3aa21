/*
 * Exercises a priority queue at two levels: SimplePriorityQueue, which finds entries by item
 * equality, and GenericPriorityQueue, where the caller holds the nodes and passes in the
 * comparison. Each test builds its own queues, so no state carries over between tests. The
 * scripted tests make a few fixed calls, then assert on order, capacity and errors, with
 * IsValidQueue as the structural check. The last test runs a long seeded sequence of random calls
 * against a plain list and compares the two after every step.
 */
using Lumora.PriorityQueue;

namespace CrossPromo.Tests.PriorityQueue;

public class PriorityQueueTests
{
    /// <summary>
    /// Empties the queue while reading it, so afterwards only what outlives the items, such as
    /// MaxSize, can still be checked.
    /// </summary>
    private static List<T> Drain<T>(SimplePriorityQueue<T> queue)
    {
        var order = new List<T>();
        while (queue.Count > 0) order.Add(queue.Dequeue());
        return order;
    }

    [Fact]
    public void Equal_priorities_come_out_in_enqueue_order_and_an_update_keeps_the_insertion_order()
    {
        var queue = new SimplePriorityQueue<string>();
        foreach (var item in new[] { "a", "b", "c", "d", "e" }) queue.Enqueue(item, 5);

        // Both move below the rest; at the same new value the earlier enqueued "b" still wins.
        queue.UpdatePriority("d", 1);
        queue.UpdatePriority("b", 1);
        Assert.Equal(1f, queue.GetPriority("d"));
        Assert.Equal("b", queue.First);
        Assert.True(queue.IsValidQueue());

        // The two items at priority 1 lead, then "a", "c" and "e" follow at 5, still in the order
        // they were enqueued.
        Assert.Equal(new[] { "b", "d", "a", "c", "e" }, Drain(queue));
    }

    [Fact]
    public void The_heap_grows_geometrically_when_a_full_queue_is_enqueued()
    {
        var queue = new SimplePriorityQueue<int>();
        var sizes = new List<int> { queue.MaxSize };
        // Priorities fall from 22 to 1, so every new item becomes the head and the drain must
        // yield 21 down to 0.
        for (var i = 0; i < 22; i++)
        {
            queue.Enqueue(i, 22 - i);
            if (queue.MaxSize != sizes[^1]) sizes.Add(queue.MaxSize);
            // The tenth item fills the heap without growing it; only the eleventh, at i == 10,
            // forces a resize.
            if (i == 9) Assert.Equal(10, queue.MaxSize);
            if (i == 10) Assert.Equal(21, queue.MaxSize);
        }
        // Each growth gives twice the old size plus one: 10 becomes 21 at the eleventh item, and
        // 21 becomes 43 at the twenty-second.
        Assert.Equal(new[] { 10, 21, 43 }, sizes);
        Assert.True(queue.IsValidQueue());
        Assert.Equal(Enumerable.Range(0, 22).Reverse(), Drain(queue));
        // Draining leaves the capacity where the last growth put it.
        Assert.Equal(43, queue.MaxSize);
    }

    [Fact]
    public void Duplicates_null_items_and_item_equality_act_on_the_earliest_node()
    {
        // The comparer makes "x" and "X" the same item, yet plain Enqueue still stores them as two
        // nodes.
        var queue = new SimplePriorityQueue<string?>(StringComparer.OrdinalIgnoreCase);
        queue.Enqueue("x", 3);
        queue.Enqueue("X", 1);
        // The refused call also leaves the stored priority alone: it offers 0, and the lookup
        // below still reads 3.
        Assert.False(queue.EnqueueWithoutDuplicates("x", 0));
        Assert.Equal(3f, queue.GetPriority("X"));     // the first node, not the best one
        Assert.False(queue.Contains(null));
        queue.Enqueue(null, 2);
        Assert.True(queue.Contains(null));
        Assert.False(queue.EnqueueWithoutDuplicates(null, 0));
        Assert.True(queue.EnqueueWithoutDuplicates("y", 4));

        // Lookups act on the earliest node, but Dequeue goes by priority: "X" at 1, null at 2, "x"
        // at 3, with "y" at 4 left behind.
        Assert.Equal("X", queue.Dequeue());
        Assert.True(queue.Contains("x"));
        // This null is the queued item itself; an empty queue throws instead of returning null.
        Assert.Null(queue.Dequeue());
        Assert.False(queue.Contains(null));
        Assert.Equal("x", queue.Dequeue());
        Assert.False(queue.Contains("x"));
        Assert.True(queue.IsValidQueue());

        queue.Enqueue(null, 9);
        queue.Enqueue(null, 8);
        queue.Remove(null);                       // the earlier one, priority 9
        Assert.True(queue.TryGetPriority(null, out var left));
        Assert.Equal(8f, left);
        // Both "y" and the null at priority 8 are still queued here, so the checks below cover
        // ordinary and null items alike.
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.False(queue.Contains("y"));
        Assert.False(queue.Contains(null));
    }

    /// <summary>
    /// Records compare by value, so two separately built points with equal coordinates count as one
    /// item.
    /// </summary>
    private sealed record Point(int X, int Y);

    /// <summary>
    /// Has no equality of its own, so only the very same instance matches.
    /// </summary>
    private sealed class Plain;

    [Fact]
    public void Without_an_item_equality_items_compare_by_their_own_equality()
    {
        var points = new SimplePriorityQueue<Point>();
        points.Enqueue(new Point(1, 2), 1);
        Assert.True(points.Contains(new Point(1, 2)));
        Assert.False(points.EnqueueWithoutDuplicates(new Point(1, 2), 0));
        Assert.True(points.TryRemove(new Point(1, 2)));

        var plain = new SimplePriorityQueue<Plain>();
        var one = new Plain();
        plain.Enqueue(one, 1);
        Assert.True(plain.Contains(one));
        Assert.False(plain.Contains(new Plain()));
    }

    /// <summary>
    /// Each row holds a label, the failing call and the exact message expected. A null item adds
    /// nothing after the colon, so that message ends in a space.
    /// </summary>
    public static TheoryData<string, Action<SimplePriorityQueue<string?>>, string> Misuse => new()
    {
        { "First", q => _ = q.First, "Cannot call .First on an empty queue" },
        { "Dequeue", q => q.Dequeue(), "Cannot call Dequeue() on an empty queue" },
        { "Remove", q => q.Remove("ghost"), "Cannot call Remove() on a node which is not enqueued: ghost" },
        { "Remove null", q => q.Remove(null), "Cannot call Remove() on a node which is not enqueued: " },
        { "UpdatePriority", q => q.UpdatePriority("ghost", 1), "Cannot call UpdatePriority() on a node which is not enqueued: ghost" },
        { "GetPriority", q => q.GetPriority("ghost"), "Cannot call GetPriority() on a node which is not enqueued: ghost" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_fails_with_its_message_and_the_try_forms_answer_false(string operation, Action<SimplePriorityQueue<string?>> misuse, string message)
    {
        var queue = new SimplePriorityQueue<string?>();
        var error = Assert.Throws<InvalidOperationException>(() => misuse(queue));
        Assert.Equal(message, error.Message);

        // The same queue is reused after the exception, so these calls also show that the failure
        // left it empty and valid. Each out value must be the type's default.
        Assert.False(queue.TryFirst(out var first), operation);
        Assert.Null(first);
        Assert.False(queue.TryDequeue(out var dequeued));
        Assert.Null(dequeued);
        Assert.False(queue.TryRemove("ghost"));
        Assert.False(queue.TryRemove(null));
        Assert.False(queue.TryUpdatePriority("ghost", 1));
        Assert.False(queue.TryGetPriority("ghost", out var priority));
        Assert.Equal(0f, priority);
        Assert.True(queue.IsValidQueue());
    }

    [Fact]
    public void Enumeration_walks_a_snapshot_while_another_thread_enqueues()
    {
        var queue = new SimplePriorityQueue<string>();
        queue.Enqueue("b", 2);
        queue.Enqueue("a", 1);
        using var walk = queue.GetEnumerator();
        // The enqueue runs on a second thread while the enumerator is open, and Join would hang if
        // the enumerator held a lock that Enqueue needs.
        var other = new Thread(() => queue.Enqueue("new", 0));
        other.Start();
        other.Join();

        var seen = new List<string>();
        while (walk.MoveNext()) seen.Add(walk.Current);

        Assert.Equal(new[] { "a", "b" }, seen);   // heap slot order
        Assert.Equal(3, queue.Count);
        Assert.Equal("new", queue.First);
    }

    /// <summary>
    /// Adds a name for the assertions; priority and index bookkeeping come from the base class.
    /// </summary>
    private sealed class Node(string name) : GenericPriorityQueueNode<int>
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void The_heap_places_known_nodes_in_its_comparison_and_refuses_an_enumeration_restart()
    {
        // Swapping the operands reverses the order, so priority 4 ranks ahead of 1.
        var heap = new GenericPriorityQueue<Node, int>(4, (a, b) => b.CompareTo(a)); // largest first
        var nodes = new[] { new Node("one"), new Node("two"), new Node("three"), new Node("four") };
        for (var i = 0; i < nodes.Length; i++) heap.Enqueue(nodes[i], i + 1);
        Assert.Equal(4, heap.MaxSize);
        Assert.Equal("four", heap.First.Name);
        // Insertion indexes follow the enqueue order from 0, whatever slot a node moves to in the
        // heap.
        Assert.Equal(new long[] { 0, 1, 2, 3 }, nodes.Select(n => n.InsertionIndex));

        heap.Remove(nodes[3]);
        Assert.False(heap.Contains(nodes[3]));
        // With "four" gone, raising "one" from 1 to 10 puts it ahead of "three" at 3 and "two" at
        // 2.
        heap.UpdatePriority(nodes[0], 10);
        Assert.True(heap.IsValidQueue());
        // The array initializer runs the three Dequeue calls from left to right before Select
        // reads a name.
        Assert.Equal(new[] { "one", "three", "two" }, new[] { heap.Dequeue(), heap.Dequeue(), heap.Dequeue() }.Select(n => n.Name));
        Assert.Equal(0, heap.Count);

        // The four earlier enqueues used indexes 0 to 3, so this node gets 4 and the one enqueued
        // after Clear gets 5.
        heap.Enqueue(nodes[1], 1);
        Assert.Equal(4, nodes[1].InsertionIndex);     // the counter survives dequeues and clears
        heap.Clear();
        heap.Enqueue(nodes[2], 1);
        Assert.Equal(5, nodes[2].InsertionIndex);
        heap.Resize(8);
        Assert.Equal(8, heap.MaxSize);
        Assert.True(heap.Contains(nodes[2]));
        // Clear has already dropped this node from the heap; the reset brings its QueueIndex back
        // to 0.
        heap.ResetNode(nodes[1]);
        Assert.Equal(0, nodes[1].QueueIndex);

        using var walk = heap.GetEnumerator();
        Assert.True(walk.MoveNext());
        Assert.Same(nodes[2], walk.Current);
        Assert.False(walk.MoveNext());
        Assert.Throws<NotSupportedException>(walk.Reset);
    }

    [Fact]
    public void Random_operations_match_a_sorted_list_with_first_in_first_out_ties()
    {
        // The fixed seed repeats the same operations on each run, so a failing step can be
        // reproduced.
        var random = new Random(1234);
        var queue = new SimplePriorityQueue<string?>();
        // The model: (item, priority, insertion) in enqueue order; an item's operations act on its earliest entry.
        var model = new List<(string? Item, float Priority, long Insertion)>();
        // Stands in for the queue's insertion order and grows only when an entry is really added,
        // so it decides ties in Best.
        long counter = 0;
        // About one pick in twelve is null and the rest share 25 names, so duplicates and repeated
        // lookups are frequent.
        string? Pick() => random.Next(12) == 0 ? null : "item" + random.Next(25);
        // Gives -1 when the item is absent. The first match is the earliest because entries are
        // appended, and updates rewrite them in place.
        int Earliest(string? item) => model.FindIndex(e => e.Item == item);
        // First throws on an empty model, so callers check the count beforehand.
        int Best() => model.Select((e, i) => (e, i)).OrderBy(p => p.e.Priority).ThenBy(p => p.e.Insertion).First().i;

        for (var step = 0; step < 20000; step++)
        {
            var item = Pick();
            // Only six priorities, 0 to 5, so ties are common and the insertion order is tested
            // often.
            float priority = random.Next(6);
            switch (random.Next(7))
            {
                case 0:
                case 1:
                    queue.Enqueue(item, priority);
                    model.Add((item, priority, counter++));
                    break;
                case 2:
                    var added = queue.EnqueueWithoutDuplicates(item, priority);
                    // Earliest has to be read before the model gains the entry, or it would find
                    // the item just added.
                    Assert.Equal(Earliest(item) < 0, added);
                    if (added) model.Add((item, priority, counter++));
                    break;
                case 3:
                    Assert.Equal(model.Count > 0, queue.TryDequeue(out var dequeued));
                    if (model.Count == 0) break;
                    var best = Best();
                    Assert.Equal(model[best].Item, dequeued);
                    model.RemoveAt(best);
                    break;
                case 4:
                    var at = Earliest(item);
                    Assert.Equal(at >= 0, queue.TryRemove(item));
                    if (at >= 0) model.RemoveAt(at);
                    break;
                case 5:
                    at = Earliest(item);
                    Assert.Equal(at >= 0, queue.TryUpdatePriority(item, priority));
                    // The copy keeps Insertion, so an updated entry holds its old place among
                    // equal priorities.
                    if (at >= 0) model[at] = model[at] with { Priority = priority };
                    break;
                default:
                    at = Earliest(item);
                    Assert.Equal(at >= 0, queue.Contains(item));
                    Assert.Equal(at >= 0, queue.TryGetPriority(item, out var got));
                    if (at >= 0) Assert.Equal(model[at].Priority, got);
                    break;
            }
            Assert.Equal(model.Count, queue.Count);
            if (model.Count > 0) Assert.Equal(model[Best()].Item, queue.First);
            // Runs at steps 0, 500 and so on up to 19500, 40 checks in all.
            if (step % 500 == 0) Assert.True(queue.IsValidQueue());
        }
        // Whatever is left is drained in step with the model, which compares the complete
        // remaining order and not only the head.
        while (model.Count > 0)
        {
            var best = Best();
            Assert.Equal(model[best].Item, queue.Dequeue());
            model.RemoveAt(best);
        }
        Assert.True(queue.IsValidQueue());
    }
}
