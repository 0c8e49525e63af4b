/*
 * Tests the word filter in memory: masking, searching, adding words, and the hash tables that hold
 * each node's children. Most tests build a dictionary with With; those about the tables call Init
 * and AddLemma themselves and look into cfg. A child's slot is its character value modulo the
 * table size. Tables that have been replaced stay in the list until ResizeInfo compacts it, so
 * several tests follow table indexes and owner links.
 */
using Stratum.Game.Tests.Foundation;
using Stratum.Online.Wordfilter;

namespace Stratum.Game.Tests.Online.Wordfilter;

/// <summary>
/// The base class gives each test a fresh data folder and logger state; these tests write no files
/// of their own.
/// </summary>
public sealed class WordFilterTests : TestDataFolder
{
    /// <summary>
    /// LoadDict makes the dictionary ready at once, unlike loadData, which waits for the first
    /// replace.
    /// </summary>
    private static WordFilter With(params string[] words)
    {
        var filter = new WordFilter();
        filter.LoadDict(words);
        return filter;
    }

    /// <summary>
    /// At each position the longest word wins and the search goes on after it; where no word
    /// starts, it moves on by one. For ababa with the word ab, positions 0 and 2 match and the last
    /// a is left over, giving four stars and a.
    /// </summary>
    [Theory]
    [InlineData("ab,abc", "xabcx", "x***x")] // the longer word wins
    [InlineData("ab,bc", "abc", "**c")] // after ab the search goes on at c
    [InlineData("abc", "ab", "ab")] // a prefix of a word is no match
    [InlineData("ab", "a*b ab", "a*b **")] // stars in the text stay
    [InlineData("ab", "ababa", "****a")]
    [InlineData("b,abc", "abd", "a*d")] // a failed longer walk falls back to the next start
    [InlineData("Fuck", "fuck Fuck FUCK", "fuck **** FUCK")] // exact case
    [InlineData("傻逼,他妈的", "你是傻逼吗他妈的", "你是**吗***")]
    [InlineData("😀", "a😀b", "a**b")] // outside the basic plane: two code units, two stars
    [InlineData("ab", "", "")]
    public void Replace_masks_the_longest_word_at_each_position_without_overlaps(string words, string text, string expected)
    {
        var filter = With(words.Split(','));

        var masked = filter.replace(text);

        Assert.Equal(expected, masked);
        // Every masked code unit gives one star, so the length never changes and positions in the
        // masked text still fit the original.
        Assert.Equal(text.Length, masked.Length);
    }

    [Theory]
    [InlineData("ab", "ｘａｂｘ", "xabx", "ｘ**ｘ")] // full-width letters are checked as the plain ones
    [InlineData("fix", "ﬁx!", "fix!", "**!")] // a ligature folds to two letters and is masked as the one it was
    [InlineData("ab", "😀ａｂ", "😀ab", "😀**")] // a character outside the basic plane keeps both its code units
    [InlineData("ab", "ａ*ｃ", "a*c", "ａ*ｃ")] // nothing to mask: the name as typed
    public void A_name_is_checked_folded_and_shown_as_typed_with_the_folded_matches_masked(string word, string typed, string folded, string shown)
    {
        var filter = With(word);
        Assert.Equal(folded, NameText.FoldedForCheck(typed));
        // The mask is found on the folded text and carried back to the typed one, whose length can
        // differ: fix! has four characters for three typed, and the three stars over fix become
        // two, one of them for the ligature.
        Assert.Equal(shown, NameText.MaskAsTyped(typed, filter.replace));
    }

    [Fact]
    public void Without_data_replace_passes_text_through_and_contain_is_false()
    {
        var filter = new WordFilter();

        Assert.Equal("any text", filter.replace("any text"));
        Assert.False(filter.contain("any text"));
        Assert.False(filter.readComplete);
    }

    [Fact]
    public void Loaded_bytes_are_parsed_by_the_first_replace_not_before()
    {
        // A second filter serves only to write valid layout bytes for the one under test.
        var layout = With("bad").cfg!.ToBytes();
        var filter = new WordFilter();

        filter.loadData(new ByteArray(layout));

        Assert.True(filter.loadComplete);
        // contain does not start the parsing, so before the first replace it answers false even
        // for a listed word.
        Assert.False(filter.contain("so bad")); // nothing parsed yet
        Assert.Equal("so ***", filter.replace("so bad"));
        Assert.True(filter.readComplete);
        // The raw bytes are let go once they are parsed.
        Assert.Null(filter.data);
        Assert.True(filter.contain("so bad"));
    }

