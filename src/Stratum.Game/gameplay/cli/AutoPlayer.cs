using System.Globalization;
using System.Text.Json;
using Stratum.Engine;
using Stratum.Gameplay.Board;

namespace Stratum.Gameplay.Cli;

/// <summary>Where the built-in player's touches go: the headless host, or a window host that injects pointer events.</summary>
public interface ITouchInjector
{
    void Press(Vector2 screen);
    void Drag(Vector2 screen);
    void Release(Vector2 screen);
}

/// <summary>Options of the autoplay mode.</summary>
public sealed record AutoplayOptions(int games, int seed, bool board8x8, bool json, string? tracePath, RescueRule rescue = RescueRule.never);

/// <summary>How the built-in player answers the second-chance offer.</summary>
public enum RescueRule { never, gems, video }

/// <summary>Figures of one finished game.</summary>
public sealed record GameResult(int game, string board, int seed, int moves, int score, int rows, int bestCombo, double seconds);

/// <summary>
/// The built-in player: plays N games in a row through the real touch path (press on the block's cell, drag,
/// release), one line per game and a summary, and optionally a trace of every row, move, clear and game over.
/// Call <see cref="Tick"/> once after every frame.
/// </summary>
public sealed class AutoPlayer : IDisposable
{
    /// <summary>Game seconds one game may last before the run counts it as stuck.</summary>
    public const double GameLimitSeconds = 3 * 3600;

    private enum Phase { Starting, Waiting, Pressed, Dragged, Over, Done }

    private readonly ITouchInjector touches;
    private readonly AutoplayOptions options;
    private readonly TextWriter output;
    private readonly StreamWriter? trace;
    private readonly List<GameResult> results = new();
    private Phase phase = Phase.Starting;
    private int game;
    private Random chooser = new(0);
    private readonly MoveChooser moveChooser = new();
    private PlannedMove? planned;
    private Vector2 dragTarget;
    private double gameStart, overAt;
    private int moves, rows, bestCombo;
    private readonly Func<double> wallSeconds;
    private readonly double wallStart;

    /// <param name="wallSeconds">the real clock of the run, for the games-per-second figure only.</param>
    public AutoPlayer(ITouchInjector touches, AutoplayOptions options, TextWriter output, Func<double> wallSeconds)
    {
        this.wallSeconds = wallSeconds;
        wallStart = wallSeconds();
        this.touches = touches;
        this.options = options;
        this.output = output;
        if (options.tracePath != null) trace = new StreamWriter(options.tracePath, append: false);
        BlockController.LineCreated += OnLine;
        PlayingController.BlockMoved += OnMoved;
        PlayingController.LinesCleared += OnCleared;
        PlayingController.GameEnded += OnEnded;
        Stratum.Ads.AdManager.OnInterstitialShownEvent += OnInterstitialShown;
        BlockController.TutorialFinished += OnTutorialFinished;
        watchedOffer = PopupController.instance?.secondChancePopup;
        if (watchedOffer != null) { watchedOffer.Offered += OnOffered; watchedOffer.Answered += OnOfferAnswered; }
    }

    private void OnTutorialFinished() => Trace(new { t = Now, @event = "tutorial", state = "end" });

    /// <summary>
    /// Where to tap to answer a start-up dialog that is open over the game (screen pixels), or null when none is.
    /// The player answers it before its next move, tapping again until the dialog takes the touch.
    /// </summary>
    public Func<Vector2?>? startupDialogAnswer;
    private Vector2? answering;

    private readonly SecondChance? watchedOffer;
    private bool offerAnswered;

    /// <summary>The second-chance offer while it waits for an answer.</summary>
    private SecondChance? OpenOffer() =>
        watchedOffer is { IsOffering: true } && watchedOffer.gameObject.activeInHierarchy ? watchedOffer : null;

    /// <summary>Where the rule taps: the gems button when the balance covers the price, the video button once a video is ready, else "no thanks".</summary>
    private Vector2? AnswerPoint(SecondChance offer)
    {
        Button? button = options.rescue switch
        {
            RescueRule.gems when Stratum.Shell.CurrencyManager.Instance is { } gems
                && gems.GetCurrentGemsBalance() >= SecondChance.Price => offer.btnRescueWithGems,
            RescueRule.video => offer.BtnRescueWithAds is { interactable: true } video ? video : null,
            _ => offer.btnClose,
        };
        if (button == null) return options.rescue == RescueRule.video ? null : GameHost.CenterOf(offer.btnClose!.gameObject);
        return GameHost.CenterOf(button.gameObject);
    }

