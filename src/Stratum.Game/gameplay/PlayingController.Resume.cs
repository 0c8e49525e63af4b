using System.Collections;
using Stratum.Engine;

namespace Stratum.Gameplay;

public sealed partial class PlayingController
{
    /// <summary>
    /// The row records as saved: every block not being destroyed, at its column in the block container and its
    /// row. A block held by the finger is saved where it was picked up, so a save never lands between cells.
    /// </summary>
    public List<BlockContainerToSave> blockIngameToSave()
    {
        var result = new List<BlockContainerToSave>(BlocksInGame.Count);
        FillSaveRecords(result, null);
        return result;
    }

    /// <summary>Replaces the content of <paramref name="rows"/> with the records of <see cref="blockIngameToSave"/>; with a pool, its old records are reused.</summary>
    internal void FillSaveRecords(List<BlockContainerToSave> rows, SaveRecordPool? pool)
    {
        if (pool != null) pool.Return(rows);
        else rows.Clear();
        foreach (var record in BlocksInGame)
        {
            var saved = pool?.Row() ?? new BlockContainerToSave();
            foreach (var entry in record.blocks)
            {
                var b = entry.blockObj;
                if (!b || b.Destroy) continue;
                var x = blockDrag && b == selectedBlock
                    ? b.transform.parent!.InverseTransformPoint(originPositionBlock).x
                    : b.transform.localPosition.x;
                var s = pool?.Block() ?? new BlockObjToSave();
                s.blockType = b.blockType;
                s.colorID = b.colorID;
                s.currentX = MathF.Round(x);
                s.currentY = b.currentY;
                s.isBlockChain = b.hasBlockChain;
                s.isBlockStone = b.isBlockStone;
                s.isBlockIce = b.isIceBlock;
                s.isBlockSpecial = b.BlockSpecial;
                saved.blocks.Add(s);
            }
            rows.Add(saved);
        }
    }

    /// <summary>
    /// Rebuilds a saved game: the rows (the preview row back at −1.5), the grid 0.4 s later, then the settle
    /// without a rise; records again, credits the saved score, restores the booster counters (when the list is
    /// complete) and the second-chance flag.
    /// </summary>
    public IEnumerator CreateBlockBeginGameFromSave(ProgressData progressData)
    {
        var records = progressData.blocksInGameToSave;
        var last = records.Count - 1;
        for (var i = 0; i < records.Count; i++)
        {
            var row = BlockController.instance.CreateBlockLineFromSave(records[i], BlocksInGame.Count, i == last);
            // The game drops emptied records; an empty saved one has nothing to rebuild.
            if (row.Count > 0) BlocksInGame.Add(new BlockContainer(row));
        }
        // The saved score shows with the saved board, not after the grid rebuild's wait.
        UpdateScore(progressData.currentScore);
        yield return SettleNewBoard();
        GameProgressTracker.Instance?.OnProgressReset();
        var boosters = BoosterController.instance;
        if (boosters != null && progressData.hintInfors.Count >= 3)
        {
            boosters.hintInfors.Clear();
            boosters.hintInfors.AddRange(progressData.hintInfors);
            boosters.UpdateTexNumberBooster();
        }
        if (PopupController.instance != null) PopupController.instance.secondChance = progressData.secondChance;
    }

    /// <summary>
    /// Starts a new game on the current board: resumes its saved game when it has rows, else raises the opening
    /// rows. Returns whether a saved game was resumed.
    /// </summary>
    internal bool TryResumeSavedGame()
    {
        var tracker = GameProgressTracker.Instance;
        var saved = tracker?.GetGameProgress(PopupController.CurrentMode);
        if (saved == null || saved.blocksInGameToSave.Count == 0) return false;
        ClearAllDataBeginGame(false, true);
        StartCoroutine(CreateBlockBeginGameFromSave(saved));
        return true;
    }
}