    [Fact]
    public void Bytes_loaded_after_the_dictionary_is_ready_are_held_but_never_parsed()
    {
        var filter = With("old");
        filter.loadData(new ByteArray(With("new").cfg!.ToBytes()));

        Assert.Equal("*** new", filter.replace("old new"));
        // A ready dictionary keeps replace from parsing, so new bytes do not take the place of the
        // old words; they only stay in data.
        Assert.NotNull(filter.data);
    }

    [Fact]
    public void Adding_an_existing_or_empty_word_returns_0_and_changes_nothing()
    {
        var filter = With("abc");
        var cfg = filter.cfg!;
        // Sizes are taken before the calls, to show that a refused word leaves no node, table or
        // word behind.
        var (nodes, tables, words) = (cfg.dentry.Count, cfg.seinfo.Count, cfg.lmlist.Count);

        Assert.Equal(0, filter.AddLemma("abc", 5));
        Assert.Equal(0, filter.AddLemma("", 5));
        Assert.Equal((nodes, tables, words), (cfg.dentry.Count, cfg.seinfo.Count, cfg.lmlist.Count));
        // ab is already a path inside abc but becomes a word only now. SeekLemma then gives its
        // index, 1 after abc at 0, and -1 for a bare prefix such as a.
        Assert.Equal(1, filter.AddLemma("ab", 5));
        Assert.Equal(1, filter.SeekLemma("ab"));
        Assert.Equal(-1, filter.SeekLemma("a"));
        Assert.Equal(-1, filter.SeekLemma("abcd"));
        Assert.Equal(-1, filter.SeekLemma(""));
    }

    [Fact]
    public void A_colliding_child_grows_its_table_to_the_next_size_that_holds_all_apart_leaving_the_old_one_stale()
    {
        var filter = new WordFilter();
        filter.Init();
        var cfg = filter.cfg!;

        filter.AddLemma("a", 0);
        filter.AddLemma("b", 0); // collides with a in the single slot: size 2
        // With 2 slots, a (97) goes to slot 1 and b (98) to slot 0.
        Assert.Equal(2, cfg.seinfo[cfg.entrance].hashsize);
        filter.AddLemma("c", 0); // c (99) and a (97) share slot 1 of size 2: size 3

        var root = cfg.seinfo[cfg.entrance];
        Assert.Equal(3, root.hashsize);
        // With 3 slots, 99, 97 and 98 leave the remainders 0, 1 and 2, hence the order c, a, b.
        Assert.Equal(new[] { 'c', 'a', 'b' }, root.hashList.Select(n => (char)cfg.dentry[n].value));
        Assert.Equal(3, cfg.seinfo.Count); // size 1 and size 2 are stale until compaction
        Assert.Equal(2, cfg.entrance);
        filter.loadCfg(cfg);
        Assert.Equal("***", filter.replace("abc"));
    }

    [Fact]
    public void Compaction_drops_stale_tables_keeps_every_word_and_doubles_the_limit_when_over_half_is_live()
    {
        var filter = new WordFilter();
        filter.Init();
        var cfg = filter.cfg!;
        // Such a low limit makes compaction happen while the words are still being added.
        cfg.sebufsize = 4;
        // All words share the w and many share the second letter (wa0 and wa26), so tables grow
        // several times and leave stale ones behind.
        var words = Enumerable.Range(0, 40).Select(i => "w" + (char)('a' + i % 26) + i).ToArray();

        foreach (var w in words) Assert.Equal(1, filter.AddLemma(w, 0));

        Assert.True(cfg.sebufsize > 4);
        // Compacts once more, because the last insertions may have left stale tables that the next
        // check would find.
        Assert.True(filter.ResizeInfo());
        // A live table and its owner point at each other. The owner -2 marks the root table, which
        // must be the entrance; for others the node named must lead back to this index. A stale
        // table fails, since its owner has moved on to a newer one.
        var owners = cfg.seinfo.Select((t, i) => t.backsepos == -2 ? cfg.entrance == i : cfg.dentry[t.backsepos].suffix_pos == i);
        Assert.All(owners, Assert.True); // only live tables remain
        Assert.All(words, w => Assert.NotEqual(-1, filter.SeekLemma(w)));
        filter.loadCfg(cfg);
        Assert.Equal(string.Join(" ", words.Select(w => new string('*', w.Length))), filter.replace(string.Join(" ", words)));
    }

