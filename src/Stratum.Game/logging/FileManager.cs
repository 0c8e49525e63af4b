using System.Text;
using System.Threading;
using Stratum.Foundation;

namespace Stratum.Logging;

/// <summary>
/// Reading, writing, listing, copying, moving and deleting files. Missing sources give the empty value (""
/// or null); listings give full paths with forward slashes. Deletions happen only inside the data folder: a path
/// outside it is refused with a logged error.
/// </summary>
public static class FileManager
{
    /// <summary>The default text encoding of this platform: UTF-8 without byte-order mark.</summary>
    public static readonly Encoding DefaultEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static bool IsFileExists(string path) => File.Exists(path);

    /// <summary>The whole file as text (UTF-8 when <paramref name="isUTF8"/>, else the default encoding); "" when it is missing.</summary>
    public static string ReadFileText(string path, bool isUTF8 = false) =>
        File.Exists(path) ? File.ReadAllText(path, isUTF8 ? utf8 : DefaultEncoding) : "";

    /// <summary>The whole file as bytes; null when it is missing.</summary>
    public static byte[]? ReadFileBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Makes the file's folder, then replaces the file with the text (UTF-8 without BOM when asked, else the default encoding).</summary>
    public static void SaveFile(string path, string content, bool needUtf8 = false) =>
        SaveFileByCode(path, content, needUtf8 ? utf8 : DefaultEncoding);

    /// <summary>
    /// As <see cref="SaveFile"/>, but a file that does not exist yet is created readable and writable by its owner
    /// only (on Unix; on Windows the per-user data folder already keeps it private).
    /// </summary>
    public static void SaveFileOwnerOnly(string path, string content, bool needUtf8 = false)
    {
        CheckFileSavePath(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream, needUtf8 ? utf8 : DefaultEncoding);
        writer.Write(content);
    }

    /// <summary>Makes the file's folder, then replaces the file with the text in <paramref name="code"/>.</summary>
    public static void SaveFileByCode(string path, string content, Encoding code)
    {
        CheckFileSavePath(path);
        File.WriteAllText(path, content, code);
    }

    /// <summary>Makes the file's folder, then appends the text as one line.</summary>
    public static void SaveLine(string path, string content)
    {
        CheckFileSavePath(path);
        File.AppendAllLines(path, [content], DefaultEncoding);
    }

    /// <summary>Makes the file's folder, then replaces the file with the lines.</summary>
    public static void SaveAllLines(string path, IEnumerable<string> lines)
    {
        CheckFileSavePath(path);
        File.WriteAllLines(path, lines, DefaultEncoding);
    }

