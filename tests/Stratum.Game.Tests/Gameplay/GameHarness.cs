using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Gameplay.Scenario;
using Stratum.Gameplay.Board;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>The real game scene in a headless host with a fresh data folder; touches go through the real input path.</summary>
internal sealed class GameHarness : IDisposable
{
    public readonly GameHost host;
    public readonly GameScreen screen;
    private readonly string dataDir;

    /// <summary>Loaded scenarios, whose game-over listeners go with the harness.</summary>
    private readonly List<ScenarioRunner> runners = new();

    /// <param name="tutorial">whether the first game is the tutorial, as on a fresh install; off, the player has finished it.</param>
    public GameHarness(int seed = 1, bool tutorial = false)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "stratum-gameplay-" + Guid.NewGuid().ToString("N"));
        host = new GameHost(dataDir, seed);
        if (!tutorial) PlayerPrefs.SetInt(BlockController.TutorialKey, 1);
        screen = GameScreen.Build();
        host.Step();
    }

    public PlayingController Playing => PlayingController.instance;

    /// <summary>Chooses the board and presses start; the opening runs from the next frame.</summary>
    public void Start(bool board8x8 = true)
    {
        screen.popups.OnEventChangeBoardOnlySelect(board8x8);
        screen.popups.OnEventStart();
    }

    /// <summary>Runs until the player may touch the board again (or the limit passes).</summary>
    public bool RunUntilPlay(double limit = 30) => host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, limit);

    public static Vector2 Screen(float x, float y) => GameHost.ToScreen(new Vector3(x, y, 0));

    /// <summary>Press on a cell, drag to the target cell of the pressed point, release: one real move.</summary>
    public void Move(int row, int column, int toColumn, int toRow = -1)
    {
        host.Swipe(Screen(column, row), Screen(toColumn, toRow < 0 ? row : toRow));
    }

    /// <summary>The board as scenario rows, top row first, then the preview row.</summary>
    public string[] Picture()
    {
        var w = PlayingController.gridWidth;
        var h = PlayingController.gridHeight;
        var rows = Enumerable.Range(0, h + 1).Select(_ => Enumerable.Repeat('.', w).ToArray()).ToArray();
        foreach (var b in BlockController.instance.GetAllBlocksInBoard())
        {
            if (!b || b.Destroy) continue;
            var y = GridMath.Round(b.transform.position.y);
            var index = y == -2 ? h : h - 1 - y;
            if (index < 0 || index > h) continue;
            for (var i = 0; i < b.blockType; i++)
            {
                var c = GridMath.Round(b.transform.position.x) + i;
                if (c >= 0 && c < w) rows[index][c] = b.label;
            }
        }
        return rows.Select(r => new string(r)).ToArray();
    }

    /// <summary>Loads a scenario position (parsed from text) as the scenario mode does and waits for its settle.</summary>
    public ScenarioRunner LoadScenario(string text)
    {
        var parsed = ScenarioParser.Parse(text);
        Assert.True(parsed.Ok, string.Join("; ", parsed.errors));
        var runner = new ScenarioRunner(host, parsed.script!);
        runners.Add(runner);
        runner.Load();
        return runner;
    }

    public void Dispose()
    {
        foreach (var runner in runners) runner.Dispose();
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
