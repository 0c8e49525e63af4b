/*
 * Gives tests a real HTTP endpoint on the loopback address, so that code which posts over the
 * network can be checked by what arrives. A background thread handles one request at a time: it
 * reads the body, queues a record and then replies, while the test thread takes records from that
 * queue through Next. Dispose stops the listener, and that also ends the thread.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net;
using System.Text;
using System.Threading;

namespace Stratum.Game.Tests.Logging;

/// <summary>One received request: method, path, content type and the body text.</summary>
public sealed record ReceivedPost(string Method, string Path, string? ContentType, long ContentLength, string Body);

/// <summary>An HTTP listener on 127.0.0.1 (free port) that records every request and answers with a fixed status and text.</summary>
public sealed class ReportServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly BlockingCollection<ReceivedPost> received = new();
    private readonly Thread loop;

    public ReportServer(int status = 200, string answer = "ok")
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = new Thread(() =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Blocks until a request comes. Stopping the listener makes this call throw, and
                // that exception is the normal way out of the loop.
                try { ctx = listener.GetContext(); }
                catch (Exception) { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = reader.ReadToEnd();
                // Queued before the reply goes out, so once a client has its answer the record is
                // already there for Next.
                received.Add(new ReceivedPost(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, ctx.Request.ContentLength64, body));
                var bytes = Encoding.UTF8.GetBytes(answer);
                ctx.Response.StatusCode = status;
                ctx.Response.OutputStream.Write(bytes);
                ctx.Response.Close();
            }
        }) { IsBackground = true };
        loop.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The next request, or null when none arrives within the time-out.</summary>
    public ReceivedPost? Next(TimeSpan timeout) => received.TryTake(out var post, timeout) ? post : null;

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which is known only after Start and so is
        // read before Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
