using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Unicode;
using Stratum.Backend.Api;

/// <summary>
/// One keep-alive HTTP/1.1 connection on a blocking socket, used by the measuring loops: a call is one send and
/// (for these small answers) one receive, with nothing allocated and no hand-off between threads, so what is timed
/// is the server and the tool takes little of the machine's CPU from it. HttpClient's synchronous path waits for
/// the runtime's socket thread to wake it twice per call and allocates per call, which showed in the latencies.
/// Knows just the HTTP these calls need: a POST with a JSON body, an answer with Content-Length or chunked.
/// </summary>
sealed class LoopbackConnection : IDisposable
{
    private readonly IPEndPoint endPoint;
    private readonly string host;
    private readonly byte[] request = new byte[8192];
    private readonly byte[] body = new byte[4096];
    private byte[] input = new byte[64 * 1024];
    private byte[] answer = new byte[16 * 1024];
    private int answerLength;
    private int start, end;
    private Socket? socket;

    public LoopbackConnection(Uri address)
    {
        endPoint = new IPEndPoint(IPAddress.Parse(address.Host), address.Port);
        host = address.Authority;
    }

    /// <summary>Where the caller writes the JSON body of its next <see cref="Post"/>.</summary>
    public Span<byte> Body => body;

    /// <summary>
    /// Posts the first <paramref name="bodyLength"/> bytes of <see cref="Body"/> to the call and reads the whole answer.
    /// Throws when the status is not 200 (with the answer's text) or the connection breaks.
    /// </summary>
    public void Post(string api, string? ticket, int bodyLength)
    {
        var ok = ticket is null
            ? Utf8.TryWrite(request, $"POST {ApiNames.PathPrefix}{api} HTTP/1.1\r\nHost: {host}\r\nContent-Type: application/json\r\nContent-Length: {bodyLength}\r\n\r\n", out var head)
            : Utf8.TryWrite(request, $"POST {ApiNames.PathPrefix}{api} HTTP/1.1\r\nHost: {host}\r\nContent-Type: application/json\r\n{ApiNames.SessionHeader}: {ticket}\r\nContent-Length: {bodyLength}\r\n\r\n", out head);
        if (!ok || head + bodyLength > request.Length) throw new InvalidOperationException("request too large for the buffer");
        body.AsSpan(0, bodyLength).CopyTo(request.AsSpan(head));
        if (socket is null) Connect();
        var sent = 0;
        while (sent < head + bodyLength) sent += socket!.Send(request, sent, head + bodyLength - sent, SocketFlags.None);
        var status = ReadAnswer(out var close);
        if (close) Disconnect();
        if (status != 200) throw new InvalidOperationException($"{api}: HTTP {status} {Encoding.UTF8.GetString(answer, 0, answerLength)}");
    }

    private void Connect()
    {
        socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(endPoint);
        start = end = 0;
    }

    private void Disconnect()
    {
        socket?.Dispose();
        socket = null;
    }

    /// <summary>Reads one answer: its status, its body into <see cref="answer"/>, and whether the server closes the connection.</summary>
    private int ReadAnswer(out bool close)
    {
        int headEnd;
        while ((headEnd = input.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8)) < 0) Fill();
        ReadOnlySpan<byte> head = input.AsSpan(start, headEnd);
        start += headEnd + 4;
        // "HTTP/1.1 200 OK"
        if (head.Length < 12 || !Utf8Parser.TryParse(head.Slice(9, 3), out int status, out _)) throw new IOException("not an HTTP answer");
        long contentLength = -1;
        var chunked = false;
        close = false;
        foreach (var range in head.Split("\r\n"u8))
        {
            var line = head[range];
            var colon = line.IndexOf((byte)':');
            if (colon < 0) continue;
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim((byte)' ');
            if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8)) Utf8Parser.TryParse(value, out contentLength, out _);
            else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8)) chunked = Ascii.EqualsIgnoreCase(value, "chunked"u8);
            else if (Ascii.EqualsIgnoreCase(name, "Connection"u8)) close = Ascii.EqualsIgnoreCase(value, "close"u8);
        }
        answerLength = 0;
        if (chunked)
        {
            while (true)
            {
                var size = (int)ReadChunkSize();
                if (size == 0)
                {
                    // No trailers are sent by the server: just the empty line.
                    Need(2);
                    start += 2;
                    break;
                }
                Take(size);
                Need(2);
                start += 2;
            }
        }
        else if (contentLength > 0)
        {
            Take(checked((int)contentLength));
        }
        return status;
    }

    private long ReadChunkSize()
    {
        int lineEnd;
        while ((lineEnd = input.AsSpan(start, end - start).IndexOf("\r\n"u8)) < 0) Fill();
        var line = input.AsSpan(start, lineEnd);
        var semicolon = line.IndexOf((byte)';');
        if (semicolon >= 0) line = line[..semicolon];
        if (!Utf8Parser.TryParse(line, out long size, out _, 'X')) throw new IOException("bad chunk size");
        start += lineEnd + 2;
        return size;
    }

    /// <summary>Moves <paramref name="count"/> body bytes from the input into the answer.</summary>
    private void Take(int count)
    {
        if (answerLength + count > answer.Length) Array.Resize(ref answer, Math.Max(answer.Length * 2, answerLength + count));
        while (count > 0)
        {
            if (start == end) Fill();
            var n = Math.Min(count, end - start);
            input.AsSpan(start, n).CopyTo(answer.AsSpan(answerLength));
            answerLength += n;
            start += n;
            count -= n;
        }
    }

    private void Need(int count)
    {
        while (end - start < count) Fill();
    }

    /// <summary>Receives more bytes after those not yet consumed; throws when the server closed the connection.</summary>
    private void Fill()
    {
        if (start == end) start = end = 0;
        else if (start > 0 && end == input.Length)
        {
            input.AsSpan(start, end - start).CopyTo(input);
            end -= start;
            start = 0;
        }
        if (end == input.Length) Array.Resize(ref input, input.Length * 2);
        var n = socket!.Receive(input, end, input.Length - end, SocketFlags.None);
        if (n == 0)
        {
            Disconnect();
            throw new IOException("the server closed the connection");
        }
        end += n;
    }

    public void Dispose() => Disconnect();
}
