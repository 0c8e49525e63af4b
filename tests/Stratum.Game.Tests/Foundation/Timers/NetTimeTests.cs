/*
 * Tests NetTime.GetNetworkTime against a small UDP server on the loopback address, so only the
 * name look-up test goes without one. Serve starts the server on its own thread and gives back its
 * port and a task holding the request it received. Each test supplies the answer as a function: a
 * full packet, a short one, or null for silence. The time stamp conversion is also tested directly
 * on a packet.
 */
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Game.Tests.Foundation.Timers;

public class NetTimeTests
{
    /// <summary>A one-shot time server on 127.0.0.1 that answers the first request with the given bytes (or not at all).</summary>
    private static (int port, Task<byte[]> request) Serve(Func<byte[], byte[]?> answer)
    {
        // Port 0 lets the system pick a free port. The socket is bound before Serve returns, so a
        // request sent before the thread receives waits in its buffer.
        var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        var done = new TaskCompletionSource<byte[]>();
        // A thread of its own: with test classes running side by side the pool may start a task after the
        // client's 1.5 s receive time-out has passed.
        var thread = new Thread(() =>
        {
            using (server)
            {
                try
                {
                    // Ends the thread with an error if no request comes.
                    server.Client.ReceiveTimeout = 10_000;
                    IPEndPoint? from = null;
                    var got = server.Receive(ref from);
                    var reply = answer(got);
                    if (reply != null) server.Send(reply, reply.Length, from);
                    else Thread.Sleep(2500);
                    done.SetResult(got);
                }
                catch (Exception e)
                {
                    // Hands the failure to whoever awaits the request; left unhandled on a thread,
                    // it would end the test process.
                    done.SetException(e);
                }
            }
        }) { IsBackground = true };
        thread.Start();
        return (port, done.Task);
    }

    [Fact]
    public async Task A_normal_answer_gives_the_transmit_time_as_local_time()
    {
        var expected = new DateTime(2026, 12, 23, 6, 30, 15, 250, DateTimeKind.Utc);
        // Network time counts whole seconds from 1900. The cast drops the 0.25 s, which goes into
        // the fraction field below.
        var seconds = (uint)(expected - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        var (port, request) = Serve(_ =>
        {
            var packet = new byte[48];
            packet[0] = 0x1C;
            // The transmit time takes bytes 40 to 47, big-endian: four of seconds, then four of
            // fraction in units of 1/2^32 s.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), seconds);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), 0x4000_0000); // a quarter second
            return packet;
        });
        var time = NetTime.GetNetworkTime("127.0.0.1", port);
        Assert.Equal(expected.ToLocalTime(), time);
        Assert.Equal(DateTimeKind.Local, time.Kind);
        var sent = await request;
        Assert.Equal(48, sent.Length);
        Assert.Equal(0x1B, sent[0]);
        Assert.All(sent.Skip(1), b => Assert.Equal(0, b));
    }

    [Fact]
    public void No_answer_fails_after_the_receive_time_out()
    {
        var (port, _) = Serve(_ => null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<SocketException>(() => NetTime.GetNetworkTime("127.0.0.1", port));
        Assert.Equal(SocketError.TimedOut, e.SocketErrorCode);
        // The lower bound shows that the call did wait; the upper one leaves room for a slow
        // machine.
        Assert.InRange(watch.ElapsedMilliseconds, 1000, 10000);
    }

    [Fact]
    public void A_short_answer_is_an_error_not_the_year_1900()
    {
        // Twelve bytes end before the transmit time at byte 40. Read as zeros, it would pass for
        // the start of 1900.
        var (port, _) = Serve(_ => new byte[12]);
        Assert.Throws<InvalidDataException>(() => NetTime.GetNetworkTime("127.0.0.1", port));
    }

    [Fact]
    public void An_unresolvable_host_fails_with_a_socket_error()
    {
        // The .invalid domain is reserved and does not resolve. ThrowsAny also accepts types
        // derived from SocketException.
        Assert.ThrowsAny<SocketException>(() => NetTime.GetNetworkTime("no-such-host.invalid", 123));
    }

    [Fact]
    public void The_time_stamp_conversion_handles_the_fraction_and_the_top_of_the_range()
    {
        var packet = new byte[48];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), uint.MaxValue);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), uint.MaxValue);
        // The fraction is just under 1, or 999.9999 ms, and is cut to 999, not rounded into the
        // next second. Converting back to UTC keeps the check free of the machine's time zone.
        var utc = NetTime.ToLocalTime(packet).ToUniversalTime();
        // 2^32 − 1 seconds after 1900 plus 0.999 s: 2036-02-07 06:28:15.999 UTC.
        Assert.Equal(new DateTime(2036, 2, 7, 6, 28, 15, 999, DateTimeKind.Utc), utc);
    }
}
