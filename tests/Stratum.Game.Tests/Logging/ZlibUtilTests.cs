/*
 * Checks ZlibUtil's packing, its in-memory, stream and file inflation, and its XOR key step.
 * Sample supplies repeatable input, Bomb builds short streams that inflate to a chosen size, and
 * PackedFile puts a packed sample into the test's data folder for the file variants. Bad input is
 * expected to come back as null or false with an error line rather than an exception, so several
 * tests read the log after the call. Failed inflations are also checked for the output they had
 * already written.
 */
using System.IO.Compression;
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

public sealed class ZlibUtilTests : TestDataFolder
{
    // Compressible but not trivial: a repeating ramp with noise.
    private static byte[] Sample(int length)
    {
        // The fixed seed makes equal lengths give equal bytes in every run, so a failure can be
        // repeated.
        var rng = new Random(7);
        // % binds tighter than ^: the ramp value i % 251 is formed first, then about one byte in
        // eight is XORed with a random one. Without noise, i = 252 gives 1.
        return Enumerable.Range(0, length).Select(i => (byte)(i % 251 ^ (rng.Next(8) == 0 ? rng.Next(256) : 0))).ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(102400)]
    [InlineData(250001)]
    public void Compress_then_Decompress_gives_back_the_bytes(int length)
    {
        var data = Sample(length);

        var packed = ZlibUtil.Compress(data);

        Assert.NotNull(packed);
        Assert.Equal(0x78, packed[0]);
        // A zlib header read as a big-endian number must divide by 31: 0x78 0x9C is 30876 = 31 ×
        // 996.
        Assert.Equal(0, (packed[0] * 256 + packed[1]) % 31);
        Assert.Equal(data, ZlibUtil.Decompress(packed));
    }

    [Fact]
    public void The_stream_of_empty_data_is_zlibs_own()
    {
        // Empty input still yields a complete stream, ending in the Adler-32 value 1 that belongs
        // to no data. The framework's own reader must then report the end at once, which is the -1
        // below.
        Assert.Equal([0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01], ZlibUtil.Compress([])!);
        using var check = new ZLibStream(new MemoryStream(ZlibUtil.Compress([])!), CompressionMode.Decompress);
        Assert.Equal(-1, check.ReadByte());
    }

