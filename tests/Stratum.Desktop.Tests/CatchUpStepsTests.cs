using Stratum.Engine;

namespace Stratum.Desktop.Tests;

public class CatchUpStepsTests
{
    // Each row: the fixed updates MonoGame runs before one present (more than one: the loop fell behind), or 0 for a
    // present with no update before it.
    [Theory]
    [InlineData(new[] { 1, 1, 1 })]
    [InlineData(new[] { 4, 1, 3 })]
    [InlineData(new[] { 2, 0, 1, 5 })]
    public void Updates_caught_up_before_a_present_all_step_the_world_but_only_the_last_draws(int[] updatesPerPresent)
    {
        using var host = new GameHost();
        int draws = 0;
        long frameDrawn = -1;
        host.World.Draw += () => { draws++; frameDrawn = host.World.Clock.frameCount; };
        var stepping = new CatchUpSteps(draw => host.World.Step(draw));
        int updates = 0, presents = 0;
        foreach (int n in updatesPerPresent)
        {
            for (int i = 0; i < n; i++) stepping.Update();
            updates += n;
            stepping.BeforePresent();
            Assert.Equal(Math.Max(0, n - 1), stepping.TakeDropped());
            if (n > 0) presents++;
            // Nothing is left owed at a present: the frame shown is the world's latest.
            Assert.Equal(updates, host.World.Clock.frameCount);
            Assert.Equal(presents, draws);
            if (n > 0) Assert.Equal(updates, frameDrawn);
        }
    }

    [Fact]
    public void A_present_that_never_comes_loses_no_step()
    {
        using var host = new GameHost();
        int draws = 0;
        host.World.Draw += () => draws++;
        var stepping = new CatchUpSteps(draw => host.World.Step(draw));
        stepping.Update();
        stepping.Update(); // the first update's frame was never presented: it runs now, undrawn
        Assert.Equal(1, host.World.Clock.frameCount);
        Assert.Equal(0, draws);
        stepping.BeforePresent();
        Assert.Equal(2, host.World.Clock.frameCount);
        Assert.Equal(1, draws);
        Assert.Equal(1, stepping.TakeDropped());
    }
}
