namespace Stratum.Desktop.Tests;

public class PointerPositionTests
{
    [Fact]
    public void WhileHeldThePointerFollowsSdlFromWhereMonoGameLastSawIt()
    {
        var p = new PointerPosition();
        // Button up: MonoGame's reading stands, and its offset from SDL's (a full-screen window left unresized) is kept.
        Assert.Equal((470f, 532f), p.Read((470, 532), (100, 500), held: false));
        // Held: MonoGame's reading is stuck at the press point; SDL's moves are applied from there.
        Assert.Equal((470f, 532f), p.Read((470, 532), (100, 500), held: true));
        Assert.Equal((570f, 552f), p.Read((470, 532), (200, 520), held: true));
        // Released: MonoGame's reading is current again.
        Assert.Equal((575f, 552f), p.Read((575, 552), (205, 520), held: false));
    }

    [Fact]
    public void WithoutSdlMonoGamesReadingIsUsed() =>
        Assert.Equal((10f, 20f), new PointerPosition().Read((10, 20), null, held: true));
}
