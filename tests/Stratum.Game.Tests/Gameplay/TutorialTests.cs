/*
 * Plays the scripted tutorial on a harness with the tutorial switched on and checks its opening,
 * its two guided moves, its end and a restart from the beginning. StartAndSettle brings up the
 * first position, and PlayGuidedMove then plays whichever block the tutorial currently points at,
 * so it must be called once per guided step and in order. Progress lives in static flags on
 * BlockController, which the tests read to see how far the script has gone. The combo of each
 * cleared row is collected in combos through a static event, from the constructor until Dispose.
 */
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Game.Tests.Gameplay;

public sealed class TutorialTests : IDisposable
{
    private readonly GameHarness game = new(seed: 3, tutorial: true);
    private readonly List<int> combos = new();
    /// <summary>
    /// The delegate is kept in a field so that Dispose removes the very one that the constructor
    /// added.
    /// </summary>
    private readonly Action<IReadOnlyList<int>, int, int> onCleared;

    public TutorialTests()
    {
        // One entry is added per cleared row, not per event, so a pass that clears two rows
        // records its combo twice.
        onCleared = (rows, points, combo) => { foreach (var _ in rows) combos.Add(combo); };
        PlayingController.LinesCleared += onCleared;
    }

    public void Dispose()
    {
        // The event is static and would keep calling into this finished test, so the handler goes
        // before the game does.
        PlayingController.LinesCleared -= onCleared;
        game.Dispose();
    }

    private TutorialManager Tutorial => TutorialManager.instance!;

    /// <summary>The board as cells: '#' for a block, '.' for empty; top row first, the preview row last.</summary>
    private string[] Cells() => game.Picture().Select(r => new string(r.Select(c => c == '.' ? '.' : '#').ToArray())).ToArray();

    /// <summary>
    /// Rows count from the bottom, but the picture runs from the top with the preview after row 0.
    /// On a board of height 10, row 0 is index 9 and the preview is index 10.
    /// </summary>
    private string[] Rows(params int[] rows) => rows.Select(r => Cells()[PlayingController.gridHeight - 1 - r]).ToArray();

    private string Preview => Cells()[^1];

    private void StartAndSettle(bool board8x8)
    {
        game.Start(board8x8);
        Assert.True(game.RunUntilPlay());
        game.host.RunFor(0.2);
    }

    /// <summary>Slides the block whose pointer shows now to its target column, after checking that its outline marks that drop.</summary>
    private void PlayGuidedMove()
    {
        var block = Assert.IsType<BlockObj>(Tutorial.GuidedBlock);
        var target = Assert.Single(Tutorial.gridEffect.ShownPositions);
        // The outline is placed by its centre, so it sits half a cell further right for each cell
        // beyond the first: 1 for a block of three, 0.5 for a block of two.
        Assert.Equal(new Vector3(TutorialManager.GuidedColumn + (block.blockType - 1) * 0.5f, block.GetIntPositionY(), 0), target);
        game.Move(block.GetIntPositionY(), block.GetIntPositionX(), TutorialManager.GuidedColumn);
        Assert.True(game.RunUntilPlay());
        game.host.RunFor(0.2);
    }

    /// <summary>
    /// On both widths row 0 has the same gap at columns 5 to 7, which the guided block of three
    /// fills.
    /// </summary>
    [Theory]
    [InlineData(true, "##.###..", "#####...", "......##")]
    [InlineData(false, "##.###....", "#####...##", "......##..")]
    public void A_fresh_install_opens_with_the_script_and_only_the_guided_block_moves(bool board8x8, string row1, string row0, string preview)
    {
        StartAndSettle(board8x8);
        Assert.Equal([row1, row0], Rows(1, 0));
        Assert.Equal(preview, Preview);
        var guided = Assert.IsType<BlockObj>(Tutorial.GuidedBlock);
        Assert.Equal((3, 1, 3), (guided.GetIntPositionX(), guided.GetIntPositionY(), guided.blockType));
        // Every other block on the board must be locked, so the list of movable blocks holds just
        // the guided one.
        Assert.Equal([guided], BlockController.instance.GetBlockInBoard().Where(b => b.canMoveBlock));
        Assert.True(Tutorial.handObject!.activeSelf);
        Assert.True(guided.outLine.activeSelf);
        Assert.Equal(1, Tutorial.gridEffect.ShownCount);
        Assert.False(game.Playing.gameButtons!.interactable);

        // The pointer loops from the block toward its end point and starts over.
        var seen = new List<float>();
        // 240 steps are about four seconds, long enough to see the pointer near the far end of its
        // path as well as near the block.
        for (var i = 0; i < 240; i++) { game.host.Step(); seen.Add(Tutorial.handObject.transform.position.x); }
        Assert.InRange(seen.Max(), 6.4f, 7f);
        Assert.Contains(seen, x => Math.Abs(x - 4.5f) < 0.01f);
    }

