using System.Collections;
using Stratum.Engine;
using Stratum.Gameplay.Board;
using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

public sealed partial class PlayingController
{
    // Reused by every pass: the falling pass's drops and row, the clearing pass's selection (one pass runs at a time).
    private readonly List<BlockFallMove<BlockObj>> fallMoves = new();
    private readonly List<BlockObj> fallRow = new();
    private readonly ClearSelection<BlockObj> clearSelection = new();
    // Set while a pass holds the shared selection across its rainbow wait: a pass begun meanwhile (a restart
    // stops the resolution, not its pass) takes a selection of its own.
    private bool clearSelectionHeld;
    private static readonly Func<int, IEnumerable<BlockObj>> rowBlocks = static y => BlockController.instance.GetListObjPositionY(y);

    /// <summary>
    /// One rise: a new row is made at the spawn height and every row record is lifted by one over 0.167 s (the
    /// preview row jumps to −1 first and enters row 0). With <paramref name="updateGridIngame"/> the grid is
    /// rebuilt 0.3 s later. Nothing happens while another screen owns the board.
    /// </summary>
    public void MoveNextLine(bool updateGridIngame = true)
    {
        if (currentGameState == GameState.OTHER_SCREEN) return;
        BlocksInGame.Add(new BlockContainer(BlockController.instance.CreateLine(currentScore)));
        for (var i = 0; i < BlocksInGame.Count; i++)
        {
            foreach (var entry in BlocksInGame[i].blocks)
            {
                var b = entry.blockObj;
                b.X_InBoard = i;
                if (b.Destroy || !b) continue;
                var p = b.transform.position;
                var t = p.y + 1f;
                if (t >= -0.5f && t < 0f)
                {
                    b.transform.position = new Vector3(p.x, -1f, p.z);
                    t = 0f;
                }
                b.currentY = GridMath.Truncate(t);
                b.transform.DOMoveY(t, 0.167f).SetEase(Ease.Linear);
            }
        }
        if (updateGridIngame) UpdateAllGridInGame(0.3f);
    }

    /// <summary>One falling pass over the grid; every unsupported block drops as far as it can (0.2 s, circular ease-out).</summary>
    public void BlockFall()
    {
        blockFallInBoard = false;
        foreach (var move in FallingPass.Run(gridInGame, fallMoves, fallRow))
        {
            blockFallInBoard = true;
            var b = move.block;
            b.currentY = move.toRow;
            if (b.Destroy) continue;
            b.NameBoxes(move.toRow, b.GetIntPositionX());
            b.transform.DOMoveY(move.toRow, 0.2f).SetEase(Ease.OutCirc);
        }
    }

