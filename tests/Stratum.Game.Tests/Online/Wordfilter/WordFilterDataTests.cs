/*
 * Tests the path of the word filter's data from the builder's source lists, through the compressed
 * file, to the loaded dictionary. Loaded feeds inflated bytes to a filter whose errors go to the
 * logger, where the log capture sees them. Parsing happens at the first replace, so a test must
 * mask some text before it looks at errors or state. Damaged makes one small valid dictionary and
 * spoils it in a single named way, and the Damages table pairs each name with the message
 * expected.
 */
using System.Buffers.Binary;
using Stratum.Game.Tests.Foundation;
using Stratum.Game.Tests.Logging;
using Stratum.Logging;
using Stratum.Online.Wordfilter;
using Stratum.Tools.WordFilterBuilder;

namespace Stratum.Game.Tests.Online.Wordfilter;

/// <summary>
/// xunit makes a new instance for each test case, so each case gets its own Root folder and its own
/// log capture.
/// </summary>
public sealed class WordFilterDataTests : TestDataFolder
{
    /// <summary>
    /// Assigned in the constructor body and not in an initializer, since field initializers run
    /// before the base constructor and the reset there would come after the capture was set up.
    /// </summary>
    private readonly LogCapture log;

    // After the base constructor, which resets the logger and its observers.
    public WordFilterDataTests() => log = new LogCapture();

    /// <summary>
    /// Undoes the setup in reverse order: the capture goes first, while what the base class set up
    /// is still in place.
    /// </summary>
    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    /// <summary>A checked copy of the repository's own files (the builder's word list beside the solution).</summary>
    internal static string RepositoryFile(string relative)
    {
        // Climbs from the test's output folder to the first folder holding the solution file. Only
        // that file is checked, so the returned path itself may name something that does not
        // exist.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stratum.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Takes the layout already inflated, not the compressed file. The bytes are only handed over
    /// here; damage in them comes to light at the first replace.
    /// </summary>
    private static WordFilter Loaded(byte[] layout)
    {
        // Without this hook the filter's errors would not reach the logger, and the assertions on
        // log.Errors would have nothing to look at.
        var filter = new WordFilter { errorLog = m => LoggerHelper.Error(m) };
        filter.loadData(new ByteArray(layout));
        return filter;
    }

    private static string BuilderFile(string name) => RepositoryFile(Path.Combine("tools", "WordFilterBuilder", name));

    /// <summary>The words of the committed sources, as the builder combines them.</summary>
    internal static List<string> ShippedWords() =>
        EsswordBuilder.CollectWords(BuilderFile("naughty-words"), BuilderFile("additions.txt"), BuilderFile("exclusions.txt"));

    [Fact]
    public void Data_that_inflates_past_the_limit_is_refused_before_it_fills_the_memory()
    {
        using var packed = new MemoryStream();
        // The compressor has to be closed before packed is read, because closing it writes the
        // last block and the checksum; leaveOpen keeps the memory stream usable after that.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // The limit of 67108864 bytes is 64 blocks of 1 MiB, and the <= gives one block more:
            // i runs from 0 to 64, so 65 MiB are written. Zeros pack so well that the input stays
            // small.
            for (var i = 0; i <= WordFilterData.MaxInflatedBytes / zeros.Length; i++) z.Write(zeros);
        }
        var e = Assert.Throws<InvalidDataException>(() => WordFilterData.Load(packed.ToArray()));
        Assert.Contains("inflates past 67108864 bytes", e.Message);
    }

    [Fact]
    public void ByteArray_reads_little_endian_ints_and_gives_0_without_moving_when_fewer_than_4_bytes_remain()
    {
        // Ten bytes hold two whole ints and two bytes over. The first int has its high bit set in
        // the last byte, so reading it in the wrong order or without the sign gives another value.
        var bytes = new byte[] { 0x01, 0x02, 0x03, 0x84, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x08 };
        var reader = new ByteArray(bytes);

        Assert.Equal(unchecked((int)0x84030201), reader.readInt());
        Assert.Equal(-1, reader.readInt());
        // The 0 here means too few bytes, not a stored zero; the position staying at 8 and the 2
        // bytes still available tell the two apart.
        Assert.Equal(0, reader.readInt());
        Assert.Equal(8, reader.position);
        Assert.Equal((10, 10, 2), (reader.end, reader.capacity, reader.bytesAvailable));
    }

