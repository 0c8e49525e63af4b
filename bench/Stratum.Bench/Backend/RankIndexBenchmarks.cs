using BenchmarkDotNet.Attributes;
using Stratum.Backend.Ranking;

namespace Stratum.Bench.Backend;

/// <summary>
/// The back-end's order-statistic index with one million ranked players: one post (replace a row), a rank
/// query and a page of 11. Run: dotnet run -c Release --project bench/Stratum.Bench -- --filter '*RankIndex*'
/// </summary>
[MemoryDiagnoser]
public class RankIndexBenchmarks
{
    private const int Players = 1_000_000;
    private RankIndex index = null!;
    private List<RankEntry> rows = null!;
    private Random random = null!;
    private long seq;

    [GlobalSetup]
    public void Setup()
    {
        rows = Rows();
        index = RankIndex.Build(rows);
        seq = Players + 1;
        random = new Random(7);
    }

    [Benchmark]
    public void Set() => index.Set(random.Next(Players), random.Next(0, 1_000_000), ++seq);

    [Benchmark]
    public int RankOf() => index.RankOf(random.Next(Players));

    [Benchmark]
    public int PageOf11() => index.Page(random.Next(Players - 11), 11).Count;

    /// <summary>The start-up rebuild from rows in store order (sort included).</summary>
    [Benchmark]
    public int Build() => RankIndex.Build(rows).Count;

    private static List<RankEntry> Rows()
    {
        var r = new Random(42);
        var rows = new List<RankEntry>(Players);
        for (var p = 0; p < Players; p++) rows.Add(new RankEntry(p, r.Next(0, 1_000_000), p + 1));
        return rows;
    }
}
