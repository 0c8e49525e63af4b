/*
 * Builds two hidden online screens from UINode descriptions: a login dialog with three stacked
 * panels, and a leaderboard with two board tabs that hold three period lists each. Build is the
 * way in: it registers the art, runs BuildLogin and BuildBoard, and hands the two root objects to
 * the controller, while the returned instance keeps the components and buttons. Each builder first
 * creates the node tree, then finds its parts by name path and adds and connects the behaviour
 * components, so node names and lookup paths must change together. Roots are inactive while screen
 * components are attached, and callers show them later.
 */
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
    /// <summary>
    /// Both names come from the controller's constants, and the root objects are created with them,
    /// so a rename belongs in UIController.
    /// </summary>
    public const string LoginScreenName = UIController.LeaderBoardLoginName;
    public const string LeaderboardScreenName = UIController.GameLeaderBoardName;
    /// <summary>
    /// With the spacing below, rows repeat every 132 pixels, so seven full rows (7 × 132 − 12 =
    /// 912) fit in the 940-pixel list view.
    /// </summary>
    public const float RowHeight = 120f;
    public const float RowSpacing = 12f;

    /// <summary>
    /// Each pair joins a tab's text tag to the board its list loads. The array order sets the tab
    /// order from left to right and also the order in which the lists are added to the lists field.
    /// </summary>
    private static readonly (string tag, LeaderboarID id)[] Periods8 = [("txtDay", LeaderboarID.dailymax), ("txtWeek", LeaderboarID.weeklymax), ("txtMonth", LeaderboarID.monthlymax)];
    private static readonly (string tag, LeaderboarID id)[] Periods10 = [("txtDay", LeaderboarID.dailymax10x12), ("txtWeek", LeaderboarID.weeklymax10x12), ("txtMonth", LeaderboarID.monthlymax10x12)];

    /// <summary>
    /// The null! fields here and below are filled by BuildLogin and BuildBoard; an instance made
    /// with new alone still holds nulls, so get one from Build.
    /// </summary>
    public PlayFabLogin login = null!;
    public InputDisplayName input = null!;
    public ConfirmDisplayName confirm = null!;
    public Button loginOk = null!, loginClose = null!, inputOk = null!, confirmOk = null!, confirmBack = null!, boardClose = null!;
    public GameLeaderBoardScript board = null!;
    /// <summary>
    /// Filled by Periods, which runs for the 8x10 board first: indexes 0 to 2 are its day, week and
    /// month lists, and 3 to 5 are the same periods for 10x12.
    /// </summary>
    public readonly List<RankScript> lists = new();

    /// <summary>Builds both screens under <paramref name="canvasRoot"/> and sets them on <paramref name="controller"/>.</summary>
    public static OnlineScreens Build(Transform canvasRoot, UIController controller)
    {
        // Comes before both builders because the nodes they build use OnlineArt pictures.
        OnlineArt.RegisterAll();
        var s = new OnlineScreens();
        controller.leaderBoardLogin = s.BuildLogin(canvasRoot);
        controller.gameLeaderBoard = s.BuildBoard(canvasRoot);
        return s;
    }

    // Layout of the login screen: panel pixels from the panel's centre (y up).
    private static readonly Vector2 LoginPanel = new(920, 940), TitleSize = new(760, 110), FieldSize = new(760, 140), FieldTextSize = new(700, 110);
    /// <summary>
    /// Both name fields use this one offset, so the name stays in the same place when the entry
    /// panel gives way to the confirmation panel.
    /// </summary>
    private static readonly Vector2 FieldOffset = new(0, 60), ConfirmButton = new(360, 140);
    /// <summary>
    /// The two confirmation buttons are 360 wide and centred at -210 and +210, so each covers 30 to
    /// 390 pixels from the middle, with a gap of 60 between them inside the 920-wide panel.
    /// </summary>
    private const float PanelTitleY = 280, EntryButtonY = -260, ConfirmButtonX = 210, LoginCloseSize = 96;

    /// <summary>
    /// Creates the dialog and its content, then attaches components from the inside out: name
    /// fields, entry panels, and last the PlayFabLogin that refers to all three panels. Returns the
    /// root inactive.
    /// </summary>
    private GameObject BuildLogin(Transform canvasRoot)
    {
        var root = UIBuild.Dialog(canvasRoot, LoginScreenName, LoginPanel, out var panel);
        // The three panels are stretched over the same area, so only one is meant to be visible at
        // a time. Close is a sibling that comes after them, which keeps it available whichever
        // panel is showing and draws it on top.
        UINode[] content =
        [
            new UINode
            {
                Name = "LoginPanel", Stretch = true,
                Children =
                [
                    UINode.Picture("Trophy", OnlineArt.Trophy, Anchors.Center, new Vector2(0, 300), new Vector2(170, 170)),
                    UINode.Words("Title", Anchors.Center, new Vector2(0, 160), TitleSize, 70, ShellArt.TextColor, bold: true, tag: "txtLeaderboard"),
                    UINode.Words("Hint", Anchors.Center, new Vector2(0, -10), new Vector2(760, 220), 44, ShellArt.DimText, tag: "txtLeaderboardLoginHint"),
                    UINode.LabelledButton("Login", Anchors.Center, new Vector2(0, -270), new Vector2(520, 140), ShellArt.ButtonGreen, "txtLogIn"),
                ],
            },
            new UINode
            {
                Name = "InputDisplayNamePanel", Stretch = true,
                Children =
                [
                    UINode.Words("Title", Anchors.Center, new Vector2(0, PanelTitleY), TitleSize, 66, ShellArt.TextColor, bold: true, tag: "txtChooseNickname"),
                    Field(withHint: true),
                    UINode.LabelledButton("OK", Anchors.Center, new Vector2(0, EntryButtonY), new Vector2(460, 140), ShellArt.ButtonGreen, "txtOK"),
                ],
            },
            new UINode
            {
                Name = "ConfirmDisplayNamePanel", Stretch = true,
                Children =
                [
                    UINode.Words("Title", Anchors.Center, new Vector2(0, PanelTitleY), TitleSize, 62, ShellArt.TextColor, bold: true, tag: "txtConfirmNickname"),
                    Field(withHint: false),
                    UINode.LabelledButton("Back", Anchors.Center, new Vector2(-ConfirmButtonX, EntryButtonY), ConfirmButton, ShellArt.ButtonGray, "txtBack"),
                    UINode.LabelledButton("Confirm", Anchors.Center, new Vector2(ConfirmButtonX, EntryButtonY), ConfirmButton, ShellArt.ButtonGreen, "txtConfirm"),
                ],
            },
            UINode.IconButton("Close", Anchors.Center, new Vector2(395, 405), LoginCloseSize, ShellArt.Close),
        ];
        // The whole tree has to exist before the lookups that follow, since they search the panel
        // by these node names.
        foreach (var node in content) node.Build(panel);
        var loginPanel = panel.Part("LoginPanel");
        var inputPanel = panel.Part("InputDisplayNamePanel");
        var confirmPanel = panel.Part("ConfirmDisplayNamePanel");
        loginOk = panel.Part<Button>("LoginPanel/Login");
        var inputField = NameField(panel, "InputDisplayNamePanel/NameInput", interactable: true);
        inputOk = panel.Part<Button>("InputDisplayNamePanel/OK");
        // The confirmation field only displays the name; it is not interactable and its node was
        // made without a placeholder.
        var confirmField = NameField(panel, "ConfirmDisplayNamePanel/NameInput", interactable: false);
        confirmBack = panel.Part<Button>("ConfirmDisplayNamePanel/Back");
        confirmOk = panel.Part<Button>("ConfirmDisplayNamePanel/Confirm");
        loginClose = panel.Part<Button>("Close");

        // The panels' components before the screen's: the screen's first showing hides the two entry panels.
        input = inputPanel.AddComponent<InputDisplayName>();
        input.inputField = inputField;
        confirm = confirmPanel.AddComponent<ConfirmDisplayName>();
        confirm.nameInputField = confirmField;
        // The two entry components refer to each other, so both must exist before either link is
        // set.
        confirm.inputDisplayName = input;
        input.confirmDisplayName = confirm;
        // Only the login panel is left active, which makes it the first thing seen when the screen
        // opens.
        inputPanel.SetActive(false);
        confirmPanel.SetActive(false);

        // Hidden before PlayFabLogin is added, so the component does not become active until its
        // panel references are set and someone shows the screen.
        root.gameObject.SetActive(false);
        login = root.gameObject.AddComponent<PlayFabLogin>();
        login.loginPanel = loginPanel;
        login.inputDisplayNamePanel = inputPanel;
        login.confirmDisplayNamePanel = confirmPanel;

        // The back key closes it as the close button does (the controller has already passed the input gate).
        Shell.Screen.Of(root.gameObject).back = () => UIExtentions.Deactivate(root.gameObject);
        // These listeners are bound to the component instances created above; assigning another
        // object to login, input or confirm later would not redirect the buttons.
        loginOk.onClick.AddListener(login.OnOkButtonPressed);
        loginClose.onClick.AddListener(login.OnCloseButtonPressed);
        inputOk.onClick.AddListener(input.InputDisplayNameOK);
        confirmOk.onClick.AddListener(confirm.ConfirmtDisplayNameOK);
        confirmBack.onClick.AddListener(confirm.ConfirmtDisplayNameClose);
        return root.gameObject;
    }

    // The name field: its text fits the field exactly (no best fit), and only the editable one shows a hint.
    private static UINode Field(bool withHint) => new()
    {
        Name = "NameInput", Offset = FieldOffset, Size = FieldSize, Sprite = OnlineArt.Field,
        Children =
        [
            UINode.Words("Text", Anchors.Center, Vector2.zero, FieldTextSize, 56, ShellArt.TextColor) with { BestFit = false },
            .. withHint ? [UINode.Words("Placeholder", Anchors.Center, Vector2.zero, FieldTextSize, 40, ShellArt.DimText, tag: "txtNicknameHint")] : Array.Empty<UINode>(),
        ],
    };

    /// <summary>
    /// Turns a node made by Field into a working InputField. The interactable flag must match the
    /// withHint flag used for that node: an editable field looks up a Placeholder child, which
    /// exists only when withHint was true.
    /// </summary>
    private static InputField NameField(RectTransform panel, string path, bool interactable)
    {
        var r = (RectTransform)panel.Part(path).transform;
        var field = r.gameObject.AddComponent<InputField>();
        field.textComponent = r.Part<Text>("Text");
        if (interactable) field.placeholder = r.Part<Text>("Placeholder");
        field.interactable = interactable;
        // Both fields take the same limit, so a name accepted in the entry field also fits the
        // confirmation field.
        field.characterLimit = InputDisplayName.MaxNameLength;
        return field;
    }

    // Layout of the leaderboard: panel pixels from the panel's edges (y up).
    private static readonly Vector2 BoardPanel = new(1020, 1700), StripSize = new(960, 120), ListSize = new(960, 940), OwnRowSize = new(960, 140);
    /// <summary>
    /// Two board tabs take 2 × 440 + 20 = 900 pixels and three period tabs take 3 × 290 + 2 × 20 =
    /// 910, so both rows fit the 960-wide strip. Check these sums before changing a width or adding
    /// a tab.
    /// </summary>
    private const float BoardTabsY = -210, BoardTabWidth = 440, PeriodTabsY = -350, PeriodTabWidth = 290, TabHeight = 110, TabGap = 20;
    /// <summary>
    /// The list hangs from 510 below the panel's top and is 940 tall, so it ends at 1450 of 1700
    /// and leaves 250 pixels for the own-place row and its caption.
    /// </summary>
    private const float PeriodTitleY = -460, ListTop = -510, OwnRowY = 110;
    private static readonly Color IdleTab = new(0.32f, 0.36f, 0.46f, 1f);
    // A row: the place (or medal) on the left, the name after it, the score on the right.
    private const float PlaceX = 85, NameX = 470, ScoreX = -120, MedalSize = 96, LoadMoreIconX = -200;

    /// <summary>
    /// Works from the outside in: root, panel, board tabs, then the period tabs and lists inside
    /// each board's content. The root stays inactive throughout and is returned that way.
    /// </summary>
    private GameObject BuildBoard(Transform canvasRoot)
    {
        var root = new UINode { Name = LeaderboardScreenName, Stretch = true }.Build(canvasRoot);
        // Hidden while it is built: a list that becomes visible fetches its rows.
        root.gameObject.SetActive(false);
        UINode.AddImage(root.gameObject, ShellArt.Shade);
        var panel = new UINode
        {
            // Above the banner strip the ads keep along the bottom of the screen.
            Name = "Panel", Offset = new Vector2(0, Stratum.Ads.Network.HouseAdLayer.BannerHeight / 2), Size = BoardPanel, Sprite = ShellArt.Panel,
            Children =
            [
                UINode.Picture("Trophy", OnlineArt.Trophy, Anchors.TopLeft, new Vector2(110, -90), new Vector2(110, 110)),
                UINode.Words("Title", Anchors.Top, new Vector2(0, -90), new Vector2(600, 110), 70, ShellArt.TextColor, bold: true, tag: "txtLeaderboard"),
                UINode.IconButton("Close", Anchors.TopRight, new Vector2(-80, -90), 100, ShellArt.Close),
            ],
        }.Build(root);
        boardClose = panel.Part<Button>("Close");

        board = root.gameObject.AddComponent<GameLeaderBoardScript>();
        board.tabs = Strip(panel, "BoardTabs", BoardTabsY, out var boardButtons, ["txtBoard8x10", "txtBoard10x12"], BoardTabWidth);
        // Both contents fill the same panel area and overlap; the board tab strip pairs each with
        // its button, so only the selected one should show.
        var content8 = new UINode { Name = "Board8x10", Stretch = true }.Build(panel);
        var content10 = new UINode { Name = "Board10x12", Stretch = true }.Build(panel);
        board.tabs.AddTab(boardButtons[0], content8.gameObject);
        board.tabs.AddTab(boardButtons[1], content10.gameObject);
        board.tabs8x10 = Periods(content8, Periods8);
        board.tabs10x12 = Periods(content10, Periods10);
        // Runs after both boards are added and their inner strips are ready, because the strip can
        // only set up tabs it already knows.
        board.tabs.Init();
        boardClose.onClick.AddListener(board.OnCloseButtonPressed);
        Shell.Screen.Of(root.gameObject).back = () => UIExtentions.Deactivate(root.gameObject);
        return root.gameObject;
    }

    /// <summary>
    /// Builds one board's period strip and a list for each period. Button i belongs to periods[i],
    /// since the buttons are created from the tags in the same order.
    /// </summary>
    private TabStrip Periods(RectTransform content, (string tag, LeaderboarID id)[] periods)
    {
        var strip = Strip(content, "PeriodTabs", PeriodTabsY, out var buttons, periods.Select(p => p.tag).ToArray(), PeriodTabWidth);
        for (var i = 0; i < periods.Length; i++)
        {
            var list = new UINode { Name = "List_" + periods[i].id, Stretch = true }.Build(content);
            strip.AddTab(buttons[i], list.gameObject);
            lists.Add(BuildList(list, periods[i].id));
        }
        // Must follow the loop, when every period's button and content have been added.
        strip.Init();
        return strip;
    }

    /// <summary>
    /// Creates the row of buttons and a TabStrip that has colours but no tabs yet. The caller pairs
    /// each returned button with its content through AddTab and then calls Init.
    /// </summary>
    private static TabStrip Strip(RectTransform parent, string name, float y, out List<Button> buttons, string[] tags, float width)
    {
        // Distance between the centres of neighbouring tabs. Tab i sits at (i − (n − 1) / 2) ×
        // step, which centres the row: two tabs of 440 land at -230 and 230, three of 290 at -310,
        // 0 and 310.
        var step = width + TabGap;
        var r = new UINode
        {
            Name = name, Anchor = Anchors.Top, Offset = new Vector2(0, y), Size = StripSize,
            Children = [.. tags.Select((tag, i) => UINode.LabelledButton("Tab" + i, Anchors.Center,
                new Vector2((i - (tags.Length - 1) / 2f) * step, 0), new Vector2(width, TabHeight), ShellArt.Button, tag, 46))],
        }.Build(parent);
        var strip = r.gameObject.AddComponent<TabStrip>();
        strip.selectedColor = Color.white;
        strip.idleColor = IdleTab;
        buttons = new List<Button>();
        for (var i = 0; i < tags.Length; i++)
        {
            // Finds the buttons by the names given to them above, Tab0 onwards, so the returned
            // list is in the order of the tags.
            var tab = r.Part<Button>("Tab" + i);
            // Set now: the strip tints its tabs before the hidden screen has ever woken them.
            tab.targetGraphic = tab.GetComponent<Image>();
            buttons.Add(tab);
        }
        return strip;
    }

    /// <summary>
    /// Assembles one period's list on listRoot: the RankScript, the period title, the scrolling
    /// view with its row template, the pull row, the player's own row and the data source.
    /// RankScript is added first because the other parts refer to it.
    /// </summary>
    private static RankScript BuildList(RectTransform listRoot, LeaderboarID id)
    {
        var rank = listRoot.gameObject.AddComponent<RankScript>();
        rank.LeaderBoardId = id;

        // The title's list is on its grandparent.
        new UINode
        {
            Name = "TitleHolder", Anchor = Anchors.Top, Offset = new Vector2(0, PeriodTitleY), Size = new Vector2(900, 70),
            Children = [UINode.Words("PeriodTitle", Anchors.Center, Vector2.zero, new Vector2(900, 70), 40, ShellArt.Accent)],
        }.Build(listRoot);
        var title = listRoot.Part<Text>("TitleHolder/PeriodTitle");
        var periodTitle = title.gameObject.AddComponent<RankScriptTitle>();
        periodTitle.title = title;
        periodTitle.rankScript = rank;

        // The pivot is at the top, so ListTop gives the position of the view's upper edge and a
        // change of height moves only the lower one.
        var viewport = new UINode { Name = "ListView", Anchor = Anchors.Top, Pivot = Anchors.Top, Offset = new Vector2(0, ListTop), Size = ListSize }.Build(listRoot);
        var view = viewport.gameObject.AddComponent<ScrollList>();
        view.rowHeight = RowHeight;
        view.spacing = RowSpacing;
        // One template holds two overlapping views, a rank row and a load-more row. The rank row
        // is left active inside it, while the template itself is inactive so that it does not
        // appear as a row.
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
        // Replaces the stretched layout with a band along the view's top edge: the anchors span
        // the full width, so a width delta of 0 means as wide as the view, and the height is taken
        // from the RankScript.
        pullRect.anchorMin = new Vector2(0, 1);
        pullRect.anchorMax = new Vector2(1, 1);
        pullRect.pivot = new Vector2(0.5f, 1);
        pullRect.sizeDelta = new Vector2(0, rank.mLoadingTipItemHeight);
        pull.gameObject.SetActive(false);
        rank.pullRow = pull;

        // Attached to the list root and not to the scrolling view, so it stays in place while the
        // rows scroll. Each of the six lists has its own.
        var own = new UINode
        {
            Name = "MyRank", Anchor = Anchors.Bottom, Offset = new Vector2(0, OwnRowY), Size = OwnRowSize,
            Children = [UINode.Words("Caption", Anchors.Top, new Vector2(0, 24), new Vector2(400, 44), 32, ShellArt.DimText, tag: "txtMyRank")],
        }.Build(listRoot);
        rank.myrank = RowView(own, "Row", highlightable: false, self: true);
        // Gives the row an unranked state before any data arrives. The two texts are written after
        // this call so that a dash and an empty score are what remains, not values made from -1
        // and 0.
        rank.myrank.SetRankData(-1, LocalizationManager.Text("txtNotRanked"), 0);
        if (rank.myrank.mDescText != null) rank.myrank.mDescText.text = "-";
        if (rank.myrank.mDescText2 != null) rank.myrank.mDescText2.text = "";

        var data = listRoot.gameObject.AddComponent<LeaderBoardDataSourceMgr>();
        // The data source and the RankScript need each other, so the link is set in both
        // directions.
        data.rankScript = rank;
        rank.dataSourceMgr = data;
        return rank;
    }

    /// <summary>
    /// Builds a list row or, with self, the player's own row. List rows carry a hidden Self picture
    /// that can mark the player; the own row always uses that picture as its background, so it is
    /// built without one and its selfImage stays unset.
    /// </summary>
    private static LeaderBoardListItem2 RowView(Transform parent, string name, bool highlightable, bool self = false)
    {
        // A list row's medal carries its own number and covers the place text; the own row's medal (no number) sits under it.
        var place = UINode.Words("Place", Anchors.Left, new Vector2(PlaceX, self ? -6 : 0), new Vector2(130, 80), self ? 40 : 44, ShellArt.TextColor, bold: true);
        // Placed first among the children, so the highlight is drawn behind the place, name and
        // score.
        UINode[] highlight = highlightable
            ? [new UINode { Name = "Self", Stretch = true, Sprite = OnlineArt.SelfRow, Raycast = false, Active = false }]
            : [];
        var r = new UINode
        {
            Name = name, Stretch = true, Sprite = self ? OnlineArt.SelfRow : OnlineArt.Row, Raycast = false,
            Children =
            [
                .. highlight,
                .. self ? [Medal, place] : new[] { place, Medal },
                UINode.Words("Name", Anchors.Left, new Vector2(NameX, 0), new Vector2(560, 90), 46, ShellArt.TextColor, TextAnchor.MiddleLeft),
                UINode.Words("Score", Anchors.Right, new Vector2(ScoreX, 0), new Vector2(200, 80), 46, ShellArt.Accent, TextAnchor.MiddleRight, bold: true),
            ],
        }.Build(parent);
        var item = r.gameObject.AddComponent<LeaderBoardListItem2>();
        if (highlightable) item.selfImage = r.Part("Self");
        item.mDescText = r.Part<Text>("Place");
        item.NoImage = r.Part<Image>("Medal");
        item.ImgNoTxt = r.Part<Text>("Medal/Number");
        item.mNameText = r.Part<Text>("Name");
        item.mDescText2 = r.Part<Text>("Score");
        return item;
    }

    /// <summary>
    /// One shared description used for every row, so a change here reaches list rows and own rows
    /// alike. It is centred on the same PlaceX as the place text and starts hidden.
    /// </summary>
    private static readonly UINode Medal = new()
    {
        Name = "Medal", Anchor = Anchors.Left, Offset = new Vector2(PlaceX, 0), Size = new Vector2(MedalSize, MedalSize), Sprite = OnlineArt.No1,
        Raycast = false, Active = false,
        Children = [UINode.Words("Number", Anchors.Center, new Vector2(0, -10), new Vector2(80, 60), 36, ShellArt.PanelColor, bold: true)],
    };

    /// <summary>
    /// Builds the load-more view used both in the row template and as the pull row. Arrow and
    /// Waiting share one position, so only one of them should be active; the arrow is at the start.
    /// </summary>
    private static LoadMoreRow LoadMore(Transform parent, string name)
    {
        var r = new UINode
        {
            Name = name, Stretch = true,
            Children =
            [
                UINode.Words("Text", Anchors.Center, new Vector2(30, 0), new Vector2(500, 80), 40, ShellArt.DimText),
                UINode.Picture("Arrow", OnlineArt.Arrow, Anchors.Center, new Vector2(LoadMoreIconX, 0), new Vector2(56, 56), ShellArt.DimText),
                UINode.Picture("Waiting", ShellArt.Spinner, Anchors.Center, new Vector2(LoadMoreIconX, 0), new Vector2(64, 64)) with { Active = false },
            ],
        }.Build(parent);
        var row = r.gameObject.AddComponent<LoadMoreRow>();
        row.text = r.Part<Text>("Text");
        row.arrow = r.Part("Arrow");
        row.waiting = r.Part("Waiting");
        // The spinner picture gets its Spin component while still hidden, so whoever shows it only
        // has to activate the object.
        row.waiting.AddComponent<Spin>();
        return row;
    }
}
