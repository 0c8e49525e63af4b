using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Foundation;

/// <summary>
/// A fresh world on a fresh temporary data folder: the framework's state (logger, launch switches, cipher keys)
/// starts at its defaults, the calendar clock stands still, the packaged-assets folder is empty. The world and
/// the folder go on dispose.
/// </summary>
public class TestDataFolder : IDisposable
{
    private readonly World world;
    private readonly List<(LogType type, string text)> console = new();
    private readonly object consoleLock = new();

    public TestDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "stratum-test-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Assets);
        world = new World();
        Clock = new SettableClock(new DateTime(2024, 3, 5, 7, 8, 9, 12));
        Enter();
    }

    // The fixture's settings of the current world: its own, or that of a host a test starts.
    private void Enter()
    {
        DataFolder.Set(Data);
        PackagedResources.Root = Assets;
        WallClock.Current = Clock;
        ConsoleLog.MessageLogged += OnConsole;
    }

    /// <summary>
    /// A headless host on the data folder whose world (current until the host is disposed) gets the fixture's
    /// assets folder and console capture, and the standing clock unless the test has put it aside; everything else
    /// of the host's world starts at its defaults, as the fixture's did.
    /// </summary>
    protected GameHost NewHost()
    {
        var standing = ReferenceEquals(WallClock.Current, Clock);
        var host = new GameHost(Data);
        Enter();
        if (!standing) WallClock.Current = null!;
        return host;
    }

    /// <summary>Parent of the data folder (a place outside it).</summary>
    public string Root { get; }

    /// <summary>The data folder.</summary>
    public string Data { get; }

    /// <summary>The packaged-assets folder.</summary>
    public string Assets { get; }

    public SettableClock Clock { get; }

    /// <summary>Console log entries so far.</summary>
    public List<(LogType type, string text)> Console
    {
        get { lock (consoleLock) return console.ToList(); }
    }

    public IEnumerable<string> ConsoleErrors => Console.Where(c => c.type == LogType.Error).Select(c => c.text);

    private void OnConsole(LogType type, string text)
    {
        lock (consoleLock) console.Add((type, text));
    }

    /// <summary>Waits until every line handed to the log writer is in its file.</summary>
    public static void FlushLog() => Assert.True(LoggerHelper.LogWriter?.WaitForPendingWrites(TimeSpan.FromSeconds(10)) ?? true);

    /// <summary>The path of the day's log file for the fixed clock.</summary>
    public string LogFile => Path.Combine(Data, "log", "log_" + Clock.Now.ToString("yyyyMMdd") + ".txt");

    /// <summary>Lines of the day's log file after the writes are done, without the "start....." line.</summary>
    public string[] LogLines()
    {
        FlushLog();
        return ReadShared(LogFile).Split(Environment.NewLine).Where(l => l.Length > 0 && l != "start.....").ToArray();
    }

    /// <summary>The whole log text after the writes are done.</summary>
    public string LogText()
    {
        FlushLog();
        return File.Exists(LogFile) ? ReadShared(LogFile) : "";
    }

    public static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    /// <summary>Writes a file below the data folder and dates its last write <paramref name="age"/> before the clock.</summary>
    public string PlantFile(string relative, TimeSpan age, string content = "x")
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        File.SetLastWriteTimeUtc(path, Clock.UtcNow - age);
        return path;
    }

    public virtual void Dispose()
    {
        // The world's logger finishes its writes and closes its files before the folder goes.
        world.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still held open by a late pool write; the temp folder is cleaned by the system.
        }
        GC.SuppressFinalize(this);
    }
}
