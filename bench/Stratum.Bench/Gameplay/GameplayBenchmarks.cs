using BenchmarkDotNet.Attributes;
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Gameplay.Cli;
using Stratum.Gameplay.Scenario;

namespace Stratum.Bench.Gameplay;

/// <summary>
/// Headless cost of one resolved move: a slide that drops a block into a gap, the clear, the falls, the rise and
/// the settle, stepped at the fixed 1/60 s step until the board is back in play.
/// </summary>
[MemoryDiagnoser]
public class ResolvedMoveBenchmark
{
    private const string Position = """
        row 3 A.......
        row 2 BB..CCC.
        row 1 DDDD..E.
        row 0 FFFFGGG.
        preview HHH.....
        next II......
        """;

    private string dataDir = "";
    private GameHost host = null!;
    private ScenarioScript script = null!;

    /// <summary>Frames one resolution takes (the same every time: the waits are fixed).</summary>
    public static long FramesPerMove;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "stratum-bench-" + Guid.NewGuid().ToString("N"));
        host = new GameHost(dataDir, 1);
        GameScreen.Build();
        host.Step();
        script = ScenarioParser.Parse(Position).script!;
    }

    private ScenarioRunner? runner;

    [IterationSetup]
    public void Load()
    {
        runner?.Dispose();
        runner = new ScenarioRunner(host, script);
        runner.Load();
    }

    [Benchmark]
    public long MoveAndSettle()
    {
        var playing = PlayingController.instance;
        var from = GameHost.ToScreen(new Vector3(6, 1, 0));
        var to = GameHost.ToScreen(new Vector3(7, 1, 0));
        host.Press(from);
        host.Step();
        host.Drag(to);
        host.Step();
        host.Release(to);
        long frames = 3;
        do
        {
            host.Step();
            frames++;
        } while (playing.currentGameState != GameState.PLAY || playing.IsResolving);
        FramesPerMove = frames;
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"frames per resolved move: {FramesPerMove}");
        runner?.Dispose();
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Whole autoplay games (host, scene, opening, moves to game over) per second on each board.</summary>
public class AutoplayBenchmark
{
    [Params("8x10", "10x12")]
    public string Board = "8x10";

    [Benchmark]
    public int OneGame() => GameCommandLine.Run(["--headless", "--autoplay", "1", "--seed", "3", "--board", Board], TextWriter.Null, TextWriter.Null);
}
