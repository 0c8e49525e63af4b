using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

/// <summary>The rules of a generated row, as plain functions of the board width and the engine's random draws.</summary>
public static class LineGeneration
{
    /// <summary>What planning a row works in, kept by a caller that plans row after row so that a row allocates only its result.</summary>
    public sealed class Buffers
    {
        internal readonly List<BlockController.BlockSlotDetail> runs = new();
        internal readonly List<BlockController.BlockSlotDetail> spareRuns = new();
        internal readonly List<int> pieces = new();
        internal readonly List<(int column, int length)> placed = new();
        internal readonly List<LineBlockPlan> plans = new();
    }

    /// <summary>
    /// Cuts a row of <paramref name="width"/> cells into runs and gaps, the runs left to right into
    /// <paramref name="buffers"/>. Every row keeps at least one empty cell; a run opened at the last pass starts
    /// beyond the board.
    /// </summary>
    private static void PlanRuns(int width, IGameRandom random, Buffers buffers)
    {
        var runs = buffers.runs;
        buffers.spareRuns.AddRange(runs);
        runs.Clear();
        var n = random.Range(1, width > 8 ? 5 : 4);
        runs.Add(NewRun(buffers, 0));
        for (var i = 1; i <= width; i++)
        {
            var c = random.Range(0, 2);
            if (n > 0 && c == 1)
            {
                runs.Add(NewRun(buffers, i));
                n--;
            }
            else
            {
                var run = runs[^1];
                run.length++;
                if (run.length >= width) run.length--;
            }
        }
    }

    private static BlockController.BlockSlotDetail NewRun(Buffers buffers, int startIndex)
    {
        var spare = buffers.spareRuns;
        if (spare.Count == 0) return new BlockController.BlockSlotDetail { startIndex = startIndex };
        var run = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        run.startIndex = startIndex;
        run.length = 0;
        return run;
    }

    /// <summary>
    /// Plans one generated row: runs, pieces, placement and dressing, drawing in the fixed order (per block:
    /// rainbow while allowed, hazards when <paramref name="createBlockChain"/>, then the colour of an
    /// ordinary block). Blocks come in placement order.
    /// </summary>
    public static List<LineBlockPlan> PlanBlockLine(int width, bool createBlockChain, IGameRandom random, int spriteCount = BlockController.SPRITES_PER_LENGTH) =>
        PlanBlockLine(width, createBlockChain, random, spriteCount, new Buffers());

    /// <summary>As <see cref="PlanBlockLine(int, bool, IGameRandom, int)"/>, working in <paramref name="buffers"/>; the list
    /// returned is theirs, valid until the next row is planned in them.</summary>
    public static List<LineBlockPlan> PlanBlockLine(int width, bool createBlockChain, IGameRandom random, int spriteCount, Buffers buffers)
    {
        PlanRuns(width, random, buffers);
        var placed = buffers.placed;
        placed.Clear();
        foreach (var run in buffers.runs)
        {
            var column = run.startIndex;
            var pieces = buffers.pieces;
            pieces.Clear();
            run.AddBlocksType(width, random, pieces);
            foreach (var lengthIndex in pieces)
            {
                placed.Add((column, lengthIndex + 1));
                column += lengthIndex + 1;
            }
        }

        var result = buffers.plans;
        result.Clear();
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
