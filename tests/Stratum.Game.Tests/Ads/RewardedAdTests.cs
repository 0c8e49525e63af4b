/*
 * Follows rewarded requests from the facade through AdManagement and the unit to the local network
 * and back, checking that a fully watched video rewards once and a skipped or failed one does not.
 * The host's constructor starts a background load, so a test picks its starting state by the
 * profile it passes: fill gives a ready ad after 1 s, the failing profiles leave the unit empty,
 * and slow keeps it loading. Some tests swap the network's profile afterwards so that the next
 * load ends differently. Nearly all of them run in game time on answers delivered in step; the
 * thread test lets answers arrive in real time and polls for them.
 */
using Stratum.Ads;
using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Game.Tests.Ads;

/// <summary>The rewarded unit and its manager, driven through the local network in game time.</summary>
public sealed class RewardedAdTests
{
    /// <summary>
    /// These are localisation tags, not texts: the host's Count looks up the current wording before
    /// comparing it with the recorded messages.
    /// </summary>
    private const string Loading = BaseRewardAdScript.LoadingTag, LoadFail = BaseRewardAdScript.LoadFailTag, OpenFail = BaseRewardAdScript.OpenFailTag;

    [Fact]
    public void A_request_while_ready_shows_at_once_and_rewards_once_though_completion_and_two_verifications_arrive()
    {
        using var t = new AdTestHost();
        t.host.RunFor(1.5);
        Assert.True(t.Facade.IsRewardedAvailable());
        // A successful background load is not followed by another; the next one waits for the ad
        // to be used.
        Assert.Equal(1, t.Loads(HouseAdKind.Rewarded));

        t.Facade.ShowRewardedWithTag("RescueGame");
        Assert.True(t.Layer.IsFullScreenOpen);
        // Opening the ad stops game time and takes the focus away. Both have to come back on
        // closing, which is checked after the click below.
        Assert.Equal(0f, Time.timeScale);
        Assert.False(t.host.World.IsFocused);

        // Stops 1 s before the video ends, where neither the reward nor the close button may be
        // there; the 1.2 s that follow pass the end by 0.2 s.
        t.host.RunFor(AdNetworkProfileDefaults.RewardedSeconds - 1);
        Assert.Empty(t.rewarded);
        Assert.False(t.Layer.closeButton.gameObject.activeSelf);
        t.host.RunFor(1.2);
        Assert.Equal(["RescueGame"], t.rewarded);
        Assert.True(t.Layer.closeButton.gameObject.activeSelf);

        t.Click(t.Layer.closeButton);
        t.host.RunFor(0.5);
        Assert.False(t.Layer.IsFullScreenOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(t.host.World.IsFocused);
        // The list is checked again after the close, so a late report for the same show would be
        // caught as a second reward.
        Assert.Equal(["RescueGame"], t.rewarded);
        Assert.Equal(1, t.Count(t.events, "rewarded closed"));
        Assert.Equal(2, t.Loads(HouseAdKind.Rewarded)); // the close preloads the next ad
        t.host.RunFor(1.5);
        Assert.True(t.Rewarded.isAdReady());
        Assert.Empty(t.errors);
    }

    [Fact]
    public void A_skipped_video_gives_no_reward_even_when_the_reward_server_answers()
    {
        using var t = new AdTestHost();
        t.host.RunFor(1.5);
        t.Facade.ShowRewardedWithTag("booster_1");
        t.host.RunFor(3);
        t.Click(t.Layer.skipButton);
        Assert.True(t.Layer.confirm.activeSelf);
        Assert.True(t.Layer.IsFullScreenOpen);
        t.Click(t.Layer.keepWatching); // first thoughts: keep watching
        Assert.False(t.Layer.confirm.activeSelf);
        t.Click(t.Layer.skipButton);
        t.Click(t.Layer.closeVideo);
        // Leaves the reward server's answer ample time to arrive after the skip; even then it must
        // not turn into a reward.
        t.host.RunFor(20);
        Assert.False(t.Layer.IsFullScreenOpen);
        Assert.Empty(t.rewarded);
        Assert.Equal(1, t.Count(t.events, "rewarded closed"));
        Assert.True(t.Rewarded.activeShow!.settled);
    }

    [Fact]
    public void The_countdown_holds_while_the_skip_question_is_open_and_the_question_waits_for_the_player()
    {
        using var t = new AdTestHost();
        t.host.RunFor(1.5);
        t.Facade.ShowRewardedWithTag("booster_0");
        t.host.RunFor(2);
        t.Click(t.Layer.skipButton);
        // Only 2 s have been watched so far. Time spent on the question must not count, or the
        // video would end behind it and pay out.
        t.host.RunFor(AdNetworkProfileDefaults.RewardedSeconds + 5); // well past the video's end
        Assert.True(t.Layer.confirm.activeSelf);
        Assert.True(t.Layer.skipButton.gameObject.activeSelf);
        Assert.False(t.Layer.closeButton.gameObject.activeSelf);
        Assert.Empty(t.rewarded);

        // Keep watching: the rest of the video still has to be watched for the reward.
        t.Click(t.Layer.keepWatching);
        // Watched time is now 2 + (RewardedSeconds - 3), 1 s short of the end. The next 1.2 s
        // bring it to RewardedSeconds + 0.2, and the reward comes.
        t.host.RunFor(AdNetworkProfileDefaults.RewardedSeconds - 3);
        Assert.Empty(t.rewarded);
        t.host.RunFor(1.2);
        Assert.Equal(["booster_0"], t.rewarded);

        // A skip confirmed after a long pause on the question still gives nothing.
        t.Click(t.Layer.closeButton);
        // Closing the first ad has started the next load, and 1.5 s is enough for it to arrive.
        t.host.RunFor(1.5);
        t.Facade.ShowRewardedWithTag("booster_1");
        t.host.RunFor(1);
        t.Click(t.Layer.skipButton);
        t.host.RunFor(AdNetworkProfileDefaults.RewardedSeconds + 5);
        t.Click(t.Layer.closeVideo);
        t.host.RunFor(20);
        Assert.False(t.Layer.IsFullScreenOpen);
        // The list still holds only the first video's reward; the second show added nothing.
        Assert.Equal(["booster_0"], t.rewarded);
    }

    [Fact]
    public void A_request_with_nothing_loaded_says_so_loads_once_and_shows_the_ad_when_it_arrives()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.error));
        t.host.RunFor(5); // the background loads fail and stop
        // The two are the first load and a single retry after its error.
        Assert.Equal(2, t.Loads(HouseAdKind.Rewarded));
        // Swapped only once the background loads have stopped, so the load started by the request
        // is the first to be filled.
        t.Network.profile = AdTestHost.Fixed();

        t.Facade.ShowRewardedWithTag("RescueGame");
        Assert.Equal(1, t.Count(Loading));
        Assert.Equal(3, t.Loads(HouseAdKind.Rewarded));
        // This flag carries the request across the load: the ad is opened on arrival because it is
        // set.
        Assert.True(t.Rewarded.loadToShow);

        t.host.RunFor(0.5);
        t.Facade.ShowRewardedWithTag("RescueGame"); // a second request during the load
        // The second request joins the running load; only the message is repeated.
        Assert.Equal(3, t.Loads(HouseAdKind.Rewarded));
        Assert.Equal(2, t.Count(Loading));
        Assert.False(t.Layer.IsFullScreenOpen);

        // Together with the 0.5 s above this is 1.1 s since the load began, just past the 1 s
        // latency.
        t.host.RunFor(0.6);
        Assert.True(t.Layer.IsFullScreenOpen);
        Assert.Equal(0, t.Count(t.events, "rewarded loaded")); // shown to the waiting player, not announced
        t.host.RunFor(AdNetworkProfileDefaults.RewardedSeconds + 0.5);
        // Two requests for one ad still give one reward.
        Assert.Equal(["RescueGame"], t.rewarded);
    }

    [Fact]
    public void Loaded_before_cached_makes_a_waiting_request_fail_to_open_and_load_again()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.cachedlate));
        t.Facade.ShowRewardedWithTag("RescueGame"); // the first load is under way
        Assert.Equal(1, t.Count(Loading));
        t.host.RunFor(1.1); // "loaded" arrives; the video is not cached yet
        Assert.Equal(1, t.Count(OpenFail));
        Assert.False(t.Layer.IsFullScreenOpen);
        // The failed opening starts a fresh load at once, and the player's request is not kept for
        // it: no reward follows below.
        Assert.Equal(2, t.Loads(HouseAdKind.Rewarded));
        // The new load needs 1 s to be reported and 2 s more to be cached, so 5 s is enough.
        t.host.RunFor(5);
        Assert.True(t.Facade.IsRewardedAvailable()); // cached 2 s after its own "loaded"
        Assert.Empty(t.rewarded);
    }

    [Fact]
    public void Without_network_a_waiting_request_fails_with_the_message_from_the_unit_and_from_the_manager()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.offline));
        Assert.False(t.Services.IsInternetReachable);
        t.host.RunFor(1); // the background load fails at once (and says so)
        // The background load has already queued failure messages, so later counts are taken
        // relative to this one.
        var before = t.Count(LoadFail);
        var failed = new List<bool>();
        // Calls the unit directly, past the manager, so that only the unit's own message is
        // counted. A wrongly given reward would add "unexpected" and fail the last assertion.
        t.Rewarded.UserChoseToWatchAd("RescueGame", (_, _) => t.rewarded.Add("unexpected"), failed.Add, null, null);
        t.host.RunFor(1);
        Assert.Equal([false], failed);
        Assert.Equal(BaseRewardAdScript.LoadState.NONE, t.Rewarded.loadState);
        Assert.Equal(before + 1, t.Count(LoadFail));

        // Through the manager the message comes twice: the unit's and the manager's.
        t.Facade.ShowRewardedWithTag("RescueGame");
        t.host.RunFor(1);
        // One message from the direct request plus two through the manager make three more than
        // before.
        Assert.Equal(before + 3, t.Count(LoadFail));
        Assert.Empty(t.rewarded);
    }

    [Fact]
    public void A_load_without_an_answer_times_out_after_30_seconds_of_game_time_and_fails_the_waiting_request()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.slow));
        // The timeout counts from the start of the load, not from the request, so that moment is
        // read from the record. Single also requires that exactly one rewarded load has been made.
        var started = t.loads.Single(l => l.kind == HouseAdKind.Rewarded).at;
        t.Facade.ShowRewardedWithTag("RescueGame");
        // Ends 29.9 s after the load began: started at 0.1 with the clock now at 0.2, it runs 29.8
        // s. The following 0.2 s then cross the 30 s limit.
        t.host.RunFor(started + 29.9 - t.Now);
        Assert.Equal(BaseRewardAdScript.LoadState.LOADING, t.Rewarded.loadState);
        Assert.Equal(0, t.Count(LoadFail));
        t.host.RunFor(0.2);
        Assert.Equal(BaseRewardAdScript.LoadState.NONE, t.Rewarded.loadState);
        Assert.False(t.Rewarded.HasLoadTimeout);
        Assert.Equal(1, t.Count(LoadFail)); // the manager's: the waiting request failed on the only unit
        Assert.False(t.Rewarded.loadToShow);
    }

    [Fact]
    public void An_ad_loaded_four_hours_ago_is_not_ready_and_the_check_starts_a_new_load()
    {
        using var t = new AdTestHost();
        t.host.RunFor(1.5);
        Assert.True(t.Facade.IsRewardedAvailable());
        var jump = BaseRewardAdScript.AdLifetime.TotalSeconds;
        // The old clock is kept in a local so the replacement can call it; reading t.Network.clock
        // inside the lambda would make it call itself without end.
        var clock = t.Network.clock;
        t.Network.clock = () => clock() + jump;
        // The network's clock and the host's wall clock are moved by the same amount, which ages
        // the ad without stepping hours of frames.
        t.host.Clock.startWallClock += BaseRewardAdScript.AdLifetime;
        Assert.False(t.Facade.IsRewardedAvailable());
        // The availability check does more than answer: on finding the ad too old it starts the
        // second load.
        Assert.Equal(2, t.Loads(HouseAdKind.Rewarded));

        // The base rule, for units whose adapter does not replace it.
        var plain = new GameObject("PlainRewardUnit").AddComponent<BaseRewardAdScript>();
        plain.HandleRewardedAdLoaded("");
        Assert.True(plain.isAdReady());
        // One second short of the lifetime the ad is still ready; the added second reaches it
        // exactly, and there it is not. No frames are stepped in between, so the boundary is
        // exact.
        t.host.Clock.startWallClock += BaseRewardAdScript.AdLifetime - TimeSpan.FromSeconds(1);
        Assert.True(plain.isAdReady());
        t.host.Clock.startWallClock += TimeSpan.FromSeconds(1);
        Assert.False(plain.isAdReady());
    }

    [Fact]
    public void Two_failed_background_loads_stop_reloading_until_the_next_availability_check()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.nofill));
        t.host.RunFor(120);
        Assert.Equal(2, t.Loads(HouseAdKind.Rewarded));
        Assert.False(t.Facade.IsRewardedAvailable());
        // The check answers false for now but starts the third load itself.
        Assert.Equal(3, t.Loads(HouseAdKind.Rewarded));
        t.host.RunFor(1.1); // this failure is the first of a new run: one retry follows
        Assert.Equal(4, t.Loads(HouseAdKind.Rewarded));
        t.host.RunFor(60);
        Assert.Equal(4, t.Loads(HouseAdKind.Rewarded));
    }

    [Fact]
    public void A_request_while_another_is_in_progress_goes_to_the_same_unit()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.error));
        // Lets the background loads fail and stop, so the first request has to start a load and is
        // still in progress when the second comes.
        t.host.RunFor(5);
        var manager = AdManagement.getInstance();
        t.Facade.ShowRewardedWithTag("a");
        var worker = manager._CurrentWorker;
        Assert.Same(t.Rewarded, worker);
        // A manager that moved on to its next unit would change this index, even where it ended up
        // at the same unit again.
        var index = manager._currentWorkerIndex;
        t.Facade.ShowRewardedWithTag("b");
        Assert.Same(worker, manager._CurrentWorker);
        Assert.Equal(index, manager._currentWorkerIndex);
        // The facade holds a single tag, so the later request replaces the earlier one.
        Assert.Equal("b", t.Facade.rewardedVideoTag);
    }

    [Fact]
    public void In_debug_test_mode_every_request_succeeds_on_the_next_frame_without_an_ad()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.nofill));
        // With nofill there can be no ad, so the success below comes from this flag alone.
        t.Services.isDebugTest = true;
        t.host.RunFor(5);
        t.Facade.ShowRewardedWithTag("RescueGame");
        // The reward is not given inside the call but on the next frame, unlike the immediate
        // event under isDebug.
        Assert.Empty(t.rewarded);
        t.host.Step();
        Assert.Equal(["RescueGame"], t.rewarded);
        Assert.False(t.Layer.IsFullScreenOpen);
        Assert.Equal(0, t.Count(Loading));
    }

    [Fact]
    public void Network_answers_from_another_thread_reach_game_code_only_on_the_main_thread_and_reward_once()
    {
        // Without waiting for delivery, answers arrive from the worker thread in real time, as the
        // game keeps stepping.
        using var t = new AdTestHost(waitForDelivery: false);
        var spy = new ThreadSpy();
        // The spy listens at the network directly, so it records the threads of the raw callbacks
        // before any hand-over to the main thread.
        t.Network.LoadRewardVideoAd(new AdSlot { codeId = "spy" }, spy);
        Assert.True(RunUntilAnswered(t.host, () => t.Facade.IsRewardedAvailable() && spy.loaded, 10));
        Assert.DoesNotContain(t.mainThread, spy.threads);

        t.Facade.ShowRewardedWithTag("RescueGame");
        Assert.True(RunUntilAnswered(t.host, () => t.rewarded.Count > 0, 30));
        t.Click(t.Layer.closeButton);
        Assert.True(RunUntilAnswered(t.host, () => t.Count(t.events, "rewarded closed") == 1, 10));
        // One more second gives a duplicate reward time to show itself.
        t.host.RunFor(1);
        Assert.Equal(["RescueGame"], t.rewarded);
        // Note stores the thread of each facade event in a set, so equality with this one id rules
        // out every other thread.
        Assert.Equal([t.mainThread], t.eventThreads);
    }

    /// <summary>
    /// As <see cref="GameHost.RunUntil"/>, with a little real time between frames: the answers come from the
    /// network's worker thread, which a busy machine (other test classes run alongside) may not schedule within a
    /// burst of frames.
    /// </summary>
    private static bool RunUntilAnswered(GameHost host, Func<bool> condition, double limitSeconds)
    {
        // The worker answers in real time: on a loaded machine (test classes run side by side) they may need
        // longer than the frames take, so the wait runs for its game time and at least a generous real time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The loop ends only when both limits are used up, and frames may go below zero meanwhile.
        // A condition that never holds therefore takes at least 20 s of real time to fail,
        // whatever limitSeconds says.
        for (var frames = (long)Math.Ceiling(limitSeconds / Clock.FixedStep); frames > 0 || wall.Elapsed < TimeSpan.FromSeconds(20); frames--)
        {
            host.Step();
            if (condition()) return true;
            System.Threading.Thread.Sleep(1);
        }
        // Asks once more, because an answer may have come in during the last sleep.
        return condition();
    }

    private sealed class ThreadSpy : IRewardVideoAdListener
    {
        /// <summary>
        /// Callbacks add to it from the network's thread while the test reads it on the main one,
        /// so the collection has to allow concurrent use.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentBag<int> threads = new();
        /// <summary>
        /// Set on the callback thread and polled on the main thread; volatile makes the write
        /// visible there. Only the cached callback sets it, as "loaded" alone does not mean the
        /// video can be shown.
        /// </summary>
        public volatile bool loaded;
        public void OnError(int code, string message) => threads.Add(Environment.CurrentManagedThreadId);
        public void OnRewardVideoAdLoad(IRewardVideoAd ad) { threads.Add(Environment.CurrentManagedThreadId); }
        public void OnRewardVideoCached() { threads.Add(Environment.CurrentManagedThreadId); loaded = true; }
    }
}

internal static class AdNetworkProfileDefaults
{
    /// <summary>
    /// Read from a new profile, so the waits follow its default video length. Profiles from
    /// AdTestHost.Fixed leave that value untouched, which keeps the two in agreement.
    /// </summary>
    public static readonly double RewardedSeconds = new AdNetworkProfile().rewardedSeconds;
}
