/*
 * Routes each advert request to the banner, interstitial or rewarded manager, fetched through
 * getInstance on every call so that no manager is held here. Shown and rewarded outcomes return
 * through static AdManager methods.
 */
namespace Stratum.Ads;

/// <summary>The adapter with behaviour: forwards the facade's calls to the three managers and their results back to the facade.</summary>
public sealed class CustomAdManager : AdHelper
{
    public override void InitializeAdNetwork() { }

    public override void ShowBanner()
    {
        AdLog.Debug("CustomAdManager: ShowBanner");
        BannerAdAdManagement.getInstance().showBanner();
    }

    public override void HideBanner() => BannerAdAdManagement.getInstance().hideBanner();

    public override bool IsInterstitialAvailable() => InterialAdManagement.getInstance().isInterstitialAvailable();

    /// <summary>
    /// The success callback runs later, from the unit's per-frame step; with no ad ready, neither
    /// callback is handed on.
    /// </summary>
    public override void ShowInterstitial(Action<bool>? closeCallBack) =>
        InterialAdManagement.getInstance().UserChoseToWatchAd("ShowInterstitial", _ => AdManager.OnInterstitialShown(), closeCallBack);

    public override bool IsRewardedAvailable() => AdManagement.getInstance().isRewardedAvailable();

    public override void ShowRewarded() => AdManagement.getInstance().UserChoseToWatchAd("ShowRewarded", (_, _) => AdManager.OnRewardedAdRewarded());
}
