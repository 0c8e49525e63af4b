using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>The interstitial manager: keeps every unit loading, shows the first ready one, drops a request when none is.</summary>
public sealed class InterialAdManagement
{
    public readonly List<IAdWorker> _adWorksList = new();
    public int _currentWorkerIndex;
    public Action<bool>? _currentSussCallBack;
    public IAdWorker? _CurrentWorker;
    public string _currentAdType = "";

    public static InterialAdManagement getInstance()
    {
        var services = AdServices.Current;
        return services.interstitialManagement ??= new InterialAdManagement(services.world);
    }

    /// <summary>
    /// The manager, or null while there is none to ask: the scene has no advertising, or its ad object (the SDK)
    /// is not switched on yet and nothing has made the manager.
    /// </summary>
    public static InterialAdManagement? TryGetInstance()
    {
        if (World.Current is not { } world) return null;
        if (world.Services.Find<AdServices>()?.interstitialManagement is { } made) return made;
        return AdScene.Find<AdCSJJHInterstitialAdScript>(world) is { isActiveAndEnabled: true } ? getInstance() : null;
    }

    private InterialAdManagement(World world)
    {
        if (AdScene.Find<AdCSJJHInterstitialAdScript>(world) is { } unit) _adWorksList.Add(unit);
        if (_adWorksList.Count == 0) throw new InvalidOperationException("InterialAdManagement: the scene has no interstitial ad unit");
        requireAds();
    }

    /// <summary>Asks every unit that has no ad ready to load one.</summary>
    public void requireAds()
    {
        foreach (var worker in _adWorksList)
            if (!worker.isAdReady()) worker.CreateAndLoadAd(false);
    }

    /// <summary>True as soon as one unit is ready; with none ready, loads are requested and the answer is false.</summary>
    public bool isInterstitialAvailable()
    {
        foreach (var worker in _adWorksList)
            if (worker.isAdReady()) return true;
        requireAds();
        return false;
    }

    public void UserChoseToWatchAd(string adType, Action<bool>? successActionCallBack, Action<bool>? closeCallBack)
    {
        _currentAdType = adType;
        requireAds();
        _currentSussCallBack = successActionCallBack;
        _currentWorkerIndex %= _adWorksList.Count;
        _CurrentWorker = _adWorksList[_currentWorkerIndex];
        var tried = 1;
        while (!_CurrentWorker.isAdReady() && tried < _adWorksList.Count)
        {
            _currentWorkerIndex = (_currentWorkerIndex + 1) % _adWorksList.Count;
            _CurrentWorker = _adWorksList[_currentWorkerIndex];
            tried++;
        }
        if (_CurrentWorker.isAdReady()) _CurrentWorker.UserChoseToWatchAd(adType, sussToReward, null, null, closeCallBack);
        _currentWorkerIndex++;
    }

    public void sussToReward(bool getWard, string adtype)
    {
        _CurrentWorker = null;
        _currentSussCallBack?.Invoke(getWard);
    }
}
