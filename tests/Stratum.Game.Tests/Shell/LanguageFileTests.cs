/*
 * Checks the English and Chinese texts from several sides: regular expressions collect tag
 * literals from the game's source, a built shell supplies the tags bound to its components, and
 * both sets are looked up in the parsed tables. Further tests compare the two tables with each
 * other and with the characters of the packaged font, which FontCoverage decodes from the raw
 * bytes. Source files are found by walking up to the repository root, while language files and the
 * font are read from the assets beside the test binaries.
 */
using System.Text.RegularExpressions;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

/// <summary>The two language files are complete for every tag the code and the screens use, consistent with each other, and drawable by the packaged font.</summary>
public sealed partial class LanguageFileTests : ShellTestHost
{
    /// <summary>Tags the system's components look up by name (ads, boosters, sharing, the quit dialog, tips).</summary>
    private static readonly string[] NamedTags =
    [
        "txtQuitTitle", "txtQuitConfirm", "txtYes", "txtNo", "txtOK", "txtTimeTip1", "txtTimeTip2", "txtBombTip", "txtCombo",
        "txtDay_FR", "txtUseTool", "useHammerTool", "useSwordTool", "useHandTool", "isloadingAdvertisement",
        "advertisementLoadFail", "advertisementOpenFail", "gameCenterOpenTips", "shareToSocailText",
    ];

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. Outside a checkout the
    /// loop runs out of parents and throws, so the scan cannot pass on an empty folder.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stratum.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, string> Table(string file) =>
        LanguageTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "language", file)), file);

    /// <summary>
    /// Needs a capital after txt, so "txtSettings" matches and "txt" does not. It also finds tags
    /// kept in constants, which no lookup call shows as a literal.
    /// </summary>
    [GeneratedRegex("\"(txt[A-Z][A-Za-z0-9_]*)\"")]
    private static partial Regex TxtLiteral();

    // A literal handed to a lookup, as its first or second argument.
    [GeneratedRegex("(?:LocalizationManager\\.Text|GetTextWithTag|FormatTag|SetTextWithTag|SetFormattedTextWithTag|ShowTipWithTextIdAtPosition|GameText\\.Get)\\((?:[^;\"]*?,\\s*)?\"([A-Za-z_][A-Za-z0-9_]*)\"")]
    private static partial Regex LookupCall();

    /// <summary>
    /// Reads the tag from an assignment such as txtTag = "a", or from the string that directly
    /// follows the first quoted argument of TaggedText.
    /// </summary>
    [GeneratedRegex("(?:txtTag\\s*=\\s*|TaggedText\\([^;\"]*\"[^\"]*\",\\s*)\"([A-Za-z_][A-Za-z0-9_]*)\"")]
    private static partial Regex BoundTag();

    /// <summary>Every tag literal in the game's source: txt-named literals, literals handed to lookups, and tags bound to text components.</summary>
    private static SortedSet<string> TagsUsedInCode()
    {
        var tags = new SortedSet<string>(StringComparer.Ordinal);
        var src = Path.Combine(RepoRoot(), "src", "Stratum.Game");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output can hold generated sources that are not the game's own. The separators
            // on both sides keep a folder such as Cabinet, which contains "bin", in the scan.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var code = File.ReadAllText(file);
            // All three patterns capture the bare tag in group 1, and the set removes the overlaps
            // between them.
            foreach (var regex in new[] { TxtLiteral(), LookupCall(), BoundTag() })
                foreach (Match m in regex.Matches(code)) tags.Add(m.Groups[1].Value);
        }
        return tags;
    }

    [Fact]
    public void The_code_scan_finds_the_tags_of_the_shell_screens()
    {
        // Guards the scan itself: if the patterns stopped matching, the completeness test below
        // would check too few tags and still pass.
        var used = TagsUsedInCode();
        Assert.Contains("txtQuitTitle", used);   // quit dialog (lookup call)
        Assert.Contains("txtSettings", used);    // settings title (bound text)
        Assert.Contains("txtRequestTimeout", used); // loading overlay (constant)
    }

    [Fact]
    public void Every_tag_used_in_code_or_named_by_the_system_has_a_text_in_both_languages()
    {
        var english = Table("English.xml");
        var chinese = Table("ChineseSimplified.xml");
        // The parser logs problems instead of throwing, so a damaged file would otherwise show up
        // as a long list of missing tags.
        Assert.Empty(errors);
        // Each gap becomes one entry such as "txtYes (Chinese)", so a failure lists them together.
        // A blank text counts as missing.
        var missing = TagsUsedInCode().Concat(NamedTags).Distinct()
            .SelectMany(tag => new[] { ("English", english), ("Chinese", chinese) }
                .Where(l => !l.Item2.TryGetValue(tag, out var text) || string.IsNullOrWhiteSpace(text))
                .Select(l => $"{tag} ({l.Item1})"))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_tag_shown_by_a_built_shell_screen_has_a_text_in_both_languages()
    {
        var english = Table("English.xml");
        var chinese = Table("ChineseSimplified.xml");
        BuildShell();
        // Reads tags from the live components, which also covers those put together at run time
        // that no source scan can see.
        var bound = host.World.AllObjects().SelectMany(o => o.GetComponents<LocalizedText>()).Select(t => t.txtTag).Distinct().ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(bound);
        Assert.All(bound, tag =>
        {
            Assert.True(english.ContainsKey(tag), $"{tag} has no English text");
            Assert.True(chinese.ContainsKey(tag), $"{tag} has no Chinese text");
        });
    }

    [GeneratedRegex("\\{(\\d+)\\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Both_files_hold_the_same_tags_with_the_same_placeholders()
    {
        var english = Table("English.xml");
        var chinese = Table("ChineseSimplified.xml");
        // Sorted first, so the order of entries is free. It must come before the loop, where
        // chinese[tag] would throw on a tag that one side lacks.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), chinese.Keys.Order(StringComparer.Ordinal));
        foreach (var (tag, text) in english)
        {
            // Sorting lets a translation reorder its values: "{1} of {0}" matches "{0}/{1}".
            // Repeats are kept, so "{0} {0}" does not match "{0}".
            var en = Placeholder().Matches(text).Select(m => m.Value).Order().ToList();
            var cn = Placeholder().Matches(chinese[tag]).Select(m => m.Value).Order().ToList();
            Assert.True(en.SequenceEqual(cn), $"{tag}: English has {string.Join(",", en)}, Chinese has {string.Join(",", cn)}");
        }
    }

    // A board size wrapped between its numbers ("10 ×" / "12") reads as two things; the layout breaks only at plain spaces.
    [GeneratedRegex("\\d[ \\t]+×|×[ \\t]+\\d")]
    private static partial Regex BreakableBoardSize();

    [Fact]
    public void Every_board_size_is_bound_by_non_breaking_spaces_so_it_stays_on_one_line()
    {
        var texts = Table("English.xml").Concat(Table("ChineseSimplified.xml")).ToList();
        // Proves that a real board size with U+00A0 on both sides of the sign is present; without
        // one, the next check could pass on nothing.
        Assert.Contains(texts, t => t.Value.Contains("10\u00A0×\u00A012"));
        Assert.Empty(texts.Where(t => BreakableBoardSize().IsMatch(t.Value)).Select(t => $"{t.Key}: {t.Value}"));
    }

    [Fact]
    public void Every_character_of_both_files_is_in_the_packaged_font()
    {
        var font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansSC-Regular.subset.ttf");
        var covered = FontCoverage.Read(File.ReadAllBytes(font));
        Assert.Contains('层', covered);
        Assert.DoesNotContain(0x9F98, covered); // a rare character outside the subset: the reader does not see everything
        // The languages' own display names are included because they are drawn too, though they
        // come from the settings and not from the two files.
        var texts = Table("English.xml").Values.Concat(Table("ChineseSimplified.xml").Values)
            .Concat(LocalizationSettings.LoadPackaged()!.localizedLanguages.Select(l => l.langaugeDisplayName));
        // Spaces need no glyph and are skipped. Each absent character is listed once with its
        // code, in the form U+5C42 '层'.
        var absent = texts.SelectMany(t => t).Where(ch => !char.IsWhiteSpace(ch) && !covered.Contains(ch)).Distinct().Select(ch => $"U+{(int)ch:X4} '{ch}'").ToList();
        Assert.Empty(absent);
    }
}

/// <summary>Reads the characters a TrueType/OpenType font maps (cmap formats 4 and 12).</summary>
internal static class FontCoverage
{
    /// <summary>
    /// Returns the union of the code points in all format 4 and 12 subtables; other formats are
    /// passed over. Offsets are taken from the bytes as they are, so a truncated font ends in an
    /// index exception.
    /// </summary>
    public static HashSet<int> Read(byte[] f)
    {
        // Font data is big-endian: the bytes 01 02 give 258. U32 returns a long so that a set top
        // bit does not turn negative.
        int U16(int o) => (f[o] << 8) | f[o + 1];
        long U32(int o) => ((long)f[o] << 24) | ((long)f[o + 1] << 16) | ((long)f[o + 2] << 8) | f[o + 3];
        var set = new HashSet<int>();
        var tables = U16(4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 with 16 bytes per record: tag, checksum,
            // offset, length. The offset is therefore at +8.
            var rec = 12 + i * 16;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') cmap = (int)U32(rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");
        var subtables = U16(cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            // Encoding records follow the 4-byte cmap header, 8 bytes each, and the last 4 hold an
            // offset counted from the start of cmap, not of the font.
            var offset = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            var format = U16(offset);
            if (format == 4)
            {
                // The field holds twice the segment count, which is the byte length of each
                // parallel array. Two padding bytes separate the end codes from the start codes.
                var segX2 = U16(offset + 6);
                var ends = offset + 14;
                var starts = ends + segX2 + 2;
                var deltas = starts + segX2;
                var ranges = deltas + segX2;
                for (var s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = U16(deltas + s * 2), range = U16(ranges + s * 2);
                    // 0xFFFF closes the last segment as a terminator and is not a character.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        // The delta wraps at 16 bits: 0x41 with delta 0xFFC0 gives 0x10001, masked
                        // to glyph 1.
                        if (range == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            // A range offset counts bytes from its own slot in the array, so the
                            // slot's position is part of the address; each character then takes 2
                            // bytes.
                            var at = ranges + s * 2 + range + (c - start) * 2;
                            glyph = U16(at);
                            // Glyph 0 means no glyph, so it must be tested before the delta turns
                            // it into another number.
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                var groups = (int)U32(offset + 12);
                for (var g = 0; g < groups; g++)
                {
                    var rec = offset + 16 + g * 12;
                    // Groups are 12 bytes: first code, last code, first glyph. The codes are added
                    // without looking at the glyph.
                    for (var c = U32(rec); c <= U32(rec + 4); c++) set.Add((int)c);
                }
            }
        }
        return set;
    }
}
