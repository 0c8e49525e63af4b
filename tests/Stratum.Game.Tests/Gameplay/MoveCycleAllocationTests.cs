using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Gameplay.Cli;

namespace Stratum.Game.Tests.Gameplay;

// Alone: run beside the other tests, single frames here showed a few KB on this thread's count in phases that
// allocate nothing when run alone (cause not found).
[Collection(nameof(MoveCycleAllocationTests))]
public class MoveCycleAllocationTests
{
    /// <summary>
    /// Played moves, warmed up: the frames of their cycles in which the board only animates (blocks sliding and
    /// falling, fades, breaking effects and particles, combo banners, the drawing list) allocate nothing. A frame may
    /// allocate when work starts in it: a touch begins (the drag shadow), a routine or timer starts or resumes (the
    /// move's steps: falls, clears, rising rows, saves), a tween's completion runs, or a text changes (a new number is
    /// a new string).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_of_played_moves_that_only_animate_allocate_nothing(bool board8x8)
    {
        using var game = new GameHarness(seed: 4);
        var world = game.host.World;
        var items = new List<DrawItem>(4096);
        world.Draw += () => DrawList.Build(world, items);
        game.Start(board8x8);
        Assert.True(game.RunUntilPlay());
        var chooser = new MoveChooser();
        var random = new Random(1);
        var labels = new List<Text>();
        var shown = new List<string>();
        var animating = 0;
        var failures = new List<string>();

        void Frame(bool touchBegins = false)
        {
            var (started, resumed, completed) = (world.RoutinesStarted, world.RoutinesResumed, world.TweensCompleted);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.host.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var changed = false;
            for (var i = 0; i < labels.Count; i++)
            {
                if (ReferenceEquals(labels[i].text, shown[i])) continue;
                shown[i] = labels[i].text;
                changed = true;
            }
            if (touchBegins || changed || world.RoutinesStarted != started || world.RoutinesResumed != resumed || world.TweensCompleted != completed) return;
            animating++;
            if (allocated != 0) failures.Add($"frame {world.Clock.frameCount}: {allocated} B");
        }

        void Play(int moves)
        {
            for (var i = 0; i < moves; i++)
            {
                var move = chooser.Choose(game.Playing.gridInGame, random);
                Assert.NotNull(move);
                var m = move.Value;
                var to = GameHarness.Screen(m.toColumn, m.block.GetIntPositionY());
                game.host.Press(GameHarness.Screen(m.block.GetIntPositionX(), m.block.GetIntPositionY()));
                Frame(touchBegins: true);
                game.host.Drag(to);
                Frame();
                game.host.Release(to);
                Frame();
                for (var f = 0; f < 1800 && !(game.Playing.currentGameState == GameState.PLAY && !game.Playing.IsResolving); f++) Frame();
                Assert.Equal(GameState.PLAY, game.Playing.currentGameState);
            }
        }

        Play(12);
        // The labels there are now (score, best, combo banner, score pop); a floating combo text is made by a clear's routine.
        foreach (var root in world.Roots) Collect(root.transform);
        void Collect(Transform t)
        {
            if (t.gameObject.GetComponent<Text>() is { } text) labels.Add(text);
            for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
        }
        foreach (var l in labels) shown.Add(l.text);
        var scoreBefore = DataInGame.CurrentScore;
        failures.Clear();
        animating = 0;
        Play(8);

        Assert.True(DataInGame.CurrentScore > scoreBefore, "the measured moves cleared rows");
        Assert.True(animating > 200, $"only {animating} frames only animated");
        Assert.Empty(failures);
    }
}

[CollectionDefinition(nameof(MoveCycleAllocationTests), DisableParallelization = true)]
public sealed class MoveCycleAllocationAlone;
