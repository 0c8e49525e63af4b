using System.Net;
using System.Net.Sockets;

namespace Stratum.Foundation.Timers;

/// <summary>Asks a time server for the current time with the simple network time protocol (one UDP exchange).</summary>
public static class NetTime
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public string server = DefaultServer;
        public int port = DefaultPort;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string DefaultServer = "pool.ntp.org";
    public const int DefaultPort = 123;

    /// <summary>The time server's host name: the launch configuration key "netTimeServer".</summary>
    public static string server { get => W.server; set => W.server = value; }

    /// <summary>The time server's UDP port: the launch configuration key "netTimePort".</summary>
    public static int port { get => W.port; set => W.port = value; }

    /// <summary>How long to wait for the answer.</summary>
    public const int ReceiveTimeoutMs = 1500;

    private const int PacketSize = 48;
    private static readonly DateTime Epoch1900 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The current local date and time from the configured server; blocks for up to the name resolution plus 1.5 s.
    /// Throws <see cref="SocketException"/> when the name does not resolve, the server refuses or does not answer in
    /// time, and <see cref="InvalidDataException"/> when the answer is shorter than a time packet.
    /// </summary>
    public static DateTime GetNetworkTime() => GetNetworkTime(server, port);

    /// <summary>As <see cref="GetNetworkTime()"/>, against the given server.</summary>
    public static DateTime GetNetworkTime(string host, int serverPort)
    {
        var request = new byte[PacketSize];
        request[0] = 0x1B; // leap indicator 0, version 3, mode 3 (client)

        var address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SocketException((int)SocketError.HostNotFound);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.ReceiveTimeout = ReceiveTimeoutMs;
        socket.Connect(new IPEndPoint(address, serverPort));
        socket.Send(request);
        var answer = new byte[PacketSize];
        var received = socket.Receive(answer);
        // A short answer would leave the time stamp unset and read as the year 1900.
        if (received < PacketSize)
            throw new InvalidDataException($"time server answered {received} bytes; a time packet has {PacketSize}");
        return ToLocalTime(answer);
    }

    /// <summary>The transmit time stamp (offset 40) of a time packet as local time.</summary>
    public static DateTime ToLocalTime(ReadOnlySpan<byte> packet)
    {
        ulong seconds = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(packet[40..]);
        ulong fraction = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(packet[44..]);
        var milliseconds = seconds * 1000 + fraction * 1000 / 0x1_0000_0000UL;
        return Epoch1900.AddMilliseconds(milliseconds).ToLocalTime();
    }
}
