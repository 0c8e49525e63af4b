using Stratum.Engine;

namespace Stratum.Logging;

/// <summary>
/// Keeps deletions inside the game's data folder: a path is accepted only when its full form lies below the data
/// folder and no folder between the two is a link, and recursive walks never follow linked folders.
/// </summary>
public static class DataFolderGuard
{
    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The data folder's full path, without a trailing separator.</summary>
    public static string Root => Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataFolder.Path));

    /// <summary>Whether <paramref name="path"/> is the data folder or lies below it, with no linked folder on the way.</summary>
    public static bool IsInside(string path) => Contains(Root, path, refuseLinkedFile: false);

    /// <summary>
    /// Whether <paramref name="path"/> is <paramref name="root"/> or lies below it with no link anywhere on the way,
    /// the path itself included (a linked file would be written through): the check for a file about to be written.
    /// Folders that do not exist yet count as plain folders.
    /// </summary>
    public static bool IsInside(string path, string root) => Contains(root, path, refuseLinkedFile: true);

    private static bool Contains(string rootPath, string path, bool refuseLinkedFile)
    {
        string full, root;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootPath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (string.Equals(full, root, PathComparison)) return true;
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, PathComparison)) return false;
        // A linked folder below the root would lead the path out of it.
        var relative = full[(root.Length + 1)..].Split(Path.DirectorySeparatorChar);
        var current = root;
        for (var i = 0; i < relative.Length - 1; i++)
        {
            current = Path.Combine(current, relative[i]);
            if (IsLinkedFolder(current) || (refuseLinkedFile && IsLink(current))) return false;
        }
        return refuseLinkedFile ? !IsLink(full) : !IsLinkedFolder(full);
    }

    // Any link, dangling ones included (a dangling link would be created through by a write).
    private static bool IsLink(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget is not null;
    }

    /// <summary>The full path of <paramref name="path"/>; throws <see cref="UnauthorizedAccessException"/> when it is not inside the data folder.</summary>
    public static string RequireInside(string path)
    {
        if (!IsInside(path))
            throw new UnauthorizedAccessException($"'{path}' is outside the data folder '{Root}'; nothing is deleted there");
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// Files matching <paramref name="pattern"/> in <paramref name="folder"/> and all folders below it, without
    /// entering linked folders. Throws <see cref="DirectoryNotFoundException"/> when the folder is missing.
    /// </summary>
    public static IEnumerable<FileInfo> FilesBelow(string folder, string pattern = "*")
    {
        var start = new DirectoryInfo(folder);
        if (!start.Exists) throw new DirectoryNotFoundException($"Could not find a part of the path '{start.FullName}'.");
        var pending = new Stack<DirectoryInfo>();
        pending.Push(start);
        var found = new List<FileInfo>();
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            found.AddRange(dir.EnumerateFiles(pattern));
            foreach (var sub in dir.EnumerateDirectories())
                if (sub.LinkTarget is null) pending.Push(sub);
        }
        return found;
    }

    /// <summary>Folders below <paramref name="folder"/> (deepest first), without entering linked folders.</summary>
    public static List<DirectoryInfo> FoldersBelow(string folder)
    {
        var result = new List<DirectoryInfo>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            foreach (var sub in dir.EnumerateDirectories())
            {
                result.Add(sub);
                if (sub.LinkTarget is null) pending.Push(sub);
            }
        }
        result.Reverse();
        return result;
    }

    private static bool IsLinkedFolder(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists && info.LinkTarget is not null;
    }
}
