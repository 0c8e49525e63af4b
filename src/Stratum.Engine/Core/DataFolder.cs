namespace Stratum.Engine;

/// <summary>
/// The one writable folder of the game: settings store, configuration, logs. Resolved once at start-up
/// from (in order) an explicit path (the --data-dir option), the STRATUM_DATA_DIR environment variable,
/// and the per-user application data folder + "/Stratum".
/// </summary>
public static class DataFolder
{
    // The folder set for a world; a world with none uses the process's (the root world's).
    private sealed class Chosen { public string? path; }

    private static Chosen Own => World.Ambient.Services.GetOrAdd(() => new Chosen());
    private static Chosen Process => World.Root.Services.GetOrAdd(() => new Chosen());

    /// <summary>The absolute data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            var path = Own.path ?? Process.path;
            if (path == null)
            {
                path = Resolve(null);
                Process.path ??= path;
            }
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>
    /// Fixes the data folder of the current world (host start-up and tests), or of the process outside every world
    /// (the default of worlds that set none). Null resolves the default.
    /// </summary>
    public static void Set(string? explicitPath) => Own.path = Resolve(explicitPath);

    /// <summary>The folder that <see cref="Set"/> would choose for the given explicit path.</summary>
    public static string Resolve(string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return System.IO.Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable("STRATUM_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(appData))
            appData = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(appData, "Stratum");
    }
}
