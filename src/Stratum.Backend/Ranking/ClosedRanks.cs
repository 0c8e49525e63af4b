namespace Stratum.Backend.Ranking;

/// <summary>
/// Ranks of a closed statistic version, which never changes again: the rows sorted once in rank order (the order
/// of <see cref="RankIndex"/>), and their positions sorted by player for around-player. 20 bytes a row, no tree
/// and no lock: a third of what a live index costs, so several closed versions can stay cached.
/// </summary>
public sealed class ClosedRanks : IRankReader
{
    private readonly RankEntry[] rows;
    private readonly int[] positionsByPlayer;

    /// <summary>Sorts the rows (any order in, taken over by this object).</summary>
    public ClosedRanks(List<RankEntry> loaded)
    {
        rows = loaded.ToArray();
        Array.Sort(rows, static (a, b) => RankIndex.Compare(a.Value, a.Seq, a.PlayerId, b.Value, b.Seq, b.PlayerId));
        positionsByPlayer = new int[rows.Length];
        var players = new int[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            positionsByPlayer[i] = i;
            players[i] = rows[i].PlayerId;
        }
        Array.Sort(players, positionsByPlayer);
        for (var i = 1; i < players.Length; i++)
            if (players[i] == players[i - 1]) throw new ArgumentException($"player {players[i]} appears twice in one statistic version");
    }

    public int Count => rows.Length;

    public List<RankEntry> Page(int start, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (start >= rows.Length) return [];
        return new List<RankEntry>(rows.AsSpan(start, Math.Min(count, rows.Length - start)).ToArray());
    }

    public List<RankEntry>? Around(int playerId, int count, out int start)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        start = 0;
        var rank = RankOf(playerId);
        if (rank < 0) return null;
        start = Math.Clamp(rank - (count - 1) / 2, 0, Math.Max(0, rows.Length - count));
        return Page(start, count);
    }

    /// <summary>The player's 0-based position, or -1 when the player has no value in this version.</summary>
    public int RankOf(int playerId)
    {
        int lo = 0, hi = positionsByPlayer.Length - 1;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            var position = positionsByPlayer[mid];
            var at = rows[position].PlayerId;
            if (at == playerId) return position;
            if (at < playerId) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }
}
