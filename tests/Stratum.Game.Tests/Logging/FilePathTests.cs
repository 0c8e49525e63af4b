/*
 * Checks the helpers that cut up path strings, the lookups of the data and asset folders, and
 * FileManager's reads, writes, listings, copies and deletes on real files. Data, Assets and Root
 * come from TestDataFolder; Data lies inside Root, so a folder made directly under Root is outside
 * the data folder. Deletes and moves are allowed only inside Data, and a refusal shows as an error
 * line in the log, not as an exception. Returned paths are expected with forward slashes on every
 * system, which is why expected values pass through Replace.
 */
using System.Text;
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

public sealed class FilePathTests : TestDataFolder
{
    /// <summary>
    /// The dot must follow the last separator with at least one character on both sides. So
    /// "dir/.hidden" (nothing before the dot), "dir/file." (nothing after it), "dir.v2/readme" (dot
    /// in the folder) and "file.txt" (no separator) all give null.
    /// </summary>
    [Theory]
    [InlineData("dir/archive.tar.gz", "gz")]
    [InlineData(@"dir\sub\file.TXT", "TXT")]
    [InlineData("dir/readme", null)]
    [InlineData("dir/.hidden", null)]
    [InlineData("file.txt", null)]
    [InlineData("dir.v2/readme", null)]
    [InlineData("dir/file.", null)]
    public void GetExName_needs_a_separator_and_a_name_before_the_dot(string path, string? ext)
    {
        Assert.Equal(ext, FilePathHelper.GetExName(path));
    }

    /// <summary>
    /// Without a separator the result is null, not the input, so a caller cannot pass a bare name
    /// and expect it back.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData(@"a\b\c.txt", "c.txt")]
    [InlineData("c.txt", null)]
    [InlineData("a/", null)]
    public void GetFileName_is_the_last_component(string path, string? name)
    {
        Assert.Equal(name, FilePathHelper.GetFileName(path));
    }

    /// <summary>
    /// The cut is at the first dot, while GetExName reads from the last: "a.tar.gz" becomes "a"
    /// here, though its extension is "gz".
    /// </summary>
    [Theory]
    [InlineData("a.tar.gz", "a")]
    [InlineData("plain", "plain")]
    public void RemoveExName_cuts_at_the_first_dot(string path, string expected)
    {
        Assert.Equal(expected, FilePathHelper.RemoveExName(path));
    }

    [Fact]
    public void Backslash_names_for_packs_and_tables()
    {
        Assert.Equal("pack", FilePathHelper.GetPackName(@"res\ui\pack"));
        // A dot in the last component makes the pack name null, whereas the table name below
        // simply loses its extension.
        Assert.Null(FilePathHelper.GetPackName(@"res\ui\pack.ab"));
        Assert.Equal("table", FilePathHelper.GetTableName(@"res\table.bytes"));
        Assert.Equal(FileUtilNew.GetPersisitPath(), FilePathHelper.GetProjectPath());
    }

    [Fact]
    public void The_data_folder_is_the_engine_data_folder_with_forward_slashes()
    {
        Assert.Equal(Data.Replace('\\', '/'), FileUtilNew.GetPersisitPath());
        Assert.Equal(Data.Replace('\\', '/'), FileUtilNew.GetLocalPath());
        Assert.Equal(Assets.Replace('\\', '/'), FileUtilNew.GetStreamingPath());
        Assert.Equal("", FileUtilNew.GetAppDownloadPath());
        Assert.Equal("", FileUtilNew.GetPackageName());
    }

    [Fact]
    public void GetFilePath_makes_file_urls_and_looks_up_missing_names_in_the_assets()
    {
        // The file has to exist, because GetFilePath keeps the path of an existing file and turns
        // to the assets folder for a missing one.
        var existing = Path.Combine(Data, "x.txt");
        File.WriteAllText(existing, "x");

        Assert.Equal("file://" + existing, FileUtilNew.GetFilePath(existing));
        // The result is built by joining folder and name; the file is not created in the assets
        // here, so no check there is expected.
        Assert.Equal("file://" + FileUtilNew.GetStreamingPath() + "/y.txt", FileUtilNew.GetFilePath("/y.txt"));
        // A drive path needs a third slash added, a rooted path brings its own, and an address
        // that already has a scheme stays as it is.
        Assert.Equal("file:///c:/x.txt", FileUtilNew.AdjustWWWUrl("c:/x.txt"));
        Assert.Equal("file:///sdcard/x.txt", FileUtilNew.AdjustWWWUrl("/sdcard/x.txt"));
        Assert.Equal("https://h/a", FileUtilNew.AdjustWWWUrl("https://h/a"));
    }

