using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Shell;
using Stratum.Foundation.Timers;

namespace Stratum.Ads;

/// <summary>
/// The advertising facade: the only advertising object gameplay and screens talk to. It reads the settings,
/// asks for consent when required, picks the network adapter, gates every request by the settings and the gap
/// between interstitials, and fans results out as events. Results are raised on the main thread (from the
/// units' per-frame steps). Entry point for rewarded videos: <see cref="IsRewardedAvailable"/>,
/// <see cref="ShowRewardedWithTag"/> and <see cref="OnRewardedAdRewardedEvent"/> (listeners compare the tag).
/// </summary>
public sealed class AdManager : MonoBehaviour
{
    public const string ConsentVerifiedKey = "consentVerified";
    public const string ConsentAllowedKey = "consentAllowed";
    public const float InitialiseDelay = 0.1f;

    public bool hasInitialised;
    public AdNetworkSelection selectedAdNetwork;
    public AdHelper? adBehaviour;
    public Type? adComponentType;
    public string rewardedVideoTag = "";
    public AdSettings adSettings = new();
    public float lastInterstitialShownTime;
    public bool consentVerified;
    public bool consentAllowed;
    public bool consentCheckAttempted;

    // A banner asked for before the adapter existed (consent not yet answered): shown once it exists.
    private bool bannerWaiting;

    /// <summary>Where the settings come from at start (the packaged "AdSettings"; tests give their own).</summary>
    public Func<AdSettings> loadSettings = AdSettings.LoadPackaged;

    /// <summary>The facade of the current world's scene, or null when the scene has no advertising.</summary>
    public static AdManager? Instance => World.Current?.Services.Find<AdManager>();

    protected override void Awake() => World.Require().Services.Set(this);
    protected override void OnDestroy() => World.Current?.Services.Remove(this);

    private static AdEvents Events => AdServices.Current.events;

    // ---- events (subscribe with +=, unsubscribe with -=) ----

    public static event Action? OnSdkInitialisedEvent { add => Events.sdkInitialised += value; remove => Events.sdkInitialised -= value; }
    public static event Action? OnBannerLoadedEvent { add => Events.bannerLoaded += value; remove => Events.bannerLoaded -= value; }
    public static event Action<string>? OnBannerLoadFailedEvent { add => Events.bannerLoadFailed += value; remove => Events.bannerLoadFailed -= value; }
    public static event Action? OnInterstitialLoadedEvent { add => Events.interstitialLoaded += value; remove => Events.interstitialLoaded -= value; }
    public static event Action<string>? OnInterstitialLoadFailedEvent { add => Events.interstitialLoadFailed += value; remove => Events.interstitialLoadFailed -= value; }
    public static event Action? OnInterstitialShownEvent { add => Events.interstitialShown += value; remove => Events.interstitialShown -= value; }
    public static event Action? OnInterstitialClosedEvent { add => Events.interstitialClosed += value; remove => Events.interstitialClosed -= value; }
    public static event Action? OnRewardedLoadedEvent { add => Events.rewardedLoaded += value; remove => Events.rewardedLoaded -= value; }
    public static event Action<string>? OnRewardedLoadFailedEvent { add => Events.rewardedLoadFailed += value; remove => Events.rewardedLoadFailed -= value; }
    public static event Action? OnRewardedShownEvent { add => Events.rewardedShown += value; remove => Events.rewardedShown -= value; }
    public static event Action? OnRewardedClosedEvent { add => Events.rewardedClosed += value; remove => Events.rewardedClosed -= value; }
    /// <summary>A rewarded video was watched; the argument is the tag of the last <see cref="ShowRewardedWithTag"/>.</summary>
    public static event Action<string>? OnRewardedAdRewardedEvent { add => Events.rewardedAdRewarded += value; remove => Events.rewardedAdRewarded -= value; }
    public static event Action<bool, bool>? OnConsentVerifiedEvent { add => Events.consentVerified += value; remove => Events.consentVerified -= value; }

    public static void OnSdkInitialised() => Events.sdkInitialised?.Invoke();
    public static void OnBannerLoaded() => Events.bannerLoaded?.Invoke();
    public static void OnBannerLoadFailed(string reason) => Events.bannerLoadFailed?.Invoke(reason);
    public static void OnInterstitialLoaded() => Events.interstitialLoaded?.Invoke();
    public static void OnInterstitialLoadFailed(string reason) => Events.interstitialLoadFailed?.Invoke(reason);
    public static void OnInterstitialClosed() => Events.interstitialClosed?.Invoke();
    public static void OnRewardedLoaded() => Events.rewardedLoaded?.Invoke();
    public static void OnRewardedLoadFailed(string reason) => Events.rewardedLoadFailed?.Invoke(reason);
    public static void OnRewardedShown() => Events.rewardedShown?.Invoke();
    public static void OnRewardedClosed() => Events.rewardedClosed?.Invoke();
    public static void OnConsentVerified(bool verified, bool allowed) => Events.consentVerified?.Invoke(verified, allowed);

    /// <summary>An interstitial was shown: the gap to the next one starts now (game time).</summary>
    public static void OnInterstitialShown()
    {
        if (Instance is { } facade) facade.lastInterstitialShownTime = Time.time;
        Events.interstitialShown?.Invoke();
    }

