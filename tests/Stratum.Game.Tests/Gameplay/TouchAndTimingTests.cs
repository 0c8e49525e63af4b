/*
 * Plays presses, drags and lifts on a small loaded board and measures the waits of the cascade,
 * restart and game over in game time. Most tests call Load, which builds a harness, loads the
 * shared position and requires the PLAY state, then send input through the host and step it so
 * that the game sees it. Screen takes column then row, while Move and the grid's Get take the row
 * first. Handlers on PlayingController's static events are removed in a finally block, since they
 * would otherwise outlive the test's game.
 */
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>Real touches on a loaded position, and the fixed waits of the step routine in game time.</summary>
public class TouchAndTimingTests
{
    /// <summary>
    /// C is one cell wide and can slide over columns 4 to 7, between the end of B and the right
    /// edge. Row 0 lacks only column 7, so moving C there drops it into the gap and clears a row of
    /// 8. The move used throughout, row 1 from column 6 to 7, relies on this, so changing the
    /// picture shifts the scores and end positions expected below.
    /// </summary>
    private const string Position = """
        kinds L=chain
        row 2 L.......
        row 1 BBBB..C.
        row 0 DDDDEEE.
        preview FFFF....
        next GG......
        """;

    private static GameHarness Load(string position = Position)
    {
        var game = new GameHarness();
        game.LoadScenario(position);
        Assert.Equal(GameState.PLAY, game.Playing.currentGameState);
        return game;
    }

    [Fact]
    public void Clearing_pass_runs_three_tenths_after_the_falling_pass_of_a_move()
    {
        using var game = Load();
        double moved = 0, cleared = 0;
        void OnMoved(BlockObj b, Vector3 from, Vector3 to) => moved = game.host.Time;
        // Only the first clear is kept, with zero meaning none yet, so a later clear in the same
        // cascade cannot stretch the measured time.
        void OnCleared(IReadOnlyList<int> rows, int points, int combo) => cleared = cleared == 0 ? game.host.Time : cleared;
        PlayingController.BlockMoved += OnMoved;
        PlayingController.LinesCleared += OnCleared;
        try
        {
            game.Move(1, 6, 7);
            Assert.True(game.RunUntilPlay());
        }
        finally
        {
            PlayingController.BlockMoved -= OnMoved;
            PlayingController.LinesCleared -= OnCleared;
        }
        // Two end-of-frame steps bring the routine to its falling pass, then the 0.3 s wait.
        Assert.InRange(cleared - moved, 0.3, 0.3 + 2.5 / 60);
    }

    [Fact]
    public void Releasing_in_the_start_cell_is_not_a_move()
    {
        using var game = Load();
        var before = game.Playing.prevComboScore;
        // Column 1 lies inside B, which covers columns 0 to 3, so a block really is picked up and
        // put back. The unchanged combo value and the idle resolver show that no turn was spent.
        game.Move(1, 1, 1);
        Assert.Equal(GameState.PLAY, game.Playing.currentGameState);
        Assert.False(game.Playing.IsResolving);
        Assert.Equal(before, game.Playing.prevComboScore);
        Assert.Equal(BlockState.NONE, game.Playing.blockState);
    }

    [Fact]
    public void Dragging_past_a_neighbour_or_the_edge_stops_there()
    {
        using var game = Load();
        var c = game.Playing.gridInGame.Get(1, 6)!;
        game.host.Press(GameHarness.Screen(6, 1));
        game.host.Step();
        // Both targets lie off the board. The first stops at the last column, 7, and the second at
        // 4, the first free cell after B, without letting go in between.
        game.host.Drag(GameHarness.Screen(12, 1));
        game.host.Step();
        Assert.Equal(7f, c.transform.position.x);
        game.host.Drag(GameHarness.Screen(-3, 1));
        game.host.Step();
        Assert.Equal(4f, c.transform.position.x);
        Assert.NotNull(game.Playing.shadowBlock);
        Assert.True(game.Playing.MoveGuide!.activeSelf);
        game.host.Release(GameHarness.Screen(-3, 1));
        game.host.Step();
        Assert.Null(game.Playing.shadowBlock);
        Assert.False(game.Playing.MoveGuide.activeSelf);
    }

