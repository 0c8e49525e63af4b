using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Logging;

public static partial class LoggerHelper
{
    /// <summary>Log files at least this old are deleted.</summary>
    public static readonly TimeSpan LogMaxAge = TimeSpan.FromDays(1);

    /// <summary>Cached files at least this old are deleted.</summary>
    public static readonly TimeSpan CacheMaxAge = TimeSpan.FromDays(1);

    /// <summary>Downloads at least this old are deleted.</summary>
    public static readonly TimeSpan DownloadMaxAge = TimeSpan.FromDays(0.5);

    /// <summary>
    /// Deletes log and run-log files a day old or more, then cached files (a day) and downloads (half a day), all
    /// inside the data folder. Each failure is logged with <see cref="Error"/> and ends only its own step.
    /// </summary>
    public static void DeleteLogs()
    {
        DeleteOTLog("/log/");
        DeleteOTLog("/runlog/");
        DeleteCache();
        DeleteDownload();
    }

    /// <summary>
    /// Deletes every "*.txt" file a day old or more in data folder + <paramref name="logfile"/> and below. A folder
    /// that is missing or not inside the data folder is logged as an error.
    /// </summary>
    public static void DeleteOTLog(string logfile)
    {
        try
        {
            var folder = DataFolderGuard.RequireInside(FileUtilNew.GetPersisitPath() + logfile);
            var now = WallClock.Current.UtcNow;
            foreach (var file in DataFolderGuard.FilesBelow(folder, "*.txt"))
                if (now - file.LastWriteTimeUtc >= LogMaxAge) file.Delete();
        }
        catch (Exception e)
        {
            Error("DeleteOTLog " + logfile + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// Deletes cached files a day old or more in the data folder's "cache" folder, each announced on the console
    /// log. A missing folder is skipped.
    /// </summary>
    // On the phone the cache sat beside the data folder ("/../cache/"); on the desktop that is another program's
    // folder, so the game keeps its cache inside its own.
    public static void DeleteCache() => DeleteOld("/cache/", CacheMaxAge, "DeleteCache:");

    /// <summary>Deletes downloads half a day old or more in the data folder's "Download" folder, announced like the cache.</summary>
    public static void DeleteDownload() => DeleteOld("/Download/", DownloadMaxAge, "DeleteDownload:");

    private static void DeleteOld(string subFolder, TimeSpan maxAge, string announce)
    {
        try
        {
            var folder = DataFolderGuard.RequireInside(FileUtilNew.GetPersisitPath() + subFolder);
            if (!Directory.Exists(folder)) return;
            var now = WallClock.Current.UtcNow;
            foreach (var file in DataFolderGuard.FilesBelow(folder))
            {
                var age = now - file.LastWriteTimeUtc;
                if (age < maxAge) continue;
                ConsoleLog.Log(announce + file.FullName + " TotalDays:" + age.TotalDays.ToString(CultureInfo.InvariantCulture));
                file.Delete();
            }
        }
        catch (Exception e)
        {
            Error(announce + " failed: " + e.Message);
        }
    }
}
