using System.Text;
using Stratum.Engine;
using Stratum.Gameplay.Board;
using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay.Scenario;

/// <summary>
/// Plays a scenario in a headless host with the real game scene: loads the position, settles it as a resumed
/// game does, then carries out each action through real touches and the booster buttons, reporting the board
/// after the load and after every action.
/// </summary>
public sealed class ScenarioRunner : IDisposable
{
    /// <summary>Game seconds an action may take to settle before the run gives up on it.</summary>
    public const double SettleLimit = 120;

    private readonly GameHost host;
    private readonly ScenarioScript script;
    private GameScreen? screen;
    private string? gameOverSnapshot;
    private bool over;

    public ScenarioRunner(GameHost host, ScenarioScript script)
    {
        this.host = host;
        this.script = script;
    }

    public bool IsGameOver => over;

    /// <summary>Builds the scene when none exists, loads the position, waits for its settle and returns the report.</summary>
    public string Load()
    {
        screen = PlayingController.instance is { IsDestroyed: false } ? null : GameScreen.Build();
        // A scripted position is its own opening: the tutorial's rows and locks do not apply to it; a tutorial
        // scenario is a first game, whatever the data folder says.
        BlockController.tutorial = script.tutorial;
        host.Step();
        if (script.tutorial) return LoadTutorial();
        var popups = PopupController.instance!;
        popups.OnEventChangeBoardOnlySelect(script.isBoard8x8);
        BlockController.instance.Reset();
        BoosterController.instance?.Restart();
        popups.canvasMain?.SetActive(false);
        popups.board8x8?.SetActive(script.isBoard8x8);
        popups.board10x10?.SetActive(!script.isBoard8x8);
        PlayingController.gridWidth = script.Width;
        PlayingController.gridHeight = script.Height;
        foreach (var component in PopupController.setUpWhenPlays.ToArray()) component.SetUp();
        popups.secondChance = false;
        if (script.seed is { } seed) GameRandom.Seed(seed);

        // Scripted actions must find their boosters available.
        if (BoosterController.instance is { } boosters)
            foreach (var h in boosters.hintInfors) h.current = Math.Max(h.current, 99);
        BoosterController.instance?.UpdateTexNumberBooster();

        var blocks = BlockController.instance;
        blocks.scriptedLines.Clear();
        foreach (var row in script.next) blocks.scriptedLines.Enqueue(ToLine(row));
        PlayingController.GameEnded += OnGameEnded;
        // A scripted game ends at its game over: the rescue offer is declined as soon as it opens.
        offer = popups.secondChancePopup;
        if (offer != null) offer.Offered += DeclineOffer;
        var playing = PlayingController.instance;
        playing.ClearAllDataBeginGame(false, true);
        playing.StartCoroutine(playing.CreateBlockBeginGameFromRows(
            script.rows.Select(r => (r.Key, ToLine(r.Value))).ToList(), ToLine(script.preview), script.score, script.combo));
        Settle();
        return Report("load");
    }

    /// <summary>The first game's opening: the board chosen and started as the start button does, the tutorial's rows risen.</summary>
    private string LoadTutorial()
    {
        var popups = PopupController.instance!;
        popups.OnEventChangeBoardOnlySelect(script.isBoard8x8);
        if (script.seed is { } seed) GameRandom.Seed(seed);
        PlayingController.GameEnded += OnGameEnded;
        popups.OnEventStart();
        Settle();
        return Report("load");
    }

    /// <summary>Carries out every action in order and returns the whole report (load included).</summary>
    public string RunAll()
    {
        var text = new StringBuilder(Load());
        foreach (var action in script.actions)
        {
            if (over) break;
            text.Append(Run(action));
        }
        return text.ToString();
    }

    /// <summary>One action through the touch path, then the wait for the settle; returns its report.</summary>
    public string Run(ScenarioAction action)
    {
        var playing = PlayingController.instance;
        var grid = playing.gridInGame;
        var target = grid.Get(action.row, action.column);
        var offset = target == null ? 0 : action.column - target.GetIntPositionX();
        switch (action.kind)
        {
            case ScenarioActionKind.Move:
                Drag(action.column, action.row, action.toColumn + offset, action.row);
                break;
            case ScenarioActionKind.Hammer:
                ClickBooster(1);
                Tap(action.column, action.row);
                break;
            case ScenarioActionKind.Sword:
                ClickBooster(2);
                var column = Enumerable.Range(0, grid.Width).FirstOrDefault(c => grid.IsOccupied(action.row, c));
                Tap(column, action.row);
                break;
            case ScenarioActionKind.Free:
                ClickBooster(3);
                Drag(action.column, action.row, action.toColumn + offset, action.toRow);
                break;
        }
        Settle();
        return Report(action.text);
    }

