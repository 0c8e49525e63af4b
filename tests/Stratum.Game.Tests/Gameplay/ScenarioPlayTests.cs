/*
 * Plays short written positions through the running game and compares the printed reports with
 * boards worked out by hand. Most tests hand a scenario to Play, which parses it, lets a
 * ScenarioRunner load it and run its actions, and returns one 'after ...' report for the load and
 * one per action played; After cuts out a single report. The rescue and tutorial tests drive the
 * harness or the runner step by step instead, because they need the state between steps. Game
 * state is reached through shared instances, so it must be read before the harness is disposed.
 */
using Stratum.Gameplay;
using Stratum.Gameplay.Scenario;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>Whole positions played through the real scene, touches and booster buttons, checked on the printed board.</summary>
public class ScenarioPlayTests
{
    /// <summary>
    /// Written from the highest row down, as the printed board is: Empty(2, 9) starts with row 9
    /// and ends with row 2.
    /// </summary>
    private static string Empty(int from, int to) =>
        string.Concat(Enumerable.Range(from, to - from + 1).Reverse().Select(r => $"row {r} ........\n"));

    private static string Play(string scenario, out GameHarness game)
    {
        // The harness outlives this call so that tests can read booster stock afterwards, and the
        // caller must dispose it. The runner is disposed on return, once the reports are
        // collected.
        game = new GameHarness();
        var parsed = ScenarioParser.Parse(scenario);
        Assert.True(parsed.Ok, string.Join("; ", parsed.errors));
        using var runner = new ScenarioRunner(game.host, parsed.script!);
        return runner.RunAll();
    }

    private static string Play(string scenario)
    {
        var text = Play(scenario, out var game);
        game.Dispose();
        return text;
    }

    /// <summary>
    /// Takes the text from the header of one report up to the next 'after ' line and leaves a
    /// single newline at the end, to match the raw strings. An action that was never reported gives
    /// index -1, and the slice throws.
    /// </summary>
    private static string After(string text, string action) => text[text.IndexOf("after " + action + ":", StringComparison.Ordinal)..].Split("\nafter ")[0].TrimEnd('\n') + "\n";

    [Fact]
    public void Move_that_drops_a_block_into_a_gap_clears_the_row_then_the_next_row_rises()
    {
        var text = Play("""
            row 1 BBBB..C.
            row 0 DDDDEEE.
            preview FFFF....
            next GG......
            move 1 6 7
            """);
        // C lands in row 0 at column 7 and fills it: 8 cells at multiplier 1. B drops to row 0,
        // then the rise lifts it to row 1 above F.
        Assert.Equal("after move 1 6 7: score 8 combo 1 over no\n" + Empty(2, 9) + """
            row 1 BBBB....
            row 0 FFFF....
            preview GG......
            kinds

            """, After(text, "move 1 6 7"));
    }

    [Fact]
    public void Consecutive_clearing_moves_double_the_points_and_a_quiet_move_ends_the_streak()
    {
        var text = Play("""
            combo 1
            row 1 BBBB..C.
            row 0 DDDDEEE.
            preview FFFF....
            next GG......
            next HH......
            move 1 6 7
            move 1 0 2
            """);
        // The streak starts at 1, so this clear makes it 2 and pays 8 x 2 = 16. The quiet move
        // adds nothing and sets it to 0.
        Assert.StartsWith("after move 1 6 7: score 16 combo 2 over no\n", After(text, "move 1 6 7"));
        Assert.Equal("after move 1 0 2: score 16 combo 0 over no\n" + Empty(3, 9) + """
            row 2 ..BBBB..
            row 1 FFFF....
            row 0 GG......
            preview HH......
            kinds

            """, After(text, "move 1 0 2"));
    }

    [Fact]
    public void Board_emptied_by_a_clear_is_refilled_one_rise_per_settle_until_rows_zero_and_one_hold_blocks()
    {
        var text = Play("""
            row 0 AAAABBBB
            preview CC......
            next DDD.....
            next EEEE....
            next FFFFF...
            """);
        // CC rises into the empty row 0, DDD then lifts it to row 1, and the rises stop there with
        // EEEE waiting in the preview.
        Assert.Equal("after load: score 8 combo 1 over no\n" + Empty(2, 9) + """
            row 1 CC......
            row 0 DDD.....
            preview EEEE....
            kinds

            """, text);
    }

