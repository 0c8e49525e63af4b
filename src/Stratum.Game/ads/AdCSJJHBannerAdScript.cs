/*
 * Requests a banner and keeps requesting one after failures and dismissals. A request starts in
 * showBanner, and its outcome comes back through two listener objects that hold the unit and hand
 * their work to Record instead of acting at once. That recorded work keeps isLoaded up to date and
 * schedules the next showBanner on a timer, so first loads, retries and reloads all pass the same
 * isLoaded check.
 */
using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Ads;

/// <summary>
/// The banner unit bound to the SDK's banner: loads when it has no banner, retries failed loads after
/// <see cref="tryTimes"/> × 30 s while <see cref="tryTimes"/> is at most 2, reloads 60 s after a dismissal. A
/// loaded banner is displayed by the SDK. Listener calls only record; the per-frame step applies them.
/// </summary>
public sealed class AdCSJJHBannerAdScript : BaseBannerAdScript
{
    public const string DefaultBannerCodeId = "946702533";
    public const float RetryStepSeconds = 30f;
    public const float ReloadAfterDismissSeconds = 60f;

    public string AndroidBannerCodeId = DefaultBannerCodeId;
    public object? bannerAd;
    public bool isLoaded;

    /// <summary>
    /// Searched for in the current world on each read, not cached; null when there is no current
    /// world.
    /// </summary>
    public static AdCSJJHBannerAdScript? _instance => World.Current is { } w ? AdScene.Find<AdCSJJHBannerAdScript>(w) : null;

    public override void OnStart() { }

    public override void showBanner()
    {
        // isLoaded turns true when a recorded load result is applied, not when the request is
        // made.
        if (!isLoaded) CreateAndLoadAd(false);
    }

    public void CreateAndLoadAd(bool needErrorTip = false)
    {
        var slot = new AdSlot { codeId = AndroidBannerCodeId, expressWidth = 320, expressHeight = 50, imageWidth = 320, imageHeight = 50 };
        Services.sdk.LoadBannerExpressAd(slot, new BannerAdCallback(this), new BannerAdInteractionCallback(this));
    }

    public void showRealBanner() { }
    public void DisposeAds() { }

    public sealed class BannerAdCallback(AdCSJJHBannerAdScript unit) : IBannerAdListener
    {
        public void OnBannerAdLoad(IBannerAd ad) => unit.Record(() =>
        {
            unit.isLoaded = true;
            AdLog.Debug("banner loaded");
        });

        public void OnError(int code, string message) => unit.Record(() =>
        {
            AdLog.Error($"banner load error {code}: {message}");
            AdLog.Error($"banner load error {code}: {message}");
            // With tryTimes at 0, successive failures wait 30, 60 and 90 s; the count is then 3,
            // so a fourth failure schedules nothing.
            if (unit.tryTimes > 2) return;
            unit.tryTimes++;
            Timer.Schedule(unit, unit.tryTimes * RetryStepSeconds, unit.showBanner);
        });

        public void OnFillFailure(string information) => unit.Record(() => AdLog.Debug("banner fill failure: " + information));
    }

    public sealed class BannerAdInteractionCallback(AdCSJJHBannerAdScript unit) : IBannerAdInteractionListener
    {
        public void OnAdShow(AdShowInfo info) => unit.Record(() => AdLog.Debug($"banner shown: pre-ecpm {info.preEcpm}, slot {info.slotId}, network {info.networkName}"));

        public void OnAdDismissed() => unit.Record(() =>
        {
            AdLog.Debug("banner dismissed");
            // Must be cleared before the timer fires, or showBanner would see a loaded banner and
            // skip the reload.
            unit.isLoaded = false;
            Timer.Schedule(unit, ReloadAfterDismissSeconds, unit.showBanner);
        });

        public void OnAdClicked() => unit.Record(() => AdLog.Debug("banner clicked"));
    }
}
