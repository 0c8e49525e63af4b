using System.Diagnostics;
using Stratum.Logging;

namespace Stratum.Platform;

/// <summary>The machine's own viewer for a local file (the system browser or whatever the desktop opens it with).</summary>
public interface ISystemBrowser
{
    /// <summary>Whether this machine has an opener at all (the link is offered only then).</summary>
    bool Available { get; }

    /// <summary>Hands the file to the opener and returns at once; false when it could not be started (logged).</summary>
    bool Open(string path);
}

/// <summary>
/// Opens files with the desktop's opener: "xdg-open" on Linux and the BSDs, "open" on macOS, the shell's file
/// association on Windows. The path is passed as one argument, never through a command interpreter.
/// </summary>
public sealed class DesktopSystemBrowser : ISystemBrowser
{
    private readonly string? opener;

    public DesktopSystemBrowser(Func<string, string?>? findOnPath = null)
    {
        findOnPath ??= FindOnPath;
        opener = OperatingSystem.IsWindows() ? "" : findOnPath(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    public bool Available => opener != null;

    public bool Open(string path)
    {
        if (opener == null || !File.Exists(path)) return false;
        try
        {
            ProcessStartInfo start;
            if (opener.Length == 0) start = new ProcessStartInfo(path) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(opener) { UseShellExecute = false };
                start.ArgumentList.Add(Path.GetFullPath(path));
            }
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            LoggerHelper.Warning("cannot open " + path + ": " + e.Message, false);
            return false;
        }
    }

    /// <summary>The full path of an executable named <paramref name="name"/> in a folder of PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
