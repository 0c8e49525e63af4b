using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Builds the shell: its long-lived managers, the interface canvas with the settings, language, message,
/// alert and loading screens, the tip bubble, the flowing tip, the gems balance button, the effects layer and
/// the short-message canvas, all wired to one <see cref="UIController"/>. Screens start hidden.
/// </summary>
public sealed class ShellScreens
{
    public const int CanvasOrder = 20;
    public const int ToastOrder = 40;

    public GameObject managers = null!;
    public UIController controller = null!;
    public Canvas canvas = null!;
    public SettingsScreen settings = null!;
    public LanguageSelectionScreen languages = null!;
    public CommonMessageScreen message = null!;
    public DailyRewards dailyRewards = null!;
    public Button dailyContinue = null!, dailyClose = null!;
    public Toast toast = null!;
    public FlowingTipsScript flowingTips = null!;
    public Button settingsClose = null!, languageButton = null!, messageConfirm = null!, messagePositive = null!, messageNegative = null!, messageClose = null!;
    public Button alertYes = null!, alertNo = null!, languageClose = null!, consentButton = null!;

    /// <summary>Creates the managers and every shell screen in the current world.</summary>
    public static ShellScreens Build()
    {
        ShellArt.RegisterAll();
        Stratum.Foundation.FrameServices.Install(World.Require());
        var s = new ShellScreens();
        s.managers = new GameObject("ShellManagers");
        s.managers.AddComponent<ProfileManager>();
        s.managers.AddComponent<LocalizationManager>();
        s.managers.AddComponent<InputManager>();
        s.managers.AddComponent<UIFeedback>();
        s.managers.AddComponent<AudioController>();
        s.managers.AddComponent<BackgroundMusic>();
        s.managers.AddComponent<SessionManager>();
        s.managers.AddComponent<CurrencyManager>();
        s.managers.AddComponent<DailyRewardManager>();

        s.canvas = Canvas.Create("UICanvas", CanvasOrder);
        var controllerObject = new GameObject("UIController");
        s.controller = controllerObject.AddComponent<UIController>();
        var c = s.controller;
        c.UICanvas = s.canvas;
        var root = s.canvas.transform;

        c.settingScreen = s.BuildSettings(root);
        c.lanagueSelectionScreen = s.BuildLanguages(root);
        c.commonMessageScreen = s.BuildMessage(root);
        c.dailyRewardScreen = s.BuildDailyRewards(root);
        c.alertTips = s.BuildAlert(root);
        c.loadingTips = BuildLoading(root);
        c.tipView = BuildTipView(root);
        s.flowingTips = BuildFlowingTips(root);
        BuildBalanceButton(root, c);
        c.RuntimeEffectSpawnParent = UIBuild.Stretch(root, "RuntimeEffects");
        s.toast = BuildToast();
        return s;
    }

    private GameObject BuildSettings(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.SettingsName, new Vector2(900, 1400), out var panel);
        settings = root.gameObject.AddComponent<SettingsScreen>();
        UIBuild.TaggedText(panel, "Title", "txtSettings", new Vector2(0.5f, 0.5f), new Vector2(0, 600), new Vector2(700, 110), 72, ShellArt.TextColor, bold: true);
        settingsClose = UIBuild.IconButton(panel, "Close", new Vector2(0.5f, 0.5f), new Vector2(385, 635), 96, ShellArt.Close);
        settingsClose.onClick.AddListener(settings.OnCloseButtonPressed);

        var profile = ProfileManager.Instance!;
        settings.soundToggle = SwitchRow(panel, "Sound", "txtSound", ShellArt.IconSound, 330, profile.ToggleSoundStatus);
        settings.musicToggle = SwitchRow(panel, "Music", "txtMusic", ShellArt.IconMusic, 170, profile.ToggleMusicStatus);
        settings.vibrationToggle = SwitchRow(panel, "Vibration", "txtVibration", ShellArt.IconVibration, 10, profile.TogglVibrationStatus);
        settings.notificationToggle = SwitchRow(panel, "Notification", "txtNotification", ShellArt.IconBell, -150, profile.ToggleNotificationStatus);

        languageButton = UIBuild.Button(panel, "Language", new Vector2(0.5f, 0.5f), new Vector2(0, -340), new Vector2(780, 130), ShellArt.ButtonGray, null, out var label);
        label.gameObject.SetActive(false);
        var icon = UIBuild.Rect(languageButton.transform, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(72, 72));
        UIBuild.Image(icon, ShellArt.IconGlobe, raycast: false);
        UIBuild.TaggedText(languageButton.transform, "Caption", "txtLanguage", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(360, 90), 48, ShellArt.TextColor, TextAnchor.MiddleLeft);
        settings.currentLanguageText = UIBuild.Text(languageButton.transform, "Current", new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(320, 90), 46, ShellArt.Accent, TextAnchor.MiddleRight);
        languageButton.onClick.AddListener(settings.OnLanguageButtonPressed);