    [Fact]
    public void The_builder_combines_the_package_lists_with_additions_spelling_out_case_forms_and_leaving_out_exclusions()
    {
        // The entries cover spaces around a word, mixed case, a word repeated in the additions,
        // and comment and blank lines that must not become words.
        var package = Directory.CreateDirectory(Path.Combine(Root, "pkg")).FullName;
        File.WriteAllText(Path.Combine(package, "en.json"), """["spam", " Ham ", "anal", "ANALog"]""");
        File.WriteAllText(Path.Combine(package, "zh.json"), """["垃圾", "乳"]""");
        var additions = Path.Combine(Root, "additions.txt");
        File.WriteAllLines(additions, ["# ours", "", "eggs", "spam"]);
        var exclusions = Path.Combine(Root, "exclusions.txt");
        // The exclusion is written in another case than the listed entry and still removes it. It
        // takes out that entry alone: the longer ANALog stays and is masked below.
        File.WriteAllLines(exclusions, ["# why", "Anal\tinside \"analysis\"", "乳\tinside \"乳酪\""]);
        // The out folder does not exist yet, so the builder has to create it.
        var output = Path.Combine(Root, "out", "essword.dat");
        var stdout = new StringWriter();

        Assert.Equal(0, EsswordBuilder.Run([package, additions, exclusions, output], stdout, TextWriter.Null));

        // The count adds up from the word as listed plus its lower, upper and capitalized forms,
        // without repeats: spam 3, Ham 3, ANALog 4, eggs 3 and 垃圾 1, which makes 14.
        Assert.Contains("14 words", stdout.ToString());
        var filter = Loaded(ZlibUtil.Decompress(File.ReadAllBytes(output))!);
        Assert.Equal("**** **** **** ***, analysis 乳酪 ** ****** ****** ****", filter.replace("spam Spam SPAM Ham, analysis 乳酪 垃圾 ANALOG Analog eggs"));
        Assert.Equal("sPaM", filter.replace("sPaM")); // only the spelled-out forms match
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Both refusals are about the exclusion list: a line with no tab and reason, and a reasoned
    /// line whose entry is in no list.
    /// </summary>
    [Theory]
    [InlineData("anal", "ex.txt:1: an exclusion needs the entry, a tab and its reason")]
    [InlineData("nosuchword\tbecause", "exclusions that match no entry: nosuchword")]
    public void The_builder_refuses_an_exclusion_without_a_reason_or_matching_nothing(string line, string message)
    {
        var package = Directory.CreateDirectory(Path.Combine(Root, "pkg")).FullName;
        File.WriteAllText(Path.Combine(package, "en.json"), """["anal"]""");
        File.WriteAllText(Path.Combine(package, "zh.json"), "[]");
        File.WriteAllText(Path.Combine(Root, "add.txt"), "");
        File.WriteAllText(Path.Combine(Root, "ex.txt"), line + "\n");
        var error = new StringWriter();

        Assert.Equal(1, EsswordBuilder.Run([package, Path.Combine(Root, "add.txt"), Path.Combine(Root, "ex.txt"), Path.Combine(Root, "x.dat")], TextWriter.Null, error));

        // The temporary folder is cut from the message, so the expected text can name the file
        // alone.
        Assert.Contains(message, error.ToString().Replace(Root + Path.DirectorySeparatorChar, ""));
        // A refused build must leave no output, or a half-checked word list could be shipped.
        Assert.False(File.Exists(Path.Combine(Root, "x.dat")));
    }

    [Fact]
    public void The_builder_reports_bad_arguments_and_a_missing_list()
    {
        var error = new StringWriter();

        // Exit code 2 stands for wrong usage, 1 for arguments that are well formed but whose input
        // cannot be used.
        Assert.Equal(2, EsswordBuilder.Run([], TextWriter.Null, error));
        Assert.Contains("usage", error.ToString());
        // Root exists but holds no package lists, and the two text files are missing as well.
        Assert.Equal(1, EsswordBuilder.Run([Root, Path.Combine(Root, "none.txt"), Path.Combine(Root, "none.txt"), Path.Combine(Root, "x.dat")], TextWriter.Null, error));
        Assert.False(File.Exists(Path.Combine(Root, "x.dat")));
    }

    [Fact]
    public void The_shipped_data_file_is_built_from_the_committed_sources_and_masks_their_words_but_not_the_excluded_ones()
    {
        // Read from the test's output folder, so this is the copy that the build places beside the
        // program.
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "language", "essword.dat"));
        var words = ShippedWords();

        var inflated = ZlibUtil.Decompress(shipped);

