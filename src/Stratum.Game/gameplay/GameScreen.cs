/*
 * Assembles the whole playing scene in code and joins its pieces by direct references. Build
 * registers the art, creates the camera, the manager components and both boards, then runs one
 * builder for each canvas and returns the GameScreen holding the handles. The components come
 * first because the builders write texts and objects into their fields and the press handlers call
 * them. A canvas builder describes its content as a tree of UINode records, builds it, then
 * fetches the finished objects by name path with Part, so a name changed in a tree must be changed
 * in its paths too. Popups end up switched off, while the start menu stays on.
 */
using Stratum.Engine;
using Stratum.Gameplay.Art;
using Stratum.Gameplay.Board;
using Stratum.Shell;

namespace Stratum.Gameplay;

/// <summary>
/// Builds the game's scene in the current world: camera, both boards with their tiles, overlays and move guides,
/// the gameplay components, the game screen's interface (scores, pause, boosters, effects), the pause and
/// game-over popups and the start menu. Everything is reached afterwards through the components' instances.
/// </summary>
public sealed class GameScreen
{
    /// <summary>
    /// Filled in by Build and its canvas builders; a GameScreen made with new alone has only nulls
    /// here. The root carries the manager components and the Boosters object, whereas the boards
    /// and the hammer, sword and hand sprites are created without a parent, so switching the root
    /// off does not hide them.
    /// </summary>
    public GameObject root = null!;
    public Camera camera = null!;
    public PlayingController playing = null!;
    public BlockController blocks = null!;
    public BoosterController boosters = null!;
    public TutorialManager tutorial = null!;
    public Canvas secondChanceCanvas = null!;
    public PopupController popups = null!;
    public SoundController sound = null!;
    public ComboTextEffect effects = null!;
    public Canvas gameCanvas = null!, startMenu = null!, pauseCanvas = null!, gameOverCanvas = null!;
    /// <summary>
    /// Slot i holds the button of booster i + 1, so the hammer, booster 1, is at index 0.
    /// </summary>
    public readonly GameObject[] boosterButtons = new GameObject[3];
    public GameObject pauseButton = null!, restartButton = null!, startButton = null!, board8Button = null!, board10Button = null!;
    public GameObject resumeButton = null!, pauseRestartButton = null!, pauseMenuButton = null!, soundButton = null!, musicButton = null!;
    public GameObject overRestartButton = null!, overMenuButton = null!;
    /// <summary>
    /// Its game object is also given to the popup controller as newBestGameOver, so hiding one
    /// hides the other.
    /// </summary>
    public Text newBestText = null!;

    /// <summary>The booster row under the board, squeezed like the board into the screen above the banner band.</summary>
    private static readonly float BannerKeep = 1f - Stratum.Ads.Network.HouseAdLayer.BannerHeight / Canvas.ReferenceResolution.y;
    /// <summary>
    /// Static fields are initialized in the order they are written, so BannerKeep has to stay above
    /// this line and the next; moved below them it would still be 0 here and the buttons would get
    /// no size. As an example, a banner of 192 on a canvas 1920 high keeps 0.9 of the space, which
    /// puts the row at 192 + 112.5 = 304.5 and makes the buttons 144 wide.
    /// </summary>
    private static readonly float BoosterRowY = Stratum.Ads.Network.HouseAdLayer.BannerHeight + 125 * BannerKeep;
    private static readonly float BoosterSize = 160 * BannerKeep;

    private static readonly Color TextColor = Color.FromRgb(0xF4, 0xF6, 0xFF);
    // On the panel fill (#222738) this is about 9:1, above the 4.5:1 that small text needs.
    internal static readonly Color DimText = Color.FromRgb(0xC4, 0xCA, 0xE0);
    /// <summary>The score bar's captions in canvas pixels: 26 px in the default 540 × 960 window.</summary>
    internal const float CaptionSize = 52;

