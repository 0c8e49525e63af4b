using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Online.Leaderboard;

namespace Stratum.Shell;

/// <summary>
/// Puts the shell around the game: builds the shell first (so texts resolve in the chosen language), then the
/// game scene, and joins them: the start menu is the home screen on the screen stack, with the gems balance,
/// the settings button and the saved-game labels. The game screen binds its captions to their tags itself.
/// </summary>
public static class AppShell
{
    public sealed class App
    {
        public ShellScreens shell = null!;
        public GameScreen game = null!;
        public Button settingsButton = null!;
        public Online.OnlineScreens online = null!;
        public Button menuRankButton = null!, gameRankButton = null!, overRankButton = null!;
        public Stratum.Platform.SharePlatform.Parts platform = null!;
        public Stratum.Ads.AdScene ads = null!;
        public Stratum.Ads.AdScreens.Built adScreens = null!;
        public StartMenuScreens startMenu = null!;
        public ProcessScore label8 = null!, label10 = null!;
    }

    // The round buttons along the start menu's top left (settings, then the leaderboard), and on the game screens.
    private const float MenuButtonX = 100, MenuButtonY = -100, MenuButtonStep = 150, MenuButtonSize = 120;

    public static App Build()
    {
        var shell = ShellScreens.Build();
        var game = GameScreen.Build();
        var app = new App { shell = shell, game = game };
        Attach(app);
        AttachAds(app);
        app.startMenu = StartMenuScreens.Attach(shell, game, app.ads.adObject, app.label8, app.label10);
        return app;
    }

    private static void Attach(App app)
    {
        // The shell's controller is at hand: it is passed on, not looked up again.
        var ui = app.shell.controller;
        var menu = app.game.startMenu.transform;
        app.settingsButton = UINode.IconButton("SettingsButton", Anchors.TopLeft, new Vector2(MenuButtonX, MenuButtonY), MenuButtonSize, ShellArt.Gear)
            .Build(menu).GetComponent<Button>()!;
        app.settingsButton.onClick.AddListener(() =>
        {
            if (!InputManager.canInput(0.25f)) return;
            UIFeedback.PlayButtonPressEffect();
            UIExtentions.Activate(ui.settingScreen, true);
        });
        app.label8 = SavedGameLabel(app.game.board8Button, GameMode.Mode_8X8);
        app.label10 = SavedGameLabel(app.game.board10Button, GameMode.Mode_10X12);
        // Listed under the home screen, so it is on top exactly while the menu is away; Escape there pauses.
        Screen.WhileShown(app.game.gameCanvas.gameObject, UIController.GamePlayName).back = app.game.popups.OnEventBackInPlay;
        // While the start menu is visible it is the home screen: listed on the stack, with the gems balance shown.
        Screen.WhileShown(app.game.startMenu.gameObject, UIController.HomeScreenName,
            entering: ui.EnableCurrencyBalanceButton,
            leaving: ui.DisableCurrencyBalanceButton);
        AttachPauseMenu(app.game, ui);
        AttachSecondChance(app.game, ui);
        AttachBoosterOffer(app);
        app.game.popups.confirmRestart = restart => AskRestart(ui, restart);
        AttachSound(app);
        AttachLeaderboard(app);
        app.platform = Stratum.Platform.SharePlatform.Attach(app.game);
    }

    /// <summary>The leaderboard screens on the shell's canvas, and a leaderboard button on the start menu, during play and after a game.</summary>
    private static void AttachLeaderboard(App app)
    {
        if (app.shell.canvas == null) return;
        app.online = Online.OnlineScreens.Build(app.shell.canvas.transform, app.shell.controller);
        var playing = app.game.playing;
        app.menuRankButton = RankButton(app.game.startMenu.transform, Anchors.TopLeft, new Vector2(MenuButtonX + MenuButtonStep, MenuButtonY));
        app.gameRankButton = RankButton(app.game.pauseButton.transform.parent!, Anchors.TopRight, new Vector2(-310, -180));
        app.overRankButton = RankButton(app.game.overRestartButton.transform.parent!, Anchors.TopRight, new Vector2(-90, -90));
        foreach (var button in new[] { app.menuRankButton, app.gameRankButton, app.overRankButton })
            button.onClick.AddListener(() =>
            {
                if (!InputManager.canInput(0.25f)) return;
                UIFeedback.PlayButtonPressEffect();
                playing.goRank();
            });
    }

