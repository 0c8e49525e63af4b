namespace Stratum.Logging;

/// <summary>
/// One folder to be zipped: its files (recursively, without ".manifest" files), its empty folders, and the path
/// mark removed from every path to form entry names, so the names keep the folder's own name ("/c/…" for "a/b/c").
/// Paths use "/" separators.
/// </summary>
public sealed class ZipData
{
    public readonly string path;
    public readonly string pathMark;
    public readonly List<string> files = new();
    public readonly List<string> paths = new();

    /// <summary>Walks <paramref name="path"/> at once; a missing folder gives empty lists.</summary>
    public ZipData(string path)
    {
        this.path = path;
        var trimmed = path.Replace('\\', '/').TrimEnd('/');
        var cut = trimmed.LastIndexOf('/');
        pathMark = cut < 0 ? "" : trimmed[..cut];
        if (Directory.Exists(trimmed.Length == 0 ? "/" : trimmed)) ZipHelper.Walk(trimmed, files, paths, skipManifest: true);
    }
}