        // Compares inflated bytes, so a different compression of the same layout passes. Changing
        // a source list without rebuilding the data file fails here.
        Assert.Equal(EsswordBuilder.BuildLayout(words), inflated);
        var filter = Loaded(inflated!);
        // One star per UTF-16 code unit over the full length, so a word masked only in part,
        // through a shorter word inside it, fails too.
        Assert.All(words, w => Assert.Equal(new string('*', w.Length), filter.replace(w)));
        Assert.Equal("hello classic Passage analysis Essex document", filter.replace("hello classic Passage analysis Essex document"));
        Assert.Equal("奶茶 个性 乳酪", filter.replace("奶茶 个性 乳酪"));
        // Matches need no word boundary: a listed word is masked in the middle of a longer name.
        Assert.Equal("My****Name", filter.replace("MyFUCKName"));
        Assert.Equal("玩家**", filter.replace("玩家傻逼"));
        Assert.Equal("**** ***", filter.replace("Porn XXX"));
    }

    /// <summary>
    /// The first value selects a case in Damaged, the second is a fragment of the logged reason. A
    /// new row needs its case there; an unknown name leaves the dictionary whole and the test
    /// fails.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "ends before the node count" },
        { "cut-last-int", "ends before the root table index" },
        { "cut-mid-record", "node count" },
        { "extra-bytes", "4 bytes follow the root table index" },
        { "huge-node-count", "node count 2147483647 does not fit" },
        { "negative-node-count", "node count -3" },
        { "huge-table-count", "table count 268435456 does not fit" },
        { "slot-count-not-hashsize", "lists 5" },
        { "hashsize-0", "has 0 slots" },
        { "lemma-out-of-range", "names word 7" },
        { "table-out-of-range", "names table 40" },
        { "slot-out-of-range", "holds node 1000" },
        { "entrance-out-of-range", "root table index" },
        { "word-longer-than-its-depth", "has length 50 but ends at depth 2" },
        { "node-reached-twice", "reached twice" },
        { "table-owner-mismatch", "which names owner" },
        { "value-beyond-utf16", "character value 65634" },
        { "node-in-wrong-slot", "not in the slot of its character" },
        { "table-limit-0", "table limit is 0" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_data_file_loads_no_dictionary_and_logs_one_error(string damage, string reason)
    {
        var filter = Loaded(Damaged(damage));

        Assert.Equal("ab b x", filter.replace("ab b x"));
        // The second call shows that the failure is remembered: the bytes are not parsed again, or
        // the single error expected below would be two.
        Assert.Equal("ab b x", filter.replace("ab b x"));

        Assert.Null(filter.cfg);
        // readComplete means that the attempt to parse is over, not that it worked; cfg is what
        // tells whether there is a dictionary.
        Assert.True(filter.readComplete);
        Assert.False(filter.contain("ab"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("word filter data is damaged", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_undamaged_fixture_loads()
    {
        // No case in Damaged is called none, so the dictionary comes back whole. This proves that
        // the errors above come from the damage and not from the fixture.
        var filter = Loaded(Damaged("none"));

        Assert.Equal("** * x", filter.replace("ab b x"));
        Assert.Empty(log.Errors);
    }

    // A small valid dictionary (words ab, b) changed in one way each.
    private static byte[] Damaged(string damage)
    {
        var source = new WordFilter();
        source.LoadDict(["ab", "b"]);
        var cfg = source.cfg!;
        var a = cfg.dentry.FindIndex(n => n.value == 'a');
        // Two nodes hold the letter b: the one that ends ab, with word 0, and the one for the word
        // b alone, with word 1. The word index picks the second.
        var b = cfg.dentry.FindIndex(n => n.value == 'b' && n.suffix_pos == -1 && n.lemma_pos == 1);
        // These cases change the object before it is written, for damage that still has a
        // well-formed layout. The second switch patches the bytes, for sizes and counts that the
        // writer derives itself.
        switch (damage)
        {
            case "lemma-out-of-range": cfg.dentry[a].lemma_pos = 7; break;
            case "table-out-of-range": cfg.dentry[b].suffix_pos = 40; break;
            case "slot-out-of-range": cfg.seinfo[cfg.entrance].hashList[0] = 1000; break;
            // One past the last table, the smallest index that is out of range.
            case "entrance-out-of-range": cfg.entrance = cfg.seinfo.Count; break;
            case "word-longer-than-its-depth": cfg.lmlist[0].len = 50; break;
            case "node-reached-twice": cfg.seinfo[cfg.dentry[a].suffix_pos].hashList[0] = a; break; // a cycle
            case "table-owner-mismatch": cfg.seinfo[cfg.dentry[a].suffix_pos].backsepos = b; break;
            // 0x10062 is 65634, above the largest code unit 65535. It is even like the 98 of b, so
            // it still belongs in the same slot of the two-slot root table and only the range is
            // wrong.
            case "value-beyond-utf16": cfg.dentry[b].value = 0x10062; break;
            // Twice the table size plus one always moves the letter on by one slot: with 2 slots,
            // 97 becomes 102, and 102 % 2 is 0 where a sits in slot 1.
            case "node-in-wrong-slot": cfg.dentry[a].value = 'a' + cfg.seinfo[cfg.entrance].hashsize * 2 + 1; break;
            case "table-limit-0": cfg.sebufsize = 0; break;
        }
        var bytes = cfg.ToBytes();
        var nodes = cfg.dentry.Count;
        // The layout starts with the node count in 4 bytes, then 16 bytes per node, and then the
        // table count. With 3 nodes that count would stand at 4 + 48 = 52.
        var tableCountAt = 4 + nodes * 16;
        void Poke(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at, 4), v);
        switch (damage)
        {
            case "empty": return [];
            case "cut-last-int": return bytes[..^4];
            // Ends 10 bytes into the last 16-byte node record, so the node count promises more
            // than is there.
            case "cut-mid-record": return bytes[..(tableCountAt - 6)];
            case "extra-bytes": return [.. bytes, 0, 0, 0, 0];
            case "huge-node-count": Poke(0, int.MaxValue); break;
            case "negative-node-count": Poke(0, -3); break;
            case "huge-table-count": Poke(tableCountAt, 1 << 28); break;
            case "slot-count-not-hashsize": Poke(tableCountAt + 16, 5); break; // first table's slot count
            case "hashsize-0": Poke(tableCountAt + 8, 0); break;
        }
        return bytes;
    }
}
