/*
 * Assembles the whole shell interface from code. Build creates the managers first, then the canvas
 * and the controller, then runs one builder per screen and hands the results to the controller. A
 * typical builder describes its content as UINode values, builds them under a panel, finds the
 * pieces again by name path, and connects them to the screen's script and button listeners. Node
 * names therefore act as the link between layout and wiring. The returned object keeps references
 * to the main scripts and buttons, while showing and hiding is left to the scripts and the
 * controller.
 */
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
    /// <summary>
    /// Above CanvasOrder, so short messages draw over an open dialog.
    /// </summary>
    public const int ToastOrder = 40;

    /// <summary>
    /// Filled in by Build and its builders. An instance made with the constructor alone holds nulls
    /// in these fields despite their non-nullable types.
    /// </summary>
    public GameObject managers = null!;
    public UIController controller = null!;
    public Canvas canvas = null!;
    public SettingsScreen settings = null!;
    public LanguageSelectionScreen languages = null!;
    public CommonMessageScreen message = null!;
    public DailyRewards dailyRewards = null!;
    public ToolUseQueryScript toolUse = null!;
    public Button toolVideo = null!, toolGems = null!, toolClose = null!;
    public Button dailyContinue = null!, dailyClose = null!;
    public Toast toast = null!;
    public FlowingTipsScript flowingTips = null!;
    public Button settingsClose = null!, languageButton = null!, messageConfirm = null!, messagePositive = null!, messageNegative = null!, messageClose = null!;
    public Button alertYes = null!, alertNo = null!, languageClose = null!, consentButton = null!;

    /// <summary>Creates the managers and every shell screen in the current world.</summary>
    public static ShellScreens Build()
    {
        // Must come before any builder, since the nodes refer to sprites by key.
        ShellArt.RegisterAll();
        Stratum.Foundation.FrameServices.Install(World.Require());
        var s = new ShellScreens();
        s.managers = new GameObject("ShellManagers");
        // The managers come before the screens because BuildSettings reads ProfileManager.Instance
        // and BuildLanguages reads LocalizationManager.Instance, both without a null check.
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

        // The builders attach their roots to the same canvas in this order, and later siblings
        // draw over earlier ones: an alert covers a message, and the loading shade covers both.
        // Reordering these calls changes what hides what.
        c.settingScreen = s.BuildSettings(root);
        c.lanagueSelectionScreen = s.BuildLanguages(root);
        c.commonMessageScreen = s.BuildMessage(root);
        c.dailyRewardScreen = s.BuildDailyRewards(root);
        c.toolUseQuery = s.BuildToolUseQuery(root);
        c.alertTips = s.BuildAlert(root);
        c.loadingTips = BuildLoading(root);
        c.tipView = BuildTipView(root);
        s.flowingTips = BuildFlowingTips(root);
        BuildBalanceButton(root, c);
        // Added last under this canvas so that flying gems pass over the screens and the balance
        // button.
        c.RuntimeEffectSpawnParent = UIBuild.Stretch(root, "RuntimeEffects");
        s.toast = BuildToast();
        return s;
    }

    // Layout of the shell's dialogs: panel pixels from the panel's centre (y up).
    private static readonly Vector2 SettingsPanel = new(900, 1400), LanguagePanel = new(820, 0), MessagePanel = new(880, 760), AlertPanel = new(860, 640);
    private const float SettingsRowWidth = 780, SwitchRowHeight = 140, SettingsButtonHeight = 130;
    /// <summary>
    /// One height per row of the switches table in BuildSettings, matched by index; a fifth switch
    /// without a fifth value here would throw. The step of 160 leaves 20 pixels between rows 140
    /// high.
    /// </summary>
    private static readonly float[] SwitchRowsY = [330, 170, 10, -150];
    /// <summary>
    /// The panel reaches 700 below its centre. The two buttons, 130 high, end at -405 and -565, and
    /// the version line, 60 high, ends at -660, which leaves 40 pixels under it.
    /// </summary>
    private const float LanguageRowY = -340, ConsentRowY = -500, VersionY = -630;
    /// <summary>
    /// LanguageListTop is measured from the panel's top edge, not its centre, so the first button
    /// stays put while the panel grows with the list.
    /// </summary>
    private const float LanguageListTop = -250, LanguageRowStep = 160, LanguageListMargin = 270;
    private const float DialogButtonHeight = 130, DialogButtonY = -250, AlertButtonY = -200;
    private static readonly Vector2 ToolUsePanel = new(900, 900), ToolButton = new(640, 130);
    /// <summary>
    /// Measured from the panel's bottom edge. With buttons 130 high, Gems spans 95 to 225 and Video
    /// 265 to 395, a gap of 40.
    /// </summary>
    private const float ToolVideoY = 330, ToolGemsY = 160;

    /// <summary>A dialog's title, bound to its tag.</summary>
    private static UINode Title(string tag, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize) => new()
    {
        Name = "Title", Caption = tag, Anchor = anchor, Offset = offset, Size = size, FontSize = fontSize,
        TextColor = ShellArt.TextColor, Bold = true, BestFit = true,
    };

    /// <summary>
    /// Needs ProfileManager to exist already. The switches table drives both the row layout and the
    /// wiring, so a row's name is written once and used for building and for lookup.
    /// </summary>
    private GameObject BuildSettings(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.SettingsName, SettingsPanel, out var panel);
        settings = root.gameObject.AddComponent<SettingsScreen>();
        // The method groups in the table bind to this very instance, so the switches keep calling
        // it even if Instance changes later.
        var profile = ProfileManager.Instance!;
        (string name, string tag, string icon, Action operation)[] switches =
        [
            ("Sound", "txtSound", ShellArt.IconSound, profile.ToggleSoundStatus),
            ("Music", "txtMusic", ShellArt.IconMusic, profile.ToggleMusicStatus),
            ("Vibration", "txtVibration", ShellArt.IconVibration, profile.TogglVibrationStatus),
            ("Notification", "txtNotification", ShellArt.IconBell, profile.ToggleNotificationStatus),
        ];
        // These are only descriptions; nothing exists in the scene until the loop below builds
        // them, so the Part lookups have to follow that loop.
        UINode[] content =
        [
            Title("txtSettings", Anchors.Center, new Vector2(0, 600), new Vector2(700, 110), 72),
            UINode.IconButton("Close", Anchors.Center, new Vector2(385, 635), 96, ShellArt.Close),
            .. switches.Select((row, i) => SwitchRow(row.name, row.tag, row.icon, SwitchRowsY[i])),
            SettingsButton("Language", LanguageRowY, "txtLanguage", 300, 360,
                UINode.Picture("Icon", ShellArt.IconGlobe, Anchors.Left, new Vector2(70, 0), new Vector2(72, 72))),
            SettingsButton("AdChoices", ConsentRowY, "txtConsentSetting", 300, 360,
                UINode.Picture("Icon", ShellArt.Check, Anchors.Left, new Vector2(70, 0), new Vector2(72, 72))),
            UINode.Words("Version", Anchors.Center, new Vector2(0, VersionY), new Vector2(700, 60), 34, ShellArt.DimText) with { Text = "Stratum " + Application.version },
        ];
        foreach (var node in content) node.Build(panel);

        settingsClose = panel.Part<Button>("Close");
        settingsClose.onClick.AddListener(settings.OnCloseButtonPressed);
        // The indexes rely on the table's order: swapping the Sound and Music rows there would
        // bind soundToggle to the music operation.
        settings.soundToggle = Switch(panel, switches[0].name, switches[0].operation);
        settings.musicToggle = Switch(panel, switches[1].name, switches[1].operation);
        settings.vibrationToggle = Switch(panel, switches[2].name, switches[2].operation);
        settings.notificationToggle = Switch(panel, switches[3].name, switches[3].operation);
        languageButton = panel.Part<Button>("Language");
        settings.currentLanguageText = panel.Part<Text>("Language/Current");
        languageButton.onClick.AddListener(settings.OnLanguageButtonPressed);
        consentButton = panel.Part<Button>("AdChoices");
        settings.consentStateText = panel.Part<Text>("AdChoices/Current");
        consentButton.onClick.AddListener(settings.OnConsentButtonPressed);
        // Starts hidden. When it is shown, SettingsScreen.OnEnable runs Sync, which fills in the
        // switch positions, the language name and the consent text.
        root.gameObject.SetActive(false);
        return root.gameObject;

        // "Switch" and "Knob" are looked up by name in the wiring below. The knob's size fits
        // SwitchLook's travel of 50: a knob 80 wide reaches 50 + 40 = 90 from the centre, inside
        // the track's half width of 95.
        static UINode SwitchRow(string name, string tag, string icon, float y) => new()
        {
            Name = name, Offset = new Vector2(0, y), Size = new Vector2(SettingsRowWidth, SwitchRowHeight),
            Children =
            [
                UINode.Picture("Icon", icon, Anchors.Left, new Vector2(60, 0), new Vector2(80, 80)),
                UINode.Words("Label", Anchors.Left, new Vector2(330, 0), new Vector2(420, 100), 50, ShellArt.TextColor, TextAnchor.MiddleLeft, tag: tag),
                new UINode
                {
                    Name = "Switch", Anchor = Anchors.Right, Offset = new Vector2(-110, 0), Size = new Vector2(190, 90), Sprite = ShellArt.Track,
                    Children = [UINode.Picture("Knob", ShellArt.Knob, Anchors.Center, Vector2.zero, new Vector2(80, 80))],
                },
            ],
        };

        // A wide grey button: an unused label, then the row's parts, its caption on the left and its state on the right.
        static UINode SettingsButton(string name, float y, string tag, float captionX, float captionWidth, UINode icon)
        {
            // Assigning Children replaces the whole list, so the label that LabelledButton made is
            // carried over by hand as Children[0] and switched off. This relies on the label being
            // its first child. "Current" gets no tag because SettingsScreen.Sync writes its text.
            var button = UINode.LabelledButton(name, Anchors.Center, new Vector2(0, y), new Vector2(SettingsRowWidth, SettingsButtonHeight), ShellArt.ButtonGray, null);
            return button with
            {
                Children =
                [
                    button.Children[0] with { Active = false },
                    icon,
                    UINode.Words("Caption", Anchors.Left, new Vector2(captionX, 0), new Vector2(captionWidth, 90), 48, ShellArt.TextColor, TextAnchor.MiddleLeft, tag: tag),
                    UINode.Words("Current", Anchors.Right, new Vector2(-190, 0), new Vector2(320, 90), 46, ShellArt.Accent, TextAnchor.MiddleRight),
                ],
            };
        }

        // Makes a row's track into a working toggle. It uses the settings field, so it can run
        // only after the SettingsScreen component has been added.
        Toggle Switch(RectTransform parent, string row, Action operation)
        {
            var track = (RectTransform)parent.Part(row + "/Switch").transform;
            var toggle = track.gameObject.AddComponent<Toggle>();
            // Only a starting value, set without notifying; Sync replaces it with the profile's
            // state.
            toggle.SetIsOnWithoutNotify(true);
            var look = track.gameObject.AddComponent<SwitchLook>();
            look.toggle = toggle;
            look.track = track.GetComponent<Image>();
            look.knob = (RectTransform)track.Find("Knob")!;
            // The operation receives no value: a press runs it, then Sync sets the toggle from the
            // profile. The profile, not the toggle, decides what is shown.
            settings.Bind(toggle, operation);
            return toggle;
        }
    }

    /// <summary>
    /// Creates one button per language from the list as it stands at this moment; a language added
    /// to the manager later gets no button. Needs LocalizationManager to exist already.
    /// </summary>
    private GameObject BuildLanguages(Transform canvasRoot)
    {
        var manager = LocalizationManager.Instance!;
        var list = manager.allLocalizedLanaguages;
        // The panel grows with the list: three languages give 270 + 3 * 160 = 750. An empty list
        // still counts as one row, giving 430, so the title and the close button keep their room.
        var height = LanguageListMargin + Math.Max(1, list.Count) * LanguageRowStep;
        // The with expression changes a copy, so the shared LanguagePanel keeps its height of 0.
        var root = UIBuild.Dialog(canvasRoot, UIController.SelectLangaugeName, LanguagePanel with { y = height }, out var panel);
        languages = root.gameObject.AddComponent<LanguageSelectionScreen>();
        // Button names are built from language codes, for instance "Language_en", and the loop
        // below finds them by the same name, so codes must be distinct. Rows sit at -250, -410,
        // -570 and so on from the top.
        UINode[] content =
        [
            Title("txtSelectLanguage", Anchors.Top, new Vector2(0, -100), new Vector2(620, 110), 64),
            UINode.IconButton("Close", Anchors.TopRight, new Vector2(-70, -70), 96, ShellArt.Close),
            .. list.Select((language, i) => UINode.LabelledButton("Language_" + language.languageCode, Anchors.Top, new Vector2(0, LanguageListTop - i * LanguageRowStep),
                new Vector2(660, 130), ShellArt.Button, null).WithParts(UINode.Picture("Check", ShellArt.Check, Anchors.Right, new Vector2(-60, 0), new Vector2(72, 72)))),
        ];
        foreach (var node in content) node.Build(panel);
        languageClose = panel.Part<Button>("Close");
        languageClose.onClick.AddListener(languages.OnCloseButtonPressed);
        foreach (var language in list)
        {
            var name = "Language_" + language.languageCode;
            var button = panel.Part<Button>(name);
            // A language's own name, in its own script: a value, not a caption of the current language.
            panel.Part<Text>(name + "/Label").text = language.langaugeDisplayName;
            // The foreach variable is new on each pass, so each listener keeps its own language
            // and not the last one in the list.
            button.onClick.AddListener(() => languages.OnLanguageButtonPressed(language));
            // Gives the screen script each language together with its button and its check mark
            // object.
            languages.entries.Add((language, button, panel.Part(name + "/Check")));
        }
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Builds one dialog that serves many messages: the texts and button labels carry no tags, and
    /// their Text components are passed to CommonMessageScreen to be filled per message.
    /// </summary>
    private GameObject BuildMessage(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.CommonMessageScreenName, MessagePanel, out var panel);
        message = root.gameObject.AddComponent<CommonMessageScreen>();
        // Confirm lies on the same strip as Positive and Negative and overlaps both: it spans -210
        // to 210, while Positive spans -380 to -20. They are alternatives, and showing all three
        // together would stack them.
        UINode[] content =
        [
            UINode.Words("Title", Anchors.Center, new Vector2(0, 270), new Vector2(700, 110), 64, ShellArt.TextColor, bold: true),
            UINode.Words("Description", Anchors.Center, new Vector2(0, 50), new Vector2(760, 280), 46, ShellArt.DimText),
            UINode.LabelledButton("Confirm", Anchors.Center, new Vector2(0, DialogButtonY), new Vector2(420, DialogButtonHeight), ShellArt.ButtonGreen, null),
            UINode.LabelledButton("Positive", Anchors.Center, new Vector2(-200, DialogButtonY), new Vector2(360, DialogButtonHeight), ShellArt.Button, null),
            UINode.LabelledButton("Negative", Anchors.Center, new Vector2(200, DialogButtonY), new Vector2(360, DialogButtonHeight), ShellArt.ButtonGray, null),
            UINode.IconButton("Close", Anchors.Center, new Vector2(375, 315), 90, ShellArt.Close),
        ];
        foreach (var node in content) node.Build(panel);
        message.txtTitle = panel.Part<Text>("Title");
        message.txtDescription = panel.Part<Text>("Description");
        messageConfirm = panel.Part<Button>("Confirm");
        messagePositive = panel.Part<Button>("Positive");
        messageNegative = panel.Part<Button>("Negative");
        messageClose = panel.Part<Button>("Close");
        // The script and this object share the same button components, so a listener added through
        // either reference acts on the one button.
        message.btnConfirm = messageConfirm;
        message.btnPositive = messagePositive;
        message.btnNegative = messageNegative;
        message.btnConfirmText = panel.Part<Text>("Confirm/Label");
        message.btnPositiveText = panel.Part<Text>("Positive/Label");
        message.btnNegativeText = panel.Part<Text>("Negative/Label");
        messageConfirm.onClick.AddListener(message.OnConfirmButtonPressed);
        messagePositive.onClick.AddListener(message.OnPositiveButtonPressed);
        messageNegative.onClick.AddListener(message.OnNegativeButtonPressed);
        messageClose.onClick.AddListener(message.OnCloseButtonPressed);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Five panels and four gaps take 5 * 172 + 4 * 14 = 916 pixels of the dialog's 980, leaving 32
    /// on each side. A sixth day would not fit without narrower panels.
    /// </summary>
    private const int DayPanelCount = 5;
    private const float DayPanelWidth = 172f, DayPanelGap = 14f, DayPanelHeight = 300f;

    private GameObject BuildDailyRewards(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.DailyRewardScreenName, new Vector2(980, 760), out var panel);
        // Built hidden: showing the dialog is what prepares the strip and shows the balance.
        root.gameObject.SetActive(false);
        // The object is already inactive here, so the script can receive its parts before it is
        // first enabled.
        dailyRewards = root.gameObject.AddComponent<DailyRewards>();
        var stride = DayPanelWidth + DayPanelGap;
        // Centres the strip on the panel. The stride is 172 + 14 = 186, so the first day is at
        // -372 and the rest follow at -186, 0, 186 and 372.
        var left = -stride * (DayPanelCount - 1) / 2f;
        var dayBox = new Vector2(DayPanelWidth, DayPanelHeight);
        UINode[] content =
        [
            Title("txtDailyReward", Anchors.Top, new Vector2(0, -100), new Vector2(760, 110), 68),
            UINode.IconButton("Close", Anchors.TopRight, new Vector2(-70, -70), 90, ShellArt.Close),
            .. Enumerable.Range(0, DayPanelCount).Select(i => new UINode
            {
                Name = "Day" + (i + 1), Offset = new Vector2(left + i * stride, 30), Size = dayBox, Sprite = ShellArt.DayPanel, Raycast = false,
                Children =
                [
                    UINode.Picture("CollectedBorder", ShellArt.DayBorder, Anchors.Center, Vector2.zero, dayBox),
                    UINode.Words("Day", Anchors.Top, new Vector2(0, -42), new Vector2(DayPanelWidth - 16, 56), 38, ShellArt.TextColor, bold: true),
                    UINode.Picture("GemsRewardPlacement", ShellArt.Gem, Anchors.Center, new Vector2(0, 4), new Vector2(84, 84)),
                    UINode.Words("Reward", Anchors.Bottom, new Vector2(0, 52), new Vector2(DayPanelWidth - 16, 64), 50, ShellArt.Accent, bold: true),
                    UINode.Picture("Checkmark", ShellArt.DayCheck, Anchors.Center, new Vector2(42, -26), new Vector2(64, 64)),
                ],
            }),
            UINode.LabelledButton("Continue", Anchors.Bottom, new Vector2(0, 120), new Vector2(460, 130), ShellArt.ButtonGreen, "txtContinue"),
        ];
        foreach (var node in content) node.Build(panel);
        dailyClose = panel.Part<Button>("Close");
        dailyClose.onClick.AddListener(dailyRewards.OnCloseButtonPressed);
        // Adds the panels in day order, so index 0 of allDayRewards is "Day1". The list must keep
        // that order to agree with the names and the positions on screen.
        for (var i = 0; i < DayPanelCount; i++)
        {
            var rect = (RectTransform)panel.Part("Day" + (i + 1)).transform;
            var day = rect.gameObject.AddComponent<DailyRewardPanel>();
            day.group = rect.gameObject.AddComponent<CanvasGroup>();
            day.imgCollectedBorder = rect.Part<Image>("CollectedBorder");
            // Looked up from the day's own rect, so "Day" means the caption inside it and not one
            // of the "Day1" to "Day5" panels. The tag is set on the formatted text component
            // because the caption takes a value.
            day.txtDay = rect.Part("Day").AddComponent<LocalizedTextFormatted>();
            day.txtDay.txtTag = "txtDay_FR";
            day.GemsRewardPlacement = (RectTransform)rect.Part("GemsRewardPlacement").transform;
            day.txtReward = rect.Part<Text>("Reward");
            day.imgCheckmark = rect.Part<Image>("Checkmark");
            dailyRewards.allDayRewards.Add(day);
        }
        dailyContinue = panel.Part<Button>("Continue");
        dailyContinue.onClick.AddListener(dailyRewards.OnContinueButtonPressed);
        dailyRewards.btnContinue = dailyContinue;
        root.gameObject.AddComponent<DialogAnswer>().button = dailyContinue;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// The dialog is hidden before its script is added and nothing below shows it, so it is
    /// returned still inactive.
    /// </summary>
    private GameObject BuildToolUseQuery(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, ToolUseQueryScript.ScreenName, ToolUsePanel, out var panel);
        // Built hidden: showing it is what pauses the game and shows the balance.
        root.gameObject.SetActive(false);
        toolUse = root.gameObject.AddComponent<ToolUseQueryScript>();
        UINode[] content =
        [
            UINode.Words("Title", Anchors.Top, new Vector2(0, -100), new Vector2(700, 110), 64, ShellArt.TextColor, bold: true),
            UINode.Words("Content", Anchors.Top, new Vector2(0, -280), new Vector2(780, 200), 46, ShellArt.DimText),
            UINode.IconButton("Close", Anchors.TopRight, new Vector2(-70, -70), 90, ShellArt.Close),
            UINode.LabelledButton("Video", Anchors.Bottom, new Vector2(0, ToolVideoY), ToolButton, ShellArt.ButtonGreen, "txtWatchVideo"),
            UINode.LabelledButton("Gems", Anchors.Bottom, new Vector2(0, ToolGemsY), ToolButton, ShellArt.Button, null)
                .WithParts(UINode.Picture("GemsIcon", ShellArt.Gem, Anchors.Left, new Vector2(90, 0), new Vector2(92, 92))),
        ];
        foreach (var node in content) node.Build(panel);
        toolUse.txtTitle = panel.Part<Text>("Title");
        toolUse.txtContent = panel.Part<Text>("Content");
        toolClose = panel.Part<Button>("Close");
        toolClose.onClick.AddListener(toolUse.OnCloseButtonPressed);

        toolVideo = panel.Part<Button>("Video");
        toolVideo.onClick.AddListener(toolUse.OnContinueWithWatchVideoButtonPressed);
        toolUse.BtnRescueWithAds = toolVideo;

        toolGems = panel.Part<Button>("Gems");
        toolGems.onClick.AddListener(toolUse.OnContinueWithGemsButtonPressed);
        // The Gems button is built without a caption; its own label serves as the price text,
        // which the script receives as txtRescueGemAmount.
        var price = panel.Part<Text>("Gems/Label");
        toolUse.gemsIcon = (RectTransform)panel.Part("Gems/GemsIcon").transform;
        toolUse.txtRescueGemAmount = price;
        return root.gameObject;
    }

    /// <summary>
    /// Returns the script and not the object, as the controller keeps the alert by its
    /// AlertTipsScript.
    /// </summary>
    private AlertTipsScript BuildAlert(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, "AlertTips", AlertPanel, out var panel);
        var alert = root.gameObject.AddComponent<AlertTipsScript>();
        UINode[] content =
        [
            UINode.Words("Tips", Anchors.Center, new Vector2(0, 90), new Vector2(760, 300), 46, ShellArt.TextColor),
            UINode.LabelledButton("Yes", Anchors.Center, new Vector2(190, AlertButtonY), new Vector2(340, DialogButtonHeight), ShellArt.ButtonGreen, null),
            UINode.LabelledButton("No", Anchors.Center, new Vector2(-190, AlertButtonY), new Vector2(340, DialogButtonHeight), ShellArt.ButtonGray, null),
        ];
        foreach (var node in content) node.Build(panel);
        alert.txtTips = panel.Part<Text>("Tips");
        alertYes = panel.Part<Button>("Yes");
        alertNo = panel.Part<Button>("No");
        // Yes is passed as a RectTransform, which gives the script its placement, and No as a
        // GameObject, which can be switched off. Yes is on the right at 190 and No on the left at
        // -190, with 40 pixels between them.
        alert.YesButton = (RectTransform)alertYes.transform;
        alert.YesButtonDesc = panel.Part<Text>("Yes/Label");
        alert.NoButton = alertNo.gameObject;
        alert.NoButtonDesc = panel.Part<Text>("No/Label");
        alertYes.onClick.AddListener(alert.OnOkButtonPressed);
        alertNo.onClick.AddListener(alert.OnNoButtonPressed);
        root.gameObject.SetActive(false);
        return alert;
    }

    private static LoadingTipsScript BuildLoading(Transform canvasRoot)
    {
        // Stretches over the whole canvas with the translucent shade, so the screens beneath stay
        // dimly visible. Its caption is bound to a tag, so no text has to be passed in.
        var root = new UINode
        {
            Name = "LoadingTips", Stretch = true, Sprite = ShellArt.Shade,
            Children =
            [
                UINode.Picture("Spinner", ShellArt.Spinner, Anchors.Center, new Vector2(0, 60), new Vector2(160, 160)),
                UINode.Words("Text", Anchors.Center, new Vector2(0, -90), new Vector2(700, 90), 48, ShellArt.TextColor, tag: "txtLoading"),
            ],
        }.Build(canvasRoot);
        root.Part("Spinner").AddComponent<Spin>();
        var loading = root.gameObject.AddComponent<LoadingTipsScript>();
        root.gameObject.SetActive(false);
        return loading;
    }

    /// <summary>
    /// The script sits on a root stretched over the canvas and the bubble is a separate child, so
    /// tipContent can be placed anywhere within the canvas while the root stays still. The bubble
    /// ignores raycasts and does not take presses meant for what lies under it.
    /// </summary>
    private static TipView BuildTipView(Transform canvasRoot)
    {
        var root = UIBuild.Stretch(canvasRoot, "TipView");
        var view = root.gameObject.AddComponent<TipView>();
        var content = new UINode
        {
            Name = "TipContent", Size = new Vector2(760, 170), Sprite = ShellArt.Bubble, Raycast = false,
            Children = [UINode.Words("Text", Anchors.Center, Vector2.zero, new Vector2(700, 140), 42, ShellArt.PanelColor)],
        }.Build(root);
        view.tipContent = content;
        view.txtTip = content.Part<Text>("Text");
        root.gameObject.SetActive(false);
        return view;
    }

    private static FlowingTipsScript BuildFlowingTips(Transform canvasRoot)
    {
        // The text node is the whole tip: the script is added to the same object, with no panel
        // behind it. The pale outline keeps the black letters readable over dark screens.
        var text = UINode.Words("FlowingTips", Anchors.Center, Vector2.zero, new Vector2(900, 100), 54, Color.black, bold: true).Build(canvasRoot).GetComponent<Text>()!;
        text.outlineColor = new Color(1, 1, 1, 0.8f);
        var tips = text.gameObject.AddComponent<FlowingTipsScript>();
        text.gameObject.SetActive(false);
        return tips;
    }

    private static void BuildBalanceButton(Transform canvasRoot, UIController c)
    {
        // Anchor and pivot are both the top right corner, so the offset is the exact gap of 36
        // pixels between the two corners, whatever the button's size.
        var button = new UINode
        {
            Name = "CurrencyBalanceButton", Anchor = Anchors.TopRight, Pivot = Anchors.TopRight, Offset = new Vector2(-36, -36), Size = new Vector2(340, 112),
            Sprite = ShellArt.Pill,
        }.Build(canvasRoot);
        var group = button.gameObject.AddComponent<CanvasGroup>();
        UINode[] parts =
        [
            UINode.Picture("GemsIcon", ShellArt.Gem, Anchors.Left, new Vector2(62, 0), new Vector2(92, 92)),
            UINode.Picture("Idle_multicolor", ShellArt.Sparkle, Anchors.Left, new Vector2(90, 30), new Vector2(40, 40)) with { Active = false },
            UINode.Words("Balance", Anchors.Left, new Vector2(222, 0), new Vector2(210, 80), 52, ShellArt.TextColor, bold: true),
        ];
        foreach (var part in parts) part.Build(button);
        var display = button.gameObject.AddComponent<CurrencyDisplay>();
        display.txtGemsBalance = button.Part<Text>("Balance");
        display.Idle_multicolor = button.Part("Idle_multicolor");
        c.currencyBalanceButton = group;
        c.currencyDisplay = display;
        c.ShopButtonGemsIcon = (RectTransform)button.Part("GemsIcon").transform;
        // Hidden in two ways: to show the balance, the object must be activated and the group's
        // alpha raised. Doing only one leaves it unseen.
        group.alpha = 0f;
        button.gameObject.SetActive(false);
    }

    /// <summary>
    /// Uses a canvas of its own so that ToastOrder can place it above the main one. The message is
    /// a child of the background, so it moves and fades with it.
    /// </summary>
    private static Toast BuildToast()
    {
        var canvas = Canvas.Create("ToastCanvas", ToastOrder);
        var toastObject = UIBuild.Stretch(canvas.transform, "Toast");
        var background = UINode.Picture("Background", ShellArt.Pill, Anchors.Bottom, new Vector2(0, 260), new Vector2(600, 110)).Build(toastObject);
        background.gameObject.AddComponent<CanvasGroup>();
        // Best fit and wrapping are both off, so a message keeps its font size on a single line
        // and its width varies with the text. The with expression has to be applied before Build,
        // which turns the description into an object.
        var text = (UINode.Words("Message", Anchors.Center, Vector2.zero, new Vector2(960, 90), 44, ShellArt.TextColor) with { BestFit = false }).Build(background).GetComponent<Text>()!;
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
    /// <summary>
    /// A full turn takes 360 / 240 = 1.5 seconds; the negative sign makes it clockwise.
    /// </summary>
    public float degreesPerSecond = -240f;

    /// <summary>
    /// Unscaled time keeps the spinner turning while the game is paused with a time scale of 0. At
    /// 60 frames a second each step is 4 degrees.
    /// </summary>
    protected override void Update() => transform.localEulerZ += degreesPerSecond * Time.unscaledDeltaTime;
}
