/*
 * Shows banners by rotating through a list of units, one per request. The instance is kept in the
 * current AdServices and made by the first getInstance call. Its constructor gathers the units and
 * starts a routine that calls the same showBanner as outside callers, so both advance one shared
 * index.
 */
using System.Collections;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>The banner manager: asks the unit in turn for a banner, and again every 300 s for the whole run.</summary>
public sealed class BannerAdAdManagement
{
    public const float RefreshSeconds = 300f;
    public const int CSJ_BANNER_RATE = 10;

    public readonly List<BaseBannerAdScript> _baseBannerAdScriptList = new();
    public int _currentWorkerIndex;
    public BaseBannerAdScript? _CurrentWorker;

    public static BannerAdAdManagement getInstance()
    {
        var services = AdServices.Current;
        return services.bannerManagement ??= new BannerAdAdManagement(services.world);
    }

    private BannerAdAdManagement(World world)
    {
        if (AdScene.Find<AdCSJJHBannerAdScript>(world) is { } unit) _baseBannerAdScriptList.Add(unit);
        // An empty list would make the remainder in showBanner divide by zero.
        if (_baseBannerAdScriptList.Count == 0) throw new InvalidOperationException("BannerAdAdManagement: the scene has no banner unit");
        AdScene.RoutineHost(world)?.StartCoroutine(refreshBanner());
    }

    private IEnumerator refreshBanner()
    {
        while (true)
        {
            yield return new WaitForSeconds(RefreshSeconds);
            showBanner();
        }
    }

    public void showBanner()
    {
        AdLog.Debug("BannerAdAdManagement: showBanner");
        // Wraps the index left by the last call: with one unit, 1 % 1 gives 0.
        _currentWorkerIndex %= _baseBannerAdScriptList.Count;
        _CurrentWorker = _baseBannerAdScriptList[_currentWorkerIndex];
        _CurrentWorker.showBanner();
        _currentWorkerIndex++;
    }

    /// <summary>Asks every unit to hide; the SDK's displayed banner stays.</summary>
    public void hideBanner()
    {
        foreach (var unit in _baseBannerAdScriptList) unit.hideBanner();
    }
}