    [Fact]
    public void A_table_naming_an_owner_beyond_the_nodes_fails_compaction_and_the_insertion()
    {
        var filter = With("a");
        var cfg = filter.cfg!;
        // Owner 99 is no node here, as the dictionary holds the single letter a.
        cfg.seinfo.Add(new sufentry(1, 99));
        // With the limit already passed, the next new table has to compact first and so meets the
        // bad owner.
        cfg.sebufsize = 1;

        Assert.False(filter.ResizeInfo());
        Assert.Equal(-1, filter.AddLemma("ab", 0)); // node a needs its first table, which needs compaction
    }

    [Fact]
    public void Search_modes_give_longest_only_every_match_or_the_first_and_carry_the_word_property()
    {
        var filter = new WordFilter();
        filter.Init();
        filter.AddLemma("a", 1);
        filter.AddLemma("ab", 2);
        filter.AddLemma("b", 3);

        // Writes a match as start+length:property, so 1+1:3 is the word b at position 1.
        static string Show(List<Lemma> found) => string.Join(" ", found.Select(l => $"{l.poff}+{l.len}:{l.prop}"));

        // Longest-only matching jumps past ab, so the b inside it is not reported; the all-matches
        // mode below does report it. The first-match mode stops at a without trying for the longer
        // ab.
        Assert.Equal("0+2:2", Show(filter.Search("ab", WordFilter.DM_OUT_FMM)));
        Assert.Equal("0+1:1 0+2:2 1+1:3", Show(filter.Search("ab", WordFilter.DM_OUT_ALL)));
        Assert.Equal("0+1:1", Show(filter.Search("ab", WordFilter.DM_OUT_CONTAIN)));
        Assert.Empty(filter.Search("ab", 0));
        Assert.Empty(filter.Search("", WordFilter.DM_OUT_ALL));
        Assert.True(filter.contain("xxb"));
        Assert.False(filter.contain("xyz"));
    }

    [Theory]
    [InlineData("xaby", true, "x<font color='#ff0000'>a</font><font color='#ff0000'>b</font>y")]
    [InlineData("xy", false, "xy")]
    public void Red_marking_wraps_each_matched_code_unit(string text, bool marked, string expected)
    {
        // The return value tells whether anything was marked, and the text comes back through the
        // out parameter.
        var filter = With("ab");

        Assert.Equal(marked, filter.replaceToRed(text, out var s));
        Assert.Equal(expected, s);
    }

    [Fact]
    public void Red_marking_without_a_dictionary_reports_true_and_gives_empty_text()
    {
        // Without a dictionary, true does not mean that something matched, and the text is not
        // passed through as replace does it.
        Assert.True(new WordFilter().replaceToRed("ab", out var s));
        Assert.Equal("", s);
    }

    [Fact]
    public void Masking_returns_its_match_records_to_the_pool_and_reuses_them()
    {
        var filter = With("ab", "cd");

        filter.replace("ab cd");
        // A snapshot is needed because the second call takes records from the pool and puts them
        // back. Both sides are compared as sets, so the order of return does not matter.
        var pooled = filter.lemmaPool.ToArray();
        filter.replace("cd ab");

        Assert.Equal(2, pooled.Length);
        Assert.Equal(pooled.ToHashSet(), filter.lemmaPool.ToHashSet());
    }

    [Fact]
    public void The_single_instance_is_forgotten_by_Dispose()
    {
        // The instance is static and could be left over from another test, so it is dropped before
        // the test and again at the end.
        WordFilter.Dispose();
        var first = WordFilter.Instance;
        first.LoadDict(["x"]);

        Assert.Same(first, WordFilter.Instance);
        WordFilter.Dispose();
        Assert.NotSame(first, WordFilter.Instance);
        // The new instance has no dictionary, so the word loaded into the old one passes unmasked.
        Assert.Equal("x", WordFilter.Instance.replace("x"));
        WordFilter.Dispose();
    }

    [Fact]
    public void Lemma_clone_and_copy_carry_all_three_fields()
    {
        // The constructor takes the property, the length and the position, in that order; three
        // different values reveal swapped fields.
        var lemma = new Lemma(1, 2, 3);
        var other = new Lemma();

        lemma.CopyTo(other);

        Assert.Equal((1, 2, 3), (other.prop, other.len, other.poff));
        var clone = lemma.Clone();
        Assert.NotSame(lemma, clone);
        Assert.Equal((1, 2, 3), (clone.prop, clone.len, clone.poff));
    }
}