    private void OnOffered()
    {
        offerAnswered = false;
        Trace(new { t = Now, @event = "offer", score = PlayingController.instance.currentScore });
    }

    private void OnOfferAnswered(bool rescued)
    {
        if (rescued) Trace(new { t = Now, @event = "rescue", by = options.rescue.ToString(), score = PlayingController.instance.currentScore });
    }

    public bool Finished => phase == Phase.Done;
    public IReadOnlyList<GameResult> Results => results;

    /// <summary>A game ran past the limit, or the player found no legal move on a board in play.</summary>
    public string? Failure { get; private set; }

    private string BoardName => options.board8x8 ? "8x10" : "10x12";
    private int GameSeed => SeedOfGame(options.seed, game);

    /// <summary>
    /// The seed game <paramref name="game"/> (from 1) of a run with seed <paramref name="runSeed"/> plays with: the
    /// run's seed for the first game, so a printed seed replays its game alone (<c>--autoplay 1 --seed X</c>), and a
    /// mix of (run seed, game) for the others, so runs with nearby seeds share no games. Never negative after game 1.
    /// </summary>
    public static int SeedOfGame(int runSeed, int game)
    {
        if (game == 1) return runSeed;
        // SplitMix64's finaliser over both numbers: every input bit reaches every output bit.
        var z = unchecked(((ulong)(uint)runSeed << 32 | (uint)game) + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z >> 33);
    }
    private static double Now => Time.timeAsDouble;

    public void Tick()
    {
        if (answering is { } tapped)
        {
            touches.Release(tapped);
            answering = null;
            return;
        }
        if (phase == Phase.Waiting && startupDialogAnswer?.Invoke() is { } answer)
        {
            touches.Press(answer);
            answering = answer;
            return;
        }
        if (phase == Phase.Waiting && OpenOffer() is { } offer)
        {
            // One answer per offer; a video leaves the offer open until its reward arrives.
            if (!offerAnswered && AnswerPoint(offer) is { } point)
            {
                offerAnswered = true;
                touches.Press(point);
                answering = point;
            }
            return;
        }
        var playing = PlayingController.instance;
        switch (phase)
        {
            case Phase.Starting:
                AnswerConsent();
                game++;
                moves = rows = bestCombo = 0;
                GameRandom.Seed(GameSeed);
                chooser = new Random(GameSeed);
                gameStart = Now;
                Trace(new { t = Now, @event = "game", game, board = BoardName, seed = GameSeed });
                if (BlockController.tutorial) Trace(new { t = Now, @event = "tutorial", state = "start" });
                var popups = PopupController.instance!;
                if (game == 1)
                {
                    popups.OnEventChangeBoardOnlySelect(options.board8x8);
                    popups.OnEventStart();
                }
                else popups.OnEventRestart();
                phase = Phase.Waiting;
                break;
            case Phase.Waiting:
                if (Now - gameStart > GameLimitSeconds)
                {
                    Failure = $"game {game} did not end within {GameLimitSeconds} game seconds";
                    Finish();
                    break;
                }
                if (playing.currentGameState != GameState.PLAY || playing.IsResolving) break;
                if (BlockController.tutorial)
                {
                    // Only the guided block moves, and only where the tutorial shows; its pointer may still be on its way.
                    if (TutorialManager.instance?.GuidedBlock is not { } guided) break;
                    planned = new PlannedMove(guided, TutorialManager.GuidedColumn, 0, 0);
                }
                else planned = moveChooser.Choose(playing.gridInGame, chooser);
                if (planned is not { } move)
                {
                    Failure = $"game {game}: no block can slide on a board in play";
                    Finish();
                    break;
                }
                var y = move.block.GetIntPositionY();
                var x = move.block.GetIntPositionX();
                touches.Press(GameHost.ToScreen(new Vector3(x, y, 0)));
                dragTarget = GameHost.ToScreen(new Vector3(move.toColumn, y, 0));
                phase = Phase.Pressed;
                break;
            case Phase.Pressed:
                touches.Drag(dragTarget);
                phase = Phase.Dragged;
                break;
            case Phase.Dragged:
                touches.Release(dragTarget);
                phase = Phase.Waiting;
                break;
            case Phase.Over:
                if (PopupController.instance?.gameOverPopup is { activeSelf: true } || Now - overAt > 2.5)
                {
                    if (game >= options.games) Finish();
                    else phase = Phase.Starting;
                }
                break;
        }
    }