    [Fact]
    public void Each_press_reshapes_the_one_shadow_like_the_held_block_and_draws_it_last()
    {
        using var game = Load();
        game.host.Press(GameHarness.Screen(6, 1));
        game.host.Step();
        // This shadow was shaped for C, one cell wide, and is kept to compare with the one shown
        // for a wider block later.
        var first = game.Playing.shadowBlock!;
        game.host.Drag(GameHarness.Screen(7, 1));
        game.host.Step();
        // A real move first, so the parent gains children after the hidden shadow.
        game.host.Release(GameHarness.Screen(7, 1));
        game.host.Step();
        Assert.False(first.activeSelf);
        Assert.True(game.RunUntilPlay());

        // After the clear B fell to row 0, and the rising preview row then lifted it back to row
        // 1, so its left cell is again at column 0.
        var held = game.Playing.gridInGame.Get(1, 0)!;
        Assert.Equal(4, held.blockType);
        game.host.Press(GameHarness.Screen(1, 1));
        game.host.Step();
        var shadow = game.Playing.shadowBlock!;
        // A release sets shadowBlock to null but only deactivates the object, so the next press
        // must bring back the same one.
        Assert.Same(first, shadow);
        Assert.True(shadow.activeSelf);
        Assert.Equal(held.transform.position, shadow.transform.position);
        var t = shadow.transform;
        // The last sibling index is what puts the shadow on top. It has to be set again on each
        // press, because blocks created since then were added behind it.
        Assert.Equal(t.parent!.childCount - 1, t.GetSiblingIndex());
        var body = t.Find("body")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(held.block.sprite, body.sprite);
        Assert.Equal(held.block.color.WithAlpha(0.4f), body.color);
        // The body is centred over the block's width, counted from its left cell: (4 - 1) * 0.5 =
        // 1.5.
        Assert.Equal(new Vector3(1.5f, 0, 0), body.transform.localPosition);
        Assert.False(t.Find("chain")!.gameObject.activeSelf);
        game.host.Release(GameHarness.Screen(1, 1));
        game.host.Step();
        Assert.Null(game.Playing.shadowBlock);
        Assert.False(shadow.activeSelf);
    }

    [Fact]
    public void Finger_that_moves_in_the_frame_it_lifts_drops_the_block_where_it_lifted()
    {
        using var game = Load();
        var c = game.Playing.gridInGame.Get(1, 6)!;
        game.host.Press(GameHarness.Screen(6, 1));
        game.host.Step();
        game.host.Drag(GameHarness.Screen(5, 1));
        game.host.Step();
        // The last drag was at column 5 but the lift is at 4, so the lift's own position has to be
        // applied before the block is dropped.
        game.host.Release(GameHarness.Screen(4, 1));
        game.host.Step();
        Assert.Equal(4f, c.transform.position.x);
        Assert.Equal(GameState.WATING, game.Playing.currentGameState);
    }

    /// <summary>
    /// The first point lies in the gap between B and C. The second is over the preview block F,
    /// which covers columns 0 to 3 but is not yet in play. The string only labels the case in the
    /// test's name.
    /// </summary>
    [Theory]
    [InlineData(4.6f, 1f, "empty cell")]
    [InlineData(1f, -1.5f, "preview row")]
    [InlineData(3f, 12f, "outside the board")]
    public void Press_that_hits_no_block_on_the_board_selects_nothing(float x, float y, string _)
    {
        using var game = Load();
        game.host.Press(GameHarness.Screen(x, y));
        game.host.Step();
        Assert.Null(game.Playing.selectedBlock);
        Assert.False(game.Playing.blockDrag);
        game.host.Release();
        game.host.Step();
        Assert.Equal(GameState.PLAY, game.Playing.currentGameState);
    }

    [Fact]
    public void Chained_block_shakes_and_cannot_be_held()
    {
        using var game = Load();
        var chained = game.Playing.gridInGame.Get(2, 0)!;
        game.host.Press(GameHarness.Screen(0, 2));
        game.host.Step();
        Assert.Null(game.Playing.selectedBlock);
        Assert.Equal("shake", chained.shakeAnimation!.currentState);
        // The refused press is answered with exactly one sound on this source.
        Assert.Equal(1, SoundController.instance!.audioSound.PlayCount);
    }