    /// <summary>Builds the whole scene; the start menu is shown.</summary>
    public static GameScreen Build()
    {
        // Has to come first, because the boards and canvases look their sprites up by name while
        // they are being built.
        GameArt.RegisterAll();
        Stratum.Foundation.FrameServices.Install(World.Require());
        var s = new GameScreen();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        s.camera = camGo.AddComponent<Camera>();
        // 3.5 is the middle of columns 0 to 7 of the smaller board, and z = −10 stands back from
        // the sprites, which lie at z = 0.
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
        // Both boards start at cell (0, 0) and would lie on top of each other, so only the 8 × 10
        // board is left on.
        board10.SetActive(false);
        s.playing.warningArea8x10 = warning8;
        s.playing.warningArea10x12 = warning10;
        s.playing.MoveGuide_Board_1 = guide8;
        s.playing.MoveGuide_Board_2 = guide10;
        // Despite the names of these two fields, they hold the 8 × 10 and the 10 × 12 board.
        s.popups.board8x8 = board8;
        s.popups.board10x10 = board10;

        var boosterGo = new GameObject("Boosters");
        boosterGo.transform.SetParent(s.root.transform);
        s.boosters = boosterGo.AddComponent<BoosterController>();
        // The tile lists come from BuildBoard in row order; anything that finds a cell by index
        // depends on that order and on the board's width.
        s.boosters.board8x10 = tiles8;
        s.boosters.board10x12 = tiles10;
        s.boosters.gridEffect.parent = boosterGo.transform;
        s.boosters.hammerObj = WorldSprite("Hammer", "hammer", 130, new Vector2(1.6f, 1.6f));
        s.boosters.swordObj = WorldSprite("Sword", "sword", 130, new Vector2(3.2f, 0.96f));

        s.tutorial = s.root.AddComponent<TutorialManager>();
        // Hangs under the same Boosters object as the boosters' own grid effect, so that object
        // has to exist before this line.
        s.tutorial.gridEffect.parent = boosterGo.transform;
        s.tutorial.handObject = WorldSprite("TutorialHand", "tutorial_hand", 140, new Vector2(1.0f, 1.25f));

        var cameraSize = camGo.AddComponent<CameraSize>();
        cameraSize.mainCamera = s.camera;

        // These calls need the components created above: the game canvas alone writes into
        // playing, boosters, tutorial and effects, and a missing one would fail here on a null
        // reference.
        s.BuildGameCanvas();
        s.BuildPausePopup();
        s.BuildGameOverPopup();
        s.BuildSecondChance();
        s.BuildStartMenu();
        return s;
    }

