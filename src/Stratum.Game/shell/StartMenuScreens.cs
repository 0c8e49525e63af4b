/*
 * Assembles the start menu's added interface in code and wires its scripts together. Attach is the
 * entry point: it builds the logo, age button and privacy links under the menu, then the two
 * dialogs under the shell's canvas, and last the holder of the launch script, which needs the age
 * button to exist. The private builders store their results in the fields of the instance that
 * Attach returns. Some objects stay inactive while their scripts are being filled in, so the order
 * of statements matters.
 */
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Shell;

/// <summary>
/// The start menu's launch parts: the launch sequence, the logo and title, the age-rating button and notice, the
/// privacy and user-agreement links and the privacy page.
/// </summary>
public sealed class StartMenuScreens
{
    public StarMenuScript starMenu = null!;
    public Button ageTipButton = null!, ageTipClose = null!;
    /// <summary>
    /// Stays null, as do the privacy page and the buttons inside both dialogs, when the shell has
    /// no canvas.
    /// </summary>
    public GameObject ageTipsPanel = null!;
    public ServiceAndPrivacyShowBtnScript privacyLinks = null!;
    public PrivacyPolicyScreen privacyPage = null!;
    public Button privacyClose = null!, privacyBrowser = null!;
    public ImageTitleScript logo = null!;
    public TitleScript title = null!;

    /// <summary>Builds them on the game's start menu and the shell's canvas; <paramref name="adObject"/> is switched on by the launch prompts.</summary>
    public static StartMenuScreens Attach(ShellScreens shell, GameScreen game, GameObject? adObject, ProcessScore? label8, ProcessScore? label10)
    {
        var s = new StartMenuScreens();
        var menu = game.startMenu.transform;
        s.BuildLogo(menu);

        // Under the settings button in the menu's top left corner.
        s.ageTipButton = UINode.LabelledButton("AgeTip", Anchors.TopLeft, new Vector2(100, -250), new Vector2(120, 120), ShellArt.Pill, "txtAgeTip", 46)
            .Build(menu).GetComponent<Button>()!;
        s.ageTipButton.gameObject.AddComponent<AgeTipBtnScript>();
        s.ageTipButton.gameObject.AddComponent<ButtonSound>();

        s.BuildPrivacyLinks(menu);
        // Only the two dialogs depend on this canvas; without it the menu parts and the launch
        // sequence are still built.
        if (shell.canvas != null)
        {
            s.ageTipsPanel = s.BuildAgeTipsPanel(shell.canvas.transform);
            shell.controller.ageTipsPanel = s.ageTipsPanel;
            shell.controller.privacyPolicyScreen = s.BuildPrivacyPage(shell.canvas.transform);
        }

        game.gameCanvas.gameObject.AddComponent<PlayScreenScript>();

        // Built inactive so that its fields are set before it wakes; as a child of the menu it sees each showing.
        var holder = new GameObject("StarMenu", rect: true);
        holder.SetActive(false);
        holder.transform.SetParent(menu);
        s.starMenu = holder.AddComponent<StarMenuScript>();
        // Either label may be null; the launch script's refresh then skips it.
        s.starMenu.process8X10 = label8;
        s.starMenu.process10X12 = label10;
        // StarMenuScript.Awake shows or hides this button by the platform's answer, so it has to
        // be assigned before the holder is activated.
        s.starMenu.ageTipObject = s.ageTipButton.gameObject;
        s.starMenu.adObject = adObject;
        // The host is given no parent here, so switching the menu off does not stop the launch
        // timers and queued answers that run on it.
        s.starMenu.launchHost = new GameObject("StarMenuLaunch").AddComponent<LaunchHost>();
        holder.SetActive(true);
        return s;
    }