    [Fact]
    public void Second_finger_freezes_the_drag_and_the_first_lift_is_no_release_until_one_touch_remains()
    {
        using var game = Load();
        var c = game.Playing.gridInGame.Get(1, 6)!;
        game.host.Press(GameHarness.Screen(6, 1));
        game.host.Step();
        game.host.Press(GameHarness.Screen(2, 5), finger: 1);
        game.host.Step();
        // With two touches down the first finger's drag is ignored, so C stays at column 6.
        game.host.Drag(GameHarness.Screen(7, 1));
        game.host.Step();
        Assert.Equal(6f, c.transform.position.x);
        game.host.Release(GameHarness.Screen(7, 1));
        game.host.Step();
        // The block is still held after the first finger lifts, since two touches were present in
        // that frame and it does not count as a release.
        Assert.Same(c, game.Playing.selectedBlock);
        Assert.Equal(6f, c.transform.position.x);
        Assert.Equal(GameState.PLAY, game.Playing.currentGameState);
        // Only the second finger is left now: it drives the drag (to column 2, stopped at the neighbour in 4),
        // and its lift is the release.
        game.host.Step();
        Assert.Equal(4f, c.transform.position.x);
        game.host.Release(GameHarness.Screen(2, 5), finger: 1);
        game.host.Step();
        Assert.Null(game.Playing.selectedBlock);
        Assert.Equal(4f, c.transform.position.x);
        Assert.Equal(GameState.WATING, game.Playing.currentGameState);
    }

    [Fact]
    public void Press_while_the_board_is_busy_is_ignored()
    {
        using var game = Load();
        game.Move(1, 6, 7);
        Assert.Equal(GameState.WATING, game.Playing.currentGameState);
        // Move returns while the cascade is still running, so this press falls into the busy time.
        // Reaching PLAY afterwards shows that the stray touch did not stall it.
        game.host.Press(GameHarness.Screen(1, 1));
        game.host.Step();
        Assert.Null(game.Playing.selectedBlock);
        game.host.Release();
        Assert.True(game.RunUntilPlay());
    }

    [Fact]
    public void During_a_restart_no_other_request_takes_effect_and_a_fresh_game_follows()
    {
        using var game = Load();
        game.screen.popups.OnEventRestart();
        Assert.Equal(GameState.OTHER_SCREEN, game.Playing.currentGameState);
        // Both requests must bounce off: if FALL or GAME_OVER replaced the restart state, the
        // sweep under way would be cut short or overtaken.
        game.Playing.SetBlockState(BlockState.FALL);
        game.Playing.SetBlockState(BlockState.GAME_OVER);
        Assert.Equal(BlockState.RESTART_GAME, game.Playing.blockState);
        var start = game.host.Time;
        // At 1.9 s the 2 s sweep is still running, so the flag must still be set. It clears only
        // when the new game takes over.
        game.host.RunFor(1.9);
        Assert.True(game.Playing.prevUpdateBlockState);
        Assert.True(game.RunUntilPlay(10));
        // Sweep 2 s, then the opening's 1.3 s.
        Assert.InRange(game.host.Time - start, 3.3, 4.0);
        Assert.False(game.Playing.prevUpdateBlockState);
        Assert.Equal(0, game.Playing.currentScore);
        Assert.Equal(3, game.Playing.BlocksInGame.Count);
    }

