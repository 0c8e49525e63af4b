using System.Globalization;

namespace Stratum.Platform;

/// <summary>The machine's battery as Linux reports it under /sys/class/power_supply (one folder per supply).</summary>
public static class PowerSupply
{
    public const string LinuxRoot = "/sys/class/power_supply";

    /// <summary>A battery's charge in percent and whether it is on the charger (charging or full).</summary>
    public readonly record struct Battery(int Level, bool Charging);

    /// <summary>The first battery below <paramref name="root"/> (by folder name) that reports its capacity; none without one.</summary>
    public static Battery? Read(string root = LinuxRoot)
    {
        try
        {
            if (!Directory.Exists(root)) return null;
            foreach (var supply in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                if (ReadValue(supply, "type") != "Battery") continue;
                if (!int.TryParse(ReadValue(supply, "capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
                var status = ReadValue(supply, "status");
                return new Battery(Math.Clamp(level, 0, 100), status is "Charging" or "Full");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string? ReadValue(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some supplies refuse reads of some values (a battery being removed); that supply is skipped.
            return null;
        }
    }
}
