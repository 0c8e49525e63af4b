/*
 * Runs the whole application on a simulated host with a simulated ad network and checks when ads
 * open, what they pay and how they hold up the game. The constructor brings each test to the same
 * point: an interstitial loaded and a game in play. Tests then trigger a game over, a restart or a
 * booster offer, move the host's clock on and inspect the ad layer, the shell's screens and the
 * gem balance. The waits are tuned to the delays of the break and the ads, so changing those
 * delays means changing the waits too.
 */
using Stratum.Ads;
using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Game.Tests.Shell;
using Stratum.Gameplay;
using Stratum.Shell;

namespace Stratum.Game.Tests.Ads;

/// <summary>The ad break in the whole game: after the final game over and on odd restarts, 30 gems then the interstitial.</summary>
public sealed class AdBreakTests : ShellTestHost
{
    private readonly AppShell.App app;
    private AdScene Ads => app.ads;
    /// <summary>
    /// Reads the live balance on each use, so a test stores it before the action it wants to
    /// measure.
    /// </summary>
    private int Gems => CurrencyManager.Instance!.GetCurrentGemsBalance();

    public AdBreakTests()
    {
        app = BuildApp();
        // Set before the clock first moves, so the ads' first load already finds a reachable
        // network.
        Ads.services.machineReachable = () => true;
        // Equal bounds fix the load time at 1, which makes the waits below predictable. The other
        // settings keep their defaults, which is why tests can take ad lengths from a new profile.
        Ads.services.Use(new AdNetworkProfile { minLatency = 1, maxLatency = 1 });
        host.RunFor(3); // the launch step switches the ad object on after 1 s; the first interstitial loads
        Assert.True(Ads.interstitial.isAdReady());
        app.game.popups.OnEventChangeBoardOnlySelect(true);
        app.game.popups.OnEventStart();
        // A game over or restart needs a running game, so the tests begin once play has been
        // reached.
        Assert.True(host.RunUntil(() => PlayingController.instance.currentGameState == GameState.PLAY, 10));
    }


    [Fact]
    public void After_the_game_over_the_reward_screen_adds_30_gems_then_the_interstitial_opens_and_closes_with_its_button()
    {
        var before = Gems;
        var screen = app.shell.controller.adBreakRewardScreen!;
        PlayingController.instance.GameOver();
        // 2.9 s and then 0.2 s bracket the moment, about 3 s after the game over, when the reward
        // screen replaces the waiting.
        host.RunFor(2.9);
        Assert.True(PopupController.instance!.gameOverPopup!.activeSelf);
        Assert.False(screen.activeSelf);
        host.RunFor(0.2);
        Assert.True(screen.activeSelf);
        Assert.Equal(before + AdBreakRewardScreen.RewardGems, Gems);
        Assert.True(app.shell.controller.currencyBalanceButton!.gameObject.activeSelf);
        // The gems come first: the ad must not cover the reward screen as soon as it appears.
        Assert.False(Ads.layer.IsFullScreenOpen);

        host.RunFor(2);
        Assert.True(Ads.layer.IsFullScreenOpen);
        // The open ad holds the game's input. The hold and the stopped time scale must both be
        // undone after closing, as checked below.
        Assert.True(Input.isHeld);
        // Just past the countdown, when the close button can be used.
        host.RunFor(new AdNetworkProfile().interstitialSeconds + 0.1);
        host.Click(Ads.layer.closeButton.gameObject);
        host.RunFor(0.5);
        Assert.False(Ads.layer.IsFullScreenOpen);
        Assert.False(screen.activeSelf);
        Assert.False(Input.isHeld);
        Assert.Equal(1f, Time.timeScale);
        // Closing the ad must not pay the reward a second time.
        Assert.Equal(before + AdBreakRewardScreen.RewardGems, Gems);
        Assert.Empty(errors);
    }

    [Fact]
    public void Restarts_one_and_three_run_the_ad_break_two_and_four_do_not()
    {
        // Without this the gap after the first restart's interstitial could suppress the break on
        // the third.
        Ads.facade.adSettings.delayBetweenIngerstitials = 0;
        // Copies the profile with one change, so the fixed load time from the constructor stays in
        // force.
        Ads.services.network.profile = Ads.services.network.profile with { autoClose = true };
        var gained = new List<int>();
        for (var restart = 1; restart <= 4; restart++)
        {
            var before = Gems;
            app.game.popups.OnEventRestart();
            host.RunFor(12); // the break (3 s), the interstitial (5 s, closing itself) and the next load
            Assert.False(Ads.layer.IsFullScreenOpen);
            gained.Add(Gems - before);
        }
        Assert.Equal([30, 0, 30, 0], gained);
    }