    [Fact]
    public void Game_over_sweeps_the_board_and_opens_the_popup_two_seconds_later()
    {
        using var game = new GameHarness();
        // The value -1 means not ended yet, because 0 is a valid game time.
        double ended = -1;
        void OnEnded(int score) => ended = game.host.Time;
        PlayingController.GameEnded += OnEnded;
        try
        {
            // All ten rows hold blocks and none is complete, so nothing can clear. The game ends
            // while the scenario is still loading, which is why the handler is attached before
            // this call.
            game.LoadScenario("row 9 AAAA....\n" + string.Concat(Enumerable.Range(0, 9).Select(r => $"row {r} CCCCC...\n")));
            Assert.True(ended >= 0);
            Assert.False(game.screen.gameOverCanvas.gameObject.activeSelf);
            Assert.True(game.host.RunUntil(() => game.screen.gameOverCanvas.gameObject.activeSelf, 5));
            // The slack above the two seconds is one and a half frames.
            Assert.InRange(game.host.Time - ended, 2.0, 2.0 + 1.5 / 60);
            Assert.Empty(BlockController.instance.GetBlockInBoard());
            Assert.Equal("0", game.screen.popups.scoreGameOver!.text);
        }
        finally
        {
            PlayingController.GameEnded -= OnEnded;
        }
    }

    [Fact]
    public void Pause_hands_the_board_away_and_resume_gives_it_back()
    {
        using var game = Load();
        game.host.Click(game.screen.pauseButton);
        Assert.True(game.screen.pauseCanvas.gameObject.activeSelf);
        Assert.Equal(GameState.WATING, game.Playing.currentGameState);
        // The pause put the state at WATING, so this otherwise valid move must leave C at column
        // 6.
        game.Move(1, 6, 7);
        Assert.Equal(6f, game.Playing.gridInGame.Get(1, 6)!.transform.position.x);
        game.host.Click(game.screen.resumeButton);
        Assert.False(game.screen.pauseCanvas.gameObject.activeSelf);
        Assert.Equal(GameState.PLAY, game.Playing.currentGameState);
    }

    /// <summary>
    /// The delays pause the cascade at its very start, just past the 0.342 s that the clearing test
    /// allows for the first clear, and later on. The final score and board must be the same for
    /// each.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.35)]
    [InlineData(0.7)]
    public void Pause_in_the_middle_of_a_move_holds_the_cascade_and_resume_finishes_it(double pauseAfter)
    {
        using var game = Load();
        game.Move(1, 6, 7);
        game.host.RunFor(pauseAfter);
        game.host.Click(game.screen.pauseButton);
        game.host.RunFor(3);
        // The board is not handed back under the pause popup, whatever the cascade was doing.
        Assert.Equal(GameState.WATING, game.Playing.currentGameState);
        game.host.Click(game.screen.resumeButton);
        // Resuming must not hand the board back at once, as the held cascade still has steps to
        // finish.
        Assert.NotEqual(GameState.PLAY, game.Playing.currentGameState);
        Assert.True(game.RunUntilPlay());
        Assert.Equal(8, game.Playing.currentScore);
        // The full row scored 8 and vanished, B fell to row 0, then F rose beneath it and G became
        // the new preview. The last three lines are row 1, row 0 and the preview.
        Assert.Equal(new[] { "BBBB....", "FFFF....", "GG......" }, game.Picture()[^3..]);
    }

    [Fact]
    public void Main_menu_deletes_the_board_and_a_new_start_plays_again()
    {
        using var game = Load();
        game.screen.popups.OnEventMainMenu();
        Assert.True(game.screen.startMenu.gameObject.activeSelf);
        // The blocks are not checked at once: a short run gives the deletion time to finish.
        game.host.RunFor(0.2);
        Assert.Empty(game.Playing.BlocksInGame);
        Assert.Empty(BlockController.instance.GetAllBlocksInBoard());
        game.host.Click(game.screen.board10Button);
        game.host.Click(game.screen.startButton);
        Assert.True(game.RunUntilPlay(5));
        // The loaded board was 8 wide, so a width of 10 shows that the new start took the menu's
        // choice and not the old size.
        Assert.Equal(10, PlayingController.gridWidth);
    }

    [Fact]
    public void New_best_is_stored_as_soon_as_it_is_credited()
    {
        using var game = Load();
        game.Move(1, 6, 7);
        Assert.True(game.RunUntilPlay());
        // The game is still in play here, so the best score must be written when points are
        // credited and not at game over.
        Assert.Equal(8, PlayerPrefs.GetInt("BestScore8x8"));
        Assert.True(game.Playing.isReachHighScore);
        Assert.Equal("8", game.Playing.bestScoreText!.text);
    }
}
