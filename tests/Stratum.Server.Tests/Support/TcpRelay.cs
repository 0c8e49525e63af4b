/*
 * Forwards TCP connections from one fixed loopback port to a target port. Open starts a background
 * loop that pairs each accepted client with a new connection to the target and runs one Pump per
 * direction. Close cancels the shared token, stops the listener and disposes the tracked sockets;
 * a later Open listens on the same port again.
 */
using System.Net;
using System.Net.Sockets;

namespace Stratum.Server.Tests.Support;

/// <summary>
/// A loopback port that forwards to a real server while open: lets a test start a server whose store is
/// unreachable, then make it reachable, then cut it off again.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    private readonly int targetPort;
    private readonly List<TcpClient> connections = [];
    private TcpListener? listener;
    private CancellationTokenSource? cts;

    public TcpRelay(int targetPort)
    {
        this.targetPort = targetPort;
        // Port 0 lets the system pick a free port, so Port is known before Open while connections
        // to it are still refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    public void Open()
    {
        cts = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        // A local copy keeps this loop on its own token after a later Open replaces cts.
        var token = cts.Token;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                TcpClient inbound;
                try { inbound = await listener.AcceptTcpClientAsync(token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                var outbound = new TcpClient();
                // With the target down, the client's accepted connection is closed and the loop
                // goes on accepting.
                try { await outbound.ConnectAsync(IPAddress.Loopback, targetPort, token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException) { inbound.Dispose(); outbound.Dispose(); continue; }
                lock (connections) connections.AddRange([inbound, outbound]);
                _ = Pump(inbound.GetStream(), outbound.GetStream(), token);
                _ = Pump(outbound.GetStream(), inbound.GetStream(), token);
            }
        }, token);
    }

    /// <summary>Stops accepting and cuts every forwarded connection.</summary>
    public void Close()
    {
        cts?.Cancel();
        listener?.Stop();
        lock (connections)
        {
            foreach (var c in connections) c.Dispose();
            connections.Clear();
        }
    }

    private static async Task Pump(NetworkStream from, NetworkStream to, CancellationToken token)
    {
        try { await from.CopyToAsync(to, token); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        finally
        {
            // Disposing both streams closes both sockets, so when one direction ends the opposite
            // Pump ends too.
            from.Dispose();
            to.Dispose();
        }
    }

    public void Dispose() => Close();
}