    /// <summary>
    /// Leaves the delay between interstitials as it is, unlike the restart test, so the game over
    /// falls inside the gap.
    /// </summary>
    [Fact]
    public void An_ad_break_in_the_gap_after_an_interstitial_ends_at_once_without_gems()
    {
        Ads.services.network.profile = Ads.services.network.profile with { autoClose = true };
        app.game.popups.OnEventRestart(); // the first restart: a break with its interstitial
        host.RunFor(12);
        Assert.True(Ads.facade.lastInterstitialShownTime > 0);
        // With the next ad loaded, a missing break below is due to the gap and not to a lack of
        // ads.
        Assert.True(Ads.interstitial.isAdReady());
        Assert.True(host.RunUntil(() => PlayingController.instance.currentGameState == GameState.PLAY, 10));

        var before = Gems;
        PlayingController.instance.GameOver();
        // Well past the roughly 5 s at which an ad would have opened after a game over.
        host.RunFor(8);
        Assert.Equal(before, Gems);
        Assert.False(app.shell.controller.adBreakRewardScreen!.activeSelf);
        Assert.False(Ads.layer.IsFullScreenOpen);
    }

    [Fact]
    public void While_the_interstitial_is_open_the_game_waits_and_board_touches_do_not_reach_it()
    {
        PlayingController.instance.GameOver();
        host.RunFor(5.2);
        Assert.True(Ads.layer.IsFullScreenOpen);
        var gameTime = host.Time;
        host.RunFor(3);
        Assert.Equal(gameTime, host.Time, 6); // game time stands still; the ad's countdown runs on
        // A copy, since the live stack would be compared with itself and hide a change.
        var stack = app.shell.controller.screenStack.ToList();
        host.Back(); // before the countdown ends the back key does nothing, in the ad or in the game
        host.RunFor(0.2);
        Assert.True(Ads.layer.IsFullScreenOpen);
        Assert.Equal(stack, app.shell.controller.screenStack);
        // Together with the 3.2 s already waited this passes the ad's 5 s countdown, so the close
        // button appears.
        host.RunFor(2);
        Assert.True(Ads.layer.closeButton.gameObject.activeSelf);
        host.Back(); // after it, the back key closes the ad
        host.RunFor(0.2);
        Assert.False(Ads.layer.IsFullScreenOpen);
        Assert.True(host.Time > gameTime);
    }

    /// <summary>The empty hammer opens the booster offer; its video button starts the video.</summary>
    private void WatchFromTheBoosterOffer()
    {
        // The callers set the hammer's count to 0 first, since the offer opens for an empty
        // booster. The argument 1 goes with the entry they hold as hintInfors[0].
        BoosterController.instance!.OnEventUseBooster(1);
        host.RunFor(0.3);
        Assert.True(app.shell.toolUse.gameObject.activeSelf);
        host.Click(app.shell.toolVideo.gameObject);
    }

    [Fact]
    public void An_earnable_booster_is_added_once_after_its_video_and_not_for_another_tag_or_a_skip()
    {
        var boosters = BoosterController.instance!;
        var hammer = boosters.hintInfors[0];
        hammer.current = 0;
        // Remembers how many boosters can still be earned by video; one reward moves one from this
        // number to the current count.
        var canGet = hammer.adsCanGet;
        Assert.True(host.RunUntil(() => Ads.rewarded.isAdReady(), 5));
        WatchFromTheBoosterOffer();
        Assert.True(Ads.layer.IsFullScreenOpen);
        // Sent by hand while the video is still open, so the video's own reward arrives as a
        // duplicate.
        AdManager.OnRewardedAdRewarded(); // a reward for the same tag arrives...
        Assert.Equal((1, canGet - 1), (hammer.current, hammer.adsCanGet));
        host.RunFor(new AdNetworkProfile().rewardedSeconds + 0.5); // ...and the video's own: the booster was earned once
        host.Click(Ads.layer.closeButton.gameObject);
        host.RunFor(0.5);
        Assert.Equal((1, canGet - 1), (hammer.current, hammer.adsCanGet));

        // A reward under another tag belongs to a different offer and must leave the hammer at 1.
        Ads.facade.rewardedVideoTag = "RescueGame";
        AdManager.OnRewardedAdRewarded();
        Assert.Equal(1, hammer.current);

        // Empties the hammer again so that the offer opens a second time, once another video has
        // loaded.
        hammer.current = 0;
        Assert.True(host.RunUntil(() => Ads.rewarded.isAdReady(), 5));
        WatchFromTheBoosterOffer();
        // Leaving early takes two clicks: skip, then the button that closes the video.
        host.Click(Ads.layer.skipButton.gameObject);
        host.Click(Ads.layer.closeVideo.gameObject);
        // A long wait, so that a reward arriving late would still be caught.
        host.RunFor(20);
        // The count stays at 0, and the one earning used up is that of the first video.
        Assert.Equal((0, canGet - 1), (hammer.current, hammer.adsCanGet));
    }
}
