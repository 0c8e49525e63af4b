using Microsoft.Xna.Framework.Graphics;
using Stratum.Engine;

namespace Stratum.Desktop;

/// <summary>Writes the rendered frame as a PNG.</summary>
internal static class Screenshots
{
    /// <summary>Saves the texture to the file, creating its folder. Returns false (after logging one error) on failure.</summary>
    public static bool Save(Texture2D frame, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Write beside the target first so a failed encode never leaves half a PNG under the real name.
            var temp = full + ".part";
            using (var stream = File.Create(temp))
                frame.SaveAsPng(stream, frame.Width, frame.Height);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLog.LogError($"cannot save screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A new file name in the data folder's screenshots folder for the given local time.</summary>
    public static string NextInDataFolder(DateTime localTime)
    {
        var folder = Path.Combine(DataFolder.Path, "screenshots");
        var stem = "stratum-" + localTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
