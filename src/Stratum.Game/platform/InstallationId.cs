using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Stratum.Logging;

namespace Stratum.Platform;

/// <summary>
/// The device id of this installation: 128 random bits, made once and kept in the data folder as 32 lowercase hex
/// digits. It stands in for a phone's device id, so nothing about the machine (host name, network address, hardware
/// serial) goes into it: a new data folder is a new installation.
/// </summary>
public sealed class InstallationId
{
    /// <summary>The file below the data folder that holds the id.</summary>
    public const string FileName = "installation-id";

    private readonly string dataFolder;
    private string? value;

    /// <param name="dataFolder">The writable data folder the id belongs to.</param>
    public InstallationId(string dataFolder) => this.dataFolder = dataFolder;

    /// <summary>
    /// The id, read or made on first use and the same for the life of this object. When the folder cannot be written
    /// the id is logged as an error and kept for this run only.
    /// </summary>
    public string Value => value ??= ReadOrCreate(dataFolder);

    /// <summary>
    /// The id kept in <paramref name="dataFolder"/>; a missing or damaged file is replaced by a fresh id. The file is
    /// written under a temporary name and then put in place, so a crash never leaves half an id, and of two processes
    /// making one at the same moment both end up with the one that was put in place first.
    /// </summary>
    public static string ReadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var existing = TryRead(path);
        if (existing is not null) return existing;
        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataFolder);
            var temp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream, FileManager.DefaultEncoding))
                writer.Write(fresh);
            try
            {
                // The first id put in place wins (another process may have been first); a damaged file is replaced.
                if (TryRead(path) is { } first) return first;
                if (File.Exists(path)) File.Move(temp, path, overwrite: true);
                else PlaceIfAbsent(temp, path);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            return TryRead(path) ?? fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("InstallationId: cannot keep the id in " + path + ": " + e.Message + "; it lasts this run only", false);
            return fresh;
        }
    }

    // File.Move without overwrite checks for the target and then renames, so two processes can both "win" and
    // each keep its own id; link() refuses an existing name atomically.
    private static void PlaceIfAbsent(string temp, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { }
            return;
        }
        if (link(temp, path) == 0) return;
        var errno = Marshal.GetLastPInvokeError();
        if (errno != EEXIST) throw new IOException($"cannot put the id in place (error {errno})");
    }

    private const int EEXIST = 17;

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string oldpath, string newpath);

    /// <summary>Whether <paramref name="text"/> has the form of an id: 32 lowercase hex digits.</summary>
    public static bool IsWellFormed(string? text) =>
        text is { Length: 32 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path, FileManager.DefaultEncoding).Trim();
            return IsWellFormed(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
