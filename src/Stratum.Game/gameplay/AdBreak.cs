namespace Stratum.Gameplay;

/// <summary>
/// What the ad break after a game over needs from the advertising layer and the gems balance. Until those are
/// wired in, no interstitial is available and the break ends at once.
/// </summary>
public static class AdBreak
{
    public static Func<bool> isInterstitialAvailable = () => false;
    public static Action showInterstitial = () => { };
    public static Action<bool> showRewardScreen = _ => { };
    public static Action<int> addGems = _ => { };

    public static bool IsInterstitialAvailable() => isInterstitialAvailable();
    public static void ShowInterstitial() => showInterstitial();
    public static void ShowRewardScreen(bool visible) => showRewardScreen(visible);
    public static void AddGems(int amount) => addGems(amount);
}