    /// <summary>
    /// Without the shell (headless) the consent question has no dialog: the player declines personalised ads
    /// through the facade. In the window the dialog is answered like the other start-up dialogs.
    /// </summary>
    private static void AnswerConsent()
    {
        if (Stratum.Shell.UIController.Instance != null) return;
        var facade = Stratum.Ads.AdManager.Instance;
        if (facade == null || facade.consentVerified || !facade.consentCheckAttempted) return;
        facade.SetConsentStatus(false);
    }

    private void OnInterstitialShown() => Trace(new { t = Now, @event = "ad", kind = "interstitial" });

    // The per-move records are only built when a trace is written.
    private void OnLine(int score, IReadOnlyList<BlockObj> blocks)
    {
        if (trace != null) Trace(new
        {
            t = Now, @event = "row", score,
            blocks = blocks.Select(b => new { column = GridMath.Round(b.transform.position.x), length = b.blockType, color = b.colorID, chain = b.hasBlockChain, stone = b.isBlockStone, ice = b.isIceBlock, rainbow = b.BlockSpecial }),
        });
    }

    private void OnMoved(BlockObj block, Vector3 from, Vector3 to)
    {
        moves++;
        if (trace != null) Trace(new { t = Now, @event = "move", block = block.id, from = new[] { from.x, from.y }, to = new[] { to.x, to.y } });
    }

    private void OnCleared(IReadOnlyList<int> clearedRows, int points, int combo)
    {
        rows += clearedRows.Count;
        bestCombo = Math.Max(bestCombo, combo);
        if (trace != null) Trace(new { t = Now, @event = "clear", rows = clearedRows, points, combo });
    }

    private void OnEnded(int score)
    {
        if (phase is Phase.Over or Phase.Done) return;
        var result = new GameResult(game, BoardName, GameSeed, moves, score, rows, bestCombo, Math.Round(Now - gameStart, 3));
        results.Add(result);
        Trace(new { t = Now, @event = "gameover", score });
        output.WriteLine(options.json
            ? JsonSerializer.Serialize(result)
            : string.Create(CultureInfo.InvariantCulture, $"game {result.game} board {result.board} seed {result.seed} moves {result.moves} score {result.score} rows {result.rows} best-combo {result.bestCombo} seconds {result.seconds:0.###}"));
        overAt = Now;
        phase = Phase.Over;
    }

    private void Finish()
    {
        phase = Phase.Done;
        var wall = wallSeconds() - wallStart;
        var count = results.Count;
        var summary = new
        {
            summary = true,
            games = count,
            board = BoardName,
            moves = results.Sum(r => r.moves),
            meanScore = count == 0 ? 0 : Math.Round(results.Average(r => r.score), 1),
            bestScore = count == 0 ? 0 : results.Max(r => r.score),
            rows = results.Sum(r => r.rows),
            bestCombo = count == 0 ? 0 : results.Max(r => r.bestCombo),
            gameSeconds = Math.Round(results.Sum(r => r.seconds), 1),
            wallSeconds = Math.Round(wall, 2),
            gamesPerSecond = wall > 0 ? Math.Round(count / wall, 2) : 0,
        };
        output.WriteLine(options.json
            ? JsonSerializer.Serialize(summary)
            : string.Create(CultureInfo.InvariantCulture,
                $"summary games {summary.games} board {summary.board} moves {summary.moves} mean-score {summary.meanScore} best-score {summary.bestScore} rows {summary.rows} best-combo {summary.bestCombo} game-seconds {summary.gameSeconds} wall-seconds {summary.wallSeconds} games-per-second {summary.gamesPerSecond}"));
        Dispose();
    }

    private void Trace(object line)
    {
        if (trace == null) return;
        trace.WriteLine(JsonSerializer.Serialize(line));
    }

    public void Dispose()
    {
        BlockController.LineCreated -= OnLine;
        PlayingController.BlockMoved -= OnMoved;
        PlayingController.LinesCleared -= OnCleared;
        PlayingController.GameEnded -= OnEnded;
        Stratum.Ads.AdManager.OnInterstitialShownEvent -= OnInterstitialShown;
        BlockController.TutorialFinished -= OnTutorialFinished;
        if (watchedOffer != null) { watchedOffer.Offered -= OnOffered; watchedOffer.Answered -= OnOfferAnswered; }
        trace?.Dispose();
    }
}
