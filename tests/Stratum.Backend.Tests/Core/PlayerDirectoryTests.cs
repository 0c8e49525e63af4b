using Stratum.Backend.Core;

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
        Assert.False(directory.TryGet(8, out _, out _));
    }

    [Fact]
    public void A_row_written_live_wins_over_the_start_up_load_that_read_it_earlier()
    {
        var directory = new PlayerDirectory();
        directory.Set(2, "00000000000000B2", "Renamed");
        directory.Set(5000, "0000000000001388", null);

        directory.Load([(1, "00000000000000B1", "One"), (2, "00000000000000B2", "Old name"), (5000, "0000000000001388", "Stale")]);

        Assert.True(directory.TryGet(1, out _, out var one));
        Assert.Equal("One", one);
        Assert.True(directory.TryGet(2, out _, out var two));
        Assert.Equal("Renamed", two);
        Assert.True(directory.TryGet(5000, out _, out var created));
        Assert.Null(created);
    }
}
