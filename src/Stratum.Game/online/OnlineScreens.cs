using Stratum.Engine;
using Stratum.Shell;
using Stratum.Online.Leaderboard;
using Stratum.Online.Login;

namespace Stratum.Online;

/// <summary>
/// Builds the leaderboard login screen (login, name entry and confirmation panels) and the leaderboard screen
/// (board tabs, period tabs, six lists with their own-place rows and period titles) on the shell's canvas, and
/// wires them to the <see cref="UIController"/>. Both start hidden.
/// </summary>
public sealed class OnlineScreens
{
    public const string LoginScreenName = UIController.LeaderBoardLoginName;
    public const string LeaderboardScreenName = UIController.GameLeaderBoardName;
    public const float RowHeight = 120f;
    public const float RowSpacing = 12f;

    private static readonly (string tag, LeaderboarID id)[] Periods8 = [("txtDay", LeaderboarID.dailymax), ("txtWeek", LeaderboarID.weeklymax), ("txtMonth", LeaderboarID.monthlymax)];
    private static readonly (string tag, LeaderboarID id)[] Periods10 = [("txtDay", LeaderboarID.dailymax10x12), ("txtWeek", LeaderboarID.weeklymax10x12), ("txtMonth", LeaderboarID.monthlymax10x12)];

    public PlayFabLogin login = null!;
    public InputDisplayName input = null!;
    public ConfirmDisplayName confirm = null!;
    public Button loginOk = null!, loginClose = null!, inputOk = null!, confirmOk = null!, confirmBack = null!, boardClose = null!;
    public GameLeaderBoardScript board = null!;
    public readonly List<RankScript> lists = new();

    /// <summary>Builds both screens under <paramref name="canvasRoot"/> and sets them on <paramref name="controller"/>.</summary>
    public static OnlineScreens Build(Transform canvasRoot, UIController controller)
    {
        OnlineArt.RegisterAll();
        var s = new OnlineScreens();
        controller.leaderBoardLogin = s.BuildLogin(canvasRoot);
        controller.gameLeaderBoard = s.BuildBoard(canvasRoot);
        return s;
    }

    private GameObject BuildLogin(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, LoginScreenName, new Vector2(920, 940), out var panel);
        var center = new Vector2(0.5f, 0.5f);

        var loginPanel = UIBuild.Stretch(panel, "LoginPanel");
        UIBuild.Image(UIBuild.Rect(loginPanel, "Trophy", center, new Vector2(0, 300), new Vector2(170, 170)), OnlineArt.Trophy, raycast: false);
        UIBuild.TaggedText(loginPanel, "Title", "txtLeaderboard", center, new Vector2(0, 160), new Vector2(760, 110), 70, ShellArt.TextColor, bold: true);
        UIBuild.TaggedText(loginPanel, "Hint", "txtLeaderboardLoginHint", center, new Vector2(0, -10), new Vector2(760, 220), 44, ShellArt.DimText);
        loginOk = UIBuild.Button(loginPanel, "Login", center, new Vector2(0, -270), new Vector2(520, 140), ShellArt.ButtonGreen, "txtLogIn", out _);

        var inputPanel = UIBuild.Stretch(panel, "InputDisplayNamePanel");
        UIBuild.TaggedText(inputPanel, "Title", "txtChooseNickname", center, new Vector2(0, 280), new Vector2(760, 110), 66, ShellArt.TextColor, bold: true);
        var inputField = Field(inputPanel, "NameInput", new Vector2(0, 60), interactable: true);
        inputOk = UIBuild.Button(inputPanel, "OK", center, new Vector2(0, -260), new Vector2(460, 140), ShellArt.ButtonGreen, "txtOK", out _);

