/*
 * Drives one PlayerDirectory by hand, with no store behind it, through the ways an entry gets in
 * (Set, Load, Fill) and out (Forget, Clear), and reads the result back with TryGet. The order of
 * calls is what the cases turn on: a live Set beats a later Load, and a Fill counts only while the
 * Generation passed with it is still current. Each test builds its own directory, so no state
 * passes between them.
 */
using Stratum.Backend.Core;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Tests.Core;

public class PlayerDirectoryTests
{
    [Theory]
    // Public ids the service makes (16 upper-case hex digits) are held compactly; any other form must come back as stored.
    [InlineData("00000000000000AB")]
    [InlineData("FFFFFFFFFFFFFFFE")]
    [InlineData("0000000000000000")]
    [InlineData("FFFFFFFFFFFFFFFF")]
    [InlineData("00000000000000ab")]
    [InlineData("custom-id")]
    public void Public_ids_come_back_exactly_as_stored(string publicId)
    {
        var directory = new PlayerDirectory();
        directory.Set(7, publicId, "Ann");

        Assert.True(directory.TryGet(7, out var back, out var name));
        Assert.Equal(publicId, back);
        Assert.Equal("Ann", name);
        // Player 8 was never set, so it must be reported as unknown.
        Assert.False(directory.TryGet(8, out _, out _));
    }

    [Fact]
    public void A_row_written_live_wins_over_the_start_up_load_that_read_it_earlier()
    {
        var directory = new PlayerDirectory();
        directory.Set(2, "00000000000000B2", "Renamed");
        // A null name is a real entry: the load's "Stale" must not fill it in.
        directory.Set(5000, "0000000000001388", null);

        directory.Load([(1, "00000000000000B1", "One"), (2, "00000000000000B2", "Old name"), (5000, "0000000000001388", "Stale")]);

        Assert.True(directory.TryGet(1, out _, out var one));
        Assert.Equal("One", one);
        Assert.True(directory.TryGet(2, out _, out var two));
        Assert.Equal("Renamed", two);
        Assert.True(directory.TryGet(5000, out _, out var created));
        Assert.Null(created);
    }

    [Theory]
    // A fill read from the store before a rename, a forget or a clear may hold the old name: it must not be kept.
    [InlineData("nothing", true)]
    [InlineData("set", false)]
    [InlineData("forget", false)]
    [InlineData("clear", false)]
    public void A_fill_is_kept_only_when_nothing_changed_since_its_read(string between, bool kept)
    {
        var directory = new PlayerDirectory();
        directory.Set(3, "00000000000000C3", "Kept");
        // Taken before the change in between, as a reader would take it before querying the store.
        var readAt = directory.Generation;
        switch (between)
        {
            case "set": directory.Set(9, "00000000000000C9", "Other"); break;
            case "forget": directory.Forget(4); break;
            case "clear": directory.Clear(); break;
        }

        // Player 4 was never held, so finding it afterwards shows that the fill was kept. Even a
        // Set of player 9, or a Forget of the absent player 4, makes the directory drop it.
        directory.Fill([new PlayerSummary(4, "00000000000000C4", "Old name")], readAt);

        Assert.Equal(kept, directory.TryGet(4, out _, out _));
        // Player 3 was set before the read; dropping a fill must not touch it.
        Assert.Equal(between != "clear", directory.TryGet(3, out _, out _));
    }

    [Fact]
    public void A_forgotten_player_is_unknown_until_filled_again_and_others_stay()
    {
        var directory = new PlayerDirectory();
        directory.Load([(1, "00000000000000B1", "One"), (2, "00000000000000B2", "Two")]);

        directory.Forget(2);
        directory.Forget(70_000); // beyond every row held: nothing to forget

        Assert.False(directory.TryGet(2, out _, out _));
        Assert.True(directory.TryGet(1, out _, out var one));
        Assert.Equal("One", one);
        // The generation is read after both forgets, so this fill is current.
        directory.Fill([new PlayerSummary(2, "00000000000000B2", "Renamed")], directory.Generation);
        Assert.True(directory.TryGet(2, out var id, out var two));
        Assert.Equal(("00000000000000B2", "Renamed"), (id, two));
    }
}
