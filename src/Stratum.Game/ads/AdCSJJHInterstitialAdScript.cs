using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>The interstitial unit bound to the SDK's (express) interstitial. Listener calls only record.</summary>
public sealed class AdCSJJHInterstitialAdScript : BaseInterstitialAdScript
{
    public const string DefaultInterstitalCodeId = "946702411";

    public string AndroidInterstitalCodeId = DefaultInterstitalCodeId;
    public string iOSInterstitalCodeId = "";
    private IAdManagerObject? mAdManager;
    public object? activity;
    public IInterstitialAd? interstitialAd;

    /// <summary>An ad is loaded and not yet shown.</summary>
    public bool interstitialAdLoadSuccess;

    public static AdCSJJHInterstitialAdScript? instance => World.Current is { } w ? AdScene.Find<AdCSJJHInterstitialAdScript>(w) : null;

    private IAdSdk Sdk => Services.sdk;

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
        var slot = new AdSlot
        {
            codeId = AndroidInterstitalCodeId,
            bidNotify = true,
            imageWidth = 300,
            imageHeight = 300,
            supportExpressIfPossible = true,
            videoOption = mAdManager.GetInterstitialVideoOption(true, false),
        };
        Sdk.LoadExpressInterstitialAd(slot, new InterstitialAdCallback(this));
    }

    public void DisposeAds()
    {
        interstitialAdLoadSuccess = false;
        interstitialAd?.Dispose();
        interstitialAd = null;
        loadState = BaseRewardAdScript.LoadState.NONE;
    }

    public override bool isAdReady()
    {
        if (interstitialAdLoadSuccess && interstitialAd != null && interstitialAd.IsReady()) return true;
        AdLog.Debug("AdCSJJHInterstitialAdScript: no interstitial ready");
        return false;
    }

    public override void showAd()
    {
        if (!isAdReady()) return;
        interstitialAd!.ShowInterstitialAd(new InterstitialAdInteractionCallback(this));
        adSussOpenCallBack();
    }

    public sealed class InterstitialAdCallback(AdCSJJHInterstitialAdScript unit) : IInterstitialAdListener
    {
        public void OnError(int code, string message) => unit.Record(() =>
        {
            AdLog.Error($"interstitial load error {code}: {message}");
            unit.DisposeAds();
            unit.loadState = BaseRewardAdScript.LoadState.LOADFAIL;
        });

        public void OnInterstitialAdLoad(IInterstitialAd ad) => unit.Record(() =>
        {
            unit.interstitialAd = ad;
            unit.interstitialAdLoadSuccess = true;
            unit.loadState = BaseRewardAdScript.LoadState.LOADSUCC;
        });
    }

    public sealed class InterstitialAdInteractionCallback(AdCSJJHInterstitialAdScript unit) : IInterstitialAdInteractionListener
    {
        public void OnAdShow(AdShowInfo info) => unit.Record(() =>
        {
            unit.interstitialAdLoadSuccess = false;
            AdLog.Debug($"interstitial shown: pre-ecpm {info.preEcpm}, slot {info.slotId}, network {info.networkName}");
            unit.adSussOpenCallBack();
        });

        public void OnAdDismissed() => unit.Record(() =>
        {
            unit.interstitialAdLoadSuccess = false;
            unit.CreateAndLoadAd(false);
            unit.closeCallBack();
        });

        public void OnFillFailure(string information) => unit.Record(() =>
        {
            AdLog.Debug("interstitial fill failure: " + information);
            unit.DisposeAds();
        });

        public void OnShowFail(int code, string message) => unit.Record(() =>
        {
            AdLog.Debug($"interstitial show failed {code}: {message}");
            unit.DisposeAds();
        });

        public void OnAdClicked() => unit.Record(() => AdLog.Debug("interstitial clicked"));
    }
}
