namespace Stratum.Engine;

/// <summary>What keeps a process from using a data folder for its writes.</summary>
public enum DataFolderProblem { None, NotWritable, InUse }

/// <summary>
/// Checks a data folder before a game runs on it: the folder and its settings store must be writable, and no other
/// copy of the game may be writing there. A permission failure is never taken for damage: nothing is moved or changed.
/// </summary>
public static class DataFolderAccess
{
    /// <summary>Name of the settings store file in the data folder.</summary>
    public const string SettingsFile = "settings.db";

    /// <summary>
    /// Null when a file can be made in <paramref name="folder"/> (created when missing) and its settings store opens
    /// for writing; otherwise the reason, in the words of the file system or of the store.
    /// </summary>
    public static string? WriteProblem(string folder) => FolderWriteProblem(folder) ?? StoreWriteProblem(folder);

    private static string? FolderWriteProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string? StoreWriteProblem(string folder)
    {
        var problem = OpenStore(folder, out var store);
        store?.Dispose();
        return problem;
    }

    private static string? OpenStore(string folder, out SettingsStore? store)
    {
        try
        {
            store = new SettingsStore(Path.Combine(folder, SettingsFile));
            return null;
        }
        catch (SettingsStoreNotWritableException e)
        {
            store = null;
            return e.Message;
        }
    }

    /// <summary>The one console line for a data folder the game cannot use.</summary>
    public static string Describe(DataFolderProblem problem, string folder, string? detail) => problem switch
    {
        DataFolderProblem.InUse => $"the data folder '{folder}' is in use by another copy of Stratum; close it first",
        _ => $"the data folder '{folder}' cannot be written ({detail}); nothing would be saved",
    };

    /// <summary>
    /// Checks the folder and takes its lock (<see cref="DataFolderLock"/>): the problem found, and when there is none
    /// the lock to keep for the life of the process and the folder's settings store, open (the caller owns it; the
    /// host takes it rather than opening the file a second time). The store is opened only after the lock is taken.
    /// </summary>
    public static (DataFolderProblem problem, string? detail, DataFolderLock? held, SettingsStore? store) Claim(string folder)
    {
        if (FolderWriteProblem(folder) is { } reason) return (DataFolderProblem.NotWritable, reason, null, null);
        DataFolderLock? held;
        try
        {
            held = DataFolderLock.TryAcquire(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DataFolderProblem.NotWritable, e.Message, null, null);
        }
        // The store is opened only once the folder is this process's: another copy may be writing it.
        if (held == null) return (DataFolderProblem.InUse, null, null, null);
        if (OpenStore(folder, out var store) is { } storeReason)
        {
            held.Dispose();
            return (DataFolderProblem.NotWritable, storeReason, null, null);
        }
        return (DataFolderProblem.None, null, held, store);
    }
}

/// <summary>
/// The one-writer lock of a data folder: the file "stratum.lock" in it, held open with an exclusive lock for as long
/// as the game runs. The operating system drops the lock with the process, also when it is killed, so a crash never
/// leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "stratum.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>The folder's lock, or null when another process (or another holder in this one) has it. Throws when the file cannot be made.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
