using Stratum.Engine;
using Stratum.Gameplay.Art;

namespace Stratum.Gameplay;

/// <summary>
/// Builds the game's scene in the current world: camera, both boards with their tiles, overlays and move guides,
/// the gameplay components, the game screen's interface (scores, pause, boosters, effects), the pause and
/// game-over popups and the start menu. Everything is reached afterwards through the components' instances.
/// </summary>
public sealed class GameScreen
{
    public GameObject root = null!;
    public Camera camera = null!;
    public PlayingController playing = null!;
    public BlockController blocks = null!;
    public BoosterController boosters = null!;
    public TutorialManager tutorial = null!;
    public PopupController popups = null!;
    public SoundController sound = null!;
    public ComboTextEffect effects = null!;
    public Canvas gameCanvas = null!, startMenu = null!, pauseCanvas = null!, gameOverCanvas = null!;
    public readonly GameObject[] boosterButtons = new GameObject[3];
    public GameObject pauseButton = null!, startButton = null!, board8Button = null!, board10Button = null!;
    public GameObject resumeButton = null!, pauseRestartButton = null!, pauseMenuButton = null!, soundButton = null!, musicButton = null!;
    public GameObject overRestartButton = null!, overMenuButton = null!;

    /// <summary>The booster row under the board, squeezed like the board into the screen above the banner band.</summary>
    private static readonly float BannerKeep = 1f - Stratum.Ads.Network.HouseAdLayer.BannerHeight / Canvas.ReferenceResolution.y;
    private static readonly float BoosterRowY = Stratum.Ads.Network.HouseAdLayer.BannerHeight + 125 * BannerKeep;
    private static readonly float BoosterSize = 160 * BannerKeep;

    private static readonly Color TextColor = Color.FromRgb(0xF4, 0xF6, 0xFF);
    private static readonly Color DimText = Color.FromRgb(0xA8, 0xB0, 0xCC);

    /// <summary>Builds the whole scene; the start menu is shown.</summary>
    public static GameScreen Build()
    {
        GameArt.RegisterAll();
        Stratum.Foundation.FrameServices.Install(World.Require());
        var s = new GameScreen();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        s.camera = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(3.5f, 4.6f, -10f);

        s.root = new GameObject("GameManager");
        s.root.AddComponent<PrefabManager>();
        s.root.AddComponent<GameProgressTracker>();
        s.popups = s.root.AddComponent<PopupController>();
        s.sound = s.root.AddComponent<SoundController>();
        s.blocks = s.root.AddComponent<BlockController>();
        s.playing = s.root.AddComponent<PlayingController>();
        s.effects = s.root.AddComponent<ComboTextEffect>();

        var board8 = BuildBoard("Board8x10", 8, 10, out var tiles8, out var warning8, out var guide8);
        var board10 = BuildBoard("Board10x12", 10, 12, out var tiles10, out var warning10, out var guide10);
        board10.SetActive(false);
        s.playing.warningArea8x10 = warning8;
        s.playing.warningArea10x12 = warning10;
        s.playing.MoveGuide_Board_1 = guide8;
        s.playing.MoveGuide_Board_2 = guide10;
        s.popups.board8x8 = board8;
        s.popups.board10x10 = board10;

        var boosterGo = new GameObject("Boosters");
        boosterGo.transform.SetParent(s.root.transform);
        s.boosters = boosterGo.AddComponent<BoosterController>();
        s.boosters.board8x10 = tiles8;
        s.boosters.board10x12 = tiles10;
        s.boosters.gridEffect.parent = boosterGo.transform;
        s.boosters.hammerObj = WorldSprite("Hammer", "hammer", 130, new Vector2(1.6f, 1.6f));
        s.boosters.swordObj = WorldSprite("Sword", "sword", 130, new Vector2(3.2f, 0.96f));

        s.tutorial = s.root.AddComponent<TutorialManager>();
        s.tutorial.gridEffect.parent = boosterGo.transform;
        s.tutorial.handObject = WorldSprite("TutorialHand", "tutorial_hand", 140, new Vector2(1.0f, 1.25f));

        var cameraSize = camGo.AddComponent<CameraSize>();
        cameraSize.mainCamera = s.camera;

        s.BuildGameCanvas();
        s.BuildPausePopup();
        s.BuildGameOverPopup();
        s.BuildStartMenu();
        return s;
    }