    /// <summary>
    /// Builds one board with a cell per world unit, column c and row r at (c, r), row 0 at the
    /// bottom. Layering rests on the sorting orders alone: frame −2, tiles −1, move guide 1,
    /// warning 2, preview shade 9. The drag shadow's order of 4 falls between the warning and the
    /// shade, so a change to one number has to be checked against the others.
    /// </summary>
    private static GameObject BuildBoard(string name, int width, int height, out List<Transform> tiles, out GameObject warning, out GameObject guide)
    {
        var board = new GameObject(name);
        tiles = new List<Transform>(width * height);
        var frame = new GameObject("frame");
        frame.transform.SetParent(board.transform);
        var bounds = BoardFrame.Of(width, height);
        frame.transform.position = new Vector3(bounds.center.x, bounds.center.y, 0);
        var fr = frame.AddComponent<SpriteRenderer>();
        fr.sprite = SpriteLibrary.Get("board_frame");
        fr.drawMode = SpriteDrawMode.Sliced;
        fr.size = new Vector2(bounds.width, bounds.height);
        fr.sortingOrder = -2;
        var previewShade = new GameObject("previewShade");
        previewShade.transform.SetParent(board.transform);
        // (width − 1) / 2 is the middle of the columns, 3.5 for 8 and 4.5 for 10. The divisor is a
        // float on purpose: with whole numbers 7 / 2 would be 3 and the shade would sit half a
        // cell too far left.
        previewShade.transform.position = new Vector3((width - 1) / 2f, -1.5f, 0);
        var ps = previewShade.AddComponent<SpriteRenderer>();
        ps.sprite = SpriteLibrary.Get("ui_shade");
        ps.drawMode = SpriteDrawMode.Sliced;
        ps.size = new Vector2(width, 1);
        ps.color = new Color(1, 1, 1, 0.55f);
        ps.sortingOrder = 9;
        // Rows are the outer loop, so the tile of column c and row r ends up at index r × width +
        // c of the list: on the 8-wide board, column 3 of row 2 is at 2 × 8 + 3 = 19. Swapping the
        // loops would keep the picture but break every lookup by index.
        for (var r = 0; r < height; r++)
            for (var c = 0; c < width; c++)
            {
                var tile = new GameObject($"tile_{r}_{c}");
                tile.transform.SetParent(board.transform);
                tile.transform.position = new Vector3(c, r, 0);
                var tr = tile.AddComponent<SpriteRenderer>();
                // The parity of r + c gives a chequered pattern with a dark tile at (0, 0), since
                // neighbours across and up differ by one.
                tr.sprite = SpriteLibrary.Get((r + c) % 2 == 0 ? "tile_dark" : "tile_light");
                tr.sortingOrder = -1;
                tiles.Add(tile.transform);
            }
        warning = new GameObject("warningArea");
        warning.transform.SetParent(board.transform);
        // Lies halfway between the two top rows and is two units high, so it covers both: with 10
        // rows the centre is y = 8.5, between rows 8 and 9.
        warning.transform.position = new Vector3((width - 1) / 2f, height - 1.5f, 0);
        var wr = warning.AddComponent<SpriteRenderer>();
        wr.sprite = SpriteLibrary.Get("warning");
        wr.drawMode = SpriteDrawMode.Sliced;
        wr.size = new Vector2(width, 2);
        wr.sortingOrder = 2;
        warning.SetActive(false);

        guide = new GameObject("MoveGuide");
        guide.transform.SetParent(board.transform);
        // Stands at the middle of the board's height, 4.5 for 10 rows and 5.5 for 12, and at
        // column 0 until something moves it.
        guide.transform.position = new Vector3(0, (height - 1) / 2f, 0);
        var bar = new GameObject("bar");
        bar.transform.SetParent(guide.transform);
        // The sprite stays one cell in size and the scale stretches it to the board's height.
        // Scaling the child leaves the guide's own transform at its normal scale for the code that
        // places it.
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

    /// <summary>
    /// Makes a hidden sprite in the world rather than on a canvas, so the size is in board cells:
    /// the sword's 3.2 is a little over three columns. The orders passed in, 130 and 140, put these
    /// sprites above all the layers of a board and the hand above the two tools.
    /// </summary>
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

    private static readonly Color Gold = Color.FromRgb(0xFF, 0xD8, 0x4A);

    // Layout of the game canvas (canvas pixels, 1080 × 1920, y up).
    private const float TopBarInset = 30, TopBarHeight = 300;
    /// <summary>
    /// The three boosters stand at x = −300, 0 and 300 from the middle. Their highlight is 176
    /// wide, which leaves 124 free between two neighbours even when both are ringed.
    /// </summary>
    private const float PauseButtonSize = 150, RestartButtonSize = 120, BoosterSpacing = 300;
    /// <summary>
    /// Of the canvas's 1080 pixels this leaves 110 free on either side of a panel.
    /// </summary>
    private const float PopupWidth = 860, PopupTitleSize = 80;
    // The pause and game-over panels keep a row at their foot for the platform's share button.
    private const float PausePanelHeight = 1000, GameOverPanelHeight = 1060;
    /// <summary>Where the share button sits in the pause and game-over panels (from the panel's centre), and its size.</summary>
    public static readonly Vector2 PauseShareSlot = new(0, -350), GameOverShareSlot = new(0, -390), ShareSlotSize = new(MenuButtonWidth, MenuButtonHeight);
    /// <summary>
    /// Being constants, these can be used by ShareSlotSize above although they are declared after
    /// it; as static readonly fields they would still be 0 at that point.
    /// </summary>
    private const float MenuButtonWidth = 560, MenuButtonHeight = 120, MenuButtonFontSize = 54;
    /// <summary>
    /// With centres at ±230 and a width of 400, the two choices reach from 30 to 430 on each side,
    /// which leaves a gap of 60 between them.
    /// </summary>
    private const float BoardChoiceWidth = 400, BoardChoiceHeight = 260, BoardChoiceX = 230;

    /// <summary>A bold caption of one tag.</summary>
    private static UINode Caption(string name, string tag, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size, Color color) =>
        new() { Name = name, Caption = tag, FontSize = fontSize, Anchor = anchor, Offset = offset, Size = size, TextColor = color, Bold = true };

    /// <summary>A bold value text that code keeps up to date.</summary>
    private static UINode Value(string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size, Color color) =>
        new() { Name = name, Text = text, FontSize = fontSize, Anchor = anchor, Offset = offset, Size = size, TextColor = color, Bold = true };

    /// <summary>A sliced button with a caption (or an empty text that code fills).</summary>
    private static UINode MenuButton(string name, string? tag, Vector2 offset, float width = MenuButtonWidth, float height = MenuButtonHeight,
        params UINode[] extra) =>
        new()
        {
            Name = name, Offset = offset, Size = new Vector2(width, height), Sprite = "ui_button", Button = true,
            Children =
            [
                new UINode
                {
                    // Exactly one of Caption and Text is set. Without a tag the text starts empty
                    // and its owner fills it through the path "<button>/Text", as happens for
                    // Sound, Music and Gems.
                    Name = "Text", Caption = tag, Text = tag == null ? "" : null, FontSize = MenuButtonFontSize,
                    Size = new Vector2(width - 20, height - 10), TextColor = Color.white, Bold = true,
                },
                .. extra,
            ],
        };

    /// <summary>A round button with an icon, and optionally a part drawn under the icon and one over it.</summary>
    private static UINode RoundButton(string name, string icon, Vector2 anchor, Vector2 offset, float size, UINode? under = null, UINode? over = null) =>
        new()
        {
            Name = name, Anchor = anchor, Offset = offset, Size = new Vector2(size, size), Sprite = "ui_round", Button = true,
            Children =
            [
                .. under is null ? Array.Empty<UINode>() : [under],
                new UINode { Name = "Icon", Size = new Vector2(size * 0.62f, size * 0.62f), Sprite = icon, Raycast = false },
                .. over is null ? Array.Empty<UINode>() : [over],
            ],
        };

    /// <summary>A popup's shade and titled panel; the panel holds <paramref name="content"/>.</summary>
    private static RectTransform Popup(Transform canvas, string titleTag, float height, params UINode[] content)
    {
        // Built before the panel so that it lies behind it; the canvas draws later siblings on
        // top. Only the panel is returned, so callers look their parts up by paths that start
        // inside it.
        new UINode { Name = "Shade", Stretch = true, Sprite = "ui_shade" }.Build(canvas);
        return new UINode
        {
            Name = "Panel", Size = new Vector2(PopupWidth, height), Sprite = "ui_panel",
            Children = [Caption("Title", titleTag, PopupTitleSize, Anchors.Top, new Vector2(0, -90), new Vector2(800, 110), TextColor), .. content],
        }.Build(canvas);
    }

    /// <summary>
    /// A press goes through the input gate, which then stays shut for 0.25 s: a double press counts once, and a
    /// press right after another (Start just after Main menu) cannot overtake what the first one started.
    /// </summary>
    private static void OnPress(GameObject button, Action action) =>
        button.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            // Asking the gate also shuts it, so it must be asked once per press and not merely to
            // look. A refused press ends here, before the click sound and the action.
            if (!InputManager.canInput(InputManager.DefaultDelay, disableOnAvailable: true)) return;
            action();
        });

    /// <summary>
    /// Builds the screen seen during play and hands each part to the component that drives it:
    /// scores and the button group to playing, counts and marker to boosters, banner and score pop
    /// to effects. Each part is hidden only after its references have been taken.
    /// </summary>
    private void BuildGameCanvas()
    {
        gameCanvas = Canvas.Create("GameCanvas", 1);
        var c = gameCanvas.transform;

        // The anchors span both top corners, so the width given is added to the canvas's own: 1080
        // − 2 × 30 = 1020 pixels.
        var top = new UINode
        {
            Name = "TopBar", Anchor = Anchors.TopLeft, AnchorMax = Anchors.TopRight, Pivot = Anchors.Top,
            Offset = new Vector2(0, -TopBarInset), Size = new Vector2(-2 * TopBarInset, TopBarHeight), Sprite = "ui_panel", Raycast = false,
            Children =
            [
                // Left of centre: the right of the bar holds the restart, leaderboard and pause buttons.
                Caption("ScoreCaption", "txtScore", CaptionSize, Anchors.Top, new Vector2(-130, -56), new Vector2(320, 72), DimText),
                Value("Score", "0", 100, Anchors.Center, new Vector2(-130, -24), new Vector2(320, 140), TextColor),
                Caption("BestCaption", "txtBest", CaptionSize, Anchors.TopLeft, new Vector2(150, -56), new Vector2(240, 72), DimText),
                Value("Best", "0", 60, Anchors.Left, new Vector2(150, -24), new Vector2(260, 80), Gold),
            ],
        }.Build(c);
        playing.currentScoreText = top.Part<Text>("Score");
        playing.bestScoreText = top.Part<Text>("Best");

        // The order here sets the booster numbers: hammer 1, sword 2, move 3. The press handlers
        // and the count texts below rely on the same numbers, so moving an icon alone would put
        // the wrong picture on a button.
        string[] icons = ["icon_hammer", "icon_sword", "icon_move"];
        var buttons = new UINode
        {
            Name = "GameButtons", Stretch = true,
            Children =
            [
                RoundButton("PauseButton", "icon_pause", Anchors.TopRight, new Vector2(-140, -180), PauseButtonSize),
                RoundButton("RestartButton", "icon_restart", Anchors.TopRight, new Vector2(-470, -180), RestartButtonSize),
                // Sized to the strip under the board frame, so the selected (enlarged, ringed) button stays clear of it;
                // the strip is above the band the banner ad keeps at the bottom. The count sits on the button's lower
                // rim: below the button there is no room before the window's edge.
                .. icons.Select((icon, i) => RoundButton("Booster" + (i + 1), icon, Anchors.Bottom, new Vector2((i - 1) * BoosterSpacing, BoosterRowY), BoosterSize,
                    new UINode { Name = "highlight", Size = new Vector2(176, 176), Sprite = "ui_highlight", Raycast = false, Active = false },
                    new UINode
                    {
                        Name = "CountBadge", Anchor = Anchors.Bottom, Size = new Vector2(170, 56), Sprite = "ui_panel", Raycast = false,
                        Children = [Value("Count", "x1", 34, Anchors.Center, Vector2.zero, new Vector2(160, 50), TextColor)],
                    })),
            ],
        }.Build(c);
        // One group above the pause, restart and booster buttons lets a single flag switch them
        // together. It starts off because the start menu is showing, and the tutorial gets the
        // very same group, so a change made by either side is seen by both.
        playing.gameButtons = buttons.gameObject.AddComponent<CanvasGroup>();
        playing.gameButtons.interactable = false;
        tutorial.buttonsDisable.Add(playing.gameButtons);

        pauseButton = buttons.Part("PauseButton");
        OnPress(pauseButton, () => { sound.OnEventButtonSound(); popups.OnEventPause(true); });
        restartButton = buttons.Part("RestartButton");
        OnPress(restartButton, () =>
        {
            sound.OnEventButtonSound();
            popups.OnEventButtonReplayInPlaying(restartButton.GetComponent<Button>()!);
            popups.OnEventRestartFromGameScreen();
        });
        for (var i = 0; i < 3; i++)
        {
            // Each handler needs a copy of its own: the loop has one i for all rounds, so a
            // handler that read i when pressed would find 3 and ask for booster 4.
            var booster = i + 1;
            var b = buttons.Part("Booster" + booster);
            OnPress(b, () => { sound.OnEventButtonSound(); boosters.OnEventUseBooster(booster); });
            boosterButtons[i] = b;
            // Assigns by index, so the controller must already have three slots here.
            boosters.rectButtonsBooster[i] = b;
        }
        boosters.textBoosterOneBlock = buttons.Part<Text>("Booster1/CountBadge/Count");
        boosters.textBoosterOneRow = buttons.Part<Text>("Booster2/CountBadge/Count");
        boosters.textBoosterCustomBlock = buttons.Part<Text>("Booster3/CountBadge/Count");
        // Called once the three texts are assigned, so that the counts can replace the "x1" they
        // were built with.
        boosters.UpdateTexNumberBooster();

        // In the gap between the score bar and the board frame, where it covers no blocks.
        var marker = Caption("FreeMoveMarker", "txtMoveAnywhere", 40, Anchors.Top, new Vector2(0, -368), new Vector2(800, 60), Gold).Build(c);
        // The field's name speaks of a board, but what it holds is this caption.
        boosters.boardBoosterSelectedBlock = marker.gameObject;
        marker.gameObject.SetActive(false);

        var banner = new UINode
        {
            Name = "ComboBanner", Offset = new Vector2(0, 380), Size = new Vector2(620, 170), Tint = Color.white, Raycast = false,
            Children = [Value("Text", "", 72, Anchors.Center, Vector2.zero, new Vector2(600, 150), TextColor)],
        }.Build(c);
        effects.effectImage = banner.GetComponent<Image>()!;
        // The node names no sprite, so the image's type is set by hand; a sprite given to it later
        // is drawn sliced, with its corners unstretched.
        effects.effectImage.type = ImageType.Sliced;
        effects.comboText = banner.Part<Text>("Text");
        effects.comboxObj = banner.gameObject;
        banner.gameObject.SetActive(false);

        // Sits just under the combo banner: the banner covers 295 to 465 above the centre and this
        // text 160 to 280, so both can show at once without overlapping.
        effects.scoreText = Value("ScorePop", "", 90, Anchors.Center, new Vector2(0, 220), new Vector2(500, 120), Color.FromRgb(0xFF, 0xF2, 0x9A)).Build(c).GetComponent<Text>()!;
        effects.scoreObj = effects.scoreText.gameObject;
        effects.scoreObj.SetActive(false);
    }

    /// <summary>
    /// The rows are 150 apart with buttons 120 high, at 250, 100, −50 and −200; PauseShareSlot at
    /// −350 continues the same step, so moving the rows means moving that slot too. Sound and Music
    /// share a row, with a gap of 40 between them.
    /// </summary>
    private void BuildPausePopup()
    {
        pauseCanvas = Canvas.Create("PausePopup", 5);
        var panel = Popup(pauseCanvas.transform, "txtPause", PausePanelHeight,
            MenuButton("Resume", "txtResume", new Vector2(0, 250)),
            MenuButton("Restart", "txtRestart", new Vector2(0, 100)),
            MenuButton("MainMenu", "txtMainMenu", new Vector2(0, -50)),
            MenuButton("Sound", null, new Vector2(-170, -200), 300),
            MenuButton("Music", null, new Vector2(170, -200), 300));
        resumeButton = panel.Part("Resume");
        OnPress(resumeButton, () => { sound.OnEventButtonSound(); popups.OnEventPause(false); });
        pauseRestartButton = panel.Part("Restart");
        // Goes to OnEventRestartAsk, while the game-over popup's Restart calls OnEventRestart and
        // the button on the game screen has a handler of its own; the three are not
        // interchangeable.
        OnPress(pauseRestartButton, () => { sound.OnEventButtonSound(); popups.OnEventRestartAsk(); });
        pauseMenuButton = panel.Part("MainMenu");
        OnPress(pauseMenuButton, () => { sound.OnEventButtonSound(); popups.OnEventMainMenu(); });
        soundButton = panel.Part("Sound");
        OnPress(soundButton, () => sound.OnEventSound());
        sound.soundIcons.Add(panel.Part<Text>("Sound/Text"));
        musicButton = panel.Part("Music");
        OnPress(musicButton, () => sound.OnEventMusic());
        sound.musicIcons.Add(panel.Part<Text>("Music/Text"));
        // Index 0 is the text added just above only as long as the list was empty before. A stored
        // value above 0 counts as on.
        sound.soundIcons[0].text = SoundController.SwitchCaption("txtSoundState", DataInGame.IsSoundSave > 0);
        sound.musicIcons[0].text = SoundController.SwitchCaption("txtMusicState", DataInGame.IsMusicSave > 0);
        // The two switch texts were built without a tag, so code has to word them: once above, and
        // again each time this component calls RefreshIcons.
        pauseCanvas.gameObject.AddComponent<CaptionRefresh>().refresh = sound.RefreshIcons;
        popups.pausePopup = pauseCanvas.gameObject;
        pauseCanvas.gameObject.SetActive(false);
    }

    /// <summary>
    /// Restart, MainMenu and GameOverShareSlot stand at −110, −250 and −390, a step of 140 that
    /// leaves 20 between buttons, so the three have to be moved together.
    /// </summary>
    private void BuildGameOverPopup()
    {
        gameOverCanvas = Canvas.Create("GameOverPopup", 6);
        var panel = Popup(gameOverCanvas.transform, "txtGameOver", GameOverPanelHeight,
            Caption("ScoreCaption", "txtScore", 44, Anchors.Center, new Vector2(0, 330), new Vector2(400, 60), DimText),
            Value("Score", "0", 110, Anchors.Center, new Vector2(0, 240), new Vector2(600, 130), TextColor),
            Caption("BestCaption", "txtBest", 44, Anchors.Center, new Vector2(0, 140), new Vector2(400, 60), DimText),
            Value("Best", "0", 70, Anchors.Center, new Vector2(0, 70), new Vector2(600, 90), Gold),
            Caption("NewBest", "txtNewBest", 56, Anchors.Center, new Vector2(0, -10), new Vector2(700, 70), Color.FromRgb(0xFF, 0xF2, 0x9A)),
            MenuButton("Restart", "txtRestart", new Vector2(0, -110)),
            MenuButton("MainMenu", "txtMainMenu", new Vector2(0, -250)));
        popups.scoreGameOver = panel.Part<Text>("Score");
        popups.bestScoreGameOver = panel.Part<Text>("Best");
        newBestText = panel.Part<Text>("NewBest");
        popups.newBestGameOver = newBestText.gameObject;
        newBestText.gameObject.SetActive(false);
        overRestartButton = panel.Part("Restart");
        OnPress(overRestartButton, () => { sound.OnEventButtonSound(); popups.OnEventRestart(); });
        overMenuButton = panel.Part("MainMenu");
        OnPress(overMenuButton, () => { sound.OnEventButtonSound(); popups.OnEventMainMenu(); });
        popups.gameOverPopup = gameOverCanvas.gameObject;
        gameOverCanvas.gameObject.SetActive(false);
    }

    // Layout of the second-chance offer (canvas pixels).
    private const float RescuePanelHeight = 1180, RescueRingSize = 340, RescueButtonWidth = 640, RescueButtonHeight = 130;

    /// <summary>The rescue offer: the countdown ring with its number, the video and gems buttons, and "no thanks".</summary>
    private void BuildSecondChance()
    {
        // Needed before the panel is built, because the gems button below uses an icon named by
        // ShellArt.
        Stratum.Shell.ShellArt.RegisterAll();
        secondChanceCanvas = Canvas.Create(Stratum.Shell.UIController.RescueGameName, 7);
        // Built hidden: showing the offer is what subscribes it and shows the balance.
        secondChanceCanvas.gameObject.SetActive(false);
        // Added while its canvas is switched off, which gives the lines below time to fill its
        // fields before it is first enabled. Switching the canvas on earlier would start it with
        // null references.
        var offer = secondChanceCanvas.gameObject.AddComponent<SecondChance>();
        new UINode { Name = "Shade", Stretch = true, Sprite = "ui_shade" }.Build(secondChanceCanvas.transform);
        var ring = new Vector2(RescueRingSize, RescueRingSize);
        var panel = new UINode
        {
            Name = "Panel", Size = new Vector2(PopupWidth, RescuePanelHeight), Sprite = "ui_panel",
            Children =
            [
                Caption("Title", "txtSecondChance", PopupTitleSize, Anchors.Top, new Vector2(0, -90), new Vector2(800, 110), TextColor),
                new UINode
                {
                    Name = "Ring", Offset = new Vector2(0, 220), Size = ring, Sprite = "ui_ring", Tint = new Color(1, 1, 1, 0.15f), Raycast = false,
                    Children =
                    [
                        new UINode { Name = "Fill", Size = ring, Sprite = "ui_ring", Tint = Gold, Raycast = false },
                        Value("Duration", "10", 150, Anchors.Center, Vector2.zero, new Vector2(260, 200), TextColor),
                    ],
                },
                Caption("Info", "txtSecondChanceInfo", 44, Anchors.Center, new Vector2(0, -10), new Vector2(760, 80), DimText),
                MenuButton("Video", "txtWatchVideo", new Vector2(0, -160), RescueButtonWidth, RescueButtonHeight, ButtonIcon("icon_video", 90)),
                MenuButton("Gems", null, new Vector2(0, -310), RescueButtonWidth, RescueButtonHeight, ButtonIcon(Stratum.Shell.ShellArt.Gem, 96)),
                MenuButton("NoThanks", "txtNoThanks", new Vector2(0, -460), 420, 110),
            ],
        }.Build(secondChanceCanvas.transform);
        // MenuButton gives every button the same sprite, so the two that look different are
        // changed after the build.
        panel.Part<Image>("Video").sprite = SpriteLibrary.Get("ui_button_green");
        panel.Part<Image>("NoThanks").sprite = SpriteLibrary.Get("ui_button_gray");

        // The fill lies over a ring of the same size and sprite at 15 % opacity. As a radial image
        // it can be drawn as a part of the circle, and the faint ring shows where the fill is
        // gone.
        var fill = panel.Part<Image>("Ring/Fill");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        offer.popupSecondChance = panel.gameObject;
        offer.fillSecondChance = fill;
        offer.durationText = panel.Part<Text>("Ring/Duration");
        offer.BtnRescueWithAds = panel.Part<Button>("Video");
        // The offer's three buttons are joined straight to its methods and not through OnPress, so
        // neither the input gate nor the click sound comes into play here; SecondChance gets each
        // press as it is.
        offer.BtnRescueWithAds.onClick.AddListener(offer.OnContinueWithWatchVideoButtonPressed);
        offer.gemsIcon = (RectTransform)panel.Part("Gems/Icon").transform;
        // Starts empty because the button was made without a tag; the offer writes the text.
        offer.txtRescueGemAmount = panel.Part<Text>("Gems/Text");
        offer.btnRescueWithGems = panel.Part<Button>("Gems");
        offer.btnRescueWithGems.onClick.AddListener(offer.OnContinueWithGemsButtonPressed);
        offer.btnClose = panel.Part<Button>("NoThanks");
        offer.btnClose.onClick.AddListener(offer.OnCloseButtonPressed);

        // Unlike the pause and game-over popups, which are handed over as game objects, this one
        // is passed as its component.
        popups.secondChancePopup = offer;
        RescuePayment.RecoverInterrupted();
    }

    /// <summary>An icon at the left end of a wide button.</summary>
    private static UINode ButtonIcon(string sprite, float size) =>
        new() { Name = "Icon", Anchor = Anchors.Left, Offset = new Vector2(size * 0.5f + 40, 0), Size = new Vector2(size, size), Sprite = sprite, Raycast = false };

    private void BuildStartMenu()
    {
        startMenu = Canvas.Create("StartMenu", 10);
        var c = startMenu.transform;
        // One description serves both board buttons: each build makes an object of its own from
        // it, which BoardChoice then finds under its own button. At 430 × 290 it stands out 15
        // pixels on every side of a 400 × 260 button.
        var selected = new UINode { Name = "selected", Size = new Vector2(430, 290), Sprite = "ui_highlight_box", Raycast = false };
        // Serves only as a holder for its children, so its own name and stretch do not reach the
        // scene. The background has to stay first in the list, or it would cover what comes before
        // it.
        var menu = new UINode
        {
            Name = "Menu", Stretch = true,
            Children =
            [
                new UINode { Name = "Background", Stretch = true, Tint = Color.FromRgb(0x1B, 0x1E, 0x2B) },
                Caption("Title", "txtTitle", 150, new Vector2(0.5f, 0.75f), Vector2.zero, new Vector2(1000, 200), TextColor),
                // The logo's second line gives the name in the other script.
                Caption("TitleOther", "txtTitleOther", 80, new Vector2(0.5f, 0.75f), new Vector2(0, -150), new Vector2(1000, 120), Color.FromRgb(0xFF, 0xD8, 0x6B)),
                MenuButton("Board8x10", "txtBoard8x10", new Vector2(-BoardChoiceX, 0), BoardChoiceWidth, BoardChoiceHeight, selected),
                MenuButton("Board10x12", "txtBoard10x12", new Vector2(BoardChoiceX, 0), BoardChoiceWidth, BoardChoiceHeight, selected),
                MenuButton("Start", "txtStart", new Vector2(0, -330), 520),
            ],
        };
        // The menu's parts hang straight under the canvas, as screen code and tests expect.
        foreach (var part in menu.Children) part.Build(c);
        var root = (RectTransform)c;
        board8Button = BoardChoice(root, "Board8x10", 0, true);
        board10Button = BoardChoice(root, "Board10x12", 1, false);
        startButton = root.Part("Start");
        OnPress(startButton, () => { sound.OnEventButtonSound(); popups.OnEventStart(); });
        popups.startCaption = root.Part<Text>("Start/Text");
        // The only canvas with a popup-like role that is not switched off at the end of its
        // builder, which is why the scene opens on it.
        popups.canvasMain = startMenu.gameObject;
    }

    /// <summary>
    /// Pressing a choice only selects the board; the game begins with the Start button. The index
    /// and the flag must agree, 0 with true for the 8 × 10 board and 1 with false for the 10 × 12
    /// one, or the highlight would belong to the other board. The controller's boardsSelected must
    /// already have both slots.
    /// </summary>
    private GameObject BoardChoice(RectTransform menu, string name, int index, bool board8)
    {
        var b = menu.Part(name);
        popups.boardsSelected[index] = menu.Part(name + "/selected");
        OnPress(b, () => { sound.OnEventButtonSound(); popups.OnEventChangeBoardOnlySelect(board8); });
        return b;
    }
}
