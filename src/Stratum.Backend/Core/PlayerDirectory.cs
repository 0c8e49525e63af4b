using System.Collections.Concurrent;
using System.Globalization;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Core;

/// <summary>
/// Public ids and display names of players, held in memory so a leaderboard page names its rows without a query.
/// When this process is the store's only server it holds every player, loaded at start and kept by its own writes;
/// when several servers share the store it holds the players listed so far, filled from the store, and forgets a
/// player another server renames (see <see cref="SharedNameWatch"/>). Reads take no lock. Writes are serialised; a
/// row written live wins over a load or fill that may have read it before the change. About 16 bytes a player plus
/// the name.
/// </summary>
internal sealed class PlayerDirectory
{
    private sealed class Table(int capacity)
    {
        // Public ids are 16 upper-case hex digits (see NewPlayFabId) and fit a ulong; 0 marks "no such player".
        public readonly ulong[] Ids = new ulong[capacity];
        public readonly string?[] Names = new string?[capacity];
    }

    private readonly object writeGate = new();
    // Public ids of another form (none are made here, but a store may hold them).
    private readonly ConcurrentDictionary<long, string> otherIds = new();
    private volatile Table table = new(1024);
    private long generation;

    /// <summary>Public id and name of the player; false when the player is unknown here.</summary>
    public bool TryGet(long playerId, out string publicId, out string? displayName)
    {
        var t = table;
        if (playerId >= 0 && playerId < t.Ids.Length && Volatile.Read(ref t.Ids[playerId]) is var id and not 0)
        {
            publicId = id == ulong.MaxValue && otherIds.TryGetValue(playerId, out var other) ? other : id.ToString("X16", CultureInfo.InvariantCulture);
            displayName = t.Names[playerId];
            return true;
        }
        publicId = "";
        displayName = null;
        return false;
    }

    /// <summary>Changes with every write that may outdate what a fill read from the store before it.</summary>
    public long Generation => Interlocked.Read(ref generation);

    /// <summary>A new player or a renamed one, as just committed to the store.</summary>
    public void Set(long playerId, string publicId, string? displayName)
    {
        lock (writeGate)
        {
            Interlocked.Increment(ref generation);
            Put(playerId, publicId, displayName, replace: true);
        }
    }

    /// <summary>
    /// Players read from the store for a page, kept unless something changed since <paramref name="readAt"/> (the
    /// <see cref="Generation"/> taken before the read): then the rows may predate a rename and are not kept (false).
    /// </summary>
    public bool Fill(IEnumerable<PlayerSummary> rows, long readAt)
    {
        lock (writeGate)
        {
            if (Interlocked.Read(ref generation) != readAt) return false;
            foreach (var row in rows) Put(row.Id, row.PlayFabId, row.DisplayName, replace: false);
            return true;
        }
    }

    /// <summary>The player is read from the store again when next listed (renamed elsewhere).</summary>
    public void Forget(long playerId)
    {
        lock (writeGate)
        {
            Interlocked.Increment(ref generation);
            var t = table;
            // Only the id: a reader that saw the id a moment ago still finds a name beside it.
            if (playerId >= 0 && playerId < t.Ids.Length) Volatile.Write(ref t.Ids[playerId], 0UL);
        }
    }

    /// <summary>Every player is read from the store again (renames may have been missed).</summary>
    public void Clear()
    {
        lock (writeGate)
        {
            Interlocked.Increment(ref generation);
            table = new Table(table.Ids.Length);
        }
    }

    /// <summary>Rows read from the store at start; a player already set live keeps what it has.</summary>
    public void Load(IEnumerable<(long PlayerId, string PublicId, string? DisplayName)> rows)
    {
        const int Batch = 4096;
        var chunk = new List<(long, string, string?)>(Batch);
        foreach (var row in rows)
        {
            chunk.Add(row);
            if (chunk.Count == Batch) Flush();
        }
        Flush();

        void Flush()
        {
            lock (writeGate)
                foreach (var (id, publicId, name) in chunk) Put(id, publicId, name, replace: false);
            chunk.Clear();
        }
    }

    private void Put(long playerId, string publicId, string? displayName, bool replace)
    {
        if (playerId < 0 || playerId >= int.MaxValue) throw new ArgumentOutOfRangeException(nameof(playerId), playerId, "player ids are positive ints");
        var t = table;
        if (playerId >= t.Ids.Length)
        {
            var grown = new Table((int)Math.Min(int.MaxValue, Math.Max(playerId + 1, 2L * t.Ids.Length)));
            Array.Copy(t.Ids, grown.Ids, t.Ids.Length);
            Array.Copy(t.Names, grown.Names, t.Names.Length);
            table = t = grown;
        }
        if (!replace && t.Ids[playerId] != 0) return;
        ulong compact;
        if (publicId.Length == 16 && ulong.TryParse(publicId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out compact)
            && compact is not (0 or ulong.MaxValue) && compact.ToString("X16", CultureInfo.InvariantCulture) == publicId)
        {
            otherIds.TryRemove(playerId, out _);
        }
        else
        {
            otherIds[playerId] = publicId;
            compact = ulong.MaxValue;
        }
        // The name first: a reader that sees the id sees a name at least as new as the load's.
        t.Names[playerId] = displayName;
        Volatile.Write(ref t.Ids[playerId], compact);
    }
}
