using System.Threading;
namespace Stratum.Ads.Network;

/// <summary>
/// The ad network of the desktop game: behaves like a mobile ad SDK (asynchronous loads answered from the
/// network's own worker thread after a latency, one loaded ad per request, the listener events and error codes of an
/// SDK) and shows house ads drawn by an <see cref="IHouseAdDisplay"/>. Its answers fall due on
/// <paramref name="clock"/> (seconds, real time in the game, any clock in tests) and are sent by
/// <see cref="Tick"/>, which the game calls once per frame on the main thread.
/// </summary>
public sealed class LocalAdNetwork : IAdSdk, IAdManagerObject, IDisposable
{
    public const string NetworkName = "stratum-house";
    public const string PreEcpm = "0";
    public const int CreativeCount = 3;

    private readonly object gate = new();
    private readonly Func<bool> machineReachable;
    private readonly List<Pending> pending = new();
    private readonly List<Pending> due = new();
    private readonly List<Action> batch = new();
    private Random random;
    private long order;
    private long adIds;

    private readonly record struct Pending(double at, long order, Action? onMain, Action? callback);

    /// <param name="clock">seconds on which latencies, countdown answers and ad lifetimes are measured.</param>
    /// <param name="machineReachable">the platform's own reachability answer (the offline profile overrides it).</param>
    public LocalAdNetwork(AdNetworkProfile profile, Func<double> clock, Func<bool> machineReachable, AdCallbackThread? thread = null)
    {
        this.profile = profile;
        this.clock = clock;
        this.machineReachable = machineReachable;
        this.thread = thread ?? new AdCallbackThread(waitForDelivery: true);
        random = new Random(profile.seed);
    }

    /// <summary>The network's clock in seconds (tests may replace it, e.g. to jump hours ahead).</summary>
    public Func<double> clock { get; set; }

    /// <summary>Where listener callbacks run (a replaced one is stopped).</summary>
    public AdCallbackThread callbackThread
    {
        get => thread;
        set
        {
            if (ReferenceEquals(thread, value)) return;
            thread.Dispose();
            thread = value;
        }
    }
    private AdCallbackThread thread;

    /// <summary>Stops the callback worker (with the world that owns the network).</summary>
    public void Dispose() => thread.Dispose();

    /// <summary>Raised on the caller's thread for every load request, with its kind and the network time.</summary>
    public event Action<HouseAdKind, double>? LoadRequested;

    /// <summary>The behaviour of loads started from now on.</summary>
    public AdNetworkProfile profile { get; set; }

    /// <summary>Where house ads are drawn; without one, a show fails with <see cref="AdErrors.NoDisplay"/>.</summary>
    public IHouseAdDisplay? display { get; set; }

    /// <summary>Listener exceptions (a listener's own fault); the network goes on.</summary>
    public event Action<Exception>? ListenerFailed;

    /// <summary>Whether the platform reports the internet reachable.</summary>
    public bool IsReachable => profile.Reachable(machineReachable());

    /// <summary>Answers still to come.</summary>
    public int PendingCount { get { lock (gate) return pending.Count; } }

    public double Now => clock();

    public IAdManagerObject GetAdManager() => this;
    public VideoOption GetRewardVideoOption(bool muted) => new(muted, useExpress: true);
    public VideoOption GetInterstitialVideoOption(bool useExpress, bool muted) => new(muted, useExpress);