    [Theory]
    [InlineData("8x10", 8, 9, 4)]
    [InlineData("10x12", 10, 11, 5)]
    public void Rescue_sweeps_the_upper_rows_down_to_half_the_width_and_hands_the_board_back(string board, int width, int stackTop, int kept)
    {
        var rows = string.Concat(Enumerable.Range(0, stackTop).Select(r => $"row {r} AAAA{new string('.', width - 4)}\n"));
        using var game = new GameHarness();
        game.LoadScenario($"board {board}\n" + rows);
        var playing = game.Playing;
        // With the state still at PLAY, the wait below would end before the rescue had run.
        playing.currentGameState = GameState.WATING;
        playing.ResetManualUpdate();
        playing.SecondChance();
        var start = game.host.Time;
        // The routine keeps idling after a rescue, so only the state tells the board is back.
        Assert.True(game.host.RunUntil(() => playing.currentGameState == GameState.PLAY, 5));
        // Sweep started at once; 0.8 s, then the rebuild and 0.2 s.
        Assert.InRange(game.host.Time - start, 1.0, 1.0 + 3.5 / 60);
        game.host.RunFor(1);
        var grid = playing.gridInGame;
        Assert.All(Enumerable.Range(0, kept), r => Assert.False(grid.IsRowEmpty(r)));
        Assert.All(Enumerable.Range(kept, grid.Height - kept), r => Assert.True(grid.IsRowEmpty(r)));
        Assert.True(playing.gameButtons!.interactable);
    }

    [Fact]
    public void Full_row_unlocks_chain_and_stone_breaks_ice_and_the_rainbow_takes_the_block_below()
    {
        // Row 1 is the full one. A and B lose their covers and stay as plain blocks, which is why
        // the kinds line ends up empty. C goes, and R goes together with F beneath it, so X drops
        // from row 2 to column 4 of row 0.
        var text = Play("""
            kinds A=chain B=stone C=ice R=rainbow
            row 2 ....X...
            row 1 AABBCCRR
            row 0 EEEE.FFF
            """);
        // A 2 + B 2 + C 2 + F 3 + R 2 at multiplier 1; X falls through the ice's cells.
        Assert.Equal("after load: score 11 combo 1 over no\n" + Empty(2, 9) + """
            row 1 AABB....
            row 0 EEEEX...
            preview ........
            kinds

            """, text);
    }

    [Fact]
    public void Stuck_board_loses_its_lowest_row_chained_blocks_only_lose_the_chain()
    {
        // The one gap, column 4, lies between blocks held in place by chain or ice. Row 0 then
        // pays 4 for D, which stays without its chain, and 3 for E, which goes; C falls into E's
        // cells.
        var text = Play("""
            kinds A=chain C=ice D=chain E=ice
            row 1 AAAA.CCC
            row 0 DDDD.EEE
            """);
        Assert.Equal("after load: score 7 combo 1 over no\n" + Empty(2, 9) + """
            row 1 AAAA....
            row 0 DDDD.CCC
            preview ........
            kinds A=chain C=ice

            """, text);
    }

    [Fact]
    public void Board_where_one_block_can_slide_loses_nothing()
    {
        // E is plain and has a free cell on either side, so a move exists and the load leaves
        // score and rows alone.
        var text = Play("""
            kinds A=chain C=ice D=chain
            row 1 AAAA.CC.
            row 0 DDDD.EE.
            """);
        Assert.StartsWith("after load: score 0 combo 0 over no\n", text);
        Assert.Contains("row 0 DDDD.EE.\n", text);
    }

    [Fact]
    public void Hammer_on_a_chained_block_only_removes_the_chain_and_is_consumed()
    {
        var text = Play("""
            kinds A=chain
            row 1 AA......
            row 0 BBBB.CC.
            preview DD......
            next EE......
            hammer 1 0
            """, out var game);
        using (game)
        {
            // The hammer pays 2 for the cells of A, keeps the combo at 0 and is followed by a
            // rise, as a move is. CC is lifted to row 1 too, but finds nothing under it in row 0
            // and falls back.
            Assert.Equal("after hammer 1 0: score 2 combo 0 over no\n" + Empty(3, 9) + """
                row 2 AA......
                row 1 BBBB....
                row 0 DD...CC.
                preview EE......
                kinds

                """, After(text, "hammer 1 0"));
            // Index 0 is the hammer, 1 the sword and 2 the free move; 98 is the stock left after
            // one use.
            Assert.Equal(98, BoosterController.instance!.hintInfors[0].current);
            Assert.Equal(BoosterController.BoosterType.NONE, BoosterController.instance.boosterType);
        }
    }

    // After the rise, blocks left over gaps fall again before the board settles.
    [Fact]
    public void Sword_clears_the_touched_row_and_a_stone_there_only_loses_its_cover()
    {
        var text = Play("""
            kinds S=stone
            row 1 AA......
            row 0 BBBB.SS.
            preview DD......
            next EE......
            sword 0
            """, out var game);
        using (game)
        {
            // B goes for 4 points and S loses its cover for 2, which makes 6. AA falls to row 0
            // and is lifted to row 1; SS is lifted too but falls back, since DD fills just columns
            // 0 and 1.
            Assert.Equal("after sword 0: score 6 combo 0 over no\n" + Empty(2, 9) + """
                row 1 AA......
                row 0 DD...SS.
                preview EE......
                kinds

                """, After(text, "sword 0"));
            Assert.Equal(98, BoosterController.instance!.hintInfors[1].current);
        }
    }

