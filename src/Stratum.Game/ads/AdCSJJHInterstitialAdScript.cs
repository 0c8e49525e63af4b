/*
 * Fills in the SDK-specific steps of the interstitial base class for the express ad type:
 * requesting an ad, asking whether it is ready and showing it. Load results go to the base's
 * LoadFailed and Loaded, while events of a shown ad are recorded on the unit. Showing and
 * dismissal only clear the loaded flag, whereas a fill or show failure disposes of the ad.
 */
using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>The interstitial unit bound to the SDK's (express) interstitial. Listener calls only record.</summary>
public sealed class AdCSJJHInterstitialAdScript : SdkInterstitialAdScript<IInterstitialAd>
{
    public const string DefaultInterstitalCodeId = "946702411";

    public AdCSJJHInterstitialAdScript() : base(DefaultInterstitalCodeId) { }

    public static AdCSJJHInterstitialAdScript? instance => World.Current is { } w ? AdScene.Find<AdCSJJHInterstitialAdScript>(w) : null;

    protected override void Load()
    {
        // The video option comes from mAdManager, so the manager must be set before Load runs; the
        // ! only silences the null warning and checks nothing.
        var slot = new AdSlot
        {
            codeId = AndroidInterstitalCodeId,
            bidNotify = true,
            imageWidth = 300,
            imageHeight = 300,
            supportExpressIfPossible = true,
            videoOption = mAdManager!.GetInterstitialVideoOption(true, false),
        };
        Sdk.LoadExpressInterstitialAd(slot, new InterstitialAdCallback(this));
    }

    protected override bool IsReady(IInterstitialAd ad) => ad.IsReady();
    protected override void Show(IInterstitialAd ad) => ad.ShowInterstitialAd(new InterstitialAdInteractionCallback(this));

    public sealed class InterstitialAdCallback(AdCSJJHInterstitialAdScript unit) : IInterstitialAdListener
    {
        public void OnError(int code, string message) => unit.LoadFailed(code, message);
        public void OnInterstitialAdLoad(IInterstitialAd ad) => unit.Loaded(ad);
    }

    public sealed class InterstitialAdInteractionCallback(AdCSJJHInterstitialAdScript unit) : IInterstitialAdInteractionListener
    {
        public void OnAdShow(AdShowInfo info) => unit.Record(() =>
        {
            // Cleared before adSussOpenCallBack, so code run by that callback already sees this ad
            // as used up.
            unit.interstitialAdLoadSuccess = false;
            AdLog.Debug($"interstitial shown: pre-ecpm {info.preEcpm}, slot {info.slotId}, network {info.networkName}");
            unit.adSussOpenCallBack();
        });

        /// <summary>
        /// The flag is cleared by an action handed to Dismissed, which decides when it runs;
        /// nothing is changed here directly.
        /// </summary>
        public void OnAdDismissed() => unit.Dismissed(() => unit.interstitialAdLoadSuccess = false);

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
