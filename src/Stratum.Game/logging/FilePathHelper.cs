using Stratum.Foundation;

namespace Stratum.Logging;

/// <summary>Parts of a file name, found with regular expressions; null when a part is absent.</summary>
public static class FilePathHelper
{
    /// <summary>
    /// The extension of the last path component: the text after its last "." when a separator precedes the component
    /// and at least one character stands between the separator and that dot.
    /// </summary>
    public static string? GetExName(string? str) => StringTools.GetFirstMatch(str, @"(?<=[\\/][^\\/]+\.)[^\\/.]+$");

    /// <summary>The last path component (after the last "/" or "\").</summary>
    public static string? GetFileName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\]+$|(?<=/)[^/]+$");

    /// <summary>The text before the first "."; the text itself when there is none.</summary>
    public static string? RemoveExName(string? str) => StringTools.GetFirstMatch(str, @"^[^\.]+(?=\.)") ?? str;

    /// <summary>For backslash paths: the text after the last "\" when it holds no ".".</summary>
    public static string? GetPackName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\\.]+$");

    /// <summary>For backslash paths: the first name after a "\" that is followed by a ".", without the dot.</summary>
    public static string? GetTableName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\\.]+(?=\.)");

    /// <summary>The writable data folder.</summary>
    public static string GetProjectPath() => FileUtilNew.GetPersisitPath();
}
