/*
 * Tests the settings store against real SQLite files: typed values, odd floats and strings,
 * damaged files and rows, allocation, and a writer killed halfway. Each test works in a temporary
 * folder of its own, which Dispose removes. Most of them close the store and open it again before
 * the final checks, so that what they read comes from the disk and not from memory. RawRows goes
 * past the store and writes to the table directly, to make rows the store itself would not write.
 */
using System.Diagnostics;
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the random part gives each case, and
    /// each theory row, its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stratum-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the name hides System.IO.File, so calls to that type are written out in
    /// full.
    /// </summary>
    private string File => Path.Combine(dir, "settings.db");

    public void Dispose()
    {
        // A folder that was never created also ends up here, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_are_typed_survive_reopening_and_can_be_deleted()
    {
        using (var s = new SettingsStore(File))
        {
            s.SetInt("BestScore8x8", 120);
            s.SetFloat("volume", 0.25f);
            // Quotes, a semicolon and SQL text must come back unchanged, which holds only if the
            // value is not read as part of a statement.
            s.SetString("gameProgress_Mode_8X8", "{\"a\":'x'; DROP TABLE settings;--}");
            s.SetString("empty", "");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            // Deleting a key that does not exist is not an error.
            s.DeleteKey("never-there");
        }
        using (var s = new SettingsStore(File))
        {
            Assert.Equal(120, s.GetInt("BestScore8x8"));
            Assert.Equal(0.25f, s.GetFloat("volume"));
            Assert.Equal("{\"a\":'x'; DROP TABLE settings;--}", s.GetString("gameProgress_Mode_8X8"));
            // An empty string is a stored value and differs from a missing key.
            Assert.True(s.HasKey("empty"));
            Assert.False(s.HasKey("gone"));
            // A key read as another type gives the default, as the store keeps each value's type.
            Assert.Equal(7, s.GetInt("volume", 7));
            Assert.Equal("d", s.GetString("BestScore8x8", "d"));
            Assert.Equal(-1, s.GetInt("missing", -1));
            // A write may change a key's type. After it the old type reads as missing, so GetInt
            // falls back to its default of 0.
            s.SetString("BestScore8x8", "now text");
            Assert.Equal(0, s.GetInt("BestScore8x8"));
            s.DeleteAll();
        }
        using (var s = new SettingsStore(File))
            Assert.False(s.HasKey("volume"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    public void Any_float_written_reads_back_after_reopening(float value)
    {
        using (var s = new SettingsStore(File))
        {
            s.SetFloat("f", value);
            s.SetInt("kept", 3);
        }
        using var reopened = new SettingsStore(File);
        // Assert.Equal compares with Equals, by which NaN equals NaN; `==` would fail that row.
        // The default of 42 would give away a value that was lost.
        Assert.Equal(value, reopened.GetFloat("f", 42f));
        Assert.Equal(3, reopened.GetInt("kept"));
        // No odd float may make the store take its own file for corrupt on reopening.
        Assert.Empty(Directory.GetFiles(dir, "settings.db.corrupt-*"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-header")]
    public void A_corrupt_file_is_moved_aside_and_a_fresh_store_starts_with_one_error(string kind)
    {
        Directory.CreateDirectory(dir);
        if (kind == "garbage")
            System.IO.File.WriteAllBytes(File, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        else
        {
            using (var s = new SettingsStore(File)) s.SetInt("x", 1);
            var bytes = System.IO.File.ReadAllBytes(File);
            // 60 bytes is less than SQLite's 100-byte file header, so the file starts like a
            // database but cannot be read as one.
            System.IO.File.WriteAllBytes(File, bytes[..60]);
        }
        var errors = new List<string>();
        using (ErrorCapture.Into(errors))
        {
            using var store = new SettingsStore(File);
            store.SetInt("after", 5);
            Assert.Equal(5, store.GetInt("after"));
        }
        Assert.Single(errors);
        // SQLite's -wal and -shm side files may be moved along with the main file, so only the
        // main one is counted.
        Assert.Single(Directory.GetFiles(dir, "settings.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        using var reopened = new SettingsStore(File);
        Assert.Equal(5, reopened.GetInt("after"));
    }

    /// <summary>Writes rows straight into the file, as another program or a damaged disk might leave them.</summary>
    private void RawRows(params (string? key, object? kind, object? value)[] rows)
    {
        using (var s = new SettingsStore(File)) s.SetInt("BestScore8x8", 77);
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // open when the store opens it next.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File};Pooling=False");
        c.Open();
        foreach (var (key, kind, value) in rows)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO settings(key, kind, value) VALUES ($k, $t, $v);";
            // ADO.NET wants DBNull.Value for an SQL NULL; a plain null is not accepted as a
            // parameter's value.
            cmd.Parameters.AddWithValue("$k", key ?? (object)DBNull.Value);
            cmd.Parameters.AddWithValue("$t", kind ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$v", value ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The second column is the row's kind: 0 holds an int, 1 a float and 2 a text. 1L &lt;&lt; 40
    /// is 1,099,511,627,776, a fine SQLite integer but too large for an int.
    /// </summary>
    [Theory]
    [InlineData("NULL int", 0L, null, "an int row holds NULL")]
    [InlineData("2^40 int", 0L, 1L << 40, "out of the 32-bit range")]
    [InlineData("text int", 0L, "12", "an int row holds TEXT")]
    [InlineData("unknown kind", 7L, "x", "unknown value kind 7")]
    [InlineData("text kind", "int", 1L, "the kind is not a number")]
    [InlineData("blob float", 1L, new byte[] { 1, 2 }, "a float row holds BLOB")]
    public void A_damaged_row_is_skipped_with_one_error_and_the_rest_is_kept(string key, object kind, object? value, string reason)
    {
        Directory.CreateDirectory(dir);
        // The last row shows that NULL is not damage everywhere: in a float row it reads as NaN,
        // while in an int row it is an error.
        RawRows((key, kind, value), ("gameProgress_Mode_8X8", 2L, "{\"currentScore\":5}"), ("NaN kept", 1L, null));
        var errors = new List<string>();
        using (ErrorCapture.Into(errors))
        using (var s = new SettingsStore(File))
        {
            Assert.Equal(77, s.GetInt("BestScore8x8"));
            Assert.Equal("{\"currentScore\":5}", s.GetString("gameProgress_Mode_8X8"));
            Assert.True(float.IsNaN(s.GetFloat("NaN kept")));
            // A skipped row reads as a missing key, and writing the key has to replace the bad row
            // on disk, as the reopened store shows.
            Assert.False(s.HasKey(key));
            // The damaged key can be written again.
            s.SetInt(key, 9);
            Assert.Equal(9, s.GetInt(key));
        }
        // One error in total, naming the key and the reason, so the good rows, the NULL float
        // included, caused none.
        var error = Assert.Single(errors);
        Assert.Contains($"'{key}'", error);
        Assert.Contains(reason, error);
        // A bad row is no reason to give up the whole file, so nothing is moved aside.
        Assert.Empty(Directory.GetFiles(dir, "settings.db.corrupt-*"));
        using var reopened = new SettingsStore(File);
        Assert.Equal(9, reopened.GetInt(key));
    }

    [Theory]
    [InlineData("lone high surrogate", "not well-formed Unicode")]
    [InlineData("lone low surrogate", "not well-formed Unicode")]
    [InlineData("too long", "longer than the store's")]
    public void A_string_the_store_cannot_keep_is_refused_at_write_and_the_old_value_stays(string kind, string message)
    {
        // Built here: lone surrogates do not survive the test runner's case names.
        var value = kind switch
        {
            "lone high surrogate" => "a\uD800b",
            "lone low surrogate" => "\uDC00",
            _ => new string('é', SettingsStore.MaxStringBytes / 2 + 1),
        };
        using (var s = new SettingsStore(File))
        {
            s.SetString("k", "old");
            // The check comes before anything is changed, so the old value stays both in memory
            // and on disk.
            var e = Assert.Throws<ArgumentException>(() => s.SetString("k", value));
            Assert.Contains("'k'", e.Message);
            Assert.Contains(message, e.Message);
            Assert.Equal("old", s.GetString("k"));
            // A well-formed pair is not a lone surrogate.
            s.SetString("emoji", "\U0001F600");
        }
        using var reopened = new SettingsStore(File);
        Assert.Equal("old", reopened.GetString("k"));
        Assert.Equal("\U0001F600", reopened.GetString("emoji"));
    }

    [Fact]
    public void Rewriting_numbers_and_a_text_given_as_bytes_allocates_nothing_once_warm_and_every_value_is_kept()
    {
        var text = System.Text.Encoding.UTF8.GetBytes("{\"é\":1}");
        var other = System.Text.Encoding.UTF8.GetBytes("{\"é\":2}");
        long allocated;
        using (var s = new SettingsStore(File))
        {
            // Leaves the key deleted, so the first write from bytes has to create it again.
            s.SetString("text", "old");
            s.DeleteKey("text");
            // Each round differs from the one before in every value: the numbers grow, "nan"
            // switches between NaN and 1, and the text alternates. A shortcut for unchanged values
            // therefore cannot explain a count of zero.
            void Round(int i, byte[] bytes)
            {
                s.SetInt("best", i);
                s.SetFloat("volume", i / 4f);
                s.SetFloat("nan", i % 2 == 0 ? float.NaN : 1f);
                s.SetString("text", bytes);
            }
            // Two rounds warm up buffers and statements for both texts before the count starts.
            Round(1, text);
            Round(2, other);
            Assert.Equal("{\"é\":2}", s.GetString("text")); // read once: the text is made, the bytes stay
            long before = GC.GetAllocatedBytesForCurrentThread();
            Round(3, text);
            Round(4, other);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal("{\"é\":2}", s.GetString("text"));
            s.SetString("empty", ReadOnlySpan<byte>.Empty);
            // 0xC3 opens a two-byte UTF-8 sequence that never ends, so the bytes are refused and
            // the former text stays.
            Assert.Throws<ArgumentException>(() => s.SetString("text", new byte[] { 0xC3 }));
            Assert.Equal("{\"é\":2}", s.GetString("text"));
        }
        Assert.Equal(0, allocated);
        using var reopened = new SettingsStore(File);
        Assert.Equal(4, reopened.GetInt("best"));
        // Round 4 wrote last: 4 / 4 is 1, and an even round stores NaN.
        Assert.Equal(1f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("{\"é\":2}", reopened.GetString("text"));
        Assert.True(reopened.HasKey("empty"));
        // The default "missing" tells a stored empty text from an absent key.
        Assert.Equal("", reopened.GetString("empty", "missing"));
    }

    [Fact]
    public void A_file_that_opens_read_only_is_not_moved_aside_and_says_it_cannot_be_written()
    {
        using (var s = new SettingsStore(File)) s.SetInt("BestScore8x8", 120);
        // Kept to prove that the failed opening leaves the file unchanged byte for byte.
        var before = System.IO.File.ReadAllBytes(File);
        var errors = new List<string>();
        using (ErrorCapture.Into(errors))
        {
            var e = Assert.Throws<SettingsStoreNotWritableException>(() => new SettingsStore(File, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly));
            Assert.Equal(dir, e.Folder);
            Assert.Contains("cannot be written", e.Message);
        }
        // The exception is the only report: nothing is logged, unlike with a corrupt file, which
        // logs an error and starts afresh.
        Assert.Empty(errors);
        Assert.Equal([File], Directory.GetFiles(dir, "settings.db*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
        Assert.Equal(before, System.IO.File.ReadAllBytes(File));
        using var reopened = new SettingsStore(File);
        Assert.Equal(120, reopened.GetInt("BestScore8x8"));
    }

    [Fact]
    public void Every_completed_write_survives_the_writer_being_killed()
    {
        Directory.CreateDirectory(dir);
        // The writer is a program of its own, because only a separate process can be killed
        // without any of its cleanup running.
        var writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        var random = new Random();
        for (var round = 0; round < 3; round++)
        {
            var file = Path.Combine(dir, $"kill{round}.db");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            var lastAcknowledged = -1;
            // A random stop between 200 and 999 makes the kill land at a different point in each
            // round and run.
            var stopAfter = 200 + random.Next(800);
            while (lastAcknowledged < stopAfter)
            {
                var line = p.StandardOutput.ReadLine();
                // A null line means the writer ended by itself, which fails the test here instead
                // of in the parse.
                Assert.NotNull(line);
                lastAcknowledged = int.Parse(line);
            }
            p.Kill(); // SIGKILL: no chance to close the database
            p.WaitForExit();

            using var store = new SettingsStore(file);
            // Checks every number up to the last one read. The writer may have got further than
            // its output was read, so later keys are left out.
            for (var i = 0; i <= lastAcknowledged; i++)
            {
                Assert.Equal(i, store.GetInt("k" + i, -1));
                // The length follows the index: "s53" holds three x's and "s100" an empty text,
                // which the default keeps apart from a missing key.
                Assert.Equal(new string('x', i % 50), store.GetString("s" + i, "missing"));
            }
        }
    }

    [Fact]
    public void PlayerPrefs_reads_and_writes_the_host_store()
    {
        using var t = new TestWorld();
        PlayerPrefs.SetInt("IsSoundSave", 1);
        Assert.True(PlayerPrefs.HasKey("IsSoundSave"));
        Assert.True(System.IO.File.Exists(Path.Combine(t.DataDir, "settings.db")));
        // A second store reads the file while the world is still open, so the value must have
        // reached the file without waiting for the world to close.
        Assert.Equal(1, new SettingsStore(Path.Combine(t.DataDir, "settings.db")).GetInt("IsSoundSave"));
    }
}
