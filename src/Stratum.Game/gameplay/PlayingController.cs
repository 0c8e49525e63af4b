using System.Collections;
using Stratum.Ads;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Shell;
using Stratum.Gameplay.Board;
using Stratum.Gameplay.Rules;
using Stratum.Foundation.Timers;
using Stratum.Online.Leaderboard;

namespace Stratum.Gameplay;

/// <summary>
/// The play controller of the game screen. It owns the occupancy grid, the row records, the game state and the
/// block-state request, and runs the step routine <see cref="ManualUpdate"/> that resolves every move: falls,
/// clears, the rise, the settle, and only then gives the board back to the player.
/// </summary>
public sealed partial class PlayingController : MonoBehaviour, ISetUpWhenPlay
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public PlayingController instance = null!;
        public int gridWidth = 8;
        public int gridHeight = 12;
        public Action<BlockObj, Vector3, Vector3>? BlockMoved;
        public Action<IReadOnlyList<int>, int, int>? LinesCleared;
        public Action<int>? GameEnded;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static PlayingController instance { get => W.instance; set => W.instance = value; }

    public static int gridWidth { get => W.gridWidth; set => W.gridWidth = value; }
    public static int gridHeight { get => W.gridHeight; set => W.gridHeight = value; }

    public OccupancyGrid<BlockObj> gridInGame = new(8, 12);

    public GameObject? warningArea8x10, warningArea10x12, MoveGuide_Board_1, MoveGuide_Board_2;

    public GameState currentGameState;
    public BlockState blockState;
    public bool destroyLineInBoard;
    public bool blockFallInBoard;
    public readonly List<BlockContainer> BlocksInGame = new();
    public bool finishStateInBoard;
    public bool pauseGame;
    public bool tutorialStep2;
    public bool prevUpdateBlockState;
    public float waitTimeNextLine = 0.04f;
    public GameObject? warningArea;

    public GameObject? MoveGuide;
    public bool customPositionBooster;

    /// <summary>The score of the game in progress.</summary>
    public ScoreKeeper Score { get; } = new();

    /// <summary>The player's touch on the board.</summary>
    public DragHandler Dragging { get; }

    // Scoring, under the game's own names.
    public int comboBlockLine { get => Score.comboBlockLine; set => Score.comboBlockLine = value; }
    public List<ComboLine> comboLines => Score.comboLines;
    public int prevComboScore { get => Score.prevComboScore; set => Score.prevComboScore = value; }
    public int highScore { get => Score.highScore; set => Score.highScore = value; }
    public int currentScore { get => Score.currentScore; set => Score.currentScore = value; }
    public bool isReachHighScore { get => Score.isReachHighScore; set => Score.isReachHighScore = value; }
    public Text? bestScoreText { get => Score.bestScoreText; set => Score.bestScoreText = value; }
    public Text? currentScoreText { get => Score.currentScoreText; set => Score.currentScoreText = value; }

    // Dragging, under the game's own names.
    public int blockMovePointMax { get => Dragging.blockMovePointMax; set => Dragging.blockMovePointMax = value; }
    public int blockMovePointMin { get => Dragging.blockMovePointMin; set => Dragging.blockMovePointMin = value; }
    public Vector2 FirstSelectPoint { get => Dragging.FirstSelectPoint; set => Dragging.FirstSelectPoint = value; }
    public Vector2 FirstBlockPoint { get => Dragging.FirstBlockPoint; set => Dragging.FirstBlockPoint = value; }
    public Vector3 originPositionBlock { get => Dragging.originPositionBlock; set => Dragging.originPositionBlock = value; }
    public Vector3 selectedPositionBlock { get => Dragging.selectedPositionBlock; set => Dragging.selectedPositionBlock = value; }
    public GameObject? shadowBlock { get => Dragging.shadowBlock; set => Dragging.shadowBlock = value; }
    public BlockObj? selectedBlock { get => Dragging.selectedBlock; set => Dragging.selectedBlock = value; }
    public bool blockDrag { get => Dragging.blockDrag; set => Dragging.blockDrag = value; }

    /// <summary>The game-screen buttons (pause, boosters) that sweeps lock and game starts unlock.</summary>
    public CanvasGroup? gameButtons;

    private Coroutine? manualUpdateHandle;
    private Coroutine? pendingMenuTakedown;
    private GameState stateBeforePause;

    /// <summary>A move was made: the block, its position at the press and where it was put.</summary>
    public static event Action<BlockObj, Vector3, Vector3>? BlockMoved { add { var w = W; lock (w) w.BlockMoved += value; } remove { var w = W; lock (w) w.BlockMoved -= value; } }

    /// <summary>A clearing pass removed or unlocked blocks: the rows it took (empty for boosters), the points, the combo counter.</summary>
    public static event Action<IReadOnlyList<int>, int, int>? LinesCleared { add { var w = W; lock (w) w.LinesCleared += value; } remove { var w = W; lock (w) w.LinesCleared -= value; } }

    /// <summary>The final game over of a game began (the board is being swept).</summary>
    public static event Action<int>? GameEnded { add { var w = W; lock (w) w.GameEnded += value; } remove { var w = W; lock (w) w.GameEnded -= value; } }

    /// <summary>True while the step routine is running (a move, booster or opening is being resolved, or it idles for requests).</summary>
    public bool IsResolving => manualUpdateHandle is { IsRunning: true };

    public PlayingController() => Dragging = new DragHandler(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        instance = this;
        PopupController.AddSetUpWhenPlay(this);
        currentGameState = GameState.NONE;
    }

    protected override void Update() => SelectedAndDragBlock();

    /// <summary>
    /// The touch handler, once per frame: press picks a block (or a destroy booster's target), drag slides it
    /// inside its free span, release snaps it to a cell and hands a real move to the step routine.
    /// </summary>
    public void SelectedAndDragBlock() => Dragging.Handle();

    /// <summary>No block held; anchors at (0, 0); the full row is open.</summary>
    public void ResetSelectedBlock() => Dragging.ResetSelectedBlock();

    protected override void OnApplicationQuit() => ConsoleLog.Log("OnApplicationQuit");

    /// <summary>Takes the board size of the new game: empty grid, the board's move guide, best score and warning overlay.</summary>
    public void SetUp()
    {
        blockMovePointMax = gridWidth;
        gridInGame = new OccupancyGrid<BlockObj>(gridWidth, gridHeight);
        MoveGuide_Board_1?.SetActive(false);
        MoveGuide_Board_2?.SetActive(false);
        MoveGuide = PopupController.isBoard8x8 ? MoveGuide_Board_1 : MoveGuide_Board_2;
        Score.LoadBest();
        warningArea = PopupController.isBoard8x8 ? warningArea8x10 : warningArea10x12;
    }

    /// <summary>Starts a game: resumes the board's saved game when there is one, else raises the opening rows.</summary>
    public void NewGame()
    {
        CancelMenuTakedown();
        // A tutorial game always starts from the script: a saved game would bring back locked blocks and no guide.
        if (BlockController.tutorial) GameProgressTracker.Instance?.ClearProgressData();
        else if (TryResumeSavedGame()) return;
        ClearAllDataBeginGame(true, true);
    }

    /// <summary>
    /// Empties the board and the game's flags; with <paramref name="resetScore"/> also the score and combo; with
    /// <paramref name="newGame"/> starts the opening rows.
    /// </summary>
    public void ClearAllDataBeginGame(bool newGame, bool resetScore = true)
    {
        BlockController.instance.Reset();
        BlockController.instance.RewindTutorial();
        BoosterController.instance?.Restart();

        isReachHighScore = tutorialStep2 = prevUpdateBlockState = pauseGame = false;
        currentGameState = GameState.NONE;
        blockState = BlockState.NONE;
        ResetSelectedBlock();
        warningArea8x10?.SetActive(false);
        warningArea10x12?.SetActive(false);

        if (resetScore) Score.Reset();

        Dragging.HideShadow();
        foreach (var record in BlocksInGame)
            foreach (var b in record.blocks)
                if (b.block) SceneObject.Destroy(b.block);
        BlocksInGame.Clear();
        BlockController.instance.ResetLabels();

        if (newGame) StartCoroutine(CreateBlockBeginGame());
    }

    private IEnumerator CreateBlockBeginGame()
    {
        yield return new WaitForSeconds(0.3f);
        for (var i = 0; i < 3; i++)
        {
            MoveNextLine(false);
            if (i < 2) yield return new WaitForSeconds(0.3f);
        }
        yield return SettleNewBoard();
        GameProgressTracker.Instance?.OnProgressReset();
    }

    /// <summary>
    /// The end of every start (opening rows, resume, scripted position): the grid is rebuilt after 0.4 s, then the
    /// buttons unlock and the step routine starts at a clearing pass with the new row counted as risen.
    /// </summary>
    internal IEnumerator SettleNewBoard()
    {
        UpdateAllGridInGame(0.4f);
        yield return new WaitForSeconds(0.4f);
        finishStateInBoard = true;
        if (BlockController.tutorial) TutorialManager.instance?.ActiveHandMove(0.1f);
        else VisibleButton(true);
        ResetManualUpdate();
        SetBlockState(BlockState.DELETE_LINE);
    }

    /// <summary>
    /// Puts a given position on the board and settles it the way a resumed game does (a clearing pass and falls, no
    /// rise). Rows are bottom row first; the preview row goes under the board. Used by scenarios.
    /// </summary>
    public IEnumerator CreateBlockBeginGameFromRows(IReadOnlyList<(int row, ScriptedLine line)> rows, ScriptedLine preview, int score, int combo)
    {
        foreach (var (row, line) in rows.OrderBy(r => r.row))
        {
            var record = line.blocks.Select(b => new BaseBlock(BlockController.instance.MakeBlock(b.plan, b.label, row))).ToList();
            if (record.Count > 0) BlocksInGame.Add(new BlockContainer(record));
        }
        var previewRecord = preview.blocks.Select(b => new BaseBlock(BlockController.instance.MakeBlock(b.plan, b.label, -1.5f))).ToList();
        BlocksInGame.Add(new BlockContainer(previewRecord));
        for (var i = 0; i < BlocksInGame.Count; i++)
            foreach (var b in BlocksInGame[i].blocks)
            {
                b.blockObj.X_InBoard = i;
                b.blockObj.currentY = GridMath.Truncate(b.blockObj.transform.position.y);
            }
        if (score > 0) UpdateScore(score);
        comboBlockLine = combo;
        prevComboScore = combo;
        yield return SettleNewBoard();
    }

    /// <summary>Stops the running step routine (if any) and starts a new one at its first step.</summary>
    public void ResetManualUpdate()
    {
        if (manualUpdateHandle != null) StopCoroutine(manualUpdateHandle);
        manualUpdateHandle = StartCoroutine(ManualUpdate());
    }

    /// <summary>The step routine that resolves a move; one fresh run per restart.</summary>
    private IEnumerator ManualUpdate() => new MoveResolution(this).Run();

    public void SetStateGame(GameState state) => currentGameState = state;

    /// <summary>Writes a request, unless the restart lock holds requests off.</summary>
    public void SetBlockState(BlockState state)
    {
        if (!prevUpdateBlockState) blockState = state;
    }

    public void SecondChance() => SetBlockState(BlockState.SECOND_CHANCE);

    /// <summary>
    /// Opens or closes the pause. Closing gives back the state the pause found: a board that was still resolving a
    /// move stays busy until its cascade, held while paused, has settled.
    /// </summary>
    /// <summary>The leaderboard button: asks the leaderboard service to show the board.</summary>
    public void goRank() => Online.Leaderboard.LeaderboardManager.getInstance().Authenticate(Online.Leaderboard.LeaderboarMode.SHOW_BOARD, GameMode.Mode_8X8, 0);

    public void PauseGame(bool visible)
    {
        Time.timeScale = 1f;
        if (visible)
        {
            if (!pauseGame) stateBeforePause = currentGameState;
            pauseGame = true;
            currentGameState = GameState.WATING;
            return;
        }
        currentGameState = pauseGame ? stateBeforePause : GameState.PLAY;
        pauseGame = false;
    }

    /// <summary>
    /// The end of a resolution: the board is the player's again, or will be when the pause closes. The settled
    /// board is written at once (while recording), so a crash loses at most the move being resolved.
    /// </summary>
    internal void GiveBoardBack()
    {
        if (pauseGame) stateBeforePause = GameState.PLAY;
        else currentGameState = GameState.PLAY;
        GameProgressTracker.Instance?.SaveProgress();
    }

    public bool BlockDrag => blockDrag;

    /// <summary>Forgets the game and starts a fresh one after a 2 s sweep; every other request is held off meanwhile.</summary>
    public void RestartGame()
    {
        GameProgressTracker.Instance?.ClearProgressData();
        currentGameState = GameState.OTHER_SCREEN;
        ResetManualUpdate();
        SetBlockState(BlockState.RESTART_GAME);
        prevUpdateBlockState = true;
    }

    /// <summary>Leaves for the menu: 0.15 s later the routine stops and the board is deleted without effects.</summary>
    public void GoToMainMenu()
    {
        // Written before the board is taken down; recording stops so later focus losses on the menu keep it.
        GameProgressTracker.Instance?.SaveProgress();
        GameProgressTracker.Instance?.ResetProgressData();
        currentGameState = GameState.OTHER_SCREEN;
        if (pendingMenuTakedown != null) StopCoroutine(pendingMenuTakedown);
        pendingMenuTakedown = StartCoroutine(MenuTakedown());
    }

    private IEnumerator MenuTakedown()
    {
        yield return new WaitForSeconds(0.15f);
        pendingMenuTakedown = null;
        if (!prevUpdateBlockState) blockState = BlockState.NONE;
        StopStepRoutine();
        StartCoroutine(DeleteAllBlock(0.02f, 0, false));
        ClearAllDataBeginGame(false, true);
    }

    /// <summary>
    /// A game started before the menu's takedown ran: the takedown must not reach the new board (it would keep
    /// the old score and delete the resumed rows). The old board's routine stops here; the start clears the rest.
    /// </summary>
    private void CancelMenuTakedown()
    {
        if (pendingMenuTakedown == null) return;
        StopCoroutine(pendingMenuTakedown);
        pendingMenuTakedown = null;
        StopStepRoutine();
    }

    private void StopStepRoutine()
    {
        if (manualUpdateHandle != null) StopCoroutine(manualUpdateHandle);
        manualUpdateHandle = null;
    }

    /// <summary>The final game over: the board is swept, and 2 s later the game-over popup opens.</summary>
    public void GameOver()
    {
        GameProgressTracker.Instance?.ClearProgressData();
        W.GameEnded?.Invoke(currentScore);
        StartCoroutine(DeleteAllBlock(0.02f, 0, true));
        Timer.Schedule(this, 2f, () =>
        {
            PopupController.instance?.ShowGameOverPopUp();
            StartCoroutine(ShowInterRewardADTips());
        });
    }

    /// <summary>
    /// The ad break after a game over and on every other restart: when the facade has an interstitial, 1 s later
    /// the reward screen opens and 30 gems are added, 2 s after that the interstitial is shown and the screen
    /// closes. It ends at once when there is none (or the gap since the last one has not passed, or the scene has
    /// no advertising).
    /// </summary>
    public IEnumerator ShowInterRewardADTips()
    {
        InterialAdManagement.TryGetInstance()?.isInterstitialAvailable();
        var ads = AdManager.Instance;
        if (ads == null || !ads.IsInterstitialAvailable()) yield break;
        yield return new WaitForSeconds(1f);
        var ui = UIController.Instance;
        UIExtentions.Activate(ui?.adBreakRewardScreen, true);
        CurrencyManager.Instance?.AddGems(AdBreakRewardScreen.RewardGems);
        yield return new WaitForSeconds(2f);
        ads.ShowInterstitial(null);
        UIExtentions.Deactivate(ui?.adBreakRewardScreen);
    }

    /// <summary>Lock (false) or unlock (true) the game-screen buttons.</summary>
    public void VisibleButton(bool visible)
    {
        // The tutorial keeps them locked until it ends.
        if (gameButtons != null) gameButtons.interactable = visible && !BlockController.tutorial;
    }

    // ---- grid and records ----

    /// <summary>After <paramref name="waitTime"/> seconds: empties the grid and registers every on-board block at its position, in registry order.</summary>
    public void UpdateAllGridInGame(float waitTime = 0.6f) => Timer.Schedule(this, waitTime, rebuildGrid ??= RebuildGrid);

    // Made once: the grid is rebuilt after every move.
    private Timer.Task? rebuildGrid;

    /// <summary>Empties the grid and registers every on-board block at once.</summary>
    public void RebuildGrid()
    {
        gridInGame.Clear();
        // The registry itself, without GetBlockInBoard's copy: registering changes no registry.
        foreach (var b in BlockController.instance.GetAllBlocksInBoard())
            if (BlockController.IsOnBoard(b)) b.UpdateBoxGrid();
    }

    public void CLearAllGrid() => gridInGame.Clear();

    /// <summary>
    /// Takes a block out of its row record (removing the record when it empties). When the index is stale
    /// (earlier records were removed since the last rise) the record that really holds the block is used, so
    /// no removed block stays behind in the records.
    /// </summary>
    public void RemoveBlockInBoard(int x, BlockObj block)
    {
        var entry = block.baseBlock;
        if (entry == null) return;
        // Searched by hand: a lambda over the block would be made at every call, the usual one included.
        var index = x >= 0 && x < BlocksInGame.Count && BlocksInGame[x].blocks.Contains(entry) ? x : -1;
        for (var i = 0; index < 0 && i < BlocksInGame.Count; i++)
            if (BlocksInGame[i].blocks.Contains(entry)) index = i;
        if (index < 0) return;
        BlocksInGame[index].blocks.Remove(entry);
        if (BlocksInGame[index].blocks.Count == 0) BlocksInGame.RemoveAt(index);
    }

    public List<BlockObj> GetListObjPositionY(int y) => gridInGame.GetListObjPositionY(y);
    public bool HasObjLimitHeight(int height = 1) => gridInGame.HasObjLimitHeight(height);
    public int GetLineWhenBoardEmpty() => gridInGame.GetLineWhenBoardEmpty();

    public void VisibleWarningArea(bool visible) => warningArea?.SetActive(visible);

    // ---- scoring ----

    /// <summary>Credits points: the score, the best score (stored on every call) and both labels.</summary>
    public void UpdateScore(int score) => Score.Add(score);

    internal static void RaiseBlockMoved(BlockObj block, Vector3 from, Vector3 to) => W.BlockMoved?.Invoke(block, from, to);
    internal static void RaiseLinesCleared(IReadOnlyList<int> rows, int points, int combo) => W.LinesCleared?.Invoke(rows, points, combo);
}
