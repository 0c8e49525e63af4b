using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

/// <summary>The rules of a generated row, as plain functions of the board width and the engine's random draws.</summary>
public static class LineGeneration
{
    /// <summary>
    /// Cuts a row of <paramref name="width"/> cells into runs and gaps (run number → run, left to right).
    /// Every row keeps at least one empty cell; a run opened at the last pass starts beyond the board.
    /// </summary>
    public static SortedDictionary<int, BlockController.BlockSlotDetail> PlanRuns(int width, IGameRandom random)
    {
        var n = random.Range(1, width > 8 ? 5 : 4);
        var runs = new SortedDictionary<int, BlockController.BlockSlotDetail> { [0] = new BlockController.BlockSlotDetail { startIndex = 0, length = 0 } };
        var current = 0;
        for (var i = 1; i <= width; i++)
        {
            var c = random.Range(0, 2);
            if (n > 0 && c == 1)
            {
                current++;
                runs[current] = new BlockController.BlockSlotDetail { startIndex = i, length = 0 };
                n--;
            }
            else
            {
                var run = runs[current];
                run.length++;
                if (run.length >= width) run.length--;
            }
        }
        return runs;
    }

    /// <summary>
    /// Plans one generated row: runs, pieces, placement and dressing, drawing in the fixed order (per block:
    /// rainbow while allowed, hazards when <paramref name="createBlockChain"/>, then the colour of an
    /// ordinary block). Blocks come in placement order.
    /// </summary>
    public static List<LineBlockPlan> PlanBlockLine(int width, bool createBlockChain, IGameRandom random, int spriteCount = BlockController.SPRITES_PER_LENGTH)
    {
        var placed = new List<(int column, int length)>();
        foreach (var run in PlanRuns(width, random).Values)
        {
            var column = run.startIndex;
            foreach (var lengthIndex in run.GetBlocksType(width, random))
            {
                placed.Add((column, lengthIndex + 1));
                column += lengthIndex + 1;
            }
        }

        var result = new List<LineBlockPlan>(placed.Count);
        var rainbowAllowed = true;
        foreach (var (column, length) in placed)
        {
            var rainbow = false;
            if (rainbowAllowed && random.Range(0f, 100f) <= 6f)
            {
                rainbow = true;
                rainbowAllowed = false;
            }
            bool chain = false, stone = false, ice = false;
            if (createBlockChain && random.Range(0f, 100f) <= 20f)
            {
                var r2 = random.Range(0f, 100f);
                if (r2 <= 33f)
                {
                    stone = true;
                    chain = random.Range(0f, 100f) <= 25f;
                }
                else if (r2 <= 66f)
                {
                    ice = true;
                    chain = random.Range(0f, 100f) <= 35f;
                }
                else
                {
                    chain = true;
                }
            }
            int colorID;
            if (rainbow)
            {
                colorID = spriteCount - 1;
                stone = ice = false;
            }
            else if (stone) { colorID = BlockController.STONE_INDEX; ice = false; }
            else if (ice) colorID = BlockController.ICE_INDEX;
            else colorID = random.Range(0, spriteCount - BlockController.SPECIAL_NUM);
            result.Add(new LineBlockPlan(column, length, colorID, chain, stone, ice, rainbow));
        }
        return result;
    }
}
