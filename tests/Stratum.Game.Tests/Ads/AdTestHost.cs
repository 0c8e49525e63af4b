using Stratum.Ads;
using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Game.Tests.Shell;
using Stratum.Shell;

namespace Stratum.Game.Tests.Ads;

/// <summary>
/// The shell and the advertising layer in a headless world on the local ad network (reachable internet unless the
/// profile says offline). Records every load request, short message and facade event, with the thread it ran on.
/// </summary>
public class AdTestHost : ShellTestHost
{
    public readonly ShellScreens shell;
    public readonly AdScene ads;
    public readonly AdScreens.Built screens;
    public readonly List<(HouseAdKind kind, double at)> loads = new();
    public readonly List<string> messages = new();
    public readonly List<string> rewarded = new();
    public readonly List<string> events = new();
    public readonly HashSet<int> eventThreads = new();
    public readonly int mainThread = Environment.CurrentManagedThreadId;

    public AdTestHost(AdNetworkProfile? profile = null, bool consentAnswered = true, bool switchOn = true, bool waitForDelivery = true, Action<AdSettings>? settings = null)
    {
        if (consentAnswered) PlayerPrefs.SetInt(AdManager.ConsentVerifiedKey, 1);
        shell = ShellScreens.Build();
        ads = AdScene.Build();
        screens = AdScreens.Build(shell.controller);
        if (settings != null)
            ads.facade.loadSettings = () =>
            {
                var s = AdSettings.LoadPackaged();
                settings(s);
                return s;
            };
        Services.machineReachable = () => true;
        Services.Use(profile ?? Fixed());
        Network.callbackThread = new AdCallbackThread(waitForDelivery);
        Network.LoadRequested += (kind, at) => loads.Add((kind, at));
        shell.toast.MessageQueued += messages.Add;
        AdManager.OnRewardedAdRewardedEvent += tag => { Note("rewarded " + tag); rewarded.Add(tag); };
        AdManager.OnRewardedLoadedEvent += () => Note("rewarded loaded");
        AdManager.OnRewardedClosedEvent += () => Note("rewarded closed");
        AdManager.OnInterstitialShownEvent += () => Note("interstitial shown");
        AdManager.OnConsentVerifiedEvent += (verified, allowed) => Note($"consent {verified} {allowed}");
        host.Step();
        if (switchOn) SwitchOn();
    }

    /// <summary>A fill profile with a fixed one-second latency, so times in tests are exact.</summary>
    public static AdNetworkProfile Fixed(AdNetworkBehaviour behaviour = AdNetworkBehaviour.fill) => new() { behaviour = behaviour, minLatency = 1, maxLatency = 1 };

    private void Note(string e)
    {
        lock (eventThreads) eventThreads.Add(Environment.CurrentManagedThreadId);
        events.Add(e);
    }

    public AdServices Services => ads.services;
    public LocalAdNetwork Network => ads.services.network;
    public AdManager Facade => ads.facade;
    public HouseAdLayer Layer => ads.layer;
    public AdCSJJHRewardAdScript Rewarded => ads.rewarded;
    public AdCSJJHInterstitialAdScript Interstitial => ads.interstitial;
    public double Now => host.Clock.unscaledTimeAsDouble;

    /// <summary>What the launch sequence does: the ad object goes on and its managers start their first loads.</summary>
    public void SwitchOn()
    {
        ads.adObject.SetActive(true);
        host.Step();
        host.Step();
    }

    public int Loads(HouseAdKind kind) => loads.Count(l => l.kind == kind);
    public int Count(string tag) => messages.Count(m => m == LocalizationManager.Text(tag));
    public int Count(List<string> list, string e) => list.Count(x => x == e);

    public void Click(Button button) => host.Click(button.gameObject);
}
