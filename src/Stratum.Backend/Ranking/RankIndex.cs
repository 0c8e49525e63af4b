namespace Stratum.Backend.Ranking;

/// <summary>One ranked row: the player's internal number, value and tie-break sequence.</summary>
public readonly record struct RankEntry(int PlayerId, int Value, long Seq);

/// <summary>
/// Order-statistic index of one statistic version: players ordered by value (higher first), ties by the
/// earlier sequence number (the earlier post), then by player id. The player id makes every key unique even
/// when two rows share value and sequence (rows written by two processes that each counted their own
/// sequence), so a lookup always finds the one node it means. A randomised balanced tree (treap) with subtree sizes gives
/// a player's rank and the row at any position in O(log n); a page of k rows costs O(log n + k).
/// Thread-safe: every operation takes the index's lock, and each is short.
/// </summary>
public sealed class RankIndex : IRankReader
{
    private const int Nil = -1;
    private readonly object gate = new();

    // Node pool, struct-of-arrays so a million rows cost ~32 bytes each and no objects.
    private int[] left, right, size, player, value;
    private long[] seq;
    private uint[] priority;
    private int nodeCount;
    private int freeList = Nil;
    private int root = Nil;
    private uint rng;
    private readonly Dictionary<int, int> nodeOfPlayer;

    public RankIndex(int capacity = 16, uint seed = 0x9E3779B9)
    {
        capacity = Math.Max(capacity, 16);
        left = new int[capacity];
        right = new int[capacity];
        size = new int[capacity];
        player = new int[capacity];
        value = new int[capacity];
        seq = new long[capacity];
        priority = new uint[capacity];
        nodeOfPlayer = new Dictionary<int, int>(capacity);
        rng = seed == 0 ? 1u : seed;
    }

    /// <summary>Builds the index from rows in any order (the start-up rebuild); O(n log n) for the sort, O(n) for the tree.</summary>
    public static RankIndex Build(IReadOnlyList<RankEntry> rows, uint seed = 0x9E3779B9)
    {
        var index = new RankIndex(rows.Count, seed);
        var sorted = rows.ToArray();
        Array.Sort(sorted, static (a, b) => Compare(a.Value, a.Seq, a.PlayerId, b.Value, b.Seq, b.PlayerId));
        index.BuildSorted(sorted);
        return index;
    }

    public int Count
    {
        get { lock (gate) return nodeOfPlayer.Count; }
    }

    /// <summary>The player's row, or false when the player has no value in this version.</summary>
    public bool TryGet(int playerId, out RankEntry entry)
    {
        lock (gate)
        {
            if (nodeOfPlayer.TryGetValue(playerId, out var n))
            {
                entry = new RankEntry(playerId, value[n], seq[n]);
                return true;
            }
            entry = default;
            return false;
        }
    }

    /// <summary>Sets the player's row (inserting or replacing it).</summary>
    public void Set(int playerId, int newValue, long newSeq)
    {
        lock (gate)
        {
            if (nodeOfPlayer.TryGetValue(playerId, out var old))
            {
                root = Erase(root, old);
                Free(old);
            }
            var n = Allocate(playerId, newValue, newSeq);
            nodeOfPlayer[playerId] = n;
            root = Insert(root, n);
        }
    }

    /// <summary>Removes the player's row; false when there was none.</summary>
    public bool Remove(int playerId)
    {
        lock (gate)
        {
            if (!nodeOfPlayer.Remove(playerId, out var n)) return false;
            root = Erase(root, n);
            Free(n);
            return true;
        }
    }

    /// <summary>The player's 0-based position, or -1 when the player has no value in this version.</summary>
    public int RankOf(int playerId)
    {
        lock (gate)
        {
            if (!nodeOfPlayer.TryGetValue(playerId, out var n)) return -1;
            int v = value[n];
            long s = seq[n];
            int rank = 0, t = root;
            while (t != Nil)
            {
                int c = Compare(v, s, playerId, value[t], seq[t], player[t]);
                if (c == 0) return rank + SizeOf(left[t]);
                if (c < 0) t = left[t];
                else
                {
                    rank += SizeOf(left[t]) + 1;
                    t = right[t];
                }
            }
            throw new InvalidOperationException($"rank index is inconsistent: player {playerId} is mapped but not in the tree");
        }
    }

    /// <summary>Up to <paramref name="count"/> rows from position <paramref name="start"/> (0-based), in rank order.</summary>
    public List<RankEntry> Page(int start, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var rows = new List<RankEntry>(Math.Min(count, 128));
        lock (gate)
        {
            if (count == 0 || start >= SizeOf(root)) return rows;
            // Descend to the start row, keeping the nodes whose in-order successors are still to come.
            var stack = new Stack<int>();
            int t = root, k = start;
            while (t != Nil)
            {
                int ls = SizeOf(left[t]);
                if (k < ls)
                {
                    stack.Push(t);
                    t = left[t];
                }
                else if (k == ls)
                {
                    stack.Push(t);
                    break;
                }
                else
                {
                    k -= ls + 1;
                    t = right[t];
                }
            }
            while (stack.Count > 0 && rows.Count < count)
            {
                var n = stack.Pop();
                rows.Add(new RankEntry(player[n], value[n], seq[n]));
                for (var c = right[n]; c != Nil; c = left[c]) stack.Push(c);
            }
        }
        return rows;
    }

