namespace Stratum.Platform;

/// <summary>The user's pictures folder: XDG's PICTURES folder from user-dirs.dirs, else ~/Pictures.</summary>
public static class PicturesFolder
{
    /// <param name="home">The user's home folder.</param>
    /// <param name="configHome">XDG's configuration folder (XDG_CONFIG_HOME, default ~/.config).</param>
    public static string Resolve(string home, string? configHome = null)
    {
        var fallback = Path.Combine(home, "Pictures");
        var file = Path.Combine(string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return fallback;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim();
                if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return fallback;
                value = value[1..^1];
                // The file allows "$HOME/..." and absolute paths only; "$HOME" alone means the folder is switched off.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                else if (!value.StartsWith('/')) return fallback;
                value = Path.TrimEndingDirectorySeparator(value);
                return value.Length == 0 || value == Path.TrimEndingDirectorySeparator(home) ? fallback : value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return fallback;
    }

    /// <summary>The folder for this user, from the process's environment.</summary>
    public static string ForCurrentUser()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "/";
        return Resolve(home, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
    }
}