    [Fact]
    public void CopyStream_copies_across_block_boundaries()
    {
        // 65,541 bytes make two runs of 32,768 and a rest of 5, so the copy has to loop and must
        // not write a full block for the short last read. The cast wraps the values at 256.
        var data = Enumerable.Range(0, 32768 * 2 + 5).Select(i => (byte)i).ToArray();
        using var output = new MemoryStream();

        FileUtilNew.CopyStream(new MemoryStream(data), output);

        Assert.Equal(data, output.ToArray());
    }

    [Fact]
    public void Missing_files_read_as_empty_text_and_no_bytes()
    {
        var missing = Path.Combine(Data, "none.txt");

        // Only the text reader turns a missing file into an empty value. The byte and line readers
        // return null and the size is -1, so those callers can tell a missing file from an empty
        // one.
        Assert.Equal("", FileManager.ReadFileText(missing));
        Assert.Null(FileManager.ReadFileBytes(missing));
        Assert.Null(FileManager.ReadAllLines(missing));
        Assert.Equal(-1, FileManager.GetFileSize(missing));
        Assert.False(FileManager.IsFileExists(missing));
    }

    [Fact]
    public void SaveFile_makes_the_folder_and_writes_utf8_without_a_byte_order_mark()
    {
        var path = FileUtilNew.GetPersisitPath() + "/new/deeper/file.txt";

        FileManager.SaveFile(path, "héllo", needUtf8: true);
        // The second save replaces the first text instead of adding to it, and writes UTF-8
        // without being asked to.
        FileManager.SaveFile(path, "héllo again");

        // GetBytes adds no byte order mark, so a mark in the file would break the equality.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo again"), File.ReadAllBytes(path));
        Assert.Equal("héllo again", FileManager.ReadFileText(path, isUTF8: true));
        // The text has 11 characters, and the accented one takes two bytes.
        Assert.Equal(12, FileManager.GetFileSize(path));
    }

    [Fact]
    public void SaveFileOwnerOnly_creates_a_file_only_its_owner_can_read()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Unix file modes");
        var path = Path.Combine(Data, "private", "f.txt");

        FileManager.SaveFileOwnerOnly(path, "k");

