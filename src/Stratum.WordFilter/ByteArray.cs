using System.Buffers.Binary;

namespace Stratum.Online.Wordfilter;

/// <summary>A forward reader of little-endian integers over a byte array (the word filter's data file).</summary>
public sealed class ByteArray
{
    public readonly byte[] _buffer;
    public int position;
    public int end;
    public int capacity;

    /// <summary>Wraps <paramref name="buff"/> without copying; reading starts at its first byte.</summary>
    public ByteArray(byte[] buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        _buffer = buff;
        position = 0;
        end = buff.Length;
        capacity = buff.Length;
    }

    /// <summary>Bytes left between the read position and the end of the data.</summary>
    public int bytesAvailable => Math.Max(0, end - position);

    /// <summary>
    /// The signed 32-bit little-endian integer at the read position, which then moves on by 4. With fewer than
    /// 4 bytes left it gives 0 and stays where it is.
    /// </summary>
    public int readInt()
    {
        if (position < 0 || end - position < 4) return 0;
        var value = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(position, 4));
        position += 4;
        return value;
    }
}
