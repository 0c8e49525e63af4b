using System.IO.Compression;
using System.Text;
using Stratum.Online.Wordfilter;

namespace Stratum.Tools.WordFilterBuilder;

/// <summary>
/// Builds the word filter's packaged data file from a plain word list: the trie is made with the filter's own
/// insertion (so the file holds exactly what the game would build), stale tables are compacted away, and the
/// integer layout is written as one zlib stream.
/// </summary>
public static class EsswordBuilder
{
    public const string Usage = "usage: WordFilterBuilder WORDS.txt OUTPUT.dat";

    /// <summary>
    /// The words of a list file: UTF-8, one word per line, surrounding white space removed; empty lines and lines
    /// starting with "#" are skipped. Matching is exact, so case variants must each be listed.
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

    /// <summary>Reads the list, writes the data file; 0 on success, 2 on bad arguments, 1 on failure (message on stderr).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var words = ReadWordList(args[0]);
            var file = Build(words);
            var folder = Path.GetDirectoryName(Path.GetFullPath(args[1]));
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllBytes(args[1], file);
            output.WriteLine($"{args[1]}: {words.Count} words, {file.Length} bytes");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            error.WriteLine("WordFilterBuilder: " + e.Message);
            return 1;
        }
    }
}
