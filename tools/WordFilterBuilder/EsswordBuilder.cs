using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Stratum.Online.Wordfilter;

namespace Stratum.Tools.WordFilterBuilder;

/// <summary>
/// Builds the word filter's packaged data file from the naughty-words package's English and Chinese lists plus
/// our own additions, minus the exclusions. Matching is exact, so each entry is spelled out in its case forms.
/// The trie is made with the filter's own insertion (the file holds exactly what the game would build), stale
/// tables are compacted away, and the integer layout is written as one zlib stream. Same inputs, same file.
/// </summary>
public static class EsswordBuilder
{
    public const string Usage = "usage: WordFilterBuilder NAUGHTY_WORDS_DIR ADDITIONS.txt EXCLUSIONS.txt OUTPUT.dat";

    /// <summary>The package's lists the dictionary takes, in this order.</summary>
    public static readonly string[] PackageLists = ["en.json", "zh.json"];

    /// <summary>
    /// The words of a list file: UTF-8, one word per line, surrounding white space removed; empty lines and lines
    /// starting with "#" are skipped.
    /// </summary>
    public static List<string> ReadWordList(string path)
    {
        var words = new List<string>();
        foreach (var raw in File.ReadAllLines(path, Encoding.UTF8))
        {
            var word = raw.Trim();
            if (word.Length == 0 || word.StartsWith('#')) continue;
            words.Add(word);
        }
        return words;
    }

    /// <summary>The entries of one of the package's lists (a JSON array of strings).</summary>
    public static List<string> ReadPackageList(string path)
    {
        var entries = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(path, Encoding.UTF8))
            ?? throw new InvalidOperationException(path + " holds no list");
        return entries.Select(e => e.Trim()).Where(e => e.Length > 0).ToList();
    }

    /// <summary>
    /// The exclusions: one entry per line, a tab, then the reason it is left out. Keys are lower-cased, so an
    /// exclusion covers every case form. Throws when a line has no reason.
    /// </summary>
    public static Dictionary<string, string> ReadExclusions(string path)
    {
        var exclusions = new Dictionary<string, string>(StringComparer.Ordinal);
        var number = 0;
        foreach (var raw in File.ReadAllLines(path, Encoding.UTF8))
        {
            number++;
            if (raw.Trim().Length == 0 || raw.TrimStart().StartsWith('#')) continue;
            var tab = raw.IndexOf('\t');
            var entry = tab < 0 ? raw.Trim() : raw[..tab].Trim();
            var reason = tab < 0 ? "" : raw[(tab + 1)..].Trim();
            if (entry.Length == 0 || reason.Length == 0)
                throw new InvalidOperationException($"{path}:{number}: an exclusion needs the entry, a tab and its reason");
            exclusions[Fold(entry)] = reason;
        }
        return exclusions;
    }

    /// <summary>
    /// The dictionary's words: each source entry in order, followed by its lower-case, capitalised and upper-case
    /// forms, duplicates dropped, excluded entries left out in every form. Throws when an exclusion names no entry
    /// (a misspelt exclusion would silently let nothing out).
    /// </summary>
    public static List<string> Combine(IEnumerable<string> entries, IReadOnlyDictionary<string, string> exclusions)
    {
        var words = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (exclusions.ContainsKey(Fold(entry)))
            {
                used.Add(Fold(entry));
                continue;
            }
            foreach (var form in CaseForms(entry))
                if (seen.Add(form)) words.Add(form);
        }
        var unused = exclusions.Keys.Where(k => !used.Contains(k)).ToList();
        if (unused.Count > 0) throw new InvalidOperationException("exclusions that match no entry: " + string.Join(", ", unused));
        return words;
    }

    /// <summary>The entry as written, then lower-case, capitalised (first letter) and upper-case.</summary>
    public static IEnumerable<string> CaseForms(string entry)
    {
        yield return entry;
        var lower = entry.ToLowerInvariant();
        yield return lower;
        yield return lower.Length == 0 ? lower : char.ToUpperInvariant(lower[0]) + lower[1..];
        yield return entry.ToUpperInvariant();
    }

    /// <summary>The words of a whole build: the package's lists, then the additions, after the exclusions.</summary>
    public static List<string> CollectWords(string packageFolder, string additionsPath, string exclusionsPath)
    {
        var entries = new List<string>();
        foreach (var list in PackageLists) entries.AddRange(ReadPackageList(Path.Combine(packageFolder, list)));
        entries.AddRange(ReadWordList(additionsPath));
        return Combine(entries, ReadExclusions(exclusionsPath));
    }

    /// <summary>The inflated data-file layout for <paramref name="words"/> (list order; duplicates kept once).</summary>
    public static byte[] BuildLayout(IEnumerable<string> words)
    {
        var filter = new WordFilter();
        filter.Init();
        foreach (var word in words)
            if (filter.AddLemma(word, 0) < 0) throw new InvalidOperationException($"the dictionary could not take the word '{word}'");
        if (!filter.ResizeInfo()) throw new InvalidOperationException("the dictionary's tables could not be compacted");
        return filter.cfg!.ToBytes();
    }

    /// <summary>The compressed data file for <paramref name="words"/>.</summary>
    public static byte[] Build(IEnumerable<string> words)
    {
        var layout = BuildLayout(words);
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(layout);
        return output.ToArray();
    }

    /// <summary>Reads the sources, writes the data file; 0 on success, 2 on bad arguments, 1 on failure (message on stderr).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 4)
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var words = CollectWords(args[0], args[1], args[2]);
            var file = Build(words);
            var folder = Path.GetDirectoryName(Path.GetFullPath(args[3]));
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllBytes(args[3], file);
            output.WriteLine($"{args[3]}: {words.Count} words, {file.Length} bytes");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or JsonException)
        {
            error.WriteLine("WordFilterBuilder: " + e.Message);
            return 1;
        }
    }

    private static string Fold(string entry) => entry.ToLower(CultureInfo.InvariantCulture);
}
