namespace Stratum.Engine;

/// <summary>
/// Read-only assets shipped next to the executables in the "assets" folder (language files, settings
/// records, fonts, word-filter data). Names use '/' separators relative to that folder.
/// </summary>
public static class PackagedResources
{
    /// <summary>The assets folder; tests may point it elsewhere.</summary>
    private sealed class Folder { public string? root; }

    private static Folder Own => World.Ambient.Services.GetOrAdd(() => new Folder());
    private static Folder Process => World.Root.Services.GetOrAdd(() => new Folder());

    /// <remarks>Set for the current world (tests); a world with none uses the process's, by default "assets" next to the executable.</remarks>
    public static string Root
    {
        get => Own.root ?? Process.root ?? System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        set => Own.root = value;
    }

    /// <summary>Full path of a packaged asset, whether or not it exists. Rejects names that leave the assets folder.</summary>
    public static string PathOf(string name)
    {
        var root = System.IO.Path.GetFullPath(Root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name.TrimStart('/', '\\')));
        if (!full.StartsWith(root.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"asset name '{name}' leaves the assets folder", nameof(name));
        return full;
    }

    public static bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The bytes of an asset, or null when it is missing or unreadable.</summary>
    public static byte[]? LoadBytes(string name)
    {
        try { return File.ReadAllBytes(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>The UTF-8 text of an asset, or null when it is missing or unreadable.</summary>
    public static string? LoadText(string name)
    {
        try { return File.ReadAllText(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