        var confirmPanel = UIBuild.Stretch(panel, "ConfirmDisplayNamePanel");
        UIBuild.TaggedText(confirmPanel, "Title", "txtConfirmNickname", center, new Vector2(0, 280), new Vector2(760, 110), 62, ShellArt.TextColor, bold: true);
        var confirmField = Field(confirmPanel, "NameInput", new Vector2(0, 60), interactable: false);
        confirmBack = UIBuild.Button(confirmPanel, "Back", center, new Vector2(-210, -260), new Vector2(360, 140), ShellArt.ButtonGray, "txtBack", out _);
        confirmOk = UIBuild.Button(confirmPanel, "Confirm", center, new Vector2(210, -260), new Vector2(360, 140), ShellArt.ButtonGreen, "txtConfirm", out _);

        loginClose = UIBuild.IconButton(panel, "Close", center, new Vector2(395, 405), 96, ShellArt.Close);

        // The panels' components before the screen's: the screen's first showing hides the two entry panels.
        input = inputPanel.gameObject.AddComponent<InputDisplayName>();
        input.inputField = inputField;
        confirm = confirmPanel.gameObject.AddComponent<ConfirmDisplayName>();
        confirm.nameInputField = confirmField;
        confirm.inputDisplayName = input;
        input.confirmDisplayName = confirm;
        inputPanel.gameObject.SetActive(false);
        confirmPanel.gameObject.SetActive(false);

        root.gameObject.SetActive(false);
        login = root.gameObject.AddComponent<PlayFabLogin>();
        login.loginPanel = loginPanel.gameObject;
        login.inputDisplayNamePanel = inputPanel.gameObject;
        login.confirmDisplayNamePanel = confirmPanel.gameObject;