    private static GameObject BuildBoard(string name, int width, int height, out List<Transform> tiles, out GameObject warning, out GameObject guide)
    {
        var board = new GameObject(name);
        tiles = new List<Transform>(width * height);
        var frame = new GameObject("frame");
        frame.transform.SetParent(board.transform);
        // The frame takes in the preview row under the board (centre −1.5).
        const float bottom = -2.25f;
        var top = height - 0.5f + 0.2f;
        frame.transform.position = new Vector3((width - 1) / 2f, (top + bottom) / 2f, 0);
        var fr = frame.AddComponent<SpriteRenderer>();
        fr.sprite = SpriteLibrary.Get("board_frame");
        fr.drawMode = SpriteDrawMode.Sliced;
        fr.size = new Vector2(width + 0.4f, top - bottom);
        fr.sortingOrder = -2;
        var previewShade = new GameObject("previewShade");
        previewShade.transform.SetParent(board.transform);
        previewShade.transform.position = new Vector3((width - 1) / 2f, -1.5f, 0);
        var ps = previewShade.AddComponent<SpriteRenderer>();
        ps.sprite = SpriteLibrary.Get("ui_shade");
        ps.drawMode = SpriteDrawMode.Sliced;
        ps.size = new Vector2(width, 1);
        ps.color = new Color(1, 1, 1, 0.55f);
        ps.sortingOrder = 9;
        for (var r = 0; r < height; r++)
            for (var c = 0; c < width; c++)
            {
                var tile = new GameObject($"tile_{r}_{c}");
                tile.transform.SetParent(board.transform);
                tile.transform.position = new Vector3(c, r, 0);
                var tr = tile.AddComponent<SpriteRenderer>();
                tr.sprite = SpriteLibrary.Get((r + c) % 2 == 0 ? "tile_dark" : "tile_light");
                tr.sortingOrder = -1;
                tiles.Add(tile.transform);
            }
        warning = new GameObject("warningArea");
        warning.transform.SetParent(board.transform);
        warning.transform.position = new Vector3((width - 1) / 2f, height - 1.5f, 0);
        var wr = warning.AddComponent<SpriteRenderer>();
        wr.sprite = SpriteLibrary.Get("warning");
        wr.drawMode = SpriteDrawMode.Sliced;
        wr.size = new Vector2(width, 2);
        wr.sortingOrder = 2;
        warning.SetActive(false);

        guide = new GameObject("MoveGuide");
        guide.transform.SetParent(board.transform);
        guide.transform.position = new Vector3(0, (height - 1) / 2f, 0);
        var bar = new GameObject("bar");
        bar.transform.SetParent(guide.transform);
        bar.transform.localScale = new Vector3(1, height, 0);
        var br = bar.AddComponent<SpriteRenderer>();
        br.sprite = SpriteLibrary.Get("guide_bar");
        br.drawMode = SpriteDrawMode.Sliced;
        br.size = new Vector2(1, 1);
        br.color = new Color(1, 1, 1, 0.35f);
        br.sortingOrder = 1;
        guide.SetActive(false);
        return board;
    }

