using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>The interstitial unit bound to the SDK's full-screen interstitial. Listener calls only record.</summary>
public sealed class AdCSJJHNewInterstitialAdScript : BaseInterstitialAdScript
{
    public const string DefaultInterstitalCodeId = "946702475";

    public string AndroidInterstitalCodeId = DefaultInterstitalCodeId;
    public string iOSInterstitalCodeId = "";
    private IAdManagerObject? mAdManager;
    public object? activity;
    public IFullScreenInterstitialAd? fullScreenAd;

    /// <summary>An ad is loaded and not yet shown.</summary>
    public bool interstitialAdLoadSuccess;

    public static AdCSJJHNewInterstitialAdScript? instance => World.Current is { } w ? AdScene.Find<AdCSJJHNewInterstitialAdScript>(w) : null;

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
        var slot = new AdSlot { codeId = AndroidInterstitalCodeId, bidNotify = true, imageWidth = 414, imageHeight = 300 };
        Sdk.LoadFullScreenInterstitialAd(slot, new InterstitialFullAdCallback(this));
    }

    public void DisposeAds()
    {
        interstitialAdLoadSuccess = false;
        fullScreenAd?.Dispose();
        fullScreenAd = null;
        loadState = BaseRewardAdScript.LoadState.NONE;
    }

    public override bool isAdReady()
    {
        if (interstitialAdLoadSuccess && fullScreenAd != null && fullScreenAd.IsReady()) return true;
        AdLog.Debug("AdCSJJHNewInterstitialAdScript: no full-screen interstitial ready");
        return false;
    }

    public override void showAd()
    {
        if (!isAdReady()) return;
        fullScreenAd!.ShowFullScreenAd(new InterstitialFullAdInteractionCallback(this));
        adSussOpenCallBack();
    }

    public sealed class InterstitialFullAdCallback(AdCSJJHNewInterstitialAdScript unit) : IFullScreenInterstitialAdListener
    {
        public void OnError(int code, string message) => unit.Record(() =>
        {
            AdLog.Error($"full-screen interstitial load error {code}: {message}");
            unit.DisposeAds();
            unit.loadState = BaseRewardAdScript.LoadState.LOADFAIL;
        });

        public void OnFullScreenAdLoad(IFullScreenInterstitialAd ad) => unit.Record(() =>
        {
            unit.fullScreenAd = ad;
            unit.interstitialAdLoadSuccess = true;
            unit.loadState = BaseRewardAdScript.LoadState.LOADSUCC;
        });

        public void OnFullScreenVideoCached() => unit.Record(() => AdLog.Debug("full-screen interstitial cached"));
    }

    public sealed class InterstitialFullAdInteractionCallback(AdCSJJHNewInterstitialAdScript unit) : IFullScreenAdInteractionListener
    {
        public void OnAdShow(AdShowInfo info) => unit.Record(() =>
        {
            unit.DisposeAds();
            AdLog.Debug($"full-screen interstitial shown: pre-ecpm {info.preEcpm}, slot {info.slotId}, network {info.networkName}");
            unit.adSussOpenCallBack();
        });

        public void OnAdClose() => unit.Record(() =>
        {
            unit.DisposeAds();
            unit.CreateAndLoadAd(false);
            unit.closeCallBack();
        });

        public void OnRewardVerify(bool verified, RewardInfo info) => unit.Record(() =>
        {
            AdLog.Debug($"full-screen interstitial reward: name {info.rewardName}, amount {info.rewardAmount}, trade {info.tradeId}, verified {info.verified}/{info.serverVerified}, network {info.networkName}, reason {info.reason}, error {info.errorCode} {info.errorMessage}, type {info.rewardType}, proposal {info.rewardProposal}");
            unit.DisposeAds();
        });

        public void OnSkippedVideo() => Log("video skipped");
        public void OnVideoComplete() => Log("video completed");
        public void OnRenderFail(int code, string message) => Log($"render failed {code}: {message}");
        public void OnFillFailure(string information) => Log("fill failure: " + information);
        public void OnShowFail(int code, string message) => Log($"show failed {code}: {message}");
        public void OnAdVideoBarClick() => unit.Record(() => AdLog.Debug("full-screen interstitial clicked"));

        private void Log(string what) => unit.Record(() =>
        {
            AdLog.Debug("full-screen interstitial " + what);
            unit.DisposeAds();
        });
    }
}
