/*
 * Plants files of a chosen age below the data folder, runs LoggerHelper.DeleteLogs and looks at
 * what is left. Ages are measured against the test clock, so results do not depend on the real
 * time. Text files in the two log folders and all planted cache files go after one day, downloads
 * after half a day. A step that fails must not stop the others, and the last three tests check
 * that nothing outside the data folder is deleted, by path or through a link.
 */
using Stratum.Engine;
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

public sealed class HousekeepingTests : TestDataFolder
{
    /// <summary>
    /// One hour on either side of the one-day limit.
    /// </summary>
    private static readonly TimeSpan Hours23 = TimeSpan.FromHours(23), Hours25 = TimeSpan.FromHours(25);

    [Fact]
    public void Log_files_a_day_old_or_more_are_deleted_in_both_log_folders_and_below()
    {
        var young = PlantFile("log/log_young.txt", Hours23);
        var old = PlantFile("log/log_old.txt", Hours25);
        var oldNested = PlantFile("log/sub/deep.txt", Hours25);
        // Old enough to go, but its extension is not that of a log, so it stays.
        var oldOtherKind = PlantFile("log/keep.dat", Hours25);
        // The limit itself counts as old: exactly 24 hours is deleted.
        var exactlyADay = PlantFile("runlog/runlog_day.txt", TimeSpan.FromDays(1));
        var youngRun = PlantFile("runlog/runlog_young.txt", Hours23);

        LoggerHelper.DeleteLogs();

        Assert.True(File.Exists(young));
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(oldNested));
        Assert.True(File.Exists(oldOtherKind));
        Assert.False(File.Exists(exactlyADay));
        Assert.True(File.Exists(youngRun));
    }

    [Fact]
    public void Downloads_go_after_half_a_day_and_cache_after_a_day_each_announced()
    {
        // Both log folders must exist, since a missing one is logged as an error and the last
        // check allows none.
        Directory.CreateDirectory(Path.Combine(Data, "log"));
        Directory.CreateDirectory(Path.Combine(Data, "runlog"));
        var download13 = PlantFile("Download/a.bin", TimeSpan.FromHours(13));
        var download11 = PlantFile("Download/b.bin", TimeSpan.FromHours(11));
        var cache25 = PlantFile("cache/c/x.bin", Hours25);
        var cache23 = PlantFile("cache/y.bin", Hours23);

        LoggerHelper.DeleteLogs();

        Assert.False(File.Exists(download13));
        Assert.True(File.Exists(download11));
        Assert.False(File.Exists(cache25));
        Assert.True(File.Exists(cache23));
        // The age is printed as an unrounded double, 13 / 24 days here and 25 / 24 below, which
        // only a fixed clock makes repeatable.
        Assert.Contains((LogType.Log, "DeleteDownload:" + Path.GetFullPath(download13) + " TotalDays:0.5416666666666666"), Console);
        Assert.Contains((LogType.Log, "DeleteCache:" + Path.GetFullPath(cache25) + " TotalDays:1.0416666666666667"), Console);
        Assert.Empty(ConsoleErrors);
    }

    [Fact]
    public void A_missing_log_folder_is_an_error_that_ends_only_its_own_step()
    {
        // Making the writer creates the log folders, so it has to happen before "runlog" is
        // removed; otherwise the folder could come back.
        LoggerHelper.Info("make the writer first", false);
        Directory.Delete(Path.Combine(Data, "runlog"), true);
        var oldLog = PlantFile("log/old.txt", Hours25);
        var oldDownload = PlantFile("Download/old.bin", Hours25);

        LoggerHelper.DeleteLogs();

        Assert.False(File.Exists(oldLog));
        Assert.False(File.Exists(oldDownload));
        Assert.Contains(LogLines(), l => l.Contains("[ERROR]: DeleteOTLog /runlog/ failed"));
    }

    [Fact]
    public void The_cache_next_to_the_data_folder_is_never_touched()
    {
        // Lies beside the data folder, not in it. At 30 days it is past every limit, so only its
        // place can save it.
        var sibling = Path.Combine(Root, "cache", "other-app.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(sibling)!);
        File.WriteAllText(sibling, "not ours");
        File.SetLastWriteTimeUtc(sibling, Clock.UtcNow - TimeSpan.FromDays(30));

        LoggerHelper.DeleteLogs();

        Assert.True(File.Exists(sibling));
    }

    [Fact]
    public void A_log_path_that_leads_out_of_the_data_folder_is_refused()
    {
        var outside = Path.Combine(Root, "outside", "old.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "x");
        File.SetLastWriteTimeUtc(outside, Clock.UtcNow - TimeSpan.FromDays(30));

        LoggerHelper.DeleteOTLog("/../outside/");
        // Console lines are echoed by the writer's own thread, so they have to be flushed before
        // the check.
        FlushLog();

        Assert.True(File.Exists(outside));
        Assert.Contains(ConsoleErrors, e => e.Contains("outside the data folder"));
    }

    [Fact]
    public void A_linked_folder_inside_the_logs_is_not_followed()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("creating links needs extra rights on Windows");
        var outsideDir = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(outsideDir);
        var outside = Path.Combine(outsideDir, "precious.txt");
        File.WriteAllText(outside, "x");
        File.SetLastWriteTimeUtc(outside, Clock.UtcNow - TimeSpan.FromDays(30));
        Directory.CreateDirectory(Path.Combine(Data, "log"));
        // Covers a link below a cleaned folder, and with the next line a cleaned folder that is
        // itself a link.
        Directory.CreateSymbolicLink(Path.Combine(Data, "log", "link"), outsideDir);
        Directory.CreateSymbolicLink(Path.Combine(Data, "Download"), outsideDir);

        LoggerHelper.DeleteLogs();

        Assert.True(File.Exists(outside));
    }
}
