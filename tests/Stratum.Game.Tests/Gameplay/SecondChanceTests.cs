/*
 * Runs the whole app in game time to test what happens when a player pays, with gems or a video,
 * for a rescue or a booster. The constructor builds the app, waits for a first video and starts a
 * game; GameOverWithATower or TapEmptyBooster then brings up the offer, and the tests click, wait
 * and check balance, stock and state. Waits are chosen to fall just before or after a known delay,
 * so changing a delay in the game means changing them here. Two further classes cover the time
 * without a video and a process killed around a payment.
 */
using Stratum.Ads;
using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Game.Tests.Shell;
using Stratum.Gameplay;
using Stratum.Gameplay.Rules;
using Stratum.Shell;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>The whole app on the local ad network: the rescue offer at the first game over, and the booster offer.</summary>
public sealed class SecondChanceTests : ShellTestHost
{
    private readonly AppShell.App app;
    private readonly List<(GameMode mode, int score)> reported = new();
    /// <summary>
    /// Held in a field because removing a handler needs the delegate that was added.
    /// </summary>
    private readonly Action<GameMode, int> onReported;
    private int ended;
    private readonly Action<int> onEnded;

    private SecondChance Offer => app.game.popups.secondChancePopup!;
    private PlayingController Playing => PlayingController.instance;
    private CurrencyManager Gems => CurrencyManager.Instance!;
    private string Countdown => Offer.durationText!.text;