        // Compares the whole mode, so any extra right for the group, for others or to execute
        // fails the test.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("k", File.ReadAllText(path));
    }

    [Fact]
    public void Lines_bytes_and_appends()
    {
        var path = Path.Combine(Data, "l", "lines.txt");
        FileManager.SaveAllLines(path, ["a", "b"]);
        // Appends on a line of its own; if "b" and "c" ran together, two lines would come back
        // instead of three.
        FileManager.SaveLine(path, "c");
        Assert.Equal(["a", "b", "c"], FileManager.ReadAllLines(path)!);

        var bin = Path.Combine(Data, "b", "x.bin");
        FileManager.SaveBytes(bin, [1, 2, 3]);
        Assert.Equal([1, 2, 3], FileManager.ReadFileBytes(bin)!);
    }

    [Fact]
    public void CheckFileSavePath_uses_the_last_slash_or_else_the_last_backslash()
    {
        // Only the folder part is created, so a save to this path can follow.
        FileManager.CheckFileSavePath(Data + "/made/f.txt");
        Assert.True(Directory.Exists(Path.Combine(Data, "made")));

        // With no separator there is no folder part, and the name itself must not become a folder
        // in the working directory.
        FileManager.CheckFileSavePath("bare-name.txt");
        Assert.False(Directory.Exists("bare-name.txt"));
    }

    [Fact]
    public void Listings_filter_by_extension_in_any_case_and_give_forward_slash_paths()
    {
        var root = Path.Combine(Data, "list");
        // The tree has an upper-case and a mixed-case extension, a file without one and files at
        // three depths, so each listing below leaves out something different.
        foreach (var f in new[] { "a.TXT", "b.png", "sub/c.txt", "sub/d", "sub/deeper/e.Png" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.WriteAllText(Path.Combine(root, f), "");
        }
        string P(string f) => (root + "/" + f).Replace('\\', '/');

        // Array equality also fixes the order: files of a folder come before those of its
        // subfolders.
        Assert.Equal([P("a.TXT"), P("sub/c.txt")], FileManager.GetAllFiles(root, "txt")!);
        // An empty extension means no filter, so all five files are listed.
        Assert.Equal(5, FileManager.GetAllFiles(root, "")!.Length);
        // "sub/d" has no extension and therefore is not excluded; for the same reason the include
        // list below leaves it out.
        Assert.Equal([P("b.png"), P("sub/d"), P("sub/deeper/e.Png")], FileManager.GetAllFilesExcept(root, "TXT")!);
        Assert.Equal([P("a.TXT"), P("b.png"), P("sub/c.txt"), P("sub/deeper/e.Png")], FileManager.GetAllFilesIncludeList(root, ["txt", "PNG"])!);
        Assert.Equal([P("sub/d")], FileManager.GetAllFilesExceptList(root, ["txt", "png"])!);
        // This listing and the two GetSubFiles calls look at one level only, so "sub/deeper" and
        // "sub/c.txt" do not appear.
        Assert.Equal([P("sub")], FileManager.GetSubFolders(root)!);
        Assert.Equal([P("b.png")], FileManager.GetSubFiles(root, "png")!);
        Assert.Equal([P("a.TXT")], FileManager.GetSubFilesExcept(root, "png")!);
        // A missing folder gives null, not an empty array, so callers must check before they loop.
        Assert.Null(FileManager.GetAllFiles(Path.Combine(root, "missing"), "txt"));
    }

    [Fact]
    public void Copy_and_move_keep_relative_places()
    {
        var src = Path.Combine(Data, "src");
        Directory.CreateDirectory(Path.Combine(src, "in"));
        File.WriteAllText(Path.Combine(src, "in", "f.txt"), "1");
        FileManager.CopyFolder(src, Path.Combine(Data, "copy"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(Data, "copy", "in", "f.txt")));

        // The target folder "one" does not exist yet. Copies and moves create the missing parents
        // of their target, as "two" and "a/b" show below.
        FileManager.CopyFile(Path.Combine(src, "in", "f.txt"), Path.Combine(Data, "one", "g.txt"));
        FileManager.MoveFile(Path.Combine(Data, "one", "g.txt"), Path.Combine(Data, "two", "h.txt"));
        // Has to be the last step, because it takes away the folder the copies above read from.
        FileManager.MoveFolder(src, Path.Combine(Data, "a", "b", "moved"));

        Assert.True(File.Exists(Path.Combine(Data, "two", "h.txt")));
        Assert.False(File.Exists(Path.Combine(Data, "one", "g.txt")));
        Assert.True(File.Exists(Path.Combine(Data, "a", "b", "moved", "in", "f.txt")));
        Assert.False(Directory.Exists(src));
    }

    [Fact]
    public void Deletes_inside_the_data_folder_work()
    {
        var tree = Path.Combine(Data, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "sub"));
        var ro = Path.Combine(tree, "sub", "ro.txt");
        File.WriteAllText(ro, "x");
        // Windows refuses to delete a read-only file, so DelDir has to cope with the attribute
        // first.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        var single = Path.Combine(Data, "single.txt");
        File.WriteAllText(single, "x");

        FileManager.DelFile(single);
        // DelDir removes the files at every depth but leaves the folders standing; only DelFolder
        // takes the tree itself.
        FileManager.DelDir(tree);
        Assert.True(Directory.Exists(Path.Combine(tree, "sub")));
        Assert.False(File.Exists(ro));
        FileManager.DelFolder(tree);

        Assert.False(File.Exists(single));
        Assert.False(Directory.Exists(tree));
    }

    [Fact]
    public void Deletes_and_moves_outside_the_data_folder_are_refused_and_logged()
    {
        var outsideDir = Path.Combine(Root, "outside");
        Directory.CreateDirectory(outsideDir);
        var outside = Path.Combine(outsideDir, "keep.txt");
        File.WriteAllText(outside, "x");

        FileManager.DelFile(outside);
        // The text begins with the data folder but resolves outside it, so a check on the
        // unresolved prefix would let it pass.
        FileManager.DelFile(Data + "/../outside/keep.txt");
        FileManager.DelDir(outsideDir);
        FileManager.DelFolder(outsideDir);
        // The target is inside the data folder, so the source alone must cause the refusal: a move
        // also deletes its source.
        FileManager.MoveFile(outside, Path.Combine(Data, "stolen.txt"));

        Assert.True(File.Exists(outside));
        // One line for each of the five calls above, so a call that refused silently would be
        // noticed.
        Assert.Equal(5, LogLines().Count(l => l.Contains("[ERROR]: ") && l.Contains("is outside the data folder")));
    }

    [Fact]
    public void DelFolder_removes_a_link_inside_the_data_folder_but_not_what_it_points_to()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("creating links needs extra rights on Windows");
        var outsideDir = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(outsideDir);
        var precious = Path.Combine(outsideDir, "precious.txt");
        File.WriteAllText(precious, "x");
        var tree = Path.Combine(Data, "tree");
        Directory.CreateDirectory(tree);
        Directory.CreateSymbolicLink(Path.Combine(tree, "link"), outsideDir);

        // The link has to be removed as an entry of its own. Following it would delete the file in
        // the other folder.
        FileManager.DelFolder(tree);
        // Deleting a folder that does not exist must pass without an exception.
        FileManager.DelFolder(Path.Combine(Data, "tree2-missing"));

        Assert.True(File.Exists(precious));
        Assert.False(Directory.Exists(tree));
    }
}
