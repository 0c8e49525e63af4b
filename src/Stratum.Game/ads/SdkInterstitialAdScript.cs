using Stratum.Ads.Network;

namespace Stratum.Ads;

/// <summary>
/// The part both interstitial adapters share: the loaded ad, its loaded flag, the readiness test, disposal, and a
/// load refused while another is under way. Each adapter names its SDK calls and translates its own listeners.
/// </summary>
public abstract class SdkInterstitialAdScript<TAd> : BaseInterstitialAdScript where TAd : class, IDisposable
{
    public string AndroidInterstitalCodeId;
    public string iOSInterstitalCodeId = "";
    protected IAdManagerObject? mAdManager;
    public object? activity;
    public TAd? loadedAd;

    /// <summary>An ad is loaded and not yet shown.</summary>
    public bool interstitialAdLoadSuccess;

    protected SdkInterstitialAdScript(string defaultCodeId) => AndroidInterstitalCodeId = defaultCodeId;

    protected IAdSdk Sdk => Services.sdk;

    public override void OnStart() { }

    public override void CreateAndLoadAd(bool needErrorTip = false)
    {
        if (loadState == BaseRewardAdScript.LoadState.LOADING)
        {
            // Every availability check during a load lands here: a warning, not an error for the error report.
            AdLog.Warning("OnExpressInterstitial--LoadState.LOADING");
            return;
        }
        DisposeAds();
        base.CreateAndLoadAd(needErrorTip);
        mAdManager ??= Sdk.GetAdManager();
        Load();
    }

    /// <summary>Asks the SDK for an ad with this adapter's request and listener.</summary>
    protected abstract void Load();

    protected abstract bool IsReady(TAd ad);

    /// <summary>Asks the SDK to show the ad with this adapter's show listener.</summary>
    protected abstract void Show(TAd ad);

    public void DisposeAds()
    {
        interstitialAdLoadSuccess = false;
        loadedAd?.Dispose();
        loadedAd = null;
        loadState = BaseRewardAdScript.LoadState.NONE;
    }

    public override bool isAdReady()
    {
        if (interstitialAdLoadSuccess && loadedAd != null && IsReady(loadedAd)) return true;
        AdLog.Debug($"{GetType().Name}: no interstitial ready");
        return false;
    }

    public override void showAd()
    {
        if (!isAdReady()) return;
        Show(loadedAd!);
        adSussOpenCallBack();
    }

    /// <summary>The SDK's load error (recorded; applied in the step).</summary>
    protected void LoadFailed(int code, string message) => Record(() =>
    {
        AdLog.Error($"{GetType().Name}: load error {code}: {message}");
        DisposeAds();
        loadState = BaseRewardAdScript.LoadState.LOADFAIL;
    });

    /// <summary>The SDK's ad loaded (recorded; applied in the step).</summary>
    protected void Loaded(TAd ad) => Record(() =>
    {
        loadedAd = ad;
        interstitialAdLoadSuccess = true;
        loadState = BaseRewardAdScript.LoadState.LOADSUCC;
    });

    /// <summary>The ad was closed: the next one loads, and the requester's close callback runs (recorded; applied in the step).</summary>
    protected void Dismissed(Action beforeReload) => Record(() =>
    {
        beforeReload();
        CreateAndLoadAd(false);
        closeCallBack();
    });
}
