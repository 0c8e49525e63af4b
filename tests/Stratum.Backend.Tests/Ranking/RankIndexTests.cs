/*
 * Checks RankIndex, and the closed form ClosedRanks, against a plain model: a dictionary of rows
 * that Sorted puts in order afresh. The random tests apply the same sets and removes to index and
 * dictionary, then compare Count, Page, RankOf and Around; the others pin small cases by hand.
 * Ranks are zero-based positions, and RankOf gives -1 for a player without a row. The random
 * sources have fixed seeds, so a failing case repeats with the same operations.
 */
using Stratum.Backend.Ranking;

namespace Stratum.Backend.Tests.Ranking;

public class RankIndexTests
{
    /// <summary>The obvious model: a list sorted by value (higher first), then sequence, then player.</summary>
    private static List<RankEntry> Sorted(Dictionary<int, RankEntry> rows) =>
        rows.Values.OrderByDescending(r => r.Value).ThenBy(r => r.Seq).ThenBy(r => r.PlayerId).ToList();

    [Theory]
    // seed, players, distinct values, distinct sequence numbers: tiny ranges make (value, seq) collide all the time
    [InlineData(11, 3, 2, 2)]
    [InlineData(12, 40, 3, 3)]
    [InlineData(13, 400, 5, 4)]
    [InlineData(14, 2000, 2, 1)]
    public void Rows_sharing_value_and_sequence_agree_with_a_sorted_list(int seed, int players, int values, int seqs)
    {
        var random = new Random(seed);
        // Even seeds start from a bulk build (the start-up path), odd ones from an empty index.
        var index = seed % 2 == 0
            ? RankIndex.Build(Enumerable.Range(0, players / 2).Select(p => new RankEntry(p, random.Next(values), random.Next(seqs))).ToList(), (uint)seed)
            : new RankIndex(seed: (uint)seed);
        var model = new Dictionary<int, RankEntry>();
        // With an even seed the index already holds players / 2 rows, so the model starts from
        // them; an empty index gives an empty page and an empty model.
        foreach (var r in index.Page(0, players)) model[r.PlayerId] = r;

        for (var step = 0; step < players * 6; step++)
        {
            var p = random.Next(players);
            if (random.Next(8) == 0)
            {
                // The player drawn may have no row; both calls must then return false.
                Assert.Equal(model.Remove(p), index.Remove(p));
            }
            else
            {
                var e = new RankEntry(p, random.Next(values), random.Next(seqs));
                model[p] = e;
                index.Set(p, e.Value, e.Seq);
            }
            // A full comparison sorts and walks all rows, so it runs once per players / 4 steps:
            // 40 players give 240 steps with a check at every 10th. For 3 players the division
            // gives 0, and Math.Max turns that into every step.
            if (step % Math.Max(1, players / 4) != 0) continue;
            // Every so often the whole index must match the model: pages, ranks and pages around each player; and so
            // must the closed form a finished version is read through, built from the same rows in any order.
            var expected = Sorted(model);
            // The shuffle draws from the same Random as the steps, so changing the draws here
            // changes the later operations of a seed.
            var closed = new ClosedRanks(model.Values.OrderBy(_ => random.Next()).ToList());
            Assert.Equal(expected.Count, index.Count);
            // One row more than can exist is asked for: the page must simply stop at the end.
            Assert.Equal(expected, index.Page(0, players + 1));
            Assert.Equal(expected, closed.Page(0, players + 1));
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.Equal(i, index.RankOf(expected[i].PlayerId));
                Assert.Equal(i, closed.RankOf(expected[i].PlayerId));
                var around = index.Around(expected[i].PlayerId, 5, out var start);
                Assert.Equal(expected.Skip(start).Take(5), around);
                // The player has to be on its own page, so with 5 rows its rank is at most 4 past
                // the start.
                Assert.InRange(i, start, start + 4);
                Assert.Equal(around, closed.Around(expected[i].PlayerId, 5, out var closedStart));
                Assert.Equal(start, closedStart);
            }
            // Ids stop at players - 1, so the id equal to players is free even when all others
            // have rows, and First finds something.
            var absent = Enumerable.Range(0, players + 1).First(q => !model.ContainsKey(q));
            Assert.Null(closed.Around(absent, 5, out _));
        }
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 500)]
    [InlineData(3, 3000)]
    public void Random_sets_and_removes_agree_with_a_sorted_list(int seed, int players)
    {
        var random = new Random(seed);
        var index = new RankIndex(seed: (uint)seed);
        var model = new Dictionary<int, RankEntry>();
        // Grows by one with each set, so no two rows tie completely, and a player set again goes
        // behind the others of its new value.
        long seq = 0;
        for (var step = 0; step < players * 4; step++)
        {
            var p = random.Next(players);
            if (random.Next(10) == 0)
            {
                Assert.Equal(model.Remove(p), index.Remove(p));
            }
            else
            {
                // Few distinct values, so ties are common and the sequence decides.
                var e = new RankEntry(p, random.Next(20), ++seq);
                model[p] = e;
                index.Set(p, e.Value, e.Seq);
            }
        }

        var expected = Sorted(model);
        Assert.Equal(expected.Count, index.Count);
        Assert.Equal(expected, index.Page(0, expected.Count + 5));
        for (var i = 0; i < expected.Count; i++) Assert.Equal(i, index.RankOf(expected[i].PlayerId));
        for (var k = 0; k < 20; k++)
        {
            // The start can be the row count or one past it; such a page must be empty, as Skip
            // and Take give for the model.
            var start = random.Next(expected.Count + 2);
            var count = random.Next(1, 15);
            Assert.Equal(expected.Skip(start).Take(count), index.Page(start, count));
        }
        Assert.Equal(-1, index.RankOf(players + 1));
    }

    [Fact]
    public void Build_from_unordered_rows_equals_inserting_them_one_by_one()
    {
        var random = new Random(7);
        // Times 2000 plus the player id keeps sequences unique: player 5 with a draw of 3 gets
        // 6005, and no other player reaches a number with remainder 5.
        var rows = Enumerable.Range(0, 2000).Select(p => new RankEntry(p, random.Next(100), random.NextInt64(1, 1_000_000) * 2000 + p)).ToList();
        var built = RankIndex.Build(rows);
        var inserted = new RankIndex();
        foreach (var r in rows) inserted.Set(r.PlayerId, r.Value, r.Seq);

        Assert.Equal(inserted.Page(0, 3000), built.Page(0, 3000));
        Assert.All(rows, r => Assert.Equal(inserted.RankOf(r.PlayerId), built.RankOf(r.PlayerId)));
        // The built tree must stay correct under further changes.
        built.Set(5, 1000, 1);
        built.Remove(6);
        // The built values stop at 99, so 1000 puts player 5 first. Its row was replaced and
        // player 6 removed, hence 1999 of 2000 rows below.
        Assert.Equal(0, built.RankOf(5));
        Assert.Equal(-1, built.RankOf(6));
        Assert.Equal(1999, built.Count);
    }

    [Fact]
    public void Equal_values_rank_by_the_earlier_sequence_and_a_replaced_row_moves()
    {
        var index = new RankIndex();
        index.Set(1, 50, 3);
        index.Set(2, 50, 1);
        index.Set(3, 70, 2);
        Assert.Equal([3, 2, 1], index.Page(0, 10).Select(r => r.PlayerId));

        // The old row of player 1 has to go, or it would be listed twice.
        index.Set(1, 80, 4);
        Assert.Equal([1, 3, 2], index.Page(0, 10).Select(r => r.PlayerId));
        Assert.True(index.TryGet(1, out var row));
        Assert.Equal(new RankEntry(1, 80, 4), row);
    }

    [Fact]
    public void Duplicate_players_in_a_rebuild_are_refused()
    {
        Assert.Throws<ArgumentException>(() => RankIndex.Build([new RankEntry(1, 5, 1), new RankEntry(1, 6, 2)]));
        // The two rows of player 1 differ in value and sequence and are not adjacent in the input,
        // so comparing whole rows or neighbours as given would not find them.
        Assert.Throws<ArgumentException>(() => new ClosedRanks([new RankEntry(1, 5, 1), new RankEntry(2, 5, 1), new RankEntry(1, 6, 2)]));
    }

    [Theory]
    // players, player's rank, page size -> first position of the page
    [InlineData(100, 50, 11, 45)]
    [InlineData(100, 0, 11, 0)]
    [InlineData(100, 3, 11, 0)]
    [InlineData(100, 99, 11, 89)]
    [InlineData(100, 95, 11, 89)]
    [InlineData(5, 2, 11, 0)]
    [InlineData(100, 42, 1, 42)]
    public void Around_centres_the_player_as_far_as_the_ends_allow(int players, int rank, int count, int expectedStart)
    {
        var index = new RankIndex();
        // Falling values put player p at rank p, so the rank doubles as the player id below.
        for (var p = 0; p < players; p++) index.Set(p, 1000 - p, p);

        var page = index.Around(rank, count, out var start);

        Assert.NotNull(page);
        // Half the page goes before the player: rank 50 with 11 rows starts at 50 - 5 = 45. Rank
        // 95 would start at 90 and run past the end, so the page slides back to 100 - 11 = 89.
        Assert.Equal(expectedStart, start);
        Assert.Equal(Math.Min(count, players), page.Count);
        Assert.Contains(page, r => r.PlayerId == rank);
        Assert.Equal(Enumerable.Range(expectedStart, page.Count), page.Select(r => r.PlayerId));
    }

    [Fact]
    public void Around_a_player_without_a_value_is_null()
    {
        var index = new RankIndex();
        index.Set(1, 10, 1);
        Assert.Null(index.Around(2, 5, out _));
    }
}