    private void BuildLogo(Transform menu)
    {
        // The text logo of the game screen gives way to one logo per script.
        var old = menu.Find("Title");
        var anchor = new Vector2(0.5f, 0.75f);
        if (old != null) SceneObject.DestroyImmediate(old.gameObject);
        var holder = new UINode { Name = "ImageTitle", Anchor = anchor, Size = LogoSize }.Build(menu);
        // Inactive while the two logos are assigned, so ImageTitleScript has both when it first
        // wakes.
        holder.gameObject.SetActive(false);
        // The logos are the game's name in each script, not texts of a language.
        var cn = Logo("TitleCN", "层叠方块").Build(holder);
        var en = Logo("TitleEN", "Stratum").Build(holder);
        logo = holder.gameObject.AddComponent<ImageTitleScript>();
        logo.titileCN = cn.gameObject;
        logo.titileEN = en.gameObject;
        holder.gameObject.SetActive(true);

        // Sits on the menu and not on the text, because the text starts inactive and the script's
        // timer must run to show it. Without a TitleOther text, txtTitle stays null and the
        // script's Show does nothing.
        title = menu.gameObject.AddComponent<TitleScript>();
        if (menu.Find("TitleOther")?.GetComponent<Text>() is { } other)
        {
            title.txtTitle = other;
            // TitleScript.Show finds this group and fades it to 1, so the starting 0 is what gives
            // the fade its range.
            other.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
            other.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Shared by the holder and both logos, so the two logos, centred in it, cover the same area.
    /// </summary>
    private static readonly Vector2 LogoSize = new(1000, 200);

    /// <summary>
    /// Sets the text itself and passes no tag, unlike the labels that name a text key.
    /// </summary>
    private static UINode Logo(string name, string text) =>
        UINode.Words(name, Anchors.Center, Vector2.zero, LogoSize, 150, ShellArt.TextColor, bold: true) with { Text = text };

    private const float CloseSize = 90;

    private void BuildPrivacyLinks(Transform menu)
    {
        // The two links sit 440 apart and are 400 wide, which leaves a gap of 40; together they
        // span 840 of the row's 900.
        var row = new UINode { Name = "ServiceAndPrivacy", Anchor = Anchors.Bottom, Offset = new Vector2(0, 300), Size = new Vector2(900, 100) }.Build(menu);
        privacyLinks = row.gameObject.AddComponent<ServiceAndPrivacyShowBtnScript>();
        privacyLinks.privacyBtn = Link(row, "PrivacyButton", "txtPrivacyPolicy", -220);
        privacyLinks.userBtn = Link(row, "UserButton", "txtUserAgreement", 220);

        static Button Link(RectTransform parent, string name, string tag, float x)
        {
            var r = new UINode
            {
                Name = name, Offset = new Vector2(x, 0), Size = new Vector2(400, 90), Sprite = ShellArt.Pill, Tint = new Color(1, 1, 1, 0.35f),
                Children = [UINode.Words("Label", Anchors.Center, Vector2.zero, new Vector2(370, 70), 38, ShellArt.DimText, tag: tag)],
            }.Build(parent);
            r.gameObject.AddComponent<ButtonSound>();
            return r.gameObject.AddComponent<Button>();
        }
    }

    /// <summary>
    /// Returns the panel switched off, with its close button stored in ageTipClose and its script
    /// reachable through the button and the back action.
    /// </summary>
    private GameObject BuildAgeTipsPanel(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, UIController.AgeTipsPanelName, new Vector2(920, 1100), out var panel);
        var script = root.gameObject.AddComponent<AgeTipPanelScript>();
        UINode[] content =
        [
            UINode.Words("Title", Anchors.Top, new Vector2(0, -100), new Vector2(700, 110), 68, ShellArt.TextColor, bold: true, tag: "txtAgeTipTitle"),
            new UINode
            {
                Name = "Badge", Anchor = Anchors.Top, Offset = new Vector2(0, -240), Size = new Vector2(200, 110), Sprite = ShellArt.Pill, Raycast = false,
                Children = [UINode.Words("Age", Anchors.Center, Vector2.zero, new Vector2(180, 90), 60, ShellArt.Accent, bold: true, tag: "txtAgeTip")],
            },
            UINode.Words("Body", Anchors.Center, new Vector2(0, -60), new Vector2(800, 640), 42, ShellArt.DimText, tag: "txtAgeTipBody"),
            UINode.IconButton("Close", Anchors.TopRight, new Vector2(-70, -70), CloseSize, ShellArt.Close),
        ];
        foreach (var node in content) node.Build(panel);
        // Found by name, so this string must match the Close node in the array above.
        ageTipClose = panel.Part<Button>("Close");
        ageTipClose.onClick.AddListener(() =>
        {
            // A press that canInput refuses is dropped whole, without even the press effect.
            if (!InputManager.canInput(0.25f)) return;
            UIFeedback.PlayButtonPressEffect();
            script.onClose();
        });
        // Back calls onClose directly, without the button's input check and press effect.
        Screen.Of(root.gameObject).back = script.onClose;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private GameObject BuildPrivacyPage(Transform canvasRoot)
    {
        // The text area built below starts 170 under the panel's top and is 1140 high, so it ends
        // at 1310 and leaves 250 of the 1560 for the browser button.
        var root = UIBuild.Dialog(canvasRoot, PrivacyPolicyScreen.ScreenName, new Vector2(1000, 1560), out var panel);
        // Clear of the banner strip at the bottom of the screen.
        panel.anchoredPosition = new Vector2(0, 70);
        // Switched off before the script is added, so PrivacyPolicyScreen first wakes when the
        // page is shown, with its list and browser button already set.
        root.gameObject.SetActive(false);
        privacyPage = root.gameObject.AddComponent<PrivacyPolicyScreen>();
        UINode.Words("Title", Anchors.Top, new Vector2(0, -90), new Vector2(700, 110), 66, ShellArt.TextColor, bold: true, tag: "txtPrivacyPolicy").Build(panel);
        privacyClose = UINode.IconButton("Close", Anchors.TopRight, new Vector2(-70, -80), CloseSize, ShellArt.Close).Build(panel).GetComponent<Button>()!;
        // The listener binds to the instance held at this moment, so privacyPage must be assigned
        // first.
        privacyClose.onClick.AddListener(privacyPage.OnCloseButtonPressed);

        // Touches anywhere in the viewport start a drag, also between the lines: it has a clear image.
        var viewport = new UINode
        {
            Name = "Text", Anchor = Anchors.Top, Pivot = Anchors.Top, Offset = new Vector2(0, -170), Size = new Vector2(PrivacyPolicyScreen.LineWidth + 20, 1140),
            Sprite = ShellArt.Shade, Tint = new Color(1, 1, 1, 0f),
        }.Build(panel);
        var list = viewport.gameObject.AddComponent<ScrollList>();
        list.rowHeight = PrivacyPolicyScreen.LineHeight;
        var template = new GameObject("LineTemplate", rect: true);
        template.transform.SetParent(viewport);
        // Half the width plus 10 puts the line's left edge 10 inside the viewport; as that is
        // LineWidth + 20 wide, 10 remain on the right too. BestFit is off so that lines keep one
        // font size.
        var line = (UINode.Words("Line", Anchors.Left, new Vector2(10 + PrivacyPolicyScreen.LineWidth / 2, 0), new Vector2(PrivacyPolicyScreen.LineWidth, PrivacyPolicyScreen.LineHeight),
            PrivacyPolicyScreen.FontSize, ShellArt.TextColor, TextAnchor.MiddleLeft) with { BestFit = false }).Build(template.transform).GetComponent<Text>()!;
        // Rows have one fixed height, so a wrapped line would run into the next row.
        line.wrap = false;
        // Leaves touches to the viewport's clear image, which starts the drag.
        line.raycastTarget = false;
        // Serves only as the pattern for rows and must not appear itself.
        template.SetActive(false);
        list.rowTemplate = template;
        list.bindRow = privacyPage.BindLine;
        // Page and list refer to each other: the list calls BindLine for its rows, and the page
        // holds the list.
        privacyPage.list = list;

        privacyBrowser = UINode.LabelledButton("OpenInBrowser", Anchors.Bottom, new Vector2(0, 110), new Vector2(560, 120), ShellArt.Button, "txtOpenInBrowser", 46)
            .Build(panel).GetComponent<Button>()!;
        privacyBrowser.onClick.AddListener(privacyPage.OnBrowserButtonPressed);
        privacyPage.browserButton = privacyBrowser;
        var page = root.gameObject;
        // Back only deactivates the page and does not pass through OnCloseButtonPressed, so a step
        // added there will not run on back.
        Screen.Of(page).back = () => UIExtentions.Deactivate(page);
        return page;
    }
}