    /// <summary>
    /// One clearing pass: a destroy booster's target, else the full rows, else (nothing can slide) the lowest
    /// occupied row. Unlocks chains and stones, breaks the rest, scores and shows the combo. Ends one frame after
    /// its last action; sets <see cref="destroyLineInBoard"/> and <see cref="waitTimeNextLine"/>.
    /// </summary>
    public IEnumerator DeleteLine()
    {
        comboLines.Clear();
        waitTimeNextLine = 0f;
        var booster = BoosterController.instance;
        var selected = booster?.boosterType ?? BoosterController.BoosterType.NONE;
        var row = selected == BoosterController.BoosterType.ONE_ROW_DESTROY ? booster!.RowPosition() : -1;
        var selection = ClearingPass.Select(clearSelectionHeld ? new ClearSelection<BlockObj>() : clearSelection, gridInGame, selected, row, booster?.destroyObj, rowBlocks, comboBlockLine);
        var clearList = selection.clearList;

        switch (selection.source)
        {
            case ClearSource.RowBooster:
                booster!.EffectOneRowDestroy(new Vector3(-5, selection.boosterRow, 0));
                foreach (var b in clearList) b.boosterType = BoosterController.BoosterType.ONE_ROW_DESTROY;
                booster.CompleteUsedBooster(BoosterController.BoosterType.ONE_ROW_DESTROY);
                break;
            case ClearSource.BlockBooster:
                var target = clearList[0];
                target.boosterType = BoosterController.BoosterType.ONE_BLOCK_DESTROY;
                booster!.EffectOneBlockDestroy(target.transform.position);
                booster.CompleteUsedBooster(BoosterController.BoosterType.ONE_BLOCK_DESTROY);
                break;
            case ClearSource.BlockBoosterWithoutTarget:
                booster!.SetBoosterType(BoosterController.BoosterType.NONE);
                break;
            case ClearSource.FullRows:
            case ClearSource.StuckBoard:
                comboBlockLine = selection.comboBlockLine;
                comboLines.AddRange(selection.comboLines);
                break;
        }

        booster?.SetBoosterType(BoosterController.BoosterType.NONE);
        destroyLineInBoard = clearList.Count > 0;

        var rainbowFired = false;
        foreach (var b in clearList)
        {
            waitTimeNextLine = Math.Max(waitTimeNextLine, b.WaitTimeNextLine());
            if (b.BlockSpecial && !b.hasBlockChain)
            {
                // The reach is what the selection took with the block; a hammered rainbow takes only itself.
                if (selection.source == ClearSource.BlockBooster) { b.blocksSpecial.Clear(); b.blocksSpecial.Add(b); }
                else b.GetBlockAround();
                b.FlashSelfAndAround();
                rainbowFired = true;
            }
        }
        if (rainbowFired)
        {
            SoundController.instance?.RainBowClear();
            var holding = ReferenceEquals(selection, clearSelection);
            if (holding) clearSelectionHeld = true;
            yield return Waits.Seconds(0.3f);
            if (holding) clearSelectionHeld = false;
        }

        foreach (var b in clearList)
        {
            if (b.hasBlockChain) b.UnlockChain();
            else if (b.isBlockStone) b.UnlockStone();
            else
            {
                b.ClearBoxBlock();
                b.DestroyBlock();
                b.block.DOFade(0f, 0.3f).SetEase(Ease.Linear).SetDelay(b.WaitTimeImageFade());
            }
        }
        var score = ClearingPass.Points(clearList, comboBlockLine);

        if (destroyLineInBoard) Score.CreditClear(selection.rows, score);
        if (BlockController.tutorial && destroyLineInBoard) AdvanceTutorial();
        yield return null;
    }

    /// <summary>A clear in the tutorial: the first makes the second guided move due, the second ends the tutorial.</summary>
    private void AdvanceTutorial()
    {
        if (BlockController.Tutorial_step_2) BlockController.instance.FinishTutorial();
        else
        {
            BlockController.Tutorial_step_2 = true;
            tutorialStep2 = true;
        }
        TutorialManager.instance?.Reset();
    }

    /// <summary>
    /// The tutorial's second opening: two rises 0.3 s apart bring the scripted rows under the second guided block,
    /// the combo starts at 1, the grid is rebuilt, the pointer moves to the block, and the board falls.
    /// </summary>
    public IEnumerator CreateBlockTutorialStep2()
    {
        yield return new WaitForSeconds(0.3f);
        MoveNextLine(false);
        yield return new WaitForSeconds(0.3f);
        MoveNextLine(false);
        comboBlockLine = 1;
        UpdateAllGridInGame(0.4f);
        yield return new WaitForSeconds(0.4f);
        TutorialManager.instance?.ActiveHandMove(0.02f);
        finishStateInBoard = true;
        SetBlockState(BlockState.FALL);
    }

    /// <summary>
    /// Sweeps the board from the top row down to row <paramref name="limit"/>: with effects each block breaks in
    /// turn (0.01 s apart, <paramref name="waitTime"/> after each row that had blocks); without, blocks are deleted
    /// at once. Sweeps neither empty grid cells nor score; the preview row is never swept.
    /// </summary>
    public IEnumerator DeleteAllBlock(float waitTime = 0.1f, int limit = 0, bool useEffect = true)
    {
        VisibleButton(false);
        for (var i = gridHeight - 1; i >= limit; i--)
        {
            var list = BlockController.instance.GetListObjPositionY(i);
            foreach (var b in list)
            {
                if (!b) continue;
                if (useEffect)
                {
                    b.DestroyBlock();
                    b.block.DOFade(0f, 0.3f).SetEase(Ease.Linear).SetDelay(b.WaitTimeImageFade());
                    SoundController.instance?.SpliteBreak();
                    yield return new WaitForSeconds(0.01f);
                }
                else
                {
                    SceneObject.Destroy(b.gameObject);
                }
            }
            SoundController.instance?.BlockBroken();
            if (list.Count > 0 && useEffect) yield return new WaitForSeconds(waitTime);
        }
    }
}
