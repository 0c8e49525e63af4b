/*
 * Damages valid inputs at random and feeds them to the word filter, the zlib reader and the zip
 * extractor. Mutate makes one damaged copy per round, and the round then sorts the outcome into
 * loaded or refused and checks what must hold for each. In the first two tests LogCapture counts
 * the error lines, so it is cleared each round just before the call being judged. The totals at
 * the end of the first and last tests make sure that both outcomes came up often enough for the
 * checks to mean something.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Stratum.Game.Tests.Foundation;
using Stratum.Game.Tests.Online.Wordfilter;
using Stratum.Logging;
using Stratum.Online.Wordfilter;
using Stratum.Tools.WordFilterBuilder;

namespace Stratum.Game.Tests.Logging;

/// <summary>
/// Thousands of random and mutated inputs (seeded, so a failure repeats) through the readers that take outside
/// files: every one must either load or fail cleanly, never crash, hang or write outside its folder.
/// </summary>
public sealed class FuzzTests : TestDataFolder
{
    /// <summary>
    /// Mixes listed words, other cases, Chinese text and an emoji. The emoji takes two chars, so
    /// Sample.Length counts UTF-16 units, not visible characters.
    /// </summary>
    private const string Sample = "ab abc b 傻逼 fuck Fuck 😀 xyz";
    private readonly LogCapture log;

    public FuzzTests() => log = new LogCapture();

    public override void Dispose()
    {
        // Detached first, so lines logged while the base class cleans up are no longer collected.
        log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Numbers around zero and at the byte, 16-bit and int limits, where a count or offset read
    /// from a file tends to overflow or run out of range.
    /// </summary>
    private static readonly int[] EdgeValues = [int.MinValue, -3, -2, -1, 0, 1, 2, 3, 255, 65535, 65536, int.MaxValue];

    private static byte[] Mutate(byte[] source, Random rng)
    {
        // Works on a copy, because the same source array is used again in later rounds.
        var bytes = (byte[])source.Clone();
        switch (rng.Next(5))
        {
            case 0:
                var random = new byte[rng.Next(0, 300)];
                rng.NextBytes(random);
                return random;
            case 1:
                // XOR with 1 to 255 changes the chosen byte each time, which XOR with 0 would not.
                // The length test protects the index when the input is empty.
                for (int n = rng.Next(1, 6), i = 0; i < n && bytes.Length > 0; i++) bytes[rng.Next(bytes.Length)] ^= (byte)rng.Next(1, 256);
                return bytes;
            case 2:
                for (int n = rng.Next(1, 4), i = 0; i < n && bytes.Length >= 4; i++)
                {
                    // Picks a position that is a multiple of four, so a whole little-endian int is
                    // replaced: 10 bytes give 0 or 4. Inputs shorter than four bytes stay
                    // unchanged.
                    var at = rng.Next(bytes.Length / 4) * 4;
                    var value = rng.Next(3) == 0 ? rng.Next(-100, 100) : EdgeValues[rng.Next(EdgeValues.Length)];
                    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at, 4), value);
                }
                return bytes;
            case 3:
                // The + 1 lets the cut fall at the very end, so now and then the input comes back
                // whole.
                return bytes[..rng.Next(bytes.Length + 1)];
            default:
                var tail = new byte[rng.Next(1, 64)];
                rng.NextBytes(tail);
                return [.. bytes, .. tail];
        }
    }

    [Fact]
    public void Random_and_mutated_word_filter_data_either_loads_a_working_dictionary_or_logs_exactly_one_error()
    {
        var rng = new Random(20240305);
        byte[][] layouts =
        [
            EsswordBuilder.BuildLayout(["ab", "abc", "b", "傻逼"]),
            EsswordBuilder.BuildLayout(WordFilterDataTests.ShippedWords()),
        ];
        var (loaded, refused) = (0, 0);

        for (var i = 0; i < 4000; i++)
        {
            var data = Mutate(layouts[i % 2], rng);
            // A new filter each round keeps one damaged dictionary from affecting the next;
            // errorLog leads its messages to the capture.
            var filter = new WordFilter { errorLog = m => LoggerHelper.Error(m) };
            filter.loadData(new ByteArray(data));
            // Cleared after loadData because the one error line is expected from replace, the
            // first call that uses the data.
            log.Clear();

            var masked = filter.replace(Sample);

            Assert.Equal(Sample.Length, masked.Length);
            // A null cfg after the first use means the data was refused. The text must then come
            // back unmasked, with exactly one error logged.
            if (filter.cfg is null)
            {
                refused++;
                Assert.Equal(Sample, masked);
                Assert.Single(log.Errors);
                continue;
            }
            loaded++;
            Assert.Empty(log.Errors);
            // A dictionary that passed the checks must also take new words and answer every search.
            Assert.InRange(filter.AddLemma("zq" + i, 0), 0, 1);
            filter.Search(Sample, WordFilter.DM_OUT_ALL);
            // The word differs in every round: "zq0" must become three stars and "zq3999" six.
            Assert.Equal(new string('*', ("zq" + i).Length), filter.replace("zq" + i));
        }

        Assert.True(loaded > 100, $"only {loaded} mutated files loaded");
        Assert.True(refused > 1000, $"only {refused} mutated files were refused");
    }

    [Fact]
    public void Mutated_compressed_data_files_inflate_or_fail_with_a_logged_error_and_never_throw()
    {
        var rng = new Random(7);
        var compressed = EsswordBuilder.Build(["ab", "abc", "b", "傻逼", "fuck"]);

        for (var i = 0; i < 1500; i++)
        {
            var data = Mutate(compressed, rng);
            log.Clear();

            var inflated = ZlibUtil.Decompress(data);

            if (inflated is null)
            {
                Assert.Single(log.Errors);
                continue;
            }
            // Damaged bytes can still inflate, so the result goes on to a filter. That filter has
            // no errorLog, and only the length of its answer is checked.
            var filter = new WordFilter();
            filter.loadData(new ByteArray(inflated));
            Assert.Equal(Sample.Length, filter.replace(Sample).Length);
        }
    }

    [Fact]
    public void Random_and_mutated_zip_archives_extract_or_fail_cleanly_and_never_write_outside_the_target()
    {
        var rng = new Random(99);
        var work = Path.Combine(Root, "fz");
        Directory.CreateDirectory(work);
        var zip = Path.Combine(work, "in.zip");
        byte[] original;
        using (var buffer = new MemoryStream())
        {
            // The archive writes its directory when it is disposed, so the bytes may be taken only
            // after this block; leaveOpen keeps the buffer usable until then.
            using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                // Besides two ordinary names there are two that climb out of the target, one with
                // a drive letter and one that starts at the root.
                foreach (var name in new[] { "a.txt", "dir/b.txt", "../evil.txt", "C:/drive.txt", "/abs.txt", "dir/../../up.txt" })
                {
                    using var w = new StreamWriter(archive.CreateEntry(name).Open());
                    w.Write(string.Concat(Enumerable.Repeat(name, 20)));
                }
                archive.CreateEntry("dir/");
            }
            original = buffer.ToArray();
        }
        var failures = new Dictionary<Type, int>();
        var extracted = 0;

        // Counts the two accepted kinds of failure by type. Any other exception passes through and
        // fails the test.
        void Clean(Action step)
        {
            try
            {
                step();
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                failures[e.GetType()] = failures.GetValueOrDefault(e.GetType()) + 1;
            }
        }

        for (var i = 0; i < 1000; i++)
        {
            File.WriteAllBytes(zip, Mutate(original, rng));
            var target = Path.Combine(work, "out" + i);
            Clean(() => ZipHelper.GetUnzipCount(zip));
            Clean(() =>
            {
                var written = ZipHelper.UnZip(zip, target);
                // The slash matters: without it a path under "out10" would pass as being inside
                // "out1".
                Assert.All(written, p => Assert.StartsWith(target + "/", p));
                extracted += written.Count;
            });
            // The added "f" keeps this output apart from UnZip's, yet the name still starts with
            // "out" as the search below needs.
            Clean(() => ZipHelper.UnZipFile(zip, target + "f"));
        }

        // An entry that climbs one level out of its target lands directly in the work folder, for
        // example as "evil.txt", and is found here. The check on Root catches one that climbs a
        // level further.
        var stray = Directory.GetFiles(work, "*", SearchOption.AllDirectories)
            .Where(f => f != zip && !Path.GetRelativePath(work, f).StartsWith("out", StringComparison.Ordinal));
        Assert.Empty(stray);
        Assert.Empty(Directory.GetFiles(Root, "*", SearchOption.TopDirectoryOnly));
        Assert.True(extracted > 100, $"only {extracted} entries were extracted");
        Assert.True(failures.Values.Sum() > 300, "few archives failed: " + string.Join(", ", failures));
    }
}