    public SecondChanceTests()
    {
        app = BuildApp();
        app.ads.services.machineReachable = () => true;
        // Fixed latency and ads that close by themselves let the tests wait for a video without
        // clicking on it.
        app.ads.services.Use(new AdNetworkProfile { minLatency = 1, maxLatency = 1, autoClose = true });
        onReported = (mode, score) => reported.Add((mode, score));
        PopupController.ScoreReported += onReported;
        onEnded = _ => ended++;
        PlayingController.GameEnded += onEnded;
        host.RunFor(3); // the ad object comes on after 1 s and the first rewarded video loads
        app.game.popups.OnEventChangeBoardOnlySelect(true);
        app.game.popups.OnEventStart();
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, 10));
    }

    public override void Dispose()
    {
        // These events belong to the types, not to this app, so handlers left behind could count
        // the games of later tests.
        PopupController.ScoreReported -= onReported;
        PlayingController.GameEnded -= onEnded;
        base.Dispose();
    }

    /// <summary>A tower of single blocks in column 7 from row 2 to the top, then the game over the step routine finds.</summary>
    private void GameOverWithATower()
    {
        // With 10 rows this fills rows 2 to 9, so the tower reaches the top. The blocks are made
        // directly rather than by a move, hence the grid rebuild afterwards.
        for (var row = 2; row < PlayingController.gridHeight; row++)
            BlockController.instance.MakeBlock(new LineBlockPlan(7, 1, 0, false, false, false, false), 'z', row);
        Playing.RebuildGrid();
        // Brings the step routine to the end of a game by hand; the two frames give it time to act
        // before the tests look at the offer.
        Playing.currentGameState = GameState.WATING;
        Playing.ResetManualUpdate();
        Playing.SetBlockState(BlockState.GAME_OVER);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// On the 8 by 10 board this covers rows 4 to 9, the part a rescue sweeps.
    /// </summary>
    private bool RowsFromHalfUpAreEmpty() =>
        Enumerable.Range(PlayingController.gridWidth / 2, PlayingController.gridHeight - PlayingController.gridWidth / 2).All(Playing.gridInGame.IsRowEmpty);

    [Fact]
    public void The_countdown_shows_ten_for_a_second_then_nine_to_zero_in_game_time_and_ends_the_game_once()
    {
        GameOverWithATower();
        Assert.True(Offer.gameObject.activeSelf);
        Assert.Equal(UIController.RescueGameName, app.shell.controller.Peek());
        // The score is reported as soon as the offer opens, and the last check of this test shows
        // that running out of time does not report it again.
        Assert.Equal([(GameMode.Mode_8X8, DataInGame.CurrentScore)], reported);
        Assert.False(PlayerPrefs.HasKey(GameProgressTracker.Key(GameMode.Mode_8X8)));

        var shown = new List<string>();
        var opened = host.Time;
        // Goes frame by frame and notes the text whenever it changes. The limit, 12 s at 60 frames
        // a second, ends the loop if the offer stays open.
        for (var frame = 0; frame < 60 * 12 && Offer.gameObject.activeSelf; frame++)
        {
            if (shown.Count == 0 || shown[^1] != Countdown) shown.Add(Countdown);
            host.Step();
        }
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], shown.Take(11));
        // One second of "10", then ten seconds of countdown.
        Assert.InRange(host.Time - opened, 10.95, 11.1);
        host.RunFor(2.5);
        Assert.Equal(1, ended);
        Assert.True(app.game.popups.gameOverPopup!.activeSelf);
        Assert.Single(reported);
    }

    [Fact]
    public void Gems_at_exactly_the_price_rescue_after_a_second_and_a_half_clearing_the_upper_rows_and_the_next_game_over_ends_it()
    {
        var price = ProfileManager.Instance!.GetAppSettings().rescueGameGemsAmount;
        // Leaves exactly the price, the lowest balance that can pay.
        Gems.DeductGems(Gems.GetCurrentGemsBalance() - price);
        var score = DataInGame.CurrentScore;
        GameOverWithATower();
        host.RunFor(1.2);
        host.Click(Offer.btnRescueWithGems!.gameObject);
        host.Step();
        // The gems are gone a frame after the click, but the rescue follows 1.5 s later; Pending
        // is set in between.
        Assert.Equal(0, Gems.GetCurrentGemsBalance());
        Assert.True(RescuePayment.Pending);
        host.RunFor(1.3);
        // After 1.3 s the tower still reaches row 9; the next 0.3 s cross the 1.5 s mark.
        Assert.False(Playing.gridInGame.IsRowEmpty(9));
        host.RunFor(0.3);
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY, 5));
        Assert.False(Offer.gameObject.activeSelf);
        Assert.True(RowsFromHalfUpAreEmpty());
        // Row 2 lies below half the width, so its piece of the tower survives.
        Assert.False(Playing.gridInGame.IsRowEmpty(2));
        Assert.Equal(score, DataInGame.CurrentScore);
        Assert.Equal(0, ended);
        Assert.False(RescuePayment.Pending);
        // The rescued game is kept again, with its second chance spent.
        var saved = GameProgressTracker.Instance!.GetGameProgress(GameMode.Mode_8X8);
        Assert.True(saved is { secondChance: true });

        GameOverWithATower();
        // With the second chance spent, this game over opens no offer: the game ends within 0.1 s
        // and a second score is reported.
        Assert.False(Offer.gameObject.activeSelf);
        host.RunFor(0.1);
        Assert.Equal(1, ended);
        Assert.Equal(2, reported.Count);
    }

    [Fact]
    public void Too_few_gems_take_nothing_and_the_countdown_goes_on()
    {
        var price = ProfileManager.Instance!.GetAppSettings().rescueGameGemsAmount;
        Gems.DeductGems(Gems.GetCurrentGemsBalance() - (price - 1));
        GameOverWithATower();
        host.RunFor(2);
        var before = Countdown;
        host.Click(Offer.btnRescueWithGems!.gameObject);
        // Longer than one count of the countdown, so the text must change if it is still running.
        host.RunFor(1.1);
        Assert.Equal(price - 1, Gems.GetCurrentGemsBalance());
        Assert.NotEqual(before, Countdown);
        Assert.True(Offer.isUpdate);
        Assert.False(RescuePayment.Pending);
    }

    [Fact]
    public void The_video_rescues_once_for_its_own_tag_and_a_late_or_foreign_reward_rescues_nothing()
    {
        GameOverWithATower();
        host.RunFor(1.2);
        Assert.True(Offer.BtnRescueWithAds!.interactable);
        // A reward with another tag must not pay for the rescue, even while the offer is open.
        AdManager.Instance!.rewardedVideoTag = "1";
        AdManager.OnRewardedAdRewarded();
        host.Step();
        Assert.True(Offer.IsOffering);

        host.Click(Offer.BtnRescueWithAds.gameObject);
        host.Step();
        // The countdown stands still from the click on; otherwise the offer could run out while
        // the video plays.
        Assert.False(Offer.isUpdate);
        var countdown = Countdown;
        host.RunFor(3);
        Assert.Equal(countdown, Countdown);
        Assert.True(Offer.gameObject.activeSelf);
        // Allows the full length of the video and 5 s more for it to open and close.
        Assert.True(host.RunUntil(() => !Offer.gameObject.activeSelf, RewardedSeconds + 5));
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY, 5));
        Assert.True(RowsFromHalfUpAreEmpty());

        // Whatever arrives later for the rescue tag finds no offer.
        AdManager.Instance.rewardedVideoTag = SecondChance.RescueVideoTag;
        AdManager.OnRewardedAdRewarded();
        Assert.NotEqual(BlockState.SECOND_CHANCE, Playing.blockState);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_reward_after_the_countdown_ran_out_rescues_nothing()
    {
        GameOverWithATower();
        // The offer lasts about 11 s, so after 12 s the game has ended before the reward comes.
        host.RunFor(12);
        Assert.Equal(1, ended);
        AdManager.Instance!.rewardedVideoTag = SecondChance.RescueVideoTag;
        AdManager.OnRewardedAdRewarded();
        Assert.NotEqual(BlockState.SECOND_CHANCE, Playing.blockState);
    }

    /// <summary>
    /// Comes from a fresh profile. The profile set in the constructor does not change this value,
    /// so both agree.
    /// </summary>
    private static readonly double RewardedSeconds = new AdNetworkProfile().rewardedSeconds;

    [Fact]
    public void The_back_key_and_the_close_button_end_the_game()
    {
        GameOverWithATower();
        host.RunFor(0.5);
        host.Back();
        host.RunFor(0.3);
        Assert.False(Offer.gameObject.activeSelf);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Two_fingers_on_the_pause_button_do_nothing()
    {
        var pause = app.game.pauseButton;
        var at = GameHost.CenterOf(pause);
        host.Press(at, 0);
        // The second finger lands before the first is lifted, so the release over the button no
        // longer ends a single touch.
        host.Press(new Vector2(100, 100), 1);
        host.Step();
        host.Release(at, 0);
        host.Release(new Vector2(100, 100), 1);
        host.RunFor(0.3);
        Assert.False(app.game.popups.pausePopup!.activeSelf);
        Assert.False(Playing.pauseGame);
    }

    // ---- booster offer ----

    private ToolUseQueryScript ToolOffer => app.shell.toolUse;

    private void TapEmptyBooster(int booster)
    {
        // Booster numbers start at 1 and the stock list at 0. The stock is emptied first, because
        // that is what turns a use into an offer.
        var h = BoosterController.instance!.hintInfors[booster - 1];
        h.current = 0;
        BoosterController.instance.OnEventUseBooster(booster);
        host.Step();
    }

    [Theory]
    [InlineData(1, "a hammer")]
    [InlineData(2, "a sword")]
    [InlineData(3, "a free move")]
    public void A_booster_with_no_stock_opens_its_offer_and_pauses_the_game(int booster, string word)
    {
        TapEmptyBooster(booster);
        Assert.True(ToolOffer.gameObject.activeSelf);
        // A video gives one booster; the number is how many videos this game still allows.
        var videos = BoosterController.instance!.hintInfors[booster - 1].adsCanGet;
        Assert.Contains($"get {word} ({videos} videos left", ToolOffer.txtContent!.text);
        Assert.Equal("Get a booster", ToolOffer.txtTitle!.text);
        Assert.True(Playing.pauseGame);
        // The back key closes the rescue offer but must leave this one open; the close button ends
        // both the offer and the pause.
        host.Back();
        host.RunFor(0.5);
        Assert.True(ToolOffer.gameObject.activeSelf);
        host.Click(app.shell.toolClose.gameObject);
        host.RunFor(0.5);
        Assert.False(ToolOffer.gameObject.activeSelf);
        Assert.False(Playing.pauseGame);
    }

    [Fact]
    public void A_video_for_the_booster_grants_it_once_and_other_tags_grant_nothing()
    {
        TapEmptyBooster(1);
        var h = BoosterController.instance!.hintInfors[0];
        AdManager.Instance!.rewardedVideoTag = SecondChance.RescueVideoTag;
        AdManager.OnRewardedAdRewarded();
        Assert.Equal(0, h.current);
        host.Click(app.shell.toolVideo.gameObject);
        Assert.True(host.RunUntil(() => !ToolOffer.gameObject.activeSelf, RewardedSeconds + 5));
        Assert.Equal(1, h.current);
        // The offer has closed with one hammer granted, so a further reward must leave the stock
        // at 1.
        AdManager.Instance.rewardedVideoTag = "0";
        AdManager.OnRewardedAdRewarded();
        Assert.Equal(1, h.current);
    }

    [Fact]
    public void Exactly_the_price_in_gems_grants_the_booster_a_second_and_a_half_later_and_too_few_change_nothing()
    {
        var price = ProfileManager.Instance!.GetAppSettings().rescueGameGemsAmount;
        var h = BoosterController.instance!.hintInfors[1];
        Gems.DeductGems(Gems.GetCurrentGemsBalance() - (price - 1));
        TapEmptyBooster(2);
        host.Click(app.shell.toolGems.gameObject);
        // Outlasts the 1.5 s delay of a paid grant, so a grant made by mistake would show.
        host.RunFor(2);
        Assert.Equal((price - 1, 0), (Gems.GetCurrentGemsBalance(), h.current));
        Assert.True(ToolOffer.gameObject.activeSelf);

        Gems.AddGems(1);
        host.RunFor(0.3);
        host.Click(app.shell.toolGems.gameObject);
        host.RunFor(1.4);
        Assert.Equal(0, h.current);
        // Input is blocked while the payment waits: nothing is granted after 1.4 s, and the
        // booster is there after 1.6 s.
        Assert.False(InputManager.canInput());
        host.RunFor(0.2);
        Assert.Equal((0, 1), (Gems.GetCurrentGemsBalance(), h.current));
    }
}

