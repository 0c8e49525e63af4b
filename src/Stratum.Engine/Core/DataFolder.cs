namespace Stratum.Engine;

/// <summary>
/// The one writable folder of the game: settings store, configuration, logs. Resolved once at start-up
/// from (in order) an explicit path (the --data-dir option), the STRATUM_DATA_DIR environment variable,
/// and the per-user application data folder + "/Stratum".
/// </summary>
public static class DataFolder
{
    private static string? path;

    /// <summary>The absolute data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            path ??= Resolve(null);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Fixes the data folder for this process (host start-up and tests). Null resolves the default.</summary>
    public static void Set(string? explicitPath) => path = Resolve(explicitPath);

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
