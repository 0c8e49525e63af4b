/*
 * Backs AdManager's static events, which subscribe and raise through AdServices.Current.
 */
namespace Stratum.Ads;

/// <summary>The facade's events of one world.</summary>
internal sealed class AdEvents
{
    public Action? sdkInitialised, bannerLoaded, interstitialLoaded, interstitialShown, interstitialClosed, rewardedLoaded, rewardedShown, rewardedClosed;
    /// <summary>
    /// The string is the failure reason, except rewardedAdRewarded passes the last requested tag.
    /// </summary>
    public Action<string>? bannerLoadFailed, interstitialLoadFailed, rewardedLoadFailed, rewardedAdRewarded;
    /// <summary>
    /// Arguments are verified, then allowed.
    /// </summary>
    public Action<bool, bool>? consentVerified;
}
