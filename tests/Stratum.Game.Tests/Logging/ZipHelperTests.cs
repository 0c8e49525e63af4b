/*
 * Checks ZipHelper and ZipData against real archives on disk: packing folders, lists and single
 * files, counting entries, and the two extractors, UnZip (keeps the folder structure) and
 * UnZipFile (sorts by first letter). Packed archives are read back with the platform's ZipFile,
 * and archives to extract are mostly built with it through Archive, so that odd names and empty
 * entries can be set up exactly. Files live below Root, and the captured log shows which entries
 * were refused. A refused entry is logged and skipped, whereas going past the size limit throws.
 */
using System.IO.Compression;
using System.Text;
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

/// <summary>
/// ZipHelper keeps static lists that outlive a call. xUnit runs the tests of one class one after
/// another, so the tests here do not disturb each other through them.
/// </summary>
public sealed class ZipHelperTests : TestDataFolder
{
    private readonly LogCapture log;

    public ZipHelperTests()
    {
        log = new LogCapture();
        Clock.Now = new DateTime(2024, 3, 5, 7, 8, 10); // even seconds: zip entry times have a 2 s step
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own log capture, released here
    /// before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the path with forward slashes, the form in which ZipData lists files and entries are
    /// named. The text is written as UTF-8 without a byte-order mark, so "hello" is exactly 5
    /// bytes, which the size and CRC checks depend on.
    /// </summary>
    private string Write(string relative, string content)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path.Replace('\\', '/');
    }

    /// <summary>An archive written entry by entry as given; null content makes an entry whose data is never written.</summary>
    private string Archive(string name, params (string entry, string? content)[] entries)
    {
        var path = Path.Combine(Root, name);
        // Disposed on return, which writes the archive's directory, so the caller gets the path of
        // a finished file. In Create mode only one entry can be open for writing at a time.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, content) in entries)
        {
            var e = archive.CreateEntry(entry);
            if (content is null) continue;
            // Closed at the end of each pass, before the next entry is created.
            using var w = new StreamWriter(e.Open());
            w.Write(content);
        }
        return path;
    }

