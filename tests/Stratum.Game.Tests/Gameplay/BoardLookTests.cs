using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>What the board shows around a move: break effects, free-move targets, the score of a resumed game.</summary>
public class BoardLookTests
{
    private static IEnumerable<GameObject> All(GameObject go)
    {
        yield return go;
        for (var i = 0; i < go.transform.childCount; i++)
            foreach (var d in All(go.transform.GetChild(i).gameObject)) yield return d;
    }

    private static List<GameObject> ShownCracks(GameHost host) =>
        host.World.Roots.SelectMany(All).Where(g => g.name == "crack" && g.activeInHierarchy).ToList();

    [Fact]
    public void A_cleared_row_takes_its_crack_drawing_with_it_when_the_pieces_fly()
    {
        using var game = new GameHarness();
        game.LoadScenario("""
            row 1 BBBB..C.
            row 0 DDDDEEE.
            preview FFFF....
            next GG......
            """);
        var cleared = false;
        Action<IReadOnlyList<int>, int, int> onCleared = (_, _, _) => cleared = true;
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
        game.screen.boosters.hintInfors[2].current = 1;
        game.screen.boosters.OnEventUseBooster(3);
        var targets = game.Playing.gridInGame.FreeMoveTargets(1).Count();
        Assert.True(targets > game.screen.boosters.gridEffect.poolSizes[0], "the position should need more outlines than the first pool holds");
        game.host.Press(GameHarness.Screen(0, 1));
        game.host.Step();
        Assert.Equal(targets, game.screen.boosters.gridEffect.ShownCount);
        game.host.Release();
        game.host.Step();
        Assert.Equal(0, game.screen.boosters.gridEffect.ShownCount);
    }

    [Fact]
    public void A_resumed_game_shows_its_saved_score_from_the_first_frame()
    {
        using var game = new GameHarness();
        PlayerPrefs.SetString(GameProgressTracker.Key(GameMode.Mode_8X8), """
            {"blocksInGameToSave":[{"blocks":[{"colorID":0,"blockType":2,"currentX":0,"currentY":0}]},
             {"blocks":[{"colorID":1,"blockType":1,"currentX":3,"currentY":1}]},
             {"blocks":[{"colorID":4,"blockType":1,"currentX":3,"currentY":-1}]}],"currentScore":40,"hintInfors":[],"savetime":1}
            """);
        game.Start();
        Assert.Equal("40", game.Playing.currentScoreText!.text);
        for (var frame = 0; frame < 40; frame++)
        {
            game.host.Step();
            Assert.Equal("40", game.Playing.currentScoreText.text);
        }
        Assert.Equal(40, DataInGame.CurrentScore);
    }
}
