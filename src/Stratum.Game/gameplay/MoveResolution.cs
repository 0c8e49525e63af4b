using System.Collections;
using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>The steps of the move resolution. The values are the step numbers of the game's rules.</summary>
public enum ResolutionStep
{
    Start = 0,
    Dispatch = 1,
    Fall = 2,
    ClearAfterFall = 3,
    Refill = 4,
    AfterFinalClear = 5,
    PauseAfterClear = 6,
    FallAfterClear = 7,
    Rise = 8,
    ClearAfterRise = 9,
    NewGame = 10,
    RebuildAfterRescue = 11,
    ResumeAfterRescue = 12,
}

/// <summary>
/// One run of the step routine that resolves a move (falls, clears, the rise, the settle) and then gives the board
/// back. Each step either waits once and names the next step, continues at <see cref="ResolutionStep.Dispatch"/>
/// at the end of the frame, or ends the run. A run is created for every restart of the routine.
/// </summary>
internal sealed class MoveResolution(PlayingController board)
{
    private int refillCounter;
    private int refillCount;

    /// <summary>What a step does next: wait for <see cref="Wait"/> then run <see cref="Next"/>, continue, or end.</summary>
    private readonly record struct Outcome(object? Wait, ResolutionStep Next, bool Continues, bool Ends)
    {
        public static Outcome After(object wait, ResolutionStep next) => new(wait, next, false, false);
        public static readonly Outcome Continue = new(null, ResolutionStep.Dispatch, true, false);
        public static readonly Outcome End = new(null, ResolutionStep.Start, false, true);
    }

    /// <summary>The routine itself; runs until a resolution completes or the controller stops it.</summary>
    public IEnumerator Run()
    {
        var step = ResolutionStep.Start;
        while (true)
        {
            var outcome = RunStep(step);
            if (outcome.Ends) yield break;
            if (outcome.Continues)
            {
                // A pause holds the routine between steps, so a cascade it cut into is finished after the pause
                // instead of leaving floating blocks, full rows or an undetected game over to the player.
                while (board.pauseGame) yield return null;
                yield return Waits.EndOfFrame;
                step = ResolutionStep.Dispatch;
            }
            else
            {
                yield return outcome.Wait;
                step = outcome.Next;
            }
        }
    }

