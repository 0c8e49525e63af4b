/*
 * Checks how InstallationId makes, keeps and repairs the id in its file, through both the Value
 * property and the static ReadOrCreate(). Each test works in its own TestDataFolder and compares
 * the returned id with the file's text, and several count the files to catch leftovers. The cases
 * run from a fresh folder through damaged content and simultaneous creation to a place where
 * nothing can be written.
 */
using Stratum.Game.Tests.Foundation;
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

public sealed class InstallationIdTests : IDisposable
{
    private readonly TestDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string IdFile => Path.Combine(folder.Data, InstallationId.FileName);

    [Fact]
    public void A_fresh_folder_gets_one_random_id_that_later_runs_read_back()
    {
        var first = new InstallationId(folder.Data).Value;
        Assert.True(InstallationId.IsWellFormed(first), first);
        // An exact comparison: the id is stored without a newline or anything else around it.
        Assert.Equal(first, File.ReadAllText(IdFile));
        Assert.Equal(first, new InstallationId(folder.Data).Value);
        Assert.Equal(first, InstallationId.ReadOrCreate(folder.Data));
        // The id file must be the only one, so nothing temporary may remain from writing it.
        Assert.Equal([InstallationId.FileName], Directory.GetFiles(folder.Data).Select(Path.GetFileName));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere only the owner may read and
        // write the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));

        using var other = new TestDataFolder();
        Assert.NotEqual(first, InstallationId.ReadOrCreate(other.Data));
    }

    /// <summary>
    /// A well-formed id has 32 lowercase hexadecimal digits. The cases include one of 16 digits,
    /// one with a g, one in capitals and one of 33 digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void A_damaged_file_is_replaced_by_a_fresh_id(string damaged)
    {
        File.WriteAllText(IdFile, damaged);
        var id = InstallationId.ReadOrCreate(folder.Data);
        Assert.True(InstallationId.IsWellFormed(id), id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Single(Directory.GetFiles(folder.Data));
    }

    [Fact]
    public void A_kept_id_with_a_trailing_newline_is_read_as_it_is()
    {
        const string kept = "00112233445566778899aabbccddeeff";
        // One trailing newline is tolerated and must not count as damage, or the id would be
        // replaced.
        File.WriteAllText(IdFile, kept + "\n");
        Assert.Equal(kept, InstallationId.ReadOrCreate(folder.Data));
    }

    [Fact]
    public void Processes_making_the_id_at_the_same_moment_all_end_up_with_the_same_one()
    {
        var ids = new string[16];
        // Parallel calls in this process stand in for separate processes. Whichever call stores
        // its id first, the others must return that id and not their own.
        Parallel.For(0, ids.Length, i => ids[i] = InstallationId.ReadOrCreate(folder.Data));
        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], File.ReadAllText(IdFile));
        Assert.Single(Directory.GetFiles(folder.Data));
    }

    [Fact]
    public void An_unwritable_folder_gives_an_id_for_this_run_and_a_logged_error()
    {
        // A plain file where the folder should be: nothing can be created below it.
        var blocked = Path.Combine(folder.Root, "blocked");
        File.WriteAllText(blocked, "x");
        var id = new InstallationId(blocked);
        var value = id.Value;
        Assert.True(InstallationId.IsWellFormed(value));
        // Nothing could be stored, so the second read can match only because the instance keeps
        // its value.
        Assert.Equal(value, id.Value);
        Assert.Contains(folder.LogLines(), l => l.Contains("[ERROR]") && l.Contains("InstallationId"));
    }
}