    /// <summary>A rewarded video was watched: raises the rewarded event with the last requested tag.</summary>
    public static void OnRewardedAdRewarded() => Events.rewardedAdRewarded?.Invoke(Instance?.rewardedVideoTag ?? "");

    // ---- start-up and consent ----

    protected override void Start()
    {
        AdServices.For(World.Require()).ApplyLaunchConfiguration();
        // The input gate's debug switch follows the launch configuration's "isDebug": every ad is then available.
        if (AppConfig.isDebug && InputManager.Instance is { } gate) gate.isDebug = true;
        adSettings = loadSettings();
        VerifyConsent();
    }

    /// <summary>Completes consent from the stored answer, or asks for it (once per run) when none is stored.</summary>
    public void VerifyConsent()
    {
        if (PlayerPrefs.HasKey(ConsentVerifiedKey))
        {
            consentVerified = true;
            consentAllowed = PlayerPrefs.GetInt(ConsentAllowedKey, 0) != 0;
            CompleteConsent();
            return;
        }
        if (consentCheckAttempted) return;
        consentCheckAttempted = true;
        GetConsent();
    }

    private void GetConsent()
    {
        if (!adSettings.enableConsent || adSettings.consentSelection == ConsentSelection.NotRequired)
        {
            if (adSettings.enableConsent) consentVerified = true;
            StoreConsent(false);
            CompleteConsent();
            return;
        }
        UIController.Instance?.ShowConsentDialogue();
    }

    /// <summary>The consent dialog's answer: stored ("consentVerified" = 1, "consentAllowed" = 0/1), then consent completes.</summary>
    public void SetConsentStatus(bool allowed)
    {
        StoreConsent(allowed);
        CompleteConsent();
    }

    private static void StoreConsent(bool allowed)
    {
        PlayerPrefs.SetInt(ConsentVerifiedKey, 1);
        PlayerPrefs.SetInt(ConsentAllowedKey, allowed ? 1 : 0);
    }

    private void CompleteConsent()
    {
        consentVerified = PlayerPrefs.HasKey(ConsentVerifiedKey);
        consentAllowed = PlayerPrefs.GetInt(ConsentAllowedKey, 0) != 0;
        OnConsentVerified(consentVerified, consentAllowed);
        if (adSettings.adsEnabled) Initialise();
    }

    private void Initialise()
    {
        if (hasInitialised) return;
        hasInitialised = true;
        selectedAdNetwork = adSettings.selectedAdNetwork;
        adBehaviour = selectedAdNetwork == AdNetworkSelection.Custom ? gameObject.AddComponent<CustomAdManager>() : gameObject.AddComponent<AdHelper>();
        adComponentType = adBehaviour.GetType();
        var adapter = adBehaviour;
        Timer.Schedule(this, InitialiseDelay, () =>
        {
            adapter.InitializeAdNetwork();
            if (!bannerWaiting) return;
            bannerWaiting = false;
            ShowBanner();
        });
    }

    // ---- what the game calls ----

    private bool isDebug => InputManager.Instance is { isDebug: true };
    private bool RewardedEnabled => adSettings.adsEnabled && adSettings.rewardedAdsEnabled;
    private bool InterstitialEnabled => adSettings.adsEnabled && adSettings.interstitialAdsEnabled;
    private bool BannerEnabled => adSettings.adsEnabled && adSettings.bannerAdsEnabled;
    private bool InGap => lastInterstitialShownTime > 0 && Time.time - lastInterstitialShownTime < adSettings.delayBetweenIngerstitials;

    /// <summary>Whether a rewarded video can be shown now (asking may start a load).</summary>
    public bool IsRewardedAvailable()
    {
        if (!RewardedEnabled) return false;
        if (isDebug) return true;
        return adBehaviour != null && adBehaviour.IsRewardedAvailable();
    }

    /// <summary>Shows a rewarded video for <paramref name="tag"/>; the reward comes later as <see cref="OnRewardedAdRewardedEvent"/>(tag).</summary>
    public void ShowRewardedWithTag(string tag)
    {
        rewardedVideoTag = tag;
        if (!RewardedEnabled) return;
        if (isDebug)
        {
            OnRewardedAdRewarded();
            return;
        }
        adBehaviour?.ShowRewarded();
    }

    /// <summary>Whether an interstitial may be shown now: enabled, outside the gap after the last one, and loaded.</summary>
    public bool IsInterstitialAvailable()
    {
        if (isDebug) return true;
        if (!InterstitialEnabled || InGap) return false;
        return adBehaviour != null && adBehaviour.IsInterstitialAvailable();
    }

    /// <summary>Shows an interstitial when enabled and outside the gap; <paramref name="closeCallBack"/> runs when it is dismissed.</summary>
    public void ShowInterstitial(Action<bool>? closeCallBack)
    {
        if (!InterstitialEnabled || InGap) return;
        adBehaviour?.ShowInterstitial(closeCallBack);
    }

    /// <summary>Asks for the banner when banners are on; asked before consent is answered, it comes once the network is set up.</summary>
    public void ShowBanner()
    {
        if (!BannerEnabled) return;
        if (adBehaviour == null) bannerWaiting = true;
        else adBehaviour.ShowBanner();
    }

    public void HideBanner()
    {
        if (BannerEnabled) adBehaviour?.HideBanner();
    }
}
