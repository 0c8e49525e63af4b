namespace Stratum.Gameplay.Cli;

/// <summary>
/// What is wrong with a path the command line named, in the game's own words: the runtime's exception texts speak
/// of handles and errno, while the player needs to know which folder or file is in the way.
/// </summary>
public static class LaunchPaths
{
    /// <summary>Creates the folder (and its parents) when it is missing. Returns null when it can be used, else the reason.</summary>
    public static string? PrepareFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a usable folder name";
        }
        if (File.Exists(full)) return "it is a file, not a folder";
        for (var parent = Path.GetDirectoryName(full); parent != null; parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent)) return $"'{parent}' is a file, so no folder can be made inside it";
            if (Directory.Exists(parent)) break;
        }
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (UnauthorizedAccessException) { return "there is no permission to create it"; }
        catch (PathTooLongException) { return "the name is too long"; }
        catch (IOException e) { return "it cannot be created: " + e.Message; }
    }

    /// <summary>The absolute form of the path for messages; the path as given when it has none.</summary>
    public static string Full(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    /// <summary>The reason a file named on the command line could not be read, given the failure.</summary>
    public static string FileProblem(string path, Exception failure)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        return failure switch
        {
            FileNotFoundException or DirectoryNotFoundException => "there is no such file",
            UnauthorizedAccessException => "there is no permission to read it",
            PathTooLongException => "the name is too long",
            ArgumentException or NotSupportedException => "it is not a usable file name",
            _ => failure.Message,
        };
    }
}
