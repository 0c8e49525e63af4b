/*
 * Exercises the on-disk settings store through real files. The store tests write through one
 * instance, dispose it and check the values through a second one on the same path, so what they
 * read has come from disk and not from memory. Damage is simulated by overwriting the file's
 * bytes, and a crash by killing a separate writer process that reports its progress on standard
 * output. The last test goes through PlayerPrefs and then looks into the database file of the
 * running host.
 */
using System.Diagnostics;
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, theory rows included, gets its
    /// own folder and cannot see another's keys.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stratum-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests spell that type out in full.
    /// </summary>
    private string File => Path.Combine(dir, "settings.db");

    public void Dispose()
    {
        // DirectoryNotFoundException derives from IOException, so a test that created no folder
        // also passes through here quietly.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_are_typed_survive_reopening_and_can_be_deleted()
    {
        using (var s = new SettingsStore(File))
        {
            s.SetInt("BestScore8x8", 120);
            s.SetFloat("volume", 0.25f);
            s.SetString("gameProgress_Mode_8X8", "{\"a\":'x'; DROP TABLE settings;--}");
            s.SetString("empty", "");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            // Deleting a key that does not exist must not throw.
            s.DeleteKey("never-there");
        }
        using (var s = new SettingsStore(File))
        {
            Assert.Equal(120, s.GetInt("BestScore8x8"));
            Assert.Equal(0.25f, s.GetFloat("volume"));
            Assert.Equal("{\"a\":'x'; DROP TABLE settings;--}", s.GetString("gameProgress_Mode_8X8"));
            Assert.True(s.HasKey("empty"));
            Assert.False(s.HasKey("gone"));
            // A key read as another type gives the default, as the store keeps each value's type.
            Assert.Equal(7, s.GetInt("volume", 7));
            Assert.Equal("d", s.GetString("BestScore8x8", "d"));
            Assert.Equal(-1, s.GetInt("missing", -1));
            s.SetString("BestScore8x8", "now text");
            // The text replaced the number under the same key, type included, so the integer read
            // falls back to the default of 0 and not to the old 120.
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
        // The default of 42 would show up if the value had been lost. NaN can be compared here
        // because the assertion uses Equals, under which NaN equals itself, unlike with ==.
        Assert.Equal(value, reopened.GetFloat("f", 42f));
        Assert.Equal(3, reopened.GetInt("kept"));
        // An unusual float must not make the reopened store take its file for a damaged one and
        // start afresh.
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
            // Keeps the first 60 bytes of a file that was valid, so its beginning looks right but
            // the rest is missing.
            System.IO.File.WriteAllBytes(File, bytes[..60]);
        }
        var errors = new List<string>();
        // Capturing starts before the store opens, so an error logged while opening is counted
        // too.
        using (ErrorCapture.Into(errors))
        {
            using var store = new SettingsStore(File);
            store.SetInt("after", 5);
            Assert.Equal(5, store.GetInt("after"));
        }
        Assert.Single(errors);
        // The database's -wal and -shm side files may be moved along with it, so they are left out
        // of the count.
        Assert.Single(Directory.GetFiles(dir, "settings.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        using var reopened = new SettingsStore(File);
        Assert.Equal(5, reopened.GetInt("after"));
    }

    [Fact]
    public void Every_completed_write_survives_the_writer_being_killed()
    {
        Directory.CreateDirectory(dir);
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
            // Between 200 and 999, so the kill lands at a different point of the writing in each
            // round.
            var stopAfter = 200 + random.Next(800);
            while (lastAcknowledged < stopAfter)
            {
                // Each line is the index of a finished write. ReadLine returns null if the writer
                // exits early, which fails the test here instead of looping on.
                var line = p.StandardOutput.ReadLine();
                Assert.NotNull(line);
                lastAcknowledged = int.Parse(line);
            }
            p.Kill(); // SIGKILL: no chance to close the database
            p.WaitForExit();

            using var store = new SettingsStore(file);
            // Checks up to the last index read. The writer may have got further before it died,
            // and those later writes are not judged. Index 53 expects three x's; index 50 expects
            // an empty string, which the default "missing" tells apart from a lost key.
            for (var i = 0; i <= lastAcknowledged; i++)
            {
                Assert.Equal(i, store.GetInt("k" + i, -1));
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
        // Opens a second store while the host still has the file open, so the write must be
        // visible there without the host shutting down.
        Assert.Equal(1, new SettingsStore(Path.Combine(t.DataDir, "settings.db")).GetInt("IsSoundSave"));
    }
}