    /// <summary>
    /// Column 0 is blocked by the pair at columns 0 and 1, so that drag can get no further than
    /// column 2. Column 4 is free to reach but is not the guided target. Neither drop may count as
    /// a turn.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_guided_block_dropped_elsewhere_returns_and_nothing_rises(int toColumn)
    {
        StartAndSettle(true);
        var before = Cells();
        var rows = 0;
        void Count(int score, IReadOnlyList<BlockObj> blocks) => rows++;
        BlockController.LineCreated += Count;
        try
        {
            game.Move(1, 3, toColumn);
            // The run leaves time for the block to slide back, and for a row to rise if the drop
            // had wrongly been accepted.
            game.host.RunFor(1.5);
        }
        finally { BlockController.LineCreated -= Count; }
        Assert.Equal(before, Cells());
        Assert.Equal(0, rows);
        Assert.Equal(3, Tutorial.GuidedBlock!.GetIntPositionX());

        // A locked block does not move at all.
        game.Move(0, 0, 1);
        game.host.RunFor(1);
        Assert.Equal(before, Cells());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_two_guided_moves_clear_rows_end_the_tutorial_for_good_and_play_goes_on(bool board8x8)
    {
        StartAndSettle(board8x8);
        PlayGuidedMove();
        Assert.True(BlockController.Tutorial_step_2);
        // The first guided move clears one row at combo 1. The count carries over into the second
        // move, which therefore starts at 2.
        Assert.Equal([1], combos);
        var second = Assert.IsType<BlockObj>(Tutorial.GuidedBlock);
        Assert.Equal(2, second.blockType);
        Assert.True(Tutorial.handObject!.activeSelf);
        Assert.True(BlockController.tutorial);

        combos.Clear();
        // Only the first two clears are compared below, so any further ones in this cascade are
        // left open.
        PlayGuidedMove();
        // The cascade: the first row clears, the block left above falls and completes the next one, at combo 3.
        Assert.Equal([2, 3], combos.Take(2));
        Assert.False(BlockController.tutorial);
        Assert.False(Tutorial.handObject.activeSelf);
        // The end is stored in PlayerPrefs, so it outlasts this game object and later starts can
        // skip the script.
        Assert.Equal(1, PlayerPrefs.GetInt(BlockController.TutorialKey));
        Assert.All(BlockController.instance.GetBlockInBoard(), b => Assert.True(b.canMoveBlock));
        Assert.True(game.Playing.gameButtons!.interactable);

        // From here on a normal game: any block that can slide can be moved.
        var move = Assert.IsType<Stratum.Gameplay.Cli.PlannedMove>(new Stratum.Gameplay.Cli.MoveChooser().Choose(game.Playing.gridInGame, new Random(1)));
        var moved = 0;
        void Count(BlockObj b, Vector3 from, Vector3 to) => moved++;
        PlayingController.BlockMoved += Count;
        try
        {
            game.Move(move.block.GetIntPositionY(), move.block.GetIntPositionX(), move.toColumn);
            Assert.True(game.RunUntilPlay());
        }
        finally { PlayingController.BlockMoved -= Count; }
        Assert.Equal(1, moved);
    }

    public static TheoryData<string> LeavingPaths => ["restart", "menu", "saved game"];

    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public void A_tutorial_game_that_is_left_starts_over_from_its_first_row(string path)
    {
        StartAndSettle(true);
        PlayGuidedMove();
        Assert.True(BlockController.Tutorial_step_2);
        var opening = new[] { "##.###..", "#####..." };

        // The paths differ in what they pass through: restart stays on the game screen, menu
        // deletes the board first, and the saved game case also loses and regains focus before
        // going to the menu. Leaving happens after step one, so each path has progress to discard.
        switch (path)
        {
            case "restart":
                game.screen.popups.OnEventRestart();
                break;
            case "menu":
                game.screen.popups.OnEventMainMenu();
                game.host.RunFor(0.5);
                game.screen.popups.OnEventStart();
                break;
            case "saved game":
                game.host.SetFocus(false);
                game.host.SetFocus(true);
                game.screen.popups.OnEventMainMenu();
                game.host.RunFor(0.5);
                game.screen.popups.OnEventStart();
                break;
        }
        Assert.True(game.RunUntilPlay(10));
        game.host.RunFor(0.2);
        Assert.Equal(opening, Rows(1, 0));
        // The step flag is static and survives the old board, so it has to be reset or the script
        // would resume at its second move.
        Assert.False(BlockController.Tutorial_step_2);
        var guided = Assert.IsType<BlockObj>(Tutorial.GuidedBlock);
        Assert.Equal((3, 1), (guided.GetIntPositionX(), guided.GetIntPositionY()));
        Assert.Equal(1, Tutorial.countTutorial);

        // And it can be played through to its end from there.
        PlayGuidedMove();
        // Playing both moves again shows that the restarted script is complete and not just a copy
        // of the opening picture.
        PlayGuidedMove();
        Assert.False(BlockController.tutorial);
    }
}