        // The back key closes it as the close button does (the controller has already passed the input gate).
        Shell.Screen.Of(root.gameObject).back = () => UIExtentions.Deactivate(root.gameObject);
        loginOk.onClick.AddListener(login.OnOkButtonPressed);
        loginClose.onClick.AddListener(login.OnCloseButtonPressed);
        inputOk.onClick.AddListener(input.InputDisplayNameOK);
        confirmOk.onClick.AddListener(confirm.ConfirmtDisplayNameOK);
        confirmBack.onClick.AddListener(confirm.ConfirmtDisplayNameClose);
        return root.gameObject;
    }

    private static InputField Field(RectTransform parent, string name, Vector2 position, bool interactable)
    {
        var r = UIBuild.Rect(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(760, 140));
        UIBuild.Image(r, OnlineArt.Field);
        var field = r.gameObject.AddComponent<InputField>();
        field.textComponent = UIBuild.Text(r, "Text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(700, 110), 56, ShellArt.TextColor);
        field.textComponent.bestFit = false;
        if (interactable)
        {
            var hint = UIBuild.TaggedText(r, "Placeholder", "txtNicknameHint", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(700, 110), 40, ShellArt.DimText);
            field.placeholder = hint;
        }
        field.interactable = interactable;
        field.characterLimit = InputDisplayName.MaxNameLength;
        return field;
    }

    private GameObject BuildBoard(Transform canvasRoot)
    {
        var root = UIBuild.Stretch(canvasRoot, LeaderboardScreenName);
        // Hidden while it is built: a list that becomes visible fetches its rows.
        root.gameObject.SetActive(false);
        UIBuild.Image(root, ShellArt.Shade);
        // Above the banner strip the ads keep along the bottom of the screen.
        var panel = UIBuild.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, Stratum.Ads.Network.HouseAdLayer.BannerHeight / 2), new Vector2(1020, 1700));
        UIBuild.Image(panel, ShellArt.Panel);
        var top = new Vector2(0.5f, 1);
        UIBuild.Image(UIBuild.Rect(panel, "Trophy", new Vector2(0, 1), new Vector2(110, -90), new Vector2(110, 110)), OnlineArt.Trophy, raycast: false);
        UIBuild.TaggedText(panel, "Title", "txtLeaderboard", top, new Vector2(0, -90), new Vector2(600, 110), 70, ShellArt.TextColor, bold: true);
        boardClose = UIBuild.IconButton(panel, "Close", new Vector2(1, 1), new Vector2(-80, -90), 100, ShellArt.Close);

        board = root.gameObject.AddComponent<GameLeaderBoardScript>();
        board.tabs = Strip(panel, "BoardTabs", -210, out var boardButtons, ["txtBoard8x10", "txtBoard10x12"], 440);
        var content8 = UIBuild.Stretch(panel, "Board8x10");
        var content10 = UIBuild.Stretch(panel, "Board10x12");
        board.tabs.AddTab(boardButtons[0], content8.gameObject);
        board.tabs.AddTab(boardButtons[1], content10.gameObject);
        board.tabs8x10 = Periods(content8, Periods8);
        board.tabs10x12 = Periods(content10, Periods10);
        board.tabs.Init();
        boardClose.onClick.AddListener(board.OnCloseButtonPressed);
        Shell.Screen.Of(root.gameObject).back = () => UIExtentions.Deactivate(root.gameObject);
        return root.gameObject;
    }

    private TabStrip Periods(RectTransform content, (string tag, LeaderboarID id)[] periods)
    {
        var strip = Strip(content, "PeriodTabs", -350, out var buttons, periods.Select(p => p.tag).ToArray(), 290);
        for (var i = 0; i < periods.Length; i++)
        {
            var list = UIBuild.Stretch(content, "List_" + periods[i].id);
            strip.AddTab(buttons[i], list.gameObject);
            lists.Add(BuildList(list, periods[i].id));
        }
        strip.Init();
        return strip;
    }

    private static TabStrip Strip(RectTransform parent, string name, float y, out List<Button> buttons, string[] tags, float width)
    {
        var r = UIBuild.Rect(parent, name, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(960, 120));
        var strip = r.gameObject.AddComponent<TabStrip>();
        strip.selectedColor = Color.white;
        strip.idleColor = new Color(0.32f, 0.36f, 0.46f, 1f);
        buttons = new List<Button>();
        var step = width + 20;
        for (var i = 0; i < tags.Length; i++)
        {
            var x = (i - (tags.Length - 1) / 2f) * step;
            var tab = UIBuild.Button(r, "Tab" + i, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(width, 110), ShellArt.Button, tags[i], out _, 46);
            // Set now: the strip tints its tabs before the hidden screen has ever woken them.
            tab.targetGraphic = tab.GetComponent<Image>();
            buttons.Add(tab);
        }
        return strip;
    }

    private static RankScript BuildList(RectTransform listRoot, LeaderboarID id)
    {
        var rank = listRoot.gameObject.AddComponent<RankScript>();
        rank.LeaderBoardId = id;

        // The title's list is on its grandparent.
        var titleHolder = UIBuild.Rect(listRoot, "TitleHolder", new Vector2(0.5f, 1), new Vector2(0, -460), new Vector2(900, 70));
        var title = UIBuild.Text(titleHolder, "PeriodTitle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 70), 40, ShellArt.Accent);
        var periodTitle = title.gameObject.AddComponent<RankScriptTitle>();
        periodTitle.title = title;
        periodTitle.rankScript = rank;

        var viewport = UIBuild.Rect(listRoot, "ListView", new Vector2(0.5f, 1), new Vector2(0, -510), new Vector2(960, 940), new Vector2(0.5f, 1));
        var view = viewport.gameObject.AddComponent<ScrollList>();
        view.rowHeight = RowHeight;
        view.spacing = RowSpacing;
        var template = new GameObject("RowTemplate", rect: true);
        template.transform.SetParent(viewport);
        var rowItem = RowView(template.transform, "Rank", highlightable: true);
        var more = LoadMore(template.transform, "LoadMore");
        more.gameObject.SetActive(false);
        rowItem.gameObject.SetActive(true);
        template.SetActive(false);
        view.rowTemplate = template;
        rank.listView = view;

        var pull = LoadMore(viewport, "PullRow");
        var pullRect = (RectTransform)pull.transform;
        pullRect.anchorMin = new Vector2(0, 1);
        pullRect.anchorMax = new Vector2(1, 1);
        pullRect.pivot = new Vector2(0.5f, 1);
        pullRect.sizeDelta = new Vector2(0, rank.mLoadingTipItemHeight);
        pull.gameObject.SetActive(false);
        rank.pullRow = pull;

        var own = UIBuild.Rect(listRoot, "MyRank", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(960, 140));
        UIBuild.TaggedText(own, "Caption", "txtMyRank", new Vector2(0.5f, 1), new Vector2(0, 24), new Vector2(400, 44), 32, ShellArt.DimText);
        rank.myrank = RowView(own, "Row", highlightable: false, self: true);
        rank.myrank.SetRankData(-1, LocalizationManager.Text("txtNotRanked"), 0);
        if (rank.myrank.mDescText != null) rank.myrank.mDescText.text = "-";
        if (rank.myrank.mDescText2 != null) rank.myrank.mDescText2.text = "";

        var data = listRoot.gameObject.AddComponent<LeaderBoardDataSourceMgr>();
        data.rankScript = rank;
        rank.dataSourceMgr = data;
        return rank;
    }

    private static LeaderBoardListItem2 RowView(Transform parent, string name, bool highlightable, bool self = false)
    {
        var r = UIBuild.Stretch(parent, name);
        UIBuild.Image(r, self ? OnlineArt.SelfRow : OnlineArt.Row, raycast: false);
        var item = r.gameObject.AddComponent<LeaderBoardListItem2>();
        if (highlightable)
        {
            var highlight = UIBuild.Stretch(r, "Self");
            UIBuild.Image(highlight, OnlineArt.SelfRow, raycast: false);
            highlight.gameObject.SetActive(false);
            item.selfImage = highlight.gameObject;
        }
        // A list row's medal carries its own number and covers the place text; the own row's medal (no number) sits under it.
        if (self) Medal(r, item);
        item.mDescText = UIBuild.Text(r, "Place", new Vector2(0, 0.5f), new Vector2(85, self ? -6 : 0), new Vector2(130, 80), self ? 40 : 44, ShellArt.TextColor, bold: true);
        if (!self) Medal(r, item);
        item.mNameText = UIBuild.Text(r, "Name", new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(560, 90), 46, ShellArt.TextColor, TextAnchor.MiddleLeft);
        item.mDescText2 = UIBuild.Text(r, "Score", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(200, 80), 46, ShellArt.Accent, TextAnchor.MiddleRight, bold: true);
        return item;
    }

    private static void Medal(RectTransform row, LeaderBoardListItem2 item)
    {
        var medal = UIBuild.Rect(row, "Medal", new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(96, 96));
        item.NoImage = UIBuild.Image(medal, OnlineArt.No1, raycast: false);
        item.ImgNoTxt = UIBuild.Text(medal, "Number", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(80, 60), 36, ShellArt.PanelColor, bold: true);
        medal.gameObject.SetActive(false);
    }

    private static LoadMoreRow LoadMore(Transform parent, string name)
    {
        var r = UIBuild.Stretch(parent, name);
        var row = r.gameObject.AddComponent<LoadMoreRow>();
        row.text = UIBuild.Text(r, "Text", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(500, 80), 40, ShellArt.DimText);
        var arrow = UIBuild.Rect(r, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(56, 56));
        UIBuild.Image(arrow, OnlineArt.Arrow, ShellArt.DimText, raycast: false);
        row.arrow = arrow.gameObject;
        var waiting = UIBuild.Rect(r, "Waiting", new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(64, 64));
        UIBuild.Image(waiting, ShellArt.Spinner, raycast: false);
        waiting.gameObject.AddComponent<Spin>();
        waiting.gameObject.SetActive(false);
        row.waiting = waiting.gameObject;
        return row;
    }
}
