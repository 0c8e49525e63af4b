using System.IO.Compression;
using Stratum.Foundation;

namespace Stratum.Logging;

/// <summary>
/// Zip archives of files and folders (deflate entries with their time, size and CRC-32, written by
/// <see cref="ZipArchive"/>), entry counting and extraction. Failures of file access and of the archive format
/// reach the caller as exceptions; extraction alone logs, when it refuses an entry whose name would put it
/// outside the target folder.
/// </summary>
public static class ZipHelper
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public List<string> files = new();
        public List<string> paths = new();
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Block size for reading and writing entry data during extraction and counting.</summary>
    public const int BlockSize = 2048;

    /// <summary>
    /// Most bytes one extraction writes, all entries together, unless the caller gives another limit: far above the
    /// framework's own archives (log and data folders), far below what a small hostile archive can expand to.
    /// </summary>
    public const long DefaultMaxUnzipBytes = 1L << 30;

    /// <summary>Longest name of one folder or file, in UTF-8 bytes, that the common file systems accept.</summary>
    public const int MaxNamePartBytes = 255;

    /// <summary>Files found by the last <see cref="GetAllDirectories"/>; cleared after each archive is written.</summary>
    public static List<string> files => W.files;

    /// <summary>Empty folders found by the last <see cref="GetAllDirectories"/>; cleared after each archive is written.</summary>
    public static List<string> paths => W.paths;

    /// <summary>
    /// Archives one file as one entry named <paramref name="fileToZip"/> unchanged, copying
    /// <paramref name="blockSize"/> bytes at a time up to the length the file had when opened (less when it shrinks
    /// meanwhile). <paramref name="compressionLevel"/> is zlib's 0–9. Fails with a file-not-found exception when the
    /// file is missing.
    /// </summary>
    public static void ZipFile(string fileToZip, string zipedFile, int compressionLevel, int blockSize)
    {
        if (!File.Exists(fileToZip))
            throw new FileNotFoundException("The specified file " + fileToZip + " could not be found. Zipping aborderd", fileToZip);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockSize, 1);
        var level = Level(compressionLevel);
        using var source = new FileStream(fileToZip, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var length = source.Length;
        using var output = new FileStream(zipedFile, FileMode.Create, FileAccess.Write);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create);
        var entry = archive.CreateEntry(fileToZip, level);
        entry.LastWriteTime = Now();
        using var data = entry.Open();
        CopyBlocks(source, length, data, blockSize);
    }

    /// <summary>
    /// Copies at most <paramref name="length"/> bytes in blocks; returns how many were copied. Stops early when the
    /// source ends first (a file cut short while it is read), instead of waiting for bytes that never come.
    /// </summary>
    internal static long CopyBlocks(Stream source, long length, Stream destination, int blockSize)
    {
        var buffer = new byte[blockSize];
        long written = 0;
        while (written < length)
        {
            var read = source.Read(buffer, 0, (int)Math.Min(blockSize, length - written));
            if (read <= 0) break;
            destination.Write(buffer, 0, read);
            written += read;
        }
        return written;
    }

    /// <summary>
    /// Archives the folders of <paramref name="datas"/> in order (replacing the destination): each item's files
    /// without ".manifest" files, then one "/"-terminated entry per empty folder. Entry names are the paths without
    /// the item's path mark.
    /// </summary>
    public static void ZipFileFromDirectory(List<ZipData> datas, string destinationPath, int compressLevel)
    {
        var level = Level(compressLevel);
        try
        {
            using var output = new FileStream(destinationPath, FileMode.Create, FileAccess.Write);
            using var archive = new ZipArchive(output, ZipArchiveMode.Create);
            foreach (var item in datas)
            {
                foreach (var file in item.files)
                {
                    if (FilePathHelper.GetExName(file) == "manifest") continue;
                    AddFile(archive, file, Unmark(file, item.pathMark), level);
                }
                foreach (var folder in item.paths)
                {
                    var entry = archive.CreateEntry(Unmark(folder, item.pathMark) + "/", level);
                    entry.LastWriteTime = Now();
                }
            }
        }
        finally
        {
            ClearLists();
        }
    }

    /// <summary>Archives <paramref name="files"/> in order (replacing the destination); entry names are the paths without <paramref name="pathMark"/>.</summary>
    public static void ZipFileFromList(List<string> files, string destinationPath, string pathMark, int compressLevel)
    {
        var level = Level(compressLevel);
        try
        {
            using var output = new FileStream(destinationPath, FileMode.Create, FileAccess.Write);
            using var archive = new ZipArchive(output, ZipArchiveMode.Create);
            foreach (var file in files) AddFile(archive, file, Unmark(file, pathMark), level);
        }
        finally
        {
            ClearLists();
        }
    }

    /// <summary>
    /// Fills <see cref="files"/> and <see cref="paths"/> from <paramref name="rootPath"/>: sub-folders first, then
    /// files; folders with neither are listed as empty. A missing root fails with the file system's exception.
    /// </summary>
    public static void GetAllDirectories(string rootPath) => Walk(rootPath.Replace('\\', '/').TrimEnd('/'), files, paths, skipManifest: false);

    internal static void Walk(string folder, List<string> fileList, List<string> emptyFolders, bool skipManifest)
    {
        var root = folder.Length == 0 ? "/" : folder;
        var subFolders = Directory.GetDirectories(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var folderFiles = Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        foreach (var sub in subFolders) Walk(folder + "/" + sub, fileList, emptyFolders, skipManifest);
        foreach (var name in folderFiles)
        {
            var file = folder + "/" + name;
            if (skipManifest && FilePathHelper.GetExName(file) == "manifest") continue;
            fileList.Add(file);
        }
        if (subFolders.Count == 0 && folderFiles.Count == 0) emptyFolders.Add(folder);
    }

    /// <summary>
    /// The number of entries, reading each entry's data through (so a damaged entry fails here). An empty path fails
    /// with "压缩文件不能为空！", a missing file with "压缩文件不存在！".
    /// </summary>
    public static int GetUnzipCount(string zipFilePath)
    {
        if (string.IsNullOrEmpty(zipFilePath)) throw new ArgumentException("压缩文件不能为空！", nameof(zipFilePath));
        if (!File.Exists(zipFilePath)) throw new FileNotFoundException("压缩文件不存在！", zipFilePath);
        using var archive = System.IO.Compression.ZipFile.OpenRead(zipFilePath);
        var buffer = new byte[BlockSize];
        var count = 0;
        foreach (var entry in archive.Entries)
        {
            using (var data = entry.Open())
                while (data.Read(buffer, 0, buffer.Length) > 0) { }
            count++;
        }
        return count;
    }

    /// <summary>
    /// Extracts every file entry by its file name alone into the sub-folder of the name's first letter (lower case):
    /// docs/Readme.txt goes to r/Readme.txt. An empty <paramref name="unZipDir"/> means a folder beside the archive
    /// named after it. Does nothing for an empty path or a missing archive. An entry whose file name could not stay
    /// inside the folder, or would be written through a link already there, is refused with a logged error and the
    /// others are still extracted. Past <paramref name="maxBytes"/> written in all, the entry being written is removed
    /// and extraction stops with <see cref="InvalidDataException"/>.
    /// </summary>
    public static void UnZipFile(string zipFilePath, string unZipDir, long maxBytes = DefaultMaxUnzipBytes)
    {
        if (string.IsNullOrEmpty(zipFilePath) || !File.Exists(zipFilePath)) return;
        if (string.IsNullOrEmpty(unZipDir))
            unZipDir = Path.Combine(Path.GetDirectoryName(zipFilePath) ?? "", Path.GetFileNameWithoutExtension(zipFilePath));
        if (!unZipDir.EndsWith('/') && !unZipDir.EndsWith('\\')) unZipDir += "/";
        Directory.CreateDirectory(unZipDir);

        using var archive = System.IO.Compression.ZipFile.OpenRead(zipFilePath);
        long written = 0;
        foreach (var entry in archive.Entries)
        {
            var name = FileNamePart(entry.FullName);
            if (name.Length == 0) continue;
            var sub = char.ToLowerInvariant(name[0]).ToString();
            var relative = sub + "/" + name;
            var reason = Refusal(name) ?? PlaceRefusal(unZipDir, relative);
            if (reason != null)
            {
                Refuse(entry.FullName, unZipDir, reason);
                continue;
            }
            Directory.CreateDirectory(unZipDir + sub);
            written += Extract(entry, unZipDir + relative, maxBytes - written, maxBytes);
        }
    }

    /// <summary>
    /// Extracts the archive keeping its folder structure below <paramref name="unzippath"/> and returns the written
    /// paths in entry order. Folder entries are skipped; extraction ends at the first entry whose compressed size is
    /// 0. One leading "/" is read as the target itself, so the "/c/x.txt" names of <see cref="ZipData"/> archives
    /// land in target/c/x.txt. An entry whose name is otherwise absolute ("//", "\"), holds a drive letter or a ".."
    /// part, a "." part or a part over <see cref="MaxNamePartBytes"/> bytes, leads outside the target or would be
    /// written through a link already in the target is refused with a logged error and extraction goes on with the
    /// next entry. Past <paramref name="maxBytes"/> written in all, the entry being written is removed and extraction
    /// stops with <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<string> UnZip(string zipfilepath, string unzippath, long maxBytes = DefaultMaxUnzipBytes)
    {
        if (!unzippath.EndsWith('/') && !unzippath.EndsWith('\\')) unzippath += "/";
        var written = new List<string>();
        long bytes = 0;
        using var archive = System.IO.Compression.ZipFile.OpenRead(zipfilepath);
        foreach (var entry in archive.Entries)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(unzippath) is { Length: > 0 } d ? d : unzippath);
            if (FileNamePart(entry.FullName).Length == 0) continue;
            if (entry.CompressedLength == 0) break;
            var relative = RelativeToTarget(entry.FullName.Replace('\\', '/'));
            var reason = Refusal(relative) ?? PlaceRefusal(unzippath, relative);
            if (reason != null)
            {
                Refuse(entry.FullName, unzippath, reason);
                continue;
            }
            var target = unzippath + relative;
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bytes += Extract(entry, target, maxBytes - bytes, maxBytes);
            written.Add(target);
        }
        return written;
    }

    // Folder archives name their entries "/folder/…" (the path mark cuts before the folder's own name), and the
    // target is joined in front of that name: one leading "/" stays inside the target, as unzip tools read it.
    // A second one would make a network or root name and is left for the refusal.
    private static string RelativeToTarget(string name) =>
        name.Length > 1 && name[0] == '/' && name[1] != '/' ? name[1..] : name;

    // Why a name may not be used below a target folder, or null when it may. Both separators count, whatever the
    // platform, so an archive made on one system cannot climb out on another.
    private static string? Refusal(string name)
    {
        if (name.Contains('\0')) return "it holds a NUL character";
        var n = name.Replace('\\', '/');
        if (n.StartsWith('/')) return "it is an absolute name";
        if (n.Contains(':')) return "it holds a drive letter or stream name";
        foreach (var part in n.Split('/'))
        {
            if (part == "..") return "it holds a \"..\" part";
            if (part == ".") return "it holds a \".\" part";
            if (System.Text.Encoding.UTF8.GetByteCount(part) > MaxNamePartBytes) return $"a part of it is longer than {MaxNamePartBytes} bytes";
        }
        return null;
    }

    // Checked on the resolved path too, as the last word on what the file system will do with the name: the file
    // must land below the target with no link on the way (a link planted in the target would carry the write out of
    // it, or onto the file it points at), and must not replace a folder.
    private static string? PlaceRefusal(string root, string relative)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "it leads outside the target folder";
        if (!DataFolderGuard.IsInside(full, rootFull)) return "a link in the target folder lies on its way";
        if (Directory.Exists(full)) return "a folder of that name is in the way";
        return null;
    }

    private static void Refuse(string entryName, string target, string reason) =>
        LoggerHelper.Error("zip entry \"" + entryName + "\" refused, not extracted into " + target + ": " + reason);

    private static string FileNamePart(string entryName)
    {
        var cut = entryName.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? entryName : entryName[(cut + 1)..];
    }

    // Writes one entry and returns its size. Past the room left the file goes again and the extraction stops.
    private static long Extract(ZipArchiveEntry entry, string target, long room, long limit)
    {
        long copied = 0;
        using (var data = entry.Open())
        using (var output = new FileStream(target, FileMode.Create, FileAccess.Write))
        {
            var buffer = new byte[BlockSize];
            int read;
            while ((read = data.Read(buffer, 0, buffer.Length)) > 0)
            {
                copied += read;
                if (copied > room) break;
                output.Write(buffer, 0, read);
            }
        }
        if (copied <= room) return copied;
        File.Delete(target);
        throw new InvalidDataException($"zip entry \"{entry.FullName}\" would take the extraction past its limit of {limit} bytes; extraction stopped and the entry was removed");
    }

    // The entry takes the file's bytes up to the length it had when opened, or fewer when it shrinks meanwhile.
    private static void AddFile(ZipArchive archive, string file, string entryName, CompressionLevel level)
    {
        using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var length = source.Length;
        var entry = archive.CreateEntry(entryName, level);
        entry.LastWriteTime = Now();
        using var data = entry.Open();
        CopyBlocks(source, length, data, BlockSize);
    }

    private static string Unmark(string path, string mark) => mark.Length == 0 ? path : path.Replace(mark, "", StringComparison.Ordinal);

    private static DateTimeOffset Now() => new(WallClock.Current.Now);

    private static void ClearLists()
    {
        files.Clear();
        paths.Clear();
    }

    private static CompressionLevel Level(int level) => level switch
    {
        0 => CompressionLevel.NoCompression,
        >= 1 and <= 3 => CompressionLevel.Fastest,
        >= 4 and <= 8 => CompressionLevel.Optimal,
        9 => CompressionLevel.SmallestSize,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "zip compression level must be 0 to 9"),
    };
}
