using BenchmarkDotNet.Attributes;
using Stratum.Online.Wordfilter;

namespace Stratum.Bench.Services;

/// <summary>
/// Masking display names with a 1,000-word dictionary (Latin and CJK words): one operation is one name, so the
/// mean is the time per name and names per second is its inverse. A third of the names hold a banned word.
/// </summary>
[MemoryDiagnoser]
public class WordFilterMaskBenchmark
{
    private const int Names = 1000;
    private WordFilter filter = null!;
    private string[] names = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1000);
        string Latin(int min, int max) => new(Enumerable.Range(0, rng.Next(min, max + 1)).Select(_ => (char)rng.Next('a', 'z' + 1)).ToArray());
        string Cjk(int min, int max) => new(Enumerable.Range(0, rng.Next(min, max + 1)).Select(_ => (char)rng.Next(0x4E00, 0x4E00 + 400)).ToArray());

        var words = new HashSet<string>();
        while (words.Count < 1000) words.Add(rng.Next(4) == 0 ? Cjk(2, 3) : Latin(4, 8));
        var list = words.ToArray();
        filter = new WordFilter();
        filter.LoadDict(list);

        names = new string[Names];
        for (var i = 0; i < Names; i++)
        {
            var name = rng.Next(3) == 0 ? Cjk(3, 6) : Latin(6, 12) + rng.Next(100);
            if (i % 3 == 0) name = name.Insert(rng.Next(name.Length + 1), list[rng.Next(list.Length)]);
            names[i] = name;
        }
    }

    [Benchmark(OperationsPerInvoke = Names)]
    public int MaskNames()
    {
        var stars = 0;
        foreach (var name in names) stars += filter.replace(name).Length;
        return stars;
    }
}