    public static TheoryData<string, byte[]> BadStreams()
    {
        var good = ZlibUtil.Compress(Sample(5000))!;
        // Cloned because the cut streams below are sliced from the intact bytes. The checksum is
        // the last four bytes, so flipping one bit of the final byte leaves the packed data
        // readable and only the sum wrong.
        var badSum = (byte[])good.Clone();
        badSum[^1] ^= 1;
        // The cases fail at different stages: at the header, before any byte, inside the packed
        // data, with two of the four checksum bytes gone, and at the final comparison.
        return new()
        {
            { "not zlib", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
            { "empty", [] },
            { "cut in the middle", good[..(good.Length / 2)] },
            { "cut in the checksum", good[..^2] },
            { "wrong checksum", badSum },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_give_none_and_log_the_uncompress_error(string kind, byte[] bytes)
    {
        Assert.True(ZlibUtil.Decompress(bytes) is null, kind + " gave a result");

        Assert.Contains(LogLines(), l => l.Contains("[ERROR]: zlib uncompress error:System.IO.InvalidDataException"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void Bytes_after_the_end_of_the_stream_are_ignored_as_zlib_does(int length)
    {
        var data = Sample(length);
        byte[] padded = [.. ZlibUtil.Compress(data)!, 0x55, 0x00, 0xFF, 0x12, 0x34];
        // Only the two paths are wanted here; the packed file is overwritten with the padded
        // stream on the next line.
        var (src, dest, _) = PackedFile(1);
        File.WriteAllBytes(src, padded);

        Assert.Equal(data, ZlibUtil.Decompress(padded));
        Assert.True(ZlibUtil.Decompress(src, dest));
        Assert.Equal(data, File.ReadAllBytes(dest));
        Assert.Empty(LogLines());
    }

    [Fact]
    public void DecompressToStream_counts_what_it_wrote()
    {
        var data = Sample(300000);
        using var dest = new MemoryStream();

        Assert.True(ZlibUtil.DecompressToStream(ZlibUtil.Compress(data)!, dest, out var total));
        Assert.Equal(data.Length, total);
        Assert.Equal(data, dest.ToArray());

        // The slice needs more than 5000 packed bytes. About 37,500 of the 300,000 sample bytes
        // carry random noise that hardly packs, so there are plenty, and the cut falls well before
        // the end.
        var cut = ZlibUtil.Compress(data)![..5000];
        using var partial = new MemoryStream();
        Assert.False(ZlibUtil.DecompressToStream(cut, partial, out var some));
        // On failure the count must still match what reached the destination, so a caller can tell
        // how much was written.
        Assert.Equal(partial.Length, some);
    }

    // Zeros pack a thousand to one: a stream a fraction of a megabyte long stands for far more.
    private static byte[] Bomb(long inflated)
    {
        using var output = new MemoryStream();
        // Disposing the ZLibStream writes the end of the packed stream, so ToArray may only run
        // after this block; leaveOpen keeps the output from being closed along with it.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // The last write is shortened to what is left: 10,000 takes one write of 10,000, while
            // one byte over 64 MiB takes 64 full writes and one of a single byte.
            for (long left = inflated; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return output.ToArray();
    }

    [Fact]
    public void Every_inflate_fails_cleanly_past_its_output_limit_and_the_default_fits_64_megabytes()
    {
        var atLimit = Bomb(ZlibUtil.MaxInflatedBytes);
        var past = Bomb(ZlibUtil.MaxInflatedBytes + 1);
        // Confirms that the input is small on disk, so a limit on the packed size could not be
        // what stops it.
        Assert.True(past.Length < 200_000);

        Assert.Equal(ZlibUtil.MaxInflatedBytes, ZlibUtil.Decompress(atLimit)!.LongLength);
        Assert.Null(ZlibUtil.Decompress(past));
        Assert.Contains(LogLines(), l => l.Contains("zlib uncompress error:System.IO.InvalidDataException: the inflated data is larger than the limit of 67108864 bytes"));

        // A caller's own limit, on every variant: what fits is written, then it fails.
        var small = Bomb(10_000);
        using (var dest = new MemoryStream())
        {
            // The 10,000 zeros do not fit into 4096, so exactly 4096 are written before the call
            // returns false, and total agrees with the stream.
            Assert.False(ZlibUtil.DecompressToStream(small, dest, out var total, maxOutput: 4096));
            Assert.Equal(4096, total);
            Assert.Equal(4096, dest.Length);
        }
        var src = Path.Combine(Data, "bomb.z");
        File.WriteAllBytes(src, small);
        var dest1 = Path.Combine(Data, "one.bin");
        var dest2 = Path.Combine(Data, "two.bin");
        Assert.False(ZlibUtil.Decompress(src, dest1, "key", maxOutput: 5000));
        Assert.False(ZlibUtil.DecompressThread(src, dest2, new byte[1000], maxOutput: 5000));
        Assert.Equal(5000, new FileInfo(dest1).Length);
        Assert.Equal(5000, new FileInfo(dest2).Length);
        // A limit equal to the inflated size passes, since only a byte beyond it counts as too
        // much. The 5000 bytes left by the failed call are replaced.
        Assert.True(ZlibUtil.DecompressThread(src, dest2, new byte[1000], maxOutput: 10_000));
        Assert.Equal(10_000, new FileInfo(dest2).Length);
    }

    /// <summary>
    /// Writes in.z and returns the path of out.bin without creating it. The names are fixed, so a
    /// second call in one test replaces the first packed file.
    /// </summary>
    private (string src, string dest, byte[] data) PackedFile(int length)
    {
        var data = Sample(length);
        var src = Path.Combine(Data, "in.z");
        File.WriteAllBytes(src, ZlibUtil.Compress(data)!);
        return (src, Path.Combine(Data, "out.bin"), data);
    }

    [Fact]
    public void File_inflation_xors_each_byte_with_the_key_at_its_position_across_chunks()
    {
        var (src, dest, data) = PackedFile(250000);
        // The middle character lies outside ASCII, which shows that each key character contributes
        // its low byte only, 0xE9 for é.
        const string key = "kéy";

        Assert.True(ZlibUtil.Decompress(src, dest, key));

        var output = File.ReadAllBytes(dest);
        Assert.Equal(data.Length, output.Length);
        for (var n = 0; n < data.Length; n++)
            if (output[n] != (byte)(data[n] ^ (byte)key[n % 3])) Assert.Fail($"byte {n} is not combined with key character {n % 3}");
        // 102400 % 3 is 1, so é applies here. A key position that restarted at this offset would
        // pick k instead.
        Assert.Equal((byte)(data[102400] ^ (byte)'é'), output[102400]);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void File_inflation_with_an_empty_key_leaves_the_data_unchanged(string? key)
    {
        var (src, dest, data) = PackedFile(120000);
        // The destination already exists, and anything left of its text would break the comparison
        // below.
        File.WriteAllText(dest, "an older, longer file that gets replaced ......");

        Assert.True(ZlibUtil.Decompress(src, dest, key));

        Assert.Equal(data, File.ReadAllBytes(dest));
    }

    [Fact]
    public void DecompressThread_reads_in_chunks_of_the_callers_buffer()
    {
        var (src, dest, data) = PackedFile(50000);

        // 777 does not divide 50000 (64 × 777 leaves 272), so not every fill is a full one, and
        // stale bytes from an earlier fill would show up in the output.
        Assert.True(ZlibUtil.DecompressThread(src, dest, new byte[777]));

        Assert.Equal(data, File.ReadAllBytes(dest));
    }

    [Fact]
    public void File_failures_give_false_and_a_cut_file_leaves_its_partial_output()
    {
        var (src, dest, _) = PackedFile(200000);
        var whole = File.ReadAllBytes(src);
        File.WriteAllBytes(src, whole[..(whole.Length / 2)]);

        Assert.False(ZlibUtil.Decompress(src, dest));
        Assert.True(new FileInfo(dest).Length > 0);
        Assert.False(ZlibUtil.Decompress(Path.Combine(Data, "missing.z"), dest));
        Assert.False(ZlibUtil.DecompressThread(Path.Combine(Data, "missing.z"), dest, new byte[10]));
        // One error line for each of the three failed calls: the cut file and the missing file
        // through both variants.
        Assert.Equal(3, LogLines().Count(l => l.Contains("[ERROR]: zlib uncompress error:")));
    }

    [Fact]
    public void decodeByte_is_its_own_inverse_and_ignores_empty_keys_and_counts()
    {
        var data = Sample(10);
        var copy = (byte[])data.Clone();

        // The arguments after the buffer are the byte count and the starting key position. Index 0
        // uses key character 4 % 2 = 0, which is a; repeating the same call cancels the XOR.
        ZlibUtil.decodeByte(copy, 10, 4, "ab");
        Assert.Equal((byte)(data[0] ^ 'a'), copy[0]);
        Assert.Equal((byte)(data[1] ^ 'b'), copy[1]);
        ZlibUtil.decodeByte(copy, 10, 4, "ab");
        Assert.Equal(data, copy);

        // copy equals data again at this point, so any change made by an empty key, a null key, or
        // a zero or negative count would show.
        ZlibUtil.decodeByte(copy, 10, 0, "");
        ZlibUtil.decodeByte(copy, 10, 0, null);
        ZlibUtil.decodeByte(copy, 0, 0, "ab");
        ZlibUtil.decodeByte(copy, -3, 0, "ab");
        Assert.Equal(data, copy);

        // Starting at position 1 pairs index 0 with b. With a count of 4, index 4 is the first
        // byte that must stay untouched.
        ZlibUtil.decodeByte(copy, 4, 1, "ab");
        Assert.Equal((byte)(data[0] ^ 'b'), copy[0]);
        Assert.Equal(data[4], copy[4]);
    }
}