    // Every file outside the data folder (which holds the log files).
    private IEnumerable<string> FilesOutsideData() =>
        Directory.GetFiles(Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(Data + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    /// <summary>
    /// Works out the zip format's CRC-32 apart from the code under test. It starts with all bits
    /// set and inverts the result, so empty data gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // Eight rounds use up the byte just mixed in: each shifts right by one bit, and a 1
            // that drops out mixes in the constant.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    private static string Read(ZipArchiveEntry entry)
    {
        using var r = new StreamReader(entry.Open());
        return r.ReadToEnd();
    }

    [Fact]
    public void ZipData_names_entries_from_the_folder_itself_leaves_out_manifests_and_lists_empty_folders()
    {
        var top = Path.Combine(Root, "a", "b", "c").Replace('\\', '/');
        Write("a/b/c/x.txt", "x");
        Write("a/b/c/x.manifest", "m");
        Write("a/b/c/sub/y.txt", "y");
        Directory.CreateDirectory(Path.Combine(top, "d"));

        // The trailing slash must make no difference: the mark is still the parent, Root/a/b, so
        // that cutting it off a file's path leaves a name that starts with "/c/".
        var data = new ZipData(top + "/");

        Assert.Equal(Path.Combine(Root, "a", "b").Replace('\\', '/'), data.pathMark);
        // Sequences are compared by position, so this also fixes the order: files in subfolders
        // come before those of the folder itself.
        Assert.Equal(new[] { top + "/sub/y.txt", top + "/x.txt" }, data.files);
        // Only d is listed, because sub holds a file and comes into being through that file's
        // path.
        Assert.Equal(new[] { top + "/d" }, data.paths);
        // A folder that does not exist gives an empty list, not an exception.
        Assert.Empty(new ZipData(Path.Combine(Root, "missing")).files);
    }

    [Fact]
    public void Zipping_folders_writes_files_then_empty_folders_with_time_size_and_crc()
    {
        var top = Path.Combine(Root, "a", "b", "c").Replace('\\', '/');
        Write("a/b/c/x.txt", "hello");
        Write("a/b/c/x.manifest", "m");
        Write("a/b/c/sub/y.txt", new string('y', 5000));
        Directory.CreateDirectory(Path.Combine(top, "d"));
        // Fills the static lists beforehand, so that finding them empty at the end proves the
        // archive call cleared them.
        ZipHelper.GetAllDirectories(top);
        Assert.NotEmpty(ZipHelper.files);
        var zip = Path.Combine(Root, "folders.zip");

        ZipHelper.ZipFileFromDirectory([new ZipData(top)], zip, 6);

        using var archive = ZipFile.OpenRead(zip);
        Assert.Equal(new[] { "/c/sub/y.txt", "/c/x.txt", "/c/d/" }, archive.Entries.Select(e => e.FullName));
        var x = archive.GetEntry("/c/x.txt")!;
        Assert.Equal("hello", Read(x));
        Assert.Equal(5, x.Length);
        Assert.Equal(Crc32(Encoding.UTF8.GetBytes("hello")), x.Crc32);
        // The entry's time comes from the test clock and not from the file, which was written just
        // now.
        Assert.Equal(Clock.Now, x.LastWriteTime.DateTime);
        Assert.Equal(5000, archive.GetEntry("/c/sub/y.txt")!.Length);
        // 5000 equal letters must shrink at level 6; data that was merely stored would take at
        // least 5000 bytes.
        Assert.True(archive.GetEntry("/c/sub/y.txt")!.CompressedLength < 5000);
        Assert.Empty(ZipHelper.files); // the class-wide lists are cleared after each archive
        Assert.Empty(ZipHelper.paths);
    }

    [Theory]
    [InlineData("/base", "/one.txt")]
    [InlineData("", "/base/one.txt")]
    public void Zipping_a_list_removes_the_path_mark_from_each_name(string mark, string expected)
    {
        var file = Write("base/one.txt", "1");
        var zip = Path.Combine(Root, "list.zip");

        ZipHelper.ZipFileFromList([file], zip, mark.Length == 0 ? "" : Root.Replace('\\', '/') + mark, 9);

        using var archive = ZipFile.OpenRead(zip);
        var entry = Assert.Single(archive.Entries);
        // With the mark Root/base, the path Root/base/one.txt becomes "/one.txt". With an empty
        // mark nothing is cut off, and the full path depends on Root, so it is compared with the
        // file's own path.
        Assert.Equal(mark.Length == 0 ? file : expected, entry.FullName);
        Assert.Equal("1", Read(entry));
    }

    [Fact]
    public void Zipping_one_file_in_small_blocks_keeps_its_bytes_under_its_own_path()
    {
        // 400 bytes in blocks of 7 make 57 full blocks and one last byte, so the short final block
        // is covered. Neighbouring blocks differ, so a swap would show in the content.
        var content = string.Concat(Enumerable.Range(0, 400).Select(i => (char)('a' + i % 26)));
        var file = Write("one/data.bin", content);
        var zip = Path.Combine(Root, "one.zip");

        ZipHelper.ZipFile(file, zip, 0, 7);

        using var archive = ZipFile.OpenRead(zip);
        var entry = Assert.Single(archive.Entries);
        Assert.Equal(file, entry.FullName);
        Assert.Equal(content, Read(entry));
        Assert.Equal(Crc32(Encoding.UTF8.GetBytes(content)), entry.Crc32);
    }

    [Fact]
    public void Zipping_a_missing_file_fails_with_file_not_found()
    {
        var missing = Path.Combine(Root, "nope.txt");

        var e = Assert.Throws<FileNotFoundException>(() => ZipHelper.ZipFile(missing, Path.Combine(Root, "z.zip"), 5, 1024));

        // The message is compared word for word, so changing it in ZipHelper means changing it
        // here.
        Assert.Equal("The specified file " + missing + " could not be found. Zipping aborderd", e.Message);
    }

    /// <summary>A source whose length was taken before it shrank: it reports more bytes than it still has.</summary>
    private sealed class ShrunkStream(int real, long reported) : MemoryStream(new byte[real])
    {
        /// <summary>
        /// Only the reported length is changed; reads still end after the real bytes. A loop that
        /// waited for the reported total would get 0 bytes again and again.
        /// </summary>
        public override long Length => reported;
    }

    [Fact]
    public void Block_copying_stops_at_the_end_of_a_source_that_shrank_while_being_read()
    {
        using var output = new MemoryStream();

        // 3000 bytes in blocks of 512 are five full blocks (2560) and one of 440; after that the
        // source is at its end, although 7000 more bytes were announced.
        var copied = ZipHelper.CopyBlocks(new ShrunkStream(3000, 10000), 10000, output, 512);

        Assert.Equal(3000, copied);
        Assert.Equal(3000, output.Length);
        // The limit of 100 falls inside the second block of 64, so copying whole blocks would give
        // 128.
        Assert.Equal(100, ZipHelper.CopyBlocks(new MemoryStream(new byte[5000]), 100, new MemoryStream(), 64)); // never past the length taken
    }

    [Fact]
    public void Counting_reads_every_entry_and_refuses_empty_or_missing_paths()
    {
        var zip = Archive("count.zip", ("a.txt", "a"), ("dir/", null), ("dir/b.txt", "b"));

        // The folder entry "dir/" counts too, which makes three.
        Assert.Equal(3, ZipHelper.GetUnzipCount(zip));
        // ArgumentException itself adds the part in brackets from the parameter's name, so
        // renaming that parameter changes this text.
        Assert.Equal("压缩文件不能为空！ (Parameter 'zipFilePath')", Assert.Throws<ArgumentException>(() => ZipHelper.GetUnzipCount("")).Message);
        Assert.Equal("压缩文件不存在！", Assert.Throws<FileNotFoundException>(() => ZipHelper.GetUnzipCount(Path.Combine(Root, "none.zip"))).Message);
        var damaged = Path.Combine(Root, "damaged.zip");
        // Starts with the two letters that open a zip signature, so a look at those alone would
        // not tell it from an archive.
        File.WriteAllBytes(damaged, Encoding.ASCII.GetBytes("PK not really a zip archive"));
        Assert.Throws<InvalidDataException>(() => ZipHelper.GetUnzipCount(damaged));
    }

    [Fact]
    public void UnZipFile_sorts_entries_into_first_letter_folders_by_file_name()
    {
        var zip = Archive("src.zip", ("docs/Readme.txt", "read me"), ("src/", null), ("src/main.c", "int main;"));
        var target = Path.Combine(Root, "flat");

        ZipHelper.UnZipFile(zip, target);

        // Only the file name decides: docs/ is dropped, and the capital R of Readme.txt leads to
        // the lower-case folder r. The folder entry "src/" leaves no file behind.
        Assert.Equal("read me", File.ReadAllText(Path.Combine(target, "r", "Readme.txt")));
        Assert.Equal("int main;", File.ReadAllText(Path.Combine(target, "m", "main.c")));
        Assert.Equal(2, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void UnZipFile_without_a_folder_uses_one_beside_the_archive_and_ignores_missing_archives()
    {
        var zip = Archive("bundle.zip", ("x.txt", "x"));

        // An empty target means a folder next to the archive, named after it without the
        // extension: bundle.zip goes to Root/bundle, then into the letter folder x.
        ZipHelper.UnZipFile(zip, "");
        // An empty or missing archive path is passed over quietly and no target folder is made,
        // whereas GetUnzipCount throws for both.
        ZipHelper.UnZipFile("", Path.Combine(Root, "never"));
        ZipHelper.UnZipFile(Path.Combine(Root, "none.zip"), Path.Combine(Root, "never"));

        Assert.Equal("x", File.ReadAllText(Path.Combine(Root, "bundle", "x", "x.txt")));
        Assert.False(Directory.Exists(Path.Combine(Root, "never")));
    }

    [Fact]
    public void UnZip_keeps_the_structure_and_returns_the_written_paths()
    {
        var zip = Archive("tree.zip", ("top.txt", "t"), ("dir/", null), ("dir/deep/leaf.txt", "l"));
        var target = Path.Combine(Root, "tree");

        var written = ZipHelper.UnZip(zip, target);

        // The list holds files only, in archive order, joined to the target with a forward slash;
        // the folder entry "dir/" is not in it.
        Assert.Equal(new[] { target + "/top.txt", target + "/dir/deep/leaf.txt" }, written);
        Assert.Equal("l", File.ReadAllText(Path.Combine(target, "dir", "deep", "leaf.txt")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void UnZip_ends_at_the_first_empty_entry()
    {
        var zip = Archive("stop.zip", ("first.txt", "1"), ("empty.txt", null), ("after.txt", "3"));
        // Confirms what the test rests on: an entry that was never opened has a compressed length
        // of 0. Such a file entry ends the extraction, while a folder entry like "dir/" does not.
        using (var check = ZipFile.OpenRead(zip)) Assert.Equal(0, check.GetEntry("empty.txt")!.CompressedLength);
        var target = Path.Combine(Root, "stop");

        var written = ZipHelper.UnZip(zip, target);

        Assert.Equal(new[] { target + "/first.txt" }, written);
        Assert.False(File.Exists(Path.Combine(target, "after.txt")));
    }

    /// <summary>
    /// Both kinds of slash count as separators on every platform. "ok/../../evil.txt" goes down one
    /// level and up two, so it ends above the target. One leading separator is dropped, but
    /// "//tmp/evil.txt" is then still rooted and "/../evil.txt" still climbs.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("ok\\..\\..\\evil.txt")]
    [InlineData("//tmp/evil.txt")]
    [InlineData("/../evil.txt")]
    [InlineData("/C:/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("\\\\server\\share\\evil.txt")]
    public void UnZip_refuses_an_entry_that_would_leave_the_target_logs_it_and_goes_on(string hostile)
    {
        var zip = Archive("hostile.zip", ("before.txt", "b"), (hostile, "evil"), ("after.txt", "a"));
        // The target lies two levels below Root, so a file that climbed out by one level would
        // still be seen by FilesOutsideData.
        var target = Path.Combine(Root, "x", "out");

        var written = ZipHelper.UnZip(zip, target);

        Assert.Equal(new[] { target + "/before.txt", target + "/after.txt" }, written);
        Assert.Equal(new[] { "after.txt", "before.txt", "hostile.zip" }, FilesOutsideData().Select(Path.GetFileName).Order());
        var error = Assert.Single(log.Errors);
        Assert.Contains("zip entry \"" + hostile + "\" refused", error);
    }

    /// <summary>
    /// The archives ZipHelper makes from folders have names such as "/c/x.txt", so a single leading
    /// separator has to be accepted: "/tmp/evil.txt" lands in tmp below the target, and nothing is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("/tmp/evil.txt", "tmp/evil.txt")]
    [InlineData("\\top.txt", "top.txt")]
    public void UnZip_reads_one_leading_separator_as_the_target_itself(string name, string inside)
    {
        var zip = Archive("rooted.zip", (name, "r"));
        var target = Path.Combine(Root, "x", "out");

        var written = ZipHelper.UnZip(zip, target);

        Assert.Equal(new[] { target + "/" + inside }, written);
        Assert.Equal("r", File.ReadAllText(Path.Combine(target, inside)));
        Assert.Equal(new[] { "rooted.zip", Path.GetFileName(inside) }.Order(), FilesOutsideData().Select(Path.GetFileName).Order());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_folder_archive_extracts_back_into_its_folder_below_the_target()
    {
        var top = Path.Combine(Root, "a", "b", "c").Replace('\\', '/');
        Write("a/b/c/x.txt", "hello");
        Write("a/b/c/sub/y.txt", "deep");
        var zip = Path.Combine(Root, "folder.zip");
        ZipHelper.ZipFileFromDirectory([new ZipData(top)], zip, 6);
        var target = Path.Combine(Root, "restored");

        var written = ZipHelper.UnZip(zip, target);

        // Names were cut at the parent of c, so "/c/x.txt" brings back the folder c itself below
        // the target and not just its contents.
        Assert.Equal(new[] { target + "/c/sub/y.txt", target + "/c/x.txt" }, written);
        Assert.Equal("hello", File.ReadAllText(Path.Combine(target, "c", "x.txt")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(target, "c", "sub", "y.txt")));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// UnZipFile looks at the last part of a name only, so these are cases where that part itself
    /// is unfit: "..", "." and a name with a drive prefix.
    /// </summary>
    [Theory]
    [InlineData("a/..")]
    [InlineData("a/.")]
    [InlineData("C:evil.txt")]
    public void UnZipFile_refuses_a_file_name_that_would_not_stay_in_its_folder(string hostile)
    {
        var zip = Archive("names.zip", (hostile, "evil"), ("fine.txt", "f"));
        var target = Path.Combine(Root, "x", "flat");

        ZipHelper.UnZipFile(zip, target);

        Assert.Equal("f", File.ReadAllText(Path.Combine(target, "f", "fine.txt")));
        Assert.Single(FilesOutsideData(), f => !f.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void UnZipFile_drops_folder_parts_so_climbing_names_land_inside()
    {
        // Only up.txt is left once the folder parts are gone, so it goes to u/up.txt as an
        // ordinary entry and no refusal is logged.
        var zip = Archive("climb.zip", ("../../up.txt", "u"));
        var target = Path.Combine(Root, "x", "flat");

        ZipHelper.UnZipFile(zip, target);

        Assert.Equal("u", File.ReadAllText(Path.Combine(target, "u", "up.txt")));
        Assert.Empty(log.Errors);
    }

    // The place a link points at: outside every target folder.
    private string Outside(string name, string? content = null)
    {
        var path = Path.Combine(Root, "outside", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (content != null) File.WriteAllText(path, content);
        else Directory.CreateDirectory(path);
        return path;
    }

    [Theory]
    [InlineData("UnZip", "linkdir/planted.txt", "linkdir", true)]   // a linked folder on the entry's way
    [InlineData("UnZip", "x.txt", "x.txt", false)]                  // a linked file the entry would overwrite
    [InlineData("UnZip", "deep/er/x.txt", "deep", true)]            // a linked folder further up
    [InlineData("UnZipFile", "docs/planted.txt", "p", true)]        // a linked first-letter folder
    [InlineData("UnZipFile", "x.txt", "x/x.txt", false)]            // a linked file in its letter folder
    public void Extraction_never_writes_through_a_link_already_in_the_target(string extractor, string entry, string link, bool linkIsFolder)
    {
        var target = Path.Combine(Root, "x", "target");
        var linkPath = Path.Combine(target, link);
        // Creates only the parent, because the link itself must take the place where the extractor
        // would expect a folder or a file.
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        var pointedAt = linkIsFolder ? Outside("dir") : Outside("victim.txt", "keep me");
        if (linkIsFolder) Directory.CreateSymbolicLink(linkPath, pointedAt);
        else File.CreateSymbolicLink(linkPath, pointedAt);
        var zip = Archive("links.zip", (entry, "evil"), ("ok.txt", "fine"));

        if (extractor == "UnZip") ZipHelper.UnZip(zip, target);
        else ZipHelper.UnZipFile(zip, target);

        var outside = Path.Combine(Root, "outside");
        Assert.Equal(linkIsFolder ? [] : [Path.Combine(outside, "victim.txt")], Directory.GetFiles(outside, "*", SearchOption.AllDirectories));
        // Overwriting through the link would leave the same list of files, so the content has to
        // be checked as well.
        if (!linkIsFolder) Assert.Equal("keep me", File.ReadAllText(pointedAt));
        // ok.txt comes after the refused entry, so its presence shows that the extraction went on.
        Assert.Equal("fine", File.ReadAllText(extractor == "UnZip" ? Path.Combine(target, "ok.txt") : Path.Combine(target, "o", "ok.txt")));
        var error = Assert.Single(log.Errors);
        Assert.Contains("a link in the target folder lies on its way", error);
    }

    [Theory]
    [InlineData("UnZip", "a/.")]
    [InlineData("UnZip", "a/./b.txt")]
    [InlineData("UnZip", "long")]
    [InlineData("UnZip", "long/in-a-folder.txt")]
    [InlineData("UnZipFile", "long")]
    public void One_hostile_entry_is_skipped_with_a_logged_error_and_the_rest_is_extracted(string extractor, string hostile)
    {
        // 200 + 1 + 60 make 261 characters, and é takes two bytes in UTF-8. Either count is above
        // the 255 that common file systems allow for one name. Cases without "long" pass through
        // unchanged.
        var name = hostile.Replace("long", new string('n', 200) + "é" + new string('n', 60)); // 262 bytes
        var zip = Archive("hostile.zip", ("first.txt", "1"), (name, "evil"), ("last.txt", "2"));
        var target = Path.Combine(Root, "x", "target");

        if (extractor == "UnZip")
        {
            var written = ZipHelper.UnZip(zip, target);
            Assert.Equal([target + "/first.txt", target + "/last.txt"], written);
        }
        else
        {
            ZipHelper.UnZipFile(zip, target);
            Assert.Equal("2", File.ReadAllText(Path.Combine(target, "l", "last.txt")));
        }
        Assert.Contains("refused", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData("UnZip")]
    [InlineData("UnZipFile")]
    public void Extraction_stops_cleanly_past_its_size_limit_keeping_what_fitted(string extractor)
    {
        // The limit covers the sum of all entries: a.txt fits with 600 bytes, b.txt would bring it
        // to 1200. The exception ends the run, so c.txt is not written either, although its single
        // byte would have fitted.
        var zip = Archive("big.zip", ("a.txt", new string('a', 600)), ("b.txt", new string('b', 600)), ("c.txt", "c"));
        var target = Path.Combine(Root, "x", "target");

        var e = Assert.Throws<InvalidDataException>(() =>
        {
            if (extractor == "UnZip") ZipHelper.UnZip(zip, target, maxBytes: 1000);
            else ZipHelper.UnZipFile(zip, target, maxBytes: 1000);
        });

        Assert.Contains("past its limit of 1000 bytes", e.Message);
        // Also shows that no partly written b.txt stays behind.
        Assert.Equal([extractor == "UnZip" ? Path.Combine(target, "a.txt") : Path.Combine(target, "a", "a.txt")],
            Directory.GetFiles(target, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_unknown_compression_level_is_refused()
    {
        var file = Write("lvl.txt", "x");

        // Levels 0, 6 and 9 are accepted in the tests above; 10 is the first value past the top
        // and throws instead of being lowered to 9.
        Assert.Throws<ArgumentOutOfRangeException>(() => ZipHelper.ZipFileFromList([file], Path.Combine(Root, "l.zip"), "", 10));
    }
}
