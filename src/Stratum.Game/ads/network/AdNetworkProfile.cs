namespace Stratum.Ads.Network;

/// <summary>How the local network answers loads (launch-configuration key "adNetwork").</summary>
public enum AdNetworkBehaviour
{
    /// <summary>Every load fills after 0.5–2 s; videos are cached with the load.</summary>
    fill,
    /// <summary>Every load answers "no fill".</summary>
    nofill,
    /// <summary>Every load answers a request error.</summary>
    error,
    /// <summary>Loads fill, but only after longer than the 30 s load time-out.</summary>
    slow,
    /// <summary>Loads fill, but a video is cached 2 s after its "loaded" answer.</summary>
    cachedlate,
    /// <summary>The platform reports no internet; loads fail at once.</summary>
    offline,
}

/// <summary>The local network's behaviour: answers, latencies, ad lengths and whether ads close by themselves.</summary>
public sealed record AdNetworkProfile
{
    public AdNetworkBehaviour behaviour { get; init; } = AdNetworkBehaviour.fill;

    /// <summary>Ads complete and close by themselves when their countdown ends (headless modes, the autoplay player).</summary>
    public bool autoClose { get; init; }

    public double minLatency { get; init; } = 0.5;
    public double maxLatency { get; init; } = 2.0;
    /// <summary>The latency of the slow profile: beyond the units' 30 s load time-out.</summary>
    public double slowLatency { get; init; } = 45.0;
    /// <summary>How long after "loaded" the cachedlate profile reports the video cached.</summary>
    public double cacheDelay { get; init; } = 2.0;
    /// <summary>How fast a load fails while offline.</summary>
    public double offlineLatency { get; init; } = 0.2;
    /// <summary>A loaded ad that is not shown within this time is no longer ready (4 h).</summary>
    public double adLifetime { get; init; } = 4 * 3600.0;
    /// <summary>Seconds of video before a rewarded ad grants its reward.</summary>
    public double rewardedSeconds { get; init; } = 15.0;
    /// <summary>Seconds before an interstitial shows its close button.</summary>
    public double interstitialSeconds { get; init; } = 5.0;
    /// <summary>Seed of the latency and creative choice (never the game's generator).</summary>
    public int seed { get; init; } = 7;

    /// <summary>Whether the platform reports the internet reachable under this profile, given the machine's own answer.</summary>
    public bool Reachable(bool machineReachable) => behaviour != AdNetworkBehaviour.offline && machineReachable;

    /// <summary>The profile named by the launch configuration ("adNetwork", "adAutoClose"); an unknown name is the default with a warning.</summary>
    public static AdNetworkProfile FromConfiguration(string? name, bool autoClose, Action<string>? warn = null)
    {
        var behaviour = AdNetworkBehaviour.fill;
        if (!string.IsNullOrEmpty(name) && !Enum.TryParse(name, ignoreCase: false, out behaviour))
        {
            warn?.Invoke($"adNetwork '{name}' is not one of fill, nofill, error, slow, cachedlate, offline; using fill");
            behaviour = AdNetworkBehaviour.fill;
        }
        if (!Enum.IsDefined(behaviour)) behaviour = AdNetworkBehaviour.fill;
        return new AdNetworkProfile { behaviour = behaviour, autoClose = autoClose };
    }
}