    /// <summary>Stops listening for the game over (the scene stays).</summary>
    public void Dispose()
    {
        PlayingController.GameEnded -= OnGameEnded;
        if (offer != null) offer.Offered -= DeclineOffer;
    }

    private SecondChance? offer;

    private void DeclineOffer() => offer?.Decline();

    private void OnGameEnded(int score)
    {
        over = true;
        gameOverSnapshot = Board();
    }

    /// <summary>Game seconds the tutorial's pointer may take to show the next guided block after the board settles.</summary>
    public const double PointerLimit = 10;

    private void Settle()
    {
        var playing = PlayingController.instance;
        host.RunUntil(() => over || (playing.currentGameState == GameState.PLAY && !playing.IsResolving), SettleLimit);
        if (script.tutorial && !over) host.RunUntil(() => !BlockController.tutorial || TutorialManager.instance?.GuidedBlock != null, PointerLimit);
    }

    /// <summary>In a tutorial scenario: the guided move as a scenario writes it, or "done" once the tutorial is over.</summary>
    private static string TutorialLine()
    {
        if (!BlockController.tutorial) return "tutorial done";
        if (TutorialManager.instance?.GuidedBlock is not { } block) return "tutorial waiting";
        return $"tutorial guided move {block.GetIntPositionY()} {block.GetIntPositionX()} {TutorialManager.GuidedColumn}";
    }

    private void ClickBooster(int booster)
    {
        var button = BoosterController.instance?.rectButtonsBooster[booster - 1];
        if (button != null) host.Click(button);
    }

    private void Tap(int column, int row) => host.Tap(GameHost.ToScreen(new Vector3(column, row, 0)));

    private void Drag(int column, int row, int toColumn, int toRow)
    {
        host.Swipe(GameHost.ToScreen(new Vector3(column, row, 0)), GameHost.ToScreen(new Vector3(toColumn, toRow, 0)));
    }

    private string Report(string what)
    {
        var playing = PlayingController.instance;
        var header = BoardPrinter.Header(what, playing.currentScore, playing.comboBlockLine, over);
        var board = over && gameOverSnapshot != null ? gameOverSnapshot : Board();
        var result = header + "\n" + (script.tutorial ? TutorialLine() + "\n" : "") + board;
        if (over) PlayingController.GameEnded -= OnGameEnded;
        return result;
    }

    /// <summary>The live board in report form (without the header line).</summary>
    private string Board()
    {
        var board = new List<PrintedBlock>();
        var preview = new List<PrintedBlock>();
        foreach (var b in BlockController.instance.GetAllBlocksInBoard())
        {
            if (!b || b.Destroy) continue;
            var y = GridMath.Round(b.transform.position.y);
            var kind = new ScenarioKind(b.hasBlockChain, b.isBlockStone, b.isIceBlock, b.BlockSpecial);
            var printed = new PrintedBlock(y, GridMath.Round(b.transform.position.x), b.blockType, b.label, kind);
            if (y >= 0) board.Add(printed);
            else if (y == -2) preview.Add(printed with { row = -1 });
        }
        var text = BoardPrinter.Print("", script.Width, script.Height, board, preview);
        return text[1..];
    }

    private ScriptedLine ToLine(List<ScriptedBlock> row)
    {
        var blocks = new List<(LineBlockPlan, char)>();
        foreach (var b in row)
        {
            var kind = script.KindOf(b.letter);
            var colorID = kind.rainbow ? BlockController.SPRITES_PER_LENGTH - 1
                : kind.stone ? BlockController.STONE_INDEX
                : kind.ice ? BlockController.ICE_INDEX
                : (b.letter - 'A') % (BlockController.SPRITES_PER_LENGTH - BlockController.SPECIAL_NUM);
            blocks.Add((new LineBlockPlan(b.column, b.length, colorID, kind.chain, kind.stone, kind.ice, kind.rainbow), b.letter));
        }
        return new ScriptedLine(blocks);
    }
}
