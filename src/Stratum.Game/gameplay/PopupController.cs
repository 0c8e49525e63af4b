using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;
using Stratum.Online.Leaderboard;
using Stratum.Shell;

namespace Stratum.Gameplay;

/// <summary>
/// The game screen's front desk: the board choice, game starts, the pause and game-over popups, restarts and
/// the way back to the menu.
/// </summary>
public sealed partial class PopupController : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public bool isBoard8x8 = true;
        public PopupController? instance;
        public List<ISetUpWhenPlay> setUpWhenPlays = new();
        public Action<GameMode, int>? ScoreReported;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static bool isBoard8x8 { get => W.isBoard8x8; set => W.isBoard8x8 = value; }
    public static PopupController? instance { get => W.instance; set => W.instance = value; }

    public GameObject? pausePopup, gameOverPopup;
    public Text? scoreGameOver, bestScoreGameOver;
    /// <summary>The game-over popup's "New best!" line, shown when the game set the board's best score.</summary>
    public GameObject? newBestGameOver;
    /// <summary>The start button's caption: "Continue" when the chosen board has a saved game, else "Start".</summary>
    public Text? startCaption;
    /// <summary>
    /// Asks the player to confirm a restart and calls the given action on "Yes" (the shell's message dialog).
    /// Unset, a restart goes ahead at once.
    /// </summary>
    public Action<Action>? confirmRestart;
    public GameObject? canvasMain;
    public GameObject? board8x8, board10x10;
    public readonly GameObject?[] boardsSelected = new GameObject?[2];
    public static List<ISetUpWhenPlay> setUpWhenPlays => W.setUpWhenPlays;
    public bool secondChance;

    /// <summary>The second-chance offer.</summary>
    public SecondChance? secondChancePopup;
    /// <summary>Restarts made since this controller (the application's) was created; kept per world, not per process.</summary>
    public int restarTimes;

    /// <summary>Every game over reports the score here: the board's mode and the score (the leaderboard listens).</summary>
    public static event Action<GameMode, int>? ScoreReported { add { var w = W; lock (w) w.ScoreReported += value; } remove { var w = W; lock (w) w.ScoreReported -= value; } }

    /// <summary>The current mode, derived from the board choice.</summary>
    public static GameMode CurrentMode => isBoard8x8 ? GameMode.Mode_8X8 : GameMode.Mode_10X12;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        OnEventChangeBoardOnlySelect(PreselectBoard8x8());
    }

    /// <summary>The start button says whether it resumes the chosen board's saved game or starts a new one.</summary>
    public void RefreshStartCaption()
    {
        if (startCaption == null) return;
        var tracker = GameProgressTracker.Instance;
        var tag = tracker != null && tracker.HasGameProgress(CurrentMode) ? "txtContinue" : "txtStart";
        if (startCaption.GetComponent<Stratum.Shell.LocalizedText>() is { } bound)
        {
            bound.txtTag = tag;
            bound.Refresh();
        }
        else startCaption.text = Stratum.Shell.LocalizationManager.Text(tag);
    }

    /// <summary>The board of the most recently saved game: the 10-wide one only when its save is newer than the 8-wide one's.</summary>
    public static bool PreselectBoard8x8()
    {
        var tracker = GameProgressTracker.Instance;
        if (tracker == null) return true;
        var t8 = tracker.HasGameProgress(GameMode.Mode_8X8) ? tracker.GetGameProgress(GameMode.Mode_8X8)?.savetime ?? 0 : 0;
        var saved10 = tracker.HasGameProgress(GameMode.Mode_10X12) ? tracker.GetGameProgress(GameMode.Mode_10X12) : null;
        return !(saved10 != null && saved10.savetime > t8);
    }

    /// <summary>Registers a component for set-up at every game start (components of torn-down scenes are dropped).</summary>
    public static void AddSetUpWhenPlay(ISetUpWhenPlay component)
    {
        setUpWhenPlays.RemoveAll(c => c is SceneObject o && o.IsDestroyed);
        setUpWhenPlays.Add(component);
    }

    public void OnEventChangeBoardOnlySelect(bool Board8x8)
    {
        isBoard8x8 = Board8x8;
        boardsSelected[0]?.SetActive(Board8x8);
        boardsSelected[1]?.SetActive(!Board8x8);
        RefreshStartCaption();
    }

    public void OnEventChangeBoard(bool Board8x8)
    {
        OnEventChangeBoardOnlySelect(Board8x8);
        OnEventStart();
    }

    /// <summary>Starts a game on the chosen board: registry emptied, sizes fixed, every component set up, new game.</summary>
    public void OnEventStart()
    {
        BlockController.instance.Reset();
        BoosterController.instance?.Restart();
        canvasMain?.SetActive(false);
        gameOverPopup?.SetActive(false);
        board8x8?.SetActive(isBoard8x8);
        board10x10?.SetActive(!isBoard8x8);
        PlayingController.gridWidth = isBoard8x8 ? WIDTH_BOARD_1 : WIDTH_BOARD_2;
        PlayingController.gridHeight = isBoard8x8 ? HEIGHT_BOARD_1 : HEIGHT_BOARD_2;
        setUpWhenPlays.RemoveAll(c => c is SceneObject o && o.IsDestroyed);
        foreach (var component in setUpWhenPlays.ToArray()) component.SetUp();
        secondChance = false;
        PlayingController.instance.NewGame();
        Stratum.Ads.InterialAdManagement.TryGetInstance()?.isInterstitialAvailable();
    }

    /// <summary>Pause and resume; ignored with two or more fingers on the screen.</summary>
    public void OnEventPause(bool visible)
    {
        if (Input.touchCount >= 2) return;
        pausePopup?.SetActive(visible);
        PlayingController.instance.PauseGame(visible);
    }

    /// <summary>Restart: closes the popups, runs the ad break on every other restart, and starts a fresh game after the sweep.</summary>
    public void OnEventRestart()
    {
        OnEventPause(false);
        if (Input.touchCount > 1) return;
        gameOverPopup?.SetActive(false);
        var n = restarTimes;
        restarTimes = n + 1;
        if (n % 2 == 0) PlayingController.instance.StartCoroutine(PlayingController.instance.ShowInterRewardADTips());
        BoosterController.instance?.Restart();
        PlayingController.instance.RestartGame();
        secondChance = false;
    }

    /// <summary>The back key on the game screen pauses, as the pause button does, while a game is on the board.</summary>
    public void OnEventBackInPlay()
    {
        if (canvasMain is { activeSelf: true } || gameOverPopup is { activeSelf: true } || pausePopup is { activeSelf: true }) return;
        if (PlayingController.instance.currentGameState == GameState.OTHER_SCREEN) return;
        OnEventPause(true);
    }

    /// <summary>Restart from the pause popup: a misclick must not lose the game, so the player confirms first.</summary>
    public void OnEventRestartAsk()
    {
        if (confirmRestart == null) OnEventRestart();
        else confirmRestart(OnEventRestart);
    }

    /// <summary>The game screen's restart: the game pauses behind the pause popup while the player confirms ("No" leaves it paused there).</summary>
    public void OnEventRestartFromGameScreen()
    {
        if (PlayingController.instance.BlockDrag) return;
        if (confirmRestart == null)
        {
            OnEventRestart();
            return;
        }
        OnEventPause(true);
        confirmRestart(OnEventRestart);
    }

    /// <summary>The game screen's restart button: unusable for 5 s after a press (not while a block is dragged).</summary>
    public void OnEventButtonReplayInPlaying(Button button)
    {
        if (PlayingController.instance.BlockDrag) return;
        button.interactable = false;
        Timer.Schedule(this, 5f, () => button.interactable = true);
    }

    public void OnEventMainMenu()
    {
        pausePopup?.SetActive(false);
        gameOverPopup?.SetActive(false);
        canvasMain?.SetActive(true);
        Time.timeScale = 1f;
        PlayingController.instance.GoToMainMenu();
        RefreshStartCaption();
    }

    /// <summary>
    /// A game over from the step routine: the first of a game opens the second-chance offer, a later one ends the
    /// game; the score is reported either way.
    /// </summary>
    public void GameOver()
    {
        if (secondChance || secondChancePopup == null) PlayingController.instance.GameOver();
        else
        {
            secondChance = true;
            UIExtentions.Activate(secondChancePopup.gameObject);
            secondChancePopup.Show();
        }
        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.UPLOAD_SCORE, CurrentMode, DataInGame.CurrentScore);
        W.ScoreReported?.Invoke(CurrentMode, DataInGame.CurrentScore);
    }

    public void ShowGameOverPopUp()
    {
        gameOverPopup?.SetActive(true);
        if (bestScoreGameOver != null) bestScoreGameOver.text = DataInGame.CurrentBest.ToString();
        if (scoreGameOver != null) scoreGameOver.text = DataInGame.CurrentScore.ToString();
        newBestGameOver?.SetActive(PlayingController.instance.isReachHighScore);
        if (PlayingController.instance.isReachHighScore) SoundController.instance?.GameOverSoundHightScore();
        else SoundController.instance?.GameOverSound();
    }

    public void OnEventNoTks() => PlayingController.instance.GameOver();

    public void OnEventWatchAdsSecondChance() { }
}
