/*
 * Fills in the same base class steps for the full-screen ad type. Load results go to LoadFailed
 * and Loaded; almost every event of a shown ad ends in DisposeAds, run inside Record or handed to
 * Dismissed. Clicks and the cached notice are the exceptions and are only logged.
 */
using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>The interstitial unit bound to the SDK's full-screen interstitial. Listener calls only record.</summary>
public sealed class AdCSJJHNewInterstitialAdScript : SdkInterstitialAdScript<IFullScreenInterstitialAd>
{
    public const string DefaultInterstitalCodeId = "946702475";

    public AdCSJJHNewInterstitialAdScript() : base(DefaultInterstitalCodeId) { }

    public static AdCSJJHNewInterstitialAdScript? instance => World.Current is { } w ? AdScene.Find<AdCSJJHNewInterstitialAdScript>(w) : null;

    protected override void Load()
    {
        // Unlike the express unit, this slot asks for no video option, so building it does not
        // need mAdManager.
        var slot = new AdSlot { codeId = AndroidInterstitalCodeId, bidNotify = true, imageWidth = 414, imageHeight = 300 };
        Sdk.LoadFullScreenInterstitialAd(slot, new InterstitialFullAdCallback(this));
    }

    protected override bool IsReady(IFullScreenInterstitialAd ad) => ad.IsReady();
    protected override void Show(IFullScreenInterstitialAd ad) => ad.ShowFullScreenAd(new InterstitialFullAdInteractionCallback(this));

    public sealed class InterstitialFullAdCallback(AdCSJJHNewInterstitialAdScript unit) : IFullScreenInterstitialAdListener
    {
        public void OnError(int code, string message) => unit.LoadFailed(code, message);
        public void OnFullScreenAdLoad(IFullScreenInterstitialAd ad) => unit.Loaded(ad);
        /// <summary>
        /// Only logged: the unit receives its ad from OnFullScreenAdLoad, not from this notice.
        /// </summary>
        public void OnFullScreenVideoCached() => unit.Record(() => AdLog.Debug("full-screen interstitial cached"));
    }

    public sealed class InterstitialFullAdInteractionCallback(AdCSJJHNewInterstitialAdScript unit) : IFullScreenAdInteractionListener
    {
        public void OnAdShow(AdShowInfo info) => unit.Record(() =>
        {
            // The ad is disposed of as soon as it is shown, before adSussOpenCallBack runs, so
            // that callback must not count on the unit still holding it.
            unit.DisposeAds();
            AdLog.Debug($"full-screen interstitial shown: pre-ecpm {info.preEcpm}, slot {info.slotId}, network {info.networkName}");
            unit.adSussOpenCallBack();
        });

        /// <summary>
        /// DisposeAds is passed as an action for Dismissed to run, not called here.
        /// </summary>
        public void OnAdClose() => unit.Dismissed(unit.DisposeAds);

        /// <summary>
        /// Grants nothing: the reward details are written to the log and the ad is disposed of.
        /// </summary>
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
        /// <summary>
        /// Records its own message instead of using Log, because Log would also dispose of the ad
        /// on a click.
        /// </summary>
        public void OnAdVideoBarClick() => unit.Record(() => AdLog.Debug("full-screen interstitial clicked"));

        /// <summary>
        /// Does more than its name says: the recorded step also disposes of the ad, so use it only
        /// for events after which the unit should drop it.
        /// </summary>
        private void Log(string what) => unit.Record(() =>
        {
            AdLog.Debug("full-screen interstitial " + what);
            unit.DisposeAds();
        });
    }
}
