using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>On the ad object: when it starts, the rewarded, interstitial and banner managers are created, in that order.</summary>
public sealed class AdInitAndCache : MonoBehaviour
{
    protected override void Start()
    {
        AdManagement.getInstance();
        InterialAdManagement.getInstance();
        BannerAdAdManagement.getInstance();
    }
}
