using System.IO.Compression;

namespace Stratum.Logging;

/// <summary>
/// zlib streams (RFC 1950) from memory or files, on the platform's zlib (<see cref="ZLibStream"/>). Failures are
/// logged through the logger and give null or false; nothing is thrown. zlib itself checks each stream's Adler-32;
/// on top of that an inflate whose input runs out before the stream's end fails instead of giving a short result.
/// Bytes after the end of the stream are ignored, as zlib's own uncompress does. The calls that share <see cref="decBuff"/> take turns; <see cref="DecompressThread"/> uses the caller's buffer.
/// Every inflate stops with a failure once its output would pass a maximum size (<see cref="MaxInflatedBytes"/>
/// unless the caller gives another), since a few megabytes of zlib data can stand for gigabytes.
/// </summary>
public static class ZlibUtil
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public object shared = new();
        public byte[]? decBuff;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Size of the shared output chunk buffer.</summary>
    public const int BUFF_SIZE = 102400;

    /// <summary>Read size of compressed input files.</summary>
    public const int InputBufferSize = 4096;

    /// <summary>Default limit of one inflate's output: well above the game's data files (the word filter's is under a megabyte).</summary>
    public const long MaxInflatedBytes = 64L * 1024 * 1024;

    private const string UncompressError = "zlib uncompress error:";

    // zlib's own output for empty input at the default level; ZLibStream writes nothing at all for it.
    private static readonly byte[] EmptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    private static object shared => W.shared;
    private static byte[]? decBuff { get => W.decBuff; set => W.decBuff = value; }

    /// <summary>The zlib stream of <paramref name="data"/> at the default level; null (logged) on failure.</summary>
    public static byte[]? Compress(byte[] data)
    {
        try
        {
            if (data.Length == 0) return (byte[])EmptyStream.Clone();
            using var output = new MemoryStream();
            using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data, 0, data.Length);
            return output.ToArray();
        }
        catch (Exception e)
        {
            LoggerHelper.Error(e.Message);
            return null;
        }
    }

    /// <summary>The inflated bytes of a zlib stream; null (logged "zlib uncompress error:...") on failure, also past <paramref name="maxOutput"/> bytes.</summary>
    public static byte[]? Decompress(byte[] data, long maxOutput = MaxInflatedBytes)
    {
        using var output = new MemoryStream();
        return DecompressToStream(data, output, out _, maxOutput) ? output.ToArray() : null;
    }

    /// <summary>
    /// Writes the inflated bytes to <paramref name="dest"/>; <paramref name="total"/> counts the bytes written,
    /// also when it fails. False (logged) on failure, also when the output would pass <paramref name="maxOutput"/>
    /// bytes (what fits below it is written).
    /// </summary>
    public static bool DecompressToStream(byte[] data, Stream dest, out int total, long maxOutput = MaxInflatedBytes)
    {
        var limit = Math.Min(maxOutput, int.MaxValue);
        total = 0;
        try
        {
            lock (shared)
            {
                var buffer = decBuff ??= new byte[BUFF_SIZE];
                var input = new EndWatch(new MemoryStream(data, writable: false));
                using (var z = new ZLibStream(input, CompressionMode.Decompress))
                {
                    int read;
                    while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        if (total + (long)read > limit)
                        {
                            var fits = (int)(limit - total);
                            dest.Write(buffer, 0, fits);
                            total += fits;
                            throw TooLarge(limit);
                        }
                        dest.Write(buffer, 0, read);
                        total += read;
                    }
                }
                input.ThrowIfCutShort();
            }
            return true;
        }
        catch (Exception e)
        {
            LoggerHelper.Error(UncompressError + e);
            return false;
        }
    }

    /// <summary>
    /// Inflates the file <paramref name="src"/> into a new file <paramref name="dest"/> (replacing one), each byte
    /// XOR-ed with the key character at its position in the output when <paramref name="encryptKey"/> is not empty.
    /// False (logged) on failure, also past <paramref name="maxOutput"/> bytes of output; a partly written output
    /// stays (at most that long).
    /// </summary>
    public static bool Decompress(string src, string dest, string? encryptKey = null, long maxOutput = MaxInflatedBytes)
    {
        try
        {
            lock (shared)
            {
                var buffer = decBuff ??= new byte[BUFF_SIZE];
                InflateFile(src, dest, buffer, encryptKey, maxOutput);
            }
            return true;
        }
        catch (Exception e)
        {
            LoggerHelper.Error(UncompressError + e);
            return false;
        }
    }

    /// <summary>As the file <see cref="Decompress(string, string, string?)"/> without a key, in chunks of the caller's buffer; for other threads.</summary>
    public static bool DecompressThread(string src, string dest, byte[] decBuff, long maxOutput = MaxInflatedBytes)
    {
        try
        {
            if (decBuff.Length == 0) throw new ArgumentException("the chunk buffer is empty", nameof(decBuff));
            InflateFile(src, dest, decBuff, null, maxOutput);
            return true;
        }
        catch (Exception e)
        {
            LoggerHelper.Error(UncompressError + e);
            return false;
        }
    }

    private static InvalidDataException TooLarge(long limit) =>
        new($"the inflated data is larger than the limit of {limit} bytes");

    private static void InflateFile(string src, string dest, byte[] buffer, string? key, long limit)
    {
        var input = new EndWatch(new FileStream(src, FileMode.Open, FileAccess.Read, FileShare.Read, InputBufferSize));
        using (var output = new FileStream(dest, FileMode.Create, FileAccess.Write, FileShare.Read))
        using (var z = new ZLibStream(input, CompressionMode.Decompress))
        {
            long offset = 0;
            int read;
            while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                var tooLarge = offset + read > limit;
                if (tooLarge) read = (int)(limit - offset);
                if (!string.IsNullOrEmpty(key)) decodeByte(buffer, read, offset, key);
                output.Write(buffer, 0, read);
                offset += read;
                if (tooLarge) throw TooLarge(limit);
            }
        }
        input.ThrowIfCutShort();
    }

    /// <summary>
    /// XORs the first <paramref name="dataLen"/> bytes with the low 8 bits of the key character at position
    /// (<paramref name="encOffset"/> + i) modulo the key's length; its own inverse. An empty key changes nothing.
    /// </summary>
    public static void decodeByte(byte[] data, int dataLen, long encOffset, string? resEncryptKey)
    {
        if (dataLen <= 0 || string.IsNullOrEmpty(resEncryptKey)) return;
        var keyLength = resEncryptKey.Length;
        var k = (int)(((encOffset % keyLength) + keyLength) % keyLength);
        var n = Math.Min(dataLen, data.Length);
        for (var i = 0; i < n; i++)
        {
            data[i] ^= (byte)resEncryptKey[k];
            if (++k == keyLength) k = 0;
        }
    }

    // The inflater asks its input for more only while the stream has not ended, so an input that answers "no more"
    // marks a stream cut short; the platform's inflater itself just stops there without an error.
    private sealed class EndWatch(Stream inner) : Stream
    {
        private bool ranOut;

        public void ThrowIfCutShort()
        {
            if (ranOut) throw new InvalidDataException("the zlib stream is truncated: the data ends before the stream does");
        }

        public override int Read(byte[] buffer, int offset, int count) => Seen(inner.Read(buffer, offset, count), count);

        public override int Read(Span<byte> buffer) => Seen(inner.Read(buffer), buffer.Length);

        private int Seen(int read, int asked)
        {
            if (read == 0 && asked > 0) ranOut = true;
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
