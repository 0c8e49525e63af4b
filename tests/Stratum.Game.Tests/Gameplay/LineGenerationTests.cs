using Stratum.Gameplay;
using Stratum.Gameplay.Rules;

namespace Stratum.Game.Tests.Gameplay;

public class LineGenerationTests
{
    [Fact]
    public void Draws_come_in_the_fixed_order_runs_then_pieces_then_dressing()
    {
        // n = 1; passes 1..8: cells 0-3 join run 0, pass 5 opens run 1 (cell 4 empty), the rest join run 1.
        // run 0 (4 cells): 70-draw fails (not <= 3 anyway: no draw) -> a = 2, r = 2, even share draw 80 fails.
        // run 1 (3 cells, start 5): 70-draw 10 succeeds -> one block of 3.
        // Dressing at score > 150: block 1 rainbow 50 (no), hazard 10 (yes) r2 50 -> ice, chain 20 (yes);
        // block 2 rainbow 3 (yes), hazard 90 (no); block 3 rainbow no longer drawn, hazard 90 (no), colour 4.
        var random = new ScriptedRandom(
            1,
            0, 0, 0, 0, 1, 0, 0, 0,
            2, 80,
            10,
            50, 10, 50, 20,
            3, 90,
            90, 4);
        var row = LineGeneration.PlanBlockLine(8, createBlockChain: true, random);
        Assert.Equal(0, random.Remaining);
        Assert.Equal(new[]
        {
            new LineBlockPlan(0, 2, BlockController.ICE_INDEX, chain: true, stone: false, ice: true, rainbow: false),
            new LineBlockPlan(2, 2, 8, chain: false, stone: false, ice: false, rainbow: true),
            new LineBlockPlan(5, 3, 4, chain: false, stone: false, ice: false, rainbow: false),
        }, row);
        Assert.Equal(
            "int[1,4) " + string.Concat(Enumerable.Repeat("int[0,2) ", 8)) +
            "int[1,4) real[0,100] real[0,100] " +
            "real[0,100] real[0,100] real[0,100] real[0,100] " +
            "real[0,100] real[0,100] real[0,100] int[0,6)",
            string.Join(" ", random.draws));
    }

    [Fact]
    public void Rainbow_drawn_with_stone_drops_the_stone_but_keeps_the_chain()
    {
        // n = 1, no run opened: run 0 grows to 8 and takes one back (7 cells) -> split 3 + 4.
        // 3: 70-draw 0 -> one block of 3. 4: a = 1, r = 3, share 10 -> 2 + 2.
        var random = new ScriptedRandom(
            1, 0, 0, 0, 0, 0, 0, 0, 0,
            0,
            1, 10,
            6, 20, 33, 25,
            50, 1,
            50, 2);
        var row = LineGeneration.PlanBlockLine(8, createBlockChain: true, random);
        Assert.Equal(0, random.Remaining);
        Assert.Equal(new[] { 0, 3, 5 }, row.Select(b => b.column));
        Assert.Equal(new[] { 3, 2, 2 }, row.Select(b => b.length));
        Assert.Equal(new LineBlockPlan(0, 3, 8, chain: true, stone: false, ice: false, rainbow: true), row[0]);
    }

    [Fact]
    public void Run_of_nine_on_the_wide_board_is_split_four_and_five()
    {
        // n drawn 1 of [1,5); every pass joins run 0; run 0 reaches 10, takes one back: 9 cells.
        var random = new ScriptedRandom(1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            50,          // 4: one block
            4,           // 5: a = 4, r = 1, sum 5 -> share draw
            90,          // no share
            90, 0, 90, 0, 90, 0);
        var row = LineGeneration.PlanBlockLine(10, createBlockChain: false, random);
        Assert.Equal(new[] { 4, 4, 1 }, row.Select(b => b.length));
        Assert.Equal(new[] { 0, 4, 8 }, row.Select(b => b.column));
        Assert.Equal(0, random.Remaining);
    }

    [Fact]
    public void Run_of_one_cell_always_yields_one_block_of_one()
    {
        var slot = new BlockController.BlockSlotDetail { length = 1 };
        Assert.Equal(new[] { 0 }, slot.GetBlocksType(8, new ScriptedRandom(0)));
        Assert.Equal(new[] { 0 }, slot.GetBlocksType(8, new ScriptedRandom(100, 1)));
    }

    [Theory]
    [InlineData(8, 3, 4)]
    [InlineData(10, 4, 5)]
    public void Generated_rows_keep_the_row_rules(int width, int maxGaps, int maxLength)
    {
        var random = new SeededRandom(width);
        // The game plans row after row in the same buffers: the same draws must give the same rows as fresh planning.
        var sameDraws = new SeededRandom(width);
        var buffers = new LineGeneration.Buffers();
        var rainbows = 0;
        var hazards = 0;
        int dressed = 0, stones = 0, ices = 0, chainsAlone = 0;
        for (var i = 0; i < 4000; i++)
        {
            var hazardous = i % 2 == 0;
            var row = LineGeneration.PlanBlockLine(width, hazardous, random);
            Assert.Equal(row, LineGeneration.PlanBlockLine(width, hazardous, sameDraws, BlockController.SPRITES_PER_LENGTH, buffers));
            var cells = new int[width];
            foreach (var block in row)
            {
                Assert.InRange(block.length, 1, maxLength);
                for (var c = block.column; c < block.column + block.length; c++) cells[c]++;
                Assert.InRange(block.colorID, 0, 8);
                if (!block.rainbow && !block.stone && !block.ice) Assert.InRange(block.colorID, 0, 5);
                if (block.stone) Assert.Equal(6, block.colorID);
                if (block.ice) Assert.Equal(7, block.colorID);
                if (block.chain || block.stone || block.ice)
                {
                    Assert.True(hazardous, "hazard generated at a score of 150 or less");
                    hazards++;
                }
                if (!block.rainbow && (block.chain || block.stone || block.ice))
                {
                    dressed++;
                    if (block.stone) stones++;
                    else if (block.ice) ices++;
                    else chainsAlone++;
                }
            }
            Assert.All(cells, n => Assert.InRange(n, 0, 1));
            var gaps = cells.Count(n => n == 0);
            Assert.InRange(gaps, 1, maxGaps);
            var rowRainbows = row.Count(b => b.rainbow);
            Assert.InRange(rowRainbows, 0, 1);
            rainbows += rowRainbows;
        }
        Assert.True(rainbows > 0 && hazards > 0, "a sweep this long draws both rainbows and hazards");
        // A hazard is stone (a third), ice (a third) or a chain alone (the rest); over about a thousand dressed
        // blocks each share lies well within these bounds.
        Assert.InRange(stones / (double)dressed, 0.26, 0.40);
        Assert.InRange(ices / (double)dressed, 0.26, 0.40);
        Assert.InRange(chainsAlone / (double)dressed, 0.27, 0.41);
    }

    [Fact]
    public void Run_of_six_on_the_wide_board_can_give_a_block_of_five()
    {
        var slot = new BlockController.BlockSlotDetail { length = 6 };
        Assert.Equal(new[] { 0, 4 }, slot.GetBlocksType(10, new ScriptedRandom(1)));
    }
}
