/*
 * Drives both interstitial units and the banner through load, show, close and reload, with the
 * local network answering after a fixed one second in most tests. Constructing AdTestHost already
 * starts the interstitial manager's first load, while banners load only after ShowBanner.
 * Callbacks and state changes are picked up on later frames, so the tests step the host after a
 * show or a click before they check the outcome. Waits are chosen to end just before or just after
 * a limit: 5 s for the close button, 30 s for a load, 60 s for the gap between interstitials.
 */
using Stratum.Ads;
using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Game.Tests.Ads;

/// <summary>The interstitial units and the banner unit with its manager, driven through the local network in game time.</summary>
public sealed class InterstitialAndBannerTests
{
    [Fact]
    public void An_interstitial_request_with_nothing_loaded_loads_but_does_not_show_when_the_ad_arrives()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.error));
        t.host.RunFor(2); // the manager's first load fails
        t.Network.profile = AdTestHost.Fixed();
        var shown = 0;
        t.Interstitial.UserChoseToWatchAd("ShowInterstitial", (_, _) => shown++, null, null, null);
        Assert.Equal(BaseRewardAdScript.LoadState.LOADING, t.Interstitial.loadState);
        // Three seconds is well past the 1 s latency, so the ad has arrived. The earlier request
        // is not carried over to it, unlike a rewarded request.
        t.host.RunFor(3);
        Assert.True(t.Interstitial.isAdReady());
        Assert.False(t.Layer.IsFullScreenOpen);
        Assert.Equal(0, shown);
    }

    [Fact]
    public void A_loaded_interstitial_is_shown_reports_success_once_and_after_its_dismissal_loads_again()
    {
        using var t = new AdTestHost();
        t.host.RunFor(1.5);
        var shown = new List<string>();
        var closed = new List<bool>();
        t.Interstitial.UserChoseToWatchAd("ShowInterstitial", (_, type) => shown.Add(type), null, null, closed.Add);
        Assert.True(t.Layer.IsFullScreenOpen);
        // Success is not reported from within the request; the callback comes with the next frame.
        Assert.Empty(shown);
        t.host.Step();
        Assert.Equal(["ShowInterstitial"], shown);
        t.host.RunFor(1); // the network's own "shown" report raises the flag again: still once
        Assert.Equal(["ShowInterstitial"], shown);

        // With the single frame and the 1 s above, this makes a little over 5.2 s since the show,
        // just past the 5 s the close button needs.
        t.host.RunFor(4.2);
        Assert.True(t.Layer.closeButton.gameObject.activeSelf); // after 5 s
        var loadsBefore = t.Loads(HouseAdKind.Interstitial);
        t.Click(t.Layer.closeButton);
        t.host.Step();
        Assert.Equal([true], closed);
        Assert.Equal(BaseRewardAdScript.LoadState.LOADING, t.Interstitial.loadState);
        Assert.Equal(loadsBefore + 1, t.Loads(HouseAdKind.Interstitial));
    }

    [Fact]
    public void A_load_while_another_is_under_way_is_refused_with_its_log_line()
    {
        // The slow profile leaves the manager's first load unanswered, so the unit is still
        // LOADING when the test asks for another.
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.slow));
        var lines = new List<string>();
        Action<string, Stratum.Logging.LogLevel> onLog = (line, _) => lines.Add(line);
        Stratum.Logging.LoggerHelper.OnLog += onLog;
        // OnLog is static, so the handler is removed even when an assertion fails; otherwise it
        // would go on collecting lines from later tests.
        try
        {
            var loads = t.Loads(HouseAdKind.Interstitial);
            t.Interstitial.CreateAndLoadAd(false);
            Assert.Equal(loads, t.Loads(HouseAdKind.Interstitial));
            Assert.Contains(lines, l => l.Contains("OnExpressInterstitial--LoadState.LOADING"));
            t.host.RunFor(30.1); // no answer: back to NONE, silently
            Assert.Equal(BaseRewardAdScript.LoadState.NONE, t.Interstitial.loadState);
        }
        finally { Stratum.Logging.LoggerHelper.OnLog -= onLog; }
    }

    [Fact]
    public void The_full_screen_interstitial_shows_and_reloads_after_closing()
    {
        using var t = new AdTestHost();
        var unit = t.ads.fullScreenInterstitial;
        // The test starts this unit's load itself; 1.5 s then covers the 1 s latency.
        unit.CreateAndLoadAd(false);
        t.host.RunFor(1.5);
        var closed = new List<bool>();
        var shown = 0;
        unit.UserChoseToWatchAd("ShowInterstitial", (_, _) => shown++, null, null, closed.Add);
        // One wait covers both the shown report and the 5 s before the close button can be
        // clicked.
        t.host.RunFor(5.2);
        Assert.Equal(1, shown);
        t.Click(t.Layer.closeButton);
        t.host.Step();
        Assert.Equal([true], closed);
        Assert.Equal(BaseRewardAdScript.LoadState.LOADING, unit.loadState);
    }

    [Fact]
    public void The_gap_after_an_interstitial_holds_the_next_one_off_for_60_seconds_of_game_time()
    {
        using var t = new AdTestHost(new AdNetworkProfile { minLatency = 1, maxLatency = 1, autoClose = true });
        t.host.RunFor(1.5);
        Assert.True(t.Facade.IsInterstitialAvailable());
        t.Facade.ShowInterstitial(null);
        t.host.Step();
        var shownAt = t.Facade.lastInterstitialShownTime;
        Assert.True(shownAt > 0);
        t.host.RunFor(6); // closes by itself; the next one loads
        Assert.True(t.Interstitial.isAdReady());
        Assert.False(t.Facade.IsInterstitialAvailable());
        // Runs up to 59.5 s after the show, whatever has already passed: shown at 1.6 with the
        // time now 7.6, it runs 1.6 + 59.5 - 7.6 = 53.5 s. The 1 s run further down then crosses
        // the 60 s limit.
        t.host.RunFor(shownAt + 59.5 - Time.time);
        Assert.False(t.Facade.IsInterstitialAvailable());
        t.Facade.ShowInterstitial(null);
        Assert.False(t.Layer.IsFullScreenOpen);
        t.host.RunFor(1);
        Assert.True(t.Facade.IsInterstitialAvailable());
    }

    [Fact]
    public void Banner_load_errors_are_retried_after_30_60_and_90_seconds_and_not_after_the_fourth()
    {
        using var t = new AdTestHost(AdTestHost.Fixed(AdNetworkBehaviour.error));
        t.Facade.ShowBanner();
        // Counted from the first load, the others come at 31, 92 and 183 s, and the last error at
        // 184 s. The run therefore goes on for over 100 s in which no further retry may appear.
        t.host.RunFor(295);
        var times = t.loads.Where(l => l.kind == HouseAdKind.Banner).Select(l => l.at).ToArray();
        Assert.Equal(4, times.Length);
        // Each retry waits its 30 × n seconds after the error, which comes 1 s after the load.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal([31.0, 61.0, 91.0], gaps);
        // The counter goes up once per retry, not per load: four loads leave it at 3.
        Assert.Equal(3, t.ads.banner.tryTimes);
        t.host.RunFor(10); // the manager's 300 s refresh is what loads again
        Assert.Equal(5, t.Loads(HouseAdKind.Banner));
    }

    [Fact]
    public void A_displayed_banner_starts_no_load_and_a_dismissed_one_is_reloaded_60_seconds_later()
    {
        using var t = new AdTestHost();
        t.Facade.ShowBanner();
        t.host.RunFor(1.5);
        Assert.True(t.ads.banner.isLoaded);
        Assert.True(t.Layer.banner.activeSelf);
        var strip = ((RectTransform)t.Layer.banner.transform).GetCanvasRect();
        Assert.Equal((0f, 0f, 1080f, 169f), (strip.x, strip.y, strip.width, strip.height));
        t.Facade.ShowBanner();
        t.Facade.HideBanner(); // no hide reaches the network: the strip stays
        t.host.RunFor(300);
        // Neither the second ShowBanner nor 300 s of display has added a load.
        Assert.Equal(1, t.Loads(HouseAdKind.Banner));
        Assert.True(t.Layer.banner.activeSelf);

        t.Click(t.Layer.bannerClose);
        t.host.Step();
        Assert.False(t.Layer.banner.activeSelf);
        Assert.False(t.ads.banner.isLoaded);
        t.host.RunFor(59.5);
        Assert.Equal(1, t.Loads(HouseAdKind.Banner));
        // This makes 61.5 s since the dismissal: 60 s of waiting plus 1 s latency, so the new
        // banner has not only been requested but is up again.
        t.host.RunFor(2);
        Assert.Equal(2, t.Loads(HouseAdKind.Banner));
        Assert.True(t.Layer.banner.activeSelf);
    }

    [Fact]
    public void The_banner_strip_follows_a_language_change_while_it_is_up()
    {
        using var t = new AdTestHost();
        t.Facade.ShowBanner();
        t.host.RunFor(1.5);
        var english = t.Layer.bannerText.text;
        Assert.NotEqual("", english);
        // Single throws unless exactly one language entry has the code CN.
        var chinese = t.shell.languages.entries.Single(e => e.language.languageCode == "CN").language;
        Stratum.Shell.LanguageSelectionScreen.ChooseLanguage(chinese);
        // No frame is stepped after the choice, so the text has to change within ChooseLanguage.
        Assert.NotEqual(english, t.Layer.bannerText.text);
        // The absence of lowercase Latin letters shows that no English wording is left in the
        // strip.
        Assert.DoesNotContain(t.Layer.bannerText.text, c => c is >= 'a' and <= 'z');
    }
}
