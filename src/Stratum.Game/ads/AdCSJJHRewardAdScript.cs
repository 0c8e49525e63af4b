using Stratum.Ads.Network;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>
/// The rewarded unit bound to the ad SDK: builds the load request, holds the loaded ad and translates the
/// SDK's listener calls. Listener calls only record; their effects run in the unit's per-frame step.
/// </summary>
public sealed class AdCSJJHRewardAdScript : BaseRewardAdScript
{
    public const string DefaultRewardCodeId = "946702318";

    private IAdManagerObject? mAdManager;
    public string AndroidRewardCodeId = DefaultRewardCodeId;
    public IRewardVideoAd? rewardAd;

    /// <summary>Set from the SDK's video-cached report until the ad is shown, closed or replaced.</summary>
    public bool rewardVideoAdLoadSuccess;

    /// <summary>The show whose reports may still grant a reward (one per show).</summary>
    internal RewardAdInteractionListener? activeShow;

    /// <summary>The unit of the current world's scene (the first one, inactive objects included), or null.</summary>
    public static AdCSJJHRewardAdScript? instance => World.Current is { } w ? AdScene.Find<AdCSJJHRewardAdScript>(w) : null;

    private IAdSdk Sdk => Services.sdk;

    public override void OnStart() { }

    public override void CreateAndLoadAd(bool needErrorTip = false)
    {
        if (loadState == LoadState.LOADING) return;
        base.CreateAndLoadAd(needErrorTip);
        DisposeAds();
        var slot = new AdSlot
        {
            codeId = AndroidRewardCodeId,
            imageWidth = 1080,
            imageHeight = 1920,
            rewardName = "金币",
            rewardAmount = 100,
            userId = "user123",
            mediaExtra = "media_extra",
            expressWidth = 1920,
            expressHeight = 1080,
            supportExpressIfPossible = true,
            bidNotify = true,
            videoOption = getRewardVideoTTVideoOption(true),
        };
        Sdk.LoadRewardVideoAd(slot, new RewardVideoAdListener(this));
    }

    public VideoOption getRewardVideoTTVideoOption(bool muted)
    {
        mAdManager ??= Sdk.GetAdManager();
        return mAdManager.GetRewardVideoOption(muted);
    }

    public override bool isAdReady() => rewardVideoAdLoadSuccess && rewardAd != null && rewardAd.IsReady();

    public override void showRewardAd()
    {
        if (!rewardVideoAdLoadSuccess || rewardAd == null || !rewardAd.IsReady())
        {
            AdLog.Debug("AdCSJJHRewardAdScript: no rewarded ad ready to show");
            HandleRewardedAdFailedToShow("请先加载广告或等广告加载完成");
            return;
        }
        base.showRewardAd();
        activeShow = new RewardAdInteractionListener(this);
        rewardAd.ShowRewardVideoAd(activeShow);
        rewardVideoAdLoadSuccess = false;
    }

    public void DisposeAds()
    {
        rewardAd?.Dispose();
        rewardAd = null;
    }

    /// <summary>Load events. Each only records; the effect runs on the main thread.</summary>
    public sealed class RewardVideoAdListener(AdCSJJHRewardAdScript unit) : IRewardVideoAdListener
    {
        public static readonly bool callbackOnMainThread = true;

        public void OnError(int code, string message) => unit.Record(() =>
        {
            unit.DisposeAds();
            AdLog.Error($"rewarded ad load error {code}: {message}");
            unit.HandleRewardedAdFailedToLoad($"code {code}: {message}");
        });

        public void OnRewardVideoAdLoad(IRewardVideoAd ad) => unit.Record(() =>
        {
            unit.rewardAd = ad;
            unit.RaiseLoaded("");
        });

        public void OnRewardVideoCached() => unit.Record(() => unit.rewardVideoAdLoadSuccess = true);
    }

    /// <summary>
    /// Show events of one show. Each only records. A show grants its reward at most once, and never after the
    /// player skipped it, however many completion and verification reports arrive.
    /// </summary>
    public sealed class RewardAdInteractionListener(AdCSJJHRewardAdScript unit) : IRewardAdInteractionListener
    {
        /// <summary>The reward was raised, or the video was skipped: no further reward from this show.</summary>
        public bool settled { get; private set; }

        private void Reward(string what)
        {
            unit.DisposeAds();
            if (settled || !ReferenceEquals(unit.activeShow, this))
            {
                AdLog.Debug($"rewarded ad: {what} after the show's reward was decided; no second reward");
                return;
            }
            settled = true;
            unit.HandleUserEarnedReward(what);
        }

        public void OnAdShow(AdShowInfo info) => unit.Record(() =>
        {
            unit.rewardVideoAdLoadSuccess = false;
            AdLog.Debug($"rewarded ad shown: pre-ecpm {info.preEcpm}, slot {info.slotId}, network {info.networkName}");
        });

        public void OnVideoComplete() => unit.Record(() => Reward("video completed"));
        public void OnRewardVerify(bool verified) => unit.Record(() => Reward($"reward verified ({verified})"));
        public void OnRewardArrived(bool verified, RewardInfo info) => unit.Record(() => Reward($"reward arrived ({verified}, {info.reason})"));

        public void OnAdClose() => unit.Record(() =>
        {
            unit.rewardVideoAdLoadSuccess = false;
            unit.DisposeAds();
            unit.HandleRewardedAdClosed("");
        });

        public void OnVideoError(int code, string message) => unit.Record(() =>
        {
            AdLog.Error($"rewarded video error {code}: {message}");
            unit.DisposeAds();
            unit.HandleRewardedAdFailedToShow($"code {code}: {message}");
        });

        public void OnVideoSkip() => unit.Record(() =>
        {
            settled = true;
            AdLog.Debug("rewarded video skipped");
        });

        public void OnAdRenderFail(int code, string message) => unit.Record(() => AdLog.Debug($"rewarded ad render failed {code}: {message}"));
        public void OnAdVideoBarClick() => unit.Record(() => AdLog.Debug("rewarded ad clicked"));
        public void OnRewardVerifyFail(string reason) => unit.Record(() => AdLog.Debug("rewarded ad verification failed: " + reason));
        public void OnFillFailure(string information) => unit.Record(() => AdLog.Debug("rewarded ad fill failure: " + information));
        // A refused show would otherwise leave the waiting player with nothing: it is handled as a failed show.
        public void OnShowFail(int code, string message) => unit.Record(() =>
        {
            AdLog.Debug($"rewarded ad show failed {code}: {message}");
            unit.HandleRewardedAdFailedToShow($"code {code}: {message}");
        });
    }
}
