using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Foundation;

/// <summary>
/// A fresh temporary data folder with the framework's static state back at its defaults: logger, launch switches,
/// cipher keys, calendar clock, packaged-assets folder (empty). Everything is restored and deleted on dispose.
/// </summary>
public class TestDataFolder : IDisposable
{
    private readonly string previousAssets;
    private readonly List<(LogType type, string text)> console = new();
    private readonly object consoleLock = new();

    public TestDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "stratum-test-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Assets);
        DataFolder.Set(Data);
        previousAssets = PackagedResources.Root;
        PackagedResources.Root = Assets;
        LoggerHelper.Reset();
        AppConfig.ResetToDefaults();
        StringTools.encryptKey = StringTools.DefaultEncryptKey;
        NetTime.server = NetTime.DefaultServer;
        NetTime.port = NetTime.DefaultPort;
        CommonUtil.SetKey("");
        CommonUtil.ClearData();
        Clock = new SettableClock(new DateTime(2024, 3, 5, 7, 8, 9, 12));
        WallClock.Current = Clock;
        ConsoleLog.MessageLogged += OnConsole;
    }

    private static readonly string SharedFallback = Path.Combine(Path.GetTempPath(), "stratum-tests-shared");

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
        ConsoleLog.MessageLogged -= OnConsole;
        LoggerHelper.Reset();
        AppConfig.ResetToDefaults();
        StringTools.encryptKey = StringTools.DefaultEncryptKey;
        NetTime.server = NetTime.DefaultServer;
        NetTime.port = NetTime.DefaultPort;
        CommonUtil.SetKey("");
        WallClock.Current = null!;
        PackagedResources.Root = previousAssets;
        // Never fall back to the user's real data folder: later tests that log would write there.
        DataFolder.Set(SharedFallback);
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
