using System.Globalization;
using Stratum.Ads;
using Stratum.Engine;
using Stratum.Foundation.Timers;
using Stratum.Shell;

namespace Stratum.Gameplay;

/// <summary>
/// The rescue offer at the first game over of a game: a ten-second countdown during which the game goes on for a
/// rewarded video ("RescueGame") or for gems; declining, closing or running out ends the game.
/// </summary>
public sealed class SecondChance : MonoBehaviour
{
    public const string RescueVideoTag = "RescueGame";
    public const float PaymentDelay = 1.5f;

    public Text? durationText;
    public GameObject? popupSecondChance;
    public Image? fillSecondChance;
    public float duration;
    public float timeSecondChance = 10f;
    public bool isUpdate;
    public RectTransform? gemsIcon;
    public Text? txtRescueGemAmount;
    public Button? BtnRescueWithAds;
    public string rescueVideoTag = RescueVideoTag;

    /// <summary>The offer is open and has not yet led to a rescue or an end; rewards and payments count only then.</summary>
    public bool IsOffering { get; private set; }

    /// <summary>The pay-with-gems and close buttons.</summary>
    public Button? btnRescueWithGems, btnClose;

    /// <summary>The offer opened.</summary>
    public event Action? Offered;

    /// <summary>What the offer came to: rescued (true) or the game ended (false).</summary>
    public event Action<bool>? Answered;

    /// <summary>The price of a rescue in gems (also the booster offer's), from the application settings.</summary>
    public static int Price => ProfileManager.Instance?.GetAppSettings().rescueGameGemsAmount ?? new AppSettings().rescueGameGemsAmount;

    protected override void OnEnable()
    {
        AdManager.OnRewardedAdRewardedEvent += OnRewardedAdRewarded;
        AdManager.OnRewardedLoadedEvent += OnRewardedLoaded;
        UIController.Instance?.EnableCurrencyBalanceButton();
        updateRewardButton();
    }

    protected override void OnDisable()
    {
        AdManager.OnRewardedAdRewardedEvent -= OnRewardedAdRewarded;
        AdManager.OnRewardedLoadedEvent -= OnRewardedLoaded;
        UIController.Instance?.DisableCurrencyBalanceButton();
    }

    /// <summary>Opens the offer: "10" for one second, then the countdown; the game in progress is no longer kept.</summary>
    public void Show()
    {
        isUpdate = false;
        IsOffering = true;
        popupSecondChance?.SetActive(true);
        if (txtRescueGemAmount != null) txtRescueGemAmount.text = Price.ToString(CultureInfo.InvariantCulture);
        SetCountdown(timeSecondChance, timeSecondChance);
        GameProgressTracker.Instance?.ClearProgressData();
        Timer.Schedule(this, 1f, () =>
        {
            if (!IsOffering) return;
            duration = timeSecondChance;
            isUpdate = true;
        });
        Offered?.Invoke();
    }

    protected override void Update()
    {
        if (!isUpdate) return;
        duration -= Time.deltaTime;
        if (duration > 0)
        {
            SetCountdown(MathF.Floor(duration), duration);
            return;
        }
        SetCountdown(0, 0);
        isUpdate = false;
        IsOffering = false;
        Answered?.Invoke(false);
        PopupController.instance?.OnEventNoTks();
        Hide();
    }

    private void SetCountdown(float shown, float left)
    {
        if (durationText != null) durationText.text = ((int)shown).ToString(CultureInfo.InvariantCulture);
        if (fillSecondChance != null) fillSecondChance.fillAmount = timeSecondChance > 0 ? Math.Clamp(left / timeSecondChance, 0f, 1f) : 0f;
    }

    public void OnContinueWithWatchVideoButtonPressed()
    {
        if (!InputManager.canInput(0.25f) || !IsOffering) return;
        UIFeedback.PlayButtonPressEffect();
        if (AdManager.Instance is not { } ads || !ads.IsRewardedAvailable()) return;
        isUpdate = false;
        ads.ShowRewardedWithTag(rescueVideoTag);
    }

    /// <summary>
    /// Pays the price when the balance covers it: touches wait 1.5 s while the gems fly off, then the rescue runs.
    /// Too few gems change nothing and the countdown goes on.
    /// </summary>
    public void OnContinueWithGemsButtonPressed()
    {
        if (!InputManager.canInput(0.25f) || !IsOffering) return;
        UIFeedback.PlayButtonPressEffect();
        if (CurrencyManager.Instance is not { } gems) return;
        var before = gems.GetCurrentGemsBalance();
        if (before < Price) return;
        RescuePayment.Begin(before);
        if (!gems.DeductGems(Price))
        {
            RescuePayment.Settle();
            return;
        }
        IsOffering = false;
        InputManager.DisableTouchForDelay(PaymentDelay);
        isUpdate = false;
        if (gemsIcon != null) UIController.Instance?.PlayDeductGemsAnimation(UISpace.CanvasPoint(gemsIcon), 0.1f);
        Timer.Schedule(this, PaymentDelay, ResumeGameWithRescue);
    }

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f) || !IsOffering) return;
        UIFeedback.PlayButtonPressEffect();
        Decline();
    }

    /// <summary>Ends the game for good (the close button and the back key).</summary>
    public void Decline()
    {
        if (!IsOffering) return;
        IsOffering = false;
        isUpdate = false;
        Answered?.Invoke(false);
        PlayingController.instance.GameOver();
        Hide();
    }

    /// <summary>A reward for the rescue video, while the offer still stands, rescues once; any other reward is not this offer's.</summary>
    public void OnRewardedAdRewarded(string tag)
    {
        if (tag != rescueVideoTag || !IsOffering) return;
        IsOffering = false;
        Rescue();
        OnEventReset();
        Hide();
    }

    public void OnRewardedLoaded() => updateRewardButton();

    /// <summary>The video button takes touches, fully opaque, only while a rewarded video is ready.</summary>
    public void updateRewardButton() => RewardedVideoButton.Follow(BtnRescueWithAds);

    /// <summary>The rescue after a gems payment.</summary>
    public void ResumeGameWithRescue()
    {
        InputManager.DisableTouchForDelay(1f);
        Rescue();
        OnEventReset();
        Hide();
    }

    private void Rescue()
    {
        Answered?.Invoke(true);
        PlayingController.instance.SecondChance();
    }

    /// <summary>Puts the offer back to its start and records the rescued game again.</summary>
    public void OnEventReset()
    {
        SetCountdown(timeSecondChance, timeSecondChance);
        isUpdate = false;
        duration = timeSecondChance;
        GameProgressTracker.Instance?.OnProgressReset();
    }

    private void Hide()
    {
        if (popupSecondChance != null && popupSecondChance != gameObject) popupSecondChance.SetActive(false);
        if (gameObject.activeSelf) UIExtentions.Deactivate(gameObject);
    }
}
