/*
 * Plays real moves and starts in a GameHarness and checks what is drawn, frame by frame where
 * timing matters. Positions come from text scenarios, from a normal start or from a saved game
 * written to PlayerPrefs. The checks read the scene objects, the built draw list or the score text
 * rather than the board rules alone. Two tests first make sure that their situation really arose,
 * so they cannot pass on an empty case.
 */
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Gameplay.Board;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>What the board shows around a move: break effects, free-move targets, the score of a resumed game.</summary>
public class BoardLookTests
{
    /// <summary>
    /// Walks the object and its descendants depth first, inactive ones included; callers filter by
    /// activity themselves.
    /// </summary>
    private static IEnumerable<GameObject> All(GameObject go)
    {
        yield return go;
        for (var i = 0; i < go.transform.childCount; i++)
            foreach (var d in All(go.transform.GetChild(i).gameObject)) yield return d;
    }

    /// <summary>
    /// Uses activeInHierarchy because a crack can be active itself under a parent that is switched
    /// off.
    /// </summary>
    private static List<GameObject> ShownCracks(GameHost host) =>
        host.World.Roots.SelectMany(All).Where(g => g.name == "crack" && g.activeInHierarchy).ToList();

    [Fact]
    public void A_cleared_row_takes_its_crack_drawing_with_it_when_the_pieces_fly()
    {
        using var game = new GameHarness();
        // Moving C in row 1 from column 6 to 7 puts it over the only gap of row 0. It falls in,
        // making DDDDEEEC, and the full row clears.
        game.LoadScenario("""
            row 1 BBBB..C.
            row 0 DDDDEEE.
            preview FFFF....
            next GG......
            """);
        var cleared = false;
        Action<IReadOnlyList<int>, int, int> onCleared = (_, _, _) => cleared = true;
        // The event is static and outlives this game, so the handler is taken off in the finally
        // block even when a check fails.
        PlayingController.LinesCleared += onCleared;
        try
        {
            game.Move(1, 6, 7);
            Assert.True(game.host.RunUntil(() => cleared, 5));
            Assert.NotEmpty(ShownCracks(game.host)); // the breaking blocks crack at once
            game.host.RunFor(0.35);
            // The broken blocks linger 1.5 s for their deletion while others fall into their cells.
            Assert.Empty(ShownCracks(game.host));
            Assert.True(game.RunUntilPlay());
            Assert.Empty(ShownCracks(game.host));
        }
        finally { PlayingController.LinesCleared -= onCleared; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rising_row_is_drawn_only_inside_the_board_frame(bool board8x8)
    {
        using var game = new GameHarness();
        game.Start(board8x8);
        Assert.True(game.RunUntilPlay());
        var camera = Camera.main!;
        var bounds = BoardFrame.Of(PlayingController.gridWidth, PlayingController.gridHeight);
        // Draw items are measured in screen units, so the frame's corners are converted before the
        // comparison.
        var low = camera.WorldToScreenPoint(new Vector3(bounds.xMin, bounds.yMin, 0));
        var high = camera.WorldToScreenPoint(new Vector3(bounds.xMax, bounds.yMax, 0));
        var items = new List<DrawItem>();
        // The block sprites pick out the blocks among all the other things in the draw list.
        var bodies = new HashSet<Sprite>(BlockController.instance.block_type_List.SelectMany(l => l));
        var spawned = 0;
        // The opening raised three rows through the spawn height; a restart raises three more.
        game.screen.popups.OnEventRestart();
        for (var frame = 0; frame < 300; frame++)
        {
            game.host.Step();
            DrawList.Build(game.host.World, items);
            foreach (var item in items.Where(i => !i.ui && i.sprite != null && bodies.Contains(i.sprite)))
            {
                // Items hold centre and size. The rectangle is built from them and then cut to the
                // item's clip, because only the part left over is really visible.
                var shown = new Rect(item.center.x - item.size.x / 2, item.center.y - item.size.y / 2, item.size.x, item.size.y);
                if (item.clip is { } c) shown = Rect.MinMax(Math.Max(shown.xMin, c.xMin), Math.Max(shown.yMin, c.yMin), Math.Min(shown.xMax, c.xMax), Math.Min(shown.yMax, c.yMax));
                // Clipped away completely, as for a row still below the frame, so there is nothing
                // to check.
                if (shown.height <= 0 || shown.width <= 0) continue;
                // Half a unit of tolerance absorbs rounding at the edges.
                Assert.True(shown.yMin >= low.y - 0.5f, $"frame {frame}: a block is drawn down to {shown.yMin:F0}, under the frame's {low.y:F0}");
                Assert.True(shown.xMin >= low.x - 0.5f && shown.xMax <= high.x + 0.5f);
            }
            // Counts the frames with a block below height -2. Without such a frame the checks
            // above would never have met a rising row.
            spawned += BlockController.instance.GetAllBlocksInBoard().Count(b => b && b.transform.position.y < -2f) > 0 ? 1 : 0;
        }
        Assert.True(spawned > 0, "no row was seen at the spawn height");
    }

    [Fact]
    public void The_free_move_shows_a_target_at_every_free_place_of_the_wide_board()
    {
        using var game = new GameHarness();
        game.LoadScenario("""
            board 10x12
            row 1 B.........
            row 0 A.........
            preview C.........
            """);
        // Gives the player one use, so that the booster can be started.
        game.screen.boosters.hintInfors[2].current = 1;
        game.screen.boosters.OnEventUseBooster(3);
        // The expected number comes from the board grid itself, to be compared with the outlines
        // actually shown.
        var targets = game.Playing.gridInGame.FreeMoveTargets(1).Count();
        // Guards the premise: with fewer targets, the step past the first pool would not be
        // tested.
        Assert.True(targets > game.screen.boosters.gridEffect.poolSizes[0], "the position should need more outlines than the first pool holds");
        game.host.Press(GameHarness.Screen(0, 1));
        game.host.Step();
        Assert.Equal(targets, game.screen.boosters.gridEffect.ShownCount);
        // Letting go must hide all outlines again, including those beyond the first pool.
        game.host.Release();
        game.host.Step();
        Assert.Equal(0, game.screen.boosters.gridEffect.ShownCount);
    }

    [Fact]
    public void A_resumed_game_shows_its_saved_score_from_the_first_frame()
    {
        using var game = new GameHarness();
        // Written before Start, which reads the save. It holds blocks in rows 0 and 1, one in row
        // -1, and a score of 40.
        PlayerPrefs.SetString(GameProgressTracker.Key(GameMode.Mode_8X8), """
            {"blocksInGameToSave":[{"blocks":[{"colorID":0,"blockType":2,"currentX":0,"currentY":0}]},
             {"blocks":[{"colorID":1,"blockType":1,"currentX":3,"currentY":1}]},
             {"blocks":[{"colorID":4,"blockType":1,"currentX":3,"currentY":-1}]}],"currentScore":40,"hintInfors":[],"savetime":1}
            """);
        game.Start();
        // Read before any step, so the score must be set by the start itself and not by a later
        // frame.
        Assert.Equal("40", game.Playing.currentScoreText!.text);
        // Forty frames would reveal a score that is reset or counts up from 0.
        for (var frame = 0; frame < 40; frame++)
        {
            game.host.Step();
            Assert.Equal("40", game.Playing.currentScoreText.text);
        }
        Assert.Equal(40, DataInGame.CurrentScore);
    }
}
