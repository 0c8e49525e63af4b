namespace Stratum.Desktop.Tests;

public class KeyPressesTests
{
    [Fact]
    public void A_burst_of_presses_with_their_releases_swallowed_arrives_whole_and_in_order()
    {
        var k = new KeyPresses<string>();
        // What X11 delivers for four quick Escapes and a back-space between two frames: one release, at the end.
        foreach (var (key, at) in new[] { ("Esc", 10.000), ("Esc", 10.001), ("Back", 10.002), ("Esc", 10.003), ("Esc", 10.004) }) k.Down(key, at);
        k.Up("Esc");
        k.Up("Back");
        Assert.Equal(["Esc", "Esc", "Back", "Esc", "Esc"], k.Take());
        Assert.Empty(k.Take());
    }

    [Fact]
    public void A_held_key_counts_once_though_it_auto_repeats_and_again_once_released()
    {
        var k = new KeyPresses<string>();
        k.Down("F11", 1.0);
        for (var t = 1.5; t < 3; t += 0.033) k.Down("F11", t); // the keyboard's repeat after its delay
        Assert.Equal(["F11"], k.Take());
        k.Up("F11");
        k.Down("F11", 3.01);
        Assert.Equal(["F11"], k.Take());

        // Released while another window had focus: the next press counts.
        k.ReleaseAll();
        k.Down("F11", 3.5);
        Assert.Equal(["F11"], k.Take());
    }
}