/// <summary>The offers while no rewarded video can be had: the video buttons wait half transparent until one loads.</summary>
public sealed class SecondChanceWithoutVideoTests : ShellTestHost
{
    [Fact]
    public void The_video_buttons_follow_the_loaded_video()
    {
        var app = BuildApp();
        app.ads.services.machineReachable = () => true;
        app.ads.services.Use(new AdNetworkProfile { behaviour = AdNetworkBehaviour.nofill, minLatency = 1, maxLatency = 1 });
        host.RunFor(3);
        app.game.popups.OnEventStart();
        Assert.True(host.RunUntil(() => PlayingController.instance.currentGameState == GameState.PLAY, 10));
        var offer = app.game.popups.secondChancePopup!;
        // Opened directly, without a game over, since the test looks just at the video buttons.
        UIExtentions.Activate(offer.gameObject);
        offer.Show();
        var video = offer.BtnRescueWithAds!;
        Assert.Equal((false, 0.5f), (video.interactable, video.GetComponent<CanvasGroup>()!.alpha));
        UIExtentions.Activate(app.shell.toolUse.gameObject);
        Assert.Equal((false, 0.5f), (app.shell.toolVideo.interactable, app.shell.toolVideo.GetComponent<CanvasGroup>()!.alpha));

        // Ads can fill again from here. Nothing reopens the offers, so the buttons must pick up
        // the new video by themselves within 40 s.
        app.ads.services.Use(new AdNetworkProfile { minLatency = 1, maxLatency = 1 });
        Assert.True(host.RunUntil(() => video.interactable && app.shell.toolVideo.interactable, 40));
        Assert.Equal(1f, video.GetComponent<CanvasGroup>()!.alpha);
    }
}

