using System.Globalization;
using Stratum.Ads;
using Stratum.Engine;
using Stratum.Foundation.Timers;
using Stratum.Gameplay;

namespace Stratum.Shell;

/// <summary>
/// The booster offer: a booster with no stock for a rewarded video (tagged with the booster's index) or for gems.
/// The game is paused while it is open; the back key does not close it.
/// </summary>
public sealed class ToolUseQueryScript : MonoBehaviour
{
    public const string ScreenName = "ToolUseQuery";
    public const float PaymentDelay = 1.5f;

    private static readonly string[] ContentTags = ["useHammerTool", "useSwordTool", "useHandTool"];

    public Text? txtTitle;
    public Text? txtContent;
    public RectTransform? gemsIcon;
    public Text? txtRescueGemAmount;
    public Button? BtnRescueWithAds;
    public string toolVideoTag = "";

    // The booster of the open offer has not been granted yet: a second reward, or a reward after a payment, grants nothing.
    private bool granting;

    private static int Price => SecondChance.Price;

    protected override void OnEnable()
    {
        if (txtRescueGemAmount != null) txtRescueGemAmount.text = Price.ToString(CultureInfo.InvariantCulture);
        PlayingController.instance?.PauseGame(true);
        AdManager.OnRewardedAdRewardedEvent += OnRewardedAdRewarded;
        AdManager.OnRewardedLoadedEvent += updateRewardButton;
        UIController.Instance?.EnableCurrencyBalanceButton();
        updateRewardButton();
    }

    protected override void OnDisable()
    {
        PlayingController.instance?.PauseGame(false);
        AdManager.OnRewardedAdRewardedEvent -= OnRewardedAdRewarded;
        AdManager.OnRewardedLoadedEvent -= updateRewardButton;
        UIController.Instance?.DisableCurrencyBalanceButton();
    }

    /// <summary>Says which booster (0 hammer, 1 sword, 2 free move) is on offer; any other index changes nothing.</summary>
    public void SetToolReason(int booster)
    {
        if (booster < 0 || booster >= ContentTags.Length) return;
        txtTitle?.SetTextWithTag("txtUseTool");
        var earnable = BoosterController.instance?.hintInfors[booster].adsCanGet ?? 0;
        txtContent?.SetFormattedTextWithTag(ContentTags[booster], earnable.ToString(CultureInfo.InvariantCulture), "");
        toolVideoTag = booster.ToString(CultureInfo.InvariantCulture);
        granting = true;
    }

    /// <summary>The video button takes touches, fully opaque, only while a rewarded video is ready.</summary>
    public void updateRewardButton() => RewardedVideoButton.Follow(BtnRescueWithAds);

    public void OnContinueWithWatchVideoButtonPressed()
    {
        if (!Pressed()) return;
        if (AdManager.Instance is { } ads && ads.IsRewardedAvailable()) ads.ShowRewardedWithTag(toolVideoTag);
    }

    /// <summary>A reward for this offer's tag grants its booster once and closes the offer; other tags are not this offer's.</summary>
    public void OnRewardedAdRewarded(string tag)
    {
        if (tag != toolVideoTag || !granting) return;
        granting = false;
        Grant();
        UIExtentions.Deactivate(gameObject);
    }

    /// <summary>
    /// Buys the booster when the balance covers the price: the gems fly off, touches wait 1.5 s, then the price is
    /// taken and the booster given in the same step, so a crash in between costs nothing and gives nothing.
    /// </summary>
    public void OnContinueWithGemsButtonPressed()
    {
        if (!Pressed() || !granting) return;
        if (CurrencyManager.Instance is not { } gems || gems.GetCurrentGemsBalance() < Price) return;
        granting = false;
        InputManager.DisableTouchForDelay(PaymentDelay);
        if (gemsIcon != null) UIController.Instance?.PlayDeductGemsAnimation(UISpace.CanvasPoint(gemsIcon), 0.1f);
        TimerSchedule.Schedule(this, PaymentDelay, UseToolWithGems);
    }

    public void UseToolWithGems()
    {
        InputManager.DisableTouchForDelay(1f);
        if (CurrencyManager.Instance?.DeductGems(Price) == true) Grant();
        UIExtentions.Deactivate(gameObject);
    }

    public void OnCloseButtonPressed()
    {
        if (!Pressed()) return;
        UIExtentions.Deactivate(gameObject);
    }

    private void Grant()
    {
        if (int.TryParse(toolVideoTag, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            BoosterController.instance?.AddHint(index);
    }

    private static bool Pressed()
    {
        if (!InputManager.canInput(0.25f)) return false;
        UIFeedback.PlayButtonPressEffect();
        return true;
    }
}