        consentButton = UIBuild.Button(panel, "AdChoices", new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(780, 130), ShellArt.ButtonGray, null, out var consentLabel);
        consentLabel.gameObject.SetActive(false);
        var consentIcon = UIBuild.Rect(consentButton.transform, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(72, 72));
        UIBuild.Image(consentIcon, ShellArt.Check, raycast: false);
        UIBuild.TaggedText(consentButton.transform, "Caption", "txtConsentSetting", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(360, 90), 48, ShellArt.TextColor, TextAnchor.MiddleLeft);
        settings.consentStateText = UIBuild.Text(consentButton.transform, "Current", new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(320, 90), 46, ShellArt.Accent, TextAnchor.MiddleRight);
        consentButton.onClick.AddListener(settings.OnConsentButtonPressed);

        UIBuild.Text(panel, "Version", new Vector2(0.5f, 0.5f), new Vector2(0, -630), new Vector2(700, 60), 34, ShellArt.DimText).text = "Stratum " + Application.version;
        root.gameObject.SetActive(false);
        return root.gameObject;

        Toggle SwitchRow(RectTransform parent, string name, string tag, string iconSprite, float y, Action operation)
        {
            var row = UIBuild.Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(780, 140));
            var rowIcon = UIBuild.Rect(row, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80));
            UIBuild.Image(rowIcon, iconSprite, raycast: false);
            UIBuild.TaggedText(row, "Label", tag, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(420, 100), 50, ShellArt.TextColor, TextAnchor.MiddleLeft);
            var track = UIBuild.Rect(row, "Switch", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(190, 90));
            var trackImage = UIBuild.Image(track, ShellArt.Track);
            var knob = UIBuild.Rect(track, "Knob", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(80, 80));
            UIBuild.Image(knob, ShellArt.Knob, raycast: false);
            var toggle = track.gameObject.AddComponent<Toggle>();
            toggle.SetIsOnWithoutNotify(true);
            var look = track.gameObject.AddComponent<SwitchLook>();
            look.toggle = toggle;
            look.track = trackImage;
            look.knob = knob;
            settings.Bind(toggle, operation);
            return toggle;
        }
    }

    private GameObject BuildLanguages(Transform canvasRoot)
    {
        var manager = LocalizationManager.Instance!;
        var list = manager.allLocalizedLanaguages;
        var height = 270 + Math.Max(1, list.Count) * 160;
        var root = UIBuild.Dialog(canvasRoot, UIController.SelectLangaugeName, new Vector2(820, height), out var panel);
        languages = root.gameObject.AddComponent<LanguageSelectionScreen>();
        UIBuild.TaggedText(panel, "Title", "txtSelectLanguage", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(620, 110), 64, ShellArt.TextColor, bold: true);
        languageClose = UIBuild.IconButton(panel, "Close", new Vector2(1, 1), new Vector2(-70, -70), 96, ShellArt.Close);
        languageClose.onClick.AddListener(languages.OnCloseButtonPressed);
        for (var i = 0; i < list.Count; i++)
        {
            var language = list[i];
            var button = UIBuild.Button(panel, "Language_" + language.languageCode, new Vector2(0.5f, 1), new Vector2(0, -250 - i * 160), new Vector2(660, 130), ShellArt.Button, null, out var label);
            label.text = language.langaugeDisplayName;
            var check = UIBuild.Rect(button.transform, "Check", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(72, 72));
            UIBuild.Image(check, ShellArt.Check, raycast: false);
            button.onClick.AddListener(() => languages.OnLanguageButtonPressed(language));
            languages.entries.Add((language, button, check.gameObject));
        }
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private GameObject BuildMessage(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.CommonMessageScreenName, new Vector2(880, 760), out var panel);
        message = root.gameObject.AddComponent<CommonMessageScreen>();
        message.txtTitle = UIBuild.Text(panel, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 270), new Vector2(700, 110), 64, ShellArt.TextColor, bold: true);
        message.txtDescription = UIBuild.Text(panel, "Description", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(760, 280), 46, ShellArt.DimText);
        messageConfirm = UIBuild.Button(panel, "Confirm", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(420, 130), ShellArt.ButtonGreen, null, out var confirmText);
        messagePositive = UIBuild.Button(panel, "Positive", new Vector2(0.5f, 0.5f), new Vector2(-200, -250), new Vector2(360, 130), ShellArt.Button, null, out var positiveText);
        messageNegative = UIBuild.Button(panel, "Negative", new Vector2(0.5f, 0.5f), new Vector2(200, -250), new Vector2(360, 130), ShellArt.ButtonGray, null, out var negativeText);
        messageClose = UIBuild.IconButton(panel, "Close", new Vector2(0.5f, 0.5f), new Vector2(375, 315), 90, ShellArt.Close);
        message.btnConfirm = messageConfirm;
        message.btnPositive = messagePositive;
        message.btnNegative = messageNegative;
        message.btnConfirmText = confirmText;
        message.btnPositiveText = positiveText;
        message.btnNegativeText = negativeText;
        messageConfirm.onClick.AddListener(message.OnConfirmButtonPressed);
        messagePositive.onClick.AddListener(message.OnPositiveButtonPressed);
        messageNegative.onClick.AddListener(message.OnNegativeButtonPressed);
        messageClose.onClick.AddListener(message.OnCloseButtonPressed);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private const int DayPanelCount = 5;
    private const float DayPanelWidth = 172f, DayPanelGap = 14f, DayPanelHeight = 300f;

    private GameObject BuildDailyRewards(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.DailyRewardScreenName, new Vector2(980, 760), out var panel);
        // Built hidden: showing the dialog is what prepares the strip and shows the balance.
        root.gameObject.SetActive(false);
        dailyRewards = root.gameObject.AddComponent<DailyRewards>();
        UIBuild.TaggedText(panel, "Title", "txtDailyReward", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(760, 110), 68, ShellArt.TextColor, bold: true);
        dailyClose = UIBuild.IconButton(panel, "Close", new Vector2(1, 1), new Vector2(-70, -70), 90, ShellArt.Close);
        dailyClose.onClick.AddListener(dailyRewards.OnCloseButtonPressed);
        var stride = DayPanelWidth + DayPanelGap;
        var left = -stride * (DayPanelCount - 1) / 2f;
        for (var i = 0; i < DayPanelCount; i++)
        {
            var rect = UIBuild.Rect(panel, "Day" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(left + i * stride, 30), new Vector2(DayPanelWidth, DayPanelHeight));
            UIBuild.Image(rect, ShellArt.DayPanel, raycast: false);
            var day = rect.gameObject.AddComponent<DailyRewardPanel>();
            day.group = rect.gameObject.AddComponent<CanvasGroup>();
            var border = UIBuild.Rect(rect, "CollectedBorder", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(DayPanelWidth, DayPanelHeight));
            day.imgCollectedBorder = UIBuild.Image(border, ShellArt.DayBorder, raycast: false);
            var dayText = UIBuild.Text(rect, "Day", new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(DayPanelWidth - 16, 56), 38, ShellArt.TextColor, bold: true);
            day.txtDay = dayText.gameObject.AddComponent<LocalizedTextFormatted>();
            day.txtDay.txtTag = "txtDay_FR";
            var gem = UIBuild.Rect(rect, "GemsRewardPlacement", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(84, 84));
            UIBuild.Image(gem, ShellArt.Gem, raycast: false);
            day.GemsRewardPlacement = gem;
            day.txtReward = UIBuild.Text(rect, "Reward", new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(DayPanelWidth - 16, 64), 50, ShellArt.Accent, bold: true);
            var check = UIBuild.Rect(rect, "Checkmark", new Vector2(0.5f, 0.5f), new Vector2(42, -26), new Vector2(64, 64));
            day.imgCheckmark = UIBuild.Image(check, ShellArt.DayCheck, raycast: false);
            dailyRewards.allDayRewards.Add(day);
        }
        dailyContinue = UIBuild.Button(panel, "Continue", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(460, 130), ShellArt.ButtonGreen, "txtContinue", out _);
        dailyContinue.onClick.AddListener(dailyRewards.OnContinueButtonPressed);
        dailyRewards.btnContinue = dailyContinue;
        root.gameObject.AddComponent<DialogAnswer>().button = dailyContinue;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private AlertTipsScript BuildAlert(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, "AlertTips", new Vector2(860, 640), out var panel);
        var alert = root.gameObject.AddComponent<AlertTipsScript>();
        alert.txtTips = UIBuild.Text(panel, "Tips", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(760, 300), 46, ShellArt.TextColor);
        alertYes = UIBuild.Button(panel, "Yes", new Vector2(0.5f, 0.5f), new Vector2(190, -200), new Vector2(340, 130), ShellArt.ButtonGreen, null, out var yesText);
        alertNo = UIBuild.Button(panel, "No", new Vector2(0.5f, 0.5f), new Vector2(-190, -200), new Vector2(340, 130), ShellArt.ButtonGray, null, out var noText);
        alert.YesButton = (RectTransform)alertYes.transform;
        alert.YesButtonDesc = yesText;
        alert.NoButton = alertNo.gameObject;
        alert.NoButtonDesc = noText;
        alertYes.onClick.AddListener(alert.OnOkButtonPressed);
        alertNo.onClick.AddListener(alert.OnNoButtonPressed);
        root.gameObject.SetActive(false);
        return alert;
    }

    private static LoadingTipsScript BuildLoading(Transform canvasRoot)
    {
        var root = UIBuild.Stretch(canvasRoot, "LoadingTips");
        UIBuild.Image(root, ShellArt.Shade);
        var spinner = UIBuild.Rect(root, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(160, 160));
        UIBuild.Image(spinner, ShellArt.Spinner, raycast: false);
        spinner.gameObject.AddComponent<Spin>();
        UIBuild.TaggedText(root, "Text", "txtLoading", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(700, 90), 48, ShellArt.TextColor);
        var loading = root.gameObject.AddComponent<LoadingTipsScript>();
        root.gameObject.SetActive(false);
        return loading;
    }

    private static TipView BuildTipView(Transform canvasRoot)
    {
        var root = UIBuild.Stretch(canvasRoot, "TipView");
        var view = root.gameObject.AddComponent<TipView>();
        var content = UIBuild.Rect(root, "TipContent", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(760, 170));
        UIBuild.Image(content, ShellArt.Bubble, raycast: false);
        view.tipContent = content;
        view.txtTip = UIBuild.Text(content, "Text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(700, 140), 42, ShellArt.PanelColor);
        root.gameObject.SetActive(false);
        return view;
    }

    private static FlowingTipsScript BuildFlowingTips(Transform canvasRoot)
    {
        var text = UIBuild.Text(canvasRoot, "FlowingTips", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 100), 54, Color.black, bold: true);
        text.outlineColor = new Color(1, 1, 1, 0.8f);
        var tips = text.gameObject.AddComponent<FlowingTipsScript>();
        text.gameObject.SetActive(false);
        return tips;
    }

    private static void BuildBalanceButton(Transform canvasRoot, UIController c)
    {
        var button = UIBuild.Rect(canvasRoot, "CurrencyBalanceButton", new Vector2(1, 1), new Vector2(-36, -36), new Vector2(340, 112), new Vector2(1, 1));
        UIBuild.Image(button, ShellArt.Pill);
        var group = button.gameObject.AddComponent<CanvasGroup>();
        var icon = UIBuild.Rect(button, "GemsIcon", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(92, 92));
        UIBuild.Image(icon, ShellArt.Gem, raycast: false);
        var sparkle = UIBuild.Rect(button, "Idle_multicolor", new Vector2(0, 0.5f), new Vector2(90, 30), new Vector2(40, 40));
        UIBuild.Image(sparkle, ShellArt.Sparkle, raycast: false);
        sparkle.gameObject.SetActive(false);
        var text = UIBuild.Text(button, "Balance", new Vector2(0, 0.5f), new Vector2(222, 0), new Vector2(210, 80), 52, ShellArt.TextColor, TextAnchor.MiddleCenter, bold: true);
        var display = button.gameObject.AddComponent<CurrencyDisplay>();
        display.txtGemsBalance = text;
        display.Idle_multicolor = sparkle.gameObject;
        c.currencyBalanceButton = group;
        c.currencyDisplay = display;
        c.ShopButtonGemsIcon = icon;
        group.alpha = 0f;
        button.gameObject.SetActive(false);
    }

    private static Toast BuildToast()
    {
        var canvas = Canvas.Create("ToastCanvas", ToastOrder);
        var toastObject = UIBuild.Stretch(canvas.transform, "Toast");
        var background = UIBuild.Rect(toastObject, "Background", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(600, 110));
        UIBuild.Image(background, ShellArt.Pill, raycast: false);
        background.gameObject.AddComponent<CanvasGroup>();
        var text = UIBuild.Text(background, "Message", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(960, 90), 44, ShellArt.TextColor);
        text.bestFit = false;
        text.wrap = false;
        var toast = toastObject.gameObject.AddComponent<Toast>();
        toast.backgroundTransform = background;
        toast.messageTransform = text;
        return toast;
    }
}

/// <summary>Turns its object steadily (the loading spinner).</summary>
public sealed class Spin : MonoBehaviour
{
    public float degreesPerSecond = -240f;

    protected override void Update() => transform.localEulerZ += degreesPerSecond * Time.unscaledDeltaTime;
}