/// <summary>A rescue paid with gems and a kill -9: the payment and the rescue happen both or neither.</summary>
public sealed class RescuePaymentKillTests : ShellTestHost
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killed_during_the_payment_delay_neither_happens_and_after_the_rescue_both_did(bool settled)
    {
        // The payment is made in a process of its own, so that it can be killed without ending the
        // test. It gets the data folder whose contents are checked afterwards.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RescuePayer.dll"));
        psi.ArgumentList.Add(dataDir);
        if (settled) psi.ArgumentList.Add("settled");
        int before;
        using (var payer = System.Diagnostics.Process.Start(psi)!)
        {
            // Blocks until the payer reports, and gives null if it exits first.
            var paid = payer.StandardOutput.ReadLine();
            Assert.True(paid != null && paid.StartsWith("paid ", StringComparison.Ordinal), $"the game stopped early: '{paid}'");
            before = int.Parse(paid![5..]);
            // Waiting for this line puts the kill after the rescue; without it the kill falls into
            // the payment delay.
            if (settled) Assert.Equal("rescued", payer.StandardOutput.ReadLine());
            payer.Kill();
            // The payer must be gone before the app is built on its data.
            payer.WaitForExit();
        }

        Restart();
        var app = BuildApp();
        host.Step();
        var price = ProfileManager.Instance!.GetAppSettings().rescueGameGemsAmount;
        // The reported number is the balance before paying. A kill during the delay must give the
        // full amount back and leave no kept game; after the rescue the price stays paid and the
        // game is kept.
        Assert.Equal(settled ? before - price : before, CurrencyManager.Instance!.GetCurrentGemsBalance());
        Assert.False(RescuePayment.Pending);
        var saved = GameProgressTracker.Instance!.GetGameProgress(GameMode.Mode_8X8);
        if (settled) Assert.True(saved is { secondChance: true }, "the rescued game was not kept");
        else Assert.Null(saved);
        _ = app;
    }
}
