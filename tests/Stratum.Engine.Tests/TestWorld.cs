using Stratum.Engine;

namespace Stratum.Engine.Tests;

/// <summary>A headless host on a fresh temporary data folder, removed afterwards.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int? seed = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "stratum-test-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(DataDir, seed);
    }

    public string DataDir { get; }
    public GameHost Host { get; }
    public World World => Host.World;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects the console log's error entries into a list while it is alive.</summary>
public sealed class ErrorCapture : IDisposable
{
    private readonly List<string> errors;
    // Test classes run side by side and the console log is the process's: only errors logged in this test's
    // world (or outside every world, when the test has none) are this test's.
    private readonly World? world = World.Current;

    private ErrorCapture(List<string> errors)
    {
        this.errors = errors;
        ConsoleLog.MessageLogged += OnLog;
    }

    public static ErrorCapture Into(List<string> errors) => new(errors);

    private void OnLog(LogType type, string message)
    {
        if (type != LogType.Error || World.Current != world) return;
        lock (errors) errors.Add(message);
    }

    public void Dispose() => ConsoleLog.MessageLogged -= OnLog;
}

/// <summary>A behaviour that records its lifecycle calls into a shared log.</summary>
public class Recorder : MonoBehaviour
{
    public List<string> log = new();
    public string label = "r";

    protected internal override void Awake() => log.Add(label + ".Awake");
    protected internal override void OnEnable() => log.Add(label + ".OnEnable");
    protected internal override void Start() => log.Add(label + ".Start");
    protected internal override void Update() => log.Add(label + ".Update");
    protected internal override void LateUpdate() => log.Add(label + ".LateUpdate");
    protected internal override void OnDisable() => log.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => log.Add(label + ".OnDestroy");
}
