using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Ads;

/// <summary>The scene objects of the advertising layer, and how plain classes find them.</summary>
public sealed class AdScene
{
    public const string ManagerObjectName = "AdManager";
    public const string AdObjectName = "AdObject";

    public GameObject managerObject = null!;
    public AdManager facade = null!;
    /// <summary>Carries the ad units and <see cref="AdInitAndCache"/>; off until the launch sequence switches it on.</summary>
    public GameObject adObject = null!;
    public AdCSJJHRewardAdScript rewarded = null!;
    public AdCSJJHInterstitialAdScript interstitial = null!;
    public AdCSJJHNewInterstitialAdScript fullScreenInterstitial = null!;
    public AdCSJJHBannerAdScript banner = null!;
    public HouseAdLayer layer = null!;
    public AdServices services = null!;

    /// <summary>
    /// Builds the facade, the ad object with its units (off) and the house-ad
    /// layer in the current world, and connects the layer to the network as its display.
    /// </summary>
    public static AdScene Build()
    {
        var world = World.Require();
        var s = new AdScene { services = AdServices.For(world) };
        s.managerObject = new GameObject(ManagerObjectName);
        s.facade = s.managerObject.AddComponent<AdManager>();

        s.adObject = new GameObject(AdObjectName);
        s.adObject.SetActive(false);
        s.rewarded = s.adObject.AddComponent<AdCSJJHRewardAdScript>();
        s.interstitial = s.adObject.AddComponent<AdCSJJHInterstitialAdScript>();
        s.fullScreenInterstitial = s.adObject.AddComponent<AdCSJJHNewInterstitialAdScript>();
        s.banner = s.adObject.AddComponent<AdCSJJHBannerAdScript>();
        // Failed banner loads are retried after 30, 60 and 90 s.
        s.banner.tryTimes = 0;
        s.adObject.AddComponent<AdInitAndCache>();

        s.layer = HouseAdLayer.Build();
        s.services.network.display = s.layer;
        return s;
    }

    /// <summary>The first component of the type in the world's scene, inactive objects included; null when there is none.</summary>
    public static T? Find<T>(World world) where T : Component
    {
        foreach (var go in world.AllObjects())
        {
            if (go.IsDestroyed) continue;
            var c = go.GetComponent<T>();
            if (c != null && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>The host for the managers' timed routines: the launch object, else the facade (scenes without one).</summary>
    public static MonoBehaviour? RoutineHost(World world)
    {
        if (Find<initSetting>(world) is { } launch && launch.gameObject.activeInHierarchy) return launch;
        var facade = Find<AdManager>(world);
        return facade != null && facade.gameObject.activeInHierarchy ? facade : null;
    }
}
