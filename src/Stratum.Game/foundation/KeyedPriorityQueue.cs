namespace Stratum.Foundation;

/// <summary>
/// A min-heap of values in which every entry has a unique key, so entries can be replaced or removed by key.
/// Smaller priorities come first; among equal priorities the newest entry wins. Observers of
/// <see cref="FirstElementChanged"/> hear when the value at the head changes. Not thread-safe, except that
/// observers may be added and removed from any thread.
/// </summary>
public class KeyedPriorityQueue<K, V, P> where K : notnull
{
    /// <summary>One entry.</summary>
    public struct HeapNode(K key, V value, P priority)
    {
        public K Key = key;
        public V Value = value;
        public P Priority = priority;
    }

    private static readonly HeapNode placeHolder = default;
    private readonly List<HeapNode> heap = [placeHolder];
    private readonly IComparer<P> priorityComparer = Comparer<P>.Default;
    private readonly Dictionary<K, int> map = new();
    private int size;

    /// <summary>Raised with (queue, old head value, new head value) whenever the head value changes.</summary>
    public event EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>? FirstElementChanged;

    /// <summary>Number of entries.</summary>
    public int Count => size;

    /// <summary>The keys in heap-array order (not sorted).</summary>
    public IReadOnlyList<K> Keys => heap.Skip(1).Take(size).Select(n => n.Key).ToList().AsReadOnly();

    /// <summary>The values in heap-array order (not sorted).</summary>
    public IReadOnlyList<V> Values => heap.Skip(1).Take(size).Select(n => n.Value).ToList().AsReadOnly();

    /// <summary>Inserts the entry, first removing any entry with the same key.</summary>
    public void Enqueue(K key, V value, P priority)
    {
        if (map.ContainsKey(key)) Remove(key);
        var oldHead = size > 0 ? heap[1].Value : default;
        size++;
        if (size == heap.Count) heap.Add(placeHolder);
        var slot = SiftUpSlot(size, priority);
        Put(slot, new HeapNode(key, value, priority));
        var newHead = heap[1].Value;
        if (!EqualityComparer<V>.Default.Equals(oldHead, newHead)) RaiseHeadChanged(oldHead, newHead);
    }

    /// <summary>Removes and returns the head's value; the default value when the queue is empty.</summary>
    public V? Dequeue()
    {
        V? result = default;
        if (size > 0)
        {
            result = heap[1].Value;
            map.Remove(heap[1].Key);
            heap[1] = heap[size];
            heap[size] = placeHolder;
            size--;
            if (size > 0)
            {
                map[heap[1].Key] = 1;
                Heapify(1);
            }
        }
        var newHead = size > 0 ? heap[1].Value : default;
        RaiseHeadChanged(default, newHead);
        return result;
    }

    /// <summary>The head's value without removing it; the default value when the queue is empty.</summary>
    public V? Peek() => size > 0 ? heap[1].Value : default;

    /// <summary>Removes the entry with this key and returns its value; the default value when there is none.</summary>
    public V? Remove(K key)
    {
        if (size == 0 || !map.TryGetValue(key, out var i)) return default;
        var oldHead = heap[1].Value;
        var removed = heap[i].Value;
        Swap(i, size);
        heap[size] = placeHolder;
        size--;
        if (i <= size)
        {
            var node = heap[i];
            var slot = SiftUpSlot(i, node.Priority);
            if (slot != i) Put(slot, node);
            else Heapify(i);
        }
        // The key leaves the map before observers run, so an observer may enqueue it again.
        map.Remove(key);
        var newHead = size > 0 ? heap[1].Value : default;
        if (!EqualityComparer<V>.Default.Equals(oldHead, newHead)) RaiseHeadChanged(oldHead, newHead);
        return removed;
    }

    /// <summary>
    /// The first value, searching depth-first from the head (node, left, right) and not below nodes whose priority
    /// is above <paramref name="priority"/>, that <paramref name="match"/> accepts; the default value when none does.
    /// </summary>
    public V? FindByPriority(P priority, Predicate<V> match) => size > 0 && Search(1, priority, match, out var found) ? found : default;

    /// <summary>Empties the queue without raising <see cref="FirstElementChanged"/>.</summary>
    public void Clear()
    {
        heap.Clear();
        heap.Add(placeHolder);
        map.Clear();
        size = 0;
    }

    /// <summary>Whether <paramref name="p1"/> goes before <paramref name="p2"/>: smaller or equal. Override to change the order.</summary>
    protected virtual bool IsHigher(P p1, P p2) => priorityComparer.Compare(p1, p2) <= 0;

    private bool Search(int i, P priority, Predicate<V> match, out V? found)
    {
        found = default;
        if (i > size || !IsHigher(heap[i].Priority, priority)) return false;
        var value = heap[i].Value;
        if (value is not null && match(value))
        {
            found = value;
            return true;
        }
        return Search(2 * i, priority, match, out found) || Search(2 * i + 1, priority, match, out found);
    }

    // Moves parents down while the priority climbs and returns the slot where it comes to rest; the entry itself is
    // written by the caller. Equal priorities count as higher, so newer entries rise above older equals.
    private int SiftUpSlot(int slot, P priority)
    {
        while (slot > 1)
        {
            var parent = slot / 2;
            if (!IsHigher(priority, heap[parent].Priority)) break;
            heap[slot] = heap[parent];
            map[heap[slot].Key] = slot;
            slot = parent;
        }
        return slot;
    }

    private void Heapify(int i)
    {
        while (true)
        {
            var best = i;
            var left = 2 * i;
            var right = left + 1;
            if (left <= size && IsHigher(heap[left].Priority, heap[i].Priority)) best = left;
            if (right <= size && IsHigher(heap[right].Priority, heap[best].Priority)) best = right;
            if (best == i) return;
            Swap(i, best);
            i = best;
        }
    }

    private void Put(int slot, HeapNode node)
    {
        heap[slot] = node;
        map[node.Key] = slot;
    }

    private void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        if (a <= size) map[heap[a].Key] = a;
        if (b <= size) map[heap[b].Key] = b;
    }

    private void RaiseHeadChanged(V? oldHead, V? newHead)
    {
        if (SameValue(oldHead, newHead)) return;
        FirstElementChanged?.Invoke(this, new KeyedPriorityQueueHeadChangedEventArgs<V>(oldHead, newHead));
    }

    private static bool SameValue(V? a, V? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return typeof(V).IsValueType ? EqualityComparer<V>.Default.Equals(a, b) : ReferenceEquals(a, b);
    }
}
