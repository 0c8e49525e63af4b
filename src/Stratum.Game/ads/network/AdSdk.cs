namespace Stratum.Ads.Network;

/// <summary>
/// The ad SDK as the adapters call it: asynchronous loads that answer through listeners, loaded ad objects that
/// are shown with an interaction listener. Listeners may be called on any thread, at any moment after the call
/// that started them; they must only record what happened.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts loading a rewarded video; the answer comes to <paramref name="listener"/> later.</summary>
    void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener);

    /// <summary>Starts loading an (express) interstitial.</summary>
    void LoadExpressInterstitialAd(AdSlot slot, IInterstitialAdListener listener);

    /// <summary>Starts loading a full-screen interstitial.</summary>
    void LoadFullScreenInterstitialAd(AdSlot slot, IFullScreenInterstitialAdListener listener);

    /// <summary>Starts loading a banner; a loaded banner is displayed by the SDK itself.</summary>
    void LoadBannerExpressAd(AdSlot slot, IBannerAdListener listener, IBannerAdInteractionListener interaction);

    /// <summary>The SDK's ad manager object (video options).</summary>
    IAdManagerObject GetAdManager();
}

/// <summary>The SDK's ad manager: hands out video option objects for requests.</summary>
public interface IAdManagerObject
{
    VideoOption GetRewardVideoOption(bool muted);
    VideoOption GetInterstitialVideoOption(bool useExpress, bool muted);
}

/// <summary>How a video ad plays.</summary>
public sealed record VideoOption(bool muted, bool useExpress);

/// <summary>One ad request: which slot, which sizes, reward details for rewarded videos.</summary>
public sealed class AdSlot
{
    public string codeId { get; init; } = "";
    public int imageWidth { get; init; }
    public int imageHeight { get; init; }
    public float expressWidth { get; init; }
    public float expressHeight { get; init; }
    public bool supportExpressIfPossible { get; init; }
    public bool bidNotify { get; init; }
    public string rewardName { get; init; } = "";
    public int rewardAmount { get; init; }
    public string userId { get; init; } = "";
    public string mediaExtra { get; init; } = "";
    public VideoOption? videoOption { get; init; }
}

/// <summary>What the SDK tells about an ad being shown.</summary>
public sealed record AdShowInfo(string preEcpm, string slotId, string networkName);

/// <summary>The SDK's reward information that comes with a reward verification.</summary>
public sealed record RewardInfo(string rewardName, int rewardAmount, string tradeId, bool verified, bool serverVerified,
    string networkName, string reason, int errorCode, string errorMessage, int rewardType, float rewardProposal);

public interface IRewardVideoAd : IDisposable
{
    bool IsReady();
    void ShowRewardVideoAd(IRewardAdInteractionListener listener);
}

public interface IInterstitialAd : IDisposable
{
    bool IsReady();
    void ShowInterstitialAd(IInterstitialAdInteractionListener listener);
}

public interface IFullScreenInterstitialAd : IDisposable
{
    bool IsReady();
    void ShowFullScreenAd(IFullScreenAdInteractionListener listener);
}

public interface IBannerAd : IDisposable { }

public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(IRewardVideoAd ad);
    void OnRewardVideoCached();
}

public interface IRewardAdInteractionListener
{
    void OnAdShow(AdShowInfo info);
    void OnAdRenderFail(int code, string message);
    void OnAdVideoBarClick();
    void OnRewardVerifyFail(string reason);
    void OnAdClose();
    void OnVideoComplete();
    void OnVideoError(int code, string message);
    void OnRewardVerify(bool verified);
    void OnRewardArrived(bool verified, RewardInfo info);
    void OnVideoSkip();
    void OnFillFailure(string information);
    void OnShowFail(int code, string message);
}

public interface IInterstitialAdListener
{
    void OnError(int code, string message);
    void OnInterstitialAdLoad(IInterstitialAd ad);
}

public interface IInterstitialAdInteractionListener
{
    void OnAdShow(AdShowInfo info);
    void OnAdClicked();
    void OnAdDismissed();
    void OnFillFailure(string information);
    void OnShowFail(int code, string message);
}

public interface IFullScreenInterstitialAdListener
{
    void OnError(int code, string message);
    void OnFullScreenAdLoad(IFullScreenInterstitialAd ad);
    void OnFullScreenVideoCached();
}

public interface IFullScreenAdInteractionListener
{
    void OnAdShow(AdShowInfo info);
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnSkippedVideo();
    void OnRewardVerify(bool verified, RewardInfo info);
    void OnRenderFail(int code, string message);
    void OnFillFailure(string information);
    void OnShowFail(int code, string message);
}

public interface IBannerAdListener
{
    void OnError(int code, string message);
    void OnBannerAdLoad(IBannerAd ad);
    void OnFillFailure(string information);
}

public interface IBannerAdInteractionListener
{
    void OnAdShow(AdShowInfo info);
    void OnAdClicked();
    void OnAdDismissed();
}

/// <summary>The error codes and texts the network reports.</summary>
public static class AdErrors
{
    public const int NoFill = 20001;
    public const string NoFillText = "no ad to fill";
    public const int RequestFailed = 40000;
    public const string RequestFailedText = "ad request failed";
    public const int NoNetwork = -8;
    public const string NoNetworkText = "network is not reachable";
    public const int NotReady = 40040;
    public const string NotReadyText = "ad is not ready (not cached, expired or disposed)";
    public const int AlreadyShown = 40041;
    public const string AlreadyShownText = "ad was already shown";
    public const int NoDisplay = 40042;
    public const string NoDisplayText = "nowhere to display the ad";
}
