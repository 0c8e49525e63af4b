/*
 * Drives the daily reward dialog in simulated time: a test sets the wall clock and the stored
 * preferences, builds the shell, runs the host for some seconds and reads back the balance, the
 * preferences and the dialog. The constructor fixes the clock before a shell exists, and
 * SeedCollected goes before Launch so that the stored streak is in place when the manager starts.
 * The expected balances are the opening 240 gems plus the reward of the due day.
 */
using System.Globalization;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class DailyRewardTests : ShellTestHost
{
    /// <summary>
    /// Noon leaves room on both sides of the day: seeds three hours earlier and waits of a few
    /// seconds stay on the same calendar date.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);
    private ShellScreens shell = null!;
    private UIController ui => shell.controller;
    private DailyRewardManager manager => DailyRewardManager.Instance!;
    private GameObject dialog => ui.dailyRewardScreen!;
    private int Balance => CurrencyManager.Instance!.GetCurrentGemsBalance();

    /// <summary>
    /// Tests that need time to pass while the app runs shift this same start value instead of
    /// waiting.
    /// </summary>
    public DailyRewardTests() => host.Clock.startWallClock = Noon;

    /// <summary>A returning player who last collected <paramref name="lastDay"/> some days before today.</summary>
    private void SeedCollected(int lastDay, int daysAgo)
    {
        PlayerPrefs.SetInt("currentSessionCount", 4);
        PlayerPrefs.SetInt("lastRewardDay", lastDay);
        // The stored date is the long from ToBinary as invariant text, which keeps the local kind.
        // One day ago gives 9 March 09:00, 27 hours back; zero gives 09:00 today; -1 gives 09:00
        // tomorrow, a collection in the future.
        PlayerPrefs.SetString("lastRewardCollectionDate", Noon.AddDays(-daysAgo).AddHours(-3).ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    private void Launch()
    {
        shell = BuildShell(dailyRewards: true);
        // Long enough for the dialog to open but too short for the grant: the first test still
        // reads 240 here and 250 after another 1.1 seconds.
        host.RunFor(0.6);
    }

    private string[] DayTexts => shell.dailyRewards.allDayRewards.Select(p => p.txtDay!.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public void The_first_launch_shows_and_grants_day_one_and_the_same_day_shows_nothing_more()
    {
        Launch();
        Assert.True(dialog.activeSelf);
        Assert.Equal(["Day 1", "Day 2", "Day 3", "Day 4", "Day 5"], DayTexts);
        Assert.Equal(240, Balance);
        host.RunFor(1.1);
        Assert.Equal(250, Balance);
        Assert.Equal(1, PlayerPrefs.GetInt("lastRewardDay"));
        Assert.False(manager.isDailyRewardAvailable);

        // Continue ignores touches at first, so the click has to come after this wait.
        host.RunFor(3);
        host.Click(shell.dailyContinue.gameObject);
        host.RunFor(0.5);
        Assert.False(dialog.activeSelf);
        manager.CheckForDailyReward();
        host.RunFor(0.5);
        Assert.False(dialog.activeSelf);
        Assert.Empty(ui.orderedPopupStack);
        // Opens the dialog without going through CheckForDailyReward; the balance must stay at
        // 250, so showing it again cannot pay twice.
        UIExtentions.Activate(dialog);
        host.RunFor(1.5);
        Assert.Equal(250, Balance);
    }

    [Theory]
    [InlineData(3, 1, 4)]   // the next day: the streak goes on
    [InlineData(3, 2, 1)]   // a missed day: it starts again
    [InlineData(3, 9, 1)]
    [InlineData(6, 1, 7)]   // past the table: its last entry
    public void A_due_day_follows_the_streak_and_is_granted_from_the_table(int lastDay, int daysAgo, int expectedDay)
    {
        SeedCollected(lastDay, daysAgo);
        Launch();
        Assert.True(dialog.activeSelf);
        Assert.Equal(expectedDay, manager.currentRewardDay);
        host.RunFor(1.1);
        var table = new[] { 10, 15, 20, 25, 30, 40, 50 };
        // Day 4 reads table[3], 25, and expects 265; day 7 reads table[6], 50, and expects 290.
        // Min keeps the index inside the seven entries.
        Assert.Equal(240 + table[Math.Min(expectedDay, table.Length) - 1], Balance);
        Assert.Equal(expectedDay, PlayerPrefs.GetInt("lastRewardDay"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Collected_today_or_a_clock_set_back_shows_nothing_and_going_back_forgets_the_streak(int daysAgo)
    {
        SeedCollected(3, daysAgo);
        Launch();
        host.RunFor(2);
        Assert.False(dialog.activeSelf);
        Assert.Equal(240, Balance);
        // A collection earlier today keeps the streak key, while one dated tomorrow removes it.
        Assert.Equal(daysAgo == 0, PlayerPrefs.HasKey("lastRewardDay"));
        Assert.False(manager.isDailyRewardAvailable);
    }

    [Fact]
    public void Days_past_the_table_get_its_last_entry()
    {
        Launch();
        // Swapped after launch, so GetRewardForDay has to read the current settings. With five
        // entries day 5 gives 30, and days 6 and 7 stay at 30.
        ProfileManager.Instance!.GetAppSettings().dailyRewardsSettings = new DailyRewardSettings { allDayRewards = [10, 15, 20, 25, 30] };
        Assert.Equal([10, 25, 30, 30, 30], new[] { 1, 4, 5, 6, 7 }.Select(DailyRewards.GetRewardForDay));
    }

    [Fact]
    public void Day_five_shows_days_three_to_seven_with_the_two_before_it_collected()
    {
        // Day 4 collected yesterday makes day 5 due, and the five panels then start two days
        // before it.
        SeedCollected(4, 1);
        Launch();
        Assert.Equal(["Day 3", "Day 4", "Day 5", "Day 6", "Day 7"], DayTexts);
        var panels = shell.dailyRewards.allDayRewards;
        Assert.Equal([0.8f, 0.8f, 1f, 1f, 1f], panels.Select(p => p.group!.alpha));
        // The due day already has its checkmark and border at this point, though it keeps full
        // opacity like the days ahead.
        Assert.Equal([true, true, true, false, false], panels.Select(p => p.imgCheckmark!.gameObject.activeSelf));
        Assert.Equal([true, true, true, false, false], panels.Select(p => p.imgCollectedBorder!.gameObject.activeSelf));
        Assert.Equal([20, 25, 30, 40, 50], panels.Select(p => p.rewardAmount));
        Assert.Equal(ShellArt.ThemeColor("DCCheckmark"), panels[0].imgCheckmark!.color);
    }

    [Fact]
    public void Continue_takes_touches_three_seconds_after_the_dialog_opens()
    {
        Launch();
        // This is 3.1 seconds after launch, but the dialog opened a little after launch, so its
        // three seconds are not over and the click is lost. The second click, at 3.9 seconds, is
        // taken.
        host.RunFor(2.5);
        host.Click(shell.dailyContinue.gameObject);
        host.RunFor(0.3);
        Assert.True(dialog.activeSelf);
        host.RunFor(0.5);
        host.Click(shell.dailyContinue.gameObject);
        host.RunFor(0.5);
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void Two_returns_to_the_foreground_before_the_grant_queue_the_dialog_once_and_grant_the_day_once()
    {
        SeedCollected(2, 1);
        Launch();
        Assert.True(dialog.activeSelf);
        // Both returns fit into 0.4 seconds after launch, so they arrive while the day's grant is
        // still pending.
        for (var i = 0; i < 2; i++)
        {
            host.SetFocus(false);
            host.Clock.startWallClock = host.Clock.startWallClock.AddSeconds(200);
            host.SetFocus(true);
            host.RunFor(0.2);
        }
        Assert.Single(ui.orderedPopupStack, UIController.DailyRewardScreenName);
        host.RunFor(4);
        Assert.Equal(240 + 20, Balance);
        host.Click(shell.dailyContinue.gameObject);
        // Leaves time for a second queued dialog to appear or pay out before the last two checks.
        host.RunFor(1.5);
        Assert.False(dialog.activeSelf);
        Assert.Equal(240 + 20, Balance);
    }

    [Fact]
    public void Crossing_midnight_with_the_app_open_makes_the_next_day_due_on_return()
    {
        // The 5.1 seconds played before leaving end short of midnight, so the five minutes added
        // while away carry the clock to 00:04 the next day. Day 2 then adds 15 to 250.
        host.Clock.startWallClock = Noon.Date.AddHours(23).AddMinutes(59);
        Launch();
        host.RunFor(4);
        host.Click(shell.dailyContinue.gameObject);
        host.RunFor(0.5);
        Assert.Equal(250, Balance);
        host.SetFocus(false);
        host.Clock.startWallClock = host.Clock.startWallClock.AddMinutes(5);
        host.SetFocus(true);
        host.RunFor(2);
        Assert.Equal(2, manager.currentRewardDay);
        Assert.Equal(265, Balance);
    }

    [Fact]
    public void Switched_off_in_the_settings_no_dialog_ever_opens()
    {
        // Launch is not used because it runs time at once; the switch has to be off before the
        // first RunFor.
        shell = BuildShell(dailyRewards: true);
        ProfileManager.Instance!.GetAppSettings().useDailyRewards = false;
        host.RunFor(2);
        host.SetFocus(false);
        host.Clock.startWallClock = host.Clock.startWallClock.AddDays(1);
        host.SetFocus(true);
        host.RunFor(2);
        Assert.False(dialog.activeSelf);
        Assert.Equal(240, Balance);
    }
}
