using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The settings screen: the four switches bound to the profile, the language button and the close button.</summary>
public sealed class SettingsScreen : MonoBehaviour
{
    public Toggle? soundToggle;
    public Toggle? musicToggle;
    public Toggle? vibrationToggle;
    public Toggle? notificationToggle;
    public Text? currentLanguageText;
    public Text? consentStateText;

    protected override void OnEnable()
    {
        Sync();
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
        Stratum.Ads.AdManager.OnConsentVerifiedEvent += OnConsentVerified;
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;
        Stratum.Ads.AdManager.OnConsentVerifiedEvent -= OnConsentVerified;
    }

    private void OnConsentVerified(bool verified, bool allowed) => Sync();

    private void OnLanguageChanged(LocalizedLanguage language) => Sync();

    /// <summary>Shows the profile's switches and the current language without raising any change.</summary>
    public void Sync()
    {
        var p = ProfileManager.Instance;
        if (p != null)
        {
            soundToggle?.SetIsOnWithoutNotify(p.IsSoundEnabled);
            musicToggle?.SetIsOnWithoutNotify(p.IsMusicEnabled);
            vibrationToggle?.SetIsOnWithoutNotify(p.IsVibrationEnabled);
            notificationToggle?.SetIsOnWithoutNotify(p.IsNotificationEnabled);
        }
        if (currentLanguageText != null)
            currentLanguageText.text = LocalizationManager.Instance?.currentLanaguage?.langaugeDisplayName ?? "";
        if (consentStateText != null)
            consentStateText.text = !PlayerPrefs.HasKey(Stratum.Ads.AdManager.ConsentVerifiedKey) ? ""
                : LocalizationManager.Text(PlayerPrefs.GetInt(Stratum.Ads.AdManager.ConsentAllowedKey, 0) != 0 ? "txtConsentAllowed" : "txtConsentDeclined");
    }

    /// <summary>Opens the consent dialog over the settings; its answer replaces the stored one.</summary>
    public void OnConsentButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Activate(UIController.Instance?.consentScreen, true);
    }

    /// <summary>Wires a switch to its toggle operation; a press the input gate refuses snaps the switch back.</summary>
    public void Bind(Toggle toggle, Action toggleOperation)
    {
        toggle.onValueChanged.AddListener(_ =>
        {
            if (InputManager.canInput(0.25f))
            {
                toggleOperation();
                UIFeedback.PlayButtonPressEffect();
            }
            Sync();
        });
    }

    public void OnLanguageButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Activate(UIController.Instance?.lanagueSelectionScreen, true);
    }

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }
}

/// <summary>A slide switch look for a toggle: the track tints and the knob moves with the value.</summary>
public sealed class SwitchLook : MonoBehaviour
{
    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;
    public Color onColor = Color.FromRgb(0x4C, 0xC2, 0x5A);
    public Color offColor = Color.FromRgb(0x4A, 0x50, 0x66);
    public float travel = 50f;

    protected override void LateUpdate()
    {
        if (toggle == null) return;
        if (track != null) track.color = toggle.isOn ? onColor : offColor;
        if (knob != null) knob.anchoredPosition = new Vector2(toggle.isOn ? travel : -travel, 0);
    }
}
