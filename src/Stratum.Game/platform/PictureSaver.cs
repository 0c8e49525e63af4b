using System.Globalization;
using System.Security.Cryptography;

namespace Stratum.Platform;

/// <summary>
/// Saves shared screen images as "&lt;pictures&gt;/Stratum/stratum-yyyyMMdd-HHmmss.jpg" (with "-2", "-3" … when that name
/// is taken). Each image is written under a temporary name and renamed, so a failed write leaves no file behind.
/// </summary>
public sealed class PictureSaver
{
    public const string FolderName = "Stratum";

    private readonly Func<string> picturesFolder;
    private readonly Action<Stream, byte[]> write;

    /// <param name="write">Writes the bytes to the temporary file (tests make it fail half-way).</param>
    public PictureSaver(Func<string> picturesFolder, Action<Stream, byte[]>? write = null)
    {
        this.picturesFolder = picturesFolder;
        this.write = write ?? ((stream, bytes) => stream.Write(bytes));
    }

    /// <summary>The outcome of one save: the saved path, or the reason it failed.</summary>
    public readonly record struct Result(string? Path, string? Error)
    {
        public bool Saved => Path != null;
    }

    /// <summary>The folder images are saved in.</summary>
    public string Folder => Path.Combine(picturesFolder(), FolderName);

    /// <summary>Writes the JPEG bytes under the name of <paramref name="localTime"/>; never throws for a file-system failure.</summary>
    public Result Save(byte[] jpeg, DateTime localTime)
    {
        string? temp = null;
        try
        {
            var folder = Folder;
            Directory.CreateDirectory(folder);
            var stem = "stratum-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var part = Path.Combine(folder, "." + stem + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".part");
            temp = part;
            using (var stream = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream, jpeg);
                stream.Flush(flushToDisk: true);
            }
            for (var n = 1; ; n++)
            {
                var path = Path.Combine(folder, n == 1 ? stem + ".jpg" : $"{stem}-{n}.jpg");
                if (File.Exists(path) || Directory.Exists(path)) continue;
                try
                {
                    File.Move(part, path, overwrite: false);
                    temp = null;
                    return new Result(path, null);
                }
                catch (IOException) when (File.Exists(path) && n < 1000)
                {
                    // Taken between the check and the rename (two saves in the same second): the next name.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Result(null, e.Message);
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
