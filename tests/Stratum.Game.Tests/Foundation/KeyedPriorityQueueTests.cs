/*
 * Pins down a priority queue whose entries can also be replaced and removed by key. The test
 * runner builds a new instance for each test, so the shared queue and the list of head changes
 * start empty. The constructor subscribes before the first enqueue, so a test can drive the queue
 * and then compare the recorded old and new heads. Tests that need other type arguments, a
 * reversed order or a different observer make a queue of their own.
 */
using Stratum.Foundation;

namespace Stratum.Game.Tests.Foundation;

public sealed class KeyedPriorityQueueTests
{
    private readonly KeyedPriorityQueue<string, string, int> queue = new();
    private readonly List<(string? old, string? now)> heads = new();

    public KeyedPriorityQueueTests() => queue.FirstElementChanged += (sender, e) =>
    {
        Assert.Same(queue, sender);
        heads.Add((e.OldFirstElement, e.NewFirstElement));
    };

    private List<string?> Drain()
    {
        var values = new List<string?>();
        while (queue.Count > 0) values.Add(queue.Dequeue());
        return values;
    }

    [Fact]
    public void Smaller_priorities_come_first_and_the_newest_of_equals_wins()
    {
        // B and C tie at 3 and C went in later, so it overtakes B; the order out is 3 (C), 3 (B),
        // 5 (A).
        queue.Enqueue("a", "A", 5);
        queue.Enqueue("b", "B", 3);
        queue.Enqueue("c", "C", 3);

        Assert.Equal("C", queue.Peek());
        Assert.Equal(new[] { "C", "B", "A" }, Drain());
    }

    [Fact]
    public void Enqueueing_an_existing_key_replaces_its_value_and_priority()
    {
        queue.Enqueue("a", "A", 1);
        queue.Enqueue("b", "B", 2);

        // Key a was the head with priority 1; with 9 it has to sink behind b, and the count stays
        // 2 because no second entry is made.
        queue.Enqueue("a", "A2", 9);

        Assert.Equal(2, queue.Count);
        Assert.Equal(new[] { "B", "A2" }, Drain());
    }

    [Fact]
    public void Head_changes_are_reported_with_old_and_new_values()
    {
        queue.Enqueue("a", "A", 5); // first head
        queue.Enqueue("b", "B", 9); // not the head: nothing
        queue.Enqueue("c", "C", 1); // new head
        queue.Remove("c"); // head removed
        queue.Remove("b"); // not the head: nothing
        queue.Enqueue("d", "D", 7);
        queue.Dequeue(); // reported with no old value
        queue.Dequeue(); // emptying: nothing

        // Remove("c") reports C as the old head, while the Dequeue that takes A out reports null
        // in its place.
        Assert.Equal(new (string?, string?)[] { (null, "A"), ("A", "C"), ("C", "A"), (null, "D") }, heads);
    }

    [Fact]
    public void An_observer_may_enqueue_the_removed_key_again_while_it_hears_of_the_removal()
    {
        var q = new KeyedPriorityQueue<string, string, int>();
        q.Enqueue("a", "A", 1);
        q.Enqueue("b", "B", 2);
        q.FirstElementChanged += (_, e) =>
        {
            // This runs inside Remove. The old entry must already be gone from both the order and
            // the key lookup, or the new a would clash with it or be wiped by later clean-up.
            if (e.OldFirstElement == "A") q.Enqueue("a", "A2", 5);
        };

        Assert.Equal("A", q.Remove("a"));

        Assert.Equal(2, q.Count);
        Assert.Equal("B", q.Dequeue());
        Assert.Equal("A2", q.Dequeue());
    }

    [Fact]
    public void An_empty_queue_gives_the_default_value_and_raises_nothing()
    {
        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Peek());
        Assert.Null(queue.Remove("x"));
        Assert.Null(queue.FindByPriority(100, _ => true));
        queue.Enqueue("a", "A", 1);
        queue.Clear();

        Assert.Equal(0, queue.Count);
        Assert.Single(heads); // only the enqueue; Clear raises nothing
        // Clear has to forget the keys as well as the order; a stale key would still find A here.
        Assert.Null(queue.Remove("a"));
    }

    [Fact]
    public void Removing_any_keys_keeps_the_rest_in_priority_order()
    {
        var rng = new Random(42);
        var priorities = new Dictionary<string, int>();
        for (var i = 0; i < 300; i++)
        {
            var key = "k" + rng.Next(120); // repeats replace
            priorities[key] = rng.Next(50);
            queue.Enqueue(key, key, priorities[key]);
        }
        // ToList copies the chosen keys first, because the loop removes from the dictionary they
        // come from.
        foreach (var key in priorities.Keys.Where((_, i) => i % 3 == 0).ToList())
        {
            Assert.Equal(key, queue.Remove(key));
            priorities.Remove(key);
        }

        Assert.Equal(priorities.Count, queue.Count);
        Assert.Equal(priorities.Keys.Order(), queue.Keys.Order());
        var drained = Drain();
        // Priorities are compared rather than keys, since the order among equal priorities depends
        // on earlier removals. Each value equals its key, so it can look up its own priority.
        Assert.Equal(priorities.Values.Order(), drained.Select(k => priorities[k!]));
    }

    [Fact]
    public void FindByPriority_searches_only_entries_not_above_the_priority_in_preorder()
    {
        queue.Enqueue("a", "A", 1);
        queue.Enqueue("b", "B", 4);
        queue.Enqueue("c", "C", 2);
        queue.Enqueue("d", "D", 6);
        var examined = new List<string>();

        // Rejecting A makes the search go on past the head, which shows the order of the visits
        // and that B is skipped.
        Assert.Equal("C", queue.FindByPriority(3, v => { examined.Add(v); return v != "A"; }));
        Assert.Equal(new[] { "A", "C" }, examined); // B (4) and its subtree are above 3

        examined.Clear();
        Assert.Null(queue.FindByPriority(0, v => { examined.Add(v); return true; }));
        Assert.Empty(examined); // below the head's priority: match is never called
    }

    [Fact]
    public void FindByPriority_on_value_types_finds_a_match_and_gives_the_default_for_none()
    {
        var numbers = new KeyedPriorityQueue<int, int, int>();
        numbers.Enqueue(1, 0, 1);
        numbers.Enqueue(2, 7, 2);

        Assert.Equal(7, numbers.FindByPriority(5, v => v == 7));
        // The default for int is 0, which is also the value stored under key 1, so the result
        // alone does not tell a miss from that entry.
        Assert.Equal(0, numbers.FindByPriority(5, v => v == 99));
    }

    private sealed class MaxQueue : KeyedPriorityQueue<string, string, int>
    {
        protected override bool IsHigher(int p1, int p2) => p1 >= p2;
    }

    [Fact]
    public void A_derived_queue_can_reverse_the_order()
    {
        var max = new MaxQueue();
        max.Enqueue("a", "A", 1);
        max.Enqueue("b", "B", 3);
        max.Enqueue("c", "C", 2);

        Assert.Equal("B", max.Dequeue());
        Assert.Equal("C", max.Dequeue());
        Assert.Equal("A", max.Dequeue());
    }

    [Fact]
    public void Keys_and_values_list_the_entries()
    {
        queue.Enqueue("a", "A", 2);
        queue.Enqueue("b", "B", 1);

        Assert.Equal(new[] { "b", "a" }, queue.Keys);
        Assert.Equal(new[] { "B", "A" }, queue.Values);
    }
}