    private static GameObject WorldSprite(string name, string sprite, int order, Vector2 size)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = SpriteLibrary.Get(sprite);
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = size;
        r.sortingOrder = order;
        go.SetActive(false);
        return go;
    }

    // ---- interface ----

    private void BuildGameCanvas()
    {
        gameCanvas = Canvas.Create("GameCanvas", 1);
        var c = gameCanvas.transform;

        var top = Panel(c, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-60, 300), "ui_panel");
        Label(top, "ScoreCaption", GameText.Get("txtScore"), 40, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 60), DimText);
        playing.currentScoreText = Label(top, "Score", "0", 110, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 140), TextColor);
        Label(top, "BestCaption", GameText.Get("txtBest"), 36, new Vector2(0, 1), new Vector2(150, -50), new Vector2(240, 60), DimText);
        playing.bestScoreText = Label(top, "Best", "0", 56, new Vector2(0, 0.5f), new Vector2(150, -20), new Vector2(260, 80), Color.FromRgb(0xFF, 0xD8, 0x4A));

        var buttons = new GameObject("GameButtons", rect: true);
        buttons.transform.SetParent(c);
        ((RectTransform)buttons.transform).Stretch();
        playing.gameButtons = buttons.AddComponent<CanvasGroup>();
        playing.gameButtons.interactable = false;
        tutorial.buttonsDisable.Add(playing.gameButtons);

        pauseButton = IconButton(buttons.transform, "PauseButton", "icon_pause", new Vector2(1, 1), new Vector2(-140, -180), 150);
        pauseButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventPause(true); });

        string[] icons = ["icon_hammer", "icon_sword", "icon_move"];
        var labels = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var booster = i + 1;
            // Sized to the strip under the board frame, so the selected (enlarged, ringed) button stays clear of it;
            // the strip is above the band the banner ad keeps at the bottom.
            var b = IconButton(buttons.transform, "Booster" + booster, icons[i], new Vector2(0.5f, 0), new Vector2((i - 1) * 300, BoosterRowY), BoosterSize);
            var highlight = Child(b.transform, "highlight", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(176, 176));
            highlight.AddComponent<Image>().sprite = SpriteLibrary.Get("ui_highlight");
            highlight.GetComponent<Image>()!.raycastTarget = false;
            highlight.transform.SetAsFirstSibling();
            highlight.SetActive(false);
            // The count sits on the button's lower rim: below the button there is no room before the window's edge.
            var badge = Child(b.transform, "CountBadge", new Vector2(0.5f, 0), Vector2.zero, new Vector2(170, 56));
            var badgeImage = badge.AddComponent<Image>();
            badgeImage.sprite = SpriteLibrary.Get("ui_panel");
            badgeImage.type = ImageType.Sliced;
            badgeImage.raycastTarget = false;
            labels[i] = Label(badge.transform, "Count", "x1", 34, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(160, 50), TextColor);
            b.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); boosters.OnEventUseBooster(booster); });
            boosterButtons[i] = b;
            boosters.rectButtonsBooster[i] = b;
        }
        boosters.textBoosterOneBlock = labels[0];
        boosters.textBoosterOneRow = labels[1];
        boosters.textBoosterCustomBlock = labels[2];
        boosters.UpdateTexNumberBooster();

        // In the gap between the score bar and the board frame, where it covers no blocks.
        var marker = Label(c, "FreeMoveMarker", GameText.Get("txtMoveAnywhere"), 40, new Vector2(0.5f, 1), new Vector2(0, -368), new Vector2(800, 60), Color.FromRgb(0xFF, 0xD8, 0x4A));
        boosters.boardBoosterSelectedBlock = marker.gameObject;
        marker.gameObject.SetActive(false);

        var banner = Child(c, "ComboBanner", new Vector2(0.5f, 0.5f), new Vector2(0, 380), new Vector2(620, 170));
        var bannerImage = banner.AddComponent<Image>();
        bannerImage.raycastTarget = false;
        bannerImage.type = ImageType.Sliced;
        effects.effectImage = bannerImage;
        effects.comboText = Label(banner.transform, "Text", "", 72, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 150), TextColor);
        effects.comboxObj = banner;
        banner.SetActive(false);

        effects.scoreText = Label(c, "ScorePop", "", 90, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(500, 120), Color.FromRgb(0xFF, 0xF2, 0x9A));
        effects.scoreObj = effects.scoreText.gameObject;
        effects.scoreObj.SetActive(false);
    }

    private void BuildPausePopup()
    {
        pauseCanvas = Canvas.Create("PausePopup", 5);
        var panel = PopupPanel(pauseCanvas.transform, GameText.Get("txtPause"), 900);
        resumeButton = TextButton(panel, "Resume", GameText.Get("txtResume"), new Vector2(0, 200));
        resumeButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventPause(false); });
        pauseRestartButton = TextButton(panel, "Restart", GameText.Get("txtRestart"), new Vector2(0, 50));
        pauseRestartButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventRestart(); });
        pauseMenuButton = TextButton(panel, "MainMenu", GameText.Get("txtMainMenu"), new Vector2(0, -100));
        pauseMenuButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventMainMenu(); });
        soundButton = TextButton(panel, "Sound", "", new Vector2(-170, -260), 300);
        soundButton.GetComponent<Button>()!.onClick.AddListener(() => sound.OnEventSound());
        sound.soundIcons.Add(soundButton.GetComponentInChildren<Text>()!);
        musicButton = TextButton(panel, "Music", "", new Vector2(170, -260), 300);
        musicButton.GetComponent<Button>()!.onClick.AddListener(() => sound.OnEventMusic());
        sound.musicIcons.Add(musicButton.GetComponentInChildren<Text>()!);
        sound.soundIcons[0].text = SoundController.SwitchCaption("txtSoundState", DataInGame.IsSoundSave > 0);
        sound.musicIcons[0].text = SoundController.SwitchCaption("txtMusicState", DataInGame.IsMusicSave > 0);
        pauseCanvas.gameObject.AddComponent<CaptionRefresh>().refresh = sound.RefreshIcons;
        popups.pausePopup = pauseCanvas.gameObject;
        pauseCanvas.gameObject.SetActive(false);
    }

    private void BuildGameOverPopup()
    {
        gameOverCanvas = Canvas.Create("GameOverPopup", 6);
        var panel = PopupPanel(gameOverCanvas.transform, GameText.Get("txtGameOver"), 900);
        Label(panel, "ScoreCaption", GameText.Get("txtScore"), 44, new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(400, 60), DimText);
        popups.scoreGameOver = Label(panel, "Score", "0", 110, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(600, 130), TextColor);
        Label(panel, "BestCaption", GameText.Get("txtBest"), 44, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(400, 60), DimText);
        popups.bestScoreGameOver = Label(panel, "Best", "0", 70, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(600, 90), Color.FromRgb(0xFF, 0xD8, 0x4A));
        overRestartButton = TextButton(panel, "Restart", GameText.Get("txtRestart"), new Vector2(0, -150));
        overRestartButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventRestart(); });
        overMenuButton = TextButton(panel, "MainMenu", GameText.Get("txtMainMenu"), new Vector2(0, -300));
        overMenuButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventMainMenu(); });
        popups.gameOverPopup = gameOverCanvas.gameObject;
        gameOverCanvas.gameObject.SetActive(false);
    }

    private void BuildStartMenu()
    {
        startMenu = Canvas.Create("StartMenu", 10);
        var c = startMenu.transform;
        var bg = Child(c, "Background", Vector2.zero, Vector2.zero, Vector2.zero);
        ((RectTransform)bg.transform).Stretch();
        bg.AddComponent<Image>().color = Color.FromRgb(0x1B, 0x1E, 0x2B);
        Label(c, "Title", GameText.Get("txtTitle"), 150, new Vector2(0.5f, 0.75f), Vector2.zero, new Vector2(1000, 200), TextColor);
        // The logo's second line gives the name in the other script.
        Label(c, "TitleOther", GameText.Get("txtTitleOther"), 80, new Vector2(0.5f, 0.75f), new Vector2(0, -150), new Vector2(1000, 120), Color.FromRgb(0xFF, 0xD8, 0x6B));
        board8Button = BoardChoice(c, "Board8x10", GameText.Get("txtBoard8x10"), -230, 0, true);
        board10Button = BoardChoice(c, "Board10x12", GameText.Get("txtBoard10x12"), 230, 1, false);
        startButton = TextButton(c, "Start", GameText.Get("txtStart"), new Vector2(0, -330), 520);
        startButton.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventStart(); });
        popups.canvasMain = startMenu.gameObject;
    }

    private GameObject BoardChoice(Transform parent, string name, string text, float x, int index, bool board8)
    {
        var b = TextButton(parent, name, text, new Vector2(x, 0), 400, 260);
        var mark = Child(b.transform, "selected", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(430, 290));
        var img = mark.AddComponent<Image>();
        img.sprite = SpriteLibrary.Get("ui_highlight_box");
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        popups.boardsSelected[index] = mark;
        b.GetComponent<Button>()!.onClick.AddListener(() => { sound.OnEventButtonSound(); popups.OnEventChangeBoardOnlySelect(board8); });
        return b;
    }

    // ---- element helpers ----

    private static GameObject Child(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent);
        ((RectTransform)go.transform).Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    private static Transform Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, string sprite)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent);
        ((RectTransform)go.transform).Set(anchorMin, anchorMax, new Vector2(0.5f, 1), position, size);
        var img = go.AddComponent<Image>();
        img.sprite = SpriteLibrary.Get(sprite);
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return go.transform;
    }

    private static Transform PopupPanel(Transform canvas, string title, float height)
    {
        var shade = Child(canvas, "Shade", Vector2.zero, Vector2.zero, Vector2.zero);
        ((RectTransform)shade.transform).Stretch();
        shade.AddComponent<Image>().sprite = SpriteLibrary.Get("ui_shade");
        var panel = Child(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(860, height));
        var img = panel.AddComponent<Image>();
        img.sprite = SpriteLibrary.Get("ui_panel");
        img.type = ImageType.Sliced;
        Label(panel.transform, "Title", title, 80, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(800, 110), TextColor);
        return panel.transform;
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, Color color)
    {
        var go = Child(parent, name, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = true;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    private static GameObject TextButton(Transform parent, string name, string text, Vector2 position, float width = 560, float height = 120)
    {
        var go = Child(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(width, height));
        var img = go.AddComponent<Image>();
        img.sprite = SpriteLibrary.Get("ui_button");
        img.type = ImageType.Sliced;
        go.AddComponent<Button>();
        Label(go.transform, "Text", text, 54, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(width - 20, height - 10), Color.white);
        return go;
    }

    private static GameObject IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, float size)
    {
        var go = Child(parent, name, anchor, position, new Vector2(size, size));
        go.AddComponent<Image>().sprite = SpriteLibrary.Get("ui_round");
        go.AddComponent<Button>();
        var iconGo = Child(go.transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size * 0.62f, size * 0.62f));
        var img = iconGo.AddComponent<Image>();
        img.sprite = SpriteLibrary.Get(icon);
        img.raycastTarget = false;
        return go;
    }
}
