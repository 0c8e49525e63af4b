/*
 * Checks when the ad facade lets a request through and how a consent answer travels from the
 * dialog to PlayerPrefs, the facade and the settings screen. Most tests build an AdTestHost, whose
 * constructor switches the ad object on and steps a few frames, so the consent question is already
 * open, or the first loads already started, when the body begins. The last test builds the scene
 * itself on a plain ShellTestHost, because AdTestHost puts its own network profile in place and
 * would hide the one chosen by the launch text.
 */
using Stratum.Ads;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Ads;

/// <summary>The facade's gates and consent, through the real screens and the settings store.</summary>
public sealed class FacadeAndConsentTests
{
    [Fact]
    public void With_ads_off_nothing_is_available_requests_do_nothing_and_the_facade_is_not_initialised()
    {
        // The callback edits the packaged settings through the facade's loadSettings hook, which
        // is replaced before the first frame, so the facade starts with ads already off.
        using var t = new AdTestHost(settings: s => s.adsEnabled = false);
        var facade = t.Facade;
        t.host.RunFor(2);
        Assert.False(facade.hasInitialised);
        Assert.Null(facade.adBehaviour);
        Assert.False(facade.IsRewardedAvailable());
        Assert.False(facade.IsInterstitialAvailable());
        facade.ShowRewardedWithTag("RescueGame");
        facade.ShowInterstitial(null);
        t.host.RunFor(2);
        Assert.False(t.Layer.IsFullScreenOpen);
        Assert.Empty(t.rewarded);

        InputManager.Instance!.isDebug = true; // debug builds still see interstitials as available
        Assert.True(facade.IsInterstitialAvailable());
        Assert.False(facade.IsRewardedAvailable());
    }

    [Fact]
    public void With_isDebug_a_rewarded_request_raises_the_event_with_its_tag_at_once()
    {
        // The nofill profile keeps the network from supplying an ad, so availability and reward
        // can come from isDebug alone.
        using var t = new AdTestHost(AdTestHost.Fixed(Stratum.Ads.Network.AdNetworkBehaviour.nofill));
        InputManager.Instance!.isDebug = true;
        Assert.True(t.Facade.IsRewardedAvailable());
        t.Facade.ShowRewardedWithTag("booster_2");
        // No frame is stepped after the request: the event has to be raised inside the call
        // itself.
        Assert.Equal(["booster_2"], t.rewarded);
        Assert.False(t.Layer.IsFullScreenOpen);
    }

    [Fact]
    public void The_first_start_asks_for_consent_and_the_answer_is_kept_for_the_next_start()
    {
        var dataDir = "";
        using (var t = new AdTestHost(consentAnswered: false))
        {
            // The path is copied out because the host is disposed before the last assertion, which
            // checks that its data directory is gone.
            dataDir = t.dataDir;
            var consent = t.shell.controller.consentScreen!;
            Assert.True(consent.activeSelf);
            Assert.Equal(UIController.ConsentSettingName, t.shell.controller.Peek());
            Assert.False(t.Facade.hasInitialised);
            t.host.Back(); // the question must be answered
            t.host.RunFor(0.5);
            Assert.True(consent.activeSelf);

            t.Facade.ShowBanner(); // the first banner is asked for while the question is still open
            t.host.RunFor(2);
            // Loads counts requests, not answers, so zero means the banner request was held back
            // and not merely unanswered.
            Assert.Equal(0, t.Loads(Stratum.Ads.Network.HouseAdKind.Banner));

            t.Click(t.screens.allow);
            t.host.RunFor(0.5);
            Assert.False(consent.activeSelf);
            Assert.Equal(1, t.Loads(Stratum.Ads.Network.HouseAdKind.Banner)); // ...and comes once the network is set up
            Assert.DoesNotContain(UIController.ConsentSettingName, t.shell.controller.orderedPopupStack); // the next queued dialog may follow
            Assert.Equal((1, 1), (PlayerPrefs.GetInt(AdManager.ConsentVerifiedKey), PlayerPrefs.GetInt(AdManager.ConsentAllowedKey)));
            Assert.True(t.Facade.hasInitialised);
            Assert.Equal(["consent True True"], t.events.Where(e => e.StartsWith("consent", StringComparison.Ordinal)));

            // Screens and ad scene are built anew and no button is clicked, so the consent values
            // below must come from what was stored before the restart.
            t.Restart();
            var shell = ShellScreens.Build();
            var ads = AdScene.Build();
            AdScreens.Build(shell.controller);
            t.host.Step();
            Assert.False(shell.controller.consentScreen!.activeSelf);
            Assert.True(ads.facade.consentVerified && ads.facade.consentAllowed && ads.facade.hasInitialised);
        }
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void The_settings_entry_reopens_the_question_and_a_decline_replaces_the_answer()
    {
        using var t = new AdTestHost(consentAnswered: false);
        t.Click(t.screens.allow);
        t.host.RunFor(0.5);
        UIExtentions.Activate(t.shell.controller.settingScreen);
        t.host.RunFor(0.5);
        Assert.Equal(LocalizationManager.Text("txtConsentAllowed"), t.shell.settings.consentStateText!.text);
        t.Click(t.shell.consentButton);
        t.host.RunFor(0.5);
        Assert.True(t.shell.controller.consentScreen!.activeSelf);
        t.Click(t.screens.decline);
        t.host.RunFor(0.5);
        // The default of -1 tells a stored decline (0) from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(AdManager.ConsentAllowedKey, -1));
        Assert.False(t.Facade.consentAllowed);
        Assert.Equal(LocalizationManager.Text("txtConsentDeclined"), t.shell.settings.consentStateText.text);
        // Closing the question must uncover the settings screen it was opened from, not close that
        // as well.
        Assert.True(t.shell.controller.settingScreen!.activeSelf);
    }

    /// <summary>
    /// The third case covers bad input: the unknown name "loud" falls back to fill with one
    /// warning, and "yes" does not count as true for adAutoClose. Empty text gives the same profile
    /// without a warning.
    /// </summary>
    [Theory]
    [InlineData("adNetwork nofill\nadAutoClose true", Stratum.Ads.Network.AdNetworkBehaviour.nofill, true, 0)]
    [InlineData("adNetwork cachedlate", Stratum.Ads.Network.AdNetworkBehaviour.cachedlate, false, 0)]
    [InlineData("adNetwork loud\nadAutoClose yes", Stratum.Ads.Network.AdNetworkBehaviour.fill, false, 1)]
    [InlineData("", Stratum.Ads.Network.AdNetworkBehaviour.fill, false, 0)]
    public void The_launch_configuration_chooses_the_network_profile(string config, Stratum.Ads.Network.AdNetworkBehaviour behaviour, bool autoClose, int warnings)
    {
        using var t = new Stratum.Game.Tests.Shell.ShellTestHost();
        var lines = new List<string>();
        // Only warnings that mention adNetwork are counted, so unrelated log lines cannot change
        // the result.
        Stratum.Logging.LoggerHelper.OnLog += (line, level) => { if (level == Stratum.Logging.LogLevel.WARNING && line.Contains("adNetwork", StringComparison.Ordinal)) lines.Add(line); };
        // The text is applied before the ad scene is built and stepped, so the network profile can
        // be chosen from it at start.
        new GameObject("config").AddComponent<Stratum.Foundation.InitConfig>().ApplyConfigText(config);
        ShellScreens.Build();
        var ads = AdScene.Build();
        t.host.Step();
        Assert.Equal((behaviour, autoClose), (ads.services.network.profile.behaviour, ads.services.network.profile.autoClose));
        Assert.Equal(warnings, lines.Count);
    }
}
