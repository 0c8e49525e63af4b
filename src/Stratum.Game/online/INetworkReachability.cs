using System.Net.NetworkInformation;

namespace Stratum.Online;

/// <summary>Whether the back-end can be reached at all (the platform's "internet reachable").</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// The desktop's answer: the embedded back-end and a server on this machine are always reachable; a remote
/// server needs a network interface that is up.
/// </summary>
public sealed class DesktopNetworkReachability(Func<string?> serverAddress) : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            var address = serverAddress();
            if (address is null) return true;
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback) return true;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}
