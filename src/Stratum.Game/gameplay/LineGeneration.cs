namespace Stratum.Gameplay;

public sealed partial class BlockController
{
    /// <summary>Sprites per length list that are not ordinary colours (stone, ice, rainbow).</summary>
    public const int SPECIAL_NUM = 3;
    public const int STONE_INDEX = 6;
    public const int ICE_INDEX = 7;

    /// <summary>Sprites in each length's list: six ordinary colours, stone, ice, rainbow.</summary>
    public const int SPRITES_PER_LENGTH = 9;

    /// <summary>Score above which stone, ice and chains may be generated.</summary>
    public const int HAZARD_SCORE = 150;

    /// <summary>One run of cells of a generated row.</summary>
    public sealed class BlockSlotDetail
    {
        public int startIndex;
        public int length;
        public bool blockTutorial;
        public (float x, float y, float z) positionTutorial;
        public float waitTimeTutorial = 1f;

        /// <summary>Length indices (length − 1) of the blocks that fill this run, left to right.</summary>
        public List<int> GetBlocksType(int width, IGameRandom random)
        {
            var result = new List<int>();
            var l = length;
            if (l <= 0) return result;
            var wide = width > 8;
            if ((!wide && l > 5) || (wide && l > 6))
            {
                var h = (int)(l * 0.5f);
                result.AddRange(GetBlock(width, h, random));
                result.AddRange(GetBlock(width, l - h, random));
            }
            else
            {
                result.AddRange(GetBlock(width, l, random));
            }
            return result;
        }

        /// <summary>Length indices of the pieces a piece of <paramref name="l"/> cells is cut into.</summary>
        public List<int> GetBlock(int width, int l, IGameRandom random)
        {
            var wide = width > 8;
            if ((wide ? l <= 4 : l <= 3) && random.Range(0f, 100f) <= 70f) return [l - 1];

            var a = random.Range(1, l);
            var r = l - a;
            var b = 0;
            if (r > 4 && !wide)
            {
                b = random.Range(2, r);
                r -= b;
            }
            if (a + r >= 2 && a + r <= 5 && random.Range(0f, 100f) <= 50f)
            {
                var sum = a + r;
                a = (int)(sum * 0.5f);
                r = sum - a;
            }
            var pieces = new List<int> { a - 1 };
            if (r > 0) pieces.Add(r - 1);
            if (b > 0) pieces.Add(b - 1);
            return pieces;
        }
    }

    /// <summary>
    /// Cuts a row of <paramref name="width"/> cells into runs and gaps (run number → run, left to right).
    /// Every row keeps at least one empty cell; a run opened at the last pass starts beyond the board.
    /// </summary>
    public static SortedDictionary<int, BlockSlotDetail> PlanRuns(int width, IGameRandom random)
    {
        var n = random.Range(1, width > 8 ? 5 : 4);
        var runs = new SortedDictionary<int, BlockSlotDetail> { [0] = new BlockSlotDetail { startIndex = 0, length = 0 } };
        var current = 0;
        for (var i = 1; i <= width; i++)
        {
            var c = random.Range(0, 2);
            if (n > 0 && c == 1)
            {
                current++;
                runs[current] = new BlockSlotDetail { startIndex = i, length = 0 };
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
    public static List<LineBlockPlan> PlanBlockLine(int width, bool createBlockChain, IGameRandom random, int spriteCount = SPRITES_PER_LENGTH)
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
            else if (stone) { colorID = STONE_INDEX; ice = false; }
            else if (ice) colorID = ICE_INDEX;
            else colorID = random.Range(0, spriteCount - SPECIAL_NUM);
            result.Add(new LineBlockPlan(column, length, colorID, chain, stone, ice, rainbow));
        }
        return result;
    }
}