    /// <summary>
    /// Up to <paramref name="count"/> rows with the player as near the middle as the ends allow, read under one
    /// lock so the player is on the page; null when the player has no value. <paramref name="start"/> is the first row's position.
    /// </summary>
    public List<RankEntry>? Around(int playerId, int count, out int start)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        lock (gate)
        {
            start = 0;
            var rank = RankOf(playerId);
            if (rank < 0) return null;
            start = Math.Clamp(rank - (count - 1) / 2, 0, Math.Max(0, SizeOf(root) - count));
            return Page(start, count);
        }
    }

    /// <summary>Rank order: higher value first, then earlier sequence, then lower player id.</summary>
    internal static int Compare(int valueA, long seqA, int playerA, int valueB, long seqB, int playerB)
    {
        if (valueA != valueB) return valueA > valueB ? -1 : 1;
        if (seqA != seqB) return seqA < seqB ? -1 : 1;
        return playerA.CompareTo(playerB);
    }

    private int CompareNodes(int a, int b) => Compare(value[a], seq[a], player[a], value[b], seq[b], player[b]);

    private int SizeOf(int t) => t == Nil ? 0 : size[t];

    private void Update(int t) => size[t] = 1 + SizeOf(left[t]) + SizeOf(right[t]);

    private int Insert(int t, int n)
    {
        if (t == Nil) return n;
        if (priority[n] > priority[t])
        {
            Split(t, n, out var l, out var r);
            left[n] = l;
            right[n] = r;
            Update(n);
            return n;
        }
        if (CompareNodes(n, t) < 0) left[t] = Insert(left[t], n);
        else right[t] = Insert(right[t], n);
        Update(t);
        return t;
    }

    /// <summary>Unlinks node <paramref name="n"/> itself; a different node under the same key would mean a corrupted tree.</summary>
    private int Erase(int t, int n)
    {
        if (t == Nil) throw new InvalidOperationException("rank index is inconsistent: row to erase is missing");
        if (t == n) return Merge(left[t], right[t]);
        int c = CompareNodes(n, t);
        if (c == 0) throw new InvalidOperationException("rank index is inconsistent: two nodes share one key");
        if (c < 0) left[t] = Erase(left[t], n);
        else right[t] = Erase(right[t], n);
        Update(t);
        return t;
    }

    /// <summary>Splits into rows ranked before node <paramref name="n"/> and the rest.</summary>
    private void Split(int t, int n, out int l, out int r)
    {
        if (t == Nil)
        {
            l = r = Nil;
            return;
        }
        if (CompareNodes(t, n) < 0)
        {
            Split(right[t], n, out var rl, out r);
            right[t] = rl;
            l = t;
        }
        else
        {
            Split(left[t], n, out l, out var lr);
            left[t] = lr;
            r = t;
        }
        Update(t);
    }

    private int Merge(int l, int r)
    {
        if (l == Nil) return r;
        if (r == Nil) return l;
        if (priority[l] > priority[r])
        {
            right[l] = Merge(right[l], r);
            Update(l);
            return l;
        }
        left[r] = Merge(l, left[r]);
        Update(r);
        return r;
    }

    private uint NextPriority()
    {
        // xorshift32: cheap and good enough for treap balance.
        var x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return x;
    }

    private int Allocate(int playerId, int v, long s)
    {
        int n;
        if (freeList != Nil)
        {
            n = freeList;
            freeList = left[n];
        }
        else
        {
            if (nodeCount == left.Length) Grow();
            n = nodeCount++;
        }
        left[n] = right[n] = Nil;
        size[n] = 1;
        player[n] = playerId;
        value[n] = v;
        seq[n] = s;
        priority[n] = NextPriority();
        return n;
    }

    private void Free(int n)
    {
        left[n] = freeList;
        freeList = n;
    }

    private void Grow()
    {
        var capacity = left.Length * 2;
        Array.Resize(ref left, capacity);
        Array.Resize(ref right, capacity);
        Array.Resize(ref size, capacity);
        Array.Resize(ref player, capacity);
        Array.Resize(ref value, capacity);
        Array.Resize(ref seq, capacity);
        Array.Resize(ref priority, capacity);
    }

    /// <summary>Linear-time treap from rows already in rank order (Cartesian tree over random priorities).</summary>
    private void BuildSorted(RankEntry[] sorted)
    {
        var spine = new Stack<int>();
        foreach (var row in sorted)
        {
            if (!nodeOfPlayer.TryAdd(row.PlayerId, nodeCount))
                throw new ArgumentException($"player {row.PlayerId} appears twice in one statistic version");
            var n = Allocate(row.PlayerId, row.Value, row.Seq);
            int last = Nil;
            while (spine.Count > 0 && priority[spine.Peek()] < priority[n])
            {
                last = spine.Pop();
                Update(last);
            }
            left[n] = last;
            if (spine.Count > 0) right[spine.Peek()] = n;
            spine.Push(n);
        }
        int top = Nil;
        while (spine.Count > 0)
        {
            top = spine.Pop();
            Update(top);
        }
        root = top;
    }
}
