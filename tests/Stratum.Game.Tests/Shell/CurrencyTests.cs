/*
 * Checks the gem balance from its stored value to the number on screen. CurrencyManager changes
 * the balance, stores it and raises OnCurrencyUpdated, while CurrencyDisplay keeps its own text
 * and catches up one UpdateBalanceText call at a time as flying gems arrive. Tests therefore
 * compare the balance and the shown text separately, since they differ until a count-up ends. Each
 * test starts with 240 gems and the balance button enabled.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class CurrencyTests : ShellTestHost
{
    private readonly ShellScreens shell;
    private readonly List<int> updates = new();
    /// <summary>
    /// Fetched anew on each use, because a restart replaces the manager.
    /// </summary>
    private CurrencyManager gems => CurrencyManager.Instance!;
    private CurrencyDisplay display => shell.controller.currencyDisplay!;
    private string Shown => display.txtGemsBalance!.text;

    public CurrencyTests()
    {
        shell = BuildShell();
        CurrencyManager.OnCurrencyUpdated += updates.Add;
        shell.controller.EnableCurrencyBalanceButton();
        host.Step();
    }

    [Fact]
    public void A_first_run_starts_with_the_settings_amount()
    {
        // The starting amount is not written to storage by being read; the key appears with the
        // first change.
        Assert.False(PlayerPrefs.HasKey("currentBalance"));
        Assert.Equal(240, gems.GetCurrentGemsBalance());
        Assert.Equal("240", Shown);
    }

    [Fact]
    public void Deducting_exactly_the_balance_leaves_zero_and_one_more_gem_is_refused()
    {
        Assert.True(gems.DeductGems(240));
        Assert.Equal(0, PlayerPrefs.GetInt("currentBalance", -1));
        Assert.False(gems.DeductGems(1));
        Assert.Equal(0, gems.GetCurrentGemsBalance());
        // One entry only: the refused deduction announced nothing. A negative amount is refused
        // too, as it would otherwise add gems.
        Assert.Equal([0], updates);
        Assert.False(gems.DeductGems(-5));
        Assert.Equal(0, gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void Adding_zero_changes_nothing_but_still_stores_announces_and_sounds()
    {
        var audio = AudioController.Instance!;
        gems.AddGems(0);
        Assert.Equal(240, PlayerPrefs.GetInt("currentBalance"));
        Assert.Equal([240], updates);
        Assert.Equal(1, audio.mainSource.PlayCount);
        gems.AddGems(-3);
        Assert.Equal(240, gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void The_balance_survives_a_restart()
    {
        gems.AddGems(60);
        Restart();
        BuildShell();
        host.Step();
        Assert.Equal(300, CurrencyManager.Instance!.GetCurrentGemsBalance());
    }

    [Fact]
    public void A_gain_of_35_counts_up_three_per_arrival_and_lands_on_the_exact_balance()
    {
        gems.AddGems(35);
        Assert.Equal("240", Shown);
        var seen = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            display.UpdateBalanceText();
            seen.Add(Shown);
        }
        // The step is 35 / 10 = 3 in whole gems. Nine arrivals reach 240 + 27 = 267, and the tenth
        // jumps to the true balance, adding the remaining 8.
        Assert.Equal(["243", "246", "249", "252", "255", "258", "261", "264", "267", "275"], seen);
        Assert.Equal(275, display.lastBalance);
    }

    [Fact]
    public void A_second_gain_during_a_count_up_ends_on_the_exact_balance_whatever_arrives_late()
    {
        gems.AddGems(30);
        for (var i = 0; i < 5; i++) display.UpdateBalanceText();
        gems.AddGems(50);
        // The target is 240 + 30 + 50 = 320. Calls beyond the tenth must leave the text there and
        // not count past it.
        for (var i = 0; i < 15; i++) display.UpdateBalanceText(); // ten of the second effect, five late ones of the first
        Assert.Equal("320", Shown);
        Assert.Equal(320, display.lastBalance);
    }

    [Fact]
    public void A_loss_leaves_the_text_until_the_display_is_shown_again()
    {
        gems.DeductGems(40);
        shell.controller.PlayDeductGemsAnimation(new Vector2(540, 900), 0.1f);
        host.RunFor(2);
        Assert.Equal("240", Shown);
        // Showing the display again makes it read the balance afresh: 240 - 40 = 200.
        display.gameObject.SetActive(false);
        display.gameObject.SetActive(true);
        Assert.Equal("200", Shown);
    }

    [Fact]
    public void The_spread_effect_flies_ten_gems_into_the_button_and_drives_the_count_up()
    {
        gems.AddGems(1234);
        var target = UISpace.CanvasPoint(shell.controller.ShopButtonGemsIcon!);
        shell.controller.PlayAddGemsAnimationAtPositionSpread(new Vector2(540, 800), 0f);
        var effect = host.World.AllObjects().Single(o => o.name == "RewardSpreadAndMoveAnimation");
        var gem = effect.transform.GetChild(0);
        host.RunFor(0.6);
        // By now the gem has spread out from its starting point but has not yet set off for the
        // button.
        var spread = Vector2.Distance(UISpace.CanvasPoint(gem), new Vector2(540, 800));
        Assert.InRange(spread, 99f, 180f);
        host.RunFor(0.55);
        Assert.True(Vector2.Distance(UISpace.CanvasPoint(gem), target) < 1f);
        // Only the first gem has landed: 1234 / 10 = 123 in whole gems, and 240 + 123 = 363.
        Assert.Equal("363", Shown);
        host.RunFor(1);
        Assert.Equal("1,474", Shown);
        Assert.Equal(10, display.updateTime);
        Assert.Equal(20, Haptics.pulses); // one light pulse per start and one per arrival
        Assert.Empty(display.Idle_multicolorObjs);
        host.RunFor(6);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_straight_gain_flies_into_the_button_without_touching_the_number()
    {
        gems.AddGems(30);
        shell.controller.PlayAddGemsAnimationAtPosition(new Vector2(300, 300), 0.2f);
        var effect = host.World.AllObjects().Single(o => o.name == "RewardAnimation");
        host.RunFor(1.2);
        // The balance is already 270, but this effect never calls the count-up, so the old number
        // stays.
        Assert.Equal("240", Shown);
        Assert.True(effect.IsDestroyed);
    }
}