    // ---- loads ----

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var ad = new LocalAd(this, HouseAdKind.Rewarded, slot.codeId, needsCache: true);
        ScheduleLoad(listener.OnError, () => listener.OnRewardVideoAdLoad(ad), ad, () => listener.OnRewardVideoCached());
    }

    public void LoadExpressInterstitialAd(AdSlot slot, IInterstitialAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var ad = new LocalAd(this, HouseAdKind.Interstitial, slot.codeId, needsCache: false);
        ScheduleLoad(listener.OnError, () => listener.OnInterstitialAdLoad(ad), ad, null);
    }

    public void LoadFullScreenInterstitialAd(AdSlot slot, IFullScreenInterstitialAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var ad = new LocalAd(this, HouseAdKind.FullScreenInterstitial, slot.codeId, needsCache: true);
        ScheduleLoad(listener.OnError, () => listener.OnFullScreenAdLoad(ad), ad, () => listener.OnFullScreenVideoCached());
    }

    public void LoadBannerExpressAd(AdSlot slot, IBannerAdListener listener, IBannerAdInteractionListener interaction)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(interaction);
        var ad = new LocalAd(this, HouseAdKind.Banner, slot.codeId, needsCache: false) { bannerListener = interaction };
        ScheduleLoad(listener.OnError, () => listener.OnBannerAdLoad(ad), ad, null);
    }

    private void ScheduleLoad(Action<int, string> onError, Action onLoaded, LocalAd ad, Action? onCached)
    {
        LoadRequested?.Invoke(ad.kind, Now);
        var p = profile;
        if (!IsReachable)
        {
            Schedule(p.offlineLatency, null, () => onError(AdErrors.NoNetwork, AdErrors.NoNetworkText));
            return;
        }
        var latency = p.behaviour == AdNetworkBehaviour.slow ? p.slowLatency : p.minLatency + random.NextDouble() * (p.maxLatency - p.minLatency);
        switch (p.behaviour)
        {
            case AdNetworkBehaviour.nofill:
                Schedule(latency, null, () => onError(AdErrors.NoFill, AdErrors.NoFillText));
                return;
            case AdNetworkBehaviour.error:
                Schedule(latency, null, () => onError(AdErrors.RequestFailed, AdErrors.RequestFailedText));
                return;
        }
        ad.creative = random.Next(CreativeCount);
        Schedule(latency, () => ad.MarkLoaded(Now), onLoaded);
        if (onCached != null)
            Schedule(latency + (p.behaviour == AdNetworkBehaviour.cachedlate ? p.cacheDelay : 0), ad.MarkCached, onCached);
    }

    private void Schedule(double delay, Action? onMain, Action? callback)
    {
        lock (gate) pending.Add(new Pending(Now + delay, order++, onMain, callback));
    }

    /// <summary>
    /// Sends every answer that has fallen due, in the order it fell due: the network's own bookkeeping (an ad
    /// becomes loaded or cached, a banner is displayed) here on the calling thread, the listener calls on the
    /// network's worker thread. Call once per frame on the main thread.
    /// </summary>
    public void Tick()
    {
        var now = Now;
        lock (gate)
        {
            if (pending.Count == 0) return;
            due.Clear();
            // By hand rather than RemoveAll with a capturing lambda: this runs every frame while a load waits.
            var kept = 0;
            for (var i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                if (p.at > now) pending[kept++] = p;
                else due.Add(p);
            }
            pending.RemoveRange(kept, pending.Count - kept);
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order));
        var callbacks = new List<Action>(due.Count);
        foreach (var p in due)
        {
            p.onMain?.Invoke();
            if (p.callback != null) callbacks.Add(p.callback);
        }
        due.Clear();
        callbackThread.Deliver(callbacks, e => ListenerFailed?.Invoke(e));
    }

    // ---- shows ----

    private void Show(LocalAd ad, Action<int, string> onShowFail, Action<HouseAdSession, HouseAdEvent> answer)
    {
        string? refusal;
        int code;
        lock (gate)
        {
            (code, refusal) = ad.shown ? (AdErrors.AlreadyShown, AdErrors.AlreadyShownText)
                : !ad.ReadyAt(Now, profile.adLifetime) ? (AdErrors.NotReady, AdErrors.NotReadyText)
                : display == null ? (AdErrors.NoDisplay, AdErrors.NoDisplayText)
                : (0, null);
            if (refusal == null) ad.shown = true;
        }
        if (refusal != null)
        {
            Schedule(0, null, () => onShowFail(code, refusal));
            return;
        }
        var seconds = ad.kind == HouseAdKind.Rewarded ? profile.rewardedSeconds : profile.interstitialSeconds;
        var session = new HouseAdSession(ad.kind, ad.creative, seconds, profile.autoClose, answer);
        ad.session = session;
        display!.Open(session);
    }

    private AdShowInfo InfoOf(LocalAd ad) => new(PreEcpm, ad.slotId, NetworkName);

    private static RewardInfo RewardOf(LocalAd ad, bool verified, string reason) =>
        new("reward", 1, "house-" + ad.id, verified, verified, NetworkName, reason, verified ? 0 : 1, verified ? "" : reason, 0, verified ? 1f : 0f);

    private void AnswerRewarded(LocalAd ad, IRewardAdInteractionListener l, HouseAdEvent e)
    {
        switch (e)
        {
            case HouseAdEvent.Opened: Schedule(0, null, () => l.OnAdShow(InfoOf(ad))); break;
            case HouseAdEvent.Completed:
                Schedule(0, null, () =>
                {
                    l.OnVideoComplete();
                    l.OnRewardVerify(true);
                    l.OnRewardArrived(true, RewardOf(ad, true, "completed"));
                });
                break;
            // The reward server still answers for a skipped video: not verified.
            case HouseAdEvent.Skipped:
                Schedule(0, null, () =>
                {
                    l.OnVideoSkip();
                    l.OnRewardArrived(false, RewardOf(ad, false, "skipped"));
                });
                break;
            case HouseAdEvent.Closed: Schedule(0, null, l.OnAdClose); break;
            case HouseAdEvent.Clicked: Schedule(0, null, l.OnAdVideoBarClick); break;
        }
    }

    private void AnswerInterstitial(LocalAd ad, IInterstitialAdInteractionListener l, HouseAdEvent e)
    {
        switch (e)
        {
            case HouseAdEvent.Opened: Schedule(0, null, () => l.OnAdShow(InfoOf(ad))); break;
            case HouseAdEvent.Closed: Schedule(0, null, l.OnAdDismissed); break;
            case HouseAdEvent.Clicked: Schedule(0, null, l.OnAdClicked); break;
        }
    }

    private void AnswerFullScreen(LocalAd ad, IFullScreenAdInteractionListener l, HouseAdEvent e)
    {
        switch (e)
        {
            case HouseAdEvent.Opened: Schedule(0, null, () => l.OnAdShow(InfoOf(ad))); break;
            case HouseAdEvent.Completed: Schedule(0, null, l.OnVideoComplete); break;
            case HouseAdEvent.Closed: Schedule(0, null, l.OnAdClose); break;
            case HouseAdEvent.Clicked: Schedule(0, null, l.OnAdVideoBarClick); break;
        }
    }

    private void AnswerBanner(LocalAd ad, HouseAdEvent e)
    {
        var l = ad.bannerListener!;
        switch (e)
        {
            case HouseAdEvent.Opened: Schedule(0, null, () => l.OnAdShow(InfoOf(ad))); break;
            case HouseAdEvent.Closed:
                display?.RemoveBanner(ad.session!);
                Schedule(0, null, l.OnAdDismissed);
                break;
            case HouseAdEvent.Clicked: Schedule(0, null, l.OnAdClicked); break;
        }
    }

    private void DisplayBanner(LocalAd ad)
    {
        if (display == null) return;
        var session = new HouseAdSession(HouseAdKind.Banner, ad.creative, 0, false, (_, e) => AnswerBanner(ad, e));
        ad.session = session;
        display.ShowBanner(session);
    }

    /// <summary>One loaded (or loading) ad of the network.</summary>
    private sealed class LocalAd : IRewardVideoAd, IInterstitialAd, IFullScreenInterstitialAd, IBannerAd
    {
        private readonly LocalAdNetwork network;

        public LocalAd(LocalAdNetwork network, HouseAdKind kind, string slotId, bool needsCache)
        {
            this.network = network;
            this.kind = kind;
            this.slotId = slotId;
            this.needsCache = needsCache;
            id = Interlocked.Increment(ref network.adIds);
        }

        public readonly HouseAdKind kind;
        public readonly string slotId;
        public readonly long id;
        private readonly bool needsCache;
        public int creative;
        public double loadedAt = double.NaN;
        public bool cached, shown, disposed;
        public HouseAdSession? session;
        public IBannerAdInteractionListener? bannerListener;

        public void MarkLoaded(double now)
        {
            lock (network.gate)
            {
                loadedAt = now;
                if (!needsCache) cached = true;
            }
            if (kind == HouseAdKind.Banner) network.DisplayBanner(this);
        }

        public void MarkCached() { lock (network.gate) cached = true; }

        public bool ReadyAt(double now, double lifetime) => !disposed && !shown && cached && !double.IsNaN(loadedAt) && now - loadedAt < lifetime;

        public bool IsReady()
        {
            lock (network.gate) return ReadyAt(network.Now, network.profile.adLifetime);
        }

        public void ShowRewardVideoAd(IRewardAdInteractionListener listener) => network.Show(this, listener.OnShowFail, (_, e) => network.AnswerRewarded(this, listener, e));
        public void ShowInterstitialAd(IInterstitialAdInteractionListener listener) => network.Show(this, listener.OnShowFail, (_, e) => network.AnswerInterstitial(this, listener, e));
        public void ShowFullScreenAd(IFullScreenAdInteractionListener listener) => network.Show(this, listener.OnShowFail, (_, e) => network.AnswerFullScreen(this, listener, e));

        /// <summary>The ad can no longer be shown; a card that is already open stays until it is closed.</summary>
        public void Dispose() { lock (network.gate) disposed = true; }
    }
}
