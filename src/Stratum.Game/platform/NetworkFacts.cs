using System.Globalization;
using System.Net.NetworkInformation;

namespace Stratum.Platform;

/// <summary>
/// Whether the machine is on a network, wired or wireless, from the operating system. Only the state and kind of each
/// interface are read, never an address: interface names and addresses can identify the machine and are not kept.
/// </summary>
public sealed class NetworkFacts
{
    /// <summary>The connection kinds answered by <c>netWorkType</c> on the desktop.</summary>
    public const int None = 0, Wireless = 1, Wired = 2;

    /// <summary>One network interface as the facts need it.</summary>
    public readonly record struct Link(string Name, bool Up, bool Loopback, bool Wireless);

    private readonly Func<IEnumerable<Link>> links;
    private readonly string wirelessStats;

    /// <param name="links">The machine's interfaces (default: the operating system's).</param>
    /// <param name="wirelessStats">Linux's wireless statistics file, for the signal level.</param>
    public NetworkFacts(Func<IEnumerable<Link>>? links = null, string wirelessStats = "/proc/net/wireless")
    {
        this.links = links ?? SystemLinks;
        this.wirelessStats = wirelessStats;
    }

    /// <summary><see cref="Wireless"/> when a wireless interface is up, else <see cref="Wired"/> when another is, else <see cref="None"/>.</summary>
    public int ConnectionKind()
    {
        var up = ActiveLinks();
        if (up.Any(l => l.Wireless)) return Wireless;
        return up.Count > 0 ? Wired : None;
    }

    /// <summary>The signal level in dBm of the first active wireless interface that reports one.</summary>
    public int? WirelessSignal()
    {
        var wireless = ActiveLinks().Where(l => l.Wireless).Select(l => l.Name).ToHashSet(StringComparer.Ordinal);
        if (wireless.Count == 0) return null;
        try
        {
            if (!File.Exists(wirelessStats)) return null;
            // " wlan0: 0000   54.  -56.  -256 ..." after two header lines: status, link quality, signal level, noise.
            foreach (var line in File.ReadLines(wirelessStats).Skip(2))
            {
                var colon = line.IndexOf(':');
                if (colon < 0 || !wireless.Contains(line[..colon].Trim())) continue;
                var fields = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length >= 3 && double.TryParse(fields[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var level))
                    return (int)Math.Round(level);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private List<Link> ActiveLinks()
    {
        try
        {
            return links().Where(l => l.Up && !l.Loopback).ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    private static IEnumerable<Link> SystemLinks()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var type = nic.NetworkInterfaceType;
            if (type is NetworkInterfaceType.Tunnel) continue;
            // Linux reports wireless cards as Ethernet; its own marker is the "wireless" folder of the interface.
            var wireless = type == NetworkInterfaceType.Wireless80211
                || (OperatingSystem.IsLinux() && Directory.Exists("/sys/class/net/" + nic.Name + "/wireless"));
            yield return new Link(nic.Name, nic.OperationalStatus == OperationalStatus.Up, type == NetworkInterfaceType.Loopback, wireless);
        }
    }
}