    [Fact]
    public void Free_move_onto_its_own_cells_is_refused_and_elsewhere_is_placed_and_consumed()
    {
        var text = Play("""
            row 1 C.......
            row 0 AAA.BB..
            preview DD......
            next EE......
            free 0 0 0 1
            free 0 0 3 0
            """, out var game);
        using (game)
        {
            // Target column 1 overlaps columns 1 and 2 of the block itself. A refused action
            // changes nothing in the report: same score, same rows and no rise.
            Assert.Equal(After(text, "load").Replace("after load", "after free 0 0 0 1"), After(text, "free 0 0 0 1"));
            // C falls to row 0 once A is lifted away, A comes down from row 3 onto row 1, and DD
            // then raises both by one.
            Assert.Equal("after free 0 0 3 0: score 0 combo 0 over no\n" + Empty(3, 9) + """
                row 2 AAA.....
                row 1 C.......
                row 0 DD..BB..
                preview EE......
                kinds

                """, After(text, "free 0 0 3 0"));
            Assert.Equal(98, BoosterController.instance!.hintInfors[2].current);
        }
    }

    [Fact]
    public void Top_row_block_ends_the_game_on_the_settled_board_unless_its_row_clears_first()
    {
        // The full top row clears before the game looks for a block up there, and the stack that
        // remains ends at row 8.
        var cleared = Play("""
            row 9 AAAABBBB
            row 8 C.......
            row 7 C.......
            row 6 C.......
            row 5 C.......
            row 4 C.......
            row 3 C.......
            row 2 C.......
            row 1 C.......
            row 0 C.......
            """);
        Assert.StartsWith("after load: score 8 combo 1 over no\n", cleared);

        var over = Play("""
            row 9 AAAA....
            row 8 CCCCC...
            row 7 CCCCC...
            row 6 CCCCC...
            row 5 CCCCC...
            row 4 CCCCC...
            row 3 CCCCC...
            row 2 CCCCC...
            row 1 CCCCC...
            row 0 CCCCC...
            move 0 0 3
            """);
        Assert.StartsWith("after load: score 0 combo 0 over yes\nrow 9 AAAA....\n", over);
        Assert.DoesNotContain("after move", over);
    }

    [Theory]
    [InlineData("8x10")]
    [InlineData("10x12")]
    public void A_tutorial_scenario_opens_with_the_script_refuses_other_drags_and_names_each_guided_move(string board)
    {
        // The harness's data folder is past the tutorial; the scenario plays it all the same.
        var game = new GameHarness();
        try
        {
            var parsed = ScenarioParser.Parse($"tutorial on\nboard {board}\nseed 3\n");
            Assert.True(parsed.Ok, string.Join("; ", parsed.errors));
            using var runner = new ScenarioRunner(game.host, parsed.script!);
            var report = runner.Load();
            var guided = new List<string>();
            // The limit of four rounds ends the loop if the tutorial keeps guiding, and the count
            // below then fails.
            for (var step = 0; step < 4 && GuidedLine(report) is { } move; step++)
            {
                guided.Add(move);
                // The block left of the guided one is locked: dragging it to the target changes nothing.
                var words = move.Split(' ');
                var before = Board(report);
                // A guided line reads as row, column and target column. This looks at column 0 of
                // the guided row and skips the drag if that cell is empty or its block is the
                // guided one.
                var locked = PlayingController.instance.gridInGame.Get(int.Parse(words[1]), 0);
                if (locked != null && locked.GetIntPositionX() != int.Parse(words[2]))
                    Assert.Equal(before, Board(runner.Run(Action($"move {words[1]} 0 {words[3]}"))));
                report = runner.Run(Action(move));
            }
            Assert.Equal(2, guided.Count);
            Assert.Equal(["move 1 3 5"], guided.Take(1));
            Assert.EndsWith(" 3", guided[1]);
            Assert.Contains("\ntutorial done\n", report);
            Assert.False(BlockController.tutorial);
            Assert.False(runner.IsGameOver);
        }
        finally { game.Dispose(); }

        static string? GuidedLine(string report) =>
            report.Split('\n').FirstOrDefault(l => l.StartsWith("tutorial guided ", StringComparison.Ordinal))?["tutorial guided ".Length..];
        // Leaves out the header, which names the action and would differ between two equal boards.
        static string Board(string report) => string.Join('\n', report.Split('\n').Where(l => l.StartsWith("row ", StringComparison.Ordinal) || l.StartsWith("preview", StringComparison.Ordinal)));
        // The line is parsed without a board line, so its columns must fit a board 8 wide even
        // when the game runs on 10x12.
        static ScenarioAction Action(string text)
        {
            var parsed = ScenarioParser.Parse(text);
            Assert.True(parsed.Ok, string.Join("; ", parsed.errors));
            return parsed.script!.actions[0];
        }
    }
}