    private Outcome RunStep(ResolutionStep step) => step switch
    {
        ResolutionStep.Start => Outcome.Continue,
        ResolutionStep.Dispatch => Dispatch(),
        ResolutionStep.Fall => Fall(),
        ResolutionStep.ClearAfterFall => ClearAfterFall(),
        ResolutionStep.Refill => Refill(),
        ResolutionStep.AfterFinalClear => AfterFinalClear(),
        ResolutionStep.PauseAfterClear => PauseAfterClear(),
        ResolutionStep.FallAfterClear => FallAfterClear(),
        ResolutionStep.Rise => Rise(),
        ResolutionStep.ClearAfterRise => ClearAfterRise(),
        ResolutionStep.NewGame => NewGame(),
        ResolutionStep.RebuildAfterRescue => RebuildAfterRescue(),
        ResolutionStep.ResumeAfterRescue => ResumeAfterRescue(),
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, "no such resolution step"),
    };

    private Outcome Dispatch()
    {
        switch (board.blockState)
        {
            case BlockState.MOVE_NEXT_LINE:
                return Outcome.After(Waits.Seconds(0.04f), ResolutionStep.Rise);
            case BlockState.FALL:
                return Outcome.After(Waits.EndOfFrame, ResolutionStep.Fall);
            case BlockState.DELETE_LINE:
                return Outcome.After(board.StartCoroutine(board.DeleteLine()), ResolutionStep.PauseAfterClear);
            case BlockState.RESTART_GAME:
                board.StartCoroutine(board.DeleteAllBlock(0.1f, 0, true));
                return Outcome.After(Waits.Seconds(2f), ResolutionStep.NewGame);
            case BlockState.SECOND_CHANCE:
                board.StartCoroutine(board.DeleteAllBlock(0.1f, PlayingController.gridWidth / 2, true));
                board.blockState = BlockState.NONE;
                return Outcome.After(Waits.Seconds(0.8f), ResolutionStep.RebuildAfterRescue);
            case BlockState.GAME_OVER:
                PopupController.instance?.GameOver();
                board.blockState = BlockState.NONE;
                return Outcome.Continue;
            case BlockState.TUTORIAL:
                board.StartCoroutine(board.CreateBlockTutorialStep2());
                board.blockState = BlockState.NONE;
                return Outcome.Continue;
            default:
                return Outcome.Continue;
        }
    }

    private Outcome Fall()
    {
        board.BlockFall();
        board.blockState = BlockState.NONE;
        if (board.blockFallInBoard || board.customPositionBooster)
            return Outcome.After(Waits.Seconds(0.3f), ResolutionStep.ClearAfterFall);
        if (!board.finishStateInBoard)
        {
            board.SetBlockState(BlockState.MOVE_NEXT_LINE);
            return Outcome.Continue;
        }
        return Settled();
    }

    /// <summary>The board has settled after the rise: combo reset, game over, tutorial, refill, warning and a last clear.</summary>
    private Outcome Settled()
    {
        board.blockState = BlockState.NONE;
        board.Score.EndMove();
        var grid = board.gridInGame;
        if (grid.HasObjLimitHeight(1)) return GameOver();
        if (board.tutorialStep2)
        {
            board.SetBlockState(BlockState.TUTORIAL);
            board.tutorialStep2 = false;
            return Outcome.Continue;
        }
        if ((refillCount = grid.GetLineWhenBoardEmpty()) > 0)
        {
            refillCounter = 0;
            return Outcome.After(Waits.Seconds(0.3f), ResolutionStep.Refill);
        }
        board.VisibleWarningArea(grid.HasObjLimitHeight(2));
        return Outcome.After(board.StartCoroutine(board.DeleteLine()), ResolutionStep.AfterFinalClear);
    }

    private Outcome GameOver()
    {
        board.VisibleWarningArea(false);
        board.SetBlockState(BlockState.GAME_OVER);
        board.currentGameState = GameState.WATING;
        return Outcome.Continue;
    }

    private Outcome ClearAfterFall()
    {
        board.customPositionBooster = false;
        board.SetBlockState(BlockState.DELETE_LINE);
        return Outcome.Continue;
    }

    private Outcome Refill()
    {
        board.SetBlockState(BlockState.MOVE_NEXT_LINE);
        refillCounter++;
        return refillCounter < refillCount
            ? Outcome.After(Waits.Seconds(0.3f), ResolutionStep.Refill)
            : Outcome.Continue;
    }

    private Outcome AfterFinalClear()
    {
        if (board.destroyLineInBoard)
        {
            board.SetBlockState(BlockState.FALL);
            return Outcome.Continue;
        }
        board.GiveBoardBack();
        return Outcome.End;
    }

    private Outcome PauseAfterClear()
    {
        board.blockState = BlockState.NONE;
        return Outcome.After(Waits.Seconds(board.destroyLineInBoard ? board.waitTimeNextLine : 0.04f), ResolutionStep.FallAfterClear);
    }

    private Outcome FallAfterClear()
    {
        board.SetBlockState(BlockState.FALL);
        return Outcome.Continue;
    }

    private Outcome Rise()
    {
        // A block in the top row before a rise (only a free move can put one there during a move) would be pushed
        // out of the board, where no fall, clear or sweep reaches it and no saved game can hold it: the rise
        // ends the game instead, as a block in the top row of a settled board does.
        if (board.gridInGame.HasObjLimitHeight(1))
        {
            board.blockState = BlockState.NONE;
            return GameOver();
        }
        board.MoveNextLine(true);
        board.blockState = BlockState.NONE;
        return Outcome.After(Waits.Seconds(0.3f), ResolutionStep.ClearAfterRise);
    }

    private Outcome ClearAfterRise()
    {
        board.SetBlockState(BlockState.DELETE_LINE);
        board.finishStateInBoard = true;
        return Outcome.Continue;
    }

    private Outcome NewGame()
    {
        board.ClearAllDataBeginGame(true, true);
        return Outcome.Continue;
    }

    private Outcome RebuildAfterRescue()
    {
        board.UpdateAllGridInGame(0.02f);
        return Outcome.After(Waits.Seconds(0.2f), ResolutionStep.ResumeAfterRescue);
    }

    private Outcome ResumeAfterRescue()
    {
        board.GiveBoardBack();
        // The rescued board is on disk now, so a payment for it stands.
        RescuePayment.Settle();
        board.VisibleButton(true);
        // The rescued board is settled like the end of a move: the next move starts a new run.
        return Outcome.End;
    }
}