    /// <summary>
    /// The advertising layer: facade, ad object (off until the start menu's launch prompts switch it on) and
    /// house-ad layer, the consent and ad-break screens, the boosters earned by ads.
    /// </summary>
    private static void AttachAds(App app)
    {
        app.ads = Stratum.Ads.AdScene.Build();
        app.adScreens = Stratum.Ads.AdScreens.Build(app.shell.controller);
    }

    /// <summary>One music loop and one pair of switches for the player: the game's music plays, the shell's loop goes.</summary>
    private static void AttachSound(App app)
    {
        foreach (var music in app.shell.managers.GetComponents<BackgroundMusic>()) SceneObject.DestroyImmediate(music);
        app.game.root.AddComponent<SoundSwitchLink>().sound = app.game.sound;
    }

    /// <summary>The pause popup is the "PauseGame" screen: listed while visible; the back key there resumes the game.</summary>
    private static void AttachPauseMenu(GameScreen game, UIController ui)
    {
        var pause = game.pauseCanvas.gameObject;
        pause.name = UIController.PauseGameName;
        // Hiding the menu alone would leave the game paused behind an invisible menu: the back key resumes.
        Screen.WhileShown(pause, UIController.PauseGameName).back = () => game.popups.OnEventPause(false);
        ui.pauseGameScreen = pause;
    }

    /// <summary>A booster with no stock opens the booster offer for it.</summary>
    private static void AttachBoosterOffer(App app)
    {
        var offer = app.shell.toolUse;
        app.game.boosters.openBoosterOffer = index =>
        {
            UIExtentions.Activate(offer.gameObject);
            offer.SetToolReason(index);
        };
    }

    /// <summary>The second-chance offer is the "RescueGame" screen; the back key there declines it.</summary>
    private static void AttachSecondChance(GameScreen game, UIController ui)
    {
        if (game.popups.secondChancePopup is not { } offer) return;
        ui.rescueGameScreen = offer.gameObject;
        // Only hiding the offer would leave the game waiting for an answer that can no longer come.
        Screen.Of(offer.gameObject).back = offer.Decline;
    }

    /// <summary>The restart confirmation: "No" (the positive button, as in the quit dialog) keeps the game, "Yes" restarts.</summary>
    private static void AskRestart(UIController ui, Action restart)
    {
        new CommonDialogueInfo()
            .SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetTitle(LocalizationManager.Text("txtRestart"))
            .SetMessage(LocalizationManager.Text("txtRestartConfirm"))
            .SetPositiveButtomText(LocalizationManager.Text("txtNo"))
            .SetNegativeButtonText(LocalizationManager.Text("txtYes"))
            .SetOnPositiveButtonClickListener(() => UIExtentions.Deactivate(ui.commonMessageScreen))
            .SetOnNegativeButtonClickListener(() =>
            {
                UIExtentions.Deactivate(ui.commonMessageScreen);
                restart();
            })
            .Show();
    }

    private static Button RankButton(Transform parent, Vector2 anchor, Vector2 offset) =>
        UINode.IconButton("RankButton", anchor, offset, MenuButtonSize, Online.Leaderboard.OnlineArt.Trophy).Build(parent).GetComponent<Button>()!;

    private static ProcessScore SavedGameLabel(GameObject boardButton, GameMode mode)
    {
        // Hangs under the board button: the caption above the saved score.
        var badge = new UINode
        {
            Name = "SavedGame", Anchor = Anchors.Bottom, Offset = new Vector2(0, -70), Size = new Vector2(380, 110), Sprite = ShellArt.Pill, Raycast = false,
            Children =
            [
                UINode.Words("Caption", Anchors.Center, new Vector2(0, 22), new Vector2(340, 50), 34, ShellArt.DimText, tag: "txtSavedGame"),
                UINode.Words("Score", Anchors.Center, new Vector2(0, -24), new Vector2(340, 54), 44, ShellArt.Accent, bold: true),
            ],
        }.Build(boardButton.transform);
        var score = badge.Part<Text>("Score");
        var label = boardButton.AddComponent<ProcessScore>();
        label.gameMode = mode;
        label.scoreText = score;
        label.scoreParent = badge.gameObject;
        return label;
    }
}