    /// <summary>Makes the file's folder, then replaces the file with the bytes.</summary>
    public static void SaveBytes(string path, byte[] bytes)
    {
        CheckFileSavePath(path);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The file's lines; null when it is missing.</summary>
    public static string[]? ReadAllLines(string path) => File.Exists(path) ? File.ReadAllLines(path, DefaultEncoding) : null;

    /// <summary>The file's length in bytes; -1 when it is missing.</summary>
    public static long GetFileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    /// <summary>
    /// Makes the folder of <paramref name="path"/>: the text before its last "/" (or, without any, its last "\").
    /// A bare file name needs no folder.
    /// </summary>
    public static void CheckFileSavePath(string path)
    {
        var cut = path.LastIndexOf('/');
        if (cut < 0) cut = path.LastIndexOf('\\');
        if (cut <= 0) return;
        var folder = path[..cut];
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>Deletes the file when it exists and lies inside the data folder; a refusal or failure is logged.</summary>
    public static void DelFile(string path)
    {
        if (!File.Exists(path)) return;
        if (!Guard(path, nameof(DelFile))) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            LoggerHelper.Error("DelFile " + path + ": " + e.Message);
        }
    }

    /// <summary>Deletes every file below the folder (attributes cleared first), keeping the folders.</summary>
    public static void DelDir(string target_dir)
    {
        if (!Directory.Exists(target_dir) || !Guard(target_dir, nameof(DelDir))) return;
        foreach (var file in DataFolderGuard.FilesBelow(target_dir))
        {
            try
            {
                file.Attributes = FileAttributes.Normal;
                file.Delete();
            }
            catch (Exception e)
            {
                LoggerHelper.Error("DelDir " + file.FullName + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Deletes every file below the folder (attributes cleared first), then the folder tree. A deletion that fails is
    /// logged and followed by a 50 ms pause.
    /// </summary>
    public static void DelFolder(string path)
    {
        if (!Directory.Exists(path) || !Guard(path, nameof(DelFolder))) return;
        foreach (var file in DataFolderGuard.FilesBelow(path))
        {
            try
            {
                file.Attributes = FileAttributes.Normal;
                file.Delete();
            }
            catch (Exception e)
            {
                LoggerHelper.Error("DelFolder " + file.FullName + ": " + e.Message);
                Thread.Sleep(50);
            }
        }
        try
        {
            // Recursive deletion removes links themselves, never what they point to.
            Directory.Delete(path, true);
        }
        catch (Exception e)
        {
            LoggerHelper.Error("DelFolder " + path + ": " + e.Message);
            Thread.Sleep(50);
        }
    }

    public static bool CheckDirection(string path) => Directory.Exists(path);

    public static bool IsDirectoryExists(string path) => Directory.Exists(path);

    /// <summary>All files below the folder whose extension is <paramref name="exName"/> (any case), or all when it is empty; null for a missing folder.</summary>
    public static string[]? GetAllFiles(string path, string? exName) =>
        string.IsNullOrEmpty(exName) ? List(path, true, _ => true) : List(path, true, e => e == exName.ToLowerInvariant());

    /// <summary>All files below the folder except those with extension <paramref name="exName"/>; null for a missing folder.</summary>
    public static string[]? GetAllFilesExcept(string path, string exName) =>
        List(path, true, e => e != exName.ToLowerInvariant());

    /// <summary>All files below the folder with one of the extensions; null for a missing folder.</summary>
    public static string[]? GetAllFilesIncludeList(string path, IEnumerable<string> exName)
    {
        var set = exName.Select(x => x.ToLowerInvariant()).ToHashSet();
        return List(path, true, e => e is not null && set.Contains(e));
    }

    /// <summary>All files below the folder with none of the extensions; null for a missing folder.</summary>
    public static string[]? GetAllFilesExceptList(string path, IEnumerable<string> exName)
    {
        var set = exName.Select(x => x.ToLowerInvariant()).ToHashSet();
        return List(path, true, e => e is null || !set.Contains(e));
    }

    /// <summary>The folder's direct sub-folders; null for a missing folder.</summary>
    public static string[]? GetSubFolders(string path) =>
        Directory.Exists(path)
            ? Directory.GetDirectories(path).Select(d => StringTools.ChangePathFormat(Path.GetFullPath(d))).Order(StringComparer.Ordinal).ToArray()
            : null;

    /// <summary>The folder's direct files with extension <paramref name="exName"/> (all when empty); null for a missing folder.</summary>
    public static string[]? GetSubFiles(string path, string? exName) =>
        string.IsNullOrEmpty(exName) ? List(path, false, _ => true) : List(path, false, e => e == exName.ToLowerInvariant());

    /// <summary>The folder's direct files without extension <paramref name="exName"/>; null for a missing folder.</summary>
    public static string[]? GetSubFilesExcept(string path, string exName) =>
        List(path, false, e => e != exName.ToLowerInvariant());

    private static string[]? List(string path, bool recursive, Func<string?, bool> keepExtension)
    {
        if (!Directory.Exists(path)) return null;
        var enumeration = new EnumerationOptions { RecurseSubdirectories = recursive, AttributesToSkip = 0, IgnoreInaccessible = true };
        return Directory.EnumerateFiles(path, "*", enumeration)
            .Select(f => StringTools.ChangePathFormat(Path.GetFullPath(f)))
            .Where(f => keepExtension(FilePathHelper.GetExName(f)?.ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Copies the file (overwriting) when it exists, making the target folder first.</summary>
    public static void CopyFile(string path, string tarPath)
    {
        if (!File.Exists(path)) return;
        CheckFileSavePath(tarPath);
        File.Copy(path, tarPath, true);
    }

    /// <summary>Copies every file below <paramref name="orgPath"/> to the same relative place below <paramref name="tarPath"/>.</summary>
    public static void CopyFolder(string orgPath, string tarPath)
    {
        if (!Directory.Exists(orgPath)) return;
        var source = Path.GetFullPath(orgPath);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            var target = Path.Combine(tarPath, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Moves a folder inside the data folder, making the target's parent folders first.</summary>
    public static void MoveFolder(string orgPath, string tarPath)
    {
        if (!Directory.Exists(orgPath) || !Guard(orgPath, nameof(MoveFolder))) return;
        var parent = Path.GetDirectoryName(Path.GetFullPath(tarPath));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        Directory.Move(orgPath, tarPath);
    }

    /// <summary>Moves a file inside the data folder when it exists, making the target folder first.</summary>
    public static void MoveFile(string orgPath, string tarPath)
    {
        if (!File.Exists(orgPath) || !Guard(orgPath, nameof(MoveFile))) return;
        CheckFileSavePath(tarPath);
        File.Move(orgPath, tarPath, true);
    }

    // A move takes its source away, so it is held to the same rule as a deletion.
    private static bool Guard(string path, string operation)
    {
        if (DataFolderGuard.IsInside(path)) return true;
        LoggerHelper.Error(operation + " refused: '" + path + "' is outside the data folder");
        return false;
    }
}
